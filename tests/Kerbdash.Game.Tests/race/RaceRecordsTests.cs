/*
 * Exercises the rules that turn a finishing place into points, a stored best place and an unlocked
 * next track. The tests that touch storage each build their own in-memory store, call the record
 * code on it and read the raw keys back, so key names and the exact stored word are pinned too.
 * Recording a place writes the lock of the following track, and the two open checks read such
 * locks, one by track name and one by table index.
 */
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

public class RaceRecordsTests
{
    [Fact]
    public void Four_cars_score_four_to_one()
    {
        // Points fall by one per place, from 4 for first to 1 for fourth; a place beyond the row,
        // here the fifth, scores 0 and not a negative number.
        Assert.Equal([4, 3, 2, 1], Enumerable.Range(1, 4).Select(p => RaceRecords.RowPoints(4, p)));
        Assert.Equal(0, RaceRecords.RowPoints(4, 5));
    }

    [Fact]
    public void A_better_place_is_recorded_and_opens_the_next_track_and_a_worse_one_changes_nothing()
    {
        using Prefs prefs = Prefs.InMemory();
        RaceRecords.RecordPlayerOnePlace(prefs, "5", 3);

        Assert.True(RaceRecords.RecordPlayerOnePlace(prefs, "5", 2));
        Assert.Equal((2, 2, "Unlocked"), (prefs.GetInt("PlayerPosition5"), prefs.GetInt("TotalPoints5"), prefs.GetString("6_Lock")));

        // Removing the lock first shows which later call writes it back.
        prefs.DeleteKey("6_Lock");
        Assert.False(RaceRecords.RecordPlayerOnePlace(prefs, "5", 4));
        // Equalling the best returns false, as nothing improved, yet the lock is still written.
        Assert.False(RaceRecords.RecordPlayerOnePlace(prefs, "5", 2));
        Assert.Equal((2, 2), (prefs.GetInt("PlayerPosition5"), prefs.GetInt("TotalPoints5")));
        Assert.Equal("Unlocked", prefs.GetString("6_Lock")); // the equal second place opens it again
    }

    [Fact]
    public void A_damaged_best_place_does_not_block_new_records()
    {
        using Prefs prefs = Prefs.InMemory();
        // Compared plainly, -1 would beat every real place and no result could replace it.
        prefs.SetInt("PlayerPosition5", -1);
        Assert.True(RaceRecords.RecordPlayerOnePlace(prefs, "5", 3));
        Assert.Equal(3, prefs.GetInt("PlayerPosition5"));
    }

    /// <summary>
    /// A name that is no number counts as 0, so "Menu" leads to track 1. The largest int must still
    /// go up by one, so the sum needs a wider type.
    /// </summary>
    [Theory]
    [InlineData("5", "6_Lock")]
    [InlineData("Menu", "1_Lock")]
    [InlineData("2147483647", "2147483648_Lock")]
    public void The_next_track_follows_the_scene_number(string scene, string key) =>
        Assert.Equal(key, RaceRecords.NextTrackLockKey(scene));

    [Theory]
    [InlineData("Unlocked", true)]
    [InlineData("unlocked", false)]
    [InlineData("Unlocked ", false)]
    public void Only_the_exact_word_unlocks(string value, bool open)
    {
        using Prefs prefs = Prefs.InMemory();
        prefs.SetString("3_Lock", value);
        Assert.Equal(open, RaceRecords.IsUnlocked(prefs, "3"));
    }

    // stored "3_Lock" (null: absent) | the table opens the track from the start | open
    [Theory]
    [InlineData("Unlocked", false, true)]
    [InlineData("unlocked", false, false)]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]          // before the menu's first start has stored it
    [InlineData("Locked", true, true)]
    public void A_track_of_a_table_is_open_when_stored_so_or_open_from_the_start(string? stored, bool openAtStart, bool open)
    {
        using Prefs prefs = Prefs.InMemory();
        // Null leaves the key absent, which is not the same as storing an empty text.
        if (stored is not null)
            prefs.SetString("3_Lock", stored);
        string[] scenes = ["1", "2", "3"];

        Assert.Equal(open, RaceRecords.IsOpen(prefs, scenes, [true, true, openAtStart], 2));
        // A table whose start flags stop short, and an index past the table, go by the store alone.
        Assert.Equal(stored == "Unlocked", RaceRecords.IsOpen(prefs, scenes, [true, true], 2));
        // Index 3 has a start flag but no scene, so the flag alone must not open it.
        Assert.False(RaceRecords.IsOpen(prefs, scenes, [true, true, true, true], 3));
    }
}
