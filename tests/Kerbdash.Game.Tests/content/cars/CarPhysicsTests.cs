/*
 * Casts the rays that the driving code and the AI use from cars placed in a CarScene, and checks
 * what they meet. The ray tests query straight after placing, without running a step, so a car
 * still stands exactly where it was put. The roof test does run the simulation: RoofContacts puts
 * a TriggerProbe on the roof trigger, steps the host and hands back what entered, and the caller
 * tells the car's own colliders from foreign ones with CarScene.IsPartOf.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;

namespace Kerbdash.Game.Tests.Content.Cars;

/// <summary>The templates in a physics world: the rays the driving code casts must see the world, never the car itself.</summary>
public class CarPhysicsTests
{
    public static TheoryData<int> Cars => [0, 1, 2, 3, 4, 5, 6, 7, 8];

    [Theory]
    [MemberData(nameof(Cars))]
    public void At_rest_each_suspension_ray_meets_the_ground_at_ride_height(int index)
    {
        using var scene = new CarScene();
        var car = scene.Place(index);
        var c = CarScene.Controller(car);
        foreach (var point in c.RayCastWheels)
        {
            Assert.True(scene.Physics.Raycast(point.Transform.Position, -point.Transform.Up, out var hit, c.dis, c.myLayerMask), $"{point.Name} misses the ground");
            Assert.Same(scene.Ground, hit.GameObject);
            // The ray starts at ride height over ground whose top is y = 0, so the hit distance
            // must equal the ride height, here to three decimals.
            Assert.Equal(CarFrame.RideHeight, hit.Distance, 3);
            // Beyond 0.1 the visual wheel is dropped onto the contact, so the tyres touch the road at rest.
            Assert.True(hit.Distance > 0.1f);
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_skid_rays_from_the_wheel_groups_reach_the_ground_at_rest(int index)
    {
        using var scene = new CarScene();
        var c = CarScene.Controller(scene.Place(index));
        foreach (var steer in c.Wheel_X_Rotate)
        {
            var group = steer.Transform.Parent!;
            // This ray looks at all layers, so one of the car's own colliders in its way could be
            // hit instead of the road; the Same check on the ground catches that.
            Assert.True(scene.Physics.Raycast(group.Position, -group.Up, out var hit, c.SpringHeight, LayerMask.All), $"{group.GameObject.Name} cannot see the road");
            Assert.Same(scene.Ground, hit.GameObject);
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_AI_obstacle_and_side_rays_leave_the_car_without_touching_it(int index)
    {
        using var scene = new CarScene();
        var car = scene.Place(index, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        var c = CarScene.Controller(car);
        var ai = car.GetComponent<CarAI>()!;
        var front = c.frontCapsuleCollider!.Transform;
        var f = front.Forward;
        var r = front.Right;
        // Wheel 0 is front right and wheel 1 front left, so the slanted rays below lean outwards:
        // w0 towards +r, w1 towards -r.
        var w0 = c.RayCastWheels[0].Transform.Position;
        var w1 = c.RayCastWheels[1].Transform.Position;
        float l = ai.raycastLength;
        (Vector3 From, Vector3 Direction, float Length, LayerMask Mask)[] rays =
        [
            (front.Position, f, l, ai.myLayerMask),
            (w1, f, 0.5f * l, ai.myLayerMask),
            (w0, f, 0.5f * l, ai.myLayerMask),
            (w0, f + 0.4f * r, 0.7f * l, ai.myLayerMask),
            (w1, f - 0.4f * r, 0.7f * l, ai.myLayerMask),
            (ai.obj_pivotCheckCarCollisionFrontRight!.Transform.Position, -ai.obj_pivotCheckCarCollisionFrontRight.Transform.Forward + 0.2f * ai.obj_pivotCheckCarCollisionFrontRight.Transform.Right, 0.45f, LayerMask.All),
            (ai.obj_pivotCheckCarCollisionRearRight!.Transform.Position, ai.obj_pivotCheckCarCollisionRearRight.Transform.Forward + 0.2f * ai.obj_pivotCheckCarCollisionRearRight.Transform.Right, 0.45f, LayerMask.All),
        ];
        // Room for eight hits, reused for each ray: only the first n entries belong to the current
        // ray, the rest may be left over from an earlier one.
        var hits = new RaycastHit[8];
        for (int i = 0; i < rays.Length; i++)
        {
            var ray = rays[i];
            int n = scene.Physics.RaycastAll(ray.From, ray.Direction, hits, ray.Length, ray.Mask);
            for (int k = 0; k < n; k++)
                Assert.False(CarScene.IsPartOf(hits[k].Collider, car), $"ray {i} hits the car's own {hits[k].GameObject.Name}");
        }
    }

    [Fact]
    public void The_AI_side_rays_see_a_car_alongside_on_the_right()
    {
        using var scene = new CarScene();
        var car = scene.Place(0, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        // Side by side, body to body.
        var other = scene.Place(0, new Vector3(CarCatalog.Frame(0).Width + 0.01f, 2f, 0f), Quaternion.Identity);
        var ai = car.GetComponent<CarAI>()!;
        var a = ai.obj_pivotCheckCarCollisionFrontRight!.Transform;
        var b = ai.obj_pivotCheckCarCollisionRearRight!.Transform;
        // The front pivot casts against its own forward axis and the rear one along it, both
        // leaning a fifth to the right. The neighbour stands 0.01 beyond one car width, so a reach
        // of 0.45 is enough, while a hit on the car itself would fail the IsPartOf checks.
        Assert.True(scene.Physics.Raycast(a.Position, -a.Forward + 0.2f * a.Right, out var hitA, 0.45f, LayerMask.All));
        Assert.True(scene.Physics.Raycast(b.Position, b.Forward + 0.2f * b.Right, out var hitB, 0.45f, LayerMask.All));
        Assert.True(CarScene.IsPartOf(hitA.Collider, other) && hitA.Tag == "Car");
        Assert.True(CarScene.IsPartOf(hitB.Collider, other) && hitB.Tag == "Car");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_roof_trigger_stays_clear_on_the_wheels_and_meets_the_ground_on_the_roof(int index)
    {
        var frame = CarCatalog.Frame(index);
        // Upside down at ColliderTop + 0.05, the top of the colliders starts 0.05 above the
        // ground, and the car falls the rest of the way during the steps.
        var onRoof = RoofContacts(index, upsideDown: true, frame.ColliderTop + 0.05f, out var car);
        Assert.Contains(onRoof, o => !CarScene.IsPartOf(o, car));
        // Upright nothing may enter it, the car's own colliders least of all: that would respawn every car.
        Assert.Empty(RoofContacts(index, upsideDown: false, 0.02f, out _));
    }

    /// <summary>
    /// The scene is disposed on return, so callers may use the returned car and colliders only for
    /// identity and parent checks, not for further physics.
    /// </summary>
    private static List<Collider> RoofContacts(int index, bool upsideDown, float height, out GameObject car)
    {
        using var scene = new CarScene();
        var rotation = upsideDown ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
        car = scene.Place(index, new Vector3(0f, height, 0f), rotation);
        // The probe sits on the trigger's own object and is added before the first step, so
        // contacts that exist from the start are recorded too.
        var probe = CarScene.Controller(car).ColliderCarOnBack!.GameObject.AddComponent<TriggerProbe>();
        scene.Host.RunSteps(60);
        Assert.Equal(0, scene.Host.ErrorCount);
        return probe.Entered;
    }

    private sealed class TriggerProbe : Component
    {
        /// <summary>
        /// Entries are added and never removed, so even a brief contact makes the upright case
        /// fail.
        /// </summary>
        public List<Collider> Entered { get; } = [];

        protected override void OnTriggerEnter(Collider other) => Entered.Add(other);
    }
}
