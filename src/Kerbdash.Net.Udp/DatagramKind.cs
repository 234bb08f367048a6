namespace Kerbdash.Net.Udp;

/// <summary>
/// The kinds of datagram the library sends, as it numbers them (LiteNetLib 2.1): what the server's datagrams
/// a second are made of, for the benchmarks.
/// </summary>
public enum DatagramKind
{
    /// <summary>One message alone: a state record, mostly, or a reliable message.</summary>
    Message = 1,

    /// <summary>Reliable messages packed into one, acknowledged together.</summary>
    Reliable = 2,

    Ack = 3,
    Ping = 4,
    Pong = 5,

    /// <summary>Outside any connection: a clock sample sent at once.</summary>
    Unconnected = 9,

    /// <summary>Several of the others in one datagram, as a flush packs them.</summary>
    Merged = 13,
}
