using Kerbdash.Engine.Storage;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race.Results;

/// <summary>Whole races without a window, through the result sequences to the records they leave.</summary>
public class HeadlessResultsTests
{
    [Fact]
    public void A_whole_championship_runs_every_track_in_order_and_its_standings_add_up()
    {
        using var prefs = Prefs.InMemory();
        var races = new List<RaceReport>();
        ChampionshipReport report;
        using (var run = new ChampionshipSimulation(0, new RaceChoices { Laps = 1, Seed = 1 }, prefs: prefs))
        {
            report = run.Run(races.Add);
            Assert.Same(run.Manager, championshipM.instance); // one manager from the first track to the last
        }

        Assert.True(report.Complete);
        Assert.True(report.AllFinished, string.Join("\n", report.Races.Select(r => r.ToJson())));
        Assert.Equal([1, 2, 3], report.Races.Select(r => r.Track));
        Assert.Equal(races, report.Races);
        // Each track at the championship's own difficulty.
        Assert.Equal([0, 0, 1], report.Races.Select(r => r.Difficulty));
        foreach (RaceReport race in report.Races)
        {
            Assert.Equal(0, race.Errors);
            // Points by place: 4 for the winner down to 1.
            Assert.All(race.Cars, c => Assert.Equal(race.Cars.Count + 1 - c.Place, race.Points![c.Slot]));
        }

        // The standings are every car's points added up, highest first, each car once.
        int cars = report.Races[0].Cars.Count;
        Assert.Equal(cars, report.Standings.Count);
        Assert.Equal(Enumerable.Range(0, cars), report.Standings.Select(s => s.Slot).Order());
        foreach (var standing in report.Standings)
            Assert.Equal(report.Races.Sum(r => r.Points![standing.Slot]), standing.Points);
        Assert.True(report.Standings.Select(s => s.Points).SequenceEqual(report.Standings.Select(s => s.Points).OrderDescending()));
        Assert.Equal(["P1"], report.Standings.Where(s => s.Player).Select(s => s.Driver));

        // Player 1 in the first three somewhere opened the track after it; a win opened the next championship.
        bool won = report.Standings[0].Slot == 0;
        Assert.Equal(won, report.OpenedNext);
        Assert.Equal(won ? "True,True,False,False," : "True,False,False,False,", prefs.GetString(PrefsKeys.chamionnshipState));
        Assert.Equal(won, RaceRecords.IsUnlocked(prefs, "5") && RaceRecords.IsUnlocked(prefs, "7"));
        Assert.False(prefs.HasKey(PrefsKeys.ChampionshipProgress));
    }

    [Fact]
    public void A_headless_time_trial_stores_its_time_under_the_prefilled_name()
    {
        using var race = new RaceSimulation(new RaceChoices { Track = 1, Mode = GameModes.TimeTrial, Laps = 1, Seed = 2 });
        race.Host.Prefs.SetString(PrefsKeys.Lead("1"), "ABC,999999,,999999,");
        race.Host.Prefs.SetString(PrefsKeys.LastTimeTrialPlayer, "ACE");
        RaceReport report = race.Run();

        Assert.True(report.AllFinished);
        Assert.Equal(new RaceReport.LeaderboardEntry("ACE", report.Cars[0].TimeMs!.Value, 1, 2), report.Leaderboard);
        Assert.Equal($"ABC,999999,,999999,ACE,{report.Cars[0].TimeMs},,{report.Cars[0].TimeMs},", race.Host.Prefs.GetString(PrefsKeys.Lead("1")));
        Assert.Contains("\"leaderboard\":{\"name\":\"ACE\"", report.ToJson(), StringComparison.Ordinal);
    }
}
