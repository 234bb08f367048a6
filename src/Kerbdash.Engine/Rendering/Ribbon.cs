using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Rendering;

public enum RibbonAlignment
{
    /// <summary>Lies flat on the ground (skid marks, tyre tracks).</summary>
    Flat,

    /// <summary>Turns its face to each camera (light trails, smoke streaks).</summary>
    FaceCamera,
}

/// <summary>
/// A band left behind by its object as it moves: skid marks, light trails. A point is laid every
/// <see cref="MinVertexDistance"/> metres while <see cref="Emitting"/>; turning emission off and on
/// again starts a separate piece. Points fade over <see cref="Lifetime"/> (never, at 0) and the
/// oldest give way once <see cref="MaxPoints"/> are down.
/// </summary>
public sealed class Ribbon : Component
{
    private RibbonPoint[] points = new RibbonPoint[256];
    private int start;
    private int count;
    private bool breakNext = true;
    private float clock;
    public float Width { get; set; } = 0.3f;

    /// <summary>Seconds a point lasts; 0 or less keeps it until the ribbon is full.</summary>
    public float Lifetime { get; set; } = 2f;

    public float MinVertexDistance { get; set; } = 0.25f;

    public int MaxPoints
    {
        get => points.Length;
        set
        {
            int capacity = Math.Max(2, value);
            if (capacity == points.Length) return;
            var kept = new RibbonPoint[capacity];
            int keep = Math.Min(count, capacity);
            for (int i = 0; i < keep; i++) kept[i] = points[(start + count - keep + i) % points.Length];
            points = kept;
            start = 0;
            count = keep;
        }
    }

    /// <summary>Whether new points are laid. Set it from code (a car starts skidding) or leave it on for a trail.</summary>
    public bool Emitting
    {
        get;
        set
        {
            if (field && !value) breakNext = true;
            field = value;
        }
    } = true;

    public RibbonAlignment Alignment { get; set; } = RibbonAlignment.Flat;

    /// <summary>Raised this far above the object's place, so a flat ribbon does not flicker into the road.</summary>
    public float Lift { get; set; } = 0.02f;

    /// <summary>Colour by age (0 new, 1 at the end of its life; with no lifetime, 0 newest to 1 oldest).</summary>
    public Gradient ColorOverLife { get; set; } = Gradient.Between(Color.White, Color.White.WithAlpha(0f));

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public Texture? Texture { get; set; }

    public int PointCount => count;

    /// <summary>The view stamp of the last batch this went into, so the render system takes each once per view.</summary>
    internal long Drawn { get; set; }

    public void Clear()
    {
        count = 0;
        start = 0;
        breakNext = true;
    }

    /// <summary>Lays a point here now, whatever the distance from the last one (and even when not emitting).</summary>
    public void AddPoint(Vector3 position, bool startsPiece = false)
    {
        if (count == points.Length)
        {
            start = (start + 1) % points.Length;
            count--;
        }
        points[(start + count) % points.Length] = new RibbonPoint(position, clock, startsPiece || breakNext || count == 0);
        count++;
        breakNext = false;
    }

    internal ref readonly RibbonPoint PointAt(int index) => ref points[(start + index) % points.Length];

    internal float Clock => clock;

    protected override void OnEnable()
    {
        RenderSystem.Of(this)?.Register(this);
        breakNext = true;
    }

    protected override void OnDisable()
    {
        RenderSystem.Of(this)?.Unregister(this);
    }

    protected override void LateUpdate() => Advance(Time.DeltaTime, Transform.Position);

    /// <summary>Ages the points and lays a new one at <paramref name="position"/> when due; the engine calls it every frame.</summary>
    public void Advance(float deltaTime, Vector3 position)
    {
        clock += MathF.Max(0f, deltaTime);
        if (Lifetime > 0f)
        {
            while (count > 0 && clock - points[start].Time >= Lifetime)
            {
                start = (start + 1) % points.Length;
                count--;
            }
            if (count > 0) points[start].StartsPiece = true;
        }
        if (!Emitting) return;
        var at = position + new Vector3(0f, Lift, 0f);
        if (count == 0 || breakNext) { AddPoint(at); return; }
        ref var last = ref points[(start + count - 1) % points.Length];
        if (Vector3.DistanceSquared(last.Position, at) >= MinVertexDistance * MinVertexDistance) AddPoint(at);
    }

    internal struct RibbonPoint(Vector3 position, float time, bool startsPiece)
    {
        public Vector3 Position = position;
        public float Time = time;

        /// <summary>No band joins this point to the one before it.</summary>
        public bool StartsPiece = startsPiece;
    }
}
