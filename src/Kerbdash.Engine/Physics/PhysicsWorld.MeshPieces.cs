using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

// Contacts between bodies and the triangles of large static meshes kept out of the library's
// broadphase (see MeshPiece). Before each step every body shape looks up the triangles it can reach
// within the step in the pieces' trees and hands the library what its own step would have found
// for them: the same exact test, seam filter and manifold for the triangles it touches, the same
// sweep for a fast body, trigger candidates for the exact test after the step. The step's
// positions and velocities are those it starts from, so this is as if done inside it.
public sealed partial class PhysicsWorld
{
    private readonly List<MeshPiece> pieces = [];
    private readonly List<Arbiter> sweptArbiters = new(64);

    /// <summary>Whether large static meshes are kept out of the library's broadphase (false: triangle by triangle in it).</summary>
    internal bool MeshesAsPieces => placeOnBody is not null;

    /// <summary>
    /// Gives a static mesh collider's triangles to its static body without the broadphase, as a
    /// piece. False when this library version cannot be told a shape's body that way, or the
    /// collider is small enough that the broadphase does not mind it.
    /// </summary>
    private bool TryBuildPiece(Collider collider, Jitter2.Dynamics.RigidBody body, RigidBodyShape[] shapes)
    {
        if (placeOnBody is null || collider is not MeshCollider || shapes.Length <= DirectRayShapes) return false;
        foreach (var shape in shapes)
        {
            placeOnBody(shape, body);
            shape.UpdateWorldBoundingBox(0f);
        }
        var piece = new MeshPiece(collider, RayTreeOf(collider));
        collider.Piece = piece;
        pieces.Add(piece);
        return true;
    }

    private void RemovePiece(Collider collider)
    {
        if (collider.Piece is not { } piece) return;
        pieces.Remove(piece);
        collider.Piece = null;
    }

    /// <summary>
    /// Every awake body's shapes against the pieces: the triangles each touches, then, for fast
    /// bodies, what the library's sweep does, in a few passes: each swept shape's earliest hit
    /// becomes a contact and the contacts found so far push the bodies' velocities apart, so that the
    /// next pass sees the motion they leave. The step keeps those pushes as the contacts' start, as it
    /// does with its own sweep's.
    /// </summary>
    private void MeetPieces()
    {
        if (pieces.Count == 0) return;
        var timeStep = new Jitter2.TimeStep(stepSeconds, world.SubstepCount);
        try
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                // A sleeping body is left alone, as the broadphase leaves its pairs with static shapes.
                if (bodies[i].Jitter is not { IsActive: true } j || !GatherNearTriangles(j)) continue;
                foreach (var shape in j.Shapes)
                    TouchNearTriangles(shape);
                if (!Sweeps(j)) continue;
                foreach (var shape in j.Shapes)
                    SweepIntoNearTriangles(shape);
            }
            for (int pass = 0; pass < world.CcdIterations && sweptArbiters.Count > 0; pass++)
            {
                if (pass > 0)
                {
                    for (int i = 0; i < bodies.Count; i++)
                    {
                        if (bodies[i].Jitter is not { } j || !Sweeps(j) || !GatherNearTriangles(j)) continue;
                        foreach (var shape in j.Shapes)
                            SweepIntoNearTriangles(shape);
                    }
                }
                PushApart(timeStep);
            }
        }
        finally
        {
            // The pushes are already in the velocities: the step must not apply them a second time.
            for (int k = 0; k < sweptArbiters.Count; k++)
                sweptArbiters[k].Handle.Data.SkipWarmStart();
            sweptArbiters.Clear();
            sweptFresh = 0;
        }
    }

    /// <summary>Whether the library would sweep this body now (it is fast, and awake or moving).</summary>
    private static bool Sweeps(Jitter2.Dynamics.RigidBody body)
    {
        if (!body.EnableCcd || body.MotionType != MotionType.Dynamic) return false;
        ref var data = ref body.Data;
        return data.IsActive || data.Velocity != JVector.Zero || data.AngularVelocity != JVector.Zero;
    }

    /// <summary>One pass of the swept contacts' pushes, the newly found ones starting from nothing.</summary>
    private void PushApart(in Jitter2.TimeStep timeStep)
    {
        for (int k = 0; k < sweptArbiters.Count; k++)
        {
            ref var contact = ref sweptArbiters[k].Handle.Data;
            if (k >= sweptFresh) contact.ResetImpulses();
            contact.SkipWarmStart();
            contact.PrepareForIteration(timeStep);
        }
        sweptFresh = sweptArbiters.Count;
        for (int k = 0; k < sweptArbiters.Count; k++)
            sweptArbiters[k].Handle.Data.Iterate(false);
    }

    private int sweptFresh;

    // The triangles of the pieces near one body, in piece order and then tree order, with their bounds.
    private RigidBodyShape[] nearTriangles = new RigidBodyShape[256];
    private JBoundingBox[] nearBounds = new JBoundingBox[256];
    private Collider[] nearMeshes = new Collider[256];
    private int nearCount;

    /// <summary>
    /// The triangles of the pieces the body can reach within the step (every shape of it together, so
    /// each piece's tree is walked once a body), into the scratch lists; whether there are any.
    /// </summary>
    private bool GatherNearTriangles(Jitter2.Dynamics.RigidBody body)
    {
        nearCount = 0;
        var shapes = body.Shapes;
        if (shapes.Count == 0) return false;
        var box = shapes[0].WorldBoundingBox;
        for (int s = 1; s < shapes.Count; s++) box = JBoundingBox.CreateMerged(box, shapes[s].WorldBoundingBox);
        box = Grow(box, body.Data);
        for (int p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            if (!piece.Owner.SimActive || !Overlap(piece.Bounds, box)) continue;
            var gather = new GatherVisitor(this, piece.Owner);
            piece.Tree.Overlapping(box, ref gather);
        }
        return nearCount > 0;
    }

    private void AddNear(RigidBodyShape triangle, in JBoundingBox bounds, Collider mesh)
    {
        if (nearCount == nearTriangles.Length)
        {
            Array.Resize(ref nearTriangles, nearCount * 2);
            Array.Resize(ref nearBounds, nearCount * 2);
            Array.Resize(ref nearMeshes, nearCount * 2);
        }
        nearTriangles[nearCount] = triangle;
        nearBounds[nearCount] = bounds;
        nearMeshes[nearCount++] = mesh;
    }

    /// <summary>One shape's contacts with the near triangles it overlaps, or for a trigger (or in a trigger mesh) the triangles it may be in.</summary>
    private void TouchNearTriangles(RigidBodyShape shape)
    {
        if (IColliderProxy.OwnerOf(shape) is not { SimActive: true } owner) return;
        var body = shape.RigidBody;
        ref var data = ref body.Data;
        bool swept = body.EnableCcd;
        bool solid = !owner.TriggerInWorld && data.MotionType == MotionType.Dynamic;
        // Bounds where the shape is now, and for a sweep or a trigger where it may be by the end of the step.
        var now = shape.WorldBoundingBox;
        var grown = Grow(now, data);
        var reach = swept || owner.TriggerInWorld ? grown : now;
        for (int k = 0; k < nearCount; k++)
        {
            var mesh = nearMeshes[k];
            if (!LayersCollide(owner.LayerInWorld, mesh.LayerInWorld)) continue;
            var triangle = nearTriangles[k];
            if (owner.TriggerInWorld || mesh.TriggerInWorld)
            {
                // Trigger pairs are candidates for the exact test after the step, where the body will be.
                if (Overlap(nearBounds[k], grown)) RecordTriggerCandidate(owner, mesh, shape, triangle);
                continue;
            }
            if (!solid || !Overlap(nearBounds[k], reach)) continue;
            if (triangle is TriangleProxy t && t.PlaneSeparates(shape, swept ? stepSeconds : 0f)) continue;
            Touch(shape, triangle);
        }
    }

    /// <summary>One shape's earliest hit among the near triangles within the step, made a contact; whether there was one.</summary>
    private bool SweepIntoNearTriangles(RigidBodyShape shape)
    {
        if (IColliderProxy.OwnerOf(shape) is not { SimActive: true, TriggerInWorld: false } owner) return false;
        var box = Grow(shape.WorldBoundingBox, shape.RigidBody.Data);
        SweptHit? first = null;
        for (int k = 0; k < nearCount; k++)
        {
            var mesh = nearMeshes[k];
            if (mesh.TriggerInWorld || !LayersCollide(owner.LayerInWorld, mesh.LayerInWorld) || !Overlap(nearBounds[k], box)) continue;
            var triangle = nearTriangles[k];
            if (triangle is TriangleProxy t && t.PlaneSeparates(shape, stepSeconds)) continue;
            if (!SweepInto(shape, triangle, out var hit)) continue;
            if (first is { } known && (known.Time < hit.Time || (known.Time == hit.Time && known.TriangleId <= hit.TriangleId))) continue;
            first = hit;
        }
        if (first is not { } earliest) return false;
        var pA = earliest.PointA;
        var pB = earliest.PointB;
        var normal = earliest.Normal;
        float penetration = JVector.Dot(normal, pA - pB) * world.CcdRelaxationFactor;
        if (!narrowFilter.Filter(earliest.A, earliest.B, ref pA, ref pB, ref normal, ref penetration)) return false;
        world.GetOrCreateArbiter(earliest.A.ShapeId, earliest.B.ShapeId, earliest.A.RigidBody, earliest.B.RigidBody, out var arbiter);
        if (sweptArbiters.Contains(arbiter))
        {
            // A later pass found another point of the same pair (another corner against a wall).
            arbiter.Handle.Data.AddContact(pA, pB, normal);
        }
        else
        {
            world.RegisterContact(arbiter, pA, pB, normal);
            sweptArbiters.Add(arbiter);
        }
        return true;
    }

    /// <summary>Bounds grown by where the body may carry them within the step, its turn included.</summary>
    private JBoundingBox Grow(in JBoundingBox box, in RigidBodyData data)
    {
        float reach = JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
        var grow = JVector.Abs(data.Velocity * stepSeconds) + new JVector(reach * data.AngularVelocity.Length() * stepSeconds);
        return new JBoundingBox(box.Min - grow, box.Max + grow);
    }

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>The shapes of a pair in the library's order (lower id first), as its contacts are keyed.</summary>
    private static void Order(ref RigidBodyShape a, ref RigidBodyShape b)
    {
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
    }

    /// <summary>The exact test of one body shape against one triangle, and its contact if they overlap.</summary>
    private void Touch(RigidBodyShape shape, RigidBodyShape triangle)
    {
        RigidBodyShape a = shape, b = triangle;
        Order(ref a, ref b);
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        ref var da = ref bodyA.Data;
        ref var db = ref bodyB.Data;
        if (!NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position, out var pA, out var pB, out var normal, out float penetration))
            return;
        if (!narrowFilter.Filter(a, b, ref pA, ref pB, ref normal, ref penetration)) return;
        if (world.EnableAuxiliaryContactPoints)
        {
            var manifold = default(CollisionManifold);
            manifold.BuildManifold(a, b, pA, pB, normal);
            world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, normal, ref manifold);
        }
        else
        {
            world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, pA, pB, normal);
        }
    }

    /// <summary>Where a swept shape would first meet a triangle it does not touch yet within the step, by the library's sweep.</summary>
    private bool SweepInto(RigidBodyShape shape, RigidBodyShape triangle, out SweptHit hit)
    {
        hit = default;
        RigidBodyShape a = shape, b = triangle;
        Order(ref a, ref b);
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        float radiusA = AngularExtent(a), radiusB = AngularExtent(b);
        float speed = (db.Velocity - da.Velocity).Length() + radiusA * da.AngularVelocity.Length() + radiusB * db.AngularVelocity.Length();
        if (speed < world.CcdVelocityThreshold) return false;
        var status = NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position, da.Velocity, db.Velocity,
            da.AngularVelocity, db.AngularVelocity, radiusA, radiusB, stepSeconds, out var pA, out var pB, out var normal, out float toi);
        if (status != NarrowPhase.SweepStatus.Hit || toi == 0f) return false;
        hit = new SweptHit(a, b, pA, pB, normal, toi, triangle.ShapeId);
        return true;
    }

    private static float AngularExtent(RigidBodyShape shape)
    {
        ref var data = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(data.Orientation, data.Position, out var box);
        return JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
    }

    private readonly record struct SweptHit(RigidBodyShape A, RigidBodyShape B, JVector PointA, JVector PointB, JVector Normal, float Time, ulong TriangleId);

    /// <summary>Collects the triangles a body's reach overlaps into the world's scratch lists.</summary>
    private readonly struct GatherVisitor(PhysicsWorld world, Collider mesh) : IShapeVisitor
    {
        public void Visit(RigidBodyShape shape, in JBoundingBox bounds) => world.AddNear(shape, bounds, mesh);
    }
}
