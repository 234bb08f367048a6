using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Lobby;
using Kerbdash.Game.Online;
using Kerbdash.Game.Tests.Online;
using Kerbdash.Net.Transport;

namespace Kerbdash.Game.Tests.Frontend.Lobby;

/// <summary>
/// Several game hosts, each with its own lobby and client, against one in-memory server; every frame runs the
/// server and each host once, as separate machines would.
/// </summary>
internal sealed class LobbyHosts : IDisposable
{
    private readonly OnlineFixture fixture = new();

    public LobbyHosts(params string[] nicks)
    {
        fixture.Room();
        foreach (string nick in nicks)
            Add(nick, new OnlineService(fixture, new OnlineSettings { Server = new(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port) }));
    }

    /// <summary>Members whose service is given, <paramref name="serviceOf"/> (member index): a real network, say; nothing runs in memory.</summary>
    public LobbyHosts(Func<int, OnlineService> serviceOf, params string[] nicks)
    {
        ArgumentNullException.ThrowIfNull(serviceOf);
        RealTime = true;
        for (int i = 0; i < nicks.Length; i++)
            Add(nicks[i], serviceOf(i));
    }

    /// <summary>Made with services of their own: waits run on the wall clock.</summary>
    public bool RealTime { get; }

    private void Add(string nick, OnlineService service)
    {
        var menu = new MenuHost(store: p => p.SetString("MyPlayerName", nick));
        menu.Host.AddSystem(service);
        menu.Open("Kavo_Lobby");
        Members.Add(new Member(menu));
    }

    public List<Member> Members { get; } = [];

    /// <summary>Members whose machine is stalled: they run no frames, so what the server sends them waits unread.</summary>
    public HashSet<Member> Held { get; } = [];

    public Member this[int i] => Members[i];

    public OnlineFixture Fixture => fixture;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            fixture.Server?.Tick();
            foreach (var member in Members)
            {
                if (!Held.Contains(member))
                    member.Menu.Host.Frame(MenuHost.FrameSeconds);
            }
            fixture.Server?.Tick();
        }
    }

    /// <summary>
    /// Frames until <paramref name="done"/>: <paramref name="seconds"/> of game time, or as long as the clock on the
    /// wall says for what waits on it (a track scene is prepared in the background).
    /// </summary>
    public void Until(Func<bool> done, string what, float seconds = 5f, bool wallClock = false)
    {
        if (RealTime)
        {
            // A real network moves by the clock on the wall, not by frames, and a busy machine is slow.
            wallClock = true;
            seconds = Math.Max(seconds, 30f);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; (i < seconds / MenuHost.FrameSeconds || (wallClock && clock.Elapsed.TotalSeconds < seconds)) && !done(); i++)
        {
            Frames();
            if (wallClock)
                Thread.Sleep(1);
        }
        Assert.True(done(), $"{what} did not happen within {seconds} s\n" + string.Join("\n", Members.Select(m => m.Nick + ": " + string.Join(" | ", m.Events.TakeLast(12)) + " || " + string.Join(" | ", m.Menu.Console.Lines.TakeLast(6).Select(l => l.Text)))));
    }

    /// <summary>Holds a key on <paramref name="member"/>'s keyboard for a few frames of everybody, then lets go as long.</summary>
    public void Tap(Member member, KeyCode key)
    {
        member.Menu.Devices.Press(key);
        Frames(3);
        member.Menu.Devices.Release(key);
        Frames(3);
    }

    /// <summary>The same with a button of the member's first pad.</summary>
    public void Tap(Member member, GamepadButton button)
    {
        member.Menu.Devices.SetPadButton(0, button, true);
        Frames(3);
        member.Menu.Devices.SetPadButton(0, button, false);
        Frames(3);
    }

    /// <summary>Every member connects and the first creates a room, which the others are left to find; returns its name.</summary>
    public string OpenARoom()
    {
        foreach (var member in Members)
            member.Connect(this);
        Members[0].Press("btnCreateRoom");
        Until(() => Members[0].Panel.Client!.InRoom, "the room");
        return Members[0].Panel.Client!.Room!.Name;
    }

    /// <summary>The first member creates a room, the others join it from the list; returns the room's name.</summary>
    public string MeetInARoom()
    {
        string room = OpenARoom();
        for (int i = 1; i < Members.Count; i++)
        {
            JoinFromTheList(Members[i], room);
            Until(() => Members.Take(i + 1).All(m => m.Panel.playerActorNumbList.Count == i + 1), "everybody's roster of " + (i + 1));
        }
        Frames(5);
        return room;
    }

    /// <summary><paramref name="member"/> opens the room list and waits for the line of <paramref name="room"/>.</summary>
    public void FindInTheList(Member member, string room)
    {
        member.Press("btnRoomList");
        Until(() => member.Panel.roomListEntries.ContainsKey(room), member.Nick + " seeing the room");
    }

    /// <summary><paramref name="member"/> opens the room list and presses the line of <paramref name="room"/>.</summary>
    public void JoinFromTheList(Member member, string room)
    {
        FindInTheList(member, room);
        member.Panel.roomListEntries[room].GetComponent<RoomListEntry_Kavo_Custom>()!.JoinRoomButton!.Press();
    }

    public void Dispose()
    {
        foreach (var member in Members)
            member.Menu.Dispose();
        fixture.Dispose();
    }
}

internal sealed class Member(MenuHost menu)
{
    public MenuHost Menu { get; } = menu;

    public EngineHost Host => Menu.Host;

    public string Nick => Host.Prefs.GetString("MyPlayerName");

    public LobbyMainPanel_Kavo_Custom Panel => Host.FindObjectOfType<LobbyMainPanel_Kavo_Custom>()!;

    public List<string> Events { get; } = [];

    public bool Shows(string name) => Host.Find(name) is { ActiveInHierarchy: true };

    public string ActivePanel =>
        new[] { "LoginPanel", "SelectionPanel", "RoomListPanel", "InsideRoomPanel" }.FirstOrDefault(Shows) ?? "none";

    public void Press(string name)
    {
        var obj = Host.Find(name);
        Assert.True(obj is { ActiveInHierarchy: true }, name + " is not showing");
        obj!.GetComponent<Button>()!.Press();
    }

    public void Connect(LobbyHosts hosts)
    {
        Panel.RoomEvent += Events.Add;
        Press("btnLogin");
        hosts.Until(() => ActivePanel == "SelectionPanel", Nick + " connected");
    }

    /// <summary>This member's own roster entry.</summary>
    public PlayerListEntry_Kavo_Custom Own => Panel.entriesList.Single(e => e.ownerId == Panel.Client!.LocalActor);

    public PlayerListEntry_Kavo_Custom EntryOf(string nick) =>
        Panel.entriesList[Panel.playerActorNickNameList.IndexOf(nick)];

    /// <summary>Roster order with each member's car, as "ann:0 bob:1".</summary>
    public string Roster => string.Join(" ", Panel.playerActorNickNameList.Select((n, i) => n + ":" + Panel.playerSelectedCarList[i]));

    /// <summary>The display car on each stand in roster order, as "Car_0 Car_1".</summary>
    public string Stands => string.Join(" ", Enumerable.Range(0, Panel.playerActorNumbList.Count).Select(i =>
        Panel.playerInstantiatedCarList[i] is { IsDestroyed: false, ActiveInHierarchy: true } car
        && IsBelow(car, LobbyMainPanel_Kavo_Custom.PivotName(i)) ? car.Name : "-"));

    private static bool IsBelow(GameObject obj, string name)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == name)
                return true;
        }
        return false;
    }

    public bool StartShown => Shows("btnStartGame");

    public bool ArrowsShown => Shows("btnNextTrack") && Shows("btnPreviousTrack");

    public bool Ready(string nick) => EntryOf(nick).PlayerReadyImage!.GameObject.ActiveSelf;
}
