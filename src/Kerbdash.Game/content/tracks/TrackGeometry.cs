using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>How a piece of the track is painted.</summary>
public enum TrackLook
{
    /// <summary>Lit by the sun, coloured by its vertices.</summary>
    Lit,

    /// <summary>Glows by itself: lamp heads, lit windows, boost pads.</summary>
    Glow,

    /// <summary>The sea.</summary>
    Water,
}

/// <summary>
/// One object's worth of generated track: meshes to draw (already split to drawable sizes) and,
/// when it is solid, the triangles cars collide with. A barrier (walls, piers, the solid scenery
/// by the road) goes on the walls' layer, everything else solid on the ground's.
/// </summary>
public sealed record TrackPiece(string Group, string Name, string Tag, TrackLook Look, IReadOnlyList<Mesh> Meshes, CollisionMesh? Collision, bool Barrier = false)
{
    /// <summary>Coarser meshes drawn instead of <see cref="Meshes"/> (one for one) beyond <see cref="CoarseDistance"/> game units; none when null.</summary>
    public IReadOnlyList<Mesh>? Coarse { get; init; }

    public float CoarseDistance { get; init; }
}

/// <summary>
/// Turns a track layout into meshes: road surfaces per stretch, verges, kerbs and paint, walls,
/// bridge decks and piers, ramps, terrain, water and the horizon. Plain data built off the game
/// thread; the scene builder only wraps it in objects.
/// </summary>
public sealed class TrackGeometry
{
    /// <summary>Height of paint and kerbs over the road, enough to never flicker.</summary>
    private const float PaintLift = 0.03f;

    /// <summary>Terrain tiles, in cells a side: small enough for one mesh and for culling.</summary>
    private const int TileCells = 12;

    /// <summary>
    /// Side of the squares of ground, metres, that long pieces (road, verges, walls) are cut into
    /// for drawing: a view then draws the stretch in front of it, not the whole lap.
    /// </summary>
    internal const float DrawCell = 96f;

    private readonly TrackLayout layout;
    private readonly TrackDefinition def;
    private readonly CentreLine line;

    // Built in the file's metres, each with whether it is solid; turned into game units at the end.
    // A solid piece may carry a plainer shape of itself for the physics (Shape), in place of its drawn meshes.
    private readonly List<(TrackPiece Piece, bool Solid, Mesh? Shape)> drafts = [];
    private readonly List<TrackPiece> pieces = [];
    // Only for the picture: the ground's colour and shading by each corner of its grid, and how far
    // each corner lies off the road. Never changes a triangle's corners (the cars drive on those).
    private bool smoothGround;
    private RoadIndex? roadIndex;
    private (Vector3 Normal, Color Colour)[]? cornerShade;
    private bool[]? cornerDone;

    private TrackGeometry(TrackLayout layout)
    {
        this.layout = layout;
        def = layout.Definition;
        line = layout.Line;
    }

    /// <summary>Geometry made elsewhere (read back from the collision cache), in game units.</summary>
    internal static TrackGeometry FromParts(TrackLayout layout, IReadOnlyList<TrackPiece> pieces, IReadOnlyList<TrackLamp> lamps)
    {
        var g = new TrackGeometry(layout) { Lamps = lamps };
        g.pieces.AddRange(pieces);
        return g;
    }

    /// <summary>The pieces in game units.</summary>
    public IReadOnlyList<TrackPiece> Pieces => pieces;

    /// <summary>Lamp places (light position, pole foot, facing) in game units, when the track has lights.</summary>
    public IReadOnlyList<TrackLamp> Lamps { get; private set; } = [];

    /// <summary>
    /// Meshes the track. Without <paramref name="visuals"/> (a race nobody watches) only what cars
    /// touch is kept: the solid pieces carry their collision triangles and no meshes to draw, and
    /// paint, water, decoration and lamp glow are not made at all.
    /// </summary>
    public static TrackGeometry Build(TrackLayout layout, bool visuals = true)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var g = new TrackGeometry(layout) { smoothGround = visuals };
        var scenery = TrackScenery.Build(layout);
        g.Lamps = scenery.Lamps;
        g.BuildRoad();
        g.BuildVerges();
        if (visuals) g.BuildPaint();
        g.BuildWalls();
        g.BuildBridges();
        g.BuildRamps();
        g.BuildTerrain();
        if (visuals)
        {
            g.BuildWater();
            foreach (TrackPiece piece in scenery.Pieces)
                g.drafts.Add((piece, false, null));
            if (g.Lamps.Count > 0) g.BakeLamps();
        }
        g.ToGameUnits(scenery.Solids, visuals);
        return g;
    }

    /// <summary>Scales every mesh into game units, then makes the collision triangles from the scaled ones.</summary>
    private void ToGameUnits(Mesh? scenerySolids, bool visuals)
    {
        foreach (var (piece, solid, shape) in drafts)
        {
            if (!visuals && !solid) continue;
            foreach (Mesh m in piece.Meshes)
                ToUnits(m);
            foreach (Mesh m in piece.Coarse ?? [])
                ToUnits(m);
            if (shape is not null) ToUnits(shape);
            if (!solid) pieces.Add(piece);
            else pieces.Add(piece with { Collision = Collision(shape is not null ? [shape] : piece.Meshes), Meshes = visuals ? piece.Meshes : [] });
        }
        if (!visuals) drafts.Clear();
        if (scenerySolids is not null)
        {
            // Trees, rocks and buildings by the road stop cars like a barrier does.
            ToUnits(scenerySolids);
            pieces.Add(new TrackPiece("Scenery", "Scenery_Solid", GameObjectTags.Untagged, TrackLook.Lit, [], Collision([scenerySolids]), Barrier: true));
        }
        var lamps = new List<TrackLamp>(Lamps.Count);
        foreach (TrackLamp lamp in Lamps)
            lamps.Add(lamp with { Foot = TrackScale.ToUnits(lamp.Foot), Light = TrackScale.ToUnits(lamp.Light) });
        Lamps = lamps;
    }

    /// <summary>Scales a mesh made in metres into game units, in place.</summary>
    internal static void ToUnits(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
            v[i] *= TrackScale.UnitsPerMetre;
        mesh.MarkChanged();
    }

    private static CollisionMesh Collision(IReadOnlyList<Mesh> meshes)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (Mesh m in meshes)
        {
            int offset = vertices.Count;
            vertices.AddRange(m.Vertices);
            foreach (int i in m.Indices) indices.Add(i + offset);
        }
        return new CollisionMesh([.. vertices], [.. indices]);
    }

    private Color Paint(string key) => ToColor(def.Theme.Colour(key));

    internal static Color ToColor(Rgb c) => new(c.Rf, c.Gf, c.Bf);

    /// <summary>A small, steady shade change by place, so large surfaces do not look like plastic.</summary>
    private static Color Jitter(Color c, Vector3 p, float amount)
    {
        float n = Kerbdash.Engine.Mathematics.MathX.PerlinNoise(p.X * 0.11f + 3.7f, p.Z * 0.11f + 1.3f) - 0.5f;
        return c.Scaled(1f + n * 2f * amount);
    }

    private void Add(string group, string name, string tag, TrackLook look, MeshBuilder mb, bool solid, bool whole = false, MeshBuilder? shape = null)
    {
        if (mb.VertexCount == 0) return;
        var meshes = whole ? mb.BuildChunks(name) : mb.BuildCells(name, DrawCell);
        drafts.Add((new TrackPiece(group, name, tag, look, meshes, null, tag == GameObjectTags.Wall), solid, shape?.Build(name + "_Shape")));
    }

    /// <summary>Runs of consecutive samples sharing a value, as (first, count) around the loop.</summary>
    private List<(int First, int Count)> Runs(Func<int, bool> member)
    {
        int n = line.Count;
        var runs = new List<(int, int)>();
        int start = -1;
        for (int k = 0; k < n; k++)
        {
            if (!member(k)) continue;
            if (member((k - 1 + n) % n)) continue;
            start = k;
            int count = 0;
            while (count < n && member((start + count) % n)) count++;
            runs.Add((start, count));
        }
        if (start < 0 && n > 0 && member(0)) runs.Add((0, n));
        return runs;
    }

    private void BuildRoad()
    {
        foreach (SurfaceKind kind in Enum.GetValues<SurfaceKind>())
        {
            var runs = Runs(k => layout.Surface[k] == kind);
            if (runs.Count == 0) continue;
            var mb = new MeshBuilder();
            Color baseColour = Paint(Name(kind));
            float jitter = kind == SurfaceKind.Asphalt ? 0.05f : 0.12f;
            // The surface is drawn in six strips for its colour grain; the wheels need only its
            // width, which is straight across every sample: one strip for the physics, a sixth as
            // many triangles for the cars to pair with and their rays to test.
            var shape = new MeshBuilder();
            foreach (var (first, count) in runs)
            {
                BandScaled(mb, first, count, -1f, 1f, 0f, 6, (k, p) => Jitter(baseColour, p, jitter));
                BandScaled(shape, first, count, -1f, 1f, 0f, 1, (_, _) => baseColour);
            }
            Add("Road", "Road_" + Tag(kind), Tag(kind), TrackLook.Lit, mb, solid: true, shape: shape);
        }
    }

    /// <summary>A band across the road over a run of samples (and onto the next), offsets in half road widths so it follows width changes.</summary>
    private void BandScaled(MeshBuilder mb, int first, int count, float from, float to, float lift, int columns, Func<int, Vector3, Color> colour)
    {
        int rows = count + 1;
        int start = mb.VertexCount;
        for (int r = 0; r < rows; r++)
        {
            CentreSample s = line[first + r];
            float half = s.Width * 0.5f;
            for (int c = 0; c <= columns; c++)
            {
                float across = (from + (to - from) * c / columns) * half;
                Vector3 p = s.Across(across, lift);
                mb.Color = colour(first + r, p);
                mb.AddVertex(p, s.Up, new Vector2(c / (float)columns, s.Distance / 4f));
            }
        }
        int stride = columns + 1;
        for (int r = 0; r < rows - 1; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int a = start + r * stride + c;
                mb.AddTriangleIndices(a, a + stride, a + stride + 1);
                mb.AddTriangleIndices(a, a + stride + 1, a + 1);
            }
        }
    }

    private void BuildVerges()
    {
        float verge = def.Road.Verge;
        if (verge <= 0f) return;
        var mb = new MeshBuilder();
        var skirt = new MeshBuilder();
        Color colour = Paint(Name(def.Road.VergeSurface));
        int n = line.Count;
        for (int k = 0; k < n; k++)
        {
            CentreSample a = line[k], b = line[k + 1];
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            {
                float ia = a.Width * 0.5f, ib = b.Width * 0.5f;
                Vector3 a0 = a.Across(side * ia), a1 = a.Across(side * (ia + verge));
                Vector3 b0 = b.Across(side * ib), b1 = b.Across(side * (ib + verge));
                // The verge dips a little towards its outer edge, like a shoulder.
                a1 -= a.Up * 0.12f;
                b1 -= b.Up * 0.12f;
                mb.Color = Jitter(colour, a0, 0.1f);
                if (!smoothGround)
                {
                    if (side < 0) Quad(mb, a1, b1, b0, a0, a.Up);
                    else Quad(mb, a0, b0, b1, a1, a.Up);
                }
                else
                {
                    // Worn and darker against the road, the ground's own colour at the outer edge:
                    // the shoulder fades from one into the other instead of meeting the grass at a line.
                    Color inner = Color.Lerp(Jitter(colour, a0, 0.1f), Shoulder, 0.32f);
                    Color innerB = Color.Lerp(Jitter(colour, b0, 0.1f), Shoulder, 0.32f);
                    Color outer = Color.Lerp(Jitter(colour, a1, 0.1f), GroundColour(a1, a.Up), 0.55f);
                    Color outerB = Color.Lerp(Jitter(colour, b1, 0.1f), GroundColour(b1, b.Up), 0.55f);
                    if (side < 0) Quad(mb, (a1, outer), (b1, outerB), (b0, innerB), (a0, inner), a.Up);
                    else Quad(mb, (a0, inner), (b0, innerB), (b1, outerB), (a1, outer), a.Up);
                }
                if (layout.IsBridge[k] || layout.IsBridge[(k + 1) % n]) continue;
                // A skirt down into the ground hides the seam between verge and terrain.
                Vector3 down = new(0f, -1.6f, 0f);
                skirt.Color = colour.Scaled(0.8f);
                if (side < 0) skirt.AddQuad(a1, a1 + down, b1 + down, b1);
                else skirt.AddQuad(b1, b1 + down, a1 + down, a1);
            }
        }
        Add("Road", "Verge_" + Tag(def.Road.VergeSurface), Tag(def.Road.VergeSurface), TrackLook.Lit, mb, solid: true);
        Add("Road", "Verge_Skirt", GameObjectTags.Untagged, TrackLook.Lit, skirt, solid: false);
    }

    // The same corners in the same order as the plain quad, each with a colour of its own.
    private static void Quad(MeshBuilder mb, (Vector3 At, Color Colour) a, (Vector3 At, Color Colour) b, (Vector3 At, Color Colour) c, (Vector3 At, Color Colour) d, Vector3 normal)
    {
        mb.Color = a.Colour;
        int i = mb.AddVertex(a.At, normal, new Vector2(0, 0));
        mb.Color = b.Colour;
        mb.AddVertex(b.At, normal, new Vector2(0, 1));
        mb.Color = c.Colour;
        mb.AddVertex(c.At, normal, new Vector2(1, 1));
        mb.Color = d.Colour;
        mb.AddVertex(d.At, normal, new Vector2(1, 0));
        mb.AddTriangleIndices(i, i + 1, i + 2);
        mb.AddTriangleIndices(i, i + 2, i + 3);
    }

    /// <summary>The grey-brown of a road shoulder worn by tyres.</summary>
    private static readonly Color Shoulder = new(0.36f, 0.34f, 0.31f);

    private static void Quad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i = mb.AddVertex(a, normal, new Vector2(0, 0));
        mb.AddVertex(b, normal, new Vector2(0, 1));
        mb.AddVertex(c, normal, new Vector2(1, 1));
        mb.AddVertex(d, normal, new Vector2(1, 0));
        mb.AddTriangleIndices(i, i + 1, i + 2);
        mb.AddTriangleIndices(i, i + 2, i + 3);
    }

    private void BuildPaint()
    {
        var mb = new MeshBuilder();
        Color lineColour = Paint("line");
        int n = line.Count;
        if (def.Road.Lines != LineStyle.None)
        {
            for (int k = 0; k < n; k++)
            {
                CentreSample a = line[k], b = line[k + 1];
                if (layout.Surface[k] is not (SurfaceKind.Asphalt or SurfaceKind.Ice)) continue;
                mb.Color = lineColour;
                foreach (int side in (ReadOnlySpan<int>)[-1, 1])
                {
                    float ea = a.Width * 0.5f - 0.45f, eb = b.Width * 0.5f - 0.45f;
                    Stripe(mb, a, b, side * ea, side * eb, 0.22f);
                }
                bool dash = def.Road.Lines == LineStyle.Solid || ((int)(a.Distance / 3f) % 2 == 0);
                if (dash) Stripe(mb, a, b, 0f, 0f, 0.26f);
            }
        }

        // Kerbs where the road bends, in alternating colours.
        if (def.Road.Kerbs)
        {
            Color kerb = Paint("kerb"), kerbAlt = Paint("kerb_alt");
            int window = Math.Max(1, (int)(12f / line.Spacing));
            for (int k = 0; k < n; k++)
            {
                float turn = MathF.Abs(layout.SignedTurn(k - window, k + window));
                if (turn < 14f || layout.IsBridge[k]) continue;
                CentreSample a = line[k], b = line[k + 1];
                mb.Color = (int)(a.Distance / 2f) % 2 == 0 ? kerb : kerbAlt;
                foreach (int side in (ReadOnlySpan<int>)[-1, 1])
                {
                    float ha = a.Width * 0.5f, hb = b.Width * 0.5f;
                    Vector3 a0 = a.Across(side * (ha - 1f), PaintLift), a1 = a.Across(side * (ha + 0.3f), PaintLift + 0.04f);
                    Vector3 b0 = b.Across(side * (hb - 1f), PaintLift), b1 = b.Across(side * (hb + 0.3f), PaintLift + 0.04f);
                    if (side < 0) Quad(mb, a1, b1, b0, a0, a.Up);
                    else Quad(mb, a0, b0, b1, a1, a.Up);
                }
            }
        }

        // The chequered start and finish line.
        CentreSample s0 = line.At(-1f);
        float half = s0.Width * 0.5f;
        int squares = (int)MathF.Round(s0.Width / 1f);
        float size = s0.Width / squares;
        for (int row = 0; row < 2; row++)
        {
            CentreSample a = line.At(-1f + row), b = line.At(row);
            for (int i = 0; i < squares; i++)
            {
                mb.Color = (i + row) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.08f, 0.08f, 0.09f);
                float l = -half + i * size, r = l + size;
                Quad(mb, a.Across(l, PaintLift + 0.005f), b.Across(l, PaintLift + 0.005f), b.Across(r, PaintLift + 0.005f), a.Across(r, PaintLift + 0.005f), a.Up);
            }
        }
        Add("Road", "Road_Paint", GameObjectTags.Untagged, TrackLook.Lit, mb, solid: false);
    }

    private static void Stripe(MeshBuilder mb, CentreSample a, CentreSample b, float offsetA, float offsetB, float width)
    {
        float h = width * 0.5f;
        Quad(mb, a.Across(offsetA - h, PaintLift), b.Across(offsetB - h, PaintLift), b.Across(offsetB + h, PaintLift), a.Across(offsetA + h, PaintLift), a.Up);
    }

    private void BuildWalls()
    {
        float height = def.Road.WallHeight;
        Color body = Paint("wall"), band = Paint("wall_alt");
        var mb = new MeshBuilder();
        int n = line.Count;
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            EdgeKind[] edges = side < 0 ? layout.LeftEdge : layout.RightEdge;
            for (int k = 0; k < n; k++)
            {
                if (edges[k] != EdgeKind.Wall) continue;
                CentreSample a = line[k], b = line[k + 1];
                float oa = side * layout.EdgeOffset(k), ob = side * layout.EdgeOffset(k + 1);
                float t = 0.45f * side;
                Vector3 up = MathX.Up;
                Vector3 aIn = a.Across(oa) - up * 0.9f, bIn = b.Across(ob) - up * 0.9f;
                Vector3 aOut = a.Across(oa + t) - up * 0.9f, bOut = b.Across(ob + t) - up * 0.9f;
                float top = height + 0.9f, stripe = top - 0.28f;
                bool alt = (int)(a.Distance / 6f) % 2 == 0;
                // Inner face (towards the road), in two bands, then the top and the outer face.
                mb.Color = body;
                WallFace(mb, aIn, bIn, 0f, stripe, side);
                mb.Color = alt ? band : body.Scaled(0.92f);
                WallFace(mb, aIn + up * stripe, bIn + up * stripe, 0f, top - stripe, side);
                mb.Color = body.Scaled(1.05f);
                if (side < 0) mb.AddQuad(aOut + up * top, bOut + up * top, bIn + up * top, aIn + up * top);
                else mb.AddQuad(aIn + up * top, bIn + up * top, bOut + up * top, aOut + up * top);
                mb.Color = body.Scaled(0.8f);
                WallFace(mb, aOut, bOut, 0f, top, -side);
            }
        }
        Add("Walls", "Wall", "Wall", TrackLook.Lit, mb, solid: true);
    }

    /// <summary>A vertical quad from a to b, facing the road when <paramref name="side"/> is the wall's side.</summary>
    private static void WallFace(MeshBuilder mb, Vector3 a, Vector3 b, float bottom, float top, int side)
    {
        Vector3 up = MathX.Up;
        Vector3 a0 = a + up * bottom, a1 = a + up * top, b0 = b + up * bottom, b1 = b + up * top;
        // Left wall (side −1) faces right, towards the road: seen from the road, a is left of b... order by facing.
        if (side < 0) mb.AddQuad(a0, a1, b1, b0);
        else mb.AddQuad(b0, b1, a1, a0);
    }

    private void BuildBridges()
    {
        var runs = Runs(k => layout.IsBridge[k]);
        if (runs.Count == 0) return;
        Color steel = Paint("bridge");
        var deck = new MeshBuilder();
        var piers = new MeshBuilder();
        var road = new RoadIndex(layout, includeBridges: false);
        foreach (var (first, count) in runs)
        {
            // Deck sides and underside, a little wider than the road and verges.
            for (int r = -1; r <= count; r++)
            {
                CentreSample a = line[first + r], b = line[first + r + 1];
                float ea = layout.EdgeOffset(first + r) + 0.45f, eb = layout.EdgeOffset(first + r + 1) + 0.45f;
                Vector3 d = new(0f, -1.4f, 0f);
                deck.Color = steel.Scaled(0.7f);
                deck.AddQuad(a.Across(ea) + d, b.Across(eb) + d, b.Across(-eb) + d, a.Across(-ea) + d);
                deck.Color = steel;
                deck.AddQuad(a.Across(-ea) + d, b.Across(-eb) + d, b.Across(-eb) - new Vector3(0f, 0.9f, 0f), a.Across(-ea) - new Vector3(0f, 0.9f, 0f));
                deck.AddQuad(b.Across(eb) + d, a.Across(ea) + d, a.Across(ea) - new Vector3(0f, 0.9f, 0f), b.Across(eb) - new Vector3(0f, 0.9f, 0f));
            }
            // Piers under both edges, but never on the road below.
            for (int r = 0; r < count; r += Math.Max(1, (int)(12f / line.Spacing)))
            {
                CentreSample s = line[first + r];
                foreach (int side in (ReadOnlySpan<int>)[-1, 1])
                {
                    Vector3 top = s.Across(side * (layout.EdgeOffset(first + r) - 0.4f)) - new Vector3(0f, 1.4f, 0f);
                    if (road.Clearance(top.X, top.Z) < 1.5f) continue;
                    float ground = layout.Terrain.HeightAt(top.X, top.Z);
                    float h = top.Y - ground;
                    if (h < 0.5f) continue;
                    piers.Color = steel.Scaled(0.85f);
                    piers.AddBox(new Vector3(top.X, ground + h * 0.5f, top.Z), new Vector3(1.2f, h, 1.2f));
                }
            }
        }
        Add("Bridges", "Bridge_Deck", GameObjectTags.Untagged, TrackLook.Lit, deck, solid: false);
        Add("Bridges", "Bridge_Piers", "Wall", TrackLook.Lit, piers, solid: true);
    }

    private void BuildRamps()
    {
        if (def.Jumps.Count == 0) return;
        var mb = new MeshBuilder();
        Color ramp = Paint("ramp"), stripe = Paint("kerb_alt");
        foreach (JumpSpec j in def.Jumps)
        {
            float centre = line.DistanceOf(j.At);
            int steps = 8;
            for (int i = 0; i < steps; i++)
            {
                float d0 = centre - j.Length * 0.5f + j.Length * i / steps, d1 = centre - j.Length * 0.5f + j.Length * (i + 1) / steps;
                CentreSample a = line.At(d0), b = line.At(d1);
                // A smooth kicker: the rise follows a quarter sine, steepest at the lip.
                float h0 = j.Height * (1f - MathF.Cos(MathF.PI * 0.5f * i / steps)), h1 = j.Height * (1f - MathF.Cos(MathF.PI * 0.5f * (i + 1) / steps));
                float wa = a.Width * 0.5f - 0.2f, wb = b.Width * 0.5f - 0.2f;
                mb.Color = i % 2 == 0 ? ramp : ramp.Scaled(0.9f);
                Quad(mb, a.Across(-wa, h0 + 0.01f), b.Across(-wb, h1 + 0.01f), b.Across(wb, h1 + 0.01f), a.Across(wa, h0 + 0.01f), a.Up);
                mb.Color = ramp.Scaled(0.7f);
                mb.AddQuad(a.Across(-wa), b.Across(-wb), b.Across(-wb, h1), a.Across(-wa, h0));
                mb.AddQuad(b.Across(wb), a.Across(wa), a.Across(wa, h0), b.Across(wb, h1));
            }
            CentreSample lip = line.At(centre + j.Length * 0.5f);
            float w = lip.Width * 0.5f - 0.2f;
            mb.Color = stripe;
            mb.AddQuad(lip.Across(w), lip.Across(w, j.Height), lip.Across(-w, j.Height), lip.Across(-w));
        }
        Add("Road", "Jump_Ramps", Tag(def.Road.Surface), TrackLook.Lit, mb, solid: true);
    }

    private void BuildTerrain()
    {
        TrackTerrain t = layout.Terrain;
        TerrainSpec spec = def.Terrain;
        Color near = Paint("ground"), far = Paint("ground_far"), rock = Paint("rock"), sand = Paint("sand");
        float? water = def.WaterLevel;
        for (int tz = 0; tz < t.CountZ; tz += TileCells)
        {
            for (int tx = 0; tx < t.CountX; tx += TileCells)
            {
                var mb = new MeshBuilder();
                for (int iz = tz; iz < Math.Min(tz + TileCells, t.CountZ); iz++)
                {
                    for (int ix = tx; ix < Math.Min(tx + TileCells, t.CountX); ix++)
                    {
                        Vector3 p00 = t.Vertex(ix, iz), p10 = t.Vertex(ix + 1, iz), p01 = t.Vertex(ix, iz + 1), p11 = t.Vertex(ix + 1, iz + 1);
                        // Same diagonal as TrackTerrain.HeightAt: 00-11.
                        if (smoothGround)
                        {
                            SmoothTriangle(mb, (ix, iz), (ix, iz + 1), (ix + 1, iz + 1));
                            SmoothTriangle(mb, (ix, iz), (ix + 1, iz + 1), (ix + 1, iz));
                            continue;
                        }
                        TerrainTriangle(mb, p00, p01, p11, near, far, rock, sand, water, spec);
                        TerrainTriangle(mb, p00, p11, p10, near, far, rock, sand, water, spec);
                    }
                }
                Add("Terrain", $"Terrain_{tx / TileCells:00}_{tz / TileCells:00}", Tag(spec.Surface), TrackLook.Lit, mb, solid: true, whole: true);
            }
        }

        // The world beyond: a wide frame of flat land at the border's height, so the horizon never shows a void.
        var apron = new MeshBuilder { Color = far.Scaled(0.95f) };
        float y = t.ApronHeight;
        const float Far = 3000f;
        Vector3 a0 = new(t.MinX, y, t.MinZ), a1 = new(t.MaxX, y, t.MinZ), a2 = new(t.MaxX, y, t.MaxZ), a3 = new(t.MinX, y, t.MaxZ);
        Vector3 b0 = new(t.MinX - Far, y, t.MinZ - Far), b1 = new(t.MaxX + Far, y, t.MinZ - Far), b2 = new(t.MaxX + Far, y, t.MaxZ + Far), b3 = new(t.MinX - Far, y, t.MaxZ + Far);
        // Clockwise from above: each band runs from its outer edge to the grid's edge.
        apron.AddQuad(b0, a0, a1, b1);
        apron.AddQuad(b1, a1, a2, b2);
        apron.AddQuad(b2, a2, a3, b3);
        apron.AddQuad(b3, a3, a0, b0);
        Add("Terrain", "Terrain_Apron", GameObjectTags.Untagged, TrackLook.Lit, apron, solid: false, whole: true);
    }

    // Corners shared between triangles get one colour and one normal, so the ground shades
    // smoothly instead of showing every triangle as a facet of its own.
    private void SmoothTriangle(MeshBuilder mb, (int X, int Z) a, (int X, int Z) b, (int X, int Z) c)
    {
        TrackTerrain t = layout.Terrain;
        int i = SmoothCorner(mb, t, a);
        SmoothCorner(mb, t, b);
        SmoothCorner(mb, t, c);
        mb.AddTriangleIndices(i, i + 1, i + 2);
    }

    private int SmoothCorner(MeshBuilder mb, TrackTerrain t, (int X, int Z) corner)
    {
        // Six triangles share a corner: its shade is worked out once.
        int stride = t.CountX + 1;
        if (cornerShade is null)
        {
            cornerShade = new (Vector3, Color)[stride * (t.CountZ + 1)];
            cornerDone = new bool[cornerShade.Length];
        }
        int at = corner.Z * stride + corner.X;
        Vector3 p = t.Vertex(corner.X, corner.Z);
        if (!cornerDone![at])
        {
            Vector3 n = GroundNormal(t, corner.X, corner.Z);
            cornerShade[at] = (n, GroundColour(p, n));
            cornerDone[at] = true;
        }
        var (normal, colour) = cornerShade[at];
        mb.Color = colour;
        return mb.AddVertex(p, normal, new Vector2(0f, 0f));
    }

    private static Vector3 GroundNormal(TrackTerrain t, int ix, int iz)
    {
        float dx = t.Height(ix + 1, iz) - t.Height(ix - 1, iz);
        float dz = t.Height(ix, iz + 1) - t.Height(ix, iz - 1);
        return Vector3.Normalize(new Vector3(-dx, 2f * TrackTerrain.Cell, -dz));
    }

    /// <summary>
    /// The ground's colour at a point: broad patches between the near and far greens, finer
    /// mottling over them, rock on steep slopes, sand by the water, and near the road a wash
    /// towards the verge, worn, so road, verge and land run into each other.
    /// </summary>
    private Color GroundColour(Vector3 p, Vector3 normal)
    {
        TerrainSpec spec = def.Terrain;
        Color near = Paint("ground"), far = Paint("ground_far"), rock = Paint("rock"), sand = Paint("sand");
        float patch = Kerbdash.Engine.Mathematics.MathX.PerlinNoise(p.X * 0.012f + spec.Seed, p.Z * 0.012f);
        Color colour = Color.Lerp(near, far, Math.Clamp((patch - 0.35f) * 2.5f, 0f, 1f));
        float mottle = Kerbdash.Engine.Mathematics.MathX.PerlinNoise(p.X * 0.07f + 11.3f, p.Z * 0.07f + 4.1f) - 0.5f;
        float grain = Kerbdash.Engine.Mathematics.MathX.PerlinNoise(p.X * 0.23f + 2.9f, p.Z * 0.23f + 7.7f) - 0.5f;
        colour = Color.Lerp(colour, far, Math.Clamp(mottle * 0.9f, 0f, 0.35f)).Scaled(1f + mottle * 0.16f + grain * 0.1f);
        float steep = 1f - normal.Y;
        if (steep > 0.18f) colour = Color.Lerp(colour, rock, Math.Clamp((steep - 0.18f) * 5f, 0f, 1f));
        if (def.WaterLevel is { } level && p.Y < level + 1.2f) colour = Color.Lerp(sand, sand.Scaled(0.75f), Math.Clamp((level - p.Y) * 0.3f, 0f, 1f));
        if (def.Road.Verge > 0f)
        {
            roadIndex ??= new RoadIndex(layout, includeBridges: false);
            float off = roadIndex.Clearance(p.X, p.Z, 30f);
            const float Wash = 9f;
            if (off < Wash)
            {
                float near2 = 1f - Math.Clamp(off / Wash, 0f, 1f);
                Color verge = Paint(Name(def.Road.VergeSurface));
                colour = Color.Lerp(colour, Color.Lerp(verge, Shoulder, 0.15f), near2 * near2 * 0.5f);
            }
        }
        return colour;
    }

    private static void TerrainTriangle(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Color near, Color far, Color rock, Color sand, float? water, TerrainSpec spec)
    {
        Vector3 centre = (a + b + c) / 3f;
        Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        float patch = Kerbdash.Engine.Mathematics.MathX.PerlinNoise(centre.X * 0.012f + spec.Seed, centre.Z * 0.012f);
        Color colour = Color.Lerp(near, far, Math.Clamp((patch - 0.35f) * 2.5f, 0f, 1f));
        float steep = 1f - normal.Y;
        if (steep > 0.18f) colour = Color.Lerp(colour, rock, Math.Clamp((steep - 0.18f) * 5f, 0f, 1f));
        if (water is { } w && centre.Y < w + 1.2f) colour = Color.Lerp(sand, sand.Scaled(0.75f), Math.Clamp((w - centre.Y) * 0.3f, 0f, 1f));
        mb.Color = Jitter(colour, centre, 0.06f);
        mb.AddTriangle(a, b, c);
    }

    private void BuildWater()
    {
        if (def.WaterLevel is not { } level) return;
        TrackTerrain t = layout.Terrain;
        var mb = new MeshBuilder { Color = Paint("water") };
        float cx = (t.MinX + t.MaxX) * 0.5f, cz = (t.MinZ + t.MaxZ) * 0.5f;
        mb.AddPlane(new Vector3(cx, level, cz), new Vector2(6000f, 6000f), 24, 24);
        Add("Terrain", "Water", GameObjectTags.Untagged, TrackLook.Water, mb, solid: false, whole: true);
    }

    /// <summary>Pools of lamp light baked into the ground's colours, so a night road glows under its lamps at any distance.</summary>
    private void BakeLamps()
    {
        if (Lamps.Count == 0) return;
        Color light = Paint("light");
        const float Range = 16f;
        var index = new Dictionary<(int, int), List<Vector3>>();
        foreach (TrackLamp lamp in Lamps)
        {
            var key = ((int)MathF.Floor(lamp.Light.X / Range), (int)MathF.Floor(lamp.Light.Z / Range));
            if (!index.TryGetValue(key, out var list)) index[key] = list = [];
            list.Add(lamp.Light);
        }
        foreach (var (piece, _, _) in drafts)
        {
            if (piece.Look != TrackLook.Lit || piece.Group is not ("Road" or "Terrain" or "Walls")) continue;
            foreach (Mesh mesh in piece.Meshes)
            {
                if (mesh.Colors is not { } colours) continue;
                Vector3[] v = mesh.Vertices;
                for (int i = 0; i < v.Length; i++)
                {
                    int bx = (int)MathF.Floor(v[i].X / Range), bz = (int)MathF.Floor(v[i].Z / Range);
                    float glow = 0f;
                    for (int dz = -1; dz <= 1; dz++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            if (!index.TryGetValue((bx + dx, bz + dz), out var near)) continue;
                            foreach (Vector3 l in near)
                            {
                                float d = Vector3.Distance(l, v[i]) / Range;
                                if (d < 1f) glow += (1f - d) * (1f - d);
                            }
                        }
                    }
                    if (glow <= 0f) continue;
                    Color c = colours[i];
                    float g = MathF.Min(glow, 1.5f) * 1.1f;
                    colours[i] = new Color(c.R + light.R * g * 0.55f, c.G + light.G * g * 0.5f, c.B + light.B * g * 0.4f, c.A);
                }
                mesh.Colors = colours;
                mesh.MarkChanged();
            }
        }
    }

    internal static string Tag(SurfaceKind kind) => kind.ToString();

    internal static string Name(SurfaceKind kind) => kind.ToString().ToLowerInvariant();
}

/// <summary>Tags the track builder sets that are not surface kinds.</summary>
public static class GameObjectTags
{
    public const string Untagged = "Untagged";
    public const string Wall = "Wall";
    public const string Checkpoint = "Checkpoint";
    public const string RespawnZone = "RespawnZone";
    public const string TriggerAI = "TriggerAI";
    public const string CarCamera = "CarCamera";
    public const string RoadLight = "RoadLight";
    public const string Boost = "Boost2";
}
