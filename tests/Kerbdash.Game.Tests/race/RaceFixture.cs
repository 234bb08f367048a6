using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Paths;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Content.Sounds;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Hud;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Race;

/// <summary>What the small race scene of <see cref="RaceFixture"/> is made with.</summary>
internal sealed record RaceSetup
{
    public string Mode { get; init; } = GameModes.Arcade;

    /// <summary>Stored under "HowManyPlayers"; null leaves the key out.</summary>
    public int? Players { get; init; } = 1;

    public int Cars { get; init; } = 4;

    /// <summary>Start markers Start_Position_01 … of the scene.</summary>
    public int Markers { get; init; } = 4;

    public int Laps { get; init; } = 3;

    public bool Countdown { get; init; } = true;

    public bool Interface { get; init; } = true;

    public bool SplitVertical { get; init; } = true;

    public bool Autopilot { get; init; }

    /// <summary>Grid slots the car asset offers cars to (each offers the two test cars).</summary>
    public int Slots { get; init; } = 4;

    /// <summary>Scenes the host has beside the race's own: the track after it ("1", as the race's name is no number) unless told otherwise.</summary>
    public IReadOnlyList<string> OtherTracks { get; init; } = ["1"];

    /// <summary>Run before the scene is loaded (stored choices, first-run keys).</summary>
    public Action<Engine.Storage.Prefs>? Store { get; init; }

    /// <summary>Run on the race manager before the scene wakes.</summary>
    public Action<Game_Manager>? Manager { get; init; }

    /// <summary>Run on the scene once it is built, before it wakes.</summary>
    public Action<Scene>? Scene { get; init; }
}

/// <summary>
/// A small race scene built by hand, as the track scenes are dressed: the race manager and the
/// countdown on "Game_Manager", the lap counter on a start line across a 40 × 40 square circuit,
/// start markers behind the line, two follow cameras and the race's pages. Its cars are two tiny
/// test templates with a controller, a disabled AI driver, a path follower and a kinematic body.
/// </summary>
internal sealed class RaceFixture : IDisposable
{
    public const string SceneName = "TestRace";

    public static readonly Template CarA = CarTemplate("TestCar_A");
    public static readonly Template CarB = CarTemplate("TestCar_B");

    public RaceFixture(RaceSetup? setup = null)
    {
        Setup = setup ?? new RaceSetup();
        Host = new EngineHost(new Log(Console));
        Physics = PhysicsWorld.Of(Host);
        Host.Prefs.SetString(PrefsKeys.Which_GameMode, Setup.Mode);
        if (Setup.Players is { } players)
            Host.Prefs.SetInt(PrefsKeys.HowManyPlayers, players);
        Setup.Store?.Invoke(Host.Prefs);
        Host.Scenes.Add(new SceneDefinition(SceneName, (scene, _) => Build(scene)));
        foreach (string track in Setup.OtherTracks)
            Host.Scenes.Add(new SceneDefinition(track, (_, _) => { }));
        Assert.True(Host.Scenes.LoadScene(SceneName));
        Host.Frame(Step);
    }

    public const float Step = 0.02f;

    public RaceSetup Setup { get; }

    public RecordingLogSink Console { get; } = new();

    public EngineHost Host { get; }

    public PhysicsWorld Physics { get; }

    public Game_Manager Manager { get; private set; } = null!;

    public Countdown Countdown { get; private set; } = null!;

    public LapCounter Lap { get; private set; } = null!;

    public Cam_Follow Cam1 { get; private set; } = null!;

    public Cam_Follow Cam2 { get; private set; } = null!;

    public InventoryCar Cars { get; } = new();

    public CarController? Car(int slot) => slot < Manager.list_Cars.Count ? Manager.list_Cars[slot] : null;

    public IEnumerable<CarController> AllCars => Manager.list_Cars.Where(c => c is not null)!;

    /// <summary>Runs whole frames of one fixed step each for <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
            Host.Frame(Step);
    }

    /// <summary>Runs frames until the countdown has started the race.</summary>
    public void RunToStart()
    {
        for (int i = 0; i < 1000 && !Lap.startTimer; i++)
            Host.Frame(Step);
        Assert.True(Lap.startTimer, "the race never started");
        Host.Frame(Step);
    }

    /// <summary>Puts a car on lap <paramref name="lap"/> and sends it over the line.</summary>
    public void Cross(int slot, int lap)
    {
        var car = Car(slot)!;
        car.carPathFollow!.iLapCounter = lap;
        Lap.CarEntersLine(car.GameObject.Transform.Find("BodyCollider")!.GameObject);
    }

    public void Dispose() => Host.Dispose();

    private void Build(Scene scene)
    {
        for (int slot = 0; slot < Setup.Slots; slot++)
            Cars.inventoryItem.Add(new ItemCar { Cars = [CarA, CarB] });
        Cars.b_Countdown = Setup.Countdown;

        GameObject gm = scene.CreateObject(RaceNames.GameManager);
        gm.AddComponent<AudioSource>();
        Countdown = gm.AddComponent(new Countdown
        {
            list_Txt = [.. RaceScenes.CountdownTexts],
            list_Audio = [ProceduralSounds.CountdownBeep, ProceduralSounds.CountdownBeep, ProceduralSounds.CountdownBeep, ProceduralSounds.CountdownGo],
        });

        GameObject line = scene.CreateObject(RaceNames.StartLine);
        line.Transform.Position = new Vector3(0f, 1f, -20f);
        // Across the road, which heads along +X here.
        line.AddComponent(new BoxCollider { Size = new Vector3(2f, 4f, 12f), IsTrigger = true });
        Lap = line.AddComponent(new LapCounter { lapNumber = Setup.Laps, inventoryItemCar = Cars });

        // A 40 × 40 square driven anticlockwise seen from above, starting 4 units before the line.
        GameObject path = scene.CreateObject(RaceNames.TrackPath);
        Vector3[] corners = [new(-4f, 0f, -20f), new(20f, 0f, -20f), new(20f, 0f, 20f), new(-20f, 0f, 20f), new(-20f, 0f, -20f)];
        for (int i = 0; i < corners.Length; i++)
            scene.CreateObject("Waypoint_" + i, path.Transform).Transform.Position = corners[i];
        var circuit = path.AddComponent<WaypointCircuit>();
        circuit.Refresh();

        for (int slot = 1; slot <= Setup.Markers; slot++)
        {
            GameObject marker = scene.CreateObject(RaceNames.StartPosition(slot));
            marker.Transform.Position = new Vector3(-8f - 2f * slot, 0f, slot % 2 == 0 ? -18f : -22f);
            marker.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            // Each slot's path target and the AI's aim point under it, as the tracks have them.
            GameObject target = scene.CreateObject("P" + slot + "_Target");
            scene.CreateObject("P" + slot + "_Target_Part2", target.Transform);
        }

        Cam1 = Camera(scene, "Cam_P1", UiRect.Full, active: true);
        Cam2 = Camera(scene, "Cam_P2", new UiRect(0.5f, 0f, 0.5f, 1f), active: false);

        var manager = new Game_Manager
        {
            countdown = Countdown,
            lapcounter = Lap,
            cam_P1 = Cam1,
            cam_P2 = Cam2,
            splitScreenVertical = Setup.SplitVertical,
            inventoryItemList = InventoryGlobalPrefs.Create(),
            inventoryItemCar = Cars,
            howManyCarsInRace = Setup.Cars,
            b_Autopilot = Setup.Autopilot,
        };
        if (Setup.Interface)
            RaceHud.Build(scene, "Test Ring", manager, Lap, Countdown);
        Setup.Manager?.Invoke(manager);
        Manager = gm.AddComponent(manager);
        Setup.Scene?.Invoke(scene);
    }

    private static Cam_Follow Camera(Scene scene, string name, UiRect rect, bool active)
    {
        GameObject cam = scene.CreateObject(name);
        cam.Tag = RaceNames.CarCameraTag;
        cam.Transform.Position = new Vector3(-30f, 5f, -20f);
        cam.AddComponent(new Camera { Rect = rect });
        var follow = cam.AddComponent(new Cam_Follow { distance = 3f, height = 1f });
        cam.SetActive(active);
        return follow;
    }

    private static Template CarTemplate(string name) => new(name, () =>
    {
        var root = new GameObject(name) { Tag = RaceNames.CarTag, Layer = 8 };
        root.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        var car = root.AddComponent<CarController>();
        var ai = root.AddComponent<CarAI>();
        ai.Enabled = false;
        var follower = root.AddComponent<CarPathFollow>();
        follower.carPathFollow = follower;
        car.carPathFollow = follower;
        car.carAI = ai;
        var body = new GameObject("BodyCollider") { Tag = RaceNames.CarTag, Layer = 8 };
        body.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.4f, 1f) });
        body.Transform.SetParent(root.Transform, worldPositionStays: false);
        var point = new GameObject("camTarget");
        point.Transform.SetParent(root.Transform, worldPositionStays: false);
        point.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.1f);
        car.camTarget = point;
        return root;
    });
}
