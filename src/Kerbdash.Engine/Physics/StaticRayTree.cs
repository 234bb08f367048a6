using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// A compact bounding-volume tree over the shapes of one static collider (a road's or a wall's
/// triangles), for ray casts. The library's broadphase tree holds every shape of the world and is
/// reshaped as bodies move; a short suspension ray walking it visits thirty levels of nodes spread
/// over megabytes. This one is built once, in world space, from the shapes as they lie, and is
/// dropped when the collider moves or is rebuilt. Triangles are copied into it in world space, so
/// the walk tests them in place, nearest branch first.
/// </summary>
internal sealed class StaticRayTree
{
    private const int LeafSize = 4;

    /// <summary>
    /// Margin of the footprint test, in units (six millimetres): far above what rounding moves a
    /// triangle test's edges by, so that no triangle that test would count is ever passed over.
    /// </summary>
    private const float FootprintSlack = 1e-3f;

    /// <summary>Margin of the plane test before the exact one, so rounding never turns a hit away.</summary>
    private const float PlaneSlack = 1e-4f;

    private readonly RigidBodyShape[] shapes;
    private readonly int[] order;
    private readonly Node[] nodes;
    private readonly ValueList<Node> building;
    // Per entry in tree order: the triangle in world space, or a zero face for a shape tested by the library.
    private readonly TriangleRayData[] triangles;
    private readonly Columns columns;
    // Per entry in tree order: the shape's bounds seen from above, or all the plane for a shape tested by the library.
    private readonly Footprint[] footprints;
    // Per entry in tree order: the shape's bounds, for box queries.
    private readonly JBoundingBox[] entryBoxes;

    private StaticRayTree(RigidBodyShape[] shapes)
    {
        this.shapes = shapes;
        order = new int[shapes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var boxes = new JBoundingBox[shapes.Length];
        var centres = new JVector[shapes.Length];
        for (int i = 0; i < shapes.Length; i++)
        {
            boxes[i] = shapes[i].WorldBoundingBox;
            centres[i] = (boxes[i].Min + boxes[i].Max) * 0.5f;
        }
        building = new ValueList<Node>(Math.Max(1, shapes.Length / LeafSize * 2));
        if (shapes.Length > 0) Split(boxes, centres, 0, shapes.Length);
        nodes = building.ToArray();
        building.Clear();
        triangles = new TriangleRayData[shapes.Length];
        for (int k = 0; k < shapes.Length; k++)
            triangles[k] = TriangleRayData.Of(shapes[order[k]]);
        var inOrder = new JBoundingBox[shapes.Length];
        for (int k = 0; k < shapes.Length; k++)
            inOrder[k] = boxes[order[k]];
        columns = shapes.Length > 0 ? new Columns(Bounds, inOrder) : default;
        entryBoxes = inOrder;
        footprints = new Footprint[shapes.Length];
        for (int k = 0; k < shapes.Length; k++)
            footprints[k] = triangles[k].IsTriangle ? new Footprint(inOrder[k].Min.X, inOrder[k].Min.Z, inOrder[k].Max.X, inOrder[k].Max.Z) : Footprint.Everywhere;
    }

    /// <summary>The shapes the tree was built over: a collider whose shapes were replaced needs a new tree.</summary>
    public RigidBodyShape[] Shapes => shapes;

    public JBoundingBox Bounds => nodes.Length > 0 ? nodes[0].Box : default;

    public static StaticRayTree Build(RigidBodyShape[] shapes) => new(shapes);

    /// <summary>
    /// The nearest shape the ray meets nearer than <paramref name="lambda"/> (lambda then shortened to it,
    /// the shape and its normal noted). A ray that starts inside a shape does not report it.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, ref float lambda, ref RigidBodyShape? hit, ref JVector normal)
    {
        if (nodes.Length == 0) return false;
        var inverse = new JVector(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        if (!Enter(nodes[0].Box, origin, inverse, lambda, out _)) return false;
        if (columns.TryCells(origin, direction, lambda, out int x0, out int z0, out int x1, out int z1))
        {
            // What the ray covers seen from above, over its whole reach: a triangle whose own
            // footprint lies clear of it cannot be met, and is passed over before any of its tests.
            float endX = origin.X + direction.X * lambda, endZ = origin.Z + direction.Z * lambda;
            float minX = MathF.Min(origin.X, endX) - FootprintSlack, maxX = MathF.Max(origin.X, endX) + FootprintSlack;
            float minZ = MathF.Min(origin.Z, endZ) - FootprintSlack, maxZ = MathF.Max(origin.Z, endZ) + FootprintSlack;
            bool any = false;
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int cell = columns.Cell(x, z);
                    for (int i = columns.Start[cell]; i < columns.Start[cell + 1]; i++)
                    {
                        int k = columns.Entries[i];
                        ref readonly var f = ref footprints[k];
                        if (f.MaxX < minX || f.MinX > maxX || f.MaxZ < minZ || f.MinZ > maxZ) continue;
                        any |= TestEntry(k, origin, direction, ref lambda, ref hit, ref normal);
                    }
                }
            }
            return any;
        }
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        bool found = false;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.Count > 0)
            {
                for (int k = node.First; k < node.First + node.Count; k++)
                    found |= TestEntry(k, origin, direction, ref lambda, ref hit, ref normal);
                continue;
            }
            // Children whose boxes the ray reaches within the current reach, the nearer one walked first.
            bool left = Enter(nodes[node.First].Box, origin, inverse, lambda, out float nearLeft);
            bool right = Enter(nodes[node.Right].Box, origin, inverse, lambda, out float nearRight);
            if (top + 2 > stack.Length) return found | Linear(origin, direction, ref lambda, ref hit, ref normal);
            if (left && right)
            {
                if (nearLeft <= nearRight)
                {
                    stack[top++] = node.Right;
                    stack[top++] = node.First;
                }
                else
                {
                    stack[top++] = node.First;
                    stack[top++] = node.Right;
                }
            }
            else if (left) stack[top++] = node.First;
            else if (right) stack[top++] = node.Right;
        }
        return found;
    }

    /// <summary>
    /// Hands every shape whose bounds overlap <paramref name="box"/> to <paramref name="visitor"/>, in
    /// tree order (the same order every time, so contacts made from them are too). Reads only: safe
    /// from several threads at once.
    /// </summary>
    public void Overlapping<TVisitor>(in JBoundingBox box, ref TVisitor visitor) where TVisitor : struct, IShapeVisitor
    {
        if (nodes.Length == 0 || !Overlap(nodes[0].Box, box)) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.Count > 0)
            {
                for (int k = node.First; k < node.First + node.Count; k++)
                {
                    if (Overlap(entryBoxes[k], box)) visitor.Visit(shapes[order[k]], entryBoxes[k]);
                }
                continue;
            }
            if (top + 2 > stack.Length)
            {
                // Deeper than a median split ever builds: what is left, one by one, in order.
                for (int k = 0; k < entryBoxes.Length; k++)
                {
                    if (Overlap(entryBoxes[k], box)) visitor.Visit(shapes[order[k]], entryBoxes[k]);
                }
                return;
            }
            bool left = Overlap(nodes[node.First].Box, box), right = Overlap(nodes[node.Right].Box, box);
            if (right) stack[top++] = node.Right;
            if (left) stack[top++] = node.First;
        }
    }

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Tests the shape at <paramref name="k"/> in tree order; a nearer hit than <paramref name="lambda"/> replaces the one noted.</summary>
    private bool TestEntry(int k, in JVector origin, in JVector direction, ref float lambda, ref RigidBodyShape? hit, ref JVector normal)
    {
        ref readonly var t = ref triangles[k];
        JVector n;
        float l;
        if (t.IsTriangle)
        {
            // The plane first: most triangles a ray is tested against lie behind it or beyond its reach.
            float facing = JVector.Dot(direction, t.Face);
            if (facing >= 0f) return false;
            float across = JVector.Dot(t.A - origin, t.Face) / facing;
            if (across < -PlaneSlack || across > lambda * (1f + PlaneSlack) + PlaneSlack) return false;
            if (!TriangleProxy.RayTriangle(t.A, t.AB, t.AC, t.Face, origin, direction, out n, out l)) return false;
        }
        else if (!shapes[order[k]].RayCast(origin, direction, out n, out l))
        {
            return false;
        }
        if (!(l < lambda) || !(l > 0f || n.LengthSquared() > 0f)) return false;
        lambda = l;
        normal = n;
        hit = shapes[order[k]];
        return true;
    }

    /// <summary>One over a direction component; an axis the ray runs parallel to gets a huge slope instead of infinity (no 0 × ∞).</summary>
    private static float Inverse(float d) => 1f / (d == 0f ? 1e-30f : d);

    /// <summary>Where the ray enters the box (0 when it starts inside), if it does before <paramref name="reach"/>.</summary>
    internal static bool Enter(in JBoundingBox box, in JVector origin, in JVector inverse, float reach, out float enter)
    {
        float x0 = (box.Min.X - origin.X) * inverse.X, x1 = (box.Max.X - origin.X) * inverse.X;
        float y0 = (box.Min.Y - origin.Y) * inverse.Y, y1 = (box.Max.Y - origin.Y) * inverse.Y;
        float z0 = (box.Min.Z - origin.Z) * inverse.Z, z1 = (box.Max.Z - origin.Z) * inverse.Z;
        enter = MathF.Max(MathF.Max(MathF.Min(x0, x1), MathF.Min(y0, y1)), MathF.Max(MathF.Min(z0, z1), 0f));
        float exit = MathF.Min(MathF.Min(MathF.Max(x0, x1), MathF.Max(y0, y1)), MathF.Max(z0, z1));
        return enter <= exit && enter <= reach;
    }

    // Only for a tree deeper than the walk's stack, which a median split never makes below 2^60 shapes.
    private bool Linear(in JVector origin, in JVector direction, ref float lambda, ref RigidBodyShape? hit, ref JVector normal)
    {
        bool found = false;
        foreach (var shape in shapes)
        {
            if (!shape.RayCast(origin, direction, out var n, out float l) || !(l < lambda) || !(l > 0f || n.LengthSquared() > 0f)) continue;
            lambda = l;
            normal = n;
            hit = shape;
            found = true;
        }
        return found;
    }

    private int Split(JBoundingBox[] boxes, JVector[] centres, int first, int count)
    {
        var box = boxes[order[first]];
        for (int k = first + 1; k < first + count; k++)
            box = JBoundingBox.CreateMerged(box, boxes[order[k]]);
        int index = building.Count;
        building.Add(default);
        if (count <= LeafSize)
        {
            building[index] = new Node(box, first, count, 0);
            return index;
        }
        OrderAlongLongestSide(box, centres, order.AsSpan(first, count));
        int half = count / 2;
        int left = Split(boxes, centres, first, half);
        int right = Split(boxes, centres, first + half, count - half);
        building[index] = new Node(box, left, 0, right);
        return index;
    }

    /// <summary>
    /// How both static trees halve a node: its pieces ordered by their centres along the longest side
    /// of its box (pieces level there by their index), for the caller to cut at the median. Sorted by
    /// the engine's own sort: the framework's over a float and an int is compiled only when first run,
    /// and a track's load sorted its 27,000 triangles with it unoptimised.
    /// </summary>
    internal static void OrderAlongLongestSide(in JBoundingBox box, JVector[] centres, Span<int> order)
    {
        var size = box.Max - box.Min;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        var keyed = new KeyedIndex[order.Length];
        for (int k = 0; k < order.Length; k++)
        {
            var c = centres[order[k]];
            keyed[k] = new KeyedIndex(axis == 0 ? c.X : axis == 1 ? c.Y : c.Z, order[k]);
        }
        SpanSort.Sort(keyed.AsSpan(), default(KeyedIndexOrder));
        for (int k = 0; k < order.Length; k++)
            order[k] = keyed[k].Index;
    }

    private readonly record struct KeyedIndex(float Key, int Index);

    private readonly struct KeyedIndexOrder : IComparer<KeyedIndex>
    {
        public int Compare(KeyedIndex x, KeyedIndex y)
        {
            int c = x.Key.CompareTo(y.Key);
            return c != 0 ? c : x.Index.CompareTo(y.Index);
        }
    }

    /// <summary>A leaf (Count shapes from First in the order) or an inner node (children First and Right).</summary>
    private readonly record struct Node(JBoundingBox Box, int First, int Count, int Right);

    /// <summary>
    /// The shapes listed by the square columns (seen from above) their bounds reach. Most rays cast at
    /// a track are a wheel's or a body's short look down, which fits in one or two columns: their
    /// shapes are tested straight away, where walking the tree tests two boxes a level, a dozen levels
    /// deep. Longer rays walk the tree.
    /// </summary>
    private readonly struct Columns
    {
        /// <summary>At most this many columns a side, and each at least this wide, so a piece's lists stay small.</summary>
        private const int MaxSide = 64;
        private const float MinWidth = 0.5f;
        /// <summary>Rays whose reach from above covers more columns than this walk the tree.</summary>
        private const int MaxCells = 4;
        private const float Slack = 1e-4f;

        private readonly float minX, minZ, inverseWidth;
        private readonly int sideX, sideZ;
        public readonly int[] Start;
        public readonly int[] Entries;

        public Columns(in JBoundingBox bounds, JBoundingBox[] boxes)
        {
            minX = bounds.Min.X - Slack;
            minZ = bounds.Min.Z - Slack;
            float sizeX = bounds.Max.X - bounds.Min.X + 2 * Slack, sizeZ = bounds.Max.Z - bounds.Min.Z + 2 * Slack;
            // About two shapes a column for a flat piece, within the limits above.
            float width = MathF.Max(MinWidth, MathF.Sqrt(sizeX * sizeZ / Math.Max(1, boxes.Length / 2)));
            width = MathF.Max(width, MathF.Max(sizeX, sizeZ) / MaxSide);
            inverseWidth = 1f / width;
            sideX = Math.Clamp((int)MathF.Ceiling(sizeX * inverseWidth), 1, MaxSide);
            sideZ = Math.Clamp((int)MathF.Ceiling(sizeZ * inverseWidth), 1, MaxSide);
            var counts = new int[sideX * sideZ + 1];
            foreach (var box in boxes)
                ForCells(box, (cell, _) => counts[cell + 1]++, 0);
            for (int c = 0; c < sideX * sideZ; c++) counts[c + 1] += counts[c];
            Start = counts;
            var entries = new int[counts[^1]];
            var fill = (int[])counts.Clone();
            for (int k = 0; k < boxes.Length; k++)
                ForCells(boxes[k], (cell, entry) => entries[fill[cell]++] = entry, k);
            Entries = entries;
        }

        public int Cell(int x, int z) => z * sideX + x;

        /// <summary>The columns the ray's reach covers, if there are few enough of them.</summary>
        public bool TryCells(in JVector origin, in JVector direction, float reach, out int x0, out int z0, out int x1, out int z1)
        {
            x0 = z0 = x1 = z1 = 0;
            if (Start is null || !(reach < 1e6f)) return false;
            float ex = origin.X + direction.X * reach, ez = origin.Z + direction.Z * reach;
            x0 = Column(MathF.Min(origin.X, ex) - Slack, minX, sideX);
            x1 = Column(MathF.Max(origin.X, ex) + Slack, minX, sideX);
            z0 = Column(MathF.Min(origin.Z, ez) - Slack, minZ, sideZ);
            z1 = Column(MathF.Max(origin.Z, ez) + Slack, minZ, sideZ);
            return (x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCells;
        }

        private int Column(float v, float min, int side) => Math.Clamp((int)MathF.Floor((v - min) * inverseWidth), 0, side - 1);

        private void ForCells(in JBoundingBox box, Action<int, int> action, int entry)
        {
            int x0 = Column(box.Min.X - Slack, minX, sideX), x1 = Column(box.Max.X + Slack, minX, sideX);
            int z0 = Column(box.Min.Z - Slack, minZ, sideZ), z1 = Column(box.Max.Z + Slack, minZ, sideZ);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                    action(z * sideX + x, entry);
            }
        }
    }

    /// <summary>A shape's bounds on the ground plane.</summary>
    private readonly record struct Footprint(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        public static readonly Footprint Everywhere = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    }

    /// <summary>A triangle's corner and edges in world space, as its own ray test reads them.</summary>
    private readonly record struct TriangleRayData(JVector A, JVector AB, JVector AC, JVector Face, bool IsTriangle)
    {
        public static TriangleRayData Of(RigidBodyShape shape)
        {
            if (shape is not TriangleProxy triangle || triangle.RigidBody is not { } body) return default;
            ref readonly var corners = ref triangle.Mesh.Indices[triangle.Index];
            var vertices = triangle.Mesh.Vertices;
            var a = World(body, vertices[corners.IndexA]);
            JVector ab = World(body, vertices[corners.IndexB]) - a, ac = World(body, vertices[corners.IndexC]) - a;
            return new TriangleRayData(a, ab, ac, JVector.Cross(ab, ac), true);
        }

        private static JVector World(Jitter2.Dynamics.RigidBody body, in JVector local) =>
            JVector.Transform(local, body.Orientation) + body.Position;
    }
}

/// <summary>What a box query over a static tree does with each shape it finds.</summary>
internal interface IShapeVisitor
{
    void Visit(RigidBodyShape shape, in JBoundingBox bounds);
}
