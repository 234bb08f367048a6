/*
 * Checks what rays, sphere casts and overlaps on a PhysicsWorld report for placed boxes, capsules
 * and meshes, and which mesh data is refused. Tests that need a world build their own
 * PhysicsFixture, several of them through Stack, and dispose it when they end. Gravity is off
 * throughout, so expected distances follow from positions and sizes alone. Moves made through a
 * Transform are followed by a step before the next query, while changes to a collider, a layer or
 * a body's position are queried at once.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Layer numbers, not masks: an object's Layer takes the plain 8, while a query needs 1
    /// &lt;&lt; Cars, which is 256.
    /// </summary>
    private const int Ground = 0, Cars = 8, Sensors = 9;

    /// <summary>Down the y axis from y = 10: a trigger at 6 on layer 9, a car box at 4 on layer 8, the ground at 0.</summary>
    private static PhysicsFixture Stack()
    {
        // No step is run here, as a query finds the boxes once they are added. The top faces lie
        // at 6.5, 4.5 and 0, so a ray from y = 10 meets them at 3.5, 5.5 and 10.
        var f = new PhysicsFixture(gravity: false);
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: Ground);
        f.StaticBox("car", new Vector3(0, 4, 0), Vector3.One, layer: Cars);
        f.StaticBox("zone", new Vector3(0, 6, 0), Vector3.One, trigger: true, layer: Sensors);
        return f;
    }

    /// <summary>
    /// Mask -1 has every bit set and 0 has none. Leaving out the zone, by mask or by trigger rule,
    /// lets the ray go on to what lies beneath; picking only the zone's layer while ignoring
    /// triggers leaves nothing to hit.
    /// </summary>
    [Theory]
    [InlineData(-1, QueryTriggers.Collide, "zone", 3.5f)]
    [InlineData(-1, QueryTriggers.Ignore, "car", 5.5f)]
    [InlineData(-1, QueryTriggers.UseWorldDefault, "zone", 3.5f)]
    [InlineData(1 << Ground, QueryTriggers.Collide, "ground", 10f)]
    [InlineData((1 << Ground) | (1 << Cars), QueryTriggers.Collide, "car", 5.5f)]
    [InlineData(1 << Sensors, QueryTriggers.Ignore, null, 0f)]
    [InlineData(0, QueryTriggers.Collide, null, 0f)]
    public void A_ray_reports_the_nearest_collider_its_mask_and_trigger_rule_allow(int mask, QueryTriggers triggers, string? expected, float distance)
    {
        using var f = Stack();
        bool hit = f.World.Raycast(new Vector3(0, 10, 0), -MathX.Up, out var h, 100f, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 4);
        Assert.Equal(new Vector3(0, 10 - distance, 0), h.Point);
        Assert.Equal(MathX.Up, h.Normal);
    }

    /// <summary>
    /// The tops lie at 9 for the sensor, 7.5 for the post, 4.5 for near and 2.5 for far, so from y
    /// = 10 they are 1, 2.5, 5.5 and 7.5 away. The post starts on the ground layer, so a ray that
    /// stops at it has ignored the mask.
    /// </summary>
    [Fact]
    public void A_ray_for_layers_that_hold_only_bodies_finds_them_and_sees_statics_that_join_those_layers()
    {
        // Rays that look at cars only test the bodies one by one rather than the whole tree; the
        // answers must stay those of the tree.
        using var f = new PhysicsFixture(gravity: false);
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: Ground);
        var near = f.DynamicBox("near", new Vector3(0, 4, 0), Vector3.One, layer: Cars);
        f.DynamicBox("far", new Vector3(0, 2, 0), Vector3.One, layer: Cars);
        var post = f.StaticBox("post", new Vector3(0, 7, 0), Vector3.One, layer: Ground);
        var sensor = f.DynamicBox("sensor", new Vector3(0, 8.5f, 0), Vector3.One, layer: Cars).GameObject;
        sensor.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Steps(1);
        var from = new Vector3(0, 10, 0);

        Assert.True(f.World.Raycast(from, -MathX.Up, out var h, 100f, 1 << Cars, QueryTriggers.Ignore));
        Assert.Equal(("near", 5.5f, MathX.Up), (h.GameObject.Name, MathF.Round(h.Distance, 4), h.Normal));
        Assert.True(f.World.Raycast(from, -MathX.Up, out h, 100f, 1 << Cars, QueryTriggers.Collide));
        Assert.Equal("sensor", h.GameObject.Name);
        // The near car's top is 5.5 away and so is the ray's end: a surface right at the limit
        // does not count as a hit.
        Assert.False(f.World.Raycast(from, -MathX.Up, out _, 5.5f, 1 << Cars, QueryTriggers.Ignore));
        // Starting inside the near car: it is not reported, the far one is.
        Assert.True(f.World.Raycast(new Vector3(0, 4, 0), -MathX.Up, out h, 100f, 1 << Cars, QueryTriggers.Ignore));
        Assert.Equal("far", h.GameObject.Name);

        // Moved by hand between steps: rays find it where it now is.
        near.Position = new Vector3(5, 4, 0);
        Assert.True(f.World.Raycast(from, -MathX.Up, out h, 100f, 1 << Cars, QueryTriggers.Ignore));
        Assert.Equal("far", h.GameObject.Name);
        Assert.True(f.World.Raycast(from + Vector3.UnitX * 5f, -MathX.Up, out h, 100f, 1 << Cars, QueryTriggers.Ignore));
        Assert.Equal("near", h.GameObject.Name);

        // From here the layer holds a static as well, so a search through the bodies alone would
        // miss the post, 2.5 away. No step runs before the ray.
        post.Layer = Cars;
        Assert.True(f.World.Raycast(from, -MathX.Up, out h, 100f, 1 << Cars, QueryTriggers.Ignore));
        Assert.Equal("post", h.GameObject.Name);
    }

    [Fact]
    public void A_ray_meets_a_moved_road_where_it_now_lies()
    {
        // Rays test a static mesh through a tree of its own, made where the mesh lay: moving the
        // road must not leave rays hitting the place it was.
        using var f = new PhysicsFixture(gravity: false);
        var road = f.Road(cells: 8, cellSize: 1f);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(0.3f, 5, 0.2f), -MathX.Up, out var h, 10f));
        Assert.Equal(5f, h.Distance, 4);

        // The top is now at y = 2, 3 below the ray's start. The road spans -4 to 4, so the ray at
        // x = 6 passes beside it.
        road.Transform.Position = new Vector3(0, 2, 0);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(0.3f, 5, 0.2f), -MathX.Up, out h, 10f));
        Assert.Equal(3f, h.Distance, 4);
        Assert.False(f.World.Raycast(new Vector3(6f, 5, 0.2f), -MathX.Up, out _, 10f));

        // Well away from where it was: rays find the pieces of a track by where they are now.
        road.Transform.Position = new Vector3(40, 0, 0);
        // The road now spans x from 36 to 44, so the ray at 40.3 meets it and the one at the old
        // place must not.
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(40.3f, 5, 0.2f), -MathX.Up, out h, 10f));
        Assert.Equal(5f, h.Distance, 4);
        Assert.False(f.World.Raycast(new Vector3(0.3f, 5, 0.2f), -MathX.Up, out _, 10f));
    }

    [Fact]
    public void The_world_default_for_triggers_can_be_turned_off()
    {
        using var f = Stack();
        f.World.QueriesHitTriggers = false;
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), -MathX.Up, out var h, 100f));
        Assert.Equal("car", h.GameObject.Name);
    }

    [Fact]
    public void A_ray_is_bounded_by_its_length_and_ignores_the_collider_it_starts_in()
    {
        using var f = Stack();
        Assert.False(f.World.Raycast(new Vector3(0, 10, 0), -MathX.Up, out _, 3f));
        // A wheel ray from inside the car body passes out of it and finds the ground.
        Assert.True(f.World.Raycast(new Vector3(0, 4, 0), new Vector3(0, -7, 0), out var h, 10f));
        Assert.Equal("ground", h.GameObject.Name);
        // The direction is 7 long, yet the distance is 4, from y = 4 down to 0: distances are in
        // world units, not in multiples of the direction.
        Assert.Equal(4f, h.Distance, 4);
        // A zero direction is answered with a miss, while a start that is not a number throws.
        Assert.False(f.World.Raycast(new Vector3(0, 10, 0), Vector3.Zero, out _, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.Raycast(new Vector3(float.NaN, 0, 0), -MathX.Up, out _, 10f));
    }

    [Theory]
    [InlineData(0f, 0f)]       // a grid vertex
    [InlineData(0f, 0.37f)]    // along a seam between two cells
    [InlineData(0.5f, 0.5f)]   // on the diagonal between a cell's triangles
    [InlineData(-2f, 0.25f)]   // on the outer edge
    [InlineData(0.3f, 0.1f)]
    public void Rays_hit_a_road_mesh_even_exactly_on_its_seams(float x, float z)
    {
        using var f = new PhysicsFixture(gravity: false);
        // Four cells of 1 span -2 to 2, so x = -2 is the rim and x = 0 a seam. In the cell from 0
        // to 1 the diagonal runs where x + z = 1, hence the point 0.5, 0.5.
        f.Road(4, 1f);
        Assert.True(f.World.Raycast(new Vector3(x, 1, z), -MathX.Up, out var h, 2f));
        Assert.Equal(1f, h.Distance, 4);
        Assert.Equal(MathX.Up, h.Normal);
        Assert.Equal("Asphalt", h.SurfaceTag);
        Assert.Equal("road", h.GameObject.Name);
        // Only the top is solid: from below the road is not there.
        Assert.False(f.World.Raycast(new Vector3(x, -1, z), MathX.Up, out _, 2f));
    }

    /// <summary>
    /// The ray at x = 5, z = 5 meets the ground box clear of car and zone. The object's tag stands
    /// in until the collider has one of its own, and h.Tag gives the object's even then.
    /// </summary>
    [Fact]
    public void The_surface_tag_of_a_hit_is_the_colliders_own_or_its_objects_tag()
    {
        using var f = Stack();
        var ground = f.Host.Find("ground")!;
        ground.Tag = "Road";
        Assert.True(f.World.Raycast(new Vector3(5, 1, 5), -MathX.Up, out var h, 5f));
        Assert.Equal("Road", h.SurfaceTag);
        ground.GetComponent<Collider>()!.SurfaceTag = "Grass";
        Assert.True(f.World.Raycast(new Vector3(5, 1, 5), -MathX.Up, out h, 5f));
        Assert.Equal("Grass", h.SurfaceTag);
        Assert.Equal("Road", h.Tag);
    }

    [Fact]
    public void Raycast_all_lists_each_collider_once_nearest_first_within_the_span()
    {
        using var f = Stack();
        Span<RaycastHit> hits = new RaycastHit[8];
        int n = f.World.RaycastAll(new Vector3(0, 10, 0), -MathX.Up, hits, 100f, LayerMask.All, QueryTriggers.Collide);
        Assert.Equal(3, n);
        Assert.Equal(["zone", "car", "ground"], hits[..n].ToArray().Select(h => h.GameObject.Name));
        Assert.Equal([3.5f, 5.5f, 10f], hits[..n].ToArray().Select(h => MathF.Round(h.Distance, 3)));

        Span<RaycastHit> two = new RaycastHit[2];
        Assert.Equal(2, f.World.RaycastAll(new Vector3(0, 10, 0), -MathX.Up, two, 100f, LayerMask.All, QueryTriggers.Ignore));
        Assert.Equal("car", two[0].GameObject.Name);
        Assert.Equal("ground", two[1].GameObject.Name);
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_ball_first_touches()
    {
        using var f = Stack();
        // Beside the car box, a ball of radius 0.5 grazes nothing but the ground.
        Assert.True(f.World.SphereCast(new Vector3(2, 10, 0), 0.5f, -MathX.Up, out var h, 20f));
        Assert.Equal("ground", h.GameObject.Name);
        // The distance is the travel of the ball's centre, which stops one radius above the ground
        // at y = 0.5, while the contact point lies on the ground at y = 0.
        Assert.Equal(9.5f, h.Distance, 3);
        Assert.Equal(0f, h.Point.Y, 3);
        Assert.True(Vector3.Dot(h.Normal, MathX.Up) > 0.999f);
        // A fat ball off to the side still catches the car's corner.
        Assert.True(f.World.SphereCast(new Vector3(1.2f, 10, 0), 1f, -MathX.Up, out h, 20f, 1 << Cars));
        // The ball covers x from 0.2 to 2.2 and the car ends at 0.5, so they meet although the
        // centre passes beside it. The mask keeps out the zone, which has the same outline higher
        // up and would be met first.
        Assert.Equal("car", h.GameObject.Name);
    }

    /// <summary>
    /// The second vector holds half extents: 3 along x reaches to x = 3, inside the wall's 2.9 to
    /// 3.1. Taken as a full size it would end at 1.5 and miss.
    /// </summary>
    [Fact]
    public void A_box_overlap_finds_what_the_turned_box_touches()
    {
        using var f = Stack();
        f.StaticBox("wall", new Vector3(3, 4, 0), new Vector3(0.2f, 2, 2), layer: Ground);
        Span<Collider> found = new Collider[8];

        // A long thin box along x reaches the wall only while it lies along x.
        int n = f.World.OverlapBox(new Vector3(0, 4, 0), new Vector3(3, 0.1f, 0.1f), Quaternion.Identity, found);
        Assert.Equal(["car", "wall"], found[..n].ToArray().Select(c => c.Name).Order());
        n = f.World.OverlapBox(new Vector3(0, 4, 0), new Vector3(3, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(MathX.Up, MathF.PI / 2f), found);
        Assert.Equal(["car"], found[..n].ToArray().Select(c => c.Name));

        // This upright box spans y from 3.5 to 6.5 and touches both car and zone, so the trigger
        // rule singles out one and the mask the other.
        n = f.World.OverlapBox(new Vector3(0, 5, 0), new Vector3(0.2f, 1.5f, 0.2f), Quaternion.Identity, found, LayerMask.All, QueryTriggers.Ignore);
        Assert.Equal(["car"], found[..n].ToArray().Select(c => c.Name));
        n = f.World.OverlapBox(new Vector3(0, 5, 0), new Vector3(0.2f, 1.5f, 0.2f), Quaternion.Identity, found, 1 << Sensors);
        Assert.Equal(["zone"], found[..n].ToArray().Select(c => c.Name));
        Assert.Equal(0, f.World.OverlapBox(new Vector3(0, 20, 0), Vector3.One, Quaternion.Identity, found));
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(0, 4, 0.9f), 0.5f, found, LayerMask.All));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_query_finds_a_road_mesh_whether_or_not_it_is_in_the_library_s_broadphase(bool meshPieces)
    {
        // Kept out of the broadphase, a mesh is looked for beside it: each kind of query must still see it.
        using var f = new PhysicsFixture(gravity: false, meshPieces: meshPieces);
        f.Road(8, 1f);
        f.StaticBox("post", new Vector3(2.3f, 1f, 0.2f), new Vector3(0.2f, 2f, 0.2f));
        f.Steps(1);
        // Confirms that the world runs in the mode this case asks for; otherwise both cases could
        // pass on the same path.
        Assert.Equal(meshPieces, f.World.MeshesAsPieces);

        Span<RaycastHit> hits = new RaycastHit[4];
        int n = f.World.RaycastAll(new Vector3(2.3f, 5f, 0.2f), -MathX.Up, hits, 10f, LayerMask.All);
        Assert.Equal(["post", "road"], hits[..n].ToArray().Select(h => h.GameObject.Name));
        Assert.Equal(5f, hits[1].Distance, 4);
        Assert.Equal(0, f.World.RaycastAll(new Vector3(0.3f, 5f, 0.2f), -MathX.Up, hits, 4f, LayerMask.All));

        // A ball dropped beside the post lands on the road; one that starts on the road looks past it.
        Assert.True(f.World.SphereCast(new Vector3(0.3f, 5f, 0.2f), 0.5f, -MathX.Up, out var h, 10f));
        Assert.Equal("road", h.GameObject.Name);
        Assert.Equal(4.5f, h.Distance, 3);
        Assert.True(Vector3.Dot(h.Normal, MathX.Up) > 0.999f);
        Assert.False(f.World.SphereCast(new Vector3(0.3f, 5f, 0.2f), 0.5f, -MathX.Up, out _, 4f));
        // The ball's underside runs at y = 0.5, clear of the road, until the ball meets the post's
        // face at x = 2.2.
        Assert.True(f.World.SphereCast(new Vector3(-1f, 1f, 0.2f), 0.5f, Vector3.UnitX, out h, 10f));
        Assert.Equal("post", h.GameObject.Name);

        Span<Collider> found = new Collider[4];
        // A half height of 0.1 around y = 0.05 spans -0.05 to 0.15 and crosses the road at 0.
        // Around 0.3 it spans 0.2 to 0.4 and hangs above, and at x = 30 the road is long past its
        // end.
        n = f.World.OverlapBox(new Vector3(0.3f, 0.05f, 0.2f), new Vector3(1f, 0.1f, 1f), Quaternion.Identity, found);
        Assert.Equal(["road"], found[..n].ToArray().Select(c => c.Name));
        Assert.Equal(0, f.World.OverlapBox(new Vector3(0.3f, 0.3f, 0.2f), new Vector3(1f, 0.1f, 1f), Quaternion.Identity, found));
        Assert.Equal(0, f.World.OverlapBox(new Vector3(30f, 0.05f, 0.2f), new Vector3(1f, 0.1f, 1f), Quaternion.Identity, found));
    }

    /// <summary>
    /// Rays start at y = 5, between the car's top at 4.5 and the zone's underside at 5.5, so the
    /// zone plays no part. No step runs between a switch and its ray.
    /// </summary>
    [Fact]
    public void A_switched_off_collider_leaves_the_queries_at_once_and_comes_back_when_on()
    {
        using var f = Stack();
        var car = f.Host.Find("car")!;
        car.GetComponent<Collider>()!.Enabled = false;
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -MathX.Up, out var h, 100f));
        Assert.Equal("ground", h.GameObject.Name);
        car.GetComponent<Collider>()!.Enabled = true;
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -MathX.Up, out h, 100f));
        Assert.Equal("car", h.GameObject.Name);
        car.SetActive(false);
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -MathX.Up, out h, 100f));
        Assert.Equal("ground", h.GameObject.Name);
    }

    [Fact]
    public void Moved_resized_and_offset_colliders_are_found_where_they_now_are()
    {
        using var f = Stack();
        var car = f.Host.Find("car")!;
        var box = (BoxCollider)car.GetComponent<Collider>()!;
        car.Transform.Position = new Vector3(5, 4, 0);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(5, 10, 0), -MathX.Up, out var h, 100f, 1 << Cars));
        Assert.Equal(5.5f, h.Distance, 4);

        // Size and Center take effect without a step: centre 4 + 1 and half height 1.5 put the top
        // at 6.5, which is 3.5 below the start.
        box.Size = new Vector3(1, 3, 1);
        box.Center = new Vector3(0, 1, 0);
        Assert.True(f.World.Raycast(new Vector3(5, 10, 0), -MathX.Up, out h, 100f, 1 << Cars));
        Assert.Equal(3.5f, h.Distance, 4);

        car.Transform.LocalScale = new Vector3(1, 2, 1);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(5, 10, 0), -MathX.Up, out h, 100f, 1 << Cars));
        Assert.Equal(1f, h.Distance, 4); // centre 4 + 2, half height 3
    }

    /// <summary>
    /// The body's own object has no collider; the capsule sits on a child one unit ahead. At speed
    /// 5, ten steps carry the body 1 unit, 0.1 a step, which takes the bumper from z = 1 to 2,
    /// where the rays look.
    /// </summary>
    [Fact]
    public void Colliders_below_a_body_move_with_it()
    {
        using var f = new PhysicsFixture(gravity: false);
        var car = f.Host.CreateObject("car");
        var body = car.AddComponent(new RigidBody());
        var bumper = f.Host.CreateObject("bumper", car.Transform);
        bumper.Transform.LocalPosition = new Vector3(0, 0, 1);
        var capsule = bumper.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 1f, Direction = CapsuleDirection.X });
        body.Velocity = new Vector3(0, 0, 5);
        f.Steps(10);
        Assert.Same(body, capsule.AttachedRigidBody);
        Assert.True(f.World.Raycast(new Vector3(0.2f, 5, 2), -MathX.Up, out var h, 10f));
        Assert.Same(capsule, h.Collider);
        Assert.Same(body, h.RigidBody);
        Assert.Equal(5f - 0.25f, h.Distance, 3);
        // The capsule's height of 1 includes its round ends, so along x it stops at 0.5 and a ray
        // at 0.6 misses.
        Assert.False(f.World.Raycast(new Vector3(0.6f, 5, 2), -MathX.Up, out _, 10f));
    }

    /// <summary>
    /// Each refused input breaks one rule: two indices make no triangle, index 7 points past three
    /// vertices, and one corner is NaN. The checks look for a fragment of the message, so the rest
    /// of its wording may change.
    /// </summary>
    [Fact]
    public void Bad_mesh_data_is_refused_with_a_message_that_names_the_fault()
    {
        var vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        Assert.Contains("multiple of 3", Assert.Throws<ArgumentException>(() => new CollisionMesh(vertices, [0, 1])).Message, StringComparison.Ordinal);
        Assert.Contains("vertex 7", Assert.Throws<ArgumentException>(() => new CollisionMesh(vertices, [0, 7, 1])).Message, StringComparison.Ordinal);
        Assert.Contains("not finite", Assert.Throws<ArgumentException>(() => new CollisionMesh([Vector3.Zero, new Vector3(float.NaN), Vector3.UnitZ], [0, 1, 2])).Message, StringComparison.Ordinal);
        Assert.Equal(1, new CollisionMesh(vertices, [0, 2, 1, 0, 1, 1]).TriangleCount); // the flat second one is dropped
    }

    /// <summary>
    /// Compares the world's answer for 3000 rays with a plain loop over the mesh's 288 triangles,
    /// which skips none and so serves as the reference.
    /// </summary>
    [Fact]
    public void Short_rays_at_a_bumpy_mesh_find_the_triangle_a_test_of_every_triangle_finds()
    {
        // Short rays are answered from the triangles listed under the columns they cross, and
        // those whose bounds seen from above lie clear of the ray are passed over untested: none
        // the full test would count may be lost, on seams and corners least of all. Away from the
        // origin, as a track's pieces lie, where rounding is coarser.
        const int cells = 12;
        const float size = 0.7f;
        var offset = new Vector3(120f, 4f, -75f);
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                vertices[z * (cells + 1) + x] = new Vector3(x * size, 0.4f * MathF.Sin(x * 1.3f) * MathF.Cos(z * 0.9f) + 0.15f * x, z * size);
        var indices = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        using var f = new PhysicsFixture(gravity: false);
        var road = f.Host.CreateObject("bumps");
        road.Transform.Position = offset;
        road.AddComponent(new MeshCollider { Mesh = new CollisionMesh(vertices, [.. indices]) });

        var random = new Random(11);
        for (int i = 0; i < 3000; i++)
        {
            // Every third ray starts right above a grid corner or on a seam; the rest anywhere over the mesh.
            float gx = random.Next(1, cells) * size, gz = (i % 2 == 0 ? random.Next(1, cells) : random.Next(1, cells) + (float)random.NextDouble()) * size;
            var over = i % 3 == 0 ? new Vector3(gx, 0f, gz) : new Vector3((float)random.NextDouble() * cells * size, 0f, (float)random.NextDouble() * cells * size);
            // Heights stay at or below 0.4 + 0.15 × 12 = 2.2 above the offset, so a start at 2.2
            // or more does not lie beneath the surface.
            var origin = offset + over + new Vector3(0f, 2.2f + (float)random.NextDouble(), 0f);
            var direction = Vector3.Normalize(i % 3 == 0 ? -MathX.Up : new Vector3((float)random.NextDouble() - 0.5f, -1f, (float)random.NextDouble() - 0.5f));
            float reach = 1.5f + 2f * (float)random.NextDouble();
            bool hit = f.World.Raycast(origin, direction, out var h, reach);

            // Starting at the ray's length makes triangles beyond it fail l < best, so one
            // comparison both applies the limit and keeps the nearest.
            float best = reach;
            bool expected = false;
            for (int t = 0; t < indices.Count; t += 3)
            {
                // Adding the offset is enough to place a corner in the world, as the road is
                // neither turned nor scaled.
                var a = (vertices[indices[t]] + offset).ToJ();
                var ab = (vertices[indices[t + 1]] + offset).ToJ() - a;
                var ac = (vertices[indices[t + 2]] + offset).ToJ() - a;
                if (TriangleProxy.RayTriangle(a, ab, ac, origin.ToJ(), direction.ToJ(), out _, out float l) && l < best)
                {
                    best = l;
                    expected = true;
                }
            }
            Assert.True(expected == hit, $"ray {i} from {origin} along {direction}: expected {(expected ? "a hit at " + best : "no hit")}");
            if (hit) Assert.True(MathF.Abs(best - h.Distance) < 1e-4f, $"ray {i}: a hit at {h.Distance}, the nearest triangle at {best}");
        }
    }
}
