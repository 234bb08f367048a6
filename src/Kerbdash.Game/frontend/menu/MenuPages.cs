namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// The page numbers of the main menu scene. 0, 2, 10 and 11 are fixed by the code that opens
/// them (the menu's start page, the loading page and the championship page); the rest are this
/// menu's own layout. Pages nobody has built yet stay empty, and the menu skips them.
/// </summary>
public static class MenuPages
{
    /// <summary>The hub: players, online, settings, quit.</summary>
    public const int Hub = 0;

    /// <summary>Mode and difficulty.</summary>
    public const int Mode = 1;

    /// <summary>Track selection for Arcade and TimeTrial.</summary>
    public const int TrackSelection = 2;

    /// <summary>Car selection; opened after the mode page when it has been built.</summary>
    public const int CarSelection = 3;

    /// <summary>Settings hub (sound, graphics, controls).</summary>
    public const int Settings = 4;

    /// <summary>Sound settings.</summary>
    public const int Sound = 5;

    /// <summary>Graphics settings.</summary>
    public const int Graphics = 6;

    /// <summary>Key and pad remapping.</summary>
    public const int Remap = 7;

    /// <summary>How to play: the controls.</summary>
    public const int Help = 8;

    /// <summary>Quit confirmation.</summary>
    public const int Quit = 9;

    /// <summary>The loading page shown while a scene loads in the background.</summary>
    public const int Loading = 10;

    /// <summary>The championship page.</summary>
    public const int Championship = 11;

    /// <summary>Free for pop-up pages (advertising).</summary>
    public const int Ads = 12;

    /// <summary>The online points leaderboard.</summary>
    public const int Leaderboard = 13;

    public const int Count = 14;

    /// <summary>The page after the car page: the championship page in Championship, else the track page.</summary>
    public static int AfterCarSelection(string mode) => mode == Race.GameModes.Championship ? Championship : TrackSelection;
}
