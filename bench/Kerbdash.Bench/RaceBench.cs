using System.Diagnostics;
using Kerbdash.Engine.Core;
using Kerbdash.Game.Race;

namespace Kerbdash.Bench;

/// <summary>
/// Whole headless races on track 1 (3 laps, Medium, the AI at every wheel), 4 and 8 cars: how much
/// faster than real time the simulator runs from scene load to the last car home, the median cost
/// of one step, and what a step allocates once the race is under way (the first ten seconds of
/// racing, when the cars are still waking up, are left out of that figure, and so is the finish,
/// from the first car home, when the result board writes its rows: finish_bytes_per_car). game_bytes_per_step is the
/// share of that made by the components' per-frame, per-step and late callbacks and the timed sequences
/// between them, bracketed by two marks; the rest is the physics step with its contact callbacks,
/// the systems and the end of the frame.
/// </summary>
internal sealed class RaceBench : IBench
{
    private const float SteadyAfterSeconds = 10f;

    public IReadOnlyList<string> Names { get; } = ["race-4", "race-8"];

    public void Run(Report report, string filter)
    {
        foreach (int cars in (ReadOnlySpan<int>)[4, 8])
        {
            string name = $"race-{cars}";
            if (Stats.Wanted(name, filter)) RunRace(report, name, cars);
        }
    }

    /// <summary>Processor time of the main thread (on Linux its thread id is the process id).</summary>
    private static TimeSpan MainThreadCpu()
    {
        using var process = Process.GetCurrentProcess();
        foreach (ProcessThread thread in process.Threads)
        {
            if (thread.Id == Environment.ProcessId) return thread.TotalProcessorTime;
        }
        return process.TotalProcessorTime;
    }

    private static void RunRace(Report report, string name, int cars)
    {
        var choices = new RaceChoices { Track = 1, Laps = 3, Difficulty = 1, Seed = 1, Cars = cars };
        long start = Stopwatch.GetTimestamp();
        var cpuStart = MainThreadCpu();
        // The host as the simulator makes its own, with a mark made before the track so it runs first.
        using var host = RaceSimulation.CreateHost(choices);
        var firstObject = host.CreateObject("first mark");
        host.DontDestroyOnLoad(firstObject);
        var first = firstObject.AddComponent<Mark>();
        Mark? last = null;
        var race = new RaceSimulation(host, choices);
        double loadSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var samples = new List<double>(20_000);
        long steadySteps = 0, steadyBytes = 0, gameBytes = 0, finishBytes = 0;
        while (!race.IsOver)
        {
            bool finishing = race.LapCounter is { } counter && counter.raceFinished.Contains(true);
            bool steady = !finishing && race.LapCounter is { } lap && lap.Timer > SteadyAfterSeconds;
            // Made now, the mark comes after every component of the race.
            if (steady && last is null)
                last = host.CreateObject("last mark").AddComponent<Mark>();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            race.Step();
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            if (finishing) finishBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (steady)
            {
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                // The last mark's first frame starts it: its brackets hold from the next frame on.
                if (last is { Calls: > 1 })
                    gameBytes += last.FixedAt - first.UpdateAt + (last.LateAt - first.LateAt);
                steadySteps++;
            }
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double cpu = (MainThreadCpu() - cpuStart).TotalSeconds;
        RaceReport result = race.Report();

        report.Figure(name, "realtime_ratio", result.SimSeconds / wall, "x");
        // On a shared machine the wall clock also counts time the race waited for a core; the
        // racing thread's own processor time does not.
        report.Figure(name, "cpu_ratio", result.SimSeconds / cpu, "x");
        report.Figure(name, "load_seconds", loadSeconds, "s");
        report.Figure(name, "steps_seconds", samples.Sum() / 1e6, "s");
        report.Figure(name, "step_us_p50", Stats.Percentile([.. samples], 50), "us");
        report.Figure(name, "step_us_p99", Stats.Percentile([.. samples], 99), "us");
        report.Figure(name, "bytes_per_step", steadySteps > 0 ? steadyBytes / (double)steadySteps : double.NaN, "B");
        report.Figure(name, "game_bytes_per_step", steadySteps > 0 ? gameBytes / (double)steadySteps : double.NaN, "B");
        report.Figure(name, "finish_bytes_per_car", finishBytes / (double)Math.Max(1, result.Cars.Count), "B");
        report.Figure(name, "cars", result.Cars.Count, "cars");
        report.Figure(name, "finished", result.Cars.Count(c => c.Finished), "cars");
        report.Figure(name, "sim_seconds", result.SimSeconds, "s");
        report.Figure(name, "peak_working_set_mb", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
    }

    /// <summary>Notes the bytes allocated so far each time the host calls it.</summary>
    private sealed class Mark : Component
    {
        public long UpdateAt, FixedAt, LateAt;
        public int Calls;

        protected override void Update()
        {
            UpdateAt = GC.GetAllocatedBytesForCurrentThread();
            Calls++;
        }

        protected override void FixedUpdate() => FixedAt = GC.GetAllocatedBytesForCurrentThread();

        protected override void LateUpdate() => LateAt = GC.GetAllocatedBytesForCurrentThread();
    }
}
