/*
 * Loads the shipped tracks once and checks them as a set: they pass validation, differ from one
 * another and between them use the main track features. The final test ties the track checks to
 * the car catalogue.
 */
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Tests.Content.Tracks;

/// <summary>The eight tracks the game ships, as copied beside the game.</summary>
public class ShippedTracksTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test, which would
    /// otherwise load the tracks again.
    /// </summary>
    private static readonly List<TrackEntry> Tracks = TrackCatalog.LoadAll(TrackCatalog.DefaultDirectory);

    [Fact]
    public void Every_shipped_track_passes_its_checks()
    {
        // Compares the order as well, so a missing or misplaced number fails.
        Assert.Equal(TrackCatalog.Numbers, Tracks.Select(t => t.Number));
        Assert.All(Tracks, t => Assert.True(t.IsValid, string.Join("\n", t.Messages)));
    }

    [Fact]
    public void Tracks_differ_in_name_look_and_length()
    {
        Assert.Equal(8, Tracks.Select(t => t.Definition!.Name).Distinct().Count());
        Assert.Equal(8, Tracks.Select(t => t.Definition!.Theme.SkyHorizon).Distinct().Count());
        foreach (TrackEntry t in Tracks)
        {
            // Bounds the estimated lap of a medium car to between 40 seconds and two minutes.
            Assert.InRange(TrackScale.MediumLapSeconds(t.Layout!.Line.Length), 40f, 120f);
            Assert.NotEmpty(t.Definition!.Leaderboard);
            Assert.NotEmpty(t.Definition.Scenery);
        }
        Assert.Contains(Tracks, t => t.Definition!.Theme.TimeOfDay == TimeOfDay.Night);
        Assert.Contains(Tracks, t => t.Definition!.Jumps.Count > 0);
        Assert.Contains(Tracks, t => t.Definition!.Stretches.Any(s => s.Surface == SurfaceKind.Ice));
        Assert.Contains(Tracks, t => t.Definition!.Bridges.Count > 0);
        Assert.Contains(Tracks, t => t.Definition!.Road.Surface == SurfaceKind.Dirt);
        Assert.Contains(Tracks, t => t.Definition!.WaterLevel is not null);
    }

    [Fact]
    public void The_room_the_checks_keep_for_a_car_holds_every_car()
    {
        for (int i = 0; i < CarCatalog.Profiles.Count; i++)
        {
            CarFrame frame = CarCatalog.Frame(i);
            Assert.InRange(frame.Length, 0.5f, TrackScale.CarLength);
            Assert.InRange(frame.Width, 0.3f, TrackScale.CarWidth);
            // The car's end must stay at least 0.02 below the lowest wall. The lower bounds here
            // catch a frame that came out empty.
            Assert.InRange(frame.EndHeight, 0.05f, TrackScale.MinWallHeight - 0.02f);
        }
    }
}
