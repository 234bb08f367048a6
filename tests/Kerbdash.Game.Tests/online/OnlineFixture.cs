using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;
using Kerbdash.Server;

namespace Kerbdash.Game.Tests.Online;

/// <summary>
/// The game's server and its clients on one in-memory network: the platform an <see cref="OnlineService"/> is given,
/// and rooms of bare clients for the table's own checks. Everything moves when <see cref="Pump"/> is called.
/// </summary>
internal sealed class OnlineFixture : IOnlinePlatform, IDisposable
{
    private readonly List<MultiplayerClient> clients = [];

    public OnlineFixture()
    {
        Network = new InMemoryNetwork();
    }

    public InMemoryNetwork Network { get; }

    /// <summary>Started by <see cref="StartServer"/>, or by <see cref="Room"/> for tests without a service.</summary>
    public MultiplayerServer? Server { get; private set; }

    public List<(ProtocolTable Table, int Port)> ServersAsked { get; } = [];

    /// <summary>When set, <see cref="StartServer"/> throws it, as a taken port does.</summary>
    public TransportException? StartFails { get; set; }

    public bool ServerDisposed { get; private set; }

    public List<MultiplayerClient> Created { get; } = [];

    public IMultiplayerClient CreateClient(ClientOptions options)
    {
        var client = new MultiplayerClient(Network.CreateClient(), options);
        Created.Add(client);
        return client;
    }

    public IEmbeddedServer StartServer(ProtocolTable table, int port)
    {
        ServersAsked.Add((table, port));
        if (StartFails is { } failure)
            throw failure;
        StartGameServer(table);
        return new Embedded(this);
    }

    /// <summary>A room "R" of bare clients on a server enforcing the game's table; the first is the master.</summary>
    public MultiplayerClient[] Room(params string[] nicks)
    {
        if (Server is null)
            StartGameServer(GameProtocol.Table);
        var members = new MultiplayerClient[nicks.Length];
        for (int i = 0; i < nicks.Length; i++)
        {
            var client = new MultiplayerClient(Network.CreateClient());
            clients.Add(client);
            Assert.True(client.Connect(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port, nicks[i]));
            Until(() => client.State == ClientState.ConnectedToMaster, "connected " + nicks[i]);
            Assert.True(i == 0 ? client.CreateRoom("R", 4) : client.JoinRoom("R"));
            Until(() => client.InRoom, nicks[i] + " in the room");
            members[i] = client;
        }
        Pump();
        return members;
    }

    public void Pump(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
        {
            Server?.Tick();
            foreach (var client in clients)
                client.Service();
            Server?.Tick();
        }
    }

    public void Until(Func<bool> condition, string what, Action? frame = null, int rounds = 200)
    {
        for (int i = 0; i < rounds && !condition(); i++)
        {
            Pump(1);
            frame?.Invoke();
        }
        Assert.True(condition(), "never: " + what);
    }

    public void Dispose()
    {
        Server?.Dispose();
        Network.Dispose();
    }

    private void StartGameServer(ProtocolTable table)
    {
        Server = new MultiplayerServer(new ServerOptions(), Network.Server, _ => { }, table);
        Server.Start();
    }

    private sealed class Embedded(OnlineFixture fixture) : IEmbeddedServer
    {
        public ServerAddress Address => new(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port);

        public bool TryTakeLine(out string line)
        {
            line = "";
            return false;
        }

        public void Dispose()
        {
            fixture.ServerDisposed = true;
            fixture.Server?.Dispose();
        }
    }
}
