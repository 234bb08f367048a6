using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Sounds;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// On the car: what its contacts look and sound like. Rubbing a wall or another car throws sparks
/// and grinds; a hard landing thumps; wheels on loose ground throw up that ground's dust. It only
/// listens to the physics (the contacts it is told of, the wheels' ground) and never pushes back,
/// and a race nobody watches (no drawing) switches it off.
/// </summary>
public sealed class ContactEffects : Component
{
    /// <summary>Sliding speed along a wall below which a touch makes no sparks, units per second.</summary>
    public const float MinRubSpeed = 0.35f;

    /// <summary>Sparks a second at a full-speed scrape, before the quality level's share.</summary>
    public const float SparksPerSecond = 160f;

    /// <summary>Dust particles per unit driven on loose ground, per wheel.</summary>
    public const float DustPerUnit = 9f;

    /// <summary>Seconds in the air that make a touchdown a landing.</summary>
    public const float LandingAir = 0.25f;

    private CarController? car;
    private ContactParticles? pool;
    private RenderSystem? render;
    private AudioSource? scrape;
    private readonly List<Transform> wheels = [];

    // What the physics steps of this frame said: where the car last rubbed, along what, and how fast.
    private bool rubbed;
    private Vector3 rubPoint;
    private Vector3 rubNormal;
    private float rubSpeed;

    private float sparkDebt;
    private float dustDebt;
    private float sinceRub = 1f;
    private float airTime;

    /// <summary>Sparks thrown so far (tests read it).</summary>
    public int SparksThrown { get; private set; }

    /// <summary>Dust particles thrown so far.</summary>
    public int DustThrown { get; private set; }

    /// <summary>Hard landings heard so far.</summary>
    public int Landings { get; private set; }

    /// <summary>The grind of a scrape, playing while the car rubs.</summary>
    public AudioSource? ScrapeSound => scrape;

    protected override void Start()
    {
        render = Host.GetSystem<RenderSystem>();
        car = GetComponent<CarController>();
        if (render is null || car is null)
        {
            Enabled = false;
            return;
        }
        pool = ContactParticles.Of(Host);
        foreach (GameObject wheel in car.Wheel_X_Rotate)
            wheels.Add(wheel.Transform.Parent ?? wheel.Transform);
        var holder = Host.CreateObject(CarParts.a_Scrape, Transform);
        scrape = holder.AddComponent(new AudioSource
        {
            Clip = ProceduralSounds.Scrape, Loop = true, Volume = 0f, SpatialBlend = 1f, MaxDistance = 30f,
        });
    }

    protected override void OnCollisionEnter(Collision collision) => Listen(collision);

    protected override void OnCollisionStay(Collision collision) => Listen(collision);

    protected override void LateUpdate()
    {
        if (car is not { rb: { } body } driven || pool is null)
            return;
        float dt = Time.DeltaTime;
        if (dt <= 0f || driven.b_Pause)
        {
            if (scrape is { IsPlaying: true, IsPaused: false } paused && driven.b_Pause)
                paused.Pause();
            return;
        }
        if (scrape is { IsPaused: true } held)
            held.UnPause();
        float strength = render?.Quality.Current.EffectStrength ?? 1f;
        Scrape(dt, strength, body.Velocity);
        Land(dt, driven);
        Dust(dt, strength, driven, body.Velocity);
    }

    protected override void OnDisable() => scrape?.Stop();

    /// <summary>Whether a contact with this normal is a rub along a side (a wall, a car) rather than the ground or a roof.</summary>
    public static bool IsSideContact(Vector3 normal) => MathF.Abs(normal.Y) < 0.6f;

    private void Listen(in Collision collision)
    {
        if (collision.ContactCount == 0 || collision.Collider.IsTrigger)
            return;
        var contact = collision.GetContact(0);
        Rub(contact.Point, contact.Normal, collision.RelativeVelocity);
    }

    /// <summary>
    /// Takes one contact of this physics step: a side contact sliding fast enough is a rub, the
    /// fastest of the frame speaks for it. Returns whether it counted.
    /// </summary>
    public bool Rub(Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!IsSideContact(normal))
            return false;
        // Only the sliding part counts: a car pressed square against a wall does not spark.
        var along = relativeVelocity - normal * Vector3.Dot(relativeVelocity, normal);
        float speed = along.Length();
        if (speed < MinRubSpeed)
            return false;
        if (speed >= rubSpeed)
        {
            rubPoint = point;
            rubNormal = normal;
            rubSpeed = speed;
        }
        rubbed = true;
        return true;
    }

    private void Scrape(float dt, float strength, Vector3 carVelocity)
    {
        if (rubbed)
        {
            sinceRub = 0f;
            float share = Math.Clamp(rubSpeed / MathF.Max(0.5f, car!.MaxSpeed), 0f, 1f);
            float density = render?.Quality.Current.ParticleDensity ?? 1f;
            sparkDebt += SparksPerSecond * strength * density * (0.3f + 0.7f * share) * dt;
            int burst = (int)sparkDebt;
            sparkDebt -= burst;
            if (burst > 0)
            {
                // Thrown off the contact, up and back along the car's travel.
                var throwOff = rubNormal * 1.2f + MathX.Up * 0.6f + carVelocity * 0.35f;
                pool!.Sparks.EmitAt(rubPoint, throwOff, burst);
                SparksThrown += burst;
            }
            if (scrape is { } sound)
            {
                if (!sound.IsPlaying)
                    sound.Play();
                sound.Volume = 0.25f + 0.4f * share;
                sound.Pitch = 0.85f + 0.35f * share;
            }
        }
        else
        {
            sinceRub += dt;
            // A short let-go between two contacts keeps the grind going rather than chopping it.
            if (sinceRub > 0.12f && scrape is { IsPlaying: true } sound)
            {
                sound.Volume = MathX.MoveTowards(sound.Volume, 0f, dt * 4f);
                if (sound.Volume <= 0f)
                    sound.Stop();
            }
        }
        rubbed = false;
        rubSpeed = 0f;
    }

    private void Land(float dt, CarController driven)
    {
        if (driven.NumberOfWheelThatTouchGround == 0)
        {
            airTime += dt;
            return;
        }
        if (airTime >= LandingAir)
        {
            float hard = Math.Clamp(airTime / 0.9f, 0.3f, 1f);
            scrape?.PlayOneShot(ProceduralSounds.Thump, 0.35f + 0.65f * hard);
            Landings++;
            if (SurfaceDust(driven) is { } puff)
            {
                foreach (var wheel in wheels)
                {
                    puff.EmitAt(wheel.Position, Vector3.Zero, 3);
                    DustThrown += 3;
                }
            }
        }
        airTime = 0f;
    }

    private void Dust(float dt, float strength, CarController driven, Vector3 velocity)
    {
        if (driven.NumberOfWheelThatTouchGround == 0 || SurfaceDust(driven) is not { } dust)
            return;
        float speed = velocity.Length();
        if (speed < 0.3f)
            return;
        float density = render?.Quality.Current.ParticleDensity ?? 1f;
        dustDebt += speed * dt * DustPerUnit * strength * density;
        int each = (int)dustDebt;
        if (each == 0)
            return;
        dustDebt -= each;
        // The rear wheels throw it (the last two), back against the travel.
        var kick = -velocity * 0.25f;
        for (int i = Math.Max(0, wheels.Count - 2); i < wheels.Count; i++)
        {
            dust.EmitAt(wheels[i].Position, kick, each);
            DustThrown += each;
        }
    }

    private ParticleSystem? SurfaceDust(CarController driven) =>
        driven.gripSurface is { } table && (uint)driven.LastSuface < (uint)table.listOfSurface.Count
            ? pool!.DustFor(table.listOfSurface[driven.LastSuface]._Tag) : null;
}
