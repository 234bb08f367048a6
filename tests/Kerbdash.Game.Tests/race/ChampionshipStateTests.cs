/*
 * Checks how the list of open championships is read from, and written to, one stored string of
 * True and False words, each followed by a comma. Parse and Format are tested on text alone; Load,
 * Save and Erase are tested over in-memory preferences. The rule throughout is that a damaged
 * entry affects only its own championship, and that reading never changes what is stored.
 */
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

public class ChampionshipStateTests
{
    /// <summary>
    /// The defaults that fill the gaps. A missing or unreadable entry takes the value at its own
    /// index: "Yes" in first place becomes True, while "Flase" in second place becomes False.
    /// </summary>
    private static readonly bool[] FirstOpen = [true, false, false];

    // stored value | state read against three championships of which the first starts open | unreadable entries
    public static TheoryData<string, string, int> Stored => new()
    {
        { "True,False,False,", "True,False,False,", 0 },
        { "True,True,False,", "True,True,False,", 0 },
        { "True,False", "True,False,False,", 0 },                      // last comma lost
        { "True,true,False,", "True,False,False,", 1 },                // only the words the game writes
        { "False, True,TRUE,", "False,False,False,", 2 },
        { "True,", "True,False,False,", 0 },                           // saved before two championships were added
        { "True,True,True,True,", "True,True,True,True,", 0 },         // saved with more championships: kept
        { "", "True,False,False,", 0 },                                // not every championship locked
        { "True,Flase,True,", "True,False,True,", 1 },                 // the third keeps its own place
        { "True,,True,", "True,False,True,", 1 },
        { "False,1,True,", "False,False,True,", 1 },
        { "Yes,No,Maybe,", "True,False,False,", 3 },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Damaged_states_keep_every_championship_in_its_place(string stored, string expected, int unreadable)
    {
        var console = new GameConsole();
        List<bool> open = ChampionshipState.Parse(stored, FirstOpen, console.Log);

        Assert.Equal(expected, ChampionshipState.Format(open));
        // One log line covers the whole string: three unreadable entries still give one line, and
        // a merely short string gives none.
        Assert.Equal(unreadable > 0 ? 1 : 0, console.Sink.Lines.Count);
    }

    [Fact]
    public void A_megabyte_state_is_read_without_harm()
    {
        var console = new GameConsole();
        // A million characters without a comma form a single unreadable entry, so the first
        // championship falls back to its default and the other two count as missing.
        Assert.Equal("True,False,False,", ChampionshipState.Format(ChampionshipState.Parse(new string('x', 1 << 20), FirstOpen, console.Log)));
        Assert.Single(console.Sink.Lines);
        // The message must not carry the whole stored text, or one damaged save would flood the
        // log.
        Assert.True(console.Sink.Lines[0].Text.Length < 300);

        // This makes 262,144 readable entries. They must come back unchanged, because entries
        // beyond the known championships are kept.
        string many = string.Concat(Enumerable.Repeat("True,False,", 1 << 17));
        Assert.Equal(many, ChampionshipState.Format(ChampionshipState.Parse(many, FirstOpen)));
    }

    [Fact]
    public void The_first_load_builds_the_state_from_the_data_and_saves_it()
    {
        var console = new GameConsole();
        using Prefs prefs = Prefs.InMemory();

        List<bool> open = ChampionshipState.Load(prefs, FirstOpen, console.Log);

        Assert.Equal(FirstOpen, open);
        // The key is written out here instead of taken from a constant. Existing saves are found
        // under this exact spelling, so changing it would lose them.
        Assert.Equal("True,False,False,", prefs.GetString("chamionnshipState"));
        Assert.True(console.Sink.Contains("List of unlock championship doesn't exist"));
    }

    [Theory]
    [InlineData("True,Flase,True,")]
    [InlineData("")]
    [InlineData("True,")]
    public void Loading_never_rewrites_the_saved_state(string stored)
    {
        using Prefs prefs = Prefs.InMemory();
        prefs.SetString("chamionnshipState", stored);

        // The result is ignored on purpose: any repair of a short or damaged string lives in the
        // returned list, and the stored text must stay as it was.
        ChampionshipState.Load(prefs, FirstOpen, new GameConsole().Log);

        Assert.Equal(stored, prefs.GetString("chamionnshipState"));
    }

    [Fact]
    public void A_win_saved_mid_championship_survives_a_restart_and_the_save_reset_starts_over()
    {
        using Prefs prefs = Prefs.InMemory();
        List<bool> open = ChampionshipState.Load(prefs, FirstOpen);
        // Changing the list alone stores nothing; the Save that follows is what the next Load
        // reads.
        open[1] = true;
        ChampionshipState.Save(prefs, open);

        Assert.Equal([true, true, false], ChampionshipState.Load(prefs, FirstOpen));

        // With the key erased, the next Load is a first load again and takes its values from
        // FirstOpen, so the win is gone.
        Assert.True(ChampionshipState.Erase(prefs));
        Assert.Equal(FirstOpen, ChampionshipState.Load(prefs, FirstOpen));
    }

    [Fact]
    public void A_state_key_holding_a_number_is_left_alone()
    {
        var console = new GameConsole();
        using Prefs prefs = Prefs.InMemory();
        // A value of the wrong type is treated as unreadable: the defaults are used, one warning
        // is logged, and the number is not overwritten.
        prefs.SetInt("chamionnshipState", 3);

        Assert.Equal(FirstOpen, ChampionshipState.Load(prefs, FirstOpen, console.Log));
        Assert.Equal(1, console.Warnings);
        Assert.Equal(3, prefs.GetInt("chamionnshipState"));
    }
}
