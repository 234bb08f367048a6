using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;
using Raylib_cs;
using EngineMesh = Kerbdash.Engine.Rendering.Mesh;
using EngineTexture = Kerbdash.Engine.Rendering.Texture;
using EngineTextureFilter = Kerbdash.Engine.Rendering.TextureFilter;
using EngineTextureWrap = Kerbdash.Engine.Rendering.TextureWrap;

namespace Kerbdash.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes and textures, made on first draw and remade when their
/// version changes. Copies not drawn for a while (the last scene's track) are freed.
/// </summary>
internal sealed unsafe class GpuCache(Log log) : IDisposable
{
    private const int IdleFramesBeforeFree = 600;

    // Room for a busy track's pieces and pictures from the start, so the first effect of a race to bring a
    // picture of its own does not grow the tables mid-race.
    private readonly Dictionary<EngineMesh, GpuMesh> meshes = new(2048, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> textures = new(128, ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> reported = [];
    private long frame;

    public Texture2D White { get; private set; }

    public int MeshCount => meshes.Count;

    public int TextureCount => textures.Count;

    public void Initialize()
    {
        var image = Raylib.GenImageColor(1, 1, Color.White);
        White = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    public void BeginFrame() => frame++;

    /// <summary>The uploaded mesh, or null when it cannot be drawn (reported once).</summary>
    public Mesh? GetMesh(EngineMesh mesh)
    {
        ref var gpu = ref CollectionsMarshal.GetValueRefOrNullRef(meshes, mesh);
        if (!Unsafe.IsNullRef(ref gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                gpu.LastUsed = frame;
                return gpu.Mesh;
            }
            Raylib.UnloadMesh(gpu.Mesh);
            meshes.Remove(mesh);
        }
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return null;
        try
        {
            mesh.Validate();
        }
        catch (InvalidOperationException e)
        {
            if (reported.Add("mesh " + mesh.Name)) log.Error($"cannot draw {e.Message}");
            return null;
        }
        var uploaded = Upload(mesh);
        meshes[mesh] = new GpuMesh { Mesh = uploaded, Version = mesh.Version, LastUsed = frame };
        return uploaded;
    }

    /// <summary>The uploaded texture (white when it cannot be loaded), and whether it is a render target stored upside down.</summary>
    public Texture2D GetTexture(EngineTexture? texture, out bool flipped)
    {
        flipped = false;
        if (texture is null) return White;
        ref var gpu = ref CollectionsMarshal.GetValueRefOrNullRef(textures, texture);
        if (!Unsafe.IsNullRef(ref gpu))
        {
            if (gpu.Version == texture.Version)
            {
                gpu.LastUsed = frame;
                flipped = gpu.IsTarget;
                return gpu.IsTarget ? gpu.Target.Texture : gpu.Texture;
            }
            Free(gpu);
            textures.Remove(texture);
        }
        var loaded = Load(texture);
        loaded.LastUsed = frame;
        textures[texture] = loaded;
        flipped = loaded.IsTarget;
        return loaded.IsTarget ? loaded.Target.Texture : loaded.Texture;
    }

    /// <summary>The render target a camera draws into.</summary>
    public RenderTexture2D GetTarget(EngineTexture texture)
    {
        GetTexture(texture, out _);
        return textures[texture].Target;
    }

    /// <summary>Frees copies nobody drew for a while; call once a frame, after drawing.</summary>
    public void Sweep()
    {
        if (frame % 120 != 0) return;
        // Removing while enumerating is safe for a dictionary, and spares a list of the idle that grows
        // the first time half a track's pieces fall out of view together.
        foreach (var (mesh, gpu) in meshes)
        {
            if (frame - gpu.LastUsed <= IdleFramesBeforeFree) continue;
            Raylib.UnloadMesh(gpu.Mesh);
            meshes.Remove(mesh);
        }
        foreach (var (texture, gpu) in textures)
        {
            if (frame - gpu.LastUsed <= IdleFramesBeforeFree) continue;
            Free(gpu);
            textures.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Raylib.UnloadMesh(gpu.Mesh);
        meshes.Clear();
        foreach (var gpu in textures.Values) Free(gpu);
        textures.Clear();
        if (White.Id != 0) Raylib.UnloadTexture(White);
        White = default;
    }

    private static Mesh Upload(EngineMesh source)
    {
        int n = source.VertexCount;
        var mesh = new Mesh(n, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (source.Colors is not null) mesh.AllocColors();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        source.Vertices.AsSpan().CopyTo(vertices);
        var normals = mesh.NormalsAs<Vector3>();
        if (source.Normals is { } sourceNormals) sourceNormals.AsSpan().CopyTo(normals);
        else normals.Fill(MathX.Up);
        var uvs = mesh.TexCoordsAs<Vector2>();
        if (source.Uvs is { } sourceUvs) sourceUvs.AsSpan().CopyTo(uvs);
        else uvs.Clear();
        if (source.Colors is { } sourceColors)
        {
            var colors = mesh.ColorsAs<Color>();
            for (int i = 0; i < n; i++)
            {
                var c = sourceColors[i];
                colors[i] = new Color(c.RByte, c.GByte, c.BByte, c.AByte);
            }
        }
        ToGlOrder(source.Indices, mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, source.IsDynamic);
        return mesh;
    }

    /// <summary>
    /// The engine's triangles are clockwise from the front, as a left-handed world has them; the
    /// mirrored view keeps that on screen, so OpenGL gets each triangle's last two corners swapped
    /// to see its front counter-clockwise.
    /// </summary>
    internal static void ToGlOrder(ReadOnlySpan<int> source, Span<ushort> target)
    {
        for (int t = 0; t + 2 < source.Length; t += 3)
        {
            target[t] = (ushort)source[t];
            target[t + 1] = (ushort)source[t + 2];
            target[t + 2] = (ushort)source[t + 1];
        }
    }

    private GpuTexture Load(EngineTexture texture)
    {
        if (texture.IsRenderTarget)
        {
            var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            return new GpuTexture(texture.Version) { Target = target, IsTarget = true };
        }
        Texture2D loaded;
        if (texture.Pixels is { } pixels)
        {
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                loaded = Raylib.LoadTextureFromImage(image);
            }
        }
        else
        {
            string path = Path.IsPathRooted(texture.Path!) ? texture.Path! : Path.Combine(AppContext.BaseDirectory, texture.Path!);
            loaded = File.Exists(path) ? Raylib.LoadTexture(path) : default;
            if (loaded.Id == 0)
            {
                if (reported.Add("texture " + path)) log.Warning($"picture '{texture.Name}' could not be read from {path}; drawing it white");
                return new GpuTexture(texture.Version) { Texture = White, Borrowed = true };
            }
            texture.SetLoadedSize(loaded.Width, loaded.Height);
        }
        if (texture.Filter == EngineTextureFilter.Trilinear) Raylib.GenTextureMipmaps(ref loaded);
        Raylib.SetTextureFilter(loaded, texture.Filter switch
        {
            EngineTextureFilter.Point => TextureFilter.Point,
            EngineTextureFilter.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(loaded, texture.Wrap == EngineTextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return new GpuTexture(texture.Version) { Texture = loaded };
    }

    private static void Free(GpuTexture gpu)
    {
        if (gpu.IsTarget) Raylib.UnloadRenderTexture(gpu.Target);
        else if (!gpu.Borrowed) Raylib.UnloadTexture(gpu.Texture);
    }

    // Values, not objects: a piece that comes back into view after being freed, or a mesh rebuilt, is
    // uploaded again without leaving garbage behind.
    private struct GpuMesh
    {
        public Mesh Mesh { get; init; }

        public int Version { get; init; }

        public long LastUsed { get; set; }
    }

    private struct GpuTexture(int version)
    {
        public int Version { get; } = version;

        public Texture2D Texture { get; init; }

        public RenderTexture2D Target { get; init; }

        public bool IsTarget { get; init; }

        /// <summary>The shared white texture standing in for a missing file: not ours to free.</summary>
        public bool Borrowed { get; init; }

        public long LastUsed { get; set; }
    }
}
