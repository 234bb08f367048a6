using System.Text;
using System.Text.Json;

namespace Kerbdash.Game.Race;

/// <summary>What a simulated race leaves: the choices it ran with, every car's result, and its cost.</summary>
public sealed record RaceReport(
    int Track,
    string Mode,
    int Laps,
    int Difficulty,
    ulong Seed,
    IReadOnlyList<RaceReport.CarResult> Cars,
    double SimSeconds,
    double WallSeconds,
    long Steps,
    RaceOutcome Outcome,
    int Errors)
{
    /// <summary>One car: its grid slot (0-based), template, who drove it, and how its race went.</summary>
    public sealed record CarResult(int Slot, string Template, bool Player, bool Finished, int? Place, int? TimeMs, IReadOnlyList<int> LapMs, int Respawns);

    /// <summary>A time trial's entry on the track's leaderboard: the name, the time, its place on the board and the board's size.</summary>
    public sealed record LeaderboardEntry(string Name, int TimeMs, int Position, int Entries);

    /// <summary>The result board's points by grid slot (Arcade and Championship), when the board was reached.</summary>
    public IReadOnlyDictionary<int, int>? Points { get; init; }

    /// <summary>The time stored on the leaderboard (TimeTrial), when the name entry was reached.</summary>
    public LeaderboardEntry? Leaderboard { get; init; }

    /// <summary>Every car finished and nothing went wrong on the way.</summary>
    public bool AllFinished => Outcome == RaceOutcome.Finished && Cars.Count > 0 && Cars.All(c => c.Finished);

    /// <summary>Simulated seconds per wall-clock second.</summary>
    public double RealtimeRatio => WallSeconds > 0 ? SimSeconds / WallSeconds : double.PositiveInfinity;

    /// <summary>One JSON object on one line.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("track", Track);
            json.WriteString("mode", Mode);
            json.WriteNumber("laps", Laps);
            json.WriteNumber("difficulty", Difficulty);
            json.WriteNumber("seed", Seed);
            json.WriteStartArray("cars");
            foreach (var car in Cars)
            {
                json.WriteStartObject();
                json.WriteNumber("slot", car.Slot);
                json.WriteString("template", car.Template);
                json.WriteString("driver", car.Player ? "player" : "ai");
                json.WriteBoolean("finished", car.Finished);
                Nullable(json, "place", car.Place);
                Nullable(json, "time_ms", car.TimeMs);
                json.WriteStartArray("lap_ms");
                foreach (int lap in car.LapMs)
                    json.WriteNumberValue(lap);
                json.WriteEndArray();
                json.WriteNumber("respawns", car.Respawns);
                if (Points is { } points)
                    Nullable(json, "points", points.TryGetValue(car.Slot, out int p) ? p : null);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            if (Leaderboard is { } lead)
            {
                json.WriteStartObject("leaderboard");
                json.WriteString("name", lead.Name);
                json.WriteNumber("time_ms", lead.TimeMs);
                json.WriteNumber("position", lead.Position);
                json.WriteNumber("entries", lead.Entries);
                json.WriteEndObject();
            }
            json.WriteNumber("sim_seconds", Math.Round(SimSeconds, 2));
            json.WriteNumber("wall_seconds", Math.Round(WallSeconds, 3));
            json.WriteNumber("steps", Steps);
            json.WriteString("outcome", OutcomeName(Outcome));
            json.WriteNumber("errors", Errors);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string OutcomeName(RaceOutcome outcome) => outcome switch
    {
        RaceOutcome.Finished => "finished",
        RaceOutcome.Stuck => "stuck",
        RaceOutcome.TimeLimit => "time_limit",
        _ => "not_built",
    };

    private static void Nullable(Utf8JsonWriter json, string name, int? value)
    {
        if (value is { } v)
            json.WriteNumber(name, v);
        else
            json.WriteNull(name);
    }
}
