using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Frontend.Tracks;

/// <summary>
/// Dims the track page's Race button and puts a padlock on it while the track in the carousel is
/// locked. Only the look changes: the button can still be selected and pressed, and pressing it on a
/// locked track shows the locked notice as before.
/// </summary>
public sealed class RaceButtonLock : Component
{
    /// <summary>Colours of the button on a locked track: no racing orange, even when selected.</summary>
    public static readonly ColorBlock LockedColors = new(
        Color.Hex("#1A2145").WithAlpha(0.9f),
        Color.Hex("#20294F"),
        Color.Hex("#161C3C"),
        Color.Hex("#2A3462"),
        Color.Hex("#1A2145").WithAlpha(0.9f),
        FadeDuration: 0.09f);

    public const string LockedLabel = "Locked";

    /// <summary>The label on a track that cannot be built: no result can open it.</summary>
    public const string UnavailableLabel = "Unavailable";

    private ColorBlock openColors;
    private string openLabel = "";
    private Texture? openIcon;
    private Color openTextColor, openIconColor;
    private bool? shown;
    private bool shownUnavailable;

    /// <summary>Holds the lock of the current track (its <see cref="UIButtons.b_lock"/>).</summary>
    public UIButtons? Buttons { get; set; }

    public Button? Play { get; set; }

    /// <summary>Whether the button shows the locked look now.</summary>
    public bool ShowsLocked => shown == true;

    protected override void Awake()
    {
        if (Play is null)
            return;
        openColors = Play.Colors;
        if (Label is { } text)
        {
            openLabel = text.Value;
            openTextColor = text.Color;
        }
        if (Icon is { } icon)
        {
            openIcon = icon.Sprite;
            openIconColor = icon.Color;
        }
    }

    // Polled rather than told: the lock changes from the carousel, from a reward and at the page's
    // first frame, and a bool compare a frame costs nothing.
    protected override void Update()
    {
        if (Buttons is not null)
            Show(Buttons.b_lock, Buttons.b_unavailable);
    }

    /// <summary>Puts on the locked or the open look; does nothing when it already shows it.</summary>
    public void Show(bool locked, bool unavailable = false)
    {
        unavailable &= locked;
        if (Play is null || (shown == locked && shownUnavailable == unavailable))
            return;
        shown = locked;
        shownUnavailable = unavailable;
        Play.Colors = locked ? LockedColors : openColors;
        if (Label is { } text)
        {
            text.Value = unavailable ? UnavailableLabel : locked ? LockedLabel : openLabel;
            text.Color = locked ? UiPalette.TextMuted : openTextColor;
        }
        if (Icon is { } icon)
        {
            icon.Sprite = locked ? UiIcons.Padlock() : openIcon;
            icon.Color = locked ? UiPalette.TextMuted : openIconColor;
        }
    }

    private Text? Label => Play?.Transform.Find("Text")?.GameObject.GetComponent<Text>();

    private Image? Icon => Play?.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
}
