using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Physics;

// Ray casts, sphere casts and overlaps. None of them allocates: the filters are made once and
// read the query's settings from fields, and results go into caller-owned spans.
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.RayCastFilterPost rayCollect = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    private int queryMask;
    private bool queryTriggers;
    private RaycastHit[] hitBuffer = new RaycastHit[64];
    private int hitCount;
    private JVector rayOrigin;
    private Vector3 rayDirection;
    private IDynamicTreeProxy[] candidates = new IDynamicTreeProxy[256];
    private int candidateCount;
    private int staticLayers;
    private int staticLayersSeen;
    private bool staticLayersValid;

    private void InitialiseQueries()
    {
        rayPre = proxy => Accepts(proxy);
        // A ray that starts inside a collider does not report it (the library gives distance 0 and no normal).
        rayPost = result => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
        rayCollect = CollectHit;
        sweepPre = proxy => Accepts(proxy);
        sweepPost = result => result.Lambda > 0f;
    }

    /// <summary>The nearest hit of a ray on any layer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, LayerMask.All);

    /// <summary>
    /// The nearest collider a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length)
    /// meets within <paramref name="maxDistance"/>, among the layers of <paramref name="layerMask"/>.
    /// Colliders the ray starts inside are not reported; a zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        hit = default;
        if (!BeginCast(origin, direction, maxDistance, layerMask, triggers, out var dir)) return false;
        var tree = world.DynamicTree;
        // The broadphase holds no triangle of a mesh piece: with pieces, rays go collider by collider.
        bool found = colliders.Count <= DirectRayColliders || pieces.Count > 0 || (queryMask & StaticLayers()) == 0
            ? RaycastDirect(origin.ToJ(), dir.ToJ(), maxDistance, out var proxy, out var normal, out float lambda)
            : float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderProxy p) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.ToNumerics(), lambda, p.Owner);
        return true;
    }

    /// <summary>
    /// A ray tested collider by collider instead of through the broadphase tree: the bodies' shapes one
    /// by one (a handful of cars), then the static colliders whose bounds the ray reaches, found through
    /// the static index nearest first, that the mask and trigger rule let through (large ones through
    /// their own ray trees). Used when the world has few enough
    /// colliders, or when the ray's layers hold no static ones. Same rules as the tree's walk: nearest
    /// hit strictly inside the reach, a collider the ray starts inside not counted.
    /// </summary>
    private bool RaycastDirect(JVector origin, JVector dir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        RigidBodyShape? hit = null;
        normal = JVector.Zero;
        lambda = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        int layerChanges = GameObject.LayerChanges;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (!body.RayBoundsValid || body.RayLayersSeen != layerChanges) RefreshRayBounds(body, layerChanges);
            if ((body.RayLayers & queryMask) == 0 || !body.RayBounds.RayIntersect(origin, dir, out float reach) || reach > lambda) continue;
            var owned = body.Colliders;
            for (int c = 0; c < owned.Count; c++)
            {
                if (owned[c].Shapes is not { } shapes || !Accepts(owned[c])) continue;
                for (int s = 0; s < shapes.Length; s++)
                    TestShape(shapes[s], origin, dir, ref lambda, ref hit, ref normal);
            }
        }
        if ((queryMask & StaticLayers()) != 0)
        {
            var visitor = new StaticRayVisitor(this, origin, dir) { Hit = hit, Normal = normal };
            StaticIndex().Walk(origin, dir, ref lambda, ref visitor);
            hit = visitor.Hit;
            normal = visitor.Normal;
        }
        proxy = hit;
        return hit is not null;
    }

    /// <summary>Tests the static colliders a walk of the index reaches: small ones shape by shape, large ones through their ray trees.</summary>
    private struct StaticRayVisitor(PhysicsWorld world, JVector origin, JVector direction) : IColliderVisitor
    {
        public RigidBodyShape? Hit;
        public JVector Normal;

        public void Visit(Collider collider, ref float reach)
        {
            if (!world.Accepts(collider) || collider.Shapes is not { } shapes) return;
            if (shapes.Length <= DirectRayShapes)
            {
                for (int s = 0; s < shapes.Length; s++)
                    TestShape(shapes[s], origin, direction, ref reach, ref Hit, ref Normal);
                return;
            }
            RayTreeOf(collider).RayCast(origin, direction, ref reach, ref Hit, ref Normal);
        }
    }

    private readonly StaticColliderIndex staticIndex = new();
    private readonly List<Collider> staticScratch = [];
    private readonly List<Collider> movedStatics = [];
    private bool staticIndexValid;

    /// <summary>The index of static colliders, rebuilt when they came or went and refitted where they moved.</summary>
    private StaticColliderIndex StaticIndex()
    {
        if (!staticIndexValid)
        {
            staticScratch.Clear();
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.Body is null && c.Attached && c.Shapes is { Length: > 0 }) staticScratch.Add(c);
            }
            staticIndex.Build(staticScratch, StaticBounds);
            staticScratch.Clear();
            movedStatics.Clear();
            staticIndexValid = true;
        }
        else if (movedStatics.Count > 0)
        {
            foreach (var c in movedStatics)
            {
                if (c.Body is null && c.Attached && c.Shapes is { Length: > 0 }) staticIndex.Refit(c, StaticBounds(c));
            }
            movedStatics.Clear();
        }
        return staticIndex;
    }

    private static JBoundingBox StaticBounds(Collider collider)
    {
        var shapes = collider.Shapes!;
        if (shapes.Length > DirectRayShapes) return RayTreeOf(collider).Bounds;
        var box = shapes[0].WorldBoundingBox;
        for (int s = 1; s < shapes.Length; s++) box = JBoundingBox.CreateMerged(box, shapes[s].WorldBoundingBox);
        return box;
    }

    /// <summary>A large static collider's ray tree, built again after its shapes were replaced or it moved.</summary>
    internal static StaticRayTree RayTreeOf(Collider collider)
    {
        var shapes = collider.Shapes!;
        if (collider.RayTree is not { } tree || !ReferenceEquals(tree.Shapes, shapes))
            collider.RayTree = tree = StaticRayTree.Build(shapes);
        return tree;
    }

    private static void RefreshRayBounds(RigidBody body, int layerChanges)
    {
        body.RayBoundsValid = true;
        body.RayLayersSeen = layerChanges;
        int layers = 0;
        bool any = false;
        var bounds = default(JBoundingBox);
        var owned = body.Colliders;
        for (int c = 0; c < owned.Count; c++)
        {
            if (owned[c].Shapes is not { } shapes) continue;
            layers |= 1 << owned[c].GameObject.Layer;
            for (int s = 0; s < shapes.Length; s++)
            {
                bounds = any ? JBoundingBox.CreateMerged(bounds, shapes[s].WorldBoundingBox) : shapes[s].WorldBoundingBox;
                any = true;
            }
        }
        body.RayLayers = any ? layers : 0;
        body.RayBounds = bounds;
    }

    private static void TestShape(RigidBodyShape shape, in JVector origin, in JVector dir, ref float lambda, ref RigidBodyShape? hit, ref JVector normal)
    {
        if (!shape.WorldBoundingBox.RayIntersect(origin, dir, out float enter) || enter > lambda) return;
        if (!shape.RayCast(origin, dir, out var n, out float l) || !(l < lambda)) return;
        if (!(l > 0f || n.LengthSquared() > 0f)) return;
        hit = shape;
        normal = n;
        lambda = l;
    }

    /// <summary>Worlds with up to this many colliders cast rays collider by collider (a race track has a few dozen).</summary>
    private const int DirectRayColliders = 256;

    /// <summary>A static collider with up to this many shapes is tested shape by shape, without a tree.</summary>
    private const int DirectRayShapes = 8;

    /// <summary>Every layer that holds a static collider (switched on or not); worked out again when those change.</summary>
    private int StaticLayers()
    {
        int changes = GameObject.LayerChanges;
        if (staticLayersValid && changes == staticLayersSeen) return staticLayers;
        int mask = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Attached && c.Body is null) mask |= 1 << c.GameObject.Layer;
        }
        staticLayers = mask;
        staticLayersSeen = changes;
        staticLayersValid = true;
        return mask;
    }

    /// <summary>
    /// Every collider the ray meets within <paramref name="maxDistance"/>, nearest first, one hit per
    /// collider (its nearest); writes up to <paramref name="results"/>' length and returns how many.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        if (results.IsEmpty || !BeginCast(origin, direction, maxDistance, layerMask, triggers, out var dir)) return 0;
        hitCount = 0;
        rayOrigin = origin.ToJ();
        rayDirection = dir;
        var tree = world.DynamicTree;
        // The collecting filter turns every hit down, so the search visits them all.
        if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayCollect, out _, out _, out _);
        else tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayCollect, out _, out _, out _);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            float reach = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
            if (!Accepts(piece.Owner) || !piece.RayCast(origin.ToJ(), dir.ToJ(), ref reach, out var normal)) continue;
            if (hitCount == hitBuffer.Length) Array.Resize(ref hitBuffer, hitBuffer.Length * 2);
            hitBuffer[hitCount++] = new RaycastHit(origin + dir * reach, normal.ToNumerics(), reach, piece.Owner);
        }
        var hits = hitBuffer.AsSpan(0, hitCount);
        SpanSort.Sort(hits, default(HitOrder));
        int n = Math.Min(hits.Length, results.Length);
        hits[..n].CopyTo(results);
        hitBuffer.AsSpan(0, hitCount).Clear();
        return n;
    }

    /// <summary>
    /// Sweeps a ball of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and reports the first collider it touches; <see cref="RaycastHit.Distance"/> is how far the centre
    /// travelled. Colliders the ball starts in are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a sphere cast needs a positive radius");
        if (!BeginCast(origin, direction, maxDistance, layerMask, triggers, out var dir)) return false;
        var o = origin.ToJ();
        var d = dir.ToJ();
        float reach = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        Collider? owner = null;
        if (world.DynamicTree.SweepCastSphere(radius, o, d, reach, sweepPre, sweepPost, out var proxy, out _, out var onShape, out var normal, out float lambda)
            && proxy is IColliderProxy p)
        {
            owner = p.Owner;
            reach = lambda;
        }
        if (pieces.Count > 0)
        {
            var ball = SupportPrimitives.CreateSphere(radius);
            var still = JQuaternion.Identity;
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                if (!Accepts(piece.Owner) || !piece.Sweep(ball, still, o, d, reach, out _, out var on, out var across, out float l)) continue;
                owner = piece.Owner;
                onShape = on;
                normal = across;
                reach = lambda = l;
            }
        }
        if (owner is null) return false;
        // The library's normal points from the ball into the surface.
        var n = -normal.ToNumerics();
        float length = n.Length();
        hit = new RaycastHit(onShape.ToNumerics(), length > 0f ? n / length : -dir, lambda, owner);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, LayerMask.All);

    /// <summary>
    /// The colliders that overlap a box of <paramref name="halfExtents"/> centred on <paramref name="center"/> and
    /// turned by <paramref name="orientation"/>; writes up to <paramref name="results"/>' length, returns how many.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Span<Collider> results, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        CheckFinite(center, nameof(center));
        CheckFinite(halfExtents, nameof(halfExtents));
        if (halfExtents.X < 0f || halfExtents.Y < 0f || halfExtents.Z < 0f)
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "a box cannot have negative extents");
        var box = SupportPrimitives.CreateBox(halfExtents.ToJ());
        var rotation = Quaternion.Normalize(orientation);
        var bounds = Vector3.Abs(Vector3.Transform(new Vector3(halfExtents.X, 0, 0), rotation))
            + Vector3.Abs(Vector3.Transform(new Vector3(0, halfExtents.Y, 0), rotation))
            + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, halfExtents.Z), rotation));
        return Overlap(box, center, rotation, bounds, results, layerMask, triggers);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Span<Collider> results) =>
        OverlapBox(center, halfExtents, orientation, results, LayerMask.All);

    /// <summary>The colliders that overlap a ball; writes up to <paramref name="results"/>' length, returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.UseWorldDefault)
    {
        CheckFinite(center, nameof(center));
        if (!(radius >= 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a sphere needs a radius of zero or more");
        return Overlap(SupportPrimitives.CreateSphere(radius), center, Quaternion.Identity, new Vector3(radius), results, layerMask, triggers);
    }

    internal void AddCandidate(IDynamicTreeProxy proxy)
    {
        if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        candidates[candidateCount++] = proxy;
    }

    private int Overlap<T>(in T support, Vector3 center, Quaternion rotation, Vector3 bounds, Span<Collider> results, LayerMask layerMask, QueryTriggers triggers)
        where T : ISupportMappable
    {
        if (results.IsEmpty) return 0;
        BeginQuery(layerMask, triggers);
        candidateCount = 0;
        var box = new JBoundingBox((center - bounds).ToJ(), (center + bounds).ToJ());
        var sink = new ProxySink(this);
        world.DynamicTree.Query(ref sink, box);
        var q = rotation.ToJ();
        var c = center.ToJ();
        int found = 0;
        for (int i = 0; i < candidateCount && found < results.Length; i++)
        {
            var proxy = candidates[i];
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            var owner = ((IColliderProxy)proxy).Owner;
            if (Listed(results[..found], owner)) continue;
            var body = shape.RigidBody;
            if (NarrowPhase.Overlap(support, shape, q, body.Orientation, c, body.Position)) results[found++] = owner;
        }
        candidates.AsSpan(0, candidateCount).Clear();
        for (int i = 0; i < pieces.Count && found < results.Length; i++)
        {
            var piece = pieces[i];
            if (!Accepts(piece.Owner) || !Overlap(piece.Bounds, box) || Listed(results[..found], piece.Owner)) continue;
            var overlap = new OverlapVisitor<T>(support, q, c);
            piece.Tree.Overlapping(box, ref overlap);
            if (overlap.Found) results[found++] = piece.Owner;
        }
        return found;
    }

    private bool BeginCast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, QueryTriggers triggers, out Vector3 dir)
    {
        CheckFinite(origin, nameof(origin));
        CheckFinite(direction, nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "the distance of a cast must be a number");
        dir = default;
        float length = direction.Length();
        if (length == 0f || !(maxDistance > 0f)) return false;
        dir = direction / length;
        BeginQuery(layerMask, triggers);
        return true;
    }

    private void BeginQuery(LayerMask layerMask, QueryTriggers triggers)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ResolveTopology();
        queryMask = layerMask.Value;
        queryTriggers = triggers switch
        {
            QueryTriggers.Ignore => false,
            QueryTriggers.Collide => true,
            _ => QueriesHitTriggers,
        };
    }

    private bool Accepts(IDynamicTreeProxy proxy) => proxy is IColliderProxy p && Accepts(p.Owner);

    private bool Accepts(Collider c) => c.SimActive && (queryMask & (1 << c.GameObject.Layer)) != 0 && (queryTriggers || !c.TriggerInWorld);

    private bool CollectHit(DynamicTree.RayCastResult result)
    {
        if (result.Lambda <= 0f && result.Normal.LengthSquared() == 0f) return false;
        if (result.Entity is not IColliderProxy p) return false;
        var owner = p.Owner;
        for (int i = 0; i < hitCount; i++)
        {
            if (hitBuffer[i].Collider != owner) continue;
            if (result.Lambda < hitBuffer[i].Distance) hitBuffer[i] = MakeHit(result, owner);
            return false;
        }
        if (hitCount == hitBuffer.Length) Array.Resize(ref hitBuffer, hitBuffer.Length * 2);
        hitBuffer[hitCount++] = MakeHit(result, owner);
        return false;
    }

    private RaycastHit MakeHit(in DynamicTree.RayCastResult result, Collider owner) =>
        new(rayOrigin.ToNumerics() + rayDirection * result.Lambda, result.Normal.ToNumerics(), result.Lambda, owner);

    private static bool Listed(ReadOnlySpan<Collider> found, Collider collider)
    {
        foreach (var c in found)
        {
            if (c == collider) return true;
        }
        return false;
    }

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite");
    }

    /// <summary>Whether any triangle of a piece that a box query reaches overlaps the query's shape.</summary>
    private struct OverlapVisitor<T>(T support, JQuaternion orientation, JVector position) : IShapeVisitor
        where T : ISupportMappable
    {
        public bool Found;

        public void Visit(RigidBodyShape shape, in JBoundingBox bounds)
        {
            if (Found) return;
            var body = shape.RigidBody;
            Found = NarrowPhase.Overlap(support, shape, orientation, body.Orientation, position, body.Position);
        }
    }

    private readonly struct HitOrder : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y)
        {
            int c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Collider.Id.CompareTo(y.Collider.Id);
        }
    }
}
