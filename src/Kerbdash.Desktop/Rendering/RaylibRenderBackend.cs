using System.Numerics;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;
using BlendMode = Kerbdash.Engine.Rendering.BlendMode;
using EngineMaterial = Kerbdash.Engine.Rendering.Material;
using EngineMesh = Kerbdash.Engine.Rendering.Mesh;
using EngineTexture = Kerbdash.Engine.Rendering.Texture;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Kerbdash.Desktop.Rendering;

/// <summary>
/// Draws the engine's frames with raylib on OpenGL 3.3. The engine's world is left-handed, so
/// each view's matrix mirrors Z into OpenGL's right-handed eye space. Views draw straight into
/// the window at full resolution, or into one smaller render target that is stretched over the
/// window when the quality level lowers the resolution; the interface is always drawn at full size.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>Turns the engine's left-handed camera space (+Z ahead) into OpenGL's eye space (−Z ahead).</summary>
    internal static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>No object's placement: a program that last drew with this has no matrices worth keeping.</summary>
    private static readonly Matrix4x4 NoWorld = new(float.NaN, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);

    private readonly GpuCache gpu;
    private readonly FontSet fonts;
    private readonly RaylibPainter painter;
    private readonly QuadStream quads = new();
    private readonly Vector4[] pointPositions = new Vector4[Shaders.MaxPointLights];
    private readonly Vector4[] pointColors = new Vector4[Shaders.MaxPointLights];
    private readonly PointLightData[] viewLights = new PointLightData[Shaders.MaxPointLights];
    private int viewLightCount;
    // The parts of the frame's surface views have drawn into; the rest is still as the frame's clear left it.
    private readonly List<PixelRect> drawnRects = [];
    // By fog mode, then plain or textured; made when a view first needs them.
    private readonly LitProgram?[] programs = new LitProgram?[8];
    private LitProgram textured = null!;
    private LitProgram plain = null!;
    private LitProgram? bound;
    private Shader sky;
    private RlMaterial skyMaterial;
    private RlMesh skyDome;
    private RenderTexture2D scene;
    private bool scaled;
    private bool skyPending;
    private uint boundTexture;
    private Matrix4x4 viewProjection;
    private float skyRadius;
    private Vector3 skyCentre;
    private bool inTarget;
    private int surfaceWidth, surfaceHeight;
    private float viewScale = 1f;
    private SkyLocations skyLoc;

    public RaylibRenderBackend(Log log, string fontFolder)
    {
        gpu = new GpuCache(log);
        fonts = new FontSet(log, fontFolder);
        painter = new RaylibPainter(gpu, fonts);
    }

    public int ScreenWidth => Raylib.GetRenderWidth();

    public int ScreenHeight => Raylib.GetRenderHeight();

    /// <summary>Mesh draws and quad batches of the last frame, as OpenGL draw calls.</summary>
    public int DrawCalls { get; private set; }

    public int UploadedMeshes => gpu.MeshCount;

    /// <summary>The painter, for drawing over the finished frame (the frame-time overlay).</summary>
    public RaylibPainter Painter => painter;

    /// <summary>Compiles the shaders and makes the shared pieces; needs the window's OpenGL context.</summary>
    public void Initialize()
    {
        Gl.Load();
        gpu.Initialize();
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(sky))
            throw new InvalidOperationException("the graphics driver rejected the game's shaders (OpenGL 3.3 is needed)");
        // The unfogged pair is what a view without an environment uses; compiling it now also
        // finds a driver that cannot run the game before the first race.
        (textured, plain) = (Program(0, textured: true), Program(0, textured: false));
        skyLoc = new SkyLocations(sky);
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = sky;
        // The sky gradient is worked out on these rings and blended between them: enough for soft skies.
        skyDome = Raylib.GenMeshSphere(1f, 16, 24);
        quads.Initialize();
    }

    public void BeginFrame(float resolutionScale)
    {
        gpu.BeginFrame();
        DrawCalls = 0;
        int w = Math.Max(1, ScreenWidth), h = Math.Max(1, ScreenHeight);
        scaled = resolutionScale < 0.999f;
        viewScale = scaled ? resolutionScale : 1f;
        if (scaled)
        {
            int sw = Math.Max(1, (int)MathF.Round(w * resolutionScale)), sh = Math.Max(1, (int)MathF.Round(h * resolutionScale));
            if (scene.Id == 0 || scene.Texture.Width != sw || scene.Texture.Height != sh)
            {
                if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
                scene = Raylib.LoadRenderTexture(sw, sh);
                Raylib.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(scene);
            Raylib.ClearBackground(RlColor.Black);
            surfaceWidth = sw;
            surfaceHeight = sh;
        }
        else
        {
            surfaceWidth = w;
            surfaceHeight = h;
            // The whole window at once, before anything is drawn: the software renderer only
            // notes the values and starts each tile with them, where a clear within a view's
            // rectangle has to fill every pixel of it.
            Rlgl.DisableScissorTest();
            Rlgl.ClearColor(0, 0, 0, 255);
            Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
        }
        drawnRects.Clear();
    }

    public void Preload(EngineMesh mesh) => gpu.GetMesh(mesh);

    public void Preload(EngineTexture texture) => gpu.GetTexture(texture, out _);

    public void BeginView(in ViewSetup view)
    {
        PixelRect rect;
        int height;
        if (view.Target is { } target)
        {
            if (scaled) Raylib.EndTextureMode();
            Raylib.BeginTextureMode(gpu.GetTarget(target));
            inTarget = true;
            rect = view.Rect;
            height = target.Height;
        }
        else
        {
            rect = scaled ? view.Rect.Scaled(viewScale) : view.Rect;
            height = surfaceHeight;
        }
        if (rect.IsEmpty) rect = new PixelRect(0, 0, 1, 1);
        // A view over untouched surface finds depth already cleared by the frame's clear.
        bool fresh = view.Target is null && !Overlaps(rect);
        if (view.Target is null) drawnRects.Add(rect);
        int y = rect.BottomUpY(height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(rect.X, y, rect.Width, rect.Height);
        Rlgl.Scissor(rect.X, y, rect.Width, rect.Height);
        Rlgl.EnableScissorTest();
        uint depth = fresh ? 0u : Gl.DepthBufferBit | Gl.StencilBufferBit;
        switch (view.Clear)
        {
            case CameraClear.Sky:
                // No colour: the sky dome, drawn after the solid world, covers every pixel it left.
                Gl.Clear(depth);
                break;
            case CameraClear.SolidColor:
                var bg = view.Background;
                Rlgl.ClearColor(bg.RByte, bg.GByte, bg.BByte, 255);
                Gl.Clear(Gl.ColorBufferBit | depth);
                break;
            case CameraClear.DepthOnly:
                Gl.Clear(depth);
                break;
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, MathX.Up, view.FieldOfView, CameraProjection.Perspective));
        var eye = view.WorldToCamera * MirrorZ;
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(eye));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Perspective(view.FieldOfView, rect.Aspect, view.NearClip, view.FarClip)));

        viewProjection = eye * Perspective(view.FieldOfView, rect.Aspect, view.NearClip, view.FarClip);
        SetViewUniforms(view);
        skyPending = view.Clear == CameraClear.Sky;
        skyRadius = MathF.Max(view.NearClip * 4f, MathF.Min(view.FarClip * 0.5f, 50f));
        skyCentre = view.CameraPosition;
    }

    // Meshes are drawn straight through rlgl rather than raylib's DrawMesh, which unbinds the shader
    // after every draw: on a software renderer each rebind re-validates the whole pipeline.
    public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 world)
    {
        if (gpu.GetMesh(mesh) is not { } gpuMesh) return;
        bool transparent = material.Blend != BlendMode.Opaque;
        if (transparent)
        {
            DrawSkyIfPending();
            // Before the program is bound: a change of blend mode flushes rlgl's batch, and the
            // flush leaves no program in use, so a mesh drawn after it came out invisible.
            Rlgl.SetBlendMode(material.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        }
        var program = material.Texture is null ? plain : textured;
        BindLit(program);
        var loc = program.Loc;
        if (program == textured)
        {
            var texture = gpu.GetTexture(material.Texture, out _);
            if (texture.Id != boundTexture)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture.Id);
                boundTexture = texture.Id;
            }
            var uvScale = material.TextureScale;
            if (uvScale != program.UvScale) { SetUniform(loc.UvScale, uvScale, ShaderUniformDataType.Vec2); program.UvScale = uvScale; }
        }
        // Uniforms stay with their program: only what differs from that program's last draw is sent.
        var color = material.Color.ToVector4();
        if (color != program.Color) { SetUniform(loc.ColDiffuse, color, ShaderUniformDataType.Vec4); program.Color = color; }
        var surface = new Vector4(material.UseVertexColors ? 1f : 0f, material.Unlit ? 1f : 0f, material.ReceivesFog ? 1f : 0f, 0f);
        if (surface != program.Surface) { SetUniform(loc.Surface, surface, ShaderUniformDataType.Vec4); program.Surface = surface; }
        var emissive = material.Emissive.Rgb;
        if (emissive != program.Emissive) { SetUniform(loc.Emissive, emissive, ShaderUniformDataType.Vec3); program.Emissive = emissive; }
        // OpenGL wants column vectors: the transposes of the engine's row-vector matrices, and for
        // normals the transpose of the inverse transpose, which is the inverse itself. The track's
        // pieces all stand at the origin, so most draws in a row keep the matrices they have.
        if (world != program.World)
        {
            Rlgl.SetUniformMatrix(loc.Mvp, Matrix4x4.Transpose(world * viewProjection));
            Rlgl.SetUniformMatrix(loc.MatModel, Matrix4x4.Transpose(world));
            Rlgl.SetUniformMatrix(loc.MatNormal, Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity);
            program.World = world;
        }
        SetMeshLights(program, mesh.Bounds.Transformed(world));

        if (transparent) Rlgl.DisableDepthMask();
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(gpuMesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, gpuMesh.TriangleCount * 3, null);
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        if (transparent)
        {
            Rlgl.EnableDepthMask();
            // Back to the default outside a draw of ours, for the same reason: the flush must not
            // come between our program and its draw. Unbound first, so nothing is left half set.
            if (material.Blend == BlendMode.Additive)
            {
                UnbindLit();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            }
        }
        DrawCalls++;
    }

    public void DrawQuads(ReadOnlySpan<DynamicVertex> vertices, EngineTexture? texture, BlendMode blend)
    {
        if (vertices.Length < 4) return;
        DrawSkyIfPending();
        UnbindLit();
        var t = gpu.GetTexture(texture, out _);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        DrawCalls += quads.Draw(vertices, t);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void EndView()
    {
        DrawSkyIfPending();
        UnbindLit();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Rlgl.DisableScissorTest();
        if (inTarget)
        {
            Raylib.EndTextureMode();
            inTarget = false;
            if (scaled) Raylib.BeginTextureMode(scene);
        }
        Rlgl.Viewport(0, 0, surfaceWidth, surfaceHeight);
    }

    public IUiPainter BeginUi()
    {
        if (scaled)
        {
            Raylib.EndTextureMode();
            var source = new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height);
            Raylib.DrawTexturePro(scene.Texture, source, new Rectangle(0, 0, ScreenWidth, ScreenHeight), Vector2.Zero, 0f, RlColor.White);
        }
        painter.Begin(ScreenHeight);
        return painter;
    }

    public void EndUi() => painter.End();

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        gpu.Sweep();
    }

    public void Dispose()
    {
        fonts.Dispose();
        quads.Dispose();
        gpu.Dispose();
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        scene = default;
        if (skyDome.VertexCount > 0) Raylib.UnloadMesh(skyDome);
        skyDome = default;
        foreach (var program in programs)
        {
            if (program is { Shader.Id: not 0 }) Raylib.UnloadShader(program.Shader);
        }
        Array.Clear(programs);
        if (sky.Id != 0) Raylib.UnloadShader(sky);
        sky = default;
        // The materials' maps were made by LoadMaterialDefault; their shaders are already gone.
        if (skyMaterial.Maps != null) Raylib.MemFree(skyMaterial.Maps);
        skyMaterial = default;
    }

    /// <summary>OpenGL's perspective projection (depth −1..1) in row-vector form.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    private void SetViewUniforms(in ViewSetup view)
    {
        var env = view.Environment;
        var sunDir = Vector3.Normalize(view.SunDirection);
        int mode = !env.FogEnabled ? 0 : env.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        (textured, plain) = (Program(mode, textured: true), Program(mode, textured: false));
        foreach (var program in (ReadOnlySpan<LitProgram>)[textured, plain])
        {
            var (lit, loc) = (program.Shader, program.Loc);
            Raylib.SetShaderValue(lit, loc.ViewPos, view.CameraPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, loc.SunDir, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, loc.SunColor, view.SunColor.Rgb, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, loc.AmbientSky, env.AmbientSky.Rgb, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, loc.AmbientGround, env.AmbientGround.Rgb, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, loc.FogParams, new Vector4(env.FogStart, env.FogEnd, env.FogDensity, 0f), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(lit, loc.FogColor, env.FogColor.Rgb, ShaderUniformDataType.Vec3);
            // Each draw picks its own lights; none are set until the first one.
            Raylib.SetShaderValue(lit, loc.PointCount, 0, ShaderUniformDataType.Int);
            program.LightMask = 0;
            // A new view has a new projection: the first draw sends its matrices whatever they are.
            program.World = NoWorld;
        }
        viewLightCount = Math.Min(view.PointLights.Length, Shaders.MaxPointLights);
        view.PointLights[..viewLightCount].CopyTo(viewLights);

        Raylib.SetShaderValue(sky, skyLoc.SkyTop, env.SkyTop.Rgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyLoc.SkyHorizon, env.SkyHorizon.Rgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyLoc.SkyBottom, env.SkyBottom.Rgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyLoc.SkyShape, new Vector2(env.SkyCurve, env.SunGlow), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sky, skyLoc.SkySunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyLoc.SkySunColor, view.SunColor.Rgb, ShaderUniformDataType.Vec3);
        // Setting those left the sky's program current.
        bound = null;
    }

    // Every vertex shades every light it is given, and most meshes lie beyond the reach of all but
    // one or two lamps: hand each draw only the lights that reach its box.
    private void SetMeshLights(LitProgram program, in Bounds box)
    {
        int mask = 0;
        for (int i = 0; i < viewLightCount; i++)
        {
            if (viewLights[i].Reaches(box)) mask |= 1 << i;
        }
        if (mask == program.LightMask) return;
        program.LightMask = mask;
        var loc = program.Loc;
        int n = 0;
        for (int i = 0; i < viewLightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var p = viewLights[i];
            pointPositions[n] = new Vector4(p.Position, MathF.Max(0.01f, p.Range));
            pointColors[n++] = new Vector4(p.Color.Rgb, 1f);
        }
        SetUniform(loc.PointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        fixed (Vector4* positions = pointPositions)
        fixed (Vector4* colors = pointColors)
        {
            if (loc.PointPos >= 0) Rlgl.SetUniform(loc.PointPos, positions, (int)ShaderUniformDataType.Vec4, n);
            if (loc.PointColor >= 0) Rlgl.SetUniform(loc.PointColor, colors, (int)ShaderUniformDataType.Vec4, n);
        }
    }

    private bool Overlaps(PixelRect rect)
    {
        foreach (var r in drawnRects)
        {
            if (rect.X < r.Right && r.X < rect.Right && rect.Y < r.Bottom && r.Y < rect.Bottom) return true;
        }
        return false;
    }

    private LitProgram Program(int fogMode, bool textured)
    {
        int index = fogMode * 2 + (textured ? 1 : 0);
        if (programs[index] is { } made) return made;
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(fogMode, textured), Shaders.LitFragment(textured));
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("the graphics driver rejected the game's shaders (OpenGL 3.3 is needed)");
        // Loading left the new program current.
        bound = null;
        return programs[index] = new LitProgram(shader);
    }

    private void BindLit(LitProgram program)
    {
        if (bound == program) return;
        Rlgl.EnableShader(program.Shader.Id);
        bound = program;
        boundTexture = 0;
        var loc = program.Loc;
        // Meshes without colours read this constant instead: white, so they take the material's colour.
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(loc.VertexColor, &white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    private void UnbindLit()
    {
        if (bound is null) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        bound = null;
    }

    private static void SetUniform<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)type, 1);
    }

    private void DrawSkyIfPending()
    {
        if (!skyPending) return;
        skyPending = false;
        UnbindLit();
        var model = Matrix4x4.CreateScale(skyRadius) * Matrix4x4.CreateTranslation(skyCentre);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(skyDome, skyMaterial, Matrix4x4.Transpose(model));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    /// <summary>One of the lit programs with the uniform values it last received.</summary>
    private sealed class LitProgram(Shader shader)
    {
        public readonly Shader Shader = shader;
        public readonly Locations Loc = new(shader);
        public Vector4 Color = new(-1f);
        public Vector4 Surface = new(-1f);
        public Vector3 Emissive = new(-1f);
        public Vector2 UvScale = new(-1f);
        public int LightMask;
        public Matrix4x4 World = NoWorld;
    }

    private readonly struct Locations(Shader lit)
    {
        public readonly int ViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        public readonly int SunDir = Raylib.GetShaderLocation(lit, "sunDir");
        public readonly int SunColor = Raylib.GetShaderLocation(lit, "sunColor");
        public readonly int AmbientSky = Raylib.GetShaderLocation(lit, "ambientSky");
        public readonly int AmbientGround = Raylib.GetShaderLocation(lit, "ambientGround");
        public readonly int FogParams = Raylib.GetShaderLocation(lit, "fogParams");
        public readonly int FogColor = Raylib.GetShaderLocation(lit, "fogColor");
        public readonly int PointPos = Raylib.GetShaderLocation(lit, "pointPos");
        public readonly int PointColor = Raylib.GetShaderLocation(lit, "pointColor");
        public readonly int PointCount = Raylib.GetShaderLocation(lit, "pointCount");
        public readonly int Surface = Raylib.GetShaderLocation(lit, "surface");
        public readonly int Emissive = Raylib.GetShaderLocation(lit, "emissive");
        public readonly int UvScale = Raylib.GetShaderLocation(lit, "uvScale");
        public readonly int ColDiffuse = Raylib.GetShaderLocation(lit, "colDiffuse");
        public readonly int Mvp = Raylib.GetShaderLocation(lit, "mvp");
        public readonly int MatModel = Raylib.GetShaderLocation(lit, "matModel");
        public readonly int MatNormal = Raylib.GetShaderLocation(lit, "matNormal");
        public readonly int VertexColor = Raylib.GetShaderLocationAttrib(lit, "vertexColor");
    }

    private readonly struct SkyLocations(Shader sky)
    {
        public readonly int SkyTop = Raylib.GetShaderLocation(sky, "skyTop");
        public readonly int SkyHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        public readonly int SkyBottom = Raylib.GetShaderLocation(sky, "skyBottom");
        public readonly int SkyShape = Raylib.GetShaderLocation(sky, "skyShape");
        public readonly int SkySunDir = Raylib.GetShaderLocation(sky, "sunDir");
        public readonly int SkySunColor = Raylib.GetShaderLocation(sky, "sunColor");
    }
}
