using System.Numerics;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Game.Content.Cars;

/// <summary>The nine body styles, one per car of the catalogue.</summary>
public enum CarStyle
{
    Hatchback,
    Buggy,
    Pickup,
    Roadster,
    Rally,
    Van,
    SingleSeater,
    Muscle,
    Micro,
}

/// <summary>
/// The physical outline of a car, in units (a car is about one long; the origin is on the ground
/// under the middle of the car, +Z forward).
/// </summary>
/// <param name="BodyBottom">Underside of the body collider.</param>
/// <param name="ColliderTop">Top of the body collider (the cabin is mostly inside it).</param>
/// <param name="RoofTop">Highest point of the car's shape.</param>
/// <param name="TrackHalf">Sideways distance of each wheel's centre from the middle.</param>
/// <param name="RoofZ">Where the roof trigger sits along the car; with <paramref name="RoofWidth"/> and <paramref name="RoofLength"/> it covers the cabin top.</param>
public sealed record CarFrame(
    float Length,
    float Width,
    float BodyBottom,
    float ColliderTop,
    float RoofTop,
    float FrontAxle,
    float RearAxle,
    float TrackHalf,
    float FrontWheelRadius,
    float RearWheelRadius,
    float WheelWidth,
    float RoofZ,
    float RoofWidth,
    float RoofLength)
{
    /// <summary>Height of the suspension ray origins above the ground: where the springs hold them at rest.</summary>
    public const float RideHeight = 0.12f;

    /// <summary>Radius of the rounded end colliders.</summary>
    public const float EndRadius = 0.07f;

    /// <summary>The rounded ends ride above the suspension points, so the AI's low forward rays leave the car without touching them.</summary>
    public float EndHeight => MathF.Max(0.21f, BodyBottom + EndRadius + 0.02f);

    /// <summary>
    /// The roof trigger straddles the top of the body collider: upright it touches nothing, on its back
    /// the car rests on that top and the trigger is in the ground.
    /// </summary>
    public Vector3 RoofTriggerCentre => new(0f, ColliderTop + 0.02f, RoofZ);

    public Vector3 RoofTriggerSize => new(RoofWidth, 0.08f, RoofLength);

    public float WheelRadius(int wheel) => wheel < 2 ? FrontWheelRadius : RearWheelRadius;

    public float Axle(int wheel) => wheel < 2 ? FrontAxle : RearAxle;

    /// <summary>Suspension points sit under the body even when the wheels stand out of it.</summary>
    public float RayX => MathF.Min(TrackHalf, Width * 0.5f - 0.04f);
}

/// <summary>
/// How a car drives: the values its template gives the car controller and the AI driver. Speeds are
/// units per second (5 shows as 220 km/h), turning rates degrees per second.
/// </summary>
/// <param name="Acceleration">Engine force per unit of mass; the template's <c>Force</c> is this times <see cref="Mass"/>.</param>
/// <param name="TurnRate">Turning rate at full steering (the controller's <c>eulerAngleVelocity</c> y).</param>
/// <param name="SteerBuildUp">Rate at which steering builds to full lock (<c>CarRotationSpeed</c>).</param>
/// <param name="Grip">Sideways grip when not at full lock (<c>refCoeffZ_Max</c>).</param>
/// <param name="DriftGrip">Sideways grip left at full lock (<c>refCoeffZ_Min</c>).</param>
/// <param name="SteerAttack">Share of the steering rate at the first moment of a turn; 1 is instant.</param>
/// <param name="PowerAttack">Share of the engine force at the first moment of throttle.</param>
/// <param name="BodyLean">Visual roll in turns, degrees.</param>
/// <param name="ComZ">Centre of mass along the car: forward for front-engined cars.</param>
/// <param name="AiTurnRate">The AI driver's base turning rate (<c>CarAIEulerRotation</c>).</param>
public sealed record CarTuning(
    float MaxSpeed,
    float Acceleration,
    float Mass,
    float TurnRate,
    float SteerBuildUp,
    float Grip,
    float DriftGrip,
    float SteerAttack,
    float PowerAttack,
    float BodyLean,
    float ComZ,
    int AiTurnRate)
{
    /// <summary>Rolling resistance share, the same for every car: the speed limit, not drag, sets top speed.</summary>
    public const float Rolling = 0.15f;

    /// <summary>Drag coefficient, equal to the grip table's asphalt entry so that asphalt never changes a car.</summary>
    public const float Drag = 35f;

    /// <summary>Sideways grip share of a slow, undriven car; equal to the grip table's asphalt entry.</summary>
    public const float SlowGrip = 10f;

    /// <summary>Suspension rest length: with <see cref="CarFrame.RideHeight"/> this leaves the springs 0.05 compressed at rest.</summary>
    public const float RestLength = 0.17f;

    /// <summary>Share of critical damping of each corner's spring.</summary>
    public const float DampingRatio = 0.35f;

    public const float Gravity = 9.81f;

    public const float CentreOfMassHeight = 0.1f;

    public const float AiSpeedOffsetMax = 0.15f;

    public const float AiTurnOffsetMax = 10f;

    public float Force => Acceleration * Mass;

    /// <summary>Each corner carries a quarter of the weight at the rest compression.</summary>
    public float SpringConstant => Mass * Gravity / (4f * (RestLength - CarFrame.RideHeight));

    public float DamperConstant => DampingRatio * 2f * MathF.Sqrt(SpringConstant * Mass / 4f);

    /// <summary>Steering build-up: starts at <see cref="SteerAttack"/> and eases to full rate.</summary>
    public Curve SteeringCurve => Curve.EaseInOut(0f, SteerAttack, 1f, 1f);

    /// <summary>Engine build-up: starts at <see cref="PowerAttack"/> and eases to full force.</summary>
    public Curve PowerCurve => Curve.EaseInOut(0f, PowerAttack, 1f, 1f);
}

/// <summary>A colour scheme: body paint and the accents each style uses (stripes, roof, seats, rims).</summary>
public sealed record CarPaint(Engine.Rendering.Color Body, Engine.Rendering.Color Accent, Engine.Rendering.Color Trim, Engine.Rendering.Color Rim);

/// <summary>One car of the catalogue: its template name, what players see, its shape and its driving.</summary>
public sealed record CarProfile(int Index, string Name, string DisplayName, CarStyle Style, CarPaint Paint, CarTuning Tuning)
{
    /// <summary>Points needed before the car can be unlocked (car 0 is always free).</summary>
    public int PointsToUnlock => CarCatalog.UnlockPoints[Index];
}
