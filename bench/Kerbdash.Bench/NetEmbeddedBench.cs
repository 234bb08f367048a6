using System.Diagnostics;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Udp;

namespace Kerbdash.Bench;

/// <summary>
/// The game's own multiplayer server, as a player's first click on Online meets it: how long it takes to be listening
/// on loopback (the first time in the process, which pays for loading the socket library, and again once warm), and how
/// long after that a client has its welcome.
/// </summary>
internal sealed class NetEmbeddedBench : IBench
{
    private const int WarmOpens = 10;
    private static readonly TimeSpan ConnectDeadline = TimeSpan.FromSeconds(10);

    public IReadOnlyList<string> Names { get; } = ["net-embedded"];

    public void Run(Report report, string filter)
    {
        var clock = Stopwatch.StartNew();
        var server = EmbeddedServer.Start(GameProtocol.Table, 0);
        double openMs = clock.Elapsed.TotalMilliseconds;
        double connectMs;
        using (var client = new MultiplayerClient(new UdpClientTransport()))
        {
            clock.Restart();
            client.Connect(server.Address.Host, server.Address.Port, "bench");
            while (client.State != ClientState.ConnectedToMaster && clock.Elapsed < ConnectDeadline)
            {
                client.Service();
                Thread.Sleep(1);
            }
            connectMs = client.State == ClientState.ConnectedToMaster ? clock.Elapsed.TotalMilliseconds : double.NaN;
        }
        server.Dispose();

        var warm = new double[WarmOpens];
        for (int i = 0; i < WarmOpens; i++)
        {
            clock.Restart();
            var again = EmbeddedServer.Start(GameProtocol.Table, 0);
            warm[i] = clock.Elapsed.TotalMilliseconds;
            again.Dispose();
        }

        report.Figure("net-embedded", "open_ms", openMs, "ms");
        report.Figure("net-embedded", "open_ms_warm_p50", Stats.Percentile(warm, 50), "ms");
        report.Figure("net-embedded", "connect_ms", connectMs, "ms");
    }
}
