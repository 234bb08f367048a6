using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Tests.Content.Tracks;

public class TrackDrawingTests
{
    // A view can only leave out what comes in pieces: a road or forest drawn as one mesh is drawn
    // whole from everywhere, and a forest square without its far version is drawn in full detail
    // to the horizon. Both look right and only cost frames, so nothing else would notice.
    [Fact]
    public void The_busiest_track_is_drawn_in_squares_and_its_forest_has_far_versions()
    {
        TrackGeometry geometry = TrackSceneBuilder.Prepare(TrackCatalog.DefaultDirectory, 7).Geometry!;
        // A triangle belongs to the square under its centre, so a piece reaches a little past it.
        float widest = TrackScale.ToUnits(TrackGeometry.DrawCell + 40f);

        var split = geometry.Pieces.Where(p => p.Name is not ("Terrain_Apron" or "Water") && p.Group != "Scenery");
        Assert.All(split.SelectMany(p => p.Meshes), m =>
            Assert.True(m.Bounds.Size.X <= widest && m.Bounds.Size.Z <= widest, $"{m.Name} spans {m.Bounds.Size}"));

        var forest = geometry.Pieces.Where(p => p.Name.StartsWith("Scenery_Forest_", StringComparison.Ordinal)).ToList();
        Assert.True(forest.Count > 20);
        Assert.All(forest, p =>
        {
            Assert.NotNull(p.Coarse);
            Assert.Equal(p.Meshes.Count, p.Coarse.Count);
            Assert.True(p.Coarse.Sum(m => m.TriangleCount) * 4 < p.Meshes.Sum(m => m.TriangleCount), p.Name);
        });
    }
}
