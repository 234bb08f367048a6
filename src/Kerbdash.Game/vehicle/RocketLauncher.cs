// Plain public fields on purpose: the car templates wire them.
#pragma warning disable CA1051

using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// On the car: player one fires a homing rocket with the space key at the car a place ahead (the
/// leader at the car behind). One rocket every <see cref="Cooldown"/> seconds, so a held or hammered
/// key cannot bury a rival.
/// </summary>
public sealed class RocketLauncher : Component
{
    /// <summary>Seconds between two rockets of one car.</summary>
    public const float Cooldown = 4f;

    public KeyCode key = KeyCode.Space;

    public float rocketVelocity = 6f;

    public float turn = 6f;

    public CarController? car;

    private static readonly Lazy<Mesh> Body = new(BuildBody);
    private static readonly Material BodyMaterial = Material.Emitting("Rocket", Color.Hex("#ff5a2a"), 0.6f);
    private InputSystem? input;
    private LapCounter? lapCounter;
    private float sinceLast = Cooldown;

    /// <summary>Rockets fired so far.</summary>
    public int Fired { get; private set; }

    protected override void Start()
    {
        car ??= GetComponent<CarController>();
        input = Host.GetSystem<InputSystem>();
        lapCounter = Find(RaceNames.StartLine)?.GetComponent<LapCounter>();
    }

    protected override void Update()
    {
        sinceLast += Time.DeltaTime;
        if (input is null || car is null || !input.GetKeyDown(key))
            return;
        Fire();
    }

    /// <summary>Fires one rocket if the car may: player one's own car, racing, not paused, respawning or cooling down.</summary>
    public Rocket? Fire()
    {
        if (car is not { } c || c.b_AutoAcceleration || c.playerNumber != 1 || c.b_Pause || c.b_CountdownActivate
            || c.raceIsFinished || c.b_CarIsRespawning || sinceLast < Cooldown)
            return null;
        sinceLast = 0f;
        Fired++;
        var obj = Host.CreateObject("Rocket");
        Vector3 forward = c.Transform.Forward;
        obj.Transform.SetPositionAndRotation(c.Transform.Position + forward * 0.7f + new Vector3(0f, 0.2f, 0f), c.Transform.Rotation);
        MeshRenderer.AddTo(obj, Body.Value, BodyMaterial);
        obj.AddComponent(new ParticleSystem
        {
            EmissionPerMetre = 30f,
            EmissionRate = 0f,
            MinLifetime = 0.3f,
            MaxLifetime = 0.6f,
            MinSpeed = 0.05f,
            MaxSpeed = 0.2f,
            MinSize = 0.05f,
            MaxSize = 0.12f,
            Direction = -Vector3.UnitZ,
            SpreadAngle = 30f,
            StartColor = Color.Hex("#ffd9a0"),
            Blend = BlendMode.Additive,
            MaxParticles = 64,
        });
        var rocket = obj.AddComponent(new Rocket
        {
            rocketVelocity = rocketVelocity,
            turn = turn,
            lc = lapCounter,
            shooter = c,
            target = lapCounter is { } lc ? Rocket.PickTarget(lc, c)?.GameObject : null,
        });
        rocket.StartCoroutine(rocket.RocketOn());
        return rocket;
    }

    private static Mesh BuildBody()
    {
        var mb = new MeshBuilder { Color = Color.White };
        mb.AddBox(Vector3.Zero, new Vector3(0.06f, 0.06f, 0.22f));
        return mb.Build("Rocket");
    }
}
