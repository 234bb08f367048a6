using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Props;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// On the car: its lamps as the other drivers see them. On a track that switches the head lights
/// on, a cone of light lies on the road ahead — a textured patch added over the road, not a lamp
/// lighting the scene, so every car on the grid can have one for the price of two triangles. The
/// tail lights flare when the car brakes, by day as well. It only reads the car.
/// </summary>
public sealed class CarLamps : Component
{
    /// <summary>Slowing harder than this, units per second each second, shows the brake lights without the pedal (the computer's drivers lift).</summary>
    public const float BrakingDeceleration = 2.2f;

    /// <summary>A sun at least this strong is a dusk or dawn one, not the moon of a night track.</summary>
    public const float DuskSun = 0.7f;

    private static readonly Lazy<Mesh> BeamMesh = new(MakeBeam);
    private static readonly Lazy<Texture> BeamPicture = new(BeamTexture);
    // Under a low sun the road is already bright: the same beam would wash it out to white.
    private static readonly Lazy<Material> NightBeam = new(() => BeamLook("Car head-light beam", 0.85f));
    private static readonly Lazy<Material> DuskBeam = new(() => BeamLook("Car head-light beam at dusk", 0.3f));
    private static readonly Material BrakingMaterial = Material.Emitting("Car brake lights", Color.Hex("#ff3b30"), 2.4f);
    private static readonly Lazy<Mesh> FlareMesh = new(() => Quad("Car brake flare", 1f, 1f));
    private static readonly Lazy<Material> FlareMaterial = new(() => new Material("Car brake flare")
    {
        Color = Color.Hex("#ff3a22").Scaled(0.9f) with { A = 1f },
        Texture = Texture.RadialGradient("brake flare", 64, Color.White, Color.White.WithAlpha(0f), 0.1f),
        Unlit = true,
        Blend = BlendMode.Additive,
        DoubleSided = true,
        UseVertexColors = false,
    });

    /// <summary>Length of the car, units (from its template), where the beam starts and the flares sit.</summary>
    public float CarLength { get; set; } = 1f;

    private CarController? car;
    private MeshRenderer? tail;
    private Material? tailMaterial;
    private float lastForward;
    private float slowing;

    /// <summary>The beam on the road ahead, when the track lights the head lamps.</summary>
    public MeshRenderer? Beam { get; private set; }

    /// <summary>The glow over the tail lights, shown while braking.</summary>
    public GameObject? Flares { get; private set; }

    /// <summary>Whether the brake lights show now.</summary>
    public bool Braking { get; private set; }

    protected override void Start()
    {
        car = GetComponent<CarController>();
        if (Host.GetSystem<RenderSystem>() is null || car is null)
        {
            Enabled = false;
            return;
        }
        if (FindWithTag(HeadLight.LightOnOffTag) is not null)
        {
            var beam = Host.CreateObject("HeadBeam", Transform);
            beam.Layer = CarLayers.Car;
            beam.Transform.LocalPosition = new Vector3(0f, 0.06f, CarLength * 0.45f);
            bool dark = Host.GetSystem<RenderSystem>()?.Sun is not { } sun || sun.Intensity < DuskSun;
            Beam = MeshRenderer.AddTo(beam, BeamMesh.Value, dark ? NightBeam.Value : DuskBeam.Value);
        }
        tail = Find(Transform, CarParts.TailLights)?.GameObject.GetComponent<MeshRenderer>();
        tailMaterial = tail?.Material;
        if (tail?.Mesh is { } lamps)
            Flares = MakeFlares(lamps);
    }

    protected override void LateUpdate()
    {
        if (car is not { rb: { } body } driven)
            return;
        float dt = Time.DeltaTime;
        if (dt <= 0f || driven.b_Pause)
            return;
        float forward = Vector3.Dot(body.Velocity, Transform.Forward);
        // Smoothed, so a bump does not blink them.
        float rate = (lastForward - forward) / dt;
        slowing = MathX.Lerp(slowing, rate, 1f - MathF.Exp(-8f * dt));
        lastForward = forward;
        bool braking = forward > 0.25f && (driven.Input_Acceleration < -0.05f || slowing > BrakingDeceleration);
        if (braking == Braking)
            return;
        Braking = braking;
        if (tail is not null && tailMaterial is not null)
            tail.Material = braking ? BrakingMaterial : tailMaterial;
        Flares?.SetActive(braking);
    }

    private GameObject? MakeFlares(Mesh lamps)
    {
        // One flare over each lamp of the pair, just behind it, facing back at the cars behind.
        var bounds = lamps.Bounds;
        if (bounds.Size.X <= 0f)
            return null;
        var holder = Host.CreateObject("BrakeFlares", tail!.Transform);
        float size = MathF.Max(0.12f, bounds.Size.Y * 3.2f);
        for (int side = -1; side <= 1; side += 2)
        {
            var flare = Host.CreateObject(side < 0 ? "Flare_L" : "Flare_R", holder.Transform);
            flare.Layer = CarLayers.Car;
            float x = bounds.Center.X + side * (bounds.Size.X * 0.5f - bounds.Size.Y * 0.6f);
            flare.Transform.LocalPosition = new Vector3(x, bounds.Center.Y, bounds.Min.Z - 0.01f);
            flare.Transform.LocalScale = new Vector3(size, size, 1f);
            MeshRenderer.AddTo(flare, FlareMesh.Value, FlareMaterial.Value);
        }
        holder.SetActive(false);
        return holder;
    }

    private static Material BeamLook(string name, float strength) => new(name)
    {
        Color = Color.Hex("#fff0c8").Scaled(strength) with { A = 1f },
        Texture = BeamPicture.Value,
        Unlit = true,
        Blend = BlendMode.Additive,
        DoubleSided = true,
        UseVertexColors = false,
    };

    private static Mesh MakeBeam()
    {
        // A fan on the ground: narrow at the lamps, wide and faint three car lengths on.
        var mb = new MeshBuilder();
        const float near = 0.32f, far = 1.35f, length = 2.3f;
        int a = mb.AddVertex(new Vector3(-near * 0.5f, 0f, 0f), MathX.Up, new Vector2(0f, 0f));
        int b = mb.AddVertex(new Vector3(-far * 0.5f, 0f, length), MathX.Up, new Vector2(0f, 1f));
        int c = mb.AddVertex(new Vector3(far * 0.5f, 0f, length), MathX.Up, new Vector2(1f, 1f));
        int d = mb.AddVertex(new Vector3(near * 0.5f, 0f, 0f), MathX.Up, new Vector2(1f, 0f));
        mb.AddTriangleIndices(a, b, c);
        mb.AddTriangleIndices(a, c, d);
        return mb.Build("Car head-light beam");
    }

    private static Texture BeamTexture() => Texture.Generate("head-light beam", 32, 64, static (x, y) =>
    {
        float u = (x + 0.5f) / 32f, v = (y + 0.5f) / 64f;
        // Brightest a little way ahead of the lamps, falling off with distance and softly at the sides.
        float along = MathF.Min(1f, v / 0.1f) * MathF.Pow(1f - v, 1.3f);
        float across = 1f - MathF.Pow(MathF.Abs(u * 2f - 1f), 2.2f);
        float a = Math.Clamp(along * across * 1.25f, 0f, 1f);
        return Color.White.WithAlpha(a);
    });

    private static Mesh Quad(string name, float width, float height)
    {
        var mb = new MeshBuilder();
        float w = width * 0.5f, h = height * 0.5f;
        mb.AddQuad(new Vector3(-w, -h, 0f), new Vector3(-w, h, 0f), new Vector3(w, h, 0f), new Vector3(w, -h, 0f));
        return mb.Build(name);
    }

    private static Transform? Find(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.GameObject.Name == name)
                return child;
            if (Find(child, name) is { } found)
                return found;
        }
        return null;
    }
}
