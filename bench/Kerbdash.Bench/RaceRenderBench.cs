using System.Diagnostics;
using Kerbdash.Desktop;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.Storage;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Race;

namespace Kerbdash.Bench;

/// <summary>
/// A real race in a 1280×720 window without vsync or a frame cap: the busiest track (most drawn
/// triangles), its full grid of 8 cars with the AI at every wheel, HUD and all, one player and a
/// side-by-side split screen. Counts from the start of racing (after the countdown) for ten
/// seconds and prints the average frame rate and the 1 % low. Needs a display (xvfb-run on a server).
/// </summary>
internal sealed class RaceRenderBench : IBench
{
    private const double MeasuredSeconds = 10;
    private static long updateTicks, drawTicks, presentTicks, measured, callCount, triangleCount, allocated, allocatedAnywhere;
    private static TimeSpan processorTime;

    public IReadOnlyList<string> Names { get; } = ["render-race-1p", "render-race-2p"];

    public void Run(Report report, string filter)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("render-race: no display: set DISPLAY or run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        int track = BusiestTrack(out int triangles);
        // Another track for the figures when asked (KERBDASH_BENCH_TRACK=N): what one track's content shows, another's may not.
        if (int.TryParse(Environment.GetEnvironmentVariable("KERBDASH_BENCH_TRACK"), out int chosen) && TrackCatalog.Numbers.Contains(chosen))
            track = chosen;
        Console.Error.WriteLine($"render-race: track {track}, {triangles:N0} triangles of track");
        var log = new Log(new ConsoleLogSink());
        var settings = new WindowSettings { Width = 1280, Height = 720, VSync = false, FrameCap = 0 };
        using var window = GameWindow.TryOpen(settings, "Kerbdash race render benchmark", log, out string problem);
        if (window is null)
        {
            Console.Error.WriteLine($"render-race: {problem}");
            return;
        }
        foreach (var (name, players) in (ReadOnlySpan<(string, int)>)[("render-race-1p", 1), ("render-race-2p", 2)])
        {
            if (!Stats.Wanted(name, filter)) continue;
            var frames = Measure(window, log, track, players);
            if (frames.Length == 0) continue;
            double total = frames.Sum();
            var slowest = frames.OrderByDescending(f => f).Take(Math.Max(1, frames.Length / 100)).ToArray();
            report.Figure(name, "fps_avg", frames.Length / total, "fps");
            report.Figure(name, "fps_1pct_low", 1.0 / slowest.Average(), "fps");
            report.Figure(name, "track", track, "track");
            // Where a frame goes: the game's update, issuing the draws, and presenting (the software
            // rasteriser finishing the picture).
            double ms = Stopwatch.Frequency / 1000.0 * Math.Max(1, measured);
            report.Figure(name, "update_ms", updateTicks / ms, "ms");
            report.Figure(name, "draw_ms", drawTicks / ms, "ms");
            report.Figure(name, "present_ms", presentTicks / ms, "ms");
            // What a frame asks of the renderer: each call costs a state change on the way, each
            // triangle its vertices' shading on the submitting thread.
            report.Figure(name, "draw_calls", callCount / (double)Math.Max(1, measured), "calls/frame");
            report.Figure(name, "triangles", triangleCount / (double)Math.Max(1, measured), "triangles/frame");
            // The work a frame costs on every thread (game, physics, the rasteriser's): steadier
            // than the frame rate on a machine others are using too.
            report.Figure(name, "cpu_ms", processorTime.TotalMilliseconds / Math.Max(1, measured), "ms/frame");
            // What the game thread allocates a frame while racing, drawing and effects included: it should be nothing.
            report.Figure(name, "bytes_per_frame", allocated / (double)Math.Max(1, measured), "bytes");
            // The same on every thread, the physics workers' and the runtime's own included: garbage made
            // anywhere brings the collector to the game thread too.
            report.Figure(name, "bytes_per_frame_all_threads", allocatedAnywhere / (double)Math.Max(1, measured), "bytes");
            updateTicks = drawTicks = presentTicks = measured = callCount = triangleCount = allocated = allocatedAnywhere = 0;
            processorTime = TimeSpan.Zero;
        }
    }

    /// <summary>The shipped track with the most triangles to draw.</summary>
    private static int BusiestTrack(out int triangles)
    {
        int best = 1;
        triangles = 0;
        foreach (int n in TrackCatalog.Numbers)
        {
            var model = TrackSceneBuilder.Prepare(TrackCatalog.DefaultDirectory, n);
            int count = model.Geometry?.Pieces.Sum(p => p.Meshes.Sum(m => m.TriangleCount)) ?? 0;
            if (count > triangles) (best, triangles) = (n, count);
        }
        return best;
    }

    private static double[] Measure(GameWindow window, Log log, int track, int players)
    {
        using var host = new EngineHost(log, Prefs.InMemory());
        host.AddSystem(new InputSystem(new ScriptedInputBackend()));
        UiSystem.Of(host);
        var render = host.AddSystem(new RenderSystem(window.Backend, window.Display, new QualitySettings()));
        UiTheme.RegisterFonts();
        render.UiPass.Style = UiTheme.Default.CreateDrawStyle();
        var choices = new RaceChoices { Track = track, Players = players, Laps = 3, Difficulty = 1, Seed = 1, Cars = 8 };
        choices.WriteTo(host.Prefs);
        var options = new RaceSceneOptions { Laps = 3, Cars = 8, Seed = 1, Autopilot = true, SplitScreenVertical = true };
        RaceScenes.Register(host, GameData.Load(TrackCatalog.DefaultDirectory), options);
        host.Scenes.LoadScene(RaceScenes.SceneName(track));

        var samples = new List<double>(8192);
        var clock = new Stopwatch();
        long previous = Stopwatch.GetTimestamp();
        int frame = 0;
        // Gives up if the race never gets going (a broken scene), rather than hanging.
        var limit = Stopwatch.StartNew();
        while (!window.CloseRequested && limit.Elapsed.TotalSeconds < MeasuredSeconds + 60)
        {
            long now = Stopwatch.GetTimestamp();
            var delta = frame == 0 ? TimeSpan.FromSeconds(1.0 / 60.0) : Stopwatch.GetElapsedTime(previous, now);
            previous = now;
            host.Update(delta);
            long u = Stopwatch.GetTimestamp();
            window.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            render.Render();
            long r = Stopwatch.GetTimestamp();
            host.EndFrame();
            GameWindow.EndDrawing();
            long e = Stopwatch.GetTimestamp();
            frame++;
            if (clock.IsRunning)
            {
                updateTicks += u - now;
                drawTicks += r - u;
                presentTicks += e - r;
                callCount += render.LastFrame.DrawCalls;
                triangleCount += render.LastFrame.Triangles;
                measured++;
            }
            bool racing = host.Find(RaceNames.StartLine)?.GetComponent<LapCounter>() is { Timer: > 0f };
            if (!racing) continue;
            if (!clock.IsRunning)
            {
                clock.Start();
                processorTime = -Environment.CpuUsage.TotalTime;
                allocated = -GC.GetAllocatedBytesForCurrentThread();
                allocatedAnywhere = -GC.GetTotalAllocatedBytes(precise: true);
                continue;
            }
            samples.Add(Stopwatch.GetElapsedTime(now).TotalSeconds);
            if (clock.Elapsed.TotalSeconds >= MeasuredSeconds) break;
        }
        allocated += GC.GetAllocatedBytesForCurrentThread();
        allocatedAnywhere += GC.GetTotalAllocatedBytes(precise: true);
        processorTime += Environment.CpuUsage.TotalTime;
        Console.Error.WriteLine($"render-race: {players} view(s), last frame {render.LastFrame}");
        if (samples.Count == 0) Console.Error.WriteLine($"render-race: track {track} never started racing");
        return [.. samples];
    }
}
