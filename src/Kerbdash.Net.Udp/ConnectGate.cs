using System.Net;
using LiteNetLib.Layers;

namespace Kerbdash.Net.Udp;

/// <summary>
/// The client's side of <see cref="AcceptGate"/>'s gap. The library sends its connect request while it makes the new
/// peer, before it files the peer in its table, and drops whatever comes from an address missing from that table: a
/// server quick enough to accept in that gap (one on this machine, while the connecting thread is taken away on a busy
/// one) had its accept thrown away, and the client connected only with its next attempt, a quarter of a second
/// later. A client sent from one server of a cluster to another connects while it waits on a join, so that was the
/// join's time. Holding what comes from that one address until the peer is filed closes the gap.
/// </summary>
internal sealed class ConnectGate() : PacketLayerBase(0)
{
    private readonly object gate = new();
    private IPEndPoint? connecting;

    /// <summary>Runs <paramref name="connect"/> (the library's connect to <paramref name="server"/>) with the gate shut on that address.</summary>
    public T Connect<T>(IPEndPoint server, Func<T> connect)
    {
        lock (gate)
            connecting = server;
        try
        {
            return connect();
        }
        finally
        {
            lock (gate)
            {
                connecting = null;
                Monitor.PulseAll(gate);
            }
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (Volatile.Read(ref connecting) is not { } target || !target.Equals(endPoint))
            return;
        lock (gate)
        {
            while (connecting is { } now && now.Equals(endPoint))
                Monitor.Wait(gate);
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
