using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

/// <summary>Whole races in the simulator, one per mode, from the countdown to the last car home.</summary>
public class WholeRaceTests
{
    [Theory]
    [InlineData(GameModes.Arcade, 1, 1)]
    [InlineData(GameModes.Arcade, 2, 8)]
    [InlineData(GameModes.TimeTrial, 1, 4)]
    [InlineData(GameModes.Championship, 1, 3)]
    public void Every_car_finishes_with_places_in_the_order_of_its_times(string mode, int players, int track)
    {
        var choices = new RaceChoices { Track = track, Mode = mode, Players = players, Laps = 2, Seed = 2 };
        using var race = new RaceSimulation(choices);
        RaceReport report = race.Run();

        Assert.Equal(RaceOutcome.Finished, report.Outcome);
        Assert.Equal(0, report.Errors);
        Assert.Equal(mode == GameModes.TimeTrial ? 1 : race.Manager!.howManyCarsInRace, report.Cars.Count);
        Assert.Equal(players, report.Cars.Count(c => c.Player));
        Assert.All(report.Cars, c => Assert.True(c.Finished, $"car {c.Slot} did not finish"));

        var byTime = report.Cars.OrderBy(c => c.TimeMs).ToList();
        Assert.Equal(Enumerable.Range(1, report.Cars.Count), byTime.Select(c => c.Place!.Value));
        foreach (var car in report.Cars)
        {
            Assert.Equal(2, car.LapMs.Count);
            Assert.Equal(car.TimeMs, car.LapMs.Sum());
            // A lap takes some time, and no lap takes many times longer than the other.
            Assert.All(car.LapMs, lap => Assert.InRange(lap, 5_000, 600_000));
            Assert.InRange(car.LapMs.Max() / (double)car.LapMs.Min(), 1.0, 3.0);
        }
        Assert.InRange(report.SimSeconds, byTime[^1].TimeMs!.Value / 1000.0, byTime[^1].TimeMs!.Value / 1000.0 + 10);

        // A solo race stores player 1's time for the result screens; a split-screen race does not.
        if (players == 1)
            Assert.Equal(report.Cars.Single(c => c.Slot == 0).TimeMs, race.Host.Prefs.GetInt(PrefsKeys.CurrentScore));
        else
            Assert.False(race.Host.Prefs.HasKey(PrefsKeys.CurrentScore));
    }
}
