/*
 * Checks how OnlineService chooses between a named server, one it starts itself and one already
 * listening on its port, and what the player is told when none can be used. The tests add the
 * service to an EngineHost, call Open or Connect, and step frames of 0.02 s through fixture.Until
 * until a state or an event arrives. The fixture is handed to the service as its way to the
 * network and records requests for a server in ServersAsked, so a test can tell a started server
 * from a joined one.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Transport;

namespace Kerbdash.Game.Tests.Online;

public sealed class OnlineServiceTests
{
    [Fact]
    public void With_no_server_named_the_game_starts_its_own_when_online_play_is_first_asked_for_and_stops_it_at_the_end()
    {
        using var fixture = new OnlineFixture();
        // Not a using declaration, because the test disposes the host itself and then looks at
        // what that did to the server and the client.
        var host = new EngineHost(new Log(new RecordingLogSink()));
        var online = host.AddSystem(new OnlineService(fixture, new OnlineSettings { EmbeddedPort = 0 }));
        // A frame with no call to Open shows that merely running the service starts no server and
        // makes no client.
        host.Frame(0.02);
        Assert.Empty(fixture.ServersAsked);
        Assert.Null(online.Client);

        var client = online.Open();
        Assert.Same(client, online.Open());
        Assert.True(online.Connect("ann"));
        fixture.Until(() => client.State == ClientState.ConnectedToMaster, "connected", () => host.Frame(0.02));

        // Exactly one entry after two calls to Open and one to Connect: the later calls reuse the
        // server the first one started.
        var (table, port) = Assert.Single(fixture.ServersAsked);
        Assert.Same(GameProtocol.Table, table);
        Assert.Equal(0, port);
        Assert.True(online.ServesItself);
        Assert.Equal("", online.Problem);
        host.Dispose();
        Assert.True(fixture.ServerDisposed);
        // No frame runs after the dispose, so this is the state in which disposing the host left
        // the client.
        Assert.Equal(ClientState.Disconnecting, client.State);
    }

    [Fact]
    public void A_named_server_is_used_and_none_is_started()
    {
        using var fixture = new OnlineFixture();
        fixture.Room("host");
        using var host = new EngineHost(new Log(new RecordingLogSink()));
        var online = host.AddSystem(new OnlineService(fixture, new OnlineSettings { Server = new(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port) }));

        Assert.True(online.Connect("ann"));
        fixture.Until(() => online.Client!.State == ClientState.ConnectedToMaster, "connected", () => host.Frame(0.02));

        Assert.Empty(fixture.ServersAsked);
        Assert.False(online.ServesItself);
    }

    [Fact]
    public void A_server_that_does_not_answer_is_named_in_the_reason_the_player_reads()
    {
        using var fixture = new OnlineFixture();
        using var host = new EngineHost(new Log(new RecordingLogSink()));
        var online = host.AddSystem(new OnlineService(fixture, new OnlineSettings { Server = new("127.0.0.9", 7000) }));
        var failed = new List<string>();
        online.ConnectFailed += failed.Add;

        Assert.True(online.Connect("ann"));
        // Waits for the event rather than for a client state, since the text passed to
        // ConnectFailed is what is compared below.
        fixture.Until(() => failed.Count > 0, "the failure", () => host.Frame(0.02));

        Assert.Equal("cannot reach the server at 127.0.0.9:7000: the server could not be reached", Assert.Single(failed));
        Assert.Equal(failed[0], online.Problem);
        Assert.Equal(ClientState.Disconnected, online.Client!.State);
    }

    [Theory]
    [InlineData(7350, "127.0.0.1:7350", "")]
    [InlineData(0, null, "the game could not start its own server: no free port")]
    public void When_its_own_server_cannot_start_the_game_joins_the_one_on_its_port_or_says_why(int embeddedPort, string? address, string problem)
    {
        using var fixture = new OnlineFixture { StartFails = new TransportException("no free port") };
        using var host = new EngineHost(new Log(new RecordingLogSink()));
        var online = host.AddSystem(new OnlineService(fixture, new OnlineSettings { EmbeddedPort = embeddedPort }));
        var failed = new List<string>();
        online.ConnectFailed += failed.Add;

        online.Open();

        Assert.Equal(address, online.Address?.ToString());
        Assert.Equal(problem, online.Problem);
        Assert.False(online.ServesItself);
        if (address is null)
        {
            // Connect refuses at once, with no frame run. The list has listened since before Open,
            // so its single entry shows that Open stored the problem without raising the event.
            Assert.False(online.Connect("ann"));
            Assert.Equal([problem], failed);
        }
    }
}
