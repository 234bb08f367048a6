/*
 * Draws and measures single lines of text with font atlases that Raylib builds on demand. A font
 * name becomes a file through FileOf, and DrawLine and MeasureLine take that file, get an atlas
 * from Pick and the text's bytes from Encode, so measured and drawn text agree. Atlases stay
 * cached by file and size until Dispose. They live on the GPU, so loading and disposing both need
 * the window open. Calls share one byte buffer and must not overlap.
 */
using System.Numerics;
using System.Text;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;
using RlColor = Raylib_cs.Color;

namespace Kerbdash.Desktop.Rendering;

/// <summary>
/// Font files rasterised at a few sizes on first use, found in the window's font folder: Noto Sans
/// (regular and bold) and any file the interface registered under a name (<see cref="UiFonts"/>). Text picks the nearest size at or
/// above what it needs and is scaled down from it, so big titles stay crisp.
/// </summary>
internal sealed unsafe class FontSet(Log log, string folder) : IDisposable
{
    /// <summary>
    /// Must stay in ascending order: Pick takes the first size that is large enough and falls back
    /// to the last.
    /// </summary>
    private static readonly int[] AtlasSizes = [24, 48, 96, 160];
    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// One array per file with a place for each atlas size; null means not loaded yet. The built-in
    /// fallback font is stored here too.
    /// </summary>
    private readonly Dictionary<string, Font?[]> fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// Files that failed once. They are not tried again at other sizes, and each is warned about
    /// once.
    /// </summary>
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);
    private byte[] utf8 = new byte[256];

    private readonly string regularFile = Path.Combine(folder, "NotoSans-Regular.ttf");
    private readonly string boldFile = Path.Combine(folder, "NotoSans-Bold.ttf");

    /// <summary>
    /// Remembers each name's file with the registered path it came from, so a later registration is
    /// noticed.
    /// </summary>
    private readonly Dictionary<string, (string? Registered, string File)> named = new(StringComparer.Ordinal);

    /// <summary>The file of a font the interface names: the one registered under that name, else Noto Sans (bold for names that sound bold).</summary>
    public string FileOf(string name)
    {
        string? registered = UiFonts.PathOf(name);
        // Compares the string objects, not their text, which is cheap on every call. Two nulls
        // match, so unregistered names hit the cache too; an equal path in a new string is just
        // resolved again.
        if (named.TryGetValue(name, out var known) && ReferenceEquals(known.Registered, registered)) return known.File;
        string file = Resolve(name, registered);
        named[name] = (registered, file);
        return file;
    }

    private string Resolve(string name, string? registered)
    {
        // A registered path wins over the name: a rooted one is used as it is, a relative one is
        // looked up in the font folder.
        if (registered is { } path) return Path.IsPathRooted(path) ? path : Path.Combine(folder, path);
        // Matches anywhere in the name, in any case: "Headline" contains "head" and gets bold,
        // "Body" gets regular.
        bool bold = name.Contains("bold", StringComparison.OrdinalIgnoreCase) || name.Contains("title", StringComparison.OrdinalIgnoreCase)
            || name.Contains("head", StringComparison.OrdinalIgnoreCase) || name.Contains("display", StringComparison.OrdinalIgnoreCase)
            || name.Contains("label", StringComparison.OrdinalIgnoreCase);
        return bold ? boldFile : regularFile;
    }

    /// <summary>Draws one line (no line breaks) with its top-left at <paramref name="position"/>, in pixels.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 position, float size, string file, float spacing, RlColor color, float outline, RlColor outlineColor)
    {
        if (text.IsEmpty || size <= 0f) return;
        var font = Pick(file, size);
        var bytes = Encode(text);
        // Pins the shared buffer so the garbage collector can't move it while native code reads
        // it.
        fixed (byte* p = bytes)
        {
            // The outline is made of shifted copies drawn first, so the text itself lands on top.
            if (outline > 0.01f && outlineColor.A > 0)
            {
                // Copies drift apart as the radius grows: 8 of them stand 45° apart, 12 stand 30°
                // apart.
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
    public float MeasureLine(ReadOnlySpan<char> text, float size, string file, float spacing)
    {
        // Empty text returns before any atlas is loaded. The width leaves out the outline, which
        // DrawLine adds around it.
        if (text.IsEmpty || size <= 0f) return 0f;
        var font = Pick(file, size);
        var bytes = Encode(text);
        fixed (byte* p = bytes)
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    public void Dispose()
    {
        // Raylib owns its built-in font, so places holding it are recognised by texture id and not
        // unloaded.
        uint builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var sizes in fonts.Values)
        {
            foreach (var font in sizes)
            {
                if (font is { } f && f.Texture.Id != builtIn) Raylib.UnloadFont(f);
            }
        }
        fonts.Clear();
    }

    private Font Pick(string file, float size)
    {
        int index = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            // Allows enlarging an atlas by up to about 18%: size 28 needs 23.8 and uses 24, size
            // 29 needs 24.65 and uses 48. Past about 188, the 160 atlas is stretched further.
            if (AtlasSizes[i] >= size * 0.85f) { index = i; break; }
        }
        if (!fonts.TryGetValue(file, out var sizes)) fonts[file] = sizes = new Font?[AtlasSizes.Length];
        if (sizes[index] is { } cached) return cached;
        var font = Load(file, AtlasSizes[index]);
        sizes[index] = font;
        return font;
    }

    private Font Load(string file, int atlasSize)
    {
        if (!missing.Contains(file) && File.Exists(file))
        {
            var font = Raylib.LoadFontEx(file, atlasSize, Codepoints, Codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                // Text is seldom drawn at exactly the atlas size, so the scaling is smoothed.
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }
        if (missing.Add(file)) log.Warning($"font {file} is missing or unreadable; its text falls back to raylib's built-in pixel font");
        return Raylib.GetFontDefault();
    }

    /// <summary>
    /// The result is a view of the shared buffer, ending in a zero byte, and holds only until the
    /// next call.
    /// </summary>
    private ReadOnlySpan<byte> Encode(ReadOnlySpan<char> text)
    {
        // Worst case plus the terminator: 84 characters need 256 bytes and just fit, 85 need 259
        // and grow the buffer to 512.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        // Native code reads up to a zero byte; without it, leftovers of a longer earlier line
        // would be drawn.
        utf8[n] = 0;
        return utf8.AsSpan(0, n + 1);
    }

    /// <summary>
    /// Printable ASCII, Latin-1 from 160 and 21 extras such as curly quotes, dashes, the euro sign
    /// and arrows. The control codes 127 to 159 are left out. Characters not listed have no glyph
    /// in the atlases.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
        return [.. list];
    }
}
