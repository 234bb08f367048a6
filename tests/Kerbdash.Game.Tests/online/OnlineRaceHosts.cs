using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Game.Tests.Frontend;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;
using Kerbdash.Server;

namespace Kerbdash.Game.Tests.Online;

/// <summary>
/// Game hosts of a room, each with its own client, against one in-memory server, all on one manual clock that moves
/// a frame at a time: an online race played in process, as fast as the machine goes. The lobby is skipped: the
/// members meet in room "R" from code with the run's online set-up in place, and each loads the track itself.
/// </summary>
internal sealed class OnlineRaceHosts : IDisposable
{
    private readonly InMemoryNetwork network = new();

    public OnlineRaceHosts(int laps, params string[] nicks) : this(laps, 0, nicks)
    {
    }

    /// <param name="churn">Bare clients that join the room and leave it again before the second member joins: its actor number climbs past the grid.</param>
    public OnlineRaceHosts(int laps, int churn, params string[] nicks) : this(new GameSceneOptions
    {
        IntroSeconds = 0.1f,
        Race = new RaceSceneOptions { Laps = laps, Autopilot = true, Seed = 7 },
    }, churn, nicks)
    {
    }

    public OnlineRaceHosts(GameSceneOptions options, int churn, params string[] nicks)
    {
        Server = new MultiplayerServer(new ServerOptions { Time = Clock }, network.Server, _ => { }, GameProtocol.Table);
        Server.Start();
        foreach (string nick in nicks)
        {
            var menu = new MenuHost(options, store: p => p.SetString(PrefsKeys.Which_GameMode, GameModes.OnlineMultiPlayer));
            var service = menu.Host.AddSystem(new OnlineService(new Platform(this), new OnlineSettings { Server = new(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port) }));
            var holder = menu.Host.CreateObject("carListNet_Kavo");
            var carList = holder.AddComponent(new carListNet_Kavo
            {
                inventoryCar = MenuHost.Data.Cars,
                inventoryOnlineTracks = MenuHost.Data.OnlineTracks,
                scoreTable = [10, 6, 4],
                playerNameThisComputer = nick,
            });
            Members.Add(new RaceMember(nick, menu, service, carList));
        }
        foreach (var member in Members)
        {
            Assert.True(member.Service.Connect(member.Nick));
            Until(() => member.Client.State == ClientState.ConnectedToMaster, member.Nick + " connected", 5f);
            Assert.True(member == Members[0] ? member.Client.CreateRoom("R", 4) : member.Client.JoinRoom("R"));
            Until(() => member.Client.InRoom, member.Nick + " in the room", 5f);
            for (int i = 0; member == Members[0] && i < churn; i++)
                JoinAndLeave("passer" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Frames(10);
    }

    public ManualClock Clock { get; } = new();

    public MultiplayerServer Server { get; }

    public List<RaceMember> Members { get; } = [];

    public RaceMember this[int i] => Members[i];

    /// <summary>The master loads <paramref name="scene"/>; every member follows it (each loads it itself, as the lobby would).</summary>
    public void LoadTrack(string scene = "1")
    {
        foreach (var member in Members)
            Assert.True(member.Host.Scenes.LoadScene(scene));
        Frames(2);
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.AdvanceSeconds(MenuHost.FrameSeconds);
            Server.Tick();
            foreach (var member in Members)
            {
                if (!member.Gone)
                    member.Host.Frame(MenuHost.FrameSeconds);
            }
            Server.Tick();
        }
    }

    public void Until(Func<bool> done, string what, float seconds)
    {
        for (int i = 0; i < seconds / MenuHost.FrameSeconds && !done(); i++)
            Frames();
        Assert.True(done(), $"{what} did not happen within {seconds} s of game time\n"
            + string.Join("\n", Members.Select(m => m.Nick + ": " + string.Join(" | ", m.Menu.Console.Lines.TakeLast(8).Select(l => l.Text)))));
    }

    private void JoinAndLeave(string nick)
    {
        using var passer = new MultiplayerClient(network.CreateClient(), new ClientOptions { Time = Clock });
        Assert.True(passer.Connect(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port, nick));
        Until(() => { passer.Service(); return passer.State == ClientState.ConnectedToMaster; }, nick + " connected", 5f);
        Assert.True(passer.JoinRoom("R"));
        Until(() => { passer.Service(); return passer.InRoom; }, nick + " in the room", 5f);
        passer.LeaveRoom();
        Until(() => { passer.Service(); return !passer.InRoom && Members[0].Client.Players.Count == 1; }, nick + " gone", 5f);
        passer.Disconnect();
    }

    public void Dispose()
    {
        foreach (var member in Members)
            member.Menu.Dispose();
        Server.Dispose();
        network.Dispose();
    }

    private sealed class Platform(OnlineRaceHosts hosts) : IOnlinePlatform
    {
        public IMultiplayerClient CreateClient(ClientOptions options) =>
            new MultiplayerClient(hosts.network.CreateClient(), options with { Time = hosts.Clock });

        public IEmbeddedServer StartServer(ProtocolTable table, int port) => throw new NotSupportedException("the room's server is the fixture's");
    }
}

internal sealed class RaceMember(string nick, MenuHost menu, OnlineService service, carListNet_Kavo carList)
{
    public string Nick { get; } = nick;

    public MenuHost Menu { get; } = menu;

    public OnlineService Service { get; } = service;

    public carListNet_Kavo CarList { get; } = carList;

    public EngineHost Host => Menu.Host;

    public IMultiplayerClient Client => Service.Client!;

    /// <summary>No more frames: the member's machine is off.</summary>
    public bool Gone { get; set; }

    public GameManager_Kavo_Net? Manager => Host.Find(RaceNames.GmNet)?.GetComponent<GameManager_Kavo_Net>();

    public Game_Manager? Race => Host.Find(RaceNames.GameManager)?.GetComponent<Game_Manager>();

    public LapCounter? Laps => Host.Find(RaceNames.StartLine)?.GetComponent<LapCounter>();

    public string Scene => Host.Scenes.ActiveSceneName;

    /// <summary>The result rows on show, as "1 ann 01:02:345 6".</summary>
    public List<string> Rows(bool totals = false) =>
        Manager?.resultMultiObjRef?.Rows(totals).Select(r => $"{r.Pos} {r.Name} {r.Time} {r.Points}").ToList() ?? [];
}
