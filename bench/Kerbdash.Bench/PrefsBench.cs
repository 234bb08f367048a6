using System.Diagnostics;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Bench;

/// <summary>
/// Durable preference writes on the real disk: how many a second, and whether a write costs the
/// same with 10 keys stored as with 5,000 (it must, or saving settings slows as a profile grows).
/// </summary>
internal sealed class PrefsBench : IBench
{
    private const int Warmup = 200;
    private const int Throughput = 3000;
    private const int Measured = 2000;
    private const int ManyKeys = 5000;

    public IReadOnlyList<string> Names { get; } = ["prefs"];

    public void Run(Report report, string filter)
    {
        // Next to the bench binaries rather than in /tmp, which is a RAM disk on some machines and would hide fsync.
        string dir = Path.Combine(AppContext.BaseDirectory, "prefs-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var prefs = Prefs.Open(dir);
            Fill(prefs, 10);
            TimeWrites(prefs, 10, Warmup);

            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Throughput; i++)
                prefs.SetInt(Key(i % 10), i);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            report.Figure("prefs", "writes_per_s", Throughput / seconds, "writes/s");

            report.Figure("prefs", "write_us_at_10_keys", Stats.Percentile(TimeWrites(prefs, 10, Measured), 50), "us");

            Fill(prefs, ManyKeys);
            TimeWrites(prefs, ManyKeys, Warmup);
            report.Figure("prefs", "write_us_at_5000_keys", Stats.Percentile(TimeWrites(prefs, ManyKeys, Measured), 50), "us");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Fill(Prefs prefs, int keys)
    {
        for (int i = prefs.Count; i < keys; i++)
            prefs.SetInt(Key(i), i);
    }

    /// <summary>Overwrites stored keys in turn, one small int each, timing every write.</summary>
    private static double[] TimeWrites(Prefs prefs, int keys, int count)
    {
        var samples = new double[count];
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            prefs.SetInt(Key(i * 7 % keys), i);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        return samples;
    }

    private static string Key(int i) => "settings.key" + i;
}
