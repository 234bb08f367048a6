/*
 * Gives numeric command-line options parsers whose errors are worded for the player. Each
 * extension method sets the option's CustomParser and returns the same option, so it can be
 * chained onto the constructor. All parsing uses the invariant culture, and a value that fails
 * adds an error to the parse result.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Kerbdash.Commands;

/// <summary>
/// Numeric options that say what they want in words: the library's own message names the .NET type
/// (<c>System.Nullable`1[System.Int32]</c>), which tells a player nothing.
/// </summary>
internal static class NumberOptions
{
    public static Option<int?> Whole(this Option<int?> option)
    {
        option.CustomParser = r => ParseWhole(r, option.Name);
        return option;
    }

    public static Option<int> Whole(this Option<int> option)
    {
        // A custom parser also has to serve the absent option, so with no token the default
        // factory is used. The 0 after a failed parse only fills the return value; the error is
        // already recorded.
        option.CustomParser = r => r.Tokens.Count == 0 && option.DefaultValueFactory is { } d ? d(r) : ParseWhole(r, option.Name) ?? 0;
        return option;
    }

    public static Option<ulong?> Whole(this Option<ulong?> option)
    {
        option.CustomParser = r =>
        {
            string token = Token(r);
            // No style flags means digits only, so "-1", "+1" and " 1" are all refused.
            if (ulong.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out ulong value))
                return value;
            r.AddError($"{option.Name} needs a whole number from 0 to {ulong.MaxValue.ToString(CultureInfo.InvariantCulture)}, not '{token}'");
            return null;
        };
        return option;
    }

    public static Option<double?> Real(this Option<double?> option)
    {
        option.CustomParser = r => ParseReal(r, option.Name);
        return option;
    }

    public static Option<float?> Real(this Option<float?> option)
    {
        option.CustomParser = r => ParseReal(r, option.Name) is { } value ? (float)value : null;
        return option;
    }

    private static int? ParseWhole(ArgumentResult result, string name)
    {
        string token = Token(result);
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            return value;
        // Parsing again as a long tells a number too big for an int from text that is no number:
        // "3000000000" gets the message with the range, "abc" the plain one.
        result.AddError(long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            ? $"{name} needs a whole number from {int.MinValue.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, not '{token}'"
            : $"{name} needs a whole number, not '{token}'");
        return null;
    }

    private static double? ParseReal(ArgumentResult result, string name)
    {
        string token = Token(result);
        // Thousands separators are left out on purpose of clarity: "1,5" is an error and is not
        // read as 15.
        const NumberStyles Styles = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        if (double.TryParse(token, Styles, CultureInfo.InvariantCulture, out double value))
            return value;
        result.AddError($"{name} needs a number (such as 2 or 0.5), not '{token}'");
        return null;
    }

    /// <summary>
    /// An option given without a value yields empty text, which fails to parse and so gets the same
    /// worded error.
    /// </summary>
    private static string Token(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
}
