using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Kerbdash.Game.Online;
using Kerbdash.Net.Relay;
using Kerbdash.Net.Udp;
using Kerbdash.Server;

namespace Kerbdash.Bench;

/// <summary>
/// A whole online race as players have it: a server and four members, each member a <c>kerbdash online</c> process
/// with the autopilot on its own car, one lap of track 1, through the lossy relay (100 ms round trip, 5 % loss each
/// way) and again on plain loopback. From the members' traces: how far off each member shows every car it does not
/// own against where its owner had it at the same network time (all pairs), the snaps in steady racing, and whether
/// every member kept up with real time; from the members' result lines, whether they all show the same rows; and
/// what each member receives, counted at a forwarder in front of it.
/// </summary>
internal sealed class OnlineRaceBench : IBench
{
    private const int Members = 4;
    private const double Step = 0.02;
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(4);

    public IReadOnlyList<string> Names { get; } = ["online-4", "online-4-loopback"];

    public void Run(Report report, string filter)
    {
        if (Stats.Wanted("online-4", filter) && !filter.Contains("loopback", StringComparison.OrdinalIgnoreCase))
            Figures(report, "online-4", Race(LineConditions.Lossy(100, 0.05)));
        if (Stats.Wanted("online-4-loopback", filter))
            Figures(report, "online-4-loopback", Race(null));
    }

    private static void Figures(Report report, string bench, Outcome outcome)
    {
        report.Figure(bench, "remote_error_p50", outcome.Error.P50, "units");
        report.Figure(bench, "remote_error_p95", outcome.Error.P95, "units");
        report.Figure(bench, "remote_error_max", outcome.Error.Max, "units");
        report.Figure(bench, "remote_error_samples", outcome.Error.Samples, "steps");
        report.Figure(bench, "remote_along_track_mean", outcome.Error.AlongMean, "units");
        report.Figure(bench, "snaps", outcome.Error.Snaps, "count");
        report.Figure(bench, "owner_respawns", outcome.Error.OwnerJumps, "count");
        report.Figure(bench, "down_bytes_per_s_per_member", outcome.DownBytesPerSecond, "B/s");
        report.Figure(bench, "rows_agree", outcome.RowsAgree ? 1 : 0, "bool");
        report.Figure(bench, "realtime_ok", outcome.RealtimeOk ? 1 : 0, "bool");
        report.Figure(bench, "members_finished", outcome.Finished, "count");
        report.Figure(bench, "race_seconds", outcome.RaceSeconds, "s");
    }

    private sealed record Outcome(RemoteCarErrorReport Error, double DownBytesPerSecond, bool RowsAgree, bool RealtimeOk, int Finished, double RaceSeconds);

    private static Outcome Race(LineConditions? line)
    {
        // KERBDASH_BENCH_TRACES=DIR keeps the members' traces and data there, to look at after the run.
        if (Environment.GetEnvironmentVariable("KERBDASH_BENCH_TRACES") is { Length: > 0 } keep)
            return Race(line, Directory.CreateDirectory(Path.Combine(keep, line is null ? "loopback" : "relay")).FullName);
        string work = Directory.CreateTempSubdirectory("kerbdash-online-4-").FullName;
        try
        {
            return Race(line, work);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static Outcome Race(LineConditions? line, string work)
    {
        using var server = new BenchServer();
        using var relay = line is null ? null : new LossyRelay(server.EndPoint, line, line, seed: 1, lifetime: Deadline + TimeSpan.FromMinutes(1));
        var upstream = relay?.EndPoint ?? server.EndPoint;
        var forwarders = new CountingForwarder[Members];
        var processes = new Process[Members];
        var outputs = new List<string>[Members];
        string room = "Bench" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            for (int i = 0; i < Members; i++)
            {
                forwarders[i] = new CountingForwarder(upstream, () => server.Now);
                outputs[i] = [];
                processes[i] = Start(i, forwarders[i].EndPoint, room, work, outputs[i]);
                // The master's room must be listed before the others look for it.
                if (i == 0)
                    Thread.Sleep(TimeSpan.FromSeconds(3));
            }
            var clock = Stopwatch.StartNew();
            foreach (var process in processes)
            {
                var left = Deadline - clock.Elapsed;
                if (left <= TimeSpan.Zero || !process.WaitForExit(left))
                {
                    TryKill(process);
                    continue;
                }
                process.WaitForExit();
            }
            var traces = new List<CarTraceLine>[Members];
            for (int i = 0; i < Members; i++)
                traces[i] = File.Exists(TracePath(work, i)) ? CarTrace.Parse(File.ReadLines(TracePath(work, i))) : [];
            var error = new RemoteCarError();
            foreach (var trace in traces)
                error.AddMember(trace);

            // The stretch every member spent in the race scene together.
            double from = double.MinValue, to = double.MaxValue;
            foreach (var trace in traces)
            {
                if (trace.Count == 0)
                    continue;
                from = Math.Max(from, trace.Min(l => l.NetworkTimeMs) / 1000);
                to = Math.Min(to, trace.Max(l => l.NetworkTimeMs) / 1000);
            }
            double span = from > double.MinValue && to < double.MaxValue ? to - from : double.NaN;
            double down = 0;
            bool realtime = span > 0;
            foreach (var forwarder in forwarders)
                down += span > 0 ? forwarder.BytesDown(from, to) / span : double.NaN;
            foreach (var trace in traces)
            {
                // One step of the member is one network time in its trace; a member that fell behind has fewer.
                int steps = trace.Where(l => l.NetworkTimeMs / 1000 >= from && l.NetworkTimeMs / 1000 <= to).Select(l => l.NetworkTimeMs).Distinct().Count();
                realtime &= steps >= 0.95 * span / Step;
            }
            var rows = outputs.Select(o => RowsOf(o)).ToList();
            bool agree = rows.All(r => r is not null) && rows.Distinct(StringComparer.Ordinal).Count() == 1;
            int finished = processes.Count(p => p.HasExited && p.ExitCode == 0);
            if (finished < Members)
            {
                for (int i = 0; i < Members; i++)
                    Console.Error.WriteLine($"online-4: member {i} exit {(processes[i].HasExited ? processes[i].ExitCode : -1)}: {string.Join(" | ", outputs[i].TakeLast(5))}");
            }
            return new Outcome(error.Compare(), down / Members, agree, realtime, finished, span);
        }
        finally
        {
            foreach (var process in processes)
            {
                if (process is not null)
                {
                    TryKill(process);
                    process.Dispose();
                }
            }
            foreach (var forwarder in forwarders)
                forwarder?.Dispose();
        }
    }

    private static string TracePath(string work, int member) => Path.Combine(work, $"member{member}.csv");

    private static Process Start(int member, IPEndPoint server, string room, string work, List<string> output)
    {
        string kerbdash = Path.Combine(AppContext.BaseDirectory, "kerbdash.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(kerbdash);
        string[] args =
        [
            "online", "--server", $"127.0.0.1:{server.Port}", "--nick", $"Member{member + 1}",
            "--laps", "1", "--races", "1", "--autopilot", "--headless", "--json", "--car", member.ToString(CultureInfo.InvariantCulture),
            "--trace", TracePath(work, member), "--data-dir", Path.Combine(work, $"data{member}"),
        ];
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        if (member == 0)
        {
            foreach (string arg in new[] { "--create", "--room", room, "--members", Members.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(arg);
        }
        else
        {
            info.ArgumentList.Add("--join");
            info.ArgumentList.Add(room);
        }
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (output) output.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (output) output.Add("stderr: " + e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The result rows of the member's one race, as JSON text, or null when it printed none.</summary>
    private static string? RowsOf(List<string> output)
    {
        lock (output)
        {
            foreach (string line in output)
            {
                if (!line.StartsWith('{'))
                    continue;
                try
                {
                    using var json = JsonDocument.Parse(line);
                    if (json.RootElement.TryGetProperty("rows", out var rows))
                        return rows.GetRawText();
                }
                catch (JsonException)
                {
                }
            }
        }
        return null;
    }

    private static void TryKill(Process process)
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>The multiplayer server in this process, as the game's own is (UDP on loopback, records sent at once), ticking on a thread of its own.</summary>
    private sealed class BenchServer : IDisposable
    {
        private readonly MultiplayerServer server;
        private readonly CancellationTokenSource stop = new();
        private readonly Thread thread;

        public BenchServer()
        {
            var transport = new UdpServerTransport(new UdpServerSettings { Address = IPAddress.Loopback, Port = 0, MaxConnections = 32, PacketPoolSize = 2_000, FlushIntervalMs = 0 });
            server = new MultiplayerServer(new ServerOptions { MaxClients = 32, MaxRooms = 32 }, transport, _ => { }, GameProtocol.Table);
            server.Start();
            string end = server.LocalEndPoint;
            EndPoint = new IPEndPoint(IPAddress.Loopback, int.Parse(end[(end.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture));
            thread = new Thread(Loop) { IsBackground = true, Name = "bench server" };
            thread.Start();
        }

        public IPEndPoint EndPoint { get; }

        /// <summary>The server's clock, which the members' network time follows.</summary>
        public double Now => server.Now;

        public void Dispose()
        {
            stop.Cancel();
            thread.Join(TimeSpan.FromSeconds(2));
            server.Dispose();
            stop.Dispose();
        }

        private void Loop()
        {
            while (!stop.IsCancellationRequested)
            {
                server.Tick();
                stop.Token.WaitHandle.WaitOne(1);
            }
            server.Shutdown("the benchmark is over");
        }
    }
}
