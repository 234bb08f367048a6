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
        var options = new GameSceneOptions { Race = new RaceSceneOptions { Autopilot = true, Laps = 1 } };
        using var game = new HeadlessGame(InputScript.Parse(Walk), Prefs.InMemory(), TextWriter.Null, options, data: MenuHost.Data);
        game.Run(10_000);

        var route = game.Passed.Where(p => !p.StartsWith("select", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "scene Intro", "scene Menu", "page 0", "page 1", "page 3", "page 2", "page 10",
            "scene 1", "page 5", "page 10", "page 6",
            "scene Menu", "page 2", "page 3", "page 1", "page 0",
        ], route);
        // Back from the race the track page has its Play button ready, and the race left its results behind.
        Assert.Contains("select btn_Play", game.Passed.Skip(game.Passed.LastIndexOf("scene Menu")));
        Assert.True(game.Host.Prefs.HasKey("TotalPoints1") || game.Host.Prefs.HasKey("PlayerPosition1") || game.Host.Prefs.HasKey("CurrentScore"));
        Assert.Equal(0, game.Host.Prefs.GetInt("WeAreOnTrack", -1));
    }
}
