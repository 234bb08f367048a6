using System.Security.Cryptography;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Server.Cluster.Tests;

[Collection(OneClusterAtATime.Name)]
public sealed class RedisLossTests : IDisposable
{
    private readonly OwnRedis redis = new();
    private readonly ClusterProcesses cluster;
    private readonly List<MultiplayerClient> clients = [];

    public RedisLossTests() => cluster = new ClusterProcesses(2, redis.ConnectionFile);

    public void Dispose()
    {
        foreach (var client in clients)
            client.Dispose();
        cluster.Dispose();
        redis.Dispose();
    }

    private void Service()
    {
        foreach (var client in clients)
            client.Service();
    }

    private MultiplayerClient Connect(int node, string nick)
    {
        var client = cluster.Nodes[node].Connect(nick, Service);
        clients.Add(client);
        return client;
    }

    [Fact]
    public void Redis_killed_and_started_again_the_nodes_carry_on_their_rooms_and_take_new_ones_and_new_nodes()
    {
        var ann = Connect(0, "ann");
        var eve = Connect(1, "eve");
        foreach (var player in (MultiplayerClient[])[ann, eve])
            Assert.True(player.SignIn(RandomNumberGenerator.GetBytes(AccountProtocol.HandleBytes), RandomNumberGenerator.GetBytes(AccountProtocol.SecretBytes)));
        ClusterProcesses.Until(Service, () => ann.IsSignedIn && eve.IsSignedIn, "the sign-ins", more: cluster.Said);
        Assert.True(ann.CreateRoom("before", 4));
        ClusterProcesses.Until(Service, () => ann.InRoom, "the first room", more: cluster.Said);
        Assert.True(eve.JoinRoom("before"));
        ClusterProcesses.Until(Service, () => ann.Players.Count == 2 && eve.IsSignedIn, "eve in the first room", more: cluster.Said);
        Assert.True(ann.AwardPoints(eve.LocalActor, 9));
        // Nothing answers an award, and a member redirected to the room's node signs in there again on its own: report
        // until the board holds the award. The acknowledged report is what must outlive Redis.
        PointsReport? acknowledged = null;
        eve.PointsReported += r => acknowledged = r;
        for (int attempt = 0; attempt < 20 && acknowledged is not { Kept: 9 }; attempt++)
        {
            acknowledged = null;
            ClusterProcesses.Pause(Service, seconds: 0.5);
            Assert.True(eve.ReportPoints(9));
            ClusterProcesses.Until(Service, () => acknowledged is not null, "eve's report acknowledged", more: cluster.Said);
        }
        Assert.Equal(new PointsReport(9, 9, false), acknowledged);

        redis.Kill();
        Thread.Sleep(1000);
        redis.Start();

        // A create may fail while the nodes reconnect; the player would try again, and so does this test.
        var bob = Connect(1, "bob");
        JoinFailure? failed = null;
        bob.CreateRoomFailed += (why, _) => failed = why;
        for (int attempt = 0; attempt < 30 && !bob.InRoom; attempt++)
        {
            failed = null;
            Assert.True(bob.CreateRoom("after", 4));
            ClusterProcesses.Until(Service, () => bob.InRoom || failed is not null, "an answer to the create", more: cluster.Said);
            if (failed is not null)
                ClusterProcesses.Pause(Service, seconds: 1);
        }
        Assert.True(bob.InRoom, $"no room could be made after Redis came back ({failed}):\n{cluster.Said()}");
        // The name taken before Redis went is still taken, and each room can be joined from the other node.
        var carol = Connect(1, "carol");
        JoinFailure? carolFailed = null;
        carol.CreateRoomFailed += (why, _) => carolFailed = why;
        Assert.True(carol.CreateRoom("before", 4));
        ClusterProcesses.Until(Service, () => carolFailed is not null || carol.InRoom, "carol's create", more: cluster.Said);
        Assert.Equal(JoinFailure.NameTaken, carolFailed);
        Assert.True(carol.JoinRoom("before"));
        var dan = Connect(0, "dan");
        Assert.True(dan.JoinRoom("after"));
        ClusterProcesses.Until(Service, () => carol.InRoom && dan.InRoom && ann.Players.Count == 3 && bob.Players.Count == 2,
            "joins across the nodes", more: cluster.Said);

        // A node that joins after the restart finds the cluster, and its lobby every room.
        var third = cluster.Add();
        var watcher = third.Connect("watcher", Service);
        clients.Add(watcher);
        watcher.JoinLobby();
        ClusterProcesses.Until(Service, () => watcher.RoomList.ContainsKey("before") && watcher.RoomList.ContainsKey("after"),
            "the new node's lobby to list both rooms", more: cluster.Said);

        // What was acknowledged before Redis went is on the board, read on the node that joined after.
        BoardPage? board = null;
        watcher.BoardReceived += p => board = p;
        Assert.True(watcher.RequestBoard(1, 10));
        ClusterProcesses.Until(Service, () => board is not null, "the board on the new node", more: cluster.Said);
        Assert.Equal([new BoardRow(1, "eve", 9, Own: false)], board!.Rows);
    }
}
