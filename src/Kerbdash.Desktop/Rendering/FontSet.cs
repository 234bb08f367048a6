using System.Numerics;
using System.Text;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;
using RlColor = Raylib_cs.Color;

namespace Kerbdash.Desktop.Rendering;

/// <summary>
/// The bundled Noto Sans, regular and bold, rasterised at a few sizes on first use. Text picks the
/// nearest size at or above what it needs and is scaled down from it, so big titles stay crisp.
/// </summary>
internal sealed unsafe class FontSet(Log log) : IDisposable
{
    private static readonly int[] AtlasSizes = [24, 48, 96, 160];
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Font?[,] fonts = new Font?[2, AtlasSizes.Length];
    private readonly bool[] missing = new bool[2];
    private byte[] utf8 = new byte[256];

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static string FileOf(UiFontStyle style) => Path.Combine(Folder, style == UiFontStyle.Bold ? "NotoSans-Bold.ttf" : "NotoSans-Regular.ttf");

    /// <summary>Draws one line (no line breaks) with its top-left at <paramref name="position"/>, in pixels.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 position, float size, UiFontStyle style, float spacing, RlColor color, float outline, RlColor outlineColor)
    {
        if (text.IsEmpty || size <= 0f) return;
        var font = Pick(style, size);
        var bytes = Encode(text);
        fixed (byte* p = bytes)
        {
            if (outline > 0.01f && outlineColor.A > 0)
            {
                int directions = outline > 3.5f ? 12 : 8;
                for (int i = 0; i < directions; i++)
                {
                    float a = i * MathF.Tau / directions;
                    var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                    Raylib.DrawTextEx(font, (sbyte*)p, position + offset, size, spacing, outlineColor);
                }
            }
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, spacing, color);
        }
    }

    /// <summary>The width of one line in pixels.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size, UiFontStyle style, float spacing)
    {
        if (text.IsEmpty || size <= 0f) return 0f;
        var font = Pick(style, size);
        var bytes = Encode(text);
        fixed (byte* p = bytes)
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    public void Dispose()
    {
        for (int s = 0; s < 2; s++)
        {
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                if (fonts[s, i] is { } font && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
                fonts[s, i] = null;
            }
        }
    }

    private Font Pick(UiFontStyle style, float size)
    {
        int s = style == UiFontStyle.Bold ? 1 : 0;
        int index = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            if (AtlasSizes[i] >= size * 0.85f) { index = i; break; }
        }
        if (fonts[s, index] is { } cached) return cached;
        var font = Load(style, AtlasSizes[index]);
        fonts[s, index] = font;
        return font;
    }

    private Font Load(UiFontStyle style, int atlasSize)
    {
        int s = style == UiFontStyle.Bold ? 1 : 0;
        string file = FileOf(style);
        if (!missing[s] && File.Exists(file))
        {
            var font = Raylib.LoadFontEx(file, atlasSize, Codepoints, Codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }
        if (!missing[s])
        {
            missing[s] = true;
            log.Warning($"font {file} is missing or unreadable; text falls back to raylib's built-in pixel font");
        }
        return Raylib.GetFontDefault();
    }

    private ReadOnlySpan<byte> Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8.AsSpan(0, n + 1);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
        return [.. list];
    }
}
