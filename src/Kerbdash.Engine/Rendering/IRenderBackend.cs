using System.Numerics;

namespace Kerbdash.Engine.Rendering;

/// <summary>A point light as a camera's view receives it.</summary>
public readonly record struct PointLightData(Vector3 Position, Color Color, float Range)
{
    /// <summary>
    /// Whether the light can brighten anything in the box. Its reach fades to exactly nothing at
    /// its range, so a mesh wholly beyond it looks the same without the light; the small margin
    /// keeps rounding from dropping a light that just touches.
    /// </summary>
    public bool Reaches(in Bounds box) => box.DistanceTo(Position) < MathF.Max(0.01f, Range) * 1.001f + 1e-3f;
}

/// <summary>Everything a backend needs to draw one camera's view.</summary>
public readonly ref struct ViewSetup
{
    public string CameraName { get; init; }

    /// <summary>The render target, or null for the screen.</summary>
    public Texture? Target { get; init; }

    /// <summary>Pixels of the screen (at full resolution) or of the target, top-left origin.</summary>
    public PixelRect Rect { get; init; }

    public Vector3 CameraPosition { get; init; }

    public Quaternion CameraRotation { get; init; }

    /// <summary>World to camera space, left-handed, +Z ahead.</summary>
    public Matrix4x4 WorldToCamera { get; init; }

    public float FieldOfView { get; init; }

    public float NearClip { get; init; }

    public float FarClip { get; init; }

    public CameraClear Clear { get; init; }

    public Color Background { get; init; }

    public EnvironmentSettings Environment { get; init; }

    /// <summary>The direction sunlight travels.</summary>
    public Vector3 SunDirection { get; init; }

    /// <summary>Sun colour times intensity.</summary>
    public Color SunColor { get; init; }

    public ReadOnlySpan<PointLightData> PointLights { get; init; }
}

/// <summary>
/// What draws a frame: the window's graphics, or a stand-in for headless runs and tests. The
/// render system calls, once a frame: <see cref="BeginFrame"/>, then per camera
/// <see cref="BeginView"/>, its draws and <see cref="EndView"/>, then <see cref="BeginUi"/> …
/// <see cref="EndUi"/>, then <see cref="EndFrame"/>. Matrices are the engine's (left-handed,
/// System.Numerics row vectors); the backend converts to its own conventions.
/// </summary>
public interface IRenderBackend
{
    /// <summary>The screen in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <param name="resolutionScale">3D views draw at this share of the screen's pixels.</param>
    void BeginFrame(float resolutionScale);

    /// <summary>Gets a mesh ready to draw (uploads it) ahead of its first draw, so it does not stall the frame it comes into view.</summary>
    void Preload(Mesh mesh);

    void Preload(Texture texture);

    void BeginView(in ViewSetup view);

    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world);

    /// <summary>Quads built this frame, four vertices each, drawn without culling and without writing depth.</summary>
    void DrawQuads(ReadOnlySpan<DynamicVertex> vertices, Texture? texture, BlendMode blend);

    void EndView();

    /// <summary>Starts the interface over the views: the painter the widget canvases draw with, or null where nothing is drawn.</summary>
    UI.IUiPainter? BeginUi();

    void EndUi();

    void EndFrame();
}
