using System.Globalization;
using System.Numerics;

namespace Kerbdash.Engine.Rendering;

/// <summary>
/// A colour for drawing: red, green, blue and alpha, each 0..1 (straight alpha). Channels above 1
/// are allowed where light is meant (a bright emissive glow, a sun stronger than white).
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" written in code; a typo throws, naming the text.</summary>
    public static Color Hex(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TryParseHex(text, out var color) ? color : throw new FormatException($"'{text}' is not a colour: use #RRGGBB or #RRGGBBAA");
    }

    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        Span<int> c = stackalloc int[4];
        c[3] = 255;
        int digits = text.Length is 3 or 4 ? 1 : text.Length is 6 or 8 ? 2 : 0;
        if (digits == 0) return false;
        for (int i = 0; i < text.Length / digits; i++)
        {
            int value = 0;
            for (int d = 0; d < digits; d++)
            {
                int digit = HexDigit(text[i * digits + d]);
                if (digit < 0) return false;
                value = value * 16 + digit;
            }
            c[i] = digits == 1 ? value * 17 : value;
        }
        color = FromBytes((byte)c[0], (byte)c[1], (byte)c[2], (byte)c[3]);
        return true;
    }

    /// <summary>From hue (0..1, wrapping), saturation and value, for colour wheels of cars and confetti.</summary>
    public static Color FromHsv(float hue, float saturation, float value, float alpha = 1f)
    {
        float h = (hue - MathF.Floor(hue)) * 6f;
        float c = value * saturation;
        float x = c * (1f - MathF.Abs(h % 2f - 1f));
        float m = value - c;
        (float r, float g, float b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, alpha);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>The colour with its red, green and blue scaled, alpha kept: a darker or brighter shade.</summary>
    public Color Scaled(float factor) => new(R * factor, G * factor, B * factor, A);

    public Vector3 Rgb => new(R, G, B);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Multiply(Color a, Color b) => a * b;

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public byte RByte => ToByte(R);

    public byte GByte => ToByte(G);

    public byte BByte => ToByte(B);

    public byte AByte => ToByte(A);

    /// <summary>The four channels packed as bytes R, G, B, A in memory order (little-endian uint).</summary>
    public uint ToPackedRgba() => RByte | ((uint)GByte << 8) | ((uint)BByte << 16) | ((uint)AByte << 24);

    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{RByte:X2}{GByte:X2}{BByte:X2}{AByte:X2}");

    public override string ToString() => ToHex();

    private static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
