using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// First look at each pair of shapes whose bounds meet: drops switched-off colliders and layers that
/// do not collide, and takes trigger pairs out of the solver, noting them for the exact test after
/// the step. Runs on the library's worker threads, so it only reads and appends under a lock.
/// </summary>
internal sealed class BroadFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (IColliderProxy.OwnerOf(proxyA) is not { } ca || IColliderProxy.OwnerOf(proxyB) is not { } cb) return true;
        if (!ca.SimActive || !cb.SimActive) return false;
        if (!world.LayersCollide(ca.LayerInWorld, cb.LayerInWorld)) return false;
        if (ca.TriggerInWorld || cb.TriggerInWorld)
        {
            // Triggers sense bodies; two static volumes never sense each other.
            if (ca.Body is not null || cb.Body is not null)
                world.RecordTriggerCandidate(ca, cb, (RigidBodyShape)proxyA, (RigidBodyShape)proxyB);
            return false;
        }
        // A body wholly on one side of a road or wall triangle's plane cannot touch it (nor, while
        // the library sweeps fast bodies, reach it within the step); the exact test or the sweep
        // would spend far longer finding that out, for every triangle the body hovers over.
        if (proxyA is TriangleProxy ta && proxyB is RigidBodyShape sb) return !ta.PlaneSeparates(sb, world.SweepSeconds);
        if (proxyB is TriangleProxy tb && proxyA is RigidBodyShape sa) return !tb.PlaneSeparates(sa, world.SweepSeconds);
        return true;
    }
}

/// <summary>
/// Sees every contact the library keeps (after its seam filter for meshes) and notes it, with the
/// relative velocity before the solver has acted, which is the speed of an impact.
/// </summary>
internal sealed class NarrowFilter(PhysicsWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (IColliderProxy.OwnerOf(shapeA) is { } a && IColliderProxy.OwnerOf(shapeB) is { } b)
        {
            var bodyA = shapeA.RigidBody;
            var bodyB = shapeB.RigidBody;
            var va = bodyA.Velocity + JVector.Cross(bodyA.AngularVelocity, pointA - bodyA.Position);
            var vb = bodyB.Velocity + JVector.Cross(bodyB.AngularVelocity, pointB - bodyB.Position);
            var point = (pointA + pointB) * 0.5f;
            // The library's normal points from A to B; contacts are kept from A's side, pointing out of B.
            world.RecordContact(a, b, shapeA.ShapeId, shapeB.ShapeId,
                point.ToNumerics(), -normal.ToNumerics(), -penetration, (va - vb).ToNumerics());
        }
        return true;
    }
}

/// <summary>Collects the proxies a bounding-box query finds, into the world's reusable buffer.</summary>
internal struct ProxySink(PhysicsWorld world) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    public readonly void Add(in IDynamicTreeProxy item) => world.AddCandidate(item);
}
