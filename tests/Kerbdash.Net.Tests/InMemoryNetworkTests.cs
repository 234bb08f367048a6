/*
 * Exercises the in-memory network on a hand-driven clock, so that latency, jitter and loss play
 * out without real waiting. Pair starts a server and connects one client on a shared ManualClock;
 * the tests then send, advance the clock where the line has a delay, and poll the receiving end
 * before they read what its Recorder gathered. The last test skips Pair, because it needs a
 * network whose server was never started.
 */
using Kerbdash.Net.Transport;

namespace Kerbdash.Net.Tests;

public class InMemoryNetworkTests
{
    private sealed class Recorder : ITransportHandler
    {
        public List<byte> Received { get; } = [];
        public List<ConnectionId> Connected { get; } = [];
        public List<(DisconnectCause Cause, string Reason)> Closed { get; } = [];

        public void OnConnected(ConnectionId connection) => Connected.Add(connection);

        /// <summary>
        /// Keeps the first byte alone, which is the whole of each message sent here; an empty
        /// message would throw on the index.
        /// </summary>
        public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery) => Received.Add(message[0]);

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) => Closed.Add((cause, reason));
    }

    /// <summary>
    /// The server starts before the client connects, and the clock then moves a full second, far
    /// beyond the largest delay used here (0.05 s plus 0.08 s of jitter), before both ends are
    /// polled.
    /// </summary>
    private static (InMemoryNetwork Net, ManualClock Clock, Recorder Server, IClientTransport Client, Recorder ClientSide) Pair(InMemoryNetworkOptions options)
    {
        var clock = new ManualClock();
        var net = new InMemoryNetwork(options with { Time = clock });
        var server = new Recorder();
        net.Server.Start(server);
        var client = net.CreateClient();
        var clientSide = new Recorder();
        client.Connect(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port, clientSide);
        clock.AdvanceSeconds(1);
        net.Server.Poll();
        client.Poll();
        return (net, clock, server, client, clientSide);
    }

    [Fact]
    public void Reliable_messages_keep_their_order_and_sequenced_ones_never_go_back_under_jitter()
    {
        var (net, clock, server, client, _) = Pair(new InMemoryNetworkOptions { Latency = 0.05, Jitter = 0.08, Loss = 0.1, Seed = 7 });
        for (int i = 0; i < 100; i++)
        {
            client.Send([(byte)i], i % 2 == 0 ? Delivery.ReliableOrdered : Delivery.Sequenced);
            // Sends are 10 ms apart while jitter is 80 ms, so a later message can fall due before
            // an earlier one.
            clock.AdvanceSeconds(0.01);
            net.Server.Poll();
        }
        clock.AdvanceSeconds(1);
        net.Server.Poll();

        var reliable = server.Received.Where(b => b % 2 == 0).ToList();
        var sequenced = server.Received.Where(b => b % 2 == 1).ToList();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (byte)(i * 2)), reliable);
        Assert.Equal(sequenced.Order(), sequenced);
        // Of the 50 sequenced messages at least one must be missing, or jitter and loss did
        // nothing; at least 20 must still get through.
        Assert.InRange(sequenced.Count, 20, 49);
    }

    [Fact]
    public void Nothing_arrives_before_its_latency()
    {
        var (net, clock, server, client, _) = Pair(new InMemoryNetworkOptions { Latency = 0.1 });
        client.Send([1], Delivery.ReliableOrdered);
        // 0.09 s is just short of the 0.1 s latency; the further 0.02 s below makes 0.11 s, just
        // past it.
        clock.AdvanceSeconds(0.09);
        net.Server.Poll();
        Assert.Empty(server.Received);

        clock.AdvanceSeconds(0.02);
        net.Server.Poll();
        Assert.Single(server.Received);
    }

    [Fact]
    public void Closing_from_either_side_reaches_the_other_with_the_reason()
    {
        var (net, clock, server, client, clientSide) = Pair(new InMemoryNetworkOptions());
        net.Server.Disconnect(server.Connected[0], "kicked");
        clock.AdvanceSeconds(0.01);
        client.Poll();
        Assert.Equal((DisconnectCause.Remote, "kicked"), clientSide.Closed.Single());

        var second = net.CreateClient();
        second.Connect(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port, new Recorder());
        net.Server.Poll();
        second.Disconnect("bye");
        net.Server.Poll();
        // Single also shows that the server's own Disconnect of the first client was not reported
        // to the server's handler.
        Assert.Equal((DisconnectCause.Remote, "bye"), server.Closed.Single());
    }

    [Fact]
    public void A_client_with_no_server_is_told_it_is_unreachable()
    {
        using var net = new InMemoryNetwork();
        var client = net.CreateClient();
        var side = new Recorder();
        client.Connect(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port, side);
        // The failure comes through the handler on a poll, not as an exception from Connect.
        client.Poll();
        Assert.Equal(DisconnectCause.Unreachable, side.Closed.Single().Cause);
    }
}
