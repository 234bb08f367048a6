// Plain public fields on purpose: the race scene tunes these directly.
#pragma warning disable CA1051

using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Sounds;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Race;

/// <summary>
/// On a race camera: what speed does to the picture and the sound. The view widens and drops
/// back a little as the followed car gathers speed, shakes over rough ground and on a hard
/// landing, streaks of air rush past near top speed, and the rush of wind and tyres rises. It
/// only reads the car: the camera's steering (<see cref="Cam_Follow"/>) never sees any of it,
/// because the pull-back and the shake move the picture (<see cref="Camera.ViewOffset"/>), not
/// the camera object. Everything scales with the graphics level's effect strength.
/// </summary>
public sealed class SpeedFeel : Component
{
    /// <summary>The camera steering this view; its target is the car that is felt.</summary>
    public Cam_Follow? follow;

    /// <summary>Degrees the vertical field of view opens by at top speed.</summary>
    public float wideningDegrees = 12f;

    /// <summary>How far the picture drops back at top speed, units (the car looks pushed ahead).</summary>
    public float pullBack = 0.32f;

    /// <summary>How far the picture rises at top speed, units, so the car stays where the eye expects it.</summary>
    public float lift = 0.05f;

    /// <summary>Shake at top speed over the roughest ground, units.</summary>
    public float roughShake = 0.018f;

    /// <summary>Shake of the hardest landing, units; it dies away in <see cref="landingSettle"/> seconds.</summary>
    public float landingShake = 0.07f;

    public float landingSettle = 0.35f;

    /// <summary>Share of top speed where the streaks begin.</summary>
    public float streakFrom = 0.78f;

    /// <summary>Streaks a second at top speed, before the quality level's share.</summary>
    public float streakRate = 70f;

    /// <summary>Loudest the wind and tyre rush gets, at top speed.</summary>
    public float rushVolume = 0.42f;

    /// <summary>Camera shake allowed (the player can switch it off in the settings).</summary>
    public bool shake = true;

    private Camera? view;
    private RenderSystem? render;
    private CarController? car;
    private Transform? carPoint;
    private AudioSource? rush;
    private ParticleSystem? streaks;
    private float baseFieldOfView;
    private float felt;
    private float airTime;
    private float landing;
    private float clock;

    /// <summary>Share of top speed the view shows now, smoothed (0 standing, 1 flat out).</summary>
    public float Felt => felt;

    /// <summary>Strength of the landing shake now, 1 right at a hard touchdown.</summary>
    public float Landing => landing;

    /// <summary>The air streaks rushing past the lens.</summary>
    public ParticleSystem? Streaks => streaks;

    /// <summary>The wind and tyre rush.</summary>
    public AudioSource? Rush => rush;

    protected override void Start()
    {
        view = GetComponent<Camera>();
        render = Host.GetSystem<RenderSystem>();
        follow ??= GetComponent<Cam_Follow>();
        baseFieldOfView = view?.FieldOfView ?? 60f;
        shake = ShakeWanted(Host.Prefs);

        rush = GameObject.AddComponent(new AudioSource { Clip = ProceduralSounds.Rush, Loop = true, Volume = 0f, SpatialBlend = 0f });
        var air = Host.CreateObject("SpeedStreaks", Transform);
        air.Transform.LocalPosition = new Vector3(0f, 0.35f, 7f);
        streaks = air.AddComponent(new ParticleSystem
        {
            PlayOnAwake = true,
            Looping = true,
            EmissionRate = 0f,
            Space = SimulationSpace.Local,
            Direction = -Vector3.UnitZ,
            SpreadAngle = 2f,
            ShapeRadius = 3.2f,
            ShapeInnerRadius = 1.6f,
            MinSpeed = 9f,
            MaxSpeed = 13f,
            MinLifetime = 0.45f,
            MaxLifetime = 0.7f,
            MinSize = 0.011f,
            MaxSize = 0.019f,
            Stretch = 0.05f,
            NearFade = 0.5f,
            StartColor = new Color(1f, 1f, 1f, 0.42f),
            ColorOverLife = Gradient.FadeInOut(Color.White),
            Blend = BlendMode.Additive,
            MaxParticles = 96,
            Seed = 0x5EED_5E7,
        });
    }

    protected override void LateUpdate()
    {
        if (view is null)
            return;
        float dt = Time.DeltaTime;
        FollowCar();
        bool paused = follow is { b_Pause: true };
        if (rush is { } sound)
        {
            if (paused && sound.IsPlaying && !sound.IsPaused)
                sound.Pause();
            else if (!paused && sound.IsPaused)
                sound.UnPause();
        }
        if (paused || dt <= 0f)
            return;
        clock += dt;

        float strength = render?.Quality.Current.EffectStrength ?? 1f;
        float share = 0f;
        if (car is { rb: { } body } driven)
            share = Math.Clamp(body.Velocity.Length() / MathF.Max(0.1f, driven.MaxSpeed), 0f, 1.2f);
        // Eased, so a bump against a wall does not snap the lens.
        felt = MathX.Lerp(felt, share, 1f - MathF.Exp(-4f * dt));
        float ease = Math.Clamp(felt, 0f, 1f);
        ease *= ease * (3f - 2f * ease);

        view.FieldOfView = baseFieldOfView + wideningDegrees * strength * ease;
        Vector3 offset = new(0f, lift * strength * ease, -pullBack * strength * ease);
        TrackLanding(dt);
        if (shake)
            offset += Shake(strength);
        view.ViewOffset = follow is { b_AvoidWalls: true } steering ? KeepClear(offset, steering) : offset;

        if (streaks is { } air)
            air.EmissionRate = streakRate * strength * Math.Clamp((felt - streakFrom) / (1f - streakFrom), 0f, 1f);
        if (rush is { } wind)
        {
            if (!wind.IsPlaying)
                wind.Play();
            wind.Volume = rushVolume * MathF.Min(1f, felt * felt) * MathF.Max(0.5f, strength);
            wind.Pitch = 0.75f + 0.5f * MathF.Min(1f, felt);
        }
    }

    protected override void OnDisable()
    {
        if (view is not null)
        {
            view.ViewOffset = Vector3.Zero;
            view.FieldOfView = baseFieldOfView;
        }
        rush?.Stop();
    }

    /// <summary>Whether the player wants the camera to shake: yes unless the setting says 0.</summary>
    public static bool ShakeWanted(Engine.Storage.Prefs? prefs) => prefs is null || prefs.GetInt(PrefsKeys.CameraShake, 1) != 0;

    /// <summary>How rough a surface feels under the wheels, 0 for smooth asphalt and ice, 1 for gravel.</summary>
    public static float Roughness(string? surfaceTag) => surfaceTag switch
    {
        "Gravel" => 1f,
        "Dirt" => 0.8f,
        "Grass" => 0.65f,
        "Sand" => 0.5f,
        "Snow" => 0.4f,
        "Ice" => 0.05f,
        _ => 0f,
    };

    // The camera object is already kept out of walls; the picture, moved back from it, must not
    // slip into the wall behind it either.
    private Vector3 KeepClear(Vector3 offset, Cam_Follow steering)
    {
        float length = offset.Length();
        if (length < 1e-3f)
            return offset;
        var from = Transform.Position;
        var direction = Vector3.Transform(offset / length, Transform.Rotation);
        if (!Physics.SphereCast(from, 0.1f, direction, out var hit, length, steering.wallMask, QueryTriggers.Ignore))
            return offset;
        return offset * (MathF.Max(0f, hit.Distance - steering.wallClearance) / length);
    }

    private void FollowCar()
    {
        var point = follow?.target;
        if (ReferenceEquals(point, carPoint) && car is { IsDestroyed: false })
            return;
        carPoint = point;
        car = point?.GameObject.GetComponentInParent<CarController>();
        airTime = 0f;
    }

    private void TrackLanding(float dt)
    {
        landing = MathF.Max(0f, landing - dt / MathF.Max(0.05f, landingSettle));
        if (car is not { } driven)
            return;
        if (driven.NumberOfWheelThatTouchGround == 0)
        {
            airTime += dt;
            return;
        }
        // A hop over a kerb is no landing; a real jump's touchdown is, the longer the harder.
        if (airTime > 0.2f)
            landing = MathF.Max(landing, Math.Clamp(airTime / 0.8f, 0.35f, 1f));
        airTime = 0f;
    }

    private Vector3 Shake(float strength)
    {
        if (car is not { } driven)
            return Vector3.Zero;
        bool down = driven.NumberOfWheelThatTouchGround > 0;
        string? surface = down && driven.gripSurface is { } table && (uint)driven.LastSuface < (uint)table.listOfSurface.Count
            ? table.listOfSurface[driven.LastSuface]._Tag : null;
        float rough = roughShake * Roughness(surface) * Math.Clamp(felt, 0f, 1f);
        float thump = landingShake * landing * landing;
        float amount = (rough + thump) * strength;
        if (amount <= 0f)
            return Vector3.Zero;
        // A few incommensurate waves: reads as a shudder, never settles into a visible rhythm.
        float t = clock;
        float x = 0.6f * MathF.Sin(t * 37f) + 0.4f * MathF.Sin(t * 61f + 1.7f);
        float y = 0.55f * MathF.Sin(t * 43f + 0.6f) + 0.45f * MathF.Sin(t * 71f + 2.9f);
        return new Vector3(x * amount * 0.6f, y * amount, 0f);
    }
}
