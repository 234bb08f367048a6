using Kerbdash.Desktop;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Input;
using Kerbdash.Game.Online;

namespace Kerbdash.Commands;

/// <summary>What plain <c>kerbdash</c> does: start the game.</summary>
internal static class GameCommand
{
    /// <summary>The game itself: the intro, then the main menu, and the tracks from there.</summary>
    public static void OpenGame(EngineHost host) => OpenGame(host, null, null, null);

    /// <summary>The game straight on one page of the main menu (for screenshots).</summary>
    public static void OpenMenuPage(EngineHost host, string? dataDir, string? ads, double? interstitialAfter, int page, GameSceneOptions? options = null,
        ServerAddress? server = null)
    {
        OpenGame(host, dataDir, ads, interstitialAfter, options, server);
        Kerbdash.Game.Frontend.Menu.MenuPageJump.Open(host, page);
    }

    /// <summary>The game, with the advertising set-up of the data folder; <paramref name="ads"/> picks the client over the settings.</summary>
    /// <param name="interstitialAfter">Seconds before the run's interstitial; null keeps the game's four minutes.</param>
    /// <param name="server">The multiplayer server of <c>--server</c>, over the data folder's server.toml.</param>
    public static void OpenGame(EngineHost host, string? dataDir, string? ads, double? interstitialAfter, GameSceneOptions? options = null, ServerAddress? server = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var problems = new List<string>();
        string dir = DataDirectory.Resolve(dataDir);
        var adsSettings = Kerbdash.Game.Services.AdsSettings.Load(dir, problems);
        InstallOnline(host, dir, server, problems);
        foreach (string problem in problems)
            host.Log.Warning("kerbdash: " + problem);
        if (ads is not null)
            adsSettings = adsSettings with { Provider = ads };
        var data = GameData.Load();
        var adsScript = Kerbdash.Game.Services.AdsSetup.Install(host, adsSettings, data.MainMenu);
        if (interstitialAfter is double seconds)
            adsScript.interstitialDelaySeconds = (float)seconds;
        UiTheme.RegisterFonts();
        if (host.GetSystem<RenderSystem>() is { } render)
            render.UiPass.Style = UiTheme.Default.CreateDrawStyle();
        GameScenes.Open(host, data, options);
    }

    /// <summary>
    /// The run's online service: nothing opens until online play is asked for, and the game's own server (when no
    /// server is named) stops when the host goes at the game's end.
    /// </summary>
    public static OnlineService InstallOnline(EngineHost host, string? dataDir, ServerAddress? server, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(host);
        var settings = OnlineSettings.Load(dataDir, problems);
        if (server is not null)
            settings = settings with { Server = server };
        if (OnlineService.Of(host) is { } running)
            return running;
        var platform = new UdpOnlinePlatform(dataDir);
        var online = host.AddSystem(new OnlineService(platform, settings, dataDir));
        host.AddSystem(new Kerbdash.Game.Services.ServerGameServices(online, dataDir));
        if (LobbyGuestCount > 0)
            host.AddSystem(new LobbyGuests(platform, LobbyGuestCount));
        return online;
    }

    /// <summary>Clients of this process that join the player's room, for screenshots of a full room (the hidden --lobby-guests).</summary>
    public static int LobbyGuestCount { get; set; }

    /// <summary>Reads an input script; a line it cannot read is reported with its number (exit 2).</summary>
    public static IReadOnlyList<InputScriptEvent>? ReadScript(Terminal terminal, string path)
    {
        try
        {
            return InputScript.Load(path);
        }
        catch (InputScriptException e)
        {
            terminal.Error.WriteLine($"kerbdash: {path}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            terminal.Error.WriteLine($"kerbdash: cannot read the input script {path}: {e.Message}");
        }
        return null;
    }

    /// <summary>The game played by a script in the window: screenshots and quitting as the script says.</summary>
    /// <param name="open">What the window opens instead of the game (the theme's demo); null for the game.</param>
    public static int LaunchScripted(Terminal terminal, string? dataDir, IReadOnlyList<InputScriptEvent> script, GameSceneOptions options, string? screenshot, int? frames, double? after,
        string? ads = null, double? interstitialAfter = null, ServerAddress? server = null, Action<EngineHost>? open = null)
    {
        InputScriptBackend? backend = null;
        InputScriptCommands? commands = null;
        EngineHost? game = null;
        // A script plays the same in the window as without one: one fixed step a frame, and a scene being
        // prepared is waited for, so its frame numbers mean the same moments.
        return Launch(terminal, dataDir, screenshot, frames, after, host =>
        {
            game = host;
            commands = host.AddSystem(new InputScriptCommands(backend!));
            if (open is not null)
            {
                open(host);
                return;
            }
            OpenGame(host, dataDir, ads, interstitialAfter, options, server);
            HeadlessGame.SeedCarPage(host, options.Race.Seed);
        }, size => backend = new InputScriptBackend(script, size), () => commands?.TakeScreenshot(),
        HeadlessGame.FrameSeconds, () => HeadlessGame.WaitForPreparedLoads(game));
    }

    /// <summary>The game played by a script with no window, one fixed step a frame; prints the scenes and pages it passes.</summary>
    public static int Headless(Terminal terminal, string? dataDir, IReadOnlyList<InputScriptEvent> script, GameSceneOptions options, int? frames, ServerAddress? server = null)
    {
        string? dir = null;
        try
        {
            dir = DataDirectory.Resolve(dataDir);
            using var prefs = Prefs.Open(dir, terminal.Error);
            using var game = new HeadlessGame(script, prefs, terminal.Out, options, new Engine.Logging.Log(new RaceCommand.ProblemSink(terminal.Error)));
            var problems = new List<string>();
            InstallOnline(game.Host, dir, server, problems);
            foreach (string problem in problems)
                terminal.Error.WriteLine("kerbdash: " + problem);
            game.Run(frames ?? DefaultHeadlessFrames);
            return ExitCodes.Ok;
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

    /// <summary>The window on a store already open, running <paramref name="scene"/> until <paramref name="done"/> holds or the window is closed.</summary>
    public static int LaunchWith(Terminal terminal, Prefs prefs, string dataDir, Action<EngineHost> scene, Func<bool> done, Func<string?>? screenshotRequest = null)
    {
        EngineHost? game = null;
        return DesktopApp.Run(new DesktopOptions
        {
            Scene = host =>
            {
                game = host;
                scene(host);
            },
            BeforeFrame = () =>
            {
                if (done())
                    game?.RequestQuit();
            },
            ScreenshotRequest = screenshotRequest,
            DataDirectory = dataDir,
            Prefs = prefs,
            Error = terminal.Error,
        });
    }

    /// <summary>An hour of play at one fixed step a frame: a script that never ends still stops.</summary>
    public const int DefaultHeadlessFrames = 180_000;

    /// <summary>Opens the game window on the player's preferences and runs until it is closed (or the frames or seconds asked for are done).</summary>
    public static int Launch(Terminal terminal, string? dataDir, string? screenshot = null, int? frames = null, double? after = null, Action<EngineHost>? scene = null,
        Func<Func<System.Numerics.Vector2>, Engine.Input.IInputBackend>? input = null, Func<string?>? screenshotRequest = null,
        double? fixedFrameSeconds = null, Action? beforeFrame = null)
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
                Input = input,
                ScreenshotRequest = screenshotRequest,
                FixedFrameSeconds = fixedFrameSeconds,
                BeforeFrame = beforeFrame,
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
