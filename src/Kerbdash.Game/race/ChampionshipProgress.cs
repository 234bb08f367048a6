using System.Globalization;
using System.Text;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Game.Race;

/// <summary>
/// Where a championship stands between two races: which one, the index of the next track, and each car's points so
/// far (by player number − 1). Stored under "ChampionshipProgress" as championship,track,total,total,…, each field
/// followed by a comma, the way the game's other stored lists are written.
/// </summary>
public sealed record ChampionshipProgress(int Championship, int Track, IReadOnlyList<int> Totals)
{
    public string Format()
    {
        var text = new StringBuilder();
        text.Append(Championship.ToString(CultureInfo.InvariantCulture)).Append(',');
        text.Append(Track.ToString(CultureInfo.InvariantCulture)).Append(',');
        foreach (int total in Totals)
            text.Append(total.ToString(CultureInfo.InvariantCulture)).Append(',');
        return text.ToString();
    }

    /// <summary>
    /// Reads a stored progress; null when it is missing or damaged (with one console line for a damaged one). A
    /// damaged progress is never half-used: racing on with some totals lost would hand the cup to the wrong car.
    /// </summary>
    public static ChampionshipProgress? Parse(string? stored, Log? log = null)
    {
        if (string.IsNullOrEmpty(stored))
            return null;
        string[] parts = stored.Split(',');
        int count = parts.Length;
        if (parts[^1].Length == 0)
            count--; // the comma after the last field
        var numbers = new int[count];
        for (int i = 0; i < count; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]))
            {
                log?.Warning($"{PrefsKeys.ChampionshipProgress}: field {i + 1} reads \"{LocalLeaderboard.Sample(parts[i])}\", not a number: the championship starts again from its first track");
                return null;
            }
        }
        if (count < 2 || numbers[0] < 0 || numbers[1] < 0 || numbers.Skip(2).Any(n => n < 0))
        {
            log?.Warning($"{PrefsKeys.ChampionshipProgress}: \"{LocalLeaderboard.Sample(stored)}\" is not a championship in progress: the championship starts again from its first track");
            return null;
        }
        return new ChampionshipProgress(numbers[0], numbers[1], numbers[2..]);
    }

    public static ChampionshipProgress? Load(Prefs prefs, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        PrefsKind? kind = prefs.KindOf(PrefsKeys.ChampionshipProgress);
        if (kind is null)
            return null;
        if (kind != PrefsKind.String)
        {
            log?.Warning($"{PrefsKeys.ChampionshipProgress} holds a number, not a championship in progress: ignored");
            return null;
        }
        return Parse(prefs.GetString(PrefsKeys.ChampionshipProgress), log);
    }

    public void Save(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(PrefsKeys.ChampionshipProgress, Format());
    }

    public static void Forget(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.DeleteKey(PrefsKeys.ChampionshipProgress);
    }
}
