namespace Kerbdash.Engine.Mathematics;

/// <summary>
/// A small, fast random generator (xorshift128+) that gives the same sequence for the same
/// seed on every machine, so races and tests can be replayed.
/// </summary>
public sealed class SeededRandom
{
    private ulong s0;
    private ulong s1;

    public SeededRandom(ulong seed)
    {
        // splitmix64 spreads any seed, including 0, over both words of state.
        s0 = SplitMix(ref seed);
        s1 = SplitMix(ref seed);
    }

    public ulong NextULong()
    {
        ulong x = s0;
        ulong y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    /// <summary>A float in 0..1 inclusive.</summary>
    public float Value => (NextULong() >> 40) / (float)((1 << 24) - 1);

    /// <summary>A float in min..max inclusive.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in min..max-1 (min when the range is empty).</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextULong() % span));
    }

    private static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
