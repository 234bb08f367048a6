/*
 * Fills a preferences store directly and then runs the `progress` command on it in a child
 * process, checking both its JSON and its plain text. A test first calls `Store`, which writes and
 * closes the store, then runs the command, then reads the report. The cases cover points, car
 * states and track records, a total too large for an int, and values of the wrong kind.
 */
using System.Text.Json;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Tests;

public sealed class ProgressCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has a directory of its
    /// own and `Dispose` removes it afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kerbdash-progress-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private void Store(Action<Prefs> write)
    {
        // The store is closed on return, which the callers rely on: the command could not open it
        // while this process held it.
        using var prefs = Prefs.Open(dir);
        write(prefs);
    }

    [Fact]
    public void The_report_adds_track_and_online_points_and_names_each_cars_state()
    {
        // The total expected below is 3 + 2 + 10 = 15. In the lead string 83250 is a time in
        // milliseconds, 60000 + 23250, shown as 01:23:250.
        Store(p =>
        {
            p.SetInt("TotalPoints1", 3);
            p.SetInt("TotalPoints2", 2);
            p.SetInt("PlayerPosition1", 1);
            p.SetInt("OnlinePoint", 10);
            p.SetInt("Car1Ad", 1);
            p.SetString("3_Lock", "Unlocked");
            p.SetString("1_Lead", "ABC,83250,,83250,XYZ,90000,,90000,");
        });
        RunResult run = KerbdashProcess.Run(["--data-dir", dir, "progress", "--json"]);
        Assert.Equal(0, run.ExitCode);
        using var json = JsonDocument.Parse(run.Out);
        var root = json.RootElement;
        Assert.Equal(15, root.GetProperty("points").GetProperty("total").GetInt32());
        Assert.Equal(10, root.GetProperty("points").GetProperty("online").GetInt32());
        string[] states = [.. root.GetProperty("cars").EnumerateArray().Select(c => c.GetProperty("state").GetString()!)];
        // Car 1 is open because its Ad key is set. For car 2 the 15 points suffice but that key is
        // missing, so it needs a video; for car 3 the points are too few.
        Assert.Equal(["unlocked", "unlocked", "needs video", "locked"], states[..4]);
        var tracks = root.GetProperty("tracks").EnumerateArray().ToArray();
        Assert.Equal(1, tracks[0].GetProperty("best_place").GetInt32());
        Assert.Equal("01:23:250", tracks[0].GetProperty("best_time").GetString());
        // The array counts from 0 and the keys from 1, so index 2 is the track that "3_Lock"
        // opened, and index 3 has no such key.
        Assert.True(tracks[2].GetProperty("unlocked").GetBoolean());
        Assert.False(tracks[3].GetProperty("unlocked").GetBoolean());
        Assert.Empty(root.GetProperty("malformed").EnumerateArray());
        // One key style across the command line's JSON: the race report's lower case with underscores.
        Assert.All(KeysOf(root), k => Assert.Matches("^[a-z]+(_[a-z]+)*$", k));
        // Reading changes nothing: no championship state is written on the player's behalf.
        using var after = Prefs.Open(dir);
        Assert.False(after.HasKey("chamionnshipState"));
    }

    /// <summary>
    /// Walks the document depth first, giving each property name before the names nested under it.
    /// Plain values add nothing.
    /// </summary>
    private static IEnumerable<string> KeysOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => KeysOf(p.Value).Prepend(p.Name)),
        JsonValueKind.Array => e.EnumerateArray().SelectMany(KeysOf),
        _ => [],
    };

    [Fact]
    public void A_huge_stored_total_is_shown_without_wrapping_and_still_opens_the_cars()
    {
        Store(p =>
        {
            // 2147483647 + 3 is 2147483650, too much for an int. The offline sum must show that
            // figure in full, while the total stops at the int maximum instead of turning negative
            // and locking the cars.
            p.SetInt("TotalPoints2", int.MaxValue);
            p.SetInt("TotalPoints1", 3);
        });
        RunResult json = KerbdashProcess.Run(["--data-dir", dir, "progress", "--json"]);
        var points = JsonDocument.Parse(json.Out).RootElement.GetProperty("points");
        Assert.Equal(int.MaxValue, points.GetProperty("total").GetInt32());
        Assert.Equal(2147483650L, points.GetProperty("offline").GetInt64());
        // The first car is skipped because it is open without a video.
        Assert.All(JsonDocument.Parse(json.Out).RootElement.GetProperty("cars").EnumerateArray().Skip(1),
            c => Assert.Equal("needs video", c.GetProperty("state").GetString()));

        RunResult text = KerbdashProcess.Run(["--data-dir", dir, "progress"]);
        Assert.Contains("Points: 2147483647 (offline tracks 2147483650, online 0)", text.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_value_is_named_by_its_key_and_the_report_goes_on()
    {
        Store(p =>
        {
            // Each value is of the wrong kind or partly unreadable. The bad points count as
            // nothing, so the total stays 3, and the trailing space in the text checked below
            // rules out figures such as 30.
            p.SetString("TotalPoints3", "lots");
            p.SetInt("TotalPoints1", 3);
            p.SetFloat("Car2Ad", 2f);
            p.SetString("chamionnshipState", "True,Maybe");
        });
        RunResult run = KerbdashProcess.Run(["--data-dir", dir, "progress"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Points: 3 ", run.Out, StringComparison.Ordinal);
        Assert.Contains("\"TotalPoints3\" holds a string", run.Out, StringComparison.Ordinal);
        Assert.Contains("\"Car2Ad\" holds a float", run.Out, StringComparison.Ordinal);
        Assert.Contains("chamionnshipState: 1 unreadable entry", run.Out, StringComparison.Ordinal);
        Assert.Contains("Championships:", run.Out, StringComparison.Ordinal);
    }
}
