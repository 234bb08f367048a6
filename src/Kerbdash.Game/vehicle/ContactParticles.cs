using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// On "ContactParticles": the particle systems every car shares for what its contacts throw up —
/// sparks off walls and other cars, and a dust or spray for each loose surface. Shared so the whole
/// grid draws each in one batch and nothing is made while cars drive.
/// </summary>
public sealed class ContactParticles : Component
{
    /// <summary>Scene object of the pool.</summary>
    public const string ObjectName = "ContactParticles";

    private readonly Dictionary<string, ParticleSystem> dust = new(StringComparer.Ordinal);

    /// <summary>Sparks: short, hot streaks that fall.</summary>
    public ParticleSystem Sparks { get; private set; } = null!;

    /// <summary>The pool of the active scene, made on first use.</summary>
    public static ContactParticles Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Find(ObjectName)?.GetComponent<ContactParticles>() ?? host.CreateObject(ObjectName).AddComponent<ContactParticles>();
    }

    /// <summary>The dust thrown up off ground with this surface tag; null for ground that throws up nothing (asphalt).</summary>
    public ParticleSystem? DustFor(string? surfaceTag) => surfaceTag is not null && dust.TryGetValue(surfaceTag, out var system) ? system : null;

    protected override void Awake()
    {
        Sparks = System("Sparks", new ParticleSystem
        {
            MinSpeed = 0.8f,
            MaxSpeed = 2.2f,
            SpreadAngle = 70f,
            Direction = Vector3.UnitY,
            Gravity = new Vector3(0f, -6f, 0f),
            Drag = 0.6f,
            MinLifetime = 0.18f,
            MaxLifetime = 0.42f,
            MinSize = 0.03f,
            MaxSize = 0.05f,
            Stretch = 0.055f,
            NearFade = 0.4f,
            StartColor = Color.Hex("#ffd27a"),
            ColorOverLife = Gradient.Between(Color.Hex("#fff6d8"), Color.Hex("#ff5a10").WithAlpha(0f)),
            Blend = BlendMode.Additive,
            MaxParticles = 320,
        });
        // Grass throws clods and bits; sand and dirt hang as puffs; snow and ice spray bright.
        Dust("Grass", Color.Hex("#5f7f32"), Color.Hex("#7d6b45"), 0.04f, 0.08f, 0.35f, 0.6f, 1.2f, -4f);
        Dust("Dirt", Color.Hex("#8a6a46"), Color.Hex("#a08466"), 0.12f, 0.26f, 0.6f, 1.1f, 0.7f, -0.5f, grow: true);
        Dust("Gravel", Color.Hex("#8c8272"), Color.Hex("#a59a88"), 0.1f, 0.22f, 0.5f, 0.9f, 0.9f, -1.5f, grow: true);
        Dust("Sand", Color.Hex("#dcbc82"), Color.Hex("#e8d3a8"), 0.16f, 0.34f, 0.8f, 1.4f, 0.6f, -0.3f, grow: true);
        Dust("Snow", Color.Hex("#f4f8ff"), Color.Hex("#dfe9fb"), 0.08f, 0.2f, 0.45f, 0.8f, 1.1f, -2.5f, grow: true);
        Dust("Ice", Color.Hex("#e6f3ff"), Color.Hex("#cfe4f7"), 0.04f, 0.1f, 0.3f, 0.5f, 0.9f, -2f);
    }

    private void Dust(string tag, Color start, Color end, float minSize, float maxSize, float minLife, float maxLife, float speed, float fall, bool grow = false)
    {
        dust[tag] = System("Dust_" + tag, new ParticleSystem
        {
            MinSpeed = speed * 0.5f,
            MaxSpeed = speed,
            SpreadAngle = 55f,
            Direction = Vector3.UnitY,
            Gravity = new Vector3(0f, fall, 0f),
            Drag = 1.8f,
            MinLifetime = minLife,
            MaxLifetime = maxLife,
            MinSize = minSize,
            MaxSize = maxSize,
            MaxRotationSpeed = 90f,
            StartColor = start,
            ColorOverLife = Gradient.Between(Color.White.WithAlpha(0.8f), new Color(end.R / MathF.Max(0.01f, start.R), end.G / MathF.Max(0.01f, start.G), end.B / MathF.Max(0.01f, start.B), 0f)),
            SizeOverLife = grow ? new Curve(new CurveKey(0f, 0.6f), new CurveKey(1f, 1.8f)) : null,
            MaxParticles = 360,
        });
    }

    private ParticleSystem System(string name, ParticleSystem system)
    {
        system.PlayOnAwake = false;
        system.Looping = false;
        system.EmissionRate = 0f;
        var obj = Host.CreateObject(name, Transform);
        return obj.AddComponent(system);
    }
}
