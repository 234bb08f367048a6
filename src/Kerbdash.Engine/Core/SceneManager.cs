using Kerbdash.Engine.Logging;

namespace Kerbdash.Engine.Core;

/// <summary>
/// A scene the game can load: a name, its place in the catalog, a builder that makes its
/// objects on the game thread, and optionally a preparation (reading and generating data)
/// that may run in the background while the previous scene keeps playing.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene, object?> build, Func<SceneLoadProgress, object?>? prepare = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Build = build;
        Prepare = prepare;
    }

    public string Name { get; }

    /// <summary>Makes the scene's objects; gets what <see cref="Prepare"/> returned.</summary>
    public Action<Scene, object?> Build { get; }

    /// <summary>Runs on a worker thread for background loads: must not touch live objects.</summary>
    public Func<SceneLoadProgress, object?>? Prepare { get; }

    public int BuildIndex { get; internal set; } = -1;
}

/// <summary>What a background preparation reports its progress through.</summary>
public sealed class SceneLoadProgress
{
    private readonly SceneLoadOperation operation;

    internal SceneLoadProgress(SceneLoadOperation operation) => this.operation = operation;

    public CancellationToken Cancellation => operation.Cancellation.Token;

    /// <summary>Reports how far the preparation is, 0..1.</summary>
    public void Report(float fraction) => operation.SetPreparedFraction(fraction);
}

/// <summary>
/// A scene load in progress. Progress runs 0..0.9 while the scene is prepared and stops at 0.9
/// while activation is held back; it is 1 and <see cref="IsDone"/> once the scene is active.
/// </summary>
public sealed class SceneLoadOperation
{
    private volatile float progress;
    private volatile bool prepared;

    internal SceneLoadOperation(SceneDefinition definition) => Definition = definition;

    public SceneDefinition Definition { get; }

    public float Progress => progress;

    /// <summary>While false, the scene is prepared but not switched to.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; private set; }

    /// <summary>Set when the preparation failed; the old scene stays.</summary>
    public string? Error { get; private set; }

    internal CancellationTokenSource Cancellation { get; } = new();

    internal Task? PrepareTask { get; set; }

    internal object? Payload { get; set; }

    internal bool IsPrepared => prepared;

    /// <summary>
    /// Blocks until the background preparation has finished (or failed), at most <paramref name="timeout"/>;
    /// for runs without a window that must reach a scene at the same frame every time.
    /// </summary>
    public bool WaitUntilPrepared(TimeSpan timeout)
    {
        if (prepared || PrepareTask is null)
            return true;
        try
        {
            return PrepareTask.Wait(timeout) || prepared;
        }
        catch (AggregateException)
        {
            return true; // the failure is reported when the load is applied
        }
    }

    internal void SetPreparedFraction(float fraction) =>
        progress = 0.9f * Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f);

    internal void MarkPrepared(object? payload)
    {
        Payload = payload;
        progress = 0.9f;
        prepared = true;
    }

    internal void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }

    internal void Complete()
    {
        progress = 1f;
        IsDone = true;
    }
}

/// <summary>
/// Loads scenes by name or build index. A load replaces the active scene at the start of the
/// next frame (objects marked to survive loads stay); a background load prepares first and can
/// hold activation back, e.g. until a loading screen has faded in.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost host;
    private readonly List<SceneDefinition> catalog = [];
    private readonly List<SceneLoadOperation> loads = [];

    internal SceneManager(EngineHost host)
    {
        this.host = host;
        ActiveScene = new Scene(host, "Untitled", -1) { IsLoaded = true };
        PersistentScene = new Scene(host, "DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public string ActiveSceneName => ActiveScene.Name;

    public int ActiveSceneIndex => ActiveScene.BuildIndex;

    public IReadOnlyList<SceneDefinition> Catalog => catalog;

    /// <summary>The loads asked for and not yet applied, in the order they were asked.</summary>
    public IReadOnlyList<SceneLoadOperation> PendingLoads => loads;

    /// <summary>Raised on the game thread once a new scene's objects are awake.</summary>
    public event Action<Scene>? SceneLoaded;

    public SceneDefinition Add(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (Find(definition.Name) is not null) throw new InvalidOperationException($"a scene named '{definition.Name}' is already in the catalog");
        definition.BuildIndex = catalog.Count;
        catalog.Add(definition);
        return definition;
    }

    public SceneDefinition? Find(string name) => catalog.Find(d => d.Name == name);

    public SceneDefinition? Find(int buildIndex) => buildIndex >= 0 && buildIndex < catalog.Count ? catalog[buildIndex] : null;

    /// <summary>Loads the scene at the start of the next frame; false (and a console line) when there is no such scene.</summary>
    public bool LoadScene(string name) => Queue(Find(name), name, background: false) is not null;

    public bool LoadScene(int buildIndex) => Queue(Find(buildIndex), $"#{buildIndex}", background: false) is not null;

    /// <summary>Prepares the scene in the background; null (and a console line) when there is no such scene.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name) => Queue(Find(name), name, background: true);

    public SceneLoadOperation? LoadSceneAsync(int buildIndex) => Queue(Find(buildIndex), $"#{buildIndex}", background: true);

    /// <summary>Moves a root object (or the root of the given object) into the scene that survives loads.</summary>
    public void DontDestroyOnLoad(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var root = target.Transform.Root.GameObject;
        if (root.Scene == PersistentScene) return;
        if (root.Scene is null)
        {
            PersistentScene.Add(root);
            return;
        }
        root.Scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.AttachToScene(PersistentScene);
    }

    private SceneLoadOperation? Queue(SceneDefinition? definition, string asked, bool background)
    {
        if (definition is null)
        {
            host.Log.Error($"scene '{asked}' cannot be loaded: it is not in the scene catalog");
            return null;
        }
        var operation = new SceneLoadOperation(definition);
        if (background && definition.Prepare is { } prepare)
        {
            var reporter = new SceneLoadProgress(operation);
            operation.PrepareTask = Task.Run(() => operation.MarkPrepared(prepare(reporter)), operation.Cancellation.Token);
        }
        else if (!background)
        {
            operation.MarkPrepared(definition.Prepare?.Invoke(new SceneLoadProgress(operation)));
        }
        else
        {
            operation.MarkPrepared(null);
        }
        loads.Add(operation);
        return operation;
    }

    /// <summary>Switches to the first load that is prepared and allowed to activate; called at the start of a frame.</summary>
    internal void ApplyPendingLoads()
    {
        for (int i = 0; i < loads.Count; i++)
        {
            var load = loads[i];
            if (load.PrepareTask is { IsFaulted: true } failed)
            {
                loads.RemoveAt(i--);
                string reason = failed.Exception?.InnerException?.Message ?? "unknown error";
                host.Log.Error($"scene '{load.Definition.Name}' failed to load: {reason}");
                load.Fail(reason);
                continue;
            }
            // Loads activate in the order they were asked for, like the usual engines.
            if (!load.IsPrepared || !load.AllowSceneActivation) return;
            loads.RemoveAt(i--);
            Activate(load);
        }
    }

    internal void CancelAll()
    {
        foreach (var load in loads)
            load.Cancellation.Cancel();
        loads.Clear();
    }

    private void Activate(SceneLoadOperation load)
    {
        var old = ActiveScene;
        host.DestroySceneNow(old);
        var scene = new Scene(host, load.Definition.Name, load.Definition.BuildIndex);
        ActiveScene = scene;
        try
        {
            load.Definition.Build(scene, load.Payload);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            host.Log.Error($"scene '{scene.Name}' failed to build: {e}");
        }
        scene.IsLoaded = true;
        // A root that keeps itself across loads as it wakes leaves this list while it is walked, and the root after
        // it would never wake: walk the roots the build made. Roots made while waking wake as they are made.
        var built = scene.RootTransforms.ToArray();
        foreach (var root in built)
        {
            if (!root.GameObject.IsDestroyed)
                host.RefreshTree(root.GameObject);
        }
        load.Complete();
        SceneLoaded?.Invoke(scene);
    }
}
