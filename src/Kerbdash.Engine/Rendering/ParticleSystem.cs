using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.Rendering;

/// <summary>Where particles live once emitted.</summary>
public enum SimulationSpace
{
    /// <summary>Left behind where they were emitted: dust and smoke trailing a car.</summary>
    World,

    /// <summary>Carried along with the emitter: a flame on an exhaust.</summary>
    Local,
}

/// <summary>
/// Billboard particles: small camera-facing pictures emitted from the object, moving, fading
/// and growing over their life. <see cref="Play"/>, <see cref="Pause"/> and <see cref="Stop"/>
/// drive it; while paused nothing moves, ages or is emitted. The emission rate is scaled by the
/// quality level's particle density. Particles are kept in a fixed pool, so a running system
/// makes no garbage.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] particles = new Particle[256];
    private int count;
    private float emitDebt;
    private float distanceDebt;
    private float playTime;
    private Vector3 lastPosition;
    private bool hasLastPosition;
    private SeededRandom random = new(1);
    private bool emittingStopped;

    /// <summary>The most particles alive at once; older ones are not replaced, new ones are skipped.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            int capacity = Math.Max(1, value);
            if (capacity == particles.Length) return;
            Array.Resize(ref particles, capacity);
            count = Math.Min(count, capacity);
        }
    }

    /// <summary>Keep emitting for ever, or for <see cref="Duration"/> seconds after <see cref="Play"/>.</summary>
    public bool Looping { get; set; } = true;

    public float Duration { get; set; } = 5f;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles per metre the emitter moves: dust that thickens with speed.</summary>
    public float EmissionPerMetre { get; set; }

    public float MinLifetime { get; set; } = 1f;

    public float MaxLifetime { get; set; } = 2f;

    public float MinSpeed { get; set; } = 1f;

    public float MaxSpeed { get; set; } = 2f;

    /// <summary>Start size (width of the picture in metres).</summary>
    public float MinSize { get; set; } = 0.5f;

    public float MaxSize { get; set; } = 1f;

    /// <summary>Spin in degrees per second, picked between minus and plus this.</summary>
    public float MaxRotationSpeed { get; set; }

    /// <summary>Emission direction in the emitter's local space.</summary>
    public Vector3 Direction { get; set; } = MathX.Up;

    /// <summary>Half-angle of the cone around <see cref="Direction"/>, in degrees; 180 sprays every way.</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Particles are born anywhere within this distance of the emitter.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>
    /// Above 0, births keep to a flat ring across <see cref="Direction"/>, this far from its
    /// centre and at most <see cref="ShapeRadius"/>: air rushing past the edges of a view and
    /// never through its middle.
    /// </summary>
    public float ShapeInnerRadius { get; set; }

    /// <summary>Acceleration in world space, m/s² (a falling spark: (0, −9.81, 0)).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Share of the emitter's own velocity a new particle inherits (world space only).</summary>
    public float InheritVelocity { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Gradient ColorOverLife { get; set; } = Gradient.FadeInOut(Color.White);

    /// <summary>Size multiplier over the life (time 0..1); null keeps the start size.</summary>
    public Curve? SizeOverLife { get; set; }

    public SimulationSpace Space { get; set; } = SimulationSpace.World;

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>
    /// Seconds of travel each particle is drawn stretched over, along its motion (a spark's
    /// streak, a rush of air past the lens); 0 draws round billboards.
    /// </summary>
    public float Stretch { get; set; }

    /// <summary>Metres over which particles fade as they come up to a camera.</summary>
    public float NearFade { get; set; } = 3f;

    /// <summary>The particle picture; null draws a soft round puff.</summary>
    public Texture? Texture { get; set; }

    public ulong Seed
    {
        get;
        set { field = value; random = new SeededRandom(value); }
    } = 1;

    /// <summary>Playing, paused or not: true from <see cref="Play"/> until <see cref="Stop"/> or the end of a one-shot's life.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Playing, not paused, and still within its emission time.</summary>
    public bool IsEmitting => IsPlaying && !IsPaused && !emittingStopped && (Looping || playTime < Duration);

    public int ParticleCount => count;

    /// <summary>The view stamp of the last batch this went into, so the render system takes each once per view.</summary>
    internal long Drawn { get; set; }

    /// <summary>Starts emitting, or carries on after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (IsPaused)
        {
            IsPaused = false;
            return;
        }
        if (IsPlaying && !emittingStopped) return;
        IsPlaying = true;
        emittingStopped = false;
        playTime = 0f;
        emitDebt = 0f;
        distanceDebt = 0f;
        hasLastPosition = false;
    }

    /// <summary>Freezes every particle where it is, emission too, until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    /// <summary>Stops emitting; the particles alive live out their life, or vanish at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emittingStopped = true;
        IsPaused = false;
        if (clear) count = 0;
        if (count == 0) IsPlaying = false;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="burst"/> particles at once (a spark shower on impact), whatever the state.</summary>
    public void Emit(int burst)
    {
        for (int i = 0; i < burst; i++) Spawn(Transform.Position, Vector3.Zero);
    }

    /// <summary>
    /// Emits <paramref name="burst"/> particles at a world point, each with its usual random
    /// speed and direction plus <paramref name="velocity"/>: one system shared by many sources
    /// (the dust of every car on a surface) without moving the emitter.
    /// </summary>
    public void EmitAt(Vector3 position, Vector3 velocity, int burst = 1)
    {
        for (int i = 0; i < burst; i++) Spawn(position, Space == SimulationSpace.World ? velocity : Vector3.Zero);
        // A system that only ever gets bursts still has to age them.
        if (burst > 0 && !IsPlaying)
        {
            IsPlaying = true;
            emittingStopped = true;
        }
    }

    /// <summary>The particles alive, for drawing; positions are in world space whatever the simulation space.</summary>
    internal ReadOnlySpan<Particle> Alive => particles.AsSpan(0, count);

    internal Vector3 WorldPosition(in Particle p) => Space == SimulationSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;

    internal Vector3 WorldVelocity(in Particle p) => Space == SimulationSpace.Local ? Transform.TransformDirection(p.Velocity) : p.Velocity;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable()
    {
        RenderSystem.Of(this)?.Register(this);
    }

    protected override void OnDisable()
    {
        RenderSystem.Of(this)?.Unregister(this);
    }

    protected override void LateUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Moves the system on by <paramref name="deltaTime"/> seconds; the engine calls it every frame.</summary>
    public void Simulate(float deltaTime)
    {
        if (!IsPlaying || IsPaused || deltaTime <= 0f) return;
        var position = Transform.Position;
        var emitterVelocity = hasLastPosition ? (position - lastPosition) / deltaTime : Vector3.Zero;
        Age(deltaTime);
        if (IsEmitting) EmitOver(deltaTime, position, emitterVelocity);
        playTime += deltaTime;
        lastPosition = position;
        hasLastPosition = true;
        if (!Looping && playTime >= Duration && count == 0) IsPlaying = false;
        if (emittingStopped && count == 0) IsPlaying = false;
    }

    private void Age(float dt)
    {
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var gravity = Space == SimulationSpace.Local ? Transform.InverseTransformDirection(Gravity) : Gravity;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
        }
    }

    private void EmitOver(float dt, Vector3 position, Vector3 emitterVelocity)
    {
        float density = RenderSystem.Of(this)?.Quality.Current.ParticleDensity ?? 1f;
        emitDebt += EmissionRate * density * dt;
        if (EmissionPerMetre > 0f && hasLastPosition)
            distanceDebt += Vector3.Distance(position, lastPosition) * EmissionPerMetre * density;
        int due = (int)emitDebt + (int)distanceDebt;
        emitDebt -= (int)emitDebt;
        distanceDebt -= (int)distanceDebt;
        for (int i = 0; i < due; i++)
        {
            // Spread births along the frame's path so a fast emitter leaves a trail, not clumps.
            float t = (i + 1f) / due;
            var at = hasLastPosition ? Vector3.Lerp(lastPosition, position, t) : position;
            Spawn(at, emitterVelocity * InheritVelocity);
        }
    }

    private void Spawn(Vector3 worldPosition, Vector3 inherited)
    {
        if (count >= particles.Length) return;
        var rotation = Transform.Rotation;
        var direction = RandomInCone(Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : MathX.Up, SpreadAngle);
        var offset = ShapeInnerRadius > 0f ? RingOffset()
            : ShapeRadius > 0f ? RandomInCone(MathX.Up, 180f) * ShapeRadius * MathF.Cbrt(random.Value) : Vector3.Zero;
        float speed = random.Range(MinSpeed, MaxSpeed);
        ref var p = ref particles[count++];
        if (Space == SimulationSpace.Local)
        {
            p.Position = Transform.InverseTransformPoint(worldPosition) + offset;
            p.Velocity = direction * speed;
        }
        else
        {
            p.Position = worldPosition + Vector3.Transform(offset, rotation);
            p.Velocity = Vector3.Transform(direction, rotation) * speed + inherited;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, random.Range(MinLifetime, MaxLifetime));
        p.Size = random.Range(MinSize, MaxSize);
        p.Rotation = random.Range(0f, 360f);
        p.RotationSpeed = random.Range(-MaxRotationSpeed, MaxRotationSpeed);
        p.Tint = random.Value;
    }

    private Vector3 RingOffset()
    {
        float inner = MathF.Min(ShapeInnerRadius, ShapeRadius);
        float radius = MathF.Sqrt(inner * inner + random.Value * (ShapeRadius * ShapeRadius - inner * inner));
        float phi = random.Value * MathF.Tau;
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : MathX.Up;
        var turn = QuaternionMath.FromToRotation(Vector3.UnitZ, axis);
        return Vector3.Transform(new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f) * radius, turn);
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathX.Deg2Rad);
        float z = 1f - random.Value * (1f - cosMax);
        float phi = random.Value * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // Turn the cone from +Z onto the axis.
        var turn = QuaternionMath.FromToRotation(Vector3.UnitZ, axis);
        return Vector3.Transform(local, turn);
    }

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float RotationSpeed;

        /// <summary>0..1, a per-particle random for slight colour variation.</summary>
        public float Tint;
    }
}
