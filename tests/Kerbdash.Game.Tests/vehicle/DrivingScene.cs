using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Vehicle;

/// <summary>
/// A host with physics, scripted input, the default key bindings and a large flat asphalt floor
/// (top at y = 0) to drive cars on.
/// </summary>
internal sealed class DrivingScene : IDisposable
{
    public DrivingScene(float floorSize = 600f)
    {
        Host = new EngineHost(new Log(Console));
        Physics = PhysicsWorld.Of(Host);
        Keys = new ScriptedInputBackend();
        Host.AddSystem(new InputSystem(Keys));
        foreach (var (key, value) in DefaultInputsValues.BuiltIn)
            Host.Prefs.SetString(key, value);
        Ground = Host.CreateObject("Ground");
        Ground.Tag = "Asphalt";
        Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Ground.AddComponent(new BoxCollider { Size = new Vector3(floorSize, 1f, floorSize) });
    }

    public RecordingLogSink Console { get; } = new();

    public EngineHost Host { get; }

    public PhysicsWorld Physics { get; }

    public ScriptedInputBackend Keys { get; }

    public GameObject Ground { get; }

    /// <summary>
    /// Car <paramref name="index"/> of the catalogue, heading +Z unless turned. Its AI driver stays
    /// off: tests that want an AI-driven car set <see cref="CarController.b_AutoAcceleration"/> and
    /// press the command flags themselves.
    /// </summary>
    public CarController Place(int index = 0, Vector3? at = null, float yaw = 0f) =>
        Host.Instantiate(CarCatalog.Templates[index], at ?? Vector3.Zero, Quaternion.CreateFromAxisAngle(MathX.Up, yaw * MathF.PI / 180f))
            .GetComponent<CarController>()!;

    /// <summary>The track's respawn queue on "RespawnOrderList"; make it before the cars, which find it when they start.</summary>
    public respawnOrder Queue() => Host.CreateObject(CarController.RespawnOrderListName).AddComponent<respawnOrder>();

    public GameObject Checkpoint(int number, Vector3 at, float yaw = 0f) => Checkpoint(number.ToString(System.Globalization.CultureInfo.InvariantCulture), at, yaw);

    public GameObject Checkpoint(string name, Vector3 at, float yaw = 0f)
    {
        var c = Host.CreateObject(name);
        c.Tag = GameObjectTags.Checkpoint;
        c.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(MathX.Up, yaw * MathF.PI / 180f));
        return c;
    }

    public void Seconds(float seconds) => Host.RunSteps((int)MathF.Round(seconds / Engine.Timing.Time.FixedDeltaTime));

    public void Dispose() => Host.Dispose();
}
