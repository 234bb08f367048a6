/*
 * Checks how frame times of any length turn into whole fixed steps of 0.02 s. Host.Frame goes
 * through the clamp, time scale and accumulator, while RunSteps asks for a number of steps
 * directly; both are judged by the step count in host.Time.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Tests.Core;
using Kerbdash.Engine.Timing;

namespace Kerbdash.Engine.Tests.Timing;

public class TimeTests
{
    /// <summary>
    /// Five frames of 0.016 s make 0.08 s and so 4 steps, though no single frame is long enough for
    /// one. Three frames adding up to 0.1 s must give 5, with none lost to rounding.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02 }, 1)]
    [InlineData(new[] { 0.01, 0.01 }, 1)]
    [InlineData(new[] { 0.016, 0.016, 0.016, 0.016, 0.016 }, 4)] // 80 ms: the remainder carries over
    [InlineData(new[] { 0.0333, 0.0333, 0.0334 }, 5)]
    [InlineData(new[] { 2.0 }, 5)]                     // a two-second hitch is cut to 0.1 s
    [InlineData(new[] { 0.0 }, 0)]
    [InlineData(new[] { -1.0, 0.02 }, 1)]               // a clock going backwards counts as no time
    public void The_accumulator_runs_whole_fixed_steps_and_clamps_long_frames(double[] frames, long expectedSteps)
    {
        using var host = TestHost.Create();
        var probe = host.CreateObject("p").AddComponent(new Probe());
        foreach (var frame in frames)
            host.Frame(frame);
        Assert.Equal(expectedSteps, host.Time.FixedStepCount);
        Assert.Equal(expectedSteps, probe.FixedUpdates);
        if (expectedSteps > 0) Assert.Equal(0.02f, probe.LastFixedDelta);
    }

    [Fact]
    public void Fast_forward_runs_exact_steps_and_game_time_follows_the_time_scale()
    {
        using var host = TestHost.Create();
        host.RunSteps(50 * 60);
        Assert.Equal(3000, host.Time.FixedStepCount);
        // 3000 steps of 0.02 s are 60 s, compared to nine decimals so that accumulated drift would
        // show.
        Assert.Equal(60.0, host.Time.TimeSinceStartDouble, 9);

        host.Time.TimeScale = 0.5f;
        host.Frame(0.1);
        Assert.Equal(0.05f, host.Time.DeltaTime, 5);
        Assert.Equal(0.1f, host.Time.UnscaledDeltaTime, 5);
        // The scaled 0.05 s holds two whole steps, with 0.01 s left over.
        Assert.Equal(3002, host.Time.FixedStepCount);

        host.Time.TimeScale = float.NaN; // nonsense stops the clock rather than breaking it
        host.Frame(0.1);
        Assert.Equal(3002, host.Time.FixedStepCount);
        Assert.Equal(Time.FixedDeltaTime, 0.02f);
    }
}
