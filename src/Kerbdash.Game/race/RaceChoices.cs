using System.Globalization;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Game.Race;

/// <summary>
/// What a player picks before a race (the menus' choices, or the race command's options): track,
/// mode, players, difficulty, car, and the laps and grid size of the scene.
/// </summary>
public sealed record RaceChoices
{
    public static IReadOnlyList<string> Modes { get; } = [GameModes.Arcade, GameModes.TimeTrial, GameModes.Championship];

    public const int MaxLaps = 99;

    public const int CarCount = 9;

    public int Track { get; init; } = 1;

    public string Mode { get; init; } = GameModes.Arcade;

    public int Players { get; init; } = 1;

    /// <summary>0 Easy, 1 Medium, 2 Expert.</summary>
    public int Difficulty { get; init; } = 1;

    /// <summary>Player 1's car, 0 … 8. Player 2 keeps their own, as the car page gives it (<see cref="PlayerTwoCar"/>).</summary>
    public int Car { get; init; }

    /// <summary>Laps; the track's own number when null.</summary>
    public int? Laps { get; init; }

    /// <summary>Cars on the grid; every start place of the track when null.</summary>
    public int? Cars { get; init; }

    /// <summary>Seed of every random draw: the computer cars' models and all the race's draws.</summary>
    public ulong Seed { get; init; }

    /// <summary>The computer cars' speed is nudged to keep the field close; off to compare races without it.</summary>
    public bool ChallengeTuning { get; init; } = true;

    /// <summary>
    /// What is wrong with these choices, each message naming the valid values; empty when they can be raced.
    /// <paramref name="tracks"/> are the track numbers that exist, <paramref name="startPlaces"/> the start
    /// places of the chosen track (null when it did not load).
    /// </summary>
    public IReadOnlyList<string> Problems(IReadOnlyList<int> tracks, int? startPlaces)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        var problems = new List<string>();
        if (!tracks.Contains(Track))
            problems.Add($"there is no track {Number(Track)}: the tracks are {string.Join(", ", tracks.Select(Number))}");
        if (!Modes.Contains(Mode))
            problems.Add($"there is no mode '{Mode}': the modes are {string.Join(", ", Modes)}");
        if (Players is not (1 or 2))
            problems.Add($"--players must be 1 or 2, not {Number(Players)}");
        else if (Players == 2 && Mode == GameModes.TimeTrial)
            problems.Add("a time trial is raced alone: --players must be 1 with --mode TimeTrial");
        if (Difficulty is < 0 or > 2)
            problems.Add($"--difficulty must be 0 (Easy), 1 (Medium) or 2 (Expert), not {Number(Difficulty)}");
        if (Car is < 0 or >= CarCount)
            problems.Add($"--car must be 0 to {CarCount - 1}, not {Number(Car)}");
        if (Laps is { } laps && laps is < 1 or > MaxLaps)
            problems.Add($"--laps must be 1 to {MaxLaps}, not {Number(laps)}");
        if (Cars is { } cars)
        {
            int most = startPlaces ?? int.MaxValue;
            int fewest = Mode == GameModes.TimeTrial ? 1 : Players;
            if (cars < fewest || cars > most)
                problems.Add(startPlaces is { } places
                    ? $"--cars must be {Number(fewest)} to {Number(places)} on track {Number(Track)} (it has {Number(places)} start places), not {Number(cars)}"
                    : $"--cars must be at least {Number(fewest)}, not {Number(cars)}");
        }
        return problems;
    }

    /// <summary>
    /// Stores the choices as the menus do: mode, players, difficulty, and each grid slot's car. The
    /// computer slots get a car drawn from the seed, as the car page draws one each time it opens.
    /// </summary>
    public void WriteTo(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(PrefsKeys.Which_GameMode, Mode);
        prefs.SetInt(PrefsKeys.HowManyPlayers, Players);
        prefs.SetInt(PrefsKeys.DifficultyChoise, Difficulty);
        // Player 2's car is read before slot 1 is written over, and draws nothing, so the computer slots' cars
        // stay what the seed gives them.
        int second = PlayerTwoCar(prefs);
        var random = new Engine.Mathematics.SeededRandom(Game_Manager.Mix(Seed, 0xCA75));
        for (int slot = 0; slot < 4; slot++)
        {
            int car = slot == 0 ? Car : slot == 1 && Players == 2 ? second : random.Range(0, CarCount);
            prefs.SetInt(PrefsKeys.Player_CarLastSelection(slot), car);
        }
    }

    /// <summary>
    /// Player 2's car on a split screen, as the car page starts them on it: the one stored for slot 1, or, with none
    /// (or one that is no car), the car after player 1's, since two cars of one colour cannot be told apart.
    /// </summary>
    public int PlayerTwoCar(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string key = PrefsKeys.Player_CarLastSelection(1);
        if (prefs.HasKey(key) && prefs.GetInt(key) is int stored and >= 0 and < CarCount)
            return stored;
        return (Car + 1) % CarCount;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
