using System.Diagnostics;
using Kerbdash.Bench.Showcase;
using Kerbdash.Desktop;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Bench;

/// <summary>
/// The showcase circuit (about 100,000 triangles of land, road and scenery, 8 cars with dust,
/// exhaust and skid marks, HUD text) drawn in a 1280×720 window without vsync or a frame cap, in
/// one view and in a two-player split screen. Prints the average frame rate and the 1 % low (the
/// rate of the slowest 1 % of frames). Needs a display: run it under xvfb-run on a server.
/// </summary>
internal sealed class RenderBench : IBench
{
    private const int WarmupFrames = 120;
    private const double MeasuredSeconds = 10;

    public IReadOnlyList<string> Names { get; } = ["render-1p", "render-2p"];

    public void Run(Report report, string filter)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("render: no display: set DISPLAY or run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        var log = new Log(new ConsoleLogSink());
        var settings = new WindowSettings { Width = 1280, Height = 720, VSync = false, FrameCap = 0 };
        using var window = GameWindow.TryOpen(settings, "Kerbdash render benchmark", log, out string problem);
        if (window is null)
        {
            Console.Error.WriteLine($"render: {problem}");
            return;
        }
        foreach (var (name, players) in (ReadOnlySpan<(string, int)>)[("render-1p", 1), ("render-2p", 2)])
        {
            if (!Stats.Wanted(name, filter)) continue;
            var frames = Measure(window, log, players);
            double total = frames.Sum();
            var slowest = frames.OrderByDescending(f => f).Take(Math.Max(1, frames.Length / 100)).ToArray();
            report.Figure(name, "fps_avg", frames.Length / total, "fps");
            report.Figure(name, "fps_1pct_low", 1.0 / slowest.Average(), "fps");
        }
    }

    private static double[] Measure(GameWindow window, Log log, int players)
    {
        using var host = new EngineHost(log);
        var render = host.AddSystem(new RenderSystem(window.Backend, window.Display, new QualitySettings()));
        var world = ShowcaseScene.Build(host, new ShowcaseOptions { Players = players });
        Console.Error.WriteLine($"render: {players} view(s), {world.TriangleCount:N0} triangles in the scene");
        var samples = new List<double>(8192);
        var clock = Stopwatch.StartNew();
        long previous = Stopwatch.GetTimestamp();
        int frame = 0;
        while (!window.CloseRequested)
        {
            long now = Stopwatch.GetTimestamp();
            var delta = frame == 0 ? TimeSpan.FromSeconds(1.0 / 60.0) : Stopwatch.GetElapsedTime(previous, now);
            previous = now;
            host.Update(delta);
            window.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            render.Render();
            host.EndFrame();
            GameWindow.EndDrawing();
            frame++;
            if (frame == WarmupFrames) clock.Restart();
            else if (frame > WarmupFrames)
            {
                samples.Add(Stopwatch.GetElapsedTime(now).TotalSeconds);
                if (clock.Elapsed.TotalSeconds >= MeasuredSeconds) break;
            }
        }
        return [.. samples];
    }
}
