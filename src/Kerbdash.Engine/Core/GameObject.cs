namespace Kerbdash.Engine.Core;

/// <summary>
/// A named thing in a scene: a transform in the scene tree, a tag, a layer, an active flag and
/// components. An object made with <c>new</c> is detached until it is added to a scene or put
/// under an object that is in one; its components wake only then.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private int layer;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>0..31, used by physics masks and cameras.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            if (layer == value) return;
            layer = value;
            Interlocked.Increment(ref layerChanges);
        }
    }

    private static int layerChanges;

    /// <summary>Goes up whenever any object changes layer, so that caches keyed by layer know to look again.</summary>
    internal static int LayerChanges => Volatile.Read(ref layerChanges);

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to, null while detached.</summary>
    public Scene? Scene { get; private set; }

    internal EngineHost? Host => Scene is { IsLoaded: true } scene ? scene.Host : null;

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => ActiveSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    public bool IsDestroyed { get; private set; }

    /// <summary>Set by <see cref="Destroy(float)"/>; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The components as the list itself, for walks that must not box an enumerator.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>Whether the object's components are running: active in a loaded scene and not destroyed.</summary>
    internal bool IsLive => !IsDestroyed && Host is not null && ActiveInHierarchy;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed) return;
        ActiveSelf = active;
        Host?.RefreshTree(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller, so its fields can be set before it wakes.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        if (component.GameObject is not null) throw new InvalidOperationException($"{component.GetType().Name} is already on '{component.GameObject.Name}'");
        component.GameObject = this;
        components.Add(component);
        if (IsLive) Host!.Wake(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed) return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type T on this object to <paramref name="results"/> (not cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed) results.Add(match);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return [.. results];
    }

    /// <summary>The first T on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(float delaySeconds = 0f)
    {
        if (IsDestroyed) return;
        var host = Scene?.Host;
        if (host is null)
        {
            // Detached objects never woke, so there is nothing to call: drop them now.
            DestroyNow();
            return;
        }
        host.QueueDestroy(this, delaySeconds);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void DestroyComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.GameObject != this || component.IsDestroyed) return;
        var host = Scene?.Host;
        if (host is null) RemoveComponentNow(component);
        else host.QueueDestroy(component);
    }

    public override string ToString() => Name;

    internal void AttachToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList)
            child.GameObject.AttachToScene(scene);
    }

    internal void RemoveComponentNow(Component component)
    {
        component.IsDestroyed = true;
        components.Remove(component);
    }

    /// <summary>Marks this tree destroyed and takes it out of the scene; callbacks were delivered by the host.</summary>
    internal void DestroyNow()
    {
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        else Transform.DetachFromParentSilently();
        MarkDestroyed();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var component in components)
            component.IsDestroyed = true;
        foreach (var child in Transform.ChildList)
            child.GameObject.MarkDestroyed();
    }

    /// <summary>Keeps scene membership and running callbacks right after the transform changed parent.</summary>
    internal void OnParentChanged(GameObject? oldParent)
    {
        var newParent = Transform.Parent?.GameObject;
        var oldScene = Scene;
        if (oldParent is null) oldScene?.RemoveRoot(this);
        var newScene = newParent is null ? oldScene : newParent.Scene;
        if (newParent is null) newScene?.AddRoot(this);
        if (newScene != oldScene)
        {
            if (newScene is null) DetachFromScene();
            else AttachToScene(newScene);
        }
        (newScene?.Host ?? oldScene?.Host)?.RefreshTree(this);
    }

    internal List<Transform>? SiblingList() => Transform.Parent is null ? Scene?.RootTransforms : null;

    private void DetachFromScene()
    {
        Scene = null;
        foreach (var child in Transform.ChildList)
            child.GameObject.DetachFromScene();
    }
}
