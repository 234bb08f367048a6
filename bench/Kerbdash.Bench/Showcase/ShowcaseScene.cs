/*
 * Builds a whole racing scene in code, with land, road, scenery, start line, cars and cameras, and
 * returns a record of what the benchmark and HUD need from it. Build makes one track and one
 * seeded random source, then hands them to a chain of private builders that fill MeshBuilders and
 * hang the meshes on objects in the host. The cars come before the cameras, because each camera
 * picks the car it follows from the list the car builder fills in ShowcaseWorld. Land, scenery and
 * cars carry a coarser second mesh for distance, and the triangle count is taken last, over the
 * finished renderers.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Bench.Showcase;

/// <summary>What the showcase shows.</summary>
public sealed record ShowcaseOptions
{
    /// <summary>1 for one full-screen view, 2 for a split screen (one chase camera per leading car).</summary>
    public int Players { get; init; } = 1;

    /// <summary>True splits top and bottom (the second view's rectangle reaches below the screen); false, the default, side by side.</summary>
    public bool SplitHorizontally { get; init; }

    /// <summary>
    /// Clamped to between 0 and the number of entries in CarColors, so 12 gives eight cars and a
    /// negative count gives none.
    /// </summary>
    public int Cars { get; init; } = 8;

    /// <summary>Keep everything still: the cars parked on the grid, the chase camera fixed behind car 1 (screenshots, tests).</summary>
    public bool Still { get; init; }
}

/// <summary>
/// A circuit built entirely in code to load the renderer apart from the game's own tracks:
/// rolling land, a winding road with kerbs and barriers, trees, rocks, mountains, a start gantry
/// with a grandstand, eight low-poly cars racing round with dust, exhaust and skid marks, under a
/// sun with sky gradient and haze. Roughly 100,000 triangles, for the render benchmark.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Car i is painted with entry i, and the length of this array also caps the number of cars, so
    /// a new colour allows one more car.
    /// </summary>
    public static readonly Color[] CarColors =
    [
        Color.Hex("#e8322f"), Color.Hex("#2f6fe8"), Color.Hex("#f2c230"), Color.Hex("#3cb85a"),
        Color.Hex("#f07a26"), Color.Hex("#8c4fd6"), Color.Hex("#eeeeee"), Color.Hex("#20b5b0"),
    ];

    /// <summary>Metres beyond which a car is drawn in one piece.</summary>
    public const float CarDetailDistance = 30f;

    /// <summary>The grid slot of the car player 1's camera follows (player 2 follows the next).</summary>
    public const int PlayerGridSlot = 3;

    /// <summary>
    /// Builds with the default options: one view, eight cars, all moving. The world record is
    /// dropped, so call the other overload to reach the cars, cameras or triangle count.
    /// </summary>
    public static void Build(EngineHost host) => Build(host, new ShowcaseOptions());

    /// <summary>
    /// Fills the host and returns the record of cars, followed cars, cameras and triangles. Nothing
    /// is removed from the host first, so a second call adds a second scene beside the first.
    /// </summary>
    public static ShowcaseWorld Build(EngineHost host, ShowcaseOptions options)
    {
        // Both checks run before the first object is created, so a bad argument leaves the host as
        // it was.
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        var track = new ShowcaseTrack();
        // The constant seed repeats the same sequence of draws on each run, which keeps the scene
        // comparable from one benchmark to the next.
        var random = new SeededRandom(7);

        // The fog has the same colour as the sky's horizon, so distant ground melts into the sky
        // instead of ending at a hard edge. Its range of 90 to 680 m puts the mountains, 380 to
        // 470 m from the centre, partly in the haze; move one and check the other.
        var weather = host.CreateObject("Environment");
        weather.AddComponent(new SceneEnvironment
        {
            Settings = new EnvironmentSettings
            {
                SkyTop = Color.Hex("#2f6fc6"),
                SkyHorizon = Color.Hex("#cfe2ef"),
                SkyBottom = Color.Hex("#8ea3a8"),
                SkyCurve = 2.2f,
                SunGlow = 1f,
                AmbientSky = new Color(0.5f, 0.56f, 0.68f),
                AmbientGround = new Color(0.34f, 0.31f, 0.26f),
                FogColor = Color.Hex("#cfe2ef"),
                FogStart = 90f,
                FogEnd = 680f,
            },
        });
        var sun = host.CreateObject("Sun");
        sun.Transform.Rotation = QuaternionMath.Euler(42f, -38f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.94f, 0.84f), Intensity = 0.95f });

        // Starts out empty except for the track. BuildCars and BuildCameras fill its lists, and
        // BuildCameras reads the cars, so those two calls can't be swapped.
        var world = new ShowcaseWorld(track);
        BuildLand(host, track, random);
        BuildRoad(host, track);
        BuildScenery(host, track, random);
        BuildStart(host, track);
        BuildCars(host, track, options, world);
        BuildCameras(host, options, world);
        // Adds up Mesh and leaves LodMesh out, which gives the full-detail figure whatever the
        // cameras see. A mesh shared by several renderers counts once for each, so four wheels
        // count four times, and a renderer without a mesh adds 0. Particles, ribbons and blob
        // shadows are not MeshRenderers and stay out of the sum.
        foreach (var renderer in host.FindObjectsOfType<MeshRenderer>()) world.TriangleCount += renderer.Mesh?.TriangleCount ?? 0;
        return world;
    }

    // ---- land ------------------------------------------------------------------------------------

    private static void BuildLand(EngineHost host, ShowcaseTrack track, SeededRandom random)
    {
        var grass = new Material("grass") { Texture = Texture.Noise("grass grain", 128, new Color(1f, 1f, 1f), 0.22f, seed: 3), TextureScale = new Vector2(0.08f, 0.08f) };
        // The land is cut into 8 by 8 tiles so that each can switch to its coarse mesh by itself.
        // Keep cells divisible by 3: the far mesh uses cells / 3, which is 8 by 8 cells in place
        // of 24 by 24, and integer division would drop a remainder.
        const int tiles = 8;
        const int cells = 24;
        float tileSize = ShowcaseTrack.LandSize / tiles;
        var land = host.CreateObject("Land");
        // One builder serves all the tiles, so it must be cleared before each mesh, and a mesh
        // must be built before the next Clear.
        var builder = new MeshBuilder();
        for (int tz = 0; tz < tiles; tz++)
        {
            for (int tx = 0; tx < tiles; tx++)
            {
                // The land is centred on the origin and the half step finds the middle of a tile.
                // For tx = 0 that is half a tile in from the left edge, and for tx = 7 half a tile
                // in from the right.
                var centre = new Vector3(-ShowcaseTrack.LandSize * 0.5f + (tx + 0.5f) * tileSize, 0f, -ShowcaseTrack.LandSize * 0.5f + (tz + 0.5f) * tileSize);
                builder.Clear();
                // Height and colour are sampled from world positions, not tile by tile, so
                // neighbouring tiles agree along their shared edge. The vertices already hold
                // world coordinates, which is why the tile object itself is not moved.
                builder.AddPlane(centre, new Vector2(tileSize, tileSize), cells, cells, track.Height, p => LandColor(track, p));
                var detailed = builder.Build($"land {tx},{tz}");
                // Far off, a ninth of the triangles look the same through the haze.
                builder.Clear();
                // Uses the same height and colour functions as the detailed mesh, only at fewer
                // points, so the ground keeps its shape and tint when the meshes swap.
                builder.AddPlane(centre, new Vector2(tileSize, tileSize), cells / 3, cells / 3, track.Height, p => LandColor(track, p));
                var tile = host.CreateObject($"Land {tx},{tz}", land.Transform);
                var renderer = MeshRenderer.AddTo(tile, detailed, grass);
                renderer.LodMesh = builder.Build($"land {tx},{tz} far");
                renderer.LodDistance = 70f;
            }
        }
        _ = random;
    }

    /// <summary>
    /// Colours one land vertex in layers: lush to dry grass, then bare rock with height, then
    /// gravel by the road. The order matters, since gravel goes on last and covers the other two
    /// near the track.
    /// </summary>
    private static Color LandColor(ShowcaseTrack track, Vector3 p)
    {
        float d = track.DistanceToRoad(p.X, p.Z);
        float n = MathX.PerlinNoise(p.X * 0.03f, p.Z * 0.03f);
        // A finer noise than n, shifted by an offset so the two patterns don't line up around the
        // origin.
        float m = MathX.PerlinNoise(p.X * 0.13f + 5f, p.Z * 0.13f + 2f);
        var lush = Color.Lerp(Color.Hex("#4f8f34"), Color.Hex("#6fa83c"), n);
        var dry = Color.Lerp(Color.Hex("#8fa24a"), Color.Hex("#b4ad62"), m);
        // Both noises decide how dry the grass is. With n = 0.8 and m = 0.6 the sum is 0.56 + 0.3
        // = 0.86, past 0.8 and so fully dry; with n = m = 0.4 it is 0.48, under 0.55 and so fully
        // lush.
        var color = Color.Lerp(lush, dry, ShowcaseTrack.SmoothStep(0.55f, 0.8f, n * 0.7f + m * 0.5f));
        // Rock starts to show at 14 m and has replaced the grass by 30 m. The blend is 0 at 14 m,
        // so the test leaves no visible step.
        if (p.Y > 14f) color = Color.Lerp(color, Color.Hex("#8d8a7c"), ShowcaseTrack.SmoothStep(14f, 30f, p.Y));
        // A gravel run-off beside the road.
        return Color.Lerp(Color.Hex("#a89a7e"), color, ShowcaseTrack.SmoothStep(8.5f, 12f, d));
    }

    // ---- road ------------------------------------------------------------------------------------

    private static void BuildRoad(EngineHost host, ShowcaseTrack track)
    {
        var road = host.CreateObject("Road");
        var asphalt = new Material("asphalt") { Texture = Texture.Noise("asphalt grain", 128, Color.White, 0.35f, seed: 5), TextureScale = new Vector2(1f, 0.25f) };
        var trim = new Material("road trim");
        // Asphalt and trim go into separate meshes because they use different materials: the road
        // has a grain texture, while the trim relies on vertex colours alone.
        var surface = new MeshBuilder();
        var builder = new MeshBuilder();
        var centre = track.Centre;
        int n = centre.Length;
        // In sections, so each camera draws only the stretch it can see.
        const int sectionLength = 40;
        // Metres travelled along the centre line, kept across sections. A new section starts with
        // the value the last one ended on, so the asphalt texture runs on over the join.
        float along = 0f;
        for (int first = 0; first < n; first += sectionLength)
        {
            // The last section is cut short at the end of the loop. With 100 centre points the
            // sections start at 0, 40 and 80, and the third covers only 20 segments.
            int last = Math.Min(first + sectionLength, n);
            surface.Clear();
            builder.Clear();
            surface.Color = Color.Hex("#50535a");
            // Runs up to and including last, so a section ends on the same pair of points the next
            // one begins with and no gap opens between them.
            for (int i = first; i <= last; i++)
            {
                // In the final section i reaches n, which wraps to point 0 and closes the circuit.
                int k = i % n;
                // Skipped for the first pair of a section, whose distance was already added as the
                // last pair of the section before. Adding it again would make the texture jump.
                if (i > first) along += Vector3.Distance(centre[(i - 1) % n], centre[k]);
                var side = track.SideAt(k);
                // Raised 2 cm so the asphalt doesn't flicker against the land under it. Kerbs and
                // centre line lie at 4 cm and the start line at 5 cm, so keep that order if you
                // change one.
                var p = centre[k] + new Vector3(0f, 0.02f, 0f);
                surface.AddVertex(p - side * ShowcaseTrack.RoadHalfWidth, MathX.Up, new Vector2(0f, along / 4f));
                surface.AddVertex(p + side * ShowcaseTrack.RoadHalfWidth, MathX.Up, new Vector2(1f, along / 4f));
                if (i > first)
                {
                    // Finds the last two pairs by counting back from the newest vertex, which
                    // relies on each pair being added minus side first. After the second pair the
                    // count is 4, so l0 = 0, r0 = 1, l1 = 2, r1 = 3, and the triangles are 0-2-3
                    // and 0-3-1.
                    int r1 = surface.VertexCount - 1, l1 = r1 - 1, r0 = r1 - 2, l0 = r1 - 3;
                    surface.AddTriangleIndices(l0, l1, r1);
                    surface.AddTriangleIndices(l0, r1, r0);
                }
            }
            // Stops before last, unlike the loop above, because each call covers the whole segment
            // from i to i + 1. Including last would draw that segment twice, here and in the next
            // section.
            for (int i = first; i < last; i++) AddTrim(builder, track, i);
            var section = host.CreateObject($"Road {first / sectionLength + 1}", road.Transform);
            MeshRenderer.AddTo(section, surface.Build($"road {first / sectionLength + 1}"), asphalt);
            MeshRenderer.AddTo(host.CreateObject("Trim", section.Transform), builder.Build($"road trim {first / sectionLength + 1}"), trim);
        }
    }

    // Kerbs, the centre line, the guard rails and their posts along one segment of the road.
    private static void AddTrim(MeshBuilder b, ShowcaseTrack track, int i)
    {
        var centre = track.Centre;
        int n = centre.Length;
        // Wraps so that the last segment joins back to the first centre point.
        int j = (i + 1) % n;
        var si = track.SideAt(i);
        var sj = track.SideAt(j);
        var lift = new Vector3(0f, 0.04f, 0f);
        // Kerb colours change every two segments: 0 and 1 are red, 2 and 3 white, 4 and 5 red
        // again. The index runs on round the circuit, so the pattern doesn't restart with a
        // section.
        b.Color = (i / 2) % 2 == 0 ? Color.Hex("#d93a2b") : Color.Hex("#f4f1ea");
        // The kerb begins 10 cm inside the road's edge, overlapping the asphalt so that no land
        // shows through between them.
        const float inner = ShowcaseTrack.RoadHalfWidth - 0.1f, outer = ShowcaseTrack.RoadHalfWidth + 0.9f;
        b.AddQuad(centre[i] + si * inner + lift, centre[j] + sj * inner + lift, centre[j] + sj * outer + lift, centre[i] + si * outer + lift);
        // On this side the outer edge comes first. That keeps the corners turning the same way as
        // in the quad above, so both kerbs face up.
        b.AddQuad(centre[i] - si * outer + lift, centre[j] - sj * outer + lift, centre[j] - sj * inner + lift, centre[i] - si * inner + lift);
        // Dashes of the centre line: three segments painted, three left bare.
        if ((i / 3) % 2 == 0)
        {
            b.Color = Color.Hex("#f0efe6");
            const float w = 0.14f;
            b.AddQuad(centre[i] - si * w + lift, centre[j] - sj * w + lift, centre[j] + sj * w + lift, centre[i] + si * w + lift);
        }
        // Guard rails in alternating blocks, a face towards the road and one away from it.
        var low = new Vector3(0f, 0.25f, 0f);
        var high = new Vector3(0f, 0.95f, 0f);
        // Kept in a variable because the builder's colour changes for the back, the top and the
        // posts, and has to be set again for the second rail.
        var rail = (i / 4) % 2 == 0 ? Color.Hex("#e8ebef") : Color.Hex("#2f6fc6");
        foreach (float offset in (ReadOnlySpan<float>)[10.5f, -10.5f])
        {
            // The back face lies 15 cm further from the road on either side: 10.5 gives 10.65 and
            // -10.5 gives -10.65.
            float o = offset, back = offset + MathF.Sign(offset) * 0.15f;
            var a0 = centre[i] + si * o;
            var a1 = centre[j] + sj * o;
            var c0 = centre[i] + si * back;
            var c1 = centre[j] + sj * back;
            b.Color = rail;
            // The two branches list the same corners in opposite order. Which way a quad faces
            // follows from that order, and the rails mirror each other, so one order for both
            // would turn one of them away from the road.
            if (offset > 0f) b.AddQuad(a1 + low, a1 + high, a0 + high, a0 + low);
            else b.AddQuad(a0 + low, a0 + high, a1 + high, a1 + low);
            b.Color = rail.Scaled(0.75f);
            if (offset > 0f) b.AddQuad(c0 + low, c0 + high, c1 + high, c1 + low);
            else b.AddQuad(c1 + low, c1 + high, c0 + high, c0 + low);
            // The top strip closes the 15 cm between the two faces, again with its corners ordered
            // by side so that it faces up.
            if (offset > 0f) b.AddQuad(a0 + high, a1 + high, c1 + high, c0 + high);
            else b.AddQuad(c0 + high, c1 + high, a1 + high, a0 + high);
            // One post every sixth segment, 30 cm beyond the rail's road face and so behind its
            // back. It is 1 m tall and centred at half a metre, which puts its foot at the height
            // of the centre line.
            if (i % 6 == 0)
            {
                b.Color = Color.Hex("#5b6068");
                b.AddBox(centre[i] + si * (offset + MathF.Sign(offset) * 0.3f) + new Vector3(0f, 0.5f, 0f), new Vector3(0.18f, 1f, 0.18f));
            }
        }
    }

    // ---- scenery ---------------------------------------------------------------------------------

    private static void BuildScenery(EngineHost host, ShowcaseTrack track, SeededRandom random)
    {
        var scenery = host.CreateObject("Scenery");
        var material = new Material("scenery");
        // Trees and rocks merged per patch of land, each patch also built plain for seeing from afar.
        const int tiles = 8;
        float tileSize = ShowcaseTrack.LandSize / tiles;
        // Both arrays use the same tile index. Each tree and rock goes into both builders of its
        // tile, so the near and far meshes hold the same things in the same places.
        var nearTiles = new MeshBuilder[tiles * tiles];
        var farTiles = new MeshBuilder[tiles * tiles];
        for (int i = 0; i < nearTiles.Length; i++)
        {
            nearTiles[i] = new MeshBuilder();
            farTiles[i] = new MeshBuilder();
        }

        // Gives the tile index of a world position, row by row along Z. The origin lies four tiles
        // in on both axes, so it gets 4 * 8 + 4 = 36. The clamp puts positions off the land into
        // the nearest edge tile rather than out of the array.
        int Tile(float x, float z) =>
            Math.Clamp((int)((z + ShowcaseTrack.LandSize * 0.5f) / tileSize), 0, tiles - 1) * tiles
            + Math.Clamp((int)((x + ShowcaseTrack.LandSize * 0.5f) / tileSize), 0, tiles - 1);

        int placed = 0;
        // The attempts are capped because most of the tests below can turn a place down: the loop
        // ends after 4000 tries even if fewer than 300 trees have found room.
        for (int attempt = 0; attempt < 4000 && placed < 300; attempt++)
        {
            // Trees, rocks, mountains and clouds draw from one random sequence in turn. Adding,
            // removing or reordering a draw here changes everything placed after it.
            float x = random.Range(-300f, 300f), z = random.Range(-300f, 300f);
            float d = track.DistanceToRoad(x, z);
            // Keeps trees 15 m from the road, clear of the guard rails, and inside a circle of 290
            // m. The noise test that follows spares places within 30 m of the road: at a noise of
            // 0.3 a tree 20 m away stays while one 40 m away is dropped.
            if (d < 15f || x * x + z * z > 290f * 290f) continue;
            // Woods gather in clumps rather than spreading evenly.
            if (MathX.PerlinNoise(x * 0.02f + 40f, z * 0.02f) < 0.42f && d > 30f) continue;
            float y = track.Height(x, z);
            int tile = Tile(x, z);
            float scale = random.Range(0.8f, 1.5f);
            float yaw = random.Range(0f, 360f);
            float shade = random.Value;
            // About two trees in three are pines. Both kinds take the same arguments, so the
            // choice doesn't affect how many random values are drawn.
            if (random.Value < 0.65f) Pine(nearTiles[tile], farTiles[tile], new Vector3(x, y, z), scale, yaw, shade);
            else RoundTree(nearTiles[tile], farTiles[tile], new Vector3(x, y, z), scale, yaw, shade);
            placed++;
        }
        // Fifty tries, not fifty rocks: a place too near the road is given up without another
        // attempt.
        for (int i = 0; i < 50; i++)
        {
            float x = random.Range(-280f, 280f), z = random.Range(-280f, 280f);
            if (track.DistanceToRoad(x, z) < 14f) continue;
            float s = random.Range(0.6f, 2.2f);
            var color = Color.Lerp(Color.Hex("#8b8a86"), Color.Hex("#a59f92"), random.Value);
            var rotation = QuaternionMath.Euler(random.Range(-10f, 10f), random.Range(0f, 360f), 0f);
            // Sinks the rock into the ground. Its half height is 0.8 * s and its centre is only
            // 0.2 * s up, so at s = 2 about 1.2 m is buried and 2 m shows, before the tilt.
            var at = new Vector3(x, track.Height(x, z) + 0.2f * s, z);
            int tile = Tile(x, z);
            // Places the same ellipsoid in both meshes with the same position, turn and size; only
            // the number of segments and rings differs.
            foreach (var (b, segments, rings) in (ReadOnlySpan<(MeshBuilder, int, int)>)[(nearTiles[tile], 7, 4), (farTiles[tile], 5, 3)])
            {
                b.Color = color;
                b.Push(at, rotation, new Vector3(1.4f, 0.8f, 1.1f) * s);
                b.AddSphere(Vector3.Zero, 1f, segments, rings);
                b.Pop();
            }
        }
        for (int i = 0; i < nearTiles.Length; i++)
        {
            // Tiles without trees or rocks get no object. Testing the near builder is enough, as
            // the far one is filled along with it.
            if (nearTiles[i].VertexCount == 0) continue;
            var renderer = MeshRenderer.AddTo(host.CreateObject($"Scenery {i}", scenery.Transform), nearTiles[i].Build($"scenery {i}"), material);
            renderer.LodMesh = farTiles[i].Build($"scenery {i} far");
            renderer.LodDistance = 90f;
        }

        // Mountains all round, far enough to stand in the haze.
        var far = new MeshBuilder();
        for (int i = 0; i < 22; i++)
        {
            // The peaks stand about 0.29 radians apart and shift by at most 0.08 either way, so
            // they look irregular but keep their order round the circle.
            float a = i * MathF.Tau / 22f + random.Range(-0.08f, 0.08f);
            float r = random.Range(380f, 470f);
            float h = random.Range(60f, 135f);
            float w = random.Range(70f, 120f);
            var at = new Vector3(MathF.Cos(a) * r, -4f, MathF.Sin(a) * r);
            far.Color = Color.Lerp(Color.Hex("#596b78"), Color.Hex("#6f7d7a"), random.Value);
            far.Push(at, QuaternionMath.Euler(0f, random.Range(0f, 360f), 0f));
            // Rock takes the lower 78% of the height and snow the rest. The snow starts at the
            // height and radius where the rock ends, so the slopes meet: at h = 100 and w = 100
            // the join is 78 m up and 20 m in radius.
            far.AddFrustum(Vector3.Zero, w, w * 0.2f, h * 0.78f, 9, capped: false);
            far.Color = Color.Hex("#eef2f5");
            far.AddFrustum(new Vector3(0f, h * 0.78f, 0f), w * 0.2f, 0f, h * 0.22f, 9, capped: false);
            far.Pop();
        }
        MeshRenderer.AddTo(host.CreateObject("Mountains", scenery.Transform), far.Build("mountains"), material);

        // A few clouds: flattened white puffs high up, lit by nothing but the sky.
        var clouds = new MeshBuilder();
        // Fog is switched off for the clouds because they hang 150 m or more out, beyond where the
        // haze begins, and would be tinted by it.
        var cloudMaterial = new Material("clouds") { Unlit = true, Color = new Color(1f, 1f, 1f, 0.9f), Blend = BlendMode.Alpha, ReceivesFog = false };
        for (int i = 0; i < 9; i++)
        {
            float a = random.Range(0f, MathF.Tau), r = random.Range(150f, 380f);
            var at = new Vector3(MathF.Cos(a) * r, random.Range(95f, 140f), MathF.Sin(a) * r);
            clouds.Color = Color.Hex("#ffffff");
            for (int k = 0; k < 3; k++)
            {
                // C# evaluates arguments from left to right, so the draws go offset X, Y, Z, then
                // size X, Y, Z. Swapping them would reshape the clouds even with the same ranges.
                clouds.Push(at + new Vector3(random.Range(-22f, 22f), random.Range(-2f, 3f), random.Range(-10f, 10f)), Quaternion.Identity, new Vector3(random.Range(14f, 24f), random.Range(4f, 7f), random.Range(9f, 14f)));
                clouds.AddSphere(Vector3.Zero, 1f, 7, 3);
                clouds.Pop();
            }
        }
        MeshRenderer.AddTo(host.CreateObject("Clouds", scenery.Transform), clouds.Build("clouds"), cloudMaterial);
    }

    /// <summary>
    /// Adds one pine to both meshes. Before scaling, the near tree's cones span 1.4 to 5 m and 3.4
    /// to 6.6 m, the lower one hiding the top of the 2 m trunk. The far tree is a single cone from
    /// 1 to 6.6 m, so both reach the same height when they swap.
    /// </summary>
    private static void Pine(MeshBuilder near, MeshBuilder far, Vector3 at, float scale, float yaw, float shade)
    {
        var green = Color.Lerp(Color.Hex("#2f6b35"), Color.Hex("#3f7f3a"), shade);
        near.Push(at, QuaternionMath.Euler(0f, yaw, 0f), new Vector3(scale));
        near.Color = Color.Hex("#6b4a2f");
        near.AddCylinder(Vector3.Zero, 0.35f, 2f, 5, capped: false);
        near.Color = green;
        near.AddCone(new Vector3(0f, 1.4f, 0f), 2.4f, 3.6f, 7, capped: false);
        near.Color = green.Scaled(1.12f);
        near.AddCone(new Vector3(0f, 3.4f, 0f), 1.8f, 3.2f, 7, capped: false);
        near.Pop();
        far.Push(at, QuaternionMath.Euler(0f, yaw, 0f), new Vector3(scale));
        far.Color = green;
        far.AddCone(new Vector3(0f, 1f, 0f), 2.3f, 5.6f, 5, capped: false);
        far.Pop();
    }

    /// <summary>
    /// Adds one broad-leaved tree to both meshes. Before scaling, the near crown spans 1.6 to 5.6 m
    /// and the far one 1.2 to 5.6 m, so the top stays put when they swap and the lower far crown
    /// partly makes up for its missing trunk.
    /// </summary>
    private static void RoundTree(MeshBuilder near, MeshBuilder far, Vector3 at, float scale, float yaw, float shade)
    {
        var leaves = Color.Lerp(Color.Hex("#5d9a3a"), Color.Hex("#8ab347"), shade);
        near.Push(at, QuaternionMath.Euler(0f, yaw, 0f), new Vector3(scale));
        near.Color = Color.Hex("#7a5535");
        near.AddCylinder(Vector3.Zero, 0.3f, 2.4f, 5, capped: false);
        near.Color = leaves;
        // Nested in the tree's own transform, so the 3.6 m offset grows with the tree. Each of the
        // two pushes needs its own Pop, or the next tree in this tile would inherit the transform.
        near.Push(new Vector3(0f, 3.6f, 0f), Quaternion.Identity, new Vector3(2.3f, 2f, 2.3f));
        near.AddSphere(Vector3.Zero, 1f, 7, 4);
        near.Pop();
        near.Pop();
        // Only one transform is pushed here, so the crown's height has to be multiplied by scale
        // by hand.
        far.Push(at + new Vector3(0f, 3.4f * scale, 0f), QuaternionMath.Euler(0f, yaw, 0f), new Vector3(2.3f, 2.2f, 2.3f) * scale);
        far.Color = leaves;
        far.AddSphere(Vector3.Zero, 1f, 5, 3);
        far.Pop();
    }

    // ---- start line ------------------------------------------------------------------------------

    private static void BuildStart(EngineHost host, ShowcaseTrack track)
    {
        var start = host.CreateObject("Start");
        var route = track.Path.GetRoutePoint(0f);
        start.Transform.Position = route.Position;
        // Turns the start object along the road, so in the code below X runs across the track, Z
        // along it, and everything is placed relative to the line.
        start.Transform.Rotation = QuaternionMath.LookRotation(route.Direction);
        var b = new MeshBuilder();
        b.Color = Color.Hex("#30343b");
        b.AddBox(new Vector3(-8.6f, 3.4f, 0f), new Vector3(0.9f, 6.8f, 0.9f));
        b.AddBox(new Vector3(8.6f, 3.4f, 0f), new Vector3(0.9f, 6.8f, 0.9f));
        b.AddBox(new Vector3(0f, 6.9f, 0f), new Vector3(18.2f, 1.5f, 0.8f));
        // A chequered line across the road.
        for (int i = 0; i < 24; i++)
        {
            // Two rows of 24 squares, half a metre each, make a band 12 m wide and 1 m deep
            // centred on the line. Adding row to i shifts the colours by one square, which gives
            // the chequers.
            for (int row = 0; row < 2; row++)
            {
                b.Color = (i + row) % 2 == 0 ? Color.Hex("#f4f4f0") : Color.Hex("#1d1f22");
                float x = -6f + i * 0.5f, z = -0.5f + row * 0.5f;
                var y = 0.05f;
                b.AddQuad(new Vector3(x, y, z), new Vector3(x, y, z + 0.5f), new Vector3(x + 0.5f, y, z + 0.5f), new Vector3(x + 0.5f, y, z));
            }
        }
        // The grandstand outside the straight, rows stepping up and back.
        b.Push(new Vector3(-22f, 0f, 0f), QuaternionMath.Euler(0f, -90f, 0f));
        for (int row = 0; row < 6; row++)
        {
            b.Color = row % 2 == 0 ? Color.Hex("#3d6fb6") : Color.Hex("#d7dde6");
            // Height and centre grow together so that each row stands on the ground: row 2 is 4.6
            // m tall and centred at 2.3 m. The rows are as deep as the step between them, so they
            // touch without overlapping.
            b.AddBox(new Vector3(0f, 0.5f + row * 0.9f, 2f + row * 1.3f), new Vector3(34f, 1f + row * 1.8f, 1.3f));
        }
        b.Color = Color.Hex("#e23d33");
        b.AddBox(new Vector3(0f, 8.6f, 6f), new Vector3(36f, 0.35f, 9f));
        b.Color = Color.Hex("#30343b");
        foreach (float x in (ReadOnlySpan<float>)[-17f, 0f, 17f]) b.AddBox(new Vector3(x, 4.3f, 10.2f), new Vector3(0.5f, 8.6f, 0.5f));
        b.Pop();
        MeshRenderer.AddTo(host.CreateObject("Gantry", start.Transform), b.Build("gantry"), new Material("gantry"));

        var banner = host.CreateObject("Banner", start.Transform);
        // The beam's front face is at -0.4, so the banner hangs 2 cm before it, on the side the
        // cars come from, and doesn't flicker against it.
        banner.Transform.LocalPosition = new Vector3(0f, 6.9f, -0.42f);
        var bb = new MeshBuilder();
        bb.AddQuad(new Vector3(-8f, -0.6f, 0f), new Vector3(-8f, 0.6f, 0f), new Vector3(8f, 0.6f, 0f), new Vector3(8f, -0.6f, 0f));
        MeshRenderer.AddTo(banner, bb.Build("banner"), new Material("banner")
        {
            Texture = Texture.Checker("chequers", 64, 8, Color.Hex("#f6f6f2"), Color.Hex("#151517")),
            TextureScale = new Vector2(6f, 0.5f),
            Emissive = new Color(0.25f, 0.25f, 0.25f),
        });

        // Gold sparks fountaining from both pillars.
        foreach (float x in (ReadOnlySpan<float>)[-8.6f, 8.6f])
        {
            var fountain = host.CreateObject("Sparks", start.Transform);
            fountain.Transform.LocalPosition = new Vector3(x, 7.2f, 0f);
            fountain.AddComponent(new ParticleSystem
            {
                MaxParticles = 160,
                EmissionRate = 55f,
                MinLifetime = 0.8f,
                MaxLifetime = 1.5f,
                MinSpeed = 5f,
                MaxSpeed = 8f,
                SpreadAngle = 18f,
                Gravity = new Vector3(0f, -9f, 0f),
                MinSize = 0.25f,
                MaxSize = 0.5f,
                StartColor = Color.Hex("#ffd25a"),
                ColorOverLife = new Gradient(new GradientKey(0f, Color.White), new GradientKey(0.6f, Color.Hex("#ffb040")), new GradientKey(1f, Color.Hex("#ff6020").WithAlpha(0f))),
                Blend = BlendMode.Additive,
                Seed = (ulong)(x > 0 ? 11 : 12),
            });
        }
    }

    // ---- cars ------------------------------------------------------------------------------------

    private static void BuildCars(EngineHost host, ShowcaseTrack track, ShowcaseOptions options, ShowcaseWorld world)
    {
        var body = new Material("car body");
        var lights = new Material("car lights") { Unlit = true };
        var tyre = new Material("tyre");
        // Wheels and lamps look the same on all cars and share one mesh each. Bodies can't,
        // because the paint is baked into their vertices.
        var wheelMesh = CarMeshes.Wheel();
        var lightMesh = CarMeshes.Lights();
        // An empty mesh for lamps and wheels at a distance. The body's far mesh already includes
        // them, so drawing them as well would show them twice.
        var nothing = new Mesh("nothing");
        int cars = Math.Clamp(options.Cars, 0, CarColors.Length);
        for (int i = 0; i < cars; i++)
        {
            var car = host.CreateObject($"Car {i + 1}");
            car.Tag = "Car";
            // Close up a car is six draws (body, lamps, four turning wheels); further off one, all in one piece.
            var bodyRenderer = MeshRenderer.AddTo(host.CreateObject("Body", car.Transform), CarMeshes.Body($"car body {i + 1}", CarColors[i]), body);
            bodyRenderer.LodMesh = CarMeshes.WholeCar($"car {i + 1} far", CarColors[i]);
            // Body, lamps and wheels must switch at the same distance. With different values a car
            // would have doubled or missing parts in between.
            bodyRenderer.LodDistance = CarDetailDistance;
            var lamps = MeshRenderer.AddTo(host.CreateObject("Lights", car.Transform), lightMesh, lights);
            lamps.LodMesh = nothing;
            lamps.LodDistance = CarDetailDistance;
            var wheels = new Transform[4];
            for (int w = 0; w < 4; w++)
            {
                var wheel = host.CreateObject($"Wheel {w}", car.Transform);
                // Wheel objects follow the order of WheelPlaces, and the driver turns them by
                // setting LocalRotation, which leaves this position alone.
                wheel.Transform.LocalPosition = CarMeshes.WheelPlaces[w];
                var tyreRenderer = MeshRenderer.AddTo(wheel, wheelMesh, tyre);
                tyreRenderer.LodMesh = nothing;
                tyreRenderer.LodDistance = CarDetailDistance;
                wheels[w] = wheel.Transform;
            }
            var shadow = host.CreateObject("Shadow", car.Transform);
            shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
            shadow.AddComponent(new BlobShadow { Size = new Vector2(2.5f, 5f), Opacity = 0.6f });

            var exhaust = host.CreateObject("Exhaust", car.Transform);
            exhaust.Transform.LocalPosition = new Vector3(0.5f, 0.35f, -2.15f);
            exhaust.AddComponent(new ParticleSystem
            {
                MaxParticles = 60,
                EmissionRate = 14f,
                MinLifetime = 0.6f,
                MaxLifetime = 1.1f,
                MinSpeed = 0.5f,
                MaxSpeed = 1.2f,
                Direction = -Vector3.UnitZ,
                SpreadAngle = 20f,
                MinSize = 0.25f,
                MaxSize = 0.4f,
                SizeOverLife = Curve.Linear(0f, 1f, 1f, 2.6f),
                StartColor = new Color(0.75f, 0.76f, 0.78f, 0.45f),
                Seed = (ulong)(100 + i),
            });
            var dust = host.CreateObject("Dust", car.Transform);
            dust.Transform.LocalPosition = new Vector3(0f, 0.15f, -2f);
            // Dust depends on distance covered, so a parked car raises none. The rate per metre
            // given here lasts only until the driver's Place call below, which sets its own value
            // for sliding or rolling.
            var dustParticles = dust.AddComponent(new ParticleSystem
            {
                MaxParticles = 140,
                EmissionRate = 0f,
                EmissionPerMetre = 0.7f,
                MinLifetime = 0.9f,
                MaxLifetime = 1.7f,
                MinSpeed = 0.3f,
                MaxSpeed = 1.5f,
                SpreadAngle = 70f,
                ShapeRadius = 0.9f,
                Gravity = new Vector3(0f, 0.3f, 0f),
                Drag = 0.8f,
                MinSize = 0.7f,
                MaxSize = 1.1f,
                MaxRotationSpeed = 40f,
                SizeOverLife = Curve.Linear(0f, 1f, 1f, 2.4f),
                StartColor = new Color(0.82f, 0.8f, 0.76f, 0.16f),
                Seed = (ulong)(200 + i),
            });
            var skids = new Ribbon[2];
            for (int s = 0; s < 2; s++)
            {
                var skid = host.CreateObject($"Skid {s}", car.Transform);
                // Directly under the rear wheels, with the same X and Z as their entries in
                // WheelPlaces, so the marks start where the tyres meet the road.
                skid.Transform.LocalPosition = new Vector3(s == 0 ? -0.86f : 0.86f, 0f, -1.3f);
                skids[s] = skid.AddComponent(new Ribbon
                {
                    Width = 0.32f,
                    Lifetime = 7f,
                    MaxPoints = 300,
                    MinVertexDistance = 0.5f,
                    Lift = 0.035f,
                    Emitting = false,
                    ColorOverLife = new Gradient(new GradientKey(0f, new Color(0.1f, 0.1f, 0.11f, 0.38f)), new GradientKey(0.7f, new Color(0.1f, 0.1f, 0.11f, 0.3f)), new GradientKey(1f, new Color(0.1f, 0.1f, 0.11f, 0f))),
                });
            }

            // A staggered grid: two abreast, the cars a few lengths apart.
            var driver = car.AddComponent(new ShowcaseDriver
            {
                Track = track,
                // The car behind the player's starts further back, so it never drives into the chase camera.
                Distance = -14f - i * 12f - (i > PlayerGridSlot ? 10f : 0f),
                Lane = i % 2 == 0 ? -2.6f : 2.6f,
                Speed = options.Still ? 0f : 26f,
                Wheels = wheels,
                Skids = skids,
                Dust = dustParticles,
                Seed = (ulong)i,
            });
            // Puts the car on its grid slot at once, before the cameras look for it; with Still
            // set the driver's Update returns early and this is the only placing. The distances
            // are negative, behind the line: slot 0 is at -14 m, slot 3 at -50 m and slot 4 at -72
            // m, and Place wraps them round the circuit.
            driver.Place();
            world.Cars.Add(driver);
        }
    }

    /// <summary>
    /// Makes one camera per view, aims it at its car and records both in the world. Needs the cars
    /// already placed.
    /// </summary>
    private static void BuildCameras(EngineHost host, ShowcaseOptions options, ShowcaseWorld world)
    {
        // Any count below 1 gives one view and any above 2 gives two.
        int views = Math.Clamp(options.Players, 1, 2);
        for (int p = 0; p < views; p++)
        {
            var rig = host.CreateObject($"Camera P{p + 1}");
            rig.Tag = "CarCamera";
            var camera = rig.AddComponent(new Camera { FieldOfView = 62f, NearClip = 0.3f, FarClip = 1200f, Depth = p });
            if (views == 2)
            {
                camera.Rect = options.SplitHorizontally
                    ? (p == 0 ? new UiRect(0f, 0.5f, 1f, 1f) : new UiRect(0f, -0.5f, 1f, 1f))
                    : (p == 0 ? new UiRect(0f, 0f, 0.5f, 1f) : new UiRect(0.5f, 0f, 0.5f, 1f));
            }
            // The players start mid-pack, with rivals ahead to chase.
            int followed = Math.Min(world.Cars.Count - 1, PlayerGridSlot + p);
            // The slot is capped at the last car. With eight cars the views follow slots 3 and 4;
            // with two cars both follow slot 1. With none the index is -1, so the camera has no
            // target and no player is recorded.
            var chase = rig.AddComponent(new ChaseCamera { Target = followed >= 0 ? world.Cars[followed].Transform : null });
            if (followed >= 0) world.Players.Add(world.Cars[followed]);
            // Without this the camera would start at the origin and glide to its car over the
            // first frames. It works only once the target is set, and does nothing when there is
            // none.
            chase.Snap();
            world.Cameras.Add(camera);
        }
    }
}

/// <summary>What the showcase built, for the HUD, the benchmark and the tests.</summary>
public sealed class ShowcaseWorld
{
    /// <summary>
    /// Takes only the track; the scene's builders fill in the rest, so the record is complete only
    /// when Build returns it.
    /// </summary>
    internal ShowcaseWorld(ShowcaseTrack track) => Track = track;

    internal ShowcaseTrack Track { get; }

    /// <summary>
    /// In grid order, so the index is the slot number, with slot 0 nearest the line at the start.
    /// </summary>
    public List<ShowcaseDriver> Cars { get; } = [];

    /// <summary>Triangles in the scene's meshes at full detail (cars included).</summary>
    public int TriangleCount { get; internal set; }

    /// <summary>The car each view follows, player 1 first.</summary>
    public List<ShowcaseDriver> Players { get; } = [];

    /// <summary>
    /// One per view, in the same order as Players. Without cars the cameras are still listed while
    /// Players stays empty, so check its length before pairing them.
    /// </summary>
    public List<Camera> Cameras { get; } = [];
}
