/*
 * Checks that accounts, awards, names and ranks held by ClusterStore are the same whichever of two
 * silos is asked. InitializeAsync deploys the silos, opens one Redis connection and builds a store
 * per silo; the tests then write through one store and read through the other. DisposeAsync
 * removes the test's keys before it closes the connection and stops the silos. Deploy, Grains and
 * RedisOwner also serve the test that kills Redis.
 */
using System.Net;
using Kerbdash.Server.Accounts;
using Kerbdash.Server.Tests;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using StackExchange.Redis;

namespace Kerbdash.Server.Cluster.Tests;

/// <summary>
/// Accounts and the board on two silos of Orleans' in-process test cluster, stored on the test command's Redis
/// under a cluster name of each test's own: what one node writes, the other reads.
/// </summary>
public sealed class ClusterStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Used both as the cluster name and as a prefix for handles. xUnit makes a new instance for
    /// each test case, so cases do not meet each other's accounts on the shared Redis.
    /// </summary>
    private readonly string scope = "store-" + Guid.NewGuid().ToString("N");
    private readonly RedisOwner redis;
    private InProcessTestCluster cluster = null!;
    private ConnectionMultiplexer connection = null!;

    public ClusterStoreTests() : this(ClusterProcesses.TestCommandRedis())
    {
    }

    private ClusterStoreTests(string redisFile) => redis = new RedisOwner(redisFile);

    /// <summary>The two nodes' stores, each calling the grains through its own silo.</summary>
    private ClusterStore[] Stores { get; set; } = [];

    public async Task InitializeAsync()
    {
        cluster = await Deploy(redis.Settings(scope));
        connection = await ConnectionMultiplexer.ConnectAsync(redis.Settings(scope).RedisOptions());
        Stores = [.. cluster.Silos.Select(s => new ClusterStore(Grains(s), connection.GetDatabase(), scope))];
    }

    public async Task DisposeAsync()
    {
        // Only keys under this scope's prefix are deleted, since other tests use the same Redis.
        // This has to come before the connection is disposed.
        var keys = connection.GetServers()[0].Keys(pattern: ClusterStore.KeyPrefix(scope) + "*").ToArray();
        await connection.GetDatabase().KeyDeleteAsync(keys);
        await connection.DisposeAsync();
        await cluster.StopAllSilosAsync();
        await cluster.DisposeAsync();
    }

    /// <summary>
    /// The returned cluster is already running, and the caller has to stop and dispose it.
    /// </summary>
    internal static async Task<InProcessTestCluster> Deploy(ClusterSettings settings)
    {
        var builder = new InProcessTestClusterBuilder(2);
        builder.Options.ConfigureFileLogging = false;
        builder.ConfigureSilo((_, silo) => ClusterNode.AddAccountStorage(silo, settings));
        var built = builder.Build();
        await built.DeployAsync();
        return built;
    }

    internal static IGrainFactory Grains(InProcessSiloHandle silo) => silo.SiloHost.Services.GetRequiredService<IGrainFactory>();

    [Theory]
    [MemberData(nameof(BoardOrders.Cases), MemberType = typeof(BoardOrders))]
    public void The_board_ranks_points_then_who_reached_them_first_on_every_node((string, int, int)[] reports, string[] expected)
    {
        var ids = new Dictionary<string, long>();
        int turn = 0;
        foreach (var (name, awarded, total) in reports)
        {
            // Each step from the other node: the order is the cluster's, not one node's.
            var store = Stores[turn++ % 2];
            // An account is created the first time its name appears and reused for later steps, so
            // a name may recur in the reports.
            if (!ids.TryGetValue(name, out long id))
                ids[name] = id = store.Create(scope + name, name, [1], [2])!.Id;
            store.Award(id, awarded);
            store.Report(id, total);
        }
        foreach (var store in Stores)
        {
            Assert.Equal(expected, store.Page(1, 10).Select(r => r.Name));
            Assert.Equal([.. Enumerable.Range(1, expected.Length)], store.Page(1, 10).Select(r => r.Rank));
            Assert.Equal(expected.Length, store.RankOf(ids[expected[^1]])!.Value.Rank);
            Assert.Equal(expected.Length, store.Count);
        }
    }

    [Fact]
    public void Accounts_awards_and_names_made_on_one_node_are_the_others_too()
    {
        var (a, b) = (Stores[0], Stores[1]);
        var ann = a.Create(scope + "ann", "ann", [1, 2], [3, 4])!;
        var found = b.Find(scope + "ann")!;
        Assert.Equal((ann.Id, ann.Handle, "ann"), (found.Id, found.Handle, found.Name));
        Assert.Equal([ann.Salt, ann.Hash], [found.Salt, found.Hash]);
        Assert.Null(b.Create(scope + "ann", "thief", [9], [9]));
        Assert.Null(b.Find(scope + "nobody"));

        // What either node saw awarded caps a report made on either.
        a.Award(ann.Id, 5);
        b.Award(ann.Id, 7);
        // The awards 5 and 7 add up to 12, so a report of 20 is cut to 12 and marked capped. The
        // following 3 is below what is kept, so 12 stands and nothing is capped.
        Assert.Equal(new ReportOutcome(12, 12, Capped: true), b.Report(ann.Id, 20));
        Assert.Equal(new ReportOutcome(12, 12, Capped: false), a.Report(ann.Id, 3));

        b.Rename(ann.Id, "Ann B");
        Assert.Equal("Ann B", a.Find(scope + "ann")!.Name);
        Assert.Equal(new BoardEntry(1, ann.Id, "Ann B", 12), a.RankOf(ann.Id));
        Assert.Equal([new BoardEntry(1, ann.Id, "Ann B", 12)], a.Page(1, 10));

        // An id that no account has must throw instead of being silently accepted.
        Assert.Throws<StoreException>(() => a.Award(ann.Id + 1000, 1));
        Assert.Throws<StoreException>(() => a.Report(ann.Id + 1000, 1));
    }

    [Fact]
    public async Task One_device_signing_in_first_on_two_nodes_at_once_gets_one_account()
    {
        for (int round = 0; round < 10; round++)
        {
            string handle = scope + "twice" + round;
            // Task.Run lets the two Create calls overlap, and ten rounds give the race several
            // chances to show. One call must get the account and the other null, after which both
            // stores find the winner's id.
            var made = await Task.WhenAll(Stores.Select(s => Task.Run(() => s.Create(handle, "dev", [1], [2]))));
            var winner = Assert.Single(made, m => m is not null)!;
            Assert.All(Stores, s => Assert.Equal(winner.Id, s.Find(handle)!.Id));
        }
    }

    [Fact]
    public void Pages_and_ranks_reach_past_the_top_rows()
    {
        var store = Stores[0];
        // Slot 0 stays unused, so that ids[i] belongs to the name "p" + i.
        var ids = new long[31];
        for (int i = 1; i <= 30; i++)
        {
            ids[i] = store.Create(scope + "h" + i, "p" + i, [1], [2])!.Id;
            store.Award(ids[i], 100);
            store.Report(ids[i], i);
        }
        // Points equal the number in the name, so p30 is first and rank r holds p(31 - r): rank 11
        // is p20. Page takes the first rank and the number of rows.
        Assert.Equal(["p20", "p19", "p18"], Stores[1].Page(11, 3).Select(r => r.Name));
        Assert.Equal([11, 12, 13], Stores[1].Page(11, 3).Select(r => r.Rank));
        Assert.Equal(new BoardEntry(30, ids[1], "p1", 1), Stores[1].RankOf(ids[1]));
        Assert.Empty(store.Page(31, 5));
        Assert.Empty(store.Page(1, 0));
        // An account that has never reported has no rank at all, rather than rank 31.
        Assert.Null(store.RankOf(store.Create(scope + "h0", "new", [1], [2])!.Id));
    }

    /// <summary>The test command's Redis, read from its connection file.</summary>
    internal sealed class RedisOwner(string file)
    {
        /// <summary>
        /// Each call builds new settings from the file, and a refused connection string stops the
        /// test here instead of at the first connection.
        /// </summary>
        public ClusterSettings Settings(string clusterId) => new()
        {
            Redis = ClusterSettings.ReadRedis(file, out _) ?? throw new InvalidOperationException("no Redis in " + file),
            Address = IPAddress.Loopback,
            ClusterId = clusterId,
        };
    }
}
