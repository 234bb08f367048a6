/*
 * Drives the front-end menu with scripted keys, pad input and direct button presses, and checks
 * the page, the selected widget and the stored preferences. Each test opens a MenuHost, often with
 * preferences written beforehand, because the menu takes its starting state from them. It then
 * moves by page number, by Press or by Tap, and lets frames run before looking at the result.
 * Preferences also link menu and race: game mode, difficulty, last track and track locks are kept
 * there. A few tests go on into a race scene or wait for one to load.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Tracks;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Frontend;

public class MenuFlowTests
{
    /// <summary>
    /// The store callback runs in the MenuHost constructor, before the menu scene is loaded, so the
    /// menu finds these preferences on its first frame. Open then runs two frames, and the caller
    /// disposes the host.
    /// </summary>
    private static MenuHost OpenMenu(Action<Engine.Storage.Prefs>? store = null)
    {
        var menu = new MenuHost(store: store);
        menu.Open(MenuScene.SceneName);
        return menu;
    }

    /// <summary>
    /// Page numbers are indexes into List_GroupCanvas. The menu scene has to be open, since Pages
    /// is null without its canvas.
    /// </summary>
    private static GameObject Page(MenuHost menu, int n) => menu.Pages!.List_GroupCanvas[n].GameObject;

    private static bool SelectionIsOn(MenuHost menu, int n)
    {
        // Climbs from the selected object through its parents, so a widget counts however deeply
        // it is nested in the page. With nothing selected the loop never starts and the answer is
        // false.
        for (var t = menu.Events!.CurrentSelectedGameObject?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == Page(menu, n))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Finds the button by name and presses the component itself, so neither focus nor an input
    /// device is involved. A button that is not found fails with its name in the message rather
    /// than as a null reference. Two frames then let the press take effect.
    /// </summary>
    private static void Press(MenuHost menu, string button)
    {
        var target = menu.Host.Find(button);
        Assert.True(target is not null, $"no '{button}' showing");
        target.GetComponent<Button>()!.Press();
        menu.Frames(2);
    }

    [Fact]
    public void A_stick_held_as_a_page_opens_moves_nothing_there_until_it_comes_back()
    {
        using var menu = OpenMenu();
        menu.Devices.ConnectPad(0);
        menu.Frames(2);
        Assert.Equal("btn_Solo", menu.Selected);
        // Down to Two Players, and A there while the stick is still held down.
        menu.Devices.SetPadAxis(0, GamepadAxis.LeftStickY, 1f);
        menu.Frames(1);
        Assert.Equal("btn_Multi", menu.Selected);
        menu.Devices.SetPadButton(0, GamepadButton.A, true);
        menu.Frames(1);
        menu.Devices.SetPadButton(0, GamepadButton.A, false);
        // Ninety frames are 1.5 seconds with the stick still held, enough time for a repeating
        // stick to show itself by moving the selection off the first button.
        menu.Frames(90);
        Assert.Equal((MenuPages.Mode, "btn_Arcade"), (menu.Pages!.CurrentPage, menu.Selected));

        // The stick has to be seen at rest for some frames before pushing it counts as a new move;
        // setting 0 and 1 with no frame between would hide the release.
        menu.Devices.SetPadAxis(0, GamepadAxis.LeftStickY, 0f);
        menu.Frames(2);
        menu.Devices.SetPadAxis(0, GamepadAxis.LeftStickY, 1f);
        menu.Frames(2);
        Assert.Equal("btn_TimeTrial", menu.Selected);
    }

    /// <summary>
    /// With the flag at 0 the stored mode is ignored and the hub opens. With it at 1 the mode picks
    /// the page, and the online mode falls back to the hub.
    /// </summary>
    [Theory]
    [InlineData(0, GameModes.Arcade, MenuPages.Hub, "btn_Solo")]
    [InlineData(1, GameModes.Arcade, MenuPages.TrackSelection, "btn_Play")]
    [InlineData(1, GameModes.TimeTrial, MenuPages.TrackSelection, "btn_Play")]
    [InlineData(1, GameModes.Championship, MenuPages.Championship, "slot_0")]
    [InlineData(1, GameModes.OnlineMultiPlayer, MenuPages.Hub, "btn_Solo")]
    public void The_menu_reopens_on_the_page_of_the_last_race_and_forgets_that_it_came_from_one(int onTrack, string mode, int page, string selected)
    {
        using var menu = OpenMenu(p =>
        {
            p.SetInt(PrefsKeys.WeAreOnTrack, onTrack);
            p.SetString(PrefsKeys.Which_GameMode, mode);
        });

        Assert.Equal(page, menu.Pages!.CurrentPage);
        Assert.True(Page(menu, page).ActiveSelf);
        Assert.Equal(selected, menu.Selected);
        // The flag is used up by the opening, so opening the menu again without a race in between
        // does not jump to the race's page.
        Assert.Equal(0, menu.Host.Prefs.GetInt(PrefsKeys.WeAreOnTrack));
        // A time trial shows the track's best times where the other modes show the difficulty.
        bool trial = mode == GameModes.TimeTrial;
        Assert.Equal(trial, menu.Host.Find("Canvas_MainMenu/Page_02/RacePanel/Leaderboard") is not null);
        // The difficulty line can only be found while track selection is showing. On the hub or
        // championship page the second half is true by itself and matches !trial, so the check has
        // effect on the track page alone.
        Assert.Equal(!trial, menu.Host.Find("Canvas_MainMenu/Page_02/RacePanel/difficulty_01") is not null || page != MenuPages.TrackSelection);
    }

    [Fact]
    public void Every_page_has_a_selected_widget_when_it_opens_and_again_when_the_player_comes_back_to_it()
    {
        using var menu = OpenMenu();
        int[] pages = [MenuPages.Hub, MenuPages.Mode, MenuPages.TrackSelection, MenuPages.CarSelection, MenuPages.Settings, MenuPages.Sound,
            MenuPages.Graphics, MenuPages.Remap, MenuPages.Help, MenuPages.Quit, MenuPages.Championship];
        foreach (int n in pages)
        {
            menu.Pages!.GoToOtherPageWithHisNumber(n);
            menu.Frames(1);
            Assert.True(SelectionIsOn(menu, n), $"page {n} opened with '{menu.Selected ?? "nothing"}' selected");
            // The check above has already shown that something on this page is selected, so the
            // name cannot be null here.
            string first = menu.Selected!;
            menu.Pages.GoToOtherPageWithHisNumber(MenuPages.Hub);
            menu.Frames(1);
            menu.Pages.GoToOtherPageWithHisNumber(n);
            menu.Frames(1);
            Assert.True(SelectionIsOn(menu, n), $"page {n} reopened with '{menu.Selected ?? "nothing"}' selected");
            // Reopening has to give the same widget as the first time, not just some widget on the
            // page.
            Assert.Equal(first, menu.Selected);
        }
    }

    /// <summary>
    /// Each row is a page and where leaving it leads. Hub and Quit lead to each other, the three
    /// settings pages go back to Settings, and Loading stays put because it cannot be left this
    /// way.
    /// </summary>
    [Theory]
    [InlineData(MenuPages.Hub, MenuPages.Quit)]
    [InlineData(MenuPages.Quit, MenuPages.Hub)]
    [InlineData(MenuPages.Mode, MenuPages.Hub)]
    [InlineData(MenuPages.CarSelection, MenuPages.Mode)]
    [InlineData(MenuPages.TrackSelection, MenuPages.CarSelection)]
    [InlineData(MenuPages.Championship, MenuPages.CarSelection)]
    [InlineData(MenuPages.Help, MenuPages.Hub)]
    [InlineData(MenuPages.Settings, MenuPages.Hub)]
    [InlineData(MenuPages.Sound, MenuPages.Settings)]
    [InlineData(MenuPages.Graphics, MenuPages.Settings)]
    [InlineData(MenuPages.Remap, MenuPages.Settings)]
    [InlineData(MenuPages.Loading, MenuPages.Loading)]
    public void Escape_and_pad_B_leave_each_page_for_the_one_before_it(int page, int back)
    {
        foreach (bool pad in new[] { false, true })
        {
            // A fresh menu for each device, so the pad's run does not start from the page where
            // Escape ended.
            using var menu = OpenMenu();
            menu.Pages!.GoToOtherPageWithHisNumber(page);
            menu.Frames(1);
            if (pad)
            {
                menu.Devices.ConnectPad(0);
                menu.Devices.SetPadButton(0, GamepadButton.B, true);
                menu.Frames(1);
                // The release gets its own frame, as in Tap, so the press ends before the page is
                // read.
                menu.Devices.SetPadButton(0, GamepadButton.B, false);
                menu.Frames(1);
            }
            else
            {
                menu.Tap(KeyCode.Escape);
            }
            Assert.Equal(back, menu.Pages.CurrentPage);
        }
    }

    [Fact]
    public void Escape_on_the_championship_confirmation_closes_it_and_gives_the_slot_back_its_focus()
    {
        using var menu = OpenMenu();
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.Championship);
        menu.Frames(1);
        Press(menu, "slot_0");
        Assert.NotNull(menu.Host.Find("Grp_YesNo_Start"));
        Assert.Equal("btn_Validate", menu.Selected);

        // The first Escape is taken by the confirmation alone: the page number stays, and focus
        // returns to the slot that opened it.
        menu.Tap(KeyCode.Escape);

        Assert.Null(menu.Host.Find("Grp_YesNo_Start"));
        Assert.Equal(MenuPages.Championship, menu.Pages.CurrentPage);
        Assert.Equal("slot_0", menu.Selected);
        // With the confirmation gone, the same key now leaves the page.
        menu.Tap(KeyCode.Escape);
        Assert.NotEqual(MenuPages.Championship, menu.Pages.CurrentPage);
    }

    /// <summary>
    /// The array lists the value expected in the preferences after each press. From a stored 1 the
    /// presses give 2, 0, 1. With nothing stored the first press writes 0, whereas 7 and -1 count
    /// as a stored Easy and go straight to 1.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0, 1, 2, 0, 1 })]
    [InlineData(1, new[] { 2, 0, 1 })]
    [InlineData(7, new[] { 1, 2 })]   // shown as Easy, so the next is Medium
    [InlineData(-1, new[] { 1, 2 })]
    public void The_difficulty_button_starts_on_easy_and_cycles_easy_medium_expert(int? stored, int[] presses)
    {
        using var menu = OpenMenu(p =>
        {
            // For null the key is left out altogether, which is a different case from storing an
            // invalid number.
            if (stored is int d)
                p.SetInt(PrefsKeys.DifficultyChoise, d);
        });
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.Mode);
        menu.Frames(1);
        // Fetched once and read after each press, so the text has to change in the same widget.
        var label = menu.Host.Find("Canvas_MainMenu/Page_01/ModeButtons/btn_Difficulty/TextDifficulty")!.GetComponent<Text>()!;
        foreach (int expected in presses)
        {
            Press(menu, "btn_Difficulty");
            Assert.Equal(expected, menu.Host.Prefs.GetInt(PrefsKeys.DifficultyChoise));
            Assert.Equal(UIButtons.DifficultyLabels[expected], label.Value);
        }
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void The_difficulty_the_menu_shows_is_the_one_the_computer_cars_race(int stored, int level)
    {
        // The menu host is disposed before the race host is made. The two share no preferences, so
        // each is given the same stored value by itself.
        using (var menu = OpenMenu(p => p.SetInt(PrefsKeys.DifficultyChoise, stored)))
        {
            menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.Mode);
            menu.Frames(1);
            Assert.Equal(UIButtons.DifficultyLabels[level], menu.Host.Find("Canvas_MainMenu/Page_01/ModeButtons/btn_Difficulty/TextDifficulty")!.GetComponent<Text>()!.Value);
            menu.Pages.GoToOtherPageWithHisNumber(MenuPages.TrackSelection);
            menu.Frames(1);
            Assert.Equal("DIFFICULTY  " + UIButtons.DifficultyLabels[level].ToUpperInvariant(), menu.Host.Find("Canvas_MainMenu/Page_02/RacePanel/difficulty_01")!.GetComponent<Text>()!.Value);
        }

        // The race scene is opened directly, so the mode and player count are written by hand in
        // place of the menu's choices.
        using var race = new MenuHost(store: p =>
        {
            p.SetString(PrefsKeys.Which_GameMode, GameModes.Arcade);
            p.SetInt(PrefsKeys.HowManyPlayers, 1);
            p.SetInt(PrefsKeys.DifficultyChoise, stored);
        });
        race.Open("1");
        race.Until(() => race.Pages?.CurrentPage == Game_Manager.PageRace, 5f, "the race page");
        var table = race.Host.FindObjectOfType<Kerbdash.Game.Ai.DifficultyManager>()!.difficulties;
        // With one human player, the cars numbered from 2 up are the computer's.
        var computers = race.Host.FindObjectsOfType<Kerbdash.Game.Vehicle.CarController>().Where(c => c.playerNumber >= 2).ToList();
        Assert.NotEmpty(computers);
        // The offset table starts at the first computer car, hence the minus 2: car 2 reads entry
        // 0 and car 4 reads entry 2. A stored 7 or -1 has to race with row 0, the level the menu
        // showed.
        Assert.All(computers, car => Assert.Equal(table[level].addGlobalSpeedOffset[car.playerNumber - 2], car.offsetSpeedDifficultyManager));
        Assert.Equal(0, race.Host.ErrorCount);
    }

    /// <summary>
    /// The stored text has to match in case and length. A small first letter, a trailing space, an
    /// empty text and a missing key all leave the track locked.
    /// </summary>
    [Theory]
    [InlineData("Unlocked", true)]
    [InlineData("unlocked", false)]
    [InlineData("Unlocked ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_track_stored_exactly_unlocked_can_be_raced(string? stored, bool loads)
    {
        using var menu = OpenMenu(p =>
        {
            // The stored number is a zero-based index while scenes are named from 1, so 2 selects
            // scene "3" and its "3_Lock" key.
            p.SetInt(PrefsKeys.LastTableLoaded, 2);
            if (stored is not null)
                p.SetString("3_Lock", stored);
        });
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.TrackSelection);
        menu.Frames(1);
        Assert.Equal(!loads, menu.Host.Find("Canvas_MainMenu/Page_02/Carousel/CurrentCard/ButtonLock") is not null);
        Assert.Equal(!loads, menu.Host.Find("btn_Play")!.GetComponent<RaceButtonLock>()!.ShowsLocked);

        Press(menu, "btn_Play");
        menu.Frames(3);

        Assert.Equal(loads, menu.Pages.CurrentPage == MenuPages.Loading);
        // A locked track leaves nothing pending, so the wait returns at once with the menu still
        // the active scene.
        Assert.Equal(loads ? "3" : MenuScene.SceneName, WaitForScene(menu));
        Assert.Equal(!loads, menu.Console.Lines.Any(l => l.Text == "Script your code to unlock this Scene"));
    }

    [Fact]
    public void A_track_that_cannot_be_built_shows_in_its_place_with_the_reason_and_cannot_be_raced()
    {
        using var dir = Content.Data.DamagedTracks.Copy();
        // The track's lock is stored as open, so a refusal can only come from the damaged file.
        using var menu = new MenuHost(gameData: GameData.Load(dir.Path), store: p =>
        {
            p.SetInt(PrefsKeys.LastTableLoaded, 2);
            p.SetString("3_Lock", "Unlocked"); // opened by a top three on track 2
        });
        menu.Open(MenuScene.SceneName);
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.TrackSelection);
        menu.Frames(1);
        // Reads a text by its path below the track page. It looks the object up again on each
        // call, so it also works after the carousel has changed cards.
        string Shown(string path) => menu.Host.Find("Canvas_MainMenu/Page_02/" + path)!.GetComponent<Text>()!.Value;

        Assert.Equal("Track 3", Shown("Carousel/TrackNumber"));
        Assert.StartsWith("slope of ", Shown("Carousel/CurrentCard/ButtonLock/Unavailable/Reason"), StringComparison.Ordinal);
        var play = menu.Host.Find("btn_Play")!;
        Assert.True(play.GetComponent<RaceButtonLock>()!.ShowsLocked);
        // The label differs from that of an ordinary locked track, although both cases show the
        // button as locked.
        Assert.Equal(RaceButtonLock.UnavailableLabel, MenuLook.Label(play.GetComponent<Button>()!)!.Value);

        Press(menu, "btn_Play");
        menu.Frames(3);
        Assert.Equal(MenuPages.TrackSelection, menu.Pages.CurrentPage);
        // No load may even have been started; checking the page alone would not show that.
        Assert.Empty(menu.Host.Scenes.PendingLoads);
        Assert.Equal("THIS TRACK CANNOT BE RACED", Shown("RacePanel/LockedNotice"));

        // The next card is track 4 with its own lock, not track 3's.
        Press(menu, "btn_NextTrack");
        Assert.Equal("Track 4", Shown("Carousel/TrackNumber"));
        Assert.Null(menu.Host.Find("Canvas_MainMenu/Page_02/Carousel/CurrentCard/ButtonLock/Unavailable"));
        Assert.Equal(RaceButtonLock.LockedLabel, MenuLook.Label(play.GetComponent<Button>()!)!.Value);
    }

    [Fact]
    public void The_race_button_looks_locked_exactly_while_the_carousel_shows_a_locked_track()
    {
        // On the last track open from the start; the next one is locked.
        using var menu = OpenMenu(p => p.SetInt(PrefsKeys.LastTableLoaded, MainMenuTrackTable.OpenAtStart - 1));
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.TrackSelection);
        menu.Frames(1);
        var play = menu.Host.Find("btn_Play")!.GetComponent<Button>()!;
        var look = play.GetComponent<RaceButtonLock>()!;
        var label = MenuLook.Label(play)!;
        // The open look is saved before the first step, so the return to an open track can be
        // compared with it exactly.
        string openLabel = label.Value;
        var openColors = play.Colors;

        Assert.False(look.ShowsLocked);
        Press(menu, "btn_NextTrack");
        Assert.True(look.ShowsLocked);
        Assert.Equal(RaceButtonLock.LockedLabel, label.Value);
        Assert.Equal(RaceButtonLock.LockedColors, play.Colors);
        // Looking locked is not the same as being disabled: the button can still take focus and be
        // pressed.
        Assert.True(play.IsInteractable());
        Press(menu, "btn_LastTrack");
        Assert.False(look.ShowsLocked);
        Assert.Equal(openLabel, label.Value);
        Assert.Equal(openColors, play.Colors);
        // A reward opens the track where it stands.
        Press(menu, "btn_NextTrack");
        // The reward is called directly, without changing the track, so the button has to notice
        // the new lock state by itself within one frame.
        menu.Host.Find(UIButtons.TrackSelectionName)!.GetComponent<UIButtons>()!.F_Reward();
        menu.Frames(1);
        Assert.False(look.ShowsLocked);
    }

    /// <summary>
    /// Lets every load in progress finish preparing, up to 30 seconds each, then runs three frames
    /// and returns the active scene's name. With no loads pending it returns the current scene's
    /// name.
    /// </summary>
    private static string WaitForScene(MenuHost menu)
    {
        // The loop runs over a copy, so a change to the pending list during the wait cannot break
        // it.
        foreach (var load in menu.Host.Scenes.PendingLoads.ToList())
            load.WaitUntilPrepared(TimeSpan.FromSeconds(30));
        menu.Frames(3);
        return menu.Host.Scenes.ActiveSceneName;
    }

    /// <summary>
    /// The last two numbers are the neighbours of the new track, counted round eight tracks.
    /// Stepping back from 0 gives 7, with 6 before it and 0 after it.
    /// </summary>
    [Theory]
    [InlineData(0, "btn_LastTrack", 7, 6, 0)]
    [InlineData(7, "btn_NextTrack", 0, 7, 1)]
    [InlineData(3, "btn_NextTrack", 4, 3, 5)]
    public void The_carousel_wraps_round_both_ends_and_remembers_where_it_stopped(int from, string arrow, int to, int last, int next)
    {
        using var menu = OpenMenu(p => p.SetInt(PrefsKeys.LastTableLoaded, from));
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.TrackSelection);
        menu.Frames(1);
        var table = menu.Host.Find(MainMenu.ObjectName)!.GetComponent<MainMenu>()!;
        // The row values depend on this count; another number of tracks would need new rows.
        Assert.Equal(8, table.SceneName.Count);

        Press(menu, arrow);

        Assert.Equal(to, table.CurrentScene);
        Assert.Equal(to, menu.Host.Prefs.GetInt(PrefsKeys.LastTableLoaded));
        // The three cards are compared by reference, so each has to show the very sprite from the
        // table.
        Assert.Same(table.TableSpriteList[last], table.S_LastScene!.Sprite);
        Assert.Same(table.TableSpriteList[to], table.S_CurrentScene!.Sprite);
        Assert.Same(table.TableSpriteList[next], table.S_NextScene!.Sprite);
        Assert.Equal(table.TableName[to], table.TextTableName!.Value);
    }

    [Fact]
    public void Left_and_right_on_race_change_the_track_and_keep_race_ready_to_press()
    {
        using var menu = OpenMenu(p => p.SetInt(PrefsKeys.LastTableLoaded, 0));
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.TrackSelection);
        menu.Frames(2);
        var table = menu.Host.Find(MainMenu.ObjectName)!.GetComponent<MainMenu>()!;
        Assert.Equal("btn_Play", menu.Selected);
        var steps = new (KeyCode Key, int Track)[] { (KeyCode.RightArrow, 1), (KeyCode.RightArrow, 2), (KeyCode.LeftArrow, 1), (KeyCode.LeftArrow, 0), (KeyCode.LeftArrow, 7) };
        foreach (var (key, track) in steps)
        {
            menu.Tap(key);
            // Key, focus, index and name are compared as one tuple, so a failure shows which step
            // went wrong. The last step goes left from 0 and lands on 7, shown as track 8.
            Assert.Equal((key, "btn_Play", track, table.TableName[track]), (key, menu.Selected, table.CurrentScene, table.TextTableName!.Value));
        }
        Assert.Equal("Track 8", menu.Host.Find("Canvas_MainMenu/Page_02/Carousel/TrackNumber")!.GetComponent<Text>()!.Value);
        menu.Tap(KeyCode.UpArrow); // up still leads to the carousel's own arrows
        Assert.Equal("btn_NextTrack", menu.Selected);
    }

    [Fact]
    public void The_first_run_writes_the_default_boards_once_and_the_open_tracks_every_time()
    {
        using var menu = OpenMenu(p => p.SetString("5_Lock", "kept"));
        var prefs = menu.Host.Prefs;
        // The fallback of -1 tells a written 0 from a missing key.
        Assert.Equal(0, prefs.GetInt(PrefsKeys.LastTableLoaded, -1));
        var table = MenuHost.Data.MainMenu;
        for (int i = 0; i < table.SceneName.Count; i++)
        {
            var lead = table.LeadName[i];
            // Each entry is name, score, an empty field and the score again, each followed by a
            // comma. A name ME with 1000 gives "ME,1000,,1000,", and entries follow each other
            // with no further separator.
            string expected = string.Concat(lead.Names.Select((n, j) => $"{n},{lead.Score[j]},,{lead.Score[j]},"));
            Assert.Equal(expected, prefs.GetString(table.SceneName[i] + "_Lead"));
        }
        Assert.Equal("Unlocked", prefs.GetString("1_Lock"));
        Assert.Equal("Unlocked", prefs.GetString("2_Lock"));
        // A lock stored earlier for a track that is not open from the start survives the first
        // run.
        Assert.Equal("kept", prefs.GetString("5_Lock"));
        Assert.Single(menu.Console.Lines, l => l.Text == "Start for the first Time");

        // A player's own times are never replaced by the defaults again.
        prefs.SetString("1_Lead", "ME,1000,,1000,");
        prefs.SetString("1_Lock", "x");
        // Reopened in the same host, so the preferences carry over. The board is left alone, while
        // the lock of track 1 is written back over "x".
        menu.Open(MenuScene.SceneName);
        Assert.Equal("ME,1000,,1000,", prefs.GetString("1_Lead"));
        Assert.Equal("Unlocked", prefs.GetString("1_Lock"));
    }
}
