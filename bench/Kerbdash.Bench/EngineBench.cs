/*
 * Fills an EngineHost with moving objects, runs it unmeasured first, then times each further frame
 * on its own. Run does this in one pass, with host.Frame driving the work that Spinner supplies.
 * The report gets the median and 99th percentile of the frame times and the mean bytes allocated
 * per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Bench;

/// <summary>
/// A scene of 1,000 objects, each with a component that works every frame and every fixed step,
/// run at 60 frames a second: the cost of the engine's own bookkeeping per frame.
/// </summary>
internal sealed class EngineBench : IBench
{
    private const int Objects = 1000;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 3000;

    public IReadOnlyList<string> Names { get; } = ["engine-1000"];

    public void Run(Report report, string filter)
    {
        using var host = new EngineHost(new Log());
        for (int i = 0; i < Objects; i++)
        {
            var obj = host.CreateObject($"spinner {i}");
            // Integer division lays the objects out in rows of 40, one unit apart: object 83 lands
            // at x 3, z 2.
            obj.Transform.Position = new Vector3(i % 40, 0, i / 40);
            obj.AddComponent<Spinner>();
        }
        var frame = TimeSpan.FromSeconds(1.0 / 60.0);
        for (int i = 0; i < WarmupFrames; i++) host.Frame(frame);

        var samples = new double[MeasuredFrames];
        // Read after the samples array exists, so that array is not charged to the frames. The
        // counter covers this thread alone.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Frame(frame);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        report.Figure("engine-1000", "frame_us_p50", Stats.Percentile(samples, 50), "us");
        report.Figure("engine-1000", "frame_us_p99", Stats.Percentile(samples, 99), "us");
        report.Figure("engine-1000", "bytes_per_frame", allocated / (double)MeasuredFrames, "bytes");
    }

    private sealed class Spinner : Component
    {
        private float speed;

        protected override void Update() => Transform.Rotate(MathX.Up, 90f * Time.DeltaTime);

        protected override void FixedUpdate()
        {
            // Climbs from 0 towards 5, where 5 × 0.98 + 0.1 gives 5 again, so the speed stays
            // bounded however long the run.
            speed = speed * 0.98f + 0.1f;
            Transform.LocalPosition += new Vector3(0, 0, speed * Time.DeltaTime * 0.001f);
        }
    }
}
