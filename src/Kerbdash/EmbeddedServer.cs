using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Udp;
using Kerbdash.Server;
using Kerbdash.Server.Accounts;

namespace Kerbdash;

/// <summary>
/// The multiplayer server inside the game's process: UDP on 127.0.0.1 only, so nobody off this machine reaches a game
/// that never asked to host. It is listening when <see cref="Start"/> returns, then ticks on a background thread of
/// its own (the server is single-threaded, and that thread is its one caller) until disposed.
/// </summary>
internal sealed class EmbeddedServer : IEmbeddedServer
{
    // Enough for a machine's few windows and a room of them; the dedicated server is the one for crowds.
    private const int MaxClients = 32;

    // The log is for someone looking at the game's console: keep the newest lines, not a crowd's worth.
    private const int MaxQueuedLines = 256;

    private readonly UdpServerTransport transport;
    private readonly MultiplayerServer server;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;

    private readonly SqliteStore? store;

    private EmbeddedServer(ProtocolTable table, int port, string? dataDirectory)
    {
        transport = new UdpServerTransport(new UdpServerSettings
        {
            Address = IPAddress.Loopback,
            Port = port,
            MaxConnections = MaxClients,
            // A relay for a few players; the dedicated server's pool is sized for a thousand.
            PacketPoolSize = 2_000,
            // A handful of players: every record goes out at once rather than waiting for the library's next
            // tick, which saves a dedicated server's processor at a thousand clients but would add latency here.
            FlushIntervalMs = 0,
        }, Log);
        server = new MultiplayerServer(new ServerOptions { MaxClients = MaxClients, MaxRooms = MaxClients }, transport, Log, table);
        store = ServerStorage.OpenAccounts(dataDirectory, Log);
        if (store is not null)
            server.UseAccounts(store, store);
        thread = new Thread(Loop) { IsBackground = true, Name = "kerbdash server" };
    }

    public ServerAddress Address { get; private set; } = new("127.0.0.1", 0);

    /// <summary>Listening on 127.0.0.1:<paramref name="port"/> (0: any free port) when it returns; throws <see cref="Net.Transport.TransportException"/> when the port is taken.</summary>
    public static EmbeddedServer Start(ProtocolTable table, int port, string? dataDirectory = null)
    {
        var embedded = new EmbeddedServer(table, port, dataDirectory);
        try
        {
            embedded.server.Start();
        }
        catch
        {
            embedded.server.Dispose();
            embedded.store?.Dispose();
            throw;
        }
        string end = embedded.server.LocalEndPoint;
        embedded.Address = new ServerAddress("127.0.0.1", int.Parse(end[(end.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture));
        embedded.Log("listening on " + end);
        embedded.thread.Start();
        return embedded;
    }

    public bool TryTakeLine(out string line) => lines.TryDequeue(out line!);

    public void Dispose()
    {
        if (stop.IsCancellationRequested)
            return;
        stop.Cancel();
        if (thread.IsAlive)
            thread.Join(TimeSpan.FromSeconds(2));
        // The server closes its transport with it, and finishes what it asked of the store first.
        server.Dispose();
        store?.Dispose();
        stop.Dispose();
    }

    private void Loop()
    {
        try
        {
            // A millisecond's sleep keeps an idle server near zero CPU while a relayed record waits at most that long.
            while (!stop.IsCancellationRequested)
            {
                server.Tick();
                stop.Token.WaitHandle.WaitOne(1);
            }
        }
        finally
        {
            server.Shutdown("the game hosting the server has closed");
        }
    }

    private void Log(string line)
    {
        lines.Enqueue(line);
        while (lines.Count > MaxQueuedLines && lines.TryDequeue(out _))
        {
        }
    }
}

/// <summary>The platform the game's online service runs on: UDP for the client, and the server above when it serves itself.</summary>
/// <param name="dataDirectory">The game's data folder: the server it starts keeps its accounts under it (none when null).</param>
internal sealed class UdpOnlinePlatform(string? dataDirectory = null) : IOnlinePlatform
{
    public IMultiplayerClient CreateClient(ClientOptions options) => new MultiplayerClient(new UdpClientTransport(), options);

    public IEmbeddedServer StartServer(ProtocolTable table, int port) => EmbeddedServer.Start(table, port, dataDirectory);
}
