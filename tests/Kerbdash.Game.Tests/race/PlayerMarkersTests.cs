/*
 * Checks that each player's car carries a roof bar in that player's colour when two play, and that
 * a lone player gets no marker; the component joins a running race and is read after 0.1 s of
 * frames.
 */
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

public class PlayerMarkersTests
{
    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 0)]
    public void In_a_two_player_race_each_players_car_carries_its_own_colour(int players, int marked)
    {
        using var race = new RaceFixture(new RaceSetup { Players = players, Countdown = false });
        race.Host.AddSystem(new RenderSystem());
        var markers = race.Manager.GameObject.AddComponent(new PlayerMarkers { Manager = race.Manager });
        race.Run(0.1f);

        Assert.Equal(marked, markers.Markers.Count);
        for (int i = 0; i < marked; i++)
        {
            Assert.Same(race.Car(i)!.Transform, markers.Markers[i].Transform.Parent);
            var bar = markers.Markers[i].Transform.Find("RoofBar")!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(PlayerMarkers.PlayerColours[i], bar.Material!.Color);
        }
        // Matching the table would also pass with two equal colours, so they must differ too.
        if (marked == 2)
            Assert.NotEqual(PlayerMarkers.PlayerColours[0], PlayerMarkers.PlayerColours[1]);
    }
}
