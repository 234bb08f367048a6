using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// Triangles for a static <see cref="MeshCollider"/> (roads, terrain, walls), built once and shared by
/// every collider that uses it. Only the front of a triangle is solid: seen from the solid side its
/// corners run clockwise, so (B − A) × (C − A) points out of the surface (up, for a road).
/// Degenerate triangles (zero area) are dropped.
/// </summary>
public sealed class CollisionMesh
{
    private readonly Vector3[] vertices;
    private readonly int[] indices;

    public CollisionMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length == 0 || indices.Length % 3 != 0)
            throw new ArgumentException($"a collision mesh needs whole triangles: {indices.Length} indices is not a positive multiple of 3", nameof(indices));
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"vertex {i} of the collision mesh is not finite: {v}", nameof(vertices));
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"triangle {i / 3} refers to vertex {indices[i]}, but the mesh has {vertices.Length} vertices", nameof(indices));
        }
        this.vertices = vertices.ToArray();
        this.indices = indices.ToArray();
        Triangles = Build(this.vertices);
    }

    public ReadOnlySpan<Vector3> Vertices => vertices;

    public ReadOnlySpan<int> Indices => indices;

    /// <summary>How many triangles collide (degenerate ones are not counted).</summary>
    public int TriangleCount => Triangles.Indices.Length;

    /// <summary>The triangles at the mesh's own coordinates.</summary>
    internal TriangleMesh Triangles { get; }

    /// <summary>The triangles moved into a collider's frame; the shared set when nothing changes.</summary>
    internal TriangleMesh Placed(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (scale == Vector3.One && offset == Vector3.Zero && rotation == Quaternion.Identity) return Triangles;
        var moved = new Vector3[vertices.Length];
        for (int i = 0; i < moved.Length; i++)
            moved[i] = Vector3.Transform(vertices[i] * scale, rotation) + offset;
        // A mirroring scale turns the triangles inside out; swap two corners to keep the solid side.
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        return mirrored ? BuildMirrored(moved) : Build(moved);
    }

    private TriangleMesh Build(Vector3[] points) =>
        new(MemoryMarshal.Cast<Vector3, JVector>(points), indices, ignoreDegenerated: true);

    private TriangleMesh BuildMirrored(Vector3[] points)
    {
        var swapped = (int[])indices.Clone();
        for (int i = 0; i < swapped.Length; i += 3)
            (swapped[i + 1], swapped[i + 2]) = (swapped[i + 2], swapped[i + 1]);
        return new TriangleMesh(MemoryMarshal.Cast<Vector3, JVector>(points), swapped, ignoreDegenerated: true);
    }
}
