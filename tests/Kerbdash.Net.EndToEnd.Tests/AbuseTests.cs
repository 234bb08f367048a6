/*
 * Connects peers that break the protocol's rules to a real UdpService, and checks that the server
 * turns them away with a reason while an ordinary room carries on. RawPeer sends whatever bytes a
 * test builds; Hello makes a well-formed greeting for it, and Text reads the words of a refusal. A
 * raw peer's transport is polled by hand, so a wait for something to reach it passes its Poll
 * along.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;
using Kerbdash.Net.Udp;

namespace Kerbdash.Net.EndToEnd.Tests;

/// <summary>Peers that are not the game's client, over real sockets, against a room that must not notice.</summary>
public class AbuseTests
{
    [Fact]
    public void Another_protocol_version_is_refused_with_words_on_both_sides()
    {
        using var service = new UdpService();
        var peer = new RawPeer(service);

        peer.Send(Hello(version: 0, "old"));
        service.Until(() => peer.Closed is not null, "the server to close the old client", each: peer.Poll);

        string words = $"protocol version 0 is not this server's ({ProtocolVersion.Current}): update the game";
        // The words ride on the close itself: the Refused message before it may lose the race with the close.
        Assert.All(peer.Received.Where(m => m[0] == (byte)MessageId.Refused), m => Assert.Equal(words, Text(m)));
        // Remote as the cause shows that the server ended the connection and that it did not
        // merely time out or close from this side.
        Assert.Equal((DisconnectCause.Remote, words), peer.Closed);
        service.Until(() => service.Log.Any(l => l.EndsWith(": " + words, StringComparison.Ordinal)), "the server to log the refusal");
        Assert.Equal(1, service.Server.Stats.Refused(Refusal.OldProtocol));
    }

    [Fact]
    public void Random_datagrams_junk_messages_and_a_flood_harm_nobody_in_the_room()
    {
        using var service = new UdpService();
        var room = service.Room("Grid", service.Connect("ann"), service.Connect("bob"));
        var (ann, bob) = (room[0], room[1]);
        bob.StreamWrite += (NetObject obj, ref StateWriter writer) => writer.WriteFloat(1);
        bob.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
        int records = 0;
        ann.StreamReceived += (NetObject obj, ref StateReader reader, StreamInfo info) => records++;
        // The stream must be flowing before the junk starts, or the check at the end could not
        // tell a disturbed room from one that never worked.
        service.Until(() => records > 0, "bob's stream to reach ann");

        // The fixed seed repeats the same junk on every run.
        var random = new Random(5);
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            byte[] datagram = new byte[1200];
            // These come from a bare socket that never connected. Lengths run from 1 to 1199
            // bytes, as the upper bound of Next is exclusive.
            for (int i = 0; i < 2000; i++)
            {
                random.NextBytes(datagram);
                socket.SendTo(datagram.AsSpan(0, random.Next(1, datagram.Length)), service.EndPoint);
            }
        }

        // This peer is properly welcomed first, so its junk arrives as messages of an accepted
        // connection, unlike the datagrams above.
        var peer = new RawPeer(service);
        peer.Send(Hello(ProtocolVersion.Current, "junk"));
        service.Until(() => peer.Received.Any(m => m[0] == (byte)MessageId.Welcome), "the junk peer to be welcomed", each: peer.Poll);
        // Under the rate limit: every one of these is read and dropped on its own merits.
        byte[] junk = new byte[100];
        // 150 messages of 2 to 99 bytes are sent; waiting for 140 drops leaves room for a few that
        // are not counted as dropped.
        for (int i = 0; i < 150; i++)
        {
            random.NextBytes(junk);
            peer.Send(junk.AsSpan(0, random.Next(2, junk.Length)));
        }
        service.Until(() => service.Server.Stats.MessagesDropped >= 140, "the junk to be read and dropped", each: peer.Poll);
        Assert.Null(peer.Closed);
        // Lets more than a second pass, so that the junk does not add to the flood in a limit
        // counted per second.
        service.For(TimeSpan.FromSeconds(1.1), peer.Poll);

        byte[] time = new byte[9];
        time[0] = (byte)MessageId.TimeRequest;
        // The same message goes out each time, so the number sent is what ends the connection. The
        // loop stops as soon as the close is heard.
        for (int i = 0; i < 1000 && peer.Closed is null; i++)
        {
            peer.Send(time);
            peer.Poll();
        }
        service.Until(() => peer.Closed is not null, "the flood to be cut off", each: peer.Poll);
        Assert.Equal("too many messages a second", peer.Closed!.Value.Reason);

        // Counted from after the flood, so records that arrived earlier cannot satisfy the wait.
        int before = records;
        service.Until(() => records >= before + 12, "the room's stream to carry on");
        Assert.True(ann.InRoom && bob.InRoom, "a member lost its room");
        Assert.Equal(2, ann.Players.Count);
        Assert.Equal(1, service.Server.Stats.Refused(Refusal.RateLimit));
        // The junk peer's refusals are logged once per kind, not per message.
        var junkLines = service.Log.Where(l => l.StartsWith("refused ", StringComparison.Ordinal) && l.Contains(" junk: ", StringComparison.Ordinal)).ToList();
        // A repeated line makes the distinct count smaller: three lines with two alike would
        // compare 3 with 2.
        Assert.Equal(junkLines.Count, junkLines.Distinct().Count());
    }

    /// <summary>
    /// The fields must be written in this order: id, version, nick, then a 64-bit number. The nick
    /// has to fit the 64-byte buffer with the rest, and only the bytes written are returned.
    /// </summary>
    private static byte[] Hello(ushort version, string nick)
    {
        byte[] buffer = new byte[64];
        var writer = new NetWriter(buffer);
        writer.WriteId(MessageId.Hello);
        writer.WriteUInt16(version);
        writer.WriteString(nick);
        writer.WriteUInt64(0);
        return writer.Written.ToArray();
    }

    /// <summary>
    /// Skips the first byte, the message id, so the message must have at least that one.
    /// </summary>
    private static string Text(byte[] message)
    {
        var reader = new NetReader(message.AsSpan(1));
        return reader.ReadString(NetLimits.MaxStringLength);
    }

    /// <summary>A UDP connection that says whatever a test tells it to, and keeps what it hears.</summary>
    private sealed class RawPeer : ITransportHandler, IDisposable
    {
        private readonly UdpClientTransport transport = new();

        /// <summary>
        /// Returns only once connected, so a test can send straight away; polling during the wait
        /// lets OnConnected be called.
        /// </summary>
        public RawPeer(UdpService service)
        {
            service.Keep(this);
            transport.Connect("127.0.0.1", service.Port, this);
            service.Until(() => Connected, "the raw peer to connect", each: Poll);
        }

        public bool Connected { get; private set; }

        public List<byte[]> Received { get; } = [];

        /// <summary>
        /// Null until the connection ends, which is what the tests wait on.
        /// </summary>
        public (DisconnectCause Cause, string Reason)? Closed { get; private set; }

        public void Poll() => transport.Poll();

        public void Dispose() => transport.Dispose();

        /// <summary>
        /// Reliable and ordered, so the tests can count on their messages arriving, and on the
        /// greeting arriving first.
        /// </summary>
        public void Send(ReadOnlySpan<byte> message) => transport.Send(message, Delivery.ReliableOrdered);

        public void OnConnected(ConnectionId connection) => Connected = true;

        /// <summary>
        /// A span cannot be stored in a list, so the bytes are copied.
        /// </summary>
        public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery) => Received.Add(message.ToArray());

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) => Closed = (cause, reason);
    }
}
