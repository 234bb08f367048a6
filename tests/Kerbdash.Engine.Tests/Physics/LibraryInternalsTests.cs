using System.Numerics;
using System.Reflection;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Engine.Tests.Physics;

public class LibraryInternalsTests
{
    [Fact]
    public void Every_private_member_the_physics_reaches_for_is_in_this_library_version()
    {
        // Without one the world still works, only slower: this is where an upgrade that renames one shows.
        const BindingFlags flags = BindingFlags.NonPublic | BindingFlags.Instance;
        var missing = PhysicsWorld.LibraryMembers
            .Where(m => m.Type.GetField(m.Member, flags) is null && m.Type.GetProperty(m.Member, flags) is null && m.Type.GetMethod(m.Member, flags) is null)
            .Select(m => $"{m.Type.Name}.{m.Member}")
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void A_world_without_the_library_s_private_members_moves_its_bodies_bit_for_bit_as_one_with_them()
    {
        // Fast bodies swept over and into meshes (the sweep filter), bodies tumbling onto a road of
        // many triangles (the pair table, its pruning), a pile that touches (the reserved records).
        // Meshes stand in the broadphase triangle by triangle on both sides here: as pieces their
        // contacts are made by other code, which the tests below hold to the same behaviour.
        Assert.Equal(Race(reachIntoLibrary: false), Race(reachIntoLibrary: true, meshPieces: false));
    }

    [Fact]
    public void Many_contacts_coming_apart_in_one_step_make_no_garbage()
    {
        // Boxes resting on a road of many triangles, all lifted clear at once: every one of their
        // contacts ends in the same step, more than the library's own bag for them holds at first.
        using var f = new PhysicsFixture();
        f.Road(24, 1f);
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 24; i++)
            boxes.Add(f.DynamicBox($"box {i}", new Vector3(-10f + 4f * (i % 6), 0.3f, -10f + 4f * (i / 6)), new Vector3(1.5f, 0.5f, 1.5f)));
        f.Steps(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var box in boxes)
            box.Position += new Vector3(0f, 40f, 0f);
        f.Steps(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static List<string> Race(bool reachIntoLibrary, bool meshPieces = true)
    {
        using var f = new PhysicsFixture(reachIntoLibrary: reachIntoLibrary, meshPieces: meshPieces);
        f.Road(24, 1f);
        var wall = f.Host.CreateObject("wall");
        wall.Transform.Position = new Vector3(0f, 0f, 9f);
        wall.Transform.Rotation = QuaternionMath.Euler(new Vector3(-90f, 0f, 0f));
        wall.AddComponent(new MeshCollider { Mesh = PhysicsFixture.Grid(8, 1f) });
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            var body = f.DynamicBox($"box {i}", new Vector3(-6f + 2.2f * i, 0.6f + 0.4f * i, -4f + i), new Vector3(0.8f, 0.5f, 1.6f), mass: 10f);
            body.Rotation = QuaternionMath.Euler(new Vector3(7f * i, 31f * i, 3f * i));
            body.Velocity = new Vector3(i % 2 == 0 ? 0f : 3f, 0f, 4f + 5f * i);
            body.AngularVelocity = new Vector3(0f, i * 0.7f, 0f);
            bodies.Add(body);
        }
        var poses = new List<string>();
        for (int step = 0; step < 240; step++)
        {
            f.Steps(1);
            foreach (var body in bodies)
                poses.Add($"{step} {body.Name} {Bits(body.Position)} {Bits(body.Rotation)}");
        }
        // The sweep must have had work to do, or the test says nothing about it.
        Assert.Contains(bodies, b => b.Position.Z > 2f);
        return poses;
    }

    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";

    private static string Bits(Quaternion q) => $"{BitConverter.SingleToInt32Bits(q.X):x8}{BitConverter.SingleToInt32Bits(q.Y):x8}{BitConverter.SingleToInt32Bits(q.Z):x8}{BitConverter.SingleToInt32Bits(q.W):x8}";
}
