using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Bench.Showcase;

/// <summary>
/// Drives a showcase car round the circuit on rails: along the centre line at its own pace,
/// weaving across its lane, leaning into corners, wheels turning, laying rubber when it corners hard.
/// </summary>
public sealed class ShowcaseDriver : Component
{
    private const float WheelRadius = 0.38f;

    private float wheelAngle;
    private float weavePhase;
    private float surgePhase;
    private float lean;
    private bool skidding;

    internal ShowcaseTrack Track { get; init; } = null!;

    /// <summary>How far along the circuit, in metres.</summary>
    public float Distance { get; set; }

    /// <summary>Metres right of the centre line.</summary>
    public float Lane { get; set; }

    /// <summary>Metres per second, on average.</summary>
    public float Speed { get; set; }

    /// <summary>How far the car drifts ahead of and behind its average place, in metres, so the pack shuffles without ever closing up.</summary>
    public float Surge { get; set; } = 4f;

    /// <summary>Where the car is now along the circuit, surge included.</summary>
    public float Position => Distance + (Speed > 0f ? Surge * MathF.Sin(surgePhase) : 0f);

    internal Transform[] Wheels { get; init; } = [];

    internal Ribbon[] Skids { get; init; } = [];

    /// <summary>Kicked up only when the tyres slide.</summary>
    internal ParticleSystem? Dust { get; init; }

    public ulong Seed { get; init; }

    /// <summary>Laps completed, counting from the grid.</summary>
    public int Lap => Math.Max(1, (int)MathF.Floor(Position / Track.Length) + 1);

    protected override void Awake()
    {
        var random = new SeededRandom(Seed + 1);
        weavePhase = random.Range(0f, MathF.Tau);
        surgePhase = random.Range(0f, MathF.Tau);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Speed <= 0f || dt <= 0f) return;
        Distance += Speed * dt;
        weavePhase += dt * 0.35f;
        surgePhase += dt * 0.21f;
        Place();
        wheelAngle = (wheelAngle + Speed / WheelRadius * dt * 180f / MathF.PI) % 360f;
        foreach (var wheel in Wheels) wheel.LocalRotation = QuaternionMath.Euler(wheelAngle, 0f, 0f);
    }

    /// <summary>Puts the car where its distance and lane say, facing along the road.</summary>
    public void Place()
    {
        float length = Track.Length;
        float d = ((Position % length) + length) % length;
        var here = Track.Path.GetRoutePoint(d);
        var ahead = Track.Path.GetRoutePoint((d + 6f) % length);
        var side = Vector3.Normalize(Vector3.Cross(MathX.Up, here.Direction));
        float lane = Lane + MathF.Sin(weavePhase) * 1.2f;
        var heading = Vector3.Normalize(ahead.Position + Vector3.Normalize(Vector3.Cross(MathX.Up, ahead.Direction)) * lane - (here.Position + side * lane));
        // How hard the road bends here: positive to the right.
        float bend = Vector3.Dot(Vector3.Cross(here.Direction, ahead.Direction), MathX.Up);
        lean = MathX.Lerp(lean, bend * 25f * MathF.Min(1f, Speed / 25f), 0.1f);
        Transform.Position = here.Position + side * lane;
        Transform.Rotation = QuaternionMath.LookRotation(heading) * QuaternionMath.Euler(0f, 0f, lean);
        // Start sliding in a hard bend and keep at it until the road straightens, so marks come in long strokes.
        skidding = Speed > 5f && MathF.Abs(bend) > (skidding ? 0.05f : 0.09f);
        foreach (var skid in Skids) skid.Emitting = skidding;
        if (Dust is not null) Dust.EmissionPerMetre = skidding ? 0.8f : 0.08f;
    }
}
