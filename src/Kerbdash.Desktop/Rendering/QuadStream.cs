using System.Numerics;
using Kerbdash.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Kerbdash.Desktop.Rendering;

/// <summary>
/// Quads built every frame (particles, ribbons, shadows) sent to the GPU a whole batch at a time:
/// three buffer copies and one draw, where raylib's immediate mode would cost three native calls
/// for every corner.
/// </summary>
internal sealed unsafe class QuadStream : IDisposable
{
    /// <summary>Quads per draw; four corners each, within the 16-bit index range.</summary>
    public const int Capacity = 8192;

    private readonly Vector3[] positions = new Vector3[Capacity * 4];
    private readonly Vector2[] uvs = new Vector2[Capacity * 4];
    private readonly RlColor[] colors = new RlColor[Capacity * 4];
    private RlMesh mesh;
    private RlMaterial material;

    public void Initialize()
    {
        mesh = new RlMesh(Capacity * 4, Capacity * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var indices = mesh.IndicesAs<ushort>();
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Draws the quads with the current view, blend and depth state; returns the draw calls made.</summary>
    public int Draw(ReadOnlySpan<DynamicVertex> vertices, Texture2D texture)
    {
        int calls = 0;
        material.Maps[0].Texture = texture;
        material.Maps[0].Color = RlColor.White;
        for (int start = 0; start + 3 < vertices.Length; start += Capacity * 4)
        {
            int count = Math.Min(vertices.Length - start, Capacity * 4) & ~3;
            for (int i = 0; i < count; i++)
            {
                ref readonly var v = ref vertices[start + i];
                positions[i] = v.Position;
                uvs[i] = v.Uv;
                uint c = v.Color;
                colors[i] = new RlColor((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            }
            Raylib.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexVertices, new ReadOnlySpan<Vector3>(positions, 0, count), 0);
            Raylib.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexTexCoords, new ReadOnlySpan<Vector2>(uvs, 0, count), 0);
            Raylib.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexColors, new ReadOnlySpan<RlColor>(colors, 0, count), 0);
            var part = mesh;
            part.TriangleCount = count / 2;
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    public void Dispose()
    {
        if (mesh.VaoId != 0 || mesh.VertexCount > 0) Raylib.UnloadMesh(mesh);
        mesh = default;
        if (material.Maps != null) Raylib.MemFree(material.Maps);
        material = default;
    }
}
