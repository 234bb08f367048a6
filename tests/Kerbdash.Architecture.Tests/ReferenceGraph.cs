namespace Kerbdash.Architecture.Tests;

/// <summary>Who references whom, by assembly or package name (the two agree for every library we use).</summary>
internal sealed class ReferenceGraph
{
    private static readonly IReadOnlySet<string> None = new HashSet<string>();

    private readonly Dictionary<string, HashSet<string>> edges = new(StringComparer.OrdinalIgnoreCase);

    public void Add(string from, string to)
    {
        if (!edges.TryGetValue(from, out var targets))
            edges[from] = targets = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        targets.Add(to);
    }

    public IReadOnlySet<string> Direct(string from) => edges.TryGetValue(from, out var targets) ? targets : None;

    /// <summary>
    /// The shortest chain of references from <paramref name="from"/> to a name <paramref name="target"/> matches, both
    /// ends included, or null when there is none. With <paramref name="directOnly"/> only a chain of one step counts.
    /// </summary>
    public IReadOnlyList<string>? PathTo(string from, string target, bool directOnly)
    {
        var cameFrom = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { [from] = from };
        var queue = new Queue<string>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            // Sorted, so the chain reported for a crossing is the same on every run.
            foreach (var next in Direct(node).Order(StringComparer.OrdinalIgnoreCase))
            {
                if (!cameFrom.TryAdd(next, node))
                    continue;
                if (NamePattern.Matches(target, next))
                    return Chain(cameFrom, from, next);
                if (!directOnly)
                    queue.Enqueue(next);
            }
        }
        return null;
    }

    private static List<string> Chain(Dictionary<string, string> cameFrom, string from, string last)
    {
        var chain = new List<string> { last };
        while (!string.Equals(chain[^1], from, StringComparison.OrdinalIgnoreCase))
            chain.Add(cameFrom[chain[^1]]);
        chain.Reverse();
        return chain;
    }
}

/// <summary>An assembly name or a pattern of them: <c>*</c> stands for any run of characters; case does not count.</summary>
internal static class NamePattern
{
    public static bool Matches(string pattern, string name)
    {
        int star = pattern.IndexOf('*', StringComparison.Ordinal);
        if (star < 0)
            return string.Equals(name, pattern, StringComparison.OrdinalIgnoreCase);
        // One star is all the rules need: a prefix, a suffix, or both around it.
        string head = pattern[..star], tail = pattern[(star + 1)..];
        return name.Length >= head.Length + tail.Length
            && name.StartsWith(head, StringComparison.OrdinalIgnoreCase)
            && name.EndsWith(tail, StringComparison.OrdinalIgnoreCase);
    }
}
