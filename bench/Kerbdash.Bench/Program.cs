using System.Globalization;

namespace Kerbdash.Bench;

/// <summary>
/// Runs every benchmark whose name contains the filter (all of them without one) and prints
/// one JSON line per figure: {"bench": ..., "metric": ..., "value": ..., "unit": ...}.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // The multiplayer benchmark starts this program again to host its simulated clients apart from the server.
        if (args.Length > 0 && args[0] == NetRelayBench.ClientRole)
            return NetRelayBench.RunClients(args);
        // The cluster benchmark's streaming members run in processes of their own too.
        if (args.Length > 0 && args[0] == ClusterBench.ClientRole)
            return ClusterBench.RunClients(args);
        // The side-by-side race benchmark runs each of our races in a process of its own.
        if (args.Length > 0 && args[0] == RaceVsStkBench.RaceRole)
            return RaceVsStkBench.RunOne(args);
        string filter = args.Length > 0 ? args[0] : "";
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .Where(b => b.Names.Any(n => n.Contains(filter, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(b => b.Names[0], StringComparer.Ordinal)
            .ToList();
        if (benches.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark matches '{filter}'");
            return 2;
        }
        var report = new Report(Console.Out);
        foreach (var bench in benches)
            bench.Run(report, filter);
        return 0;
    }
}

/// <summary>A benchmark: one or more named benches, each printing its figures.</summary>
internal interface IBench
{
    /// <summary>The bench names this class prints, used by the command-line filter.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>Runs the benches whose names contain <paramref name="filter"/>.</summary>
    void Run(Report report, string filter);
}

internal sealed class Report(TextWriter output)
{
    public void Figure(string bench, string metric, double value, string unit)
    {
        string number = double.IsFinite(value) ? value.ToString("0.###", CultureInfo.InvariantCulture) : "null";
        output.WriteLine($"{{\"bench\": \"{bench}\", \"metric\": \"{metric}\", \"value\": {number}, \"unit\": \"{unit}\"}}");
        output.Flush();
    }
}

internal static class Stats
{
    /// <summary>The p-th percentile (0..100) of the samples, by nearest rank.</summary>
    public static double Percentile(double[] samples, double p)
    {
        if (samples.Length == 0) return double.NaN;
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static bool Wanted(string name, string filter) => name.Contains(filter, StringComparison.OrdinalIgnoreCase);
}
