namespace Kerbdash.Net.Relay;

/// <summary>What one direction of the line does to each datagram. Chances are 0..1, times in milliseconds.</summary>
public sealed record LineConditions
{
    public static readonly LineConditions Perfect = new();

    /// <summary>Every datagram waits this long before it goes on.</summary>
    public double DelayMs { get; init; }

    /// <summary>Plus a uniformly random 0..JitterMs; datagrams close together may swap.</summary>
    public double JitterMs { get; init; }

    public double Loss { get; init; }

    /// <summary>Chance that a datagram is sent twice (the copy a little later).</summary>
    public double Duplicate { get; init; }

    /// <summary>Chance that a datagram is held back <see cref="ReorderHoldMs"/> more, so that later ones overtake it.</summary>
    public double Reorder { get; init; }

    public double ReorderHoldMs { get; init; } = 30;

    /// <summary>Half of a round trip of <paramref name="roundTripMs"/> with the given loss, the usual bad line.</summary>
    public static LineConditions Lossy(double roundTripMs, double loss) => new() { DelayMs = roundTripMs / 2, Loss = loss };

    internal void Validate(string direction)
    {
        static bool Chance(double p) => p is >= 0 and <= 1;
        if (!(DelayMs >= 0 && JitterMs >= 0 && ReorderHoldMs >= 0) || !double.IsFinite(DelayMs + JitterMs + ReorderHoldMs))
            throw new ArgumentException($"{direction}: times must be finite and not negative");
        if (!Chance(Loss) || !Chance(Duplicate) || !Chance(Reorder))
            throw new ArgumentException($"{direction}: chances must be between 0 and 1");
    }
}

/// <summary>What one direction has done so far.</summary>
public sealed class LineCounters
{
    private long received, dropped, duplicated, reordered, delivered, overflowed;

    public long Received => Interlocked.Read(ref received);

    public long Dropped => Interlocked.Read(ref dropped);

    public long Duplicated => Interlocked.Read(ref duplicated);

    public long Reordered => Interlocked.Read(ref reordered);

    public long Delivered => Interlocked.Read(ref delivered);

    /// <summary>Dropped because the relay already held as many datagrams as it will.</summary>
    public long Overflowed => Interlocked.Read(ref overflowed);

    internal void CountReceived() => Interlocked.Increment(ref received);

    internal void CountDropped() => Interlocked.Increment(ref dropped);

    internal void CountDuplicated() => Interlocked.Increment(ref duplicated);

    internal void CountReordered() => Interlocked.Increment(ref reordered);

    internal void CountDelivered() => Interlocked.Increment(ref delivered);

    internal void CountOverflowed() => Interlocked.Increment(ref overflowed);

    public override string ToString() =>
        $"received {Received}, dropped {Dropped}, duplicated {Duplicated}, reordered {Reordered}, delivered {Delivered}, overflowed {Overflowed}";
}
