using System.Numerics;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;
using Kerbdash.Engine.Timing;

namespace Kerbdash.Engine.Core;

/// <summary>
/// Runs a game: its scenes, objects, components, clocks, timed sequences and systems. The same
/// host drives the window (one real frame at a time) and headless runs (a manual clock).
/// <para>Each frame, in this order:</para>
/// <list type="number">
/// <item>a scene load that is ready to activate replaces the active scene;</item>
/// <item>systems begin the frame (input is read);</item>
/// <item>pending Start calls, then every Update, then the timed sequences due this frame;</item>
/// <item>the fixed steps the frame owes (at most <see cref="Timing.Time.MaximumFrameDelta"/> worth): pending Start calls,
/// every FixedUpdate, systems after the step (physics), sequences waiting for a fixed step;</item>
/// <item>every LateUpdate, then systems' late frame;</item>
/// <item>(the window draws here)</item>
/// <item><see cref="EndFrame"/>: sequences waiting for the end of the frame, then objects destroyed during the
/// frame (or between frames) go, OnDisable first, then OnDestroy; then systems end the frame.</item>
/// </list>
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly ComponentList updaters = new(0);
    private readonly ComponentList fixedUpdaters = new(1);
    private readonly ComponentList lateUpdaters = new(2);
    private readonly List<Component> pendingStarts = [];
    private readonly List<Component> startsRunning = [];
    private readonly List<PendingDestroy> destroys = [];
    private readonly List<EngineSystem> systems = [];
    private bool inFrame;

    public EngineHost(Log? log = null, Prefs? prefs = null)
    {
        Log = log ?? Log.ToConsole();
        Prefs = prefs ?? Prefs.InMemory();
        Time = new Time();
        Coroutines = new CoroutineScheduler(Time, Log);
        Scenes = new SceneManager(this);
    }

    public Time Time { get; }

    public Log Log { get; }

    public CoroutineScheduler Coroutines { get; }

    public SceneManager Scenes { get; }

    public TemplateRegistry Templates { get; } = new();

    /// <summary>The player's saved settings and progress; in memory unless the host was given a store on disk (which its giver closes).</summary>
    public Prefs Prefs { get; }

    /// <summary>Set by <see cref="RequestQuit"/>: the window closes after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks whoever runs the frames to stop after this one (the window closes, the game exits).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>How many component callbacks have thrown; each one was written to the log.</summary>
    public int ErrorCount { get; private set; }

    public IReadOnlyList<EngineSystem> Systems => systems;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        systems.Add(system);
        system.Attach(this);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var system in systems)
        {
            if (system is T match) return match;
        }
        return null;
    }

    /// <summary>Runs one whole frame of <paramref name="delta"/> real time, as a headless run does.</summary>
    public void Frame(TimeSpan delta)
    {
        Update(delta);
        EndFrame();
    }

    public void Frame(double seconds) => Frame(TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));

    /// <summary>Runs <paramref name="steps"/> frames of exactly one fixed step each, as fast as the CPU allows.</summary>
    public void RunSteps(int steps)
    {
        var step = TimeSpan.FromTicks(Time.FixedStepTicks);
        for (int i = 0; i < steps; i++)
            Frame(step);
    }

    /// <summary>Runs a frame up to and including the late callbacks; call <see cref="EndFrame"/> after drawing.</summary>
    public void Update(TimeSpan delta)
    {
        if (inFrame) throw new InvalidOperationException("a frame is already running; call EndFrame first");
        inFrame = true;
        Scenes.ApplyPendingLoads();
        int steps = Time.BeginFrame(delta);
        foreach (var system in systems)
            Guard(system, "BeginFrame", static s => s.BeginFrame());

        RunPendingStarts();
        Walk(updaters, static c => c.InvokeUpdate(), "Update");
        Coroutines.ResumeFrame();

        for (int i = 0; i < steps; i++)
            FixedStep();

        Walk(lateUpdaters, static c => c.InvokeLateUpdate(), "LateUpdate");
        foreach (var system in systems)
            Guard(system, "LateFrame", static s => s.LateFrame());
    }

    public void EndFrame()
    {
        if (!inFrame) throw new InvalidOperationException("no frame is running");
        Coroutines.ResumeEndOfFrame();
        FlushDestroys();
        foreach (var system in systems)
            Guard(system, "EndFrame", static s => s.EndFrame());
        inFrame = false;
    }

    // ---- objects -----------------------------------------------------------------------------

    /// <summary>Makes an empty object in the active scene (under <paramref name="parent"/> when given); it wakes at once.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => Scenes.ActiveScene.CreateObject(name, parent);

    public GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(Templates.Get(templateName), position, rotation, parent);

    public GameObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template, Vector3.Zero, Quaternion.Identity, parent, keepLocal: true);

    /// <summary>Builds a copy of the template at a world pose, in the active scene or under <paramref name="parent"/>; its components wake at once.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, position, rotation, parent, keepLocal: false);

    private GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocal)
    {
        ArgumentNullException.ThrowIfNull(template);
        var instance = template.Build();
        if (!keepLocal) instance.Transform.SetPositionAndRotation(position, rotation);
        if (parent is not null) instance.Transform.SetParent(parent, worldPositionStays: !keepLocal);
        else Scenes.ActiveScene.Add(instance);
        return instance;
    }

    /// <summary>The first active object with this name (or slash-separated path from a root) in the loaded scenes.</summary>
    public GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/', StringComparison.Ordinal)) return FindPath(nameOrPath);
        return FindFirst(Scenes.ActiveScene, nameOrPath, static (o, n) => o.Name == n)
            ?? FindFirst(Scenes.PersistentScene, nameOrPath, static (o, n) => o.Name == n);
    }

    public GameObject? FindWithTag(string tag) =>
        FindFirst(Scenes.ActiveScene, tag, static (o, t) => o.CompareTag(t))
        ?? FindFirst(Scenes.PersistentScene, tag, static (o, t) => o.CompareTag(t));

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var results = new List<GameObject>();
        FindGameObjectsWithTag(tag, results);
        return [.. results];
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the active objects carrying this tag, in the same
    /// order as the array form, without allocating once the list has grown: for searches repeated during a race.
    /// </summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        FindTagged(Scenes.ActiveScene, tag, results);
        FindTagged(Scenes.PersistentScene, tag, results);
    }

    private static void FindTagged(Scene scene, string tag, List<GameObject> results)
    {
        var roots = scene.RootTransforms;
        for (int i = 0; i < roots.Count; i++)
            FindTagged(roots[i], tag, results);
    }

    private static void FindTagged(Transform t, string tag, List<GameObject> results)
    {
        if (!t.GameObject.ActiveSelf) return;
        if (t.GameObject.CompareTag(tag)) results.Add(t.GameObject);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            FindTagged(children[i], tag, results);
    }

    /// <summary>The first enabled component of type T on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        var found = new List<GameObject>(1);
        T? match = null;
        FindAll(Scenes.ActiveScene, found, o => (match ??= ActiveComponent<T>(o)) is not null);
        if (match is null) FindAll(Scenes.PersistentScene, found, o => (match ??= ActiveComponent<T>(o)) is not null);
        return match;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var results = new List<T>();
        var ignored = new List<GameObject>();
        FindAll(Scenes.ActiveScene, ignored, o => { CollectActive(o, results); return false; });
        FindAll(Scenes.PersistentScene, ignored, o => { CollectActive(o, results); return false; });
        return [.. results];
    }

    public void DontDestroyOnLoad(GameObject target) => Scenes.DontDestroyOnLoad(target);

    // ---- lifecycle bookkeeping -----------------------------------------------------------------

    /// <summary>Brings the callbacks of an object tree in line with its state after it moved, woke or was (de)activated.</summary>
    internal void RefreshTree(GameObject root)
    {
        bool live = root.IsLive;
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed) continue;
            if (live && !component.Awakened) Wake(component);
            else if (live && component.Enabled && !component.IsLive) Enable(component);
            else if ((!live || !component.Enabled) && component.IsLive) Disable(component);
            if (root.IsLive != live) return; // a callback changed the object's state and refreshed it itself
        }
        if (!live && !root.IsDestroyed && root.Scene is not null) StopSequencesOf(root);
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            RefreshTree(children[i].GameObject);
    }

    internal void Wake(Component component)
    {
        component.Awakened = true;
        Guard(component, "Awake", static c => c.InvokeAwake());
        if (component.Enabled && component.GameObject.IsLive && !component.IsDestroyed && !component.IsLive) Enable(component);
    }

    internal void ComponentEnabledChanged(Component component)
    {
        if (!component.GameObject.IsLive) return;
        if (!component.Awakened) Wake(component);
        else if (component.Enabled && !component.IsLive) Enable(component);
        else if (!component.Enabled && component.IsLive) Disable(component);
    }

    internal void QueueDestroy(GameObject target, float delaySeconds)
    {
        if (target.IsDestroying && delaySeconds <= 0f)
        {
            // Already queued: only bring a delayed destroy forward.
            int index = destroys.FindIndex(d => d.Object == target);
            if (index >= 0) destroys[index] = destroys[index] with { DueTicks = 0 };
            return;
        }
        target.IsDestroying = delaySeconds <= 0f || target.IsDestroying;
        long due = delaySeconds > 0f ? Time.ScaledTicks + (long)(delaySeconds * (double)TimeSpan.TicksPerSecond) : 0;
        destroys.Add(new PendingDestroy(target, null, due));
    }

    internal void QueueDestroy(Component target)
    {
        destroys.Add(new PendingDestroy(target.GameObject, target, 0));
    }

    /// <summary>Destroys every object of a scene being unloaded, calling their callbacks at once.</summary>
    internal void DestroySceneNow(Scene scene)
    {
        while (scene.RootTransforms.Count > 0)
            DestroyTreeNow(scene.RootTransforms[^1].GameObject);
        scene.IsLoaded = false;
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < destroys.Count; i++)
        {
            var pending = destroys[i];
            if (pending.DueTicks > Time.ScaledTicks) continue;
            destroys.RemoveAt(i--);
            if (pending.Object.IsDestroyed) continue;
            if (pending.Component is { } component) DestroyComponentNow(component);
            else DestroyTreeNow(pending.Object);
        }
    }

    private void DestroyTreeNow(GameObject target)
    {
        DeliverDisable(target);
        DeliverDestroy(target);
        StopSequencesOf(target);
        target.DestroyNow();
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.IsLive) Disable(component);
        if (component.Awakened) Guard(component, "OnDestroy", static c => c.InvokeOnDestroy());
        Coroutines.StopAll(component);
        component.GameObject.RemoveComponentNow(component);
    }

    private void DeliverDisable(GameObject target)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].IsLive) Disable(components[i]);
        }
        var children = target.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            DeliverDisable(children[i].GameObject);
    }

    private void DeliverDestroy(GameObject target)
    {
        var children = target.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            DeliverDestroy(children[i].GameObject);
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].Awakened && !components[i].IsDestroyed) Guard(components[i], "OnDestroy", static c => c.InvokeOnDestroy());
        }
    }

    private void Enable(Component component)
    {
        component.IsLive = true;
        var callbacks = component.OverriddenCallbacks;
        if ((callbacks & Component.Callbacks.Update) != 0) updaters.Add(component);
        if ((callbacks & Component.Callbacks.FixedUpdate) != 0) fixedUpdaters.Add(component);
        if ((callbacks & Component.Callbacks.LateUpdate) != 0) lateUpdaters.Add(component);
        if (!component.Started && !component.StartQueued)
        {
            component.StartQueued = true;
            pendingStarts.Add(component);
        }
        Guard(component, "OnEnable", static c => c.InvokeOnEnable());
    }

    private void Disable(Component component)
    {
        component.IsLive = false;
        updaters.Remove(component);
        fixedUpdaters.Remove(component);
        lateUpdaters.Remove(component);
        Guard(component, "OnDisable", static c => c.InvokeOnDisable());
    }

    private void StopSequencesOf(GameObject target)
    {
        if (Coroutines.Count == 0) return;
        Coroutines.StopUnder(target.Transform);
    }

    private void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startsRunning.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var component in startsRunning)
            {
                component.StartQueued = false;
                // A component disabled before its first frame starts when it is next enabled.
                if (!component.IsLive || component.Started) continue;
                component.Started = true;
                Guard(component, "Start", static c => c.InvokeStart());
            }
            startsRunning.Clear();
        }
    }

    private void FixedStep()
    {
        Time.AdvanceFixedStep();
        Time.InFixedStep = true;
        try
        {
            RunPendingStarts();
            Walk(fixedUpdaters, static c => c.InvokeFixedUpdate(), "FixedUpdate");
            foreach (var system in systems)
                Guard(system, "AfterFixedStep", static s => s.AfterFixedStep(Time.FixedDeltaTime));
            Coroutines.ResumeFixedStep();
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    private void Walk(ComponentList list, Action<Component> call, string phase)
    {
        int count = list.BeginWalk();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var component = list[i];
                if (component is null || !component.Started || !component.IsLive) continue;
                try
                {
                    call(component);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Report(component.ToString(), phase, e);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private void Guard<T>(T target, string phase, Action<T> call) where T : class
    {
        try
        {
            call(target);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report(target.ToString() ?? typeof(T).Name, phase, e);
        }
    }

    /// <summary>Counts and logs a callback that threw outside the host's own loops (physics callbacks).</summary>
    internal void ReportCallbackFailure(string where, string phase, Exception e) => Report(where, phase, e);

    private void Report(string where, string phase, Exception e)
    {
        ErrorCount++;
        Log.Error($"{where}: {phase} failed: {e}");
    }

    private static T? ActiveComponent<T>(GameObject o) where T : class
    {
        foreach (var component in o.ComponentList)
        {
            if (component is T match && component.IsLive) return match;
        }
        return null;
    }

    private static void CollectActive<T>(GameObject o, List<T> results) where T : class
    {
        foreach (var component in o.ComponentList)
        {
            if (component is T match && component.IsLive) results.Add(match);
        }
    }

    private GameObject? FindPath(string path)
    {
        string trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var scene in (ReadOnlySpan<Scene>)[Scenes.ActiveScene, Scenes.PersistentScene])
        {
            foreach (var root in scene.RootTransforms)
            {
                if (root.GameObject.Name != rootName) continue;
                var found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
        }
        return null;
    }

    private static GameObject? FindFirst(Scene scene, string key, Func<GameObject, string, bool> match)
    {
        foreach (var root in scene.RootTransforms)
        {
            var found = FindFirst(root, key, match);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindFirst(Transform t, string key, Func<GameObject, string, bool> match)
    {
        if (!t.GameObject.ActiveSelf) return null;
        if (match(t.GameObject, key)) return t.GameObject;
        foreach (var child in t.ChildList)
        {
            var found = FindFirst(child, key, match);
            if (found is not null) return found;
        }
        return null;
    }

    private static void FindAll(Scene scene, List<GameObject> results, Func<GameObject, bool> match)
    {
        foreach (var root in scene.RootTransforms)
            FindAll(root, results, match);
    }

    private static void FindAll(Transform t, List<GameObject> results, Func<GameObject, bool> match)
    {
        if (!t.GameObject.ActiveSelf) return;
        if (match(t.GameObject)) results.Add(t.GameObject);
        foreach (var child in t.ChildList)
            FindAll(child, results, match);
    }

    public void Dispose()
    {
        Scenes.CancelAll();
        DestroySceneNow(Scenes.ActiveScene);
        DestroySceneNow(Scenes.PersistentScene);
        foreach (var system in systems)
            system.Dispose();
        systems.Clear();
    }

    private readonly record struct PendingDestroy(GameObject Object, Component? Component, long DueTicks);
}
