using System.Globalization;

namespace Kerbdash.Game.Race;

/// <summary>
/// One entry of a track's local time-trial leaderboard, as stored: name, score (milliseconds as decimal text),
/// an extra column the game leaves empty, and the total the board sorts by. Fastest first.
/// </summary>
public sealed class PlayerScoreCompare
{
    /// <param name="name">Any text without a comma; a comma would split the stored entry.</param>
    /// <param name="score">Decimal milliseconds; must read as an int.</param>
    public PlayerScoreCompare(string name, string score, string loop, int total)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(score);
        ArgumentNullException.ThrowIfNull(loop);
        if (name.Contains(',', StringComparison.Ordinal) || loop.Contains(',', StringComparison.Ordinal) || score.Contains(',', StringComparison.Ordinal))
            throw new ArgumentException("leaderboard fields cannot hold a comma");
        if (!LocalLeaderboard.TryReadNumber(score, out int scoreMs))
            throw new ArgumentException($"score \"{score}\" is not a whole number of milliseconds", nameof(score));
        this.name = name;
        this.score = score;
        _loop = loop;
        this.total = total;
        ScoreMilliseconds = scoreMs;
    }

    // Fields already split from a stored value: no comma can be in them and the score has been read.
    internal PlayerScoreCompare(string name, string score, string loop, int total, int scoreMilliseconds)
    {
        this.name = name;
        this.score = score;
        _loop = loop;
        this.total = total;
        ScoreMilliseconds = scoreMilliseconds;
    }

    public string name { get; }

    public string score { get; }

    public string _loop { get; }

    public int total { get; }

    /// <summary><see cref="score"/> read as a number: the time the board shows.</summary>
    public int ScoreMilliseconds { get; }

    /// <summary>
    /// The entry a finished time trial adds: score and total both the time, the extra column empty. A comma in the
    /// name (a hand-edited "LastTimeTrialPlayer", say) becomes a space so the stored board stays readable.
    /// </summary>
    public static PlayerScoreCompare Timed(string name, int milliseconds)
    {
        string ms = milliseconds.ToString(CultureInfo.InvariantCulture);
        return new PlayerScoreCompare(CleanName(name), ms, "", milliseconds);
    }

    public static string CleanName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Replace(',', ' ');
    }

    // Compare rather than subtract: totals far apart (a damaged entry near int.MinValue) would overflow and sort wrongly.
    public int CompareTo(PlayerScoreCompare? other) => other is null ? 1 : total.CompareTo(other.total);

    /// <summary>Fastest first, for sorting lists of entries.</summary>
    public static IComparer<PlayerScoreCompare> ByTotal { get; } =
        Comparer<PlayerScoreCompare>.Create((a, b) => a is null ? (b is null ? 0 : -1) : a.CompareTo(b));

    /// <summary>The stored form of this entry, trailing comma included.</summary>
    public override string ToString() => name + "," + score + "," + _loop + "," + total.ToString(CultureInfo.InvariantCulture) + ",";
}
