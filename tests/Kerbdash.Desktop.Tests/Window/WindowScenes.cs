/*
 * Builds the scenes the window check draws and says where in the picture a test should look. Build
 * picks a builder by name; it fills the host and returns named points in window pixels, some
 * projected through the scene's cameras and some fixed. Format turns the points into text and
 * Parse reads them back, so the two have to change together. The areas are in canvas units, 1920
 * across, and PreviewPoint converts from those to pixels.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Desktop.Showcase;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Desktop.Tests.Window;

/// <summary>
/// The scenes the window check draws, each with the screen points where a test should find what
/// colour. Built in a child process (a window per process), which writes the points beside the picture.
/// </summary>
internal static class WindowScenes
{
    /// <summary>
    /// The child opens its window at this size and the points are worked out for it, so both must
    /// use these constants.
    /// </summary>
    public const int Width = 1280;
    public const int Height = 720;
    /// <summary>
    /// Shared, so that a test can search for the very colour LabelLayer draws with.
    /// </summary>
    public static readonly Color TextColor = Color.Hex("#18e848");
    /// <summary>
    /// LabelLayer uses only the top left corner; the size bounds where to look for the text. At two
    /// thirds scale it covers about (40, 27) to (507, 133) in pixels.
    /// </summary>
    public static readonly RectF TextArea = new(60f, 40f, 700f, 160f); // canvas units
    /// <summary>
    /// 480 by 300 has the same shape as the 320 by 200 preview texture, so the picture is not
    /// stretched.
    /// </summary>
    public static readonly RectF PreviewArea = new(40f, 700f, 480f, 300f);

    /// <summary>Builds <paramref name="name"/> into the host and returns the named screen points to check.</summary>
    public static Dictionary<string, Vector2> Build(string name, EngineHost host) => name switch
    {
        "probe" => Probe(host),
        "showcase" => Showcase(host, split: false),
        "split" => Showcase(host, split: true),
        "ui-demo" => UiDemo(host),
        _ => throw new ArgumentException($"no window scene '{name}'", nameof(name)),
    };

    /// <summary>The interface theme's demo menu, with its first button selected.</summary>
    private static Dictionary<string, Vector2> UiDemo(EngineHost host)
    {
        Theming.UiDemoScene.Setup(host);
        // Fixed pixel positions that depend on the demo menu's layout: if the menu moves, they
        // have to move too.
        return new() { ["selected button"] = new Vector2(300f, 212f), ["backdrop"] = new Vector2(640f, 690f) };
    }

    /// <summary>A lit red box to the right and a blue one to the left of a camera looking along +Z, green text, white sparks.</summary>
    private static Dictionary<string, Vector2> Probe(EngineHost host)
    {
        // Fog and sun glow are off, so they cannot tint the colours a test looks for.
        host.CreateObject("Sky").AddComponent(new SceneEnvironment
        {
            Settings = new EnvironmentSettings { SkyTop = Color.Hex("#1040b0"), SkyHorizon = Color.Hex("#6090d0"), FogEnabled = false, SunGlow = 0f },
        });
        var sun = host.CreateObject("Sun");
        sun.Transform.Rotation = QuaternionMath.Euler(50f, 20f, 0f);
        sun.AddComponent(new Light { Intensity = 1f });
        var camera = host.CreateObject("Camera").AddComponent(new Camera { FieldOfView = 60f });
        camera.Transform.Position = new Vector3(0f, 1.5f, 0f);

        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f));
        var cube = b.Build("cube");
        // The builder is used again, and without Clear the ground mesh would contain the box as
        // well.
        b.Clear();
        b.AddPlane(Vector3.Zero, new Vector2(200f, 200f), 4, 4);
        MeshRenderer.AddTo(host.CreateObject("Ground"), b.Build("ground"), Material.Lit("ground", new Color(0.45f, 0.45f, 0.45f)));
        var red = host.CreateObject("Red");
        // At the camera's height, 3 units to its right; the blue box mirrors it at -3, so the two
        // points fall on opposite sides of the centre, level with each other.
        red.Transform.Position = new Vector3(3f, 1.5f, 9f);
        MeshRenderer.AddTo(red, cube, Material.Lit("red", new Color(0.9f, 0.08f, 0.06f)));
        var blue = host.CreateObject("Blue");
        blue.Transform.Position = new Vector3(-3f, 1.5f, 9f);
        MeshRenderer.AddTo(blue, cube, Material.Lit("blue", new Color(0.06f, 0.12f, 0.95f)));

        var sparks = host.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(0f, 4.5f, 12f);
        // No emission over time, no speed, a 30-second life and a fixed seed: the sparks come from
        // the one Emit call and stay for the few frames the check draws. Its 300 fit within the
        // limit of 400.
        var particles = sparks.AddComponent(new ParticleSystem
        {
            MaxParticles = 400, EmissionRate = 0f, MinLifetime = 30f, MaxLifetime = 30f, MinSpeed = 0f, MaxSpeed = 0f,
            ShapeRadius = 0.6f, MinSize = 0.9f, MaxSize = 1.1f, Blend = BlendMode.Additive, ColorOverLife = Gradient.Constant(Color.White), Seed = 3,
        });
        particles.Emit(300);
        host.CreateObject("Label").AddComponent<LabelLayer>();

        // A second camera draws the red box into a picture shown in the corner: sky on top, ground below.
        var preview = Texture.CreateRenderTarget("preview", 320, 200);
        // TargetTexture sends this camera's view into the preview picture, which PictureLayer then
        // draws in the window.
        var previewCamera = host.CreateObject("Preview camera").AddComponent(new Camera { TargetTexture = preview, Depth = -1f });
        // As high as the box and 5 units in front of it, so LookAt turns the camera straight ahead
        // without tilting it.
        previewCamera.Transform.Position = new Vector3(3f, 1.5f, 4f);
        previewCamera.Transform.LookAt(red.Transform.Position);
        host.CreateObject("Preview").AddComponent(new PictureLayer { Picture = preview });

        // The objects' points follow the camera if it is moved. Sky and ground are fixed spots 8
        // pixels from the top and bottom edges, and the preview points near its edges lie 6% in.
        return new Dictionary<string, Vector2>
        {
            ["red"] = Project(camera, red.Transform.Position),
            ["blue"] = Project(camera, blue.Transform.Position),
            ["sparks"] = Project(camera, sparks.Transform.Position),
            ["sky"] = new(Width * 0.5f, 8f),
            ["ground"] = new(Width * 0.5f, Height - 8f),
            ["preview top"] = PreviewPoint(0.5f, 0.06f),
            ["preview middle"] = PreviewPoint(0.5f, 0.5f),
            ["preview bottom"] = PreviewPoint(0.5f, 0.94f),
        };
    }

    /// <summary>
    /// With split, two players share the window one above the other and the HUD is hidden;
    /// otherwise one player has the whole window with the HUD shown.
    /// </summary>
    private static Dictionary<string, Vector2> Showcase(EngineHost host, bool split)
    {
        var world = ShowcaseScene.Build(host, new ShowcaseOptions { Still = true, Players = split ? 2 : 1, SplitHorizontally = true, ShowHud = !split });
        var points = new Dictionary<string, Vector2>();
        for (int p = 0; p < world.Players.Count; p++)
        {
            // Players and Cameras are matched by index, so each car is projected through its own
            // view.
            var car = world.Players[p];
            // Aim at the body, a little above the car's base.
            points[$"car {p + 1}"] = Project(world.Cameras[p], car.Transform.TransformPoint(new Vector3(0f, 0.7f, -1.2f)));
        }
        points["sky"] = new(Width * 0.3f, 6f);
        // The second view starts at half height, so its sky is looked for at 360 + 6 = 366 pixels
        // down.
        if (split) points["sky of view 2"] = new(Width * 0.3f, Height * 0.5f + 6f);
        return points;
    }

    /// <summary>
    /// u and v run from 0 to 1 across PreviewArea, with v growing downwards. The scale is 1280 /
    /// 1920, and one factor serves both axes because window and canvas have the same shape. The
    /// middle, (0.5, 0.5), is (280, 850) on the canvas and about (187, 567) in pixels.
    /// </summary>
    private static Vector2 PreviewPoint(float u, float v)
    {
        float scale = Width / 1920f;
        return new Vector2((PreviewArea.X + PreviewArea.Width * u) * scale, (PreviewArea.Y + PreviewArea.Height * v) * scale);
    }

    /// <summary>
    /// Passes the full window size, for a split view too, and drops the depth; the point has to be
    /// in front of the camera to mean anything.
    /// </summary>
    private static Vector2 Project(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world, Width, Height);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// One line a point: name, X and Y with tabs between, so a name must hold no tab or line break.
    /// The invariant culture keeps the decimal point on machines that write a comma.
    /// </summary>
    public static string Format(Dictionary<string, Vector2> points) =>
        string.Join('\n', points.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}\t{p.Value.X}\t{p.Value.Y}")));

    /// <summary>
    /// Skips empty lines, but throws on a line with too few fields, a number it cannot read or a
    /// name that comes twice.
    /// </summary>
    public static Dictionary<string, Vector2> Parse(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .ToDictionary(f => f[0], f => new Vector2(float.Parse(f[1], CultureInfo.InvariantCulture), float.Parse(f[2], CultureInfo.InvariantCulture)));

    /// <summary>
    /// Joins the render system's layers while enabled and leaves them when disabled; in a host
    /// without a render system both steps do nothing.
    /// </summary>
    private sealed class PictureLayer : Component, IScreenLayer
    {
        public Texture? Picture { get; init; }

        public int LayerOrder => 1;

        /// <summary>
        /// Picture has to be given when the layer is created, since nothing checks for null here.
        /// </summary>
        public void Draw(IScreenPainter painter) => painter.DrawImage(Picture!, PreviewArea, Color.White);

        protected override void OnEnable() => Host.GetSystem<RenderSystem>()?.AddLayer(this);

        protected override void OnDisable() => Host.GetSystem<RenderSystem>()?.RemoveLayer(this);
    }

    /// <summary>
    /// Writes the green text a test looks for in TextArea, joining and leaving the layers as
    /// PictureLayer does.
    /// </summary>
    private sealed class LabelLayer : Component, IScreenLayer
    {
        public int LayerOrder => 0;

        public void Draw(IScreenPainter painter) =>
            painter.DrawText("KERBDASH", new Vector2(TextArea.X, TextArea.Y), new TextStyle(140f, TextColor, UiFontStyle.Bold) { Outline = 4f });

        protected override void OnEnable() => Host.GetSystem<RenderSystem>()?.AddLayer(this);

        protected override void OnDisable() => Host.GetSystem<RenderSystem>()?.RemoveLayer(this);
    }
}
