/*
 * Runs the UDP transports through a LossyRelay placed between client and server, to see what each
 * delivery keeps on a bad line and how a dead line is noticed. Each test points the relay at the
 * Loopback server's port and connects the client to the relay's own port, so that traffic both
 * ways passes through it. The relay's seed is fixed where loss is random, and its counters show
 * whether the line really misbehaved.
 */
using System.Buffers.Binary;
using Kerbdash.Net.Relay;
using Kerbdash.Net.Transport;

namespace Kerbdash.Net.Udp.Tests;

/// <summary>The transports over a bad line: 100 ms round trip, a tenth of the datagrams lost each way.</summary>
public class RelayTests
{
    private static readonly LineConditions BadLine = LineConditions.Lossy(roundTripMs: 100, loss: 0.10) with
    {
        JitterMs = 10,
        Duplicate = 0.05,
        Reorder = 0.05,
    };

    [Fact]
    public void A_12_hz_sequenced_stream_keeps_most_records_and_never_goes_back()
    {
        using var net = new Loopback();
        using var relay = new LossyRelay(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, net.Port), BadLine, BadLine, seed: 3);
        var (client, clientSeen, id) = net.Connected(relay.EndPoint.Port);
        // Waits for the measured round trip to reflect the relay's delay; 90 leaves a little room
        // below the nominal 100 ms.
        net.Until(() => client.RoundTripMs >= 90, "the round trip to show the line's 100 ms");

        const int Records = 60;
        byte[] record = new byte[54];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int sent = 0; sent < Records;)
        {
            // Record n is due n/12 s after the start, so record 12 goes at 1 s and all 60 take
            // about 5 s. After a stall the overdue records go one per pass until the stream has
            // caught up.
            if (clock.Elapsed.TotalSeconds * 12 >= sent)
            {
                BinaryPrimitives.WriteInt32LittleEndian(record, sent++);
                client.Send(record, Delivery.Sequenced);
                net.Server.Send(id, record, Delivery.Sequenced);
            }
            net.Poll();
            Thread.Sleep(1);
        }
        // Gives the last records time to cross; what has not come by then counts as lost.
        net.For(TimeSpan.FromMilliseconds(500));

        Assert.True(relay.ToServerCounters.Dropped > 0 && relay.ToClientCounters.Dropped > 0, "the line lost nothing");
        foreach (Recorder seen in (Recorder[])[net.ServerSeen, clientSeen])
        {
            int[] order = seen.Messages(Delivery.Sequenced).Select(m => BinaryPrimitives.ReadInt32LittleEndian(m)).ToArray();
            // Between 42 and 60 of the 60 records: with a tenth lost and some overtaken, this
            // still asks for 70 percent.
            Assert.InRange(order.Length, Records * 7 / 10, Records);
            // Strictly rising numbers rule out both a step back and a duplicate, and the line
            // produces both.
            Assert.True(order.Zip(order.Skip(1)).All(p => p.First < p.Second), $"out of order or twice: {string.Join(' ', order)}");
        }
    }

    [Fact]
    public void Reliable_messages_all_arrive_in_order_through_loss()
    {
        using var net = new Loopback();
        using var relay = new LossyRelay(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, net.Port), BadLine, BadLine, seed: 5);
        var (client, clientSeen, id) = net.Connected(relay.EndPoint.Port);

        const int Messages = 300;
        byte[] message = new byte[120];
        for (int i = 0; i < Messages; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(message, i);
            client.Send(message, Delivery.ReliableOrdered);
            net.Server.Send(id, message, Delivery.ReliableOrdered);
            // Pauses 20 ms after every tenth message, so the 300 go out in bursts over about 0.6 s
            // while both ends are polled.
            if (i % 10 == 0)
                net.For(TimeSpan.FromMilliseconds(20));
        }
        net.Until(() => net.ServerSeen.Received.Count == Messages && clientSeen.Received.Count == Messages, "every message", seconds: 60);

        int[] expected = Enumerable.Range(0, Messages).ToArray();
        // Comparing with the full range 0 to 299 catches a missing, repeated or misplaced message
        // in one step.
        Assert.Equal(expected, net.ServerSeen.Messages(Delivery.ReliableOrdered).Select(m => BinaryPrimitives.ReadInt32LittleEndian(m)));
        Assert.Equal(expected, clientSeen.Messages(Delivery.ReliableOrdered).Select(m => BinaryPrimitives.ReadInt32LittleEndian(m)));
        Assert.True(relay.ToServerCounters.Dropped > 0 && relay.ToClientCounters.Duplicated > 0, relay.ToServerCounters.ToString());
    }

    [Fact]
    public void A_cut_line_times_out_both_ends_within_five_seconds()
    {
        using var net = new Loopback();
        using var relay = new LossyRelay(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, net.Port));
        var (_, clientSeen, id) = net.Connected(relay.EndPoint.Port);
        net.For(TimeSpan.FromMilliseconds(200));

        // Dropping everything both ways means that neither end can hear a close from the other;
        // silence is all they have to go by.
        var cut = LineConditions.Perfect with { Loss = 1 };
        relay.ToServer = cut;
        relay.ToClient = cut;
        // The wait starts right after the cut, so the time returned is how long it took both ends
        // to give up.
        TimeSpan waited = net.Until(() => net.ServerSeen.Disconnected.Count == 1 && clientSeen.Disconnected.Count == 1, "both ends to give up");

        Assert.Equal((id, DisconnectCause.Timeout), (net.ServerSeen.Disconnected[0].Connection, net.ServerSeen.Disconnected[0].Cause));
        Assert.Equal(DisconnectCause.Timeout, clientSeen.Disconnected[0].Cause);
        // Five seconds of silence, and a little for a busy machine; much sooner would be a timeout set too short.
        Assert.InRange(waited.TotalSeconds, 3.5, 7);
    }
}
