using System.Text;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Game.Race;

/// <summary>
/// Which championships are open, saved under "chamionnshipState" as "True," or "False," per championship in the
/// data asset's order (True,False,False,). Entry c always speaks for championship c: a damaged or short saved
/// value never moves another championship's state into its place.
/// </summary>
public static class ChampionshipState
{
    public const string True = "True";
    public const string False = "False";

    /// <summary>The stored text: "True" or "False" for each championship, each followed by a comma.</summary>
    public static string Format(IReadOnlyList<bool> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        var text = new StringBuilder(open.Count * 6);
        foreach (bool o in open)
            text.Append(o ? True : False).Append(',');
        return text.ToString();
    }

    /// <summary>
    /// Reads a saved state against the championships' starting states (each championship's UnlockChampionship).
    /// A word other than exactly True or False keeps that championship at its starting state, with one console line for the
    /// lot; championships the save does not cover yet (the data gained some) start at theirs; entries past the
    /// last championship are kept so that saving again loses nothing.
    /// </summary>
    public static List<bool> Parse(string? stored, IReadOnlyList<bool> unlockChampionship, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(unlockChampionship);
        var open = new List<bool>(unlockChampionship.Count);
        int skipped = 0;
        int firstSkipped = -1;
        string firstWord = "";

        ReadOnlySpan<char> rest = stored ?? "";
        int c = 0;
        while (rest.Length > 0)
        {
            int comma = rest.IndexOf(',');
            ReadOnlySpan<char> part = comma < 0 ? rest : rest[..comma];
            rest = comma < 0 ? [] : rest[(comma + 1)..];

            // Only the words the game writes: a hand-edited "true" must not open a championship nobody won.
            if (part.SequenceEqual(True))
                open.Add(true);
            else if (part.SequenceEqual(False))
                open.Add(false);
            else
            {
                open.Add(c < unlockChampionship.Count && unlockChampionship[c]);
                if (skipped++ == 0)
                {
                    firstSkipped = c;
                    firstWord = LocalLeaderboard.Sample(part);
                }
            }
            c++;
        }

        for (int missing = open.Count; missing < unlockChampionship.Count; missing++)
            open.Add(unlockChampionship[missing]);

        if (skipped > 0)
        {
            log?.Warning($"{PrefsKeys.chamionnshipState}: {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")} " +
                $"(the first, championship {firstSkipped + 1}, reads \"{firstWord}\") left at the championship's starting state");
        }
        return open;
    }

    /// <summary>
    /// The manager's load: the saved state when there is one (never rewritten on reading, however damaged), otherwise
    /// the starting states, which are saved at once.
    /// </summary>
    public static List<bool> Load(Prefs prefs, IReadOnlyList<bool> unlockChampionship, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(unlockChampionship);
        PrefsKind? kind = prefs.KindOf(PrefsKeys.chamionnshipState);
        if (kind is null)
        {
            log?.Info("List of unlock championship doesn't exist");
            List<bool> built = [.. unlockChampionship];
            Save(prefs, built);
            return built;
        }
        if (kind != PrefsKind.String)
        {
            log?.Warning($"{PrefsKeys.chamionnshipState} holds {(kind == PrefsKind.Int ? "an int" : "a float")}, not a championship state: using the starting states");
            return [.. unlockChampionship];
        }
        return Parse(prefs.GetString(PrefsKeys.chamionnshipState), unlockChampionship, log);
    }

    public static void Save(Prefs prefs, IReadOnlyList<bool> open)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(PrefsKeys.chamionnshipState, Format(open));
    }

    /// <summary>Removes the saved state (the manager's save reset), so the next load starts from the data again.</summary>
    public static bool Erase(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.DeleteKey(PrefsKeys.chamionnshipState);
    }
}
