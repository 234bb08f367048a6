/*
 * Stages short scenes with AiFixture, runs a counted number of steps and reads the driver's flags,
 * pedals, engine force and log lines. Fifty steps make a second, and the counts stop just before
 * or just after a timer should end. Coasting and giving way last many steps and can be cut off by
 * StopAllCoroutines or StopCo, so several tests check that an interrupted reaction leaves nothing
 * behind.
 */
using System.Numerics;
using Kerbdash.Game.Ai;

namespace Kerbdash.Game.Tests.Ai;

/// <summary>The driver's timed reactions: backing out when stuck, lifting off when hit, giving way side by side.</summary>
public class CarAIReactionTests
{
    [Fact]
    public void A_car_that_cannot_move_backs_out_three_times_then_asks_for_a_respawn()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        var reversing = new List<(int From, int To)>();
        // since holds the step at which the current reversing began, or -1 while the car is not
        // reversing. respawn stays 0 until the log shows a respawn, which also ends the loop;
        // otherwise it gives up after 600 steps, or 12 seconds.
        int since = -1, respawn = 0;
        for (int step = 1; step <= 600 && respawn == 0; step++)
        {
            f.Host.RunSteps(1);
            if (!ai.CarMoveForward && since < 0) since = step;
            if (ai.CarMoveForward && since >= 0)
            {
                reversing.Add((since, step));
                since = -1;
            }
            if (f.Lines("Car Respawn") > 0) respawn = step;
        }
        // Two seconds standing, one second back, three times; the fourth stall respawns. Steps are
        // 0.02 s, and a timer summed from them may need one step more to reach its end.
        Assert.Equal(3, reversing.Count);
        for (int i = 0; i < 3; i++)
        {
            // One round is 100 steps standing and 50 reversing, so reversing should begin near
            // steps 100, 250 and 400. Each round may run up to three steps late, which puts the
            // upper limits at 102, 255 and 408.
            Assert.InRange(reversing[i].From, 100 + 150 * i, 100 + 153 * i + 2);
            Assert.InRange(reversing[i].To - reversing[i].From, 50, 51);
        }
        Assert.InRange(respawn - reversing[2].To, 100, 101);
        Assert.Equal(3, f.Lines("Car need to go Backward"));
        Assert.Equal(1, f.Lines("Car need to be respawn"));
        // Asking for the respawn clears the count of stalls, so the earlier three do not weigh on
        // the car afterwards.
        Assert.Equal(0, ai.HowManyTimeCarCantMove);
    }

    [Fact]
    public void Backing_out_brakes_and_steers_away_from_the_side_of_the_obstacle()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        // 103 steps lie just past the two seconds of standing and well inside the second of
        // reversing that follows.
        f.Host.RunSteps(103);
        var car = ai.carController!;
        Assert.False(ai.CarMoveForward);
        Assert.True(ai.b_DisableRotation);
        Assert.True(car.b_btn_Break);
        Assert.False(car.b_btn_Acce);
        // Nothing in the way: reversing turns the wheel left.
        Assert.True(car.b_btn_Left);
        // The turning rate is a size without a sign; the left and right buttons carry the
        // direction.
        Assert.Equal(2f * ai.CarAIEulerRotation, car.eulerAngleVelocity.Y, 3);
    }

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(0.04f, false, false)]
    [InlineData(0f, true, false)]
    public void A_car_gaining_no_ground_along_the_path_for_ten_seconds_asks_to_be_put_back(float gainPerStep, bool newLaps, bool respawned)
    {
        using var f = new AiFixture();
        f.AddPath();
        var ai = f.Place(2, new Vector3(0f, 0f, 10f));
        f.Host.RunSteps(1);
        var car = ai.carController!;
        var follower = car.carPathFollow!;
        follower.progressDistance = 10f;
        // 520 steps are 10.4 seconds, just over the limit. A gain of 0.04 a step adds up to 20.8
        // units. In the last case the distance stands still while the lap counter rises every 100
        // steps, and that counts as headway too.
        for (int step = 0; step < 520; step++)
        {
            follower.progressDistance += gainPerStep;
            if (newLaps && step % 100 == 0)
                follower.iLapCounter++;
            ai.CheckHeadway(car);
        }
        Assert.Equal(respawned ? 1 : 0, f.Lines("makes no headway"));
        Assert.Equal(respawned ? 1 : 0, f.Lines("Car Respawn"));
    }

    [Theory]
    [InlineData(3f, 25)]
    [InlineData(8f, 50)]
    public void A_player_hitting_the_car_makes_it_coast_for_a_moment(float speed, int steps)
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        var player = f.Place(1, new Vector3(3f, 0f, 0f), aiDriven: false);
        f.Host.RunSteps(2);
        ai.HitBy(player.carController!.BodyCollider!, speed);
        Assert.True(ai.b_contactWithOtherCar);
        Assert.False(ai.carController!.b_btn_Acce);
        // A hit at speed 3 lasts 25 steps, half a second, and one at 8 lasts 50. One step before
        // the end the car must still coast; two steps later it must be back on the throttle.
        f.Host.RunSteps(steps - 1);
        Assert.True(ai.b_contactWithOtherCar);
        Assert.False(ai.carController.b_btn_Acce);
        f.Host.RunSteps(2);
        Assert.False(ai.b_contactWithOtherCar);
        Assert.True(ai.carController.b_btn_Acce);
    }

    /// <summary>
    /// Each row fails one condition: the first is a hard hit, but from a computer car, and the
    /// second comes from a player, but at only 1.5.
    /// </summary>
    [Theory]
    [InlineData(true, 8f)]
    [InlineData(false, 1.5f)]
    public void Another_computer_car_or_a_gentle_touch_changes_nothing(bool otherIsAi, float speed)
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        var other = f.Place(3, new Vector3(3f, 0f, 0f), aiDriven: otherIsAi);
        f.Host.RunSteps(2);
        ai.HitBy(other.carController!.BodyCollider!, speed);
        Assert.False(ai.b_contactWithOtherCar);
    }

    [Fact]
    public void A_respawn_during_the_coast_does_not_leave_the_car_coasting_for_ever()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        var player = f.Place(1, new Vector3(3f, 0f, 0f), aiDriven: false);
        f.Host.RunSteps(2);
        ai.HitBy(player.carController!.BodyCollider!, 8f);
        f.Host.RunSteps(5);
        // Stopping the coroutines ends the coast before it can clear its own flag, so the driver's
        // next step has to clear it and press the throttle again.
        ai.StopAllCoroutines();
        f.Host.RunSteps(1);
        Assert.False(ai.b_contactWithOtherCar);
        Assert.True(ai.carController!.b_btn_Acce);
    }

    [Fact]
    public void A_coast_cut_short_by_a_respawn_runs_whole_at_the_next_hit()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        var player = f.Place(1, new Vector3(3f, 0f, 0f), aiDriven: false);
        f.Host.RunSteps(2);
        ai.HitBy(player.carController!.BodyCollider!, 8f);
        // The first coast is stopped after 30 of its 50 steps. If the time already spent were
        // carried over, the second would end after about 20 steps, so still coasting at 49 shows
        // that the timer started afresh.
        f.Host.RunSteps(30);
        ai.StopAllCoroutines();
        f.Host.RunSteps(1);

        ai.HitBy(player.carController.BodyCollider!, 8f);
        f.Host.RunSteps(49);
        Assert.True(ai.b_contactWithOtherCar);
        f.Host.RunSteps(2);
        Assert.False(ai.b_contactWithOtherCar);
    }

    [Fact]
    public void Side_by_side_the_car_on_the_left_gives_way_and_both_aim_apart()
    {
        using var f = new AiFixture();
        var left = f.Place(2, Vector3.Zero);
        var right = f.Place(3, new Vector3(0.48f, 0f, 0f));
        // Read before any step runs, as the undisturbed engine force that later values are
        // compared with.
        float force = left.carController!.Force;
        f.Host.RunSteps(2);
        // Only one car of the pair carries the flag, the one with its neighbour on the right, so
        // the two cannot both give way.
        Assert.True(left.IsTouchingCar_OnHisRight);
        Assert.False(right.IsTouchingCar_OnHisRight);

        // This reaches step 53, just over a second in, when the aim points stand apart. By step
        // 113 the left engine has lost the full GiveWayForceDrop while the right one is untouched.
        f.Host.RunSteps(51);
        Assert.Equal(-CarAI.GiveWayShift, left.Target!.Transform.LocalPosition.X);
        Assert.Equal(CarAI.GiveWayShift, right.Target!.Transform.LocalPosition.X);
        f.Host.RunSteps(60);
        Assert.Equal(force - CarAI.GiveWayForceDrop, left.carController.Force, 3);
        Assert.Equal(force, right.carController!.Force);

        // Four seconds after the touch the engine is back, and so are the lines.
        f.Host.RunSteps(92);
        // Compared without tolerance: the force must return to exactly its starting value, since
        // any remainder would add up over repeated encounters.
        Assert.Equal(force, left.carController.Force);
        Assert.Equal(0f, left.Target.Transform.LocalPosition.X);
        Assert.Equal(0f, right.Target.Transform.LocalPosition.X);
    }

    [Fact]
    public void Giving_way_cut_short_by_a_respawn_puts_the_engine_and_the_lines_back()
    {
        using var f = new AiFixture();
        var left = f.Place(2, Vector3.Zero);
        var right = f.Place(3, new Vector3(0.48f, 0f, 0f));
        float force = left.carController!.Force;
        // Two seconds in, halfway through the four that giving way lasts, with both the engine and
        // the lines still changed.
        f.Host.RunSteps(100);
        Assert.True(left.IsGivingWay);
        // Called on the left car alone and checked without another step, so the call itself must
        // restore its engine and both cars' lines.
        left.StopCo();
        Assert.False(left.IsGivingWay);
        Assert.Equal(force, left.carController.Force);
        Assert.Equal(0f, left.Target!.Transform.LocalPosition.X);
        Assert.Equal(0f, right.Target!.Transform.LocalPosition.X);
    }
}
