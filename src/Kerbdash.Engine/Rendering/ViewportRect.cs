namespace Kerbdash.Engine.Rendering;

/// <summary>
/// Where a camera draws, in fractions of the screen: (0, 0) is the bottom-left corner and (1, 1)
/// the top-right, so (0, 0.5, 1, 1) is asked for as the upper half. A rectangle reaching outside
/// the screen is clipped to it: (0, −0.5, 1, 1) shows as the lower half, drawn with the aspect of
/// what is left, never squashed.
/// </summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);

    public float XMax => X + Width;

    public float YMax => Y + Height;

    /// <summary>The part of the rectangle inside the screen; zero-sized when nothing is left.</summary>
    public ViewportRect Clipped()
    {
        float x0 = Clamp01(X), x1 = Clamp01(XMax);
        float y0 = Clamp01(Y), y1 = Clamp01(YMax);
        return new ViewportRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// The clipped rectangle in whole pixels, top-left origin as the window counts them. Edges are
    /// rounded rather than sizes, so two halves of an odd-sized screen meet without a gap or an overlap.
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

/// <summary>A rectangle of whole pixels, (X, Y) its top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Width over height, 1 for an empty rectangle so projections stay finite.</summary>
    public float Aspect => IsEmpty ? 1f : Width / (float)Height;

    /// <summary>The distance of the bottom edge from the bottom of a surface this high, as OpenGL-style viewports want it.</summary>
    public int BottomUpY(int surfaceHeight) => surfaceHeight - Bottom;

    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;

    /// <summary>The rectangle scaled to a surface of a different size (a lower render resolution), edges rounded.</summary>
    public PixelRect Scaled(float factor)
    {
        int left = (int)MathF.Round(X * factor);
        int top = (int)MathF.Round(Y * factor);
        return new PixelRect(left, top, Math.Max(0, (int)MathF.Round(Right * factor) - left), Math.Max(0, (int)MathF.Round(Bottom * factor) - top));
    }
}
