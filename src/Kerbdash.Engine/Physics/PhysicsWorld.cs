using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// The physics of one engine: rigid bodies, colliders, triggers and queries. It steps after every
/// component's fixed-step callback: first it ends the contacts of colliders switched off since the
/// last step, then it takes over transforms moved by game code and the forces added, simulates
/// 0.02 s, writes the bodies' poses back to their transforms and calls the trigger and collision
/// callbacks. The same inputs give bit-identical results, with worker threads on or off.
/// <para>Everything here is for the main thread.</para>
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Contacts closing faster than this (units per second) are swept between steps.</summary>
    private const float SweepSpeed = 4f;

    private readonly World world;
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<Collider> dirty = [];
    private readonly uint[] layerMatrix = new uint[32];

    private float stepSeconds;

    private int nextColliderId = 1;
    private bool disposed;

    public PhysicsWorld()
        : this(reachIntoLibrary: true)
    {
    }

    /// <param name="reachIntoLibrary">
    /// Whether to use the library's private members for speed (see <see cref="ReachIntoLibrary"/>);
    /// without them the world behaves as with them, only slower, except that large static meshes
    /// then go into the library's broadphase triangle by triangle (see <see cref="MeshPiece"/>),
    /// which finds the same touches and sweeps by other code.
    /// </param>
    /// <param name="meshPieces">With the private members, whether large static meshes are kept out of the library's broadphase.</param>
    internal PhysicsWorld(bool reachIntoLibrary, bool meshPieces = true)
    {
        world = new World
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
            // Slower contacts are caught by the plain test each step; sweeping them only makes
            // bodies stop a hair short of the surface before they settle.
            CcdVelocityThreshold = SweepSpeed,
        };
        Array.Fill(layerMatrix, uint.MaxValue);
        broadFilter = new BroadFilter(this);
        narrowFilter = new NarrowFilter(this, world.NarrowPhaseFilter);
        world.BroadPhaseFilter = broadFilter;
        // Two static shapes never meet: keeping their pairs (road against verge, terrain against
        // walls: tens of thousands on a track) would only make every step walk past them. Nor do
        // shapes whose layers do not collide (a car's zone sensor over the road's triangles); those
        // pairs are looked for again when layers or the layer table change.
        world.DynamicTree.Filter = (a, b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb
            || (sa.RigidBody != sb.RigidBody && (sa.RigidBody.Data.MotionType != MotionType.Static || sb.RigidBody.Data.MotionType != MotionType.Static)
                && (IColliderProxy.OwnerOf(a) is not { } ca || IColliderProxy.OwnerOf(b) is not { } cb || LayersCollide(ca.LayerInWorld, cb.LayerInWorld)));
        world.NarrowPhaseFilter = narrowFilter;
        InitialiseQueries();
        ReachIntoLibrary(reachIntoLibrary, meshPieces);
        // Pairs come and go all race long; keep enough records ready that play never allocates them.
        for (int i = 0; i < 512; i++)
            pairPool.Push(new PairState());
    }

    /// <summary>The physics of <paramref name="host"/>, added to it on first use.</summary>
    public static PhysicsWorld Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<PhysicsWorld>() ?? host.AddSystem(new PhysicsWorld());
    }

    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Solver passes per 0.02 s step (2 by default: the solver is stable up to about 1/60 s).</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "at least one substep");
    }

    /// <summary>Velocity and relaxation iterations of the contact solver.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => world.SolverIterations;
        set => world.SolverIterations = value;
    }

    /// <summary>Spread the step over the library's worker threads; results are the same either way.</summary>
    public bool UseWorkerThreads { get; set; } = true;

    /// <summary>Let bodies at rest fall asleep (they wake when touched or moved).</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    /// <summary>Whether queries report triggers when they do not say (true by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    /// <summary>How many trigger or collision callbacks have thrown; each was written to the log.</summary>
    public int CallbackErrorCount { get; private set; }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (and sense each other as triggers).</summary>
    public bool GetLayerCollision(int a, int b) => (layerMatrix[CheckLayer(a)] & (1u << CheckLayer(b))) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
        // Pairs that may no longer touch end at the next step; new ones start there.
        pairsStale = true;
    }

    internal bool LayersCollide(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    public override void AfterFixedStep(float deltaTime) => Step(deltaTime);

    /// <summary>One physics step of <paramref name="deltaTime"/> seconds, with its callbacks.</summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!(deltaTime > 0f)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "a physics step must last a positive time");
        DeliverPendingExits();
        ResolveTopology();
        SyncBeforeStep(deltaTime);
        RepairStalePairs();
        BeginContactCapture();
        PruneStalePairs();
        stepSeconds = deltaTime;
        MeetPieces();
        world.Step(deltaTime, UseWorkerThreads);
        StepCount++;
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].RayBoundsValid = false;
        SyncAfterStep();
        ProcessPairs();
        DispatchEvents();
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposed)
        {
            disposed = true;
            if (disposing) world.Dispose();
        }
        base.Dispose(disposing);
    }

    // ---- registration --------------------------------------------------------------------------

    internal void Register(Collider collider)
    {
        if (collider.Registered || disposed) return;
        collider.Registered = true;
        collider.Id = nextColliderId++;
        colliders.Add(collider);
        MarkDirty(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.Registered) return;
        if (!disposed)
        {
            Detach(collider);
        }
        collider.Registered = false;
        colliders.Remove(collider);
        dirty.Remove(collider);
        collider.DirtyQueued = false;
    }

    /// <summary>The collider was enabled, disabled, activated or deactivated.</summary>
    internal void ColliderStateChanged(Collider collider)
    {
        if (!collider.Registered) return;
        if (!collider.IsLive && collider.SimActive)
        {
            // Off at once: queries stop seeing it and its pairs end with their exit callbacks.
            collider.SimActive = false;
            EndPairsOf(collider);
        }
        MarkDirty(collider);
    }

    internal void MarkDirty(Collider collider)
    {
        if (!collider.Registered || collider.DirtyQueued) return;
        collider.DirtyQueued = true;
        dirty.Add(collider);
    }

    internal void AddBody(RigidBody body)
    {
        if (body.Jitter is not null || disposed) return;
        var j = world.CreateRigidBody();
        ReserveBodyStorage(j, dynamic: true);
        j.Tag = body;
        body.Jitter = j;
        bodies.Add(body);
        var t = body.Transform;
        body.SyncedPosition = t.Position;
        body.SyncedRotation = t.Rotation;
        body.SetAppliedCenterOfMass(body.CustomCenterOfMass ? body.CenterOfMass : Vector3.Zero);
        j.Position = (body.SyncedPosition + Vector3.Transform(body.AppliedCenterOfMass, body.SyncedRotation)).ToJ();
        j.Orientation = body.SyncedRotation.ToJ();
        j.AffectedByGravity = body.UseGravity;
        j.Damping = body.StepDamping;
        ApplyKind(body);
        if (!body.IsKinematic)
        {
            j.Velocity = body.InitialVelocity.ToJ();
            j.AngularVelocity = body.InitialAngularVelocity.ToJ();
        }
        body.MassDirty = true;
        body.WasAwake = true;
        // Colliders below this body, static until now or on a body further up, move to it.
        scratchColliders.Clear();
        body.GameObject.GetComponentsInChildren(scratchColliders, includeInactive: true);
        foreach (var collider in scratchColliders)
            MarkDirty(collider);
        scratchColliders.Clear();
    }

    internal void RemoveBody(RigidBody body)
    {
        if (body.Jitter is not { } j) return;
        foreach (var collider in body.Colliders)
        {
            EndPairsOf(collider);
            collider.SimActive = false;
            collider.Attached = false;
            collider.Body = null;
            collider.Shapes = null;
            MarkDirty(collider);
        }
        body.Colliders.Clear();
        if (!disposed) world.Remove(j);
        body.Jitter = null;
        bodies.Remove(body);
    }

    internal void BodyKindChanged(RigidBody body)
    {
        if (disposed || body.Jitter is null) return;
        ApplyKind(body);
    }

    /// <summary>The transform of <paramref name="body"/> was set through the body: move the body there now.</summary>
    internal void Teleport(RigidBody body)
    {
        if (disposed || body.Jitter is null) return;
        var t = body.Transform;
        Teleport(body, t.Position, t.Rotation);
    }

    private static void ApplyKind(RigidBody body)
    {
        var j = body.Jitter!;
        if (body.IsKinematic)
        {
            j.MotionType = MotionType.Kinematic;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.EnableCcd = false;
            body.SweepOn = false;
        }
        else
        {
            j.MotionType = MotionType.Dynamic;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.EnableCcd = false;
            body.SweepOn = false;
            j.SetActivationState(true);
        }
    }

    private static void Teleport(RigidBody body, Vector3 position, Quaternion rotation)
    {
        body.RayBoundsValid = false;
        var j = body.Jitter!;
        j.Position = (position + Vector3.Transform(body.AppliedCenterOfMass, rotation)).ToJ();
        j.Orientation = rotation.ToJ();
        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
    }

    private static int CheckLayer(int layer) =>
        layer is >= 0 and <= 31 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
}
