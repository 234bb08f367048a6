using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Frontend;

/// <summary>
/// A headless host with the game's scene catalog, scripted devices and the interface system,
/// run a sixtieth of a second per frame.
/// </summary>
internal sealed class MenuHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private static GameData? data;

    public MenuHost(GameSceneOptions? options = null, Action<Engine.Storage.Prefs>? store = null, GameData? gameData = null)
    {
        Host = new EngineHost(new Log(Console));
        Input = Host.AddSystem(new InputSystem(Devices));
        UiSystem.Of(Host).Input = new InputSystemUiSource(Input);
        store?.Invoke(Host.Prefs);
        GameScenes.Register(Host, gameData ?? Data, options ?? new GameSceneOptions { IntroSeconds = 0.1f });
    }

    /// <summary>The game's data assets, loaded once for every test.</summary>
    public static GameData Data => data ??= GameData.Load();

    public RecordingLogSink Console { get; } = new();

    public EngineHost Host { get; }

    public ScriptedInputBackend Devices { get; } = new();

    public InputSystem Input { get; }

    public Menu_Manager? Pages => Host.Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>();

    public EventSystem? Events => Host.Find(RaceNames.EventSystem)?.GetComponent<EventSystem>();

    public string? Selected => Events?.CurrentSelectedGameObject?.Name;

    public void Open(string scene)
    {
        Assert.True(Host.Scenes.LoadScene(scene));
        Frames(2);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Host.Frame(FrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, failing after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> done, float seconds, string what)
    {
        for (int i = 0; i < seconds / FrameSeconds && !done(); i++)
            Host.Frame(FrameSeconds);
        Assert.True(done(), $"{what} did not happen within {seconds} s");
    }

    /// <summary>Holds a key for one frame, then lets go for one.</summary>
    public void Tap(KeyCode key)
    {
        Devices.Press(key);
        Frames(1);
        Devices.Release(key);
        Frames(1);
    }

    public void Dispose() => Host.Dispose();
}
