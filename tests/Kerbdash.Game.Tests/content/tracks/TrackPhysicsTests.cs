using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Tests.Content.Tracks;

/// <summary>The built tracks as the cars meet them: solid road with its surface tags, walls, and ground under the grid.</summary>
public class TrackPhysicsTests
{
    private static (EngineHost Host, PhysicsWorld World, BuiltTrack Track) Load(int number)
    {
        var host = new EngineHost();
        var world = host.AddSystem(new PhysicsWorld());
        BuiltTrack? built = null;
        host.Scenes.Add(TrackSceneBuilder.Definition(TrackCatalog.DefaultDirectory, number, b => built = b));
        host.Scenes.LoadScene(number.ToString(CultureInfo.InvariantCulture));
        host.Frame(0.02);
        return (host, world, built!);
    }

    private static RaycastHit Down(PhysicsWorld world, Vector3 over)
    {
        Assert.True(world.Raycast(over + new Vector3(0f, 6f, 0f), -Vector3.UnitY, out RaycastHit hit, 20f, LayerMask.All, QueryTriggers.Ignore));
        return hit;
    }

    [Theory]
    [InlineData(1, "Asphalt")]
    [InlineData(5, "Asphalt")]
    [InlineData(7, "Dirt")]
    public void EveryStartMarkerStandsOnSolidRoad(int number, string surface)
    {
        var (host, world, track) = Load(number);
        using (host)
        {
            foreach (GameObject start in track.StartPositions)
            {
                RaycastHit hit = Down(world, start.Transform.Position);
                Assert.Equal(surface, hit.SurfaceTag);
                Assert.Equal(start.Transform.Position.Y, hit.Point.Y, 0.05f);
            }
            foreach (GameObject checkpoint in track.Checkpoints)
                Assert.Equal(checkpoint.Transform.Position.Y, Down(world, checkpoint.Transform.Position).Point.Y, 0.3f);
        }
    }

    [Fact]
    public void TheIceStretchAndTheWallsAreWhereTheFileSaysAndABallRestsOnTheGrid()
    {
        var (host, world, track) = Load(6);
        using (host)
        {
            TrackLayout layout = track.Layout;
            CentreSample onIce = layout.Line.At(layout.Line.DistanceOf(12f));
            Assert.Equal("Ice", Down(world, onIce.Position).SurfaceTag);
            Assert.Equal("Snow", Down(world, onIce.Across(onIce.Width * 0.5f + 1f)).SurfaceTag);

            // Across the road at car height from the centre line: a wall on the walled part.
            CentreSample walled = layout.Line.At(30f);
            Assert.True(world.Raycast(walled.Position + walled.Up * 0.5f, walled.Right, out RaycastHit wall, 30f, LayerMask.All, QueryTriggers.Ignore));
            Assert.Equal("Wall", wall.Tag);
            Assert.Equal(layout.EdgeOffset(layout.Line.Nearest(walled.Position, out _)), wall.Distance, 0.3f);

            Vector3 start = track.StartPositions[0].Transform.Position;
            GameObject ball = host.CreateObject("ball");
            ball.Transform.Position = start + new Vector3(0f, 2f, 0f);
            ball.AddComponent<RigidBody>();
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
            host.RunSteps(150);
            Vector3 rest = ball.Transform.Position;
            // Resting: the road is right under the ball's bottom.
            Assert.True(world.Raycast(rest - new Vector3(0f, 0.45f, 0f), -Vector3.UnitY, out RaycastHit under, 5f, LayerMask.All, QueryTriggers.Ignore));
            Assert.InRange(under.Distance, 0f, 0.12f);
            Assert.True(Vector3.Distance(rest, start) < 30f, "the ball stayed on the grid's stretch of road");
        }
    }
}
