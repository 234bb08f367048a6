using Kerbdash.Game.Frontend.Lobby;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race.Hud;
using Kerbdash.Game.Tests.Race;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Tests.Online;

public class OnlineStandingsTests
{
    [Fact]
    public void Each_member_sees_the_room_in_its_colours_with_the_round_trips_shared_the_computer_cars_tagged_and_a_leaver_gone()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        hosts.LoadTrack();
        hosts.Until(() => hosts.Members.All(m => m.Manager is { RosterBuilt: true }), "the roster on every member", 20f);
        hosts.Until(() => hosts.Members.All(m => RaceStandingsTests.Standings(m.Host).Shown.Count == 4), "four lines on every member", 2f);

        foreach (var member in hosts.Members)
        {
            var standings = RaceStandingsTests.Standings(member.Host);
            var own = Assert.Single(standings.Lines, l => l.Own);
            Assert.Equal(member.Nick, own.Name.Value);
            foreach (var line in standings.Lines.Where(l => !l.Computer))
            {
                var owner = member.Client.Players.Single(p => p.NickName == line.Name.Value);
                Assert.Equal(PlayerOverviewPanel_Kavo.TextColorOf(owner.PlayerNumber), line.Name.Color);
                Assert.Null(line.Tag);
                Assert.Equal(RoundTripBand.Unknown, line.RoundTrip!.Band);
            }
            // The computer cars by their model, not by the race number the car object is named with.
            var computers = standings.Lines.Where(l => l.Computer).ToList();
            Assert.Equal(2, computers.Count);
            Assert.All(computers, l => Assert.True(l.Tag?.Value == RaceStandings.CpuTag && l.RoundTrip is null));
            Assert.All(computers, l => Assert.DoesNotContain(l.Name.Value, new[] { "3", "4" }));
        }

        // Bob's round trip reaches ann's list when he shares it, and again when it moves into another band.
        Share(bob, 150);
        var bobsLine = RaceStandingsTests.Standings(ann.Host).Lines.Single(l => l.Name.Value == "bob");
        hosts.Until(() => bobsLine.RoundTrip!.Milliseconds == 150, "bob's 150 ms on ann's list", 2f);
        Assert.Equal(RoundTripBand.Fair, bobsLine.RoundTrip!.Band);
        Share(bob, 260);
        hosts.Until(() => bobsLine.RoundTrip.Band == RoundTripBand.Poor, "bob's 260 ms on ann's list", 2f);
        Share(ann, 40);
        var annsOwn = RaceStandingsTests.Standings(ann.Host).Lines.Single(l => l.Own);
        hosts.Until(() => annsOwn.RoundTrip!.Band == RoundTripBand.Good, "ann's own 40 ms", 2f);

        hosts.Frames(300);
        bob.Gone = true;
        hosts.Until(() => ann.Client.Players.Count == 1, "bob timed out", 15f);
        hosts.Until(() => RaceStandingsTests.Standings(ann.Host).Shown.Count == 3, "bob's line gone", 1f);
        Assert.DoesNotContain(RaceStandingsTests.Standings(ann.Host).Shown, l => l.Name.Value == "bob");
        Assert.Equal(["1", "2", "3"], RaceStandingsTests.Standings(ann.Host).Shown.Select(l => l.Place.Value));
    }

    /// <summary>
    /// Every car scores the same until it reaches the line the grid stands behind: until then the own place shows
    /// the grid's, the back for race number 1, as the list does, not first for the lowest number.
    /// </summary>
    [Fact]
    public void Just_after_the_start_the_own_place_is_still_the_grids_and_the_list_agrees()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var ann = hosts[0];
        hosts.LoadTrack();
        hosts.Until(() => ann.Laps is { Timer: > 0.3f }, "the start on ann", 30f);
        Assert.Equal("4/4", ann.Laps!.Txt_P1!.Value);
        var own = RaceStandingsTests.Standings(ann.Host).Lines.Single(l => l.Own);
        Assert.Equal("4", own.Place.Value);
    }

    private static void Share(RaceMember member, int ms) =>
        member.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue>(StringComparer.Ordinal) { [GameProtocol.RoundTripMs] = ms });
}
