using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Desktop.Tests.Window;

/// <summary>
/// The scenes the window check draws, each with the screen points where a test should find what
/// colour. Built in a child process (a window per process), which writes the points beside the picture.
/// </summary>
internal static class WindowScenes
{
    public const int Width = 1280;
    public const int Height = 720;
    public static readonly Color TextColor = Color.Hex("#18e848");
    // Canvas units of a 1920 × 1080 canvas, from its top-left corner as the picture's pixels count.
    public static readonly UiRect TextArea = new(60f, 40f, 700f, 160f);
    public static readonly UiRect PreviewArea = new(40f, 700f, 480f, 300f);

    /// <summary>Frames to draw before the screenshot: the game's pages fade in and its cameras settle behind the cars.</summary>
    public static int FramesOf(string name) => name == "probe" ? 8 : 60;

    /// <summary>
    /// Builds <paramref name="name"/> into the host and returns the named screen points to check
    /// (window pixels, y down); a race's points follow its cars and are final at the screenshot.
    /// </summary>
    public static Dictionary<string, Vector2> Build(string name, EngineHost host) => name switch
    {
        "probe" => Probe(host),
        "menu" => Menu(host),
        "race" => Race(host, players: 1),
        "split" => Race(host, players: 2),
        _ => throw new ArgumentException($"no window scene '{name}'", nameof(name)),
    };

    /// <summary>The game's main menu on its race-mode page, the first mode selected.</summary>
    private static Dictionary<string, Vector2> Menu(EngineHost host)
    {
        Commands.GameCommand.OpenMenuPage(host, null, Game.Services.AdsSettings.Offline, null, 1);
        return new() { ["selected button"] = new Vector2(300f, 212f), ["panel"] = new Vector2(900f, 485f), ["backdrop"] = new Vector2(640f, 690f) };
    }

    /// <summary>A race on the first track, one player or two on a split screen, waiting for the start.</summary>
    private static Dictionary<string, Vector2> Race(EngineHost host, int players)
    {
        Game.Frontend.Theme.UiTheme.RegisterFonts();
        var choices = new RaceChoices { Track = 1, Players = players, Seed = 1 };
        choices.WriteTo(host.Prefs);
        RaceScenes.Register(host, GameData.Load(), new RaceSceneOptions());
        host.Scenes.LoadScene(RaceScenes.SceneName(choices.Track));
        var points = new Dictionary<string, Vector2>();
        var watch = host.CreateObject("Points");
        host.DontDestroyOnLoad(watch);
        watch.AddComponent(new PlayerCarPoints { Points = points });
        return points;
    }

    /// <summary>A lit red box to the right and a blue one to the left of a camera looking along +Z, green text, white sparks.</summary>
    private static Dictionary<string, Vector2> Probe(EngineHost host)
    {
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
        b.Clear();
        b.AddPlane(Vector3.Zero, new Vector2(200f, 200f), 4, 4);
        MeshRenderer.AddTo(host.CreateObject("Ground"), b.Build("ground"), Material.Lit("ground", new Color(0.45f, 0.45f, 0.45f)));
        var red = host.CreateObject("Red");
        red.Transform.Position = new Vector3(3f, 1.5f, 9f);
        MeshRenderer.AddTo(red, cube, Material.Lit("red", new Color(0.9f, 0.08f, 0.06f)));
        var blue = host.CreateObject("Blue");
        blue.Transform.Position = new Vector3(-3f, 1.5f, 9f);
        MeshRenderer.AddTo(blue, cube, Material.Lit("blue", new Color(0.06f, 0.12f, 0.95f)));

        // A patch of green light added over the ground, as a lamp's beam lies on a road.
        b.Clear();
        b.AddPlane(Vector3.Zero, new Vector2(2f, 2f), 1, 1);
        var glow = host.CreateObject("Glow");
        glow.Transform.Position = new Vector3(0f, 0.02f, 6f);
        MeshRenderer.AddTo(glow, b.Build("glow"), new Material("glow") { Color = new Color(0f, 0.7f, 0f), Unlit = true, Blend = BlendMode.Additive, DoubleSided = true });

        var sparks = host.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(0f, 4.5f, 12f);
        var particles = sparks.AddComponent(new ParticleSystem
        {
            MaxParticles = 400, EmissionRate = 0f, MinLifetime = 30f, MaxLifetime = 30f, MinSpeed = 0f, MaxSpeed = 0f,
            ShapeRadius = 0.6f, MinSize = 0.9f, MaxSize = 1.1f, Blend = BlendMode.Additive, ColorOverLife = Gradient.Constant(Color.White), Seed = 3,
        });
        particles.Emit(300);

        // A second camera draws the red box into a picture shown in the corner: sky on top, ground below.
        var preview = Texture.CreateRenderTarget("preview", 320, 200);
        var previewCamera = host.CreateObject("Preview camera").AddComponent(new Camera { TargetTexture = preview, Depth = -1f });
        previewCamera.Transform.Position = new Vector3(3f, 1.5f, 4f);
        previewCamera.Transform.LookAt(red.Transform.Position);
        BuildProbeCanvas(host, preview);

        return new Dictionary<string, Vector2>
        {
            ["red"] = Project(camera, red.Transform.Position),
            ["blue"] = Project(camera, blue.Transform.Position),
            ["sparks"] = Project(camera, sparks.Transform.Position),
            ["glow"] = Project(camera, glow.Transform.Position),
            ["sky"] = new(Width * 0.5f, 8f),
            ["ground"] = new(Width * 0.5f, Height - 8f),
            ["preview top"] = PreviewPoint(0.5f, 0.06f),
            ["preview middle"] = PreviewPoint(0.5f, 0.5f),
            ["preview bottom"] = PreviewPoint(0.5f, 0.94f),
        };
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

    /// <summary>Each frame, where every player's car shows through its own chase camera, and a point of sky above it.</summary>
    private sealed class PlayerCarPoints : Component
    {
        public Dictionary<string, Vector2> Points { get; init; } = [];

        protected override void LateUpdate()
        {
            foreach (var follow in Host.FindObjectsOfType<Cam_Follow>())
            {
                if (follow.View is not { IsActiveAndEnabled: true } camera || follow.target?.GameObject.GetComponentInParent<CarController>() is not { } car) continue;
                string name = $"car {car.playerNumber}";
                // Aim at the body, a little above the car's base.
                Points[name] = Project(camera, car.Transform.TransformPoint(new Vector3(0f, 0.7f, -1.2f)));
                var view = camera.GetPixelRect(Width, Height);
                Points[$"sky of {name}"] = new Vector2(view.X + view.Width * 0.5f, view.Y + 6f);
            }
        }
    }

    /// <summary>The engine probe's texts and picture, laid out as any screen is: on a canvas.</summary>
    private static void BuildProbeCanvas(EngineHost host, Texture preview)
    {
        var canvas = UiBuild.Canvas(host.Scenes.ActiveScene);
        var label = UiBuild.Text(canvas.GameObject, "Label", "KERBDASH", 140f, TextAnchor.UpperLeft, UiFonts.Display);
        label.Color = TextColor;
        label.OutlineWidth = 4f;
        Place(label.GetComponent<RectTransform>()!, TextArea);
        var picture = UiBuild.Rect(canvas.GameObject, "Preview");
        picture.GameObject.AddComponent(new RawImage { Texture = preview });
        Place(picture, PreviewArea);
    }

    // A rectangle given from the canvas's top-left corner, placed from its bottom-left as layouts count.
    private static void Place(RectTransform rect, UiRect fromTop) =>
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(fromTop.X, 1080f - fromTop.YMax), fromTop.Size);
}
