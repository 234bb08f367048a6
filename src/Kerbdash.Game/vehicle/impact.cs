// Plain public fields on purpose: this is the designers' data model, wired by the car templates.
#pragma warning disable CA1051, CS8981

using System.Collections;
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// On the car: a knock from another car takes the grip and the throttle away for a moment and sends
/// the car back a little against its travel. A player who has been flat out and steers into
/// another car hits it harder.
/// </summary>
public sealed class impact : Component
{
    /// <summary>Closing speed below which two cars touching is no knock, units per second.</summary>
    public const float MinKnockSpeed = 0.6f;

    /// <summary>Share of its drift grip a knocked car keeps sideways.</summary>
    public const float KnockGripShare = 0.25f;

    /// <summary>Drag values a car gets back after a knock.</summary>
    public const float RestoredBrakeForce = 35f;
    public const float RestoredCoeff = 0.2f;
    public const float RestoredCoeffZ = 1.5f;

    /// <summary>Collision sound of this component.</summary>
    public AudioSource? audioSource;

    public CarController? carControl;

    /// <summary>Set once the car's AI driver is found enabled.</summary>
    public CarAI? carAI;

    /// <summary>Recoil speed of the last collision.</summary>
    public float power = 0.5f;

    /// <summary>The car has been at full speed for <see cref="TimeToEnableBigImpact"/>.</summary>
    public bool b_CheckBigImpactStep_One;

    /// <summary>After that the player is steering: a hard hit is armed.</summary>
    public bool b_CheckBigImpactStep_Two;

    public float BigImpactGauge;

    public float TimeToEnableBigImpact = 0.5f;

    public float TurnGauge;

    public float TimeToTurnBeforeImpact = 0.5f;

    /// <summary>Length of the grip-and-throttle loss of the last collision, seconds.</summary>
    public float timerDisableAccelerationAndRotation = 0.25f;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>() ?? audioSource;
        carControl = GetComponent<CarController>() ?? carControl;
        audioSource ??= carControl?.obj_CarImpact_Sound;
        knockHold = new KnockHold(this);
        knockRun = Coroutine.Spare(this);
    }

    // Arming a hard hit: players' cars only.
    protected override void Update()
    {
        if (carControl is not { rb: { } body } car)
            return;
        if (carAI is null && car.carAI is { IsActiveAndEnabled: true } ai)
            carAI = ai;
        if (carAI is not null || car.raceIsFinished)
            return;
        float dt = Time.DeltaTime;
        if (body.Velocity.Length() >= car.MaxSpeed)
        {
            BigImpactGauge = MathX.MoveTowards(BigImpactGauge, TimeToEnableBigImpact, dt);
            if (BigImpactGauge == TimeToEnableBigImpact)
                b_CheckBigImpactStep_One = true;
            if (!b_CheckBigImpactStep_One)
                return;
            if (car.turnDirection != 0)
            {
                b_CheckBigImpactStep_Two = true;
                TurnGauge = MathX.MoveTowards(TurnGauge, TimeToTurnBeforeImpact, dt);
                if (TurnGauge == TimeToTurnBeforeImpact)
                    Disarm();
            }
            else if (TurnGauge != 0f)
            {
                Disarm();
            }
        }
        else
        {
            BigImpactGauge = 0f;
            TurnGauge = 0f;
            b_CheckBigImpactStep_One = false;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Collider.CompareTag(CarParts.CarTag) || carControl is not { rb: { } body } car)
            return;
        if (car.b_AccelerationImpact || car.raceIsFinished)
            return;
        // Cars rubbing in a pack are no knock: only a real hit takes the grip away. Without this a
        // grid of eight, nudging all the way into the first bend, kept its AI drivers switched off.
        if (collision.RelativeVelocity.Length() < MinKnockSpeed)
            return;
        if (collision.Collider.GetComponentInParent<CarController>() is not { } other || other == car
            || other.GetComponent<impact>() is not { } otherImpact)
            return;

        if (carAI is not null)
            carAI.b_Impact = true;
        // The grip goes, but not all of it: with none at all nothing holds the car's spin either, and a
        // nudge in a pack start turned cars right round. A quarter of its drift grip lets it slide
        // off the knock and still point the way it was going.
        car.Coeff = 0f;
        car.CoeffZ = car.refCoeffZ_Min * KnockGripShare;
        bool hardHit = other.carAI is not { IsActiveAndEnabled: true } && otherImpact.b_CheckBigImpactStep_Two;
        power = hardHit ? 0.75f : 0.5f;
        timerDisableAccelerationAndRotation = hardHit ? 1f : 0.25f;
        if (audioSource is not null)
            audioSource.Volume = hardHit ? 0.1f : 0.05f;
        Recoil(body, power);
        audioSource?.Play();
        // Knocks come by the dozen in a pack: one hold and its handle serve them all while the last run is over.
        if (knockRun is { IsFinished: false })
        {
            StartCoroutine(StopAcceleration(Vector3.Zero));
            return;
        }
        knockHold ??= new KnockHold(this);
        knockHold.Rewind();
        knockRun = RestartCoroutine(knockRun, knockHold);
    }

    private KnockHold? knockHold;
    private Coroutine? knockRun;

    /// <summary><see cref="StopAcceleration"/> as a sequence that can be run again.</summary>
    private sealed class KnockHold(impact owner) : IEnumerator
    {
        private CarController? car;
        private float timer;

        public object? Current => null;

        public bool MoveNext()
        {
            if (car is null)
            {
                if (owner.carControl is not { } c)
                    return false;
                car = c;
                car.b_AccelerationImpact = true;
                timer = 0f;
            }
            else if (!car.b_Pause)
            {
                timer += owner.Time.DeltaTime;
            }
            if (timer < owner.timerDisableAccelerationAndRotation)
                return true;
            car.b_AccelerationImpact = false;
            if (owner.carAI is not null)
                owner.carAI.b_Impact = false;
            car.BrakeForce = RestoredBrakeForce;
            car.Coeff = RestoredCoeff;
            car.CoeffZ = RestoredCoeffZ;
            car.ForgetSurface();
            car = null;
            return false;
        }

        public void Rewind() => car = null;

        public void Reset() => Rewind();
    }

    /// <summary>Starts the grip-and-throttle loss on this car (a rocket's hit).</summary>
    public void StartKnock() => StartCoroutine(StopAcceleration(Vector3.Zero));

    /// <summary>Takes the car's throttle and grip away for <see cref="timerDisableAccelerationAndRotation"/> seconds of unpaused time.</summary>
    public IEnumerator StopAcceleration(Vector3 direction)
    {
        _ = direction;
        if (carControl is not { } car)
            yield break;
        car.b_AccelerationImpact = true;
        float timer = 0f;
        while (timer < timerDisableAccelerationAndRotation)
        {
            yield return null;
            if (!car.b_Pause)
                timer += Time.DeltaTime;
        }
        car.b_AccelerationImpact = false;
        if (carAI is not null)
            carAI.b_Impact = false;
        car.BrakeForce = RestoredBrakeForce;
        car.Coeff = RestoredCoeff;
        car.CoeffZ = RestoredCoeffZ;
        // The fixed drag is asphalt's: on a loose surface the grip table puts that surface's back.
        car.ForgetSurface();
    }

    /// <summary>
    /// A recoil against the direction of travel. It only ever slows the car along its own motion, so
    /// it can never carry a car into or through a wall it was not already heading for.
    /// </summary>
    public static void Recoil(RigidBody body, float power)
    {
        ArgumentNullException.ThrowIfNull(body);
        Vector3 v = body.Velocity;
        float speed = v.Length();
        if (speed < 1e-4f || body.IsKinematic)
            return;
        body.AddForce(-v / speed * MathF.Min(power, speed), ForceMode.VelocityChange);
    }

    private void Disarm()
    {
        b_CheckBigImpactStep_One = false;
        b_CheckBigImpactStep_Two = false;
        BigImpactGauge = 0f;
    }
}
