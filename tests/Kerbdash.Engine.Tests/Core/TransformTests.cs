/*
 * Checks the geometry of transforms: parent and child poses, aiming at a point, and conversion
 * between Euler angles and quaternions. The expected values rest on +Z being forward and +Y up,
 * with a yaw of 90 degrees turning forward to +X.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void Child_poses_compose_with_the_parent_and_survive_reparenting()
    {
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(10, 0, 0);
        car.Transform.EulerAngles = new Vector3(0, 90, 0); // facing +X
        var wheel = new GameObject("wheel");
        // Local values are kept as they are, so the position set next is an offset in the car's
        // frame: 2 along its forward, which is world +X, gives 10 + 2 = 12.
        wheel.Transform.SetParent(car.Transform, worldPositionStays: false);
        wheel.Transform.LocalPosition = new Vector3(0, 0, 2); // two metres ahead of the car

        Near(new Vector3(12, 0, 0), wheel.Transform.Position);
        Near(Vector3.UnitX, wheel.Transform.Forward);
        Near(-Vector3.UnitZ, car.Transform.Right);
        Near(new Vector3(12, 1, 0), car.Transform.TransformPoint(new Vector3(0, 1, 2)));
        Near(new Vector3(0, 1, 2), car.Transform.InverseTransformPoint(new Vector3(12, 1, 0)));
        Near(Vector3.UnitX, car.Transform.TransformDirection(Vector3.UnitZ));

        // Without the second argument the world pose is kept, so the wheel stays where it was.
        wheel.Transform.SetParent(null);
        Near(new Vector3(12, 0, 0), wheel.Transform.Position);
        Near(Vector3.UnitX, wheel.Transform.Forward);
        // The wheel has no parent by now, so the fallback applies and the car is asked to become
        // its own parent, which is refused.
        Assert.Throws<InvalidOperationException>(() => car.Transform.SetParent(wheel.Transform.Parent ?? car.Transform));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        var camera = new GameObject("camera");
        camera.Transform.Position = new Vector3(0, 5, -10);
        camera.Transform.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), camera.Transform.Forward);
        Assert.True(camera.Transform.Up.Y > 0.8f);
        // The target is 5 below and 10 away, and atan(5 / 10) is about 26.57 degrees.
        Assert.InRange(camera.Transform.EulerAngles.X, 26.5f, 26.6f); // positive pitch looks down
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 180, 5)]
    [InlineData(89, 45, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var rotation = QuaternionMath.Euler(x, y, z);
        var back = QuaternionMath.ToEuler(rotation);
        // Compares rotations rather than the three numbers, since different Euler triples can
        // describe the same rotation.
        Assert.True(QuaternionMath.Angle(rotation, QuaternionMath.Euler(back)) < 0.05f, $"{back}");
        Assert.True(MathF.Abs(MathX.DeltaAngle(back.Y, y)) < 0.05f || MathF.Abs(x - 90) < 1, $"{back}");
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
