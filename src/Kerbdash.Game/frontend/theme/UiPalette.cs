using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
namespace Kerbdash.Game.Frontend.Theme;

/// <summary>The game's colours: night-blue panels, racing orange for what is chosen, white text.</summary>
public static class UiPalette
{
    /// <summary>Behind everything: the deepest blue.</summary>
    public static readonly Color Night = Color.Hex("#070B16");
    public static readonly Color NightHigh = Color.Hex("#121A36");

    public static readonly Color Panel = Color.Hex("#141C38");
    public static readonly Color PanelRaised = Color.Hex("#1D2750");
    public static readonly Color PanelEdge = Color.Hex("#34427A");

    /// <summary>The colour of choice: the selected button, fills, the logo.</summary>
    public static readonly Color Accent = Color.Hex("#FF5A1F");
    public static readonly Color AccentBright = Color.Hex("#FF8A2E");
    public static readonly Color AccentDeep = Color.Hex("#C7380C");

    /// <summary>Cool highlights: the selection's rim, links, the online mode.</summary>
    public static readonly Color Electric = Color.Hex("#2FD8FF");

    public static readonly Color Text = Color.Hex("#F4F6FB");
    public static readonly Color TextMuted = Color.Hex("#8F9BC4");
    public static readonly Color TextDisabled = Color.Hex("#505A80");

    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color Silver = Color.Hex("#C9D3E0");
    public static readonly Color Bronze = Color.Hex("#D9894C");

    // The face buttons of a pad, in the colours players know them by.
    public static readonly Color PadA = Color.Hex("#3DDC84");
    public static readonly Color PadB = Color.Hex("#FF4D5E");
    public static readonly Color PadX = Color.Hex("#3D8BFF");
    public static readonly Color PadY = Color.Hex("#FFC83D");

    public static readonly Color Shadow = new(0f, 0f, 0.02f, 0.55f);
}
