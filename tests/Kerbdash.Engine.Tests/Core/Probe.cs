/*
 * Turns lifecycle callbacks into lines of the form "a.Update", so probes given the same list show
 * their order relative to one another. Tests read the counters or the list afterwards, and set the
 * hooks to act from inside Awake or Update.
 */
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Tests.Core;

/// <summary>Writes each callback it receives, with its label, into a shared journal.</summary>
internal sealed class Probe : Component
{
    public Probe(List<string> journal, string label)
    {
        Journal = journal;
        Label = label;
    }

    /// <summary>
    /// Gives the probe a list of its own, for tests that need just the counters or a component to
    /// look up.
    /// </summary>
    public Probe() : this([], "probe") { }

    public List<string> Journal { get; }

    public string Label { get; }

    public Action<Probe>? OnAwake { get; set; }

    public Action<Probe>? OnUpdate { get; set; }

    public int Updates { get; private set; }

    public int FixedUpdates { get; private set; }

    public float LastFixedDelta { get; private set; }

    protected override void Awake()
    {
        Record("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start() => Record("Start");

    protected override void Update()
    {
        // Counting comes first so the hook reads 1 on its first call, and recording precedes the
        // hook so the line stays even if the hook throws.
        Updates++;
        Record("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void FixedUpdate()
    {
        FixedUpdates++;
        LastFixedDelta = Time.DeltaTime;
        Record("FixedUpdate");
    }

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");

    private void Record(string callback) => Journal.Add($"{Label}.{callback}");
}
