/*
 * Puts a car in a chosen pose with AiFixture, runs a step and reads the buttons and turning rate
 * the driver hands to its CarController. Most tests run one step first to let the car start up,
 * then set the aim point, obstacles or speeds and step again. The buttons give the direction of a
 * turn and eulerAngleVelocity.Y its size. smoothAvoid scales the pull towards the aim point:
 * swerving from an obstacle sets it to 0, and it climbs back to 1 afterwards.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Game.Ai;

namespace Kerbdash.Game.Tests.Ai;

/// <summary>What the driver commands from a standing pose: aiming at the path and turning away from obstacles.</summary>
public class CarAISteeringTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1.5f, 0f)]
    [InlineData(30f, 1f)]
    [InlineData(-30f, -1f)]
    [InlineData(60f, 1f)]
    public void Steers_towards_the_aim_point_outside_a_two_degree_dead_zone(float degrees, float side)
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        f.Host.RunSteps(1);
        AiFixture.AimAt(ai, degrees);
        // Full pull, so that the expected rate below needs no further factor.
        ai.smoothAvoid = 1f;
        f.Host.RunSteps(1);
        var car = ai.carController!;
        Assert.Equal(CarAI.ObstacleNone, ai.Obstacles);
        Assert.Equal(MathF.Abs(degrees), ai.angle, 1);
        // The dead zone affects only the buttons: at 1° neither is pressed, yet the rate is still
        // worked out, as a fifteenth of the base rate. At 30° it is twice the base rate and at 60°
        // four times.
        Assert.Equal(side > 0f, car.b_btn_Right);
        Assert.Equal(side < 0f, car.b_btn_Left);
        // No offsets drawn (every chance is 100 by default): the rate is the base rate times a fifteenth of the angle.
        Assert.Equal(MathF.Abs(degrees) / 15f * ai.CarAIEulerRotation, car.eulerAngleVelocity.Y, 1);
    }

    [Fact]
    public void After_an_obstacle_the_pull_towards_the_aim_point_comes_back_over_two_seconds()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        f.Host.RunSteps(1);
        AiFixture.AimAt(ai, 30f);
        ai.smoothAvoid = 0f;
        // 50 steps are one second, half of the climb, hence 0.5. After 110 steps, 2.2 seconds, the
        // value must be exactly 1, which shows that it stops there.
        f.Host.RunSteps(50);
        Assert.Equal(0.5f, ai.smoothAvoid, 2);
        f.Host.RunSteps(60);
        Assert.Equal(1f, ai.smoothAvoid);
    }

    [Fact]
    public void A_post_straight_ahead_turns_the_car_by_the_avoidance_curve()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        f.Host.RunSteps(1);
        // The distance to an obstacle is measured from the front capsule. The post is 0.1 deep, so
        // setting its centre another 0.05 away puts the near face exactly 1.5 ahead.
        var front = ai.carController!.frontCapsuleCollider!.Transform.Position;
        // Narrow enough that only the centre ray meets it.
        f.Block(new Vector3(0f, 0.5f, front.Z + 1.5f + 0.05f), new Vector3(0.1f, 1f, 0.1f));
        ai.smoothAvoid = 1f;
        f.Host.RunSteps(1);
        Assert.NotEqual(CarAI.ObstacleNone, ai.Obstacles);
        Assert.Equal(1.5f, ai.ObstacleDistance, 3);
        // Seeing the post takes the pull from 1 to 0 within one step, so the aim point does not
        // work against the swerve.
        Assert.Equal(0f, ai.smoothAvoid);
        // The curve is read at 0 when the obstacle is a full ray length away and towards 1 as it
        // gets closer.
        float expected = ai.curveOvaidObstacle.Evaluate(1f - 1.5f / ai.raycastLength) * ai.CarAIEulerRotation * CarAI.AvoidGain;
        Assert.Equal(expected, ai.carController.eulerAngleVelocity.Y, 3);
    }

    [Theory]
    [InlineData(-35f, CarAI.ObstacleLeft)]
    [InlineData(35f, CarAI.ObstacleRight)]
    public void A_slanting_wall_ahead_turns_the_car_away_from_its_near_end(float wallYaw, string side)
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        f.Host.RunSteps(1);
        // A wall turned 35° anticlockwise comes nearest on the left, where the car must not turn.
        f.Block(new Vector3(0f, 0.5f, 3.5f), new Vector3(4f, 1f, 0.2f), wallYaw);
        // An aim point dead ahead asks for no turn, so the button pressed is the wall's doing.
        AiFixture.AimAt(ai, 0f);
        f.Host.RunSteps(1);
        var car = ai.carController!;
        Assert.Equal(side, ai.Obstacles);
        Assert.Equal(side == CarAI.ObstacleLeft, car.b_btn_Right);
        Assert.Equal(side == CarAI.ObstacleRight, car.b_btn_Left);
    }

    /// <summary>
    /// What counts is the closing speed, the car's own less that of the one ahead. At 1, 1 and 0.5
    /// in the first three rows the car swerves; at 0, -1 and 0 in the last three it does not.
    /// </summary>
    [Theory]
    [InlineData(-0.35f, 1f, 0f, CarAI.ObstacleLeft)]
    [InlineData(0.35f, 1f, 0f, CarAI.ObstacleRight)]
    [InlineData(0.35f, 1.5f, 1f, CarAI.ObstacleRight)]
    // A car ahead that keeps pace or pulls away is followed, not swerved from.
    [InlineData(0.35f, 1f, 1f, CarAI.ObstacleNone)]
    [InlineData(0.35f, 1f, 2f, CarAI.ObstacleNone)]
    [InlineData(0.35f, 0f, 0f, CarAI.ObstacleNone)]
    public void A_car_ahead_to_one_side_that_the_car_closes_on_is_passed_on_the_other(float across, float speed, float aheadSpeed, string side)
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        var ahead = f.Place(3, new Vector3(across, 0f, 2f), aiDriven: false);
        f.Host.RunSteps(1);
        AiFixture.AimAt(ai, 0f);
        Drive(ai, speed);
        Drive(ahead, aheadSpeed);
        f.Host.RunSteps(1);
        var car = ai.carController!;
        Assert.Equal(side, ai.Obstacles);
        Assert.Equal(side == CarAI.ObstacleLeft, car.b_btn_Right);
        Assert.Equal(side == CarAI.ObstacleRight, car.b_btn_Left);
    }

    [Fact]
    public void A_car_facing_away_from_its_aim_point_turns_for_it_whatever_it_sees()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        f.Place(3, new Vector3(0.35f, 0f, 2f), aiDriven: false);
        f.Host.RunSteps(1);
        // Spun round: the path lies behind on the right, a car ahead on the right, closing on it.
        AiFixture.AimAt(ai, 150f);
        Drive(ai, 1f);
        // Starting halfway lets the test tell a recovering pull, which rises, from one that the
        // obstacle resets to 0.
        ai.smoothAvoid = 0.5f;
        f.Host.RunSteps(1);
        var car = ai.carController!;
        Assert.Equal(CarAI.ObstacleRight, ai.Obstacles);
        Assert.True(car.b_btn_Right);
        Assert.True(ai.smoothAvoid > 0.5f);
        // At 150° the full rate would be ten times the base rate. One step lifts the pull from 0.5
        // to about 0.51, which makes it roughly 5.1 times.
        Assert.Equal(ai.smoothAvoid * 150f / 15f * ai.CarAIEulerRotation, car.eulerAngleVelocity.Y, 0);
    }

    [Fact]
    public void Open_ground_ahead_means_no_obstacle_and_full_throttle()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        f.Host.RunSteps(2);
        Assert.Equal(CarAI.ObstacleNone, ai.Obstacles);
        Assert.True(ai.carController!.b_btn_Acce);
        Assert.False(ai.carController.b_btn_Break);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Held_on_the_grid_or_respawning_the_driver_lets_go_of_the_pedals(bool countdown, bool respawning)
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        f.Host.RunSteps(1);
        var car = ai.carController!;
        // Each row raises one of the two flags, and either alone must release both pedals.
        car.b_CountdownActivate = countdown;
        car.b_CarIsRespawning = respawning;
        f.Host.RunSteps(1);
        Assert.False(car.b_btn_Acce);
        Assert.False(car.b_btn_Break);
    }

    [Fact]
    public void Paused_it_still_steers_but_leaves_the_pedals_and_the_stall_watch_alone()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        ai.Pause();
        f.Host.RunSteps(1);
        AiFixture.AimAt(ai, 30f);
        // 200 steps are four seconds, twice the time a standing car waits before it backs out. The
        // car stands still here, so a stall watch that kept running would have set b_endBackward.
        f.Host.RunSteps(200);
        var car = ai.carController!;
        Assert.True(car.b_btn_Right);
        Assert.False(car.b_btn_Acce);
        Assert.False(ai.b_endBackward);
    }

    /// <summary>
    /// With forward along z and up along y, right is +x and gives 1. Straight ahead and straight
    /// behind both give 0, so the result alone cannot tell front from back.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(-1f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f, 0f)]
    public void AngleDir_tells_right_from_left(float x, float y, float z, float expected) =>
        Assert.Equal(expected, CarAI.AngleDir(Vector3.UnitZ, new Vector3(x, y, z), MathX.Up));

    // The fixture's cars stand still; a free, weightless body carries a speed through the step.
    private static void Drive(CarAI car, float speed)
    {
        var body = car.carController!.rb!;
        body.IsKinematic = false;
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, speed);
    }
}
