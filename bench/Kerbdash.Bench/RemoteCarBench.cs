using Kerbdash.Game.Online;

namespace Kerbdash.Bench;

/// <summary>
/// How far off a member shows a car another member races, in process (<see cref="RemoteCarRun"/>): on a line with
/// no delay, and 50 ms each way with 5 % of the state records lost on each leg (a 100 ms round trip); with frames of
/// one physics step, and at the window's 60 frames a second. Each the game's way (the owner's acceleration carried
/// forward, the target half the wait for the next record ahead, the spin about its own axis), the plain way (the
/// record's velocity alone, the target 0.07 s ahead) and the plain way with the spin read as Euler degrees, side by side.
/// </summary>
internal sealed class RemoteCarBench : IBench
{
    // The game's carrying forward, and the earlier readings.
    private static readonly (string Form, RemoteCarSetup Carry)[] Forms =
    [
        ("", new RemoteCarSetup()),
        ("_plain", new RemoteCarSetup { TargetLead = NetRigidbodyView_Kavo_Custom.FixedLead, CarryAcceleration = false }),
        ("_euler_degrees", new RemoteCarSetup { TargetLead = NetRigidbodyView_Kavo_Custom.FixedLead, CarryAcceleration = false, Spin = SpinExtrapolation.EulerDegrees }),
    ];

    // Races of different seeds meet different crashes and crowds: the figures are of all their steps together.
    private static readonly ulong[] Seeds = [1, 2, 3];

    public IReadOnlyList<string> Names { get; } = ["remote-car"];

    public void Run(Report report, string filter)
    {
        foreach (var (pacing, frame) in new[] { ("", 0.02), ("_60fps", 1.0 / 60) })
        {
            foreach (var (network, oneWay, loss) in new[] { ("loopback", 0.0, 0.0), ("lossy", 0.05, 0.05) })
            {
                foreach (var (form, carry) in Forms)
                {
                    string line = network + pacing;
                    Pooled(report, line + form, carry with { OneWaySeconds = oneWay, Loss = loss, FrameSeconds = frame });
                }
            }
        }
    }

    private static void Pooled(Report report, string name, RemoteCarSetup setup)
    {
        var owners = new List<CarTraceLine>();
        var viewers = new List<CarTraceLine>();
        var headings = new List<double>();
        var along = new List<double>();
        var speeds = new List<double>();
        int recordSnaps = 0;
        foreach (ulong seed in Seeds)
        {
            var run = RemoteCarRun.Run(setup with { Seed = seed });
            // Each race's car is a car of its own to the comparison.
            int view = (int)seed * 100_000;
            owners.AddRange(run.OwnerTrace.Select(l => l with { ViewId = view + l.ViewId }));
            viewers.AddRange(run.ViewerTrace.Select(l => l with { ViewId = view + l.ViewId }));
            headings.AddRange(run.Headings);
            along.AddRange(run.AlongTrack);
            speeds.AddRange(run.Speeds);
            recordSnaps += run.RecordSnaps;
        }
        var error = new RemoteCarError();
        error.AddMember(owners);
        error.AddMember(viewers);
        var figures = error.Compare();
        headings.Sort();
        report.Figure("remote-car", $"{name}_error_p50", figures.P50, "units");
        report.Figure("remote-car", $"{name}_error_p95", figures.P95, "units");
        report.Figure("remote-car", $"{name}_error_max", figures.Max, "units");
        report.Figure("remote-car", $"{name}_heading_p50", RemoteCarError.Percentile(headings, 50), "degrees");
        report.Figure("remote-car", $"{name}_heading_p95", RemoteCarError.Percentile(headings, 95), "degrees");
        report.Figure("remote-car", $"{name}_along_track_mean", along.Count > 0 ? along.Average() : double.NaN, "units");
        report.Figure("remote-car", $"{name}_snaps", figures.Snaps, "count");
        report.Figure("remote-car", $"{name}_record_snaps", recordSnaps, "count");
        report.Figure("remote-car", $"{name}_samples", figures.Samples, "steps");
        report.Figure("remote-car", $"{name}_owner_speed_mean", speeds.Count > 0 ? speeds.Average() : double.NaN, "units/s");
    }
}
