/*
 * Runs races without a window and checks how they are set up, how they end and what they report.
 * Choices are written to the preferences, the track scene reads its cars from there, and the
 * simulation steps until the race is over or a limit in RaceLimits stops it, then returns a report
 * that can be turned into JSON. Most tests shorten the limits so that a race ends within seconds.
 * The later tests need no race: they check the choices alone, both the messages for bad ones and
 * the preference keys they are stored under.
 */
using System.Text.Json;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Race;

public class RaceSimulationTests
{
    [Fact]
    public void A_track_scene_dressed_for_a_race_puts_the_chosen_cars_on_its_grid_with_their_displays()
    {
        var console = new RecordingLogSink();
        using var host = new EngineHost(new Log(console));
        // The choices must be in the preferences before the scene loads, because the cars on the
        // grid are picked from them.
        new RaceChoices { Track = 1, Car = 3, Seed = 7 }.WriteTo(host.Prefs);
        RaceScenes.Register(host, GameData.Create([]), new RaceSceneOptions { Laps = 2 });
        Assert.True(host.Scenes.LoadScene("1"));
        // One frame is enough for the manager to finish its setup; the checks below rely on that.
        host.Frame(0.02);

        var manager = host.Find(RaceNames.GameManager)!.GetComponent<Game_Manager>()!;
        Assert.True(manager.b_initDone);
        Assert.Equal(8, manager.list_Cars.Count);
        Assert.Equal("Car_3", manager.list_Cars[0]!.GameObject.Name);
        // Nobody stores a car for slots 4 to 7: each drives the first car its slot offers.
        Assert.Equal(["Car_1", "Car_3", "Car_5", "Car_7"], manager.list_Cars.Skip(4).Select(c => c!.GameObject.Name));
        // Slots count from 0, but player numbers and start markers count from 1, so slot 0 is
        // player 1 on start place 1.
        for (int slot = 0; slot < 8; slot++)
        {
            CarController car = manager.list_Cars[slot]!;
            Assert.Equal(slot + 1, car.playerNumber);
            var marker = host.Find(RaceNames.StartPosition(slot + 1))!.Transform;
            // The small tolerance leaves room for the car to move a little in the frame that has
            // already run.
            Assert.True(System.Numerics.Vector3.Distance(marker.Position, car.Transform.Position) < 0.2f);
        }
        Assert.Equal("Lap 1/2", manager.Player1LapCounter!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal(Game_Manager.PageRace, manager.canvas_MainMenu!.CurrentPage);
        Assert.Same(manager.list_Cars[0]!.camTarget!.Transform, manager.cam_P1!.target);
        // Errors raised while the scene is being built are counted by the host and do not throw,
        // so they have to be asked for.
        Assert.Equal(0, host.ErrorCount);
        // The place is read only after a second frame. Player 1 is shown last of the eight, hence
        // "8/8".
        host.Frame(0.02);
        Assert.Equal("8/8", host.Find(RaceNames.StartLine)!.GetComponent<LapCounter>()!.Txt_P1!.Value);
    }

    [Theory]
    [InlineData(GameModes.Arcade, 1)]
    [InlineData(GameModes.TimeTrial, 1)]
    [InlineData(GameModes.Championship, 2)]
    public void A_race_that_cannot_finish_ends_at_its_limit_with_the_cars_unfinished(string mode, int players)
    {
        var choices = new RaceChoices { Track = 1, Mode = mode, Players = players, Laps = 1, Seed = 3 };
        // The stuck limit is far longer than the time limit, so only the time limit can end this
        // race. Six seconds are too few for even one lap.
        using var race = new RaceSimulation(choices, limits: new RaceLimits { MaxSeconds = 6f, StuckSeconds = 30f });
        RaceReport report = race.Run();

        Assert.Equal(RaceOutcome.TimeLimit, report.Outcome);
        Assert.False(report.AllFinished);
        // A time trial puts a single car on the track; the other modes fill the grid to eight,
        // computer cars included.
        Assert.Equal(mode == GameModes.TimeTrial ? 1 : 8, report.Cars.Count);
        Assert.All(report.Cars, c => Assert.False(c.Finished));
        Assert.All(report.Cars, c => Assert.Null(c.TimeMs));
        // With two players, two of the eight cars are marked as player cars, and the rest are not.
        Assert.Equal(players, report.Cars.Count(c => c.Player));
        // The race may overrun its limit by a few steps but must not stop short of it.
        Assert.InRange(report.SimSeconds, 6.0, 6.1);
        Assert.Equal(0, report.Errors);
    }

    [Fact]
    public void Cars_that_make_no_headway_are_stuck_and_end_the_race()
    {
        // No car can cover a million units in two seconds, so even cars driving normally count as
        // making no headway. That forces the stuck outcome without having to block them.
        using var race = new RaceSimulation(new RaceChoices { Track = 1 }, limits: new RaceLimits { StuckSeconds = 2f, StuckDistance = 1e6f });
        RaceReport report = race.Run();
        Assert.Equal(RaceOutcome.Stuck, report.Outcome);
        // Three seconds of countdown, then two without headway.
        Assert.InRange(report.SimSeconds, 5.0, 5.2);
    }

    [Fact]
    public void The_same_seed_and_choices_give_the_same_race_bit_for_bit()
    {
        var choices = new RaceChoices { Track = 2, Seed = 99, Laps = 1 };
        // Each call builds a fresh simulation from the same choices, so nothing can carry over
        // from the first race to the second.
        string Once()
        {
            using var race = new RaceSimulation(choices, limits: new RaceLimits { MaxSeconds = 8f });
            // The time the run took on the real clock differs between runs, so it is blanked
            // before the texts are compared.
            return WithoutWallClock(race.Run().ToJson());
        }
        // Comparing the whole JSON text covers every reported field at once; a difference in any
        // car's printed numbers fails the test.
        Assert.Equal(Once(), Once());
    }

    [Fact]
    public void The_JSON_names_every_field_of_the_race_and_its_cars()
    {
        using var race = new RaceSimulation(new RaceChoices { Track = 1, Difficulty = 2, Seed = 5 }, limits: new RaceLimits { MaxSeconds = 4f });
        using var json = JsonDocument.Parse(race.Run().ToJson());
        var root = json.RootElement;
        Assert.Equal(1, root.GetProperty("track").GetInt32());
        Assert.Equal("Arcade", root.GetProperty("mode").GetString());
        // Laps were not set in the choices, so this is the number the race falls back on for this
        // track.
        Assert.Equal(3, root.GetProperty("laps").GetInt32());
        Assert.Equal(2, root.GetProperty("difficulty").GetInt32());
        Assert.Equal(5UL, root.GetProperty("seed").GetUInt64());
        // Four simulated seconds at 0.02 seconds a step make 200 steps.
        Assert.Equal(200, root.GetProperty("steps").GetInt64());
        Assert.Equal(4.0, root.GetProperty("sim_seconds").GetDouble());
        Assert.True(root.GetProperty("wall_seconds").GetDouble() > 0);
        var cars = root.GetProperty("cars").EnumerateArray().ToList();
        Assert.Equal(Enumerable.Range(0, 8), cars.Select(c => c.GetProperty("slot").GetInt32()));
        // With one player, slot 0 is the player and slots 1 to 7 are driven by the computer.
        Assert.Equal(["player", .. Enumerable.Repeat("ai", 7)], cars.Select(c => c.GetProperty("driver").GetString()));
        foreach (var car in cars)
        {
            Assert.StartsWith("Car_", car.GetProperty("template").GetString(), StringComparison.Ordinal);
            Assert.False(car.GetProperty("finished").GetBoolean());
            // A car that has not finished still carries its place and time, as JSON nulls;
            // GetProperty would throw if the fields were left out.
            Assert.Equal(JsonValueKind.Null, car.GetProperty("place").ValueKind);
            Assert.Equal(JsonValueKind.Null, car.GetProperty("time_ms").ValueKind);
            Assert.Equal(JsonValueKind.Array, car.GetProperty("lap_ms").ValueKind);
            Assert.Equal(0, car.GetProperty("respawns").GetInt32());
        }
    }

    [Theory]
    [InlineData(9, "Arcade", 1, 1, 0, null, null, "there is no track 9: the tracks are 1, 2")]
    [InlineData(1, "Sprint", 1, 1, 0, null, null, "the modes are Arcade, TimeTrial, Championship")]
    [InlineData(1, "Arcade", 3, 1, 0, null, null, "--players must be 1 or 2")]
    [InlineData(1, "TimeTrial", 2, 1, 0, null, null, "a time trial is raced alone")]
    [InlineData(1, "Arcade", 1, 3, 0, null, null, "0 (Easy), 1 (Medium) or 2 (Expert)")]
    [InlineData(1, "Arcade", 1, 1, 9, null, null, "--car must be 0 to 8")]
    [InlineData(1, "Arcade", 1, 1, 0, 0, null, "--laps must be 1 to 99")]
    [InlineData(1, "Arcade", 2, 1, 0, null, 1, "--cars must be 2 to 4 on track 1")]
    [InlineData(1, "Arcade", 1, 1, 0, null, 5, "(it has 4 start places)")]
    public void Bad_choices_are_named_with_the_valid_values(int track, string mode, int players, int difficulty, int car, int? laps, int? cars, string message)
    {
        var choices = new RaceChoices { Track = track, Mode = mode, Players = players, Difficulty = difficulty, Car = car, Laps = laps, Cars = cars };
        // Single demands exactly one problem, so a bad value must not set off a second complaint.
        // The track has four start places here, which is why five cars are refused and why two
        // players with one car are told 2 to 4.
        var problem = Assert.Single(choices.Problems([1, 2, 3, 4, 5, 6, 7, 8], startPlaces: 4));
        Assert.Contains(message, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_choices_are_stored_as_the_menus_store_them()
    {
        using var prefs = Prefs.InMemory();
        new RaceChoices { Mode = GameModes.TimeTrial, Players = 1, Difficulty = 2, Car = 6, Seed = 11 }.WriteTo(prefs);
        Assert.Equal("TimeTrial", prefs.GetString("Which_GameMode"));
        Assert.Equal(1, prefs.GetInt("HowManyPlayers"));
        Assert.Equal(2, prefs.GetInt("DifficultyChoise"));
        Assert.Equal(6, prefs.GetInt("Player_0_CarLastSelection"));
        // Slots 1 to 3 are not chosen by the player, so only the range of their cars is checked.
        for (int slot = 1; slot < 4; slot++)
            Assert.InRange(prefs.GetInt(PrefsKeys.Player_CarLastSelection(slot)), 0, 8);
    }

    [Theory]
    [InlineData(4, null, 5)]   // nothing stored: the car after player 1's
    [InlineData(8, null, 0)]   // ... past the last car, the first
    [InlineData(4, 2, 2)]      // the car last chosen for player 2
    [InlineData(4, 4, 4)]      // player 1's own, when that is what player 2 chose
    [InlineData(4, 9, 5)]      // a stored number that is no car
    [InlineData(4, -1, 5)]
    public void Player_two_drives_the_car_the_car_page_would_start_them_on(int car, int? stored, int expected)
    {
        using var prefs = Prefs.InMemory();
        // With null nothing is written, which tests a missing key and not a stored 0, since 0 is a
        // valid car.
        if (stored is { } s)
            prefs.SetInt("Player_1_CarLastSelection", s);
        // Writing the choices reads the old value for player 2 first. A number from 0 to 8 is
        // kept; otherwise the car after player 1's is taken, wrapping round: 4 gives 5, and 8
        // gives 0.
        new RaceChoices { Players = 2, Car = car }.WriteTo(prefs);
        Assert.Equal(car, prefs.GetInt("Player_0_CarLastSelection"));
        Assert.Equal(expected, prefs.GetInt("Player_1_CarLastSelection"));
    }

    /// <summary>
    /// The pattern also accepts signs and exponents, so a value such as 1.2E-05 is replaced whole
    /// by 0 and leaves no tail behind.
    /// </summary>
    internal static string WithoutWallClock(string json) =>
        System.Text.RegularExpressions.Regex.Replace(json, "\"wall_seconds\":[0-9.eE+-]+", "\"wall_seconds\":0");
}
