using System.Globalization;
using System.Text;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Game.Race;

/// <summary>
/// A track's local time-trial leaderboard, read from its "_Lead" string: name,score,loop,total, for every entry,
/// each field followed by a comma. The stored text is players' data, so reading never changes it: a damaged value
/// shows every entry that still reads, says once on the console what it skipped, and is only rewritten when a new
/// time is added.
/// </summary>
public sealed class LocalLeaderboard
{
    private readonly PlayerScoreCompare[] entries;
    private PlayerScoreCompare[]? sorted;

    private LocalLeaderboard(string raw, PlayerScoreCompare[] entries, int skippedFields)
    {
        Raw = raw;
        this.entries = entries;
        SkippedFields = skippedFields;
    }

    public static LocalLeaderboard Empty { get; } = new("", [], 0);

    /// <summary>The stored text this board was read from, or the text to store after <see cref="Add"/>.</summary>
    public string Raw { get; }

    /// <summary>The entries that read, in stored order.</summary>
    public IReadOnlyList<PlayerScoreCompare> Entries => entries;

    /// <summary>Fields of the stored text that belong to no readable entry.</summary>
    public int SkippedFields { get; }

    /// <summary>Fastest first; entries with the same total keep their stored order, so a new time goes below an equal old one.</summary>
    public IReadOnlyList<PlayerScoreCompare> Sorted => sorted ??= [.. entries.OrderBy(e => e.total)];

    /// <summary>The fastest <paramref name="count"/> entries (the menu shows 50).</summary>
    public IReadOnlyList<PlayerScoreCompare> Top(int count)
    {
        IReadOnlyList<PlayerScoreCompare> all = Sorted;
        return count >= all.Count ? all : [.. all.Take(Math.Max(count, 0))];
    }

    public static LocalLeaderboard Load(Prefs prefs, string sceneName, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string key = PrefsKeys.Lead(sceneName);
        PrefsKind? kind = prefs.KindOf(key);
        if (kind is null)
            return Empty;
        if (kind != PrefsKind.String)
        {
            log?.Warning($"Leaderboard {key} holds {(kind == PrefsKind.Int ? "an int" : "a float")}, not a leaderboard: showing it empty");
            return Empty;
        }
        return Parse(prefs.GetString(key), log, key);
    }

    /// <summary>
    /// Reads a stored leaderboard. When fields are missing or damaged, the entries are lined up the way that reads
    /// the most entries in the form the game writes (name,N,,N), so one bad field does not shift every later entry
    /// out of place. Whatever fits no entry is skipped with one console line.
    /// </summary>
    public static LocalLeaderboard Parse(string? stored, Log? log = null, string? where = null)
    {
        if (string.IsNullOrEmpty(stored))
            return Empty;

        Fields fields = Fields.Split(stored);
        PlayerScoreCompare[] read;
        int skipped = 0;
        int firstSkipped = -1;
        if (fields.LineUpEvenly())
        {
            read = new PlayerScoreCompare[fields.Count / 4];
            for (int e = 0; e < read.Length; e++)
                read[e] = fields.Entry(e * 4);
        }
        else
        {
            bool[] startsEntry = fields.BestLineUp();
            var list = new List<PlayerScoreCompare>();
            for (int i = 0; i < fields.Count;)
            {
                if (startsEntry[i])
                {
                    list.Add(fields.Entry(i));
                    i += 4;
                }
                else
                {
                    if (firstSkipped < 0)
                        firstSkipped = i;
                    skipped++;
                    i++;
                }
            }
            read = [.. list];
        }

        if (skipped > 0)
        {
            log?.Warning($"Leaderboard {where ?? "value"}: skipped {skipped} unreadable field{(skipped == 1 ? "" : "s")} " +
                $"of {fields.Count} (the first, field {firstSkipped + 1}, is \"{Sample(fields.Text(firstSkipped))}\"); " +
                $"showing the {read.Length} entr{(read.Length == 1 ? "y" : "ies")} that read");
        }
        return new LocalLeaderboard(stored, read, skipped);
    }

    /// <summary>The stored text of these entries, each followed by a comma as every field is.</summary>
    public static string Format(IEnumerable<PlayerScoreCompare> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var text = new StringBuilder();
        foreach (PlayerScoreCompare entry in entries)
            text.Append(entry.ToString());
        return text.ToString();
    }

    /// <summary>
    /// This board with <paramref name="entry"/> added. Its <see cref="Raw"/> is the text to store: the stored text with
    /// the entry appended, or, when the stored text had unreadable parts, the readable entries written afresh
    /// followed by the new one (appending to a damaged tail could glue the new entry onto it).
    /// </summary>
    public LeaderboardAddition Add(PlayerScoreCompare entry, Log? log = null, string? where = null)
    {
        ArgumentNullException.ThrowIfNull(entry);
        string text;
        if (SkippedFields == 0)
        {
            // A value whose last field lost its comma still reads; give it one back before appending.
            string separator = Raw.Length > 0 && Raw[^1] != ',' ? "," : "";
            text = Raw + separator + entry.ToString();
        }
        else
        {
            text = Format(entries) + entry.ToString();
            log?.Warning($"Leaderboard {where ?? "value"}: rewritten from its {entries.Length} readable " +
                $"entr{(entries.Length == 1 ? "y" : "ies")} plus the new time; {SkippedFields} unreadable field{(SkippedFields == 1 ? "" : "s")} dropped");
        }

        int index = 0;
        foreach (PlayerScoreCompare old in entries)
        {
            if (old.total <= entry.total)
                index++;
        }
        var board = new LocalLeaderboard(text, [.. entries, entry], 0);
        return new LeaderboardAddition(board, entry, index);
    }

    /// <summary>
    /// Stores a finished time trial: the time under "CurrentScore", entered under <paramref name="name"/>, is added
    /// to the track's board, and the name is kept under "LastTimeTrialPlayer" to pre-fill the next entry.
    /// </summary>
    public static LeaderboardAddition Validate(Prefs prefs, string sceneName, string name, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string key = PrefsKeys.Lead(sceneName);
        PlayerScoreCompare entry = PlayerScoreCompare.Timed(name, prefs.GetInt(PrefsKeys.CurrentScore));
        LeaderboardAddition addition = Load(prefs, sceneName, log).Add(entry, log, key);
        prefs.SetString(key, addition.Board.Raw);
        prefs.SetString(PrefsKeys.LastTimeTrialPlayer, entry.name);
        return addition;
    }

    /// <summary>The name the entry page starts with: the last one entered, or "-" when there is none.</summary>
    public static string StoredPlayerName(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (prefs.KindOf(PrefsKeys.LastTimeTrialPlayer) != PrefsKind.String)
            return "-";
        string name = prefs.GetString(PrefsKeys.LastTimeTrialPlayer);
        // A blank name would be entered as an invisible row; start from the placeholder instead.
        return name.Length == 0 ? "-" : name;
    }

    /// <summary>
    /// A track's default board for the first run: entry j is names[j] with scores[j] milliseconds. Should the two
    /// lists differ in length, the unmatched tail is left out (with a console line) rather than failing the menu.
    /// </summary>
    public static string DefaultTable(IReadOnlyList<string> names, IReadOnlyList<int> scores, Log? log = null, string? where = null)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(scores);
        int count = Math.Min(names.Count, scores.Count);
        if (names.Count != scores.Count)
            log?.Warning($"Default leaderboard {where ?? "table"}: {names.Count} names but {scores.Count} scores; writing the first {count}");
        var text = new StringBuilder();
        for (int j = 0; j < count; j++)
            text.Append(PlayerScoreCompare.Timed(names[j] ?? "", scores[j]).ToString());
        return text.ToString();
    }

    /// <summary>
    /// Writes a track's default board on the first run. A board already stored under the key is kept: the first-run
    /// marker can go missing on its own, and players' times must not be replaced by the defaults then.
    /// </summary>
    public static bool WriteDefaultTable(Prefs prefs, string sceneName, IReadOnlyList<string> names, IReadOnlyList<int> scores, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string key = PrefsKeys.Lead(sceneName);
        if (prefs.KindOf(key) == PrefsKind.String && prefs.GetString(key).Length > 0)
        {
            log?.Info($"Leaderboard {key} already holds times: kept instead of the default table");
            return false;
        }
        prefs.SetString(key, DefaultTable(names, scores, log, key));
        return true;
    }

    internal static bool TryReadNumber(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The start of a stored field, fit for one console line.</summary>
    internal static string Sample(ReadOnlySpan<char> field)
    {
        const int Max = 24;
        var text = new StringBuilder(Max + 1);
        foreach (char c in field[..Math.Min(field.Length, Max)])
            text.Append(char.IsControl(c) ? ' ' : c);
        if (field.Length > Max)
            text.Append('…');
        return text.ToString();
    }

    /// <summary>The comma-separated fields of a stored value, with the numbers among them read once.</summary>
    private sealed class Fields
    {
        private readonly string source;
        private readonly int[] starts;
        private readonly int[] lengths;
        private readonly int[] numbers;
        private readonly bool[] isNumber;

        private Fields(string source, int count)
        {
            this.source = source;
            starts = new int[count];
            lengths = new int[count];
            numbers = new int[count];
            isNumber = new bool[count];
        }

        public int Count => starts.Length;

        public static Fields Split(string text)
        {
            // Every field ends with a comma; text after the last comma is a field that lost its comma.
            int commas = text.AsSpan().Count(',');
            bool openTail = text[^1] != ',';
            var fields = new Fields(text, commas + (openTail ? 1 : 0));
            int start = 0;
            for (int f = 0; f < fields.Count; f++)
            {
                int end = text.IndexOf(',', start);
                if (end < 0)
                    end = text.Length;
                fields.starts[f] = start;
                fields.lengths[f] = end - start;
                fields.isNumber[f] = TryReadNumber(text.AsSpan(start, end - start), out fields.numbers[f]);
                start = end + 1;
            }
            return fields;
        }

        public ReadOnlySpan<char> Text(int f) => source.AsSpan(starts[f], lengths[f]);

        /// <summary>The plain reading: whole entries, four fields each, from the first field on.</summary>
        public bool LineUpEvenly()
        {
            if (Count % 4 != 0)
                return false;
            for (int i = 0; i < Count; i += 4)
            {
                if (!CanStartEntry(i))
                    return false;
            }
            return true;
        }

        /// <summary>
        /// Which fields start an entry in the reading with the most entries of the form the game writes
        /// (empty third field, score equal to total), then the most entries of any readable form.
        /// </summary>
        public bool[] BestLineUp()
        {
            int n = Count;
            long strong = n + 1L; // one game-written entry outweighs every looser one
            var best = new long[n + 4];
            var startsEntry = new bool[n];
            for (int i = n - 1; i >= 0; i--)
            {
                long skip = best[i + 1];
                best[i] = skip;
                if (!CanStartEntry(i))
                    continue;
                bool gameWritten = lengths[i + 2] == 0 && numbers[i + 1] == numbers[i + 3];
                long take = best[i + 4] + (gameWritten ? strong : 1);
                if (take >= skip)
                {
                    best[i] = take;
                    startsEntry[i] = true;
                }
            }
            return startsEntry;
        }

        public PlayerScoreCompare Entry(int i) =>
            new(Text(i).ToString(), Text(i + 1).ToString(), Text(i + 2).ToString(), numbers[i + 3], numbers[i + 1]);

        private bool CanStartEntry(int i) => i + 3 < Count && isNumber[i + 1] && isNumber[i + 3];
    }
}

/// <summary>A board after a new time was added, and where that time sits in <see cref="LocalLeaderboard.Sorted"/>.</summary>
public readonly record struct LeaderboardAddition(LocalLeaderboard Board, PlayerScoreCompare Entry, int Index)
{
    /// <summary>The place shown beside the new time, 1 for the fastest.</summary>
    public int Position => Index + 1;
}
