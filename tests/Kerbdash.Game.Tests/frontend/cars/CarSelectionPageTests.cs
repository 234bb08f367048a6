/*
 * Tests the car page and the controls page inside a running menu: keys, pad buttons and sticks go
 * in through the host's devices, frames are stepped by hand, and results are read from scene
 * objects, the current selection and the prefs. Stored values go to MenuHost as a callback, so
 * they are there before the menu opens. Most car page tests start from CarPage; the two with a
 * sponsor reel build the host themselves, because the ads must be installed before the menu scene
 * opens. CarLock.carNumber is static and outlives a single host, so read it only after the page
 * has set it.
 */
using Kerbdash.Engine.Input;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Services;

namespace Kerbdash.Game.Tests.Frontend.Cars;

/// <summary>
/// Classes that share an xUnit collection don't run in parallel with each other, which matters for
/// state held outside a single host.
/// </summary>
[Collection("ads")]
public class CarSelectionPageTests
{
    /// <summary>
    /// Jumps straight to the car page instead of walking there by keys, then runs three frames so
    /// the page has settled before a test reads it. The caller owns the host and must dispose it.
    /// </summary>
    private static MenuHost CarPage(Action<Engine.Storage.Prefs>? store = null)
    {
        var menu = new MenuHost(store: store);
        menu.Open("Menu");
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.CarSelection);
        menu.Frames(3);
        return menu;
    }

    private static CarSelection Selection(MenuHost menu) => menu.Host.FindObjectOfType<CarSelection>()!;

    /// <summary>
    /// Its Interactable state is how the tests tell whether the car on show may be raced.
    /// </summary>
    private static Button Confirm(MenuHost menu) => menu.Host.Find("btn_ChooseCar")!.GetComponent<Button>()!;

    [Fact]
    public void The_stored_choice_comes_back_with_its_model_and_every_change_is_stored_for_the_race()
    {
        using var menu = CarPage(p =>
        {
            p.SetInt("HowManyPlayers", 1);
            p.SetInt("Player_0_CarLastSelection", 5);
        });
        // Taken before the key presses, so both child counts are read from the same pivot.
        var pivot = Selection(menu).ListOfCars[0].pivotToSpawnCar!;
        Assert.Equal(5, Selection(menu).ListOfCars[0].currentCarSelection);
        Assert.Equal("Car_5", menu.Host.Prefs.GetString("Player_0_Car"));
        Assert.Equal(1, pivot.Transform.ChildCount);

        menu.Tap(KeyCode.RightArrow);
        menu.Tap(KeyCode.RightArrow);
        menu.Tap(KeyCode.RightArrow);
        menu.Tap(KeyCode.RightArrow);
        Assert.Equal(0, menu.Host.Prefs.GetInt("Player_0_CarLastSelection")); // 5 → 8, then round to 0
        menu.Tap(KeyCode.LeftArrow);
        Assert.Equal((8, "Car_8"), (menu.Host.Prefs.GetInt("Player_0_CarLastSelection"), menu.Host.Prefs.GetString("Player_0_Car")));
        // The replaced model needn't be gone in the frame of the key press, so the count is read
        // two frames later.
        menu.Frames(2);
        Assert.Equal(1, pivot.Transform.ChildCount); // the old display car is gone
        // Indexes start at 0, so these are the third and fourth players: their keys must exist
        // even in a game for one.
        Assert.True(menu.Host.Prefs.HasKey("Player_2_CarLastSelection") && menu.Host.Prefs.HasKey("Player_3_CarLastSelection"));
        Assert.Equal(0, menu.Host.ErrorCount);
    }

    /// <summary>
    /// Without a choice of their own, player two gets the car after player one's, round to 0 after
    /// 8: 4 gives 5, 8 gives 0, and nothing stored counts as 0 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, 1)]
    [InlineData(4, null, 4, 5)]
    [InlineData(8, null, 8, 0)]
    [InlineData(null, 0, 0, 0)]   // a choice player 2 made is theirs, the same car included
    [InlineData(2, 6, 2, 6)]
    public void In_a_two_player_game_player_two_starts_on_their_own_car_unless_they_chose_one(int? p1, int? p2, int shown1, int shown2)
    {
        using var menu = CarPage(p =>
        {
            p.SetInt("HowManyPlayers", 2);
            // Null leaves the key unwritten. That isn't the same as storing 0, which counts as a
            // choice, as the fourth row shows.
            if (p1 is int a)
                p.SetInt("Player_0_CarLastSelection", a);
            if (p2 is int b)
                p.SetInt("Player_1_CarLastSelection", b);
        });
        Assert.Equal((shown1, shown2), (Selection(menu).ListOfCars[0].currentCarSelection, Selection(menu).ListOfCars[1].currentCarSelection));
        // The defaults have to reach the prefs too, not just the page, without any key being
        // pressed.
        Assert.Equal(("Car_" + shown1, shown2), (menu.Host.Prefs.GetString("Player_0_Car"), menu.Host.Prefs.GetInt("Player_1_CarLastSelection")));
        Assert.Equal("Car_" + shown2, menu.Host.Prefs.GetString("Player_1_Car"));
    }

    /// <summary>
    /// Car 3 needs 24 points and then its own video, marked by the number 3 under Car3Ad. 23 points
    /// fall one short, 24 leave the video, and 24 with the mark open the car.
    /// </summary>
    [Theory]
    [InlineData(23, 0, false, "NEEDS 24 POINTS")]
    [InlineData(24, 0, false, "ONE VIDEO TO UNLOCK")]
    [InlineData(24, 3, true, "UNLOCKED")]
    public void The_car_shown_by_the_keys_carries_its_lock_and_the_confirm_button_follows_it(int points, int car3Ad, bool canRace, string status)
    {
        using var menu = CarPage(p =>
        {
            p.SetInt("HowManyPlayers", 1);
            p.SetInt("TotalPoints1", points);
            p.SetInt("Car3Ad", car3Ad);
            // Opens on car 2, so a single step right brings up car 3 and the lock has to be worked
            // out again after the key.
            p.SetInt("Player_0_CarLastSelection", 2);
        });
        menu.Tap(KeyCode.RightArrow);
        Assert.Equal(3, CarLock.carNumber);
        Assert.Equal(canRace, Confirm(menu).Interactable);
        Assert.Equal(status, menu.Host.Find("txt_Status")!.GetComponent<Text>()!.Value);
        // The padlock depends on the points alone: at 24 it's gone, though the confirm button
        // stays shut until the video is watched.
        Assert.Equal(points < 24, menu.Host.FindObjectOfType<CarLock>()!.carLock!.ActiveSelf);
    }

    [Fact]
    public void Arrow_keys_step_the_car_from_the_arrows_and_the_confirm_spot_and_move_the_selection_only_along_the_buttons()
    {
        using var menu = CarPage(p =>
        {
            p.SetInt("HowManyPlayers", 1);
            p.SetInt("Player_0_CarLastSelection", 0);
        });
        var selection = Selection(menu);
        Assert.Equal("btn_ChooseCar", menu.Selected); // the page opens ready to race the car on show
        // Each row gives a key, then the selection and car expected after it. The rows build on
        // each other, so adding or moving one changes what the later ones must expect. On the
        // arrows and the confirm spot left and right step the car; on the lower buttons they move
        // the selection.
        var steps = new (KeyCode Key, string Selected, int Car)[]
        {
            (KeyCode.RightArrow, "MaskValid", 1),         // car 1 is locked: its LOCKED mask holds the confirm spot, and the selection
            (KeyCode.RightArrow, "MaskValid", 2),
            (KeyCode.LeftArrow, "MaskValid", 1),
            (KeyCode.UpArrow, "btn_NextCar_J1", 1),
            (KeyCode.RightArrow, "btn_NextCar_J1", 2),
            (KeyCode.LeftArrow, "btn_NextCar_J1", 1),
            (KeyCode.DownArrow, "MaskValid", 1),
            (KeyCode.DownArrow, "btn_PrivacyPolicy", 1),
            (KeyCode.LeftArrow, "btn_BackCarChoice", 1),  // off the car's own controls the car stays as it is
            (KeyCode.RightArrow, "MaskValid", 1),
            (KeyCode.LeftArrow, "btn_ChooseCar", 0),      // a free car: the confirm button itself
            (KeyCode.DownArrow, "btn_PrivacyPolicy", 0),
            (KeyCode.LeftArrow, "btn_BackCarChoice", 0),
            (KeyCode.RightArrow, "btn_ChooseCar", 0),
        };
        foreach (var (key, selected, car) in steps)
        {
            menu.Tap(key);
            // The key stands on both sides only so that a failure shows which step it was.
            Assert.Equal((key, selected, car), (key, menu.Selected, selection.ListOfCars[0].currentCarSelection));
        }
        Assert.True(Confirm(menu).Interactable);
        // Car 0 is free and the selection is back on the confirm button, so Return goes on to the
        // track page.
        menu.Tap(KeyCode.Return);
        Assert.Equal(MenuPages.TrackSelection, menu.Pages!.CurrentPage);
    }

    [Fact]
    public void The_locked_mask_takes_Return_with_a_pop_up_and_the_page_stays()
    {
        using var menu = CarPage(p =>
        {
            p.SetInt("HowManyPlayers", 1);
            p.SetInt("Player_0_CarLastSelection", 4);
        });
        Assert.Equal("MaskValid", menu.Selected); // a locked car stored from before: the page opens on its mask
        menu.Tap(KeyCode.Return);
        Assert.Equal(MenuPages.CarSelection, menu.Pages!.CurrentPage);
        // The pop-up's name ends in the number of the car on show, here 4.
        Assert.True(menu.Host.Find("popUp4")!.ActiveSelf);
    }

    [Fact]
    public void The_pads_DPad_steps_the_car_once_a_press_and_leaves_the_selection_on_the_arrows()
    {
        using var menu = CarPage(p =>
        {
            p.SetInt("HowManyPlayers", 1);
            p.SetInt("Player_0_CarLastSelection", 0);
        });
        menu.Devices.ConnectPad(0);
        menu.Frames(2);
        // Moves the selection from the confirm spot up to the next-car arrow, where it must stay
        // while the pad steps the car.
        menu.Tap(KeyCode.UpArrow);
        menu.Devices.SetPadButton(0, GamepadButton.DPadRight, true);
        // Thirty frames of holding count as one press: the car goes from 0 to 1 and no further.
        menu.Frames(30);
        menu.Devices.SetPadButton(0, GamepadButton.DPadRight, false);
        menu.Frames(2);
        Assert.Equal((1, "btn_NextCar_J1"), (Selection(menu).ListOfCars[0].currentCarSelection, menu.Selected));
        menu.Devices.SetPadButton(0, GamepadButton.DPadLeft, true);
        menu.Frames(2);
        menu.Devices.SetPadButton(0, GamepadButton.DPadLeft, false);
        menu.Frames(2);
        Assert.Equal((0, "btn_NextCar_J1"), (Selection(menu).ListOfCars[0].currentCarSelection, menu.Selected));
    }

    [Fact]
    public void A_held_stick_steps_once_until_it_comes_back_to_the_middle()
    {
        using var menu = CarPage(p => p.SetInt("HowManyPlayers", 1));
        menu.Devices.ConnectPad(0);
        // Pad 2 is pushed right along with pad 0 and isn't let go for the rest of the test. If it
        // stepped the car as well, both asserts below would be off.
        menu.Devices.ConnectPad(2);
        menu.Frames(2);
        // Read from the page rather than assumed, since no choice is stored. The remainder by 9
        // below covers a start on car 8, the last one.
        int start = Selection(menu).ListOfCars[0].currentCarSelection;
        menu.Devices.SetPadAxis(0, GamepadAxis.LeftStickX, 1f);
        menu.Devices.SetPadAxis(2, GamepadAxis.LeftStickX, 1f); // a third pad steps nothing
        menu.Frames(20);
        Assert.Equal((start + 1) % 9, Selection(menu).ListOfCars[0].currentCarSelection);
        // Passing through the middle ends the first push, so the push to the left counts as a new
        // step and undoes it.
        menu.Devices.SetPadAxis(0, GamepadAxis.LeftStickX, 0f);
        menu.Frames(2);
        menu.Devices.SetPadAxis(0, GamepadAxis.LeftStickX, -1f);
        menu.Frames(2);
        Assert.Equal(start, Selection(menu).ListOfCars[0].currentCarSelection);
    }

    [Fact]
    public void A_stick_that_carries_the_selection_onto_the_confirm_button_steps_the_car_only_once_it_has_come_back()
    {
        using var menu = CarPage(p =>
        {
            p.SetInt("HowManyPlayers", 1);
            p.SetInt("Player_0_CarLastSelection", 0);
        });
        menu.Devices.ConnectPad(0);
        // Starts on the back button, where right moves the selection instead of stepping the car.
        menu.Events!.SetSelectedGameObject(menu.Host.Find("btn_BackCarChoice"));
        menu.Frames(2);
        menu.Devices.SetPadAxis(0, GamepadAxis.LeftStickX, 1f);
        // The push that moves the selection onto the confirm button is still held there, where
        // right would step the car. Twenty frames of holding must leave car 0 on show.
        menu.Frames(20);
        Assert.Equal(("btn_ChooseCar", 0), (menu.Selected, Selection(menu).ListOfCars[0].currentCarSelection));
        menu.Devices.SetPadAxis(0, GamepadAxis.LeftStickX, 0f);
        menu.Frames(2);
        menu.Devices.SetPadAxis(0, GamepadAxis.LeftStickX, 1f);
        menu.Frames(2);
        // The new push steps to car 1, which is locked, so the selection passes from the confirm
        // button to the mask.
        Assert.Equal(("MaskValid", 1), (menu.Selected, Selection(menu).ListOfCars[0].currentCarSelection));
    }

    [Fact]
    public void A_watched_sponsor_reel_unlocks_the_car_on_show_and_opens_the_confirm_button()
    {
        using var menu = new MenuHost(store: p =>
        {
            // The three tracks add up to 3 + 3 + 1 = 7 points, just what car 1 needs, so only its
            // video is missing.
            p.SetInt("HowManyPlayers", 1);
            p.SetInt("TotalPoints1", 3);
            p.SetInt("TotalPoints2", 3);
            p.SetInt("TotalPoints3", 1);
            p.SetInt("Player_0_CarLastSelection", 1);
        });
        var reel = new SponsorReelAds { LoadSeconds = 0.5f, RewardedSeconds = 2f, SkipAfterSeconds = 1f };
        menu.Host.AddSystem(reel);
        var ads = AdsSetup.Install(menu.Host, new AdsSettings { GameId = "4512907", TestMode = true });
        // Set before the menu opens, so the car page finds this reel as its ad client from the
        // start.
        ads.client = reel;
        ads.watchButtonDelaySeconds = 1f;
        menu.Open("Menu");
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.CarSelection);
        // Waits out the reel's half second of loading and the one-second delay of the watch
        // button.
        menu.Frames(120);
        Assert.False(Confirm(menu).Interactable);
        var watch = menu.Host.Find("btn_WatchAd")!.GetComponent<Button>()!;
        Assert.True(watch.Interactable);

        watch.Press();
        Assert.NotNull(reel.Current);
        menu.Tap(KeyCode.RightArrow); // the page's keys rest under the reel
        Assert.Equal(1, CarLock.carNumber);
        // Lets the two-second reel play to its end without a skip, which is what earns the reward.
        menu.Frames(150);
        Assert.Null(reel.Current);
        // The reward is stored as the car's own number, 1 for car 1, and not as a general flag.
        Assert.Equal(1, menu.Host.Prefs.GetInt("Car1Ad"));
        // Both buttons must change while the page stays open: the car can now be raced and there
        // is no video left to watch.
        Assert.True(Confirm(menu).Interactable);
        Assert.False(watch.Interactable);
    }

    [Fact]
    public void Under_a_playing_reel_the_page_takes_no_keys_and_Escape_skips_only_once_the_skip_button_shows()
    {
        using var menu = new MenuHost(store: p =>
        {
            p.SetInt("HowManyPlayers", 1);
            p.SetInt("TotalPoints1", 3);
            p.SetInt("Player_0_CarLastSelection", 1);
        });
        // The skip button comes at 1.5 seconds and the reel lasts 4, so the taps below fall before
        // the skip and the wait for it ends while the reel still plays.
        var reel = new SponsorReelAds { LoadSeconds = 0.5f, RewardedSeconds = 4f, SkipAfterSeconds = 1.5f };
        menu.Host.AddSystem(reel);
        var ads = AdsSetup.Install(menu.Host, new AdsSettings { GameId = "4512907", TestMode = true });
        ads.client = reel;
        ads.watchButtonDelaySeconds = 1f;
        menu.Open("Menu");
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.CarSelection);
        menu.Frames(120);
        menu.Host.Find("btn_WatchAd")!.GetComponent<Button>()!.Press();
        var playing = reel.Current;
        Assert.NotNull(playing);

        // If these keys reached the page, Escape would leave it, the arrows could move the
        // selection or step the car, and Return on the locked mask would open a pop-up. The
        // asserts that follow rule out each of these.
        foreach (var key in new[] { KeyCode.Escape, KeyCode.DownArrow, KeyCode.Return, KeyCode.LeftArrow, KeyCode.Return, KeyCode.Escape })
            menu.Tap(key);
        Assert.Equal((MenuPages.CarSelection, 1), (menu.Pages.CurrentPage, CarLock.carNumber));
        Assert.False(menu.Host.FindObjectOfType<CarLock>()!.popUps[0]!.ActiveSelf);
        Assert.Same(playing, reel.Current); // too early to skip

        // The skip button takes the selection when it appears, so its name there is the sign that
        // Escape will now work.
        menu.Until(() => menu.Selected == "btn_SkipReel", 3f, "the skip button");
        menu.Tap(KeyCode.Escape);
        Assert.Null(reel.Current);
        menu.Frames(3);
        // Skipping ends the reel but gives no reward: Car1Ad stays 0, and the same Escape must not
        // leave the page as well.
        Assert.Equal((MenuPages.CarSelection, 0), (menu.Pages.CurrentPage, menu.Host.Prefs.GetInt("Car1Ad")));
        menu.Tap(KeyCode.Escape); // the reel is gone: Escape is the page's again
        Assert.Equal(MenuPages.Mode, menu.Pages.CurrentPage);
    }
}

public class ControlsPageTests
{
    /// <summary>
    /// Escape has two meanings on this page: it ends a running capture, and with none running it
    /// goes back to the settings.
    /// </summary>
    [Fact]
    public void Escape_cancels_a_capture_without_leaving_the_page_and_then_leaves_it()
    {
        using var menu = new MenuHost();
        menu.Open("Menu");
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.Remap);
        menu.Frames(3);
        var setup = menu.Host.FindObjectOfType<Kerbdash.Game.Input.SetupInputs>()!;
        var respawn = setup.Cells.First(c => c.Player == 1 && c.Device == "Desktop" && c.Action == 5);
        respawn.Button!.Press();
        // Lets the capture get going, so that Escape is read as its cancel key and not as the
        // page's way back.
        menu.Frames(2);
        menu.Tap(Kerbdash.Engine.Input.KeyCode.Escape);
        // A cancel keeps the page open, says so in player one's info line and leaves the stored
        // key at "H".
        Assert.Equal((MenuPages.Remap, Kerbdash.Game.Input.SetupInputs.InputCanceled, "H"), (menu.Pages.CurrentPage, setup.Info[0]!.Value, menu.Host.Prefs.GetString("PP_1_Desktop_Respawn")));
        menu.Frames(3);
        menu.Tap(Kerbdash.Engine.Input.KeyCode.Escape);
        Assert.Equal(MenuPages.Settings, menu.Pages.CurrentPage);
    }

    [Fact]
    public void The_how_to_play_page_and_the_controls_page_name_the_same_pause_keys_for_both_players()
    {
        using var menu = new MenuHost();
        menu.Open("Menu");
        // Reads a text by page number and path from the page's own canvas group, so neither page
        // has to be opened first.
        string Cell(int page, string path) => menu.Pages!.List_GroupCanvas[page].Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;
        string[] help = [Cell(MenuPages.Help, "Controls/Cell_4_1"), Cell(MenuPages.Help, "Controls/Cell_4_2")];
        string[] controls = [Cell(MenuPages.Remap, "Player1/NoKey_Pause"), Cell(MenuPages.Remap, "Player2/NoKey_Pause")];
        Assert.Equal("Pause", Cell(MenuPages.Help, "Controls/Cell_4_0"));
        Assert.Equal(help, controls);
        // The keys they name are the ones that pause: P and, while racing, Escape.
        Assert.All(help, text => Assert.Equal(Kerbdash.Game.Frontend.Pause.PauseMenu.KeyboardKeys, text));
    }

    /// <summary>Keys that are also the menus' directions, captured or refused; the key is held as a hand holds it, a few frames.</summary>
    [Theory]
    [InlineData("Btn_Left_J2", KeyCode.A, "PP_2_Desktop_Left", "A", "")]                           // taken: the menus read A as left
    [InlineData("Btn_Left_J2", KeyCode.LeftArrow, "PP_2_Desktop_Left", "S", Kerbdash.Game.Input.SetupInputs.KeyIsAlreadyUsed)]
    [InlineData("Btn_Respawn_J1", KeyCode.W, "PP_1_Desktop_Respawn", "W", "")]                    // taken: W is up
    [InlineData("Btn_Respawn_J1", KeyCode.DownArrow, "PP_1_Desktop_Respawn", "H", Kerbdash.Game.Input.SetupInputs.KeyIsAlreadyUsed)]
    public void A_key_the_capture_takes_or_refuses_leaves_the_selection_on_its_row(string cell, KeyCode key, string stored, string value, string message)
    {
        using var menu = new MenuHost();
        menu.Open("Menu");
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.Remap);
        menu.Frames(3);
        var setup = menu.Host.FindObjectOfType<Kerbdash.Game.Input.SetupInputs>()!;
        // Puts the selection straight on the row, so Return starts the capture there without any
        // walking by arrows.
        menu.Events!.SetSelectedGameObject(menu.Host.Find(cell));
        menu.Tap(KeyCode.Return);
        Assert.NotNull(setup.Capturing);

        menu.Devices.Press(key);
        // The key stays down for a few frames after the capture has dealt with it. It is a menu
        // direction too, so a held press read as navigation would move the selection off the row.
        menu.Frames(8);
        menu.Devices.Release(key);
        menu.Frames(40);
        // The fourth character of the stored key is the player's digit: "PP_1_..." picks the first
        // info line, "PP_2_..." the second. In the refused rows the value is the key held before,
        // "S" or "H".
        Assert.Equal((cell, value, message), (menu.Selected, menu.Host.Prefs.GetString(stored), setup.Info[stored[3] == '1' ? 0 : 1]!.Value));
        menu.Tap(KeyCode.DownArrow); // once let go, the keys navigate again
        Assert.NotEqual(cell, menu.Selected);
    }
}
