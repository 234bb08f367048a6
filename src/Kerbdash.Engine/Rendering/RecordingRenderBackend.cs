/*
 * Provides two render backends that put nothing on a screen: one keeps a record of the last frame
 * for inspection, the other discards what it is given. In the recording one, BeginFrame empties
 * the record, BeginView opens a view that the following DrawMesh and DrawQuads calls add to, and
 * EndView closes it. Interface calls go to one long-lived painter, handed out by BeginUi, which
 * turns each into a line of text. The recording painter is also an IUiPainter while the null
 * painter is not, so RenderSystem draws widget canvases through the first and skips them with the
 * second.
 */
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
    /// <summary>
    /// The same painter serves every frame, so Ui is a live list: copy the lines to compare two
    /// frames, since the next BeginFrame clears them.
    /// </summary>
    private readonly RecordingPainter painter = new();
    private RecordedView? current;

    public int ScreenWidth { get; set; } = screenWidth;

    public int ScreenHeight { get; set; } = screenHeight;

    public int FramesRendered { get; private set; }

    public float ResolutionScale { get; private set; } = 1f;

    /// <summary>
    /// Holds one entry per BeginView, in drawing order. A camera with an empty rectangle has none,
    /// because RenderSystem skips it before that call.
    /// </summary>
    public List<RecordedView> Views { get; } = [];

    /// <summary>The interface calls of the last frame, one line each.</summary>
    public IReadOnlyList<string> Ui => painter.Lines;

    /// <summary>
    /// Matches the name exactly, including case, and returns the first hit, so of two cameras
    /// sharing a name the one drawn earlier is found.
    /// </summary>
    public RecordedView View(string camera) =>
        Views.Find(v => v.Camera == camera) ?? throw new InvalidOperationException($"camera '{camera}' drew nothing; views: {string.Join(", ", Views)}");

    /// <summary>
    /// Clearing at the start of a frame, not at its end, leaves the record readable between frames.
    /// Preloaded and FramesRendered are not reset and build up over the backend's life.
    /// </summary>
    public void BeginFrame(float resolutionScale)
    {
        ResolutionScale = resolutionScale;
        Views.Clear();
        painter.Lines.Clear();
    }

    /// <summary>The meshes and textures handed over ahead of drawing, by name.</summary>
    public List<string> Preloaded { get; } = [];

    /// <summary>
    /// Names are not merged: a mesh shared by three new renderers is listed three times.
    /// </summary>
    public void Preload(Mesh mesh) => Preloaded.Add(mesh.Name);

    public void Preload(Texture texture) => Preloaded.Add(texture.Name);

    /// <summary>
    /// The view joins the list at once, so one in which nothing is drawn still shows up, with empty
    /// lists.
    /// </summary>
    public void BeginView(in ViewSetup view)
    {
        current = new RecordedView(view.CameraName, view.Rect, view.Target?.Name, view.FarClip) { PointLights = view.PointLights.Length };
        Views.Add(current);
    }

    /// <summary>
    /// Takes the position from the translation part of the matrix; rotation and scale are not
    /// recorded.
    /// </summary>
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) =>
        Current.Draws.Add(new RecordedDraw(mesh.Name, material.Name, world.Translation));

    /// <summary>
    /// Four vertices make a quad, so a batch of 12 is recorded as 3. Texture and blend are not
    /// kept.
    /// </summary>
    public void DrawQuads(ReadOnlySpan<DynamicVertex> vertices, Texture? texture, BlendMode blend) => Current.QuadBatches.Add(vertices.Length / 4);

    public void EndView() => current = null;

    /// <summary>
    /// The size is copied to the painter here, so a changed ScreenWidth or ScreenHeight reaches the
    /// interface at the next call.
    /// </summary>
    public IScreenPainter BeginUi()
    {
        painter.ScreenSize = new Vector2(ScreenWidth, ScreenHeight);
        return painter;
    }

    public void EndUi() { }

    public void EndFrame() => FramesRendered++;

    private RecordedView Current => current ?? throw new InvalidOperationException("a draw outside BeginView/EndView");

    /// <summary>Writes every call as a line; text is measured as 0.5 × size per character.</summary>
    private sealed class RecordingPainter : IScreenPainter, IUiPainter
    {
        public List<string> Lines { get; } = [];

        public Vector2 ScreenSize { get; set; }

        public float Scale { get; set; } = 1f;

        /// <summary>
        /// The size in layer units: 1920 by 1080 pixels at Scale 1.5 is 1280 by 720. Recorded
        /// coordinates are written as passed, without applying Scale.
        /// </summary>
        public Vector2 CanvasSize => ScreenSize / Scale;

        public void FillRect(RectF rect, Color color) => Add($"rect {R(rect)} {color}");

        /// <summary>
        /// The radius is left out of the line, so calls that differ only in it read the same; the
        /// same goes for line thickness, image tint and source rectangle.
        /// </summary>
        public void FillRoundedRect(RectF rect, float radius, Color color) => Add($"rounded {R(rect)} {color}");

        public void FillGradient(RectF rect, Color top, Color bottom) => Add($"gradient {R(rect)} {top} {bottom}");

        public void DrawRectOutline(RectF rect, float thickness, Color color) => Add($"outline {R(rect)} {color}");

        public void DrawLine(Vector2 startPoint, Vector2 endPoint, float thickness, Color color) => Add($"line {V(startPoint)} {V(endPoint)} {color}");

        public void DrawImage(Texture texture, RectF rect, Color tint) => Add($"image {texture.Name} {R(rect)}");

        public void DrawImage(Texture texture, RectF rect, RectF source, Color tint, float rotationDegrees = 0f) => Add($"image {texture.Name} {R(rect)}");

        public void DrawNineSlice(Texture texture, RectF rect, SliceBorder border, Color tint, float borderScale = 1f) => Add($"slice {texture.Name} {R(rect)}");

        public void DrawText(string text, Vector2 position, in TextStyle style) => Add($"text '{text}' {V(position)} size {N(style.Size)}");

        public Vector2 MeasureText(string text, float size, UiFontStyle font = UiFontStyle.Regular, float spacing = 0f)
        {
            // Width comes from the longest line and height from the number of lines: "AB" above
            // "ABCD" at size 20 measures 40 by 40. Empty text still counts as one line, giving
            // zero width and one line of height.
            ArgumentNullException.ThrowIfNull(text);
            var lines = text.Split('\n');
            return new Vector2(lines.Max(l => l.Length) * size * 0.5f, lines.Length * size);
        }

        public void PushClip(RectF rect) => Add($"clip {R(rect)}");

        public void PopClip() => Add("unclip");

        // The widget canvases' calls, in pixels.
        public float MeasureWidth(string font, ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;

        public float LineHeight(string font, float size) => size;

        /// <summary>
        /// The "ui" prefix tells widget canvas calls from those of screen layers.
        /// </summary>
        public void FillRect(UiRect rect, UiColor color) => Add($"ui rect {U(rect)} {color}");

        public void DrawSprite(UiSprite sprite, UiRect rect, UiRect source, UiColor tint) => Add($"ui sprite {sprite.Name} {U(rect)}");

        public void DrawSliced(UiSprite sprite, UiRect rect, float borderScale, bool fillCenter, UiColor tint) => Add($"ui sliced {sprite.Name} {U(rect)}");

        public void DrawText(string font, ReadOnlySpan<char> text, Vector2 topLeft, float size, UiColor color, float outlineWidth, UiColor outlineColor) =>
            Add($"ui text '{text}' {V(topLeft)} size {N(size)}");

        public void PushClip(UiRect rect) => Add($"ui clip {U(rect)}");

        private void Add(string line) => Lines.Add(line);

        /// <summary>
        /// Rounds to at most one decimal and fixes the decimal point whatever the machine's
        /// culture, so expected lines can be compared as text: 12.34 becomes "12.3" and 64 stays
        /// "64".
        /// </summary>
        private static string N(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        private static string V(Vector2 v) => $"{N(v.X)},{N(v.Y)}";

        private static string R(RectF r) => $"{N(r.X)},{N(r.Y)} {N(r.Width)}x{N(r.Height)}";

        private static string U(UiRect r) => $"{N(r.X)},{N(r.Y)} {N(r.Width)}x{N(r.Height)}";
    }
}

/// <summary>A backend that draws nothing and keeps nothing: headless races at full speed.</summary>
public sealed class NullRenderBackend(int screenWidth = 1280, int screenHeight = 720) : IRenderBackend
{
    /// <summary>
    /// Shared by all frames, with its screen size fixed at construction like the backend's own.
    /// </summary>
    private readonly NullPainter painter = new() { ScreenSize = new Vector2(screenWidth, screenHeight) };

    public int ScreenWidth => screenWidth;

    public int ScreenHeight => screenHeight;

    public void BeginFrame(float resolutionScale) { }

    public void Preload(Mesh mesh) { }

    public void Preload(Texture texture) { }

    public void BeginView(in ViewSetup view) { }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }

    public void DrawQuads(ReadOnlySpan<DynamicVertex> vertices, Texture? texture, BlendMode blend) { }

    public void EndView() { }

    public IScreenPainter BeginUi() => painter;

    public void EndUi() { }

    public void EndFrame() { }

    private sealed class NullPainter : IScreenPainter
    {
        public Vector2 ScreenSize { get; init; }

        public float Scale { get; set; } = 1f;

        public Vector2 CanvasSize => ScreenSize / Scale;

        public void FillRect(RectF rect, Color color) { }

        public void FillRoundedRect(RectF rect, float radius, Color color) { }

        public void FillGradient(RectF rect, Color top, Color bottom) { }

        public void DrawRectOutline(RectF rect, float thickness, Color color) { }

        public void DrawLine(Vector2 startPoint, Vector2 endPoint, float thickness, Color color) { }

        public void DrawImage(Texture texture, RectF rect, Color tint) { }

        public void DrawImage(Texture texture, RectF rect, RectF source, Color tint, float rotationDegrees = 0f) { }

        public void DrawNineSlice(Texture texture, RectF rect, SliceBorder border, Color tint, float borderScale = 1f) { }

        public void DrawText(string text, Vector2 position, in TextStyle style) { }

        /// <summary>
        /// Null counts as no characters. Line breaks are not split, so the height is one line and a
        /// break counts as a character.
        /// </summary>
        public Vector2 MeasureText(string text, float size, UiFontStyle font = UiFontStyle.Regular, float spacing = 0f) =>
            new((text?.Length ?? 0) * size * 0.5f, size);

        public void PushClip(RectF rect) { }

        public void PopClip() { }
    }
}
