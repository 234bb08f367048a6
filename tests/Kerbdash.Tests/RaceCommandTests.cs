using System.Text.Json;

namespace Kerbdash.Tests;

public class RaceCommandTests
{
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
    public void BadOptionsExitTwoNamingTheValidValues(string[] options, string message)
    {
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
        Assert.Equal(6, result.ExitCode);
        Assert.Contains("did not finish", result.Error, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(result.Out);
        var root = json.RootElement;
        Assert.Equal(3, root.GetProperty("track").GetInt32());
        Assert.Equal("TimeTrial", root.GetProperty("mode").GetString());
        Assert.Equal(1, root.GetProperty("laps").GetInt32());
        Assert.Equal(4UL, root.GetProperty("seed").GetUInt64());
        Assert.Equal(150, root.GetProperty("steps").GetInt64());
        var car = Assert.Single(root.GetProperty("cars").EnumerateArray().ToList());
        Assert.Equal("player", car.GetProperty("driver").GetString());
        Assert.False(car.GetProperty("finished").GetBoolean());
    }
}
