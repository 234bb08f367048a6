/*
 * Checks that three nodes act as one server: rooms fill from every node, a name contested from two
 * nodes goes to one client, and accounts and points follow players to the node that hosts their
 * room. The ThreeNodes fixture starts the processes once for the class, while xUnit gives each
 * test a new ThreeNodeTests with its own clients, so what one test leaves on the nodes can be met
 * by the next. The collection defined here is also named by the other cluster tests, which makes
 * them take turns.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Server.Cluster.Tests;

/// <summary>Three nodes, shared by the tests of this class.</summary>
public sealed class ThreeNodes : IDisposable
{
    internal ClusterProcesses Cluster { get; } = new(3);

    public void Dispose() => Cluster.Dispose();
}

/// <summary>
/// xUnit runs the classes of one collection one after another. No fixture is attached here, so they
/// share the turn and not a cluster.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OneClusterAtATime
{
    // One cluster of processes at a time: each is a handful of silos and sockets on a shared machine.
    public const string Name = "cluster processes";
}

[Collection(OneClusterAtATime.Name)]
public sealed class ThreeNodeTests(ThreeNodes nodes) : IClassFixture<ThreeNodes>, IDisposable
{
    private readonly List<MultiplayerClient> clients = [];

    private ClusterProcesses Cluster => nodes.Cluster;

    public void Dispose()
    {
        // Only the clients end with the test; the nodes belong to the fixture, which xUnit
        // disposes after the class's last test. The sixty-client test relies on this, as its
        // lobbies must list exactly its own 15 rooms.
        foreach (var client in clients)
            client.Dispose();
    }

    private void Service()
    {
        foreach (var client in clients)
            client.Service();
    }

    private MultiplayerClient Connect(int node, string nick)
    {
        var client = Cluster.Nodes[node].Connect(nick, Service);
        clients.Add(client);
        return client;
    }

    [Fact]
    public void Sixty_clients_over_three_nodes_meet_in_rooms_of_four_and_every_lobby_soon_lists_the_same_rooms()
    {
        const int Rooms = 15;
        var watchers = Enumerable.Range(0, 3).Select(n => Connect(n, "watcher" + n)).ToArray();
        foreach (var watcher in watchers)
            watcher.JoinLobby();
        // Player i comes in on node i % 3 and belongs to room i / 4, whose creator is the one with
        // i % 4 == 0. Room 1 is players 4 to 7, on nodes 1, 2, 0 and 1.
        var players = Enumerable.Range(0, Rooms * 4).Select(i => Connect(i % 3, "p" + i)).ToArray();
        var clock = Stopwatch.StartNew();
        var lastJoin = TimeSpan.Zero;
        // Each join overwrites the time, so the last one stays.
        foreach (var player in players)
            player.JoinedRoom += () => lastJoin = clock.Elapsed;

        for (int room = 0; room < Rooms; room++)
            Assert.True(players[room * 4].CreateRoom("room " + room, 4));
        // Only feeds the failure message below, to tell a dropped client from a slow one.
        var lost = new List<string>();
        foreach (var player in players)
            player.Disconnected += words => lost.Add(player.NickName + ": " + words);
        // Joins are held back until every creator is inside, since a join could otherwise reach a
        // room that does not exist yet.
        ClusterProcesses.Until(Service, () => players.Where((_, i) => i % 4 == 0).All(p => p.InRoom), "every room to be made",
            more: () => string.Join(", ", players.Where((p, i) => i % 4 == 0 && !p.InRoom).Select(p => p.NickName + " " + p.State)) + "; lost: " + string.Join(", ", lost));
        // A room's three joiners have consecutive numbers and so come in on three different nodes.
        // Wherever the room is, two of them start elsewhere, about 30 redirects over 15 rooms; the
        // check below asks for 15.
        for (int i = 0; i < players.Length; i++)
        {
            if (i % 4 != 0)
                Assert.True(players[i].JoinRoom("room " + i / 4));
        }
        ClusterProcesses.Until(Service, () => players.All(p => p.InRoom && p.Players.Count == 4), "every room to fill",
            more: () => string.Join(", ", players.Where(p => !p.InRoom).Select(p => p.NickName + " " + p.State)) + "\n" + Cluster.Said());

        for (int room = 0; room < Rooms; room++)
        {
            var members = players.Skip(room * 4).Take(4).ToArray();
            Assert.All(members, m => Assert.Equal("room " + room, m.Room!.Name));
            // Actor numbers tell the members of a room apart, so four members must hold four
            // different ones.
            Assert.Equal(4, members.Select(m => m.LocalActor).Distinct().Count());
        }
        // Joiners came in on all three nodes, so most of them had to be sent to their room's.
        Assert.True(Cluster.Nodes.Sum(n => n.Lines.Count(l => l.StartsWith("sending ", StringComparison.Ordinal))) >= Rooms,
            "too few redirects:\n" + Cluster.Said());

        static bool Settled(MultiplayerClient watcher) =>
            watcher.RoomList.Count == Rooms && watcher.RoomList.Values.All(r => r.PlayerCount == 4 && r.MaxPlayers == 4);
        // Waits up to 10 s though the limit below is one, so lobbies that agree late fail with
        // their measured time.
        ClusterProcesses.Until(Service, () => watchers.All(Settled), "every lobby to list every full room", seconds: 10,
            more: () => string.Join("; ", watchers.Select(w => string.Join(",", w.RoomList.Values.Select(r => r.Name + "=" + r.PlayerCount)))));
        // Includes the checks made since the last join, so the lobbies may have agreed sooner than
        // this says, not later.
        var settledAfter = clock.Elapsed - lastJoin;
        Assert.True(settledAfter < TimeSpan.FromSeconds(1), $"the lobbies agreed {settledAfter.TotalMilliseconds:F0} ms after the last join");
        // Settled looks at counts only; this compares the names, sorted because a dictionary
        // promises no order.
        Assert.Equal(watchers[0].RoomList.Keys.Order(), watchers[2].RoomList.Keys.Order());

        foreach (var node in Cluster.Nodes)
        {
            // Without a password the pattern matches no line and this check passes.
            Assert.DoesNotContain(node.Lines, l => Cluster.Password is { } secret && l.Contains(secret, StringComparison.Ordinal));
            Assert.Contains(node.Lines, l => l.StartsWith("joining cluster ", StringComparison.Ordinal) && l.Contains("password=*****", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Two_clients_creating_one_name_on_two_nodes_at_once_one_gets_the_room_and_the_other_hears_the_name_is_taken()
    {
        for (int round = 0; round < 4; round++)
        {
            // The pairs are on nodes 0 and 1, 1 and 2, 2 and 0, then 0 and 1 again.
            var pair = new[] { Connect(round % 3, "a" + round), Connect((round + 1) % 3, "b" + round) };
            var failed = new JoinFailure?[2];
            for (int i = 0; i < 2; i++)
            {
                // A copy for the closure: i itself would be 2 by the time a failure arrives, past
                // the end of the array.
                int who = i;
                pair[i].CreateRoomFailed += (why, _) => failed[who] = why;
            }
            // A new name each round, because the earlier pairs stay connected in their rooms until
            // the test ends.
            string name = "the same " + round;
            Assert.True(pair[0].CreateRoom(name, 4));
            Assert.True(pair[1].CreateRoom(name, 4));
            // Works only if CreateRoom itself takes a client out of ConnectedToMaster; one still
            // in that state counts as answered.
            ClusterProcesses.Until(Service, () => pair.All(p => p.InRoom || p.State is ClientState.ConnectedToMaster or ClientState.Disconnected),
                "both creates to be answered", more: Cluster.Said);
            Assert.True(pair.Count(p => p.InRoom) == 1,
                $"round {round}: {string.Join(", ", pair.Select((p, i) => p.NickName + " " + p.State + " " + failed[i]))}\n{Cluster.Said()}");
            // Valid only after the check above: with exactly one client in the room, the other is
            // the loser.
            var loser = pair[0].InRoom ? 1 : 0;
            Assert.Equal(JoinFailure.NameTaken, failed[loser]);
            Assert.Equal(ClientState.ConnectedToMaster, pair[loser].State);
            // The loser is where it was, and can join the winner's room by the same name.
            Assert.True(pair[loser].JoinRoom(name));
            ClusterProcesses.Until(Service, () => pair.All(p => p.InRoom && p.Players.Count == 2), "the loser to join the winner", more: Cluster.Said);
        }
    }

    [Fact]
    public void Players_signed_in_on_any_node_keep_their_accounts_in_a_room_elsewhere_and_its_points_are_on_every_nodes_board()
    {
        // A member from each node: whichever node hosts the room, two of them are sent there from where they signed in.
        var ann = Connect(0, "ann");
        var members = Enumerable.Range(0, 3).Select(n => Connect(n, "member" + n)).ToArray();
        var signedIn = new List<AccountSignIn>();
        var failures = new List<string>();
        foreach (var client in (MultiplayerClient[])[ann, .. members])
        {
            client.SignedIn += signedIn.Add;
            client.SignInFailed += (why, words) => failures.Add(client.NickName + ": " + why + " " + words);
            // Random handles and secrets give each client an account of its own.
            Assert.True(client.SignIn(RandomNumberGenerator.GetBytes(AccountProtocol.HandleBytes), RandomNumberGenerator.GetBytes(AccountProtocol.SecretBytes)));
        }
        // Failures count as answers too, so a refused sign-in ends the wait and shows its reason
        // in the next check.
        ClusterProcesses.Until(Service, () => signedIn.Count + failures.Count == 4, "four sign-ins answered", more: Cluster.Said);
        Assert.Empty(failures);

        Assert.True(ann.CreateRoom("for points", 4));
        ClusterProcesses.Until(Service, () => ann.InRoom, "ann's room", more: Cluster.Said);
        foreach (var member in members)
            Assert.True(member.JoinRoom("for points"));
        ClusterProcesses.Until(Service, () => ann.Players.Count == 4 && members.All(m => m.IsSignedIn),
            "the members in ann's room, signed in there", more: Cluster.Said);
        // Still four: signing in again on the room's node must not raise SignedIn a second time.
        Assert.Equal(4, signedIn.Count);
        var reports = new List<PointsReport>();
        for (int i = 0; i < members.Length; i++)
        {
            // The awards are 10, 20 and 30 for members 0, 1 and 2.
            Assert.True(ann.AwardPoints(members[i].LocalActor, 10 * (i + 1)));
            members[i].PointsReported += reports.Add;
        }
        // Behind the awards on the room's node (they come on another connection), so the reports find them there.
        ClusterProcesses.Pause(Service, seconds: 1);
        foreach (var member in members)
            Assert.True(member.ReportPoints(25));
        ClusterProcesses.Until(Service, () => reports.Count == 3, "the reports acknowledged", more: Cluster.Said);
        // Each reports 25 and keeps no more than the award: 10 and 20 are cut, marked true, while
        // the award of 30 leaves 25 whole. Sorted by Kept, as the answers may come in any order.
        Assert.Equal([new PointsReport(25, 10, true), new PointsReport(25, 20, true), new PointsReport(25, 25, false)], reports.OrderBy(r => r.Kept));

        var readers = Enumerable.Range(0, 3).Select(n => Connect(n, "reader" + n)).ToArray();
        var pages = new BoardPage?[readers.Length];
        for (int i = 0; i < readers.Length; i++)
        {
            int who = i;
            readers[i].BoardReceived += p => pages[who] = p;
            Assert.True(readers[i].RequestBoard(1, 10));
        }
        ClusterProcesses.Until(Service, () => pages.All(p => p is not null), "the board on every node", more: Cluster.Said);
        // The board ranks the points kept, highest first. Ann reported none and has no row, and
        // Own is false because the readers never signed in. The match is exact, so points scored
        // by another test on these shared nodes would break it.
        BoardRow[] expected = [new(1, "member2", 25, false), new(2, "member1", 20, false), new(3, "member0", 10, false)];
        Assert.All(pages, p => Assert.Equal(expected, p!.Rows));
    }
}
