/*
 * Reports the player's progress from the preference store, as text or as JSON. The command opens
 * the store, Progress.Read gathers everything into one Progress object, and ToText or ToJson then
 * formats it without going back to the store. Read computes the points total before the car
 * states, which depend on it. Values of the wrong kind or out of range are collected in Malformed
 * along the way and do not stop the report or change the exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Race;

namespace Kerbdash.Commands;

/// <summary>
/// <c>kerbdash progress [--json]</c>: what the store says of the player's progress. A stored value that
/// cannot be what its key means is named, read as the game reads it, and the report goes on.
/// </summary>
internal static class ProgressCommand
{
    public static Command Build(Option<string?> dataDir, Terminal terminal)
    {
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };
        var command = new Command("progress", "Show the points total and where it comes from, which cars and tracks are open, the championships and the time-trial bests.") { json };
        command.SetAction(parse =>
        {
            // Stays null until Resolve succeeds, which tells the handler below whether there is a
            // directory to name.
            string? dir = null;
            try
            {
                dir = DataDirectory.Resolve(parse.GetValue(dataDir));
                using var prefs = Prefs.Open(dir, terminal.Error);
                var report = Progress.Read(prefs, GameData.Load());
                // The whole report is a finished string before anything is written, so a failure
                // while reading the store leaves no half report on standard output.
                terminal.Out.Write(parse.GetValue(json) ? report.ToJson() : report.ToText());
                return ExitCodes.Ok;
            }
            catch (PrefsLockedException e)
            {
                terminal.Error.WriteLine($"kerbdash: {e.Message}");
                return ExitCodes.Locked;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                string where = dir is null ? "" : $" in {dir}";
                terminal.Error.WriteLine($"kerbdash: cannot use the preferences{where}: {e.Message}");
                return ExitCodes.StoreFailed;
            }
        });
        return command;
    }
}

/// <summary>The player's progress as the store has it, with every value that could not be read as meant.</summary>
internal sealed class Progress
{
    /// <summary>
    /// Number is 0 when the scene name is not a plain number. BestPlace is the stored value
    /// unfiltered, so both formatters test for 1 to 3 themselves. BestTime is null when there is no
    /// leaderboard entry to show.
    /// </summary>
    public sealed record TrackPoints(int Number, string Name, int Points, int BestPlace, bool Unlocked, string? BestTime, string? BestName);

    /// <summary>
    /// State is output text as well as data: ToText compares it with "locked" and ToJson writes it
    /// out, so rewording it affects both.
    /// </summary>
    public sealed record CarState(int Index, string Name, int PointsNeeded, string State);

    public sealed record Championship(string Name, bool Open);

    public int Total { get; private init; }

    public int Online { get; private init; }

    /// <summary>Points of the offline tracks 1 to 26, summed wide (the total itself is held within the int range).</summary>
    public long Offline { get; private init; }

    /// <summary>
    /// One entry per menu scene, in menu order, including those without points.
    /// </summary>
    public List<TrackPoints> Tracks { get; } = [];

    /// <summary>Points stored for track numbers the menu has no track for (still counted up to 26).</summary>
    public long OtherTrackPoints { get; private set; }

    public List<CarState> Cars { get; } = [];

    public List<Championship> Championships { get; } = [];

    /// <summary>
    /// Complete sentences ready to print, in the order in which Read meets the problems.
    /// </summary>
    public List<string> Malformed { get; } = [];

    /// <summary>
    /// Builds the report in dependent steps: points first, then the menu's tracks, the cars and the
    /// championships.
    /// </summary>
    public static Progress Read(Prefs prefs, GameData data)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(data);
        // The points are checked before the report exists, since its init-only totals must be
        // known when it is created; the findings are copied over afterwards.
        var malformed = new List<string>();
        // CheckInt only reports. A stored 5 is named as outside 0..3 but is not corrected.
        for (int n = 1; n <= CarUnlocks.LastCountedTrack; n++)
            CheckInt(prefs, PrefsKeys.TotalPoints(n), 0, 3, malformed);
        CheckInt(prefs, PrefsKeys.OnlinePoint, 0, int.MaxValue, malformed);
        int total = CarUnlocks.OfflineTracksTotalPoints(prefs);
        var report = new Progress { Total = total, Online = prefs.GetInt(PrefsKeys.OnlinePoint), Offline = CarUnlocks.OfflineTrackPoints(prefs) };
        report.Malformed.AddRange(malformed);

        // Sums the points of menu tracks numbered within the counted range, as a long so that
        // extreme stored values cannot overflow it.
        long listed = 0;
        var menu = data.MainMenu;
        for (int i = 0; i < menu.SceneName.Count; i++)
        {
            string scene = menu.SceneName[i];
            // NumberStyles.None admits digits only: "7" gives 7, while "-3", " 7" or a word gives
            // 0, which keeps the scene out of `listed`.
            int number = int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
            // Looked up by the scene's text rather than by `number`, so a scene without a number
            // still shows its own points.
            int points = prefs.GetInt(PrefsKeys.TotalPoints(scene));
            if (number is >= 1 and <= CarUnlocks.LastCountedTrack) listed += points;
            report.CheckPlace(prefs, scene);
            // The menu's lists are parallel: index `i` means the same track in SceneName,
            // UnlockOrLock and TableName.
            bool unlocked = RaceRecords.IsOpen(prefs, menu.SceneName, menu.UnlockOrLock, i);
            var (time, name) = report.BestTime(prefs, scene);
            report.Tracks.Add(new TrackPoints(number, menu.TableName[i], points, prefs.GetInt(PrefsKeys.PlayerPosition(scene)), unlocked, time, name));
        }
        // What remains belongs to counted numbers absent from the menu: with 12 offline points and
        // 10 listed, 2 are left.
        report.OtherTrackPoints = report.Offline - listed;

        // Begins at 1 because car 0 is the free one. Only the kind is checked here, not the number
        // stored.
        for (int car = 1; car < CarUnlocks.CarCount; car++)
        {
            var kind = prefs.KindOf(PrefsKeys.CarAd(car));
            if (kind is not null and not PrefsKind.Int)
                report.Malformed.Add($"\"{PrefsKeys.CarAd(car)}\" holds a {KindName(kind.Value)}, not a whole number: the car's video counts as not watched");
        }
        // Uses the total computed above, so the states agree with the points printed in the same
        // report.
        for (int car = 0; car < CarUnlocks.CarCount; car++)
        {
            string state = CarUnlocks.StateOf(prefs, car, total) switch
            {
                CarUnlockState.Locked => "locked",
                CarUnlockState.NeedsVideo => "needs video",
                _ => "unlocked",
            };
            report.Cars.Add(new CarState(car, CarCatalog.Profiles[car].DisplayName, CarUnlocks.PointsNeeded(car), state));
        }

        var plans = data.Championships.listOfChampionship;
        // Catches what the championship load logs, so that its warnings end up in the report's
        // Malformed list.
        var warnings = new RecordingLogSink();
        var open = ChampionshipState.Load(ReadOnly(prefs), [.. plans.Select(c => c.UnlockChampionship)], new Log(warnings));
        foreach (var line in warnings.Lines)
        {
            // Compares by severity, which leaves out the lines logged below Warning.
            if (line.Level >= LogLevel.Warning)
                report.Malformed.Add(line.Text);
        }
        // The loaded list may be shorter than the plans; a championship without an entry counts as
        // locked. With 4 plans and 3 states, the fourth is locked.
        for (int c = 0; c < plans.Count; c++)
            report.Championships.Add(new Championship(plans[c].championshipName, c < open.Count && open[c]));
        return report;
    }

    // The championship load writes the starting state when none is stored; a report must change nothing.
    private static Prefs ReadOnly(Prefs prefs)
    {
        // With a stored state the real store is passed on. Without one, an empty store in memory
        // receives the starting state and is then dropped.
        if (prefs.HasKey(PrefsKeys.chamionnshipState)) return prefs;
        return Prefs.InMemory();
    }

    private void CheckPlace(Prefs prefs, string scene) =>
        CheckInt(prefs, PrefsKeys.PlayerPosition(scene), 0, 3, Malformed);

    /// <summary>
    /// Gives the fastest entry, or two nulls when the key is absent, has the wrong kind or holds no
    /// readable entry. Only the wrong kind and skipped fields are reported as malformed; an absent
    /// key is normal.
    /// </summary>
    private (string? Time, string? Name) BestTime(Prefs prefs, string scene)
    {
        string key = PrefsKeys.Lead(scene);
        var kind = prefs.KindOf(key);
        if (kind is null) return (null, null);
        if (kind != PrefsKind.String)
        {
            Malformed.Add($"\"{key}\" holds a {KindName(kind.Value)}, not a leaderboard");
            return (null, null);
        }
        // Skipped fields do not discard the board: the best time is still taken from the entries
        // that could be read.
        var board = LocalLeaderboard.Parse(prefs.GetString(key));
        if (board.SkippedFields > 0)
            Malformed.Add($"\"{key}\": {board.SkippedFields} unreadable field{(board.SkippedFields == 1 ? "" : "s")} left out of the leaderboard");
        var best = board.Top(1);
        return best.Count == 0 ? (null, null) : (TimeTexts.Leaderboard(best[0].total), best[0].name);
    }

    /// <summary>
    /// Both bounds are inclusive, and an absent key passes silently. A maximum of int.MaxValue is
    /// printed as an open end, so -2 for the online points reads "outside 0..", while 5 for a place
    /// reads "outside 0..3".
    /// </summary>
    private static void CheckInt(Prefs prefs, string key, int min, int max, List<string> malformed)
    {
        var kind = prefs.KindOf(key);
        if (kind is null) return;
        if (kind != PrefsKind.Int)
        {
            malformed.Add($"\"{key}\" holds a {KindName(kind.Value)}, not a whole number: counted as 0");
            return;
        }
        int value = prefs.GetInt(key);
        if (value < min || value > max)
            malformed.Add($"\"{key}\" holds {value.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)}..{(max == int.MaxValue ? "" : max.ToString(CultureInfo.InvariantCulture))}: counted as it is");
    }

    /// <summary>
    /// Wording for sentences in the report, unlike PrefsCommands.KindName, whose words are part of
    /// the list and set-many format.
    /// </summary>
    private static string KindName(PrefsKind kind) => kind switch
    {
        PrefsKind.Int => "whole number",
        PrefsKind.Float => "float",
        _ => "string",
    };

    /// <summary>
    /// Lines end in a plain newline on every platform, and numbers use the invariant culture. The
    /// widths pad columns but do not cut: a longer name pushes the rest of its line to the right.
    /// </summary>
    public string ToText()
    {
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        s.Append(inv, $"Points: {Total} (offline tracks {Offline}, online {Online})\n");
        // Tests for non-zero rather than positive, so a negative stored value shows up too.
        foreach (var t in Tracks.Where(t => t.Points != 0))
            s.Append(inv, $"  track {t.Number,-3} {t.Name,-22} {t.Points}\n");
        if (OtherTrackPoints != 0)
            s.Append(inv, $"  other track numbers        {OtherTrackPoints}\n");
        s.Append("Cars:\n");
        foreach (var c in Cars)
        {
            string need = c.Index == 0 ? "free" : $"{c.PointsNeeded} points";
            // Widened before subtracting because a very negative total would overflow an int. With
            // 30 needed and a total of 12 it prints "18 to go".
            string togo = c.State == "locked" ? $", {(long)c.PointsNeeded - Total} to go" : "";
            s.Append(inv, $"  {c.Index} {c.Name,-16} {c.State,-12} ({need}{togo})\n");
        }
        s.Append("Tracks:\n");
        foreach (var t in Tracks)
        {
            // A stored place outside 1 to 3, such as 0 or 7, reads as no podium; an odd one is
            // still named under the malformed values.
            string state = !t.Unlocked ? "locked" : t.BestPlace is >= 1 and <= 3 ? $"best place {t.BestPlace}" : "open, no podium yet";
            s.Append(inv, $"  {t.Number,-3} {t.Name,-22} {state}\n");
        }
        s.Append("Championships:\n");
        foreach (var c in Championships)
            s.Append(inv, $"  {c.Name,-26} {(c.Open ? "open" : "locked")}\n");
        s.Append("Time-trial bests:\n");
        foreach (var t in Tracks)
            s.Append(inv, $"  {t.Number,-3} {t.Name,-22} {(t.BestTime is null ? "-" : $"{t.BestTime}  {t.BestName}")}\n");
        if (Malformed.Count > 0)
        {
            s.Append("Malformed values:\n");
            foreach (string m in Malformed)
                s.Append("  ").Append(m).Append('\n');
        }
        return s.ToString();
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer has its own scope because disposing it flushes the remaining output; the
        // buffer must not be read before that.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("points");
            w.WriteNumber("total", Total);
            w.WriteNumber("online", Online);
            w.WriteNumber("offline", Offline);
            w.WriteStartArray("tracks");
            // This inner "tracks" array holds only tracks with points, whereas the top-level
            // "tracks" array further down holds the whole menu.
            foreach (var t in Tracks.Where(t => t.Points != 0))
            {
                w.WriteStartObject();
                w.WriteNumber("track", t.Number);
                w.WriteNumber("points", t.Points);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("other_tracks", OtherTrackPoints);
            w.WriteEndObject();
            w.WriteStartArray("cars");
            foreach (var c in Cars)
            {
                w.WriteStartObject();
                w.WriteNumber("index", c.Index);
                w.WriteString("name", c.Name);
                w.WriteNumber("points_needed", c.PointsNeeded);
                w.WriteString("state", c.State);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("tracks");
            foreach (var t in Tracks)
            {
                w.WriteStartObject();
                w.WriteNumber("track", t.Number);
                w.WriteString("name", t.Name);
                w.WriteBoolean("unlocked", t.Unlocked);
                if (t.BestPlace is >= 1 and <= 3) w.WriteNumber("best_place", t.BestPlace);
                else w.WriteNull("best_place");
                // "best_time" is present either way, as null if there is none, but "best_name" is
                // written only alongside a time. Readers must allow for its absence.
                if (t.BestTime is null) w.WriteNull("best_time");
                else
                {
                    w.WriteString("best_time", t.BestTime);
                    w.WriteString("best_name", t.BestName);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("championships");
            foreach (var c in Championships)
            {
                w.WriteStartObject();
                w.WriteString("name", c.Name);
                w.WriteBoolean("open", c.Open);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("malformed");
            foreach (string m in Malformed) w.WriteStringValue(m);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The JSON writer adds no final newline, so one is appended to end the output as a
        // complete line.
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
