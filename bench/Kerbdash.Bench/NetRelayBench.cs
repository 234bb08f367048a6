using System.Diagnostics;
using System.Globalization;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;
using Kerbdash.Net.Udp;
using Kerbdash.Server;

namespace Kerbdash.Bench;

/// <summary>
/// The multiplayer server relaying an online race's traffic on loopback, no relay in between: rooms of 4, each with
/// 8 streamed cars (the members' own and 4 room objects from the master) at 12 records a second, and a remote call a
/// second from every member. The server runs alone in this process, its tick loop on one thread; the simulated
/// members run in child processes (this program started again with <c>--net-clients</c>), so that their load never
/// lands in the server's figures and the process's CPU and allocation are the server's own.
/// <c>net-relay</c> measures 1,000 clients. <c>net-relay-max</c> (only when named, it takes minutes) steps the
/// client count up until a limit breaks and reports the largest count that kept every limit.
/// <c>--udp manual=0,flush=N,pool=N,native=0</c> after the name sets the server transport's options, to compare them.
/// Every member has the library's own threads, as a player's game does; on loopback a member blocked in its receive
/// thread has the server's every send pay for waking it (about a quarter of the server's samples in a profile), which
/// on a real network is the player's machine's work. <c>--polled-clients</c> runs the members without threads of their
/// own, polled by the child's few threads, to see the server without that cost.
/// </summary>
internal sealed class NetRelayBench : IBench
{
    public const string ClientRole = "--net-clients";
    private const string PolledClients = "--polled-clients";

    private const string Bench = "net-relay";
    private const string MaxBench = "net-relay-max";
    private const int Clients = 1000;
    private const int RoomSize = 4;
    private const int RoomObjects = 4;
    private const int RecordsPerSecond = 12;
    private const int MembersPerProcess = 250;
    private const int MaxProcesses = 8;
    private const int ThreadsPerProcess = 4;
    private static readonly TimeSpan JoinDeadline = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(10);

    // Below this share of the records the clients (or the loopback) fell behind, and the other figures flatter the server.
    private const double MinDeliveredPct = 97;

    // The limits one server process must keep at a given client count.
    private const double MaxCpuPct = 50;
    private const double MaxRelayP99Us = 1000;
    private const double MaxBytesPerMessage = 0.5;
    private const double MaxBytesDownPerClient = 8 * 1024;
    private const int MaxSearchSteps = 8;
    private const int SearchStep = 250;
    private static readonly TimeSpan SearchDeadline = TimeSpan.FromMinutes(8);

    private static bool threadedClients = true;

    public IReadOnlyList<string> Names { get; } = [Bench, MaxBench];

    public void Run(Report report, string filter)
    {
        INetRelayMessages messages = NetRelayMessages.Create();
        UdpServerSettings udp = UdpOptions(Environment.GetCommandLineArgs());
        threadedClients = !Environment.GetCommandLineArgs().Contains(PolledClients);
        Console.Error.WriteLine($"{Bench}: server transport {udp}; members {(threadedClients ? "on the library's own threads" : "polled, no threads of their own")}");
        if (Stats.Wanted(Bench, filter) && !filter.Contains("max", StringComparison.OrdinalIgnoreCase))
        {
            if (Measure(Clients, Measured, messages, udp) is { } result)
            {
                if (result.RecordsDeliveredPct >= MinDeliveredPct)
                    result.Print(report, Bench);
                else
                    Console.Error.WriteLine($"{Bench}: not reported: the clients fell behind, {result.RecordsDeliveredPct:0.0} % of the records reached them");
            }
        }
        if (filter.Contains(MaxBench, StringComparison.OrdinalIgnoreCase))
            Search(report, messages, udp);
    }

    /// <summary>The role of a child process: drives a share of the members until told to quit, or its lifetime ends.</summary>
    public static int RunClients(string[] args)
    {
        if (args.Length != 6)
        {
            Console.Error.WriteLine($"usage: {ClientRole} PORT FIRST COUNT LIFETIME_SECONDS threaded|polled");
            return 2;
        }
        int port = int.Parse(args[1], CultureInfo.InvariantCulture);
        int first = int.Parse(args[2], CultureInfo.InvariantCulture);
        int count = int.Parse(args[3], CultureInfo.InvariantCulture);
        var lifetime = TimeSpan.FromSeconds(int.Parse(args[4], CultureInfo.InvariantCulture));
        ClientProcess.Serve(port, first, count, lifetime, NetRelayMessages.Create(), threaded: args[5] == "threaded");
        return 0;
    }

    private static UdpServerSettings UdpOptions(string[] args)
    {
        int at = Array.IndexOf(args, "--udp");
        var settings = new UdpServerSettings();
        if (at < 0 || at + 1 >= args.Length)
            return settings;
        foreach (string option in args[at + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] pair = option.Split('=');
            int number = pair.Length > 1 ? int.Parse(pair[1], CultureInfo.InvariantCulture) : 0;
            settings = pair[0] switch
            {
                "manual" => settings with { ManualMode = pair.Length == 1 || number != 0 },
                "flush" => settings with { FlushIntervalMs = number },
                "pool" => settings with { PacketPoolSize = number },
                "native" => settings with { NativeSockets = pair.Length == 1 || number != 0 },
                _ => throw new ArgumentException($"unknown --udp option '{option}' (manual[=0], flush=N, pool=N, native[=0])"),
            };
        }
        return settings;
    }

    /// <summary>
    /// Steps up from 1,000 clients by 250 until one limit breaks (or the members cannot all get in), or, when 1,000
    /// already break one, down by 250 until a count holds; bounded in steps and time.
    /// </summary>
    private static void Search(Report report, INetRelayMessages messages, UdpServerSettings udp)
    {
        var clock = Stopwatch.StartNew();
        int held = 0;
        int step = Holds(Clients) ? SearchStep : -SearchStep;
        if (step > 0)
            held = Clients;
        for (int n = 1, clients = Clients + step; n < MaxSearchSteps && clients >= RoomSize && clock.Elapsed < SearchDeadline; n++, clients += step)
        {
            bool holds = Holds(clients);
            if (holds)
                held = clients;
            if (holds != step > 0)
                break;
        }
        report.Figure(MaxBench, "clients", held, "clients");

        bool Holds(int clients)
        {
            if (Measure(clients, TimeSpan.FromSeconds(6), messages, udp) is not { } result)
                return false;
            Console.Error.WriteLine($"{MaxBench}: {result}");
            return result.WithinLimits(clients);
        }
    }

    private static Result? Measure(int clients, TimeSpan measured, INetRelayMessages messages, UdpServerSettings udp)
    {
        var transport = new UdpServerTransport(udp with { Port = 0, MaxConnections = clients + RoomSize });
        using var server = new MultiplayerServer(
            new ServerOptions { MaxClients = clients + RoomSize, MaxRooms = clients / RoomSize + 1 }, transport, _ => { }, messages.Calls);
        try
        {
            server.Start();
        }
        catch (TransportException e)
        {
            Console.Error.WriteLine($"{Bench}: skipped: the server did not start: {e.Message}");
            return null;
        }
        int port = int.Parse(server.LocalEndPoint[(server.LocalEndPoint.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);

        TimeSpan lifetime = JoinDeadline + Warmup + measured + TimeSpan.FromSeconds(30);
        using var stop = new CancellationTokenSource(lifetime);
        using var loop = new ServerLoop(server);
        var serverThread = new Thread(() => loop.Run(stop.Token)) { Name = "net-relay server" };
        serverThread.Start();

        // Whole rooms to each process, so that a room's traffic crosses the server as it would between players.
        int processes = Math.Clamp((clients + MembersPerProcess - 1) / MembersPerProcess, 2, MaxProcesses);
        int roomsEach = (clients / RoomSize + processes - 1) / processes;
        var children = new List<ClientProcess>();
        try
        {
            for (int first = 0; first < clients; first += roomsEach * RoomSize)
                children.Add(ClientProcess.Start(port, first, Math.Min(roomsEach * RoomSize, clients - first), lifetime + TimeSpan.FromSeconds(10)));

            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < JoinDeadline && children.Sum(c => c.Joined) < clients && children.All(c => c.Running))
                Thread.Sleep(50);
            int joined = children.Sum(c => c.Joined);
            TimeSpan joinTime = clock.Elapsed;
            Thread.Sleep(Warmup);

            loop.Ask(ServerLoop.Request.Reset);
            foreach (ClientProcess child in children)
                child.Tell("reset");
            var threadsBefore = Tasks().ToDictionary(t => t, ThreadCpu);
            Snapshot start = Snapshot.Take(loop, transport, children, serverLast: true);
            long[] kindsBefore = DatagramKinds(transport);
            Thread.Sleep(measured);
            long[] kindsAfter = DatagramKinds(transport);
            Snapshot end = Snapshot.Take(loop, transport, children, serverLast: false);
            Console.Error.WriteLine($"{Bench}: server datagrams a second by kind, in | out: " + string.Join(", ", Enum.GetValues<DatagramKind>()
                .Select((kind, i) => $"{kind} {(kindsAfter[2 * i] - kindsBefore[2 * i]) / measured.TotalSeconds:0} | {(kindsAfter[2 * i + 1] - kindsBefore[2 * i + 1]) / measured.TotalSeconds:0}")));
            // Where the server's share goes, by thread (its tick, and the library's receive and send threads if it runs them).
            Console.Error.WriteLine($"{Bench}: {clients.ToString(CultureInfo.InvariantCulture)} clients in {children.Count.ToString(CultureInfo.InvariantCulture)} processes, server threads: " + string.Join(", ", threadsBefore
                .Select(p => (Name: ThreadName(p.Key), Pct: 100 * (ThreadCpu(p.Key) - p.Value).TotalSeconds / measured.TotalSeconds))
                .Where(p => p.Pct >= 0.5).OrderByDescending(p => p.Pct).Select(p => $"{p.Name} {p.Pct:0.0} %")));
            loop.Ask(ServerLoop.Request.Percentiles);
            var ages = new long[ClientProcess.AgeBuckets];
            foreach (ClientProcess child in children)
                child.AddAges(ages);

            double seconds = (end.Wall - start.Wall).TotalSeconds;
            long relayed = end.Relayed - start.Relayed;
            double expected = ExpectedRecordsDown(joined) * seconds;
            var result = new Result(
                joined,
                100 * (end.ProcessCpu - start.ProcessCpu).TotalSeconds / seconds,
                loop.P50,
                loop.P99,
                (end.BytesDown - start.BytesDown) / seconds / Math.Max(1, joined),
                (end.MaxBytesDown - start.MaxBytesDown) / seconds,
                relayed == 0 ? double.NaN : (double)(end.TickAllocated - start.TickAllocated) / relayed,
                relayed == 0 ? double.NaN : (double)(end.ProcessAllocated - start.ProcessAllocated) / relayed,
                expected == 0 ? double.NaN : 100 * (end.RecordsDown - start.RecordsDown) / expected,
                ClientProcess.AgeMs(ages, 0.50),
                ClientProcess.AgeMs(ages, 0.99),
                end.DatagramsDown == start.DatagramsDown ? double.NaN : (double)(end.RecordsDown - start.RecordsDown) / (end.DatagramsDown - start.DatagramsDown),
                (end.ServerIn - start.ServerIn) / seconds,
                (end.ServerOut - start.ServerOut) / seconds);
            Console.Error.WriteLine($"{Bench}: joined in {joinTime.TotalSeconds:0.0} s; in the kernel {100 * (end.SystemCpu - start.SystemCpu).TotalSeconds / seconds:0.0} % of a core; longest gap between ticks {loop.LongestGapMs:0.0} ms; record age p90 {ClientProcess.AgeMs(ages, 0.9):0.0} ms, p95 {ClientProcess.AgeMs(ages, 0.95):0.0} ms, p99.9 {ClientProcess.AgeMs(ages, 0.999):0.0} ms");
            Console.Error.WriteLine($"{Bench}: {result}");
            return result;
        }
        finally
        {
            foreach (ClientProcess child in children)
                child.Dispose();
            stop.Cancel();
            serverThread.Join();
        }
    }

    /// <summary>Received and sent, kind by kind: pings, acknowledgements and lone records are where datagrams go unmerged.</summary>
    private static long[] DatagramKinds(UdpServerTransport transport) =>
        [.. Enum.GetValues<DatagramKind>().SelectMany(kind => new[] { transport.DatagramsReceivedOf(kind), transport.DatagramsSentOf(kind) })];

    /// <summary>Records a second the members of full rooms should get: each car goes to every member but its streamer.</summary>
    private static double ExpectedRecordsDown(int joined)
    {
        int rooms = joined / RoomSize;
        return rooms * (RoomSize * (RoomSize - 1) + RoomObjects * (RoomSize - 1)) * (double)RecordsPerSecond;
    }

    private static HashSet<int> Tasks() =>
        [.. Directory.GetDirectories("/proc/self/task").Select(d => int.Parse(Path.GetFileName(d), CultureInfo.InvariantCulture))];

    private static string ThreadName(int task)
    {
        try
        {
            return File.ReadAllText($"/proc/self/task/{task.ToString(CultureInfo.InvariantCulture)}/comm").Trim();
        }
        catch (IOException)
        {
            return task.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>User plus system time of one thread of this process, from its stat line.</summary>
    private static TimeSpan ThreadCpu(int task)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/self/task/{task.ToString(CultureInfo.InvariantCulture)}/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
    }

    private sealed record Result(int Clients, double ServerCpuPct, double RelayP50Us, double RelayP99Us, double BytesDownPerClient,
        double BytesDownMaxClient, double ServerBytesPerMessage, double ProcessBytesPerMessage, double RecordsDeliveredPct, double RecordAgeP50Ms, double RecordAgeP99Ms,
        double RecordsPerDatagram, double ServerDatagramsIn, double ServerDatagramsOut)
    {
        /// <summary>Every member in and its records delivered, and each of the server's limits kept.</summary>
        public bool WithinLimits(int wanted) =>
            Clients == wanted && RecordsDeliveredPct >= MinDeliveredPct && ServerCpuPct <= MaxCpuPct && RelayP99Us <= MaxRelayP99Us
            && ServerBytesPerMessage <= MaxBytesPerMessage && BytesDownPerClient <= MaxBytesDownPerClient;

        public void Print(Report report, string bench)
        {
            report.Figure(bench, "clients", Clients, "clients");
            report.Figure(bench, "server_cpu_pct", ServerCpuPct, "%");
            report.Figure(bench, "relay_us_p50", RelayP50Us, "us");
            report.Figure(bench, "relay_us_p99", RelayP99Us, "us");
            report.Figure(bench, "bytes_per_s_down_per_client", BytesDownPerClient, "B/s");
            report.Figure(bench, "bytes_per_s_down_busiest_client", BytesDownMaxClient, "B/s");
            // The server's own code, on its tick thread; the process adds the library's threads, whose packet pool
            // still grows (allocates) whenever a stall of the machine leaves more packets in flight than ever before.
            report.Figure(bench, "server_bytes_per_message", ServerBytesPerMessage, "B");
            report.Figure(bench, "process_bytes_per_message", ProcessBytesPerMessage, "B");
            report.Figure(bench, "records_delivered_pct", RecordsDeliveredPct, "%");
            // From the streaming member's send to the receiving member's poll: what the relay time leaves out (the
            // library's queues and flushes at both ends and the server's).
            report.Figure(bench, "record_age_ms_p50", RecordAgeP50Ms, "ms");
            report.Figure(bench, "record_age_ms_p99", RecordAgeP99Ms, "ms");
            report.Figure(bench, "records_per_datagram_down", RecordsPerDatagram, "records");
            // What the kernel's share goes by, and much steadier than the CPU on a busy machine: the server's datagrams a second.
            report.Figure(bench, "server_datagrams_in_per_s", ServerDatagramsIn, "datagrams/s");
            report.Figure(bench, "server_datagrams_out_per_s", ServerDatagramsOut, "datagrams/s");
        }
    }

    /// <summary>The server's tick loop; what must be read or reset on the server's own thread is asked of it.</summary>
    private sealed class ServerLoop(MultiplayerServer server) : IDisposable
    {
        public enum Request
        {
            None,
            Reset,
            Percentiles,
        }

        private readonly ManualResetEventSlim answered = new();
        private volatile Request request;
        private long allocated;

        public long Allocated => Interlocked.Read(ref allocated);

        public ServerStats Stats => server.Stats;

        public double P50 { get; private set; }

        public double P99 { get; private set; }

        /// <summary>The longest time from one tick to the next: a stalled server thread reads nothing from its socket meanwhile.</summary>
        public double LongestGapMs { get; private set; }

        /// <summary>Waits (a few seconds at most) until the server thread has done it between two ticks.</summary>
        public void Ask(Request what)
        {
            answered.Reset();
            request = what;
            answered.Wait(TimeSpan.FromSeconds(5));
        }

        public void Run(CancellationToken stop)
        {
            long last = Stopwatch.GetTimestamp();
            while (!stop.IsCancellationRequested)
            {
                server.Tick();
                long now = Stopwatch.GetTimestamp();
                LongestGapMs = Math.Max(LongestGapMs, (now - last) * 1000.0 / Stopwatch.Frequency);
                last = now;
                Interlocked.Exchange(ref allocated, GC.GetAllocatedBytesForCurrentThread());
                if (request != Request.None)
                    Answer();
                Thread.Sleep(1);
            }
            server.Shutdown("benchmark over");
            answered.Set();
        }

        public void Dispose() => answered.Dispose();

        private void Answer()
        {
            if (request == Request.Reset)
            {
                server.Stats.RelayMicros.Reset();
                LongestGapMs = 0;
            }
            else
            {
                P50 = server.Stats.RelayMicros.Percentile(0.50);
                P99 = server.Stats.RelayMicros.Percentile(0.99);
            }
            Interlocked.Exchange(ref allocated, GC.GetAllocatedBytesForCurrentThread());
            request = Request.None;
            answered.Set();
        }
    }

    private sealed record Snapshot(TimeSpan Wall, TimeSpan ProcessCpu, TimeSpan SystemCpu, long ProcessAllocated, long TickAllocated, long Relayed,
        long RecordsDown, long BytesDown, long MaxBytesDown, long DatagramsDown, long ServerIn, long ServerOut)
    {
        private static readonly Stopwatch Clock = Stopwatch.StartNew();

        /// <summary>
        /// The server's counters are read on the far side of the children's answers from the measured span, so that
        /// what this thread allocates for them is not counted as the server's.
        /// </summary>
        public static Snapshot Take(ServerLoop loop, UdpServerTransport transport, List<ClientProcess> children, bool serverLast)
        {
            long records = 0, bytes = 0, datagrams = 0;
            if (serverLast)
                (records, bytes, datagrams) = Ask(children);
            TimeSpan wall = Clock.Elapsed;
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            TimeSpan cpu, system;
            using (var self = Process.GetCurrentProcess())
                (cpu, system) = (self.TotalProcessorTime, self.PrivilegedProcessorTime);
            ServerStats stats = loop.Stats;
            long relayed = stats.StreamsRelayed + stats.CallsRelayed;
            long tick = loop.Allocated;
            (long datagramsIn, long datagramsOut) = (transport.DatagramsReceived, transport.DatagramsSent);
            if (!serverLast)
                (records, bytes, datagrams) = Ask(children);
            // The busiest member is a joiner (it gets the room objects too); the same one is compared at both ends.
            return new Snapshot(wall, cpu, system, allocated, tick, relayed, records, bytes, children[0].LastSnap.BusiestBytes, datagrams,
                datagramsIn, datagramsOut);
        }

        private static (long Records, long Bytes, long Datagrams) Ask(List<ClientProcess> children)
        {
            long records = 0, bytes = 0, datagrams = 0;
            foreach (ClientProcess child in children)
            {
                ClientProcess.Counts counts = child.Snap();
                records += counts.Records;
                bytes += counts.Bytes;
                datagrams += counts.Datagrams;
            }
            return (records, bytes, datagrams);
        }
    }

    /// <summary>
    /// A child process driving a share of the members, and the parent's handle on it. The parent asks on the child's
    /// standard input ("reset", "snap", "quit") and reads its answers ("joined N", "snap ...") on its standard output.
    /// </summary>
    private sealed class ClientProcess : IDisposable
    {
        /// <summary>Record ages in 100 µs buckets up to a second (later ones fall in the last).</summary>
        public const int AgeBuckets = 10_000;
        private const double BucketMs = 0.1;
        private const int StampModulus = 1 << 24;

        private readonly Process process;
        private readonly Thread reader;
        private readonly System.Collections.Concurrent.BlockingCollection<string> answers = [];
        private volatile int joined;

        private ClientProcess(Process process)
        {
            this.process = process;
            reader = new Thread(Read) { IsBackground = true, Name = "net-relay child reader" };
            reader.Start();
        }

        public int Joined => joined;

        public bool Running => !process.HasExited;

        public Counts LastSnap { get; private set; } = new(0, 0, 0, 0, []);

        public static ClientProcess Start(int port, int first, int count, TimeSpan lifetime)
        {
            string host = Environment.ProcessPath ?? "dotnet";
            var info = new ProcessStartInfo(host)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            if (Path.GetFileNameWithoutExtension(host) == "dotnet")
                info.ArgumentList.Add(typeof(NetRelayBench).Assembly.Location);
            foreach (string arg in new[] { ClientRole, port.ToString(CultureInfo.InvariantCulture), first.ToString(CultureInfo.InvariantCulture),
                         count.ToString(CultureInfo.InvariantCulture), ((int)lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture),
                         threadedClients ? "threaded" : "polled" })
                info.ArgumentList.Add(arg);
            return new ClientProcess(Process.Start(info) ?? throw new InvalidOperationException("the client process did not start"));
        }

        public void Tell(string what)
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

        public Counts Snap()
        {
            Tell("snap");
            if (answers.TryTake(out string? line, TimeSpan.FromSeconds(10)))
                LastSnap = Counts.Parse(line);
            return LastSnap;
        }

        public void AddAges(long[] into)
        {
            for (int i = 0; i < LastSnap.Ages.Length; i++)
                into[i] += LastSnap.Ages[i];
        }

        public static double AgeMs(long[] ages, double quantile)
        {
            long total = ages.Sum();
            if (total == 0)
                return double.NaN;
            long wanted = Math.Max(1, (long)Math.Ceiling(quantile * total)), seen = 0;
            for (int i = 0; i < ages.Length; i++)
            {
                seen += ages[i];
                if (seen >= wanted)
                    return (i + 1) * BucketMs;
            }
            return ages.Length * BucketMs;
        }

        public void Dispose()
        {
            Tell("quit");
            if (!process.WaitForExit(TimeSpan.FromSeconds(15)))
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
            reader.Join(TimeSpan.FromSeconds(5));
            process.Dispose();
            answers.Dispose();
        }

        /// <summary>The child's side: its members, a few threads polling them, and the answers to the parent.</summary>
        public static void Serve(int port, int first, int count, TimeSpan lifetime, INetRelayMessages messages, bool threaded)
        {
            using var stop = new CancellationTokenSource(lifetime);
            var ages = new long[ThreadsPerProcess][];
            var members = new Member[count];
            for (int t = 0; t < ThreadsPerProcess; t++)
                ages[t] = new long[AgeBuckets];
            for (int i = 0; i < count; i++)
                members[i] = new Member(first + i, messages, port, ages[i % ThreadsPerProcess], threaded);
            var threads = new Thread[ThreadsPerProcess];
            for (int t = 0; t < ThreadsPerProcess; t++)
            {
                int offset = t;
                threads[t] = new Thread(() => Drive(members, offset, stop.Token)) { Name = "net-relay clients" };
                threads[t].Start();
            }
            ChildCommands.Serve(() => members.Count(m => m.Joined), command =>
            {
                if (command == "reset")
                {
                    foreach (long[] histogram in ages)
                        Array.Clear(histogram);
                }
                else if (command == "snap")
                {
                    Console.Out.WriteLine(Counts.Describe(members, ages));
                    Console.Out.Flush();
                }
            }, stop.Token);
            stop.Cancel();
            foreach (Thread thread in threads)
                thread.Join();
            foreach (Member member in members)
                member.Transport.Dispose();
        }

        /// <summary>Microseconds on the machine's monotonic clock, which every process on it shares, cut to fit a float exactly.</summary>
        public static int Stamp() => (int)(Stopwatch.GetTimestamp() * 1_000_000 / Stopwatch.Frequency % StampModulus);

        public static int AgeBucket(int stamp)
        {
            int micros = ((Stamp() - stamp) % StampModulus + StampModulus) % StampModulus;
            return Math.Min(AgeBuckets - 1, (int)(micros / (BucketMs * 1000)));
        }

        /// <summary>One client thread polls every ThreadsPerProcess-th member and sends its records and calls when due.</summary>
        private static void Drive(Member[] members, int first, CancellationToken stop)
        {
            var clock = Stopwatch.StartNew();
            var buffer = new byte[TransportLimits.MaxMessageBytes];
            while (!stop.IsCancellationRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                for (int i = first; i < members.Length; i += ThreadsPerProcess)
                    members[i].Step(now, buffer);
                Thread.Sleep(1);
            }
        }

        private void Read()
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("joined ", StringComparison.Ordinal))
                    joined = int.Parse(line.AsSpan(7), CultureInfo.InvariantCulture);
                else if (line.StartsWith("snap ", StringComparison.Ordinal))
                    answers.Add(line);
            }
        }

        /// <summary>A child's totals since it started, and its record ages since the last reset.</summary>
        public sealed record Counts(long Records, long Bytes, long BusiestBytes, long Datagrams, long[] Ages)
        {
            public static string Describe(Member[] members, long[][] ages)
            {
                var line = new System.Text.StringBuilder("snap");
                line.Append(CultureInfo.InvariantCulture, $" {members.Sum(m => m.Records)} {members.Sum(m => m.Transport.BytesReceived)}");
                line.Append(CultureInfo.InvariantCulture, $" {(members.Length > 1 ? members[1] : members[0]).Transport.BytesReceived}");
                line.Append(CultureInfo.InvariantCulture, $" {members.Sum(m => m.Transport.PacketsReceived)} ");
                for (int i = 0; i < AgeBuckets; i++)
                {
                    long n = 0;
                    foreach (long[] histogram in ages)
                        n += histogram[i];
                    if (n > 0)
                        line.Append(CultureInfo.InvariantCulture, $"{i}:{n},");
                }
                return line.ToString();
            }

            public static Counts Parse(string line)
            {
                string[] parts = line.Split(' ');
                var ages = new long[AgeBuckets];
                if (parts.Length > 5)
                {
                    foreach (string bucket in parts[5].Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        int colon = bucket.IndexOf(':', StringComparison.Ordinal);
                        ages[int.Parse(bucket.AsSpan(0, colon), CultureInfo.InvariantCulture)] = long.Parse(bucket.AsSpan(colon + 1), CultureInfo.InvariantCulture);
                    }
                }
                return new Counts(long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture),
                    long.Parse(parts[3], CultureInfo.InvariantCulture), long.Parse(parts[4], CultureInfo.InvariantCulture), ages);
            }
        }
    }

    /// <summary>A simulated member: greets, gets into its room, creates its car (and, as the room's first, the room objects), then streams and calls.</summary>
    private sealed class Member : ITransportHandler
    {
        private const double RetryJoin = 0.1;

        private readonly int index;
        private readonly INetRelayMessages messages;
        private readonly long[] ages;
        private readonly byte[] own = new byte[TransportLimits.MaxMessageBytes];
        private int actor;
        private int sequence;
        private double nextRecord;
        private double nextCall;
        private double now;
        private double joinAt = double.MaxValue;
        private long records;

        public Member(int index, INetRelayMessages messages, int port, long[] ages, bool threaded)
        {
            this.index = index;
            this.messages = messages;
            this.ages = ages;
            Transport = new UdpClientTransport(new UdpClientSettings { ManualMode = !threaded });
            Transport.Connect("127.0.0.1", port, this);
            // Spread the members over the second so the load is steady, as players' clocks would be.
            nextRecord = index % 97 / 97.0 / RecordsPerSecond;
            nextCall = index % 89 / 89.0;
        }

        public UdpClientTransport Transport { get; }

        public bool Joined { get; private set; }

        /// <summary>State records relayed to this member so far.</summary>
        public long Records => Interlocked.Read(ref records);

        private string Room => "room-" + (index / RoomSize).ToString(CultureInfo.InvariantCulture);

        private bool Master => index % RoomSize == 0;

        public void Step(double time, byte[] buffer)
        {
            now = time;
            Transport.Poll();
            if (!Joined)
            {
                if (now >= joinAt)
                {
                    joinAt = double.MaxValue;
                    Send(messages.Enter(own, Room, creates: Master), Delivery.ReliableOrdered);
                }
                return;
            }
            if (now >= nextRecord)
            {
                nextRecord += 1.0 / RecordsPerSecond;
                sequence++;
                int stamp = ClientProcess.Stamp();
                Transport.Send(buffer.AsSpan(0, messages.Record(buffer, actor * NetLimits.ViewIdsPerActor + 1, sequence, stamp)), Delivery.Sequenced);
                for (int car = 1; Master && car <= RoomObjects; car++)
                    Transport.Send(buffer.AsSpan(0, messages.Record(buffer, car, sequence, stamp)), Delivery.Sequenced);
            }
            if (now >= nextCall)
            {
                nextCall += 1;
                Transport.Send(buffer.AsSpan(0, messages.Call(buffer, actor * NetLimits.ViewIdsPerActor + 1, sequence)), Delivery.ReliableOrdered);
            }
        }

        public void OnConnected(ConnectionId connection) =>
            Send(messages.Hello(own, "m" + index.ToString(CultureInfo.InvariantCulture)), Delivery.ReliableOrdered);

        public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery)
        {
            switch (messages.Read(message, out int value))
            {
                case Reply.Welcome:
                    joinAt = now;
                    break;
                case Reply.JoinFailed:
                    // The room's first member may not have created it yet.
                    joinAt = now + RetryJoin;
                    break;
                case Reply.Joined:
                    actor = value;
                    Send(messages.Instantiate(own, actor * NetLimits.ViewIdsPerActor + 1, roomObject: false), Delivery.ReliableOrdered);
                    for (int car = 1; Master && car <= RoomObjects; car++)
                        Send(messages.Instantiate(own, car, roomObject: true), Delivery.ReliableOrdered);
                    Joined = true;
                    break;
                case Reply.Record:
                    Interlocked.Increment(ref records);
                    ages[ClientProcess.AgeBucket(value)]++;
                    break;
                case Reply.Other:
                default:
                    break;
            }
        }

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) => Joined = false;

        private void Send(int length, Delivery delivery) => Transport.Send(own.AsSpan(0, length), delivery);
    }
}

/// <summary>What a simulated member makes of a message from the server.</summary>
internal enum Reply
{
    Other,
    Welcome,
    JoinFailed,
    Joined,
    Record,
}

/// <summary>
/// What a simulated member says and hears, in the service's own wire format. Each writer fills the buffer and
/// returns the message's length.
/// </summary>
internal interface INetRelayMessages
{
    /// <summary>The remote calls the server is to let through.</summary>
    ProtocolTable Calls { get; }

    int Hello(Span<byte> into, string nick);

    /// <summary>Creating the room (its first member) or joining it.</summary>
    int Enter(Span<byte> into, string room, bool creates);

    int Instantiate(Span<byte> into, int view, bool roomObject);

    /// <summary>A car's state: position, rotation, velocity and angular velocity, 13 floats, the first of them the sender's clock stamp.</summary>
    int Record(Span<byte> into, int view, int sequence, int stamp);

    /// <summary>A remote call to the room's other members.</summary>
    int Call(Span<byte> into, int view, int sequence);

    /// <summary>What the message is; for Joined the member's actor number, for Record the sender's stamp.</summary>
    Reply Read(ReadOnlySpan<byte> message, out int value);
}

internal static class NetRelayMessages
{
    public static INetRelayMessages Create() => new Codec();

    private sealed class Codec : INetRelayMessages
    {
        private const string Method = "LapProgress";
        private const int RecordFloats = 13;

        public ProtocolTable Calls { get; } =
            new([new RpcRule(Method, [NetValueKind.Int, NetValueKind.Float], RpcSender.Anyone, RpcTarget.Others)]);

        public int Hello(Span<byte> into, string nick)
        {
            var writer = Start(into, MessageId.Hello);
            writer.WriteUInt16(ProtocolVersion.Current);
            writer.WriteString(nick);
            writer.WriteUInt64(0);
            return writer.Length;
        }

        public int Enter(Span<byte> into, string room, bool creates)
        {
            var writer = Start(into, creates ? MessageId.CreateRoom : MessageId.JoinRoom);
            writer.WriteString(room);
            if (creates)
            {
                writer.WriteByte(4);
                writer.WriteBool(true);
                writer.WriteBool(true);
            }
            return writer.Length;
        }

        public int Instantiate(Span<byte> into, int view, bool roomObject)
        {
            var writer = Start(into, MessageId.Instantiate);
            writer.WriteInt32(view);
            writer.WriteString("Car");
            for (int i = 0; i < 6; i++)
                writer.WriteFloat(0);
            writer.WriteFloat(1);
            writer.WriteBool(roomObject);
            return writer.Length;
        }

        public int Record(Span<byte> into, int view, int sequence, int stamp)
        {
            var writer = Start(into, MessageId.Stream);
            writer.WriteInt32(view);
            writer.WriteDouble(0);
            writer.WriteValue(NetValue.Of((float)stamp));
            for (int i = 1; i < RecordFloats; i++)
                writer.WriteValue(NetValue.Of(sequence * 0.01f + i));
            return writer.Length;
        }

        public int Call(Span<byte> into, int view, int sequence)
        {
            var writer = Start(into, MessageId.Rpc);
            writer.WriteInt32(view);
            writer.WriteByte((byte)RpcTarget.Others);
            writer.WriteString(Method);
            writer.WriteByte(2);
            writer.WriteValue(NetValue.Of(sequence));
            writer.WriteValue(NetValue.Of(sequence * 0.5f));
            return writer.Length;
        }

        public Reply Read(ReadOnlySpan<byte> message, out int value)
        {
            value = 0;
            if (message.IsEmpty)
                return Reply.Other;
            switch ((MessageId)message[0])
            {
                case MessageId.Welcome: return Reply.Welcome;
                case MessageId.JoinFailed: return Reply.JoinFailed;
                case MessageId.StreamRelay:
                    var record = new NetReader(message[1..]);
                    record.ReadInt32();
                    record.ReadDouble();
                    value = (int)record.ReadValue(NetLimits.MaxStringLength).AsFloat();
                    return Reply.Record;
                case MessageId.Joined:
                    var reader = new NetReader(message[1..]);
                    reader.ReadStringBytes(NetLimits.MaxStringLength);
                    value = reader.ReadInt32();
                    return reader.Failed ? Reply.Other : Reply.Joined;
                default: return Reply.Other;
            }
        }

        private static NetWriter Start(Span<byte> into, MessageId id)
        {
            var writer = new NetWriter(into);
            writer.WriteId(id);
            return writer;
        }
    }
}
