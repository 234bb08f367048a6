using System.Diagnostics;
using System.Globalization;
using Kerbdash.Net.Transport;
using Kerbdash.Net.Udp;
using Kerbdash.Server;

namespace Kerbdash.Bench;

/// <summary>
/// The multiplayer server relaying an online race's traffic on loopback, no relay in between: rooms of 4, each with
/// 8 streamed cars (the members' own and 4 room objects from the master) at 12 records a second, and a remote call a
/// second from every member. Figures: clients, the server's share of one core, bytes down per client per second,
/// and bytes allocated by the server per relayed message. The server runs its own tick loop on one thread so that
/// its CPU (that thread and the socket threads it started) and its allocation can be told from the clients'.
/// </summary>
internal sealed class NetRelayBench : IBench
{
    private const int Clients = 1000;
    private const int RoomSize = 4;
    private const int RoomObjects = 4;
    private const int RecordsPerSecond = 12;
    private const int ClientThreads = 4;
    private static readonly TimeSpan JoinDeadline = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(10);

    public IReadOnlyList<string> Names { get; } = ["net-relay"];

    public void Run(Report report, string filter)
    {
        INetRelayMessages? messages = NetRelayMessages.Create();
        if (messages is null)
        {
            Console.Error.WriteLine("net-relay: skipped: the service's message codec is not in this build, so simulated members have nothing to say");
            return;
        }
        var transport = new UdpServerTransport(new UdpServerSettings { Port = 0, MaxConnections = Clients + RoomSize });
        using var server = new MultiplayerServer(new ServerOptions { MaxClients = Clients + RoomSize, MaxRooms = Clients / RoomSize + 1 }, transport, _ => { });
        HashSet<int> before = Tasks();
        try
        {
            server.Start();
        }
        catch (TransportException e)
        {
            Console.Error.WriteLine($"net-relay: skipped: the server did not start: {e.Message}");
            return;
        }
        int[] socketThreads = [.. Tasks().Except(before)];
        int port = int.Parse(server.LocalEndPoint[(server.LocalEndPoint.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);

        using var stop = new CancellationTokenSource(JoinDeadline + Warmup + Measured + TimeSpan.FromSeconds(30));
        var loop = new ServerLoop(server);
        var serverThread = new Thread(() => loop.Run(stop.Token)) { Name = "net-relay server" };
        serverThread.Start();

        var members = new Member[Clients];
        for (int i = 0; i < Clients; i++)
            members[i] = new Member(i, messages, port);
        var clientThreads = new Thread[ClientThreads];
        for (int t = 0; t < ClientThreads; t++)
        {
            int first = t;
            clientThreads[t] = new Thread(() => Drive(members, first, stop.Token)) { Name = "net-relay clients" };
            clientThreads[t].Start();
        }

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < JoinDeadline && members.Count(m => m.Joined) < Clients && !stop.IsCancellationRequested)
            Thread.Sleep(50);
        int joined = members.Count(m => m.Joined);
        Thread.Sleep(Warmup);

        Snapshot start = Snapshot.Take(loop, socketThreads, members);
        Thread.Sleep(Measured);
        Snapshot end = Snapshot.Take(loop, socketThreads, members);
        stop.Cancel();
        serverThread.Join();
        foreach (Thread thread in clientThreads)
            thread.Join();
        foreach (Member member in members)
            member.Transport.Dispose();

        double seconds = (end.Wall - start.Wall).TotalSeconds;
        long relayed = end.MessagesDown - start.MessagesDown;
        report.Figure("net-relay", "clients", joined, "clients");
        report.Figure("net-relay", "server_cpu_pct", 100 * (end.ServerCpu - start.ServerCpu).TotalSeconds / seconds, "%");
        report.Figure("net-relay", "bytes_per_s_down_per_client", (end.BytesDown - start.BytesDown) / seconds / Math.Max(1, joined), "B/s");
        report.Figure("net-relay", "server_bytes_per_message", relayed == 0 ? double.NaN : (double)(end.ServerAllocated - start.ServerAllocated) / relayed, "B");
        // Receive-to-send time is taken inside the server, where the message is in hand at both ends.
        Console.Error.WriteLine("net-relay: relay_us_p50 and relay_us_p99 wait for the server's relay timing");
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

    private sealed class ServerLoop(MultiplayerServer server)
    {
        public volatile int Task;
        private long allocated;

        public long Allocated => Interlocked.Read(ref allocated);

        public void Run(CancellationToken stop)
        {
            Task = int.Parse(Path.GetFileName(new DirectoryInfo("/proc/thread-self").ResolveLinkTarget(false)!.FullName), CultureInfo.InvariantCulture);
            while (!stop.IsCancellationRequested)
            {
                server.Tick();
                Interlocked.Exchange(ref allocated, GC.GetAllocatedBytesForCurrentThread());
                Thread.Sleep(1);
            }
            server.Shutdown("benchmark over");
        }
    }

    private sealed record Snapshot(TimeSpan Wall, TimeSpan ServerCpu, long ServerAllocated, long MessagesDown, long BytesDown)
    {
        private static readonly Stopwatch Clock = Stopwatch.StartNew();

        public static Snapshot Take(ServerLoop loop, int[] socketThreads, Member[] members)
        {
            TimeSpan cpu = ThreadCpu(loop.Task);
            foreach (int task in socketThreads)
                cpu += ThreadCpu(task);
            return new Snapshot(Clock.Elapsed, cpu, loop.Allocated, members.Sum(m => m.Received), members.Sum(m => m.Transport.BytesReceived));
        }
    }

    /// <summary>A simulated member: joins its room, then streams its car (and, as the room's first, the room objects) and calls.</summary>
    private sealed class Member : ITransportHandler
    {
        private readonly int index;
        private readonly INetRelayMessages messages;
        private int sequence;
        private double nextRecord;
        private double nextCall;
        private long received;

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

        public long Received => Interlocked.Read(ref received);

        private int Room => index / RoomSize;

        private bool Master => index % RoomSize == 0;

        public void Step(double now, byte[] buffer)
        {
            Transport.Poll();
            if (!Joined)
                return;
            if (now >= nextRecord)
            {
                nextRecord += 1.0 / RecordsPerSecond;
                sequence++;
                Transport.Send(buffer.AsSpan(0, messages.Record(buffer, index, 0, sequence)), Delivery.Sequenced);
                for (int car = 1; Master && car <= RoomObjects; car++)
                    Transport.Send(buffer.AsSpan(0, messages.Record(buffer, index, car, sequence)), Delivery.Sequenced);
            }
            if (now >= nextCall)
            {
                nextCall += 1;
                Transport.Send(buffer.AsSpan(0, messages.Call(buffer, index, sequence)), Delivery.ReliableOrdered);
            }
        }

        public void OnConnected(ConnectionId connection)
        {
            foreach (byte[] message in messages.Join(index, "room-" + Room.ToString(CultureInfo.InvariantCulture), Master))
                Transport.Send(message, Delivery.ReliableOrdered);
        }

        public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (!Joined)
            {
                Joined = messages.IsJoined(message);
                return;
            }
            Interlocked.Increment(ref received);
        }

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) => Joined = false;
    }
}

/// <summary>
/// What a simulated member says, in the service's own wire format: the messages that get it into its room, a state
/// record of one of its cars, a remote call. They belong with the service's message codec.
/// </summary>
internal interface INetRelayMessages
{
    /// <summary>From connection to room: the greeting, then creating (the room's first member) or joining the room.</summary>
    IEnumerable<byte[]> Join(int member, string room, bool creates);

    /// <summary>True for the server's word that the member is in its room (and its cars have their views).</summary>
    bool IsJoined(ReadOnlySpan<byte> message);

    /// <summary>Writes a state record of the member's car (0 its own, 1..4 the room objects); returns its length.</summary>
    int Record(Span<byte> into, int member, int car, int sequence);

    /// <summary>Writes a remote call to the room's other members; returns its length.</summary>
    int Call(Span<byte> into, int member, int sequence);
}

internal static class NetRelayMessages
{
    /// <summary>None until the codec is in the build.</summary>
    public static INetRelayMessages? Create() => null;
}
