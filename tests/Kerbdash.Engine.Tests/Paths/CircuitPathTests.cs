/*
 * Tests a closed path through waypoints that turns a distance along the loop into a position and
 * direction, and a point back into a distance. Distances wrap in both directions, and the last
 * waypoint joins the first. Most cases use a 10 x 20 rectangle, whose answers can be worked out by
 * hand. The last test covers WaypointCircuit, the component that takes its waypoints from child
 * objects and caches them until Refresh.
 */
using System.Numerics;
using Kerbdash.Engine.Paths;
using Kerbdash.Engine.Tests.Core;

namespace Kerbdash.Engine.Tests.Paths;

public class CircuitPathTests
{
    // A 10 x 20 rectangle driven from the origin along +X: 60 long.
    private static readonly Vector3[] Rectangle = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 20), new(0, 0, 20)];

    /// <summary>
    /// The corners lie at distances 0, 10, 30 and 40. So 25 is 15 up the second leg, at (10, 15);
    /// 55 is 15 down the closing leg, at (0, 5); and 125 is two laps of 60 plus 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, 5f, 0f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(25f, 10f, 15f)]
    [InlineData(55f, 0f, 5f)]
    [InlineData(60f, 0f, 0f)]       // the closing segment ends where the loop starts
    [InlineData(65f, 5f, 0f)]       // beyond the length wraps
    [InlineData(-5f, 0f, 5f)]       // before the start counts back from the end
    [InlineData(125f, 5f, 0f)]
    public void Positions_lie_on_the_straight_loop(float distance, float x, float z)
    {
        var path = new CircuitPath(Rectangle);
        Assert.Equal(60f, path.Length, 4);
        Vector3 p = path.GetRoutePosition(distance);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Theory]
    [InlineData(5f, 1f, 0f)]
    [InlineData(15f, 0f, 1f)]
    [InlineData(59.95f, 0f, -1f)]   // the look-ahead crosses the seam into the first segment
    public void Direction_is_towards_a_point_a_little_further_on(float distance, float x, float z)
    {
        RoutePoint point = new CircuitPath(Rectangle).GetRoutePoint(distance);
        Assert.Equal(1f, point.Direction.Length(), 4);
        // Away from the seam the look-ahead stays on one straight leg, so the direction is exactly
        // that leg's axis.
        if (distance < 59.9f)
        {
            Assert.Equal(x, point.Direction.X, 4);
            Assert.Equal(z, point.Direction.Z, 4);
        }
        else
        {
            // Half of the look-ahead on the closing leg (-Z), half on the first (+X).
            Assert.True(point.Direction.X > 0.5f && point.Direction.Z < -0.5f);
        }
    }

    [Fact]
    public void Empty_and_degenerate_loops_answer_without_failing()
    {
        var empty = new CircuitPath([]);
        Assert.Equal(0, empty.WaypointCount);
        Assert.Equal(0f, empty.Length);
        Assert.Equal(Vector3.Zero, empty.GetRoutePosition(3f));

        // With one waypoint each distance gives that point, and the direction still has length 1,
        // so callers can use it without a zero check.
        var single = new CircuitPath([new Vector3(1, 2, 3)]);
        Assert.Equal(0f, single.Length);
        Assert.Equal(new Vector3(1, 2, 3), single.GetRoutePoint(7f).Position);
        Assert.Equal(1f, single.GetRoutePoint(7f).Direction.Length(), 4);

        // A repeated waypoint adds a zero-length segment that lookups step over.
        var repeated = new CircuitPath([Rectangle[0], Rectangle[1], Rectangle[1], Rectangle[2], Rectangle[3]]);
        Assert.Equal(60f, repeated.Length, 4);
        // 10 along the first leg plus 5 up the next. The repeated point adds nothing to the
        // distance, and at exactly 10 the direction is already that of the next leg.
        Assert.Equal(new Vector3(10, 0, 5), repeated.GetRoutePosition(15f));
        Assert.Equal(Vector3.UnitZ, repeated.GetRoutePoint(10f).Direction);

        // NaN gives (0, 0, 0), which is also this loop's first waypoint.
        Assert.Equal(Vector3.Zero, new CircuitPath(Rectangle).GetRoutePosition(float.NaN));
    }

    [Fact]
    public void Smooth_loop_passes_through_every_waypoint_and_measures_its_curves()
    {
        var smooth = new CircuitPath(Rectangle, smooth: true, samplesPerSegment: 64);
        Assert.True(smooth.Length > 60f, "the spline bulges out around the corners");
        Assert.True(smooth.Length < 75f);
        foreach (Vector3 waypoint in Rectangle)
        {
            // Goes from point to distance and back again. The tolerance allows for measuring the
            // curve in straight samples.
            float along = smooth.NearestDistance(waypoint);
            Assert.True(Vector3.Distance(waypoint, smooth.GetRoutePosition(along)) < 1e-3f);
        }
        // Monotone: the nearest distance of successive waypoints increases around the loop.
        float previous = -1f;
        // Starting from -1 lets the first waypoint sit at distance 0. Were it placed at the far
        // end of the loop instead, the second waypoint would fail the check.
        foreach (Vector3 waypoint in Rectangle)
        {
            float along = smooth.NearestDistance(waypoint);
            Assert.True(along > previous);
            previous = along;
        }
    }

    [Fact]
    public void Nearest_distance_projects_onto_the_closest_segment()
    {
        var path = new CircuitPath(Rectangle);
        // The nearest point on the first leg is (4, 0, 0), at distance 4; being above or beside
        // the path does not shift it.
        Assert.Equal(4f, path.NearestDistance(new Vector3(4, 3, -2)), 4);
        // The second leg is 3 away at z = 17, giving 10 + 17 = 27. The third leg is nearest at its
        // corner, about 4.24 away.
        Assert.Equal(27f, path.NearestDistance(new Vector3(13, 0, 17)), 4);
    }

    [Fact]
    public void Scene_circuit_reads_its_children_when_it_wakes()
    {
        using var host = TestHost.Create();
        var root = host.CreateObject("Track_Path");
        var circuit = root.AddComponent<WaypointCircuit>();
        Assert.Equal(0f, circuit.Length);

        // Has no parent, so it is not among the four waypoints counted below.
        var late = host.CreateObject("late");
        foreach (Vector3 p in Rectangle)
            host.CreateObject("wp", root.Transform).Transform.LocalPosition = p;
        // The children were added after the circuit woke with none, so its length stays 0 until
        // this call reads them.
        circuit.Refresh();
        Assert.Equal(4, circuit.WaypointCount);
        Assert.Equal(60f, circuit.Length, 4);

        // Moving the circuit object moves the waypoints; the cache changes only on Refresh.
        root.Transform.Position = new Vector3(100, 0, 0);
        Assert.Equal(5f, circuit.GetRoutePosition(5f).X, 4);
        circuit.Refresh();
        Assert.Equal(105f, circuit.GetRoutePosition(5f).X, 4);
        Assert.NotNull(late);
    }
}
