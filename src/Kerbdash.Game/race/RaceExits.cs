using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Race;

/// <summary>Where a finished race goes: the same track again, or back to the main menu.</summary>
public static class RaceExits
{
    /// <summary>The main menu scene.</summary>
    public const string MenuScene = "Menu";

    /// <summary>Races the track of the active scene again.</summary>
    public static void RestartRace(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.LoadScene(host.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Back to the main menu, leaving any championship under way (its totals and its saved progress go). A game
    /// without a menu scene (a race opened from the command line) ends instead.
    /// </summary>
    public static void ToMainMenu(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        championshipM.instance?.LeaveChampionship();
        if (host.Scenes.Find(MenuScene) is not null)
            host.Scenes.LoadScene(MenuScene);
        else
            host.RequestQuit();
    }
}
