/*
 * Drives a server and its clients in one thread on simulated time, so that tests of timing and
 * ordering repeat exactly. Harness creates the clock, the network and the server, and Step moves
 * them all: nothing is delivered and no time passes until a test calls it, directly or through
 * Pump, Until, Run, Connect or Room. Clients and raw connections are kept in lists that Step
 * walks, so each must be registered before it can make progress. RawClient skips the client
 * library and records the bytes it gets.
 */
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Server.Tests;

/// <summary>A server and its clients on one in-memory network and one manual clock, pumped in lock step.</summary>
internal sealed class Harness : IDisposable
{
    /// <summary>
    /// The remote calls the server is told about: name, kinds of argument, who may send it and to
    /// whom. Calls in the tests have to fit, as RPCLoadNewCar with the two ints 2 and 4 does.
    /// </summary>
    public static readonly ProtocolTable Calls = new(
        [
            new RpcRule("RPCLoadNewCar", [NetValueKind.Int, NetValueKind.Int], RpcSender.Anyone, RpcTarget.All),
            new RpcRule("RPCNewTrack", [], RpcSender.MasterOnly, RpcTarget.All),
            new RpcRule("StopAIOtherPlayers", [NetValueKind.String], RpcSender.Anyone, RpcTarget.Others),
        ],
        [new ForeignPropertyRule("SelectedCar", NetValueKind.Int, 0, 8)]);

    private readonly List<MultiplayerClient> clients = [];
    private readonly List<RawClient> raws = [];

    public Harness(ServerOptions? options = null, InMemoryNetworkOptions? network = null, IRoomDirectory? directory = null)
    {
        // Whatever Time the caller's options hold is replaced by the shared clock, here and for
        // the server and clients, since a second clock would break the lock step.
        Network = new InMemoryNetwork((network ?? new InMemoryNetworkOptions()) with { Time = Clock });
        Server = new MultiplayerServer((options ?? new ServerOptions()) with { Time = Clock }, Network.Server, Log.Add, Calls, directory);
        Server.Start();
    }

    public ManualClock Clock { get; } = new();

    public InMemoryNetwork Network { get; }

    public MultiplayerServer Server { get; }

    public List<string> Log { get; } = [];

    /// <summary>Each client's own transport, to send what the client library never would.</summary>
    public Dictionary<MultiplayerClient, IClientTransport> Transports { get; } = [];

    public MultiplayerClient Connect(string nick, bool syncScene = false, ClientOptions? options = null)
    {
        var transport = Network.CreateClient();
        var client = new MultiplayerClient(transport, (options ?? new ClientOptions()) with { Time = Clock })
        {
            AutomaticallySyncScene = syncScene,
        };
        // Registered before the wait below, because Step services only listed clients and the
        // connection would otherwise never complete.
        clients.Add(client);
        Transports.Add(client, transport);
        Assert.True(client.Connect(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port, nick));
        Until(() => client.State == ClientState.ConnectedToMaster, "connected " + nick);
        return client;
    }

    public RawClient Raw()
    {
        var raw = new RawClient(this);
        raws.Add(raw);
        // One round lets the connection itself through. No hello is sent, so the test chooses what
        // the server hears first.
        Pump(1);
        return raw;
    }

    /// <summary>The first creates room "R" (of <paramref name="max"/>), the others join it, in order.</summary>
    public MultiplayerClient[] Room(int max, params string[] nicks)
    {
        // Joining in order gives the actor numbers 1, 2, 3 and makes the first nick the master.
        // Tests rely on this when they write Find(2) for the second member.
        var members = nicks.Select(n => Connect(n, syncScene: true)).ToArray();
        Assert.True(members[0].CreateRoom("R", max));
        Until(() => members[0].InRoom, "created");
        foreach (var member in members.Skip(1))
        {
            Assert.True(member.JoinRoom("R"));
            Until(() => member.InRoom, "joined");
        }
        // The last wait ends as soon as the joiner itself is in, so a few more rounds let the
        // earlier members hear of it.
        Pump();
        return members;
    }

    /// <summary>A few rounds of server and clients, 10 ms apart.</summary>
    public void Pump(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
            Step(0.01);
    }

    public void Step(double seconds)
    {
        Clock.AdvanceSeconds(seconds);
        Server.Tick();
        foreach (var client in clients)
            client.Service();
        foreach (var raw in raws)
            raw.Poll();
        // A second tick lets the server take up what the clients have just sent within the same
        // step. Its answers reach them in the next one.
        Server.Tick();
    }

    /// <summary>
    /// Gives up after 200 rounds of 10 ms, which is 2 simulated seconds but hardly any real time.
    /// Work on another thread may not finish in that, so waits on a store go through
    /// AccountHarness.Await.
    /// </summary>
    public void Until(Func<bool> condition, string what, int rounds = 200)
    {
        for (int i = 0; i < rounds && !condition(); i++)
            Step(0.01);
        Assert.True(condition(), "never: " + what);
    }

    /// <summary>Seconds of simulated time, in steps of <paramref name="step"/>.</summary>
    public void Run(double seconds, double step = 0.01)
    {
        // Time moves in whole steps, so a length between two steps is rounded up: 0.25 s in steps
        // of 0.1 runs three steps, 0.3 s.
        for (double t = 0; t < seconds; t += step)
            Step(step);
    }

    public void Dispose()
    {
        Server.Dispose();
        Network.Dispose();
    }
}

/// <summary>A connection that speaks bytes, for what a real client would never send.</summary>
internal sealed class RawClient : ITransportHandler
{
    private readonly IClientTransport transport;

    public RawClient(Harness harness)
    {
        transport = harness.Network.CreateClient();
        transport.Connect(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port, this);
    }

    public List<byte[]> Received { get; } = [];

    /// <summary>
    /// Null for as long as the connection has not been closed, which is how tests check that it
    /// survived.
    /// </summary>
    public string? ClosedBecause { get; private set; }

    public void Send(ReadOnlySpan<byte> bytes, Delivery delivery = Delivery.ReliableOrdered) => transport.Send(bytes, delivery);

    /// <summary>
    /// Writes the greeting by hand, so that a test can also pass a version other than the current
    /// one. The nick has to fit in the 64 bytes together with the other fields.
    /// </summary>
    public void Hello(string nick, ushort version = ProtocolVersion.Current)
    {
        var buffer = new byte[64];
        var writer = new NetWriter(buffer);
        writer.WriteId(MessageId.Hello);
        writer.WriteUInt16(version);
        writer.WriteString(nick);
        writer.WriteUInt64(0);
        Send(writer.Written);
    }

    public void Poll() => transport.Poll();

    public void OnConnected(ConnectionId connection) { }

    /// <summary>
    /// The span is valid only during this call, so the bytes are copied before they are kept.
    /// </summary>
    public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery) => Received.Add(message.ToArray());

    public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) => ClosedBecause = reason;
}

internal static class Props
{
    public static Dictionary<string, NetValue> Of(string key, NetValue value) => new() { [key] = value };
}
