using System.Numerics;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.Rendering;

/// <summary>
/// Builds meshes in code from simple solids: boxes, tapered boxes, cylinders, cones, spheres,
/// height-field planes and strips along a path. Every shape is placed through the current
/// <see cref="Transform"/> and painted in the current <see cref="Color"/> (as vertex colours),
/// so a car or a tree is a few calls. Solids are flat-shaded, the faceted look of the game;
/// planes and strips are smooth.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];
    private readonly Stack<Matrix4x4> saved = new();
    private Matrix4x4 transform = Matrix4x4.Identity;
    private Matrix4x4 normalTransform = Matrix4x4.Identity;

    /// <summary>Applied to every shape added from now on.</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            normalTransform = Matrix4x4.Invert(value, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        }
    }

    /// <summary>The vertex colour of the shapes added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    /// <summary>Places the next shapes relative to the current placement (scale, then rotation, then position) until <see cref="Pop"/>.</summary>
    public MeshBuilder Push(Vector3 position, Quaternion rotation, Vector3? scale = null)
    {
        saved.Push(transform);
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * transform;
        return this;
    }

    public MeshBuilder Push(Vector3 position) => Push(position, Quaternion.Identity);

    public MeshBuilder Pop()
    {
        if (saved.Count == 0) throw new InvalidOperationException("Pop without a matching Push");
        Transform = saved.Pop();
        return this;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
        saved.Clear();
        Transform = Matrix4x4.Identity;
        Color = Color.White;
    }

    // ---- raw geometry ----------------------------------------------------------------------

    /// <summary>Adds one vertex (through the transform) and returns its index, for shapes of your own.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(Vector3.Transform(position, transform));
        var n = Vector3.TransformNormal(normal, normalTransform);
        normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : MathX.Up);
        uvs.Add(uv);
        colors.Add(Color);
        return positions.Count - 1;
    }

    /// <summary>A triangle between vertices already added, clockwise seen from its front.</summary>
    public void AddTriangleIndices(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat triangle, corners clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Normal(a, b, c);
        int i = AddVertex(a, n, new Vector2(0f, 1f));
        AddVertex(b, n, new Vector2(0.5f, 0f));
        AddVertex(c, n, new Vector2(1f, 1f));
        AddTriangleIndices(i, i + 1, i + 2);
    }

    /// <summary>A flat quad, corners clockwise seen from its front; the texture runs 0..1 from a to c.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Normal(a, b, c) + Normal(a, c, d);
        int i = AddVertex(a, n, new Vector2(0f, 1f));
        AddVertex(b, n, new Vector2(0f, 0f));
        AddVertex(c, n, new Vector2(1f, 0f));
        AddVertex(d, n, new Vector2(1f, 1f));
        AddTriangleIndices(i, i + 1, i + 2);
        AddTriangleIndices(i, i + 2, i + 3);
    }

    // ---- solids ---------------------------------------------------------------------------

    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        AddHexahedron(
            center + new Vector3(-h.X, -h.Y, -h.Z), center + new Vector3(h.X, -h.Y, -h.Z),
            center + new Vector3(h.X, -h.Y, h.Z), center + new Vector3(-h.X, -h.Y, h.Z),
            center + new Vector3(-h.X, h.Y, -h.Z), center + new Vector3(h.X, h.Y, -h.Z),
            center + new Vector3(h.X, h.Y, h.Z), center + new Vector3(-h.X, h.Y, h.Z));
    }

    /// <summary>
    /// A box whose top face is smaller or shifted: a car's cabin, a ramp, a roof. Sizes are X by Z;
    /// the top is centred <paramref name="topOffset"/> along Z from the bottom's centre.
    /// </summary>
    public void AddTaperedBox(Vector3 bottomCenter, Vector2 bottomSize, Vector2 topSize, float height, float topOffset = 0f)
    {
        var b = bottomSize * 0.5f;
        var t = topSize * 0.5f;
        var top = bottomCenter + new Vector3(0f, height, topOffset);
        AddHexahedron(
            bottomCenter + new Vector3(-b.X, 0f, -b.Y), bottomCenter + new Vector3(b.X, 0f, -b.Y),
            bottomCenter + new Vector3(b.X, 0f, b.Y), bottomCenter + new Vector3(-b.X, 0f, b.Y),
            top + new Vector3(-t.X, 0f, -t.Y), top + new Vector3(t.X, 0f, -t.Y),
            top + new Vector3(t.X, 0f, t.Y), top + new Vector3(-t.X, 0f, t.Y));
    }

    /// <summary>
    /// Six flat faces between eight corners: the bottom four (−X−Z, +X−Z, +X+Z, −X+Z as seen from
    /// above), then the top four in the same order.
    /// </summary>
    public void AddHexahedron(Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 t3)
    {
        AddQuad(t0, t3, t2, t1); // top
        AddQuad(b0, b1, b2, b3); // bottom
        AddQuad(b0, t0, t1, b1); // back (−Z)
        AddQuad(b2, t2, t3, b3); // front (+Z)
        AddQuad(b3, t3, t0, b0); // left (−X)
        AddQuad(b1, t1, t2, b2); // right (+X)
    }

    /// <summary>An upright cylinder standing on <paramref name="baseCenter"/>; lay it down with <see cref="Push(Vector3, Quaternion, Vector3?)"/> for wheels.</summary>
    public void AddCylinder(Vector3 baseCenter, float radius, float height, int segments = 12, bool smooth = false, bool capped = true) =>
        AddFrustum(baseCenter, radius, radius, height, segments, smooth, capped);

    public void AddCone(Vector3 baseCenter, float radius, float height, int segments = 10, bool capped = true) =>
        AddFrustum(baseCenter, radius, 0f, height, segments, smooth: false, capped);

    /// <summary>
    /// A truncated cone (a cylinder when both radii match), capped where a radius is not zero unless
    /// <paramref name="capped"/> is false: leave the caps off what the ground or another shape hides.
    /// </summary>
    public void AddFrustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 12, bool smooth = false, bool capped = true)
    {
        segments = Math.Max(3, segments);
        var top = baseCenter + new Vector3(0f, height, 0f);
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, height);
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var p0 = baseCenter + d0 * bottomRadius;
            var p1 = baseCenter + d1 * bottomRadius;
            var q0 = top + d0 * topRadius;
            var q1 = top + d1 * topRadius;
            if (smooth)
            {
                var n0 = Vector3.Normalize(d0 + new Vector3(0f, slope, 0f));
                var n1 = Vector3.Normalize(d1 + new Vector3(0f, slope, 0f));
                float u0 = s / (float)segments, u1 = (s + 1) / (float)segments;
                int i = AddVertex(p0, n0, new Vector2(u0, 1f));
                AddVertex(p1, n1, new Vector2(u1, 1f));
                AddVertex(q1, n1, new Vector2(u1, 0f));
                AddVertex(q0, n0, new Vector2(u0, 0f));
                AddTriangleIndices(i, i + 1, i + 2);
                AddTriangleIndices(i, i + 2, i + 3);
            }
            else if (topRadius <= 0f)
            {
                AddTriangle(p0, p1, q0);
            }
            else
            {
                AddQuad(p0, p1, q1, q0);
            }
            if (capped && topRadius > 0f) AddTriangle(top, q0, q1);
            if (capped && bottomRadius > 0f) AddTriangle(baseCenter, p1, p0);
        }
    }

    /// <summary>A low-poly ball: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public void AddSphere(Vector3 center, float radius, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                var p00 = center + Spherical(t0, a0) * radius;
                var p01 = center + Spherical(t0, a1) * radius;
                var p10 = center + Spherical(t1, a0) * radius;
                var p11 = center + Spherical(t1, a1) * radius;
                if (r == 0) AddTriangle(p00, p10, p11);
                else if (r == rings - 1) AddTriangle(p01, p00, p10);
                else AddQuad(p00, p10, p11, p01);
            }
        }
    }

    // ---- surfaces -------------------------------------------------------------------------

    /// <summary>
    /// A flat grid facing up, <paramref name="size"/> (X by Z) around <paramref name="center"/>, with
    /// <paramref name="cells"/> quads a side. A height function (world X, Z → height) makes hills; a
    /// colour function paints by place. Normals follow the heights; texture coordinates repeat once per unit.
    /// </summary>
    public void AddPlane(Vector3 center, Vector2 size, int cellsX, int cellsZ,
        Func<float, float, float>? height = null, Func<Vector3, Color>? color = null)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        float step = MathF.Min(size.X / cellsX, size.Y / cellsZ) * 0.5f;
        int first = positions.Count;
        var paint = Color;
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                float px = center.X - size.X * 0.5f + size.X * x / cellsX;
                float pz = center.Z - size.Y * 0.5f + size.Y * z / cellsZ;
                float py = center.Y + (height?.Invoke(px, pz) ?? 0f);
                var normal = MathX.Up;
                if (height is not null)
                {
                    float dx = height(px + step, pz) - height(px - step, pz);
                    float dz = height(px, pz + step) - height(px, pz - step);
                    normal = Vector3.Normalize(new Vector3(-dx, 2f * step, -dz));
                }
                var p = new Vector3(px, py, pz);
                Color = color?.Invoke(p) ?? paint;
                AddVertex(p, normal, new Vector2(px, pz));
            }
        }
        Color = paint;
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                int i = first + z * row + x;
                // Seen from above (+Z up the page), i → i+row → i+row+1 runs clockwise.
                AddTriangleIndices(i, i + row, i + row + 1);
                AddTriangleIndices(i, i + row + 1, i + 1);
            }
        }
    }

    /// <summary>
    /// A band along a path, facing up: a road, a kerb, a painted line. Points run in the direction of
    /// travel; the band reaches <paramref name="leftWidth"/> to the left and <paramref name="rightWidth"/>
    /// to the right, raised by <paramref name="lift"/>. U runs 0..1 across (left to right), V along in
    /// units of <paramref name="uvLength"/> metres. A closed path joins its last point to its first.
    /// </summary>
    public void AddStrip(ReadOnlySpan<Vector3> path, float leftWidth, float rightWidth, bool closed, float lift = 0f, float uvLength = 1f)
    {
        if (path.Length < 2) return;
        int count = closed ? path.Length + 1 : path.Length;
        int first = positions.Count;
        float along = 0f;
        for (int k = 0; k < count; k++)
        {
            int i = k % path.Length;
            var right = SideAt(path, i, closed);
            if (k > 0) along += Vector3.Distance(path[(k - 1) % path.Length], path[i]);
            var p = path[i] + new Vector3(0f, lift, 0f);
            float v = along / MathF.Max(1e-6f, uvLength);
            AddVertex(p - right * leftWidth, MathX.Up, new Vector2(0f, v));
            AddVertex(p + right * rightWidth, MathX.Up, new Vector2(1f, v));
        }
        for (int k = 0; k + 1 < count; k++)
        {
            int l0 = first + 2 * k, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            AddTriangleIndices(l0, l1, r1);
            AddTriangleIndices(l0, r1, r0);
        }
    }

    /// <summary>
    /// A wall along a path, from <paramref name="bottom"/> to <paramref name="top"/> above it, offset
    /// sideways by <paramref name="offset"/> (negative is left of the direction of travel). It faces
    /// right of the path for a positive offset and left for a negative one, towards the path either way.
    /// </summary>
    public void AddWall(ReadOnlySpan<Vector3> path, float offset, float bottom, float top, bool closed)
    {
        if (path.Length < 2) return;
        int count = closed ? path.Length + 1 : path.Length;
        int first = positions.Count;
        float along = 0f;
        for (int k = 0; k < count; k++)
        {
            int i = k % path.Length;
            var right = SideAt(path, i, closed);
            if (k > 0) along += Vector3.Distance(path[(k - 1) % path.Length], path[i]);
            var basePoint = path[i] + right * offset;
            var facing = offset >= 0f ? -right : right;
            AddVertex(basePoint + new Vector3(0f, bottom, 0f), facing, new Vector2(along, 1f));
            AddVertex(basePoint + new Vector3(0f, top, 0f), facing, new Vector2(along, 0f));
        }
        for (int k = 0; k + 1 < count; k++)
        {
            int b0 = first + 2 * k, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            if (offset >= 0f)
            {
                AddTriangleIndices(b0, b1, t1);
                AddTriangleIndices(b0, t1, t0);
            }
            else
            {
                AddTriangleIndices(b0, t0, t1);
                AddTriangleIndices(b0, t1, b1);
            }
        }
    }

    // ---- output ---------------------------------------------------------------------------

    /// <summary>The mesh of everything added so far; throws if it is too big for one mesh (see <see cref="BuildChunks"/>).</summary>
    public Mesh Build(string name)
    {
        if (positions.Count > Mesh.MaxVertices)
            throw new InvalidOperationException($"mesh '{name}' has {positions.Count} vertices, more than the {Mesh.MaxVertices} one mesh can hold: use BuildChunks");
        var mesh = new Mesh(name)
        {
            Normals = [.. normals],
            Uvs = [.. uvs],
            Colors = [.. colors],
            Indices = [.. indices],
        };
        mesh.Vertices = [.. positions];
        return mesh;
    }

    /// <summary>Everything added so far as one or more meshes, each small enough to draw, split between whole triangles.</summary>
    public List<Mesh> BuildChunks(string name)
    {
        var meshes = new List<Mesh>();
        if (positions.Count <= Mesh.MaxVertices)
        {
            meshes.Add(Build(name));
            return meshes;
        }
        var all = new int[indices.Count / 3];
        for (int t = 0; t < all.Length; t++) all[t] = t * 3;
        AddChunks(meshes, name, all, new int[positions.Count], new int[positions.Count], 0);
        return meshes;
    }

    /// <summary>
    /// Everything added so far cut into squares of ground <paramref name="cellSize"/> wide, each
    /// triangle going to the square under its centre, and each square one or more drawable meshes
    /// (named <c>name_x_z</c>). A view then draws only the squares in front of it instead of the
    /// whole of something as long as a road.
    /// </summary>
    public List<Mesh> BuildCells(string name, float cellSize)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cells need a positive size");
        // Each triangle's square, then the triangles put in order of square (x, then z) and, within
        // a square, in the order they were added.
        int count = indices.Count / 3;
        var cells = new (int X, int Z, int First)[count];
        for (int t = 0; t < indices.Count; t += 3)
        {
            var centre = (positions[indices[t]] + positions[indices[t + 1]] + positions[indices[t + 2]]) / 3f;
            cells[t / 3] = ((int)MathF.Floor(centre.X / cellSize), (int)MathF.Floor(centre.Z / cellSize), t);
        }
        StableSort.Sort(cells, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z));
        var meshes = new List<Mesh>();
        var remap = new int[positions.Count];
        var stamps = new int[positions.Count];
        int stamp = 0;
        for (int start = 0, end; start < count; start = end)
        {
            var (x, z, _) = cells[start];
            for (end = start + 1; end < count && cells[end].X == x && cells[end].Z == z;) end++;
            var triangles = new int[end - start];
            for (int k = 0; k < triangles.Length; k++) triangles[k] = cells[start + k].First;
            stamp = AddChunks(meshes, $"{name}_{x}_{z}", triangles, remap, stamps, stamp);
        }
        return meshes;
    }

    // Copies the given triangles (by their first index) into as few meshes as the vertex limit
    // allows; a mesh gets a number after its name only when there is more than one.
    private int AddChunks(List<Mesh> meshes, string name, int[] triangles, int[] remap, int[] stamps, int stamp)
    {
        int first = meshes.Count;
        int t = 0;
        while (t < triangles.Length)
        {
            stamp++;
            var chunkVertices = new List<int>();
            var chunkIndices = new List<int>();
            while (t < triangles.Length)
            {
                int at = triangles[t];
                int needed = 0;
                for (int k = 0; k < 3; k++)
                {
                    if (stamps[indices[at + k]] != stamp) needed++;
                }
                if (chunkVertices.Count + needed > Mesh.MaxVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[at + k];
                    if (stamps[v] != stamp)
                    {
                        stamps[v] = stamp;
                        remap[v] = chunkVertices.Count;
                        chunkVertices.Add(v);
                    }
                    chunkIndices.Add(remap[v]);
                }
                t++;
            }
            var mesh = new Mesh(name)
            {
                Normals = chunkVertices.Select(v => normals[v]).ToArray(),
                Uvs = chunkVertices.Select(v => uvs[v]).ToArray(),
                Colors = chunkVertices.Select(v => colors[v]).ToArray(),
                Indices = [.. chunkIndices],
            };
            mesh.Vertices = chunkVertices.Select(v => positions[v]).ToArray();
            meshes.Add(mesh);
        }
        if (meshes.Count - first > 1)
        {
            for (int i = first; i < meshes.Count; i++) meshes[i].Name = $"{name} {i - first + 1}";
        }
        return stamp;
    }

    private static Vector3 Normal(Vector3 a, Vector3 b, Vector3 c) => Mesh.FaceNormal(a, b, c);

    private static Vector3 Spherical(float polar, float azimuth) =>
        new(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));

    // The horizontal right-hand side of a path at a point, averaged over the segments either side.
    private static Vector3 SideAt(ReadOnlySpan<Vector3> path, int i, bool closed)
    {
        int n = path.Length;
        var prev = i > 0 ? path[i - 1] : closed ? path[n - 1] : path[i];
        var next = i < n - 1 ? path[i + 1] : closed ? path[0] : path[i];
        var direction = next - prev;
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-12f) return Vector3.UnitX;
        direction = Vector3.Normalize(direction);
        return Vector3.Cross(MathX.Up, direction);
    }
}
