using System.Numerics;

namespace Kerbdash.Engine.UI;

/// <summary>
/// A text in a layout rectangle: font, size (canvas units), alignment, colour, an outline and a
/// drop shadow, and inline colour tags (<c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>) when
/// <see cref="RichText"/> is on. The layout is kept between frames and redone only when the
/// text, its settings or its rectangle change.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The font the game's labels use unless told otherwise; the window maps names to font files.</summary>
    public const string DefaultFont = "body";

    private readonly TextLayout layout = new();
    private string value = "";
    private ParsedText? parsed;
    private bool parsedRich;
    private TextLayoutSettings laidOutWith;
    private ITextMeasurer? laidOutBy;
    private bool upperCase;

    public Text() => PointerTarget = false;

    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            parsed = null;
        }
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
        }
    }

    /// <summary>Outline thickness in canvas units; zero for none.</summary>
    public float OutlineWidth { get; set; }

    public UiColor OutlineColor { get; set; } = UiColor.Black;

    /// <summary>Drop shadow offset in canvas units (x right, y down); zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public UiColor ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>The text as shown, tags taken out.</summary>
    public ParsedText Parsed
    {
        get
        {
            if (parsed is null || parsedRich != RichText)
            {
                string shown = upperCase ? value.ToUpperInvariant() : value;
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
        var text = Parsed;
        var settings = new TextLayoutSettings(Font, FontSize, Rect.Size, Alignment, Wrap, LineSpacing, BestFit, MinFontSize);
        if (!ReferenceEquals(laidOutBy, measurer) || laidOutWith != settings)
        {
            layout.Build(text, measurer, settings);
            laidOutBy = measurer;
            laidOutWith = settings;
        }
        return layout;
    }

    /// <summary>The width the text needs on one line at its size, for sizing a label to its text.</summary>
    public float PreferredWidth(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        return measurer.MeasureWidth(Font, Parsed.Plain, FontSize);
    }

    protected internal override void Draw(UiDrawContext context, UiRect screenRect)
    {
        var color = DrawColor;
        float alpha = color.A * context.Alpha;
        if (alpha <= 0f || value.Length == 0) return;
        var painter = context.Painter;
        var laid = GetLayout(painter);
        float ppu = context.PixelsPerUnit;
        float size = laid.Size * ppu;
        float outline = OutlineWidth * ppu;
        var outlineColor = OutlineColor with { A = OutlineColor.A * alpha };
        var origin = new Vector2(screenRect.X, screenRect.Y);
        var segments = laid.Segments;
        if (ShadowOffset != Vector2.Zero && ShadowColor.A > 0f)
        {
            var shadow = ShadowColor with { A = ShadowColor.A * alpha };
            var shift = ShadowOffset * ppu;
            for (int i = 0; i < segments.Count; i++)
                painter.DrawText(Font, segments[i].Text, Snap(origin + segments[i].Offset * ppu + shift), size, shadow, outline, shadow);
        }
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            // A tagged run keeps its own colour but fades with the text.
            var c = seg.Color is { } tagged ? new UiColor(tagged.R * Tint.R, tagged.G * Tint.G, tagged.B * Tint.B, tagged.A * alpha) : color with { A = alpha };
            painter.DrawText(Font, seg.Text, Snap(origin + seg.Offset * ppu), size, c, outline, outlineColor);
        }
    }

    // Whole pixels keep glyph edges crisp.
    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));
}
