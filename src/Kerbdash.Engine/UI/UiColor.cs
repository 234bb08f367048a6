/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Parsing turns
 * digits into bytes and passes them to FromBytes; writing goes back through the byte properties,
 * which round and clamp. Construction, WithAlpha and multiplication do not clamp, so a channel can
 * lie outside 0..1 until it becomes a byte.
 */
using System.Globalization;

namespace Kerbdash.Engine.UI;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1f, 1f, 1f);
    public static readonly UiColor Black = new(0f, 0f, 0f);
    public static readonly UiColor Clear = new(0f, 0f, 0f, 0f);

    /// <summary>From 0..255 channels.</summary>
    public static UiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public UiColor WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Multiplies channel by channel, alpha included, so White leaves the other colour unchanged.
    /// </summary>
    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        // Keeps the blend between the two ends: a t of 1.5 gives b, not a colour past it.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public byte RByte => ToByte(R);

    public byte GByte => ToByte(G);

    public byte BByte => ToByte(B);

    public byte AByte => ToByte(A);

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the leading '#' optional), the forms
    /// the result boards write in their colour tags.
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out UiColor color)
    {
        // Set first so a failed parse hands back all zeros, alpha included.
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        Span<byte> c = stackalloc byte[4];
        // Opaque unless the text has alpha digits, which overwrite this in the loops below.
        c[3] = 255;
        switch (text.Length)
        {
            case 3 or 4:
                for (int i = 0; i < text.Length; i++)
                {
                    int v = HexDigit(text[i]);
                    if (v < 0) return false;
                    // Repeats the digit as a pair, since 17 is 16 + 1: '8' gives 136, the same as
                    // "88".
                    c[i] = (byte)(v * 17);
                }
                break;
            case 6 or 8:
                for (int i = 0; i < text.Length / 2; i++)
                {
                    int hi = HexDigit(text[2 * i]);
                    int lo = HexDigit(text[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    c[i] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return false;
        }
        color = FromBytes(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>Like <see cref="TryParseHex"/> but for colours written in code, where a typo is a bug.</summary>
    public static UiColor Hex(string text) =>
        TryParseHex(text, out var color) ? color : throw new FormatException($"'{text}' is not a colour: use #RRGGBB or #RRGGBBAA");

    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{RByte:X2}{GByte:X2}{BByte:X2}{AByte:X2}");

    public override string ToString() => ToHex();

    private static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 scales to 306 and becomes 255, not
    /// 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
