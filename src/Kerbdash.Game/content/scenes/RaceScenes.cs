using System.Globalization;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Sounds;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Hud;
using Kerbdash.Game.Race.Results;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>How the track scenes are dressed for a race.</summary>
public sealed record RaceSceneOptions
{
    /// <summary>Laps per race; the track's own number when null.</summary>
    public int? Laps { get; init; }

    /// <summary>Grid slots; every start place of the track when null.</summary>
    public int? Cars { get; init; }

    /// <summary>Seed of the race's random draws.</summary>
    public ulong Seed { get; init; }

    /// <summary>The AI drives the players' cars too (the race simulator).</summary>
    public bool Autopilot { get; init; }

    /// <summary>Build the race's interface (HUD, countdown text, finish and result pages); off for a race without a window.</summary>
    public bool Interface { get; init; } = true;

    /// <summary>A two-player race splits the screen side by side (true) or top and bottom (false).</summary>
    public bool SplitScreenVertical { get; init; } = true;

    /// <summary>The race fades in from black as it opens (coming from the menu's loading page).</summary>
    public bool FadeIn { get; init; }

    /// <summary>The computer cars' speed is nudged to keep the field close to player 1; off to race them untouched.</summary>
    public bool ChallengeTuning { get; init; } = true;
}

/// <summary>
/// The track scenes of the game's catalog, each dressed for a race: the grip table, the respawn
/// queue and the AI's parts, the race manager and the countdown on "Game_Manager", the lap counter
/// on the start line, the follow cameras, and the race's pages on "Canvas_MainMenu".
/// </summary>
public static class RaceScenes
{
    /// <summary>The countdown's steps: three beeps, then the start.</summary>
    public static IReadOnlyList<string> CountdownTexts { get; } = ["3", "2", "1", "GO!"];

    // Follow camera placement for cars about one unit long: close enough to read the car, high
    // enough to see over it into the next bend.
    public const float CameraDistance = 2.1f;
    public const float CameraHeight = 0.8f;
    public const float CameraRotationDamping = 3.5f;
    public const float CameraHeightDamping = 2.5f;

    /// <summary>Adds the car templates and every track, dressed for a race, to the host.</summary>
    public static void Register(EngineHost host, GameData data, RaceSceneOptions options, string? trackDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);
        if (!host.Templates.Contains(CarCatalog.Templates[0].Name))
            CarCatalog.Register(host.Templates);
        CarLayers.Configure(PhysicsWorld.Of(host));
        if (options.Interface)
            UiSystem.Of(host);
        TrackSceneBuilder.Register(host.Scenes, trackDirectory, built => Dress(built, data, options), visuals: options.Interface);
    }

    /// <summary>Puts the race's components and pages on a freshly built track.</summary>
    public static void Dress(BuiltTrack built, GameData data, RaceSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(built);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);

        // The track's own services: the grip table, the respawn queue, the AI's table and re-aiming volumes.
        built.SurfaceManager.AddComponent(new SurfaceManager { grip = data.Grip });
        built.RespawnOrderList.AddComponent<respawnOrder>();
        AiSetup.Dress(built);

        var lapCounter = built.StartLine.AddComponent(new LapCounter
        {
            lapNumber = options.Laps ?? built.Definition.Laps,
            inventoryItemCar = data.Cars,
        });

        GameObject managerObject = built.GameManager;
        managerObject.AddComponent<AudioSource>();
        var countdown = managerObject.AddComponent(new Countdown
        {
            list_Txt = [.. CountdownTexts],
            list_Audio = [ProceduralSounds.CountdownBeep, ProceduralSounds.CountdownBeep, ProceduralSounds.CountdownBeep, ProceduralSounds.CountdownGo],
        });

        var cameras = new List<Cam_Follow>();
        foreach (GameObject cam in built.Cameras)
        {
            if (cam.GetComponent<Camera>() is { } view)
                view.NearClip = 0.05f;
            cameras.Add(cam.AddComponent(new Cam_Follow
            {
                distance = CameraDistance,
                height = CameraHeight,
                rotationDamping = CameraRotationDamping,
                heightDamping = CameraHeightDamping,
                // Nobody looks through the cameras of a race without a window: spare their wall checks.
                b_AvoidWalls = options.Interface,
                wallMask = CarLayers.Suspension,
            }));
            // Only a race someone watches feels fast; the simulator's cameras stay plain.
            if (options.Interface)
                cam.AddComponent(new SpeedFeel { follow = cameras[^1] });
        }

        var manager = new Game_Manager
        {
            countdown = countdown,
            lapcounter = lapCounter,
            cam_P1 = cameras.Count > 0 ? cameras[0] : null,
            cam_P2 = cameras.Count > 1 ? cameras[1] : null,
            splitScreenVertical = options.SplitScreenVertical,
            inventoryItemList = data.GlobalPrefs,
            inventoryItemCar = data.Cars,
            defaultInputsValues = data.DefaultInputs,
            howManyCarsInRace = options.Cars ?? built.StartPositions.Count,
            b_Autopilot = options.Autopilot,
            raceSeed = options.Seed,
        };
        Menu_Manager? racePages = null;
        if (options.Interface)
        {
            racePages = RaceHud.Build(built.Scene, built.Definition.Name, manager, lapCounter, countdown);
            RaceMenus.Dress(built.Scene, manager, racePages, options.FadeIn);
        }
        else
            ResultPages.BuildHeadless(built.Scene, manager, lapCounter, GameModes.Read(built.Scene.Host.Prefs), built.Definition.Name);
        // The tracks serve the offline modes too: only an online race gets the room's manager.
        if (GameModes.IsOnline(built.Scene.Host.Prefs))
            OnlineRaceSetup.Dress(built.Scene, racePages);
        managerObject.AddComponent(manager);
        if (options.Interface)
            managerObject.AddComponent(new PlayerMarkers { Manager = manager });
        // The tuning paces the computer cars on player 1; in a room every member is a player, and none is the one
        // whose lead the computer cars should chase (the member in the first place would slow the rest).
        if (options.ChallengeTuning && !GameModes.IsOnline(built.Scene.Host.Prefs))
            managerObject.AddComponent(ChallengeTuning(manager.howManyCarsInRace, lapCounter));
    }

    /// <summary>The tuning made for the grid's size: the 8-car one from eight cars, the 6-car one from six, else the 4-car one.</summary>
    public static AdjustChallenge ChallengeTuning(int cars, LapCounter lapCounter) => cars switch
    {
        >= 8 => new AdjustChallenge8 { lc = lapCounter },
        >= 6 => new AdjustChallenge6 { lc = lapCounter },
        _ => new AdjustChallenge { lc = lapCounter },
    };

    /// <summary>The scene name of track <paramref name="number"/>.</summary>
    public static string SceneName(int number) => number.ToString(CultureInfo.InvariantCulture);
}
