using Kerbdash.Game.Online;

namespace Kerbdash.Bench;

/// <summary>
/// How far off a member shows a car another member races, in process (<see cref="RemoteCarRun"/>): on a line with
/// no delay, and 50 ms each way with 5 % of the state records lost on each leg (a 100 ms round trip); with frames of
/// one physics step, and at the window's 60 frames a second. Each with the spin carried forward about its own axis
/// (the game's), read as Euler degrees (the earlier reading), and the game's with records aged from their owner's
/// write rather than the server's relay, side by side.
/// </summary>
internal sealed class RemoteCarBench : IBench
{
    // The game's reading, the earlier Euler-degrees one, and the game's with records aged from their owner's write.
    private static readonly (string Form, SpinExtrapolation Spin, bool OwnerStamped)[] Forms =
    [
        ("", SpinExtrapolation.AxisAngle, false),
        ("_euler_degrees", SpinExtrapolation.EulerDegrees, false),
        ("_owner_stamped", SpinExtrapolation.AxisAngle, true),
    ];

    public IReadOnlyList<string> Names { get; } = ["remote-car"];

    public void Run(Report report, string filter)
    {
        foreach (var (pacing, frame) in new[] { ("", 0.02), ("_60fps", 1.0 / 60) })
        {
            foreach (var (network, oneWay, loss) in new[] { ("loopback", 0.0, 0.0), ("lossy", 0.05, 0.05) })
            {
                foreach (var (form, spin, stamped) in Forms)
                {
                    string line = network + pacing;
                    var outcome = RemoteCarRun.Run(new RemoteCarSetup
                    {
                        OneWaySeconds = oneWay, Loss = loss, Spin = spin, OwnerStamped = stamped, FrameSeconds = frame,
                    });
                    report.Figure("remote-car", $"{line}{form}_error_p50", outcome.Error.P50, "units");
                    report.Figure("remote-car", $"{line}{form}_error_p95", outcome.Error.P95, "units");
                    report.Figure("remote-car", $"{line}{form}_error_max", outcome.Error.Max, "units");
                    report.Figure("remote-car", $"{line}{form}_heading_p50", outcome.HeadingP50, "degrees");
                    report.Figure("remote-car", $"{line}{form}_heading_p95", outcome.HeadingP95, "degrees");
                    report.Figure("remote-car", $"{line}{form}_along_track_mean", outcome.AlongTrack, "units");
                    report.Figure("remote-car", $"{line}{form}_snaps", outcome.Error.Snaps, "count");
                    report.Figure("remote-car", $"{line}{form}_record_snaps", outcome.RecordSnaps, "count");
                    report.Figure("remote-car", $"{line}{form}_samples", outcome.Error.Samples, "steps");
                    report.Figure("remote-car", $"{line}{form}_owner_speed_mean", outcome.Speed, "units/s");
                }
            }
        }
    }
}
