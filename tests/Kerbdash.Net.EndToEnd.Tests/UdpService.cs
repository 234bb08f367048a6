using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Relay;
using Kerbdash.Net.Udp;
using Kerbdash.Server;
using Kerbdash.Server.Accounts;

namespace Kerbdash.Net.EndToEnd.Tests;

/// <summary>
/// The real server on UDP loopback, running its own loop on its own thread as a server process does, and game
/// clients on UDP polled from the test's thread as a game's main loop would.
/// </summary>
internal sealed class UdpService : IDisposable
{
    public static readonly ProtocolTable Calls = new(
        [
            new RpcRule("RPCLoadNewCar", [NetValueKind.Int, NetValueKind.Int], RpcSender.Anyone, RpcTarget.All),
            new RpcRule("StopAIOtherPlayers", [NetValueKind.String], RpcSender.Anyone, RpcTarget.Others),
        ]);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly CancellationTokenSource stop = new();
    private readonly Thread loop;
    private readonly List<MultiplayerClient> clients = [];
    private readonly List<IDisposable> others = [];

    public UdpService(ServerOptions? options = null, IRoomDirectory? directory = null, UdpServerSettings? udp = null,
        (IAccountStore Accounts, IBoardStore Board)? stores = null)
    {
        Server = new MultiplayerServer(options ?? new ServerOptions(), new UdpServerTransport(udp ?? new UdpServerSettings()), Log.Enqueue, Calls, directory);
        if (stores is { } kept)
            Server.UseAccounts(kept.Accounts, kept.Board);
        loop = new Thread(() => ServerHost.Run(Server, Log.Enqueue, stop.Token)) { IsBackground = true, Name = "server under test" };
        loop.Start();
        var clock = Stopwatch.StartNew();
        while (!Log.Any(l => l.StartsWith("listening on ", StringComparison.Ordinal)))
        {
            if (clock.Elapsed > Patience)
                Assert.Fail("the server did not start listening");
            Thread.Sleep(5);
        }
        Port = int.Parse(Server.LocalEndPoint[(Server.LocalEndPoint.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>Written on the server's thread; the counters are read from the test's while it runs, which is fine for polling.</summary>
    public MultiplayerServer Server { get; }

    public ConcurrentQueue<string> Log { get; } = new();

    public int Port { get; }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    /// <summary>A relay in front of the server; clients given its port go through it.</summary>
    public LossyRelay Relay(LineConditions toServer, LineConditions toClient, int seed)
    {
        var relay = new LossyRelay(EndPoint, toServer, toClient, seed);
        others.Add(relay);
        return relay;
    }

    /// <summary>A client that has been welcomed, at the server or at <paramref name="port"/> (a relay's).</summary>
    public MultiplayerClient Connect(string nick, int port = 0)
    {
        // The game's 2.5 s of connect attempts can run out on a machine this busy; the tests are about what follows.
        var client = new MultiplayerClient(new UdpClientTransport(new UdpClientSettings { ConnectAttempts = 40 }));
        clients.Add(client);
        string? lost = null;
        client.Disconnected += words => lost = words;
        Assert.True(client.Connect("127.0.0.1", port == 0 ? Port : port, nick));
        Until(() => client.State == ClientState.ConnectedToMaster || lost is not null, nick + " to be welcomed");
        Assert.True(lost is null, $"{nick} could not connect: {lost}");
        return client;
    }

    /// <summary>The first creates the room, the others join it in order.</summary>
    public MultiplayerClient[] Room(string name, params MultiplayerClient[] members)
    {
        Assert.True(members[0].CreateRoom(name, 4));
        Until(() => members[0].InRoom, "the room to be created");
        foreach (var member in members.Skip(1))
        {
            Assert.True(member.JoinRoom(name));
            Until(() => member.InRoom, member.NickName + " to join");
        }
        Until(() => members.All(m => m.Players.Count == members.Length), "every member to see every other");
        return members;
    }

    public void Keep(IDisposable disposable) => others.Add(disposable);

    public void Service()
    {
        foreach (var client in clients)
            client.Service();
    }

    /// <summary>Services every client until the condition holds; generous, since the machine may be busy.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30, Action? each = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out after {seconds} s waiting for {what}");
            each?.Invoke();
            Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Services every client for a while, running <paramref name="each"/> every round.</summary>
    public void For(TimeSpan span, Action? each = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            each?.Invoke();
            Service();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var client in clients)
            client.Dispose();
        foreach (var other in others)
            other.Dispose();
        stop.Cancel();
        loop.Join(Patience);
        Server.Dispose();
        stop.Dispose();
    }
}
