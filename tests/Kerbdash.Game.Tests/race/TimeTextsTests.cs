/*
 * Pins down how TimeTexts turns a race time into text and into a stored number. The race clock
 * leaves the minutes out while they are zero, the leaderboard form pads them to two digits, and
 * both let minutes run past 59 instead of rolling over into hours. Seconds are floored for display
 * but rounded to the nearest millisecond for storage, so 59.9995 shows as 59:999 and is stored as
 * 60000.
 */
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

public class TimeTextsTests
{
    [Theory]
    [InlineData(0L, "00:000", "00:00:000")]
    [InlineData(7_250L, "07:250", "00:07:250")]
    [InlineData(59_999L, "59:999", "00:59:999")]
    [InlineData(60_000L, "1:00:000", "01:00:000")]
    [InlineData(67_250L, "1:07:250", "01:07:250")]
    [InlineData(599_999L, "9:59:999", "09:59:999")]
    [InlineData(600_000L, "10:00:000", "10:00:000")]
    [InlineData(723_004L, "12:03:004", "12:03:004")]
    [InlineData(3_599_999L, "59:59:999", "59:59:999")]
    [InlineData(3_600_000L, "60:00:000", "60:00:000")]
    [InlineData(36_000_001L, "600:00:001", "600:00:001")]
    [InlineData(2_147_483_647L, "35791:23:647", "35791:23:647")]
    [InlineData(-1_500L, "-01:500", "-00:01:500")]
    public void Texts_from_whole_milliseconds(long ms, string raceClock, string leaderboard)
    {
        // A negative time keeps its sign in front and formats its magnitude: -1500 gives -01:500,
        // not a floored -02:500.
        Assert.Equal(raceClock, TimeTexts.RaceClock(ms));
        Assert.Equal(leaderboard, TimeTexts.Leaderboard(ms));
    }

    // The clock runs in seconds; each of these is exactly on or just under a boundary and must not lose a millisecond
    // to floating point (1.005 × 1000 is 1004.99999… in doubles, 2.001f is 2.00099992…).
    [Theory]
    [InlineData(0.0, "00:000")]
    [InlineData(1.005, "01:005")]
    [InlineData(2.001, "02:001")]
    [InlineData(59.999, "59:999")]
    [InlineData(59.9995, "59:999")]
    [InlineData(59.99999, "59:999")]
    [InlineData(60.0, "1:00:000")]
    [InlineData(599.999, "9:59:999")]
    [InlineData(600.0, "10:00:000")]
    [InlineData(3599.999, "59:59:999")]
    [InlineData(3600.0, "60:00:000")]
    [InlineData(4000.123, "66:40:123")]
    public void Race_clock_from_seconds_floors_without_losing_exact_milliseconds(double seconds, string expected)
    {
        Assert.Equal(expected, TimeTexts.RaceClock(seconds));
        // The float goes through as well because 2.001f lies slightly under 2.001, and a plain
        // floor would show 02:000.
        Assert.Equal(expected, TimeTexts.RaceClock((float)seconds));
    }

    [Fact]
    public void Leaderboard_text_from_seconds_uses_two_minute_digits()
    {
        Assert.Equal("00:59:999", TimeTexts.Leaderboard(59.999));
        Assert.Equal("00:02:001", TimeTexts.Leaderboard(2.001f));
        Assert.Equal("10:00:000", TimeTexts.Leaderboard(600.0));
    }

    [Fact]
    public void A_float_just_below_a_millisecond_still_floors()
    {
        // One float step down is about 2.0009997, which no longer stands for 2.001, so it has to
        // floor. This limits how far the correction for exact milliseconds may reach.
        float below = MathF.BitDecrement(2.001f);
        Assert.Equal("02:000", TimeTexts.RaceClock(below));
    }

    /// <summary>
    /// 59999.5 ms goes up and 0.4 ms goes down to zero. NaN is stored as 0, and 1e12 seconds is
    /// held at int.MaxValue instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(83.25, 83_250)]
    [InlineData(59.9995, 60_000)]
    [InlineData(0.0004, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e12, int.MaxValue)]
    public void Stored_time_rounds_to_the_nearest_millisecond(double seconds, int expected) =>
        Assert.Equal(expected, TimeTexts.ToMilliseconds(seconds));

    [Fact]
    public void Odd_clock_values_give_a_text_not_an_exception()
    {
        Assert.Equal("00:000", TimeTexts.RaceClock(double.NaN));
        Assert.EndsWith(":999", TimeTexts.RaceClock(double.PositiveInfinity), StringComparison.Ordinal);
        // long.MinValue has no positive counterpart in a long, so a formatter that simply negates
        // it would overflow.
        Assert.StartsWith("-", TimeTexts.Leaderboard(long.MinValue), StringComparison.Ordinal);
    }

    [Fact]
    public void Writing_into_a_span_matches_the_string_form()
    {
        Span<char> buffer = stackalloc char[TimeTexts.MaxLength];
        int length = TimeTexts.WriteRaceClock(723_004, buffer);
        Assert.Equal("12:03:004", buffer[..length].ToString());
        // The text 00:00:001 needs nine characters, so a buffer of eight is refused rather than
        // filled with a cut-off time.
        Assert.Throws<ArgumentException>(() => TimeTexts.WriteLeaderboard(1, new char[8]));
    }
}
