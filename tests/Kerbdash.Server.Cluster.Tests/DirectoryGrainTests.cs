/*
 * Tests who owns a room name, and how two nodes share their rooms and choose where a new one goes.
 * The first tests call the room grain directly through the cluster client, with Claim, Locate,
 * Update and Release. The others open a ClusterRoomDirectory on each silo, feed it with Load and
 * Changed, exchange state with ReportAsync and collect news with Poll. Each test deploys its own
 * pair of silos.
 */
using Kerbdash.Net.Transport;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Orleans.TestingHost;

namespace Kerbdash.Server.Cluster.Tests;

/// <summary>The room names and the lobby news on Orleans' in-process test cluster of two silos, with names kept in memory.</summary>
public sealed class DirectoryGrainTests : IAsyncLifetime
{
    /// <summary>
    /// One clock is registered in both silos, so the time that holds are measured by moves only
    /// when a test advances it.
    /// </summary>
    private readonly ManualClock clock = new();
    private InProcessTestCluster cluster = null!;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(2);
        builder.Options.ConfigureFileLogging = false;
        builder.ConfigureSilo((_, silo) =>
        {
            silo.AddMemoryGrainStorage(ClusterNode.Storage);
            ClusterNode.Tune(silo);
            silo.Services.AddSingleton(new DirectoryClock(clock));
        });
        cluster = builder.Build();
        await cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await cluster.StopAllSilosAsync();
        await cluster.DisposeAsync();
    }

    private NodeRef Node(int silo) => new(cluster.Silos[silo].SiloAddress.ToParsableString(), "127.0.0.1:" + (7351 + silo));

    private IRoomGrain Room(string name) => cluster.Client.GetGrain<IRoomGrain>(name);

    [Fact]
    public async Task Names_claimed_at_once_from_two_nodes_go_each_to_exactly_one_of_them()
    {
        NodeRef a = Node(0), b = Node(1);
        var names = Enumerable.Range(0, 24).Select(i => "race " + i).ToArray();
        // All claims are started before any is awaited. WhenAll keeps the order of the tasks, so
        // results 2i and 2i + 1 are the two claims for name i.
        var claims = await Task.WhenAll(names.SelectMany(n => new[] { Room(n).Claim(a, a), Room(n).Claim(b, b) }));
        // Sorting the pair makes the check independent of which node won.
        for (int i = 0; i < names.Length; i++)
            Assert.Equal([ClaimResult.Here, ClaimResult.Taken], claims.Skip(2 * i).Take(2).Order());
    }

    [Fact]
    public async Task A_name_held_for_another_node_is_that_nodes_to_take_up_and_is_found_there_once_the_room_exists()
    {
        NodeRef a = Node(0), b = Node(1);
        var room = Room("R");
        // The first argument is the node that asks, the second the node it would put the room on.
        // Here a asks and picks b, so the name is held for b and a is sent elsewhere.
        Assert.Equal(ClaimResult.Elsewhere, await room.Claim(a, b));
        Assert.Equal(b.Address, await room.Locate());
        Assert.Equal(ClaimResult.Taken, await room.Claim(a, a));
        // The client arrives at the node the name is held for; whatever that node would choose, the name is its own.
        Assert.Equal(ClaimResult.Here, await room.Claim(b, a));

        var news = new RoomNews("R", 1, 4, true, true, 1, Removed: false);
        await room.Update(b.Id, news);
        // News from a node that does not hold the name is ignored, so Describe below still gives 1
        // player, not 3.
        await room.Update(a.Id, news with { Players = 3 });
        Assert.Equal(b.Address, await room.Locate());
        Assert.Equal(news, await room.Describe());

        // A release by a node that is not the holder changes nothing; the holder's own news with
        // Removed set is what frees the name.
        await room.Release(a.Id);
        Assert.Equal(b.Address, await room.Locate());
        await room.Update(b.Id, news with { Players = 0, Removed = true });
        Assert.Null(await room.Locate());
        Assert.Equal(ClaimResult.Here, await room.Claim(a, a));
    }

    [Fact]
    public async Task A_name_held_by_a_node_that_is_not_alive_or_never_taken_up_is_free_again()
    {
        NodeRef a = Node(0), b = Node(1);
        // A node of an earlier run: same address, older generation.
        var gone = new NodeRef(SiloAddress.New(cluster.Silos[1].SiloAddress.Endpoint, 1).ToParsableString(), "127.0.0.1:7000");
        // The claim itself succeeds for the vanished node. That it is not alive shows in Locate,
        // which gives null, and in the next claim, which may take the name.
        Assert.Equal(ClaimResult.Here, await Room("old").Claim(gone, gone));
        Assert.Null(await Room("old").Locate());
        Assert.Equal(ClaimResult.Here, await Room("old").Claim(a, a));

        Assert.Equal(ClaimResult.Elsewhere, await Room("late").Claim(a, b));
        // One second short of HoldFor the name is still b's. Two more seconds bring the clock to
        // HoldFor plus one, and since b never took the name up, a can claim it.
        clock.Advance(RoomGrain.HoldFor - TimeSpan.FromSeconds(1));
        Assert.Equal(ClaimResult.Taken, await Room("late").Claim(a, a));
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(ClaimResult.Here, await Room("late").Claim(a, a));
    }

    [Fact]
    public async Task Two_nodes_hear_each_others_rooms_place_new_ones_on_the_idler_and_forget_a_node_that_dies()
    {
        var logs = new List<string>();
        var nodes = Enumerable.Range(0, 2).Select(i =>
        {
            var services = cluster.Silos[i].ServiceProvider;
            // Both directories write to the same list, possibly from different threads, hence the
            // lock.
            var directory = new ClusterRoomDirectory(Node(i), services.GetRequiredService<IGrainFactory>(),
                services.GetRequiredService<IClusterMembershipService>(), line => { lock (logs) logs.Add(line); });
            directory.Open();
            return directory;
        }).ToArray();
        var (a, b) = (nodes[0], nodes[1]);
        var heardByA = new List<RoomListing>();
        var heardByB = new List<RoomListing>();

        async Task Round()
        {
            foreach (var node in nodes)
                await node.ReportAsync();
            a.Poll(heardByA);
            b.Poll(heardByB);
        }

        // Keeps polling both nodes while it waits, because news reaches the lists only through
        // Poll. It gives up after 500 rounds of at least 10 ms, about five seconds.
        async Task Until(Func<bool> condition, string what)
        {
            for (int i = 0; i < 500 && !condition(); i++)
            {
                await Task.Delay(10);
                a.Poll(heardByA);
                b.Poll(heardByB);
            }
            Assert.True(condition(), "never: " + what);
        }

        // Turns the callback into something to await. News polled meanwhile goes into the asking
        // node's own list, so later checks on that list do not miss it.
        async Task<RoomPlacement> Ask(ClusterRoomDirectory node, Action<ClusterRoomDirectory, Action<RoomPlacement>> ask)
        {
            RoomPlacement? got = null;
            ask(node, p => got = p);
            for (int i = 0; i < 500 && got is null; i++)
            {
                await Task.Delay(10);
                node.Poll(node == a ? heardByA : heardByB);
            }
            return got ?? throw new TimeoutException("no answer");
        }

        b.Changed(new RoomListing("early", 2, 4, true, true, 1, Removed: false));
        // With 10 against 2, b is clearly the idler node, which is why a is told to place R there
        // further down.
        a.Load(10, 3);
        b.Load(2, 1);
        await Round();
        await Round();
        Assert.Equal(2, a.Nodes.Count);
        // A node that arrives after a room was made hears of it all the same.
        await Until(() => heardByA.Exists(r => r.Name == "early"), "a to hear of the early room");

        Assert.Equal(new RoomPlacement(RoomPlacementKind.Elsewhere, Node(1).Address), await Ask(a, (n, k) => n.Place("R", k)));
        Assert.Equal(RoomPlacement.Here, await Ask(b, (n, k) => n.Place("R", k)));
        // The same listing is sent twice on purpose: after a short wait for a possible repeat, a
        // must have heard of R once.
        b.Changed(new RoomListing("R", 1, 4, true, true, 1, Removed: false));
        b.Changed(new RoomListing("R", 1, 4, true, true, 1, Removed: false));
        await Until(() => heardByA.Exists(r => r.Name == "R"), "a to hear of R");
        await Task.Delay(100);
        a.Poll(heardByA);
        Assert.Single(heardByA, r => r.Name == "R");
        Assert.Equal(new RoomPlacement(RoomPlacementKind.Elsewhere, Node(1).Address), await Ask(a, (n, k) => n.Find("R", k)));
        // Find gives b NotFound for R although b runs it: the directory answers for rooms on other
        // nodes, not for the asker's own.
        Assert.Equal(RoomPlacement.NotFound, await Ask(b, (n, k) => n.Find("R", k)));
        Assert.Equal(RoomPlacement.NotFound, await Ask(a, (n, k) => n.Find("nowhere", k)));
        var listed = new List<RoomListing>();
        a.ListRemote(listed);
        Assert.Equal(["R", "early"], listed.Select(r => r.Name).Order(StringComparer.Ordinal));

        // A room the node could not make after all gives its name back at once, not when the hold lapses.
        Assert.Equal(RoomPlacement.Here, await Ask(b, (n, k) => n.Place("never", k)));
        b.Changed(new RoomListing("never", 0, 4, true, true, 0, Removed: true));
        // Changed returns before the name is free, so the grain is asked again for up to 200
        // rounds.
        for (int i = 0; i < 200 && await Room("never").Locate() is not null; i++)
            await Task.Delay(10);
        Assert.Equal(ClaimResult.Here, await Room("never").Claim(Node(0), Node(0)));

        // Emptied so that the loop counts only removals heard after the kill; two are expected,
        // for R and early.
        heardByA.Clear();
        await cluster.KillSiloAsync(cluster.Silos[1]);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The loop may run past the 15 seconds allowed, so that a slow removal fails with the time
        // it really took.
        while (heardByA.Count(r => r.Removed) < 2 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            a.CheckMembership(a.RemoteNodes());
            a.Poll(heardByA);
            await Task.Delay(50);
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"the dead node's rooms left after {clock.Elapsed.TotalSeconds:F1} s");
        Assert.Equal(["R", "early"], heardByA.Where(r => r.Removed).Select(r => r.Name).Order(StringComparer.Ordinal));
        listed.Clear();
        a.ListRemote(listed);
        Assert.Empty(listed);
    }

    /// <summary>
    /// The margin grows with the load: a difference of 8 is enough to move at 10 against 2, while 9
    /// is not at 160 against 151.
    /// </summary>
    [Theory]
    // Both reported ten; this node has had fourteen more players since, as the other surely has: no reason to move.
    [InlineData(10, 10, 24, "Here")]
    // Within a room's worth of the other: a move would cost the creator a reconnection for nothing.
    [InlineData(10, 7, 10, "Here")]
    [InlineData(10, 2, 10, "Elsewhere")]
    [InlineData(160, 140, 160, "Elsewhere")]
    [InlineData(160, 151, 160, "Here")]
    public async Task A_new_room_moves_only_to_a_node_clearly_less_loaded_as_the_same_report_had_them(int reportedHere, int reportedThere, int here, string expected)
    {
        var (a, b) = Directories();
        a.Load(reportedHere, 0);
        b.Load(reportedThere, 0);
        await a.ReportAsync();
        await b.ReportAsync();
        // The first report of a went out before b had made one, so a reports again to learn b's
        // load.
        await a.ReportAsync();
        a.Poll([]);
        // Changed after the reports, so the choice must rest on the reported figures. In the first
        // case 24 against 10 would look like a reason to move, but 10 against 10 is not.
        a.Load(here, 0);

        RoomPlacement? got = null;
        a.Place("R", p => got = p);
        for (int i = 0; i < 500 && got is null; i++)
        {
            await Task.Delay(10);
            a.Poll([]);
        }
        Assert.Equal(expected == "Here" ? RoomPlacement.Here : new RoomPlacement(RoomPlacementKind.Elsewhere, Node(1).Address), got);
    }

    private (ClusterRoomDirectory A, ClusterRoomDirectory B) Directories()
    {
        // ToArray runs the selector once per silo; a lazy sequence would open new directories each
        // time it was read.
        var nodes = Enumerable.Range(0, 2).Select(i =>
        {
            var services = cluster.Silos[i].ServiceProvider;
            var directory = new ClusterRoomDirectory(Node(i), services.GetRequiredService<IGrainFactory>(),
                services.GetRequiredService<IClusterMembershipService>(), _ => { });
            directory.Open();
            return directory;
        }).ToArray();
        return (nodes[0], nodes[1]);
    }
}
