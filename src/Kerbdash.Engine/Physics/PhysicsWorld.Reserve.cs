using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

// Storage the physics library grows on demand, reserved up front. The library keeps its contact
// records, pair maps, islands and per-body contact sets in collections that start empty and grow
// the first time a race reaches a new peak (more cars touching more triangles at once, the first
// deep overlap), which put garbage into steps well into a race. All of it is reached by name on
// Jitter2 2.13.0's private fields; whatever a later version renames is simply left to grow.
public sealed partial class PhysicsWorld
{
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>Contact pairs a race may hold at once before the library makes new records.</summary>
    private const int ReservedArbiters = 1024;

    private static readonly FieldInfo? BodyContacts = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", Private);
    private static readonly FieldInfo? BodyConnections = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections", Private);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Private);

    private static void ReserveLibraryStorage(World world)
    {
        // The first deep overlap sets up the narrow phase's expanding-polytope search for the thread.
        var box = new BoxShape(1f);
        NarrowPhase.MprEpa(box, box, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.3f, 0.1f, 0.2f), out _, out _, out _, out _);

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
        foreach (var name in (ReadOnlySpan<string>)["ccdPairs", "handleToIsland", "ccdBodies", "ccdBodySet"])
            Reserve(Field(world, name), 512);
        foreach (var name in (ReadOnlySpan<string>)["sortedContacts", "dispatchArbiters", "retiredArbiters", "ccdContacts", "ccdShapes", "islandRanges"])
            Reserve(Field(world, name), 2048);
    }

    /// <summary>Room in a body's own contact set and list of bodies it touches: a car meets dozens of triangles at once.</summary>
    private static void ReserveBodyStorage(Jitter2.Dynamics.RigidBody body, bool dynamic)
    {
        Reserve(BodyContacts?.GetValue(body), dynamic ? 64 : 32);
        if (dynamic) Reserve(BodyConnections?.GetValue(body), 16);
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
