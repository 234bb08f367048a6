using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Rendering;

/// <summary>A mesh draw as the recording backend saw it.</summary>
public readonly record struct RecordedDraw(string Mesh, string Material, Vector3 Position);

/// <summary>One camera's view of the last frame: where it drew and what.</summary>
public sealed class RecordedView
{
    internal RecordedView(string camera, PixelRect rect, string? target, float farClip)
    {
        Camera = camera;
        Rect = rect;
        Target = target;
        FarClip = farClip;
    }

    public string Camera { get; }

    public PixelRect Rect { get; }

    /// <summary>The render target's name, null for the screen.</summary>
    public string? Target { get; }

    /// <summary>
    /// The value from the view setup. RenderSystem passes the smaller of the camera's far clip and
    /// the quality level's draw distance, so a camera set to 1000 is recorded as 450 under the
    /// Medium level.
    /// </summary>
    public float FarClip { get; }

    /// <summary>
    /// Kept in call order, so a test can check sorting by index: RenderSystem sends opaque meshes
    /// nearest first, then transparent ones.
    /// </summary>
    public List<RecordedDraw> Draws { get; } = [];

    /// <summary>Quads per call: particles, ribbons and shadows.</summary>
    public List<int> QuadBatches { get; } = [];

    /// <summary>
    /// Only the number is kept, because RenderSystem passes the lights as a span over an array it
    /// refills for the next camera.
    /// </summary>
    public int PointLights { get; internal set; }

    /// <summary>Where the picture was taken from.</summary>
    public Vector3 Eye { get; internal set; }

    /// <summary>Every quad corner drawn, in order, four a quad.</summary>
    public List<Vector3> QuadCorners { get; } = [];

    /// <summary>
    /// Also the text by which a failed View lookup lists the views that did draw.
    /// </summary>
    public override string ToString() => $"{Camera} {Rect}";
}

/// <summary>
/// A backend that draws nothing and remembers the last frame: the views with their meshes and
/// quads, and the interface calls as text lines (e.g. "text 'PAUSED' 960,80 size 64"). Tests
/// read it to see what a scene would show.
/// </summary>
public sealed class RecordingRenderBackend(int screenWidth = 1280, int screenHeight = 720) : IRenderBackend
{
    private readonly RecordingPainter painter = new();
    private RecordedView? current;

    public int ScreenWidth { get; set; } = screenWidth;

    public int ScreenHeight { get; set; } = screenHeight;

    public int FramesRendered { get; private set; }

    public float ResolutionScale { get; private set; } = 1f;

    public List<RecordedView> Views { get; } = [];

    /// <summary>The interface calls of the last frame, one line each.</summary>
    public IReadOnlyList<string> Ui => painter.Lines;

    public RecordedView View(string camera) =>
        Views.Find(v => v.Camera == camera) ?? throw new InvalidOperationException($"camera '{camera}' drew nothing; views: {string.Join(", ", Views)}");

    public void BeginFrame(float resolutionScale)
    {
        ResolutionScale = resolutionScale;
        Views.Clear();
        painter.Lines.Clear();
    }

    /// <summary>The meshes and textures handed over ahead of drawing, by name.</summary>
    public List<string> Preloaded { get; } = [];

    public void Preload(Mesh mesh) => Preloaded.Add(mesh.Name);

    public void Preload(Texture texture) => Preloaded.Add(texture.Name);

    public void BeginView(in ViewSetup view)
    {
        current = new RecordedView(view.CameraName, view.Rect, view.Target?.Name, view.FarClip) { PointLights = view.PointLights.Length, Eye = view.CameraPosition };
        Views.Add(current);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) =>
        Current.Draws.Add(new RecordedDraw(mesh.Name, material.Name, world.Translation));

    public void DrawQuads(ReadOnlySpan<DynamicVertex> vertices, Texture? texture, BlendMode blend)
    {
        Current.QuadBatches.Add(vertices.Length / 4);
        foreach (var v in vertices) Current.QuadCorners.Add(v.Position);
    }

    public void EndView() => current = null;

    public IUiPainter BeginUi() => painter;

    public void EndUi() { }

    public void EndFrame() => FramesRendered++;

    private RecordedView Current => current ?? throw new InvalidOperationException("a draw outside BeginView/EndView");

    /// <summary>Writes every call as a line; text is measured as 0.5 × size per character.</summary>
    private sealed class RecordingPainter : IUiPainter
    {
        public List<string> Lines { get; } = [];

        public float MeasureWidth(string font, ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;

        public float LineHeight(string font, float size) => size;

        public void FillRect(UiRect rect, Color color) => Add($"ui rect {U(rect)} {color}");

        public void DrawSprite(Texture sprite, UiRect rect, UiRect source, Color tint) => Add($"ui sprite {sprite.Name} {U(rect)}");

        public void DrawSliced(Texture sprite, UiRect rect, float borderScale, bool fillCenter, Color tint) => Add($"ui sliced {sprite.Name} {U(rect)}");

        public void DrawText(string font, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, float outlineWidth, Color outlineColor) =>
            Add($"ui text '{text}' {V(topLeft)} size {N(size)}");

        public void PushClip(UiRect rect) => Add($"ui clip {U(rect)}");

        public void PopClip() => Add("ui unclip");

        private void Add(string line) => Lines.Add(line);

        private static string N(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        private static string V(Vector2 v) => $"{N(v.X)},{N(v.Y)}";

        private static string U(UiRect r) => $"{N(r.X)},{N(r.Y)} {N(r.Width)}x{N(r.Height)}";
    }
}

/// <summary>A backend that draws nothing and keeps nothing: headless races at full speed.</summary>
public sealed class NullRenderBackend(int screenWidth = 1280, int screenHeight = 720) : IRenderBackend
{
    public int ScreenWidth => screenWidth;

    public int ScreenHeight => screenHeight;

    public void BeginFrame(float resolutionScale) { }

    public void Preload(Mesh mesh) { }

    public void Preload(Texture texture) { }

    public void BeginView(in ViewSetup view) { }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }

    public void DrawQuads(ReadOnlySpan<DynamicVertex> vertices, Texture? texture, BlendMode blend) { }

    public void EndView() { }

    /// <summary>No painter: the widget canvases are laid out for the screen size but never drawn.</summary>
    public IUiPainter? BeginUi() => null;

    public void EndUi() { }

    public void EndFrame() { }
}
