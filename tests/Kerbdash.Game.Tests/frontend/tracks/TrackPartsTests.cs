/*
 * Checks two parts of the track page on small scenes built by hand. The first test stores a
 * finishing place, clicks a track and looks at which medal marker is active. The second stores a
 * mode and a player count, leaves the track page and looks at which car page objects are active.
 * Both create the component inside the fixture's scene callback and keep it in a local, which is
 * usable only once the fixture has been constructed.
 */
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Tracks;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Frontend.Tracks;

/// <summary>The track page's medal markers and the way back from it to the car page.</summary>
public class TrackPartsTests
{
    /// <summary>
    /// Places 1 to 3 pick a marker and 0 hides them all. A place of 7, or a title that is not
    /// "Track" and a plain number, changes nothing. "Track 12" shows that the whole number goes
    /// into the key, not just one digit.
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
        using var parts = new PartsFixture(p => p.SetInt(key, place), scene =>
        {
            var page = scene.CreateObject("Page");
            var text = UiBuild.Text(page, "Title", title);
            var markers = new[] { "first", "second", "third" }.Select(n => UiBuild.Rect(page, n).GameObject).ToArray();
            // "keep": the markers stay as they were, which is the silver one showing here.
            markers[0].SetActive(false);
            // Only the second marker is left on, so an untouched page differs both from a cleared
            // one and from one showing first or third.
            markers[2].SetActive(false);
            positions = page.AddComponent(new TrackPositions { trackText = text, first = markers[0], second = markers[1], third = markers[2], pageTrack = page });
        });

        positions.onClickTrack();

        string expected = shown == "keep" ? "second" : shown;
        Assert.Equal(expected == "first", positions.first!.ActiveSelf);
        Assert.Equal(expected == "second", positions.second!.ActiveSelf);
        Assert.Equal(expected == "third", positions.third!.ActiveSelf);
        // This hides all three in every row, including those where the click before it changed
        // nothing.
        positions.onClickTrackDis();
        Assert.False(positions.first.ActiveSelf || positions.second.ActiveSelf || positions.third.ActiveSelf);
    }

    /// <summary>
    /// J2 comes back only in arcade with two players; time trial keeps it off even when two players
    /// are stored.
    /// </summary>
    [Theory]
    [InlineData(GameModes.TimeTrial, 1, false, false)]
    [InlineData(GameModes.TimeTrial, 2, false, false)]
    [InlineData(GameModes.Arcade, 2, true, false)]
    [InlineData(GameModes.Arcade, 1, false, false)]
    public void Leaving_the_track_page_puts_the_car_page_back_for_the_mode_and_the_players(string mode, int players, bool j2, bool j3)
    {
        TrackSelection selection = null!;
        using var parts = new PartsFixture(p =>
        {
            p.SetString(PrefsKeys.Which_GameMode, mode);
            p.SetInt(PrefsKeys.HowManyPlayers, players);
        }, scene =>
        {
            // The menu's reference object is put in the scene before the track selection that is
            // under test.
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

        // J3 and J4 are expected to match, so the one j3 value stands for both.
        Assert.Equal((j2, j3, j3), (selection.J2!.ActiveSelf, selection.J3!.ActiveSelf, selection.J4!.ActiveSelf));
        Assert.Equal(players == 1 ? "CPU" : "P2", selection.TextPlayer2!.Value);
        // The trial button and the label follow the player count alone: one player gives "CPU" and
        // an active button in either mode.
        Assert.Equal(players == 1, selection.button_Trial!.ActiveSelf);
    }
}
