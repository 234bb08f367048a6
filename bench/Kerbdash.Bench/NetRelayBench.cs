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
/// second from every member. The server runs its own tick loop on one thread so that its CPU (that thread and the
/// socket threads it started) and its allocation can be told from the clients'.
/// <c>net-relay</c> measures 1,000 clients. <c>net-relay-max</c> (only when named, it takes minutes) steps the
/// client count up until a limit breaks and reports the largest count that kept every limit.
/// </summary>
internal sealed class NetRelayBench : IBench
{
    private const string Bench = "net-relay";
    private const string MaxBench = "net-relay-max";
    private const int Clients = 1000;
    private const int RoomSize = 4;
    private const int RoomObjects = 4;
    private const int RecordsPerSecond = 12;
    private const int ClientThreads = 8;
    private static readonly TimeSpan JoinDeadline = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(10);

    // The limits one server process must keep at a given client count.
    private const double MaxCpuPct = 50;
    private const double MaxRelayP99Us = 1000;
    private const double MaxBytesPerMessage = 0.5;
    private const double MaxBytesDownPerClient = 8 * 1024;
    private const int MaxSearchSteps = 8;
    private const int SearchStep = 500;
    private static readonly TimeSpan SearchDeadline = TimeSpan.FromMinutes(8);

    public IReadOnlyList<string> Names { get; } = [Bench, MaxBench];

    public void Run(Report report, string filter)
    {
        INetRelayMessages messages = NetRelayMessages.Create();
        if (Stats.Wanted(Bench, filter) && !filter.Contains("max", StringComparison.OrdinalIgnoreCase))
        {
            if (Measure(Clients, Measured, messages) is { } result)
                result.Print(report, Bench);
        }
        if (filter.Contains(MaxBench, StringComparison.OrdinalIgnoreCase))
            Search(report, messages);
    }

    /// <summary>Steps up from 1,000 clients until one limit breaks (or the members cannot all get in); bounded in steps and time.</summary>
    private static void Search(Report report, INetRelayMessages messages)
    {
        var clock = Stopwatch.StartNew();
        int held = 0;
        for (int step = 0, clients = Clients; step < MaxSearchSteps && clock.Elapsed < SearchDeadline; step++, clients += SearchStep)
        {
            if (Measure(clients, TimeSpan.FromSeconds(6), messages) is not { } result)
                break;
            Console.Error.WriteLine($"{MaxBench}: {result}");
            if (!result.WithinLimits(clients))
                break;
            held = clients;
        }
        report.Figure(MaxBench, "clients", held, "clients");
    }

    private static Result? Measure(int clients, TimeSpan measured, INetRelayMessages messages)
    {
        var transport = new UdpServerTransport(new UdpServerSettings { Port = 0, MaxConnections = clients + RoomSize });
        using var server = new MultiplayerServer(
            new ServerOptions { MaxClients = clients + RoomSize, MaxRooms = clients / RoomSize + 1 }, transport, _ => { }, messages.Calls);
        HashSet<int> before = Tasks();
        try
        {
            server.Start();
        }
        catch (TransportException e)
        {
            Console.Error.WriteLine($"{Bench}: skipped: the server did not start: {e.Message}");
            return null;
        }
        int[] socketThreads = [.. Tasks().Except(before)];
        int port = int.Parse(server.LocalEndPoint[(server.LocalEndPoint.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);

        using var stop = new CancellationTokenSource(JoinDeadline + Warmup + measured + TimeSpan.FromSeconds(30));
        using var loop = new ServerLoop(server);
        var serverThread = new Thread(() => loop.Run(stop.Token)) { Name = "net-relay server" };
        serverThread.Start();

        var members = new Member[clients];
        for (int i = 0; i < clients; i++)
            members[i] = new Member(i, messages, port);
        var clientThreads = new Thread[ClientThreads];
        for (int t = 0; t < ClientThreads; t++)
        {
            int first = t;
            clientThreads[t] = new Thread(() => Drive(members, first, stop.Token)) { Name = "net-relay clients" };
            clientThreads[t].Start();
        }

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < JoinDeadline && members.Count(m => m.Joined) < clients && !stop.IsCancellationRequested)
            Thread.Sleep(50);
        int joined = members.Count(m => m.Joined);
        Thread.Sleep(Warmup);

        loop.Ask(ServerLoop.Request.Reset);
        Snapshot start = Snapshot.Take(loop, socketThreads, members);
        var threadsBefore = socketThreads.Append(loop.Task).ToDictionary(t => t, ThreadCpu);
        Thread.Sleep(measured);
        // Where the server's share goes, by thread (its tick, and the library's receive and send threads).
        Console.Error.WriteLine($"{Bench}: {clients.ToString(CultureInfo.InvariantCulture)} clients, server threads: " + string.Join(", ", threadsBefore.Select(p =>
            $"{ThreadName(p.Key)} {100 * (ThreadCpu(p.Key) - p.Value).TotalSeconds / measured.TotalSeconds:0.0} %")));
        Snapshot end = Snapshot.Take(loop, socketThreads, members);
        loop.Ask(ServerLoop.Request.Percentiles);
        stop.Cancel();
        serverThread.Join();
        foreach (Thread thread in clientThreads)
            thread.Join();
        foreach (Member member in members)
            member.Transport.Dispose();

        double seconds = (end.Wall - start.Wall).TotalSeconds;
        long relayed = end.Relayed - start.Relayed;
        double expected = ExpectedRecordsDown(joined) * seconds;
        return new Result(
            joined,
            100 * (end.ServerCpu - start.ServerCpu).TotalSeconds / seconds,
            loop.P50,
            loop.P99,
            (end.BytesDown - start.BytesDown) / seconds / Math.Max(1, joined),
            (end.MaxBytesDown - start.MaxBytesDown) / seconds,
            relayed == 0 ? double.NaN : (double)(end.ServerAllocated - start.ServerAllocated) / relayed,
            expected == 0 ? double.NaN : 100 * (end.RecordsDown - start.RecordsDown) / expected);
    }

    /// <summary>Records a second the members of full rooms should get: each car goes to every member but its streamer.</summary>
    private static double ExpectedRecordsDown(int joined)
    {
        int rooms = joined / RoomSize;
        return rooms * (RoomSize * (RoomSize - 1) + RoomObjects * (RoomSize - 1)) * (double)RecordsPerSecond;
    }

    /// <summary>One client thread polls every ClientThreads-th member and sends its records and calls when due.</summary>
    private static void Drive(Member[] members, int first, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var buffer = new byte[TransportLimits.MaxMessageBytes];
        while (!stop.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            for (int i = first; i < members.Length; i += ClientThreads)
                members[i].Step(now, buffer);
            Thread.Sleep(1);
        }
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
        double BytesDownMaxClient, double ServerBytesPerMessage, double RecordsDeliveredPct)
    {
        /// <summary>Every member in and its records delivered, and each of the server's limits kept.</summary>
        public bool WithinLimits(int wanted) =>
            Clients == wanted && RecordsDeliveredPct >= 95 && ServerCpuPct <= MaxCpuPct && RelayP99Us <= MaxRelayP99Us
            && ServerBytesPerMessage <= MaxBytesPerMessage && BytesDownPerClient <= MaxBytesDownPerClient;

        public void Print(Report report, string bench)
        {
            report.Figure(bench, "clients", Clients, "clients");
            report.Figure(bench, "server_cpu_pct", ServerCpuPct, "%");
            report.Figure(bench, "relay_us_p50", RelayP50Us, "us");
            report.Figure(bench, "relay_us_p99", RelayP99Us, "us");
            report.Figure(bench, "bytes_per_s_down_per_client", BytesDownPerClient, "B/s");
            report.Figure(bench, "bytes_per_s_down_busiest_client", BytesDownMaxClient, "B/s");
            report.Figure(bench, "server_bytes_per_message", ServerBytesPerMessage, "B");
            // Below 100 the clients, not the server, fell behind (or the loopback dropped): the other figures then flatter the server.
            report.Figure(bench, "records_delivered_pct", RecordsDeliveredPct, "%");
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

        public volatile int Task;
        private readonly ManualResetEventSlim answered = new();
        private volatile Request request;
        private long allocated;

        public long Allocated => Interlocked.Read(ref allocated);

        public ServerStats Stats => server.Stats;

        public double P50 { get; private set; }

        public double P99 { get; private set; }

        /// <summary>Waits (a few seconds at most) until the server thread has done it between two ticks.</summary>
        public void Ask(Request what)
        {
            answered.Reset();
            request = what;
            answered.Wait(TimeSpan.FromSeconds(5));
        }

        public void Run(CancellationToken stop)
        {
            Task = int.Parse(Path.GetFileName(new DirectoryInfo("/proc/thread-self").ResolveLinkTarget(false)!.FullName), CultureInfo.InvariantCulture);
            while (!stop.IsCancellationRequested)
            {
                server.Tick();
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
                server.Stats.RelayMicros.Reset();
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

    private sealed record Snapshot(TimeSpan Wall, TimeSpan ServerCpu, long ServerAllocated, long Relayed, long RecordsDown, long BytesDown, long MaxBytesDown)
    {
        private static readonly Stopwatch Clock = Stopwatch.StartNew();

        public static Snapshot Take(ServerLoop loop, int[] socketThreads, Member[] members)
        {
            TimeSpan cpu = ThreadCpu(loop.Task);
            foreach (int task in socketThreads)
                cpu += ThreadCpu(task);
            ServerStats stats = loop.Stats;
            // The busiest member is a joiner (it gets the room objects too); the same one is compared at both ends.
            Member busiest = members.Length > 1 ? members[1] : members[0];
            return new Snapshot(Clock.Elapsed, cpu, loop.Allocated, stats.StreamsRelayed + stats.CallsRelayed,
                members.Sum(m => m.Records), members.Sum(m => m.Transport.BytesReceived), busiest.Transport.BytesReceived);
        }
    }

    /// <summary>A simulated member: greets, gets into its room, creates its car (and, as the room's first, the room objects), then streams and calls.</summary>
    private sealed class Member : ITransportHandler
    {
        private const double RetryJoin = 0.1;

        private readonly int index;
        private readonly INetRelayMessages messages;
        private readonly byte[] own = new byte[TransportLimits.MaxMessageBytes];
        private int actor;
        private int sequence;
        private double nextRecord;
        private double nextCall;
        private double now;
        private double joinAt = double.MaxValue;
        private long records;

        public Member(int index, INetRelayMessages messages, int port)
        {
            this.index = index;
            this.messages = messages;
            Transport.Connect("127.0.0.1", port, this);
            // Spread the members over the second so the load is steady, as players' clocks would be.
            nextRecord = index % 97 / 97.0 / RecordsPerSecond;
            nextCall = index % 89 / 89.0;
        }

        public UdpClientTransport Transport { get; } = new();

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
                Transport.Send(buffer.AsSpan(0, messages.Record(buffer, actor * NetLimits.ViewIdsPerActor + 1, sequence)), Delivery.Sequenced);
                for (int car = 1; Master && car <= RoomObjects; car++)
                    Transport.Send(buffer.AsSpan(0, messages.Record(buffer, car, sequence)), Delivery.Sequenced);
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
            switch (messages.Read(message, out int actorNumber))
            {
                case Reply.Welcome:
                    joinAt = now;
                    break;
                case Reply.JoinFailed:
                    // The room's first member may not have created it yet.
                    joinAt = now + RetryJoin;
                    break;
                case Reply.Joined:
                    actor = actorNumber;
                    Send(messages.Instantiate(own, actor * NetLimits.ViewIdsPerActor + 1, roomObject: false), Delivery.ReliableOrdered);
                    for (int car = 1; Master && car <= RoomObjects; car++)
                        Send(messages.Instantiate(own, car, roomObject: true), Delivery.ReliableOrdered);
                    Joined = true;
                    break;
                case Reply.Record:
                    Interlocked.Increment(ref records);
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

    /// <summary>A car's state: position, rotation, velocity and angular velocity, 13 floats.</summary>
    int Record(Span<byte> into, int view, int sequence);

    /// <summary>A remote call to the room's other members.</summary>
    int Call(Span<byte> into, int view, int sequence);

    Reply Read(ReadOnlySpan<byte> message, out int actor);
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

        public int Record(Span<byte> into, int view, int sequence)
        {
            var writer = Start(into, MessageId.Stream);
            writer.WriteInt32(view);
            for (int i = 0; i < RecordFloats; i++)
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

        public Reply Read(ReadOnlySpan<byte> message, out int actor)
        {
            actor = 0;
            if (message.IsEmpty)
                return Reply.Other;
            switch ((MessageId)message[0])
            {
                case MessageId.Welcome: return Reply.Welcome;
                case MessageId.JoinFailed: return Reply.JoinFailed;
                case MessageId.StreamRelay: return Reply.Record;
                case MessageId.Joined:
                    var reader = new NetReader(message[1..]);
                    reader.ReadStringBytes(NetLimits.MaxStringLength);
                    actor = reader.ReadInt32();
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
