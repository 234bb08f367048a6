/*
 * Tests mesh building, bounds, light reach, quality levels, colours and textures on plain data,
 * without drawing a frame. The builder tests add shapes to a MeshBuilder, turn them into one or
 * several meshes and check the triangles for direction, number and place. A builder keeps what was
 * added until it is cleared, so tests that reuse one must call Clear between shapes. The remaining
 * tests compare small worked values, or check that bad input is refused with a message that says
 * what is wrong.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each name needs a case in Solid: its switch has no default, so an unknown name would leave
    /// the builder empty.
    /// </summary>
    public static TheoryData<string> Solids => ["box", "tapered box", "cylinder", "smooth cylinder", "cone", "sphere", "turned box"];

    private static MeshBuilder Solid(string kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case "box": b.AddBox(new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 4f)); break;
            case "tapered box": b.AddTaperedBox(new Vector3(1f, 1.5f, 3f), new Vector2(2f, 4f), new Vector2(1f, 2f), 1f, 0.5f); break;
            case "cylinder": b.AddCylinder(new Vector3(1f, 1.5f, 3f), 1f, 1f, 9); break;
            case "smooth cylinder": b.AddCylinder(new Vector3(1f, 1.5f, 3f), 1f, 1f, 9, smooth: true); break;
            case "cone": b.AddCone(new Vector3(1f, 1.5f, 3f), 1f, 1f, 7); break;
            case "sphere": b.AddSphere(new Vector3(1f, 2f, 3f), 1f, 8, 6); break;
            case "turned box":
                // Place, turn and scale apply to whatever is added until Pop, so the unit box
                // comes out 1 × 2 × 0.5 and tilted. This checks that transformed normals still
                // agree with the faces.
                b.Push(new Vector3(1f, 2f, 3f), QuaternionMath.Euler(20f, 35f, -10f), new Vector3(1f, 2f, 0.5f));
                b.AddBox(Vector3.Zero, Vector3.One);
                b.Pop();
                break;
        }
        return b;
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_face_outwards_clockwise_as_seen_from_outside(string kind)
    {
        var mesh = Solid(kind).Build(kind);
        // The test takes outwards to mean away from this point, which works because each solid is
        // convex and holds its bounds' centre inside. A hollow or concave shape would need another
        // check.
        var centre = mesh.Bounds.Center;
        var v = mesh.Vertices;
        var i = mesh.Indices;
        for (int t = 0; t < i.Length; t += 3)
        {
            // The corners go in as the indices list them, so the normal's sign shows the winding:
            // swapping two corners would flip it.
            var face = Mesh.FaceNormal(v[i[t]], v[i[t + 1]], v[i[t + 2]]);
            if (face.LengthSquared() < 1e-12f) continue; // the degenerate slivers at a cone's tip
            var middle = (v[i[t]] + v[i[t + 1]] + v[i[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, middle - centre) > 0f, $"{kind}: triangle {t / 3} faces inwards");
            // Smooth shading tilts a vertex normal away from its face, so only an angle under 90
            // degrees is asked for, not equality.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals![i[t + k]]) > 0f, $"{kind}: triangle {t / 3} disagrees with its vertex normal");
        }
    }

    [Fact]
    public void Planes_and_road_strips_face_up_and_walls_face_the_road()
    {
        var b = new MeshBuilder();
        // The height function gives a slope of 1 in 10, so the normals lean but must keep a
        // positive Y.
        b.AddPlane(Vector3.Zero, new Vector2(10f, 10f), 4, 4, (x, z) => 0.1f * x);
        ReadOnlySpan<Vector3> road = [new(0f, 0f, 0f), new(0f, 0f, 10f), new(5f, 0f, 20f), new(15f, 0f, 25f)];
        b.AddStrip(road, 3f, 3f, closed: false);
        var flat = b.Build("flat");
        for (int t = 0; t < flat.Indices.Length; t += 3)
            Assert.True(Mesh.FaceNormal(flat.Vertices[flat.Indices[t]], flat.Vertices[flat.Indices[t + 1]], flat.Vertices[flat.Indices[t + 2]]).Y > 0f);

        // Without clearing, the first triangle of the next mesh would still be the plane's, and
        // the wall checks read just the first triangle.
        b.Clear();
        b.AddWall(road, 5f, 0f, 1f, closed: false);
        var right = b.Build("right wall");
        b.Clear();
        b.AddWall(road, -5f, 0f, 1f, closed: false);
        var left = b.Build("left wall");
        // Along the first straight (+Z) the right wall stands at +X and must face −X, the left one the opposite.
        Assert.True(Mesh.FaceNormal(right.Vertices[right.Indices[0]], right.Vertices[right.Indices[1]], right.Vertices[right.Indices[2]]).X < 0f);
        Assert.True(Mesh.FaceNormal(left.Vertices[left.Indices[0]], left.Vertices[left.Indices[1]], left.Vertices[left.Indices[2]]).X > 0f);
    }

    [Fact]
    public void Big_shapes_split_into_drawable_meshes_without_losing_a_triangle()
    {
        var b = new MeshBuilder();
        b.AddPlane(Vector3.Zero, new Vector2(100f, 100f), 300, 300); // 90,601 shared vertices
        // 301 × 301 vertices are more than one mesh may hold. The refused build must leave the
        // builder's contents intact, because the same shape is split next.
        Assert.Throws<InvalidOperationException>(() => b.Build("ground"));

        var chunks = b.BuildChunks("ground");

        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, c => Assert.True(c.VertexCount <= Mesh.MaxVertices));
        Assert.All(chunks, c => c.Validate());
        // Triangles are counted rather than vertices, because a vertex on a seam is repeated in
        // each chunk that uses it.
        Assert.Equal(300 * 300 * 2, chunks.Sum(c => c.TriangleCount));
    }

    [Fact]
    public void Cells_keep_every_triangle_in_the_square_under_its_centre()
    {
        var b = new MeshBuilder();
        // A strip from -150 to +150 along X, crossing cells of 100: squares -2 .. 1.
        b.AddPlane(new Vector3(0f, 0f, 50f), new Vector2(300f, 20f), 30, 2);
        // A ground too big for one mesh inside a single square still splits to drawable sizes.
        b.AddPlane(new Vector3(50f, 0f, 1050f), new Vector2(90f, 90f), 300, 300);

        // The strip gives 120 triangles over four squares. The ground covers x 5 to 95 and z 1005
        // to 1095, so its 180,000 all belong to square 0, 10.
        var cells = b.BuildCells("road", 100f);

        Assert.Equal(30 * 2 * 2 + 300 * 300 * 2, cells.Sum(c => c.TriangleCount));
        Assert.All(cells, c => { c.Validate(); Assert.True(c.VertexCount <= Mesh.MaxVertices); });
        foreach (var cell in cells)
        {
            for (int t = 0; t < cell.Indices.Length; t += 3)
            {
                var centre = (cell.Vertices[cell.Indices[t]] + cell.Vertices[cell.Indices[t + 1]] + cell.Vertices[cell.Indices[t + 2]]) / 3f;
                // Floor, not a cast, because a cast rounds towards zero: a centre at x -50 belongs
                // to square -1, and a cast of -0.5 would put it in square 0.
                string square = $"road_{(int)MathF.Floor(centre.X / 100f)}_{(int)MathF.Floor(centre.Z / 100f)}";
                // Only the start of the name is compared, since a square split into several meshes
                // adds a piece number after it.
                Assert.StartsWith(square, cell.Name, StringComparison.Ordinal);
            }
        }
        // Cells come ordered by X and then Z. Just the first five and the last are named, which
        // leaves open how many pieces the big ground is split into.
        Assert.Equal(["road_-2_0", "road_-1_0", "road_0_0", "road_0_10 1", "road_0_10 2"], cells.Select(c => c.Name).Take(5));
        Assert.Equal("road_1_0", cells[^1].Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.BuildCells("road", 0f));
    }

    [Theory]
    [InlineData("indices", "not whole triangles")]
    [InlineData("range", "index 2 is 7")]
    [InlineData("colours", "but 2 colours")]
    public void Meshes_that_do_not_fit_together_say_what_is_wrong(string fault, string message)
    {
        // Starts as a valid triangle, so each case breaks exactly one thing and the message can be
        // tied to it.
        var mesh = new Mesh("broken") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Indices = [0, 1, 2] };
        switch (fault)
        {
            case "indices": mesh.Indices = [0, 1]; break;
            case "range": mesh.Indices = [0, 1, 7]; break;
            case "colours": mesh.Colors = [Color.Red, Color.Red]; break;
        }

        var error = Assert.Throws<InvalidOperationException>(mesh.Validate);

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Contains("broken", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void World_bounds_follow_the_object()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(2f, 2f, 4f));
        // With row vectors the left matrix applies first: turn, then move. The other order would
        // swing the offset round the origin and put the centre elsewhere.
        var box = b.Build("box").Bounds.Transformed(
            Matrix4x4.CreateFromQuaternion(QuaternionMath.Euler(0f, 90f, 0f)) * Matrix4x4.CreateTranslation(10f, 0f, 0f));

        Assert.Equal(new Vector3(10f, 0f, 0f), box.Center);
        // The half sizes are 1, 1 and 2 before the turn; a quarter turn about Y swaps X and Z. The
        // comparison allows for rounding in the rotation.
        Assert.Equal(2f, box.Extents.X, 4);
        Assert.Equal(1f, box.Extents.Z, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]    // inside
    [InlineData(1f, 0f, 0f, 0f)]          // on a face
    [InlineData(3f, 0.5f, 0f, 2f)]        // beside a face: straight across
    [InlineData(-4f, 0f, 0f, 3f)]         // the other side
    [InlineData(4f, 5f, 0f, 5f)]          // off an edge: 3-4-5 to the nearest edge
    public void Distance_to_a_box_is_to_its_nearest_point(float x, float y, float z, float expected)
    {
        // The second argument is the half size, so the box runs from -1 to 1 on each axis. The
        // point (4, 5, 0) is thus 3 past it in X and 4 past it in Y.
        var box = new Bounds(Vector3.Zero, Vector3.One);

        Assert.Equal(expected, box.DistanceTo(new Vector3(x, y, z)), 4);
    }

    [Theory]
    [InlineData(4.5f, true)]    // reaches the near face
    [InlineData(3f, true)]      // just touches it
    [InlineData(2.9f, false)]   // falls short
    public void A_point_light_reaches_a_box_within_its_range(float range, bool reaches)
    {
        var box = new Bounds(new Vector3(10f, 0f, 0f), Vector3.One);
        // The box spans x 9 to 11 and the light sits at 6, so the near face is 3 away; a range of
        // exactly 3 counts as reaching.
        var light = new PointLightData(new Vector3(6f, 0f, 0f), Color.White, range);

        Assert.Equal(reaches, light.Reaches(box));
    }
}

public class QualitySettingsTests
{
    [Fact]
    public void The_shipped_levels_run_from_cheapest_to_finest()
    {
        var quality = new QualitySettings();

        Assert.Equal(["Low", "Medium", "High", "Ultra"], quality.Names);
        Assert.Equal("High", quality.Current.Name);
        var levels = quality.Levels;
        for (int i = 1; i < levels.Count; i++)
        {
            // Neighbouring levels may share a resolution scale, but draw distance and particle
            // density must rise at each step.
            Assert.True(levels[i].ResolutionScale >= levels[i - 1].ResolutionScale);
            Assert.True(levels[i].DrawDistance > levels[i - 1].DrawDistance);
            Assert.True(levels[i].ParticleDensity > levels[i - 1].ParticleDensity);
        }
        Assert.False(levels[0].Shadows);
    }

    [Fact]
    public void Changing_level_notifies_once_and_a_bad_index_names_the_levels()
    {
        var quality = new QualitySettings();
        var seen = new List<string>();
        quality.Changed += level => seen.Add(level.Name);

        quality.SetLevel(0);
        // Setting the current level again must not raise the event.
        quality.SetLevel(0);
        quality.SetLevel(3, applyExpensiveChanges: false);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => quality.SetLevel(4));

        Assert.Equal(["Low", "Ultra"], seen);
        // The refused index leaves the last good level in place and raises no event. Skipping the
        // expensive changes, as the call before did, still notifies.
        Assert.Equal(3, quality.CurrentIndex);
        Assert.Contains("Low, Medium, High, Ultra", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0f, 1f, 100f)]
    [InlineData(3f, 1f, 100f)]
    [InlineData(1f, -1f, 100f)]
    [InlineData(1f, 1f, 0f)]
    public void Levels_out_of_range_are_refused(float scale, float density, float distance)
    {
        // Each row puts one value out of range and keeps the others valid. Assert.Throws matches
        // the exact type, so a derived exception would fail here.
        Assert.Throws<ArgumentException>(() => new QualitySettings([new QualityLevel("Odd", scale, true, density, distance)], 0));
    }
}

public class TextureAndColorTests
{
    [Theory]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData("ff880080", 255, 136, 0, 128)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    public void Hex_colours_read_every_form(string text, int r, int g, int b, int a)
    {
        // In the short form each digit is doubled, so f80 reads as ff, 88, 00, and a missing alpha
        // means 255. The leading # is optional.
        var c = Color.Hex(text);

        Assert.Equal((r, g, b, a), (c.RByte, c.GByte, c.BByte, c.AByte));
        // Red sits in the lowest byte and alpha in the highest, so #12345678 packs to 0x78563412.
        Assert.Equal((uint)(r | g << 8 | b << 16 | a << 24), c.ToPackedRgba());
    }

    [Theory]
    [InlineData("#12")]
    [InlineData("#ggg")]
    [InlineData("")]
    public void Bad_hex_colours_are_refused(string text) => Assert.False(Color.TryParseHex(text, out _));

    [Fact]
    public void Pictures_check_their_pixels_and_a_png_file_tells_its_size_before_loading()
    {
        // 2 × 2 pixels at 4 bytes each need 16; the array is one byte short.
        var error = Assert.Throws<ArgumentException>(() => Texture.FromPixels("tiny", 2, 2, new byte[15]));
        Assert.Contains("needs 16 bytes, not 15", error.Message, StringComparison.Ordinal);

        string path = Path.Combine(Path.GetTempPath(), $"kerbdash-{Guid.NewGuid():N}.png");
        try
        {
            // The signature and the header chunk are all that is read.
            byte[] header = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 0, 64];
            File.WriteAllBytes(path, header);
            var file = Texture.FromFile("logo", path);
            Assert.Equal((256, 64), (file.Width, file.Height));
            // A file that does not exist yields a width of 0 rather than an exception.
            Assert.Equal((0, 0), (Texture.FromFile("missing", path + ".gone").Width, 0));
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary file stays behind; deleting a
            // file that was never written does not throw.
            File.Delete(path);
        }
    }

    [Fact]
    public void Render_targets_resize_and_pictures_do_not()
    {
        var target = Texture.CreateRenderTarget("preview", 256, 256);
        var picture = Texture.Solid("white", Color.White);

        target.Resize(512, 256);

        // The version counts the one resize.
        Assert.Equal(1, target.Version);
        Assert.Throws<InvalidOperationException>(() => picture.Resize(2, 2));
        // A camera refuses a plain picture as its target as soon as the property is set, not when
        // it first draws.
        Assert.Throws<ArgumentException>(() => new Camera { TargetTexture = picture });
    }
}
