using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Lobby;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;
using Kerbdash.Net.Client;

namespace Kerbdash.Game.Online;

/// <summary>How a member without a player gets into a room.</summary>
public enum OnlineEntry
{
    Create,
    Join,
    JoinAny,
}

/// <summary>What the member's autoplay is to do: the name, the room, the car and how many races.</summary>
public sealed record OnlineAutoplayOptions
{
    public string Nick { get; init; } = "";

    public OnlineEntry Entry { get; init; } = OnlineEntry.Create;

    /// <summary>The room to make or join; a made room gets the lobby's own name when null.</summary>
    public string? Room { get; init; }

    /// <summary>Members, the creator included, the creator waits for (all ready) before it starts.</summary>
    public int Members { get; init; } = 1;

    public int Car { get; init; }

    public int Races { get; init; } = 1;

    /// <summary>Seconds from the start of the run for the room to start its first race.</summary>
    public double LobbySeconds { get; init; } = 180;

    /// <summary>Seconds one race may take, from the track's load to this member's result rows, before it counts as unfinished.</summary>
    public double RaceSeconds { get; init; } = 600;
}

/// <summary>One race as this member saw it.</summary>
public sealed record OnlineRaceReport(
    int Race, string Track, bool Master, IReadOnlyList<OnlineRow> Rows, IReadOnlyList<OnlineRow> Totals,
    IReadOnlyList<string> ComputerCars, OnlineRow? Own, IReadOnlyList<string> Stragglers);

/// <summary>A row of the online result page: place, name, time text (empty for a total) and points text.</summary>
public sealed record OnlineRow(string Pos, string Name, string Time, string Points);

/// <summary>How the autoplay ended.</summary>
public enum OnlineOutcome
{
    Playing,
    Done,
    RaceUnfinished,
    RoomLost,
}

/// <summary>
/// A member played from code through the game's own screens, as a player would press them: the name and Connect,
/// making or joining the room, the car and the ready mark, the start once the room is full and ready (the creator),
/// the races (the AI at the wheel when the race asks for it), and on the result page the master's total-score,
/// next-track, arrow and race buttons. Each race it saw is reported when its result is complete.
/// </summary>
public sealed class OnlineAutoplay(OnlineAutoplayOptions options) : EngineSystem
{
    // Frames between two presses, so that each press has been heard before the next.
    private const int PressGap = 10;

    // Once the last race is over the master stays until the others have left, so that none of them, slower to
    // see the race through, finds the room gone under it; a member that never leaves is waited for this long.
    private const double MasterLinger = 30.0;

    private readonly OnlineAutoplayOptions options = options ?? throw new ArgumentNullException(nameof(options));
    private readonly List<OnlineRow> rows = [];
    private readonly List<OnlineRow> totals = [];
    private const int ConnectAttempts = 3;

    // Seconds the master waits, once every human car is home, for the computer cars before it shows the totals.
    private const double ComputerCarsWait = 60.0;

    private double scoreShownAt = double.NaN;

    private int wait;
    private int connectAttempts;
    private bool loggedIn;
    private bool entering;
    private bool carChosen;
    private bool readied;
    private bool started;
    private bool inRace;
    private bool reported;
    private bool nextChosen;
    private bool pressedRestart;
    private int racesDone;
    private string track = "";
    private double raceStart;
    private double doneAt = double.NaN;
    private GameManager_Kavo_Net? manager;
    private IMultiplayerClient? watched;
    private double lostAt = double.NaN;

    public OnlineOutcome Outcome { get; private set; }

    public bool Finished => Outcome != OnlineOutcome.Playing
        && (Outcome != OnlineOutcome.Done || double.IsNaN(doneAt) || Host.Time.TimeSinceStartDouble >= doneAt || AloneInRoom);

    private bool AloneInRoom => watched is not { Room: not null } client || client.Players.Count <= 1;

    /// <summary>Why the autoplay ended, in words, when it did not end well.</summary>
    public string Problem { get; private set; } = "";

    /// <summary>A race's result is complete on this member.</summary>
    public event Action<OnlineRaceReport>? RaceReported;

    /// <summary>While this says so, nothing is pressed (something is looking at the screen as it is).</summary>
    public Func<bool>? Hold { get; set; }

    /// <summary>This member's "IsPlayerReady" as the server last told it, or null before any word of it.</summary>
    public bool? LastReady { get; private set; }

    public override void LateFrame()
    {
        if (watched is null && OnlineService.Of(Host)?.Client is { } service)
        {
            watched = service;
            service.PlayerPropertiesChanged += OnProperties;
        }
        if (Outcome != OnlineOutcome.Playing || Hold?.Invoke() == true)
            return;
        if (wait > 0)
        {
            wait--;
            return;
        }
        string scene = Host.Scenes.ActiveSceneName;
        if (scene == GameManager_Kavo_Net.LobbyScene)
            Lobby();
        else if (Host.Find(RaceNames.GmNet)?.GetComponent<GameManager_Kavo_Net>() is { } race)
            Race(race, scene);
    }

    private void Lobby()
    {
        if (inRace)
        {
            // A moment in the lobby for the word on this member's ready mark to come back from the server.
            double now = Host.Time.TimeSinceStartDouble;
            if (double.IsNaN(lostAt))
                lostAt = now;
            if (LastReady is null && now - lostAt < 2.0)
                return;
            End(OnlineOutcome.RoomLost, "the room was lost (the master left, or the connection) during race " + (racesDone + 1).ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (Host.FindObjectOfType<LobbyMainPanel_Kavo_Custom>() is not { } panel || panel.Client is not { } client)
            return;
        // A room that never fills, or a car this store has not unlocked (no ready mark without it), ends the wait.
        if (!started && Host.Time.TimeSinceStartDouble > options.LobbySeconds)
        {
            End(OnlineOutcome.RoomLost, "the room did not start within " + options.LobbySeconds.ToString(CultureInfo.InvariantCulture) + " s"
                + (readied ? "" : " (this member never got its ready mark: is car " + options.Car.ToString(CultureInfo.InvariantCulture) + " unlocked here?)"));
            return;
        }
        if (Shows(LobbyMainPanel_Kavo_Custom.LoginPanelName))
        {
            if (loggedIn && client.State == ClientState.Disconnected)
            {
                // A server that has only just started may not hear the first hello: knock a few times before giving up.
                if (++connectAttempts > ConnectAttempts)
                {
                    End(OnlineOutcome.RoomLost, "could not connect: " + (panel.txtMessage?.Value ?? ""));
                    return;
                }
                loggedIn = false;
                wait = 30;
                return;
            }
            if (!loggedIn && panel.PlayerNameInput is { } name)
            {
                name.Text = options.Nick;
                loggedIn = Press("btnLogin");
            }
            return;
        }
        if (Shows(LobbyMainPanel_Kavo_Custom.SelectionPanelName) && !entering)
        {
            if (started)
            {
                End(OnlineOutcome.RoomLost, "back in the lobby out of the room");
                return;
            }
            if (options.Entry == OnlineEntry.Create)
            {
                entering = true;
                if (options.Room is { } room)
                {
                    panel.roomName = room;
                    client.CreateRoom(room, panel.HowManyPlayerInARoom);
                }
                else
                    Press("btnCreateRoom");
            }
            else
            {
                entering = Press("btnRoomList");
            }
            return;
        }
        if (Shows(LobbyMainPanel_Kavo_Custom.RoomListPanelName))
        {
            foreach (var (name, line) in panel.roomListEntries)
            {
                if ((options.Entry == OnlineEntry.JoinAny || name == options.Room) && line.GetComponent<RoomListEntry_Kavo_Custom>()?.JoinRoomButton is { } join)
                {
                    join.Press();
                    wait = PressGap;
                    return;
                }
            }
            return;
        }
        if (!Shows(LobbyMainPanel_Kavo_Custom.InsideRoomPanelName) || !client.InRoom)
        {
            // Refused (full, closed, gone): try again from the selection.
            if (Shows(LobbyMainPanel_Kavo_Custom.SelectionPanelName))
                entering = false;
            return;
        }
        var own = panel.entriesList.Find(e => e.ownerId == client.LocalActor);
        if (own is null)
            return;
        if (!carChosen)
        {
            for (int i = 0; i < options.Car; i++)
                own.NextCar();
            carChosen = true;
            wait = PressGap;
            return;
        }
        if (!readied)
        {
            if (own.PlayerReadyButton is { GameObject.ActiveInHierarchy: true } ready && !own.isPlayerReady)
            {
                ready.Press();
                readied = true;
                wait = PressGap;
            }
            return;
        }
        if (client.IsMasterClient && !started && client.Players.Count >= options.Members && panel.StartGameButton is { GameObject.ActiveInHierarchy: true } start)
        {
            start.Press();
            started = true;
        }
        if (!client.IsMasterClient && client.Room is { Scene.Length: > 0 })
            started = true;
    }

    private void Race(GameManager_Kavo_Net race, string scene)
    {
        if (race != manager)
        {
            if (manager is not null && !reported)
            {
                End(OnlineOutcome.RaceUnfinished, "race " + (racesDone + 1).ToString(CultureInfo.InvariantCulture) + " on track " + track + " left before its result was complete");
                return;
            }
            Watch(race);
            track = scene;
            inRace = true;
            started = true;
            raceStart = Host.Time.TimeSinceStartDouble;
        }
        if (!reported && Host.Time.TimeSinceStartDouble - raceStart > options.RaceSeconds)
        {
            End(OnlineOutcome.RaceUnfinished, "race " + (racesDone + 1).ToString(CultureInfo.InvariantCulture) + " on track " + track + " did not finish within "
                + options.RaceSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            return;
        }
        var page = race.resultMultiObjRef;
        if (page is null || race.Client is not { } client)
            return;
        if (client.IsMasterClient)
        {
            if (page.btnScore is { ActiveInHierarchy: true })
            {
                // The humans are home; the computer cars still on the road get a while to come in and take their rows.
                double now = Host.Time.TimeSinceStartDouble;
                if (double.IsNaN(scoreShownAt))
                    scoreShownAt = now;
                if ((rows.Count >= race.NetCars.Count || now - scoreShownAt > ComputerCarsWait) && Press(page.btnScore))
                    return;
                return;
            }
            if (page.btnAccessNewTrack is { ActiveInHierarchy: true } && totals.Count > 0)
            {
                Report(race);
                Press(page.btnAccessNewTrack);
                return;
            }
            if (page.btnRestart is { ActiveInHierarchy: true } && reported)
            {
                if (racesDone >= options.Races)
                {
                    End(OnlineOutcome.Done, "");
                    doneAt = Host.Time.TimeSinceStartDouble + MasterLinger;
                    return;
                }
                if (!nextChosen)
                {
                    nextChosen = true;
                    Press(page.btnNextTrack);
                    return;
                }
                if (!pressedRestart)
                    pressedRestart = Press(page.btnRestart);
            }
            return;
        }
        // The others: the totals are all in once the master's word that they are shown has come (it follows them).
        if (!reported && totals.Count > 0 && page.btnLeaveGame is { ActiveSelf: true })
        {
            Report(race);
            if (racesDone >= options.Races)
                End(OnlineOutcome.Done, "");
        }
    }

    private void OnProperties(NetPlayer player, IReadOnlyDictionary<string, Net.Protocol.NetValue> changes)
    {
        if (player.IsLocal && changes.TryGetValue(GameProtocol.IsPlayerReady, out var ready) && ready.Kind == Net.Protocol.NetValueKind.Bool)
            LastReady = ready.AsBool();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing && watched is not null)
            watched.PlayerPropertiesChanged -= OnProperties;
    }

    private void Watch(GameManager_Kavo_Net race)
    {
        if (manager is not null)
        {
            manager.RowShown -= OnRow;
            manager.TotalShown -= OnTotal;
        }
        manager = race;
        rows.Clear();
        totals.Clear();
        reported = false;
        scoreShownAt = double.NaN;
        nextChosen = false;
        pressedRestart = false;
        race.RowShown += OnRow;
        race.TotalShown += OnTotal;
    }

    private void OnRow(string name, string time, string points) =>
        rows.Add(new OnlineRow((rows.Count + 1).ToString(CultureInfo.InvariantCulture), name, time, points));

    private void OnTotal(string name, string score) =>
        totals.Add(new OnlineRow((totals.Count + 1).ToString(CultureInfo.InvariantCulture), name, "", score));

    private void Report(GameManager_Kavo_Net race)
    {
        if (reported)
            return;
        reported = true;
        racesDone++;
        var cpu = race.tmpCarAIList.Select(c => c.GameObject.Name).Order(StringComparer.Ordinal).ToList();
        var own = rows.Find(r => r.Name == options.Nick);
        RaceReported?.Invoke(new OnlineRaceReport(racesDone, track, race.Client?.IsMasterClient ?? false, [.. rows], [.. totals], cpu, own, [.. race.Stragglers]));
    }

    private void End(OnlineOutcome outcome, string problem)
    {
        Outcome = outcome;
        Problem = problem;
        Ended?.Invoke(Host.Scenes.ActiveSceneName);
    }

    /// <summary>The autoplay ended, in the scene named.</summary>
    public event Action<string>? Ended;

    private bool Shows(string name) => Host.Find(name) is { ActiveInHierarchy: true };

    private bool Press(string name) => Press(Host.Find(name));

    private bool Press(GameObject? target)
    {
        if (target is not { ActiveInHierarchy: true } || target.GetComponent<Button>() is not { } button)
            return false;
        button.Press();
        wait = PressGap;
        return true;
    }
}
