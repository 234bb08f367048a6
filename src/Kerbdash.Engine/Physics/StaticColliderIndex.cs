using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// A bounding-volume tree over the world's static colliders, for ray casts: a track is laid out in
/// a hundred or more pieces (road, verge and wall squares, terrain tiles, props), and a suspension
/// ray walking them one by one spent most of its time testing the bounds of pieces far away. Built
/// when the set of static colliders changes; a piece that moves only has its bounds refitted.
/// </summary>
internal sealed class StaticColliderIndex
{
    private Node[] nodes = [];
    private Collider[] leaves = [];
    private int[] leafNode = [];
    private int nodeCount;

    public int Count => leaves.Length;

    /// <summary>Builds the tree over <paramref name="colliders"/> (static, attached, with shapes), each given its ray tree if large.</summary>
    public void Build(List<Collider> colliders, Func<Collider, JBoundingBox> bounds)
    {
        leaves = [.. colliders];
        leafNode = new int[leaves.Length];
        nodes = new Node[Math.Max(1, 2 * leaves.Length - 1)];
        nodeCount = 0;
        for (int i = 0; i < leaves.Length; i++) leaves[i].IndexSlot = i;
        if (leaves.Length == 0) return;
        var boxes = new JBoundingBox[leaves.Length];
        var centres = new JVector[leaves.Length];
        var order = new int[leaves.Length];
        for (int i = 0; i < leaves.Length; i++)
        {
            boxes[i] = bounds(leaves[i]);
            centres[i] = (boxes[i].Min + boxes[i].Max) * 0.5f;
            order[i] = i;
        }
        Split(boxes, centres, order, 0, leaves.Length, -1);
    }

    /// <summary>A collider of the tree moved: its leaf and the boxes above it take its new bounds.</summary>
    public void Refit(Collider collider, in JBoundingBox box)
    {
        int slot = collider.IndexSlot;
        if ((uint)slot >= (uint)leaves.Length || leaves[slot] != collider) return;
        int n = leafNode[slot];
        nodes[n].Box = box;
        for (int p = nodes[n].Parent; p >= 0; p = nodes[p].Parent)
            nodes[p].Box = JBoundingBox.CreateMerged(nodes[nodes[p].Left].Box, nodes[nodes[p].Right].Box);
    }

    /// <summary>
    /// Walks the colliders whose bounds the ray reaches within <paramref name="reach"/>, nearest first,
    /// handing each to <paramref name="visit"/>, which may shorten the reach.
    /// </summary>
    public void Walk<TVisitor>(in JVector origin, in JVector direction, ref float reach, ref TVisitor visit) where TVisitor : struct, IColliderVisitor
    {
        if (leaves.Length == 0) return;
        var inverse = new JVector(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        if (!StaticRayTree.Enter(nodes[0].Box, origin, inverse, reach, out _)) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.Leaf >= 0)
            {
                visit.Visit(leaves[node.Leaf], ref reach);
                continue;
            }
            bool left = StaticRayTree.Enter(nodes[node.Left].Box, origin, inverse, reach, out float nearLeft);
            bool right = StaticRayTree.Enter(nodes[node.Right].Box, origin, inverse, reach, out float nearRight);
            if (top + 2 > stack.Length)
            {
                // Deeper than a median split ever builds; visit what is left below this node in turn.
                VisitAll(node.Left, ref reach, ref visit);
                VisitAll(node.Right, ref reach, ref visit);
                continue;
            }
            if (left && right)
            {
                stack[top++] = nearLeft <= nearRight ? node.Right : node.Left;
                stack[top++] = nearLeft <= nearRight ? node.Left : node.Right;
            }
            else if (left) stack[top++] = node.Left;
            else if (right) stack[top++] = node.Right;
        }
    }

    private void VisitAll<TVisitor>(int index, ref float reach, ref TVisitor visit) where TVisitor : struct, IColliderVisitor
    {
        ref readonly var node = ref nodes[index];
        if (node.Leaf >= 0)
        {
            visit.Visit(leaves[node.Leaf], ref reach);
            return;
        }
        VisitAll(node.Left, ref reach, ref visit);
        VisitAll(node.Right, ref reach, ref visit);
    }

    private static float Inverse(float d) => 1f / (d == 0f ? 1e-30f : d);

    private int Split(JBoundingBox[] boxes, JVector[] centres, int[] order, int first, int count, int parent)
    {
        int index = nodeCount++;
        var box = boxes[order[first]];
        for (int k = first + 1; k < first + count; k++)
            box = JBoundingBox.CreateMerged(box, boxes[order[k]]);
        if (count == 1)
        {
            nodes[index] = new Node { Box = box, Left = -1, Right = -1, Parent = parent, Leaf = order[first] };
            leafNode[order[first]] = index;
            return index;
        }
        StaticRayTree.OrderAlongLongestSide(box, centres, order.AsSpan(first, count));
        nodes[index] = new Node { Box = box, Parent = parent, Leaf = -1 };
        int half = count / 2;
        int left = Split(boxes, centres, order, first, half, index);
        int right = Split(boxes, centres, order, first + half, count - half, index);
        nodes[index].Left = left;
        nodes[index].Right = right;
        return index;
    }

    private struct Node
    {
        public JBoundingBox Box;
        public int Left, Right, Parent, Leaf;
    }
}

/// <summary>What a walk of the static colliders does at each one its ray reaches.</summary>
internal interface IColliderVisitor
{
    void Visit(Collider collider, ref float reach);
}
