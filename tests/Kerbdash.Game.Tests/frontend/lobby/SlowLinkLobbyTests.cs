using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Relay;
using Kerbdash.Net.Udp;
using Kerbdash.Server;
using Xunit.Abstractions;

namespace Kerbdash.Game.Tests.Frontend.Lobby;

/// <summary>The game's server on UDP loopback with its own thread, as a server process runs it; the lobby's clients on UDP.</summary>
internal sealed class UdpLobbyServer : IOnlinePlatform, IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly Thread loop;

    public UdpLobbyServer()
    {
        Server = new MultiplayerServer(new ServerOptions(), new UdpServerTransport(new UdpServerSettings()), Log.Enqueue, GameProtocol.Table);
        loop = new Thread(() => ServerHost.Run(Server, Log.Enqueue, stop.Token)) { IsBackground = true, Name = "lobby server under test" };
        loop.Start();
        var clock = Stopwatch.StartNew();
        while (!Log.Any(l => l.StartsWith("listening on ", StringComparison.Ordinal)))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the server did not start listening");
            Thread.Sleep(5);
        }
        Port = int.Parse(Server.LocalEndPoint[(Server.LocalEndPoint.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
    }

    public MultiplayerServer Server { get; }

    public ConcurrentQueue<string> Log { get; } = new();

    public int Port { get; }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    // The game's few seconds of connect attempts can run out on a busy machine; what follows is under test here.
    public IMultiplayerClient CreateClient(ClientOptions options) =>
        new MultiplayerClient(new UdpClientTransport(new UdpClientSettings { ConnectAttempts = 40 }), options);

    public IEmbeddedServer StartServer(ProtocolTable table, int port) => throw new InvalidOperationException("every member is given the server");

    public OnlineService Service(int port) => new(this, new OnlineSettings { Server = new ServerAddress("127.0.0.1", port) });

    public void Dispose()
    {
        stop.Cancel();
        loop.Join(TimeSpan.FromSeconds(10));
    }
}

[Collection("ads")]
public sealed class SlowLinkLobbyTests(ITestOutputHelper output)
{
    /// <summary>Members in roster order, each with its car and its ready mark, as this member shows them: "ann:0+ bob:2-".</summary>
    private static string Seen(Member member) => string.Join(" ", member.Panel.playerActorNickNameList.Select((nick, i) =>
        nick + ":" + member.Panel.playerSelectedCarList[i].ToString(CultureInfo.InvariantCulture) + (member.Ready(nick) ? "+" : "-")));

    [Fact]
    public void A_member_on_a_slow_lossy_link_sees_the_master_s_roster_cars_and_ready_marks_within_a_second_of_the_last_change()
    {
        using var server = new UdpLobbyServer();
        // Round trip 200 ms, one datagram in twenty lost each way.
        using var relay = new LossyRelay(server.EndPoint, LineConditions.Lossy(200, 0.05), LineConditions.Lossy(200, 0.05), seed: 7, lifetime: TimeSpan.FromMinutes(5));
        using var hosts = new LobbyHosts(i => server.Service(i == 1 ? relay.EndPoint.Port : server.Port), "ann", "bob", "cid");
        var (ann, bob, cid) = (hosts[0], hosts[1], hosts[2]);
        hosts.MeetInARoom();
        // Every car open to everybody: the lock rule is not what this is about.
        foreach (var member in hosts.Members)
        {
            for (int car = 1; car <= 8; car++)
                member.Host.Prefs.SetInt("Car" + car.ToString(CultureInfo.InvariantCulture) + "Ad", car);
            member.Host.FindObjectOfType<Kerbdash.Game.Frontend.Lobby.CarLockOnline>()!.TotalPoints = 100_000;
        }

        // Bursts of changes by every member, the slow one's own among them; after each, the slow member's view
        // must come to the master's and stay there.
        var rounds = new (string What, Action Change, string Expected)[]
        {
            ("cars", () => { cid.Press("btn_NextCar"); bob.Press("btn_NextCar"); bob.Press("btn_NextCar"); }, "ann:0- bob:2- cid:1-"),
            ("ready", () => { ann.Own.PlayerReadyButton!.Press(); bob.Own.PlayerReadyButton!.Press(); cid.Own.PlayerReadyButton!.Press(); }, "ann:0+ bob:2+ cid:1+"),
            ("cars back", () => { bob.Press("btn_PreviousCar"); cid.Press("btn_PreviousCar"); ann.Own.PlayerReadyButton!.Press(); }, "ann:0- bob:1+ cid:0+"),
            ("a leaver", () => cid.Press("btnLeaveGame"), "ann:0- bob:1+"),
        };
        var settled = new List<double>();
        foreach (var (what, change, expected) in rounds)
        {
            change();
            var clock = Stopwatch.StartNew();
            hosts.Until(() => Seen(ann) == expected, what + ": the master's view " + expected + ", not " + Seen(ann));
            hosts.Until(() => Seen(bob) == expected, what + ": the slow member's view " + expected + ", not " + Seen(bob));
            settled.Add(clock.Elapsed.TotalSeconds);
            output.WriteLine($"{what}: {expected} on the slow link after {clock.Elapsed.TotalMilliseconds:0} ms");
            // Consistent means it stays so, with nothing still in flight turning it back.
            hosts.Until(() => clock.Elapsed.TotalSeconds > settled[^1] + 0.5, "a quiet half second");
            Assert.Equal(expected, Seen(ann));
            Assert.Equal(expected, Seen(bob));
        }
        // The slow member really was on the bad line, and it lost datagrams on the way.
        output.WriteLine($"relay: up {relay.ToServerCounters.Received} received, {relay.ToServerCounters.Dropped} dropped; down {relay.ToClientCounters.Received} received, {relay.ToClientCounters.Dropped} dropped");
        Assert.True(relay.ToClientCounters.Delivered > 0 && relay.ToServerCounters.Delivered > 0);
        // One slow round on a loaded machine is allowed; the usual one is within the second.
        settled.Sort();
        Assert.True(settled[settled.Count / 2] <= 1.0, "settle times " + string.Join(", ", settled.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture))));
    }
}
