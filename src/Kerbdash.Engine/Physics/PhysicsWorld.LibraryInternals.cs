using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

// Every place the physics reaches into Jitter2 2.13.0's private members, by name, for speed or to
// keep garbage out of steps. Each is looked up once; a member a later version renames or drops is
// simply not used, and the world then behaves as the library does on its own: the same results,
// slower or with a little garbage. The engine tests list the members (so an upgrade that loses one
// shows up there) and race a world with none of them against one with all of them.
// What would remove each: a public flag for "sweeping now", a public pruning pass or a pruning
// fraction, an initial pair-table size, capacities for the library's pools and per-body sets, and
// a way to put a body's shapes somewhere other than the broadphase.
public sealed partial class PhysicsWorld
{
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>The private members used here, by the type that holds them: what the tests check a library version for.</summary>
    internal static readonly IReadOnlyList<(Type Type, string Member)> LibraryMembers =
    [
        (typeof(World), "IsDiscoveringCcdContacts"),
        (typeof(DynamicTree), "PruneInvalidPairs"),
        (typeof(DynamicTree), "potentialPairs"),
        (typeof(World), "arbiterPool"),
        (typeof(World), "islandPool"),
        (typeof(World), "arbiters"),
        (typeof(World), "ccdQueries"),
        (typeof(World), "ccdPairs"),
        (typeof(World), "handleToIsland"),
        (typeof(World), "ccdBodies"),
        (typeof(World), "ccdBodySet"),
        (typeof(World), "sortedContacts"),
        (typeof(World), "dispatchArbiters"),
        (typeof(World), "retiredArbiters"),
        (typeof(World), "ccdContacts"),
        (typeof(World), "ccdShapes"),
        (typeof(World), "islandRanges"),
        (typeof(World), "brokenArbiters"),
        (typeof(World), "deferredArbiters"),
        (typeof(Jitter2.Dynamics.RigidBody), "InternalContacts"),
        (typeof(Jitter2.Dynamics.RigidBody), "InternalConnections"),
        (typeof(Island), "InternalBodies"),
        (typeof(RigidBodyShape), "set_RigidBody"),
    ];

    /// <summary>Contact pairs a race may hold at once before the library makes new records.</summary>
    private const int ReservedArbiters = 1024;

    /// <summary>Whether the library is sweeping its fast bodies now, read from its internal flag; null if this version has none.</summary>
    private static readonly Func<World, bool>? LibrarySweeping = typeof(World).GetProperty("IsDiscoveringCcdContacts", Private)
        ?.GetGetMethod(nonPublic: true)?.CreateDelegate<Func<World, bool>>();

    private static readonly MethodInfo? LibraryPrune = typeof(DynamicTree).GetMethod("PruneInvalidPairs", Private, Type.EmptyTypes);
    private static readonly FieldInfo? BodyContacts = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", Private);
    private static readonly FieldInfo? BodyConnections = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections", Private);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Private);

    /// <summary>Tells a shape which body it is on without adding it to the body (and so to the broadphase); null if this version cannot.</summary>
    private static readonly Action<RigidBodyShape, Jitter2.Dynamics.RigidBody>? LibraryPlaceOnBody = typeof(RigidBodyShape)
        .GetProperty(nameof(RigidBodyShape.RigidBody))?.GetSetMethod(nonPublic: true)?.CreateDelegate<Action<RigidBodyShape, Jitter2.Dynamics.RigidBody>>();

    private Action<RigidBodyShape, Jitter2.Dynamics.RigidBody>? placeOnBody;
    private Func<World, bool>? sweeping;
    private Action? prunePairs;
    private bool reserveBodies;

    /// <summary>
    /// For the broadphase filter: the length of the sweep the library is running now (the step's),
    /// 0 while it looks for contacts where bodies are, NaN when it cannot be told.
    /// </summary>
    internal float SweepSeconds => sweeping is null ? float.NaN : sweeping(world) ? stepSeconds : 0f;

    /// <summary>Takes up whichever of the library's private members this version has, unless told not to.</summary>
    private void ReachIntoLibrary(bool reach, bool meshPieces)
    {
        // The first deep overlap sets up the narrow phase's expanding-polytope search for the thread
        // (public, but here with the rest of what is readied before the first step).
        var box = new BoxShape(1f);
        NarrowPhase.MprEpa(box, box, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.3f, 0.1f, 0.2f), out _, out _, out _, out _);
        if (!reach) return;
        sweeping = LibrarySweeping;
        // A large static mesh's triangles are told their body without being added to it, and so stay
        // out of the broadphase (see MeshPiece). Without the setter they go in one by one, as the
        // library has them.
        if (meshPieces) placeOnBody = LibraryPlaceOnBody;
        prunePairs = LibraryPrune?.CreateDelegate<Action>(world.DynamicTree);
        reserveBodies = true;
        StartWithSmallPairTable(world.DynamicTree, placeOnBody is not null ? PieceWorldPairTableSlots : PairTableSlots);
        ReserveLibraryStorage(world);
    }

    /// <summary>
    /// The broadphase keeps a pair of shapes whose padded bounds met until it notices they have
    /// parted, and it looks over only a 128th of its pairs each step. A car leaves a trail of pairs
    /// with the road's triangles behind it for two and a half seconds, three times as many as it
    /// really has, and every step walks past all of them (with 8 cars, most of a step's contact
    /// search). Looking over a sixteenth each step keeps the trail a few steps long. Pairs dropped
    /// here are exactly those the library would drop itself a little later.
    /// </summary>
    private void PruneStalePairs()
    {
        if (prunePairs is null) return;
        for (int i = 1; i < PrunePassesPerStep; i++)
            prunePairs();
    }

    /// <summary>Sixteen 128ths of the pairs a step, the library's own pass included.</summary>
    private const int PrunePassesPerStep = 16;

    private const int PairTableSlots = 4096;

    /// <summary>With the track's meshes out of the broadphase its pairs are the cars' with each other and a few boxes: a few dozen.</summary>
    private const int PieceWorldPairTableSlots = 1024;

    /// <summary>
    /// The broadphase keeps its pairs in an open hash table of at least 16,384 slots and walks every
    /// slot every step to find them: with a race's few hundred pairs that walk alone cost as much as
    /// all the cars' contact tests. The table starts at <paramref name="size"/> slots instead; it grows
    /// as before (to the library's size) should more than half of them fill. Pairs are the same either way.
    /// </summary>
    private static void StartWithSmallPairTable(DynamicTree tree, int size)
    {
        var table = typeof(DynamicTree).GetField("potentialPairs", Private)?.GetValue(tree);
        if (table?.GetType().GetField("Slots") is not { } slotsField || slotsField.GetValue(table) is not Array slots) return;
        if (table.GetType().GetProperty("Count")?.GetValue(table) is not 0 || slots.Length <= size) return;
        slotsField.SetValue(table, Array.CreateInstance(slots.GetType().GetElementType()!, size));
    }

    // Storage the physics library grows on demand, reserved up front. The library keeps its contact
    // records, pair maps, islands and per-body contact sets in collections that start empty and grow
    // the first time a race reaches a new peak (more cars touching more triangles at once, the first
    // deep overlap), which put garbage into steps well into a race.
    private static void ReserveLibraryStorage(World world)
    {
        if (Field(world, "arbiterPool") is Stack<Arbiter> pool)
        {
            for (int i = 0; i < ReservedArbiters; i++)
                pool.Push((Arbiter)Activator.CreateInstance(typeof(Arbiter), nonPublic: true)!);
        }
        if (Field(world, "islandPool") is Stack<Island> islands)
        {
            for (int i = 0; i < 64; i++)
            {
                var island = new Island();
                Reserve(IslandBodies?.GetValue(island), 16);
                islands.Push(island);
            }
        }
        if (Field(world, "arbiters") is { } sharded && sharded.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is Array shards)
        {
            foreach (var shard in shards)
                Reserve(shard, 2 * ReservedArbiters / shards.Length);
        }
        // A sweep query per fast shape, each with its list of hits.
        if (Field(world, "ccdQueries") is System.Collections.IList queries && typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic) is { } queryType)
        {
            for (int i = queries.Count; i < 64; i++)
            {
                var query = Activator.CreateInstance(queryType, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, [world], null)!;
                Reserve(queryType.GetField("Hits")?.GetValue(query), 64);
                queries.Add(query);
            }
        }
        // Contacts that came apart in a step wait in a bag that doubles when a step breaks more than ever before.
        ReserveBag(Field(world, "brokenArbiters"), 256);
        // Contacts made in a step wait in a bag until the step files them with their bodies: it
        // doubled whenever a step made more new contacts than ever before (a car first meeting a wall).
        ReserveBag(Field(world, "deferredArbiters"), 256);
        foreach (var name in (ReadOnlySpan<string>)["ccdPairs", "handleToIsland", "ccdBodies", "ccdBodySet"])
            Reserve(Field(world, name), 512);
        foreach (var name in (ReadOnlySpan<string>)["sortedContacts", "dispatchArbiters", "retiredArbiters", "ccdContacts", "ccdShapes", "islandRanges"])
            Reserve(Field(world, name), 2048);
    }

    /// <summary>Room in a body's own contact set and list of bodies it touches: a car meets dozens of triangles at once.</summary>
    private void ReserveBodyStorage(Jitter2.Dynamics.RigidBody body, bool dynamic)
    {
        if (!reserveBodies) return;
        Reserve(BodyContacts?.GetValue(body), dynamic ? 64 : 32);
        if (dynamic) Reserve(BodyConnections?.GetValue(body), 16);
    }

    /// <summary>Gives an empty bag of the library's (an array and a count) room for <paramref name="count"/> items.</summary>
    private static void ReserveBag(object? bag, int count)
    {
        if (bag?.GetType() is not { } type || type.GetField("array", Private) is not { } arrayField || arrayField.GetValue(bag) is not Array held) return;
        if (held.Length >= count || type.GetField("counter", Private)?.GetValue(bag) is not 0) return;
        arrayField.SetValue(bag, Array.CreateInstance(held.GetType().GetElementType()!, count));
    }

    private static object? Field(World world, string name) => typeof(World).GetField(name, Private)?.GetValue(world);

    /// <summary>Grows a list, set or map to hold <paramref name="count"/> items without growing again.</summary>
    private static void Reserve(object? collection, int count)
    {
        if (collection is null) return;
        var type = collection.GetType();
        if (type.GetMethod("EnsureCapacity", [typeof(int)]) is { } ensure) ensure.Invoke(collection, [count]);
        else if (type.GetProperty("Capacity") is { CanWrite: true } capacity && (int)capacity.GetValue(collection)! < count) capacity.SetValue(collection, count);
    }
}
