/*
 * Places and meshes a track's decoration from its scenery specs and hands back visual pieces,
 * lamps and one solid mesh. Build is the way in: for each spec it walks the spots that Places
 * accepts, and Make adds the item to mesh builders keyed by ground square. Once all the specs are
 * done, the builders are sorted and turned into pieces. Everything is worked out in metres; only
 * the switch distance for far meshes is converted to game units here. Make also feeds two stores
 * on the instance, the solid boxes and the lamp list, so both are complete only after the last
 * item is made.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>A road lamp: the foot of its pole, the lamp head (where the light is) and which way it faces.</summary>
public sealed record TrackLamp(Vector3 Foot, Vector3 Light, Quaternion Facing);

/// <summary>
/// The decoration around a track, made in code and merged into a few meshes per kind: trees,
/// pines, palms, cacti, rocks, buildings, grandstands with their crowd, flags and lamps. Things
/// near enough to be hit get simple solid boxes.
/// </summary>
internal sealed class TrackScenery
{
    /// <summary>Decoration closer than this to the road's edge is solid.</summary>
    private const float SolidReach = 30f;

    /// <summary>Side of the squares of ground the decoration is grouped by, metres.</summary>
    private const float CellSize = 64f;

    /// <summary>Metres from the camera beyond which trees and pines are drawn with their far versions.</summary>
    private const float CoarseBeyond = 140f;

    /// <summary>
    /// Multiplies the road's right vector, so -1 is the left side and 1 the right.
    /// </summary>
    private static readonly int[] Sides = [-1, 1];

    private readonly TrackLayout layout;
    private readonly TrackDefinition def;
    private readonly RoadIndex road;
    private readonly List<TrackPiece> pieces = [];
    private readonly List<TrackLamp> lamps = [];
    /// <summary>
    /// One builder for the whole track, not split by square: Solid adds to it item by item and
    /// Build turns it into a mesh at the end.
    /// </summary>
    private readonly MeshBuilder solids = new();
    private readonly bool night;

    private TrackScenery(TrackLayout layout)
    {
        this.layout = layout;
        def = layout.Definition;
        // Bridges count as road in this index, so the clearance tests also keep decoration away
        // from where a bridge runs.
        road = new RoadIndex(layout, includeBridges: true);
        night = def.Theme.TimeOfDay == TimeOfDay.Night;
    }

    public IReadOnlyList<TrackPiece> Pieces => pieces;

    public IReadOnlyList<TrackLamp> Lamps => lamps;

    /// <summary>The simple solid boxes of everything near the road, in metres; null when there is none.</summary>
    public Mesh? Solids { get; private set; }

    public static TrackScenery Build(TrackLayout layout)
    {
        var s = new TrackScenery(layout);
        // One mesh per kind and square of ground, so a view draws only the squares in front of it.
        var visuals = new Dictionary<(string Group, int X, int Z), MeshBuilder>();
        // Filled under the same keys as the near builders, so looking up a near key here cannot
        // fail. Kinds without a far version leave their builder empty, and Add then skips it.
        var coarse = new Dictionary<(string Group, int X, int Z), MeshBuilder>();
        var glows = new Dictionary<(int X, int Z), MeshBuilder>();
        int batch = 0;
        foreach (ScenerySpec spec in s.def.Scenery)
        {
            // The batch number goes into the seed so that two specs with equal seeds still differ:
            // with seed 1 the first batch gets 7920 and the second 112649. Reordering the specs in
            // a track file therefore moves their decoration.
            var random = new SeededRandom((ulong)(spec.Seed * 7919 + batch++ * 104729 + 1));
            // Places runs lazily and shares this random stream with Make, so their draws
            // interleave. One extra draw in Make shifts the position and look of every later item
            // in a scattered batch.
            foreach (var (position, yaw, scale) in s.Places(spec, random))
            {
                // Floor, not a plain cast, since a cast rounds towards zero and would merge the
                // squares on both sides of the origin: x = -10 gives square -1, x = 10 gives
                // square 0.
                var cell = ((int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize));
                var key = (Group(spec.Kind), cell.Item1, cell.Item2);
                if (!visuals.TryGetValue(key, out var mb)) visuals[key] = mb = new MeshBuilder();
                if (!coarse.TryGetValue(key, out var far)) coarse[key] = far = new MeshBuilder();
                if (!glows.TryGetValue(cell, out var glow)) glows[cell] = glow = new MeshBuilder();
                s.Make(spec.Kind, mb, far, glow, random, position, yaw, scale * spec.Scale);
            }
        }
        // In order of kind and square, so the pieces come out the same whatever order they were met in.
        var kinds = new (string Group, int X, int Z)[visuals.Count];
        visuals.Keys.CopyTo(kinds, 0);
        StableSort.Sort(kinds, static (a, b) =>
        {
            int c = string.Compare(a.Group, b.Group, StringComparison.CurrentCulture);
            if (c != 0) return c;
            return a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z);
        });
        foreach (var key in kinds)
            s.Add("Scenery", $"Scenery_{key.Group}_{key.X}_{key.Z}", TrackLook.Lit, visuals[key], coarse[key]);
        var squares = new (int X, int Z)[glows.Count];
        glows.Keys.CopyTo(squares, 0);
        StableSort.Sort(squares, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z));
        foreach (var (x, z) in squares)
            s.Add("Scenery", $"Scenery_Glow_{x}_{z}", TrackLook.Glow, glows[(x, z)]);
        // Solids stays null when no item came near enough to the road to need a box.
        if (s.solids.VertexCount > 0) s.Solids = s.solids.Build("Scenery_Solid");
        return s;
    }

    /// <summary>
    /// Turns one builder into a piece; an empty builder gives none, as with the glow builder of a
    /// square that has no lamps or lit windows. A builder may split into several chunks, and the
    /// far version is dropped if it splits into a different number.
    /// </summary>
    private void Add(string group, string name, TrackLook look, MeshBuilder mb, MeshBuilder? far = null)
    {
        if (mb.VertexCount == 0) return;
        var meshes = mb.BuildChunks(name);
        var piece = new TrackPiece(group, name, GameObjectTags.Untagged, look, meshes, null);
        // The far versions only where they pair one for one with the near ones.
        if (far is { VertexCount: > 0 } && far.BuildChunks(name + "_Far") is { } coarse && coarse.Count == meshes.Count)
            piece = piece with { Coarse = coarse, CoarseDistance = TrackScale.ToUnits(CoarseBeyond) };
        pieces.Add(piece);
    }

    private Color Paint(string key) => TrackGeometry.ToColor(def.Theme.Colour(key));

    /// <summary>
    /// The kinds that have far versions share one mesh per square (and one far mesh), so a square
    /// of forest is one draw whatever grows in it; the rest keep a mesh per kind.
    /// </summary>
    private static string Group(SceneryKind kind) =>
        kind is SceneryKind.Trees or SceneryKind.Pines or SceneryKind.Rocks ? "Forest" : kind.ToString();

    /// <summary>
    /// A positive spacing selects the lined layout, which ignores the spec's Count and Far; zero or
    /// less scatters the items instead.
    /// </summary>
    private static bool Lined(ScenerySpec spec) => spec.Spacing > 0f;

    /// <summary>Where each item of a batch stands: lined kinds every so many metres along the road, the rest scattered.</summary>
    private IEnumerable<(Vector3 Position, float Yaw, float Scale)> Places(ScenerySpec spec, SeededRandom random)
    {
        CentreLine line = layout.Line;
        TrackTerrain terrain = layout.Terrain;
        if (Lined(spec))
        {
            // Spacing is rounded to whole samples of the centre line, never below one. With
            // samples 3 m apart, a spacing of 20 m gives 6.67, so 7 samples or 21 m. Without the
            // floor of one, a tiny spacing would give step 0 and the loop would not end.
            int step = Math.Max(1, (int)MathF.Round(spec.Spacing / line.Spacing));
            for (int k = 0; k < line.Count; k += step)
            {
                CentreSample s = line[k];
                if (spec.Span is { } span && !span.Contains(s.U, line.ControlCount)) continue;
                foreach (int side in Sides)
                {
                    if (!spec.Side.HasFlag(side < 0 ? RoadSide.Left : RoadSide.Right)) continue;
                    Vector3 flat = Flat(s.Right) * side;
                    float offset = layout.EdgeOffset(k) + (layout.LeftEdge[k] == EdgeKind.Wall || layout.RightEdge[k] == EdgeKind.Wall ? 0.6f : 0f) + spec.Near;
                    Vector3 p = s.Position + flat * offset;
                    // The spot was measured from its own sample, but another stretch of road may
                    // pass closer, as inside a tight bend. The half metre of slack keeps rounding
                    // and gentle curves from knocking gaps in the line.
                    if (road.Clearance(p.X, p.Z) < spec.Near - 0.5f || !terrain.Contains(p.X, p.Z)) continue;
                    if (def.WaterLevel is { } w && terrain.HeightAt(p.X, p.Z) < w + 0.3f) continue;
                    // Lined things face the road.
                    float yaw = MathF.Atan2(-flat.X, -flat.Z) * 180f / MathF.PI;
                    // The item stands at the terrain's height, not the road's. With the outward
                    // direction at (1, 0, 0) the yaw is -90 degrees, turning the item's +Z back
                    // towards the road. Scale is 1 because lined items don't vary in size; Build
                    // still applies the spec's own scale.
                    yield return (new Vector3(p.X, terrain.HeightAt(p.X, p.Z), p.Z), yaw, 1f);
                }
            }
            yield break;
        }

        int placed = 0;
        // Rejected spots use up attempts, so a batch asking for 50 items tries at most 400 times
        // and may end with fewer. That bound is what ends the loop when a spec's span, side or
        // water level leaves no room.
        for (int attempt = 0; attempt < spec.Count * 8 && placed < spec.Count; attempt++)
        {
            int k = random.Range(0, line.Count);
            CentreSample s = line[k];
            if (spec.Span is { } span && !span.Contains(s.U, line.ControlCount)) continue;
            int side = random.Value < 0.5f ? -1 : 1;
            if (!spec.Side.HasFlag(side < 0 ? RoadSide.Left : RoadSide.Right)) continue;
            // Denser near the road, where the camera looks.
            float r = random.Value;
            // Squaring r pulls items inwards: with Near 5 and Far 85, r = 0.5 gives a gap of 25 m,
            // so half of the tries land in the nearest quarter of the band.
            float gap = spec.Near + (spec.Far - spec.Near) * r * r;
            Vector3 p = s.Position + Flat(s.Right) * side * (layout.EdgeOffset(k) + gap) + Flat(s.Forward) * random.Range(-3f, 3f);
            if (road.Clearance(p.X, p.Z) < spec.Near || !terrain.Contains(p.X, p.Z)) continue;
            float ground = terrain.HeightAt(p.X, p.Z);
            if (def.WaterLevel is { } w && ground < w + 0.6f) continue;
            placed++;
            yield return (new Vector3(p.X, ground, p.Z), random.Range(0f, 360f), random.Range(0.75f, 1.3f));
        }
    }

    /// <summary>
    /// The horizontal direction of a vector at unit length, so offsets along it are true ground
    /// metres even on a slope. A vector with almost no horizontal part gives +X, as normalising it
    /// could yield NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitX;
    }

    /// <summary>
    /// Shapes below are in the item's own frame: origin at the foot, Y up, front towards +Z. The
    /// near and far builders get the same transform here and lose it at the end, so each case must
    /// leave their stacks balanced. The glow builder is not pushed here; Building and Lamp do that
    /// themselves.
    /// </summary>
    private void Make(SceneryKind kind, MeshBuilder mb, MeshBuilder far, MeshBuilder glows, SeededRandom random, Vector3 p, float yaw, float scale)
    {
        Quaternion rotation = QuaternionMath.Euler(0f, yaw, 0f);
        bool solid = road.Clearance(p.X, p.Z) < SolidReach;
        // Sink everything a little so slopes never show a gap under it.
        Vector3 foot = p - new Vector3(0f, 0.3f, 0f);
        mb.Push(foot, rotation, new Vector3(scale));
        far.Push(foot, rotation, new Vector3(scale));
        switch (kind)
        {
            case SceneryKind.Trees:
                // Trunks go without caps: their foot is in the ground and their top in the leaves.
                mb.Color = Paint("trunk");
                mb.AddFrustum(Vector3.Zero, 0.35f, 0.25f, 2.6f, 6, capped: false);
                mb.Color = Paint("leaves").Scaled(random.Range(0.85f, 1.15f));
                // This crown reaches down to 1.7 m (3.6 - 1.9) while the trunk ends at 2.6 m,
                // which hides the trunk's open top.
                mb.AddSphere(new Vector3(0f, 3.6f, 0f), 1.9f, 6, 4);
                // Taken before the next line redraws the tint for the small crown, so the far tree
                // has the main crown's colour.
                far.Color = mb.Color;
                far.AddSphere(new Vector3(0.2f, 3.9f, 0.1f), 2.1f, 4, 2);
                mb.Color = Paint("leaves").Scaled(random.Range(0.8f, 1.05f));
                mb.AddSphere(new Vector3(0.7f, 4.6f, 0.3f), 1.3f, 5, 3);
                if (solid) Solid(foot, new Vector3(0.8f, 3f, 0.8f) * scale, rotation);
                break;
            case SceneryKind.Pines:
                mb.Color = Paint("trunk");
                mb.AddCylinder(Vector3.Zero, 0.3f, 1.6f, 5, capped: false);
                Color pine = Paint("pine").Scaled(random.Range(0.85f, 1.15f));
                bool snowy = def.Terrain.Surface == SurfaceKind.Snow;
                // The tiers start at 1.2, 3.1 and 5 m and are 3.2, 2.8 and 2.4 m tall, so each
                // begins below the tip of the one before and no gap shows.
                for (int tier = 0; tier < 3; tier++)
                {
                    mb.Color = snowy && tier == 2 ? Color.Lerp(pine, Paint("snow"), 0.7f) : pine.Scaled(1f + tier * 0.06f);
                    mb.AddCone(new Vector3(0f, 1.2f + tier * 1.9f, 0f), 2.4f - tier * 0.65f, 3.2f - tier * 0.4f, 6);
                }
                // Far away the three tiers read as one cone.
                far.Color = pine;
                // Same base and same tip as the tiers, 1.2 + 6.2 = 5 + 2.4 = 7.4 m, so the tree
                // doesn't change height when the far version takes over.
                far.AddCone(new Vector3(0f, 1.2f, 0f), 2.4f, 6.2f, 4, capped: false);
                if (solid) Solid(foot, new Vector3(0.8f, 3f, 0.8f) * scale, rotation);
                break;
            case SceneryKind.Palms:
                mb.Color = Paint("trunk").Scaled(1.2f);
                // Each segment starts 1.3 m above the last but is 1.35 m tall, so they overlap
                // slightly, and its lower radius equals the upper radius of the one below. The
                // sideways steps make the trunk lean, ending near the crown at x = 1.25.
                for (int i = 0; i < 5; i++)
                    mb.AddFrustum(new Vector3(i * 0.25f, i * 1.3f, 0f), 0.3f - i * 0.03f, 0.27f - i * 0.03f, 1.35f, 6);
                mb.Color = Paint("leaves");
                Vector3 crown = new(1.25f, 6.6f, 0f);
                for (int i = 0; i < 7; i++)
                {
                    float a = i * MathF.Tau / 7f;
                    var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    var side = new Vector3(-dir.Z, 0f, dir.X) * 0.45f;
                    Vector3 mid = crown + dir * 1.6f + new Vector3(0f, 0.3f, 0f), tip = crown + dir * 3.2f - new Vector3(0f, 1.2f, 0f);
                    // Both halves of the leaf are added in both windings, so it shows from above
                    // and from below.
                    mb.AddTriangle(crown, mid + side, tip);
                    mb.AddTriangle(crown, tip, mid - side);
                    mb.AddTriangle(crown, tip, mid + side);
                    mb.AddTriangle(crown, mid - side, tip);
                }
                if (solid) Solid(foot, new Vector3(0.7f, 3f, 0.7f) * scale, rotation);
                break;
            case SceneryKind.Cacti:
                mb.Color = Paint("cactus").Scaled(random.Range(0.9f, 1.1f));
                mb.AddCylinder(Vector3.Zero, 0.35f, 3.2f, 6);
                mb.AddSphere(new Vector3(0f, 3.2f, 0f), 0.35f, 6, 3);
                mb.AddBox(new Vector3(0.6f, 1.5f, 0f), new Vector3(0.9f, 0.45f, 0.45f));
                mb.AddCylinder(new Vector3(0.95f, 1.5f, 0f), 0.22f, 1.2f, 5);
                mb.AddBox(new Vector3(-0.5f, 2.1f, 0f), new Vector3(0.7f, 0.4f, 0.4f));
                mb.AddCylinder(new Vector3(-0.8f, 2.1f, 0f), 0.2f, 0.9f, 5);
                if (solid) Solid(foot, new Vector3(0.7f, 3f, 0.7f) * scale, rotation);
                break;
            case SceneryKind.Rocks:
                mb.Color = Paint("rock").Scaled(random.Range(0.85f, 1.1f));
                // Tilt and shape are drawn once and used for both versions, so the far rock keeps
                // the near one's outline.
                Quaternion tilt = QuaternionMath.Euler(random.Range(-10f, 10f), random.Range(0f, 90f), random.Range(-10f, 10f));
                Vector3 shape = new(random.Range(1.2f, 2.2f), random.Range(0.7f, 1.4f), random.Range(1f, 1.8f));
                mb.Push(Vector3.Zero, tilt, shape);
                mb.AddSphere(new Vector3(0f, 0.5f, 0f), 1f, 6, 4);
                mb.Pop();
                far.Color = mb.Color;
                far.Push(Vector3.Zero, tilt, shape);
                far.AddSphere(new Vector3(0f, 0.5f, 0f), 1f, 4, 2);
                far.Pop();
                if (solid) Solid(foot, new Vector3(2.6f, 1.6f, 2.4f) * scale, rotation);
                break;
            case SceneryKind.Buildings:
                Building(mb, glows, random, scale, foot, rotation, solid);
                break;
            case SceneryKind.Crowd:
                Stand(mb, random);
                if (solid) Solid(foot + Vector3.Transform(new Vector3(0f, 0f, -3f), rotation), new Vector3(9f, 5f, 7f), rotation);
                break;
            case SceneryKind.Flags:
                mb.Color = Paint("pole");
                mb.AddCylinder(Vector3.Zero, 0.08f, 5f, 5);
                mb.Color = random.Value < 0.5f ? Paint("flag") : Paint("wall_alt");
                mb.AddBox(new Vector3(0.75f, 4.4f, 0f), new Vector3(1.5f, 0.9f, 0.04f));
                break;
            case SceneryKind.Lights:
                Lamp(mb, glows, foot, rotation);
                if (solid) Solid(foot, new Vector3(0.4f, 3f, 0.4f), rotation);
                break;
        }
        mb.Pop();
        far.Pop();
    }

    /// <summary>
    /// Adds an upright box standing on the foot. No scale is pushed, so the size must already be in
    /// final metres; the box is raised by half its height because AddBox works from the centre.
    /// </summary>
    private void Solid(Vector3 foot, Vector3 size, Quaternion rotation)
    {
        solids.Push(foot, rotation);
        solids.AddBox(new Vector3(0f, size.Y * 0.5f, 0f), size);
        solids.Pop();
    }

    private void Building(MeshBuilder mb, MeshBuilder glows, SeededRandom random, float scale, Vector3 foot, Quaternion rotation, bool solid)
    {
        float w = random.Range(8f, 14f), d = random.Range(8f, 12f);
        int floors = random.Range(2, night ? 9 : 4);
        float h = floors * 3.2f;
        Color wall = Paint("building").Scaled(random.Range(0.82f, 1.12f));
        mb.Color = wall;
        // Set back so the front face stands where the layout put the foot.
        Vector3 c = new(0f, 0f, -d * 0.5f);
        mb.AddBox(c + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d));
        mb.Color = Paint("roof");
        if (night || floors > 3) mb.AddBox(c + new Vector3(0f, h + 0.3f, 0f), new Vector3(w + 0.4f, 0.6f, d + 0.4f));
        else mb.AddTaperedBox(c + new Vector3(0f, h, 0f), new Vector2(w + 0.8f, d + 0.8f), new Vector2(w * 0.2f, 0.4f), 3f);
        // Windows on the faces, lit at night.
        MeshBuilder target = night ? glows : mb;
        Color window = night ? Paint("window") : Paint("window");
        // The same frame Make gave the near builder, so the panes land on the walls whichever
        // builder takes them. By day nothing is added to the glow builder here, and the push and
        // pop just cancel out.
        glows.Push(foot, rotation, new Vector3(scale));
        for (int f = 0; f < floors; f++)
        {
            // For a 10 m front, x takes -3.5, -0.9 and 1.7: three panes, each 1.3 m wide.
            for (float x = -w * 0.5f + 1.5f; x < w * 0.5f - 1f; x += 2.6f)
            {
                // One draw decides the front and back pane together. By day nothing is drawn here,
                // so the same seed gives different later items by day and by night.
                if (night && random.Value < 0.3f) continue;
                target.Color = night ? window.Scaled(random.Range(0.6f, 1.1f)) : window;
                float y = 1.2f + f * 3.2f;
                // Clockwise seen from outside: the front faces +Z (the road), the back faces -Z.
                target.AddQuad(new Vector3(x + 1.3f, y, 0.02f), new Vector3(x + 1.3f, y + 1.5f, 0.02f), new Vector3(x, y + 1.5f, 0.02f), new Vector3(x, y, 0.02f));
                // Panes sit 0.02 m off the walls at z = 0 and z = -d; in the same plane they would
                // flicker against them.
                target.AddQuad(new Vector3(x, y, -d - 0.02f), new Vector3(x, y + 1.5f, -d - 0.02f), new Vector3(x + 1.3f, y + 1.5f, -d - 0.02f), new Vector3(x + 1.3f, y, -d - 0.02f));
            }
        }
        glows.Pop();
        if (solid) Solid(foot + Vector3.Transform(new Vector3(0f, 0f, -d * 0.5f), rotation) * 1f, new Vector3(w, h, d) * scale, rotation);
    }

    private void Stand(MeshBuilder mb, SeededRandom random)
    {
        Color stand = Paint("stand");
        Color crowd = Paint("crowd");
        const float Width = 8.6f;
        // Each row is a block from the ground up to its own top, 0.8 m higher and 1.2 m further
        // back than the last, so no gap opens beneath the seats.
        for (int row = 0; row < 5; row++)
        {
            mb.Color = stand.Scaled(1f - row * 0.04f);
            float top = 1.5f + row * 0.8f;
            mb.AddBox(new Vector3(0f, top * 0.5f, -row * 1.2f - 0.6f), new Vector3(Width, top, 1.2f));
            for (float x = -Width * 0.5f + 0.5f; x < Width * 0.5f - 0.3f; x += 0.75f)
            {
                if (random.Value < 0.15f) continue;
                float hue = random.Value;
                // Seen from the road only: each spectator is a shirt and a head, flat towards the track.
                mb.Color = hue < 0.45f ? crowd : hue < 0.7f ? new Color(0.95f, 0.93f, 0.88f) : Color.FromHsv(random.Value * 360f, 0.6f, 0.85f);
                // Equals the row's top, so the spectators rest on it: row 2 gives 3.1 m both ways.
                // Change one formula and the other must follow.
                float y = 1f + row * 0.8f + 0.5f, z = -row * 1.2f - 0.45f;
                mb.AddQuad(new Vector3(x + 0.22f, y, z), new Vector3(x + 0.22f, y + 0.7f, z), new Vector3(x - 0.22f, y + 0.7f, z), new Vector3(x - 0.22f, y, z));
                mb.Color = new Color(0.93f, 0.76f, 0.62f);
                mb.AddQuad(new Vector3(x + 0.14f, y + 0.72f, z), new Vector3(x + 0.14f, y + 1f, z), new Vector3(x - 0.14f, y + 1f, z), new Vector3(x - 0.14f, y + 0.72f, z));
            }
        }
        mb.Color = stand.Scaled(0.75f);
        mb.AddBox(new Vector3(0f, 3f, -6.6f), new Vector3(Width, 6f, 0.4f));
        mb.Color = Paint("roof");
        mb.AddBox(new Vector3(0f, 6.6f, -3.4f), new Vector3(Width + 0.4f, 0.3f, 7f));
        mb.Color = Paint("pole");
        // The posts are 6.5 m tall and the roof's underside is at 6.45 m, so their tops end inside
        // the roof.
        mb.AddCylinder(new Vector3(-Width * 0.5f, 0f, -0.3f), 0.12f, 6.5f, 5);
        mb.AddCylinder(new Vector3(Width * 0.5f, 0f, -0.3f), 0.12f, 6.5f, 5);
    }

    private void Lamp(MeshBuilder mb, MeshBuilder glows, Vector3 foot, Quaternion rotation)
    {
        const float Height = 7f, Reach = 2.4f;
        mb.Color = Paint("pole");
        mb.AddCylinder(Vector3.Zero, 0.14f, Height, 6);
        mb.AddBox(new Vector3(0f, Height, Reach * 0.5f), new Vector3(0.16f, 0.16f, Reach));
        mb.AddBox(new Vector3(0f, Height - 0.1f, Reach), new Vector3(0.5f, 0.22f, 0.9f));
        glows.Push(foot, rotation);
        glows.Color = Paint("light");
        glows.AddBox(new Vector3(0f, Height - 0.25f, Reach), new Vector3(0.42f, 0.08f, 0.8f));
        glows.Pop();
        // The light's point is 6.6 m above the foot, just under the glowing panel, whose underside
        // is at 6.71 m. The foot was already sunk by 0.3 m, so that is 6.3 m above the ground
        // there.
        Vector3 head = foot + Vector3.Transform(new Vector3(0f, Height - 0.4f, Reach), rotation);
        lamps.Add(new TrackLamp(foot, head, rotation));
    }
}
