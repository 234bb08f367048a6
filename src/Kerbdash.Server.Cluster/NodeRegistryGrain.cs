/*
 * Keeps each node's last report in memory and answers every new one with the reports of the nodes
 * still counted as live, pruning the rest on the way; no timer runs, so stale entries go only when
 * some node reports.
 */
using Orleans.Runtime;

namespace Kerbdash.Server.Cluster;

internal sealed class NodeRegistryGrain(IClusterMembershipService membership, DirectoryClock clock) : Grain, INodeRegistryGrain
{
    /// <summary>A node that has not reported for this long is left out even before its silo is declared dead.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(4);

    private readonly Dictionary<string, (NodeReport Report, DateTimeOffset Heard)> nodes = new(StringComparer.Ordinal);

    public Task<NodeReport[]> Report(NodeReport report)
    {
        var now = clock.Time.GetUtcNow();
        nodes[report.Node.Id] = (report, now);
        var snapshot = membership.CurrentSnapshot;
        var live = new List<NodeReport>(nodes.Count);
        foreach (var (id, entry) in nodes.ToArray())
        {
            var status = snapshot.GetSiloStatus(SiloAddress.FromParsableString(id));
            // An entry exactly 4 seconds old stays; the caller's own has age zero, so only its
            // silo's status can drop it.
            if (status is SiloStatus.Dead or SiloStatus.ShuttingDown or SiloStatus.Stopping || now - entry.Heard > Silence)
                nodes.Remove(id);
            else
                live.Add(entry.Report);
        }
        return Task.FromResult(live.ToArray());
    }

    /// <summary>
    /// Drops the node without waiting out the silence; a report handled afterwards would list it
    /// again.
    /// </summary>
    public Task Leave(string node)
    {
        nodes.Remove(node);
        return Task.CompletedTask;
    }
}
