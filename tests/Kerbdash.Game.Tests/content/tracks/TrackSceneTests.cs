/*
 * Loads track scenes into a headless engine host and checks what stands in them: names, tags,
 * layers, sizes in game units, colliders and lights. A test takes a host from Host and usually a
 * finished track from BuildDirect, which adds a scene definition, loads it and runs a frame. The
 * BuiltTrack comes back through a callback given to that definition, so it is null until the scene
 * has been built. Tests that cast rays add a PhysicsWorld to the host first and build the track
 * after it. No state passes between tests, since each makes its own host.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Paths;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Tests.Content.Tracks;

public class TrackSceneTests
{
    /// <summary>
    /// The sink is both wired into the host's log and handed out, so a test can check what was
    /// logged. The caller owns the host and has to dispose it.
    /// </summary>
    private static EngineHost Host(out RecordingLogSink console)
    {
        console = new RecordingLogSink();
        return new EngineHost(new Log(console));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void A_track_scene_holds_every_named_object_the_race_looks_for(int number)
    {
        using var host = Host(out var console);
        BuiltTrack? built = null;
        // The scene takes its name from the track number, so the same invariant text has to be
        // used to load it and to compare the active name.
        host.Scenes.Add(TrackSceneBuilder.Definition(TrackCatalog.DefaultDirectory, number, b => built = b));
        Assert.True(host.Scenes.LoadScene(number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        host.Frame(0.02);
        Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Scenes.ActiveSceneName);
        Assert.NotNull(built);
        Assert.Equal(0, host.ErrorCount);

        foreach (string name in (string[])["Game_Manager", "StartLine_lapCounter", "Track_Path", "RespawnOrderList", "Surface_Manager",
            "Start_Position_01", "Start_Position_02", "Start_Position_03", "Start_Position_04", "P1_Target", "P4_Target", "Cam_P1", "Track"])
            Assert.True(host.Find(name) is not null, name + " is missing");
        // A path with a slash looks for a child below a named parent, so this checks the nesting
        // as well as the name.
        Assert.NotNull(host.Find("P3_Target/P3_Target_Part2"));
        Assert.Null(host.Find("Cam_P2")); // inactive until a second player joins
        // An object that is its own root has no parent, so the second camera's absence from Find
        // cannot come from an inactive parent.
        Assert.Same(built.Cameras[1], built.Cameras[1].Transform.Root.GameObject);
        Assert.All(built.Cameras, c => Assert.Equal("CarCamera", c.Tag));

        BoxCollider line = host.Find("StartLine_lapCounter")!.GetComponent<BoxCollider>()!;
        Assert.True(line.IsTrigger);
        WaypointCircuit circuit = host.Find("Track_Path")!.GetComponent<WaypointCircuit>()!;
        // Precision 0 rounds both lengths to whole units before comparing: 120.6 and 121.4 match,
        // 121.4 and 121.6 do not.
        Assert.Equal(TrackScale.ToUnits(built.Layout.Line.Length), circuit.Length, 0);

        GameObject[] checkpoints = host.FindGameObjectsWithTag("Checkpoint");
        Assert.Equal(built.Layout.Checkpoints.Count, checkpoints.Length);
        // Checkpoints carry their number as their whole name, so a prefix or suffix on it would
        // fail here.
        Assert.All(checkpoints, c => Assert.True(int.TryParse(c.Name, out _)));
        Assert.NotEmpty(host.FindGameObjectsWithTag("RespawnZone"));
        Assert.NotEmpty(host.FindGameObjectsWithTag("TriggerAI"));
        Assert.All(host.FindGameObjectsWithTag("Wall"), w => Assert.NotNull(w.GetComponent<Collider>()));
        Assert.NotNull(host.FindWithTag("Asphalt")?.GetComponent<MeshCollider>());

        // Nothing looks at a return value here, so a bad mesh shows itself by an exception.
        foreach (MeshRenderer r in host.FindObjectsOfType<MeshRenderer>())
            r.Mesh!.Validate();
        // Stricter than the error count above: a single logged line of whatever level fails the
        // test.
        Assert.Empty(console.Lines);
    }

    [Fact]
    public void The_scene_is_the_file_in_game_units()
    {
        using var host = Host(out _);
        BuiltTrack built = BuildDirect(host, 1);
        TrackLayout layout = built.Layout;
        Vector3 pole = built.StartPositions[0].Transform.Position;
        Assert.Equal(TrackScale.ToUnits(layout.StartPositions[0].Position), pole);

        // Waypoints half a unit apart; the pole target 1.45 units along the driving line from its start.
        WaypointCircuit circuit = built.Circuit;
        // Length over count is the mean spacing, so single gaps may differ as long as the average
        // stays within a tenth of half a unit.
        Assert.InRange(circuit.Length / circuit.WaypointCount, 0.45f, 0.55f);
        Assert.Equal(1.45f, Vector3.Distance(circuit.GetRoutePosition(0f), built.Targets[0].Transform.Position), 0.02f);

        // Checkpoints every two units; respawn zones and trigger boxes shrink with the rest.
        Vector3 a = built.Checkpoints[10].Transform.Position, b = built.Checkpoints[11].Transform.Position;
        // This is the straight distance between neighbours, which a bend makes shorter than the
        // way along the road; the range leaves room for that.
        Assert.InRange(Vector3.Distance(a, b), 1.8f, 2.2f);
        BoxCollider line = built.StartLine.GetComponent<BoxCollider>()!;
        Assert.Equal(TrackScale.ToUnits(layout.StartLine.Size), line.Size);
        Assert.Equal(TrackScale.ToUnits(built.Definition.Theme.FogEnd), host.FindObjectOfType<SceneEnvironment>()!.Settings.FogEnd, 3);

        // The starting camera: a little behind and above the pole car.
        Vector3 eye = built.Cameras[0].Transform.Position;
        // Both heights are set to zero so that only the ground distance counts. A camera 1.2 back
        // and 0.7 up gives 1.2 here, not about 1.39; the height has its own check below.
        Assert.InRange(Vector3.Distance(new Vector3(eye.X, 0f, eye.Z), new Vector3(pole.X, 0f, pole.Z)), 1f, 1.5f);
        Assert.InRange(eye.Y - pole.Y, 0.5f, 1f);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    public void Triggers_are_out_of_every_rays_way_and_walls_on_their_layer(int number)
    {
        using var host = Host(out _);
        var world = host.AddSystem(new PhysicsWorld());
        BuiltTrack built = BuildDirect(host, number);
        var colliders = new List<Collider>();
        var roots = new List<GameObject>();
        built.Scene.GetRootObjects(roots);
        foreach (GameObject root in roots)
        {
            var some = new List<Collider>();
            // Inactive objects are included, so volumes and walls that are switched off at the
            // start have to keep the layer rules too. Each root fills its own list, so the total
            // does not depend on whether the call clears the list it is given.
            root.GetComponentsInChildren(some, includeInactive: true);
            colliders.AddRange(some);
        }

        List<Collider> triggers = [.. colliders.Where(c => c.IsTrigger)];
        int propVolumes = built.Scene.Host.Find("Props")!.GetComponentsInChildren<Collider>().Count(c => c.IsTrigger);
        // The 1 is the start line. The sum has to account for every trigger in the scene, so a new
        // kind of trigger volume needs its own term here.
        Assert.Equal(1 + built.RespawnZones.Count + built.AiTriggers.Count + built.Boosts.Count + propVolumes, triggers.Count);
        Assert.All(triggers, c => Assert.Equal(CarLayers.IgnoreRaycast, c.GameObject.Layer));
        Assert.All(colliders.Where(c => c.Tag == GameObjectTags.Wall), c => Assert.Equal(CarLayers.Wall, c.GameObject.Layer));
        // Scenery boxes and bumper posts are barriers, on the walls' layer.
        Assert.All(colliders.Where(c => !c.IsTrigger && c.Tag != GameObjectTags.Wall && c.GameObject.Name != "Scenery_Solid" && c.Tag != "Bumper"),
            c => Assert.Equal(CarLayers.Default, c.GameObject.Layer));
        Assert.Contains(colliders, c => c.GameObject.Layer == CarLayers.Wall);

        // A suspension ray asking for triggers too goes through the start line's and an AI trigger's boxes onto the road.
        foreach (GameObject volume in (GameObject[])[built.StartLine, built.AiTriggers[0].Trigger])
        {
            // From under the start gantry's banner, which is solid.
            Vector3 over = volume.Transform.Position + MathX.Up * 0.5f;
            // With Collide the query accepts triggers, so only the layer mask can keep the ray
            // from stopping at the box it starts over.
            Assert.True(world.Raycast(over, -MathX.Up, out RaycastHit hit, 3f, CarLayers.Suspension, QueryTriggers.Collide));
            Assert.False(hit.Collider.IsTrigger);
            Assert.Equal(CarLayers.Default, hit.Collider.GameObject.Layer);
        }
    }

    [Fact]
    public void Surfaces_jumps_and_lights_are_tagged()
    {
        using var host = Host(out _);
        // The three tracks go through one host in turn, and each is checked before the next is
        // loaded.
        BuiltTrack built4 = BuildDirect(host, 4);
        Assert.NotEmpty(built4.RoadLights);
        Assert.All(built4.RoadLights, l => Assert.NotNull(l.Transform.GetChild(0).GameObject.GetComponent<Light>()));

        BuiltTrack built5 = BuildDirect(host, 5);
        Assert.Equal(5, built5.Boosts.Count);
        Assert.All(built5.Boosts, b => Assert.Equal("Boost2", b.Trigger.Tag));
        Assert.Contains(built5.Root.GetComponentsInChildren<MeshCollider>(), c => c.Tag == "Sand");

        BuiltTrack built6 = BuildDirect(host, 6);
        // Ice is read from the collider's SurfaceTag, whereas sand above is read from its Tag.
        Assert.Contains(built6.Root.GetComponentsInChildren<MeshCollider>(), c => c.SurfaceTag == "Ice");
    }

    [Fact]
    public void A_broken_track_file_still_loads_an_empty_scene_and_says_why()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kerbdash-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "3.toml"), TrackFixtures.Ring("", "width = 90"));
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder.
            using var host = Host(out var console);
            host.Scenes.Add(TrackSceneBuilder.Definition(dir, 3));
            host.Scenes.LoadScene("3");
            host.Frame(0.02);
            Assert.Equal("3", host.Scenes.ActiveSceneName);
            Assert.NotNull(host.Find("Cam_P1"));
            Assert.True(console.Contains("road.width: 90 is outside 7 to 26"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_track_without_visuals_draws_nothing_but_collides_the_same(int number)
    {
        static (int Renderers, string Solids) Look(BuiltTrack built)
        {
            var roots = new List<GameObject>();
            built.Scene.GetRootObjects(roots);
            // The scripted props keep their own small meshes: they are the props' business, not the track's.
            var renderers = roots.Where(r => r.Name != "Props").SelectMany(r => r.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).Count();
            // Each collider becomes one piece of text. Those without a mesh leave the triangle
            // count empty and give 0 for the corners.
            var solids = roots.SelectMany(r => r.GetComponentsInChildren<Collider>(includeInactive: true))
                .Select(c => $"{c.GameObject.Name}:{c.GameObject.Layer}:{c.IsTrigger}:{(c as MeshCollider)?.Mesh?.TriangleCount}:{Corners((c as MeshCollider)?.Mesh)}");
            // Sorting makes the comparison independent of the order in which the objects were
            // created.
            return (renderers, string.Join(",", solids.Order(StringComparer.Ordinal)));
        }

        // Every corner of every collision triangle, to the bit: the picture may shade the ground as it
        // likes, but the cars must drive on exactly the same triangles with or without it.
        static long Corners(CollisionMesh? mesh)
        {
            if (mesh is null)
                return 0;
            // The hash works on the raw float bits, so the smallest change in a corner alters what
            // is added. The factors 7, 13 and 1 keep swapped axes apart. Overflow wraps, which is
            // C#'s default, and does so alike for both builds.
            long hash = 17;
            foreach (var v in mesh.Vertices)
                hash = hash * 31 + BitConverter.SingleToInt32Bits(v.X) * 7 + BitConverter.SingleToInt32Bits(v.Y) * 13 + BitConverter.SingleToInt32Bits(v.Z);
            // Multiplying before adding makes order count: from 17, indices 0 then 1 give 527 and
            // 16338, while 1 then 0 give 528 and 16368.
            foreach (int i in mesh.Indices)
                hash = hash * 31 + i;
            return hash;
        }

        using var host = Host(out _);
        var drawn = Look(BuildDirect(host, number));
        // The second build gets a host of its own, so nothing from the drawn scene can be counted
        // in the bare one.
        using var bare = Host(out _);
        var headless = Look(BuildDirect(bare, number, visuals: false));

        // Shows that the drawn track really has a picture, without which the zero below would
        // prove little.
        Assert.True(drawn.Renderers > 10);
        Assert.Equal(0, headless.Renderers);
        Assert.Equal(drawn.Solids, headless.Solids);
        Assert.Equal(0, bare.ErrorCount);
    }

    [Fact]
    public void The_start_gantry_stops_a_chase_cameras_sweep_in_front_of_it()
    {
        using var host = Host(out _);
        var world = host.AddSystem(new PhysicsWorld());
        BuiltTrack built = BuildDirect(host, 1, visuals: false);
        Transform post = host.Find("StartLine_lapCounter/StartLine_Gantry/Post_R")!.Transform;
        Transform line = built.StartLine.Transform;

        // Along the road towards a post, high up, as a camera following a car by the wall would come.
        Vector3 from = post.Position + line.Up * 0.4f - line.Forward * 1.5f;
        // The sphere's centre starts 1.5 units short of the post's position. Its radius and the
        // post's own thickness both shorten the travel, hence a distance below 1.5. Triggers are
        // ignored, so the start line's box cannot be the hit.
        Assert.True(world.SphereCast(from, 0.15f, line.Forward, out RaycastHit hit, 3f, CarLayers.Suspension, QueryTriggers.Ignore));
        Assert.Equal("Post_R", hit.Collider.GameObject.Name);
        Assert.InRange(hit.Distance, 1f, 1.5f);

        // Straight down through the banner: the banner is what a camera rising over the line meets.
        Assert.True(world.Raycast(line.Position + MathX.Up * 3f, -MathX.Up, out hit, 3f, CarLayers.Suspension, QueryTriggers.Ignore));
        Assert.Equal("Banner", hit.Collider.GameObject.Name);
    }

    /// <summary>
    /// The frame runs before the track is returned, so callers see the scene as it stands after its
    /// first update. The caller keeps the host, and may call this again on it with another number.
    /// </summary>
    private static BuiltTrack BuildDirect(EngineHost host, int number, bool visuals = true)
    {
        BuiltTrack? built = null;
        var definition = TrackSceneBuilder.Definition(TrackCatalog.DefaultDirectory, number, b => built = b, visuals);
        host.Scenes.Add(definition);
        host.Scenes.LoadScene(definition.Name);
        host.Frame(0.02);
        return built!;
    }
}
