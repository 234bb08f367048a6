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
        JVector a = vertices[triangle.IndexA], b = vertices[triangle.IndexB], c = vertices[triangle.IndexC];
        JVector ab = b - a, ac = c - a;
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
