/*
 * Runs the `race` command without a window, driven by the autopilot, and checks its exit codes,
 * its JSON report and what it leaves in the saved store. Bad options give exit 2, a store held
 * elsewhere gives 3, and a race stopped by --max-seconds gives 6 but still prints its report.
 * Fixed seeds make races repeatable, so runs can be compared with one another. Tests that use
 * --record hand the same data directory from command to command and open it here only between
 * runs, because a store can be held by one process at a time.
 */
using System.Text.Json;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Tests;

public class RaceCommandTests
{
    /// <summary>
    /// The test adds --headless and --autopilot to each row, so the option in the row is what is at
    /// fault. That is also why the last row fails: "results" is a valid screen, but showing it
    /// needs the window, whereas "podium" in the row before is no screen at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--track", "12" }, "there is no track 12: the tracks are 1, 2, 3, 4, 5, 6, 7, 8")]
    [InlineData(new[] { "--track", "1", "--mode", "Drift" }, "the modes are Arcade, TimeTrial, Championship")]
    [InlineData(new[] { "--track", "1", "--players", "0" }, "--players must be 1 or 2")]
    [InlineData(new[] { "--track", "1", "--difficulty", "5" }, "--difficulty must be 0 (Easy), 1 (Medium) or 2 (Expert)")]
    [InlineData(new[] { "--track", "1", "--car", "-1" }, "--car must be 0 to 8")]
    [InlineData(new[] { "--track", "1", "--laps", "0" }, "--laps must be 1 to 99")]
    [InlineData(new[] { "--track", "1", "--cars", "9" }, "start places")]
    [InlineData(new[] { "--track", "one" }, "one")]
    [InlineData(new[] { "--mode", "Arcade" }, "--track")]
    [InlineData(new[] { "--mode", "Championship", "--championship", "9" },
        "there is no championship '9': the championships are 0 (Rookie Cup), 1 (Sun and Dust), 2 (Ice and Neon), 3 (Grand Tour)")]
    [InlineData(new[] { "--mode", "Championship", "--championship", "Moon Cup" }, "the championships are 0 (Rookie Cup)")]
    [InlineData(new[] { "--mode", "Championship", "--championship", "0", "--track", "2" }, "--track and --championship do not go together")]
    [InlineData(new[] { "--championship", "0" }, "--championship needs --mode Championship")]
    [InlineData(new[] { "--track", "1", "--show", "podium" }, "--show must be one of results, name, leaderboard, standings, transition, final")]
    [InlineData(new[] { "--track", "1", "--show", "results" }, "--show races up to the screen in the window")]
    public void Bad_options_exit_two_naming_the_valid_values(string[] options, string message)
    {
        var result = KerbdashProcess.Run(["race", .. options, "--headless", "--autopilot"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Error, StringComparison.Ordinal);
        Assert.Equal("", result.Out);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_finished_car_has_its_points_even_when_it_came_home_after_player_one(int seed)
    {
        var result = KerbdashProcess.Run(["race", "--track", "1", "--laps", "1", "--headless", "--autopilot", "--json", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.Equal(0, result.ExitCode);
        var cars = JsonDocument.Parse(result.Out).RootElement.GetProperty("cars").EnumerateArray().ToList();
        // The board gives the winner one point per car and each place after it one fewer.
        Assert.All(cars, c => Assert.Equal(cars.Count + 1 - c.GetProperty("place").GetInt32(), c.GetProperty("points").GetInt32()));
    }

    [Fact]
    public void With_record_a_headless_race_keeps_what_it_leaves_in_the_saved_store_and_without_it_touches_nothing()
    {
        using var dir = new TempDir();
        // Seed 2: the computer car wins, player 1 comes home second and last.
        string[] race = ["race", "--track", "3", "--cars", "2", "--laps", "1", "--seed", "2", "--headless", "--autopilot", "--json", "--data-dir", dir.Path];

        var plain = KerbdashProcess.Run(race);
        Assert.Equal(0, plain.ExitCode);
        // Looks for directories as well as files, so without --record not even an empty folder may
        // be left behind.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));

        var recorded = KerbdashProcess.Run([.. race, "--record"]);
        Assert.Equal((0, ""), (recorded.ExitCode, recorded.Error));
        // The two runs share a seed, so recording must not alter the race. Only the real time
        // taken may differ, and it is cut out before comparing.
        Assert.Equal(Without(plain.Out, "wall_seconds"), Without(recorded.Out, "wall_seconds"));
        var player = JsonDocument.Parse(recorded.Out).RootElement.GetProperty("cars")[0];
        Assert.Equal(2, player.GetProperty("place").GetInt32());
        using var prefs = Prefs.Open(dir.Path, TextWriter.Null);
        // This is not the score on the board, which for second of two would be 2 + 1 - 2 = 1; the
        // saved total for the track is 2.
        Assert.Equal(2, prefs.GetInt("TotalPoints3"));
        Assert.Equal(2, prefs.GetInt("PlayerPosition3"));
        // Coming second on track 3 is enough to open the track after it.
        Assert.Equal("Unlocked", prefs.GetString("4_Lock"));
        Assert.Equal(player.GetProperty("time_ms").GetInt32(), prefs.GetInt("CurrentScore"));
        Assert.True(prefs.HasKey("PP_1_Desktop_Left"));
    }

    [Fact]
    public void Recorded_time_trials_build_up_the_leaderboard_and_a_held_store_is_refused()
    {
        using var dir = new TempDir();
        string[] race = ["race", "--track", "3", "--mode", "TimeTrial", "--laps", "1", "--headless", "--autopilot", "--json", "--record", "--data-dir", dir.Path];
        Assert.Equal(0, KerbdashProcess.Run([.. race, "--seed", "1"]).ExitCode);
        var second = KerbdashProcess.Run([.. race, "--seed", "2"]);
        Assert.Equal(0, second.ExitCode);
        // The second process counts two entries, so the first one's time was read back from the
        // store.
        Assert.Equal(2, JsonDocument.Parse(second.Out).RootElement.GetProperty("leaderboard").GetProperty("entries").GetInt32());

        // Stays open to the end of the test, so the third race is refused. Its empty output shows
        // that no result is printed for a race that could not be recorded.
        using var held = Prefs.Open(dir.Path, TextWriter.Null);
        Assert.True(held.HasKey("LastTimeTrialPlayer"));
        var refused = KerbdashProcess.Run([.. race, "--seed", "3"]);
        Assert.Equal((3, ""), (refused.ExitCode, refused.Out));
        Assert.Contains(dir.Path, refused.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recorded_championship_keeps_its_state_and_the_help_says_the_store_is_otherwise_left_alone()
    {
        using var dir = new TempDir();
        var result = KerbdashProcess.Run(["race", "--mode", "Championship", "--championship", "0", "--laps", "1", "--headless", "--autopilot", "--json",
            "--max-seconds", "2", "--record", "--data-dir", dir.Path]);
        // Two seconds are too short to finish, hence 6, yet the championship's state must have
        // been saved all the same.
        Assert.Equal(6, result.ExitCode);
        using (var prefs = Prefs.Open(dir.Path, TextWriter.Null))
            Assert.StartsWith("True", prefs.GetString("chamionnshipState"), StringComparison.Ordinal);

        string help = KerbdashProcess.Run(["race", "--help"]).Out;
        Assert.Contains("leaves the saved preferences alone", help, StringComparison.Ordinal);
        Assert.Contains("--record", help, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_players_drive_cars_of_their_own_and_player_two_keeps_the_one_stored_for_them()
    {
        using var dir = new TempDir();
        // Half a second of racing is enough, because only the choice of cars is read from the
        // report.
        string[] race = ["race", "--track", "1", "--players", "2", "--car", "3", "--laps", "1", "--max-seconds", "0.5", "--headless", "--autopilot", "--json",
            "--data-dir", dir.Path];
        // The first two entries of "cars" are the players, in order.
        static string[] Players(RunResult run) =>
            [.. JsonDocument.Parse(run.Out).RootElement.GetProperty("cars").EnumerateArray().Take(2).Select(c => c.GetProperty("template").GetString()!)];

        Assert.Equal(["Car_3", "Car_4"], Players(KerbdashProcess.Run(race)));
        // This key counts players from 0, so it holds player two's car. The block closes the store
        // before the next run, which has to open it.
        using (var prefs = Prefs.Open(dir.Path, TextWriter.Null))
            prefs.SetInt("Player_1_CarLastSelection", 6);
        Assert.Equal(["Car_3", "Car_6"], Players(KerbdashProcess.Run([.. race, "--record"])));
    }

    /// <summary>
    /// Cuts from the key up to the next comma or closing brace. That suits a plain number such as
    /// wall_seconds; a string containing a comma or a nested object would be cut short.
    /// </summary>
    private static string Without(string json, string key) => System.Text.RegularExpressions.Regex.Replace(json, $"\"{key}\":[^,}}]*", "");

    [Fact]
    public void A_headless_race_needs_the_autopilot()
    {
        var result = KerbdashProcess.Run(["race", "--track", "1", "--headless"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--autopilot", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_race_that_runs_out_of_time_prints_its_JSON_and_exits_non_zero()
    {
        var result = KerbdashProcess.Run(["race", "--track", "3", "--mode", "TimeTrial", "--laps", "1", "--headless", "--autopilot", "--seed", "4", "--json", "--max-seconds", "3"]);
        Assert.Equal(6, result.ExitCode);
        Assert.Contains("did not finish", result.Error, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(result.Out);
        var root = json.RootElement;
        Assert.Equal(3, root.GetProperty("track").GetInt32());
        Assert.Equal("TimeTrial", root.GetProperty("mode").GetString());
        Assert.Equal(1, root.GetProperty("laps").GetInt32());
        Assert.Equal(4UL, root.GetProperty("seed").GetUInt64());
        // Three seconds at 50 steps a second make 150. The limit counts simulated time, so the
        // figure does not depend on how fast the machine is.
        Assert.Equal(150, root.GetProperty("steps").GetInt64());
        // A time trial has the player alone on the track.
        var car = Assert.Single(root.GetProperty("cars").EnumerateArray().ToList());
        Assert.Equal("player", car.GetProperty("driver").GetString());
        Assert.False(car.GetProperty("finished").GetBoolean());
    }

    [Fact]
    public void A_championship_prints_every_race_then_its_standings()
    {
        // Races cut short after two seconds: the boards still place every car and the standings still add up.
        var result = KerbdashProcess.Run(["race", "--mode", "Championship", "--championship", "rookie cup", "--laps", "1",
            "--headless", "--autopilot", "--json", "--max-seconds", "2"]);
        Assert.Equal(6, result.ExitCode);
        string[] lines = result.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line of JSON for each of the three races, then one for the standings.
        Assert.Equal(4, lines.Length);
        var races = lines[..3].Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal([1, 2, 3], races.Select(r => r.GetProperty("track").GetInt32()));
        Assert.All(races, r => Assert.Equal("time_limit", r.GetProperty("outcome").GetString()));
        int cars = races[0].GetProperty("cars").GetArrayLength();
        // Sorted, the points must be exactly 1 up to the number of cars, so no place is shared or
        // left out even though nobody finished.
        Assert.All(races, r => Assert.Equal(Enumerable.Range(1, cars), r.GetProperty("cars").EnumerateArray().Select(c => c.GetProperty("points").GetInt32()).Order()));

        var standings = JsonDocument.Parse(lines[3]).RootElement;
        Assert.Equal("Rookie Cup", standings.GetProperty("name").GetString());
        Assert.True(standings.GetProperty("complete").GetBoolean());
        var table = standings.GetProperty("standings").EnumerateArray().ToList();
        Assert.Equal(cars, table.Count);
        // Each race hands out 1 + 2 + … + n points, which is n(n + 1) / 2. With six cars that is
        // 21 a race and 63 over three.
        Assert.Equal(3 * cars * (cars + 1) / 2, table.Sum(s => s.GetProperty("points").GetInt32()));
        foreach (var s in table)
        {
            int slot = s.GetProperty("slot").GetInt32();
            // The slot identifies a car across the races. `Single` fails if a race lists a slot
            // twice or not at all.
            int sum = races.Sum(r => r.GetProperty("cars").EnumerateArray().Single(c => c.GetProperty("slot").GetInt32() == slot).GetProperty("points").GetInt32());
            Assert.Equal(sum, s.GetProperty("points").GetInt32());
        }
        Assert.Contains("did not finish", result.Error, StringComparison.Ordinal);
    }
}
