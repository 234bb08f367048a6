/*
 * Converts preference keys and values to single-line text and back without losing bits or
 * characters. Escape and TryUnescape form one pair, FormatFloat and TryParseFloat another, and a
 * change to one side must be matched in the other. The parsers return false with a message in
 * problem instead of throwing on bad input, and the value they give out counts only when they
 * return true. Numbers use the invariant culture, so the text does not depend on the machine's
 * settings.
 */
using System.Globalization;
using System.Text;

namespace Kerbdash.Commands;

/// <summary>
/// How preference keys and values are written on one line for people and scripts, and read back.
/// Everything <see cref="FormatFloat"/> and <see cref="Escape"/> print, the parsers accept.
/// </summary>
internal static class PrefsText
{
    /// <summary>
    /// The bits that a plain nan is read as. FormatFloat prints them back as nan:0x7FC00000, not as
    /// nan.
    /// </summary>
    private const int CanonicalNaN = 0x7FC00000;

    /// <summary>
    /// Backslash, tab, newline and carriage return get short escapes; other control characters,
    /// line separators and unpaired surrogates (which UTF-8 output would mangle) get \uXXXX.
    /// </summary>
    public static string Escape(string text)
    {
        // Stays null until the first character that needs an escape, so text that needs none is
        // returned as it came, without a copy.
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // The short escapes must come before the IsControl arm, since tab, newline and
            // carriage return are control characters too. A surrogate is escaped only when its
            // partner is not beside it, so a proper pair passes unchanged.
            string? escape = c switch
            {
                '\\' => @"\\",
                '\t' => @"\t",
                '\n' => @"\n",
                '\r' => @"\r",
                _ when char.IsControl(c) || c is '\u2028' or '\u2029' => $"\\u{(int)c:X4}",
                _ when char.IsHighSurrogate(c) && !(i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) => $"\\u{(int)c:X4}",
                _ when char.IsLowSurrogate(c) && !(i > 0 && char.IsHighSurrogate(text[i - 1])) => $"\\u{(int)c:X4}",
                _ => null,
            };
            if (escape is null)
            {
                sb?.Append(c);
                continue;
            }
            // Copies the part already passed, once. For ab, a tab and c, the builder starts with
            // ab at index 2, takes the escape, then c.
            sb ??= new StringBuilder(text.Length + 16).Append(text, 0, i);
            sb.Append(escape);
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>
    /// Reverses Escape, and also lets raw characters such as a real tab through. On failure value
    /// still holds the input text.
    /// </summary>
    public static bool TryUnescape(string text, out string value, out string problem)
    {
        value = text;
        problem = "";
        int slash = text.IndexOf('\\', StringComparison.Ordinal);
        if (slash < 0)
            return true;
        var sb = new StringBuilder(text.Length).Append(text, 0, slash);
        for (int i = slash; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (i + 1 >= text.Length)
            {
                problem = "a lone backslash at the end (write \\\\ for a backslash)";
                return false;
            }
            // Steps onto the letter after the backslash. Its zero-based index equals the
            // backslash's column counted from 1, which is what the messages below print.
            char next = text[++i];
            switch (next)
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'u' when i + 4 < text.Length
                    && ushort.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code):
                    sb.Append((char)code);
                    // Lands on the last digit; the loop's own increment then moves past it.
                    i += 4;
                    break;
                // Reached only when the guarded case above refused the digits, so it has to stay
                // after it.
                case 'u':
                    problem = $"\\u at column {i} needs four hex digits";
                    return false;
                default:
                    problem = $"unknown escape \\{next} at column {i} (known: \\\\ \\t \\n \\r \\uXXXX)";
                    return false;
            }
        }
        value = sb.ToString();
        return true;
    }

    /// <summary>
    /// Shortest text that reads back to the same bits: <c>-0</c> keeps its sign, infinities are
    /// <c>inf</c>/<c>-inf</c>, and NaNs print their bit pattern so payloads survive.
    /// </summary>
    public static string FormatFloat(float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        // Tested first because the general format at the end would drop the NaN's payload and
        // sign.
        if (float.IsNaN(value))
            return $"nan:0x{bits:X8}";
        if (float.IsPositiveInfinity(value))
            return "inf";
        if (float.IsNegativeInfinity(value))
            return "-inf";
        // Compared by bits because -0f == 0f is true.
        if (bits == unchecked((int)0x80000000))
            return "-0";
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Tries the named values, then nan:0x with bits, then an ordinary number, and ignores case in
    /// the names and the prefix.
    /// </summary>
    public static bool TryParseFloat(string text, out float value, out string problem)
    {
        value = 0;
        problem = "";
        string lower = text.ToLowerInvariant();
        switch (lower)
        {
            case "inf" or "+inf" or "infinity" or "+infinity":
                value = float.PositiveInfinity;
                return true;
            case "-inf" or "-infinity":
                value = float.NegativeInfinity;
                return true;
            case "nan" or "+nan" or "-nan":
                // Setting the top bit gives the negative form, so -nan becomes 0xFFC00000.
                value = BitConverter.Int32BitsToSingle(lower[0] == '-' ? CanonicalNaN | int.MinValue : CanonicalNaN);
                return true;
        }
        if (lower.StartsWith("nan:0x", StringComparison.Ordinal))
        {
            string hex = text[6..];
            if (hex.Length is < 1 or > 8 || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint nanBits))
            {
                problem = $"'{text}' needs up to 8 hex digits after nan:0x";
                return false;
            }
            value = BitConverter.UInt32BitsToSingle(nanBits);
            // Fewer than 8 digits fill the low end: nan:0x1 means 0x00000001, an ordinary number,
            // and is refused here.
            if (!float.IsNaN(value))
            {
                problem = $"0x{nanBits:X8} is not a NaN bit pattern (exponent all ones, fraction non-zero)";
                return false;
            }
            return true;
        }
        const NumberStyles Styles = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        // The styles allow no spaces or thousands separators. The NaN test keeps the branches
        // above as the only way to get a NaN.
        if (!float.TryParse(text, Styles, CultureInfo.InvariantCulture, out value) || float.IsNaN(value))
        {
            problem = $"'{text}' is not a number (examples: 1.5, -0, 1E+10, inf, nan:0x7FC00001)";
            return false;
        }
        // A number too large comes back from the parser as infinity, not as a failure: 1E+39 ends
        // here, while a written inf was accepted earlier.
        if (float.IsInfinity(value))
        {
            problem = $"'{text}' is beyond the range of a 32-bit float (write inf for infinity)";
            return false;
        }
        return true;
    }

    public static bool TryParseInt(string text, out int value, out string problem)
    {
        problem = "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return true;
        // The wider parse only picks the message: 3000000000 is beyond the range, 1.5 is not a
        // whole number.
        problem = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            ? $"'{text}' is beyond the range of a 32-bit integer"
            : $"'{text}' is not a whole number";
        return false;
    }
}
