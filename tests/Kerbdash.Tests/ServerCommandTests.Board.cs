/*
 * Tests the online leaderboard against a real server process, with clients that live inside the
 * test. One test kills the server under a stream of point reports and then opens its database to
 * confirm that each acknowledged total is there; the other compares what the `leaderboard` command
 * prints with what a client reported. A `Reporter` goes through fixed stages: connect, sign in,
 * enter a room, be credited by the room's master, report. Each stage only starts an exchange, so
 * the test keeps calling `Service` through `Until` until the answer has arrived.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Udp;
using Kerbdash.Server.Accounts;
using Microsoft.Data.Sqlite;

namespace Kerbdash.Tests;

public partial class ServerCommandTests
{
    /// <summary>Reports a client keeps on their way at once: enough to keep the server's disk busy, within the rate limit.</summary>
    private const int InFlight = 4;

    [Fact]
    public void A_server_killed_in_a_stream_of_reports_loses_none_it_acknowledged_and_its_database_opens_cleanly()
    {
        using var dir = new TempDir();
        long[] acknowledged;
        string[] handles;
        // Port 0 lets the system pick a free port, which avoids clashes with other tests;
        // `server.Port()` tells which one it was.
        using (var server = new RunningServer(["server", "--port", "0", "--data-dir", dir.Path]))
        {
            int port = server.Port();
            var clients = new List<Reporter>();
            try
            {
                for (int i = 0; i < 4; i++)
                    clients.Add(new Reporter("racer" + i));
                // Handles network traffic for every client, not just the one being waited for, so
                // the others keep up their connections meanwhile.
                void Service()
                {
                    foreach (var c in clients)
                        c.Client.Service();
                }
                foreach (var c in clients)
                {
                    // A refused or lost connection also ends the wait, and the client then gets a
                    // second try.
                    for (int attempt = 0; attempt < 2 && c.Client.State != ClientState.ConnectedToMaster; attempt++)
                    {
                        Assert.True(c.Client.Connect("127.0.0.1", port, c.Nick));
                        Until(Service, () => c.Client.State is ClientState.ConnectedToMaster or ClientState.Disconnected, () => c.Nick + " to be welcomed (" + server.Said() + ")");
                    }
                    Assert.True(c.Client.SignIn(c.Handle, c.Secret));
                }
                Until(Service, () => clients.All(c => c.Client.IsSignedIn), () => "every client signed in (" + server.Said() + ")");

                // One room, its master crediting everybody enough that every report of the stream counts.
                var master = clients[0].Client;
                Assert.True(master.CreateRoom("Crash", 4));
                Until(Service, () => master.InRoom, "the room");
                foreach (var c in clients.Skip(1))
                {
                    Assert.True(c.Client.JoinRoom("Crash"));
                    Until(Service, () => c.Client.InRoom, c.Nick + " in the room");
                }
                foreach (var c in clients)
                {
                    // Points count only up to what the master has credited. Five awards of the
                    // maximum give each client far more room than the stream needs, and the check
                    // on `Capped` after the kill confirms it.
                    for (int n = 0; n < 5; n++)
                        Assert.True(master.AwardPoints(c.Client.LocalActor, AccountProtocol.MaxAward));
                }
                // The master's own report is answered after the credits it sent before it have been written.
                Assert.True(master.ReportPoints(0));
                Until(Service, () => clients[0].Acknowledged.Count == 1, "the credits to be written");
                // The answer to the report of 0 must go, because that report bypassed `Send` and
                // `Sent` is still 0. Left in, it would make `Send` think one report fewer was
                // under way.
                clients[0].Acknowledged.Clear();

                // The stream: each client reports a rising total, a few at a time, until the server dies under it.
                var clock = Stopwatch.StartNew();
                // Runs for at least 1.5 seconds and until 100 reports are acknowledged, so a slow
                // machine takes longer rather than testing less.
                while (clock.Elapsed < TimeSpan.FromSeconds(1.5) || clients.Sum(c => c.Acknowledged.Count) < 100)
                {
                    if (clock.Elapsed > Patience)
                        Assert.Fail("the reports were not acknowledged (" + server.Said() + ")");
                    foreach (var c in clients)
                        c.Send(clock.Elapsed);
                    Service();
                    Thread.Sleep(1);
                }
                // Tops up every client and then does not service them again before the kill, so
                // reports are still unanswered when the server dies. The next check makes sure of
                // that.
                foreach (var c in clients)
                    c.Send(clock.Elapsed);
                Assert.All(clients, c => Assert.True(c.Sent > c.Acknowledged.Count, c.Nick + " had nothing on its way at the kill"));
                // SIGKILL: no shutdown path runs, whatever the worker was writing stops where it was.
                server.Process.Kill();
                Assert.True(server.Process.WaitForExit(Patience));
                // Whatever was already on its way to a client still counts as acknowledged.
                for (int i = 0; i < 50; i++)
                {
                    Service();
                    Thread.Sleep(1);
                }
                Assert.All(clients, c => Assert.Empty(c.Capped));
                // Totals only rise, so the highest one acknowledged is what the file must hold at
                // least. The handles are turned into lower-case hex because the store looks
                // accounts up in that form.
                acknowledged = [.. clients.Select(c => c.Acknowledged.Max())];
                handles = [.. clients.Select(c => Convert.ToHexStringLower(c.Handle))];
            }
            finally
            {
                foreach (var c in clients)
                    c.Client.Dispose();
            }
        }

        string folder = Path.Combine(dir.Path, "server");
        // Without pooling the connection really closes at the end of the block and does not keep
        // the file open while `SqliteStore` uses it.
        using (var check = new SqliteConnection("Data Source=" + Path.Combine(folder, SqliteStore.FileName) + ";Pooling=False"))
        {
            check.Open();
            using var command = check.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", command.ExecuteScalar());
        }
        var log = new List<string>();
        using var store = SqliteStore.Open(folder, log.Add);
        Assert.Empty(log);
        for (int i = 0; i < handles.Length; i++)
        {
            var account = store.Find(handles[i])!;
            // More than the acknowledged total is allowed: the server may have written a report
            // and died before its answer got out.
            Assert.True(store.RankOf(account.Id)!.Value.Points >= acknowledged[i], $"client {i} was told {acknowledged[i]} was kept; the file has less");
        }
    }

    [Fact]
    public void The_leaderboard_command_prints_the_board_and_this_devices_rank_and_exits_7_when_nobody_answers()
    {
        using var dir = new TempDir();
        using var device = new TempDir();
        using var server = new RunningServer(["server", "--port", "0", "--data-dir", dir.Path]);
        int port = server.Port();
        var ann = new Reporter("ann");
        using (ann.Client)
        {
            void Service() => ann.Client.Service();
            for (int attempt = 0; attempt < 2 && ann.Client.State != ClientState.ConnectedToMaster; attempt++)
            {
                Assert.True(ann.Client.Connect("127.0.0.1", port, ann.Nick));
                Until(Service, () => ann.Client.State is ClientState.ConnectedToMaster or ClientState.Disconnected, () => "ann to be welcomed (" + server.Said() + ")");
            }
            Assert.True(ann.Client.SignIn(ann.Handle, ann.Secret));
            Until(Service, () => ann.Client.IsSignedIn, "ann signed in");
            Assert.True(ann.Client.CreateRoom("Solo", 2));
            Until(Service, () => ann.Client.InRoom, "the room");
            // Having created the room, ann is its master and can credit herself. Without the 12
            // points of credit, her report would be capped.
            Assert.True(ann.Client.AwardPoints(ann.Client.LocalActor, 12));
            Assert.True(ann.Client.ReportPoints(12));
            // Waiting for the acknowledgement ensures that the score is kept before the command
            // asks for the board.
            Until(Service, () => ann.Acknowledged.Count == 1, "ann's report");
        }
        // This device has a key of its own: the command signs it in, and it is not on the board yet.
        Assert.NotNull(Game.Services.DeviceKey.LoadOrCreate(device.Path, out _));

        string address = "127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RunResult text = KerbdashProcess.Run(["--data-dir", device.Path, "leaderboard", "--server", address]);
        Assert.Equal(0, text.ExitCode);
        Assert.Matches(@"(?m)^ +1  ann +12$", text.Out);
        Assert.Contains("you: not on the board yet", text.Out, StringComparison.Ordinal);
        RunResult json = KerbdashProcess.Run(["--data-dir", device.Path, "leaderboard", "--server", address, "--json", "--top", "3"]);
        using var parsed = System.Text.Json.JsonDocument.Parse(json.Out);
        // The command has signed this device in by now, but an account without a reported score is
        // not counted, so ann is the only one.
        Assert.Equal(1, parsed.RootElement.GetProperty("accounts").GetInt32());
        Assert.Equal("ann", parsed.RootElement.GetProperty("top")[0].GetProperty("name").GetString());
        // Rank 0 is how the JSON says that the device is not on the board yet.
        Assert.Equal(0, parsed.RootElement.GetProperty("own").GetProperty("rank").GetInt32());

        // While the game holds the store the player's name cannot be read, and a sign-in would rename the account.
        using (Engine.Storage.Prefs.Open(device.Path, TextWriter.Null))
        {
            RunResult locked = KerbdashProcess.Run(["--data-dir", device.Path, "leaderboard", "--server", address]);
            // The board itself needs no sign-in, so the command still succeeds and only leaves out
            // the player's own rank.
            Assert.Equal(0, locked.ExitCode);
            Assert.Contains("you: not signed in (the game is running", locked.Out, StringComparison.Ordinal);
        }

        server.Process.Kill();
        Assert.True(server.Process.WaitForExit(Patience));
        RunResult none = KerbdashProcess.Run(["--data-dir", device.Path, "leaderboard", "--server", address]);
        Assert.Equal(7, none.ExitCode);
        Assert.Contains("cannot reach the leaderboard at " + address, none.Error, StringComparison.Ordinal);
    }

    /// <summary>A signed-in client reporting 1, 2, 3 … and noting what the server acknowledged.</summary>
    private sealed class Reporter
    {
        public Reporter(string nick)
        {
            Nick = nick;
            Client = new MultiplayerClient(new UdpClientTransport(KerbdashProcess.PatientClient));
            // Attached in the constructor, before any connection exists, so no answer can be
            // missed. A capped report is noted by the total asked for, which tells a failing test
            // where the credit ran out.
            Client.PointsReported += r =>
            {
                Acknowledged.Add(r.Kept);
                if (r.Capped)
                    Capped.Add(r.Asked);
            };
        }

        public string Nick { get; }

        public MultiplayerClient Client { get; }

        /// <summary>
        /// Random for each reporter, so each one signs in to an account of its own.
        /// </summary>
        public byte[] Handle { get; } = RandomNumberGenerator.GetBytes(AccountProtocol.HandleBytes);

        public byte[] Secret { get; } = RandomNumberGenerator.GetBytes(AccountProtocol.SecretBytes);

        public List<long> Acknowledged { get; } = [];

        public List<int> Capped { get; } = [];

        public int Sent { get; private set; }

        /// <summary>Keeps <see cref="InFlight"/> reports on their way, and under 150 a second (the server allows 200 messages).</summary>
        public void Send(TimeSpan elapsed)
        {
            // The extra `InFlight` lets the first four reports go at time zero; after one second
            // the bound is 150 + 4 = 154. Whichever limit is reached first, the rate or four
            // unanswered reports, ends the loop.
            while (Sent - Acknowledged.Count < InFlight && Sent < elapsed.TotalSeconds * 150 + InFlight && Client.IsSignedIn)
                Assert.True(Client.ReportPoints(++Sent));
        }
    }
}
