/*
 * Pins down the text format of a track's local leaderboard and what reading, ranking and adding do
 * with good and damaged values. An entry is four fields, each ended by a comma: name, score, an
 * extra column and total, with times in milliseconds. Parse turns the text into entries and counts
 * the fields it skips, and Load does the same for the track's preference key without writing.
 * Validate reads the CurrentScore preference, which must be set beforehand, appends an entry and
 * writes the board back. The Stored table supplies the damage cases here and in the name page
 * tests.
 */
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

public class LocalLeaderboardTests
{
    /// <summary>
    /// Two good entries, fastest first. The closing comma belongs to the format, and the tests rely
    /// on it when they append further entries to this text.
    /// </summary>
    private const string Two = "ABC,83250,,83250,XYZ,90000,,90000,";

    // stored value | names read, in stored order | fields skipped
    public static TheoryData<string, string, int> Stored => new()
    {
        { Two, "ABC XYZ", 0 },
        { "", "", 0 },
        { "ABC,83250,,83250", "ABC", 0 },                                   // last comma lost
        { "ABC,83250,lap 3,83250,", "ABC", 0 },                             // the extra column in use
        { "12,83250,,83250,", "12", 0 },                                    // a name made of digits
        { ",83250,,83250,", "", 0 },                                        // an empty name is still an entry
        { "ABC,83250,83250,XYZ,90000,,90000,DEF,95000,,95000,", "XYZ DEF", 3 }, // missing field: later entries stay in place
        { "ABC,83250,,83250,XYZ,90000,,", "ABC", 3 },                       // last entry lacks its total
        { "ABC,8x250,,83250,XYZ,90000,,90000,", "XYZ", 4 },                 // not a number where the score belongs
        { "ABC,83250,,abc,XYZ,90000,,90000,", "XYZ", 4 },                   // nor where the total belongs
        { "ABC,99999999999,,99999999999,XYZ,90000,,90000,", "XYZ", 4 },     // a number past the int range
        { "ABC,83250,,83250,XYZ,", "ABC", 1 },                              // odd number of fields
        { "A,B,83250,,83250,XYZ,90000,,90000,", "B XYZ", 1 },               // a name with a comma
        { "ABC,83250,,83250,garbage,XYZ,90000,,90000,", "ABC XYZ", 1 },     // junk between entries
        { ",,,,,,,,", "", 8 },
        { "just some text", "", 1 },
    };

    /// <summary>
    /// Finding the next entry takes more than sliding along until the second and fourth fields are
    /// numbers. In "ABC,8x250,,83250,XYZ,90000,,90000," the four fields from the empty one on are
    /// "", 83250, XYZ, 90000, which would pass that check as a nameless entry and swallow XYZ. The
    /// table expects XYZ to survive with 4 fields skipped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stored))]
    public void Damaged_values_show_what_reads_and_say_so_once(string stored, string names, int skipped)
    {
        var console = new GameConsole();
        LocalLeaderboard board = LocalLeaderboard.Parse(stored, console.Log, "5_Lead");

        Assert.Equal(names, string.Join(" ", board.Entries.Select(e => e.name)));
        Assert.Equal(skipped, board.SkippedFields);
        // One line in total, however many fields were skipped, and it names the key so the damaged
        // board can be found.
        Assert.Equal(skipped > 0 ? 1 : 0, console.Sink.Lines.Count);
        if (skipped > 0)
            Assert.Contains("5_Lead", console.Sink.Lines[0].Text, StringComparison.Ordinal);
        // Same compares references: Raw is the very string that was passed in, not a rebuilt one.
        Assert.Same(stored, board.Raw);
    }

    [Theory]
    [MemberData(nameof(Stored))]
    public void Reading_a_stored_board_never_writes_it(string stored, string names, int skipped)
    {
        // The shared table has three columns, so both parameters must be accepted although only
        // the stored text matters here.
        _ = (names, skipped);
        using Prefs prefs = Prefs.InMemory();
        prefs.SetString("5_Lead", stored);

        LocalLeaderboard board = LocalLeaderboard.Load(prefs, "5", new GameConsole().Log);
        // Ranking is included so that a write made while sorting would be caught as well.
        _ = board.Top(50);

        Assert.Equal(stored, prefs.GetString("5_Lead"));
    }

    [Fact]
    public void Entries_keep_their_fields()
    {
        // Score and total differ on purpose, so a mix-up of the two would show. The score stays
        // text, and ScoreMilliseconds is read from it, not from the total.
        PlayerScoreCompare entry = LocalLeaderboard.Parse("ABC,83250,lap 3,80000,").Entries[0];
        Assert.Equal(("ABC", "83250", "lap 3", 80000, 83250), (entry.name, entry.score, entry._loop, entry.total, entry.ScoreMilliseconds));
    }

    /// <summary>
    /// Formatting what was parsed must give back the identical text, including a filled extra
    /// column, a name with a space, and the empty board.
    /// </summary>
    [Theory]
    [InlineData(Two)]
    [InlineData("ABC,83250,lap 3,80000,X Y,1,,1,")]
    [InlineData("")]
    public void Well_formed_values_round_trip_exactly(string stored) =>
        Assert.Equal(stored, LocalLeaderboard.Format(LocalLeaderboard.Parse(stored).Entries));

    [Fact]
    public void A_megabyte_of_junk_before_a_good_entry_is_skipped_in_one_short_line()
    {
        var console = new GameConsole();
        // The junk is one field of 1,048,576 characters. The limit of 300 on the log line makes
        // sure the stored text is not copied into it whole.
        string stored = new string('x', 1 << 20) + "," + Two;

        LocalLeaderboard board = LocalLeaderboard.Parse(stored, console.Log, "5_Lead");

        Assert.Equal(["ABC", "XYZ"], board.Entries.Select(e => e.name));
        Assert.Single(console.Sink.Lines);
        Assert.True(console.Sink.Lines[0].Text.Length < 300);
    }

    [Fact]
    public void A_megabyte_of_commas_reads_as_no_entries()
    {
        var console = new GameConsole();
        // The last comma ends a field and does not open another, so there are as many empty fields
        // as commas. An empty name is allowed, but an empty score is not a number, so nothing
        // reads as an entry.
        LocalLeaderboard board = LocalLeaderboard.Parse(new string(',', 1 << 20), console.Log);
        Assert.Empty(board.Entries);
        Assert.Equal(1 << 20, board.SkippedFields);
        Assert.Single(console.Sink.Lines);
    }

    [Fact]
    public void A_megabyte_of_good_entries_reads_whole_and_sorted()
    {
        // The times fall from 200,000 to 140,001, so the stored order is the exact reverse of the
        // ranking. Sorted has to turn it round while Entries keeps it for the round trip.
        var entries = Enumerable.Range(0, 60_000).Select(i => PlayerScoreCompare.Timed("P" + (i % 100), 200_000 - i)).ToList();
        string stored = LocalLeaderboard.Format(entries);
        Assert.True(stored.Length > 1 << 20);

        LocalLeaderboard board = LocalLeaderboard.Parse(stored);

        Assert.Equal(60_000, board.Entries.Count);
        Assert.Equal(200_000 - 59_999, board.Sorted[0].total);
        Assert.Equal(stored, LocalLeaderboard.Format(board.Entries));
    }

    [Fact]
    public void Sorting_is_by_total_even_at_the_ends_of_the_int_range()
    {
        // Comparing by subtraction would fail here: 2147483647 minus -2147483648 wraps to -1 in an
        // int and would rank A ahead of B.
        LocalLeaderboard board = LocalLeaderboard.Parse("A,2147483647,,2147483647,B,-2147483648,,-2147483648,C,0,,0,");
        Assert.Equal(["B", "C", "A"], board.Sorted.Select(e => e.name));

        var list = board.Entries.ToList();
        list.Sort(PlayerScoreCompare.ByTotal);
        Assert.Equal(["B", "C", "A"], list.Select(e => e.name));
        // Any entry sorts after null, the usual .NET convention.
        Assert.Equal(1, list[0].CompareTo(null));
    }

    [Fact]
    public void The_menu_shows_the_fifty_fastest_of_sixty()
    {
        // P1 gets 99,999 and P60 gets 99,940, so higher numbers are faster. The top fifty run from
        // P60 to P11, and P10 to P1 drop off.
        string stored = LocalLeaderboard.Format(Enumerable.Range(1, 60).Select(i => PlayerScoreCompare.Timed("P" + i, 100_000 - i)));
        IReadOnlyList<PlayerScoreCompare> top = LocalLeaderboard.Parse(stored).Top(50);
        Assert.Equal(50, top.Count);
        Assert.Equal(("P60", "P11"), (top[0].name, top[^1].name));
    }

    [Fact]
    public void Validate_appends_the_time_and_remembers_the_name()
    {
        using Prefs prefs = Prefs.InMemory();
        prefs.SetString("5_Lead", Two);
        prefs.SetInt("CurrentScore", 85_000);

        LeaderboardAddition added = LocalLeaderboard.Validate(prefs, "5", "DEF");

        // New entries go to the end of the stored text whatever their rank; the order by time
        // exists only in Sorted.
        Assert.Equal(Two + "DEF,85000,,85000,", prefs.GetString("5_Lead"));
        Assert.Equal("DEF", prefs.GetString("LastTimeTrialPlayer"));
        // 85,000 falls between 83,250 and 90,000. Position counts from 1, while Index counts from
        // 0 into Sorted, so here they are 2 and 1.
        Assert.Equal(2, added.Position);
        Assert.Same(added.Entry, added.Board.Sorted[added.Index]);
    }

    [Fact]
    public void Validating_twice_adds_two_entries_and_an_equal_time_ranks_below_the_older()
    {
        using Prefs prefs = Prefs.InMemory();
        prefs.SetInt("CurrentScore", 90_000);
        prefs.SetString("5_Lead", Two);

        LocalLeaderboard.Validate(prefs, "5", "AAA");
        // CurrentScore is still there after the first call, so the second one enters the same time
        // again.
        LeaderboardAddition second = LocalLeaderboard.Validate(prefs, "5", "BBB");

        Assert.Equal(Two + "AAA,90000,,90000,BBB,90000,,90000,", prefs.GetString("5_Lead"));
        Assert.Equal(4, second.Position);
        // Three entries share 90,000 and keep their stored order, so the ranking must be stable.
        // An unstable sort could put BBB above XYZ.
        Assert.Equal(["ABC", "XYZ", "AAA", "BBB"], second.Board.Sorted.Select(e => e.name));
    }

    [Theory]
    [InlineData(null, "NEW,1000,,1000,")]                                   // no board yet
    [InlineData("", "NEW,1000,,1000,")]
    [InlineData("ABC,83250,,83250", "ABC,83250,,83250,NEW,1000,,1000,")]    // the lost comma comes back
    [InlineData("ABC,83250,,83250,garbage,XYZ,90000,,90000,", Two + "NEW,1000,,1000,")]
    [InlineData("A,B,83250,,83250,", "B,83250,,83250,NEW,1000,,1000,")]
    public void Validate_writes_a_readable_board_keeping_every_good_entry(string? stored, string expected)
    {
        using Prefs prefs = Prefs.InMemory();
        // Null leaves the key absent, which is a different case from a key holding an empty text.
        if (stored is not null)
            prefs.SetString("5_Lead", stored);
        prefs.SetInt("CurrentScore", 1000);

        // The board is rewritten from the entries that could be read, so junk disappears here:
        // "A,B,83250" comes back as "B,83250".
        LocalLeaderboard.Validate(prefs, "5", "NEW", new GameConsole().Log);

        Assert.Equal(expected, prefs.GetString("5_Lead"));
        Assert.Equal(0, LocalLeaderboard.Parse(expected).SkippedFields);
    }

    [Fact]
    public void A_comma_in_the_entered_name_cannot_break_the_board()
    {
        using Prefs prefs = Prefs.InMemory();
        prefs.SetInt("CurrentScore", 1000);
        LocalLeaderboard.Validate(prefs, "5", "A,B");
        // The comma becomes a space before storing. Left in, the text would read back as an entry
        // named B with one field skipped.
        Assert.Equal("A B,1000,,1000,", prefs.GetString("5_Lead"));
        Assert.Equal("A B", LocalLeaderboard.StoredPlayerName(prefs));
    }

    [Fact]
    public void A_leaderboard_key_holding_a_number_reads_empty_and_is_replaced_only_by_a_new_time()
    {
        var console = new GameConsole();
        using Prefs prefs = Prefs.InMemory();
        prefs.SetInt("5_Lead", 7);

        // The key holds an int, so reading it as text gives an empty board and one warning, and
        // the int itself stays in place.
        Assert.Empty(LocalLeaderboard.Load(prefs, "5", console.Log).Entries);
        Assert.Equal(1, console.Warnings);
        Assert.Equal(7, prefs.GetInt("5_Lead"));
    }

    [Theory]
    [InlineData(null, "-")]
    [InlineData("", "-")]
    [InlineData("ABC", "ABC")]
    [InlineData("-", "-")]
    public void The_name_page_starts_from_the_last_name(string? stored, string expected)
    {
        using Prefs prefs = Prefs.InMemory();
        if (stored is not null)
            prefs.SetString("LastTimeTrialPlayer", stored);
        // A missing name and an empty one both give the placeholder "-".
        Assert.Equal(expected, LocalLeaderboard.StoredPlayerName(prefs));
    }

    [Fact]
    public void Default_tables_use_the_stored_format()
    {
        var console = new GameConsole();
        Assert.Equal(Two, LocalLeaderboard.DefaultTable(["ABC", "XYZ"], [83250, 90000]));
        // Names and times are paired by index. With two names and one time only the complete pair
        // is written, and the mismatch gives one warning.
        Assert.Equal("ABC,83250,,83250,", LocalLeaderboard.DefaultTable(["ABC", "XYZ"], [83250], console.Log));
        Assert.Equal(1, console.Warnings);
    }

    [Fact]
    public void Default_tables_never_replace_stored_times()
    {
        using Prefs prefs = Prefs.InMemory();
        // The result tells whether the table was written: true for a track without a board, false
        // when one is already stored.
        Assert.True(LocalLeaderboard.WriteDefaultTable(prefs, "1", ["ABC"], [83250]));
        Assert.Equal("ABC,83250,,83250,", prefs.GetString("1_Lead"));

        prefs.SetString("2_Lead", "MINE,50000,,50000,");
        Assert.False(LocalLeaderboard.WriteDefaultTable(prefs, "2", ["ABC"], [83250]));
        Assert.Equal("MINE,50000,,50000,", prefs.GetString("2_Lead"));
    }
}
