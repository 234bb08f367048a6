/*
 * Feeds small track texts through TrackCatalog and checks which faults come back for roads, grids,
 * checkpoints and walls that can't be raced. Most tests take a fixture from TrackFixtures, spoil
 * one thing in it and hand the text to Faults, which insists on a layout before it returns the
 * fault list. Faults are matched by a part of their message, so rewording one breaks tests here.
 * The last test works on a folder instead, to show how LoadAll numbers its entries and words their
 * messages.
 */
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Tests.Content.Tracks;

public class TrackCheckerTests
{
    /// <summary>
    /// The number 9 and the name 9.toml only label the text, as nothing is read from disk. A null
    /// Layout stops the test with the entry's own faults, so a fixture that fails to parse is not
    /// mistaken for a road that was laid out and then refused.
    /// </summary>
    private static List<string> Faults(string text)
    {
        TrackEntry entry = TrackCatalog.FromText(text, 9, "9.toml");
        Assert.True(entry.Layout is not null, string.Join("\n", entry.Faults));
        return [.. entry.Faults];
    }

    [Fact]
    public void A_good_ring_passes() => Assert.Empty(Faults(TrackFixtures.Ring()));

    [Fact]
    public void A_figure_eight_needs_its_bridge()
    {
        // The same eight is tried four ways: a marked bridge at the default 8 m passes, a flat
        // crossing overlaps, a raised road without its [[bridge]] section is refused for the
        // missing mark, and a marked bridge only 3 m up still counts as an overlap.
        Assert.Empty(Faults(TrackFixtures.FigureEight(bridge: true)));
        Assert.Contains(Faults(TrackFixtures.FigureEight(bridge: false)), f => f.Contains("road overlaps itself", StringComparison.Ordinal));
        Assert.Contains(Faults(TrackFixtures.FigureEight(bridge: true, markBridge: false)), f => f.Contains("must be a [[bridge]]", StringComparison.Ordinal));
        Assert.Contains(Faults(TrackFixtures.FigureEight(bridge: true, height: 3f)), f => f.Contains("road overlaps itself", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each block replaces the ring's whole point list, while the road stays 12 m wide. The
    /// expected text may be one fault among several. Where a message gives both measures, 6 m make
    /// a unit: 2394 m is 399 units, and 251 m is 41.8, shown as 42. The lengths are those of the
    /// curve through the points: the short lap's straight sides add up to only 240 m.
    /// </summary>
    [Theory]
    // Squeezed ring: the two long straights run side by side.
    [InlineData("""
          { x = -144, z = -5 },
          { x = 144, z = -5 },
          { x = 192, z = 0 },
          { x = 144, z = 5 },
          { x = -144, z = 5 },
          { x = -192, z = 0 },
        """, "road overlaps itself")]
    // A hairpin tighter than the road is wide.
    [InlineData("""
          { x = -144, z = -72 },
          { x = 144, z = -72 },
          { x = 150, z = -66 },
          { x = 144, z = -60 },
          { x = 0, z = -40 },
          { x = 144, z = 72 },
          { x = -144, z = 72 },
          { x = -192, z = 0 },
        """, "is too tight")]
    // A lap far too short to race.
    [InlineData("""
          { x = -40, z = -20 },
          { x = 40, z = -20 },
          { x = 40, z = 20 },
          { x = -40, z = 20 },
        """, "lap is 251 m long (42 units, 16 s for a medium car)")]
    // A lap a medium car needs far more than two minutes for.
    [InlineData("""
          { x = 0, z = -180 },
          { x = 360, z = -180 },
          { x = 480, z = -60 },
          { x = 480, z = 60 },
          { x = 360, z = 180 },
          { x = -360, z = 180 },
          { x = -480, z = 60 },
          { x = -480, z = -60 },
          { x = -360, z = -180 },
        """, "lap is 2394 m long (399 units, 148 s for a medium car)")]
    // The last point repeats the first.
    [InlineData("""
          { x = -144, z = -72 },
          { x = 144, z = -72 },
          { x = 192, z = 24 },
          { x = -144, z = 72 },
          { x = -144, z = -72 },
        """, "the last point repeats the first")]
    // A wall to climb.
    [InlineData("""
          { x = -144, z = -72 },
          { x = 144, z = -72, y = 60 },
          { x = 192, z = 24 },
          { x = -144, z = 72 },
          { x = -192, z = 0 },
        """, "slope of")]
    public void Bad_shapes_are_named(string points, string expected) =>
        Assert.Contains(Faults(TrackFixtures.Ring(points: points)), f => f.Contains(expected, StringComparison.Ordinal));

    // A hill on the second corner: 16 m climbs just under the steepest grade a car is asked to take, 16.5 m just over.
    [Theory]
    [InlineData("16", false)]
    [InlineData("16.5", true)]
    public void Climbs_are_refused_just_past_the_steepest_grade(string height, bool refused)
    {
        // The text to replace must match RingPoints exactly. If it did not, the ring would stay
        // flat and the 16 m case would pass without testing anything. The next point is about 68 m
        // away in a straight line, so 16.5 m averages some 24% on that side; the 30% in the
        // message is the steepest spot of the curve.
        string hill = TrackFixtures.RingPoints.Replace("{ x = 144, z = -72 },", "{ x = 144, z = -72, y = " + height + " },", StringComparison.Ordinal);
        List<string> faults = Faults(TrackFixtures.Ring(points: hill));
        if (refused)
            Assert.Contains("slope of 30% at", Assert.Single(faults), StringComparison.Ordinal);
        else
            Assert.Empty(faults);
    }

    [Fact]
    public void Sparse_checkpoints_leave_road_out_of_reach() =>
        Assert.Contains(Faults(TrackFixtures.Ring("[checkpoints]\nspacing = 50")), f => f.Contains("from the nearest checkpoint", StringComparison.Ordinal));

    /// <summary>
    /// Slots stand lateral metres either side of the centre line, and the edge is 6 m out. At 6 the
    /// slot's own point is off the road; at 4.8 the point is on it, 1.2 m from the edge, but the
    /// car's side is not. Slots 1 and 3 share a side one full row apart, so a short row makes them
    /// collide. Slots 1 and 2 are half a row apart on opposite sides: here 3 m along and 2 m
    /// across.
    /// </summary>
    [Theory]
    [InlineData("[grid]\nlateral = 6", "Start_Position_01 is off the road")]
    [InlineData("[grid]\nlateral = 4.8", "Start_Position_01 puts a car over the road's edge")]
    [InlineData("[grid]\nrow_spacing = 5", "Start_Position_01 and Start_Position_03 overlap")]
    [InlineData("[grid]\nlateral = 1\nrow_spacing = 6", "Start_Position_01 and Start_Position_02 overlap")]
    public void A_grid_where_cars_do_not_fit_is_refused(string grid, string expected) =>
        Assert.Contains(Faults(TrackFixtures.Ring(grid)), f => f.Contains(expected, StringComparison.Ordinal));

    [Fact]
    public void Only_short_squeezes_may_be_narrower_than_the_pack_needs()
    {
        // Control points 12 m either side of a 9 m pinch keep the squeeze to about 24 m.
        string pinch = TrackFixtures.RingPoints.Replace("{ x = 144, z = -72 },", "{ x = 60, z = -72 }, { x = 72, z = -72, width = 9 }, { x = 84, z = -72 }, { x = 144, z = -72 },", StringComparison.Ordinal);
        Assert.Empty(Faults(TrackFixtures.Ring(points: pinch)));
        // Two neighbouring points at 9 m hold the road narrow over the 68 m or so between them,
        // where the pinch above widens again at once. Single also proves that the stretch is
        // reported as one fault, not once per sample.
        string stretch = TrackFixtures.RingPoints.Replace("{ x = 144, z = -72 },", "{ x = 144, z = -72, width = 9 },", StringComparison.Ordinal)
            .Replace("{ x = 192, z = -24 },", "{ x = 192, z = -24, width = 9 },", StringComparison.Ordinal);
        string fault = Assert.Single(Faults(TrackFixtures.Ring(points: stretch)));
        Assert.Contains("road is narrower than 12 m (2 units, four cars abreast) for", fault, StringComparison.Ordinal);
        Assert.Contains("down to 9.0 m", fault, StringComparison.Ordinal);
        // The ring's points carry no width of their own, so changing the road's width narrows the
        // whole lap, which has its own wording instead of a length.
        Assert.Contains("narrower than 12 m (2 units, four cars abreast) all the way round", Assert.Single(Faults(TrackFixtures.Ring().Replace("width = 12", "width = 10", StringComparison.Ordinal))), StringComparison.Ordinal);
    }

    [Fact]
    public void Walls_lower_than_the_AI_rays_are_refused_where_there_are_walls()
    {
        Assert.Contains("walls are 1.0 m high (0.17 units)", Assert.Single(Faults(TrackFixtures.Ring(roadExtra: "wall_height = 1"))), StringComparison.Ordinal);
        // The same 1 m height passes once the edge is open, since no wall is left to be too low.
        Assert.Empty(Faults(TrackFixtures.Ring(roadExtra: "wall_height = 1\nedge = \"open\"")));
    }

    [Fact]
    public void Missing_and_malformed_files_spoil_only_themselves()
    {
        // A fresh name for each run keeps test runs from meeting in the same folder.
        string dir = Path.Combine(Path.GetTempPath(), "kerbdash-tracks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "1.toml"), TrackFixtures.Ring());
            File.WriteAllText(Path.Combine(dir, "2.toml"), "name = \"Broken\"\n[road\n");
            File.WriteAllText(Path.Combine(dir, "12.toml"), TrackFixtures.FigureEight(bridge: true));
            File.WriteAllText(Path.Combine(dir, "notes.toml"), "not a track");
            var entries = TrackCatalog.LoadAll(dir);
            // Numbers 1 to 8 are listed whether or not their file exists, 12 because its file was
            // found, and notes.toml is left out because its name is no number. The entries come in
            // numeric order, so index 1 is track 2 and the last is track 12.
            Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 12], entries.Select(e => e.Number));
            Assert.True(entries[0].IsValid);
            Assert.True(entries[^1].IsValid);
            string broken = Assert.Single(entries[1].Messages);
            Assert.StartsWith("track 2 (", broken, StringComparison.Ordinal);
            Assert.Contains("2.toml): not valid TOML: (2,", broken, StringComparison.Ordinal);
            Assert.Equal("track 3 (" + Path.Combine(dir, "3.toml") + "): the track file is missing", Assert.Single(entries[2].Messages));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
