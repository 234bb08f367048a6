/*
 * Places a car in a DrivingScene, usually lets its springs settle for a second, then presses keys
 * or writes fields on the controller and measures the motion that follows. Time advances through
 * Seconds or, where the exact step matters, through RunSteps, one step being 0.02 s. Several tests
 * watch extremes over many steps, since a check at the end alone would miss a brief overshoot or
 * hop. Heading turns the car's forward direction into degrees for the steering tests.
 */
using System.Numerics;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Vehicle;

/// <summary>The physics step of a car on flat ground: springs, drag, engine, steering, limits.</summary>
public class DrivingModelTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(8)]
    public void A_car_at_rest_stays_at_rest_and_its_springs_end_up_pushing_straight_up(int index)
    {
        using var scene = new DrivingScene();
        var car = scene.Place(index, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(2f);
        // Two seconds are allowed for the springs to settle; the ten that follow expose slow
        // creep, which springs pushing at a slant would cause.
        Vector3 settled = car.Transform.Position;
        scene.Seconds(10f);

        Assert.True(Vector3.Distance(settled, car.Transform.Position) < 0.002f, $"the car crept to {car.Transform.Position} from {settled}");
        Vector3 v = car.rb!.Velocity;
        Assert.True(new Vector2(v.X, v.Z).Length() < 0.001f, $"still moving at {v}");
        Assert.Equal(4, car.NumberOfWheelThatTouchGround);
        Assert.Equal(0f, car.Slide_01, 3);
        Assert.Equal(1f, car.Slide_02, 3);
        Assert.Equal(car.CoeffZWhenCarIsSlow, car.CoeffZ);
        Assert.Equal(0f, car.Input_Acceleration);
        // The engine idles (the body's resting velocity reads a few hundredths, not quite 0).
        Assert.Equal(0.5f, car.audio_!.Pitch, 1);
        Assert.Equal(0, scene.Host.ErrorCount);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(8, 0f)]
    [InlineData(0, 0.4f)]
    public void Full_throttle_reaches_the_speed_limit_and_never_passes_it(int index, float offset)
    {
        using var scene = new DrivingScene();
        var car = scene.Place(index, new Vector3(0f, 0.15f, -250f));
        scene.Seconds(1f);
        car.offsetSpeedDifficultyManager = offset;
        float limit = car.MaxSpeed + offset;
        scene.Keys.Press(KeyCode.UpArrow);
        float fastest = 0f, reachedAt = float.NaN;
        // 400 steps are 8 s, well past the 3 s within which the limit has to be reached.
        for (int step = 1; step <= 400; step++)
        {
            scene.Host.RunSteps(1);
            float speed = car.rb!.Velocity.Length();
            fastest = MathF.Max(fastest, speed);
            // The NaN test records the first step at 99% of the limit and keeps later steps from
            // overwriting it.
            if (float.IsNaN(reachedAt) && speed >= limit * 0.99f)
                reachedAt = step * 0.02f;
        }
        // The lower bound shows the car really gets there, and the upper one leaves 0.01 for
        // rounding.
        Assert.InRange(fastest, limit * 0.99f, limit + 0.01f);
        Assert.InRange(reachedAt, 0.3f, 3f);
        Assert.Equal(0f, car.Transform.Position.X, 2);
        Assert.True(car.Transform.Up.Y > 0.999f, "the car pitched under power");
    }

    [Fact]
    public void A_jump_boost_raises_the_limit_by_its_amount()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, -250f));
        scene.Seconds(1f);
        scene.Keys.Press(KeyCode.UpArrow);
        car.offsetSpeedJumpBoost_ = 10f;
        scene.Seconds(6f);
        // With a boost of 10 the car has to gain at least 5 over its normal limit in six seconds,
        // but need not reach the full amount.
        Assert.InRange(car.rb!.Velocity.Length(), car.MaxSpeed + 5f, car.MaxSpeed + 10.01f);
        car.offsetSpeedJumpBoost_ = 0f;
        // One step is enough to bring the speed back under the normal limit, so the excess is cut
        // off at once and not left to drag.
        scene.Host.RunSteps(1);
        Assert.InRange(car.rb.Velocity.Length(), 0f, car.MaxSpeed + 0.01f);
    }

    [Theory]
    [InlineData(KeyCode.UpArrow, KeyCode.RightArrow, 1f)]
    [InlineData(KeyCode.UpArrow, KeyCode.LeftArrow, -1f)]
    [InlineData(KeyCode.DownArrow, KeyCode.RightArrow, -1f)]
    [InlineData(KeyCode.DownArrow, KeyCode.LeftArrow, 1f)]
    public void Steering_turns_the_way_it_says_forward_and_is_mirrored_in_reverse(KeyCode pedal, KeyCode steer, float turn)
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(1f);
        scene.Keys.Press(pedal);
        scene.Seconds(1.5f);
        // Taken once the car is already rolling, so that only the turn made under steering is
        // counted.
        float yaw = Heading(car);
        scene.Keys.Press(steer);
        scene.Seconds(0.5f);

        // Positive yaw turns right. Reversing with right held swings the nose left.
        float turned = Heading(car) - yaw;
        // Multiplying by the expected sign lets one check serve both directions: a swing of -15°
        // where -1 is expected gives 15 and passes, while a swing the wrong way goes negative.
        Assert.True(turned * turn > 10f, $"turned {turned}° with {pedal} and {steer}");
        if (pedal == KeyCode.DownArrow)
        {
            Assert.True(car._localVelovity() < 0f);
            Assert.Equal(-1f, car.DirBackward_, 2);
            Assert.Equal(0.25f, car.tmpmulti, 1);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void At_full_lock_the_car_turns_at_its_turning_rate_and_stops_turning_when_let_go(int index)
    {
        using var scene = new DrivingScene();
        var car = scene.Place(index, new Vector3(0f, 0.15f, -200f));
        scene.Seconds(1f);
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Seconds(2f);
        scene.Keys.Press(KeyCode.RightArrow);
        scene.Seconds(1f);
        // The first second of steering lets the turn build up; the next one is measured, so the
        // degrees turned equal the rate per second.
        float before = Heading(car);
        scene.Seconds(1f);
        float turned = Heading(car) - before;
        // Heading jumps from 180 to -180 on a right turn. Going from 170 to -130 reads as -300,
        // and adding 360 gives the true 60.
        if (turned < 0f)
            turned += 360f;
        Assert.Equal(car.eulerAngleVelocity.Y, turned, 0.5f);

        scene.Keys.Release(KeyCode.RightArrow);
        scene.Seconds(0.5f);
        Assert.InRange(MathF.Abs(car.rb!.AngularVelocity.Y), 0f, 0.02f);
        before = Heading(car);
        scene.Seconds(1f);
        // The last argument is a tolerance of half a degree here, not a number of decimals.
        Assert.Equal(before, Heading(car), 0.5f);
    }

    [Fact]
    public void A_nearly_standing_car_does_not_turn_however_it_is_steered()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(1f);
        float yaw = Heading(car);
        scene.Keys.Press(KeyCode.RightArrow);
        scene.Seconds(1f);
        // Steering has reached full lock, which proves the key was received and that standing
        // still is what prevents the turn.
        Assert.Equal(1f, car.btn_Rotation);
        Assert.Equal(yaw, Heading(car), 1);
    }

    [Fact]
    public void Holding_full_lock_loses_sideways_grip_only_after_the_lock_timer_and_straightening_restores_it()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, -200f));
        scene.Seconds(1f);
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Seconds(2f);
        scene.Keys.Press(KeyCode.RightArrow);
        // Steering builds up over several steps, so the loop stops on the very step that reaches
        // full lock; that step has already put 2 on the timer.
        while (car.btn_Rotation < 1f)
            scene.Host.RunSteps(1);
        // The lock timer runs 0.2 s from the step the steering reached full lock.
        Assert.Equal(2f, car.tmpAngle[0], 3);
        // Each step adds 2, so eight more make 2 + 16 = 18 with grip still at its maximum. The
        // ninth brings 20, and grip starts to drop on that same step.
        scene.Host.RunSteps(8);
        Assert.Equal(18f, car.tmpAngle[0], 3);
        Assert.Equal(car.refCoeffZ_Max, car.CoeffZ);
        scene.Host.RunSteps(1);
        Assert.Equal(20f, car.tmpAngle[0]);
        Assert.True(car.CoeffZ < car.refCoeffZ_Max);
        scene.Seconds(0.5f);
        // Half a second later grip has fallen all the way to its minimum, and the skid sound is
        // audible.
        Assert.Equal(car.refCoeffZ_Min, car.CoeffZ);
        Assert.False(car.objSkid_Sound!.Mute);

        scene.Keys.Release(KeyCode.RightArrow);
        scene.Seconds(1f);
        Assert.Equal(car.refCoeffZ_Max, car.CoeffZ);
        Assert.True(car.objSkid_Sound.Mute);
    }

    [Fact]
    public void A_car_knocked_into_a_spin_stops_spinning_within_a_second_or_two()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, -200f));
        scene.Seconds(1f);
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Seconds(2f);
        // Six radians per second is nearly one full turn a second; 1.5 s later at most a twentieth
        // of it may remain.
        car.rb!.AngularVelocity = new Vector3(0f, 6f, 0f);
        scene.Seconds(1.5f);
        Assert.InRange(MathF.Abs(car.rb.AngularVelocity.Y), 0f, 0.3f);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    /// <summary>
    /// The angle lies between the car's path and the wall face: 90 is head-on and 15 a glancing
    /// hit.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(45f)]
    [InlineData(15f)]
    public void A_wall_hit_at_top_speed_stops_or_deflects_the_car_without_throwing_it_up(float angle)
    {
        using var scene = new DrivingScene();
        var wall = scene.Host.CreateObject("Wall");
        wall.Tag = "Wall";
        wall.Layer = Kerbdash.Game.Content.Cars.CarLayers.Wall;
        wall.Transform.Position = new Vector3(0f, 0.25f, 20f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(200f, 0.5f, 0.3f) });
        // Aimed at the wall from far enough back to be at full speed when it gets there.
        float yaw = 90f - angle;
        float back = 12f;
        // Steps back 12 units along the heading from the point (0, 20) on the wall. At 45° the car
        // starts near x = -8.5, z = 11.5, and head-on at x = 0, z = 8.
        var car = scene.Place(8, new Vector3(-back * MathF.Sin(yaw * MathF.PI / 180f), 0.15f, 20f - back * MathF.Cos(yaw * MathF.PI / 180f)), yaw);
        scene.Seconds(1f);
        scene.Keys.Press(KeyCode.UpArrow);
        float highest = 0f, lowestUp = 1f;
        for (int i = 0; i < 300; i++)
        {
            // Height and tilt are sampled on every one of the 300 steps, or 6 s, because the car
            // may be thrown up and land again before the end.
            scene.Host.RunSteps(1);
            highest = MathF.Max(highest, car.Transform.Position.Y);
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
        }
        Assert.InRange(car.Transform.Position.Z, 18.5f, 20f); // against the wall, not through it
        Assert.True(highest < 0.3f, $"thrown {highest:0.00} up");
        Assert.True(lowestUp > 0.8f, $"tipped to {lowestUp:0.00}");
    }

    [Fact]
    public void A_suspension_ray_on_a_wall_withholds_the_engine_but_does_not_hold_the_car_up()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(1f);
        // A thin wall plate under the rear left ray only: three wheels still stand on the road.
        var plate = scene.Host.CreateObject("Wall plate");
        plate.Tag = "Wall";
        // Read after the car has settled, so that the plate lies below where the ray really is.
        Vector3 under = car.RayCastWheels[3].Transform.Position;
        // The plate is 0.01 thick and centred at 0.005, so it spans heights 0 to 0.01 and its
        // underside is level with y = 0.
        plate.Transform.Position = new Vector3(under.X, 0.005f, under.Z);
        plate.AddComponent(new BoxCollider { Size = new Vector3(0.1f, 0.01f, 0.1f) });
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Seconds(0.4f);
        Assert.True(car.StopAcceleration);
        // The ray over the plate does hit something, but a surface tagged as wall does not count
        // as a wheel on the ground.
        Assert.Equal(3, car.NumberOfWheelThatTouchGround);
        // A little backward drift is allowed, since the car is settling onto one unsupported
        // corner.
        Assert.InRange(car._localVelovity(), -0.2f, 0.1f);
        // That corner sank onto the plate instead of standing on it.
        Assert.True(car.RayCastWheels[3].Transform.Position.Y < 0.07f);

        // Slid off the plate, the car drives away by itself.
        scene.Seconds(3f);
        Assert.False(car.StopAcceleration);
        Assert.True(car._localVelovity() > 1f);
        // Being held up by the plate must not have been taken for being stuck, which would have
        // started a respawn.
        Assert.False(car.b_CarIsRespawning);
    }

    [Fact]
    public void Held_by_the_countdown_the_car_revs_but_neither_moves_nor_turns_and_goes_when_released()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, -200f));
        car.b_CountdownActivate = true;
        scene.Seconds(1f);
        scene.Keys.Press(KeyCode.UpArrow, KeyCode.RightArrow);
        scene.Seconds(3f);
        Assert.True(car.rb!.Velocity.Length() < 0.05f);
        Assert.Equal(1f, car.Input_Acceleration);
        // The pitch goes 0.5 above the car's usual maximum while it revs against the countdown.
        Assert.Equal(car.MaxAudioPitch + 0.5f, car.audio_!.Pitch, 2);
        // Three seconds of full throttle without moving must not set off a respawn either.
        Assert.False(car.b_CarIsRespawning);

        car.b_CountdownActivate = false;
        scene.Seconds(1f);
        Assert.True(car._localVelovity() > 1f);
    }

    [Fact]
    public void A_computer_car_leaves_the_grid_at_full_power_once()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, -200f));
        car.b_CountdownActivate = true;
        scene.Seconds(1f);
        car.b_AutoAcceleration = true;
        car.b_btn_Acce = true;
        // This step, taken while the countdown still holds the car, is the one that arms the
        // full-power start.
        scene.Host.RunSteps(1);
        Assert.True(car.b_MaxAccelerationAfterCountdown);
        car.b_CountdownActivate = false;
        car.tmpmulti = 0f;
        scene.Host.RunSteps(1);
        // The first step after release uses the flag up, which is what limits the full-power start
        // to one.
        Assert.False(car.b_MaxAccelerationAfterCountdown);
        Assert.Equal(1f, car.ReachMaxRotationAcc);
        Assert.Equal(car.refCoeffZ_Max, car.CoeffZ);
    }

    [Fact]
    public void A_car_owned_by_another_client_is_neither_driven_nor_turned_here()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, -200f));
        scene.Seconds(1f);
        // Ownership is taken away only after the car has settled, so any later movement would come
        // from the throttle.
        car.b_IsMine = false;
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Seconds(1f);
        Assert.True(car.rb!.Velocity.Length() < 0.05f);
        Assert.Equal(4, car.NumberOfWheelThatTouchGround); // its springs still hold it up
    }

    [Fact]
    public void A_landing_holds_back_the_next_random_draw_for_a_second()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.8f, 0f));
        // Stays at -1 until the flag drops, which also ends the loop; the search gives up after
        // 100 steps, or 2 s.
        int landedAt = -1;
        for (int i = 0; i < 100 && landedAt < 0; i++)
        {
            scene.Host.RunSteps(1);
            if (!car.b_allowRandomCarValue)
                landedAt = i;
        }
        // Index 0 is refused too, because a car dropped from 0.8 cannot have landed on its first
        // step.
        Assert.True(landedAt > 0, "the landing went unnoticed");
        // The two checks bracket the one-second hold: still held back after 0.9 s, released after
        // 1.1 s.
        scene.Seconds(0.9f);
        Assert.False(car.b_allowRandomCarValue);
        scene.Seconds(0.2f);
        Assert.True(car.b_allowRandomCarValue);
    }

    [Theory]
    [InlineData(5f, 220f)]
    [InlineData(2.5f, 110f)]
    [InlineData(0.01f, 0f)]
    public void The_speedometer_shows_220_at_five_units_per_second(float speed, float shown)
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 5f, 0f));
        scene.Host.RunSteps(1);
        car.rb!.UseGravity = false;
        car.rb.Velocity = new Vector3(0f, 0f, speed);
        // The scale is 44 per unit of speed, so 2.5 shows 110, while 0.01 would be 0.44 and shows
        // 0. No step runs after the velocity is set, so the reading comes straight from the body.
        Assert.Equal(shown, car.Kavo_KMH());
    }

    [Fact]
    public void A_car_waiting_on_the_grid_shows_zero_on_the_speedometer()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(2f);
        // A resting body can still report a few hundredths of speed, and 0.02 * 44 is already
        // 0.88, yet the display has to read exactly 0.
        Assert.Equal(0f, car.Kavo_KMH());
    }

    /// <summary>
    /// Yaw in degrees from -180 to 180, growing to the right: facing +z gives 0 and facing +x gives
    /// 90. Differences across the ±180 seam need correcting by the caller.
    /// </summary>
    private static float Heading(CarController car)
    {
        Vector3 f = car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
