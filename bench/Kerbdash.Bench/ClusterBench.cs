using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kerbdash.Net.Client;
using Kerbdash.Net.Udp;

namespace Kerbdash.Bench;

/// <summary>
/// Three <c>kerbdash server --cluster</c> processes on loopback and a throwaway Redis (the one the test command
/// names in <c>KERBDASH_TEST_REDIS</c>, or one started here for the run): how long a client's create or join takes
/// through the directory until it is in the room (a join from another node includes the redirect), and how long a
/// new room takes to reach the other nodes' lobbies. Then it holds <see cref="StreamingPerNode"/> clients per node in
/// rooms of four, each streaming its car at 12 records a second, and reports the clients held, the share of the
/// records that arrived and the busiest node's CPU. The clients are game clients in this process, a thread each, so
/// the count stays far below what one node can hold; the net-relay benchmark measures one server's ceiling.
/// </summary>
internal sealed class ClusterBench : IBench
{
    private const string Bench = "cluster";
    private const int Nodes = 3;
    private const int Rooms = 150;
    private const int StreamingPerNode = 100;
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    public IReadOnlyList<string> Names { get; } = [Bench];

    public void Run(Report report, string filter)
    {
        using var redis = TestRedis.Open();
        if (redis is null)
        {
            Console.Error.WriteLine($"{Bench}: not run: no redis-server on PATH and no KERBDASH_TEST_REDIS");
            return;
        }
        string name = "bench-" + Guid.NewGuid().ToString("N")[..8];
        var nodes = Enumerable.Range(0, Nodes).Select(i => NodeProcess.Start(redis.ConnectionFile, name, i)).ToList();
        var clients = new List<MultiplayerClient>();
        try
        {
            foreach (var node in nodes)
                node.WaitListening();
            void Service()
            {
                foreach (var client in clients)
                    client.Service();
            }
            MultiplayerClient Connect(int node, string nick)
            {
                var client = new MultiplayerClient(new UdpClientTransport(new UdpClientSettings { ConnectAttempts = 40 }));
                clients.Add(client);
                client.Connect("127.0.0.1", nodes[node].Port, nick);
                Until(Service, () => client.State is ClientState.ConnectedToMaster or ClientState.Disconnected);
                return client;
            }

            var watchers = Enumerable.Range(0, Nodes).Select(n => Connect(n, "watcher" + n)).ToArray();
            var clock = Stopwatch.StartNew();
            var seen = new Dictionary<string, double>[Nodes];
            for (int n = 0; n < Nodes; n++)
            {
                var heard = seen[n] = new Dictionary<string, double>(StringComparer.Ordinal);
                watchers[n].RoomListUpdated += rooms =>
                {
                    foreach (var room in rooms)
                        heard.TryAdd(room.Name, clock.Elapsed.TotalMilliseconds);
                };
                watchers[n].JoinLobby();
            }
            Until(Service, () => watchers.All(w => w.InLobby));

            var createMs = new List<double>();
            var joinMs = new List<double>();
            var madeAt = new Dictionary<string, (double At, MultiplayerClient Owner)>(StringComparer.Ordinal);
            for (int r = 0; r < Rooms; r++)
            {
                string room = "room " + r.ToString(CultureInfo.InvariantCulture);
                var owner = Connect(r % Nodes, "o" + r.ToString(CultureInfo.InvariantCulture));
                var mate = Connect((r + 1) % Nodes, "m" + r.ToString(CultureInfo.InvariantCulture));
                double start = clock.Elapsed.TotalMilliseconds;
                owner.CreateRoom(room, 4);
                Until(Service, () => owner.InRoom);
                double made = clock.Elapsed.TotalMilliseconds;
                createMs.Add(made - start);
                madeAt[room] = (made, owner);
                mate.JoinRoom(room);
                Until(Service, () => mate.InRoom);
                joinMs.Add(clock.Elapsed.TotalMilliseconds - made);
            }
            Until(Service, () => seen.All(s => s.Count >= Rooms));

            // Each room's news against every lobby, the one on its own node included.
            var propagation = new List<double>();
            foreach (var (room, (at, _)) in madeAt)
            {
                for (int n = 0; n < Nodes; n++)
                {
                    if (seen[n].TryGetValue(room, out double heardAt))
                        propagation.Add(Math.Max(0, heardAt - at));
                }
            }
            double[] both = [.. createMs, .. joinMs];
            report.Figure(Bench, "create_join_ms_p50", Stats.Percentile(both, 50), "ms");
            report.Figure(Bench, "create_join_ms_p99", Stats.Percentile(both, 99), "ms");
            report.Figure(Bench, "create_ms_p50", Stats.Percentile([.. createMs], 50), "ms");
            report.Figure(Bench, "join_ms_p50", Stats.Percentile([.. joinMs], 50), "ms");
            report.Figure(Bench, "room_list_propagation_ms_p99", Stats.Percentile([.. propagation], 99), "ms");

            foreach (var client in clients)
                client.Dispose();
            clients.Clear();
            long received = 0;
            var streaming = new List<MultiplayerClient>();
            for (int n = 0; n < Nodes; n++)
            {
                for (int r = 0; r < StreamingPerNode / 4; r++)
                {
                    string room = "race " + n.ToString(CultureInfo.InvariantCulture) + "." + r.ToString(CultureInfo.InvariantCulture);
                    for (int m = 0; m < 4; m++)
                    {
                        var member = Connect(n, "s" + n.ToString(CultureInfo.InvariantCulture) + "." + r.ToString(CultureInfo.InvariantCulture) + "." + m.ToString(CultureInfo.InvariantCulture));
                        member.StreamWrite += (NetObject _, ref StateWriter writer) =>
                        {
                            writer.WriteFloat(1);
                            writer.WriteFloat(2);
                            writer.WriteFloat(3);
                        };
                        member.StreamReceived += (NetObject _, ref StateReader _, StreamInfo _) => received++;
                        if (m == 0)
                            member.CreateRoom(room, 4);
                        else
                            member.JoinRoom(room);
                        Until(Service, () => member.InRoom);
                        member.Instantiate("car", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                        streaming.Add(member);
                    }
                }
            }
            Until(Service, () => streaming.All(s => s.Players.Count == 4));
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < TimeSpan.FromSeconds(2))
            {
                Service();
                Thread.Sleep(1);
            }
            received = 0;
            var cpuBefore = nodes.Select(n => n.CpuSeconds()).ToArray();
            var measured = Stopwatch.StartNew();
            while (measured.Elapsed < Measured)
            {
                Service();
                Thread.Sleep(1);
            }
            double seconds = measured.Elapsed.TotalSeconds;
            double busiest = nodes.Select((n, i) => (n.CpuSeconds() - cpuBefore[i]) / seconds * 100).Max();
            // Each member hears its three mates' cars at 12 a second.
            double expected = streaming.Count * 3 * 12 * seconds;
            report.Figure(Bench, "clients", streaming.Count(s => s.InRoom), "clients");
            report.Figure(Bench, "records_delivered_pct", received / expected * 100, "%");
            report.Figure(Bench, "node_cpu_pct_max", busiest, "%");
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
            foreach (var node in nodes)
                node.Dispose();
        }
    }

    private static void Until(Action service, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Deadline)
                throw new TimeoutException("the cluster did not answer in time");
            service();
            Thread.Sleep(1);
        }
    }

    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private sealed class NodeProcess : IDisposable
    {
        private readonly Process process;
        private volatile bool listening;

        private NodeProcess(Process process, int port)
        {
            this.process = process;
            Port = port;
            process.OutputDataReceived += (_, e) => listening |= e.Data?.StartsWith("listening on ", StringComparison.Ordinal) == true;
            process.ErrorDataReceived += (_, e) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Port { get; }

        /// <summary>The process's user and system time so far, from the kernel's own count.</summary>
        public double CpuSeconds()
        {
            string stat = File.ReadAllText("/proc/" + process.Id.ToString(CultureInfo.InvariantCulture) + "/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are the 14th and 15th fields, 12th and 13th after the name.
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }

        public static NodeProcess Start(string redisFile, string cluster, int index)
        {
            int port = FreePort(SocketType.Dgram, ProtocolType.Udp);
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "kerbdash.dll"), "server", "--cluster", "--redis", redisFile, "--cluster-name", cluster,
                "--port", port.ToString(CultureInfo.InvariantCulture),
                "--silo-port", FreePort(SocketType.Stream, ProtocolType.Tcp).ToString(CultureInfo.InvariantCulture),
                "--gateway-port", FreePort(SocketType.Stream, ProtocolType.Tcp).ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(Path.GetTempPath(), cluster + "-" + index.ToString(CultureInfo.InvariantCulture)),
            })
                info.ArgumentList.Add(arg);
            return new NodeProcess(Process.Start(info)!, port);
        }

        public void WaitListening()
        {
            var clock = Stopwatch.StartNew();
            while (!listening)
            {
                if (process.HasExited || clock.Elapsed > Deadline)
                    throw new InvalidOperationException("a cluster node did not start");
                Thread.Sleep(20);
            }
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                using var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
                term.WaitForExit();
            }
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
                process.Kill();
            process.Dispose();
        }
    }

    /// <summary>The test command's Redis when it runs one, else one of this run's own in a temporary folder.</summary>
    private sealed class TestRedis : IDisposable
    {
        private readonly Process? process;
        private readonly string? folder;

        private TestRedis(string connectionFile, Process? process, string? folder)
        {
            ConnectionFile = connectionFile;
            this.process = process;
            this.folder = folder;
        }

        public string ConnectionFile { get; }

        public static TestRedis? Open()
        {
            if (Environment.GetEnvironmentVariable("KERBDASH_TEST_REDIS") is { Length: > 0 } given && File.Exists(given))
                return new TestRedis(given, null, null);
            string? server = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);
            if (server is null)
                return null;
            string folder = Directory.CreateTempSubdirectory("kerbdash-bench-redis").FullName;
            int port = FreePort(SocketType.Stream, ProtocolType.Tcp);
            File.WriteAllText(Path.Combine(folder, "redis.conf"),
                $"bind 127.0.0.1\nport {port}\ndir {folder}\nappendonly yes\nappendfsync always\nsave \"\"\n");
            var process = Process.Start(new ProcessStartInfo(server, [Path.Combine(folder, "redis.conf")])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            string connection = Path.Combine(folder, "connection");
            File.WriteAllText(connection, $"127.0.0.1:{port}\n");
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, port);
                    break;
                }
                catch (SocketException)
                {
                    Thread.Sleep(50);
                }
            }
            return new TestRedis(connection, process, folder);
        }

        public void Dispose()
        {
            if (process is not null)
            {
                if (!process.HasExited)
                    process.Kill();
                process.WaitForExit();
                process.Dispose();
            }
            if (folder is not null)
                Directory.Delete(folder, recursive: true);
        }
    }
}
