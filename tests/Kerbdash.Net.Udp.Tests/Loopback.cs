/*
 * Gives the UDP tests a server and clients on the loopback interface, driven from one thread.
 * Loopback starts the server, remembers each client made through Client or Connected, and polls
 * them all in Poll. Until and For call Poll repeatedly, so a test sends, waits with one of them,
 * and then reads the Recorder of the end it cares about.
 */
using System.Diagnostics;
using Kerbdash.Net.Transport;

namespace Kerbdash.Net.Udp.Tests;

/// <summary>What a transport reported, in order, as the handler saw it.</summary>
internal sealed class Recorder : ITransportHandler
{
    public List<ConnectionId> Connected { get; } = [];

    public List<(ConnectionId Connection, byte[] Message, Delivery Delivery)> Received { get; } = [];

    public List<(ConnectionId Connection, DisconnectCause Cause, string Reason)> Disconnected { get; } = [];

    public void OnConnected(ConnectionId connection) => Connected.Add(connection);

    /// <summary>
    /// A span cannot be kept in a list, so the message is copied into an array of its own.
    /// </summary>
    public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery) =>
        Received.Add((connection, message.ToArray(), delivery));

    public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) =>
        Disconnected.Add((connection, cause, reason));

    public IEnumerable<byte[]> Messages(Delivery delivery) => Received.Where(r => r.Delivery == delivery).Select(r => r.Message);
}

/// <summary>A server and its clients on this machine, all polled from the test's thread as a game and a server loop would.</summary>
internal sealed class Loopback : IDisposable
{
    private readonly List<(UdpClientTransport Transport, Recorder Seen)> clients = [];

    public Loopback(UdpServerSettings? settings = null, Action<string>? log = null)
    {
        Server = new UdpServerTransport(settings ?? new UdpServerSettings(), log);
        Server.Start(ServerSeen);
        // The port is what follows the last colon, so an IPv6 end point works as well:
        // "[::1]:5000" gives 5000. It is read after Start, from the end point the server reports.
        Port = int.Parse(Server.LocalEndPoint[(Server.LocalEndPoint.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public UdpServerTransport Server { get; }

    public Recorder ServerSeen { get; } = new();

    public int Port { get; }

    /// <summary>
    /// Port 0 means this server's own port; a test passes another to go through a relay. The client
    /// is returned while still connecting, so the caller must poll until it is let in.
    /// </summary>
    public (UdpClientTransport Transport, Recorder Seen) Client(int port = 0, string host = "127.0.0.1", UdpClientSettings? settings = null)
    {
        var client = (new UdpClientTransport(settings), new Recorder());
        clients.Add(client);
        client.Item1.Connect(host, port == 0 ? Port : port, client.Item2);
        return client;
    }

    /// <summary>A client that has been let in, with the server's id for it.</summary>
    public (UdpClientTransport Transport, Recorder Seen, ConnectionId Id) Connected(int port = 0)
    {
        var (transport, seen) = Client(port);
        // Counting first keeps an earlier client from satisfying the wait. The newest id is then
        // taken as this client's, so clients have to be connected one at a time.
        int before = ServerSeen.Connected.Count;
        Until(() => seen.Connected.Count == 1 && ServerSeen.Connected.Count > before, "the client to connect");
        return (transport, seen, ServerSeen.Connected[^1]);
    }

    public void Poll()
    {
        Server.Poll();
        foreach (var (transport, _) in clients)
            transport.Poll();
    }

    /// <summary>Polls everyone until the condition holds; generous, since the machine may be busy.</summary>
    public TimeSpan Until(Func<bool> condition, string what, double seconds = 15)
    {
        // The condition is tested before the first poll, so one that already holds returns at once
        // without polling. The elapsed time is returned for tests that measure how long something
        // took.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out after {seconds} s waiting for {what}; server saw {Describe(ServerSeen)}, clients {string.Join("; ", clients.Select(c => Describe(c.Seen)))}");
            Poll();
            Thread.Sleep(1);
        }
        return clock.Elapsed;
    }

    /// <summary>Polls everyone for a while, for what should not happen.</summary>
    public void For(TimeSpan span)
    {
        // There is no condition to end this early: the whole span is spent polling, so that
        // anything unwanted has time to show up in a Recorder.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            Poll();
            Thread.Sleep(1);
        }
    }

    private static string Describe(Recorder seen) =>
        $"{seen.Connected.Count} connected, received [{string.Join(", ", seen.Received.Select(r => $"{r.Delivery} {r.Message.Length} B"))}], " +
        $"closed [{string.Join(", ", seen.Disconnected.Select(d => $"{d.Cause} '{d.Reason}'"))}]";

    public void Dispose()
    {
        foreach (var (transport, _) in clients)
            transport.Dispose();
        Server.Dispose();
    }
}
