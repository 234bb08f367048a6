namespace Kerbdash.Game.Race;

/// <summary>
/// The time texts of the race clock, the result boards and the local leaderboard.
/// Everything is formatted from whole milliseconds; the seconds overloads first turn the clock value into
/// milliseconds (see <see cref="FloorMilliseconds(double)"/>), so 1.005 s can never come out as 01:004.
/// </summary>
public static class TimeTexts
{
    /// <summary>Enough characters for any text these methods write, sign included.</summary>
    public const int MaxLength = 32;

    // About 31,700 years: far past any race, and well inside a long.
    private const long MaxMilliseconds = 999_999_999_999_999;

    /// <summary>
    /// A finish time as it is stored ("CurrentScore", leaderboard totals): seconds × 1000 rounded to the nearest
    /// whole millisecond, halves away from zero, held inside the int range.
    /// </summary>
    public static int ToMilliseconds(double seconds)
    {
        if (double.IsNaN(seconds))
            return 0;
        double ms = Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        return ms >= int.MaxValue ? int.MaxValue : ms <= int.MinValue ? int.MinValue : (int)ms;
    }

    /// <summary>
    /// The clock value as whole milliseconds for display: the floor of seconds × 1000, except that a value that is
    /// the closest double to a whole millisecond counts as that millisecond. Without that, 1.005 (whose product
    /// with 1000 is 1004.99999…) would show one millisecond short.
    /// </summary>
    public static long FloorMilliseconds(double seconds)
    {
        if (double.IsNaN(seconds))
            return 0;
        if (seconds < 0)
            return -FloorMilliseconds(-seconds);
        double scaled = seconds * 1000.0;
        if (scaled >= MaxMilliseconds)
            return MaxMilliseconds;
        long nearest = (long)Math.Round(scaled);
        return nearest / 1000.0 == seconds ? nearest : (long)Math.Floor(scaled);
    }

    /// <summary>The same for a single-precision clock: a float that is the closest float to a whole millisecond counts as it.</summary>
    public static long FloorMilliseconds(float seconds)
    {
        if (float.IsNaN(seconds))
            return 0;
        if (seconds < 0)
            return -FloorMilliseconds(-seconds);
        double scaled = seconds * 1000.0;
        if (scaled >= MaxMilliseconds)
            return MaxMilliseconds;
        long nearest = (long)Math.Round(scaled);
        return (float)(nearest / 1000.0) == seconds ? nearest : (long)Math.Floor(scaled);
    }

    /// <summary>Race clock and result board: SS:mmm under a minute, then M:SS:mmm, then MM:SS:mmm and longer.</summary>
    public static string RaceClock(long milliseconds)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..WriteRaceClock(milliseconds, text)]);
    }

    public static string RaceClock(double seconds) => RaceClock(FloorMilliseconds(seconds));

    public static string RaceClock(float seconds) => RaceClock(FloorMilliseconds(seconds));

    /// <summary>Local leaderboard: minutes always in at least two digits, MM:SS:mmm (00:07:250).</summary>
    public static string Leaderboard(long milliseconds)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..WriteLeaderboard(milliseconds, text)]);
    }

    public static string Leaderboard(double seconds) => Leaderboard(FloorMilliseconds(seconds));

    public static string Leaderboard(float seconds) => Leaderboard(FloorMilliseconds(seconds));

    /// <summary>Writes the race clock text without allocating (the clock redraws every frame); returns its length.</summary>
    public static int WriteRaceClock(long milliseconds, Span<char> destination) => Write(milliseconds, destination, minuteDigits: 0);

    /// <summary>Writes the leaderboard text without allocating; returns its length.</summary>
    public static int WriteLeaderboard(long milliseconds, Span<char> destination) => Write(milliseconds, destination, minuteDigits: 2);

    // minuteDigits 0: no minutes part at all under one minute.
    private static int Write(long milliseconds, Span<char> destination, int minuteDigits)
    {
        if (destination.Length < MaxLength)
            throw new ArgumentException($"needs room for {MaxLength} characters", nameof(destination));

        int at = 0;
        // A damaged stored time can be negative; show it with a sign rather than as nonsense digits.
        if (milliseconds < 0)
        {
            destination[at++] = '-';
            milliseconds = milliseconds == long.MinValue ? MaxMilliseconds : -milliseconds;
        }
        milliseconds = Math.Min(milliseconds, MaxMilliseconds);

        long minutes = milliseconds / 60_000;
        int seconds = (int)(milliseconds / 1000 % 60);
        int milli = (int)(milliseconds % 1000);

        if (minutes > 0 || minuteDigits > 0)
        {
            at += WriteDigits(minutes, Math.Max(minuteDigits, 1), destination[at..]);
            destination[at++] = ':';
        }
        at += WriteDigits(seconds, 2, destination[at..]);
        destination[at++] = ':';
        at += WriteDigits(milli, 3, destination[at..]);
        return at;
    }

    private static int WriteDigits(long value, int minDigits, Span<char> destination)
    {
        int digits = 1;
        for (long rest = value / 10; rest > 0; rest /= 10)
            digits++;
        digits = Math.Max(digits, minDigits);
        for (int i = digits - 1; i >= 0; i--)
        {
            destination[i] = (char)('0' + (int)(value % 10));
            value /= 10;
        }
        return digits;
    }
}
