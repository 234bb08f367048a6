using Kerbdash.Engine.Core;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Game.Online;

/// <summary>A multiplayer server running inside the game's own process, for as long as the game holds it.</summary>
public interface IEmbeddedServer : IDisposable
{
    /// <summary>Where this machine's clients reach it (a loopback address).</summary>
    ServerAddress Address { get; }

    /// <summary>The next line the server logged since the last call (it runs on a thread of its own); false when there is none.</summary>
    bool TryTakeLine(out string line);
}

/// <summary>What the executable supplies: the real transport and server, which the game itself never references.</summary>
public interface IOnlinePlatform
{
    IMultiplayerClient CreateClient(ClientOptions options);

    /// <summary>
    /// A server enforcing <paramref name="table"/> on the loopback address at <paramref name="port"/> (0 for any
    /// free one), accepting connections when this returns; throws <see cref="TransportException"/> when the port cannot be had.
    /// </summary>
    IEmbeddedServer StartServer(ProtocolTable table, int port);
}

/// <summary>
/// The run's one multiplayer client and where it connects. Nothing starts until online play is first asked for
/// (<see cref="Open"/>): then, with no server named in the settings, the game starts its own server on this
/// machine's loopback address, so online play works on a fresh machine with no set-up. The client is serviced at the
/// start of every frame, so every notification arrives on the game's thread; the game's own server stops with the game.
/// </summary>
public sealed class OnlineService : EngineSystem
{
    private readonly IOnlinePlatform platform;
    private IMultiplayerClient? client;
    private OnlineCalls? calls;
    private IEmbeddedServer? server;
    private bool connecting;
    private bool serverChanged;
    private bool addressKnown;
    private Services.DeviceKey? roomKey;

    /// <param name="dataDirectory">Where a server the player chooses is kept; null keeps it for this run only.</param>
    public OnlineService(IOnlinePlatform platform, OnlineSettings? settings = null, string? dataDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        this.platform = platform;
        Settings = settings ?? new OnlineSettings();
        DataDirectory = dataDirectory;
    }

    /// <summary>A connection attempt failed; the words name the server and what went wrong.</summary>
    public event Action<string>? ConnectFailed;

    public OnlineSettings Settings { get; private set; }

    public string? DataDirectory { get; }

    /// <summary>Where the client connects, once <see cref="Open"/> has run; null when the game's own server could not start.</summary>
    public ServerAddress? Address { get; private set; }

    /// <summary>Whether this game runs the server the client connects to.</summary>
    public bool ServesItself => server is not null && Address == server.Address;

    /// <summary>The last thing that went wrong, in words a player can read; "" while all is well.</summary>
    public string Problem { get; private set; } = "";

    /// <summary>The client, or null until <see cref="Open"/>.</summary>
    public IMultiplayerClient? Client => client;

    /// <summary>The game's remote calls on the client, or null until <see cref="Open"/>.</summary>
    public OnlineCalls? Calls => calls;

    public static OnlineService? Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<OnlineService>();
    }

    /// <summary>
    /// Online play is asked for: makes the client and, when no server is named, starts the game's own. Later calls
    /// return the same client.
    /// </summary>
    public IMultiplayerClient Open()
    {
        if (client is not null)
            return client;
        client = platform.CreateClient(new ClientOptions());
        calls = new OnlineCalls(client);
        client.ConnectedToMaster += OnConnectedToMaster;
        client.Disconnected += OnDisconnected;
        if (!addressKnown)
        {
            addressKnown = true;
            Address = Settings.Server ?? StartOwnServer();
        }
        return client;
    }

    /// <summary>
    /// Where the game services connect: the same server as the rooms, the game's own started now when none is
    /// named (the menu signs in as it starts). Null, with <see cref="Problem"/>, when the game's own could not start.
    /// </summary>
    public ServerAddress? ServicesAddress()
    {
        if (!addressKnown)
        {
            addressKnown = true;
            Address = Settings.Server ?? StartOwnServer();
        }
        else if (serverChanged)
        {
            serverChanged = false;
            Problem = "";
            Address = Settings.Server ?? server?.Address ?? StartOwnServer();
        }
        return Address;
    }

    /// <summary>A connection of its own for the game services, so that signing in never stands in the lobby's way.</summary>
    public IMultiplayerClient CreateServicesClient() => platform.CreateClient(new ClientOptions());

    /// <summary>
    /// The device key the rooms' connection signs in with (null: signed out), so that the points a room's master
    /// credits to this player reach the account; the connection signs in at once when it is up already.
    /// </summary>
    public void SignInRooms(Services.DeviceKey? key)
    {
        roomKey = key;
        if (key is not null && client is IAccountClient accounts && client.State is not (ClientState.Disconnected or ClientState.Connecting) && !accounts.IsSignedIn)
            accounts.SignIn(key.Handle, key.Secret);
    }

    /// <summary>Opens if need be and connects under <paramref name="nickName"/>; false (with <see cref="Problem"/> and <see cref="ConnectFailed"/>) when it cannot even start.</summary>
    public bool Connect(string nickName)
    {
        var c = Open();
        if (serverChanged)
        {
            serverChanged = false;
            Problem = "";
            // The game's own server, once started, keeps serving: another window on this machine may have joined it.
            Address = Settings.Server ?? server?.Address ?? StartOwnServer();
        }
        if (Address is null)
        {
            ConnectFailed?.Invoke(Problem);
            return false;
        }
        if (!c.Connect(Address.Host, Address.Port, nickName))
            return false;
        connecting = true;
        return true;
    }

    /// <summary>
    /// The player chose where to play (null: this machine's own server): the next <see cref="Connect"/> goes there,
    /// and the data folder keeps the choice for the next runs. False, with the reason, when it could not be kept;
    /// the choice still holds for this run.
    /// </summary>
    public bool ChooseServer(ServerAddress? address, out string problem)
    {
        problem = "";
        if (address == Settings.Server)
            return true;
        Settings = Settings with { Server = address };
        serverChanged = client is not null || addressKnown;
        return DataDirectory is null || OnlineSettings.SaveServer(DataDirectory, address, out problem);
    }

    public override void BeginFrame()
    {
        if (server is not null)
        {
            while (server.TryTakeLine(out string line))
                Host.Log.Info("server: " + line);
        }
        client?.Service();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing)
            return;
        calls?.Dispose();
        if (client is not null)
        {
            client.ConnectedToMaster -= OnConnectedToMaster;
            client.Disconnected -= OnDisconnected;
            client.Disconnect();
            client.Dispose();
        }
        server?.Dispose();
        client = null;
        calls = null;
        server = null;
    }

    private ServerAddress? StartOwnServer()
    {
        try
        {
            server = platform.StartServer(GameProtocol.Table, Settings.EmbeddedPort);
            return server.Address;
        }
        catch (TransportException e) when (Settings.EmbeddedPort != 0)
        {
            // Most likely another game on this machine serves on the port already: two windows on one computer then
            // meet in the same rooms. Whatever else holds the port will not answer, and the connection says so.
            Host?.Log.Info($"server: {e.Message}; joining the server already on port {Settings.EmbeddedPort}");
            return new ServerAddress("127.0.0.1", Settings.EmbeddedPort);
        }
        catch (TransportException e)
        {
            Problem = "the game could not start its own server: " + e.Message;
            return null;
        }
    }

    private void OnConnectedToMaster()
    {
        connecting = false;
        Problem = "";
        if (roomKey is not null && client is IAccountClient accounts)
            accounts.SignIn(roomKey.Handle, roomKey.Secret);
    }

    private void OnDisconnected(string words)
    {
        if (!connecting)
            return;
        connecting = false;
        Problem = $"cannot reach the server at {Address}: {words}";
        ConnectFailed?.Invoke(Problem);
    }
}
