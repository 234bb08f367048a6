using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Online;

namespace Kerbdash.Game.Frontend.Theme;

/// <summary>
/// A line's round trip at a glance: signal bars in the band's colour (three green, two gold, one red, none while
/// unknown) and the milliseconds beside them. Give it a value with <see cref="Show"/>, or a <see cref="Source"/> it
/// reads every frame; it rewrites itself only when what it shows changes.
/// </summary>
public sealed class RoundTripBadge : Component
{
    public const string UnknownText = "-- ms";

    public Image? Bars { get; set; }
    public Text? Label { get; set; }

    /// <summary>Read every frame when set: for a badge that follows a value rather than being told it.</summary>
    public Func<int?>? Source { get; set; }

    public RoundTripBand Band { get; private set; } = RoundTripBand.Unknown;

    public int? Milliseconds { get; private set; }

    private bool shown;

    public static Color ColorOf(RoundTripBand band) => band switch
    {
        RoundTripBand.Good => UiPalette.PadA,
        RoundTripBand.Fair => UiPalette.Gold,
        RoundTripBand.Poor => UiPalette.PadB,
        _ => UiPalette.TextDisabled,
    };

    /// <summary>A badge <paramref name="height"/> units high; without <paramref name="withValue"/> only the bars, for tight rows.</summary>
    public static RoundTripBadge Create(GameObject parent, string name, float height = 32f, bool withValue = true)
    {
        float labelWidth = withValue ? height * 3.4f : 0f;
        var rect = UiBuild.Rect(parent, name);
        rect.SizeDelta = new Vector2(height + (withValue ? height * 0.3f : 0f) + labelWidth, height);
        var bars = UiBuild.Image(rect.GameObject, "Bars", ColorOf(RoundTripBand.Unknown), UiIcons.SignalBars(0));
        bars.PointerTarget = false;
        bars.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(height, height));
        Text? label = null;
        if (withValue)
        {
            label = UiTheme.CreateLabel(rect.GameObject, "Label", UnknownText, height * 0.8f, TextAnchor.MiddleLeft, ColorOf(RoundTripBand.Unknown));
            label.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(height * 1.3f, 0f), new Vector2(labelWidth, height));
        }
        return rect.GameObject.AddComponent(new RoundTripBadge { Bars = bars, Label = label });
    }

    protected override void Update()
    {
        if (Source is { } source)
            Show(source());
    }

    /// <summary>Shows <paramref name="ms"/> milliseconds, or "unknown" for null or a negative value.</summary>
    public void Show(int? ms)
    {
        if (ms < 0)
            ms = null;
        if (shown && ms == Milliseconds)
            return;
        shown = true;
        Milliseconds = ms;
        Band = RoundTrip.BandOf(ms);
        var color = ColorOf(Band);
        if (Bars is not null)
        {
            Bars.Sprite = UiIcons.SignalBars(Band switch { RoundTripBand.Good => 3, RoundTripBand.Fair => 2, RoundTripBand.Poor => 1, _ => 0 });
            Bars.Color = color;
        }
        if (Label is not null)
        {
            Label.Value = ms is { } value ? value.ToString(CultureInfo.InvariantCulture) + " ms" : UnknownText;
            Label.Color = color;
        }
    }
}
