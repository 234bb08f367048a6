using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Services;

/// <summary>
/// The set of a sponsor reel: a track's meshes, far below whatever scene is open, its sky and fog,
/// and a camera flying the centre line into a picture the reel shows. Everything it makes goes
/// with <see cref="Release"/>; nothing is made while it flies.
/// </summary>
public sealed class SponsorReelStage
{
    /// <summary>The reel's own layer: its camera draws nothing else, and no menu camera looks this far down.</summary>
    public const int Layer = 30;

    /// <summary>Where the set stands, units: far from the menu's car stands and from any track at the origin.</summary>
    public static readonly Vector3 Origin = new(0f, -6000f, 0f);

    /// <summary>Units per second along the line: a little over a car's top speed, a trailer's pace.</summary>
    public const float FlySpeed = 4.2f;

    /// <summary>The cars that race ahead of the camera: catalogue numbers, how far ahead they start (metres), and their lanes.</summary>
    private static readonly (int Car, float Lead, float Lane, float Pace)[] Pack =
    [
        (6, 20f, -0.2f, 1.03f),
        (2, 12f, 0.22f, 1.05f),
        (4, 30f, 0.04f, 1.015f),
    ];

    private static readonly Material CarBody = new("Reel_Car");
    private static readonly Material CarHeadLights = Material.Emitting("Reel_Car_HeadLights", Color.Hex("#fff4d6"), 0.9f);
    private static readonly Material CarTailLights = Material.Emitting("Reel_Car_TailLights", Color.Hex("#ff2a24"), 0.8f);

    private readonly GameObject root;
    private readonly GameObject environment;
    private readonly Transform eye;
    private readonly CentreLine line;
    private readonly float start;
    private readonly Transform[] cars = new Transform[Pack.Length];
    private readonly Transform[] wheels = new Transform[Pack.Length * 4];
    private readonly float[] wheelRadius = new float[Pack.Length * 4];

    private SponsorReelStage(GameObject root, GameObject environment, Transform eye, CentreLine line, float start, Texture picture, Camera camera)
    {
        this.root = root;
        this.environment = environment;
        this.eye = eye;
        this.line = line;
        this.start = start;
        Picture = picture;
        Camera = camera;
    }

    /// <summary>What the camera draws: shown by the reel's full-screen picture.</summary>
    public Texture Picture { get; }

    public Camera Camera { get; }

    public bool IsReleased { get; private set; }

    /// <summary>Renderers the set put in the world.</summary>
    public int RendererCount { get; private set; }

    /// <summary>Makes the pack's car meshes (kept by the catalogue once made); safe off the game thread.</summary>
    public static void PrepareCars()
    {
        foreach (var (car, _, _, _) in Pack) Content.Cars.CarCatalog.Model(car);
    }

    /// <summary>Builds the set of a prepared track; null when the track has no geometry.</summary>
    public static SponsorReelStage? Build(EngineHost host, TrackModel model, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(model);
        if (model.Geometry is not { } geometry || model.Entry.Layout is not { } layout || model.Entry.Definition is not { } definition)
            return null;
        var theme = definition.Theme;
        var root = host.CreateObject("SponsorReel_Set");
        root.Layer = Layer;
        root.Transform.Position = Origin;
        host.DontDestroyOnLoad(root);

        var lit = new Material("Reel_Track") { Color = Color.White };
        var glow = new Material("Reel_Track_Glow") { Color = Color.White, Unlit = true, Emissive = new Color(0.4f, 0.4f, 0.4f) };
        var water = new Material("Reel_Track_Water") { Color = Color.White, DoubleSided = false, Emissive = TrackGeometry.ToColor(theme.SkyHorizon).Scaled(0.12f) };
        var scene = root.Scene!;
        int renderers = 0;
        foreach (TrackPiece piece in geometry.Pieces)
        {
            var material = piece.Look switch { TrackLook.Glow => glow, TrackLook.Water => water, _ => lit };
            foreach (Mesh mesh in piece.Meshes)
            {
                var obj = scene.CreateObject(piece.Name, root.Transform);
                obj.Layer = Layer;
                obj.Transform.LocalPosition = Vector3.Zero;
                MeshRenderer.AddTo(obj, mesh, material);
                renderers++;
            }
        }
        // The start gantry's banner is the one landmark every trailer shot passes.
        renderers += Gantry(root, layout, theme);

        var environment = host.CreateObject("SponsorReel_Sky");
        host.DontDestroyOnLoad(environment);
        environment.AddComponent(new SceneEnvironment { Settings = TrackSceneBuilder.Sky(theme) });

        var picture = Texture.CreateRenderTarget("sponsor-reel", Math.Max(1, width), Math.Max(1, height));
        var camObj = scene.CreateObject("SponsorReel_Camera", root.Transform);
        camObj.Layer = Layer;
        var camera = camObj.AddComponent(new Camera
        {
            TargetTexture = picture,
            CullingMask = 1 << Layer,
            Depth = -20f,
            FieldOfView = 58f,
            NearClip = 0.05f,
            FarClip = TrackScale.ToUnits(theme.FogEnd + 300f),
            ClearFlags = CameraClear.Sky,
        });
        var stage = new SponsorReelStage(root, environment, camObj.Transform, layout.Line, layout.StartLine.Marker.Distance, picture, camera);
        for (int i = 0; i < Pack.Length; i++)
            renderers += stage.AddCar(i);
        stage.RendererCount = renderers;
        stage.Fly(0f, 1f);
        return stage;
    }

    /// <summary>
    /// Puts the camera where the trailer is at <paramref name="seconds"/> of <paramref name="length"/>:
    /// it rises from the grid high over the first bend, drops to a low run along the road, and climbs away
    /// for the last shot.
    /// </summary>
    public void Fly(float seconds, float length)
    {
        if (IsReleased) return;
        float t = Math.Clamp(seconds / MathF.Max(0.001f, length), 0f, 1f);
        // Metres along the line: start a little before the start line so the gantry flies past.
        float along = start - 40f + TrackScale.MetresPerUnit * FlySpeed * seconds;
        CentreSample here = line.At(along);
        CentreSample ahead = line.At(along + 70f);
        float low = Smooth(Math.Clamp(t / 0.3f, 0f, 1f)) * (1f - Smooth(Math.Clamp((t - 0.8f) / 0.2f, 0f, 1f)));
        // Metres over the road and behind the point it passes; low enough to pass under the start banner.
        float height = 45f + (3.2f - 45f) * low;
        float back = 30f + (8f - 30f) * low;
        float sway = MathF.Sin(seconds * 0.9f) * here.Width * 0.25f;
        Vector3 position = here.Position - here.Forward * back + here.Right * sway + MathX.Up * height;
        Vector3 target = ahead.Position + MathX.Up * (1.5f + 8f * (1f - low));
        Vector3 look = target - position;
        if (look.LengthSquared() < 1e-4f) look = here.Forward;
        eye.Position = root.Transform.Position + TrackScale.ToUnits(position);
        eye.Rotation = QuaternionMath.LookRotation(Vector3.Normalize(look), MathX.Up);

        for (int i = 0; i < Pack.Length; i++)
        {
            var (_, lead, lane, pace) = Pack[i];
            float travelled = TrackScale.MetresPerUnit * FlySpeed * pace * seconds;
            CentreSample road = line.At(start + lead - 40f + travelled);
            float weave = lane + 0.08f * MathF.Sin(seconds * 0.7f + i * 2.1f);
            cars[i].Position = root.Transform.Position + TrackScale.ToUnits(road.Across(weave * road.Width));
            cars[i].Rotation = road.Rotation;
            float roll = TrackScale.ToUnits(travelled);
            for (int w = 0; w < 4; w++)
            {
                int k = i * 4 + w;
                float angle = roll / wheelRadius[k];
                // The left wheels are turned half round, so they roll the other way about their own axis.
                wheels[k].LocalRotation = (w & 1) == 1
                    ? Quaternion.CreateFromAxisAngle(MathX.Up, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle)
                    : Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
            }
        }
    }

    /// <summary>One car of the pack: its body, lamps and wheels only, with nothing that drives or collides.</summary>
    private int AddCar(int index)
    {
        var model = Content.Cars.CarCatalog.Model(Pack[index].Car);
        var frame = model.Frame;
        var scene = root.Scene!;
        var car = scene.CreateObject("ReelCar_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
        car.Layer = Layer;
        Part(car, "Body", model.Shell, CarBody);
        Part(car, "HeadLights", model.HeadLights, CarHeadLights);
        Part(car, "TailLights", model.TailLights, CarTailLights);
        for (int w = 0; w < 4; w++)
        {
            float side = (w & 1) == 1 ? -1f : 1f;
            var hub = scene.CreateObject("Wheel", car.Transform);
            hub.Layer = Layer;
            hub.Transform.LocalPosition = new Vector3(side * frame.TrackHalf, frame.WheelRadius(w), frame.Axle(w));
            var spin = Part(hub, "Spin", w < 2 ? model.FrontWheel : model.RearWheel, CarBody);
            wheels[index * 4 + w] = spin.Transform;
            wheelRadius[index * 4 + w] = MathF.Max(0.02f, frame.WheelRadius(w));
        }
        cars[index] = car.Transform;
        return 7;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material)
    {
        var obj = parent.Scene!.CreateObject(name, parent.Transform);
        obj.Layer = Layer;
        obj.Transform.LocalPosition = Vector3.Zero;
        MeshRenderer.AddTo(obj, mesh, material);
        return obj;
    }

    /// <summary>Takes the set out of the world; the window frees its copies once nothing draws them.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (!root.IsDestroyed) root.Destroy();
        if (!environment.IsDestroyed) environment.Destroy();
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    private static int Gantry(GameObject root, TrackLayout layout, TrackTheme theme)
    {
        var marker = layout.StartLine.Marker;
        float span = layout.StartLine.Size.X * 0.5f + 1.2f;
        var mb = new MeshBuilder { Color = TrackGeometry.ToColor(theme.Colour("pole")) };
        // Metres in the start line's frame, as the race's own gantry stands.
        mb.AddBox(new Vector3(-span, -0.5f, 0f), new Vector3(0.6f, 7f, 0.6f));
        mb.AddBox(new Vector3(span, -0.5f, 0f), new Vector3(0.6f, 7f, 0.6f));
        int squares = (int)(span * 2f / 0.9f);
        for (int i = 0; i < squares; i++)
        {
            for (int row = 0; row < 2; row++)
            {
                mb.Color = (i + row) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.07f, 0.07f, 0.08f);
                float x = -span + i * (span * 2f / squares);
                mb.AddBox(new Vector3(x + span / squares, 4.3f + 0.6f * row, 0f), new Vector3(span * 2f / squares, 0.6f, 0.3f));
            }
        }
        Mesh mesh = mb.Build("Reel_Gantry");
        TrackGeometry.ToUnits(mesh);
        var obj = root.Scene!.CreateObject("StartLine_Gantry", root.Transform);
        obj.Layer = Layer;
        obj.Transform.LocalPosition = TrackScale.ToUnits(marker.Position);
        obj.Transform.LocalRotation = marker.Rotation;
        MeshRenderer.AddTo(obj, mesh, new Material("Reel_Gantry"));
        return 1;
    }
}
