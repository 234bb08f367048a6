namespace Kerbdash.Engine.UI;

/// <summary>
/// A picture for images: either pixels made in code (RGBA, row 0 at the top) or a picture file
/// bundled with the game. The window uploads it on first use and again whenever
/// <see cref="Version"/> changes.
/// </summary>
public sealed class UiSprite
{
    private UiSprite(string name, int width, int height, byte[]? pixels, string? path)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Path = path;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, straight alpha, <see cref="Width"/> × <see cref="Height"/> × 4 long; null for a file sprite.</summary>
    public byte[]? Pixels { get; }

    /// <summary>The bundled picture file, relative to the game's folder or absolute; null for a sprite made in code.</summary>
    public string? Path { get; }

    /// <summary>Nine-slice borders in sprite pixels, left, bottom, right, top: corners keep their size when sliced.</summary>
    public UiBorder Border { get; init; }

    /// <summary>Sprite pixels per canvas unit: 2 draws a 64-pixel corner as 32 units.</summary>
    public float PixelsPerUnit { get; init; } = 1f;

    /// <summary>Bumped by <see cref="MarkChanged"/> after the pixels were edited in place.</summary>
    public int Version { get; private set; }

    public static UiSprite FromPixels(string name, int width, int height, byte[] rgba, UiBorder border = default, float pixelsPerUnit = 1f)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' must be at least 1×1, not {width}×{height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}' is {width}×{height} and needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, $"sprite '{name}' needs a positive number of pixels per unit");
        return new UiSprite(name, width, height, rgba, null) { Border = border, PixelsPerUnit = pixelsPerUnit };
    }

    /// <summary>A bundled picture; its size is given so layout can use it before the window has read the file.</summary>
    public static UiSprite FromFile(string name, string path, int width, int height, UiBorder border = default) =>
        new(name, width, height, null, path) { Border = border };

    public void MarkChanged() => Version++;

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

/// <summary>Nine-slice borders, in sprite pixels.</summary>
public readonly record struct UiBorder(float Left, float Bottom, float Right, float Top)
{
    public static UiBorder All(float size) => new(size, size, size, size);

    public bool IsZero => Left == 0f && Bottom == 0f && Right == 0f && Top == 0f;
}
