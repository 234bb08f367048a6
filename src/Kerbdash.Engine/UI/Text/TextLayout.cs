using System.Numerics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One piece of laid-out text: a single line of a single colour, placed from the rectangle's top-left corner. Its
/// characters are a slice of the laid-out text, so laying out makes no strings.
/// </summary>
public readonly record struct TextSegment(ReadOnlyMemory<char> Chars, Vector2 Offset, float Width, Color? Color)
{
    /// <summary>The characters as a string (allocates; for tests and tools).</summary>
    public string Text => Chars.ToString();
}

/// <summary>
/// Lines and colour runs of a text placed in a rectangle: split at line feeds, wrapped at spaces
/// when asked (a word longer than the line is cut), aligned, and shrunk to fit when best fit is on.
/// Units are those of the size and rectangle given (canvas units for text widgets); a segment's
/// offset is measured right of and down from the box's top-left corner, the way text runs.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextSegment> segments = [];
    private readonly List<(int Start, int End)> lines = [];

    public IReadOnlyList<TextSegment> Segments => segments;

    /// <summary>The font size used, smaller than asked when best fit shrank it.</summary>
    public float Size { get; private set; }

    public int LineCount => lines.Count;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    public void Build(ParsedText text, ITextMeasurer measurer, in TextLayoutSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        Build(text.Plain.AsMemory(), text.RunArray, measurer, settings);
    }

    /// <summary>Lays out plain characters in the given colour runs; the segments point into <paramref name="plain"/>.</summary>
    public void Build(ReadOnlyMemory<char> plain, ReadOnlySpan<RichTextRun> runs, ITextMeasurer measurer, in TextLayoutSettings settings)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        float size = MathF.Max(0f, settings.Size);
        Lay(plain, runs, measurer, settings, size);
        if (settings.BestFit && size > 0f && (Width > settings.Box.X + 0.01f || Height > settings.Box.Y + 0.01f))
        {
            float fit = MathF.Min(Width > 0f ? settings.Box.X / Width : 1f, Height > 0f ? settings.Box.Y / Height : 1f);
            float smaller = MathF.Max(settings.MinSize, MathF.Floor(size * MathF.Min(1f, fit)));
            // Wrapped text reflows at the new size and may now fit one size larger; one more try is enough for labels.
            Lay(plain, runs, measurer, settings, smaller);
        }
    }

    private void Lay(ReadOnlyMemory<char> chars, ReadOnlySpan<RichTextRun> runs, ITextMeasurer measurer, in TextLayoutSettings settings, float size)
    {
        Size = size;
        segments.Clear();
        lines.Clear();
        ReadOnlySpan<char> plain = chars.Span;
        float lineHeight = measurer.LineHeight(settings.Font, size) * settings.LineSpacing;

        int start = 0;
        while (start <= plain.Length)
        {
            int end = plain[start..].IndexOf('\n');
            if (end >= 0) end += start;
            if (end < 0) end = plain.Length;
            int lineEnd = end > start && plain[end - 1] == '\r' ? end - 1 : end;
            if (settings.Wrap && settings.Box.X > 0f) Wrap(plain, start, lineEnd, measurer, settings.Font, size, settings.Box.X);
            else lines.Add((start, lineEnd));
            if (end >= plain.Length) break;
            start = end + 1;
        }

        Width = 0f;
        Height = lines.Count * lineHeight;
        float vertical = (int)settings.Alignment / 3 * 0.5f;
        float horizontal = (int)settings.Alignment % 3 * 0.5f;
        float top = (settings.Box.Y - Height) * vertical;
        for (int l = 0; l < lines.Count; l++)
        {
            var (ls, le) = lines[l];
            float lineWidth = measurer.MeasureWidth(settings.Font, plain[ls..le], size);
            Width = MathF.Max(Width, lineWidth);
            float x = (settings.Box.X - lineWidth) * horizontal;
            float y = top + l * lineHeight;
            foreach (var run in runs)
            {
                int s = Math.Max(ls, run.Start), e = Math.Min(le, run.Start + run.Length);
                if (e <= s) continue;
                float before = s == ls ? 0f : measurer.MeasureWidth(settings.Font, plain[ls..s], size);
                float width = measurer.MeasureWidth(settings.Font, plain[s..e], size);
                segments.Add(new TextSegment(chars[s..e], new Vector2(x + before, y), width, run.Color));
            }
        }
    }

    private void Wrap(ReadOnlySpan<char> plain, int start, int end, ITextMeasurer measurer, string font, float size, float maxWidth)
    {
        int lineStart = start;
        while (lineStart < end)
        {
            if (measurer.MeasureWidth(font, plain[lineStart..end], size) <= maxWidth)
            {
                lines.Add((lineStart, end));
                return;
            }
            int breakAt = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (plain[i] != ' ') continue;
                if (measurer.MeasureWidth(font, plain[lineStart..i], size) > maxWidth) break;
                breakAt = i;
            }
            if (breakAt < 0)
            {
                // One word wider than the line: cut it where it stops fitting, keeping at least one character.
                breakAt = lineStart + 1;
                while (breakAt < end && measurer.MeasureWidth(font, plain[lineStart..(breakAt + 1)], size) <= maxWidth)
                    breakAt++;
                lines.Add((lineStart, breakAt));
                lineStart = breakAt;
                continue;
            }
            lines.Add((lineStart, breakAt));
            lineStart = breakAt + 1;
            while (lineStart < end && plain[lineStart] == ' ') lineStart++;
        }
        if (lineStart == start && start == end) lines.Add((start, end));
    }
}

/// <summary>What a text is laid out with.</summary>
public readonly record struct TextLayoutSettings(
    string Font,
    float Size,
    Vector2 Box,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Wrap = false,
    float LineSpacing = 1f,
    bool BestFit = false,
    float MinSize = 10f);
