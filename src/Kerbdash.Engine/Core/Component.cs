using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;
using Kerbdash.Engine.Timing;

namespace Kerbdash.Engine.Core;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in a loaded scene;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active (right after Awake the first time);</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/> or <see cref="FixedUpdate"/>;</item>
/// <item>every frame <see cref="Update"/>, then every fixed step owed <see cref="FixedUpdate"/>, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroy"/> at the end of the frame it was destroyed in, if it had woken.</item>
/// </list>
/// Within one phase, components are called in the order they were created.
/// </summary>
public abstract partial class Component
{
    private static long nextSequence;
    private static readonly ConcurrentDictionary<Type, Callbacks> CallbackCache = new();
    private bool enabled = true;

    protected Component()
    {
        Sequence = Interlocked.Increment(ref nextSequence);
        OverriddenCallbacks = CallbackCache.GetOrAdd(GetType(), FindOverrides);
    }

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>Whether the per-frame and per-step callbacks run; turning it off calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            GameObject?.Host?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, awake and on an object active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine this component runs in; only valid once the component is in a loaded scene.</summary>
    protected EngineHost Host => GameObject.Host ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a loaded scene yet");

    protected Time Time => Host.Time;

    protected Log Log => Host.Log;

    protected Prefs Prefs => Host.Prefs;

    internal long Sequence { get; }

    internal int[] Slots { get; } = [-1, -1, -1];

    internal Callbacks OverriddenCallbacks { get; }

    internal bool Awakened { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>True between the OnEnable and OnDisable the engine delivered.</summary>
    internal bool IsLive { get; set; }

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void FixedUpdate() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Starts a timed sequence owned by this component: it stops when the component or its object goes.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        if (!GameObject.ActiveInHierarchy || GameObject.Host is null)
        {
            GameObject.Host?.Log.Warning($"cannot start a timed sequence on '{GameObject.Name}': the object is inactive");
            return null;
        }
        return Host.Coroutines.Start(routine, this);
    }

    /// <summary>Starts a timed sequence again, on the handle of <paramref name="last"/> once that run is over (no garbage).</summary>
    public Coroutine? RestartCoroutine(Coroutine? last, IEnumerator routine)
    {
        if (!GameObject.ActiveInHierarchy || GameObject.Host is null)
        {
            GameObject.Host?.Log.Warning($"cannot start a timed sequence on '{GameObject.Name}': the object is inactive");
            return null;
        }
        return Host.Coroutines.Restart(last, routine, this);
    }

    public void StopCoroutine(Coroutine? coroutine) => GameObject.Host?.Coroutines.Stop(coroutine);

    public void StopAllCoroutines() => GameObject.Host?.Coroutines.StopAll(this);

    protected GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Host.Instantiate(template, position, rotation, parent);

    protected GameObject Instantiate(Template template, Transform? parent = null) => Host.Instantiate(template, parent);

    protected GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Host.Instantiate(templateName, position, rotation, parent);

    protected GameObject? Find(string nameOrPath) => Host.Find(nameOrPath);

    protected GameObject? FindWithTag(string tag) => Host.FindWithTag(tag);

    protected static void Destroy(GameObject? target, float delaySeconds = 0f) => target?.Destroy(delaySeconds);

    protected static void Destroy(Component? target) => target?.GameObject.DestroyComponent(target);

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";

    private static Callbacks FindOverrides(Type type)
    {
        var callbacks = Callbacks.None;
        if (Overrides(type, nameof(Update))) callbacks |= Callbacks.Update;
        if (Overrides(type, nameof(FixedUpdate))) callbacks |= Callbacks.FixedUpdate;
        if (Overrides(type, nameof(LateUpdate))) callbacks |= Callbacks.LateUpdate;
        return callbacks;
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType
            != typeof(Component);

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }
}
