/*
 * Starts three server nodes and six headless game clients, three to a room, and checks that two
 * races run at the same time on different nodes and that the members of a room all print the same
 * result. The test steers the clients by command line only and watches from outside: the nodes'
 * logs tell where rooms went and who was redirected, a trace file tells that a race is under way,
 * and one line of JSON holds the result. The first room must fill before the second is made.
 * RaceMember owns one client process, its captured output and its trace.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kerbdash.Server.Cluster.Tests;

[Collection(OneClusterAtATime.Name)]
public sealed class OnlineRaceTests
{
    /// <summary>
    /// Counted from the start of the second room's members; filling the first room has its own
    /// limit of 120 s.
    /// </summary>
    private static readonly TimeSpan RaceLimit = TimeSpan.FromMinutes(6);

    [Fact]
    public void Two_rooms_on_two_nodes_race_a_whole_race_each_at_once_and_every_member_sees_its_rooms_rows()
    {
        // Disposed as the method is left, after the finally block has ended the members, so the
        // nodes outlast their clients.
        using var cluster = new ClusterProcesses(3);
        var members = new List<RaceMember>();
        // Reads the member list when called, so one delegate also reports members started later.
        string Said() => string.Join("\n", members.Select(m => m.Describe())) + "\n" + cluster.Said();
        try
        {
            string suffix = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            string north = "North" + suffix, south = "South" + suffix;
            RaceMember Start(int node, string nick, params string[] args)
            {
                var member = new RaceMember(nick, cluster.Nodes[node].Port, args);
                // Listed as soon as it runs, so the finally block ends it even if a later start
                // throws.
                members.Add(member);
                return member;
            }

            // The second room is made once the first is full and every node has heard the loads since, so that it
            // goes to another node than the first; each room's members come in on all three.
            var northRoom = new[]
            {
                Start(0, "ann", "--create", "--room", north, "--members", "3"),
                Start(1, "bob", "--join", north),
                Start(2, "cid", "--join", north),
            };
            // Two joins fill a room of three, because ann's entry is logged as the creation. The
            // service action is empty: the members are processes that run by themselves.
            ClusterProcesses.Until(() => { }, () => Joined(cluster, north) == 2, "the first room to fill", seconds: 120, more: Said);
            // Two intervals, so that a whole one passes after the room filled, wherever in its
            // cycle each node was.
            Thread.Sleep(2 * ClusterRoomDirectory.ReportInterval);
            var southRoom = new[]
            {
                Start(1, "dan", "--create", "--room", south, "--members", "3"),
                Start(0, "eve", "--join", south),
                Start(2, "fay", "--join", south),
            };

            bool together = false;
            var clock = Stopwatch.StartNew();
            while (members.Any(m => !m.Process.HasExited))
            {
                if (clock.Elapsed > RaceLimit)
                    Assert.Fail("the races did not finish in " + RaceLimit + "\n" + Said());
                // One poll that sees both rooms racing is enough, and |= keeps it. HasExited is
                // asked as well because the trace file outlives its process and would make a
                // finished race look current.
                together |= northRoom.Any(m => !m.Process.HasExited && m.Tracing) && southRoom.Any(m => !m.Process.HasExited && m.Tracing);
                Thread.Sleep(250);
            }
            string said = Said();
            Assert.True(members.All(m => m.Process.ExitCode == 0), said);
            Assert.True(together, "the two races never ran at the same time\n" + said);

            int northNode = Host(cluster, north), southNode = Host(cluster, south);
            Assert.True(northNode >= 0 && southNode >= 0 && northNode != southNode, $"the rooms are on nodes {northNode} and {southNode}\n{said}");
            // Wherever the rooms went, at least two of each room's members came in on another node than their room's.
            int sent = cluster.Nodes.Sum(n => n.Lines.Count(l => l.StartsWith("sending ", StringComparison.Ordinal)));
            Assert.True(sent >= 4, "too few redirects\n" + said);

            foreach (var (room, nicks) in new[] { (northRoom, new[] { "ann", "bob", "cid" }), (southRoom, new[] { "dan", "eve", "fay" }) })
            {
                var lines = room.Select(m => m.Lines()).ToList();
                Assert.All(lines, l => Assert.True(l.Count == 1, said));
                // The first member's only line is the reference that the others' rows are compared
                // with.
                var rows = RaceMember.Rows(lines[0][0]);
                Assert.All(lines, l => Assert.Equal(rows, RaceMember.Rows(l[0])));
                Assert.All(lines, l => Assert.True(l[0].GetProperty("own").ValueKind != JsonValueKind.Null, said));
                // CPU cars have rows too and would spoil the comparison with the three nicks.
                var names = lines[0][0].GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("name").GetString()).Where(n => n != "CPU");
                // Finishing order varies, so the names are sorted; the nicks above must be written
                // in ordinal order already.
                Assert.Equal(nicks, names.Order(StringComparer.Ordinal));
            }
        }
        finally
        {
            foreach (var member in members)
                member.Dispose();
        }
    }

    /// <summary>
    /// Summed over the nodes, so the caller need not know which one hosts the room. It counts log
    /// lines, not distinct members.
    /// </summary>
    private static int Joined(ClusterProcesses cluster, string room) =>
        cluster.Nodes.Sum(n => n.Lines.Count(l => l.Contains(" joined room \"" + room + "\"", StringComparison.Ordinal)));

    /// <summary>The node whose log made the room, or -1.</summary>
    private static int Host(ClusterProcesses cluster, string room)
    {
        var hosts = cluster.Nodes.Where(n => n.Lines.Any(l => l.StartsWith("room \"" + room + "\" created by ", StringComparison.Ordinal))).ToList();
        // Two nodes that both made the room also give -1, so a name made twice fails the caller's
        // check as a missing one does.
        return hosts.Count == 1 ? hosts[0].Index : -1;
    }

    /// <summary>One headless <c>kerbdash online</c> member racing a lap, with a car trace of its own.</summary>
    private sealed class RaceMember : IDisposable
    {
        /// <summary>
        /// Filled by the process's reader callbacks on other threads while the test thread may be
        /// reading it for a failure message.
        /// </summary>
        private readonly ConcurrentQueue<string> output = new();
        private readonly ConcurrentQueue<string> errors = new();
        private readonly string trace = Path.Combine(Path.GetTempPath(), "kerbdash-cluster-race-" + Guid.NewGuid().ToString("N") + ".csv");

        public RaceMember(string nick, int port, string[] args)
        {
            Nick = nick;
            // The dotnet command line sets this variable to its own host; without it, the dotnet
            // on the PATH is used.
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardOutputEncoding = Encoding.UTF8,
                UseShellExecute = false,
            };
            string[] all =
            [
                Path.Combine(AppContext.BaseDirectory, "kerbdash.dll"), "online", "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
                "--nick", nick, "--headless", "--autopilot", "--json", "--laps", "1", "--trace", trace, .. args,
            ];
            // ArgumentList does the quoting, so a temp path with a space stays one argument.
            foreach (string arg in all)
                info.ArgumentList.Add(arg);
            Process = Process.Start(info)!;
            Process.OutputDataReceived += (_, e) =>
            {
                // A null marks the end of the stream, not an empty line.
                if (e.Data is not null)
                    output.Enqueue(e.Data);
            };
            Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    errors.Enqueue(e.Data);
            };
            // Both pipes are drained from the start, since a child blocks once a pipe that nobody
            // reads is full.
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
            Process.StandardInput.Close();
        }

        public string Nick { get; }

        public Process Process { get; }

        /// <summary>Whether its race's cars are on the road: the trace has lines once they are.</summary>
        public bool Tracing => File.Exists(trace) && new FileInfo(trace).Length > 0;

        /// <summary>
        /// Parse throws on anything that is not JSON, so a stray line on standard output fails the
        /// test.
        /// </summary>
        public List<JsonElement> Lines() => [.. output.Select(l => JsonDocument.Parse(l).RootElement)];

        /// <summary>The race rows of a JSON line, as "1 ann 01:02:345 4".</summary>
        public static List<string> Rows(JsonElement line) =>
            [.. line.GetProperty("rows").EnumerateArray().Select(r => string.Join(" ", r.EnumerateObject().Select(p => p.Value.GetString())))];

        /// <summary>
        /// Also used while members still run, when ExitCode would throw; "-" stands in for it.
        /// </summary>
        public string Describe() =>
            $"{Nick} (exit {(Process.HasExited ? Process.ExitCode.ToString(CultureInfo.InvariantCulture) : "-")}): {string.Join(" | ", output)}; stderr: {string.Join(" | ", errors.TakeLast(10))}";

        public void Dispose()
        {
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.Dispose();
            // Delete accepts a missing file, as when the member ended before its race began.
            File.Delete(trace);
        }
    }
}
