using System.Diagnostics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Services;

namespace Kerbdash.Bench;

/// <summary>
/// The sponsor reel's trailer, headless: how long a locked track takes to mesh off the game thread
/// (the title card shows meanwhile; worst track, best of three), how long building its set holds the
/// game thread, and the bytes a frame allocates while the trailer flies.
/// </summary>
internal sealed class ReelBench : IBench
{
    private const int Repeats = 3;

    public IReadOnlyList<string> Names { get; } = ["reel"];

    public void Run(Report report, string filter)
    {
        double worstPrepare = 0, worstBuild = 0;
        int worstTrack = 0;
        foreach (int number in TrackCatalog.Numbers)
        {
            double bestPrepare = double.MaxValue, bestBuild = double.MaxValue;
            for (int r = 0; r < Repeats; r++)
            {
                long start = Stopwatch.GetTimestamp();
                var model = TrackSceneBuilder.Prepare(TrackCatalog.DefaultDirectory, number);
                bestPrepare = Math.Min(bestPrepare, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                using var host = NewHost();
                SponsorReelStage.PrepareCars();
                start = Stopwatch.GetTimestamp();
                var stage = SponsorReelStage.Build(host, model, 1280, 720);
                bestBuild = Math.Min(bestBuild, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                stage?.Release();
            }
            if (bestPrepare > worstPrepare) (worstPrepare, worstTrack) = (bestPrepare, number);
            worstBuild = Math.Max(worstBuild, bestBuild);
        }
        Console.Error.WriteLine($"reel: slowest track to mesh is {worstTrack}");
        report.Figure("reel", "prepare_ms_worst_track", worstPrepare, "ms");
        report.Figure("reel", "build_set_ms_worst_track", worstBuild, "ms");
        report.Figure("reel", "alloc_per_frame", AllocatedPerFrame(reel: true), "bytes");
        report.Figure("reel", "alloc_per_frame_without_reel", AllocatedPerFrame(reel: false), "bytes");
    }

    private static EngineHost NewHost()
    {
        var host = new EngineHost(new Log(new RecordingLogSink()));
        host.AddSystem(new RenderSystem());
        host.Scenes.Add(new SceneDefinition("Menu", (_, _) => { }));
        host.Scenes.LoadScene("Menu");
        host.Frame(0.02);
        return host;
    }

    /// <summary>A reel playing over track 3, measured once its set stands and the skip button is up.</summary>
    private static double AllocatedPerFrame(bool reel)
    {
        using var host = NewHost();
        if (!reel) return Frames(host);
        var content = new ReelContent("Seaside Drive", "Finish in the top three on Hillcrest Pass to open it.", null, 3);
        var playing = SponsorReel.Play(host, content, 60f, 5f, rewarded: false, testMode: false, _ => { });
        playing.Preparing!.Wait();
        return Frames(host, playing);
    }

    private static double Frames(EngineHost host, SponsorReel? playing = null)
    {
        // Past the skip button's appearance (a one-off), so the figure is the steady flight.
        for (int i = 0; i < 360; i++) host.Frame(1.0 / 60.0);
        if (playing is { Stage: null }) return double.NaN;
        const int Frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) host.Frame(1.0 / 60.0);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    }
}
