using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Storage;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Frontend.Lobby;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Input;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>
/// The whole game without a window: the intro, the menus and the races, played by an input script
/// one fixed step a frame. It writes each scene and page it passes, so a walk through the game can
/// be checked line by line.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>Frames run after the script's last event before the walk counts as over.</summary>
    public const int TailFrames = 50;

    private readonly TextWriter output;
    private string lastScene = "";
    private int lastPage = -1;
    private string lastSelected = "";

    public HeadlessGame(IReadOnlyList<InputScriptEvent> script, Prefs prefs, TextWriter output, GameSceneOptions? options = null, Log? log = null, GameData? data = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(output);
        this.output = output;
        Host = new EngineHost(log ?? new Log(), prefs);
        PhysicsWorld.Of(Host).UseWorkerThreads = false;
        Script = new InputScriptBackend(script);
        Input = Host.AddSystem(new InputSystem(Script));
        UiSystem.Of(Host).Input = new InputSystemUiSource(Input);
        SeedCarPage(Host, options?.Race.Seed ?? 0UL);
        Host.Scenes.SceneLoaded += ListenToLobby;
        GameScenes.Open(Host, data ?? GameData.Load(options?.TrackDirectory), options);
    }

    /// <summary>One fixed step: how long each frame of a scripted run lasts.</summary>
    public static double FrameSeconds => Engine.Timing.Time.FixedStepTicks / (double)TimeSpan.TicksPerSecond;

    /// <summary>The same script walks the same way every time: the car page's draw for the computer cars is seeded too.</summary>
    public static void SeedCarPage(EngineHost host, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.SceneLoaded += scene =>
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                foreach (var selection in scene.GetRoot(i).GetComponentsInChildren<CarSelection>(includeInactive: true))
                    selection.random = new Engine.Mathematics.SeededRandom(seed);
            }
        };
    }

    /// <summary>A background load takes the same number of frames however quick the machine is.</summary>
    public static void WaitForPreparedLoads(EngineHost? host)
    {
        if (host is null)
            return;
        var pending = host.Scenes.PendingLoads;
        for (int i = 0; i < pending.Count; i++)
            pending[i].WaitUntilPrepared(TimeSpan.FromSeconds(30));
    }

    public EngineHost Host { get; }

    public InputScriptBackend Script { get; }

    public InputSystem Input { get; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Every scene and page passed, in order ("scene Menu", "page 2" …).</summary>
    public List<string> Passed { get; } = [];

    /// <summary>Runs until the script quits or has ended (and a moment more), the game asks to quit, or <paramref name="maxFrames"/> frames.</summary>
    public void Run(long maxFrames)
    {
        while (Frames < maxFrames)
        {
            WaitForPreparedLoads(Host);
            Host.RunSteps(1);
            Frames++;
            Note();
            bool quit = false;
            foreach (var command in Script.CommandsThisFrame)
                quit |= command.Action == InputScriptAction.Quit;
            if (quit || Host.QuitRequested)
                break;
            if (Script.Finished && Frames > Script.LastFrame + TailFrames)
                break;
        }
        Write($"frame {Frames.ToString(CultureInfo.InvariantCulture)} end");
    }

    private void Note()
    {
        string scene = Host.Scenes.ActiveSceneName;
        if (scene != lastScene)
        {
            lastScene = scene;
            lastPage = -1;
            Record($"scene {scene}");
        }
        if (Host.Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>() is { } pages && pages.CurrentPage != lastPage)
        {
            lastPage = pages.CurrentPage;
            Record($"page {lastPage.ToString(CultureInfo.InvariantCulture)}");
        }
        string selected = UiSystem.Of(Host).EventSystem?.CurrentSelectedGameObject?.Name ?? "";
        if (selected != lastSelected)
        {
            lastSelected = selected;
            if (selected.Length > 0)
                Record($"select {selected}");
        }
    }

    /// <summary>The lobby's panels, refusals and room events (who came, left, got ready, the track) join the walk's lines.</summary>
    private void ListenToLobby(Scene scene)
    {
        for (int i = 0; i < scene.RootCount; i++)
        {
            foreach (var lobby in scene.GetRoot(i).GetComponentsInChildren<LobbyMainPanel_Kavo_Custom>(includeInactive: true))
                lobby.RoomEvent += what => Record("lobby " + what);
        }
    }

    private void Record(string what)
    {
        Passed.Add(what);
        Write($"frame {Frames.ToString(CultureInfo.InvariantCulture)} {what}");
    }

    private void Write(string line) => output.WriteLine(line);

    public void Dispose() => Host.Dispose();
}
