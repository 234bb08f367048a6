using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Theme;

/// <summary>
/// The look of every screen of the game: its pictures (panels, buttons, the selection frame,
/// switches, sliders, backdrops, all drawn in code), its fonts, the tints of widgets by state, and
/// builders that put themed widgets together. Pictures are drawn at twice the reference size, so
/// they stay sharp up to 4K.
/// </summary>
public sealed class UiTheme
{
    /// <summary>Picture pixels per canvas unit.</summary>
    public const float Density = 2f;

    /// <summary>Corner radius of buttons, in canvas units.</summary>
    public const float ButtonRadius = 12f;

    public const float ButtonHeight = 84f;

    public const float InputFieldHeight = 72f;

    private Texture? panel, panelShadow, button, frame, switchOff, switchOn, sliderTrack, sliderFill, sliderHandle, speedLines, glow, tab, tabOn, hairline, fieldFace, fieldRim;

    public static UiTheme Default { get; } = new();

    /// <summary>Night-blue panel with a lit top edge; sliced.</summary>
    public Texture Panel => panel ??= Draw("panel", 112, 112, UiBorder.All(44f), c =>
    {
        var shape = Shapes.RoundedRect(c.Center, new Vector2(108f, 108f), 30f);
        c.Fill(shape, p => Color.Lerp(Color.Hex("#1E2853"), Color.Hex("#11173A"), p.Y / 112f).WithAlpha(0.96f));
        c.Stroke(Shapes.RoundedRect(c.Center, new Vector2(104f, 104f), 28f), 2.5f, p => Color.Lerp(Color.Hex("#4A5BA8"), Color.Hex("#27315F"), p.Y / 40f));
    });

    /// <summary>A soft shadow to put behind a panel, 24 units larger on every side.</summary>
    public Texture PanelShadow => panelShadow ??= Draw("panel-shadow", 176, 176, UiBorder.All(84f), c =>
        c.Glow(Shapes.RoundedRect(c.Center, new Vector2(80f, 80f), 30f), 48f, Color.Black.WithAlpha(0.75f)).Fill(Shapes.RoundedRect(c.Center, new Vector2(80f, 80f), 30f), Color.Black.WithAlpha(0.75f)));

    /// <summary>A button face in greys, coloured by its state's tint; sliced.</summary>
    public Texture Button => button ??= Draw("button", 96, 96, UiBorder.All(32f), c =>
    {
        var shape = Shapes.RoundedRect(c.Center, new Vector2(94f, 94f), ButtonRadius * Density);
        c.Fill(shape, p => Color.Lerp(Color.Hex("#FFFFFF"), Color.Hex("#B9BFD2"), (p.Y - 4f) / 88f));
        c.Stroke(Shapes.RoundedRect(c.Center, new Vector2(91f, 91f), ButtonRadius * Density - 1.5f), 2f, p => new Color(1f, 1f, 1f, p.Y < 20f ? 0.9f : 0.25f));
    });

    /// <summary>The frame of the selected widget: a white rim and a warm glow, empty inside; sliced.</summary>
    public Texture SelectionFrame => frame ??= Draw("selection-frame", 160, 160, UiBorder.All(64f), c =>
    {
        const float inset = 26f;   // glow room outside the rim
        var rim = Shapes.RoundedRect(c.Center, new Vector2(160f - 2f * inset, 160f - 2f * inset), (ButtonRadius + 5f) * Density);
        c.Glow(rim, inset, UiPalette.AccentBright.WithAlpha(0.85f));
        c.Stroke(rim, 5f, Color.White);
    });

    public const float SelectionPadding = 13f + 5f;

    /// <summary>A switch that is off: a dark track with its knob on the left. Drawn 60×32 units, not sliced.</summary>
    public Texture SwitchOff => switchOff ??= Draw("switch-off", 120, 64, default, c =>
    {
        var track = Shapes.RoundedRect(c.Center, new Vector2(116f, 60f), 30f);
        c.Fill(track, Color.Hex("#0B1026"));
        c.Stroke(track, 3f, UiPalette.PanelEdge);
        c.Fill(Shapes.Circle(new Vector2(32f, 32f), 21f), Color.Hex("#5B6796"));
    });

    /// <summary>A switch that is on: an orange track with a white knob on the right, covering the off picture.</summary>
    public Texture SwitchOn => switchOn ??= Draw("switch-on", 120, 64, default, c =>
    {
        var track = Shapes.RoundedRect(c.Center, new Vector2(116f, 60f), 30f);
        c.Fill(track, p => Color.Lerp(UiPalette.AccentBright, UiPalette.Accent, p.Y / 64f));
        c.Glow(Shapes.Circle(new Vector2(88f, 33f), 21f), 6f, Color.Black.WithAlpha(0.35f));
        c.Fill(Shapes.Circle(new Vector2(88f, 32f), 22f), Color.White);
    });

    public Texture SliderTrack => sliderTrack ??= Draw("slider-track", 64, 28, new UiBorder(14f, 14f, 14f, 14f), c =>
    {
        var track = Shapes.RoundedRect(c.Center, new Vector2(62f, 24f), 12f);
        c.Fill(track, Color.Hex("#0B1026"));
        c.Stroke(track, 2f, UiPalette.PanelEdge);
    });

    public Texture SliderFill => sliderFill ??= Draw("slider-fill", 64, 28, new UiBorder(14f, 14f, 14f, 14f), c =>
        c.Fill(Shapes.RoundedRect(c.Center, new Vector2(62f, 24f), 12f), p => Color.Lerp(UiPalette.AccentBright, UiPalette.AccentDeep, p.Y / 28f)));

    public Texture SliderHandle => sliderHandle ??= Draw("slider-handle", 80, 80, default, c =>
    {
        c.Glow(Shapes.Circle(c.Center + new Vector2(0f, 3f), 28f), 10f, Color.Black.WithAlpha(0.5f));
        c.Fill(Shapes.Circle(c.Center, 29f), Color.White);
        c.Stroke(Shapes.Circle(c.Center, 20f), 7f, UiPalette.Accent);
    });

    /// <summary>The well of a text field: darker than the panel around it, with a shade along its top edge; sliced.</summary>
    public Texture FieldFace => fieldFace ??= Draw("field-face", 64, 64, UiBorder.All(20f), c =>
        c.Fill(Shapes.RoundedRect(c.Center, new Vector2(62f, 62f), 16f), p => Color.Lerp(Color.Hex("#070B1C"), Color.Hex("#0E1430"), Math.Clamp(p.Y / 24f, 0f, 1f)).WithAlpha(0.95f)));

    /// <summary>The rim of a text field, white for tinting, empty inside; sliced.</summary>
    public Texture FieldRim => fieldRim ??= Draw("field-rim", 64, 64, UiBorder.All(20f), c =>
        c.Stroke(Shapes.RoundedRect(c.Center, new Vector2(60f, 60f), 15f), 3f, Color.White));

    /// <summary>A tab of a segmented choice (difficulty), in greys for tinting; sliced.</summary>
    public Texture Tab => tab ??= Draw("tab", 64, 64, UiBorder.All(20f), c =>
        c.Fill(Shapes.RoundedRect(c.Center, new Vector2(62f, 62f), 16f), p => Color.Lerp(Color.White, Color.Hex("#C3C8D8"), p.Y / 64f)));

    /// <summary>The lit face of the chosen tab, shown over it; sliced.</summary>
    public Texture TabOn => tabOn ??= Draw("tab-on", 64, 64, UiBorder.All(20f), c =>
    {
        var shape = Shapes.RoundedRect(c.Center, new Vector2(62f, 62f), 16f);
        c.Fill(shape, p => Color.Lerp(UiPalette.AccentBright, UiPalette.AccentDeep, p.Y / 64f));
        c.Stroke(Shapes.RoundedRect(c.Center, new Vector2(59f, 59f), 14.5f), 2f, new Color(1f, 1f, 1f, 0.35f));
    });

    /// <summary>Diagonal streaks for backdrops, white on clear, to tint and stretch.</summary>
    public Texture SpeedLines => speedLines ??= Draw("speed-lines", 512, 256, default, c =>
    {
        var random = new Kerbdash.Engine.Mathematics.SeededRandom(11);
        for (int i = 0; i < 26; i++)
        {
            float y = random.Range(-40f, 296f), x = random.Range(-80f, 560f), length = random.Range(60f, 260f), width = random.Range(1f, 5f);
            var a = new Vector2(x, y);
            var b = a + Vector2.Normalize(new Vector2(1f, -0.36f)) * length;
            c.Fill(Shapes.Capsule(a, b, width), Color.White.WithAlpha(random.Range(0.15f, 0.6f)));
        }
    }, 1f);

    /// <summary>A round soft light, for glows behind titles and cars.</summary>
    public Texture Glow => glow ??= Draw("glow", 128, 128, default, c => c.Fill(_ => -1f, p =>
    {
        float t = Math.Clamp(1f - Vector2.Distance(p, c.Center) / 63f, 0f, 1f);
        return Color.White.WithAlpha(t * t * (3f - 2f * t));
    }), 1f);

    /// <summary>A thin line with faded ends, for dividers and underlines.</summary>
    public Texture Hairline => hairline ??= Draw("hairline", 256, 8, default, c =>
        c.Fill(Shapes.RoundedRect(c.Center, new Vector2(256f, 4f), 2f), p => Color.White.WithAlpha(MathF.Sin(MathF.PI * p.X / 256f))), 1f);

    /// <summary>Buttons: night blue at rest, racing orange when selected, deep orange while pressed, dimmed when locked.</summary>
    public ColorBlock ButtonColors { get; } = new(
        Color.Hex("#243062"),
        Color.Hex("#2E3B76"),
        UiPalette.AccentDeep,
        UiPalette.Accent,
        Color.Hex("#1A2145").WithAlpha(0.9f),
        FadeDuration: 0.09f);

    /// <summary>Switches, sliders and tabs: their own colours stay, the state only brightens or dims them.</summary>
    public ColorBlock ControlColors { get; } = new(
        Color.Hex("#D9DEEE"),
        Color.White,
        Color.Hex("#B8BED3"),
        Color.White,
        Color.Hex("#9AA2BF").WithAlpha(0.5f),
        FadeDuration: 0.09f);

    /// <summary>The selected widget's frame and pulse, for the drawing pass.</summary>
    public UiDrawStyle CreateDrawStyle() => new()
    {
        SelectionFrame = SelectionFrame,
        SelectionColor = Color.White,
        SelectionPadding = SelectionPadding,
        PulseAmount = 0.035f,
        PulsesPerSecond = 1.1f,
        PressedScale = 0.95f,
    };

    /// <summary>Registers the theme's fonts by their file names; the window finds the files in its font folder.</summary>
    public static void RegisterFonts()
    {
        UiFonts.Register(UiFonts.Display, "BebasNeue-Bold.otf");
        UiFonts.Register(UiFonts.Label, "Play-Bold.ttf");
        UiFonts.Register(UiFonts.Body, "Play-Regular.ttf");
    }

    // ---- builders ----------------------------------------------------------------------------

    /// <summary>A panel with its soft shadow under it.</summary>
    public Image CreatePanel(GameObject parent, string name)
    {
        var image = UiBuild.Image(parent, name, Color.White, Panel, ImageType.Sliced);
        image.Shadow = PanelShadow;
        image.ShadowSpread = 28f;
        image.ShadowDrop = new Vector2(0f, -10f);
        return image;
    }

    /// <summary>A title in the display font: big capitals with a dark outline and a drop shadow.</summary>
    public static Text CreateTitle(GameObject parent, string name, string value, float size = 72f, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = UiBuild.Text(parent, name, value, size, alignment, UiFonts.Display);
        text.Color = UiPalette.Text;
        text.UpperCase = true;
        text.OutlineWidth = size * 0.03f;
        text.OutlineColor = Color.Hex("#0A0E1E");
        text.ShadowOffset = new Vector2(0f, -size * 0.06f);
        text.ShadowColor = new Color(0f, 0f, 0f, 0.55f);
        return text;
    }

    /// <summary>A label in the bold body font.</summary>
    public static Text CreateLabel(GameObject parent, string name, string value, float size = 28f, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var text = UiBuild.Text(parent, name, value, size, alignment, UiFonts.Label);
        text.Color = color ?? UiPalette.Text;
        return text;
    }

    /// <summary>A menu button: the themed face, a label in display capitals, and an icon on the left when given.</summary>
    public Button CreateButton(GameObject parent, string name, string label, Texture? icon = null, float labelSize = 44f)
    {
        var face = UiBuild.Image(parent, name, Color.White, Button, ImageType.Sliced);
        var button = face.GameObject.AddComponent(new Button { Colors = ButtonColors });
        float left = 28f;
        if (icon is not null)
        {
            var image = UiBuild.Image(face.GameObject, "Icon", UiPalette.Text, icon);
            image.PointerTarget = false;
            image.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(44f, 44f));
            left = 84f;
        }
        var text = UiBuild.Text(face.GameObject, "Text", label, labelSize, TextAnchor.MiddleLeft, UiFonts.Display);
        text.UpperCase = true;
        text.Color = UiPalette.Text;
        text.BestFit = true;
        text.MinFontSize = 24f;
        text.ShadowOffset = new Vector2(0f, -2.5f);
        text.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        text.Rect.Stretch(left, 4f, 24f, 0f);
        return button;
    }

    /// <summary>A square button with only an icon (carousel arrows, pause).</summary>
    public Button CreateIconButton(GameObject parent, string name, Texture icon, float iconSize = 44f)
    {
        var face = UiBuild.Image(parent, name, Color.White, Button, ImageType.Sliced);
        var button = face.GameObject.AddComponent(new Button { Colors = ButtonColors });
        var image = UiBuild.Image(face.GameObject, "Icon", UiPalette.Text, icon);
        image.PointerTarget = false;
        image.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(iconSize, iconSize));
        return button;
    }

    /// <summary>An on/off switch with its label on the left; the switch sits at the right end of the row.</summary>
    public Toggle CreateSwitch(GameObject parent, string name, string label, bool isOn)
    {
        var row = UiBuild.Image(parent, name, Color.Clear);
        var off = UiBuild.Image(row.GameObject, "Switch", Color.White, SwitchOff);
        off.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(60f, 32f));
        var on = UiBuild.Image(off.GameObject, "On", Color.White, SwitchOn);
        on.Rect.Stretch();
        on.PointerTarget = false;
        var text = CreateLabel(row.GameObject, "Text", label, 28f);
        text.Rect.Stretch(16f, 0f, 96f, 0f);
        var toggle = row.GameObject.AddComponent(new Toggle { Checkmark = on, TargetGraphic = off, Colors = ControlColors });
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A slider with a track, an orange fill, a round handle and its label and value above it.</summary>
    public Slider CreateSlider(GameObject parent, string name, string label, float min, float max, float value, bool wholeNumbers)
    {
        var root = UiBuild.Image(parent, name, Color.Clear);
        var caption = CreateLabel(root.GameObject, "Label", label, 26f);
        caption.Rect.Stretch(16f, 40f, 100f, 0f);
        var number = CreateLabel(root.GameObject, "Value", "", 26f, TextAnchor.MiddleRight, UiPalette.AccentBright);
        number.Rect.Stretch(100f, 40f, 16f, 0f);
        var track = UiBuild.Image(root.GameObject, "Track", Color.White, SliderTrack, ImageType.Sliced);
        track.Rect.AnchorMin = Vector2.Zero;
        track.Rect.AnchorMax = new Vector2(1f, 0f);
        track.Rect.Pivot = new Vector2(0.5f, 0f);
        track.Rect.OffsetMin = new Vector2(16f, 12f);
        track.Rect.OffsetMax = new Vector2(-16f, 26f);
        var fill = UiBuild.Image(track.GameObject, "Fill", Color.White, SliderFill, ImageType.Sliced);
        fill.Rect.Stretch();
        fill.PointerTarget = false;
        var area = UiBuild.Rect(track.GameObject, "Handle Slide Area").Stretch();
        var handle = UiBuild.Image(area.GameObject, "Handle", Color.White, SliderHandle);
        handle.Rect.SizeDelta = new Vector2(40f, 40f);
        var slider = root.GameObject.AddComponent(new Slider
        {
            FillRect = fill.Rect,
            HandleRect = handle.Rect,
            MinValue = min,
            MaxValue = max,
            WholeNumbers = wholeNumbers,
            TargetGraphic = handle,
            Colors = ControlColors,
        });
        slider.SetValueWithoutNotify(value);
        number.Value = FormatValue(slider);
        slider.OnValueChanged.AddListener(_ => number.Value = FormatValue(slider));
        return slider;
    }

    /// <summary>Segmented tabs of which one is chosen (a difficulty); returns the tabs left to right.</summary>
    public IReadOnlyList<Toggle> CreateTabs(GameObject parent, string name, IReadOnlyList<string> labels, int chosen)
    {
        ArgumentNullException.ThrowIfNull(labels);
        var row = UiBuild.Rect(parent, name);
        var group = new ToggleGroup();
        var tabs = new List<Toggle>();
        for (int i = 0; i < labels.Count; i++)
        {
            var face = UiBuild.Image(row.GameObject, labels[i], Color.Hex("#1B2450"), Tab, ImageType.Sliced);
            face.Rect.AnchorMin = new Vector2(i / (float)labels.Count, 0f);
            face.Rect.AnchorMax = new Vector2((i + 1) / (float)labels.Count, 1f);
            face.Rect.SizeDelta = new Vector2(-8f, 0f);
            var on = UiBuild.Image(face.GameObject, "On", Color.White, TabOn, ImageType.Sliced);
            on.Rect.Stretch();
            on.PointerTarget = false;
            var text = UiBuild.Text(face.GameObject, "Text", labels[i], 34f, TextAnchor.MiddleCenter, UiFonts.Display);
            text.UpperCase = true;
            text.Color = UiPalette.Text;
            text.Rect.Stretch(0f, 2f, 0f, 0f);
            var toggle = face.GameObject.AddComponent(new Toggle { Checkmark = on, Colors = ControlColors, Group = group });
            toggle.Navigation = new Navigation { Mode = NavigationMode.Automatic };
            tabs.Add(toggle);
        }
        if (chosen >= 0 && chosen < tabs.Count) tabs[chosen].SetIsOnWithoutNotify(true);
        return tabs;
    }

    /// <summary>
    /// A text field <paramref name="width"/> units wide: a dark well, a rim that turns orange when selected and
    /// brighter while typing, the text in the label font, the placeholder muted while it is empty, an orange caret.
    /// </summary>
    public InputField CreateInputField(GameObject parent, string name, string placeholder, float width)
    {
        var face = UiBuild.Image(parent, name, Color.White, FieldFace, ImageType.Sliced);
        face.Rect.SizeDelta = new Vector2(width, InputFieldHeight);
        var rim = UiBuild.Image(face.GameObject, "Outline", UiPalette.PanelEdge, FieldRim, ImageType.Sliced);
        rim.Rect.Stretch();
        rim.PointerTarget = false;
        var area = UiBuild.Rect(face.GameObject, "Text Area").Stretch(22f, 0f, 22f, 0f);
        area.GameObject.AddComponent<RectMask>();
        var hint = CreateLabel(area.GameObject, "Placeholder", placeholder, 30f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        hint.Font = UiFonts.Body;
        hint.Rect.Stretch(0f, 2f, 0f, 0f);
        var text = CreateLabel(area.GameObject, "Text", "", 30f, TextAnchor.MiddleLeft);
        text.Rect.Stretch(0f, 2f, 0f, 0f);
        var field = face.GameObject.AddComponent(new InputField
        {
            TextComponent = text,
            Placeholder = hint,
            CaretColor = UiPalette.AccentBright,
            TargetGraphic = face,
            Colors = ControlColors,
        });
        face.GameObject.AddComponent(new InputFieldLook { field = field, outline = rim });
        return field;
    }

    /// <summary>An icon image that the pointer passes through.</summary>
    public static Image CreateIcon(GameObject parent, string name, Texture sprite, float size, Color? color = null)
    {
        var image = UiBuild.Image(parent, name, color ?? Color.White, sprite);
        image.PointerTarget = false;
        image.Rect.SizeDelta = new Vector2(size, size);
        return image;
    }

    /// <summary>
    /// The dark strip along the bottom of a full screen with its button hints laid out from the left, each
    /// <c>Width</c> canvas units wide; returns the strip, for anything else that sits on it.
    /// </summary>
    public Image CreateHintBar(GameObject parent, (string Glyph, string Action, Color? Pad, float Width)[] hints)
    {
        ArgumentNullException.ThrowIfNull(hints);
        var bar = UiBuild.Image(parent, "HintBar", new Color(0.01f, 0.02f, 0.06f, 0.55f));
        bar.PointerTarget = false;
        bar.Rect.AnchorMin = Vector2.Zero;
        bar.Rect.AnchorMax = new Vector2(1f, 0f);
        bar.Rect.Pivot = new Vector2(0.5f, 0f);
        bar.Rect.SizeDelta = new Vector2(0f, 76f);
        var edge = UiBuild.Image(bar.GameObject, "Edge", UiPalette.PanelEdge.WithAlpha(0.6f), Hairline);
        edge.PointerTarget = false;
        edge.Rect.AnchorMin = new Vector2(0f, 1f);
        edge.Rect.AnchorMax = Vector2.One;
        edge.Rect.SizeDelta = new Vector2(0f, 2f);
        float x = 96f;
        foreach (var (glyph, action, color, width) in hints)
        {
            var hint = CreateHint(bar.GameObject, "Hint" + glyph, glyph, action, color);
            hint.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, 48f));
            x += width + 24f;
        }
        return bar;
    }

    /// <summary>A pad face button or a key with its letter, then what it does: "(A) SELECT".</summary>
    public static RectTransform CreateHint(GameObject parent, string name, string glyph, string action, Color? padColor)
    {
        var row = UiBuild.Rect(parent, name);
        var badge = padColor is { } color
            ? CreateIcon(row.GameObject, "Glyph", UiIcons.PadButton(color), 44f)
            : UiBuild.Image(row.GameObject, "Glyph", Color.White, UiIcons.Keycap(), ImageType.Sliced);
        badge.PointerTarget = false;
        float badgeWidth = padColor is null ? MathF.Max(44f, 20f + glyph.Length * 13f) : 44f;
        badge.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(badgeWidth, 44f));
        var letter = UiBuild.Text(badge.GameObject, "Letter", glyph, padColor is null ? 20f : 28f, TextAnchor.MiddleCenter, padColor is null ? UiFonts.Label : UiFonts.Display);
        letter.Color = padColor is null ? Color.Hex("#20264A") : Color.White;
        letter.Rect.Stretch(0f, padColor is null ? 4f : 0f, 0f, 0f);
        var text = CreateLabel(row.GameObject, "Action", action, 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        text.Rect.Stretch(badgeWidth + 12f, 0f, 0f, 0f);
        return row;
    }

    private static string FormatValue(Slider slider) =>
        slider.WholeNumbers
            ? ((int)slider.Value).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : (slider.NormalizedValue * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " %";

    private static Texture Draw(string name, int width, int height, UiBorder border, Action<PixelCanvas> paint, float density = Density)
    {
        var canvas = new PixelCanvas(width, height);
        paint(canvas);
        return canvas.ToSprite("theme-" + name, border, density);
    }
}
