using Kerbdash.Game.Online;

namespace Kerbdash.Game.Tests.Online;

public sealed class RoundTripTests
{
    [Theory]
    [InlineData(null, RoundTripBand.Unknown)]
    [InlineData(-1, RoundTripBand.Unknown)]
    [InlineData(0, RoundTripBand.Good)]
    [InlineData(99, RoundTripBand.Good)]
    [InlineData(100, RoundTripBand.Fair)]
    [InlineData(199, RoundTripBand.Fair)]
    [InlineData(200, RoundTripBand.Poor)]
    [InlineData(5000, RoundTripBand.Poor)]
    public void A_round_trip_reads_good_below_100_ms_fair_below_200_and_poor_from_there(int? ms, RoundTripBand band) =>
        Assert.Equal(band, RoundTrip.BandOf(ms));

    [Theory]
    [InlineData(null, 40, true)] // nothing shared yet
    [InlineData(40, 40, false)]
    [InlineData(40, 59, false)] // a wobble: under 20 ms
    [InlineData(40, 60, true)]
    [InlineData(95, 101, true)] // a few ms, but into the next band
    [InlineData(101, 95, true)]
    [InlineData(400, 480, false)] // within a quarter of a long line's value
    [InlineData(400, 500, true)]
    [InlineData(400, 300, true)]
    public void A_measured_round_trip_is_shared_again_only_across_a_band_or_when_it_moved_enough(int? shared, int measured, bool share) =>
        Assert.Equal(share, RoundTrip.WorthSharing(shared, measured));
}
