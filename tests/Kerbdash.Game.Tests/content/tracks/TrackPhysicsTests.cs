using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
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

    /// <summary>What a car's suspension ray finds straight down from a unit above a point.</summary>
    private static RaycastHit Down(PhysicsWorld world, Vector3 over)
    {
        Assert.True(world.Raycast(over + MathX.Up, -MathX.Up, out RaycastHit hit, 3f, CarLayers.Suspension, QueryTriggers.Ignore));
        return hit;
    }

    [Theory]
    [InlineData(1, "Asphalt")]
    [InlineData(5, "Asphalt")]
    [InlineData(7, "Dirt")]
    public void Every_start_marker_stands_on_solid_road(int number, string surface)
    {
        var (host, world, track) = Load(number);
        using (host)
        {
            foreach (GameObject start in track.StartPositions)
            {
                RaycastHit hit = Down(world, start.Transform.Position);
                Assert.Equal(surface, hit.SurfaceTag);
                Assert.Equal(start.Transform.Position.Y, hit.Point.Y, 0.01f);
            }
            foreach (GameObject checkpoint in track.Checkpoints)
                Assert.Equal(checkpoint.Transform.Position.Y, Down(world, checkpoint.Transform.Position).Point.Y, 0.05f);
        }
    }

    [Fact]
    public void The_ice_stretch_and_the_walls_are_where_the_file_says_and_a_ball_rests_on_the_grid()
    {
        var (host, world, track) = Load(6);
        using (host)
        {
            // The file's metres, where the scene has them: in game units.
            TrackLayout layout = track.Layout;
            CentreSample onIce = layout.Line.At(layout.Line.DistanceOf(12f));
            Assert.Equal("Ice", Down(world, TrackScale.ToUnits(onIce.Position)).SurfaceTag);
            Assert.Equal("Snow", Down(world, TrackScale.ToUnits(onIce.Across(onIce.Width * 0.5f + 1f))).SurfaceTag);

            // Across the road at car height from the centre line: a wall on the walled part, on the walls' layer.
            CentreSample walled = layout.Line.At(30f);
            Vector3 from = TrackScale.ToUnits(walled.Position) + walled.Up * 0.2f;
            Assert.True(world.Raycast(from, walled.Right, out RaycastHit wall, 5f, LayerMask.Of(CarLayers.Wall), QueryTriggers.Ignore));
            Assert.Equal("Wall", wall.Tag);
            Assert.Equal(TrackScale.ToUnits(layout.EdgeOffset(layout.Line.Nearest(walled.Position, out _))), wall.Distance, 0.05f);

            // A ball the size of a car's wheel base settles on the grid.
            Vector3 start = track.StartPositions[0].Transform.Position;
            GameObject ball = host.CreateObject("ball");
            ball.Transform.Position = start + new Vector3(0f, 0.5f, 0f);
            ball.AddComponent<RigidBody>();
            ball.AddComponent(new SphereCollider { Radius = 0.25f });
            host.RunSteps(150);
            Vector3 rest = ball.Transform.Position;
            Assert.True(world.Raycast(rest - new Vector3(0f, 0.2f, 0f), -MathX.Up, out RaycastHit under, 1f, LayerMask.All, QueryTriggers.Ignore));
            Assert.InRange(under.Distance, 0f, 0.08f);
            Assert.True(Vector3.Distance(rest, start) < 2f, "the ball stayed on the grid's stretch of road");
        }
    }
}
