using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Kerbdash.Net.Udp;

/// <summary>
/// Holds back what a client sends while its connection is being accepted, until the library has filed the connection.
/// The library sends its accept before it puts the new peer in its table, and its receive thread answers anything
/// from an address missing from that table with "peer not found"; a client quick enough to speak in that gap (the
/// first connection to a server process still compiling the filing code, or any connection on a machine busy enough
/// to take the accepting thread away) was told so twice and gave up, while the server waited five seconds for it.
/// The layer runs on the receive thread before the library looks the sender up, so holding that one address there
/// closes the gap; every other datagram passes with a single read of a field. Being the one layer the library takes,
/// it also counts the datagrams each way: the kernel's cost goes by datagrams, not by messages.
/// </summary>
internal sealed class AcceptGate() : PacketLayerBase(0)
{
    private readonly object gate = new();
    // By the library's kind of datagram, the low five bits of its first byte.
    private readonly long[] received = new long[32];
    private readonly long[] sent = new long[32];
    private IPEndPoint? accepting;

    public long DatagramsReceived => Total(received);

    public long DatagramsSent => Total(sent);

    public long DatagramsReceivedOf(DatagramKind kind) => Interlocked.Read(ref received[(int)kind]);

    public long DatagramsSentOf(DatagramKind kind) => Interlocked.Read(ref sent[(int)kind]);

    public void Accept(ConnectionRequest request)
    {
        lock (gate)
            accepting = request.RemoteEndPoint;
        try
        {
            request.Accept();
        }
        finally
        {
            lock (gate)
            {
                accepting = null;
                Monitor.PulseAll(gate);
            }
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        Interlocked.Increment(ref received[length > 0 ? data[0] & 31 : 0]);
        if (Volatile.Read(ref accepting) is not { } filing || !filing.Equals(endPoint))
            return;
        lock (gate)
        {
            while (accepting is { } now && now.Equals(endPoint))
                Monitor.Wait(gate);
        }
    }

    // The library's sender and the server's own thread (a reply sent at once) both send.
    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        Interlocked.Increment(ref sent[length > 0 ? data[offset] & 31 : 0]);

    private static long Total(long[] counts)
    {
        long total = 0;
        for (int i = 0; i < counts.Length; i++)
            total += Interlocked.Read(ref counts[i]);
        return total;
    }
}
