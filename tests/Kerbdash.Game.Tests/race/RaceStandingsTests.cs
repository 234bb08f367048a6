/*
 * Checks the list of places on the race page: its order, its agreement with player 1's own place
 * display, when it is hidden, and where it sits on screen. The ordering test sets lap and distance
 * on the cars' path followers by hand, runs some frames and compares the slots shown from top to
 * bottom. The layout test uses a full simulation with its interface and measures rectangles at two
 * window sizes. Small helpers at the end find the list, read its slots and compare rectangles.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Hud;

namespace Kerbdash.Game.Tests.Race;

public class RaceStandingsTests
{
    [Fact]
    public void The_lines_follow_the_lap_counters_order_with_the_cars_home_first_and_agree_with_player_ones_place()
    {
        using var race = new RaceFixture();
        race.Run(0.5f);
        var standings = Standings(race.Host);
        // On the grid: pole first, player 1 at the back, lit; the computer cars tagged, the player not.
        Assert.Equal([3, 2, 1, 0], Slots(standings));
        Assert.Equal(["1", "2", "3", "4"], standings.Shown.Select(l => l.Place.Value));
        // Single also proves that no more than one line is marked as the player's own.
        var own = Assert.Single(standings.Lines, l => l.Own);
        Assert.Equal((0, "P1", false), (own.Slot, own.Name.Value, own.Computer));
        Assert.All(standings.Lines.Where(l => l.Slot > 0), l => Assert.True(l.Computer && l.Tag?.Value == RaceStandings.CpuTag));
        Assert.Null(own.Tag);
        // No round trip is shown here, as every car is driven on this machine.
        Assert.All(standings.Lines, l => Assert.Null(l.RoundTrip));

        race.RunToStart();
        // Laps count before distance: slot 2 leads with lap 2 and distance 1, ahead of slot 1 with
        // lap 1 and distance 30. The rest, all on lap 1, follow by distance: 30, 10, 5.
        SetProgress(race, 0, lap: 1, distance: 5f);
        SetProgress(race, 1, lap: 1, distance: 30f);
        SetProgress(race, 2, lap: 2, distance: 1f);
        SetProgress(race, 3, lap: 1, distance: 10f);
        race.Run(0.25f);
        Assert.Equal([2, 1, 3, 0], Slots(standings));
        AgreesWithTheReadOut(race, own);

        // Car 3 home; player 1 further round on paper, but still racing, comes after it.
        SetProgress(race, 3, lap: 4, distance: 1f);
        race.Host.Frame(RaceFixture.Step);
        // The progress set above only moves the car on paper; crossing the line is what marks it
        // as finished.
        race.Cross(3, lap: 4);
        // Lap 6 is beyond the finisher's lap 4, so sorting by progress alone would wrongly put
        // slot 0 first. Behind the finisher, progress decides again: laps 6, 2 and 1 give slots 0,
        // 2 and 1.
        SetProgress(race, 0, lap: 6, distance: 0f);
        race.Run(0.25f);
        Assert.Equal([3, 0, 2, 1], Slots(standings));
        AgreesWithTheReadOut(race, own);
        // The lines stand where their places say, first at the top.
        var tops = standings.Shown.Select(l => l.Rect.CanvasRect.YMax).ToList();
        // Canvas heights grow upwards, so the first line must have the largest top edge.
        Assert.Equal(tops.OrderByDescending(y => y), tops);
    }

    [Theory]
    [InlineData(GameModes.Arcade, 2)]
    [InlineData(GameModes.TimeTrial, 1)]
    public void A_split_screen_or_a_lone_car_has_no_standings(string mode, int players)
    {
        using var race = new RaceFixture(new RaceSetup { Mode = mode, Players = players });
        race.Run(0.5f);
        var standings = Standings(race.Host);
        // The panel object stays in the scene but is switched off, and no lines are made for it.
        Assert.False(standings.Box!.GameObject.ActiveSelf);
        Assert.Empty(standings.Lines);
    }

    /// <summary>The tallest list, eight cars, clear of player 1's read-outs, the clock, the pause button and the touch buttons, on a 16:9 and a 21:9 window.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    public void The_standings_of_eight_cars_stay_on_screen_and_clear_of_the_other_displays(int width, int height)
    {
        var choices = new RaceChoices { Track = 1, Players = 1, Laps = 3, Difficulty = 1, Seed = 1, Cars = 8 };
        using var host = RaceSimulation.CreateHost(choices, withInterface: true);
        // The simulation is built on a host the test already owns, and that host is what gets
        // disposed.
        var race = new RaceSimulation(host, choices);
        for (int i = 0; i < 100; i++)
            race.Step();
        // The size changes after the last step, and the rectangles are read without another one,
        // so they must follow the screen size directly.
        UiSystem.Of(host).ScreenSize = new Vector2(width, height);
        var standings = Standings(host);
        Assert.Equal(8, standings.Shown.Count);
        var box = standings.Box!.Rect.ScreenRect;
        Assert.True(box.X >= 0f && box.Y >= 0f && box.XMax <= width && box.YMax <= height, $"{box} is off the {width}×{height} screen");
        foreach (var line in standings.Shown)
            Assert.True(Inside(line.Rect.ScreenRect, box), $"line {line.Place.Value} hangs out of the panel");

        // The touch buttons count though they wait, hidden, for the first touch.
        string[] others = ["HUD_P1", "Timer", PauseMenu.PauseButtonName, "btn_Left", "btn_Right", "btn_Accelerate", "btn_Break", "btn_Respawn"];
        var overlay = host.Find(PauseMenu.MobileOverlayName)!.Transform;
        foreach (string name in others)
        {
            // A hidden button may not turn up in the host's search, so the overlay's own children
            // are searched next. A name found in neither place throws, so a renamed display cannot
            // drop out of the check unnoticed.
            var found = host.Find(name)?.Transform ?? Descendant(overlay, name) ?? throw new InvalidOperationException("no " + name);
            var other = found.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // An overlap with no width or no height has an area of 0, so displays that only share
            // an edge pass.
            Assert.True(box.Intersect(other).Width * box.Intersect(other).Height == 0f, $"the standings {box} cover {name} {other}");
        }
        // Big enough to read: a line is at least 20 pixels high on either window.
        Assert.True(standings.Shown[0].Rect.ScreenRect.Height >= 20f);
    }

    /// <summary>
    /// The display reads like "3/4", and the part before the slash must equal the text of the
    /// player's line. That text must in turn match the line's position number.
    /// </summary>
    private static void AgreesWithTheReadOut(RaceFixture race, RaceStandings.StandingsLine own)
    {
        string shown = race.Lap.Txt_P1!.Value;
        Assert.Equal(shown[..shown.IndexOf('/', StringComparison.Ordinal)], own.Place.Value);
        Assert.Equal(own.Position.ToString(CultureInfo.InvariantCulture), own.Place.Value);
    }

    /// <summary>
    /// Searches depth first through the children, and returns null when no object below the parent
    /// has the name.
    /// </summary>
    private static Transform? Descendant(Transform parent, string name)
    {
        foreach (Transform child in parent.Children)
        {
            if ((child.GameObject.Name == name ? child : Descendant(child, name)) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// A hundredth of a pixel of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;

    internal static RaceStandings Standings(EngineHost host) =>
        host.Find("Page_05")?.GetComponent<RaceStandings>() ?? throw new InvalidOperationException("no standings on the race page");

    internal static int[] Slots(RaceStandings standings) => [.. standings.Shown.Select(l => l.Slot)];

    /// <summary>
    /// Overwrites the two values the order is worked out from. Frames must run afterwards before
    /// the list shows the change.
    /// </summary>
    private static void SetProgress(RaceFixture race, int slot, int lap, float distance)
    {
        var follower = race.Car(slot)!.carPathFollow!;
        follower.iLapCounter = lap;
        follower.progressDistance = distance;
    }
}
