using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Online;

/// <summary>
/// The one way the game's online components send and receive remote calls. Every call is checked against the
/// protocol table the server enforces: registering a handler for a call the table does not list (or with other
/// argument types), or sending one, is a mistake in the game and throws at once, where a test sees it, instead of
/// being dropped by the server in a match. The target of a call is the table's, so a sender cannot get it wrong.
/// </summary>
public sealed class OnlineCalls : IDisposable
{
    private readonly IMultiplayerClient client;
    private readonly ProtocolTable table;
    private readonly Dictionary<string, Action<RpcCall>> handlers = new(StringComparer.Ordinal);

    public OnlineCalls(IMultiplayerClient client, ProtocolTable? table = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        this.client = client;
        this.table = table ?? GameProtocol.Table;
        client.RpcReceived += Dispatch;
    }

    /// <summary>
    /// Runs <paramref name="handler"/> for every arriving <paramref name="method"/> (and for the sender's own call to
    /// all); <paramref name="arguments"/> are the types the handler reads, which must be the table's. A second handler
    /// for the same method replaces the first: one scene holds one component for each call.
    /// </summary>
    public void Register(string method, Action<RpcCall> handler, params NetValueKind[] arguments)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(arguments);
        var rule = RuleOf(method);
        if (!rule.Arguments.AsSpan().SequenceEqual(arguments))
            throw new ArgumentException($"\"{method}\" takes ({Describe(rule.Arguments)}), not ({Describe(arguments)})", nameof(arguments));
        handlers[method] = handler;
    }

    /// <summary>Drops the handler of <paramref name="method"/> if it is still <paramref name="handler"/>.</summary>
    public void Unregister(string method, Action<RpcCall> handler)
    {
        if (handlers.TryGetValue(method, out var current) && current == handler)
            handlers.Remove(method);
    }

    /// <summary>
    /// Sends <paramref name="method"/> on <paramref name="viewId"/> to the table's target. False, and nothing sent,
    /// when this client may not send it now (a master's call from another member, or outside a room), as the
    /// server would refuse it.
    /// </summary>
    public bool Send(int viewId, string method, params NetValue[] arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var rule = RuleOf(method);
        bool fits = arguments.Length == rule.Arguments.Length;
        for (int i = 0; fits && i < arguments.Length; i++)
            fits = arguments[i].Kind == rule.Arguments[i];
        if (!fits)
        {
            var kinds = new NetValueKind[arguments.Length];
            for (int i = 0; i < kinds.Length; i++)
                kinds[i] = arguments[i].Kind;
            throw new ArgumentException($"\"{method}\" takes ({Describe(rule.Arguments)}), not ({Describe(kinds)})", nameof(arguments));
        }
        if (rule.Sender == RpcSender.MasterOnly && !client.IsMasterClient)
            return false;
        return client.Rpc(viewId, method, rule.Target, arguments);
    }

    public void Dispose()
    {
        client.RpcReceived -= Dispatch;
        handlers.Clear();
    }

    private RpcRule RuleOf(string method)
    {
        ArgumentNullException.ThrowIfNull(method);
        return table.FindCall(method) ?? throw new ArgumentException($"\"{method}\" is not one of the game's remote calls", nameof(method));
    }

    /// <summary>The server has checked the call against the same table; a call it let through that still does not fit is not the game's to run.</summary>
    private void Dispatch(RpcCall call)
    {
        if (!handlers.TryGetValue(call.Method, out var handler) || table.FindCall(call.Method) is not { } rule
            || call.Arguments.Count != rule.Arguments.Length)
            return;
        for (int i = 0; i < rule.Arguments.Length; i++)
        {
            if (call.Arguments[i].Kind != rule.Arguments[i])
                return;
        }
        handler(call);
    }

    private static string Describe(NetValueKind[] kinds) => string.Join(", ", kinds);
}
