using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kerbdash.Game.Race;

namespace Kerbdash.Bench;

/// <summary>
/// Our headless race beside SuperTuxKart's, on the same machine in the same minutes: three
/// alternating pairs, each ours (a 3-lap race on track 1, Medium, as race-4 and race-8 run it)
/// then the reference (its own headless AI race with as many karts, by the shared tool), with the
/// medians of each side and their quotient. Each of our races starts a process of its own, so every
/// one of them is cold as a player's first race is, like each run of the reference. ours_ratio is
/// simulated over wall seconds from the scene load to the last car home (race-4's realtime_ratio);
/// ours_process_ratio counts the whole process up to then, runtime start included, as the reference's
/// ratio does; ours_warm_ratio is a second race in the same process, as race-8 runs after race-4
/// (speedup_warm its quotient). Without the reference (the tool or the game missing) only our side
/// is printed, and why on stderr.
/// </summary>
internal sealed partial class RaceVsStkBench : IBench
{
    /// <summary>First argument of the process that runs one of our races and prints its figures.</summary>
    public const string RaceRole = "--race-once";

    private const int Pairs = 3;

    public IReadOnlyList<string> Names { get; } = ["race-vs-stk", "race-vs-stk-8"];

    public void Run(Report report, string filter)
    {
        // It starts another game and takes a minute: only when asked for ("stk" in the filter), not
        // with every bench whose name starts "race-".
        if (!filter.Contains("stk", StringComparison.OrdinalIgnoreCase)) return;
        // Named exactly, one bench runs alone: "race-vs-stk" is also the start of the other's name.
        bool exact = Names.Contains(filter, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, cars) in new[] { ("race-vs-stk", 4), ("race-vs-stk-8", 8) })
        {
            if (exact ? string.Equals(name, filter, StringComparison.OrdinalIgnoreCase) : Stats.Wanted(name, filter))
                RunPairs(report, name, cars);
        }
    }

    private static void RunPairs(Report report, string name, int cars)
    {
        string? tool = FindTool(out string? why);
        if (tool is null) Console.Error.WriteLine($"{name}: no reference: {why}");
        var ours = new List<double>();
        var oursProcess = new List<double>();
        var oursWarm = new List<double>();
        var theirs = new List<double>();
        for (int pair = 0; pair < Pairs; pair++)
        {
            if (RunOurs(cars, out var figures, out string? failure))
            {
                ours.Add(figures.Cold);
                oursProcess.Add(figures.Process);
                oursWarm.Add(figures.Warm);
            }
            else Console.Error.WriteLine($"{name}: our race {pair + 1} failed: {failure}");
            if (tool is null) continue;
            if (RunReference(tool, cars, out double stk, out failure)) theirs.Add(stk);
            else
            {
                Console.Error.WriteLine($"{name}: no reference: {failure}");
                tool = null;
            }
        }
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.Error.WriteLine($"{name}: ours {string.Join(" ", ours.Select(F))} (warm {string.Join(" ", oursWarm.Select(F))}), reference {string.Join(" ", theirs.Select(F))}, load {load}");
        if (ours.Count > 0)
        {
            report.Figure(name, "ours_ratio", Median(ours), "x");
            report.Figure(name, "ours_process_ratio", Median(oursProcess), "x");
            report.Figure(name, "ours_warm_ratio", Median(oursWarm), "x");
        }
        if (theirs.Count > 0)
            report.Figure(name, "stk_ratio", Median(theirs), "x");
        if (ours.Count > 0 && theirs.Count > 0)
        {
            report.Figure(name, "speedup", Median(ours) / Median(theirs), "x");
            report.Figure(name, "speedup_warm", Median(oursWarm) / Median(theirs), "x");
        }
    }

    /// <summary>
    /// The child's part: a race, then another in the same process, each printed as its simulated
    /// and wall seconds and whether every car came home, with the process's age at the first's end.
    /// </summary>
    public static int RunOne(string[] args)
    {
        int cars = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        bool home = Race(cars, out double sim, out double wall);
        double age = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        home &= Race(cars, out double warmSim, out double warmWall);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sim} {wall} {age} {warmSim} {warmWall} {(home ? 1 : 0)}"));
        return home ? 0 : 1;
    }

    private static bool Race(int cars, out double simSeconds, out double wallSeconds)
    {
        var choices = new RaceChoices { Track = 1, Laps = 3, Difficulty = 1, Seed = 1, Cars = cars };
        long start = Stopwatch.GetTimestamp();
        using var race = new RaceSimulation(choices);
        while (!race.IsOver)
            race.Step();
        wallSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var result = race.Report();
        simSeconds = result.SimSeconds;
        return result.Cars.All(c => c.Finished);
    }

    private readonly record struct Figures(double Cold, double Process, double Warm);

    private static bool RunOurs(int cars, out Figures figures, out string? failure)
    {
        figures = default;
        string host = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            info.ArgumentList.Add(typeof(RaceVsStkBench).Assembly.Location);
        info.ArgumentList.Add(RaceRole);
        info.ArgumentList.Add(cars.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(info);
        if (process is null)
        {
            failure = "the process did not start";
            return false;
        }
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string[] words = output.Trim().Split(' ');
        if (process.ExitCode != 0 || words.Length != 6)
        {
            failure = $"exit {process.ExitCode}, printed '{output.Trim()}'";
            return false;
        }
        var n = Array.ConvertAll(words, w => double.Parse(w, CultureInfo.InvariantCulture));
        figures = new Figures(n[0] / n[1], n[0] / n[2], n[3] / n[4]);
        failure = null;
        return true;
    }

    private static bool RunReference(string tool, int karts, out double ratio, out string? failure)
    {
        ratio = 0;
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(tool);
        info.ArgumentList.Add("quick");
        info.Environment["KARTS"] = karts.ToString(CultureInfo.InvariantCulture);
        info.Environment["LAPS"] = "3";
        using var process = Process.Start(info);
        if (process is null)
        {
            failure = "bash did not start";
            return false;
        }
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var match = RatioField().Match(output);
        if (!match.Success)
        {
            failure = $"{tool} printed no ratio: {(output + errors.Result).Trim()}";
            return false;
        }
        ratio = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        failure = null;
        return true;
    }

    /// <summary>The shared tool beside the repository (or STK_BENCH), and that the game it runs is installed.</summary>
    private static string? FindTool(out string? why)
    {
        string? tool = Environment.GetEnvironmentVariable("STK_BENCH");
        if (string.IsNullOrEmpty(tool))
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Kerbdash.sln"))) continue;
                tool = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "tools", "stk-bench.sh"));
                break;
            }
        }
        if (string.IsNullOrEmpty(tool) || !File.Exists(tool))
        {
            why = $"the reference tool {(string.IsNullOrEmpty(tool) ? "stk-bench.sh (no repository above the benchmark)" : tool)} is not there (STK_BENCH names another)";
            return null;
        }
        string game = Environment.GetEnvironmentVariable("STK_BIN") is { Length: > 0 } bin ? bin : "/usr/games/supertuxkart";
        if (!File.Exists(game))
        {
            why = $"{game} is not installed (apt-get install -y supertuxkart)";
            return null;
        }
        why = null;
        return tool;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    [GeneratedRegex("\"ratio\":([0-9.]+)")]
    private static partial Regex RatioField();
}
