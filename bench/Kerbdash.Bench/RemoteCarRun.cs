using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;
using Kerbdash.Net.Client;
using Kerbdash.Net.Transport;
using Kerbdash.Server;

namespace Kerbdash.Bench;

/// <summary>One in-process run: the line between the two members and how the viewer carries a record forward.</summary>
internal sealed record RemoteCarSetup
{
    /// <summary>Seconds each way between a member and the server.</summary>
    public double OneWaySeconds { get; init; }

    /// <summary>Share of state records lost on each leg.</summary>
    public double Loss { get; init; }

    public SpinExtrapolation Spin { get; init; } = SpinExtrapolation.AxisAngle;

    /// <summary>The target's lead in seconds of travel; 0 is the game's, half the wait for the next record.</summary>
    public float TargetLead { get; init; }

    public bool CarryAcceleration { get; init; } = true;

    public int Track { get; init; } = 1;

    /// <summary>Cars on the owner's grid: the driven car meets the others as in a real race; the viewer shows it alone.</summary>
    public int Cars { get; init; } = 4;

    /// <summary>Simulated seconds of racing after the start.</summary>
    public double RaceSeconds { get; init; } = 60;

    public ulong Seed { get; init; } = 1;

    /// <summary>Seconds between frames, the same on both members: one physics step each, or the window's 1/60 with a step owed in most frames.</summary>
    public double FrameSeconds { get; init; } = 0.02;
}

/// <summary>
/// One run's traces (both members', on the network clock), and per racing step of the owner: the degrees between the
/// shown car's rotation and the owner's, how far the shown car is ahead of the owner's along its way (negative:
/// behind), and the owner's speed.
/// </summary>
internal sealed record RemoteCarOutcome(List<CarTraceLine> OwnerTrace, List<CarTraceLine> ViewerTrace, List<double> Headings, List<double> AlongTrack,
    List<double> Speeds, int RecordSnaps, int Records);

internal static class RemoteCarRun
{
    private const double Frame = 0.02;
    private const double Step = 0.02;

    public static RemoteCarOutcome Run(RemoteCarSetup setup)
    {
        var clock = new ManualClock();
        using var network = new InMemoryNetwork(new InMemoryNetworkOptions
        {
            Latency = setup.OneWaySeconds,
            Loss = setup.Loss,
            Time = clock,
            Seed = (int)setup.Seed,
        });
        using var server = new MultiplayerServer(new ServerOptions { Time = clock }, network.Server, _ => { }, GameProtocol.Table);
        server.Start();
        using var owner = new MultiplayerClient(network.CreateClient(), new ClientOptions { Time = clock });
        using var viewer = new MultiplayerClient(network.CreateClient(), new ClientOptions { Time = clock });
        void Pump()
        {
            clock.AdvanceSeconds(Frame);
            server.Tick();
            owner.Service();
            viewer.Service();
            server.Tick();
        }
        void Until(Func<bool> condition, string what)
        {
            for (int i = 0; i < 2000 && !condition(); i++)
                Pump();
            if (!condition())
                throw new InvalidOperationException("never: " + what);
        }
        owner.Connect(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port, "Owner");
        viewer.Connect(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port, "Viewer");
        Until(() => owner.State == ClientState.ConnectedToMaster && viewer.State == ClientState.ConnectedToMaster, "both connected");
        owner.CreateRoom("R", 4);
        Until(() => owner.InRoom, "the room");
        viewer.JoinRoom("R");
        Until(() => viewer.InRoom, "the viewer in the room");
        // A few seconds for the clocks to settle on the server's, as the lobby gives them.
        for (int i = 0; i < 150; i++)
            Pump();

        var choices = new RaceChoices { Track = setup.Track, Cars = setup.Cars, Laps = 3, Seed = setup.Seed };
        using var race = new RaceSimulation(choices, autopilot: true);
        for (int i = 0; i < 500 && race.Manager is not { b_initDone: true, list_Cars: [{ }, ..] }; i++)
            race.Step();
        var driven = race.Manager?.list_Cars is [{ } first, ..] ? first : throw new InvalidOperationException("the owner's race did not build");
        var ownView = owner.Instantiate(driven.GameObject.Name, driven.Transform.Position, driven.Transform.Rotation)
            ?? throw new InvalidOperationException("the owner could not create the car over the network");
        AttachNetState(race.Host, driven.GameObject, owner, ownView, setup);

        using var viewerHost = RaceSimulation.CreateHost(choices);
        choices.WriteTo(viewerHost.Prefs);
        viewerHost.Prefs.SetString(PrefsKeys.Which_GameMode, GameModes.OnlineMultiPlayer);
        viewerHost.Scenes.LoadScene(RaceScenes.SceneName(setup.Track));
        viewerHost.RunSteps(2);
        Until(() => viewer.Objects.Count == 1, "the car on the viewer");
        var remoteView = viewer.Objects.First();
        var template = CarCatalog.Templates.First(t => t.Name == driven.GameObject.Name);
        var shownObject = viewerHost.Instantiate(template, ownView.Position, ownView.Rotation);
        shownObject.Name = driven.GameObject.Name;
        var shown = shownObject.GetComponent<CarController>()!;
        if (shownObject.GetComponent<CarAI>() is { } ai)
            ai.Enabled = false;
        var shownState = AttachNetState(viewerHost, shownObject, viewer, remoteView, setup);
        int records = 0;
        viewer.StreamReceived += (_, ref _, _) => records++;

        var ownerTrace = new List<CarTraceLine>();
        var viewerTrace = new List<CarTraceLine>();
        var drivenBody = driven.GetComponent<RigidBody>()!;
        var headings = new List<double>();
        var along = new List<double>();
        var speeds = new List<double>();
        var lastPosition = drivenBody.Position;
        var shownBody = shownState.m_Body!;
        race.Host.AddSystem(new StepTrace(() => ownerTrace.Add(new(owner.NetworkTime * 1000, ownView.ViewId, driven.GameObject.Name, owner.LocalActor, true, drivenBody.Position))));
        viewerHost.AddSystem(new StepTrace(() => viewerTrace.Add(new(viewer.NetworkTime * 1000, remoteView.ViewId, shownObject.Name, remoteView.OwnerActor, false, shownBody.Position))));
        var frame = TimeSpan.FromSeconds(setup.FrameSeconds);
        long raceSteps = (long)Math.Round(setup.RaceSeconds / Step);
        long startStep = -1;
        for (int i = 0; i < 100000 && (startStep < 0 || race.Host.Time.FixedStepCount - startStep < raceSteps); i++)
        {
            clock.Advance(frame);
            server.Tick();
            owner.Service();
            long before = race.Host.Time.FixedStepCount;
            race.Host.Frame(frame);
            viewer.Service();
            shown.b_CountdownActivate = driven.b_CountdownActivate;
            viewerHost.Frame(frame);
            server.Tick();
            if (startStep < 0 && !driven.b_CountdownActivate)
                startStep = race.Host.Time.FixedStepCount;
            if (race.Host.Time.FixedStepCount == before)
                continue;
            if (Vector3.Distance(drivenBody.Position, lastPosition) / Step >= 0.5)
            {
                headings.Add(QuaternionMath.Angle(drivenBody.Rotation, shownBody.Rotation));
                var dir = Vector3.Normalize(drivenBody.Position - lastPosition);
                along.Add(Vector3.Dot(shownBody.Position - drivenBody.Position, dir));
                speeds.Add(Vector3.Distance(drivenBody.Position, lastPosition) / Step);
            }
            lastPosition = drivenBody.Position;
        }

        return new RemoteCarOutcome(ownerTrace, viewerTrace, headings, along, speeds, shownState.Snaps, records);
    }

    /// <summary>Logs a host's every physics step once the physics has run: what the online command's trace writes.</summary>
    private sealed class StepTrace(Action log) : EngineSystem
    {
        public override void AfterFixedStep(float deltaTime) => log();
    }

    /// <summary>The car's "Net" child with its network state, as the online race gives every car it makes over the network.</summary>
    private static NetRigidbodyView_Kavo_Custom AttachNetState(EngineHost host, GameObject car, IMultiplayerClient client, NetObject view, RemoteCarSetup setup)
    {
        // The owner races an offline scene: the state wakes only in an online race, so the mode is online while it wakes.
        string mode = host.Prefs.GetString(PrefsKeys.Which_GameMode);
        host.Prefs.SetString(PrefsKeys.Which_GameMode, GameModes.OnlineMultiPlayer);
        var net = host.CreateObject("Net", car.Transform);
        var state = net.AddComponent(new NetRigidbodyView_Kavo_Custom
        {
            spinExtrapolation = setup.Spin, targetLead = setup.TargetLead, carryAcceleration = setup.CarryAcceleration,
        });
        state.Bind(client, view);
        host.Prefs.SetString(PrefsKeys.Which_GameMode, mode);
        return state;
    }
}
