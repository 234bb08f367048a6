/*
 * Pins down when the engine host wakes, starts, updates, disables and destroys components, and
 * which objects its searches return. Every test builds its own host and drives it by hand; most
 * attach probes that write into one list, then compare that list with an exact sequence. Adding a
 * component to an active object writes to the list at once, so tests clear it where they want to
 * look at a single phase. Frame times are picked against the 0.02 s fixed step: a 0.001 s frame
 * owes no step, so FixedUpdate is absent from those lists.
 */
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_the_documented_order_over_a_frame_with_two_fixed_steps()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var obj = host.CreateObject("car");
        obj.AddComponent(new Probe(journal, "a"));
        obj.AddComponent(new Probe(journal, "b"));

        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);
        journal.Clear();

        host.Frame(0.045); // two fixed steps owed, 5 ms carried over
        // Start runs for both probes before the first Update, and Update comes ahead of the fixed
        // steps. A step visits a and then b before the next step begins, so the FixedUpdate lines
        // interleave instead of showing a twice in a row.
        Assert.Equal(
            ["a.Start", "b.Start", "a.Update", "b.Update",
             "a.FixedUpdate", "b.FixedUpdate", "a.FixedUpdate", "b.FixedUpdate",
             "a.LateUpdate", "b.LateUpdate"],
            journal);

        journal.Clear();
        obj.Destroy();
        Assert.Empty(journal); // not before the end of the frame
        host.Frame(0.015);      // with the 5 ms carried over, a step is due
        // A destroyed object still receives its whole last frame. Teardown follows LateUpdate, and
        // both components are disabled before the first one is destroyed.
        Assert.Equal(
            ["a.Update", "b.Update", "a.FixedUpdate", "b.FixedUpdate", "a.LateUpdate", "b.LateUpdate",
             "a.OnDisable", "b.OnDisable", "a.OnDestroy", "b.OnDestroy"],
            journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disable_before_destroy()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child", parent.Transform);
        parent.AddComponent(new Probe(journal, "p"));
        child.AddComponent(new Probe(journal, "c"));
        host.Frame(0.001);
        journal.Clear();

        parent.GetComponent<Probe>()!.OnUpdate = p => p.GameObject.Destroy();
        // The frame is run as Update and EndFrame separately, so the state between them can be
        // checked: the object has asked for its own destruction but is still found by name.
        host.Update(TimeSpan.FromSeconds(0.001));
        Assert.False(parent.IsDestroyed);
        Assert.Same(parent, host.Find("parent"));
        host.EndFrame();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Find("parent"));
        // Disabling goes from parent to child while destroying goes from child to parent, so a
        // parent's OnDestroy runs after its children's. The Destroy call comes from p's own
        // Update, yet c.Update and both LateUpdate lines still follow.
        Assert.Equal(
            ["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "c.OnDestroy", "p.OnDestroy"],
            journal);
        journal.Clear();
        host.Frame(0.001);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_delayed_destroy_waits_for_game_time()
    {
        using var host = TestHost.Create();
        var obj = host.CreateObject("spark");
        obj.Destroy(0.5f);
        // At 0.02 s a step, 24 steps reach 0.48 s, short of the 0.5 s delay; the 25th reaches it.
        host.RunSteps(24);
        Assert.False(obj.IsDestroyed);
        host.RunSteps(1);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_activated_and_stop_updating_when_deactivated()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var parent = host.CreateObject("parent");
        // The parent is switched off before the child exists, so the child is inactive through its
        // parent from the start and adding the probe wakes nothing.
        parent.SetActive(false);
        var child = host.CreateObject("child", parent.Transform);
        var probe = child.AddComponent(new Probe(journal, "c"));
        host.Frame(0.02);
        Assert.Empty(journal);
        Assert.Null(host.Find("child"));
        Assert.NotNull(parent.Transform.Find("child")); // path lookups see inactive objects

        parent.SetActive(true);
        host.Frame(0.02);
        // One activation gives the whole sequence from Awake on. The 0.02 s frame supplies exactly
        // one FixedUpdate.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.FixedUpdate", "c.LateUpdate"], journal);

        journal.Clear();
        parent.SetActive(false);
        host.Frame(0.02);
        Assert.Equal(["c.OnDisable"], journal);
        // Deactivating the parent leaves the component's own Enabled flag alone;
        // IsActiveAndEnabled is the one that also takes the hierarchy into account.
        Assert.True(probe.Enabled);
        Assert.False(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabled_component_still_wakes_but_starts_only_once_enabled()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var obj = new GameObject("detached");
        var probe = obj.AddComponent(new Probe(journal, "x") { Enabled = false });
        Assert.Empty(journal); // detached objects do not wake
        host.Scenes.ActiveScene.Add(obj);
        host.Frame(0.02);
        // Being disabled holds back OnEnable, Start and the updates, but not Awake.
        Assert.Equal(["x.Awake"], journal);

        probe.Enabled = true;
        probe.Enabled = false;
        probe.Enabled = true;
        host.Frame(0.02);
        // The list was not cleared, so it also shows that Awake is not repeated. Each flip of
        // Enabled gives its own callback, while Start waits for the next frame and runs once.
        Assert.Equal(["x.Awake", "x.OnEnable", "x.OnDisable", "x.OnEnable", "x.Start", "x.Update", "x.FixedUpdate", "x.LateUpdate"], journal);
    }

    [Fact]
    public void Components_update_in_creation_order_even_after_being_re_enabled()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var first = host.CreateObject("1").AddComponent(new Probe(journal, "1"));
        host.CreateObject("2").AddComponent(new Probe(journal, "2"));
        host.Frame(0.001);
        // Switching off and on again must not move this probe behind the second one. The two
        // callbacks it causes are dropped by the clear below.
        first.Enabled = false;
        first.Enabled = true;
        journal.Clear();
        host.Frame(0.001);
        Assert.Equal(["1.Update", "2.Update", "1.LateUpdate", "2.LateUpdate"], journal);
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame_and_a_failing_callback_is_logged_not_fatal()
    {
        using var host = TestHost.Create(out var console);
        var journal = new List<string>();
        var spawner = host.CreateObject("spawner").AddComponent(new Probe(journal, "s"));
        // Updates is raised before the hook runs, so the first update sees 1 and spawns, and the
        // second sees 2 and throws.
        spawner.OnUpdate = p =>
        {
            if (p.Updates == 1) host.CreateObject("spawned").AddComponent(new Probe(journal, "n"));
            if (p.Updates == 2) throw new InvalidOperationException("boom");
        };
        host.Frame(0.001);
        // The new probe wakes inside the spawner's Update, before AddComponent returns, but has
        // neither Start, Update nor LateUpdate in this frame.
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "n.Awake", "n.OnEnable", "s.LateUpdate"], journal);
        journal.Clear();
        host.Frame(0.001);
        // The spawner throws after its line was recorded. n.Update and even the spawner's own
        // LateUpdate still run, so one failing callback ends neither the frame nor the component.
        Assert.Equal(["n.Start", "s.Update", "n.Update", "s.LateUpdate", "n.LateUpdate"], journal);
        Assert.Equal(1, host.ErrorCount);
        Assert.True(console.Contains("boom"));
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        using var host = TestHost.Create();
        var track = host.CreateObject("Track");
        var start = host.CreateObject("StartLine", track.Transform);
        var a = host.CreateObject("CarA");
        a.Tag = "Car";
        var b = host.CreateObject("CarB");
        b.Tag = "Car";
        var hidden = host.CreateObject("CarC");
        hidden.Tag = "Car";
        hidden.SetActive(false);
        a.AddComponent(new Probe());

        Assert.Same(start, host.Find("StartLine"));
        Assert.Same(start, host.Find("Track/StartLine"));
        Assert.Null(host.Find("Track/Nothing"));
        // Two active objects carry the tag, and the single search returns the one created first.
        // The third has the tag too but is left out because it is inactive.
        Assert.Same(a, host.FindWithTag("Car"));
        Assert.Equal([a, b], host.FindGameObjectsWithTag("Car"));
        Assert.Same(a.GetComponent<Probe>(), host.FindObjectOfType<Probe>());
        Assert.Null(host.Find("CarC"));
    }

    [Fact]
    public void The_list_form_of_the_tag_search_refills_in_place_and_allocates_nothing_once_grown()
    {
        using var host = TestHost.Create();
        var track = host.CreateObject("Track");
        var nested = host.CreateObject("Lamp", track.Transform);
        nested.Tag = "Lamp";
        var hidden = host.CreateObject("Hidden");
        hidden.SetActive(false);
        // This one is not switched off itself; its inactive parent is what hides it from the
        // search.
        host.CreateObject("UnderHidden", hidden.Transform).Tag = "Lamp";
        var kept = host.CreateObject("Kept");
        kept.Tag = "Lamp";
        host.DontDestroyOnLoad(kept);
        // The list starts with an object that lacks the tag, so a search that appended instead of
        // refilling would fail the comparison.
        var found = new List<GameObject> { track };

        host.FindGameObjectsWithTag("Lamp", found);
        Assert.Equal(host.FindGameObjectsWithTag("Lamp"), found);
        Assert.Equal([nested, kept], found);

        // The call above has already grown the list to two entries, so neither search below needs
        // new storage. The counter covers the current thread alone, so tests running on other
        // threads do not disturb it. The last search matches nothing and must still empty the
        // list.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.FindGameObjectsWithTag("Lamp", found);
        host.FindGameObjectsWithTag("None", found);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(found);
    }
}
