namespace Kerbdash.Architecture.Tests;

/// <summary>
/// One line not to cross: no assembly that <see cref="Assemblies"/> names (and <see cref="Except"/> does not) may
/// reference anything <see cref="Forbidden"/> names, itself or, when <see cref="Transitive"/>, through anything it
/// references. Names take <c>*</c> for any run of characters.
/// </summary>
internal sealed record LayerRule(string Assemblies, string[] Except, string[] Forbidden, bool Transitive, string Why)
{
    public bool Covers(string assembly) =>
        NamePattern.Matches(Assemblies, assembly) && !Except.Any(e => NamePattern.Matches(e, assembly));

    public override string ToString() => $"{Assemblies} ↛ {string.Join(", ", Forbidden)}{(Transitive ? "" : " (directly)")}";
}

internal static class LayerRules
{
    private const bool Directly = false, AtAnyDepth = true;

    private static readonly string[] Nobody = [];

    // Tests may drive a service or a server from the game's side; the lines are for what ships.
    private static readonly string[] Tests = ["*.Tests"];

    public static readonly LayerRule[] All =
    [
        new("Kerbdash.Game", Nobody, ["Raylib-cs", "Jitter2", "LiteNetLib"], Directly,
            "the game reaches the window, the physics and the network through the engine's faces"),
        new("Kerbdash.Game", Nobody, ["Kerbdash.Desktop", "Raylib-cs"], AtAnyDepth,
            "the game races headless; only the executable puts it in a window"),
        new("Kerbdash.Game", Nobody, ["Kerbdash.Server", "Kerbdash.Net.Udp", "LiteNetLib"], AtAnyDepth,
            "the game holds the multiplayer client's interface; the executable supplies the sockets and the server it starts"),
        // The backend's own tests and the render benchmarks drive Raylib around the backend, as the game never may.
        new("*", ["Kerbdash.Desktop", "Kerbdash.Desktop.Tests", "Kerbdash.Bench"], ["Raylib-cs"], Directly,
            "Kerbdash.Desktop is the only project that talks to Raylib"),
        new("Kerbdash.Engine", Nobody, ["Kerbdash.Game", "Kerbdash.Desktop", "kerbdash"], AtAnyDepth,
            "the engine knows no game and no platform"),
        new("Kerbdash.Multiplayer*", Tests, ["Kerbdash.Engine", "Kerbdash.Game"], AtAnyDepth,
            "the multiplayer service relays rooms and messages and knows nothing of races"),
        new("Kerbdash.Net*", Tests, ["Kerbdash.Engine", "Kerbdash.Game", "Kerbdash.Desktop"], AtAnyDepth,
            "the multiplayer service relays rooms and messages and knows nothing of races"),
        new("Kerbdash.Net", Nobody, ["LiteNetLib"], AtAnyDepth,
            "the protocol and the client speak through the transport faces; only Kerbdash.Net.Udp knows the socket library"),
        new("Kerbdash.Service*", Tests, ["Kerbdash.Engine", "Kerbdash.Game"], AtAnyDepth,
            "the multiplayer service relays rooms and messages and knows nothing of races"),
        new("Kerbdash.Server*", Tests, ["Kerbdash.Engine", "Kerbdash.Game"], AtAnyDepth,
            "the multiplayer service relays rooms and messages and knows nothing of races"),
        new("Kerbdash.Server*", Tests, ["Kerbdash.Desktop", "Raylib-cs"], AtAnyDepth,
            "a dedicated server runs on machines with no window and no sound"),
        new("Kerbdash.Server", Nobody, ["Orleans.*", "Microsoft.Orleans.*", "StackExchange.Redis", "Kerbdash.Server.Cluster"], AtAnyDepth,
            "one server alone runs with no cluster runtime and no database; the cluster plugs in through its room directory"),
        new("Kerbdash.Net*", Tests, ["Orleans.*", "Microsoft.Orleans.*", "StackExchange.Redis", "Kerbdash.Server.Cluster"], AtAnyDepth,
            "the protocol, the client and the transport are the same with one server or a cluster"),
        new("Kerbdash.Game", Nobody, ["Orleans.*", "Microsoft.Orleans.*", "StackExchange.Redis", "Kerbdash.Server.Cluster"], AtAnyDepth,
            "the game holds the multiplayer client's interface and never knows a cluster is behind it"),
        new("Kerbdash.Server.Cluster", Tests, ["Kerbdash.Net.Udp", "LiteNetLib"], AtAnyDepth,
            "the cluster node is handed its transport; only the executable picks the sockets"),
    ];

    /// <summary>
    /// Every crossing of <paramref name="rules"/> by <paramref name="assemblies"/>: one line for each assembly and
    /// each name it must not reference, with the reason of the first rule that forbids it.
    /// </summary>
    public static List<string> Crossings(IEnumerable<string> assemblies, ReferenceGraph graph, IEnumerable<LayerRule> rules)
    {
        var crossings = new List<string>();
        var seen = new HashSet<(string, string)>();
        foreach (var rule in rules)
        {
            foreach (var assembly in assemblies.Where(rule.Covers))
            {
                foreach (var forbidden in rule.Forbidden)
                {
                    if (graph.PathTo(assembly, forbidden, directOnly: !rule.Transitive) is { } path
                        && seen.Add((assembly.ToUpperInvariant(), path[^1].ToUpperInvariant())))
                        crossings.Add($"{assembly} references {path[^1]} ({string.Join(" -> ", path)}): {rule.Why}");
                }
            }
        }
        return crossings;
    }
}
