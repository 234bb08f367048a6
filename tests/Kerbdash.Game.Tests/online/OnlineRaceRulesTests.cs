/*
 * Checks three pure rules of the online race without a server or a room: the shared countdown's
 * text, the places given to computer cars, and the format of a race time.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Game.Online;

namespace Kerbdash.Game.Tests.Online;

public class OnlineRaceRulesTests
{
    [Theory]
    [InlineData(false, 0.0, "100")]
    [InlineData(true, 0.0, "4")]
    [InlineData(true, 1.6, "2")]
    [InlineData(true, 3.6, "0")]
    // Just below zero is still the start, not a "-0" step of its own.
    [InlineData(true, 4.4, "0")]
    [InlineData(true, 5.0, "-1")]
    public void The_shared_countdown_says_100_until_the_start_time_and_then_the_whole_seconds_left(bool started, double elapsed, string expected)
    {
        using var host = new EngineHost();
        // The lambda reads this variable afresh, so adding to it moves the countdown's clock. The
        // rows fit 4 minus the elapsed seconds without decimals: 1.6 leaves 2.4 and reads "2".
        double now = 1000.0;
        var countdown = host.CreateObject("GM_Net").AddComponent(new KavoNetCountdown { networkTime = () => now });
        if (started)
            countdown.InitStartTime((float)now);
        now += elapsed;
        Assert.Equal(expected, countdown.returnNetCountdown());
    }

    /// <summary>
    /// Places count from 0 and the lowest free ones go first: with member 0 and at most 2 computer
    /// cars, 1 and 2 are filled and 3 stays empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, 4, 4, new[] { 2, 3 })]
    [InlineData(new[] { 0, 1, 2, 3 }, 4, 4, new int[0])]
    [InlineData(new[] { 0 }, 4, 2, new[] { 1, 2 })]
    // A member who left the lobby leaves its number free: the computer car takes that place, not a member's.
    [InlineData(new[] { 0, 2 }, 4, 4, new[] { 1, 3 })]
    public void The_master_fills_the_places_no_member_holds_with_computer_cars(int[] members, int maxPlayers, int maxCpu, int[] places) =>
        Assert.Equal(places, GameManager_Kavo_Net.ComputerPlaces(members, maxPlayers, maxCpu));

    /// <summary>
    /// 83456 is 1 x 60000 + 23 x 1000 + 456. Minutes do not roll over into hours.
    /// </summary>
    [Theory]
    [InlineData("83456", "01:23:456")]
    [InlineData("0", "00:00:000")]
    [InlineData("3600001", "60:00:001")]
    public void A_duration_in_milliseconds_reads_minutes_seconds_and_thousandths(string ms, string text) =>
        Assert.Equal(text, GameManager_Kavo_Net.F_Timer(ms));
}
