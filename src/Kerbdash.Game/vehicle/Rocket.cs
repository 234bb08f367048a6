// Plain public fields on purpose: this is the designers' data model, wired by the launcher.
#pragma warning disable CA1051

using System.Collections;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// A homing rocket: it flies along its nose, turns towards its target by at most <see cref="turn"/>
/// degrees an update, and knocks the first car it reaches. A rocket is spent on its first hit, so no
/// car is hit twice by one rocket even when several of its colliders touch at once; walls and the
/// ground stop it too, and it burns out after <see cref="Lifetime"/> seconds.
/// </summary>
public sealed class Rocket : Component
{
    /// <summary>Seconds a rocket flies before it burns out.</summary>
    public const float Lifetime = 5f;

    /// <summary>Radius of the rocket's hit sphere, units.</summary>
    public const float Radius = 0.12f;

    /// <summary>Speed taken off a car that is hit, units per second, and the seconds it loses grip and throttle.</summary>
    public const float HitRecoil = 1f;
    public const float HitSeconds = 1f;

    /// <summary>What the rocket turns towards; it flies straight without one.</summary>
    public GameObject? target;

    /// <summary>Not read.</summary>
    public GameObject? rocket;

    /// <summary>The rocket's rigid body, when it has one; otherwise the rocket moves itself.</summary>
    public RigidBody? rocketRigidBody;

    /// <summary>Largest turn per update, degrees.</summary>
    public float turn = 6f;

    /// <summary>Speed, units per second.</summary>
    public float rocketVelocity = 6f;

    /// <summary>Source of the car list and the race positions.</summary>
    public LapCounter? lc;

    public CarController? cCCPU1, cCCPU2, cCCPU3, cCPlayer;

    public int playerPosition, cPU1Position, cPU2Position, cPU3Position;

    /// <summary>The car that fired: the rocket never hits it.</summary>
    public CarController? shooter;

    private readonly List<CarController> hitCars = new(2);
    private float age;
    private bool homing;

    /// <summary>Cars this rocket has hit: at most one.</summary>
    public IReadOnlyList<CarController> HitCars => hitCars;

    /// <summary>Whether the rocket has hit something or burnt out.</summary>
    public bool Spent { get; private set; }

    /// <summary>Starts homing: the car list is read once, then the rocket steers every 0.02 s for as long as it lives.</summary>
    public IEnumerator RocketOn()
    {
        if (lc is { } counter)
        {
            cCCPU1 = CarAt(counter, 1);
            cCCPU2 = CarAt(counter, 2);
            cCCPU3 = CarAt(counter, 3);
            cCPlayer = CarAt(counter, 0);
        }
        homing = true;
        var wait = new WaitForSeconds(0.02f);
        while (!Spent)
        {
            if (lc is { } c)
            {
                playerPosition = PositionAt(c, 0);
                cPU1Position = PositionAt(c, 1);
                cPU2Position = PositionAt(c, 2);
                cPU3Position = PositionAt(c, 3);
            }
            Steer();
            yield return wait;
        }
    }

    /// <summary>
    /// The car the shooter should aim at: the one a place ahead of it in the race, or, for the leader,
    /// the one right behind it; none in a race of one.
    /// </summary>
    public static CarController? PickTarget(LapCounter counter, CarController shooter)
    {
        ArgumentNullException.ThrowIfNull(counter);
        ArgumentNullException.ThrowIfNull(shooter);
        int slot = counter.carController.IndexOf(shooter);
        if (slot < 0 || slot >= counter.carPosition.Count)
            return null;
        int place = counter.carPosition[slot];
        CarController? ahead = null, behind = null;
        for (int i = 0; i < counter.carController.Count && i < counter.carPosition.Count; i++)
        {
            if (counter.carController[i] is not { } car || car == shooter || car.b_CarIsRespawning)
                continue;
            int p = counter.carPosition[i];
            if (p == place - 1) ahead = car;
            else if (p == place + 1) behind = car;
        }
        return ahead ?? behind;
    }

    protected override void FixedUpdate()
    {
        if (Spent)
            return;
        float dt = Time.DeltaTime;
        age += dt;
        if (age >= Lifetime)
        {
            Burn();
            return;
        }
        if (!homing)
            Steer();
        Vector3 forward = Transform.Forward;
        float step = rocketVelocity * dt;
        if (Physics.SphereCast(Transform.Position, Radius, forward, out RaycastHit hit, step, CarLayers.Suspension.With(CarLayers.Car), QueryTriggers.Ignore))
        {
            if (hit.Collider.GetComponentInParent<CarController>() is { } car)
            {
                if (car == shooter)
                {
                    Move(forward * step);
                    return;
                }
                Hit(car);
            }
            Burn();
            return;
        }
        Move(forward * step);
    }

    /// <summary>Knocks <paramref name="car"/> once: speed taken off along its travel and a second without grip or throttle.</summary>
    public void Hit(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (Spent || hitCars.Contains(car))
            return;
        hitCars.Add(car);
        if (car.rb is { } body)
            impact.Recoil(body, HitRecoil);
        if (car.GetComponent<impact>() is { } knock && !car.b_AccelerationImpact)
        {
            knock.timerDisableAccelerationAndRotation = HitSeconds;
            car.Coeff = 0f;
            car.CoeffZ = car.refCoeffZ_Min * impact.KnockGripShare;
            if (knock.carAI is { } ai)
                ai.b_Impact = true;
            knock.StartKnock();
        }
        car.obj_CarImpact_Sound?.Play();
    }

    private void Steer()
    {
        if (target is not { IsDestroyed: false } aim)
            return;
        Vector3 to = aim.Transform.Position + new Vector3(0f, 0.15f, 0f) - Transform.Position;
        if (to.LengthSquared() < 1e-8f)
            return;
        Quaternion want = QuaternionMath.LookRotation(Vector3.Normalize(to), MathX.Up);
        Transform.Rotation = QuaternionMath.RotateTowards(Transform.Rotation, want, turn);
        if (rocketRigidBody is { } body)
            body.Velocity = Transform.Forward * rocketVelocity;
    }

    private void Move(Vector3 by)
    {
        if (rocketRigidBody is null)
            Transform.Position += by;
    }

    private void Burn()
    {
        Spent = true;
        Destroy(GameObject);
    }

    private static CarController? CarAt(LapCounter c, int i) => i < c.carController.Count ? c.carController[i] : null;

    private static int PositionAt(LapCounter c, int i) => i < c.carPosition.Count ? c.carPosition[i] : 0;
}
