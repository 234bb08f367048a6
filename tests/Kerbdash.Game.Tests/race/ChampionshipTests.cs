/*
 * Tests championship scoring, standings, unlocking, saved progress and the move to the next track.
 * The nested Cup class sets up an engine host with empty track scenes and one championshipM; Race
 * hands it a finishing order, and Settle runs frames until a requested track load is done. Results
 * are read from the manager's totals and from the preferences, which hold the unlock state and the
 * progress under separate keys. Restarting the game is imitated by disposing one Cup and building
 * another over the same preferences.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;
using Kerbdash.Game.Tests.Content.Data;

namespace Kerbdash.Game.Tests.Race;

/// <summary>
/// The championship manager on its own: three championships over empty track scenes, races given to it as board
/// rows (car indices in finishing order, with their points).
/// </summary>
public class ChampionshipTests
{
    /// <summary>
    /// Builds a new asset on each call, so the one used to register scenes and the one given to the
    /// manager are separate objects with the same scene names. The cups have 3, 2 and 1 tracks, and
    /// only the first starts open.
    /// </summary>
    private static championshipInventory Cups()
    {
        var asset = new championshipInventory();
        (string Name, bool Open, string[] Tracks)[] cups = [("Cup A", true, ["a1", "a2", "a3"]), ("Cup B", false, ["b1", "b2"]), ("Cup C", false, ["c1"])];
        foreach (var (name, open, tracks) in cups)
        {
            var c = new _Championship { championshipName = name, UnlockChampionship = open };
            foreach (string t in tracks)
            {
                // These four lists run in parallel, one entry per track at the same index, so a
                // track has to be added to all of them.
                c.scenesName.Add(t);
                c.TracksName.Add(t.ToUpperInvariant());
                c.scenesSprite.Add(null);
                c.AI_Difficulty.Add(1);
            }
            asset.listOfChampionship.Add(c);
        }
        return asset;
    }

    /// <summary>
    /// Owns the engine host and shuts it down on Dispose. Preferences passed in let a test fill
    /// them beforehand or carry them from one Cup to the next.
    /// </summary>
    private sealed class Cup : IDisposable
    {
        public Cup(Prefs? prefs = null, int championship = 0, int players = 1)
        {
            Host = new EngineHost(new Log(Console), prefs ?? Prefs.InMemory());
            // The player count and the scenes must be in place before the manager is created and
            // gets its first frame.
            Host.Prefs.SetInt(PrefsKeys.HowManyPlayers, players);
            foreach (_Championship c in Cups().listOfChampionship)
            {
                foreach (string scene in c.scenesName)
                    Host.Scenes.Add(new SceneDefinition(scene, (s, _) => s.CreateObject("Track " + s.Name)));
            }
            Manager = Host.CreateObject(RaceNames.ChampionshipManager)
                .AddComponent(new championshipM { champInventory = Cups(), currentSelectedChampionship = championship });
            // Gives the manager its first frame, so a test starts with one that is already set up.
            Host.Frame(0.02);
        }

        public RecordingLogSink Console { get; } = new();

        public EngineHost Host { get; }

        public championshipM Manager { get; }

        /// <summary>One race: <paramref name="order"/> are the car indices from the winner down, scoring 4, 3, 2, 1.</summary>
        public IReadOnlyList<int> Race(params int[] order) =>
            Manager.Kavo_CalculateResult(order, [.. order.Select((_, i) => RaceRecords.RowPoints(order.Length, i + 1))]);

        /// <summary>Frames until the track load asked for has switched scenes.</summary>
        public void Settle()
        {
            // The short sleep gives the load real time to progress between frames. The limit of
            // 200 frames keeps a stuck load from hanging the run; it then shows up in the caller's
            // next check.
            for (int i = 0; i < 200 && Manager.IsLoading; i++)
            {
                Host.Frame(0.02);
                Thread.Sleep(1);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Points_add_up_track_after_track_and_the_standings_put_the_highest_total_first()
    {
        using var cup = new Cup();

        Assert.Equal([1, 0, 2, 3], cup.Race(1, 0, 2, 3));
        // Totals are indexed by car, not by place. The order 1, 0, 2, 3 scores 4, 3, 2, 1, so car
        // 0 has 3 and car 1 has 4.
        Assert.Equal([3, 4, 2, 1], cup.Manager.listScore);
        Assert.Equal(1, cup.Manager.currentTrackInTheList);
        // The stored form is championship index, next track index, then one total per car:
        // championship 0, track 1, totals 3, 4, 2 and 1.
        Assert.Equal("0,1,3,4,2,1,", cup.Host.Prefs.GetString(PrefsKeys.ChampionshipProgress));

        // 7, 6, 3, 4 after two races: car 3 passes car 2 on points.
        Assert.Equal([0, 1, 3, 2], cup.Race(0, 3, 1, 2));
        Assert.Equal([7, 6, 3, 4], cup.Manager.listScore);
        // StandingTotals follows the standings instead of the car index, so the last two values
        // are swapped compared with listScore.
        Assert.Equal([7, 6, 4, 3], cup.Manager.StandingTotals);

        // Equal totals keep the grid order: 8 each for cars 0 and 1, 7 each for cars 2 and 3.
        cup.Race(2, 3, 1, 0);
        Assert.Equal([8, 8, 7, 7], cup.Manager.listScore);
        Assert.Equal([0, 1, 2, 3], cup.Manager.StandingCars);
        Assert.True(cup.Manager.IsComplete);
        // A finished championship removes its progress, so there is nothing left to resume.
        Assert.False(cup.Host.Prefs.HasKey(PrefsKeys.ChampionshipProgress));
    }

    /// <summary>
    /// The next championship opens only if the leader's index is below the player count. With one
    /// player that means car 0, with two cars 0 and 1, and with a count of zero no car qualifies.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]  // a computer car leads a solo championship
    [InlineData(2, 1, true)]   // player 2 leads
    [InlineData(2, 2, false)]
    [InlineData(0, 0, false)]  // a damaged player count opens nothing
    public void Winning_the_final_standings_opens_the_next_championship_and_its_tracks(int players, int leader, bool opens)
    {
        using var cup = new Cup(players: players);
        // Puts the leader first and the others behind in index order, so leader 2 gives 2, 0, 1,
        // 3. Repeating the order in all three races makes that car the clear winner with 12
        // points.
        int[] order = [leader, .. Enumerable.Range(0, 4).Where(c => c != leader)];
        cup.Race(order);
        cup.Race(order);
        Assert.False(cup.Manager.OpenedNextChampionship); // not before the last race
        cup.Race(order);

        Assert.Equal(opens, cup.Manager.OpenedNextChampionship);
        Assert.Equal(opens ? "True,True,False," : "True,False,False,", cup.Host.Prefs.GetString(PrefsKeys.chamionnshipState));
        // Opening a championship must unlock both of its tracks; the cup after it stays locked in
        // every case.
        Assert.Equal(opens, RaceRecords.IsUnlocked(cup.Host.Prefs, "b1") && RaceRecords.IsUnlocked(cup.Host.Prefs, "b2"));
        Assert.False(RaceRecords.IsUnlocked(cup.Host.Prefs, "c1"));
        // A player count other than 1 or 2 has no message to expect, so the console check is
        // skipped for it.
        string? said = opens ? "New Championship Available" : players is 1 or 2 ? "New Championship not Available" : null;
        if (said is not null)
            Assert.Contains(cup.Console.Lines, l => l.Text == said);
    }

    [Fact]
    public void The_last_championship_opens_nothing_more()
    {
        using var cup = new Cup(championship: 2);
        // The third cup starts locked in the data, so it is marked open by hand. It has a single
        // track, which makes one race the whole championship.
        cup.Manager.listChampionshipState[2] = true;
        cup.Race(0, 1, 2, 3);

        Assert.True(cup.Manager.IsComplete);
        Assert.False(cup.Manager.OpenedNextChampionship);
        Assert.Contains(cup.Console.Lines, l => l.Text == "No more Championship not Available");
    }

    [Fact]
    public void Restarting_or_leaving_for_the_menu_clears_the_totals()
    {
        using var cup = new Cup();
        cup.Race(0, 1, 2, 3);
        cup.Race(1, 0, 2, 3);

        // Clears the totals at once and also asks for the first track, which only becomes the
        // active scene after Settle.
        cup.Manager.Kavo_Init_Championship();
        Assert.Equal(0, cup.Manager.currentTrackInTheList);
        Assert.Empty(cup.Manager.listScore);
        // Championship 0, track 0 and no totals: a restart writes an empty progress, while leaving
        // for the menu below removes the key.
        Assert.Equal("0,0,", cup.Host.Prefs.GetString(PrefsKeys.ChampionshipProgress));
        cup.Settle();
        Assert.Equal("a1", cup.Host.Scenes.ActiveSceneName);
        Assert.Same(cup.Manager, championshipM.instance); // it outlives the track scene

        // The first race after the restart scores from zero.
        cup.Race(3, 2, 1, 0);
        // Only the new race counts: last place gives car 0 one point and the win gives car 3 four.
        Assert.Equal([1, 2, 3, 4], cup.Manager.listScore);

        cup.Manager.LeaveChampionship();
        Assert.Equal(0, cup.Manager.currentTrackInTheList);
        Assert.Empty(cup.Manager.listScore);
        Assert.False(cup.Host.Prefs.HasKey(PrefsKeys.ChampionshipProgress));
    }

    [Fact]
    public void A_championship_left_between_two_races_carries_on_after_the_game_restarts()
    {
        // A real folder is needed here, because the progress has to survive closing the
        // preferences and opening them again.
        using var dir = new TempDir();
        using (var prefs = Prefs.Open(dir.Path))
        using (var cup = new Cup(prefs))
        {
            cup.Race(2, 0, 1, 3);
            cup.Race(0, 2, 1, 3);
        } // the game quits on the standings of race 2

        using (var prefs = Prefs.Open(dir.Path))
        using (var cup = new Cup(prefs))
        {
            // Pressing play restores the saved track index and totals straight away, before the
            // track itself has loaded.
            cup.Manager.Kavo_LoadASceneWhenPlayIsPressed_MainMenu();
            Assert.Equal(2, cup.Manager.currentTrackInTheList);
            // Car 0 has 3 + 4, car 1 has 2 + 2, car 2 has 4 + 3 and car 3 has 1 + 1.
            Assert.Equal([7, 4, 7, 2], cup.Manager.listScore);
            cup.Settle();
            Assert.Equal("a3", cup.Host.Scenes.ActiveSceneName);

            cup.Race(0, 1, 2, 3);
            Assert.True(cup.Manager.IsComplete);
            // The last race adds 4, 3, 2 and 1 to the restored totals. Car 0 leads with 11, so
            // player 1 wins and the next cup opens.
            Assert.Equal([11, 7, 9, 3], cup.Manager.listScore);
            Assert.True(cup.Manager.OpenedNextChampionship);
        }

        // A finished championship leaves nothing to carry on: the next one starts at its first track.
        using (var prefs = Prefs.Open(dir.Path))
        using (var cup = new Cup(prefs))
        {
            cup.Manager.Kavo_LoadASceneWhenPlayIsPressed_MainMenu();
            Assert.Equal(0, cup.Manager.currentTrackInTheList);
            Assert.Empty(cup.Manager.listScore);
            // The unlock is stored apart from the progress, so it is still there after the
            // progress was removed.
            Assert.Equal("True,True,False,", prefs.GetString(PrefsKeys.chamionnshipState));
        }
    }

    [Fact]
    public void Choosing_another_championship_starts_it_fresh_and_keeps_nothing_of_the_other()
    {
        using var prefs = Prefs.InMemory();
        // Leaves the progress of championship 0 behind in the shared preferences, one race in.
        using (var cup = new Cup(prefs))
            cup.Race(0, 1, 2, 3);
        using (var cup = new Cup(prefs, championship: 1))
        {
            cup.Manager.Kavo_LoadASceneWhenPlayIsPressed_MainMenu();
            Assert.Equal(0, cup.Manager.currentTrackInTheList);
            Assert.Empty(cup.Manager.listScore);
            // The single progress entry now belongs to championship 1 at its first track, so the
            // race in championship 0 can no longer be resumed.
            Assert.Equal("1,0,", prefs.GetString(PrefsKeys.ChampionshipProgress));
        }
    }

    /// <summary>
    /// Each row is a stored progress and whether reading it logs a warning. Text that cannot be
    /// read warns; an empty value, or readable progress that does not fit the chosen championship,
    /// is dropped silently.
    /// </summary>
    public static TheoryData<string, bool> DamagedProgress => new()
    {
        { "", false },
        { "abc", true },
        { "0,", true },            // no track index
        { "0,x,3,", true },        // not a number
        { "-1,0,", true },
        { "0,1,4,-3,", true },     // a negative total
        { "0,1,4,3,2", false },    // the last comma lost: still reads
        { "0,9,4,3,2,1,", false }, // past the last track: nothing to carry on
        { "5,1,4,3,", false },     // another championship's progress
    };

    [Theory]
    [MemberData(nameof(DamagedProgress))]
    public void A_damaged_saved_progress_starts_the_championship_from_its_first_track(string stored, bool says)
    {
        using var prefs = Prefs.InMemory();
        // Stored before the Cup is built, so the manager meets the damaged value from its first
        // frame on.
        prefs.SetString(PrefsKeys.ChampionshipProgress, stored);
        using var cup = new Cup(prefs);
        cup.Manager.Kavo_LoadASceneWhenPlayIsPressed_MainMenu();

        // Only the row that lost its last comma can be resumed: championship 0, track 1, with
        // totals 4, 3 and 2.
        bool resumed = stored == "0,1,4,3,2";
        Assert.Equal(resumed ? 1 : 0, cup.Manager.currentTrackInTheList);
        Assert.Equal(resumed ? [4, 3, 2] : [], cup.Manager.listScore);
        Assert.Equal(says ? 1 : 0, cup.Console.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Equal(0, cup.Host.ErrorCount);
    }

    [Fact]
    public void The_progress_round_trips_in_its_stored_form()
    {
        var progress = new ChampionshipProgress(2, 3, [10, 0, 7]);
        Assert.Equal("2,3,10,0,7,", progress.Format());
        // Comparing the formatted text checks both indices and all totals in one go.
        Assert.Equal(progress.Format(), ChampionshipProgress.Parse(progress.Format())!.Format());
    }

    [Fact]
    public void A_second_manager_in_a_new_scene_gives_way_to_the_one_carried_over()
    {
        using var cup = new Cup();
        cup.Host.Scenes.LoadScene("a1");
        cup.Host.Frame(0.02);
        var second = cup.Host.CreateObject(RaceNames.ChampionshipManager).AddComponent(new championshipM { champInventory = Cups() });
        // The newcomer needs a frame to notice that an instance already exists and to remove
        // itself.
        cup.Host.Frame(0.02);

        Assert.Same(cup.Manager, championshipM.instance);
        Assert.True(second.IsDestroyed);
        Assert.False(cup.Manager.IsDestroyed);
    }

    [Fact]
    public void The_transition_screen_ignores_keys_for_half_a_second_then_one_press_loads_the_next_track_once()
    {
        using var cup = new Cup();
        var backend = new Engine.Input.ScriptedInputBackend();
        cup.Host.AddSystem(new Engine.Input.InputSystem(backend));
        cup.Race(0, 1, 2, 3);
        var screen = cup.Host.CreateObject("Transition").AddComponent(new MenuTransition { b_isMainMenu = false, whichButtonIsPressed = 0 });

        // Rounds to whole frames of 0.02 seconds, because the float division can land just under a
        // whole number and a plain cast would lose a frame.
        void Frames(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
                cup.Host.Frame(0.02);
        }

        Frames(0.2f);
        // Pressed and released within the first 0.4 seconds, so the press must be ignored and not
        // remembered for later.
        backend.Press(Engine.Input.KeyCode.Space);
        Frames(0.1f);
        backend.Release(Engine.Input.KeyCode.Space);
        Frames(0.1f);
        Assert.False(screen.b_WaitBeforeAllowsKey);
        Assert.False(cup.Manager.IsLoading);
        Assert.Null(cup.Manager.LoadOperation);

        // Brings the total to 0.7 seconds, past the half second during which keys are ignored.
        Frames(0.3f);
        backend.Press(Engine.Input.KeyCode.Mouse0); // a click counts as a key
        cup.Host.Frame(0.02);
        Assert.True(screen.b_isLoadingTrack);
        backend.Release(Engine.Input.KeyCode.Mouse0);
        cup.Host.Frame(0.02);
        var load = cup.Manager.LoadOperation;
        Assert.NotNull(load);
        // A second press while the load is running must not start another one, hence the check
        // below that the operation is still the same object.
        backend.Press(Engine.Input.KeyCode.Return);
        cup.Settle();
        Assert.Same(load, cup.Manager.LoadOperation);
        Assert.Equal("a2", cup.Host.Scenes.ActiveSceneName);
    }
}
