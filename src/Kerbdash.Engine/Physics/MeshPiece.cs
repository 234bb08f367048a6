using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// A large static mesh (a stretch of road, a wall, a terrain tile) kept out of the library's
/// broadphase. A track holds tens of thousands of triangles: putting each there took longer than the
/// rest of the physics' load, and every step then walked the pairs of fast cars with triangles they
/// never touch. The triangles still sit on their static body (contacts and their callbacks are the
/// library's as before); the world finds the ones near each body through the piece's own tree before
/// each step and makes their contacts (see PhysicsWorld's mesh pieces), and its queries look here
/// besides the broadphase.
/// </summary>
internal sealed class MeshPiece(Collider owner, StaticRayTree tree)
{
    public Collider Owner { get; } = owner;

    public StaticRayTree Tree { get; } = tree;

    public JBoundingBox Bounds { get; } = tree.Bounds;

    /// <summary>The nearest triangle a ray meets nearer than <paramref name="reach"/> (then shortened to it).</summary>
    public bool RayCast(in JVector origin, in JVector direction, ref float reach, out JVector normal)
    {
        RigidBodyShape? hit = null;
        normal = JVector.Zero;
        return Tree.RayCast(origin, direction, ref reach, ref hit, ref normal);
    }

    /// <summary>
    /// The first triangle a shape moved along <paramref name="direction"/> meets before <paramref name="reach"/>,
    /// as the library's sweep of that triangle reports it. Triangles the shape already touches at the
    /// start are passed over, as the world's queries pass over colliders a sweep starts in, so the
    /// next one along still counts.
    /// </summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector direction, float reach,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = 0f;
        var start = BoundsOf(support, orientation, position);
        // Beyond the far side of the piece's bounds (grown by the shape) nothing more can be met.
        var grown = new JBoundingBox(Bounds.Min - (start.Max - start.Min), Bounds.Max + (start.Max - start.Min));
        if (!ExitDistance(grown, position, direction, out float exit)) return false;
        exit = MathF.Min(exit, reach);
        var end = new JBoundingBox(start.Min + direction * exit, start.Max + direction * exit);
        var visitor = new SweepVisitor<T>(support, orientation, position, direction) { Lambda = reach };
        Tree.Overlapping(JBoundingBox.CreateMerged(start, end), ref visitor);
        if (visitor.Hit is null) return false;
        pointA = visitor.PointA;
        pointB = visitor.PointB;
        normal = visitor.Normal;
        lambda = visitor.Lambda;
        return true;
    }

    /// <summary>The bounds of a support-mapped shape at a pose, from its extreme points along the axes.</summary>
    internal static JBoundingBox BoundsOf<T>(in T support, in JQuaternion orientation, in JVector position) where T : ISupportMappable
    {
        var min = JVector.Zero;
        var max = JVector.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            var d = axis == 0 ? JVector.UnitX : axis == 1 ? JVector.UnitY : JVector.UnitZ;
            support.SupportMap(JVector.ConjugatedTransform(d, orientation), out var high);
            support.SupportMap(JVector.ConjugatedTransform(-d, orientation), out var low);
            float hi = JVector.Dot(JVector.Transform(high, orientation), d), lo = JVector.Dot(JVector.Transform(low, orientation), d);
            if (axis == 0) { min.X = lo; max.X = hi; }
            else if (axis == 1) { min.Y = lo; max.Y = hi; }
            else { min.Z = lo; max.Z = hi; }
        }
        return new JBoundingBox(min + position, max + position);
    }

    /// <summary>How far along the ray it leaves the box, if it meets it at all.</summary>
    private static bool ExitDistance(in JBoundingBox box, in JVector origin, in JVector direction, out float exit)
    {
        float enter = 0f;
        exit = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            float lo = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            float hi = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }

    private struct SweepVisitor<T>(T support, JQuaternion orientation, JVector position, JVector direction) : IShapeVisitor
        where T : ISupportMappable
    {
        public RigidBodyShape? Hit;
        public JVector PointA, PointB, Normal;
        public float Lambda = float.MaxValue;

        public void Visit(RigidBodyShape shape, in JBoundingBox bounds)
        {
            if (!shape.Sweep(support, orientation, position, direction, out var a, out var b, out var n, out float l) || !(l > 0f) || !(l < Lambda)) return;
            Hit = shape;
            PointA = a;
            PointB = b;
            Normal = n;
            Lambda = l;
        }
    }
}
