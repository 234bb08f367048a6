using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Engine.Tests.Physics;

/// <summary>
/// The broadphase filter rules a fast body out of a road or wall triangle's sweep when the plane
/// test says it cannot reach the triangle's plane within the step: the library's own sweep must
/// then find no hit either, or the filter would change the race.
/// </summary>
public class SweepFilterTests
{
    private const float Step = 0.02f;

    [Fact]
    public void A_body_ruled_out_of_a_sweep_is_never_hit_by_it()
    {
        using var world = new World();
        var mesh = new TriangleMesh([new JVector(-3f, 0f, -3f), new JVector(3f, 0.4f, -2f), new JVector(0f, -0.2f, 4f)], [0, 1, 2]);
        var triangle = new TriangleProxy(null!, mesh, 0);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShape(triangle, MassInertiaUpdateMode.Preserve);

        var car = world.CreateRigidBody();
        var box = new BoxShape(1.8f, 1.2f, 4f);
        car.AddShape(box);
        car.EnableCcd = true;

        var random = new Random(11);
        int ruledOut = 0, hits = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Cars near the triangle, in front of and behind it, flying at race speeds and spinning.
            car.Position = new JVector(Next(random, 4f), Next(random, 4f), Next(random, 4f));
            car.Orientation = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationX(Next(random, 3f)) * JMatrix.CreateRotationY(Next(random, 3f)));
            car.Velocity = new JVector(Next(random, 60f), Next(random, 60f), Next(random, 60f));
            car.AngularVelocity = new JVector(Next(random, 8f), Next(random, 8f), Next(random, 8f));
            box.UpdateWorldBoundingBox(Step);

            bool separated = triangle.PlaneSeparates(box, Step);
            ref var a = ref ground.Data;
            ref var b = ref car.Data;
            float extentA = Extent(triangle), extentB = Extent(box);
            var status = NarrowPhase.Sweep(triangle, box, a.Orientation, b.Orientation, a.Position, b.Position, a.Velocity, b.Velocity,
                a.AngularVelocity, b.AngularVelocity, extentA, extentB, Step, out _, out _, out _, out float lambda);
            bool hit = status == NarrowPhase.SweepStatus.Hit && lambda != 0f;
            Assert.False(separated && hit, $"case {i}: ruled out at {car.Position} moving {car.Velocity}, but the sweep hits at {lambda}");
            if (separated) ruledOut++;
            if (hit) hits++;
        }
        Assert.InRange(ruledOut, 400, 3600);
        Assert.InRange(hits, 100, 3600);
    }

    [Fact]
    public void A_swept_body_is_left_alone_when_the_phase_is_unknown_and_tested_where_it_is_outside_a_sweep()
    {
        using var world = new World();
        var mesh = new TriangleMesh([new JVector(-3f, 0f, -3f), new JVector(3f, 0f, -3f), new JVector(0f, 0f, 4f)], [0, 1, 2]);
        var triangle = new TriangleProxy(null!, mesh, 0);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShape(triangle, MassInertiaUpdateMode.Preserve);
        var car = world.CreateRigidBody();
        var box = new BoxShape(1f);
        car.AddShape(box);
        car.EnableCcd = true;
        // Half a metre above the road, falling through it within the step.
        car.Position = new JVector(0f, 1f, 0f);
        car.Velocity = new JVector(0f, -40f, 0f);

        Assert.False(triangle.PlaneSeparates(box, float.NaN));
        Assert.True(triangle.PlaneSeparates(box, 0f));
        Assert.False(triangle.PlaneSeparates(box, Step));
    }

    /// <summary>The library's reach of a shape's turn: its farthest box corner from the body's centre.</summary>
    private static float Extent(RigidBodyShape shape)
    {
        ref var data = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(data.Orientation, data.Position, out var box);
        return JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
    }

    private static float Next(Random random, float range) => (float)(random.NextDouble() * 2 - 1) * range;
}
