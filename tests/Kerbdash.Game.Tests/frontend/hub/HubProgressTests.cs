/*
 * Checks what the menu's hub card tells from the stored progress, and that its track map is the
 * very picture the track page uses. Both tests open the Menu scene in a MenuHost, storing progress
 * beforehand where it matters, and read the fields of the hub found in the scene.
 */
using Kerbdash.Game.Frontend.Hub;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Tracks;

namespace Kerbdash.Game.Tests.Frontend.Hub;

public class HubProgressTests
{
    /// <summary>
    /// The stored track keys count from one while shown is an index from zero. With "3" and "4"
    /// opened, indexes 0 to 3 are open, so the count is 4/8 and the next locked track is index 4.
    /// With all eight open the card stays on the last, index 7. The car entries are the same in
    /// each row, so the points alone move that count from 1 to 3.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 200, 2, "NEXT TRACK TO OPEN", "FINISH HILLCREST PASS IN THE TOP THREE", "2<color=#8A93B8>/8</color>", "3<color=#8A93B8>/9</color>", "200")]
    [InlineData(new[] { "3", "4" }, 0, 4, "NEXT TRACK TO OPEN", null, "4<color=#8A93B8>/8</color>", "1<color=#8A93B8>/9</color>", "0")]
    [InlineData(new[] { "3", "4", "5", "6", "7", "8" }, 0, 7, "EVERY TRACK IS OPEN", "BEAT THE BEST TIMES IN TIME TRIAL", "8<color=#8A93B8>/8</color>", "1<color=#8A93B8>/9</color>", "0")]
    public void The_hub_shows_the_next_locked_track_and_the_players_counts(string[] opened, int points, int shown, string kicker, string? hint, string tracks, string cars, string total)
    {
        using var menu = new MenuHost(store: p =>
        {
            foreach (string track in opened)
                p.SetString(track + "_Lock", "Unlocked");
            p.SetInt("TotalPoints1", points);
            // Two cars have their points and their video, one only its points.
            p.SetInt("Car1Ad", 1);
            p.SetInt("Car2Ad", 2);
        });
        menu.Open("Menu");
        menu.Frames(2);
        var hub = menu.Host.FindObjectOfType<HubProgress>()!;
        Assert.Equal(shown, hub.Shown);
        Assert.Equal((kicker, tracks, cars, total), (hub.kicker!.Value, hub.tracks!.Value, hub.cars!.Value, hub.points!.Value));
        // A null hint means that the row does not check the text.
        if (hint is not null)
            Assert.Equal(hint, hub.hint!.Value);
        Assert.Equal(MenuHost.Data.Tracks[shown].Name, hub.trackName!.Value);
        Assert.Equal(kicker == "NEXT TRACK TO OPEN", hub.padlock!.ActiveSelf);
    }

    [Fact]
    public void Track_maps_are_drawn_at_the_size_the_cards_show_them_and_only_once()
    {
        using var menu = new MenuHost();
        menu.Open("Menu");
        var hub = menu.Host.FindObjectOfType<HubProgress>()!;
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.TrackSelection);
        menu.Frames(3);
        var table = menu.Host.FindObjectOfType<MainMenu>()!;
        var card = table.S_CurrentScene!;
        var shown = card.Rect.SizeDelta;
        Assert.True(card.Sprite!.Width >= shown.X && card.Sprite.Height >= shown.Y, $"a {card.Sprite.Width}×{card.Sprite.Height} map on a {shown.X}×{shown.Y} card");
        // The same object is required, not an equal one: a second drawing of the same map would
        // fail here.
        Assert.Same(table.TableSpriteList[hub.Shown], hub.map!.Sprite); // the hub's card shares the track page's pictures
        Assert.Same(MenuHost.Data.Tracks[0].PictureAt(576, 324), MenuHost.Data.Tracks[0].PictureAt(576, 324));
    }
}
