using System.Numerics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.UI;

/// <summary>
/// A text in a layout rectangle: font, size (canvas units), alignment, colour, an outline and a
/// drop shadow, and inline colour tags (<c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>) when
/// <see cref="RichText"/> is on. The layout is kept between frames and redone only when the
/// text, its settings or its rectangle change. <see cref="SetText"/> writes the text from characters into a buffer the
/// widget keeps, so a label rewritten every frame (the race clock) makes no strings.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The font the game's labels use unless told otherwise; the window maps names to font files.</summary>
    public const string DefaultFont = "body";

    private readonly TextLayout layout = new();
    // The text as a string, or null while it lives only in chars (set from characters and not read back since).
    private string? value = "";
    private char[] chars = [];
    private int charCount;
    private char[] shownChars = [];
    private RichTextRun[]? wholeRun;
    private bool shownLaidOut;
    private ParsedText? parsed;
    private bool parsedRich;
    private TextLayoutSettings laidOutWith;
    private ITextMeasurer? laidOutBy;
    private bool upperCase;

    public Text() => PointerTarget = false;

    public string Value
    {
        get => value ??= new string(chars, 0, charCount);
        set
        {
            value ??= "";
            if (this.value is not null ? string.Equals(this.value, value, StringComparison.Ordinal) : Content.SequenceEqual(value)) return;
            this.value = value;
            parsed = null;
            shownLaidOut = false;
        }
    }

    /// <summary>
    /// Sets the text from characters without making a string: the characters are copied into a buffer the widget
    /// reuses, and the same characters again change nothing. Colour tags in them still work but cost a string.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Content)) return;
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, 2 * chars.Length)];
        text.CopyTo(chars);
        charCount = text.Length;
        value = null;
        parsed = null;
        shownLaidOut = false;
    }

    private ReadOnlySpan<char> Content => value is not null ? value.AsSpan() : chars.AsSpan(0, charCount);

    /// <summary>
    /// The characters shown when the text needs no tag parsing, whether it was set from characters or as a string:
    /// a label that switches between strings it keeps (the race position) then lays out without parsing into new objects.
    /// </summary>
    private bool TryShownChars(out ReadOnlyMemory<char> shown)
    {
        ReadOnlyMemory<char> content = value is not null ? value.AsMemory() : chars.AsMemory(0, charCount);
        shown = default;
        if (RichText && content.Span.Contains('<')) return false;
        if (!upperCase)
        {
            shown = content;
            return true;
        }
        if (shownChars.Length < content.Length) shownChars = new char[Math.Max(content.Length, chars.Length)];
        int n = content.Span.ToUpperInvariant(shownChars);
        shown = shownChars.AsMemory(0, n);
        return true;
    }

    public string Font { get; set; } = DefaultFont;

    public float FontSize { get; set; } = 32f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; }

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) when it would not fit its rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 12f;

    public bool RichText { get; set; } = true;

    /// <summary>Shows the text in capitals, whatever case it is written in.</summary>
    public bool UpperCase
    {
        get => upperCase;
        set
        {
            if (upperCase == value) return;
            upperCase = value;
            parsed = null;
            shownLaidOut = false;
        }
    }

    /// <summary>Outline thickness in canvas units; zero for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Drop shadow offset in canvas units (x right, y up: a shadow below has a negative y); zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>The text as shown, tags taken out.</summary>
    public ParsedText Parsed
    {
        get
        {
            if (parsed is null || parsedRich != RichText)
            {
                string shown = upperCase ? Value.ToUpperInvariant() : Value;
                parsed = RichText ? UI.RichText.Parse(shown) : new ParsedText(shown, shown.Length == 0 ? [] : [new RichTextRun(0, shown.Length, null)]);
                parsedRich = RichText;
                laidOutBy = null;
            }
            return parsed;
        }
    }

    /// <summary>The lines and runs for <paramref name="measurer"/> in this rectangle, in canvas units from its top-left corner.</summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var settings = new TextLayoutSettings(Font, FontSize, Rect.Size, Alignment, Wrap, LineSpacing, BestFit, MinFontSize);
        if (TryShownChars(out var shown))
        {
            if (!shownLaidOut || parsedRich != RichText || !ReferenceEquals(laidOutBy, measurer) || laidOutWith != settings)
            {
                wholeRun ??= new RichTextRun[1];
                wholeRun[0] = new RichTextRun(0, shown.Length, null);
                layout.Build(shown, shown.Length == 0 ? [] : wholeRun, measurer, settings);
                shownLaidOut = true;
                parsedRich = RichText;
                laidOutBy = measurer;
                laidOutWith = settings;
            }
            return layout;
        }
        var text = Parsed;
        if (shownLaidOut || !ReferenceEquals(laidOutBy, measurer) || laidOutWith != settings)
        {
            layout.Build(text, measurer, settings);
            shownLaidOut = false;
            laidOutBy = measurer;
            laidOutWith = settings;
        }
        return layout;
    }

    /// <summary>The width the text needs on one line at its size, for sizing a label to its text.</summary>
    public float PreferredWidth(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        return TryShownChars(out var shown) ? measurer.MeasureWidth(Font, shown.Span, FontSize) : measurer.MeasureWidth(Font, Parsed.Plain, FontSize);
    }

    protected internal override void Draw(UiDrawContext context, UiRect screenRect)
    {
        var color = DrawColor;
        float alpha = color.A * context.Alpha;
        if (alpha <= 0f || Content.Length == 0) return;
        var painter = context.Painter;
        var laid = GetLayout(painter);
        float ppu = context.PixelsPerUnit;
        float size = laid.Size * ppu;
        float outline = OutlineWidth * ppu;
        var outlineColor = OutlineColor with { A = OutlineColor.A * alpha };
        // Laid-out lines count down from the top edge, the way text runs.
        var origin = new Vector2(screenRect.X, screenRect.YMax);
        var segments = laid.Segments;
        if (ShadowOffset != Vector2.Zero && ShadowColor.A > 0f)
        {
            var shadow = ShadowColor with { A = ShadowColor.A * alpha };
            var shift = ShadowOffset * ppu;
            for (int i = 0; i < segments.Count; i++)
                painter.DrawText(Font, segments[i].Chars.Span, Snap(At(origin, segments[i].Offset, ppu) + shift), size, shadow, outline, shadow);
        }
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            // A tagged run keeps its own colour but fades with the text.
            var c = seg.Color is { } tagged ? new Color(tagged.R * Tint.R, tagged.G * Tint.G, tagged.B * Tint.B, tagged.A * alpha) : color with { A = alpha };
            painter.DrawText(Font, seg.Chars.Span, Snap(At(origin, seg.Offset, ppu)), size, c, outline, outlineColor);
        }
    }

    private static Vector2 At(Vector2 topLeft, Vector2 below, float ppu) => new(topLeft.X + below.X * ppu, topLeft.Y - below.Y * ppu);

    // Whole pixels keep glyph edges crisp.
    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));
}
