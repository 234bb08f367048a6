using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Kerbdash.Net.Client;
using Kerbdash.Net.Udp;

namespace Kerbdash.Bench;

/// <summary>
/// Three <c>kerbdash server --cluster</c> processes on loopback and a throwaway Redis (the one the test command
/// names in <c>KERBDASH_TEST_REDIS</c>, or one started here for the run): how long a client's create or join takes
/// through the directory until it is in the room (a join from another node includes the redirect), and how long a
/// new room takes to reach the other nodes' lobbies; the slowest requests go to stderr with what each node said of
/// them, to show where their time went. Then it holds <see cref="StreamingPerNode"/> clients per node in rooms of
/// four, each streaming its car and each room's master four room objects at 12 records a second, as net-relay's
/// members do. Those members are game clients of the client library (which follows the directory's redirects) in
/// child processes, this program started again with <c>--cluster-clients</c>, so that their load stays out of the
/// nodes' figures; it reports the clients held (in all and on the emptiest node), the share of the records that
/// arrived and the busiest node's CPU, with every node's on stderr.
/// </summary>
internal sealed class ClusterBench : IBench
{
    public const string ClientRole = "--cluster-clients";

    private const string Bench = "cluster";
    private const int Nodes = 3;
    private const int Rooms = 150;
    private const int StreamingPerNode = 1000;
    private const int RoomObjects = 4;
    private const int MembersPerProcess = 300;
    private const int ThreadsPerProcess = 4;
    private static readonly TimeSpan StreamJoinDeadline = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StreamWarmup = TimeSpan.FromSeconds(3);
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
            var clock = NodeProcess.Clock;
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
            var samples = new List<(string What, double Start, double Ms)>();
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
                samples.Add(("o" + r.ToString(CultureInfo.InvariantCulture), start, made - start));
                madeAt[room] = (made, owner);
                mate.JoinRoom(room);
                Until(Service, () => mate.InRoom);
                joinMs.Add(clock.Elapsed.TotalMilliseconds - made);
                samples.Add(("m" + r.ToString(CultureInfo.InvariantCulture), made, clock.Elapsed.TotalMilliseconds - made));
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
            // Where the slowest went: each node's lines about that client, as this process heard them.
            foreach (var (what, start, ms) in samples.OrderByDescending(x => x.Ms).Take(5))
            {
                Console.Error.WriteLine($"{Bench}: slow {what} {ms:0.0} ms, request {samples.FindIndex(x => x.What == what)} of {samples.Count}");
                var nick = new Regex("(^|\\s)" + what + "(\\s|$)");
                for (int n = 0; n < Nodes; n++)
                {
                    foreach (var (at, line) in nodes[n].Heard)
                    {
                        if (at >= start - 1 && at <= start + ms + 50 && nick.IsMatch(line))
                            Console.Error.WriteLine($"{Bench}:     +{at - start:0.0} ms node {n}: {line}");
                    }
                }
            }
            report.Figure(Bench, "create_join_ms_p50", Stats.Percentile(both, 50), "ms");
            report.Figure(Bench, "create_join_ms_p99", Stats.Percentile(both, 99), "ms");
            report.Figure(Bench, "create_ms_p50", Stats.Percentile([.. createMs], 50), "ms");
            report.Figure(Bench, "join_ms_p50", Stats.Percentile([.. joinMs], 50), "ms");
            report.Figure(Bench, "room_list_propagation_ms_p99", Stats.Percentile([.. propagation], 99), "ms");

            foreach (var client in clients)
                client.Dispose();
            clients.Clear();
            Stream(report, nodes);
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
            foreach (var node in nodes)
                node.Dispose();
        }
    }

    /// <summary>
    /// <see cref="StreamingPerNode"/> clients a node in rooms of four, in child processes: each member comes in on
    /// another node than its room's first member, so that most are sent on, and the room goes wherever the directory
    /// places it. Reports the clients held on each node, its CPU, and the share of the records that arrived.
    /// </summary>
    private static void Stream(Report report, List<NodeProcess> nodes)
    {
        int total = StreamingPerNode * Nodes;
        string ports = string.Join(",", nodes.Select(n => n.Port.ToString(CultureInfo.InvariantCulture)));
        var lifetime = StreamJoinDeadline + StreamWarmup + Measured + TimeSpan.FromSeconds(30);
        var children = new List<ClientChild>();
        try
        {
            for (int first = 0; first < total; first += MembersPerProcess)
                children.Add(ClientChild.Start(ports, first, Math.Min(MembersPerProcess, total - first), lifetime));
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < StreamJoinDeadline && children.Sum(c => c.Joined) < total && children.All(c => c.Running))
                Thread.Sleep(100);
            int joined = children.Sum(c => c.Joined);
            Console.Error.WriteLine($"{Bench}: {joined} of {total} streaming clients in full rooms after {clock.Elapsed.TotalSeconds:0.0} s, in {children.Count} processes");
            Thread.Sleep(StreamWarmup);

            var cpuBefore = nodes.Select(n => n.CpuSeconds()).ToArray();
            long recordsBefore = children.Sum(c => c.Snap());
            var measured = Stopwatch.StartNew();
            Thread.Sleep(Measured);
            double seconds = measured.Elapsed.TotalSeconds;
            var cpu = nodes.Select((n, i) => (n.CpuSeconds() - cpuBefore[i]) / seconds * 100).ToArray();
            long received = children.Sum(c => c.Snap()) - recordsBefore;
            int held = children.Sum(c => c.Joined);
            var perNode = nodes.Select(n => n.InRaceRooms()).ToArray();
            Console.Error.WriteLine($"{Bench}: per node: " + string.Join(", ", perNode.Select((h, i) => $"{h} clients at {cpu[i]:0.0} % of a core")));
            // Each room's four cars and its master's four room objects go to the room's three other members.
            double expected = held / 4 * (4 * 3 + RoomObjects * 3) * 12.0 * seconds;
            report.Figure(Bench, "clients", held, "clients");
            report.Figure(Bench, "clients_min_per_node", perNode.Min(), "clients");
            report.Figure(Bench, "records_delivered_pct", expected == 0 ? double.NaN : received / expected * 100, "%");
            report.Figure(Bench, "node_cpu_pct_max", cpu.Max(), "%");
        }
        finally
        {
            foreach (var child in children)
                child.Dispose();
        }
    }

    /// <summary>The role of a child process: drives a share of the streaming members until told to quit, or its lifetime ends.</summary>
    public static int RunClients(string[] args)
    {
        if (args.Length != 5)
        {
            Console.Error.WriteLine($"usage: {ClientRole} PORT,PORT,... FIRST COUNT LIFETIME_SECONDS");
            return 2;
        }
        int[] ports = [.. args[1].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture))];
        int first = int.Parse(args[2], CultureInfo.InvariantCulture);
        int count = int.Parse(args[3], CultureInfo.InvariantCulture);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(int.Parse(args[4], CultureInfo.InvariantCulture)));
        var members = Enumerable.Range(first, count).Select(i => new StreamingMember(i, ports)).ToArray();
        void Drive(int offset)
        {
            while (!stop.IsCancellationRequested)
            {
                for (int i = offset; i < members.Length; i += ThreadsPerProcess)
                    members[i].Step();
                Thread.Sleep(1);
            }
        }
        var threads = Enumerable.Range(0, ThreadsPerProcess).Select(t => new Thread(() => Drive(t)) { Name = "cluster clients" }).ToArray();
        foreach (var thread in threads)
            thread.Start();
        ChildCommands.Serve(() => members.Count(m => m.Full), command =>
        {
            if (command == "snap")
            {
                Console.Out.WriteLine("records " + members.Sum(m => m.Records).ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }, stop.Token);
        stop.Cancel();
        foreach (var thread in threads)
            thread.Join();
        foreach (var member in members)
            member.Dispose();
        return 0;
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
            process.OutputDataReceived += (_, e) =>
            {
                listening |= e.Data?.StartsWith("listening on ", StringComparison.Ordinal) == true;
                if (e.Data is not null)
                    Heard.Enqueue((Clock.Elapsed.TotalMilliseconds, e.Data));
            };
            process.ErrorDataReceived += (_, e) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Port { get; }

        /// <summary>The clock the requests are timed on, so that a node's lines can be set beside them.</summary>
        public static readonly Stopwatch Clock = Stopwatch.StartNew();

        /// <summary>Every line the node said, with when this process heard it.</summary>
        public ConcurrentQueue<(double At, string Line)> Heard { get; } = new();

        /// <summary>Members in the streaming rooms now, by the node's own lines.</summary>
        public int InRaceRooms()
        {
            int members = 0;
            foreach (var (_, line) in Heard)
            {
                if (line.Contains(" joined room \"race ", StringComparison.Ordinal))
                    members++;
                else if (line.Contains(" left room \"race ", StringComparison.Ordinal))
                    members--;
            }
            return members;
        }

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
                "--port", port.ToString(CultureInfo.InvariantCulture), "--max-clients", "2000",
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

    /// <summary>
    /// A streaming member: a game client of the client library, which follows the directory's redirects on its own.
    /// Member 4r makes room r; the other three join it, each from a different node. Only its driving thread touches it.
    /// </summary>
    private sealed class StreamingMember : IDisposable
    {
        private static readonly TimeSpan RetryJoin = TimeSpan.FromMilliseconds(200);
        private static readonly TimeSpan ArrivalGap = TimeSpan.FromMilliseconds(40);

        private readonly int index;
        private readonly int[] ports;
        private readonly MultiplayerClient client;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private bool started;
        private bool asked;
        private bool made;
        private TimeSpan askAgain;
        private long records;

        public StreamingMember(int index, int[] ports)
        {
            this.index = index;
            this.ports = ports;
            // Polled by the process's few threads: three thousand clients each blocked in a receive thread of its own
            // would have every send of the nodes pay, on loopback, for waking one, which on a network is the players' own
            // machines' work (see net-relay), and would crowd a shared machine with thousands of threads.
            client = new MultiplayerClient(new UdpClientTransport(new UdpClientSettings { ConnectAttempts = 40, ManualMode = true }));
            client.StreamWrite += (NetObject _, ref StateWriter writer) =>
            {
                for (int i = 0; i < 13; i++)
                    writer.WriteFloat(i);
            };
            client.StreamReceived += (NetObject _, ref StateReader _, StreamInfo _) => Interlocked.Increment(ref records);
            client.JoinRoomFailed += (_, _) => Retry();
            client.CreateRoomFailed += (_, _) => Retry();
        }

        /// <summary>In its room with the three others.</summary>
        public bool Full { get; private set; }

        public long Records => Interlocked.Read(ref records);

        private string Room => "race " + (index / 4).ToString(CultureInfo.InvariantCulture);

        public void Step()
        {
            if (!started)
            {
                // Players arrive over a few seconds, not all in one instant: placement goes by loads reported twice a second.
                if (clock.Elapsed < ArrivalGap * (index % MembersPerProcess))
                    return;
                started = true;
                client.Connect("127.0.0.1", ports[(index / 4 + index % 4) % ports.Length], "s" + index.ToString(CultureInfo.InvariantCulture));
            }
            client.Service();
            if (client.State == ClientState.ConnectedToMaster && !asked && clock.Elapsed >= askAgain)
            {
                asked = index % 4 == 0 ? client.CreateRoom(Room, 4) : client.JoinRoom(Room);
            }
            if (client.InRoom && !made)
            {
                made = true;
                client.Instantiate("car", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                for (int i = 0; index % 4 == 0 && i < RoomObjects; i++)
                    client.Instantiate("car", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, roomObject: true);
            }
            Full = client.InRoom && client.Players.Count == 4;
        }

        public void Dispose() => client.Dispose();

        // The room's first member may not have made it yet.
        private void Retry()
        {
            asked = false;
            askAgain = clock.Elapsed + RetryJoin;
        }
    }

    /// <summary>A child process of streaming members, and this process's handle on it ("snap" and "quit" in, "joined N" and "records N" out).</summary>
    private sealed class ClientChild : IDisposable
    {
        private readonly Process process;
        private readonly BlockingCollection<long> snaps = [];
        private volatile int joined;

        private ClientChild(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("joined ", StringComparison.Ordinal))
                    joined = int.Parse(line.AsSpan(7), CultureInfo.InvariantCulture);
                else if (e.Data is { } records && records.StartsWith("records ", StringComparison.Ordinal))
                    snaps.Add(long.Parse(records.AsSpan(8), CultureInfo.InvariantCulture));
            };
            process.BeginOutputReadLine();
        }

        public int Joined => joined;

        public bool Running => !process.HasExited;

        public static ClientChild Start(string ports, int first, int count, TimeSpan lifetime)
        {
            string host = Environment.ProcessPath ?? "dotnet";
            var info = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(host) == "dotnet")
                info.ArgumentList.Add(typeof(ClusterBench).Assembly.Location);
            foreach (string arg in new[] { ClientRole, ports, first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture),
                         ((int)lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(arg);
            return new ClientChild(Process.Start(info) ?? throw new InvalidOperationException("a client process did not start"));
        }

        /// <summary>The records its members have heard so far; 0 from a child that does not answer.</summary>
        public long Snap()
        {
            Tell("snap");
            return snaps.TryTake(out long records, TimeSpan.FromSeconds(10)) ? records : 0;
        }

        public void Dispose()
        {
            Tell("quit");
            if (!process.WaitForExit(TimeSpan.FromSeconds(15)))
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
            snaps.Dispose();
        }

        private void Tell(string what)
        {
            try
            {
                process.StandardInput.WriteLine(what);
                process.StandardInput.Flush();
            }
            catch (IOException)
            {
                // Gone already: its counts stop, and the figures say so.
            }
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
