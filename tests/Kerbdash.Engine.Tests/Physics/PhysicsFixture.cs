/*
 * Gives physics tests an EngineHost with a PhysicsWorld and builds static boxes, dynamic boxes and
 * flat triangle roads in it. The constructor makes host and world, a test then fills the scene and
 * advances it through Steps, and Dispose ends the host. ContactProbe, attached to an object, turns
 * its trigger and collision callbacks into journal lines; probes given the same list record the
 * order of events between them.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Tests.Core;

namespace Kerbdash.Engine.Tests.Physics;

/// <summary>A host with its physics world and a few ways to fill it.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    /// <param name="reachIntoLibrary">False for a world that uses none of the library's private members.</param>
    /// <param name="meshPieces">False for a world that puts large meshes in the broadphase triangle by triangle.</param>
    public PhysicsFixture(bool gravity = true, bool reachIntoLibrary = true, bool meshPieces = true)
    {
        Host = TestHost.Create(out var console);
        Console = console;
        // PhysicsWorld.Of takes no settings, so it serves only when both flags are true; otherwise
        // a world built with the flags is added as a system.
        World = reachIntoLibrary && meshPieces ? PhysicsWorld.Of(Host) : Host.AddSystem(new PhysicsWorld(reachIntoLibrary, meshPieces));
        if (!gravity) World.Gravity = Vector3.Zero;
    }

    public EngineHost Host { get; }

    public RecordingLogSink Console { get; }

    public PhysicsWorld World { get; }

    public void Steps(int count) => Host.RunSteps(count);

    /// <summary>
    /// No RigidBody is added, which is what makes the box static. The position is its centre: a
    /// height of 1 at y = -0.5 puts the top at 0.
    /// </summary>
    public GameObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0, Transform? parent = null)
    {
        var obj = Host.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var box = obj.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        _ = box;
        return obj;
    }

    public RigidBody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = 0)
    {
        var obj = Host.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent(new BoxCollider { Size = size });
        var body = obj.AddComponent(new RigidBody { Mass = mass });
        return body;
    }

    /// <summary>A flat road of <paramref name="cells"/>² square cells, each two triangles, top at y = 0, centred on the origin.</summary>
    public MeshCollider Road(int cells, float cellSize, string tag = "Asphalt")
    {
        var obj = Host.CreateObject("road");
        obj.Tag = tag;
        return obj.AddComponent(new MeshCollider { Mesh = Grid(cells, cellSize) });
    }

    /// <summary>
    /// Lays out (cells + 1)² corners row by row along z, shared between neighbouring cells. Grid(1,
    /// 2) gives corners at x and z of ±1 and the indices 0, 2, 1 and 1, 2, 3.
    /// </summary>
    public static CollisionMesh Grid(int cells, float cellSize)
    {
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        float half = cells * cellSize / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                vertices[z * (cells + 1) + x] = new Vector3(x * cellSize - half, 0f, z * cellSize - half);
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Clockwise seen from above: (B − A) × (C − A) points up.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                // Shares the b–c diagonal and keeps the same turn, so both halves of the cell face
                // up and can be hit from above.
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        return new CollisionMesh(vertices, indices);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every physics callback it receives into a shared journal.</summary>
internal sealed class ContactProbe(List<string> journal, string label) : Component
{
    public List<Collision> Enters { get; } = [];

    public List<Vector3> EnterVelocities { get; } = [];

    /// <summary>
    /// Gets an entry only when the collision has a contact, so it can be shorter than Enters and
    /// need not line up with it by index.
    /// </summary>
    public List<Vector3> EnterNormals { get; } = [];

    public bool RecordStays { get; set; }

    /// <summary>
    /// Called from OnTriggerEnter once the journal line is written; collisions do not call it.
    /// </summary>
    public Action<Collider>? OnEnter { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        journal.Add($"{label} trigger-enter {other.Name}");
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (RecordStays) journal.Add($"{label} trigger-stay {other.Name}");
    }

    protected override void OnTriggerExit(Collider other) => journal.Add($"{label} trigger-exit {other.Name}");

    protected override void OnCollisionEnter(Collision collision)
    {
        journal.Add($"{label} collision-enter {collision.Collider.Name}");
        Enters.Add(collision);
        EnterVelocities.Add(collision.RelativeVelocity);
        if (collision.ContactCount > 0) EnterNormals.Add(collision.GetContact(0).Normal);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (RecordStays) journal.Add($"{label} collision-stay {collision.Collider.Name}");
    }

    protected override void OnCollisionExit(Collision collision) => journal.Add($"{label} collision-exit {collision.Collider.Name}");
}
