/*
 * Drives a race through scripted keys, pad, mouse and touch, and checks the page shown, the
 * selected button and the pause flag that result. Most tests call OpenRace, which stores the mode
 * and player count, opens the track and waits for the fade to end. They then change race.Devices
 * and step frames, because a device change has an effect only once a frame reads it. The pause
 * flag and the player's car come from the static Game_Manager.instance, so a race must be open
 * before either is used. The binding capture test opens the menu scene instead, and works on two
 * buttons it adds itself.
 */
using System.Numerics;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Input;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Frontend.Pause;

public class RaceInputTests
{
    /// <summary>Track 1 opened as the menu would leave it, run until the race page shows.</summary>
    private static MenuHost OpenRace(string mode = GameModes.Arcade, Action<Engine.Storage.Prefs>? store = null)
    {
        // The mode and player count are written first and the caller's store action runs last, so
        // a test can add its own preferences or override these two.
        var race = new MenuHost(store: p =>
        {
            p.SetString(PrefsKeys.Which_GameMode, mode);
            p.SetInt(PrefsKeys.HowManyPlayers, 1);
            store?.Invoke(p);
        });
        race.Open("1");
        // An online race skips this wait and goes straight on to the fade.
        if (mode != GameModes.OnlineMultiPlayer)
            race.Until(() => race.Pages?.CurrentPage == Game_Manager.PageRace, 5f, "the race page");
        // An image that is not there yet counts as not done: the null fails the pattern, and the
        // wait goes on.
        race.Until(() => race.Host.Find("Canvas_Fade/Img_Fade")?.GetComponent<Transition>() is { Done: true }, 2f, "the fade-in");
        return race;
    }

    /// <summary>
    /// Needs a loaded race manager; with no instance the read throws instead of returning false.
    /// </summary>
    private static bool Paused => Game_Manager.instance!.b_Pause;

    [Fact]
    public void P_opens_the_pause_page_and_freezes_the_race_and_Escape_resumes_it_with_nothing_selected()
    {
        using var race = OpenRace();
        Assert.Null(race.Selected);

        race.Tap(KeyCode.P);
        Assert.Equal(PauseMenu.OfflinePage, race.Pages!.CurrentPage);
        Assert.True(Paused);
        Assert.Equal("btn_Resume", race.Selected);

        race.Tap(KeyCode.Escape);
        Assert.Equal(Game_Manager.PageRace, race.Pages.CurrentPage);
        Assert.False(Paused);
        // Nothing selected again, so the next P pauses again.
        Assert.Null(race.Selected);
        race.Tap(KeyCode.P);
        Assert.True(Paused);
    }

    [Fact]
    public void The_accelerator_held_through_the_pause_does_not_walk_its_buttons_until_it_is_let_go()
    {
        using var race = OpenRace();
        race.Devices.Press(KeyCode.UpArrow);
        // The key is already down for 30 frames when the pause page opens, so the page meets a
        // held key and not a new press.
        race.Frames(30);
        race.Tap(KeyCode.P);
        // If the held arrow counted as navigation, 120 frames would be ample for the selection to
        // leave btn_Resume.
        race.Frames(120);
        Assert.Equal((PauseMenu.OfflinePage, "btn_Resume"), (race.Pages!.CurrentPage, race.Selected));

        race.Devices.Release(KeyCode.UpArrow);
        // These frames let the release be seen before the next arrow key goes down.
        race.Frames(2);
        race.Tap(KeyCode.DownArrow);
        // A fresh press moves one button on from btn_Resume, so navigation was held back only
        // while the accelerator stayed down.
        Assert.Equal("btn_Restart", race.Selected);
    }

    [Fact]
    public void The_pad_pause_button_pauses_and_Escape_while_racing_presses_the_on_screen_pause_button()
    {
        using var race = OpenRace();
        race.Devices.ConnectPad(0);
        race.Devices.SetPadButton(0, GamepadButton.Start, true);
        race.Frames(1);
        // The button is down for one frame and up for the next, which makes one press; a second
        // toggle would leave the race running and fail the check below.
        race.Devices.SetPadButton(0, GamepadButton.Start, false);
        race.Frames(1);
        Assert.True(Paused);
        // Resuming through the button itself puts the race back on its own page, so the Escape
        // below is pressed while racing and pauses instead of resuming.
        race.Host.Find("btn_Resume")!.GetComponent<Button>()!.Press();
        race.Frames(1);
        Assert.False(Paused);

        race.Tap(KeyCode.Escape);
        Assert.True(Paused);
        Assert.Equal(PauseMenu.OfflinePage, race.Pages!.CurrentPage);
    }

    [Fact]
    public void In_an_online_race_P_shows_the_online_pause_page_and_nothing_stops()
    {
        using var race = OpenRace(GameModes.OnlineMultiPlayer);
        race.Tap(KeyCode.P);
        Assert.Equal(PauseMenu.OnlinePage, race.Pages!.CurrentPage);
        Assert.False(Paused);
        // The lap counter has a pause flag of its own, so it is checked as well as the manager's.
        Assert.False(race.Host.Find(RaceNames.StartLine)!.GetComponent<LapCounter>()!.b_Pause);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_an_offline_race_once()
    {
        using var race = OpenRace();
        race.Devices.HasFocus = false;
        race.Frames(3);
        Assert.True(Paused);
        Assert.Equal(PauseMenu.OfflinePage, race.Pages!.CurrentPage);
        // Coming back does not resume on its own, and losing the focus again does not undo the pause.
        race.Devices.HasFocus = true;
        race.Frames(2);
        // If each loss of focus toggled the pause, this second one would resume the race and the
        // last check would fail.
        race.Devices.HasFocus = false;
        race.Frames(2);
        Assert.True(Paused);
    }

    [Fact]
    public void The_pad_validate_button_presses_plain_widgets_once_but_not_a_binding_capture()
    {
        // Validate on X: pad A is the menus' own submit, and must not press twice either.
        using var menu = new MenuHost(store: p => p.SetString("PP_1_Pad_Validate", "Joystick1Button18"));
        menu.Open(Kerbdash.Game.Content.Scenes.MenuScene.SceneName);
        // Both buttons are added to the Help page before the menu goes to it, so they belong to
        // the page that is showing when the pad is used.
        var page = menu.Pages!.List_GroupCanvas[MenuPages.Help].GameObject;
        int plain = 0, capture = 0;
        var plainButton = UiBuild.Button(page, "Plain", "", Color.White);
        plainButton.OnClick.AddListener(() => plain++);
        var captureButton = UiBuild.Button(page, "Capture", "", Color.White);
        captureButton.GameObject.Tag = "btnRemapInput";
        captureButton.OnClick.AddListener(() => capture++);
        menu.Pages.GoToOtherPageWithHisNumber(MenuPages.Help);
        menu.Frames(1);
        menu.Devices.ConnectPad(0);

        // One whole press: a frame with the button down and a frame with it up, so that the next
        // call counts as a new press.
        void Pad(GamepadButton button)
        {
            menu.Devices.SetPadButton(0, button, true);
            menu.Frames(1);
            menu.Devices.SetPadButton(0, button, false);
            menu.Frames(1);
        }
        // The selection is set directly, so the counts do not depend on how navigation would reach
        // the buttons.
        menu.Events!.SetSelectedGameObject(plainButton.GameObject);
        Pad(GamepadButton.X);
        Assert.Equal(1, plain);
        Pad(GamepadButton.A);
        // The count runs on from the X press, so 2 means that A added exactly one; a double press
        // would give 3.
        Assert.Equal(2, plain);

        menu.Events.SetSelectedGameObject(captureButton.GameObject);
        Pad(GamepadButton.X);
        // The same X press that raised the plain count leaves this one at zero; what sets this
        // button apart is its btnRemapInput tag.
        Assert.Equal(0, capture);
    }

    [Fact]
    public void A_button_with_two_driving_actions_holds_both_and_lets_both_go()
    {
        using var race = OpenRace();
        var car = Game_Manager.instance!.list_Cars[0]!;
        // One component carries both the left and the accelerate flag, so a single Press has to
        // set two inputs on the car and a single Release has to clear both.
        var both = race.Host.CreateObject("SteerAndGo").AddComponent(new MobileButtons { carController = car, btn_Left = true, btn_Accelerate = true });
        both.Press();
        Assert.True(car.b_btn_Left && car.b_btn_Acce);
        both.Release();
        Assert.False(car.b_btn_Left || car.b_btn_Acce);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_on_screen_buttons_show_when_asked_for_and_work_with_the_mouse(bool forced, bool shown)
    {
        // In the unforced case the key is not written at all, so that row covers a missing
        // preference and not a stored zero.
        using var race = OpenRace(store: p =>
        {
            if (forced)
                p.SetInt(MobileButtonsDisplay.ForcedKey, 1);
        });
        Assert.Equal(shown, race.Host.Find("Canvas_MobileButtons/DrivingButtons") is not null);
        // Without the buttons there is nothing to click, so the unforced case ends here.
        if (!shown)
            return;
        var car = Game_Manager.instance!.list_Cars[0]!;
        // The accelerator sits 60 units in from the lower right corner, 200 across.
        race.Devices.MousePosition = new Vector2(1920f - 160f, 1080f - 160f);
        // The pointer is at the button's centre, 60 + 200 / 2 = 160 units from both edges, which
        // gives (1760, 920) on a 1920 by 1080 canvas. This frame moves it there before the mouse
        // button goes down.
        race.Frames(1);
        race.Devices.Press(KeyCode.Mouse0);
        race.Frames(1);
        Assert.True(car.b_btn_Acce);
        race.Devices.Release(KeyCode.Mouse0);
        race.Frames(1);
        Assert.False(car.b_btn_Acce);
    }

    [Fact]
    public void The_first_touch_brings_the_driving_buttons_up()
    {
        using var race = OpenRace();
        Assert.Null(race.Host.Find("Canvas_MobileButtons/DrivingButtons"));
        race.Devices.Touch(1, new Vector2(900f, 500f));
        race.Frames(1);
        race.Devices.EndTouch(1);
        // The touch has ended by the time of the check, so the buttons have to stay up after the
        // finger is lifted.
        race.Frames(1);
        Assert.NotNull(race.Host.Find("Canvas_MobileButtons/DrivingButtons"));
    }
}
