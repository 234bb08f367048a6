/*
 * Runs three server processes and checks what the remaining lobbies and rooms see when one node
 * goes, once by a kill and once by an orderly stop. Each test connects clients to the nodes, has
 * them make rooms, and finds from the nodes' log lines which one hosts which room. It then takes a
 * hosting node away, times how long its rooms stay listed, and ends by using the cluster again.
 * Service is handed to Connect and to the waits, so that the clients already connected keep
 * running while the test waits.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbdash.Net.Client;
using Xunit.Abstractions;

namespace Kerbdash.Server.Cluster.Tests;

[Collection(OneClusterAtATime.Name)]
public sealed class NodeLossTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own three nodes
    /// and can end one without touching the other test.
    /// </summary>
    private readonly ClusterProcesses cluster = new(3);
    private readonly List<MultiplayerClient> clients = [];

    public void Dispose()
    {
        // Clients go first, while the nodes they talk to are still up.
        foreach (var client in clients)
            client.Dispose();
        cluster.Dispose();
    }

    private void Service()
    {
        // Nothing called from within client.Service() may add to this list, as Connect does: the
        // foreach would throw.
        foreach (var client in clients)
            client.Service();
    }

    private MultiplayerClient Connect(int node, string nick)
    {
        var client = cluster.Nodes[node].Connect(nick, Service);
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// The closing quote keeps "stream 1" from matching "stream 10". Single throws unless exactly
    /// one node logged the line, so ask only once the room is made. A killed node's lines must
    /// still be readable, since the first test asks again after the kill.
    /// </summary>
    private int HostOf(string room) =>
        cluster.Nodes.Single(n => n.Lines.Any(l => l.StartsWith("room \"" + room + "\" created", StringComparison.Ordinal))).Index;

    [Fact]
    public void A_node_killed_outright_leaves_every_list_with_its_rooms_while_the_other_rooms_stream_on_and_it_can_come_back()
    {
        var clock = Stopwatch.StartNew();
        // A watcher's index is also its node's index; the choice of living watchers after the kill
        // depends on that.
        var watchers = Enumerable.Range(0, 3).Select(n => Connect(n, "watcher" + n)).ToArray();
        foreach (var watcher in watchers)
            watcher.JoinLobby();
        // One streaming room made from each node, joined from the next one.
        var heard = new List<double>[3];
        var rooms = new (MultiplayerClient Owner, MultiplayerClient Mate)[3];
        var owners = Enumerable.Range(0, 3).Select(n => Connect(n, "owner" + n)).ToArray();
        // Mates come in on nodes 1, 2 and 0, which gives each node three clients: a watcher, an
        // owner and a mate.
        var mates = Enumerable.Range(0, 3).Select(n => Connect((n + 1) % 3, "mate" + n)).ToArray();
        // Every node holds the same number of clients; once each has heard the others' loads (reported twice a
        // second), the loads tie and each room stays on the node it is made on, so a kill leaves rooms elsewhere.
        var settled = clock.Elapsed.TotalSeconds + 1.5;
        // 1.5 s covers about three reports, and this wait keeps the clients serviced, which a
        // plain sleep would not.
        ClusterProcesses.Until(Service, () => clock.Elapsed.TotalSeconds > settled, "the nodes to hear each other's loads");
        for (int n = 0; n < 3; n++)
        {
            var (owner, mate) = (owners[n], mates[n]);
            // The handler below captures this local, which is the same list as heard[n]. Capturing
            // n instead would read 3 once the loop has ended.
            var times = heard[n] = [];
            owner.StreamWrite += (NetObject _, ref StateWriter writer) => writer.WriteFloat((float)clock.Elapsed.TotalSeconds);
            // The streamed value is not read: only the arrival time counts, taken from the test's
            // one clock.
            mate.StreamReceived += (NetObject _, ref StateReader reader, StreamInfo _) => times.Add(clock.Elapsed.TotalSeconds);
            Assert.True(owner.CreateRoom("stream " + n, 4));
            // A true from CreateRoom is not yet a room. The answer comes during this wait, and the
            // mate can join only after it.
            ClusterProcesses.Until(Service, () => owner.InRoom, "stream room " + n, more: cluster.Said);
            Assert.True(mate.JoinRoom("stream " + n));
            ClusterProcesses.Until(Service, () => mate.InRoom, "a mate in stream room " + n, more: cluster.Said);
            Assert.NotNull(owner.Instantiate("car", Vector3.Zero, Quaternion.Identity));
            rooms[n] = (owner, mate);
        }
        ClusterProcesses.Until(Service, () => watchers.All(w => w.RoomList.Count == 3) && heard.All(h => h.Count > 10),
            "every lobby to list the three rooms and every mate to hear its owner's car", more: cluster.Said);

        int victim = HostOf("stream 0");
        // These are room numbers, not node numbers: with rooms 0, 1 and 2 on nodes 0, 1 and 2, the
        // victim is node 0 and survivors is [1, 2].
        var survivors = Enumerable.Range(0, 3).Where(n => HostOf("stream " + n) != victim).ToArray();
        double killedAt = clock.Elapsed.TotalSeconds;
        cluster.Nodes[victim].Kill();
        var lost = Enumerable.Range(0, 3).Where(n => HostOf("stream " + n) == victim).Select(n => "stream " + n).ToArray();
        var living = watchers.Where((_, i) => i != victim).ToArray();
        // The wait allows 20 s though the limit below is 15, so a slightly late removal fails with
        // its measured time instead of a timeout.
        ClusterProcesses.Until(Service, () => living.All(w => lost.All(r => !w.RoomList.ContainsKey(r))), "the dead node's rooms to leave the lists",
            seconds: 20, more: cluster.Said);
        double gone = clock.Elapsed.TotalSeconds - killedAt;
        output.WriteLine($"node {victim} killed; its rooms left the other lobbies after {gone:F1} s");
        Assert.True(gone < 15, $"the dead node's rooms were listed for {gone:F1} s");
        // Keep streaming a little past the loss, then look for gaps in the rooms that lived elsewhere.
        var until = clock.Elapsed.TotalSeconds + 2;
        ClusterProcesses.Until(Service, () => clock.Elapsed.TotalSeconds > until, "a while");
        Assert.All(living, w => Assert.Equal(survivors.Select(n => "stream " + n).Order(), w.RoomList.Keys.Order()));
        // With no surviving room the loop below would check nothing and still pass.
        Assert.NotEmpty(survivors);
        foreach (int n in survivors)
        {
            // Starting a second before the kill puts the gap that spans it in the window. Arrivals
            // at 9.9, 10.0 and 10.4 give gaps of 0.1 and 0.4, so 0.4 is judged; Max throws if
            // there are fewer than two arrivals.
            var window = heard[n].Where(t => t > killedAt - 1).ToList();
            double gap = window.Zip(window.Skip(1), (a, b) => b - a).Max();
            output.WriteLine($"stream room {n}: longest gap {gap * 1000:F0} ms");
            Assert.True(gap < 1, $"stream room {n} went quiet for {gap:F2} s when node {victim} died");
        }
        // Members on the dead node are back outside, told the connection was lost.
        foreach (string room in lost)
        {
            var (owner, mate) = rooms[int.Parse(room["stream ".Length..], System.Globalization.CultureInfo.InvariantCulture)];
            ClusterProcesses.Until(Service, () => owner.State == ClientState.Disconnected && mate.State == ClientState.Disconnected,
                "the dead room's members to be disconnected");
        }

        cluster.Nodes[victim].Restart();
        var back = Connect(victim, "back");
        back.JoinLobby();
        ClusterProcesses.Until(Service, () => back.RoomList.Count == survivors.Length, "the restarted node to list the living rooms", more: cluster.Said);
    }

    [Fact]
    public void A_node_stopped_on_purpose_takes_its_rooms_off_every_list_at_once_and_frees_their_names()
    {
        var watchers = Enumerable.Range(0, 3).Select(n => Connect(n, "watcher" + n)).ToArray();
        foreach (var watcher in watchers)
            watcher.JoinLobby();
        var owners = Enumerable.Range(0, 3).Select(n => Connect(n, "owner" + n)).ToArray();
        for (int n = 0; n < 3; n++)
            Assert.True(owners[n].CreateRoom("room " + n, 4));
        ClusterProcesses.Until(Service, () => owners.All(o => o.InRoom) && watchers.All(w => w.RoomList.Count == 3), "three listed rooms", more: cluster.Said);
        int leaving = HostOf("room 0");
        // Node numbers this time, which also index the watchers.
        var stays = Enumerable.Range(0, 3).Where(n => n != leaving).ToArray();
        // The rooms were made without waiting for load reports, so several may share the leaving
        // node. The list holds at least "room 0", and holds it first, as leaving is that room's
        // host.
        var hosted = Enumerable.Range(0, 3).Where(n => HostOf("room " + n) == leaving).Select(n => "room " + n).ToArray();

        var clock = Stopwatch.StartNew();
        cluster.Nodes[leaving].Stop();
        ClusterProcesses.Until(Service, () => stays.All(n => hosted.All(r => !watchers[n].RoomList.ContainsKey(r))), "the rooms to leave the lists",
            more: cluster.Said);
        output.WriteLine($"node {leaving} stopped; its rooms left the other lobbies after {clock.Elapsed.TotalSeconds:F1} s");
        // Well before the others could have noticed a silent death: the node said goodbye.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"the rooms stayed listed {clock.Elapsed.TotalSeconds:F1} s");
        // The exit must come first: ExitCode throws while the process is still running.
        Assert.True(cluster.Nodes[leaving].Process.WaitForExit(ClusterProcesses.Patience));
        Assert.Equal(0, cluster.Nodes[leaving].Process.ExitCode);

        var again = Connect(stays[0], "again");
        Assert.True(again.CreateRoom(hosted[0], 4));
        ClusterProcesses.Until(Service, () => again.InRoom, "the freed name to be made again", more: cluster.Said);
    }
}
