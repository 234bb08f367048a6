using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Paths;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Ai;

/// <summary>
/// Flat open ground with cars that stand where they are put: their controllers are off and their
/// bodies kinematic, so a test sees exactly what the AI driver commands from a pose. Each car's path
/// target is a plain marker (there is no track path to move it).
/// </summary>
internal sealed class AiFixture : IDisposable
{
    public AiFixture()
    {
        Host = new EngineHost(new Log(Console));
        Physics = PhysicsWorld.Of(Host);
        var ground = Host.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 100f) });
    }

    public RecordingLogSink Console { get; } = new();

    public EngineHost Host { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Puts car template 0 in grid slot <paramref name="slot"/>, facing <paramref name="yaw"/> degrees, its target 1.45 straight ahead.</summary>
    public CarAI Place(int slot, Vector3 position, float yaw = 0f, bool aiDriven = true)
    {
        var rotation = QuaternionMath.Euler(0f, yaw, 0f);
        var car = Host.Instantiate(CarCatalog.Templates[0], position, rotation);
        var controller = car.GetComponent<CarController>()!;
        controller.playerNumber = slot;
        controller.Enabled = false;
        controller.rb!.IsKinematic = true;
        var target = Host.CreateObject(CarPathFollow.TargetName(slot));
        Host.CreateObject(CarAI.AimName(slot), target.Transform);
        target.Transform.SetPositionAndRotation(position + Vector3.Transform(Vector3.UnitZ, rotation) * CarPathFollow.TargetLead, rotation);
        var ai = car.GetComponent<CarAI>()!;
        ai.Enabled = aiDriven;
        return ai;
    }

    /// <summary>Moves the car's target so that its aim point lies <paramref name="degrees"/> to the right of straight ahead, seen from the car's front.</summary>
    public static void AimAt(CarAI ai, float degrees, float distance = CarPathFollow.TargetLead)
    {
        var front = ai.carController!.frontCapsuleCollider!.Transform;
        var heading = QuaternionMath.Euler(0f, degrees, 0f) * ai.Transform.Rotation;
        var target = ai.Target!.Transform.Parent!;
        target.SetPositionAndRotation(front.Position + Vector3.Transform(Vector3.UnitZ, heading) * distance, heading);
    }

    /// <summary>A straight loop up the z axis and back (220 long) as "Track_Path", for the cars' path followers.</summary>
    public WaypointCircuit AddPath()
    {
        var path = Host.CreateObject("Track_Path");
        Vector3[] corners = [new(0f, 0f, 0f), new(0f, 0f, 100f), new(10f, 0f, 100f), new(10f, 0f, 0f)];
        foreach (var corner in corners)
            Host.CreateObject("Waypoint", path.Transform).Transform.Position = corner;
        return path.AddComponent<WaypointCircuit>();
    }

    /// <summary>A solid box standing on the ground, on the layer the AI's obstacle rays see (a stopped car, say).</summary>
    public GameObject Block(Vector3 centre, Vector3 size, float yaw = 0f, string tag = GameObject.Untagged)
    {
        var block = Host.CreateObject("Block");
        block.Tag = tag;
        block.Layer = CarLayers.Car;
        block.Transform.SetPositionAndRotation(centre, QuaternionMath.Euler(0f, yaw, 0f));
        block.AddComponent(new BoxCollider { Size = size });
        return block;
    }

    public int Lines(string text) => Console.Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}
