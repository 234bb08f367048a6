using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

/// <summary>A physics shape that knows the collider it stands for.</summary>
internal interface IColliderProxy
{
    Collider Owner { get; }

    /// <summary>
    /// The collider behind a shape, null for a shape of the library's own. Asked of every pair every
    /// step, so it checks the two (sealed) proxy types directly instead of asking for the interface.
    /// </summary>
    static Collider? OwnerOf(object? shape) => shape is TriangleProxy t ? t.Owner : shape is ConvexProxy c ? c.Owner : null;
}

/// <summary>A box, sphere or capsule placed at its collider's offset from the body's centre of mass.</summary>
internal sealed class ConvexProxy : TransformedShape, IColliderProxy
{
    public ConvexProxy(Collider owner, RigidBodyShape shape, JVector translation, JMatrix orientation)
        : base(shape, translation, orientation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    /// <summary>
    /// Distance from the surface within which the library's iterative ray cast decides, so its
    /// answers stand; it converges to a ten-thousandth.
    /// </summary>
    private const float Undecided = 1e-3f;

    /// <summary>
    /// The library casts a ray at a placed shape by an iterative search over its support function.
    /// The AI's obstacle rays start inside their own car's shapes and pass by others' many times a
    /// step; a ray that clearly misses, or starts well inside, is settled here by the shape's exact
    /// geometry, with the answer the search would give. Rays near the surface still go to the search.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // The placement is a rotation, so its transpose undoes it.
        var o = JVector.TransposedTransform(origin - Translation, Transformation);
        var d = JVector.TransposedTransform(direction, Transformation);
        normal = JVector.Zero;
        lambda = 0f;
        switch (Settle(OriginalShape, o, d))
        {
            case Clearly.Misses: return false;
            case Clearly.StartsInside: return true;
            default: return base.LocalRayCast(origin, direction, out normal, out lambda);
        }
    }

    private enum Clearly : byte { Unsure, Misses, StartsInside }

    private static Clearly Settle(RigidBodyShape shape, in JVector o, in JVector d)
    {
        switch (shape)
        {
            case BoxShape box:
            {
                var h = box.Size * 0.5f;
                if (MathF.Abs(o.X) < h.X - Undecided && MathF.Abs(o.Y) < h.Y - Undecided && MathF.Abs(o.Z) < h.Z - Undecided) return Clearly.StartsInside;
                return RayMeetsBox(o, d, h + new JVector(Undecided)) ? Clearly.Unsure : Clearly.Misses;
            }
            case SphereShape sphere:
            {
                float r = sphere.Radius;
                if (o.LengthSquared() < (r - Undecided) * (r - Undecided) && r > Undecided) return Clearly.StartsInside;
                return RayMeetsBall(o, d, JVector.Zero, r + Undecided) ? Clearly.Unsure : Clearly.Misses;
            }
            case CapsuleShape capsule:
            {
                float r = capsule.Radius, half = 0.5f * capsule.Length;
                var core = new JVector(0f, Math.Clamp(o.Y, -half, half), 0f);
                if (r > Undecided && (o - core).LengthSquared() < (r - Undecided) * (r - Undecided)) return Clearly.StartsInside;
                return RayMeetsCapsule(o, d, r + Undecided, half) ? Clearly.Unsure : Clearly.Misses;
            }
            default:
                return Clearly.Unsure;
        }
    }

    /// <summary>Whether the ray from o along d (t ≥ 0) meets the box of half sizes h about the origin.</summary>
    private static bool RayMeetsBox(in JVector o, in JVector d, in JVector h)
    {
        float enter = 0f, exit = float.PositiveInfinity;
        return Slab(o.X, d.X, h.X, ref enter, ref exit) && Slab(o.Y, d.Y, h.Y, ref enter, ref exit) && Slab(o.Z, d.Z, h.Z, ref enter, ref exit);
    }

    private static bool Slab(float o, float d, float h, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-12f) return MathF.Abs(o) <= h;
        float t0 = (-h - o) / d, t1 = (h - o) / d;
        if (t0 > t1) (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }

    /// <summary>Whether the ray from o along d (t ≥ 0) meets the ball of radius r about c.</summary>
    private static bool RayMeetsBall(in JVector o, in JVector d, in JVector c, float r)
    {
        var m = o - c;
        float c2 = JVector.Dot(m, m) - r * r;
        if (c2 <= 0f) return true;
        float b = JVector.Dot(m, d);
        if (b >= 0f) return false;
        return b * b - JVector.Dot(d, d) * c2 >= 0f;
    }

    /// <summary>Whether the ray from o along d (t ≥ 0) meets the capsule of radius r about the Y segment ±half.</summary>
    private static bool RayMeetsCapsule(in JVector o, in JVector d, float r, float half)
    {
        if (RayMeetsBall(o, d, new JVector(0f, half, 0f), r) || RayMeetsBall(o, d, new JVector(0f, -half, 0f), r)) return true;
        // The side: the infinite cylinder, where it lies between the ends.
        float a = d.X * d.X + d.Z * d.Z;
        float c = o.X * o.X + o.Z * o.Z - r * r;
        if (a < 1e-12f) return false;   // along the axis: only the ends can be met
        float b = o.X * d.X + o.Z * d.Z;
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        float root = MathF.Sqrt(disc);
        float t0 = (-b - root) / a, t1 = (-b + root) / a;
        if (t1 < 0f) return false;
        float y0 = o.Y + MathF.Max(t0, 0f) * d.Y, y1 = o.Y + t1 * d.Y;
        // The ray's stretch inside the cylinder crosses the band between the ends.
        return MathF.Min(y0, y1) <= half && MathF.Max(y0, y1) >= -half;
    }
}

/// <summary>
/// One triangle of a static mesh. Its ray test counts a ray through an edge or a vertex as a
/// hit: the stock test misses rays that run exactly along the seam of two triangles, and road
/// grids put seams at whole coordinates, right where cars are placed.
/// </summary>
internal sealed class TriangleProxy(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderProxy
{
    private const float EdgeTolerance = 1e-6f;

    public Collider Owner { get; } = owner;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var triangle = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        JVector a = vertices[triangle.IndexA];
        return RayTriangle(a, vertices[triangle.IndexB] - a, vertices[triangle.IndexC] - a, origin, direction, out normal, out lambda);
    }

    /// <summary>Slack in favour of the exact test: rounding in the plane test never hides a touch.</summary>
    private const float PlaneSlack = 1e-4f;

    /// <summary>Slack for a sweep, above the library's own touching distance (a ten-thousandth).</summary>
    private const float SweepSlack = 1e-3f;

    /// <summary>
    /// Whether <paramref name="other"/> lies wholly in front of or wholly behind this triangle's plane:
    /// where it is now, or, for a swept body while <paramref name="sweepSeconds"/> is above 0, all
    /// through a sweep that long (its velocity towards the plane plus the turn of its farthest point,
    /// bounds the library's sweep keeps within). A swept body is never ruled out when the phase is not
    /// known (NaN), nor is one swept past a triangle that moves.
    /// </summary>
    public bool PlaneSeparates(RigidBodyShape other, float sweepSeconds)
    {
        if (RigidBody is not { } own || other.RigidBody is not { } body) return false;
        ref var mine = ref own.Data;
        ref var theirs = ref body.Data;
        float seconds = 0f;
        if (body.EnableCcd)
        {
            if (float.IsNaN(sweepSeconds)) return false;
            if (sweepSeconds > 0f && (mine.Velocity != JVector.Zero || mine.AngularVelocity != JVector.Zero)) return false;
            seconds = sweepSeconds;
        }
        ref readonly var triangle = ref Mesh.Indices[Index];
        var normal = JVector.Transform(triangle.Normal, mine.Orientation);
        var corner = JVector.Transform(Mesh.Vertices[triangle.IndexA], mine.Orientation) + mine.Position;
        float towards = PlaneSlack, away = PlaneSlack;
        if (seconds > 0f)
        {
            var box = other.WorldBoundingBox;
            float reach = JVector.Max(JVector.Abs(box.Min - theirs.Position), JVector.Abs(box.Max - theirs.Position)).Length();
            float turn = reach * theirs.AngularVelocity.Length() * seconds;
            float along = JVector.Dot(theirs.Velocity, normal) * seconds;
            towards = SweepSlack + turn + MathF.Max(0f, -along);
            away = SweepSlack + turn + MathF.Max(0f, along);
        }
        // Its bounds first: a box wholly to one side holds the shape wholly there (most triangles a
        // car's bounds reach lie well below or beside it), and costs no support-function lookups.
        var bounds = other.WorldBoundingBox;
        var half = (bounds.Max - bounds.Min) * 0.5f;
        float spread = MathF.Abs(normal.X) * half.X + MathF.Abs(normal.Y) * half.Y + MathF.Abs(normal.Z) * half.Z;
        float middle = JVector.Dot((bounds.Min + bounds.Max) * 0.5f - corner, normal);
        if (middle - spread > towards || middle + spread < -away) return true;
        // The shape's nearest and farthest points along the normal, by its support function.
        other.SupportMap(JVector.ConjugatedTransform(-normal, theirs.Orientation), out var near);
        if (JVector.Dot(JVector.Transform(near, theirs.Orientation) + theirs.Position - corner, normal) > towards) return true;
        other.SupportMap(JVector.ConjugatedTransform(normal, theirs.Orientation), out var far);
        return JVector.Dot(JVector.Transform(far, theirs.Orientation) + theirs.Position - corner, normal) < -away;
    }

    /// <summary>The ray test on a triangle given by corner A and its edges AB and AC (front face only, seams count as hits).</summary>
    internal static bool RayTriangle(in JVector a, in JVector ab, in JVector ac, in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        RayTriangle(a, ab, ac, JVector.Cross(ab, ac), origin, direction, out normal, out lambda);

    /// <summary>The same with the face's (unnormalised) normal AB × AC worked out beforehand.</summary>
    internal static bool RayTriangle(in JVector a, in JVector ab, in JVector ac, in JVector face, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;

        // Only the front face is solid, as in collisions.
        float facing = JVector.Dot(direction, face);
        if (facing >= 0f) return false;

        JVector p = JVector.Cross(direction, ac);
        float det = JVector.Dot(ab, p);
        float inv = 1f / det;
        JVector t = origin - a;
        float u = JVector.Dot(t, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        JVector q = JVector.Cross(t, ab);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float distance = JVector.Dot(ac, q) * inv;
        if (distance < 0f) return false;

        lambda = distance;
        normal = JVector.Normalize(face);
        return true;
    }
}
