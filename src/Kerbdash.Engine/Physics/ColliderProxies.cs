using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

/// <summary>A physics shape that knows the collider it stands for.</summary>
internal interface IColliderProxy
{
    Collider Owner { get; }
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

    /// <summary>
    /// Whether <paramref name="other"/> lies wholly in front of or wholly behind this triangle's plane
    /// where it is now. A swept body is never ruled out: the same filter guards its sweep over the step.
    /// </summary>
    public bool PlaneSeparates(RigidBodyShape other)
    {
        if (RigidBody is not { } own || other.RigidBody is not { EnableCcd: false } body) return false;
        ref readonly var triangle = ref Mesh.Indices[Index];
        ref var mine = ref own.Data;
        var normal = JVector.Transform(triangle.Normal, mine.Orientation);
        var corner = JVector.Transform(Mesh.Vertices[triangle.IndexA], mine.Orientation) + mine.Position;
        ref var theirs = ref body.Data;
        // The shape's nearest and farthest points along the normal, by its support function.
        other.SupportMap(JVector.ConjugatedTransform(-normal, theirs.Orientation), out var near);
        if (JVector.Dot(JVector.Transform(near, theirs.Orientation) + theirs.Position - corner, normal) > PlaneSlack) return true;
        other.SupportMap(JVector.ConjugatedTransform(normal, theirs.Orientation), out var far);
        return JVector.Dot(JVector.Transform(far, theirs.Orientation) + theirs.Position - corner, normal) < -PlaneSlack;
    }

    /// <summary>The ray test on a triangle given by corner A and its edges AB and AC (front face only, seams count as hits).</summary>
    internal static bool RayTriangle(in JVector a, in JVector ab, in JVector ac, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JVector face = JVector.Cross(ab, ac);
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
