/*
 * Runs the game's embedded server, its multiplayer clients and the online service over loopback
 * UDP, and checks how the command line refuses a bad server address. Clients make progress only
 * when serviced, so the tests wait through Until, which services each client it is given until a
 * condition holds. The online service is driven by engine frames instead. Event handlers collect
 * what arrives in local variables, and the assertions read those once the wait is over.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kerbdash.Commands;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Udp;

namespace Kerbdash.Tests;

/// <summary>The game's own server and the online service on real UDP sockets, loopback only.</summary>
public sealed class EmbeddedServerTests
{
    /// <summary>
    /// Upper bound for each single wait; a condition that holds earlier ends the wait at once.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void The_game_s_own_server_accepts_on_loopback_when_it_starts_and_tells_its_members_when_it_stops()
    {
        // Port 0 lets the system pick a free port, so the client has to read the real one from
        // server.Address.
        var server = EmbeddedServer.Start(GameProtocol.Table, 0);
        using var client = new MultiplayerClient(new UdpClientTransport(KerbdashProcess.PatientClient));
        string? gone = null;
        client.Disconnected += words => gone = words;
        try
        {
            Assert.Equal("127.0.0.1", server.Address.Host);
            Assert.True(client.Connect(server.Address.Host, server.Address.Port, "ann"));
            Until(client, () => client.State == ClientState.ConnectedToMaster, "the client to connect");
        }
        finally
        {
            // Stopping the server is both the cleanup after a failed connect and the event the
            // rest of the test examines.
            server.Dispose();
        }
        Until(client, () => gone is not null, "the server to say it has gone");
        Assert.Contains("has closed", gone, StringComparison.Ordinal);
        // The lines the server logged can still be taken after it is disposed, the oldest first.
        Assert.True(server.TryTakeLine(out string first));
        Assert.StartsWith("listening on 127.0.0.1:", first, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_s_own_server_enforces_the_game_s_table()
    {
        using var server = EmbeddedServer.Start(GameProtocol.Table, 0);
        using var ann = new MultiplayerClient(new UdpClientTransport(KerbdashProcess.PatientClient));
        using var bob = new MultiplayerClient(new UdpClientTransport(KerbdashProcess.PatientClient));
        var denied = new List<Refusal>();
        bob.OperationDenied += (refusal, _) => denied.Add(refusal);
        var annHeard = new List<string>();
        ann.RpcReceived += call => annHeard.Add(call.Method);
        ann.Connect("127.0.0.1", server.Address.Port, "ann");
        bob.Connect("127.0.0.1", server.Address.Port, "bob");
        Until([ann, bob], () => ann.State == ClientState.ConnectedToMaster && bob.State == ClientState.ConnectedToMaster, "both to connect");
        ann.CreateRoom("R", 4);
        Until([ann, bob], () => ann.InRoom, "the room");
        bob.JoinRoom("R");
        // Waiting for ann to count two players as well makes sure both sides know of bob before he
        // calls anything.
        Until([ann, bob], () => bob.InRoom && ann.Players.Count == 2, "bob in the room");

        // Ann created the room and is its master, so bob's new track is refused as NotMaster.
        // MoveCar is not in the table and is refused as UnknownMethod. Only the third call may
        // reach ann.
        bob.Rpc(1, GameProtocol.RPCNewTrack, RpcTarget.All);
        bob.Rpc(1, "MoveCar", RpcTarget.Others, 1);
        bob.Rpc(1, GameProtocol.RPCLoadNewCar, RpcTarget.All, bob.LocalActor, 2);
        // The accepted call was sent last, yet the wait also needs both refusals, since they reach
        // a different client.
        Until([ann, bob], () => annHeard.Count == 1 && denied.Count == 2, "the server's answers");

        Assert.Equal([Refusal.NotMaster, Refusal.UnknownMethod], denied);
        Assert.Equal([GameProtocol.RPCLoadNewCar], annHeard);
    }

    [Fact]
    public void The_online_service_reports_an_address_where_nobody_listens_within_a_few_seconds()
    {
        int port = FreeUdpPort();
        var host = new EngineHost(new Log(new RecordingLogSink()));
        var online = GameCommand.InstallOnline(host, null, new ServerAddress("127.0.0.1", port), []);
        string? failed = null;
        online.ConnectFailed += words => failed = words;
        var clock = Stopwatch.StartNew();
        try
        {
            Assert.True(online.Connect("ann"));
            while (failed is null && clock.Elapsed < Patience)
            {
                // The failure is raised while frames run, so the loop keeps stepping the host
                // until the handler has set failed.
                host.Frame(0.01);
                Thread.Sleep(5);
            }
        }
        finally
        {
            host.Dispose();
        }

        Assert.NotNull(failed);
        Assert.StartsWith($"cannot reach the server at 127.0.0.1:{port}: ", failed, StringComparison.Ordinal);
        Assert.False(online.ServesItself);
    }

    /// <summary>
    /// One value has no colon, one has a port above 65535 and one has nothing before the colon.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "not HOST:PORT")]
    [InlineData("127.0.0.1:99999", "port from 1 to 65535")]
    [InlineData(":7350", "no usable host")]
    public void A_bad_server_option_exits_2_saying_what_is_wrong(string value, string problem)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Cli.Run(["--server", value, "--frames", "1"], new Terminal(new StringReader(""), output, error));

        Assert.Equal(2, code);
        Assert.Contains("--server", error.ToString(), StringComparison.Ordinal);
        Assert.Contains(problem, error.ToString(), StringComparison.Ordinal);
        Assert.Contains("usage: kerbdash", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Binds to port 0 to have the system choose a port, then closes the socket on return, which
    /// leaves the port without a listener.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static void Until(MultiplayerClient client, Func<bool> condition, string what) => Until([client], condition, what);

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns without servicing
    /// anybody. All clients that take part must be passed, or one side of an exchange would stand
    /// still.
    /// </summary>
    private static void Until(MultiplayerClient[] clients, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
                Assert.Fail($"timed out waiting for {what}");
            foreach (var client in clients)
                client.Service();
            Thread.Sleep(1);
        }
    }
}
