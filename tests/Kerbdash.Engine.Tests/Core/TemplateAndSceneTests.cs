/*
 * Covers building object trees from templates and swapping scenes on a host. Templates run their
 * factory for each instance and wake the result inside the call. Scene loads are only requested by
 * the load calls: the swap happens in a later host frame, so the tests call Frame before looking
 * at the new scene. Background loads add a preparation step that runs while the test thread goes
 * on, and its return value becomes the payload for the scene's build callback. Probe components
 * write their lifecycle events to a shared journal, from which the tests read order.
 */
using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Tests.Core;

public class TemplateAndSceneTests
{
    /// <summary>
    /// Builds a root with one child wheel, each carrying a probe that writes to the caller's
    /// journal. The root's own name is replaced when it is instantiated: "ignored" becomes
    /// "Car_3(Clone)".
    /// </summary>
    private static Template CarTemplate(List<string> journal) => new("Car_3", () =>
    {
        var root = new GameObject("ignored");
        root.AddComponent(new Probe(journal, "body"));
        var wheel = new GameObject("Wheel_0");
        wheel.Transform.SetParent(root.Transform, worldPositionStays: false);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        wheel.AddComponent(new Probe(journal, "wheel"));
        return root;
    });

    [Fact]
    public void Instances_are_fresh_copies_named_clone_and_wake_at_once()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var template = CarTemplate(journal);
        host.Templates.Register(template);

        // Lookup by name needs the registration above; the next call passes the template object
        // itself.
        var first = host.Instantiate("Car_3", new Vector3(10, 0, 0), Quaternion.Identity);
        var second = host.Instantiate(template, new Vector3(-10, 0, 0), Quaternion.Identity);

        Assert.Equal("Car_3(Clone)", first.Name);
        Assert.NotSame(first, second);
        Assert.NotSame(first.GetComponent<Probe>(), second.GetComponent<Probe>());
        // The wheel's local offset (1, 0, 2) is added to the instance position (10, 0, 0), as the
        // rotation is identity.
        Assert.Equal(new Vector3(11, 0, 2), first.Transform.Find("Wheel_0")!.Position);
        // No frame has run, so the events come from Instantiate itself. A parent gets Awake and
        // OnEnable before its child gets either, and the first car is fully awake before the
        // second is built.
        Assert.Equal(["body.Awake", "body.OnEnable", "wheel.Awake", "wheel.OnEnable",
                      "body.Awake", "body.OnEnable", "wheel.Awake", "wheel.OnEnable"], journal);
        // A name can be registered once; a second registration throws instead of replacing the
        // first, and an unknown name throws at instantiation.
        Assert.Throws<InvalidOperationException>(() => host.Templates.Register(template));
        Assert.Throws<KeyNotFoundException>(() => host.Instantiate("Car_99", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void An_instance_under_a_parent_keeps_the_world_pose_it_was_given()
    {
        using var host = TestHost.Create();
        var grid = host.CreateObject("Grid");
        grid.Transform.Position = new Vector3(0, 5, 0);
        grid.Transform.EulerAngles = new Vector3(0, 90, 0);
        // This template was never registered, which Instantiate accepts. The position given is in
        // world space: less the grid's position it leaves (3, 0, 0), which is then turned into the
        // grid's axes.
        var car = host.Instantiate(CarTemplate([]), new Vector3(3, 5, 0), Quaternion.Identity, grid.Transform);
        Assert.Same(grid.Transform, car.Transform.Parent);
        AssertNear(new Vector3(3, 5, 0), car.Transform.Position);
        AssertNear(new Vector3(0, 0, 3), car.Transform.LocalPosition); // the grid faces +X, so world +X is its forward
    }

    [Fact]
    public void A_root_that_keeps_itself_across_loads_as_it_wakes_leaves_the_next_root_of_its_scene_waking_too()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        host.Scenes.Add(new SceneDefinition("Lobby", (scene, _) =>
        {
            // Settings leaves its scene in the middle of the wake pass. If that takes it out of
            // the list being walked, a plain index loop would step over EventSystem, which moves
            // into its slot.
            scene.CreateObject("Settings").AddComponent(new Probe(journal, "settings") { OnAwake = p => host.DontDestroyOnLoad(p.GameObject) });
            scene.CreateObject("EventSystem").AddComponent(new Probe(journal, "events"));
            scene.CreateObject("Canvas").AddComponent(new Probe(journal, "canvas"));
        }));

        Assert.True(host.Scenes.LoadScene("Lobby"));
        host.Frame(0.02);

        // Keeps the Awake entries and cuts the suffix, so "settings.Awake" becomes "settings";
        // other lifecycle events are left out of the comparison.
        Assert.Equal(["settings", "events", "canvas"], journal.Where(e => e.EndsWith(".Awake", StringComparison.Ordinal)).Select(e => e[..^".Awake".Length]));
        Assert.NotNull(host.Find("Settings"));
    }

    [Fact]
    public void Loading_a_scene_replaces_the_active_one_and_keeps_objects_marked_to_survive()
    {
        using var host = TestHost.Create(out var console);
        var journal = new List<string>();
        host.Scenes.Add(new SceneDefinition("Menu", (scene, _) => scene.CreateObject("MenuCanvas").AddComponent(new Probe(journal, "menu"))));
        host.Scenes.Add(new SceneDefinition("Track_0", (scene, _) =>
        {
            var manager = scene.CreateObject("Game_Manager");
            // Nothing in a scene wakes until the whole scene is built.
            manager.AddComponent(new Probe(journal, "manager") { OnAwake = _ => journal.Add(host.Find("StartLine") is null ? "StartLine missing" : "StartLine seen") });
            scene.CreateObject("StartLine");
        }));
        // Created in the starting scene, "Untitled", so without the mark it would go when Menu
        // replaces that scene.
        var music = host.CreateObject("Music");
        host.DontDestroyOnLoad(music);

        // True means the request was accepted. The active name is still "Untitled" until the next
        // frame carries out the swap.
        Assert.True(host.Scenes.LoadScene("Menu"));
        Assert.Equal("Untitled", host.Scenes.ActiveSceneName);
        host.Frame(0.02);
        // The index follows the order of the Add calls: Menu is 0 and Track_0 is 1, which is the
        // number loaded below.
        Assert.Equal(("Menu", 0), (host.Scenes.ActiveSceneName, host.Scenes.ActiveSceneIndex));
        Assert.NotNull(host.Find("MenuCanvas"));

        Assert.True(host.Scenes.LoadScene(1));
        host.Frame(0.02);
        Assert.Equal("Track_0", host.Scenes.ActiveSceneName);
        Assert.Null(host.Find("MenuCanvas"));
        Assert.NotNull(host.Find("StartLine"));
        Assert.Same(music, host.Find("Music"));
        Assert.Contains("menu.OnDestroy", journal);
        Assert.Contains("StartLine seen", journal);

        // An unknown name is reported by the return value and a console line that quotes it, not
        // by an exception.
        Assert.False(host.Scenes.LoadScene("Nowhere"));
        Assert.True(console.Contains("'Nowhere'"));
    }

    [Fact]
    public void A_background_load_reports_progress_and_waits_for_activation()
    {
        using var host = TestHost.Create();
        // Holds the preparation halfway, so the test can look at a load that is certainly
        // unfinished. The timed wait keeps a failed test from blocking that thread for good.
        using var gate = new ManualResetEventSlim();
        host.Scenes.Add(new SceneDefinition("Menu", (scene, _) => scene.CreateObject("MenuCanvas")));
        host.Scenes.Add(new SceneDefinition("Track_2",
            (scene, payload) => scene.CreateObject((string)payload!),
            prepare: progress =>
            {
                progress.Report(0.5f);
                gate.Wait(TimeSpan.FromSeconds(10));
                return "Road";
            }));
        host.Scenes.LoadScene("Menu");
        host.Frame(0.02);

        var load = host.Scenes.LoadSceneAsync("Track_2")!;
        // Must be set before a frame can find the preparation finished, or the scene could
        // activate at once.
        load.AllowSceneActivation = false;
        SpinUntil(() => load.Progress > 0.4f);
        // Preparation fills the first 0.9 of the progress, so a report of 0.5 shows as 0.5 x 0.9 =
        // 0.45.
        Assert.Equal(0.45f, load.Progress, 3);
        host.Frame(0.02);
        Assert.Equal("Menu", host.Scenes.ActiveSceneName); // the menu keeps running meanwhile

        gate.Set();
        SpinUntil(() => load.Progress >= 0.9f);
        // With activation held back, further frames change nothing: progress rests at 0.9 and the
        // old scene stays active.
        for (int i = 0; i < 3; i++) host.Frame(0.02);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal("Menu", host.Scenes.ActiveSceneName);

        load.AllowSceneActivation = true;
        host.Frame(0.02);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Track_2", host.Scenes.ActiveSceneName);
        // The object's name is the string the preparation returned, so this shows the payload
        // reached the build callback.
        Assert.NotNull(host.Find("Road"));
    }

    [Fact]
    public void A_run_without_a_window_can_wait_for_a_preparation_so_the_scene_arrives_on_the_next_frame()
    {
        using var host = TestHost.Create();
        host.Scenes.Add(new SceneDefinition("Slow", (scene, payload) => scene.CreateObject((string)payload!), prepare: _ =>
        {
            // Long enough for the load to be still pending when the test looks at the list just
            // below.
            Thread.Sleep(200);
            return "Built";
        }));
        var load = host.Scenes.LoadSceneAsync("Slow")!;
        Assert.Same(load, Assert.Single(host.Scenes.PendingLoads));

        // Blocks the calling thread until the preparation ends, but does not activate the scene;
        // the single frame after it does.
        Assert.True(load.WaitUntilPrepared(TimeSpan.FromSeconds(10)));
        host.Frame(0.02);

        Assert.Equal("Slow", host.Scenes.ActiveSceneName);
        Assert.Empty(host.Scenes.PendingLoads);
        // On a load already finished, a zero timeout still returns true.
        Assert.True(load.WaitUntilPrepared(TimeSpan.Zero));
    }

    [Fact]
    public void A_failing_preparation_leaves_the_old_scene_and_says_why()
    {
        using var host = TestHost.Create(out var console);
        host.Scenes.Add(new SceneDefinition("Broken", (_, _) => { }, prepare: _ => throw new IOException("track file unreadable")));
        var load = host.Scenes.LoadSceneAsync("Broken")!;
        // Frames run inside the condition so the host can notice the failure. A failed load also
        // ends with IsDone true, so Error is what tells it from a successful one.
        SpinUntil(() => { host.Frame(0.02); return load.IsDone; });
        Assert.Equal("track file unreadable", load.Error);
        Assert.Equal("Untitled", host.Scenes.ActiveSceneName);
        Assert.True(console.Contains("track file unreadable"));
    }

    /// <summary>
    /// Polls until the condition holds and fails the test after ten seconds instead of hanging. The
    /// condition is called repeatedly, so one with side effects, such as running a frame, repeats
    /// them.
    /// </summary>
    private static void SpinUntil(Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "timed out");
    }

    /// <summary>
    /// Compares by distance, since turning a position through the parent's rotation leaves small
    /// rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
