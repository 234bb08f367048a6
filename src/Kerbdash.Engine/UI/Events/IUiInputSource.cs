using System.Numerics;

namespace Kerbdash.Engine.UI;

/// <summary>
/// What the menus read from the player's devices, by the virtual names the input module is
/// given ("Horizontal", "Vertical", "Submit", "Cancel" by default), plus the pointers.
/// </summary>
public interface IUiInputSource
{
    /// <summary>Whether <paramref name="name"/> is a virtual axis or button the source knows.</summary>
    bool HasInput(string name);

    /// <summary>-1..1 for an axis, 0 or 1 for a button, without smoothing; 0 for an unknown name.</summary>
    float GetAxisRaw(string name);

    /// <summary>Whether the button went down this frame; false for an unknown name.</summary>
    bool GetButtonDown(string name);

    /// <summary>The mouse (when there is one) and every finger on the screen this frame, plus fingers lifted this frame.</summary>
    int PointerCount { get; }

    UiPointer GetPointer(int index);
}

/// <summary>One pointer in one frame. Positions are screen pixels, y down from the top-left corner.</summary>
public readonly record struct UiPointer(int Id, Vector2 Position, bool Held, bool PressedThisFrame, bool ReleasedThisFrame, bool IsTouch)
{
    public const int MouseId = -1;
}
