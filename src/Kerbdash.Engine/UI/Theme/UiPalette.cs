namespace Kerbdash.Engine.UI;

/// <summary>The game's colours: night-blue panels, racing orange for what is chosen, white text.</summary>
public static class UiPalette
{
    /// <summary>Behind everything: the deepest blue.</summary>
    public static readonly UiColor Night = UiColor.Hex("#070B16");
    public static readonly UiColor NightHigh = UiColor.Hex("#121A36");

    public static readonly UiColor Panel = UiColor.Hex("#141C38");
    public static readonly UiColor PanelRaised = UiColor.Hex("#1D2750");
    public static readonly UiColor PanelEdge = UiColor.Hex("#34427A");

    /// <summary>The colour of choice: the selected button, fills, the logo.</summary>
    public static readonly UiColor Accent = UiColor.Hex("#FF5A1F");
    public static readonly UiColor AccentBright = UiColor.Hex("#FF8A2E");
    public static readonly UiColor AccentDeep = UiColor.Hex("#C7380C");

    /// <summary>Cool highlights: the selection's rim, links, the online mode.</summary>
    public static readonly UiColor Electric = UiColor.Hex("#2FD8FF");

    public static readonly UiColor Text = UiColor.Hex("#F4F6FB");
    public static readonly UiColor TextMuted = UiColor.Hex("#8F9BC4");
    public static readonly UiColor TextDisabled = UiColor.Hex("#505A80");

    public static readonly UiColor Gold = UiColor.Hex("#FFC83D");
    public static readonly UiColor Silver = UiColor.Hex("#C9D3E0");
    public static readonly UiColor Bronze = UiColor.Hex("#D9894C");

    // The face buttons of a pad, in the colours players know them by.
    public static readonly UiColor PadA = UiColor.Hex("#3DDC84");
    public static readonly UiColor PadB = UiColor.Hex("#FF4D5E");
    public static readonly UiColor PadX = UiColor.Hex("#3D8BFF");
    public static readonly UiColor PadY = UiColor.Hex("#FFC83D");

    public static readonly UiColor Shadow = new(0f, 0f, 0.02f, 0.55f);
}
