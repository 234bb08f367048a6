using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Udp;
using Kerbdash.Server;
using Kerbdash.Server.Accounts;
using Microsoft.Data.Sqlite;

namespace Kerbdash.Bench;

/// <summary>
/// The points board on the real disk. <c>reports_per_s</c>: acknowledged reports a second from 8 signed-in clients at
/// once, over UDP on loopback to a server whose every acknowledgement waits for its own synced commit.
/// <c>top10_us_p99</c> and <c>rank_us_p99</c>: the store's answer for the top ten and for a random account's rank,
/// with 100,000 accounts on the board.
/// </summary>
internal sealed class LeaderboardBench : IBench
{
    private const int Clients = 8;
    private const int InFlight = 8;
    private const double ReportSeconds = 3.0;
    private const int Accounts = 100_000;
    private const int Queries = 20_000;

    public IReadOnlyList<string> Names { get; } = ["leaderboard"];

    public void Run(Report report, string filter)
    {
        // Next to the bench binaries rather than in /tmp, which is a RAM disk on some machines and would hide fsync.
        string dir = Path.Combine(AppContext.BaseDirectory, "leaderboard-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            report.Figure("leaderboard", "reports_per_s", Reports(Path.Combine(dir, "reports")), "reports/s");
            var (top, rank) = BoardQueries(Path.Combine(dir, "board"));
            report.Figure("leaderboard", "top10_us_p99", top, "us");
            report.Figure("leaderboard", "rank_us_p99", rank, "us");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static double Reports(string dir)
    {
        using var store = SqliteStore.Open(dir, _ => { });
        // Accounts made and credited ahead, so that every report of the stream raises a total and so writes and syncs.
        var keys = new (byte[] Handle, byte[] Secret)[Clients];
        for (int i = 0; i < Clients; i++)
        {
            keys[i] = (RandomNumberGenerator.GetBytes(AccountProtocol.HandleBytes), RandomNumberGenerator.GetBytes(AccountProtocol.SecretBytes));
            byte[] salt = AccountKeys.NewSalt();
            var account = store.Create(Convert.ToHexStringLower(keys[i].Handle), "bench" + i, salt, AccountKeys.Hash(salt, keys[i].Secret))!;
            store.Award(account.Id, int.MaxValue);
        }
        using var transport = new UdpServerTransport(new UdpServerSettings { Address = IPAddress.Loopback, Port = 0, MaxConnections = 64 }, _ => { });
        // The rate limit is for strangers; here eight clients push as hard as the disk lets them.
        using var server = new MultiplayerServer(new ServerOptions { MaxMessagesPerSecond = 100_000, MaxBytesPerSecond = 10_000_000 }, transport, _ => { });
        server.UseAccounts(store, store);
        using var stop = new CancellationTokenSource();
        server.Start();
        int port = int.Parse(server.LocalEndPoint[(server.LocalEndPoint.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        void Tick()
        {
            while (!stop.IsCancellationRequested)
                server.Tick();
        }
        var ticking = new Thread(Tick) { IsBackground = true };
        ticking.Start();

        var clients = new MultiplayerClient[Clients];
        int[] sent = new int[Clients], acked = new int[Clients];
        try
        {
            for (int i = 0; i < Clients; i++)
            {
                int n = i;
                clients[i] = new MultiplayerClient(new UdpClientTransport());
                clients[i].PointsReported += _ => acked[n]++;
                clients[i].Connect("127.0.0.1", port, "bench" + i);
            }
            Until(clients, c => c.State == ClientState.ConnectedToMaster);
            for (int i = 0; i < Clients; i++)
                clients[i].SignIn(keys[i].Handle, keys[i].Secret);
            Until(clients, c => c.IsSignedIn);

            // Each client reports 1, 2, 3 …: every report raises its total, one synced commit each.
            var clock = Stopwatch.StartNew();
            int ackedAtStart = 0;
            bool measuring = false;
            double start = 0;
            while (clock.Elapsed.TotalSeconds < ReportSeconds + 0.5)
            {
                if (!measuring && clock.Elapsed.TotalSeconds >= 0.5)
                {
                    measuring = true;
                    ackedAtStart = acked.Sum();
                    start = clock.Elapsed.TotalSeconds;
                }
                for (int i = 0; i < Clients; i++)
                {
                    while (sent[i] - acked[i] < InFlight)
                        clients[i].ReportPoints(++sent[i]);
                    clients[i].Service();
                }
                Thread.Sleep(0);
            }
            return (acked.Sum() - ackedAtStart) / (clock.Elapsed.TotalSeconds - start);
        }
        finally
        {
            foreach (var c in clients)
                c?.Dispose();
            stop.Cancel();
            ticking.Join();
        }
    }

    private static void Until(MultiplayerClient[] clients, Func<MultiplayerClient, bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!clients.All(done))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("the bench's clients did not get going");
            foreach (var c in clients)
                c.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>p99 of the top ten and of random accounts' ranks, in microseconds, over a board of <see cref="Accounts"/>.</summary>
    private static (double Top, double Rank) BoardQueries(string dir)
    {
        // Filled in one transaction, as no server would: a hundred thousand synced commits would take the bench's hour.
        SqliteStore.Open(dir, _ => { }).Dispose();
        using (var fill = new SqliteConnection("Data Source=" + Path.Combine(dir, SqliteStore.FileName) + ";Pooling=False"))
        {
            fill.Open();
            using var transaction = fill.BeginTransaction();
            using var insert = fill.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO accounts (handle, name, salt, hash, awarded, points, reached) VALUES ($h, $n, x'00', x'00', $p, $p, $r)";
            var h = insert.Parameters.Add("$h", SqliteType.Text);
            var name = insert.Parameters.Add("$n", SqliteType.Text);
            var p = insert.Parameters.Add("$p", SqliteType.Integer);
            var r = insert.Parameters.Add("$r", SqliteType.Integer);
            var random = new Random(21);
            for (int i = 0; i < Accounts; i++)
            {
                h.Value = "h" + i;
                name.Value = "player" + i;
                // Many ties, as a real board has: points from a few hundred values.
                p.Value = random.Next(0, 500);
                r.Value = i + 1;
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        using var store = SqliteStore.Open(dir, _ => { });
        var pick = new Random(7);
        var top = new double[Queries];
        var rank = new double[Queries];
        for (int i = 0; i < Queries; i++)
        {
            long start = Stopwatch.GetTimestamp();
            var page = store.Page(1, 10);
            top[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            if (page.Count != 10)
                throw new InvalidOperationException("the board lost its top");
            long account = pick.Next(1, Accounts + 1);
            start = Stopwatch.GetTimestamp();
            var row = store.RankOf(account);
            rank[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            if (row is null)
                throw new InvalidOperationException("an account fell off the board");
        }
        return (Stats.Percentile(top, 99), Stats.Percentile(rank, 99));
    }
}
