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
    public static void OpenGame(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        UiTheme.RegisterFonts(UiDemoScene.FontFolder);
        if (host.GetSystem<RenderSystem>() is { } render)
            render.UiPass.Style = UiTheme.Default.CreateDrawStyle();
        GameScenes.Open(host, GameData.Load());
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
