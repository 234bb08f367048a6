using System.Numerics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.UI;

/// <summary>
/// An axis-aligned rectangle, (X, Y) its lower-left corner and y growing upwards, whatever it
/// measures: canvas units of a layout, pixels of the screen counted from its bottom-left corner, a
/// camera's share of the screen, or fractions of a picture counted from its bottom row. Only the
/// window's own painter turns it over, where raylib wants y down.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole of whatever the fractions are of: a full-screen viewport, a whole picture.</summary>
    public static readonly UiRect Full = new(0f, 0f, 1f, 1f);

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static UiRect FromMinMax(Vector2 min, Vector2 max) =>
        new(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));

    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>Grown by <paramref name="by"/> on every side (shrunk when negative).</summary>
    public UiRect Inflate(float by) => new(X - by, Y - by, Width + 2f * by, Height + 2f * by);

    public UiRect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);

    /// <summary>This rectangle scaled by <paramref name="scale"/> about <paramref name="origin"/>.</summary>
    public UiRect ScaledAbout(Vector2 origin, float scale) =>
        new(origin.X + (X - origin.X) * scale, origin.Y + (Y - origin.Y) * scale, Width * scale, Height * scale);

    public UiRect Intersect(UiRect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// The same rectangle counted from the top of a surface <paramref name="height"/> high: where
    /// a y-down library (the window's 2D batch, a picture's rows) wants it.
    /// </summary>
    public UiRect FlippedIn(float height) => new(X, height - YMax, Width, Height);

    /// <summary>A rectangle of fractions clipped to the unit square; zero-sized when nothing is left.</summary>
    public UiRect Clipped()
    {
        float x0 = Clamp01(X), x1 = Clamp01(XMax);
        float y0 = Clamp01(Y), y1 = Clamp01(YMax);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// A rectangle of screen fractions, clipped, in whole pixels as the window counts them (top-left
    /// origin). Edges are rounded rather than sizes, so two halves of an odd-sized screen meet
    /// without a gap or an overlap.
    /// </summary>
    public PixelRect ToPixels(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return default;
        var c = Clipped();
        int left = (int)MathF.Round(c.X * screenWidth);
        int right = (int)MathF.Round(c.XMax * screenWidth);
        int top = (int)MathF.Round((1f - c.YMax) * screenHeight);
        int bottom = (int)MathF.Round((1f - c.Y) * screenHeight);
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
