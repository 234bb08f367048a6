namespace Kerbdash.Server;

/// <summary>What one server process allows; every setting has the value a fresh install runs with.</summary>
public sealed record ServerOptions
{
    public int MaxClients { get; init; } = 1000;

    public int MaxRooms { get; init; } = 500;

    /// <summary>How long a member who left saying it may come back keeps its place and actor number.</summary>
    public TimeSpan InactiveTimeToLive { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>A connection that sends nothing for this long is closed (a client sends a time request every second).</summary>
    public TimeSpan SilenceTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Messages one connection may send in a second. A master in a race streams 5 cars at 12 a second and asks
    /// the time once a second, so 200 leaves it room for its remote calls and a burst at a scene change.
    /// </summary>
    public int MaxMessagesPerSecond { get; init; } = 200;

    /// <summary>Bytes one connection may send in a second.</summary>
    public int MaxBytesPerSecond { get; init; } = 64 * 1024;

    /// <summary>Network objects one room may hold at once.</summary>
    public int MaxObjectsPerRoom { get; init; } = 64;

    /// <summary>
    /// The oldest a state record's write time may be when the server passes it on; older stamps go on as this old.
    /// Members carry a record forward by its age, so this bounds how far a stamp can move a car on the others'
    /// screens: a quarter second is a long way to the server for a real line (the relay's 100 ms round trip is 50 ms).
    /// </summary>
    public TimeSpan MaxStreamStampAge { get; init; } = TimeSpan.FromSeconds(0.25);

    /// <summary>The server's clock: network time, time-outs and rate windows; tests give a manual one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
