namespace Kerbdash.Engine.Core;

/// <summary>
/// A named object factory: each instance is a fresh copy of the tree the builder makes,
/// named "&lt;template&gt;(Clone)". Game data holds templates the way it would hold a reference
/// to a saved object.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached copy; it wakes when placed in a scene.</summary>
    public GameObject Build()
    {
        var built = build() ?? throw new InvalidOperationException($"template '{Name}' built nothing");
        if (built.Scene is not null || built.Transform.Parent is not null)
            throw new InvalidOperationException($"template '{Name}' must build a detached object tree");
        built.Name = Name + "(Clone)";
        return built;
    }

    public override string ToString() => Name;
}

/// <summary>The templates registered by the game's content, by name.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public Template Register(string name, Func<GameObject> build)
    {
        var template = new Template(name, build);
        Register(template);
        return template;
    }

    public void Register(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!templates.TryAdd(template.Name, template))
            throw new InvalidOperationException($"a template named '{template.Name}' is already registered");
    }

    public bool Contains(string name) => templates.ContainsKey(name);

    public bool TryGet(string name, out Template template) => templates.TryGetValue(name, out template!);

    public Template Get(string name) =>
        templates.TryGetValue(name, out var template)
            ? template
            : throw new KeyNotFoundException($"no template named '{name}' is registered");

    public IEnumerable<string> Names => templates.Keys;
}
