/*
 * Checks how the nine car templates are put together, by building them without a host or physics
 * world and inspecting the resulting object tree. Most tests run once per catalogue index and
 * compare three things that must agree: the part names in CarParts, the references held by the
 * controller and the AI, and the measurements in the car's frame. Find looks a part up by name and
 * Part checks that a reference holds that very object, so a renamed part or a crossed reference
 * fails with the part's name in the message.
 */
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Content.Cars;

public class CarTemplateTests
{
    /// <summary>
    /// One index per template; a car added to the catalogue is not covered by the theories until
    /// its index is added here.
    /// </summary>
    public static TheoryData<int> Cars => [0, 1, 2, 3, 4, 5, 6, 7, 8];

    [Fact]
    public void The_catalogue_has_nine_templates_named_in_order_and_each_registers_once()
    {
        Assert.Equal(["Car_0", "Car_1", "Car_2", "Car_3", "Car_4", "Car_5", "Car_6", "Car_7", "Car_8"], CarCatalog.Templates.Select(t => t.Name));
        // Nine distinct styles over the profiles means that no two of the nine cars share one.
        Assert.Equal(9, CarCatalog.Profiles.Select(s => s.Style).Distinct().Count());
        var registry = new TemplateRegistry();
        CarCatalog.Register(registry);
        Assert.True(registry.Contains("Car_8"));
        Assert.True(registry.Contains(RespawnCloud.Name));
        // The names are taken after the first call, so registering the catalogue again in the same
        // registry must throw instead of replacing templates unnoticed.
        Assert.Throws<InvalidOperationException>(() => CarCatalog.Register(registry));
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_template_is_a_detached_car_whose_references_point_into_its_own_tree(int index)
    {
        var car = CarCatalog.Templates[index].Build();
        // Build attaches the car to no scene, which is why these tests need no host.
        Assert.Null(car.Scene);
        Assert.Equal($"Car_{index}(Clone)", car.Name);
        Assert.Equal("Car", car.Tag);
        Assert.Equal(CarLayers.Car, car.Layer);

        var c = car.GetComponent<CarController>()!;
        var ai = car.GetComponent<CarAI>()!;
        var path = car.GetComponent<CarPathFollow>()!;
        Assert.NotNull(c);
        Assert.Same(car.GetComponent<RigidBody>(), c.rb);
        Assert.Same(ai, c.carAI);
        Assert.Same(path, c.carPathFollow);
        // The path follower holds a reference to itself, and it too must point at this copy and
        // not at another car's.
        Assert.Same(path, path.carPathFollow);
        Assert.Same(c, ai.carController);
        Assert.False(ai.Enabled); // the race manager decides who drives
        Assert.Equal(1, c.playerNumber);
        Assert.Same(RespawnCloud.Template, c.RespawnCloud);

        // Every named part, found by name, is the one the controller and the AI hold.
        Part(car, CarParts.t_ApplyForce, c.t_ApplyForce);
        Part(car, CarParts.frontCapsuleCollider, c.frontCapsuleCollider);
        Part(car, CarParts.Capsule_Front, c.Capsule_Front);
        Part(car, CarParts.Capsule_Rear, c.Capsule_Rear);
        Part(car, CarParts.BodyCollider, c.BodyCollider);
        Part(car, CarParts.Grp_BodyPlusBlobShadow, c.Grp_BodyPlusBlobShadow);
        Part(car, CarParts.pivotCarSelection, c.pivotCarSelection);
        Part(car, CarParts.camTarget, c.camTarget);
        // Some references are components and not objects; the ?. lets a missing one reach Part as
        // null, which reports it by name instead of failing with a null reference.
        Part(car, CarParts.ColliderCarOnBack, c.ColliderCarOnBack?.GameObject);
        Part(car, CarParts.PivotFrontRight, ai.obj_pivotCheckCarCollisionFrontRight);
        Part(car, CarParts.PivotRearRight, ai.obj_pivotCheckCarCollisionRearRight);
        Part(car, CarParts.a_Engine, c.audio_?.GameObject);
        Part(car, CarParts.a_Skid, c.objSkid_Sound?.GameObject);
        Part(car, CarParts.a_Impact, c.obj_CarImpact_Sound?.GameObject);
        Assert.NotNull(Find(car, CarParts.PlayerCarSensor));
        foreach (string name in (string[])[CarParts.Body, CarParts.HeadLights, CarParts.TailLights])
            Assert.NotNull(Find(car, name).GetComponent<MeshRenderer>()?.Mesh);
        Assert.NotNull(Find(car, CarParts.BlobShadow).GetComponent<BlobShadow>());
        // Each corner is a chain: the wheel group holds the X object, that holds the Z object, and
        // the wheel mesh hangs at or below the Z object. The same index w must mean the same
        // corner in all three lists.
        for (int w = 0; w < 4; w++)
        {
            Part(car, CarParts.RayCastWheel(w), c.RayCastWheels[w]);
            Part(car, CarParts.Wheel_X_Rotate(w), c.Wheel_X_Rotate[w]);
            Part(car, CarParts.Wheel_Z_Rotate(w), c.Wheel_Z_Rotate[w]);
            Assert.Same(c.Wheel_X_Rotate[w].Transform, c.Wheel_Z_Rotate[w].Transform.Parent);
            Assert.Equal(CarParts.WheelGroup(w), c.Wheel_X_Rotate[w].Transform.Parent!.GameObject.Name);
            Assert.NotNull(c.Wheel_Z_Rotate[w].GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Mesh);
        }
        // The loop above proves that entries 0 to 3 are right; the counts rule out a fifth.
        Assert.Equal(4, c.RayCastWheels.Count);
        Assert.Equal(4, c.Wheel_X_Rotate.Count);
        Assert.Equal(4, c.Wheel_Z_Rotate.Count);
        Assert.Empty(c.Wheel_X_RefLocalPosition); // filled by the car when it is created

        // The roof sensor and the controller refer to each other: the sensor must report to this
        // car's controller and watch the same collider that the controller holds.
        var sensor = Find(car, CarParts.ColliderCarOnBack).GetComponent<CheckCarOnHisBack>()!;
        Assert.Same(c, sensor.carController);
        Assert.Same(c.ColliderCarOnBack, sensor.boxCollider);
        // The respawn hides the body group: the wheels must vanish with it.
        foreach (var wheel in c.Wheel_X_Rotate)
            Assert.True(wheel.Transform.IsChildOf(c.Grp_BodyPlusBlobShadow!.Transform));
    }

    [Fact]
    public void Two_instances_of_a_template_share_no_scene_objects()
    {
        var a = CarCatalog.Templates[3].Build().GetComponent<CarController>()!;
        var b = CarCatalog.Templates[3].Build().GetComponent<CarController>()!;
        Assert.NotSame(a.BodyCollider, b.BodyCollider);
        Assert.NotSame(a.RayCastWheels[0], b.RayCastWheels[0]);
        // The lists themselves must be separate as well as their entries, otherwise a change one
        // car makes to its list would show up in another car.
        Assert.NotSame(a.RayCastWheels, b.RayCastWheels);
        Assert.NotSame(a.springforce2, b.springforce2);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Solid_colliders_are_tagged_car_and_every_trigger_stays_out_of_the_rays(int index)
    {
        var car = CarCatalog.Templates[index].Build();
        var colliders = car.GetComponentsInChildren<Collider>(includeInactive: true);
        // Inactive children are included, so a collider on a switched-off object is counted and
        // checked too.
        Assert.Equal(5, colliders.Length);
        foreach (var collider in colliders)
        {
            if (collider.IsTrigger)
            {
                // A trigger on a layer within the suspension or obstacle mask could be hit by
                // those rays as if it were road or an obstacle, so both masks are tested against
                // its layer.
                Assert.Contains(collider.GameObject.Layer, (int[])[CarLayers.IgnoreRaycast, CarLayers.CarSensor]);
                Assert.False(CarLayers.Suspension.Contains(collider.GameObject.Layer));
                Assert.False(CarLayers.AiObstacles.Contains(collider.GameObject.Layer));
            }
            else
            {
                // Other cars' side rays and the collision sound recognise a car by the tag of the collider they touch.
                Assert.Equal("Car", collider.Tag);
                Assert.Equal(CarLayers.Car, collider.GameObject.Layer);
            }
        }
        var c = car.GetComponent<CarController>()!;
        Assert.True(c.ColliderCarOnBack!.IsTrigger);
        Assert.Equal("PlayerCar", Find(car, CarParts.PlayerCarSensor).Tag);
        Assert.True(Find(car, CarParts.PlayerCarSensor).GetComponent<BoxCollider>()!.IsTrigger);
        // The controller and the AI must carry the same masks that the triggers were checked
        // against above, or those checks would say nothing about the rays really cast.
        Assert.Equal(CarLayers.Suspension, c.myLayerMask);
        Assert.Equal(CarLayers.AiObstacles, car.GetComponent<CarAI>()!.myLayerMask);
        Assert.True(CarLayers.Suspension.Contains(CarLayers.Wall)); // a wheel on a wall withholds the engine
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Suspension_points_come_in_wheel_order_at_one_height_and_point_straight_down(int index)
    {
        var c = CarCatalog.Templates[index].Build().GetComponent<CarController>()!;
        // 0 front right, 1 front left, 2 rear right, 3 rear left.
        int[] sideX = [1, -1, 1, -1];
        // Read together with sideX, index 1 gives (-1, 1): left and front. Only the signs are
        // compared, so the track width and wheelbase may differ from car to car.
        int[] sideZ = [1, 1, -1, -1];
        for (int w = 0; w < 4; w++)
        {
            var t = c.RayCastWheels[w].Transform;
            // These are world positions, so the signs and the height rest on the built car
            // standing unturned at the origin.
            Assert.Equal(sideX[w], MathF.Sign(t.Position.X));
            Assert.Equal(sideZ[w], MathF.Sign(t.Position.Z));
            Assert.Equal(CarFrame.RideHeight, t.Position.Y, 5);
            // The suspension rays are cast along -Up of these points, so a tilted point would
            // slant its ray and lengthen the distance to the ground.
            Assert.True(Vector3.Distance(-t.Up, -MathX.Up) < 1e-5f, $"ray {w} points {-t.Up}");
            // The visual wheel of the same index is on the same corner.
            var wheel = c.Wheel_X_Rotate[w].Transform.Position;
            Assert.Equal(sideX[w], MathF.Sign(wheel.X));
            Assert.Equal(t.Position.Z, wheel.Z, 5);
        }
        // The two front points mirror each other across the car's middle, so neither side starts
        // with a longer lever.
        Assert.Equal(c.RayCastWheels[0].Transform.Position.X, -c.RayCastWheels[1].Transform.Position.X, 5);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_spin_rule_rolls_all_four_wheels_forward(int index)
    {
        // Wheels 0 and 2 turn by +a about their own x, 1 and 3 by −a, for forward speed: every tyre's top must move forward.
        var car = CarCatalog.Templates[index].Build();
        var c = car.GetComponent<CarController>()!;
        for (int w = 0; w < 4; w++)
        {
            var spin = c.Wheel_Z_Rotate[w].Transform;
            float radius = CarCatalog.Frame(index).WheelRadius(w);
            // The top of the tyre is stored in the wheel's own space, so after the turn the same
            // spot on the rubber can be found again.
            var top = spin.InverseTransformPoint(spin.Position + MathX.Up * radius);
            float before = car.Transform.InverseTransformPoint(spin.TransformPoint(top)).Z;
            // Left wheels get the opposite sign, so they can only pass if their own x axis points
            // the other way from that of the right wheels.
            spin.Rotate(new Vector3(CarParts.IsLeft(w) ? -10f : 10f, 0f, 0f));
            float after = car.Transform.InverseTransformPoint(spin.TransformPoint(top)).Z;
            // A turn of 10 degrees carries the top forward by radius × sin 10°, about 0.17 of the
            // radius. The bound of 0.1 leaves room for rounding and still fails a wheel that turns
            // backwards or about the wrong axis.
            Assert.True(after > before + radius * 0.1f, $"wheel {w}: top went from z {before} to {after}");
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Sounds_are_set_up_as_the_car_expects_them(int index)
    {
        var c = CarCatalog.Templates[index].Build().GetComponent<CarController>()!;
        Assert.True(c.audio_!.Loop);
        Assert.True(c.audio_.Mute); // unmuted once the car is on a track
        Assert.Equal(0.5f, c.audio_.Pitch);
        Assert.True(c.audio_.Volume > 0f); // the fade-in climbs back to this
        // The skid sound loops from the start but muted, so it can be made audible by unmuting
        // alone.
        Assert.True(c.objSkid_Sound!.Loop && c.objSkid_Sound.Mute && c.objSkid_Sound.PlayOnAwake);
        Assert.False(c.obj_CarImpact_Sound!.Loop);
        Assert.All([c.audio_, c.objSkid_Sound, c.obj_CarImpact_Sound], s => Assert.NotNull(s!.Clip));
        Assert.IsType<AudioSource>(Find(c.GameObject, CarParts.a_Skid).GetComponent<AudioSource>());
    }

    [Fact]
    public void The_nine_bodies_have_nine_different_outlines_matching_their_frames()
    {
        var outlines = new HashSet<(float, float, float)>();
        for (int i = 0; i < 9; i++)
        {
            var model = CarCatalog.Model(i);
            var f = model.Frame;
            var size = model.Shell.Bounds.Size;
            // Rounded to two decimals, two bodies count as different only if their width, height
            // or length differs by about a hundredth.
            outlines.Add((MathF.Round(size.X, 2), MathF.Round(size.Y, 2), MathF.Round(size.Z, 2)));
            // The colliders follow the body: neither sticks out of the other by more than a bumper or a mirror.
            Assert.InRange(size.Z, f.Length - 0.03f, f.Length + 0.05f);
            Assert.InRange(model.Shell.Bounds.Max.Y, f.ColliderTop - 0.01f, f.ColliderTop + 0.1f);
            Assert.InRange(size.X, f.Width * 0.5f, f.Width + 0.1f);
            Assert.True(model.Shell.TriangleCount is > 60 and < 4000, $"car {i} body has {model.Shell.TriangleCount} triangles");
        }
        Assert.Equal(9, outlines.Count);
    }

    /// <summary>
    /// Searches the whole tree below the car and throws when the name is missing, so callers can
    /// use the result without a null check.
    /// </summary>
    private static GameObject Find(GameObject car, string name) =>
        car.Transform.FindDeep(name)?.GameObject ?? throw new Xunit.Sdk.XunitException($"{car.Name} has no part named {name}");

    private static void Part(GameObject car, string name, GameObject? referenced)
    {
        var found = Find(car, name);
        // Tested before Same, so an empty reference gets a message with the car and the part
        // instead of a bare mismatch.
        Assert.True(referenced is not null, $"{car.Name}: the reference to {name} is empty");
        Assert.Same(found, referenced);
    }
}
