using System.Net;

namespace Kerbdash.Net.Udp;

/// <summary>How the UDP server end listens and whom it lets in.</summary>
public sealed record UdpServerSettings
{
    /// <summary>The one address listened on: loopback unless a dedicated server is told otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 lets the system pick a free port (read it back from <c>LocalEndPoint</c>).</summary>
    public int Port { get; init; }

    /// <summary>Connections beyond this are refused at the door with "server full".</summary>
    public int MaxConnections { get; init; } = 1000;

    public string ApplicationKey { get; init; } = UdpChannels.ApplicationKey;

    /// <summary>
    /// Packets the library keeps for reuse. Its default of 1000 is far too few for a relay: 1,000 clients at 12 Hz keep
    /// tens of thousands in flight, and every packet beyond the pool is a fresh allocation.
    /// </summary>
    public int PacketPoolSize { get; init; } = 200_000;

    /// <summary>
    /// Runs the library with no threads of its own: the socket is read and the queued sends flushed inside
    /// <c>Poll</c>, on the server's tick thread. A relay of a thousand clients then takes about half the CPU it
    /// takes with the library's receive and send threads, which hand every packet across and wake each other
    /// thousands of times a second. The price: nothing is read while the tick thread is held up.
    /// </summary>
    public bool ManualMode { get; init; } = true;

    /// <summary>
    /// The shortest pause between two flushes of the queued sends; 0 flushes after every poll. Small messages to one
    /// client queued between two flushes leave in one datagram, but each millisecond waited is a millisecond of age
    /// on every record, and at 1,000 clients waiting saved little CPU.
    /// </summary>
    public int FlushIntervalMs { get; init; }
}

/// <summary>How the UDP client end reaches a server.</summary>
public sealed record UdpClientSettings
{
    public string ApplicationKey { get; init; } = UdpChannels.ApplicationKey;

    /// <summary>
    /// Connect attempts and the pause between them. The library's own 10 × 500 ms leaves the lobby saying "connecting"
    /// for five and a half seconds at an address where nobody listens; 10 × 250 ms still rides out a lossy line.
    /// </summary>
    public int ConnectAttempts { get; init; } = 10;

    public int ConnectRetryMs { get; init; } = 250;
}
