using System.Numerics;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.Rendering;

/// <summary>
/// Triangles made in code: positions, and optionally normals, texture coordinates and colours per
/// vertex, with three indices per triangle. A triangle faces the side from which its corners run
/// clockwise, as in any left-handed engine. Edit the arrays in place and call <see cref="MarkChanged"/>
/// (or assign new ones); the window uploads the mesh again on its next draw.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices one mesh may have: the window indexes them with 16 bits. Split bigger shapes.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] vertices = [];
    private int[] indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; MarkChanged(); }
    }

    /// <summary>One per vertex, or null for a mesh lit as if every normal pointed up.</summary>
    public Vector3[]? Normals { get; set; }

    public Vector2[]? Uvs { get; set; }

    public Color[]? Colors { get; set; }

    public int[] Indices
    {
        get => indices;
        set { indices = value ?? []; MarkChanged(); }
    }

    public int VertexCount => vertices.Length;

    public int TriangleCount => indices.Length / 3;

    public Bounds Bounds { get; private set; }

    /// <summary>Bumped whenever the contents change, so the window knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>A mesh that changes often (a deforming flag): uploaded to memory that is cheap to rewrite.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Recomputes the bounds and asks for a fresh upload after the arrays were edited in place.</summary>
    public void MarkChanged()
    {
        Bounds = Bounds.FromPoints(vertices);
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' faces.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = FaceNormal(vertices[a], vertices[b], vertices[c]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : MathX.Up;
        Normals = normals;
        Version++;
    }

    /// <summary>The unnormalised normal of a clockwise triangle, as long as twice its area.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>Throws with a message naming the problem when the arrays do not fit together or the mesh is too big to draw.</summary>
    public void Validate()
    {
        if (vertices.Length > MaxVertices)
            throw new InvalidOperationException($"mesh '{Name}' has {vertices.Length} vertices; at most {MaxVertices} can be drawn at once, so split it");
        if (indices.Length % 3 != 0)
            throw new InvalidOperationException($"mesh '{Name}' has {indices.Length} indices, which is not whole triangles");
        CheckLength(Normals?.Length, "normals");
        CheckLength(Uvs?.Length, "texture coordinates");
        CheckLength(Colors?.Length, "colours");
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new InvalidOperationException($"mesh '{Name}': index {i} is {indices[i]}, but the mesh has {vertices.Length} vertices");
        }
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private void CheckLength(int? length, string what)
    {
        if (length is { } n && n != vertices.Length)
            throw new InvalidOperationException($"mesh '{Name}' has {vertices.Length} vertices but {n} {what}");
    }
}
