/*
 * Measures that the server allocates no managed memory while relaying stream records and remote
 * calls in a full room of four. A fake transport replaces the network: the test calls the server's
 * handler directly, and the server's sends only raise a counter. Setup must come first and in
 * order, from start through connect, hello, create or join to instantiate, because the measured
 * messages are accepted only from a member who owns the object.
 */
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Server.Tests;

public class RelayAllocationTests
{
    /// <summary>A transport that hands the server messages directly and counts what it sends, allocating nothing itself.</summary>
    private sealed class DirectTransport : IServerTransport
    {
        /// <summary>
        /// Null until the server's Start hands over its handler, so nothing can be received before
        /// that.
        /// </summary>
        public ITransportHandler Handler { get; private set; } = null!;

        public int Sent { get; private set; }

        public string LocalEndPoint => "direct:0";

        public void Start(ITransportHandler handler) => Handler = handler;

        public void Poll() { }

        public void Send(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery) => Sent++;

        public void Disconnect(ConnectionId connection, string reason) { }

        public void Shutdown(string reason) { }

        public void Dispose() { }
    }

    private delegate void Fields(ref NetWriter writer);

    private static void Receive(DirectTransport transport, int connection, MessageId id, Fields fill, Delivery delivery = Delivery.ReliableOrdered)
    {
        // The buffer lives on this stack frame, so the handler must have finished with the bytes,
        // or copied them, by the time it returns.
        Span<byte> buffer = stackalloc byte[TransportLimits.MaxMessageBytes];
        var writer = new NetWriter(buffer);
        writer.WriteId(id);
        fill(ref writer);
        transport.Handler.OnReceived(new ConnectionId(connection), writer.Written, delivery);
    }

    [Fact]
    public void Relaying_state_records_and_remote_calls_allocates_nothing()
    {
        var transport = new DirectTransport();
        // Without these limits the burst of about two thousand messages could be cut off as a
        // flood.
        using var server = new MultiplayerServer(new ServerOptions { MaxMessagesPerSecond = int.MaxValue, MaxBytesPerSecond = int.MaxValue },
            transport, _ => { }, Harness.Calls);
        server.Start();
        for (int c = 1; c <= 4; c++)
        {
            string nick = "p" + c;
            transport.Handler.OnConnected(new ConnectionId(c));
            Receive(transport, c, MessageId.Hello, (ref NetWriter w) => { w.WriteUInt16(ProtocolVersion.Current); w.WriteString(nick); w.WriteUInt64(0); });
            // Connection 1 creates the room and the others join it; only a create carries the size
            // and the two flags after the name.
            Receive(transport, c, c == 1 ? MessageId.CreateRoom : MessageId.JoinRoom, (ref NetWriter w) =>
            {
                w.WriteString("R");
                if (c == 1)
                {
                    w.WriteByte(4);
                    w.WriteBool(true);
                    w.WriteBool(true);
                }
            });
        }
        // The stream records below name view 1001, so connection 1 must own that object first.
        Receive(transport, 1, MessageId.Instantiate, (ref NetWriter w) =>
        {
            w.WriteInt32(1001);
            w.WriteString("Car0");
            for (int i = 0; i < 7; i++)
                w.WriteFloat(0);
            w.WriteBool(false);
        });
        // Both messages are encoded once, before measuring, so the loop only slices existing
        // arrays and adds no allocations of its own.
        byte[] record = new byte[128];
        var recordWriter = new NetWriter(record);
        recordWriter.WriteId(MessageId.Stream);
        recordWriter.WriteInt32(1001);
        recordWriter.WriteDouble(0);
        for (int i = 0; i < 13; i++)
            recordWriter.WriteValue((float)i);
        int recordLength = recordWriter.Length;
        byte[] call = new byte[64];
        var callWriter = new NetWriter(call);
        callWriter.WriteId(MessageId.Rpc);
        callWriter.WriteInt32(1);
        callWriter.WriteByte((byte)RpcTarget.All);
        callWriter.WriteString("RPCLoadNewCar");
        callWriter.WriteByte(2);
        callWriter.WriteValue(1);
        callWriter.WriteValue(3);
        int callLength = callWriter.Length;
        var id = new ConnectionId(1);
        // One message of each kind goes through first, so that allocations made only on first use
        // fall outside the measurement.
        transport.Handler.OnReceived(id, record.AsSpan(0, recordLength), Delivery.Sequenced);
        transport.Handler.OnReceived(id, call.AsSpan(0, callLength), Delivery.ReliableOrdered);
        int sentBefore = transport.Sent;

        // Counts this thread only, which works because the handler is called directly here; work
        // moved to another thread would escape the check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            transport.Handler.OnReceived(id, record.AsSpan(0, recordLength), Delivery.Sequenced);
            transport.Handler.OnReceived(id, call.AsSpan(0, callLength), Delivery.ReliableOrdered);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 1000 rounds of 2 messages, each sent to the 3 other members. The sender is not sent its
        // own call back, even with RpcTarget.All.
        Assert.Equal(6000, transport.Sent - sentBefore);
        Assert.Equal(0, allocated);
        // The 2000 messages of the loop plus the 2 sent before it.
        Assert.Equal(2002, server.Stats.RelayMicros.Count);
    }
}
