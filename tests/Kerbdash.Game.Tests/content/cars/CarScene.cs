/*
 * Sets up the small world the car physics tests work in: a host with a recording log, its physics
 * world and one tagged ground box. A test places cars from the catalogue's templates, casts rays
 * or steps the host, and disposes the scene, which disposes the host.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Content.Cars;

/// <summary>A host with physics and flat ground (top at y = 0) to put cars on.</summary>
internal sealed class CarScene : IDisposable
{
    public CarScene()
    {
        Host = new EngineHost(new Log(Console));
        Physics = PhysicsWorld.Of(Host);
        Ground = Host.CreateObject("Ground");
        Ground.Tag = "Asphalt";
        Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // One unit high and centred at -0.5, the box reaches up to -0.5 + 0.5 = 0.
        Ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so the sink exists when the host's
    /// log is made.
    /// </summary>
    public RecordingLogSink Console { get; } = new();

    public EngineHost Host { get; }

    public PhysicsWorld Physics { get; }

    public GameObject Ground { get; }

    public GameObject Place(int car, Vector3 position, Quaternion rotation) =>
        Host.Instantiate(CarCatalog.Templates[car], position, rotation);

    public GameObject Place(int car) => Place(car, Vector3.Zero, Quaternion.Identity);

    public static CarController Controller(GameObject car) => car.GetComponent<CarController>()!;

    /// <summary>Whether a hit collider is part of the given car.</summary>
    public static bool IsPartOf(Collider collider, GameObject car) =>
        collider.Transform == car.Transform || collider.Transform.IsChildOf(car.Transform);

    public void Dispose() => Host.Dispose();
}
