using System.Numerics;

namespace Kerbdash.Engine.Input;

public enum PointerKind { Mouse, Touch }

/// <summary>
/// The mouse or one finger in one frame. The on-screen buttons treat both alike, so they can be
/// tried with the mouse on the desktop. The mouse is always listed (it hovers); a finger is
/// listed while it is down and in the frame it lifts.
/// </summary>
/// <param name="Id"><see cref="MouseId"/> for the mouse; the device's id for a touch, the same for as long as the finger stays down.</param>
/// <param name="Position">Window pixels, origin top-left, y down.</param>
/// <param name="CanvasPosition">The same point on the 1920×1080 reference canvas (y up from the bottom), see <see cref="ReferenceCanvas"/>.</param>
/// <param name="StartPosition">Window pixels where the current (or last) press began.</param>
/// <param name="Held">The mouse's left button is down, or the finger is on the screen.</param>
/// <param name="Pressed">It went down this frame.</param>
/// <param name="Released">It came up this frame (the position is where it was let go).</param>
public readonly record struct PointerState(
    int Id, PointerKind Kind, Vector2 Position, Vector2 CanvasPosition, Vector2 StartPosition, bool Held, bool Pressed, bool Released)
{
    public const int MouseId = -1;
}
