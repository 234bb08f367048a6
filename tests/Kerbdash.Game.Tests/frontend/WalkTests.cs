/*
 * Plays the game from its intro by scripted input and compares the scenes and pages it passes with
 * an exact list. Each script line holds a step number and an event; InputScript parses them and
 * HeadlessGame replays them, noting its way in Passed. One long walk goes through a finished race
 * and back to the hub, while a theory repeats only the way in, once for each set of device events.
 * Entries starting with "select" are dropped before the routes are compared.
 */
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Input;

namespace Kerbdash.Game.Tests.Frontend;

public class WalkTests
{
    /// <summary>From the intro to a finished one-lap race and back to the hub: keys, and the mouse for the car page's button.</summary>
    private const string Walk = """
        150 key-down Return        # Solo
        151 key-up Return
        160 key-down Return        # Arcade
        161 key-up Return
        170 pointer-move 1604 904  # the car page's "Race this car"
        172 pointer-down
        173 pointer-up
        190 key-down Return        # Race! on the track page
        191 key-up Return
        4200 key-down Escape       # the result page's way to the menu
        4201 key-up Escape
        4300 key-down Escape       # track page back to the car page
        4301 key-up Escape
        4310 key-down Escape       # car page back to the mode page
        4311 key-up Escape
        4320 key-down Escape       # mode page back to the hub
        4321 key-up Escape
        4350 quit
        """;

    [Fact]
    public void A_scripted_walk_goes_from_the_intro_through_a_finished_race_back_to_the_track_page_and_out_to_the_hub()
    {
        // The script sends nothing between steps 191 and 4200, so the autopilot has to drive the
        // single lap to its end within that gap. More laps or a slower car would let the Escape at
        // 4200 fall into a running race.
        var options = new GameSceneOptions { Race = new RaceSceneOptions { Autopilot = true, Laps = 1 } };
        using var game = new HeadlessGame(InputScript.Parse(Walk), Prefs.InMemory(), TextWriter.Null, options, data: MenuHost.Data);
        // The limit lies well past the script's own quit at 4350.
        game.Run(10_000);

        var route = game.Passed.Where(p => !p.StartsWith("select", StringComparison.Ordinal)).ToList();
        // After the race the menu opens on page 2, the track page, and the last three Escapes step
        // back through 3 and 1 to 0.
        Assert.Equal(
        [
            "scene Intro", "scene Menu", "page 0", "page 1", "page 3", "page 2", "page 10",
            "scene 1", "page 5", "page 10", "page 6",
            "scene Menu", "page 2", "page 3", "page 1", "page 0",
        ], route);
        // Back from the race the track page has its Play button ready, and the race left its results behind.
        Assert.Contains("select btn_Play", game.Passed.Skip(game.Passed.LastIndexOf("scene Menu")));
        // One of the three keys is enough to show that the race stored something.
        Assert.True(game.Host.Prefs.HasKey("TotalPoints1") || game.Host.Prefs.HasKey("PlayerPosition1") || game.Host.Prefs.HasKey("CurrentScore"));
        // With -1 as the default a missing key fails too, so the flag must be stored as 0 after
        // the race.
        Assert.Equal(0, game.Host.Prefs.GetInt("WeAreOnTrack", -1));
    }

    /// <summary>
    /// Pairs of a name for the failure message and a script without its quit line. In the first
    /// two, i = 0 to 3 gives presses at 150, 160, 170 and 180, each let go one step later: Solo,
    /// Arcade, the car, the race. The keyboard's nine arrow presses run from 180 to 260, so its
    /// Returns must wait until 270 and 280.
    /// </summary>
    public static TheoryData<string, string> OneDevice => new()
    {
        {
            "Enter alone",
            string.Concat(Enumerable.Range(0, 4).Select(i => $"{150 + 10 * i} key-down Return\n{151 + 10 * i} key-up Return\n"))
        },
        {
            "A alone",
            string.Concat(Enumerable.Range(0, 4).Select(i => $"{150 + 10 * i} pad-button-down 1 A\n{151 + 10 * i} pad-button-up 1 A\n"))
        },
        {
            "keyboard",
            // The car page opens on its confirm button and the arrows browse from there: nine steps bring the free car back.
            "150 key-down Return\n151 key-up Return\n160 key-down Return\n161 key-up Return\n"
            + string.Concat(Enumerable.Range(0, 9).Select(i => $"{180 + 10 * i} key-down RightArrow\n{181 + 10 * i} key-up RightArrow\n"))
            + "270 key-down Return\n271 key-up Return\n280 key-down Return\n281 key-up Return\n"
        },
        {
            "gamepad",
            // Over a locked car and back to the free one: the confirm spot keeps the selection all along.
            "150 pad-button-down 1 A\n151 pad-button-up 1 A\n160 pad-button-down 1 A\n161 pad-button-up 1 A\n"
            + "170 pad-button-down 1 DPadRight\n171 pad-button-up 1 DPadRight\n180 pad-button-down 1 DPadLeft\n181 pad-button-up 1 DPadLeft\n"
            + "190 pad-button-down 1 A\n191 pad-button-up 1 A\n200 pad-button-down 1 A\n201 pad-button-up 1 A\n"
        },
        {
            "mouse",
            "150 pointer-move 356 342\n152 pointer-down\n153 pointer-up\n160 pointer-move 356 302\n162 pointer-down\n163 pointer-up\n"
            + "170 pointer-move 1604 904\n172 pointer-down\n173 pointer-up\n180 pointer-move 1514 688\n182 pointer-down\n183 pointer-up\n"
        },
    };

    [Theory]
    [MemberData(nameof(OneDevice))]
    public void A_new_player_reaches_a_race_with_one_device_alone(string device, string script)
    {
        // The latest event in the scripts is the key-up at 281, so a quit at 400 leaves over a
        // hundred steps for the race scene to load and show page 5. New in-memory prefs stand for
        // the new player.
        using var game = new HeadlessGame(InputScript.Parse(script + "400 quit\n"), Prefs.InMemory(), TextWriter.Null, data: MenuHost.Data);
        game.Run(1_000);

        var route = game.Passed.Where(p => !p.StartsWith("select", StringComparison.Ordinal)).ToList();
        // A plain true check with its own message, so that a failure names the device and shows
        // the whole route it took.
        Assert.True(route.SequenceEqual(["scene Intro", "scene Menu", "page 0", "page 1", "page 3", "page 2", "page 10", "scene 1", "page 5"]),
            $"with the {device} alone the walk went: {string.Join(", ", route)}");
    }
}
