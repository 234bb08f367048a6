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
    /// <c>Poll</c>, on the server's tick thread. At 1,000 clients that took a little over half the CPU of the
    /// threaded way, but nothing is read while the tick thread is held up: on a busy machine its socket overflowed
    /// and up to 15 % of the records were lost, which the library's own receive thread never let happen. Off for now.
    /// </summary>
    public bool ManualMode { get; init; }

    /// <summary>
    /// How often the queued sends are flushed, in milliseconds; 0 wakes the library's sender after every poll that
    /// sent something. Each wake-up walks every connection, so at 1,000 clients and a 1 ms tick that walk was most of
    /// the server's CPU; flushing every 10 ms took about a third off it and merges a client's records into fewer
    /// datagrams, at 5 ms more age on a relayed record (median) than flushing at once. 20 ms merges about four
    /// records a datagram instead of three and took another few points off the server's CPU at 1,000 clients, most
    /// of it the kernel's cost per datagram; a record then arrives at most about 23 ms old (p99) instead of 13, well
    /// inside the gap between two records at 12 a second. Clock samples do not wait for it (they go at once), and
    /// the game's own server, with its few players, sends everything at once.
    /// </summary>
    public int FlushIntervalMs { get; init; } = 20;

    /// <summary>
    /// The library's own system calls instead of .NET's sockets (Linux and Windows only; elsewhere the library
    /// falls back by itself). Its receive thread then blocks in one read per datagram, where through .NET it asks how
    /// much is waiting before every read and polls whenever nothing is; at 1,000 clients that was several points of a
    /// core less in the kernel and on the receive thread, for a few bytes allocated per datagram received.
    /// </summary>
    public bool NativeSockets { get; init; } = true;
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

    /// <summary>
    /// Runs the library with no threads of its own: the socket is read, and the queued sends go out, inside
    /// <c>Poll</c>, and what is sent leaves at the next <c>Poll</c>. For a program that drives many clients from a few
    /// threads (the relay benchmark's <c>--polled-clients</c>): a thousand clients each blocked in its own receive
    /// thread have the server's every send, on loopback, pay for waking one of them, a cost a real network lays on
    /// the players' machines. A game keeps the library's threads, whose sends leave at once.
    /// </summary>
    public bool ManualMode { get; init; }
}
