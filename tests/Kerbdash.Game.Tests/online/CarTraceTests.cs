using System.Numerics;
using Kerbdash.Game.Online;

namespace Kerbdash.Game.Tests.Online;

public class CarTraceTests
{
    // Ann owns car 1001 and drives it along x at 2 units a second from t = 1 s, after a second on the grid;
    // Bob owns 2001, parked. Bob's steps fall 10 ms after Ann's, between two of hers.
    private static List<CarTraceLine> Ann(Func<double, Vector3>? ownCar = null)
    {
        var lines = new List<CarTraceLine>();
        for (int i = 0; i <= 300; i++)
        {
            double t = i * 0.02;
            lines.Add(new(t * 1000, 1001, "1", 1, true, ownCar?.Invoke(t) ?? Driven(t)));
            lines.Add(new(t * 1000, 2001, "2", 2, false, new Vector3(0f, 0f, 5f)));
        }
        return lines;
    }

    private static Vector3 Driven(double t) => new(t < 1 ? 0f : (float)(2 * (t - 1)), 0f, 0f);

    private static List<CarTraceLine> Bob(Func<double, Vector3> shows)
    {
        var lines = new List<CarTraceLine>();
        for (int i = 0; i < 300; i++)
        {
            double t = i * 0.02 + 0.01;
            lines.Add(new(t * 1000, 2001, "2", 2, true, new Vector3(0f, 0f, 5f)));
            lines.Add(new(t * 1000, 1001, "1", 1, false, shows(t)));
        }
        return lines;
    }

    private static RemoteCarErrorReport Compare(params List<CarTraceLine>[] traces)
    {
        var error = new RemoteCarError();
        foreach (var trace in traces)
            error.AddMember(CarTrace.Parse(RoundTrip(trace)));
        return error.Compare();
    }

    private static IEnumerable<string> RoundTrip(List<CarTraceLine> trace)
    {
        yield return CarTrace.Header;
        foreach (var line in trace)
            yield return CarTrace.Format(line);
        yield return "5990.5,1001,1,1,0,0.1";
    }

    [Fact]
    public void The_error_is_the_distance_to_the_owners_car_between_its_steps_while_it_races()
    {
        // 0.1 behind while racing, 0.5 off on the grid (which does not count).
        var report = Compare(Ann(), Bob(t => t < 1 ? new Vector3(0.5f, 0f, 0f) : Driven(t) - new Vector3(0.1f, 0f, 0f)));

        Assert.Equal(250, report.Samples);
        Assert.Equal(0.1, report.P50, 4);
        Assert.Equal(0.1, report.P95, 4);
        Assert.Equal(0.1, report.Max, 4);
        Assert.Equal(-0.1, report.AlongMean, 4);
        Assert.Equal((0, 0), (report.Snaps, report.OwnerJumps));
    }

    [Fact]
    public void The_percentiles_rank_the_steps_and_a_snap_without_a_respawn_counts()
    {
        // Off by 0.02 for most of the race, by 1.5 for one stretch of 10 steps (a car stuck then put right).
        var report = Compare(Ann(), Bob(t => Driven(t) + new Vector3(t is > 3 and < 3.2 ? -1.5f : 0.02f, 0f, 0f)));

        Assert.Equal(0.02, report.P50, 4);
        Assert.Equal(1.5, report.Max, 4);
        Assert.Equal(2, report.Snaps);
    }

    [Theory]
    [InlineData(0.0, 140)]
    [InlineData(0.4, 121)]
    public void An_owners_respawn_and_the_viewers_snap_after_it_are_not_steady_racing(double carriedSeconds, int steady)
    {
        // Not judged: from 0.2 s before the owner's first move aside to 2 s after its last.
        // Put back 6 units aside, at once or carried there over a few steps, each shorter than a snap.
        Vector3 Respawned(double t) => Driven(t) + new Vector3(0f, 0f, 6f * (float)Math.Clamp(carriedSeconds > 0 ? (t - 3) / carriedSeconds : t >= 3 ? 1 : 0, 0, 1));
        var report = Compare(Ann(Respawned), Bob(t => t < 3.5 ? Driven(t - 0.08) : Respawned(t - 0.08)));

        Assert.Equal((0, 1), (report.Snaps, report.OwnerJumps));
        Assert.Equal(steady, report.Samples);
        Assert.Equal(0.16, report.Max, 3);
        Assert.Equal(-0.16, report.AlongMean, 2);
    }

    [Fact]
    public void Without_a_remote_car_there_is_nothing_to_report()
    {
        var ann = Ann().Where(l => l.Own).ToList();
        var report = Compare(ann);

        Assert.Equal(0, report.Samples);
        Assert.True(double.IsNaN(report.P95));
    }
}
