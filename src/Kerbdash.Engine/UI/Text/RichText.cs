using Kerbdash.Engine.Rendering;
namespace Kerbdash.Engine.UI;

/// <summary>A stretch of the shown text in one colour; a null colour is the text widget's own.</summary>
public readonly record struct RichTextRun(int Start, int Length, Color? Color);

/// <summary>Text with its colour tags taken out: the characters shown and the runs that colour them.</summary>
public sealed class ParsedText
{
    internal ParsedText(string plain, RichTextRun[] runs)
    {
        Plain = plain;
        RunArray = runs;
    }

    public string Plain { get; }

    internal RichTextRun[] RunArray { get; }

    /// <summary>Cover <see cref="Plain"/> from start to end without gaps; neighbours differ in colour.</summary>
    public IReadOnlyList<RichTextRun> Runs => RunArray;
}

/// <summary>
/// Reads the colour tags of result and leaderboard texts: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>
/// (also #RGB, #RGBA, #RRGGBBAA, a quoted value or a colour name), nested to any depth. A tag that
/// is not understood, an opening tag never closed and a closing tag never opened are shown as
/// the plain text they are: a typo shows on screen rather than swallowing the rest of the line.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.Hex("#00FFFF"), ["black"] = Color.Hex("#000000"), ["blue"] = Color.Hex("#0000FF"),
        ["brown"] = Color.Hex("#A52A2A"), ["cyan"] = Color.Hex("#00FFFF"), ["darkblue"] = Color.Hex("#0000A0"),
        ["fuchsia"] = Color.Hex("#FF00FF"), ["green"] = Color.Hex("#008000"), ["grey"] = Color.Hex("#808080"),
        ["gray"] = Color.Hex("#808080"), ["lightblue"] = Color.Hex("#ADD8E6"), ["lime"] = Color.Hex("#00FF00"),
        ["magenta"] = Color.Hex("#FF00FF"), ["maroon"] = Color.Hex("#800000"), ["navy"] = Color.Hex("#000080"),
        ["olive"] = Color.Hex("#808000"), ["orange"] = Color.Hex("#FFA500"), ["purple"] = Color.Hex("#800080"),
        ["red"] = Color.Hex("#FF0000"), ["silver"] = Color.Hex("#C0C0C0"), ["teal"] = Color.Hex("#008080"),
        ["white"] = Color.Hex("#FFFFFF"), ["yellow"] = Color.Hex("#FFFF00"),
    };

    private const string CloseTag = "</color>";
    private const string OpenPrefix = "<color=";

    public static ParsedText Parse(string? text)
    {
        text ??= "";
        if (text.IndexOf('<', StringComparison.Ordinal) < 0)
            return new ParsedText(text, text.Length == 0 ? [] : [new RichTextRun(0, text.Length, null)]);

        // Pass 1: find the tags and pair them up; unpaired ones stay text.
        var tags = new List<Tag>();
        var open = new Stack<int>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            if (string.Compare(text, i, CloseTag, 0, CloseTag.Length, StringComparison.OrdinalIgnoreCase) == 0)
            {
                if (open.Count > 0)
                {
                    int opener = open.Pop();
                    tags[opener] = tags[opener] with { Paired = true };
                    tags.Add(new Tag(i, CloseTag.Length, null, Paired: true, Closing: true));
                }
                i += CloseTag.Length - 1;
                continue;
            }
            if (TryReadOpen(text, i, out int length, out var color))
            {
                open.Push(tags.Count);
                tags.Add(new Tag(i, length, color, Paired: false, Closing: false));
                i += length - 1;
            }
        }

        // Pass 2: copy the shown characters and colour them by the innermost paired tag.
        var plain = new System.Text.StringBuilder(text.Length);
        var runs = new List<RichTextRun>();
        var colors = new Stack<Color>();
        int cursor = 0;
        foreach (var tag in tags)
        {
            if (!tag.Paired) continue;
            Append(text, cursor, tag.Start - cursor);
            if (tag.Closing) colors.Pop();
            else colors.Push(tag.Color!.Value);
            cursor = tag.Start + tag.Length;
        }
        Append(text, cursor, text.Length - cursor);
        return new ParsedText(plain.ToString(), [.. runs]);

        void Append(string source, int start, int count)
        {
            if (count <= 0) return;
            Color? current = colors.Count > 0 ? colors.Peek() : null;
            int at = plain.Length;
            plain.Append(source, start, count);
            if (runs.Count > 0 && runs[^1].Color == current)
                runs[^1] = runs[^1] with { Length = runs[^1].Length + count };
            else
                runs.Add(new RichTextRun(at, count, current));
        }
    }

    private static bool TryReadOpen(string text, int at, out int length, out Color? color)
    {
        length = 0;
        color = null;
        if (string.Compare(text, at, OpenPrefix, 0, OpenPrefix.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int valueStart = at + OpenPrefix.Length;
        int end = text.IndexOf('>', valueStart);
        if (end < 0) return false;
        var value = text.AsSpan(valueStart, end - valueStart).Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.IndexOf('<') >= 0) return false;
        if (value.Length > 0 && value[0] == '#')
        {
            if (!Color.TryParseHex(value, out var hex)) return false;
            color = hex;
        }
        else if (Names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out var named))
        {
            color = named;
        }
        else
        {
            return false;
        }
        length = end - at + 1;
        return true;
    }

    private readonly record struct Tag(int Start, int Length, Color? Color, bool Paired, bool Closing);
}
