/*
 * Drives single menu components through their public handlers and reads back which objects they
 * left active, and once runs the intro scene into the menu. The component tests go through
 * Fixture, which fills the prefs, builds a scene from a callback and runs one frame before the
 * test body acts. Each callback hands its component out through a captured local, so that local
 * may be used only once the fixture's constructor has returned. The reset test takes MenuHost
 * instead, because it needs the game's own intro and menu scenes and many frames.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Tracks;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Frontend;

/// <summary>The track page's medal markers, the way back from it to the car page, and the intro's full reset.</summary>
public class SmallPartsTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The order matters: the prefs are filled before the scene loads, so a component that
        /// reads them as it starts finds the test's values. A null store leaves the prefs as the
        /// host made them.
        /// </summary>
        public Fixture(Action<Engine.Storage.Prefs>? store, Action<Scene> build)
        {
            Host = new EngineHost(new Log(new RecordingLogSink()));
            store?.Invoke(Host.Prefs);
            Host.Scenes.Add(new SceneDefinition("Parts", (scene, _) => build(scene)));
            Host.Scenes.LoadScene("Parts");
            Host.Frame(0.02);
        }

        public EngineHost Host { get; }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Places 1 to 3 light the matching marker and 0 lights none. Place 7, or a title that isn't
    /// "Track" and a plain number, changes nothing. "Track 12" must read PlayerPosition12, so the
    /// whole number counts and not one digit of it.
    /// </summary>
    [Theory]
    [InlineData("Track 3", "PlayerPosition3", 3, "third")]
    [InlineData("Track 3", "PlayerPosition3", 1, "first")]
    [InlineData("Track 12", "PlayerPosition12", 2, "second")]
    [InlineData("Track 3", "PlayerPosition3", 0, "")]
    [InlineData("Track 3", "PlayerPosition3", 7, "keep")]
    [InlineData("Piste 3", "PlayerPosition3", 1, "keep")]
    [InlineData("Track 3b", "PlayerPosition3", 1, "keep")]
    public void A_track_button_shows_the_medal_of_player_ones_best_place_there(string title, string key, int place, string shown)
    {
        TrackPositions positions = null!;
        using var parts = new Fixture(p => p.SetInt(key, place), scene =>
        {
            var page = scene.CreateObject("Page");
            var text = UiBuild.Text(page, "Title", title);
            var markers = new[] { "first", "second", "third" }.Select(n => UiBuild.Rect(page, n).GameObject).ToArray();
            // "keep": the markers stay as they were, which is the silver one showing here.
            markers[0].SetActive(false);
            markers[2].SetActive(false);
            positions = page.AddComponent(new TrackPositions { trackText = text, first = markers[0], second = markers[1], third = markers[2], pageTrack = page });
        });

        positions.onClickTrack();

        // Turns "keep" into the marker the setup left on, so one set of asserts serves both kinds
        // of row.
        string expected = shown == "keep" ? "second" : shown;
        Assert.Equal(expected == "first", positions.first!.ActiveSelf);
        Assert.Equal(expected == "second", positions.second!.ActiveSelf);
        Assert.Equal(expected == "third", positions.third!.ActiveSelf);
        // The second handler must clear all three markers, also in the rows where the click
        // changed nothing and the silver one was still on.
        positions.onClickTrackDis();
        Assert.False(positions.first.ActiveSelf || positions.second.ActiveSelf || positions.third.ActiveSelf);
    }

    /// <summary>
    /// J2 is expected back only in the Arcade row with two players; with two players in time trial
    /// it stays hidden. One expected value, j3, serves for both J3 and J4.
    /// </summary>
    [Theory]
    [InlineData(GameModes.TimeTrial, 1, false, false)]
    [InlineData(GameModes.TimeTrial, 2, false, false)]
    [InlineData(GameModes.Arcade, 2, true, false)]
    [InlineData(GameModes.Arcade, 1, false, false)]
    public void Leaving_the_track_page_puts_the_car_page_back_for_the_mode_and_the_players(string mode, int players, bool j2, bool j3)
    {
        TrackSelection selection = null!;
        using var parts = new Fixture(p =>
        {
            p.SetString(PrefsKeys.Which_GameMode, mode);
            p.SetInt(PrefsKeys.HowManyPlayers, players);
        }, scene =>
        {
            scene.CreateObject(objRef_MainMenu.ObjectName).AddComponent<objRef_MainMenu>();
            var holder = scene.CreateObject(UIButtons.TrackSelectionName);
            var label = UiBuild.Text(holder, "TextPlayer2", "");
            selection = holder.AddComponent(new TrackSelection
            {
                J2 = scene.CreateObject("J2"),
                J3 = scene.CreateObject("J3"),
                J4 = scene.CreateObject("J4"),
                button_Trial = scene.CreateObject("button_Trial"),
                Buttons_Choose_Car = scene.CreateObject("Buttons_Choose_Car"),
                TextPlayer2 = label,
            });
        });

        selection.BackFromTrackSelection();

        Assert.Equal((j2, j3, j3), (selection.J2!.ActiveSelf, selection.J3!.ActiveSelf, selection.J4!.ActiveSelf));
        // The label and the trial button follow the number of players alone: time trial with two
        // players still gives "P2" and a hidden button.
        Assert.Equal(players == 1 ? "CPU" : "P2", selection.TextPlayer2!.Value);
        Assert.Equal(players == 1, selection.button_Trial!.ActiveSelf);
    }

    [Fact]
    public void The_intro_with_its_reset_set_forgets_everything_so_the_menu_starts_as_on_a_first_run()
    {
        using var menu = new MenuHost(new GameSceneOptions { ForcePrefsInitialization = true, IntroSeconds = 0.1f }, p =>
        {
            // Each stored value differs from what the asserts expect afterwards, so a reset that
            // did nothing would fail them.
            p.SetInt(PrefsKeys.LastTableLoaded, 4);
            p.SetString("3_Lock", PrefsKeys.Unlocked);
            p.SetInt(PrefsKeys.CarNumberOnline, 5);
        });
        Assert.True(menu.Host.Scenes.LoadScene(GameScenes.IntroIndex));
        menu.Until(() => menu.Host.Scenes.ActiveSceneName == MenuScene.SceneName, 3f, "the menu");
        menu.Frames(2);

        // The default of -1 tells a table stored as 0 from a missing key: the reset and the menu's
        // start must together leave a real 0 here.
        Assert.Equal(0, menu.Host.Prefs.GetInt(PrefsKeys.LastTableLoaded, -1));
        Assert.Equal("", menu.Host.Prefs.GetString("3_Lock"));
        Assert.Equal(0, menu.Host.Prefs.GetInt(PrefsKeys.CarNumberOnline));
        Assert.Contains(menu.Console.Lines, l => l.Text == "Start for the first Time");
    }

    [Fact]
    public void Escape_on_the_car_page_with_a_pop_up_open_closes_the_pop_up_only_and_a_second_one_leaves_the_page()
    {
        BackButton back = null!;
        int left = 0;
        using var parts = new Fixture(null, scene =>
        {
            var root = UiBuild.Canvas(scene).GameObject;
            var carBack = UiBuild.Button(root, "BackCarChoice", "Back", Color.White);
            carBack.OnClick.AddListener(() => left++);
            back = root.AddComponent(new BackButton
            {
                BackCarChoice = carBack.GameObject,
                Close3 = UiBuild.Rect(root, "PopUp3").GameObject,
                CloseAdFailedToLoad = UiBuild.Rect(root, "AdFailed").GameObject,
            });
            // Leaves PopUp3 as the one pop-up open when Back is first called.
            back.CloseAdFailedToLoad!.SetActive(false);
        });

        // The first call must stop at the pop-up and not press the page's button as well. With
        // nothing left open, the second call invokes BackCarChoice's click, which the counter
        // records.
        back.Back();
        Assert.Equal(0, left);
        Assert.False(back.Close3!.ActiveSelf);
        back.Back();
        Assert.Equal(1, left);
    }
}
