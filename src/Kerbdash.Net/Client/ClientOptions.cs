namespace Kerbdash.Net.Client;

/// <summary>Client-wide settings; the rates can also be changed while connected.</summary>
public sealed record ClientOptions
{
    /// <summary>Seconds the room countdown runs from the room property "StartTime".</summary>
    public double CountdownSeconds { get; init; } = 3.0;

    /// <summary>State records written per second for every object this client streams.</summary>
    public int SerializationRate { get; init; } = 12;

    /// <summary>Messages per second that carry those records.</summary>
    public int SendRate { get; init; } = 12;

    /// <summary>The local clock behind network time and the rates; tests give a manual one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
