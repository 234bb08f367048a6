using Kerbdash.Desktop;
using Kerbdash.Desktop.Theming;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.Storage;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;

namespace Kerbdash.Commands;

/// <summary>What plain <c>kerbdash</c> does: start the game.</summary>
internal static class GameCommand
{
    /// <summary>The game itself: the intro, then the main menu, and the tracks from there.</summary>
    public static void OpenGame(EngineHost host) => OpenGame(host, null, null, null);

    /// <summary>The game straight on one page of the main menu (for screenshots).</summary>
    public static void OpenMenuPage(EngineHost host, string? dataDir, string? ads, double? interstitialAfter, int page)
    {
        OpenGame(host, dataDir, ads, interstitialAfter);
        Kerbdash.Game.Frontend.MenuPageJump.Open(host, page);
    }

    /// <summary>The game, with the advertising set-up of the data folder; <paramref name="ads"/> picks the client over the settings.</summary>
    /// <param name="interstitialAfter">Seconds before the run's interstitial; null keeps the game's four minutes.</param>
    public static void OpenGame(EngineHost host, string? dataDir, string? ads, double? interstitialAfter)
    {
        ArgumentNullException.ThrowIfNull(host);
        var problems = new List<string>();
        var adsSettings = Kerbdash.Game.Services.AdsSettings.Load(DataDirectory.Resolve(dataDir), problems);
        foreach (string problem in problems)
            host.Log.Warning("kerbdash: " + problem);
        if (ads is not null)
            adsSettings = adsSettings with { Provider = ads };
        var data = GameData.Load();
        var adsScript = Kerbdash.Game.Services.AdsSetup.Install(host, adsSettings, data.MainMenu);
        if (interstitialAfter is double seconds)
            adsScript.interstitialDelaySeconds = (float)seconds;
        UiTheme.RegisterFonts(UiDemoScene.FontFolder);
        if (host.GetSystem<RenderSystem>() is { } render)
            render.UiPass.Style = UiTheme.Default.CreateDrawStyle();
        GameScenes.Open(host, data);
    }

    /// <summary>Opens the game window on the player's preferences and runs until it is closed (or the frames or seconds asked for are done).</summary>
    public static int Launch(Terminal terminal, string? dataDir, string? screenshot = null, int? frames = null, double? after = null, Action<EngineHost>? scene = null)
    {
        string? dir = null;
        try
        {
            dir = DataDirectory.Resolve(dataDir);
            using var prefs = Prefs.Open(dir, terminal.Error);
            return DesktopApp.Run(new DesktopOptions
            {
                Screenshot = screenshot,
                Frames = frames,
                AfterSeconds = after,
                Scene = scene,
                DataDirectory = dir,
                Prefs = prefs,
                Error = terminal.Error,
            });
        }
        catch (PrefsLockedException e)
        {
            terminal.Error.WriteLine($"kerbdash: {e.Message}");
            return ExitCodes.Locked;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            string where = dir is null ? "" : $" in {dir}";
            terminal.Error.WriteLine($"kerbdash: cannot use the preferences{where}: {e.Message}");
            return ExitCodes.StoreFailed;
        }
    }
}
