/*
 * Tests the UDP server and client transports over real loopback sockets: delivery, size limits,
 * flushing, handler faults, closing, refusals, unreachable addresses and hostile datagrams. Most
 * tests use Loopback, which polls both ends from the test's thread. The handler-fault tests poll
 * by hand to catch what Poll throws, and some tests go around the transports with a raw socket or
 * a bare NetManager to send what UdpClientTransport would not.
 */
using System.Net;
using System.Net.Sockets;
using Kerbdash.Net.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Kerbdash.Net.Udp.Tests;

public class UdpTransportTests
{
    /// <summary>
    /// The cases are a manual server on IPv4 and on IPv6, then neither end manual, then only the
    /// client manual.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true, false)]
    [InlineData("::1", true, false)]
    [InlineData("127.0.0.1", false, false)]
    [InlineData("127.0.0.1", false, true)]
    public void Messages_cross_both_ways_on_both_deliveries_up_to_the_size_limit(string address, bool manual, bool clientManual)
    {
        using var net = new Loopback(new UdpServerSettings { Address = IPAddress.Parse(address), ManualMode = manual });
        var (client, clientSeen) = net.Client(host: address, settings: new UdpClientSettings { ManualMode = clientManual });
        net.Until(() => clientSeen.Connected.Count == 1 && net.ServerSeen.Connected.Count == 1, "the connection");
        ConnectionId id = net.ServerSeen.Connected[0];
        // The client knows its connection as id 0, whatever id the server gave it.
        Assert.Equal(new ConnectionId(0), clientSeen.Connected[0]);

        // The pattern repeats only every 256 bytes (byte 37 is 259, which wraps to 3), so a cut or
        // shifted message at exactly the size limit would not compare equal.
        byte[] full = Enumerable.Range(0, TransportLimits.MaxMessageBytes).Select(i => (byte)(i * 7)).ToArray();
        byte[][] messages = [[1, 2, 3], full, [9]];
        foreach (byte[] m in messages)
        {
            client.Send(m, Delivery.ReliableOrdered);
            net.Server.Send(id, m, Delivery.ReliableOrdered);
        }
        net.Until(() => net.ServerSeen.Received.Count == 3 && clientSeen.Received.Count == 3, "three reliable messages each way");
        // The library may send a later sequenced message of a burst in an earlier datagram, and the one it overtook is
        // then dropped as stale; so these go one at a time.
        for (int i = 0; i < messages.Length; i++)
        {
            client.Send(messages[i], Delivery.Sequenced);
            net.Server.Send(id, messages[i], Delivery.Sequenced);
            // The three reliable messages are already in the lists, so the sequenced ones bring
            // the counts to 4, 5 and 6.
            net.Until(() => net.ServerSeen.Received.Count == 4 + i && clientSeen.Received.Count == 4 + i, "the next sequenced message");
        }

        foreach (Recorder seen in (Recorder[])[net.ServerSeen, clientSeen])
        {
            Assert.Equal(messages, seen.Messages(Delivery.ReliableOrdered));
            Assert.Equal(messages, seen.Messages(Delivery.Sequenced));
        }
        Assert.All(net.ServerSeen.Received, r => Assert.Equal(id, r.Connection));
        // The lower bound matters: a client with no connection reports -1.
        Assert.InRange(client.RoundTripMs, 0, 1000);
    }

    /// <summary>
    /// With FlushNow the median must be at most 150 ms; without it at least 300 ms, which shows
    /// that the periodic flush really is what the message waits for.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 150)]
    [InlineData(false, 300, 10_000)]
    public void An_answer_flushed_now_goes_without_waiting_for_the_periodic_flush(bool flushNow, double lowestMedianMs, double highestMedianMs)
    {
        // A periodic flush slow enough that waiting for it shows plainly, even on a busy machine.
        using var net = new Loopback(new UdpServerSettings { FlushIntervalMs = 500 });
        var (_, seen, id) = net.Connected();
        var took = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            // Each answer is awaited before the next is sent. Without FlushNow a send therefore
            // tends to come just after a flush, and waits for most of the next 500 ms.
            net.Server.Send(id, [(byte)i], Delivery.ReliableOrdered);
            if (flushNow)
                net.Server.FlushNow();
            took.Add(net.Until(() => seen.Received.Count == i + 1, "answer " + i).TotalMilliseconds);
        }
        // Element 2 of the five sorted times is the median, so up to two odd rounds on a busy
        // machine do not decide the result.
        Assert.InRange(took.Order().ElementAt(2), lowestMedianMs, highestMedianMs);
    }

    // On the library's own threads a fault also drops the events queued behind it; the manual mode loses none.
    [Fact]
    public void A_fault_in_the_servers_handler_comes_out_of_poll_once_and_loses_no_message()
    {
        var handler = new Faulty();
        using var server = new UdpServerTransport(new UdpServerSettings { ManualMode = true });
        server.Start(handler);
        using var client = new UdpClientTransport();
        var clientSeen = new Recorder();
        client.Connect("127.0.0.1", int.Parse(server.LocalEndPoint[(server.LocalEndPoint.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture), clientSeen);
        int faults = 0;
        bool sent = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (handler.Received.Count < 2 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            try
            {
                server.Poll();
            }
            catch (InvalidOperationException e) when (e.Message == Faulty.Words)
            {
                // The filter on the message lets through only the fault planted by Faulty; another
                // InvalidOperationException would fail the test.
                faults++;
            }
            client.Poll();
            // Sends once, and only when both ends have seen the connection. The two messages go
            // back to back so that the second can be waiting behind the one that throws.
            if (!sent && clientSeen.Connected.Count == 1 && handler.Connected)
            {
                sent = true;
                client.Send([Faulty.Poison], Delivery.ReliableOrdered);
                client.Send([14], Delivery.ReliableOrdered);
            }
            Thread.Sleep(1);
        }
        // A fault kept and thrown again by a later poll would make this 2; one swallowed by the
        // transport would make it 0.
        Assert.Equal(1, faults);
        // Faulty records a message before it throws, so the poisoned one is expected in the list
        // too, and exactly once.
        Assert.Equal([Faulty.Poison, 14], handler.Received);
    }

    // The client's end keeps its handler's fault the same way, and the message behind the poisoned one still arrives.
    [Fact]
    public void A_fault_in_a_manual_clients_handler_comes_out_of_its_poll_once_and_loses_no_message()
    {
        using var net = new Loopback();
        var handler = new Faulty();
        // This client is not made through Loopback, so net.Poll would not reach it; the loop polls
        // it and the server separately, and a fault can only come out of the client's own Poll.
        using var client = new UdpClientTransport(new UdpClientSettings { ManualMode = true });
        client.Connect("127.0.0.1", net.Port, handler);
        int faults = 0;
        bool sent = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (handler.Received.Count < 2 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            try
            {
                client.Poll();
            }
            catch (InvalidOperationException e) when (e.Message == Faulty.Words)
            {
                faults++;
            }
            net.Server.Poll();
            // Here the server sends the pair, so it needs its own record of the connection for the
            // id as well as the client's word that it is in.
            if (!sent && handler.Connected && net.ServerSeen.Connected.Count == 1)
            {
                sent = true;
                net.Server.Send(net.ServerSeen.Connected[0], [Faulty.Poison], Delivery.ReliableOrdered);
                net.Server.Send(net.ServerSeen.Connected[0], [14], Delivery.ReliableOrdered);
            }
            Thread.Sleep(1);
        }
        Assert.Equal(1, faults);
        Assert.Equal([Faulty.Poison, 14], handler.Received);
    }

    // A server that flushes once a second: what is sent now overtakes what waits for the flush, and comes from the
    // server's own address, so the client takes it as the connection's. A stranger's datagram is not taken.
    [Fact]
    public void A_message_sent_now_overtakes_the_queued_ones_and_only_the_server_can_send_one()
    {
        using var net = new Loopback(new UdpServerSettings { FlushIntervalMs = 1000 });
        var (client, clientSeen, id) = net.Connected();
        // This one waits for the flush, up to a second away, while the next leaves at once.
        net.Server.Send(id, [1], Delivery.Sequenced);
        net.Server.SendNow(id, [2]);
        var stranger = new NetManager(new EventBasedNetListener());
        try
        {
            stranger.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            // Goes straight to the client's local port from another socket, with no connection, to
            // try to pass for a message from the server.
            stranger.SendUnconnectedMessage((byte[])[3], new IPEndPoint(IPAddress.Loopback, client.LocalPort));
            net.Until(() => clientSeen.Received.Count == 2, "the message sent now and the queued one");
            // The count of two could be reached before a stranger's message was reported, so a
            // little more polling gives a third entry the chance to appear.
            net.For(TimeSpan.FromMilliseconds(100));
        }
        finally
        {
            stranger.Stop();
        }

        // The queued message arrives second and is still delivered: although both are reported as
        // Sequenced, the one sent now does not make it stale.
        Assert.Equal([[2], [1]], clientSeen.Received.Select(r => r.Message));
        Assert.All(clientSeen.Received, r => Assert.Equal((new ConnectionId(0), Delivery.Sequenced), (r.Connection, r.Delivery)));
        // SendNow keeps the same size limit as Send, and one byte over is refused.
        Assert.Throws<ArgumentException>(() => net.Server.SendNow(id, new byte[TransportLimits.MaxMessageBytes + 1]));
    }

    [Fact]
    public void A_message_over_the_limit_is_refused_by_send_and_the_connection_carries_on()
    {
        using var net = new Loopback();
        var (client, clientSeen, id) = net.Connected();
        // One byte over the limit, the smallest size that must be refused. Both ends throw from
        // Send itself, on either delivery, and the small messages afterwards show that the
        // connection survived.
        byte[] over = new byte[TransportLimits.MaxMessageBytes + 1];
        foreach (Delivery delivery in (Delivery[])[Delivery.ReliableOrdered, Delivery.Sequenced])
        {
            Assert.Throws<ArgumentException>(() => client.Send(over, delivery));
            Assert.Throws<ArgumentException>(() => net.Server.Send(id, over, delivery));
        }
        client.Send([5], Delivery.ReliableOrdered);
        net.Server.Send(id, [6], Delivery.ReliableOrdered);
        net.Until(() => net.ServerSeen.Received.Count == 1 && clientSeen.Received.Count == 1, "the next messages");
        Assert.Empty(net.ServerSeen.Disconnected);
    }

    /// <summary>
    /// Who ends the connection: the client, the server for that one client, or the server closing
    /// down altogether.
    /// </summary>
    public enum Closer { Client, Server, ServerShutdown }

    [Theory]
    [InlineData(Closer.Client, "bye for now")]
    [InlineData(Closer.Server, "kicked: too many messages")]
    [InlineData(Closer.ServerShutdown, "server shutting down")]
    public void A_close_tells_the_other_side_why(Closer closer, string reason)
    {
        using var net = new Loopback();
        var (client, clientSeen, id) = net.Connected();
        switch (closer)
        {
            case Closer.Client: client.Disconnect(reason); break;
            case Closer.Server: net.Server.Disconnect(id, reason); break;
            case Closer.ServerShutdown: net.Server.Shutdown(reason); break;
        }
        // After a shutdown only the client's side is awaited; the server's own record is neither
        // waited for nor checked in that case.
        net.Until(() => clientSeen.Disconnected.Count == 1 && (closer == Closer.ServerShutdown || net.ServerSeen.Disconnected.Count == 1), "both ends to hear");

        // The side that did not close must hear Remote with the reason given; the side that closed
        // is told Local, checked below.
        var heard = closer == Closer.Client ? net.ServerSeen.Disconnected[0] : clientSeen.Disconnected[0];
        Assert.Equal((DisconnectCause.Remote, reason), (heard.Cause, heard.Reason));
        if (closer != Closer.ServerShutdown)
        {
            var own = closer == Closer.Client ? clientSeen.Disconnected[0] : net.ServerSeen.Disconnected[0];
            Assert.Equal(DisconnectCause.Local, own.Cause);
            Assert.Equal(id, net.ServerSeen.Disconnected[0].Connection);
        }
        // Nothing reaches a closed connection, and sending to one is harmless.
        client.Send([1], Delivery.ReliableOrdered);
        net.Server.Send(id, [1], Delivery.ReliableOrdered);
        net.For(TimeSpan.FromMilliseconds(100));
        Assert.Empty(net.ServerSeen.Received);
        Assert.Empty(clientSeen.Received);
    }

    /// <summary>
    /// The first case has the right key but finds the only place taken; the second has a wrong key
    /// while the place is free.
    /// </summary>
    [Theory]
    [InlineData("kerbdash-multiplayer", "server full")]
    [InlineData("someone-else", "not a kerbdash multiplayer client")]
    public void The_door_refuses_with_a_reason_and_logs_it_once(string key, string reason)
    {
        var log = new List<string>();
        using var net = new Loopback(new UdpServerSettings { MaxConnections = 1 }, log.Add);
        // Fills the single place allowed by MaxConnections, so that the next client is turned away
        // for lack of room.
        if (reason == "server full")
            net.Connected();
        var (_, seen) = net.Client(settings: new UdpClientSettings { ApplicationKey = key });
        net.Until(() => seen.Disconnected.Count == 1, "the refusal");

        Assert.Equal((DisconnectCause.Refused, reason), (seen.Disconnected[0].Cause, seen.Disconnected[0].Reason));
        Assert.Empty(seen.Connected);
        // Only the client that filled the server may have been reported; a refused one never
        // reaches the server's handler.
        Assert.Equal(reason == "server full" ? 1 : 0, net.ServerSeen.Connected.Count);
        // Keeps polling after the refusal, so that a repeated attempt or a second log line would
        // be caught by the count below.
        net.For(TimeSpan.FromMilliseconds(300));
        Assert.Single(log);
        Assert.Contains(reason, log[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Three ways to find nobody: a port nothing is bound to, a socket that receives but never
    /// answers, and port 0, which is no valid destination.
    /// </summary>
    public enum Nobody { ClosedPort, SilentSocket, BadPort }

    [Theory]
    [InlineData(Nobody.ClosedPort)]
    [InlineData(Nobody.SilentSocket)]
    [InlineData(Nobody.BadPort)]
    public void An_address_where_no_server_answers_is_unreachable_within_a_few_seconds(Nobody nobody)
    {
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding to port 0 lets the system choose a free port. Closing the socket afterwards
        // leaves a number that was just free, which serves as the closed port.
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)silent.LocalEndPoint!).Port;
        if (nobody == Nobody.ClosedPort)
            silent.Close();
        using var client = new UdpClientTransport();
        var seen = new Recorder();
        client.Connect("127.0.0.1", nobody == Nobody.BadPort ? 0 : port, seen);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 15 s cap only keeps a silent client from hanging the test; the real limit is the 4.5
        // s asserted below.
        while (seen.Disconnected.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            client.Poll();
            Thread.Sleep(1);
        }
        Assert.Equal(DisconnectCause.Unreachable, Assert.Single(seen.Disconnected).Cause);
        Assert.Empty(seen.Connected);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4.5), $"told after {clock.Elapsed.TotalSeconds:0.0} s");
        // With no connection ever made there is no round trip to report, and -1 says so.
        Assert.Equal(-1, client.RoundTripMs);
    }

    [Fact]
    public void Random_datagrams_at_the_server_port_harm_no_connection()
    {
        using var net = new Loopback();
        var (client, clientSeen, id) = net.Connected();
        using var junk = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // A fixed seed sends the same junk on each run. Sizes go from 0 to 1399 bytes, so empty
        // datagrams are among them.
        var random = new Random(7);
        var target = new IPEndPoint(IPAddress.Loopback, net.Port);
        for (int i = 0; i < 2000; i++)
        {
            byte[] datagram = new byte[random.Next(0, 1400)];
            random.NextBytes(datagram);
            junk.SendTo(datagram, target);
            // Polls after every hundredth datagram, so the server handles junk during the flood
            // and not only at the end.
            if (i % 100 == 0)
                net.Poll();
        }
        client.Send([1], Delivery.ReliableOrdered);
        net.Server.Send(id, [2], Delivery.Sequenced);
        net.Until(() => net.ServerSeen.Received.Count >= 1 && clientSeen.Received.Count >= 1, "messages after the junk");

        // Exactly the one real connection: no random datagram was taken for a new client.
        Assert.Equal([id], net.ServerSeen.Connected);
        // Single also shows that no junk was handed to the handler as a message.
        Assert.Equal([1], Assert.Single(net.ServerSeen.Received).Message);
        Assert.Empty(net.ServerSeen.Disconnected);
        Assert.Empty(clientSeen.Disconnected);
    }

    [Fact]
    public void A_message_over_the_limit_from_a_peer_that_ignores_it_is_dropped_and_counted()
    {
        using var net = new Loopback();
        // A bare library peer has none of the size check in UdpClientTransport.Send, so it can put
        // an oversized message on the wire.
        var rogue = new NetManager(new EventBasedNetListener()) { ChannelsCount = 2 };
        try
        {
            rogue.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            var key = new NetDataWriter();
            // The key that the server accepts, written by hand because the rogue does not use the
            // client transport.
            key.Put("kerbdash-multiplayer");
            NetPeer peer = rogue.Connect(new IPEndPoint(IPAddress.Loopback, net.Port), key);
            net.Until(() => net.ServerSeen.Connected.Count == 1 && peer.ConnectionState == ConnectionState.Connected, "the rogue peer");
            peer.Send(new byte[TransportLimits.MaxMessageBytes + 200], 0, DeliveryMethod.ReliableOrdered);
            // Same channel and same ordered delivery as the big message, so by the time this one
            // arrives the big one has been dealt with, and its absence is no matter of timing.
            peer.Send((byte[])[42], 0, DeliveryMethod.ReliableOrdered);
            net.Until(() => net.ServerSeen.Received.Count == 1, "the small message after the big one");

            Assert.Equal([42], net.ServerSeen.Received[0].Message);
            // The drop is counted on the server and leaves the connection open, since the small
            // message came over it.
            Assert.Equal(1, net.Server.OversizedDropped);
        }
        finally
        {
            rogue.Stop();
        }
    }

    [Fact]
    public void A_port_in_use_says_so_and_names_the_port()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.LocalEndPoint!).Port;
        // Constructing the transport does not touch the port; the clash appears only in Start.
        using var server = new UdpServerTransport(new UdpServerSettings { Port = port });

        var failure = Assert.Throws<TransportException>(() => server.Start(new Recorder()));
        Assert.Contains("in use", failure.Message, StringComparison.Ordinal);
        // The port number must be in the message, so that whoever reads it knows which port to
        // free or change.
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), failure.Message, StringComparison.Ordinal);
    }

    /// <summary>A server's handler with a fault: one message makes it throw.</summary>
    private sealed class Faulty : ITransportHandler
    {
        public const byte Poison = 13;
        /// <summary>
        /// The tests match on this text to tell the planted fault from any other exception.
        /// </summary>
        public const string Words = "the handler broke";

        public bool Connected { get; private set; }

        public List<byte> Received { get; } = [];

        public void OnConnected(ConnectionId connection) => Connected = true;

        public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery)
        {
            // Recorded before the throw, so that the list shows each message handed over,
            // including the one that failed.
            Received.Add(message[0]);
            if (message[0] == Poison)
                throw new InvalidOperationException(Words);
        }

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) { }
    }
}
