/*
 * Runs the race command without a window and checks its exit codes, messages and JSON. Bad options
 * end with exit code 2 and nothing on standard output. A race stopped by --max-seconds ends with 6
 * but still prints its result, which lets the tests check the output without waiting for a whole
 * race. A championship prints one JSON line per race and then one for the standings.
 */
using System.Text.Json;

namespace Kerbdash.Tests;

public class RaceCommandTests
{
    /// <summary>
    /// Each case pairs options with a part of the message that must name the problem or the
    /// accepted values. Numeric cases sit just outside their range, such as 0 laps for 1 to 99. The
    /// last one is a valid screen name, refused because showing it needs the window and the test
    /// adds --headless.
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
    public void BadOptionsExitTwoNamingTheValidValues(string[] options, string message)
    {
        // Both flags are added to each case so that the error comes from the options under test
        // and not from a missing autopilot.
        var result = KerbdashProcess.Run(["race", .. options, "--headless", "--autopilot"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Error, StringComparison.Ordinal);
        Assert.Equal("", result.Out);
    }

    [Fact]
    public void AHeadlessRaceNeedsTheAutopilot()
    {
        var result = KerbdashProcess.Run(["race", "--track", "1", "--headless"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--autopilot", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ARaceThatRunsOutOfTimePrintsItsJsonAndExitsNonZero()
    {
        var result = KerbdashProcess.Run(["race", "--track", "3", "--mode", "TimeTrial", "--laps", "1", "--headless", "--autopilot", "--seed", "4", "--json", "--max-seconds", "3"]);
        // Exit code 6 separates a race that ran but did not finish from refused options, which
        // give 2.
        Assert.Equal(6, result.ExitCode);
        Assert.Contains("did not finish", result.Error, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(result.Out);
        var root = json.RootElement;
        Assert.Equal(3, root.GetProperty("track").GetInt32());
        Assert.Equal("TimeTrial", root.GetProperty("mode").GetString());
        Assert.Equal(1, root.GetProperty("laps").GetInt32());
        Assert.Equal(4UL, root.GetProperty("seed").GetUInt64());
        // The limit of 3 seconds is simulated time at 50 steps a second, hence 150 steps.
        Assert.Equal(150, root.GetProperty("steps").GetInt64());
        // The time trial has a single car, the player's, even though the autopilot drives it.
        var car = Assert.Single(root.GetProperty("cars").EnumerateArray().ToList());
        Assert.Equal("player", car.GetProperty("driver").GetString());
        Assert.False(car.GetProperty("finished").GetBoolean());
    }

    [Fact]
    public void AChampionshipPrintsEveryRaceThenItsStandings()
    {
        // Races cut short after two seconds: the boards still place every car and the standings still add up.
        var result = KerbdashProcess.Run(["race", "--mode", "Championship", "--championship", "rookie cup", "--laps", "1",
            "--headless", "--autopilot", "--json", "--max-seconds", "2"]);
        // The races hit the limit, so the command exits with 6 even though the championship itself
        // is complete.
        Assert.Equal(6, result.ExitCode);
        string[] lines = result.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three races and one line of standings. The cup was given in lowercase and is still found
        // as Rookie Cup.
        Assert.Equal(4, lines.Length);
        var races = lines[..3].Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal([1, 2, 3], races.Select(r => r.GetProperty("track").GetInt32()));
        Assert.All(races, r => Assert.Equal("time_limit", r.GetProperty("outcome").GetString()));
        int cars = races[0].GetProperty("cars").GetArrayLength();
        // Sorted, the points of a race must be exactly 1 up to the number of cars, so no two cars
        // share a score and none goes without, although nobody finished.
        Assert.All(races, r => Assert.Equal(Enumerable.Range(1, cars), r.GetProperty("cars").EnumerateArray().Select(c => c.GetProperty("points").GetInt32()).Order()));

        var standings = JsonDocument.Parse(lines[3]).RootElement;
        Assert.Equal("Rookie Cup", standings.GetProperty("name").GetString());
        Assert.True(standings.GetProperty("complete").GetBoolean());
        var table = standings.GetProperty("standings").EnumerateArray().ToList();
        Assert.Equal(cars, table.Count);
        // One race hands out 1 + 2 + ... + cars points, which is cars * (cars + 1) / 2, and there
        // are three races. With 4 cars that would be 10 a race and 30 in all.
        Assert.Equal(3 * cars * (cars + 1) / 2, table.Sum(s => s.GetProperty("points").GetInt32()));
        foreach (var s in table)
        {
            int slot = s.GetProperty("slot").GetInt32();
            // Slot identifies a car across races, as its place in the list may differ. Single
            // throws if a slot is missing from a race or appears twice, so this also checks that
            // the same cars run in all three.
            int sum = races.Sum(r => r.GetProperty("cars").EnumerateArray().Single(c => c.GetProperty("slot").GetInt32() == slot).GetProperty("points").GetInt32());
            Assert.Equal(sum, s.GetProperty("points").GetInt32());
        }
        Assert.Contains("did not finish", result.Error, StringComparison.Ordinal);
    }
}
