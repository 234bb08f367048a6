using System.Collections.Concurrent;
using Orleans.Runtime;

namespace Kerbdash.Server.Cluster;

/// <summary>
/// The room directory of one node of a cluster. Names are claimed in <see cref="IRoomGrain"/>s; room-list news goes
/// straight from the node that hosts a room to every other node's <see cref="ILobbyObserver"/>, and each node serves
/// its lobby from what it has heard. The server's thread calls everything but the ear and the report loop, which
/// hand their news over through queues that <see cref="Poll"/> empties.
/// </summary>
public sealed class ClusterRoomDirectory : IRoomDirectory, ILobbyObserver
{
    /// <summary>How often a node reports its load and hears who else is there.</summary>
    public static readonly TimeSpan ReportInterval = TimeSpan.FromMilliseconds(500);

    private const int MaxTombstones = 4096;

    private readonly IGrainFactory grains;
    private readonly IClusterMembershipService membership;
    private readonly Action<string> log;
    private readonly ConcurrentQueue<Action> answers = new();
    private readonly ConcurrentQueue<(string Node, long Sequence, RoomNews[] Rooms)> news = new();
    private readonly ConcurrentQueue<string> gone = new();
    // The server's thread only, from here on.
    private readonly Dictionary<string, RoomListing> told = new(StringComparer.Ordinal);
    private readonly List<RoomNews> outbox = [];
    private readonly Dictionary<string, (string Node, long Sequence, RoomListing Room)> remote = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> placedSinceReport = new(StringComparer.Ordinal);
    private readonly HashSet<string> greeted = new(StringComparer.Ordinal);
    private readonly List<string> scratch = [];
    private ILobbyObserver? ear;
    private volatile NodeReport[] nodes = [];
    private volatile int connections;
    private volatile int roomCount;
    private int reportNumber;
    private long sequence;
    private int tombstones;
    private int seenReport;

    public ClusterRoomDirectory(NodeRef self, IGrainFactory grains, IClusterMembershipService membership, Action<string> log)
    {
        Self = self;
        this.grains = grains;
        this.membership = membership;
        this.log = log;
    }

    public NodeRef Self { get; }

    /// <summary>The nodes heard of at the last report, this one included.</summary>
    public IReadOnlyList<NodeReport> Nodes => nodes;

    /// <summary>Opens the ear the other nodes tell; from then on <see cref="ReportAsync"/> keeps this node known.</summary>
    public void Open() => ear = grains.CreateObjectReference<ILobbyObserver>(this);

    public void Place(string name, Action<RoomPlacement> answer)
    {
        var target = LeastLoaded();
        _ = Ask(async () =>
        {
            var result = await grains.GetGrain<IRoomGrain>(name).Claim(Self, target).ConfigureAwait(false);
            var placement = result switch
            {
                ClaimResult.Here => RoomPlacement.Here,
                ClaimResult.Elsewhere => new RoomPlacement(RoomPlacementKind.Elsewhere, target.Address),
                _ => new RoomPlacement(RoomPlacementKind.NameTaken),
            };
            answers.Enqueue(() =>
            {
                // Counted where the room went, until the next report shows it in that node's load.
                if (result != ClaimResult.Taken)
                {
                    string went = result == ClaimResult.Here ? Self.Id : target.Id;
                    placedSinceReport[went] = placedSinceReport.GetValueOrDefault(went) + 1;
                }
                answer(placement);
            });
        }, () => answer(new RoomPlacement(RoomPlacementKind.Unavailable)), "claim \"" + name + "\"");
    }

    public void Find(string name, Action<RoomPlacement> answer)
    {
        _ = Ask(async () =>
        {
            string? address = await grains.GetGrain<IRoomGrain>(name).Locate().ConfigureAwait(false);
            // Never sent to itself: a room this node does not have is nowhere, whatever the directory last heard.
            var placement = address is null || address == Self.Address
                ? RoomPlacement.NotFound
                : new RoomPlacement(RoomPlacementKind.Elsewhere, address);
            answers.Enqueue(() => answer(placement));
        }, () => answer(RoomPlacement.NotFound), "find \"" + name + "\"");
    }

    public void Changed(RoomListing room)
    {
        bool known = told.TryGetValue(room.Name, out var before);
        if (!known && room.Removed)
        {
            // A name claimed for a room that was never made after all (this node had no room for it): free it now.
            _ = grains.GetGrain<IRoomGrain>(room.Name).Release(Self.Id);
            return;
        }
        // The server tells the same state again at every sweep; only a change is news.
        if (known && before == room)
            return;
        if (room.Removed)
            told.Remove(room.Name);
        else
            told[room.Name] = room;
        outbox.Add(RoomNews.Of(room));
    }

    public void Load(int connections, int rooms)
    {
        this.connections = connections;
        roomCount = rooms;
    }

    public void Poll(List<RoomListing> heard)
    {
        while (answers.TryDequeue(out var answer))
            answer();
        while (news.TryDequeue(out var item))
            Hear(item.Node, item.Sequence, item.Rooms, heard);
        while (gone.TryDequeue(out string? node))
            Forget(node, heard);
        if (outbox.Count > 0)
            Publish();
        AfterReport();
    }

    public void ListRemote(List<RoomListing> into)
    {
        foreach (var (_, _, room) in remote.Values)
        {
            if (!room.Removed)
                into.Add(room);
        }
    }

    /// <summary>The ear: another node's rooms changed. Runs on whatever thread the runtime delivers on.</summary>
    Task ILobbyObserver.RoomsChanged(string node, long sequence, RoomNews[] rooms)
    {
        news.Enqueue((node, sequence, rooms));
        return Task.CompletedTask;
    }

    /// <summary>Reports this node's load and learns who is there; a node whose silo has died is forgotten with its rooms.</summary>
    public async Task ReportAsync()
    {
        if (ear is null)
            return;
        var me = new NodeReport(Self, connections, roomCount, ear);
        var heard = await grains.GetGrain<INodeRegistryGrain>(0).Report(me).ConfigureAwait(false);
        nodes = heard;
        Interlocked.Increment(ref reportNumber);
    }

    /// <summary>
    /// Runs a claim through every step a room's name takes (claimed, found, told, freed) under a name no client can
    /// give, so that the first players to make rooms on a node just started do not wait while its runtime compiles them.
    /// </summary>
    public async Task WarmAsync()
    {
        string name = "\u0001warm " + Self.Id;
        var grain = grains.GetGrain<IRoomGrain>(name);
        await grain.Claim(Self, Self).ConfigureAwait(false);
        await grain.Locate().ConfigureAwait(false);
        await grain.Update(Self.Id, new RoomNews(name, 1, 4, true, true, 1, false)).ConfigureAwait(false);
        await grain.Describe().ConfigureAwait(false);
        await grain.Release(Self.Id).ConfigureAwait(false);
    }

    /// <summary>Every node that membership no longer counts as alive, for <see cref="Poll"/> to forget.</summary>
    public void CheckMembership(IEnumerable<string> known)
    {
        var snapshot = membership.CurrentSnapshot;
        foreach (string node in known)
        {
            if (!IsAlive(snapshot, node))
                gone.Enqueue(node);
        }
    }

    /// <summary>The nodes whose rooms this one lists now; read by the report loop, so a copy.</summary>
    public string[] RemoteNodes()
    {
        lock (remote)
            return remote.Values.Where(r => !r.Room.Removed).Select(r => r.Node).Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>A node going away on purpose frees its names and tells the others at once, ahead of membership.</summary>
    public async Task LeaveAsync()
    {
        var mine = told.Keys.ToArray();
        foreach (string name in mine)
            Changed(told[name] with { Removed = true });
        if (outbox.Count > 0)
            Publish();
        try
        {
            await Task.WhenAll(mine.Select(n => grains.GetGrain<IRoomGrain>(n).Release(Self.Id))).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            await grains.GetGrain<INodeRegistryGrain>(0).Leave(Self.Id).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            log("the directory did not hear this node leave: " + e.Message);
        }
    }

    private static bool IsAlive(ClusterMembershipSnapshot snapshot, string node) =>
        snapshot.GetSiloStatus(SiloAddress.FromParsableString(node)) is SiloStatus.Active or SiloStatus.Joining or SiloStatus.Created;

    private async Task Ask(Func<Task> call, Action failed, string what)
    {
        try
        {
            await call().ConfigureAwait(false);
        }
#pragma warning disable CA1031 // Whatever the runtime throws, the client waiting on the answer must hear one.
        catch (Exception e)
#pragma warning restore CA1031
        {
            log("the directory could not " + what + ": " + e.Message);
            answers.Enqueue(failed);
        }
    }

    /// <summary>
    /// The node a new room goes to: the least loaded, unless this one is within <see cref="Margin"/> of it. Loads are
    /// compared as the last report had them all, this node's own too, each with the rooms placed on it since: players
    /// keep arriving everywhere between two reports, so this node's count of now against the others' of up to a second
    /// ago would send rooms away from nodes as busy as the rest. A move costs the client a reconnection and the
    /// directory a second claim, so loads as good as even keep the room here.
    /// </summary>
    private NodeRef LeastLoaded()
    {
        var best = Self;
        var heard = nodes;
        int own = connections;
        foreach (var node in heard)
        {
            if (node.Node.Id == Self.Id)
                own = node.Connections;
        }
        own += placedSinceReport.GetValueOrDefault(Self.Id);
        int least = own - Margin(own);
        var snapshot = membership.CurrentSnapshot;
        foreach (var node in heard)
        {
            if (node.Node.Id == Self.Id || !IsAlive(snapshot, node.Node.Id))
                continue;
            int load = node.Connections + placedSinceReport.GetValueOrDefault(node.Node.Id);
            if (load < least)
            {
                least = load;
                best = node.Node;
            }
        }
        return best;
    }

    /// <summary>How many fewer connections another node must have to take a room from this one: a room's worth, or a sixteenth.</summary>
    internal static int Margin(int connections) => Math.Max(4, connections / 16);

    private void Hear(string node, long sequence, RoomNews[] rooms, List<RoomListing> heard)
    {
        lock (remote)
        {
            foreach (var room in rooms)
            {
                var listing = room.Listing;
                bool known = remote.TryGetValue(room.Name, out var before);
                if (known && before.Node == node && before.Sequence > sequence)
                    continue;
                if (room.Removed && (!known || before.Node != node || before.Room.Removed))
                    continue;
                // A removed room stays as a tombstone, so that news of it overtaken on the way cannot bring it back.
                remote[room.Name] = (node, sequence, listing);
                if (room.Removed && ++tombstones > MaxTombstones)
                    DropTombstones();
                heard.Add(listing);
            }
        }
    }

    private void Forget(string node, List<RoomListing> heard)
    {
        lock (remote)
        {
            scratch.Clear();
            foreach (var (name, entry) in remote)
            {
                if (entry.Node == node)
                    scratch.Add(name);
            }
            foreach (string name in scratch)
            {
                var room = remote[name].Room;
                if (!room.Removed)
                    heard.Add(room with { Removed = true });
                else
                    tombstones--;
                remote.Remove(name);
            }
        }
        if (scratch.Count > 0)
            log("node " + node + " is gone: " + scratch.Count + " of its rooms left the list");
    }

    private void DropTombstones()
    {
        scratch.Clear();
        foreach (var (name, entry) in remote)
        {
            if (entry.Room.Removed)
                scratch.Add(name);
        }
        foreach (string name in scratch)
            remote.Remove(name);
        tombstones = 0;
    }

    private void Publish()
    {
        var batch = outbox.ToArray();
        outbox.Clear();
        long number = ++sequence;
        foreach (var node in nodes)
        {
            if (node.Node.Id != Self.Id)
                _ = node.Lobby.RoomsChanged(Self.Id, number, batch);
        }
        foreach (var room in batch)
            _ = grains.GetGrain<IRoomGrain>(room.Name).Update(Self.Id, room);
    }

    /// <summary>
    /// At each new report: loads are fresh again, and a node seen for the first time hears every room of this one,
    /// since news only ever tells changes.
    /// </summary>
    private void AfterReport()
    {
        if (seenReport == Volatile.Read(ref reportNumber))
            return;
        seenReport = Volatile.Read(ref reportNumber);
        placedSinceReport.Clear();
        var current = nodes;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in current)
        {
            if (node.Node.Id == Self.Id)
                continue;
            ids.Add(node.Node.Id);
            if (!greeted.Contains(node.Node.Id) && told.Count > 0)
                _ = node.Lobby.RoomsChanged(Self.Id, ++sequence, told.Values.Select(RoomNews.Of).ToArray());
        }
        greeted.Clear();
        greeted.UnionWith(ids);
    }
}
