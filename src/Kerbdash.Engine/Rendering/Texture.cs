using System.Buffers.Binary;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Rendering;

public enum TextureFilter
{
    /// <summary>Nearest texel: crisp pixel art.</summary>
    Point,

    Bilinear,

    /// <summary>Bilinear between mipmap levels: the least shimmer on ground far away.</summary>
    Trilinear,
}

public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>
/// A picture for materials and the interface: RGBA pixels made in code (row 0 at the top), a
/// picture file bundled with the game, or a render target a camera draws into. The window
/// uploads it on first use and again whenever <see cref="Version"/> changes. Interface images
/// also read its nine-slice <see cref="Border"/> and its <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, byte[]? pixels, string? path, bool renderTarget)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Path = path;
        IsRenderTarget = renderTarget;
    }

    public string Name { get; }

    /// <summary>In pixels; 0 for a file whose size could not be read ahead of loading.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, straight alpha, row 0 at the top; null for a file or a render target.</summary>
    public byte[]? Pixels { get; }

    /// <summary>The picture file, relative to the game's folder or absolute; null otherwise.</summary>
    public string? Path { get; }

    /// <summary>A surface a camera draws into (see <see cref="Camera.TargetTexture"/>), shown like any picture.</summary>
    public bool IsRenderTarget { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Nine-slice borders in pixels: corners keep their size when an image stretches the picture.</summary>
    public UiBorder Border { get; init; }

    /// <summary>Pixels per canvas unit where an image shows the picture at its own size: 2 draws a 64-pixel corner as 32 units.</summary>
    public float PixelsPerUnit { get; init; } = 1f;

    /// <summary>Bumped by <see cref="MarkChanged"/> after the pixels were edited in place, or when a render target is resized.</summary>
    public int Version { get; private set; }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        CheckPixels(name, width, height, rgba);
        return new Texture(name, width, height, rgba, null, renderTarget: false);
    }

    /// <summary>
    /// A picture for the interface: clamped at its edges, so a stretched panel's rim never takes
    /// colour from the opposite side.
    /// </summary>
    public static Texture Sprite(string name, int width, int height, byte[] rgba, UiBorder border = default, float pixelsPerUnit = 1f)
    {
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, $"texture '{name}' needs a positive number of pixels per unit");
        CheckPixels(name, width, height, rgba);
        return new Texture(name, width, height, rgba, null, renderTarget: false) { Border = border, PixelsPerUnit = pixelsPerUnit, Wrap = TextureWrap.Clamp };
    }

    /// <summary>A bundled picture file; a PNG's size is read at once so layout can use it before the window loads it.</summary>
    public static Texture FromFile(string name, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var (width, height) = TryReadPngSize(path);
        return new Texture(name, width, height, null, path, renderTarget: false);
    }

    public static Texture CreateRenderTarget(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target '{name}' must be at least 1×1, not {width}×{height}");
        return new Texture(name, width, height, null, null, renderTarget: true) { Wrap = TextureWrap.Clamp };
    }

    public void MarkChanged() => Version++;

    /// <summary>Changes a render target's size; the window makes a new surface on its next use.</summary>
    public void Resize(int width, int height)
    {
        if (!IsRenderTarget) throw new InvalidOperationException($"texture '{Name}' is a picture, not a render target; only render targets resize");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target '{Name}' must be at least 1×1, not {width}×{height}");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Tells a file texture its real size once the window has read the file.</summary>
    public void SetLoadedSize(int width, int height)
    {
        if (Path is null) return;
        Width = width;
        Height = height;
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";

    // ---- pictures made in code -------------------------------------------------------------

    public static Texture Solid(string name, Color color) => Generate(name, 1, 1, (_, _) => color);

    /// <summary>A disc fading from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim: smoke, sparks, blob shadows.</summary>
    /// <param name="hardness">0 fades all the way from the centre, 1 is a hard-edged disc.</param>
    public static Texture RadialGradient(string name, int size, Color inner, Color outer, float hardness = 0f)
    {
        float h = Math.Clamp(hardness, 0f, 0.99f);
        var texture = Generate(name, size, size, (x, y) =>
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float t = MathX.Clamp01((r - h) / (1f - h));
            t = t * t * (3f - 2f * t);
            return Color.Lerp(inner, outer, t);
        });
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    }

    public static Texture Checker(string name, int size, int cells, Color a, Color b)
    {
        int cell = Math.Max(1, size / Math.Max(1, cells));
        var texture = Generate(name, size, size, (x, y) => ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        texture.Filter = TextureFilter.Point;
        return texture;
    }

    /// <summary>Top to bottom blend, for interface panels and the sky on a preview.</summary>
    public static Texture VerticalGradient(string name, int height, Color top, Color bottom)
    {
        var texture = Generate(name, 1, height, (_, y) => Color.Lerp(top, bottom, height == 1 ? 0f : y / (float)(height - 1)));
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    }

    /// <summary>Grainy value noise around a base colour, to break up large flat surfaces such as grass and tarmac.</summary>
    public static Texture Noise(string name, int size, Color baseColor, float amount, ulong seed = 1)
    {
        var random = new SeededRandom(seed);
        var texture = Generate(name, size, size, (x, y) =>
        {
            float coarse = MathX.PerlinNoise(x * 0.08f, y * 0.08f) - 0.5f;
            float fine = random.Value - 0.5f;
            return baseColor.Scaled(1f + (coarse * 0.6f + fine * 0.4f) * amount) with { A = baseColor.A };
        });
        texture.Filter = TextureFilter.Trilinear;
        return texture;
    }

    /// <summary>A picture whose every pixel is <paramref name="pixel"/>(x, y), y counted from the top.</summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' must be at least 1×1, not {width}×{height}");
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (y * width + x) * 4;
                rgba[i] = c.RByte;
                rgba[i + 1] = c.GByte;
                rgba[i + 2] = c.BByte;
                rgba[i + 3] = c.AByte;
            }
        }
        return new Texture(name, width, height, rgba, null, renderTarget: false);
    }

    private static void CheckPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' must be at least 1×1, not {width}×{height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}' is {width}×{height} and needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
    }

    private static (int Width, int Height) TryReadPngSize(string path)
    {
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var file = File.OpenRead(path);
            if (file.Read(header) < 24) return (0, 0);
            // PNG signature, then the IHDR chunk: width and height big-endian at bytes 16 and 20.
            if (header[0] != 0x89 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G') return (0, 0);
            return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
        }
        catch (IOException)
        {
            return (0, 0);
        }
        catch (UnauthorizedAccessException)
        {
            return (0, 0);
        }
    }
}
