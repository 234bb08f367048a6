using System.Numerics;

namespace Kerbdash.Engine.UI;

/// <summary>
/// An axis-aligned rectangle. In layout space (canvas units) y grows upwards from the bottom
/// edge; on the screen (pixels) y grows downwards from the top edge, as the window draws.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static UiRect FromMinMax(Vector2 min, Vector2 max) =>
        new(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));

    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    public UiRect Inflate(float by) => new(X - by, Y - by, Width + 2f * by, Height + 2f * by);

    /// <summary>This rectangle scaled by <paramref name="scale"/> about <paramref name="origin"/>.</summary>
    public UiRect ScaledAbout(Vector2 origin, float scale) =>
        new(origin.X + (X - origin.X) * scale, origin.Y + (Y - origin.Y) * scale, Width * scale, Height * scale);

    public UiRect Intersect(UiRect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
