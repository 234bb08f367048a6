/*
 * Lays out small tracks and checks the numbers that come out: the sampled centre line,
 * checkpoints, grid, driving line, surfaces, edges, bridges, ground, respawn zones and AI
 * triggers. Lay parses a fixture and passes it straight to TrackLayout.Build, without the track
 * checker. Positions are in metres. Places along the road are given either as a distance or as a
 * control-point number with a fraction, which DistanceOf turns into a distance.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Paths;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Tests.Content.Tracks;

public class TrackLayoutTests
{
    /// <summary>
    /// Parse errors are shown in the failure message, so a broken fixture isn't mistaken for a
    /// fault in the layout.
    /// </summary>
    private static TrackLayout Lay(string text)
    {
        TrackDefinition? track = TrackParser.Parse(text, 1, out var errors);
        Assert.True(track is not null, string.Join("\n", errors));
        return TrackLayout.Build(track);
    }

    [Fact]
    public void Centre_line_passes_through_the_control_points_and_closes_on_itself()
    {
        TrackLayout layout = Lay(TrackFixtures.Ring());
        CentreLine line = layout.Line;
        // The straight lines between the ring's nine points add up to about 943 m, and the curve
        // through them stays near that.
        Assert.InRange(line.Length, 900f, 980f);
        Assert.Equal(new Vector3(0, 0, -72), line[0].Position);
        Assert.Equal(1f, line[0].Forward.X, 3);
        Assert.Equal(1f, line[0].Up.Y, 3);
        // Right of a car heading +X is -Z in a left-handed world.
        Assert.Equal(-1f, line[0].Right.Z, 3);
        // Control point 1 is the second in the list, at x = 144. A precision of 0 compares to the
        // whole metre.
        Assert.Equal(144f, line.At(line.DistanceOf(1f)).Position.X, 0);
        // The samples end about one step short of the start, so the step that closes the lap is no
        // longer than the others, give or take 1%.
        Assert.True(Vector3.Distance(line[^1].Position, line[0].Position) <= line.Spacing * 1.01f);
    }

    [Fact]
    public void Banking_tilts_the_road_and_width_eases_between_points()
    {
        // Only point 1 gets its own width and bank; the others keep the road's 12 m. Halfway from
        // point 0 the width should be near the mean of 12 and 20, which is 16.
        string points = TrackFixtures.RingPoints.Replace("{ x = 144, z = -72 }", "{ x = 144, z = -72, width = 20, bank = 10 }", StringComparison.Ordinal);
        CentreLine line = Lay(TrackFixtures.Ring(points: points)).Line;
        CentreSample at = line.At(line.DistanceOf(1f));
        Assert.Equal(20f, at.Width, 2);
        Assert.Equal(10f, at.Bank, 2);
        // Positive bank lifts the left edge.
        Assert.True(at.Across(-10f).Y > at.Across(10f).Y);
        Assert.Equal(12f, line[0].Width, 2);
        float halfway = line.At(line.DistanceOf(0.5f)).Width;
        Assert.InRange(halfway, 15.5f, 16.5f);
    }

    [Fact]
    public void Checkpoints_are_numbered_in_driving_order_and_face_the_road()
    {
        TrackLayout layout = Lay(TrackFixtures.Ring());
        var checkpoints = layout.Checkpoints;
        // On a lap of about 943 m this means one checkpoint every 11 to 13.5 m.
        Assert.InRange(checkpoints.Count, 70, 85);
        for (int i = 0; i < checkpoints.Count; i++)
        {
            // Names count from 1 without padding, while the list counts from 0. Distances must
            // rise strictly, so no two checkpoints share a place.
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), checkpoints[i].Name);
            if (i > 0) Assert.True(checkpoints[i].Distance > checkpoints[i - 1].Distance);
            CentreSample s = layout.Line.At(checkpoints[i].Distance);
            // A dot product above 0.999 allows about 2.5 degrees between the checkpoint and the
            // road.
            Assert.True(Vector3.Dot(checkpoints[i].Forward, s.Forward) > 0.999f);
        }
    }

    [Fact]
    public void Grid_stands_behind_the_driving_line_which_starts_before_the_line()
    {
        TrackLayout layout = Lay(TrackFixtures.Ring("[grid]\nslots = 6\npath_lead = 8\nfirst_gap = 4\nrow_spacing = 8\nlateral = 3"));
        // PathStart is minus path_lead, measured from the start line. The pole stands first_gap
        // behind that, at -8 - 4 = -12, and each slot after it half a row, 4 m, further back.
        // Sideways the slots stand 3 m either side of z = -72, at -69 and -75.
        Assert.Equal(-8f, layout.PathStart);
        Assert.Equal(["Start_Position_01", "Start_Position_02", "Start_Position_03", "Start_Position_04", "Start_Position_05", "Start_Position_06"],
            layout.StartPositions.Select(s => s.Name));
        Assert.Equal(["P1_Target", "P2_Target", "P3_Target", "P4_Target", "P5_Target", "P6_Target"], layout.Targets.Select(t => t.Name));
        // On the first straight (+X): pole (the last slot) 12 m behind the line, on the left (+Z), then
        // staggered back in half rows, so player 1's slot is the back of the grid and player 2's beside it.
        TrackMarker pole = layout.StartPositions[5], second = layout.StartPositions[4];
        Assert.Equal(-12f, pole.Position.X, 0);
        Assert.Equal(-69f, pole.Position.Z, 0);
        Assert.Equal(-16f, second.Position.X, 0);
        Assert.Equal(-75f, second.Position.Z, 0);
        Assert.Equal(1f, pole.Forward.X, 2);
        // Slot 1 is five half rows behind the pole, at -12 - 5 * 4 = -32, and slot 2 is four
        // behind, at -28.
        Assert.Equal([-32f, -28f], layout.StartPositions.Take(2).Select(s => MathF.Round(s.Position.X)));
        Assert.Equal(layout.StartPositions.Min(s => s.Position.X), layout.StartPositions[0].Position.X);

        // The driving line: the engine's circuit starts 8 m before the line and is as long as the lap.
        var circuit = new CircuitPath([.. layout.Waypoints]);
        // The circuit measures from its first waypoint, so its distance 0 is x = -8 on the track.
        // The targets are set TargetLead ahead of that point, not of the start line.
        Assert.Equal(layout.Line.Length, circuit.Length, 0);
        Assert.Equal(-8f, circuit.GetRoutePosition(0f).X, 0.05f);
        Assert.Equal(-8f + TrackLayout.TargetLead, layout.Targets[0].Position.X, 0.05f);
    }

    [Fact]
    public void Stretches_edges_and_bridges_mark_their_samples()
    {
        TrackLayout layout = Lay(TrackFixtures.Ring("""
            [[stretch]]
            from = 1
            to = 2
            surface = "dirt"
            [[edge]]
            from = 6
            to = 1
            side = "right"
            kind = "open"
            [[bridge]]
            from = 3
            to = 4
            """));
        CentreLine line = layout.Line;
        // Surface, edges and bridge flags are lists with one entry per sample of the centre line.
        // Dividing the distance by the spacing and dropping the fraction gives the sample at or
        // just before the place asked for.
        int Sample(float u) => (int)(line.DistanceOf(u) / line.Spacing);
        Assert.Equal(SurfaceKind.Dirt, layout.Surface[Sample(1.5f)]);
        Assert.Equal(SurfaceKind.Asphalt, layout.Surface[Sample(2.5f)]);
        // The edge runs from 6 past the last point to 1, so 0.2 lies inside it. Only the right
        // side was opened; the left keeps the default wall.
        Assert.Equal(EdgeKind.Open, layout.RightEdge[Sample(0.2f)]);
        Assert.Equal(EdgeKind.Wall, layout.LeftEdge[Sample(0.2f)]);
        Assert.True(layout.IsBridge[Sample(3.5f)]);
        Assert.False(layout.IsBridge[Sample(4.5f)]);
    }

    [Fact]
    public void Ground_stays_under_the_road_and_zones_catch_falling_cars()
    {
        TrackLayout layout = Lay(TrackFixtures.Ring("[terrain]\nrelief = 30\n[water]\nlevel = -5"));
        foreach (CentreSample s in layout.Line.Samples)
        {
            float ground = layout.Terrain.HeightAt(s.Position.X, s.Position.Z);
            // Even with 30 m of relief the terrain must stay 0.2 to 1 m below the centre line at
            // each sample. Any higher and it would come through the road; much lower and the road
            // would float.
            Assert.InRange(s.Position.Y - ground, 0.2f, 1f);
        }
        // Centre plus half the size is the top of the box. It must lie under the lowest ground, or
        // the zone would catch cars still standing on the terrain.
        Assert.Contains(layout.RespawnZones, z => z.Name == "RespawnZone_Below" && z.Centre.Y + z.Size.Y / 2 < layout.Terrain.MinHeight);
        WorldBox water = Assert.Single(layout.RespawnZones, z => z.Name == "RespawnZone_Water");
        // The zone's top is 0.4 m under the water level of -5, so a car has to sink a little
        // before it is caught.
        Assert.Equal(-5.4f, water.Centre.Y + water.Size.Y / 2, 2);
        Assert.Equal(6, layout.RespawnZones.Count);
    }

    [Fact]
    public void Corners_get_AI_triggers_leaning_inside()
    {
        TrackLayout layout = Lay(TrackFixtures.Ring());
        // Two ends of the ring, each a 180° turn to the left, one trigger each.
        Assert.Equal(2, layout.AiTriggers.Count);
        foreach (var (volume, spec) in layout.AiTriggers)
        {
            Assert.StartsWith("TriggerAI_", volume.Marker.Name, StringComparison.Ordinal);
            // The ring has no [grid] section, so the default number of slots applies, with one
            // offset for each. Negative is left of the centre line, which is the inside here
            // because both ends turn left.
            Assert.Equal(GridSpec.DefaultSlots, spec.Offsets.Count);
            Assert.All(spec.Offsets, o => Assert.True(o < 0f));
        }
    }
}
