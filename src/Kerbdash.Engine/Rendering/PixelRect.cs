namespace Kerbdash.Engine.Rendering;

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
