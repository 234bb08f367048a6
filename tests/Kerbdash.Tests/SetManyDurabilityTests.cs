/*
 * Checks that a write set-many has acknowledged is still in the store after the process is killed.
 * KillMidStream feeds lines from a background task while the calling thread reads acknowledgements
 * and kills the process at a chosen count. The test then reopens the store and looks up the
 * acknowledged indexes, with those of earlier rounds included. Key, Text and Escaped derive all
 * data from the index, so the index alone is enough to know what to expect.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Tests;

public partial class SetManyDurabilityTests
{
    [Fact]
    public void Every_acknowledged_write_survives_a_kill_mid_stream()
    {
        using var dir = new TempDir();
        int next = 0;
        var acknowledged = new HashSet<int>();

        // Several rounds on one store, so later rounds also recover from whatever the previous kill left.
        foreach (int killAfter in new[] { 40, 150, 400 })
        {
            next = KillMidStream(dir.Path, next, killAfter, acknowledged);

            var diagnostics = new StringWriter();
            // Disposed at the end of each round, which frees the store for the process that the
            // next round starts.
            using var prefs = Prefs.Open(dir.Path, diagnostics);
            foreach (int i in acknowledged)
            {
                Assert.True(prefs.HasKey(Key(i)), $"acknowledged {Key(i)} is missing after the kill");
                if (i % 2 == 0)
                    Assert.Equal(i, prefs.GetInt(Key(i)));
                else
                    Assert.Equal(Text(i), prefs.GetString(Key(i)));
            }
            Assert.DoesNotContain("damaged", diagnostics.ToString(), StringComparison.Ordinal);
        }
    }

    /// <summary>Streams writes from <paramref name="first"/> on, kills the process after some acknowledgements; returns the next index.</summary>
    private static int KillMidStream(string dataDir, int first, int killAfter, HashSet<int> acknowledged)
    {
        const int Total = 1_000_000;
        using var process = Process.Start(KerbdashProcess.StartInfo(["prefs", "set-many", "--data-dir", dataDir]))!;
        // Drains standard error so that the child cannot block on a full pipe.
        _ = process.StandardError.ReadToEndAsync();
        // Writing needs its own task: if one thread did both, the child could block on unread
        // acknowledgements and stop taking input.
        var writer = Task.Run(() =>
        {
            try
            {
                for (int i = first; i < first + Total; i++)
                {
                    string line = i % 2 == 0 ? $"int\t{Key(i)}\t{i}" : $"string\t{Key(i)}\t{Escaped(i)}";
                    process.StandardInput.WriteLine(line);
                    if (i % 16 == 0)
                        process.StandardInput.Flush();
                }
            }
            catch (IOException)
            {
                // The pipe closes when the process is killed.
            }
        });

        int seen = 0;
        bool killed = false;
        // Reading goes on after the kill until the pipe is empty. Acknowledgements already sent
        // count as promises too, so seen can end above killAfter.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            // Only a whole, well-formed line counts: a cut-off "ok k00001" must not pass for k000012.
            Match match = AckLine().Match(line);
            Assert.True(match.Success, $"unexpected output '{line}'");
            acknowledged.Add(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            if (++seen == killAfter)
            {
                process.Kill(entireProcessTree: true);
                killed = true;
            }
        }
        Assert.True(killed, "the process ended before it was killed");
        Assert.True(process.WaitForExit(30_000));
        Assert.True(writer.Wait(30_000));
        // Fewer acknowledgements than Total - 1 or exactly that many show that the kill came
        // before the whole stream was handled.
        Assert.InRange(seen, killAfter, Total - 1);
        // Skips the whole range, whether written or not, so the next round uses fresh keys.
        return first + Total;
    }

    /// <summary>
    /// Seven digits hold the highest index of three rounds, 2,999,999, and match the pattern in
    /// AckLine.
    /// </summary>
    private static string Key(int i) => $"k{i:D7}";

    private static string Text(int i) => $"lap {i}\nline\t2 🏁";

    /// <summary>
    /// The input form of Text for the same index: the line break and tab are sent as escapes, since
    /// raw ones would split the line or its columns.
    /// </summary>
    private static string Escaped(int i) => $"lap {i}\\nline\\t2 🏁";

    [GeneratedRegex(@"^ok k(\d{7})$")]
    private static partial Regex AckLine();
}
