using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// On "SkidMarks": every tyre mark on the track, drawn as ribbons from a fixed pool made when the
/// scene starts. A skid takes the next ribbon round the ring (the oldest mark gives way), so marks
/// cost the same memory all race long and nothing is made while cars drive.
/// </summary>
public sealed class SkidMarks : Component
{
    /// <summary>Scene object of the pool.</summary>
    public const string ObjectName = "SkidMarks";

    /// <summary>Ribbons in the pool at full quality; a quarter as many at the lowest level.</summary>
    public const int DefaultCapacity = 64;

    /// <summary>Points each ribbon keeps: with <see cref="PointSpacing"/>, about 14 units (two car lengths a second for five seconds).</summary>
    public const int PointsPerMark = 96;

    /// <summary>Distance between two points of a mark, units.</summary>
    public const float PointSpacing = 0.15f;

    /// <summary>Seconds a mark takes to fade away.</summary>
    public const float Lifetime = 8f;

    /// <summary>
    /// Across a mark: soft shoulders and a few faint tread lines, so it reads as rubber laid by a
    /// tyre and not as a painted strip.
    /// </summary>
    private static readonly Lazy<Texture> TyreMarkTexture = new(() => Texture.Generate("tyre mark", 32, 4, static (x, _) =>
    {
        float u = (x + 0.5f) / 32f;
        float edge = MathF.Min(u, 1f - u) / 0.32f;
        float shoulder = edge >= 1f ? 1f : edge * edge * (3f - 2f * edge);
        float tread = 0.9f + 0.1f * MathF.Cos(u * MathF.Tau * 4f);
        return Color.White.WithAlpha(shoulder * tread);
    }));

    private static Texture TyreMark => TyreMarkTexture.Value;

    private Mark[] marks = [];
    private int next;

    /// <summary>How many ribbons the pool holds.</summary>
    public int Capacity { get; set; } = DefaultCapacity;

    /// <summary>Width of a mark, units (a tyre's width).</summary>
    public float Width { get; set; } = 0.1f;

    /// <summary>The pool's ribbons (tests and benches look at them).</summary>
    public IReadOnlyList<Ribbon> Ribbons => Array.ConvertAll(marks, m => m.Ribbon);

    /// <summary>The pool of the active scene, made on first use.</summary>
    public static SkidMarks Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Find(ObjectName)?.GetComponent<SkidMarks>() ?? host.CreateObject(ObjectName).AddComponent<SkidMarks>();
    }

    protected override void Awake() => Fill();

    /// <summary>Starts a mark at <paramref name="at"/>; the returned ticket is valid until the ring comes round to it again.</summary>
    public SkidTicket Start(Vector3 at)
    {
        if (marks.Length == 0)
            Fill();
        Mark mark = marks[next];
        next = (next + 1) % marks.Length;
        mark.Serial++;
        mark.Ribbon.Clear();
        mark.Ribbon.Transform.Position = at;
        mark.Ribbon.Emitting = true;
        mark.Ribbon.AddPoint(at + new Vector3(0f, mark.Ribbon.Lift, 0f));
        return new SkidTicket(mark, mark.Serial);
    }

    private void Fill()
    {
        if (marks.Length > 0)
            return;
        float density = Host.GetSystem<RenderSystem>()?.Quality.Current.ParticleDensity ?? 1f;
        int capacity = Math.Max(8, (int)(Capacity * Math.Clamp(density, 0.25f, 1f)));
        marks = new Mark[capacity];
        // Dark rubber that holds most of its life and then goes, rather than a grey that fades from the start.
        var tyre = new Color(0.035f, 0.032f, 0.03f);
        var fade = new Gradient(new GradientKey(0f, tyre.WithAlpha(0.55f)), new GradientKey(0.55f, tyre.WithAlpha(0.42f)), new GradientKey(1f, tyre.WithAlpha(0f)));
        var rubber = TyreMark;
        for (int i = 0; i < capacity; i++)
        {
            GameObject obj = Host.CreateObject($"SkidMark_{i:00}", Transform);
            var ribbon = obj.AddComponent(new Ribbon
            {
                Width = Width,
                Lifetime = Lifetime,
                MinVertexDistance = PointSpacing,
                MaxPoints = PointsPerMark,
                Alignment = RibbonAlignment.Flat,
                Lift = 0.012f,
                ColorOverLife = fade,
                Texture = rubber,
                Emitting = false,
            });
            marks[i] = new Mark(ribbon);
        }
    }

    internal sealed class Mark(Ribbon ribbon)
    {
        public Ribbon Ribbon { get; } = ribbon;

        public int Serial { get; set; }
    }
}

/// <summary>A hold on one mark of the pool; it lapses once the pool hands the mark to another skid.</summary>
public readonly struct SkidTicket
{
    private readonly SkidMarks.Mark? mark;
    private readonly int serial;

    internal SkidTicket(SkidMarks.Mark mark, int serial)
    {
        this.mark = mark;
        this.serial = serial;
    }

    /// <summary>The ribbon, while this skid still holds it.</summary>
    public Ribbon? Ribbon => mark is { } m && m.Serial == serial ? m.Ribbon : null;

    /// <summary>Moves the mark's end to <paramref name="at"/> (the ribbon lays points as it goes).</summary>
    public void MoveTo(Vector3 at)
    {
        if (Ribbon is { } ribbon)
            ribbon.Transform.Position = at;
    }

    /// <summary>Lets go of the mark: it stays where it was drawn and fades.</summary>
    public void Release()
    {
        if (Ribbon is { } ribbon)
            ribbon.Emitting = false;
    }
}
