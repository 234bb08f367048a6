/*
 * Joins one server end and its client ends through in-process queues instead of sockets. Connect
 * makes the server accept a Link, which both ends share and which holds one Lane per direction.
 * Send puts a copy of the message into the lane towards the far end, with a due time made from
 * latency and jitter; the far end's Poll takes out what is due and calls the handler. Start the
 * server before a client connects, or the client is told Unreachable. Nothing locks, so all ends
 * belong on one thread.
 */
namespace Kerbdash.Net.Transport;

/// <summary>How an <see cref="InMemoryNetwork"/> treats what it carries; the defaults deliver everything at the next poll.</summary>
public sealed record InMemoryNetworkOptions
{
    /// <summary>Share of sequenced messages lost, each way (reliable ones are only ever late).</summary>
    public double Loss { get; init; }

    /// <summary>One-way delay in seconds, each way.</summary>
    public double Latency { get; init; }

    /// <summary>Up to this many seconds more, drawn for each message.</summary>
    public double Jitter { get; init; }

    /// <summary>Seeds the draws of loss and jitter, so that a run can be repeated.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// A test can pass a clock it moves by hand, and so decide which packets are due.
    /// </summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// A server and any number of clients in one process, with no sockets: what one side sends reaches the other at
/// the other side's next <c>Poll</c> (later, with latency). Unlike a socket it carries messages of any size, so
/// that tests can hand the server what a real transport would have refused to send.
/// </summary>
public sealed class InMemoryNetwork : IDisposable
{
    private const string Host = "memory";
    private const int Port = 1;

    private readonly InMemoryNetworkOptions options;
    private readonly Random random;
    private readonly ServerEnd server;
    /// <summary>
    /// Raised before use, so the server's ids start at 1; a client reports its own link as 0.
    /// </summary>
    private int nextConnection;

    public InMemoryNetwork(InMemoryNetworkOptions? options = null)
    {
        this.options = options ?? new InMemoryNetworkOptions();
        random = new Random(this.options.Seed);
        server = new ServerEnd(this);
    }

    public IServerTransport Server => server;

    /// <summary>The host and port that reach this network's server.</summary>
    public static (string Host, int Port) Address => (Host, Port);

    public IClientTransport CreateClient() => new ClientEnd(this);

    public void Dispose() => server.Dispose();

    private double Now => options.Time.GetElapsedTime(0).TotalSeconds;

    /// <summary>
    /// Latency 0.1, jitter 0.05 and a draw of 0.5 make a packet due 0.125 s from now.
    /// </summary>
    private double DueTime() =>
        Now + options.Latency + (options.Jitter > 0 ? random.NextDouble() * options.Jitter : 0);

    /// <summary>
    /// Reliable messages return before the draw, so they use up no random number here. Both
    /// directions share the one generator, so a repeatable run also needs the same order of sends.
    /// </summary>
    private bool Lost(Delivery delivery) =>
        delivery == Delivery.Sequenced && options.Loss > 0 && random.NextDouble() < options.Loss;

    private enum EventKind : byte { Connected, Data, Disconnected }

    private sealed record Packet(EventKind Kind, byte[] Data, Delivery Delivery, double Due, long Sequence, DisconnectCause Cause, string Reason);

    /// <summary>One direction of one link: reliable packets keep their order, sequenced ones drop what is older than delivered.</summary>
    private sealed class Lane
    {
        private readonly List<Packet> packets = [];
        private double lastReliableDue;
        private long nextSequence;
        private long newestDelivered = -1;

        public void Add(InMemoryNetwork net, EventKind kind, ReadOnlySpan<byte> data, Delivery delivery, DisconnectCause cause = DisconnectCause.Remote, string reason = "")
        {
            if (kind == EventKind.Data && net.Lost(delivery))
                return;
            double due = net.DueTime();
            if (kind != EventKind.Data || delivery == Delivery.ReliableOrdered)
            {
                // A reliable packet may not overtake an earlier one: with A due at 10.3 and B
                // drawn for 10.1, B is raised to 10.3. Connected and Disconnected count as
                // reliable too.
                due = Math.Max(due, lastReliableDue);
                lastReliableDue = due;
            }
            // The caller may reuse its buffer once Send returns, so the bytes are copied.
            packets.Add(new Packet(kind, data.ToArray(), delivery, due, nextSequence++, cause, reason));
        }

        /// <summary>The next packet due by <paramref name="now"/>, in due order, or null.</summary>
        public Packet? Next(double now)
        {
            while (true)
            {
                int best = -1;
                for (int i = 0; i < packets.Count; i++)
                {
                    // The strict comparison picks the packet added first when due times tie, as
                    // raised reliable ones do; RemoveAt keeps that order.
                    if (packets[i].Due <= now && (best < 0 || packets[i].Due < packets[best].Due))
                        best = i;
                }
                if (best < 0)
                    return null;
                var packet = packets[best];
                packets.RemoveAt(best);
                if (packet.Kind == EventKind.Data && packet.Delivery == Delivery.Sequenced)
                {
                    // If packet 5 fell due before packet 4, newestDelivered is 5 when 4 comes up,
                    // so 4 is dropped and the search goes on. It starts at -1 so that packet 0
                    // passes.
                    if (packet.Sequence < newestDelivered)
                        continue;
                    newestDelivered = packet.Sequence;
                }
                return packet;
            }
        }

        public void Clear() => packets.Clear();
    }

    private sealed class Link(ClientEnd client, ConnectionId id)
    {
        public ClientEnd Client { get; } = client;
        public ConnectionId Id { get; } = id;
        public Lane ToServer { get; } = new();
        public Lane ToClient { get; } = new();
        /// <summary>
        /// Shared by both ends: whichever closes first sets it false, and both Send methods then
        /// drop their messages.
        /// </summary>
        public bool Open { get; set; } = true;
    }

    private sealed class ServerEnd(InMemoryNetwork net) : IServerTransport
    {
        private readonly Dictionary<ConnectionId, Link> links = [];
        private readonly List<Link> polling = [];
        private ITransportHandler? handler;

        public bool Running { get; private set; }

        public string LocalEndPoint => Host + ":" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public void Start(ITransportHandler handler)
        {
            if (Running)
                throw new TransportException("the in-memory server is already running");
            this.handler = handler;
            Running = true;
        }

        public Link Accept(ClientEnd client)
        {
            var link = new Link(client, new ConnectionId(++net.nextConnection));
            links.Add(link.Id, link);
            link.ToServer.Add(net, EventKind.Connected, [], Delivery.ReliableOrdered);
            link.ToClient.Add(net, EventKind.Connected, [], Delivery.ReliableOrdered);
            return link;
        }

        public void Poll()
        {
            if (!Running || handler is null)
                return;
            double now = net.Now;
            polling.Clear();
            // The loop runs over a copy, because a handler may connect or disconnect clients and
            // so change links.
            polling.AddRange(links.Values);
            foreach (var link in polling)
            {
                while (link.ToServer.Next(now) is { } packet)
                {
                    switch (packet.Kind)
                    {
                        case EventKind.Connected: handler.OnConnected(link.Id); break;
                        case EventKind.Data:
                            // Once the client has closed, its queued data is passed over, but the
                            // Disconnected packet still gets through.
                            if (link.Open)
                                handler.OnReceived(link.Id, packet.Data, packet.Delivery);
                            break;
                        case EventKind.Disconnected:
                            links.Remove(link.Id);
                            handler.OnDisconnected(link.Id, packet.Cause, packet.Reason);
                            break;
                    }
                }
            }
        }

        public void Send(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (links.TryGetValue(connection, out var link) && link.Open)
                link.ToClient.Add(net, EventKind.Data, message, delivery);
        }

        public void Disconnect(ConnectionId connection, string reason)
        {
            if (!links.Remove(connection, out var link) || !link.Open)
                return;
            link.Open = false;
            // With this lane emptied and the link gone from links, the server's handler gets no
            // OnDisconnected for a close made here.
            link.ToServer.Clear();
            // Queued as reliable, so reliable messages sent before the close still reach the
            // client first.
            link.ToClient.Add(net, EventKind.Disconnected, [], Delivery.ReliableOrdered, DisconnectCause.Remote, reason);
        }

        public void Shutdown(string reason)
        {
            // Disconnect removes from links, so the ids are copied first.
            foreach (var id in links.Keys.ToArray())
                Disconnect(id, reason);
            Running = false;
        }

        public void Dispose() => Shutdown("");
    }

    private sealed class ClientEnd(InMemoryNetwork net) : IClientTransport
    {
        private ITransportHandler? handler;
        private Link? link;
        /// <summary>
        /// This and closedHere hold an outcome until the next Poll, since handlers are called only
        /// from there.
        /// </summary>
        private bool unreachable;
        private string? closedHere;

        /// <summary>
        /// Twice the one-way delay, from seconds to milliseconds: 0.05 gives 100. Jitter is left
        /// out.
        /// </summary>
        public double RoundTripMs => link is { Open: true } ? net.options.Latency * 2000 : -1;

        public void Connect(string host, int port, ITransportHandler handler)
        {
            this.handler = handler;
            if (link is not null)
                throw new TransportException("already connected");
            if (host == Host && port == Port && net.server.Running)
                link = net.server.Accept(this);
            else
                unreachable = true;
        }

        public void Poll()
        {
            if (handler is null)
                return;
            if (closedHere is { } reason)
            {
                // Cleared before the call, so the close is reported once even if the handler polls
                // again.
                closedHere = null;
                handler.OnDisconnected(new ConnectionId(0), DisconnectCause.Local, reason);
                return;
            }
            if (unreachable)
            {
                unreachable = false;
                handler.OnDisconnected(new ConnectionId(0), DisconnectCause.Unreachable, "");
                return;
            }
            if (link is null)
                return;
            while (link.ToClient.Next(net.Now) is { } packet)
            {
                switch (packet.Kind)
                {
                    case EventKind.Connected: handler.OnConnected(new ConnectionId(0)); break;
                    case EventKind.Data: handler.OnReceived(new ConnectionId(0), packet.Data, packet.Delivery); break;
                    case EventKind.Disconnected:
                        // Dropped before the call, so that the handler can Connect again; with a
                        // link still set, Connect would throw.
                        link = null;
                        handler.OnDisconnected(new ConnectionId(0), packet.Cause, packet.Reason);
                        return;
                }
            }
        }

        public void Send(ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (link is { Open: true })
                link.ToServer.Add(net, EventKind.Data, message, delivery);
        }

        public void Disconnect(string reason)
        {
            // A second call, or one after the server has closed, does nothing; in the latter case
            // the server's reason comes with a later Poll.
            if (link is not { Open: true } closing)
                return;
            closing.Open = false;
            closing.ToServer.Add(net, EventKind.Disconnected, [], Delivery.ReliableOrdered, DisconnectCause.Remote, reason);
            // Letting go of the link means packets still on their way here are not delivered; the
            // server keeps its own reference in links until it reads the close.
            link = null;
            closedHere = reason;
        }

        public void Dispose() => Disconnect("");
    }
}
