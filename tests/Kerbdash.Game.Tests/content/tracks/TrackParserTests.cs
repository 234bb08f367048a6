/*
 * Checks how TrackParser turns TOML text into a TrackDefinition, and what it reports when it
 * can't. Parse hands back the definition and, through its out parameter, a list of errors; a text
 * with faults gives null and at least one message. Good texts are checked value by value, bad ones
 * by a part of the message, which starts with the path of the key at fault. The spans that
 * stretches and edges use are tested last, without any parsing.
 */
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Tests.Content.Tracks;

public class TrackParserTests
{
    [Fact]
    public void A_minimal_file_takes_the_defaults()
    {
        // The ring sets only its name, laps, road width, verge and points, so the values checked
        // further down for surface, edge, grid and palette are the parser's defaults. The number
        // passed in, 7, becomes the scene's name.
        TrackDefinition? track = TrackParser.Parse(TrackFixtures.Ring(), 7, out var errors);
        Assert.Empty(errors);
        Assert.NotNull(track);
        Assert.Equal("7", track.SceneName);
        Assert.Equal("Test Ring", track.Name);
        Assert.Equal(2, track.Laps);
        Assert.Equal(9, track.Points.Count);
        // A point without a width stays null here: the parser does not fill in the road's 12 m, so
        // later code can still tell the two apart.
        Assert.Null(track.Points[0].Width);
        Assert.Equal(SurfaceKind.Asphalt, track.Road.Surface);
        Assert.Equal(EdgeKind.Wall, track.Road.Edge);
        Assert.Equal(8, track.Grid.Slots);
        Assert.Equal(TrackPalette.Defaults["asphalt"], track.Theme.Colour("asphalt"));
    }

    [Fact]
    public void Every_section_is_read()
    {
        // Ring puts this text after the point list, still inside [road]. It has to open with a
        // table header, or its first keys would be read as keys of the road.
        const string Extra = """
            [theme]
            time_of_day = "night"
            sky_top = "#101830"
            [theme.palette]
            asphalt = "#202020"
            [water]
            level = -2
            [grid]
            slots = 6
            [[stretch]]
            from = 2
            to = 4.5
            surface = "ice"
            [[edge]]
            from = 5
            to = 1
            side = "left"
            kind = "open"
            [[jump]]
            at = 1.5
            height = 1.5
            [[boost]]
            at = 5.5
            offset = -2
            [[ai_trigger]]
            at = 2
            allow_random = [true, false]
            offsets = [0.5, -1]
            success = [100, 50]
            [[scenery]]
            kind = "pines"
            count = 40
            side = "right"
            [[leaderboard]]
            name = "ABC"
            ms = 83250
            """;
        TrackDefinition? track = TrackParser.Parse(TrackFixtures.Ring(Extra), 1, out var errors);
        Assert.Empty(errors);
        Assert.NotNull(track);
        Assert.Equal(TimeOfDay.Night, track.Theme.TimeOfDay);
        // Each pair of hex digits is one channel, in the order red, green, blue.
        Assert.Equal(new Rgb(0x10, 0x18, 0x30), track.Theme.SkyTop);
        Assert.Equal(new Rgb(0x20, 0x20, 0x20), track.Theme.Colour("asphalt"));
        Assert.Equal(-2f, track.WaterLevel);
        Assert.Equal(6, track.Grid.Slots);
        // Places count in control points and may have fractions: 4.5 is halfway between points 4
        // and 5.
        Assert.Equal(new Span(2f, 4.5f), track.Stretches.Single().Span);
        Assert.Equal(SurfaceKind.Ice, track.Stretches.Single().Surface);
        // An edge from 5 to 1 keeps its numbers in the order written. That is no fault: it runs on
        // past the last point to the start of the lap.
        Assert.Equal(new EdgeStretch(new Span(5, 1), RoadSide.Left, EdgeKind.Open), track.Edges.Single());
        Assert.Equal(1.5f, track.Jumps.Single().Height);
        Assert.Equal(-2f, track.Boosts.Single().Offset);
        Assert.Equal([0.5f, -1f], track.AiTriggers.Single().Offsets);
        Assert.Equal(SceneryKind.Pines, track.Scenery.Single().Kind);
        Assert.Equal(new LeaderboardEntry("ABC", 83250), track.Leaderboard.Single());
    }

    /// <summary>
    /// Paths count from 0, so the second point without its z is road.points[1].z. The misspelt keys
    /// widht and lenght are there on purpose: an unknown key must be refused, not skipped, or a
    /// typo would silently leave the default in place. The three-point case is one short of the
    /// smallest loop allowed.
    /// </summary>
    [Theory]
    [InlineData("name = \"x\"\n[road\n", "not valid TOML")]
    [InlineData("name = \"Ring\"\n", "road: is missing")]
    [InlineData("[road]\npoints = [{ x = 0, z = 0 }, { x = 10, z = 0 }, { x = 10, z = 10 }, { x = 0, z = 10 }]", "name: is missing")]
    [InlineData("name = \"Ring\"\n[road]\npoints = [{ x = 0, z = 0 }, { x = 10, z = 0 }, { x = 5, z = 9 }]", "at least 4 points, not 3")]
    [InlineData("name = \"Ring\"\n[road]\npoints = [{ x = 0, z = 0 }, { x = 10 }, { x = 10, z = 10 }, { x = 0, z = 10 }]", "road.points[1].z: is missing")]
    [InlineData("name = \"Ring\"\n[road]\npoints = [{ x = 0, z = 0, width = 40 }, { x = 10, z = 0 }, { x = 10, z = 10 }, { x = 0, z = 10 }]", "road.points[0].width: 40 is outside 7 to 26")]
    [InlineData("name = \"Ring\"\n[road]\npoints = [{ x = 0, z = 0, widht = 9 }, { x = 10, z = 0 }, { x = 10, z = 10 }, { x = 0, z = 10 }]", "road.points[0].widht: unknown key")]
    [InlineData("name = \"Ring\"\n[road]\nwidth = \"wide\"\npoints = [{ x = 0, z = 0 }, { x = 10, z = 0 }, { x = 10, z = 10 }, { x = 0, z = 10 }]", "road.width: must be a number")]
    [InlineData("name = \"Ring\"\nlenght = 3\n[road]\npoints = [{ x = 0, z = 0 }, { x = 10, z = 0 }, { x = 10, z = 10 }, { x = 0, z = 10 }]", "lenght: unknown key")]
    public void Faults_name_the_key_and_the_problem(string text, string expected)
    {
        TrackDefinition? track = TrackParser.Parse(text, 1, out var errors);
        // One bad key is enough to lose the whole definition, so a caller never gets a half-read
        // track.
        Assert.Null(track);
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The upper limit of 9 for a place comes from the ring's nine points, where 9 is the start of
    /// the loop again. A,B is only three characters long, so it is refused for a character it holds
    /// and not for its length. The edge case also has a key that edges may not know; since a match
    /// anywhere in the list will do, a further error would not upset it.
    /// </summary>
    [Theory]
    [InlineData("[[stretch]]\nfrom = 1\nto = 3\nsurface = \"lava\"", "stretch[0].surface: 'lava' is not one of asphalt, dirt, gravel, sand, snow, ice, grass")]
    [InlineData("[[stretch]]\nfrom = 1\nto = 30\nsurface = \"dirt\"", "stretch[0].to: 30 is outside 0 to 9")]
    [InlineData("[[edge]]\nfrom = 1\nsurface = \"dirt\"", "edge[0].to: is missing")]
    [InlineData("[theme]\nsky_top = \"blue\"", "theme.sky_top: 'blue' is not a colour")]
    [InlineData("[theme.palette]\nroad = \"#000000\"", "theme.palette.road: no such palette colour")]
    [InlineData("[theme]\nfog_start = 500\nfog_end = 100", "theme.fog_end: must be beyond fog_start")]
    [InlineData("[[leaderboard]]\nname = \"A,B\"\nms = 100", "leaderboard[0].name: 'A,B' must be 1 to 5 characters")]
    [InlineData("[[ai_trigger]]\nat = 1\nsuccess = [150]", "ai_trigger[0].success: must be a list of whole numbers from 0 to 100")]
    public void Section_faults_are_all_reported(string extra, string expected)
    {
        Assert.Null(TrackParser.Parse(TrackFixtures.Ring(extra), 1, out var errors));
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Several_faults_come_together()
    {
        Assert.Null(TrackParser.Parse(TrackFixtures.Ring("[grid]\nslots = 0\nrow_spacing = 1", "verge = -1"), 1, out var errors));
        // The count is only reached if the parser goes on after a bad value and gathers what it
        // finds, so a designer can mend a file in one go.
        Assert.Equal(3, errors.Count);
    }

    /// <summary>
    /// The loop has 8 points here. A span holds its start but not its end: from 0 to 2, the place 2
    /// is already outside, so spans that meet don't both claim it. From 6 to 1 is a run of 3: 7.5
    /// lies 1.5 along it and 0.5 lies 2.5 along it, both inside, while 3 would be 5 along and is
    /// outside. Equal ends mean the full lap, not an empty span.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 1f, true)]
    [InlineData(0f, 2f, 2f, false)]
    [InlineData(6f, 1f, 7.5f, true)]   // wraps past the last point
    [InlineData(6f, 1f, 0.5f, true)]
    [InlineData(6f, 1f, 3f, false)]
    [InlineData(3f, 3f, 5f, true)]     // the whole loop
    public void Spans_wrap_around_the_loop(float from, float to, float u, bool inside) =>
        Assert.Equal(inside, new Span(from, to).Contains(u, 8));
}
