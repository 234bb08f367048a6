/*
 * Moves a car by hand round PathFixture's 220-unit loop and checks how CarPathFollow turns its
 * position into progress, laps and a target ahead. Every DriveTo sets the position and runs one
 * step, in which the progress closes only part of the gap, so tests repeat a position until it
 * settles. Within a lap the progress never falls; beyond the loop's length a lap is counted and
 * the length taken off. Some tests write progressDistance directly to start in mid-lap.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Game.Ai;

namespace Kerbdash.Game.Tests.Ai;

public class CarPathFollowTests
{
    [Fact]
    public void Finds_its_target_path_and_itself_on_the_first_frame()
    {
        using var f = new PathFixture();
        Assert.Same(f.Target, f.Follower.target);
        Assert.Same(f.Circuit, f.Follower.Track);
        Assert.True(f.Follower.pathExist);
        Assert.Same(f.Follower, f.Follower.carPathFollow);
    }

    [Fact]
    public void A_car_on_the_grid_behind_its_progress_leaves_it_at_zero_with_the_target_ahead()
    {
        using var f = new PathFixture();
        // Twenty frames give a slow creep, or a jump to the far end of the loop, time to show.
        for (int i = 0; i < 20; i++)
            f.DriveTo(new Vector3(0f, 0f, -3f));
        Assert.Equal(0f, f.Follower.progressDistance);
        AssertNear(new Vector3(0f, 0f, CarPathFollow.TargetLead), f.Target.Transform.Position);
        AssertNear(Vector3.UnitZ, f.Target.Transform.Forward);
        AssertNear(MathX.Up, f.Target.Transform.Up);
    }

    [Fact]
    public void A_jump_ahead_is_closed_by_halves_frame_by_frame()
    {
        using var f = new PathFixture();
        // The car waits at 10 and each frame adds half of what is left: 0 + 5, 5 + 2.5, 7.5 +
        // 1.25, 8.75 + 0.625.
        float[] expected = [5f, 7.5f, 8.75f, 9.375f];
        foreach (float progress in expected)
        {
            f.DriveTo(new Vector3(0f, 0f, 10f));
            Assert.Equal(progress, f.Follower.progressDistance, 4);
        }
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(-6f)]
    public void Driving_wide_of_the_line_does_not_carry_the_progress_past_the_car(float across)
    {
        using var f = new PathFixture();
        for (int i = 0; i < 30; i++)
            f.DriveTo(new Vector3(across, 0f, 20f));
        // After thirty frames hardly anything is left of the 20-unit gap. The upper limit is
        // exact, because distance to the side must not count as distance along the path.
        Assert.InRange(f.Follower.progressDistance, 19.99f, 20f);
    }

    [Fact]
    public void Driving_backwards_neither_loses_progress_nor_counts_a_lap()
    {
        using var f = new PathFixture();
        f.Follower.progressDistance = 50f;
        // The car backs over the start line to z = -4, so a crossing in the wrong direction is
        // covered too.
        for (float z = 50f; z > -5f; z -= 1f)
            f.DriveTo(new Vector3(0f, 0f, z));
        Assert.Equal(50f, f.Follower.progressDistance);
        // The counter starts at 1, so 1 means that no lap has been completed.
        Assert.Equal(1, f.Follower.iLapCounter);
    }

    [Theory]
    [InlineData(1f, 1, 1f)]
    [InlineData(1.001f, 2, 0.001f)]
    public void A_lap_counts_only_once_the_progress_is_beyond_the_length(float share, int laps, float left)
    {
        using var f = new PathFixture();
        // The car stands behind the start, where its position adds no progress, so the step only
        // deals with the value set here. Exactly 220 stays on lap 1; 220.22 becomes lap 2 with
        // 0.22 left.
        f.Car.Transform.Position = new Vector3(0f, 0f, -50f);
        f.Follower.progressDistance = share * PathFixture.Length;
        f.Host.RunSteps(1);
        Assert.Equal(laps, f.Follower.iLapCounter);
        Assert.Equal(left * PathFixture.Length, f.Follower.progressDistance, 3);
    }

    [Fact]
    public void A_whole_lap_driven_counts_one_lap_and_starts_the_next_from_zero()
    {
        using var f = new PathFixture();
        // Round the loop a little at a time, then just past the start.
        for (float d = 1f; d <= PathFixture.Length + 3f; d += 1f)
        {
            // Twelve halvings shrink a one-unit gap to about 0.0002, so the progress keeps up with
            // the car before it moves on.
            for (int i = 0; i < 12; i++)
                f.DriveTo(f.Circuit.GetRoutePosition(d));
        }
        Assert.Equal(2, f.Follower.iLapCounter);
        Assert.InRange(f.Follower.progressDistance, 2.5f, 3f);
    }

    [Fact]
    public void Near_the_end_of_the_lap_the_target_wraps_to_the_start()
    {
        using var f = new PathFixture();
        f.Car.Transform.Position = new Vector3(5f, 0f, -30f);
        f.Follower.progressDistance = PathFixture.Length - 0.5f;
        f.Host.RunSteps(1);
        // The target belongs at 219.5 + TargetLead; less the length of 220 that is TargetLead -
        // 0.5 on the first straight.
        AssertNear(new Vector3(0f, 0f, CarPathFollow.TargetLead - 0.5f), f.Target.Transform.Position);
    }

    [Fact]
    public void Without_a_path_or_a_target_nothing_moves()
    {
        using var f = new PathFixture();
        f.Follower.target = null;
        f.DriveTo(new Vector3(0f, 0f, 30f));
        Assert.Equal(0f, f.Follower.progressDistance);

        // The target is put back before the path is taken away, so each of the two is shown to
        // stop the follower on its own.
        f.Follower.target = f.Target;
        f.Follower.Track = null;
        f.DriveTo(new Vector3(0f, 0f, 40f));
        Assert.Equal(0f, f.Follower.progressDistance);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
