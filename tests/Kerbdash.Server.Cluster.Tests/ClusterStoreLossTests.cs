/*
 * Kills a private Redis while two nodes' stores take a stream of reports, then checks that
 * acknowledged totals survived and that reports succeed again after the restart. A background task
 * sends rising totals and records the Kept value per account, while the test body stops and starts
 * Redis and watches those records grow. The task is stopped and awaited before the final
 * comparison, so the recorded values no longer change.
 */
using System.Diagnostics;
using Kerbdash.Server.Accounts;
using StackExchange.Redis;

namespace Kerbdash.Server.Cluster.Tests;

/// <summary>The accounts' Redis killed under a stream of reports, on a Redis of the test's own.</summary>
public sealed class ClusterStoreLossTests : IDisposable
{
    private readonly OwnRedis redis = new();

    public void Dispose() => redis.Dispose();

    [Fact]
    public async Task Redis_killed_mid_reports_loses_none_that_were_acknowledged_and_the_store_answers_again_once_it_is_back()
    {
        var settings = new ClusterStoreTests.RedisOwner(redis.ConnectionFile).Settings("loss");
        var cluster = await ClusterStoreTests.Deploy(settings);
        try
        {
            using var connection = await ConnectionMultiplexer.ConnectAsync(settings.RedisOptions());
            var stores = cluster.Silos.Select(s => new ClusterStore(ClusterStoreTests.Grains(s), connection.GetDatabase(), "loss")).ToArray();
            var ids = new long[4];
            for (int i = 0; i < ids.Length; i++)
            {
                ids[i] = stores[0].Create("dev" + i, "p" + i, [1], [2])!.Id;
                // Reports are capped at what was awarded, so a large award leaves the totals room
                // to climb; at the cap the acknowledged sum would stop growing.
                stores[0].Award(ids[i], 1_000_000);
            }

            // Reports climb on every account in turn, from both nodes, until the outage has come and gone.
            var acknowledged = new long[ids.Length];
            using var stop = new CancellationTokenSource();
            var reporting = Task.Run(() =>
            {
                for (long total = 1; !stop.IsCancellationRequested; total++)
                {
                    // Total 5 goes to account 1 through stores[1], total 6 to account 2 through
                    // stores[0]; account i thus stays with store i % 2.
                    int i = (int)(total % ids.Length);
                    try
                    {
                        acknowledged[i] = stores[total % 2].Report(ids[i], total).Kept;
                    }
                    catch (StoreException)
                    {
                        // Not acknowledged: whether it is on the board or not, nothing was promised.
                        Thread.Sleep(20);
                    }
                }
            });
            await Task.Delay(300);
            long beforeKill = acknowledged.Sum();
            redis.Kill();
            await Task.Delay(500);
            redis.Start();
            var clock = Stopwatch.StartNew();
            // Read after the restart, so the wait ends only on a newer acknowledgement.
            long seen = acknowledged.Sum();
            while (acknowledged.Sum() == seen && clock.Elapsed < TimeSpan.FromSeconds(30))
                await Task.Delay(50);
            await stop.CancelAsync();
            await reporting;

            Assert.True(beforeKill > 0, "nothing was acknowledged before Redis went");
            Assert.True(acknowledged.Sum() > seen, "the store did not answer again once Redis was back");
            // Points may exceed the acknowledged value, because a report that threw can still have
            // reached the board.
            for (int i = 0; i < ids.Length; i++)
                Assert.True(stores[1].RankOf(ids[i])!.Value.Points >= acknowledged[i], $"account {i} lost an acknowledged report");
        }
        finally
        {
            await cluster.StopAllSilosAsync();
            await cluster.DisposeAsync();
        }
    }
}
