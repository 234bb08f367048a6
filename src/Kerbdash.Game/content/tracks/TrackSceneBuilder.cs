using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Paths;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Cars;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>A track ready to be built: its layout and meshes, made off the game thread.</summary>
public sealed record TrackModel(TrackEntry Entry, TrackGeometry? Geometry);

/// <summary>
/// The objects of a freshly built track scene, by role. The race code gets this before anything
/// in the scene wakes, to add its components (lap counter, race manager, cameras …) to the named
/// objects; later it finds them by name and tag like any scene object. The objects are in game
/// units; <see cref="Definition"/> and <see cref="Layout"/> are the track as written, in metres
/// (times <see cref="TrackScale.UnitsPerMetre"/> for the scene).
/// </summary>
public sealed class BuiltTrack
{
    internal BuiltTrack(Scene scene, TrackDefinition definition, TrackLayout layout)
    {
        Scene = scene;
        Definition = definition;
        Layout = layout;
    }

    public Scene Scene { get; }

    public TrackDefinition Definition { get; }

    public TrackLayout Layout { get; }

    /// <summary>"Track": the root of the geometry, with <see cref="TrackInfo"/>.</summary>
    public GameObject Root { get; internal set; } = null!;

    /// <summary>"Game_Manager".</summary>
    public GameObject GameManager { get; internal set; } = null!;

    /// <summary>"StartLine_lapCounter", with its trigger across the road.</summary>
    public GameObject StartLine { get; internal set; } = null!;

    /// <summary>"Track_Path", the driving line's <see cref="WaypointCircuit"/>; its children are the waypoints.</summary>
    public GameObject TrackPath { get; internal set; } = null!;

    public WaypointCircuit Circuit { get; internal set; } = null!;

    /// <summary>"RespawnOrderList", for the respawn queue.</summary>
    public GameObject RespawnOrderList { get; internal set; } = null!;

    /// <summary>"Surface_Manager", for the grip table.</summary>
    public GameObject SurfaceManager { get; internal set; } = null!;

    /// <summary>"Start_Position_01" …, slot order.</summary>
    public List<GameObject> StartPositions { get; } = [];

    /// <summary>"P1_Target" …, slot order; each has its "P1_Target_Part2" child.</summary>
    public List<GameObject> Targets { get; } = [];

    /// <summary>Tagged "Checkpoint", named "1" … in driving order.</summary>
    public List<GameObject> Checkpoints { get; } = [];

    /// <summary>Tagged "RespawnZone".</summary>
    public List<GameObject> RespawnZones { get; } = [];

    /// <summary>Tagged "TriggerAI", with the values their trigger should apply (sideways aims in game units).</summary>
    public List<(GameObject Trigger, AiTriggerSpec Spec)> AiTriggers { get; } = [];

    /// <summary>Jump lips and boost pads, tagged "Boost2", with their boost values.</summary>
    public List<(GameObject Trigger, float BoostForce, float BoostDuration)> Boosts { get; } = [];

    /// <summary>"Cam_P1" (active) and "Cam_P2" (inactive, right half of the screen), tagged "CarCamera".</summary>
    public List<GameObject> Cameras { get; } = [];

    /// <summary>Tagged "RoadLight"; the first child of each holds its lamp's light.</summary>
    public List<GameObject> RoadLights { get; } = [];

    /// <summary>Tagged "Wall".</summary>
    public List<GameObject> Walls { get; } = [];
}

/// <summary>
/// Builds track scenes, named by their number, from the track files: everything the file places
/// in metres arrives in game units, and every trigger volume on the layer no car ray sees.
/// </summary>
public static class TrackSceneBuilder
{
    /// <summary>Chase camera placement used before the race wires the cameras, units: behind and above the pole car.</summary>
    public const float ChaseDistance = 1.4f;
    public const float ChaseHeight = 0.5f;

    /// <summary>Height over the road of a car's camera target, where the starting chase camera looks.</summary>
    public const float ChaseLookHeight = 0.3f;

    /// <summary>Range of a road lamp's light, metres.</summary>
    private const float LampRange = 20f;

    /// <summary>
    /// Reads, lays out, checks and meshes a track; never throws for bad files (the entry carries the faults).
    /// Without <paramref name="visuals"/> only what cars touch is meshed (see <see cref="TrackGeometry.Build"/>).
    /// </summary>
    public static TrackModel Prepare(string directory, int number, bool visuals = true)
    {
        TrackEntry entry = TrackCatalog.Load(directory, number, out string? text);
        if (entry.Layout is not { } layout) return new TrackModel(entry, null);
        if (visuals || text is null) return new TrackModel(entry, TrackGeometry.Build(layout, visuals));
        // A race without a window needs only what cars touch, which is kept on disk by the file's text.
        string key = TrackCollisionCache.Key(text);
        if (TrackCollisionCache.TryLoad(entry.Path, key, layout) is { } cached) return new TrackModel(entry, cached);
        var geometry = TrackGeometry.Build(layout, visuals: false);
        if (TrackCollisionCache.Keeps(geometry)) TrackCollisionCache.TrySave(entry.Path, key, geometry);
        return new TrackModel(entry, geometry);
    }

    /// <summary>
    /// A scene definition for track <paramref name="number"/>: prepared in the background, built on the game thread.
    /// Without <paramref name="visuals"/> the scene has nothing to draw, only what races need (a race without a window).
    /// </summary>
    public static SceneDefinition Definition(string directory, int number, Action<BuiltTrack>? decorate = null, bool visuals = true) =>
        new(number.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (scene, prepared) => Build(scene, prepared as TrackModel ?? Prepare(directory, number, visuals), decorate, visuals),
            _ => Prepare(directory, number, visuals));

    /// <summary>Adds every shipped track to the scene catalog.</summary>
    public static void Register(SceneManager scenes, string? directory = null, Action<BuiltTrack>? decorate = null, bool visuals = true)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (int n in TrackCatalog.Numbers)
            scenes.Add(Definition(directory ?? TrackCatalog.DefaultDirectory, n, decorate, visuals));
    }

    /// <summary>
    /// Makes the scene's objects. A track whose file is broken logs each fault and leaves only a
    /// camera over empty ground, so the game carries on and the message says what to fix.
    /// </summary>
    public static BuiltTrack? Build(Scene scene, TrackModel model, Action<BuiltTrack>? decorate = null, bool visuals = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(model);
        foreach (string message in model.Entry.Messages)
            scene.Host.Log.Error(message);
        if (model.Entry.Layout is not { } layout || model.Geometry is not { } geometry || model.Entry.Definition is not { } definition)
        {
            var fallback = scene.CreateObject("Cam_P1");
            fallback.Tag = GameObjectTags.CarCamera;
            fallback.AddComponent<Camera>();
            return null;
        }

        var built = new BuiltTrack(scene, definition, layout);
        var materials = new Materials(definition.Theme);

        // The objects the race looks up by name come first, so finding them is quick.
        built.GameManager = scene.CreateObject("Game_Manager");
        BuildStartLine(scene, built, layout, visuals);
        BuildPath(scene, built, layout);
        built.RespawnOrderList = scene.CreateObject("RespawnOrderList");
        built.SurfaceManager = scene.CreateObject("Surface_Manager");
        foreach (TrackMarker m in layout.StartPositions)
            built.StartPositions.Add(Marker(scene, m));
        foreach (TrackMarker m in layout.Targets)
        {
            GameObject target = Marker(scene, m);
            scene.CreateObject(m.Name + "_Part2", target.Transform);
            built.Targets.Add(target);
        }
        BuildCameras(scene, built, layout);
        if (visuals) BuildEnvironment(scene, definition.Theme);

        var checkpoints = scene.CreateObject("Checkpoints");
        foreach (TrackMarker m in layout.Checkpoints)
        {
            GameObject c = Marker(scene, m, checkpoints.Transform);
            c.Tag = GameObjectTags.Checkpoint;
            built.Checkpoints.Add(c);
        }

        var zones = scene.CreateObject("RespawnZones");
        foreach (WorldBox box in layout.RespawnZones)
        {
            GameObject z = scene.CreateObject(box.Name, zones.Transform);
            z.Tag = GameObjectTags.RespawnZone;
            z.Transform.Position = TrackScale.ToUnits(box.Centre);
            Trigger(z, box.Size);
            built.RespawnZones.Add(z);
        }

        var triggers = scene.CreateObject("TriggersAI");
        foreach (var (volume, spec) in layout.AiTriggers)
        {
            GameObject t = Volume(scene, volume, triggers.Transform);
            t.Tag = GameObjectTags.TriggerAI;
            built.AiTriggers.Add((t, spec with { Offsets = [.. spec.Offsets.Select(TrackScale.ToUnits)] }));
        }
        var boosts = scene.CreateObject("Boosts");
        foreach (var (volume, spec) in layout.Jumps)
            built.Boosts.Add((Boost(scene, volume, boosts.Transform), spec.BoostForce, spec.BoostDuration));
        foreach (var (volume, spec) in layout.Boosts)
        {
            GameObject pad = Boost(scene, volume, boosts.Transform);
            built.Boosts.Add((pad, spec.BoostForce, spec.BoostDuration));
            if (visuals) PadMesh(pad, volume, materials.Glow, definition.Theme.Colour("boost"));
        }

        built.Root = scene.CreateObject("Track");
        var info = built.Root.AddComponent<TrackInfo>();
        info.Definition = definition;
        info.Layout = layout;
        var groups = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (TrackPiece piece in geometry.Pieces)
        {
            if (!groups.TryGetValue(piece.Group, out var group))
                groups[piece.Group] = group = scene.CreateObject(piece.Group, built.Root.Transform);
            GameObject obj = scene.CreateObject(piece.Name, group.Transform);
            obj.Tag = piece.Tag;
            obj.Layer = piece.Barrier ? CarLayers.Wall : CarLayers.Default;
            if (piece.Collision is { } collision) obj.AddComponent(new MeshCollider { Mesh = collision });
            if (piece.Tag == GameObjectTags.Wall) built.Walls.Add(obj);
            Material material = materials.For(piece.Look);
            for (int i = 0; i < piece.Meshes.Count; i++)
            {
                var holder = piece.Meshes.Count == 1 ? obj : scene.CreateObject($"{piece.Name}_{i}", obj.Transform);
                var renderer = MeshRenderer.AddTo(holder, piece.Meshes[i], material);
                if (piece.Coarse is { } coarse && coarse.Count == piece.Meshes.Count)
                {
                    renderer.LodMesh = coarse[i];
                    renderer.LodDistance = piece.CoarseDistance;
                }
            }
        }

        var lights = scene.CreateObject("RoadLights", built.Root.Transform);
        Color lampColour = TrackGeometry.ToColor(definition.Theme.Colour("light"));
        for (int i = 0; i < geometry.Lamps.Count; i++)
        {
            TrackLamp lamp = geometry.Lamps[i];
            GameObject post = scene.CreateObject($"RoadLight_{i + 1:000}", lights.Transform);
            post.Tag = GameObjectTags.RoadLight;
            post.Transform.SetPositionAndRotation(lamp.Foot, lamp.Facing);
            GameObject head = scene.CreateObject("Lamp", post.Transform);
            head.Transform.Position = lamp.Light;
            if (visuals) head.AddComponent(new Light { Type = LightType.Point, Color = lampColour, Intensity = 1.6f, Range = TrackScale.ToUnits(LampRange) });
            built.RoadLights.Add(post);
        }

        Props.TrackProps.Build(built);
        decorate?.Invoke(built);
        return built;
    }

    private static GameObject Marker(Scene scene, TrackMarker m, Transform? parent = null)
    {
        GameObject obj = scene.CreateObject(m.Name, parent);
        obj.Transform.SetPositionAndRotation(TrackScale.ToUnits(m.Position), m.Rotation);
        return obj;
    }

    private static GameObject Volume(Scene scene, TrackVolume v, Transform? parent)
    {
        GameObject obj = Marker(scene, v.Marker, parent);
        Trigger(obj, v.Size);
        return obj;
    }

    /// <summary>A trigger box of <paramref name="size"/> metres, on the layer rays pass through.</summary>
    private static void Trigger(GameObject obj, Vector3 size)
    {
        obj.Layer = CarLayers.IgnoreRaycast;
        obj.AddComponent(new BoxCollider { Size = TrackScale.ToUnits(size), IsTrigger = true });
    }

    private static GameObject Boost(Scene scene, TrackVolume volume, Transform parent)
    {
        GameObject obj = Volume(scene, volume, parent);
        obj.Tag = GameObjectTags.Boost;
        return obj;
    }

    private static void PadMesh(GameObject pad, TrackVolume volume, Material glow, Rgb colour)
    {
        // Chevrons pointing the way, drawn in the pad's own frame just above the road.
        var mb = new MeshBuilder { Color = TrackGeometry.ToColor(colour) };
        float length = volume.Size.Z, half = volume.Size.X * 0.5f, y = -volume.Size.Y * 0.5f + 0.05f;
        for (float z = -length * 0.5f; z < length * 0.5f - 0.8f; z += 1.6f)
        {
            mb.AddQuad(new Vector3(-half, y, z), new Vector3(0f, y, z + 1f), new Vector3(0f, y, z + 1.6f), new Vector3(-half, y, z + 0.6f));
            mb.AddQuad(new Vector3(0f, y, z + 1f), new Vector3(half, y, z), new Vector3(half, y, z + 0.6f), new Vector3(0f, y, z + 1.6f));
        }
        Mesh mesh = mb.Build(pad.Name + "_Pad");
        TrackGeometry.ToUnits(mesh);
        MeshRenderer.AddTo(pad, mesh, glow);
    }

    private static void BuildStartLine(Scene scene, BuiltTrack built, TrackLayout layout, bool visuals)
    {
        GameObject line = Volume(scene, layout.StartLine, null);
        built.StartLine = line;
        // A gantry over the line, outside the walls, with a chequered banner. Metres, in the line's frame.
        float span = layout.StartLine.Size.X * 0.5f + 1.2f;
        Vector3 down = new(0f, -2f, 0f);
        Vector3 postSize = new(0.6f, 7f, 0.6f);
        Vector3 leftPost = new Vector3(-span, 1.5f, 0f) + down, rightPost = new Vector3(span, 1.5f, 0f) + down;
        const float BannerBottom = 4f, BannerRow = 0.6f, BannerDepth = 0.3f;
        var gantry = scene.CreateObject("StartLine_Gantry", line.Transform);

        // Solid on the walls' layer, so a chase camera's sweep stops in front of it instead of inside.
        GantryPart(scene, gantry, "Post_L", leftPost, postSize);
        GantryPart(scene, gantry, "Post_R", rightPost, postSize);
        GantryPart(scene, gantry, "Banner", new Vector3(0f, BannerBottom + BannerRow, 0f), new Vector3(span * 2f + postSize.X, BannerRow * 2f, BannerDepth));
        if (!visuals) return;

        var mb = new MeshBuilder();
        mb.Color = TrackGeometry.ToColor(layout.Definition.Theme.Colour("pole"));
        mb.AddBox(leftPost, postSize);
        mb.AddBox(rightPost, postSize);
        int squares = (int)(span * 2f / 0.9f);
        for (int i = 0; i < squares; i++)
        {
            for (int row = 0; row < 2; row++)
            {
                mb.Color = (i + row) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.07f, 0.07f, 0.08f);
                float x = -span + i * (span * 2f / squares);
                mb.AddBox(new Vector3(x + span / squares, BannerBottom + BannerRow * (row + 0.5f), 0f), new Vector3(span * 2f / squares, BannerRow, BannerDepth));
            }
        }
        Mesh mesh = mb.Build("StartLine_Gantry");
        TrackGeometry.ToUnits(mesh);
        MeshRenderer.AddTo(gantry, mesh, new Material("StartLine_Gantry"));
    }

    /// <summary>One solid box of the start gantry, <paramref name="centre"/> and <paramref name="size"/> in metres.</summary>
    private static void GantryPart(Scene scene, GameObject gantry, string name, Vector3 centre, Vector3 size)
    {
        GameObject part = scene.CreateObject(name, gantry.Transform);
        part.Tag = GameObjectTags.Wall;
        part.Layer = CarLayers.Wall;
        part.Transform.LocalPosition = TrackScale.ToUnits(centre);
        part.AddComponent(new BoxCollider { Size = TrackScale.ToUnits(size) });
    }

    private static void BuildPath(Scene scene, BuiltTrack built, TrackLayout layout)
    {
        GameObject path = scene.CreateObject("Track_Path");
        for (int i = 0; i < layout.Waypoints.Count; i++)
            scene.CreateObject($"Waypoint_{i:000}", path.Transform).Transform.Position = TrackScale.ToUnits(layout.Waypoints[i]);
        built.Circuit = path.AddComponent<WaypointCircuit>();
        // Read now, so the circuit answers even before the scene wakes.
        built.Circuit.Refresh();
        built.TrackPath = path;
    }

    private static void BuildCameras(Scene scene, BuiltTrack built, TrackLayout layout)
    {
        TrackMarker pole = layout.StartPositions.Count > 0 ? layout.StartPositions[0] : layout.StartLine.Marker;
        float far = TrackScale.ToUnits(layout.Definition.Theme.FogEnd + 300f);
        for (int p = 1; p <= 2; p++)
        {
            GameObject cam = scene.CreateObject($"Cam_P{p}");
            cam.Tag = GameObjectTags.CarCamera;
            PlaceChase(cam.Transform, TrackScale.ToUnits(pole.Position) + new Vector3(0f, ChaseLookHeight, 0f), pole.Forward);
            cam.AddComponent(new Camera
            {
                NearClip = 0.05f,
                FarClip = far,
                Rect = p == 1 ? UiRect.Full : new UiRect(0.5f, 0f, 0.5f, 1f),
                Depth = p,
            });
            if (p == 2) cam.SetActive(false);
            built.Cameras.Add(cam);
        }
    }

    /// <summary>Puts a camera behind and above a car's camera target (game units), looking at it.</summary>
    public static void PlaceChase(Transform camera, Vector3 target, Vector3 forward)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 flat = new(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        camera.Position = target - flat * ChaseDistance + new Vector3(0f, ChaseHeight, 0f);
        camera.LookAt(target);
    }

    private static void BuildEnvironment(Scene scene, TrackTheme theme)
    {
        Vector3 toSun = ToSun(theme);
        float strength = theme.TimeOfDay switch
        {
            TimeOfDay.Night => 0.5f,
            TimeOfDay.Dawn or TimeOfDay.Dusk => 0.9f,
            _ => 1.05f,
        };
        GameObject sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = QuaternionMath.LookRotation(-toSun, MathF.Abs(toSun.Y) > 0.99f ? Vector3.UnitZ : MathX.Up);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = TrackGeometry.ToColor(theme.SunColour), Intensity = strength });

        GameObject env = scene.CreateObject("Environment");
        env.AddComponent(new SceneEnvironment { Settings = Sky(theme) });
    }

    /// <summary>The sky, ambient light and fog of a track's theme (also what a reel of the track shows).</summary>
    public static EnvironmentSettings Sky(TrackTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        Color ground = TrackGeometry.ToColor(theme.Colour("ground"));
        return new EnvironmentSettings
        {
            SkyTop = TrackGeometry.ToColor(theme.SkyTop),
            SkyHorizon = TrackGeometry.ToColor(theme.SkyHorizon),
            SkyBottom = Color.Lerp(TrackGeometry.ToColor(theme.FogColour), ground, 0.4f),
            SunGlow = theme.TimeOfDay == TimeOfDay.Night ? 0.15f : 0.6f,
            AmbientSky = TrackGeometry.ToColor(theme.Ambient),
            AmbientGround = Color.Lerp(TrackGeometry.ToColor(theme.Ambient), ground, 0.5f).Scaled(0.7f),
            DefaultSunDirection = -ToSun(theme),
            DefaultSunColor = TrackGeometry.ToColor(theme.SunColour),
            FogEnabled = true,
            FogMode = FogMode.Linear,
            FogColor = TrackGeometry.ToColor(theme.FogColour),
            FogStart = TrackScale.ToUnits(theme.FogStart),
            FogEnd = TrackScale.ToUnits(theme.FogEnd),
        };
    }

    private static Vector3 ToSun(TrackTheme theme)
    {
        float e = theme.SunElevation * MathF.PI / 180f, a = theme.SunAzimuth * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e));
    }

    /// <summary>The few materials a track shares between all its renderers.</summary>
    private sealed class Materials(TrackTheme theme)
    {
        public Material Lit { get; } = new("Track") { Color = Color.White };

        public Material Glow { get; } = new("Track_Glow") { Color = Color.White, Unlit = true, Emissive = new Color(0.4f, 0.4f, 0.4f) };

        public Material Water { get; } = new("Track_Water") { Color = Color.White, DoubleSided = false, Emissive = TrackGeometry.ToColor(theme.SkyHorizon).Scaled(0.12f) };

        public Material For(TrackLook look) => look switch
        {
            TrackLook.Glow => Glow,
            TrackLook.Water => Water,
            _ => Lit,
        };
    }
}
