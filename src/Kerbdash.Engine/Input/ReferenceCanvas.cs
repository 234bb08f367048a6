using System.Numerics;

namespace Kerbdash.Engine.Input;

/// <summary>
/// The user interface is laid out on a 1920×1080 reference canvas, scaled uniformly so the whole
/// reference fits the window (a wider or taller window gives the canvas more room on that axis),
/// anchored at the bottom-left, y up. This is the same mapping as a root canvas in its default
/// (Expand) mode, so a pointer's canvas position lands on the widget drawn there.
/// </summary>
public static class ReferenceCanvas
{
    public static readonly Vector2 Size = new(1920f, 1080f);

    /// <summary>Window pixels per canvas unit.</summary>
    public static float Scale(Vector2 windowSize) =>
        windowSize.X > 0f && windowSize.Y > 0f ? MathF.Min(windowSize.X / Size.X, windowSize.Y / Size.Y) : 1f;

    /// <summary>Window pixels (y down from the top) to canvas units (y up from the bottom).</summary>
    public static Vector2 FromWindow(Vector2 windowPoint, Vector2 windowSize)
    {
        float s = Scale(windowSize);
        float height = windowSize.Y > 0f ? windowSize.Y : Size.Y;
        return new Vector2(windowPoint.X / s, (height - windowPoint.Y) / s);
    }

    public static Vector2 ToWindow(Vector2 canvasPoint, Vector2 windowSize)
    {
        float s = Scale(windowSize);
        float height = windowSize.Y > 0f ? windowSize.Y : Size.Y;
        return new Vector2(canvasPoint.X * s, height - canvasPoint.Y * s);
    }
}
