using System.Diagnostics;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Server;

/// <summary>What the server has seen since it started; read by tests and the benchmark, written only by the server's own thread.</summary>
public sealed class ServerStats
{
    private readonly long[] refusals = new long[256];

    public long MessagesReceived { get; internal set; }

    public long BytesReceived { get; internal set; }

    /// <summary>Messages dropped or turned down, of every kind.</summary>
    public long MessagesDropped { get; internal set; }

    public long StreamsRelayed { get; internal set; }

    /// <summary>
    /// State records of an object the room does not hold, from a member who may own it: a record that overtook its
    /// object's creation or came after its destruction. Dropped without a refusal.
    /// </summary>
    public long StreamsWithoutObject { get; internal set; }

    public long CallsRelayed { get; internal set; }

    /// <summary>Microseconds from a state record's or a remote call's arrival to the last copy being handed to the transport.</summary>
    public LatencyHistogram RelayMicros { get; } = new();

    public long Refused(Refusal kind) => refusals[(byte)kind];

    internal void Count(Refusal kind)
    {
        refusals[(byte)kind]++;
        MessagesDropped++;
    }
}

/// <summary>A histogram of microseconds in 1 µs buckets up to 100 ms (longer ones fall in the last), so that recording never allocates.</summary>
public sealed class LatencyHistogram
{
    private const int Buckets = 100_000;
    private readonly long[] counts = new long[Buckets];

    public long Count { get; private set; }

    public void RecordSince(long startTimestamp)
    {
        long micros = (Stopwatch.GetTimestamp() - startTimestamp) * 1_000_000 / Stopwatch.Frequency;
        counts[Math.Clamp(micros, 0, Buckets - 1)]++;
        Count++;
    }

    /// <summary>The smallest bucket at or below which a share <paramref name="quantile"/> (0 … 1) of the records lie; 0 with none.</summary>
    public double Percentile(double quantile)
    {
        if (Count == 0)
            return 0;
        long wanted = Math.Max(1, (long)Math.Ceiling(quantile * Count));
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += counts[i];
            if (seen >= wanted)
                return i;
        }
        return Buckets - 1;
    }

    public void Reset()
    {
        Array.Clear(counts);
        Count = 0;
    }
}
