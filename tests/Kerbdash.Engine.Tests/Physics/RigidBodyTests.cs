/*
 * Checks how a rigid body answers to forces, torques, moves and setting changes, mostly against
 * closed formulas. A test takes a PhysicsFixture, usually adds the drag-free cube from FreeCube,
 * changes the body, advances the world with f.Steps and reads the body back. Most tests turn
 * gravity off so that nothing else adds to the velocity; those about falling, holding and resting
 * keep it. Pusher is a small component that applies its force from FixedUpdate, inside the step
 * rather than before it.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// The step length that the expected values assume the fixture advances by. If the two differ,
    /// the velocity and position checks built on it fail.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>A unit cube of mass <paramref name="mass"/> in empty space with no drag: I = m/6 about each axis.</summary>
    private static RigidBody FreeCube(PhysicsFixture f, float mass = 1f)
    {
        var body = f.DynamicBox("cube", Vector3.Zero, Vector3.One, mass);
        body.Drag = 0f;
        body.AngularDrag = 0f;
        // Raised so that the cap cannot clip a spin under test; the off-centre impulse, for one,
        // gives 3 radians a second.
        body.MaxAngularVelocity = 1000f;
        return body;
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, Dt / 2f)]          // Δv = F/m·dt
    [InlineData(ForceMode.Acceleration, 2f, Dt)]        // Δv = a·dt, mass ignored
    [InlineData(ForceMode.Impulse, 2f, 1f / 2f)]        // Δv = J/m
    [InlineData(ForceMode.VelocityChange, 2f, 1f)]      // Δv = Δv
    public void A_push_off_centre_moves_and_turns_the_body_by_its_mode(ForceMode mode, float mass, float linearPerUnit)
    {
        using var f = new PhysicsFixture(gravity: false);
        var body = FreeCube(f, mass);
        f.Steps(1);

        // 1 unit along z, applied 1 unit to the right of the centre: torque (1,0,0) × (0,0,1) = (0,−1,0).
        body.AddForceAtPosition(new Vector3(0, 0, 1), body.WorldCenterOfMass + Vector3.UnitX, mode);
        f.Steps(1);

        // For a force of 1 on mass 2 over one step this is 0.02 / 2 = 0.01. The push being off
        // centre must not reduce the linear part.
        Assert.Equal(linearPerUnit, body.Velocity.Z, 4);
        // With mass 2 the inertia is 1/3, so the force turns the cube at 0.02 · 3 = 0.06 and the
        // impulse at 3 radians a second.
        float inertia = mass / 6f;
        float angularPerUnit = mode switch
        {
            ForceMode.Force => Dt / inertia,
            ForceMode.Impulse => 1f / inertia,
            _ => linearPerUnit, // these modes ignore the inertia as they ignore the mass
        };
        Assert.Equal(-angularPerUnit, body.AngularVelocity.Y, 3);
        Assert.Equal(0f, body.AngularVelocity.X, 4);
        Assert.Equal(0f, body.AngularVelocity.Z, 4);
    }

    [Fact]
    public void A_force_added_in_a_fixed_step_acts_in_that_same_step()
    {
        using var f = new PhysicsFixture(gravity: false);
        var body = FreeCube(f);
        var pusher = body.GameObject.AddComponent(new Pusher(body, new Vector3(10, 0, 0)));
        f.Steps(1);
        // 10 · 0.02 = 0.2 already after the first step: a force added in FixedUpdate must not wait
        // for the next one.
        Assert.Equal(10f * Dt, body.Velocity.X, 5);
        pusher.Enabled = false;
        f.Steps(3);
        Assert.Equal(10f * Dt, body.Velocity.X, 5);
        // The new velocity already moves the body in the step that produced it, so it travels for
        // four steps, not three: 0.2 · 0.08 = 0.016.
        Assert.Equal(10f * Dt * (Dt + 3 * Dt), body.Position.X, 4);
    }

    [Fact]
    public void Relative_force_and_torque_follow_the_body_axes()
    {
        using var f = new PhysicsFixture(gravity: false);
        var body = FreeCube(f);
        body.Rotation = Quaternion.CreateFromAxisAngle(MathX.Up, MathF.PI / 2f); // local +z faces world +x
        // Local z faces world x after the turn, so the push must show up in the world x velocity
        // and leave z at zero.
        body.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        body.AddRelativeTorque(new Vector3(1, 0, 0), ForceMode.VelocityChange);   // local x is world −z
        f.Steps(1);
        Assert.Equal(1f, body.Velocity.X, 4);
        Assert.Equal(0f, body.Velocity.Z, 4);
        Assert.Equal(-1f, body.AngularVelocity.Z, 4);
    }

    [Fact]
    public void A_set_centre_of_mass_is_where_forces_turn_the_body_about()
    {
        using var f = new PhysicsFixture(gravity: false);
        var body = FreeCube(f);
        f.Steps(1);
        body.CenterOfMass = new Vector3(0, -0.5f, 0);
        f.Steps(1);
        Assert.Equal(new Vector3(0, -0.5f, 0), body.WorldCenterOfMass);
        // Moving the centre of mass must not shift the object itself: Position stays the origin of
        // the transform, and only WorldCenterOfMass changes.
        Assert.Equal(Vector3.Zero, body.Position);

        // Pushing the origin, half a unit above the centre of mass, tips the body forward about x.
        body.AddForceAtPosition(new Vector3(0, 0, 1), body.Position, ForceMode.Impulse);
        f.Steps(1);
        // The lever (0, 0.5, 0) × (0, 0, 1) gives a torque of (0.5, 0, 0), hence a positive turn
        // about x. The bound is loose because only the direction and a clear size matter.
        Assert.True(body.AngularVelocity.X > 0.5f, $"ω = {body.AngularVelocity}");

        // Spinning, the centre of mass stays put and the origin circles it.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = new Vector3(0, 0, 2f);
        var pivot = body.WorldCenterOfMass;
        // One second at 2 radians a second is about a third of a turn, enough to show the wrong
        // pivot if the body turned about its origin.
        f.Steps(50);
        Assert.True(Vector3.Distance(pivot, body.WorldCenterOfMass) < 1e-3f, $"{pivot} → {body.WorldCenterOfMass}");
        Assert.Equal(0.5f, Vector3.Distance(body.Position, body.WorldCenterOfMass), 3);
    }

    [Fact]
    public void The_centre_of_mass_defaults_to_the_middle_of_the_solid_colliders()
    {
        using var f = new PhysicsFixture(gravity: false);
        var body = FreeCube(f);
        var second = f.Host.CreateObject("second", body.Transform);
        second.Transform.LocalPosition = new Vector3(2, 0, 0);
        second.AddComponent(new BoxCollider());
        var sensor = f.Host.CreateObject("sensor", body.Transform);
        sensor.Transform.LocalPosition = new Vector3(0, 0, 10);
        sensor.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(5) }); // triggers weigh nothing
        f.Steps(1);
        // Two equal cubes at x = 0 and x = 2 balance at x = 1. Had the large trigger at z = 10
        // counted, the centre would have moved along z.
        Assert.Equal(new Vector3(1, 0, 0), body.CenterOfMass);

        body.CenterOfMass = new Vector3(0, 1, 0);
        // The step shows that a centre set by hand is kept rather than worked out again from the
        // colliders; only ResetCenterOfMass brings the computed one back.
        f.Steps(1);
        Assert.Equal(new Vector3(0, 1, 0), body.CenterOfMass);
        body.ResetCenterOfMass();
        f.Steps(1);
        Assert.Equal(new Vector3(1, 0, 0), body.CenterOfMass);
    }

    [Fact]
    public void Turning_kinematic_holds_the_body_and_lets_only_moves_drive_it()
    {
        using var f = new PhysicsFixture();
        var body = f.DynamicBox("car", new Vector3(0, 10, 0), new Vector3(1, 0.5f, 2));
        f.Steps(10);
        Assert.True(body.Velocity.Y < -1f);

        body.IsKinematic = true;
        var held = body.Position;
        // An impulse this large would fling a dynamic body away, so an unchanged position and a
        // zero velocity show that forces have no effect while kinematic.
        body.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        f.Steps(20);
        Assert.Equal(held, body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // A kinematic move lands exactly on its target and shoves a dynamic box in the way.
        var box = f.DynamicBox("box", held + new Vector3(1.2f, 0, 0), Vector3.One);
        // Without this the box would fall away from the raised car before being touched.
        box.UseGravity = false;
        // One move of 0.1 per step. The car's side starts 0.2 short of the box, so contact comes
        // after about two moves, and the end at +1 puts that side at 1.5, well past the box's
        // first face at 0.7.
        for (int i = 1; i <= 10; i++)
        {
            body.MovePosition(held + new Vector3(0.1f * i, 0, 0));
            f.Steps(1);
        }
        Assert.Equal(held + new Vector3(1f, 0, 0), body.Position);
        Assert.True(box.Position.X > held.X + 1.45f, $"box at {box.Position}");

        body.IsKinematic = false;
        // Read before any step: the speed of the kinematic moves, 5 units a second, must not carry
        // over into the dynamic body.
        Assert.Equal(Vector3.Zero, body.Velocity);
        f.Steps(10);
        Assert.True(body.Velocity.Y < -1f && body.Position.Y < held.Y, "falls again once dynamic");
    }

    [Fact]
    public void Kinematic_move_rotation_turns_the_body_to_the_target_over_a_step()
    {
        using var f = new PhysicsFixture(gravity: false);
        var body = FreeCube(f);
        body.IsKinematic = true;
        var target = Quaternion.CreateFromAxisAngle(MathX.Up, 0.3f);
        body.MoveRotation(target);
        f.Steps(1);
        // A dot product near 1 means the same orientation within rounding; comparing the
        // components exactly would be too strict.
        Assert.True(Quaternion.Dot(target, body.Rotation) > 0.99999f, $"{body.Rotation}");
        Assert.Equal(body.Rotation, body.Transform.Rotation);
    }

    [Fact]
    public void Angular_velocity_never_exceeds_the_maximum()
    {
        using var f = new PhysicsFixture(gravity: false);
        var body = FreeCube(f);
        body.MaxAngularVelocity = 1f;
        body.AngularVelocity = new Vector3(0, 5, 0);
        // Read without a step, so the setter itself has to apply the limit and not only the
        // simulation.
        Assert.Equal(1f, body.AngularVelocity.Length(), 4);
        for (int i = 0; i < 20; i++)
        {
            // The push is far above the limit and off the y axis, so the limit has to hold for the
            // length of the vector, not for one component.
            body.AddTorque(new Vector3(3, 50, 0), ForceMode.VelocityChange);
            f.Steps(1);
            Assert.True(body.AngularVelocity.Length() <= 1f + 1e-4f, $"|ω| = {body.AngularVelocity.Length()}");
        }
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var f = new PhysicsFixture(gravity: false);
        var body = FreeCube(f);
        body.Velocity = new Vector3(1, 0, 0);
        f.Steps(1);
        body.Transform.Position = new Vector3(50, 0, 0);
        f.Steps(1);
        // The moved transform is taken over by the step, which then adds one step of travel at the
        // kept velocity: 50 + 1 · 0.02.
        Assert.Equal(50f + Dt, body.Position.X, 4);
        Assert.Equal(1f, body.Velocity.X, 4);
    }

    [Fact]
    public void A_body_at_rest_sleeps_and_wakes_when_pushed()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var body = f.DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        // Three seconds of simulated time, in which the box, placed exactly on the ground, has to
        // come to rest and fall asleep.
        f.Steps(150);
        Assert.True(body.IsSleeping);
        body.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        f.Steps(1);
        Assert.False(body.IsSleeping);
        // Friction may take some of the 5 units a second, so the bound only asks that the push was
        // not lost on the sleeping body.
        Assert.True(body.Velocity.Z > 1f);
    }

    [Fact]
    public void Bad_values_are_refused_with_a_clear_message()
    {
        using var f = new PhysicsFixture();
        var body = f.DynamicBox("box", Vector3.Zero, Vector3.One);
        Assert.Contains("mass", Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.AddForce(new Vector3(float.NaN, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1f);
        // The refused assignment must leave the old value in place, not store 0 before throwing.
        Assert.Equal(1f, body.Mass);
    }

    /// <summary>
    /// Adds the same force in each fixed step for as long as it is enabled; switching Enabled off
    /// is how a test stops the push.
    /// </summary>
    private sealed class Pusher(RigidBody body, Vector3 force) : Kerbdash.Engine.Core.Component
    {
        protected override void FixedUpdate() => body.AddForce(force);
    }
}
