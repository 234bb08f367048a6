using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Paths;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Ai;

/// <summary>
/// A long thin loop for path tests: up the z axis for 100, across 10, back down to the start
/// (220 in all), with slot 1's target and a bare car (its controller switched off) to move by hand.
/// </summary>
internal sealed class PathFixture : IDisposable
{
    public const float Length = 220f;

    public PathFixture()
    {
        Host = new EngineHost(new Log(Console));
        var path = Host.CreateObject("Track_Path");
        Vector3[] corners = [new(0f, 0f, 0f), new(0f, 0f, 100f), new(10f, 0f, 100f), new(10f, 0f, 0f)];
        foreach (var corner in corners)
            Host.CreateObject("Waypoint", path.Transform).Transform.Position = corner;
        Circuit = path.AddComponent<WaypointCircuit>();
        Target = Host.CreateObject(CarPathFollow.TargetName(1));
        Host.CreateObject(CarAI.AimName(1), Target.Transform);

        Car = new GameObject("Car");
        Car.AddComponent(new CarController { playerNumber = 1 }).Enabled = false;
        Follower = Car.AddComponent<CarPathFollow>();
        Host.Scenes.ActiveScene.Add(Car);
        Host.RunSteps(1);
    }

    public RecordingLogSink Console { get; } = new();

    public EngineHost Host { get; }

    public WaypointCircuit Circuit { get; }

    public GameObject Target { get; }

    public GameObject Car { get; }

    public CarPathFollow Follower { get; }

    /// <summary>Puts the car at <paramref name="position"/> and runs one frame.</summary>
    public void DriveTo(Vector3 position)
    {
        Car.Transform.Position = position;
        Host.RunSteps(1);
    }

    public void Dispose() => Host.Dispose();
}
