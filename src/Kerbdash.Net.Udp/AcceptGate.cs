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
/// closes the gap; every other datagram passes with a single read of a field.
/// </summary>
internal sealed class AcceptGate() : PacketLayerBase(0)
{
    private readonly object gate = new();
    private IPEndPoint? accepting;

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
        if (Volatile.Read(ref accepting) is not { } filing || !filing.Equals(endPoint))
            return;
        lock (gate)
        {
            while (accepting is { } now && now.Equals(endPoint))
                Monitor.Wait(gate);
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
