namespace Kerbdash.Net.Protocol;

/// <summary>One remote call the server lets through: its arguments' kinds in order, who may send it, to whom.</summary>
public sealed record RpcRule(string Method, NetValueKind[] Arguments, RpcSender Sender, RpcTarget Target);

/// <summary>
/// A player property that a member may write into another member's properties, with the kind and the range its
/// value must have (the range counts for ints only).
/// </summary>
public sealed record ForeignPropertyRule(string Key, NetValueKind Kind, int Min = int.MinValue, int Max = int.MaxValue)
{
    public bool Accepts(NetValue value) =>
        value.Kind == Kind && (Kind != NetValueKind.Int || (value.AsInt() >= Min && value.AsInt() <= Max));
}

/// <summary>
/// What the server enforces without knowing the game: the game's remote calls and the player properties one
/// member may write for another. A member always writes its own properties; only the master writes the room's.
/// </summary>
public sealed class ProtocolTable
{
    private readonly Dictionary<string, RpcRule> calls = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ForeignPropertyRule> foreign = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RpcRule>.AlternateLookup<ReadOnlySpan<char>> callsBySpan;

    public ProtocolTable(IEnumerable<RpcRule> calls, IEnumerable<ForeignPropertyRule>? foreignProperties = null)
    {
        ArgumentNullException.ThrowIfNull(calls);
        callsBySpan = this.calls.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var rule in calls)
        {
            if (!NetLimits.IsValidName(rule.Method) || rule.Arguments.Length > NetLimits.MaxArguments)
                throw new ArgumentException("remote call \"" + rule.Method + "\" breaks the protocol's limits", nameof(calls));
            if (!this.calls.TryAdd(rule.Method, rule))
                throw new ArgumentException("remote call \"" + rule.Method + "\" is listed twice", nameof(calls));
        }
        foreach (var rule in foreignProperties ?? [])
        {
            if (!foreign.TryAdd(rule.Key, rule))
                throw new ArgumentException("property \"" + rule.Key + "\" is listed twice", nameof(foreignProperties));
        }
    }

    /// <summary>No remote calls, no foreign property writes.</summary>
    public static ProtocolTable Empty { get; } = new([]);

    public IReadOnlyCollection<RpcRule> Calls => calls.Values;

    public IReadOnlyCollection<ForeignPropertyRule> ForeignProperties => foreign.Values;

    public RpcRule? FindCall(string method) => calls.GetValueOrDefault(method);

    /// <summary>The same look-up without making a string, for the relay.</summary>
    public RpcRule? FindCall(ReadOnlySpan<char> method) => callsBySpan.TryGetValue(method, out var rule) ? rule : null;

    public ForeignPropertyRule? FindForeignProperty(string key) => foreign.GetValueOrDefault(key);
}
