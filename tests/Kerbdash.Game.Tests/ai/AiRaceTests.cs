/*
 * Runs whole races in RaceSimulation with computer cars driving, and judges them from the lap
 * counter's car list. Each test fills a RaceChoices, caps the time with RaceLimits.MaxSeconds,
 * calls Run once and reads the cars before the race is disposed. Drive packs such a run into one
 * string, so that two runs can be compared exactly.
 */
using System.Numerics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Ai;

/// <summary>Computer cars on a shipped track, in the race simulator.</summary>
public class AiRaceTests
{
    [Fact]
    public void The_same_seed_drives_the_same_race_and_another_seed_another()
    {
        var first = Drive(seed: 5);
        Assert.Equal(first, Drive(seed: 5));
        Assert.NotEqual(first, Drive(seed: 6));
    }

    [Fact]
    public void Off_the_grid_every_computer_car_drives_away_along_the_path_the_right_way_round()
    {
        var choices = new RaceChoices { Track = 1, Difficulty = 1, Seed = 1, Laps = 1 };
        using var race = new RaceSimulation(choices, limits: new RaceLimits { MaxSeconds = 15f });
        race.Run();
        foreach (var car in race.LapCounter!.carController)
        {
            // Twelve seconds at that pace give 24 to 48 units, so 15 to 60 leaves slack at both
            // ends.
            var follower = car!.carPathFollow!;
            // Three seconds of countdown, then twelve of driving at two to four units a second.
            Assert.InRange(follower.progressDistance, 15f, 60f);
            var heading = car.Transform.Forward;
            // Between unit vectors a dot product above 0.5 means less than 60° off the path's
            // direction.
            Assert.True(Vector3.Dot(heading, follower.progressPoint.Direction) > 0.5f, $"car {car.playerNumber} faces the wrong way");
            Assert.False(car.carAI!.b_endBackward && !car.carAI.CarMoveForward, $"car {car.playerNumber} is backing out");
        }
    }

    [Fact]
    public void On_a_split_screen_the_autopilot_drives_player_two_without_computer_values()
    {
        var choices = new RaceChoices { Track = 1, Players = 2, Difficulty = 2, Seed = 3, Laps = 1 };
        using var race = new RaceSimulation(choices, limits: new RaceLimits { MaxSeconds = 1f });
        race.Run();
        var cars = race.LapCounter!.carController;
        // Index 1 is player two, driven here by the autopilot but without a speed offset. Index 2
        // is grid slot 3, which reads column 1 because the table's columns start at slot 2.
        Assert.True(cars[1]!.carAI!.Enabled);
        Assert.Equal(0f, cars[1]!.offsetSpeedDifficultyManager);
        Assert.Equal(DifficultyTable.Create()[2].addGlobalSpeedOffset[1], cars[2]!.offsetSpeedDifficultyManager);
    }

    /// <summary>Every car's place and progress after a few seconds of racing.</summary>
    private static string Drive(ulong seed)
    {
        var choices = new RaceChoices { Track = 1, Difficulty = 1, Seed = seed, Laps = 1 };
        using var race = new RaceSimulation(choices, limits: new RaceLimits { MaxSeconds = 10f });
        race.Run();
        // The R format writes floats so that they read back exactly, so even a last-digit
        // difference between two runs shows.
        return string.Join(" | ", race.LapCounter!.carController.Select(c =>
            $"{c!.Transform.Position.X:R},{c.Transform.Position.Z:R} {c.carPathFollow!.progressDistance:R} {c.carAI!.Target!.Transform.LocalPosition.X:R}"));
    }
}
