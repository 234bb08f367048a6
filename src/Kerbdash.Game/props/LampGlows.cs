using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Props;

/// <summary>
/// The halo round every road lamp and neon panel of a track raced after dark: a soft glow facing
/// each camera, drawn from one still particle per light, so a track's lamps cost one batch a view
/// and read from across the circuit. Halos sit only where a lamp or a panel is.
/// </summary>
public sealed class LampGlows : Component
{
    private readonly List<(Vector3 At, Color Colour, float Size)> wanted = [];
    private readonly Dictionary<Color, ParticleSystem> systems = [];

    /// <summary>How many halos were lit (tests read it).</summary>
    public int Count { get; private set; }

    /// <summary>Puts a halo of <paramref name="size"/> units at a world point; lit on the first frame.</summary>
    public void Add(Vector3 at, Color colour, float size) => wanted.Add((at, colour, size));

    protected override void Start()
    {
        if (Host.GetSystem<RenderSystem>() is null)
            return;
        foreach (var (at, colour, size) in wanted)
        {
            if (!systems.TryGetValue(colour, out var glow))
                systems[colour] = glow = Halo(colour);
            // A still particle that outlives any race: born once, it never moves, fades or dies.
            glow.MinSize = glow.MaxSize = size;
            glow.EmitAt(at, Vector3.Zero);
            Count++;
        }
        wanted.Clear();
    }

    private ParticleSystem Halo(Color colour)
    {
        var obj = Host.CreateObject("Halo_" + systems.Count, Transform);
        return obj.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            EmissionRate = 0f,
            MinSpeed = 0f,
            MaxSpeed = 0f,
            MinLifetime = 1e7f,
            MaxLifetime = 1e7f,
            StartColor = colour.Scaled(0.55f) with { A = 1f },
            ColorOverLife = Gradient.Constant(Color.White),
            Blend = BlendMode.Additive,
            NearFade = 5f,
            MaxParticles = 512,
        });
    }
}
