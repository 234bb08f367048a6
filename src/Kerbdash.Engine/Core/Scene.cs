namespace Kerbdash.Engine.Core;

/// <summary>
/// A loaded scene: the root objects built by its definition. While its builder runs the scene
/// is not loaded yet, so nothing wakes until every object of the scene exists.
/// </summary>
public sealed class Scene
{
    internal Scene(EngineHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The scene's place in the catalog; -1 for the scene that survives loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public EngineHost Host { get; }

    internal List<Transform> RootTransforms { get; } = [];

    public int RootCount => RootTransforms.Count;

    public GameObject GetRoot(int index) => RootTransforms[index].GameObject;

    /// <summary>Copies the root objects into <paramref name="results"/> (cleared first).</summary>
    public void GetRootObjects(List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var root in RootTransforms)
            results.Add(root.GameObject);
    }

    /// <summary>Makes a new empty object in this scene, under <paramref name="parent"/> when given.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var created = new GameObject(name);
        if (parent is not null) created.Transform.SetParent(parent, worldPositionStays: false);
        else Add(created);
        return created;
    }

    /// <summary>Puts a detached object tree into this scene as a root; it wakes if the scene is loaded.</summary>
    public GameObject Add(GameObject detached)
    {
        ArgumentNullException.ThrowIfNull(detached);
        if (detached.Scene is not null || detached.Transform.Parent is not null)
            throw new InvalidOperationException($"'{detached.Name}' is already in a scene; move it with Transform.SetParent");
        if (detached.IsDestroyed) throw new InvalidOperationException($"'{detached.Name}' has been destroyed");
        AddRoot(detached);
        detached.AttachToScene(this);
        Host.RefreshTree(detached);
        return detached;
    }

    internal void AddRoot(GameObject root)
    {
        if (!RootTransforms.Contains(root.Transform)) RootTransforms.Add(root.Transform);
    }

    internal void RemoveRoot(GameObject root) => RootTransforms.Remove(root.Transform);

    public override string ToString() => Name;
}
