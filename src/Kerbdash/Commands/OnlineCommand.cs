/*
 * Plays one member of an online room from code, in a window or without one, and reports each race
 * on standard output. Build checks the options and turns them into autoplay and scene settings;
 * Run opens the preferences and the trace file, drives the game and maps the autoplay's outcome to
 * an exit code. Both ways of running go through Open, which installs the online service, the
 * autoplay and the trace writer before loading the lobby. OnlineShots takes pictures in the window
 * and holds the autoplay back while one is pending; TraceWriter logs car positions after each
 * physics step.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Storage;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;

namespace Kerbdash.Commands;

/// <summary>
/// <c>kerbdash online ...</c>: one member of an online room played from code through the game's own lobby, races
/// and result pages, in real time (the room's clock is the wall's), for tests and the benchmark.
/// </summary>
internal static class OnlineCommand
{
    /// <summary>
    /// These two numbers mean something else in ExitCodes (NoAddress and Unreachable), so a script
    /// must read them by command. The help text spells them out as digits and has to change with
    /// them.
    /// </summary>
    public const int RaceUnfinished = 6;
    public const int RoomLost = 7;

    private const string Help =
        "Play one member of an online room through the game's lobby, races and result pages, pressing their buttons from code: " +
        "the creator (--create) starts once --members members are ready and, as the room's master, picks the next track with the result " +
        "page's arrow after each race; the others join a room by name (--join) or the first one listed (--join-any). The races run in real time. " +
        "With --json, one line per race: the track, the result rows in order, the total-score rows, the computer cars and this member's own finish. " +
        "Plays on a store of its own unless --data-dir is given. " +
        "Exit codes: 0 every race done, 2 bad options, 3 data directory in use, 4 preferences could not be read or written, 6 a race did not finish, " +
        "7 the room was lost (the master left, or the connection).";

    public static Command Build(Option<string?> dataDir, Terminal terminal)
    {
        var server = new Option<string>("--server") { Description = "The multiplayer server, HOST:PORT.", HelpName = "HOST:PORT", Required = true };
        // Stops a malformed address at parsing, before the action runs.
        server.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !ServerAddress.TryParse(r.Tokens[0].Value, out _, out string problem))
                r.AddError("--server " + problem);
        });
        var nick = new Option<string>("--nick") { Description = "The member's name in the room.", HelpName = "NAME", Required = true };
        var create = new Option<bool>("--create") { Description = "Make a room and be its master." };
        var room = new Option<string?>("--room") { Description = "The name of the room --create makes (default: the lobby's own).", HelpName = "NAME" };
        var join = new Option<string?>("--join") { Description = "Join the room of this name.", HelpName = "NAME" };
        var joinAny = new Option<bool>("--join-any") { Description = "Join the first room the list shows." };
        // The ranges of this and the other whole numbers are checked in the action, not here;
        // Whole only ensures that the text is a number.
        var members = new Option<int>("--members") { Description = "With --create: start once this many members (this one too) are ready.", HelpName = "N", DefaultValueFactory = _ => 1 }.Whole();
        var car = new Option<int>("--car") { Description = "The car, 0 to 8 (a locked one cannot be raced).", HelpName = "K", DefaultValueFactory = _ => 0 }.Whole();
        var races = new Option<int>("--races") { Description = "Races to play before leaving.", HelpName = "R", DefaultValueFactory = _ => 1 }.Whole();
        var laps = new Option<int?>("--laps") { Description = "Laps of every race (the track's own otherwise); give every member the same.", HelpName = "L" }.Whole();
        var autopilot = new Option<bool>("--autopilot") { Description = "The computer drives this member's own car." };
        var headless = new Option<bool>("--headless") { Description = "No window." };
        var json = new Option<bool>("--json") { Description = "One JSON line per race." };
        var trace = new Option<string?>("--trace") { Description = "Write every physics step, one CSV line per car: network time ms, view, car, owner actor, own, x, y, z.", HelpName = "FILE" };
        var raceSeconds = new Option<double?>("--race-seconds") { Description = "Give a race up as unfinished after this many seconds (default 600).", HelpName = "SECONDS" }.Real();

        var shots = new Option<string?>("--shots")
        {
            Description = "Screenshot aid, in the window: pictures of the race, the online pause page and the result page into DIR.",
            HelpName = "DIR",
            Hidden = true,
        };
        var command = new Command("online", Help) { server, nick, create, room, join, joinAny, members, car, races, laps, autopilot, headless, json, trace, raceSeconds, shots };
        command.SetAction(parse =>
        {
            // Counts the ways into a room that were given; just one is allowed. --create with
            // --join NAME makes 2 and no way at all makes 0, and both are refused.
            int ways = (parse.GetValue(create) ? 1 : 0) + (parse.GetValue(join) is not null ? 1 : 0) + (parse.GetValue(joinAny) ? 1 : 0);
            // Problems are collected rather than returned one at a time, so one run shows all that
            // this block finds.
            var problems = new List<string>();
            if (ways != 1)
                problems.Add("give one of --create, --join NAME or --join-any");
            if (parse.GetValue(room) is not null && !parse.GetValue(create))
                problems.Add("--room names the room --create makes");
            if (parse.GetValue(members) is < 1 or > 8)
                problems.Add("--members must be 1 to 8");
            if (parse.GetValue(races) < 1)
                problems.Add("--races must be at least 1");
            // An omitted --laps is null, which does not match the pattern, so it passes and leaves
            // the track's own count in force.
            if (parse.GetValue(laps) is < 1)
                problems.Add("--laps must be at least 1");
            if (parse.GetValue(car) is < 0 or >= GameProtocol.CarCount)
                problems.Add($"--car must be 0 to {GameProtocol.CarCount - 1}");
            if (problems.Count > 0)
            {
                foreach (string problem in problems)
                    terminal.Error.WriteLine("kerbdash: " + problem);
                return ExitCodes.Usage;
            }
            // Parsed again to obtain the address itself, which the validator discarded.
            if (!ServerAddress.TryParse(parse.GetValue(server)!, out var address, out string wrong))
            {
                terminal.Error.WriteLine("kerbdash: --server " + wrong);
                return ExitCodes.Usage;
            }
            // Just one way in is set by now, so the order of the tests for Entry does not matter.
            // Room is the new room's name or null with --create, the wanted room with --join, and
            // null with --join-any.
            var play = new OnlineAutoplayOptions
            {
                Nick = parse.GetValue(nick)!,
                Entry = parse.GetValue(create) ? OnlineEntry.Create : parse.GetValue(join) is not null ? OnlineEntry.Join : OnlineEntry.JoinAny,
                Room = parse.GetValue(create) ? parse.GetValue(room) : parse.GetValue(join),
                Members = parse.GetValue(members),
                Car = parse.GetValue(car),
                Races = parse.GetValue(races),
                RaceSeconds = parse.GetValue(raceSeconds) ?? 600,
            };
            var scenes = new GameSceneOptions
            {
                IntroSeconds = 0.1f,
                Race = new RaceSceneOptions { Laps = parse.GetValue(laps), Autopilot = parse.GetValue(autopilot) },
            };
            return Run(terminal, parse.GetValue(dataDir), address!, play, scenes, parse.GetValue(headless), parse.GetValue(json), parse.GetValue(trace), parse.GetValue(shots));
        });
        return command;
    }

    /// <summary>
    /// Owns the preferences and the trace file for the whole run. A failure of the window comes
    /// first in the exit code, then the outcome of the autoplay.
    /// </summary>
    private static int Run(Terminal terminal, string? dataDir, ServerAddress address, OnlineAutoplayOptions play, GameSceneOptions scenes, bool headless, bool json, string? tracePath, string? shotsDir)
    {
        Prefs? prefs = null;
        StreamWriter? trace = null;
        OnlineShots? shots = null;
        try
        {
            // Without --data-dir the store lives in memory, so the nick name written on the next
            // line does not replace the name in the player's own preferences.
            prefs = dataDir is null ? Prefs.InMemory() : Prefs.Open(DataDirectory.Resolve(dataDir), terminal.Error);
            prefs.SetString(PrefsKeys.MyPlayerName, play.Nick);
            if (tracePath is not null)
            {
                // An existing trace is overwritten. No byte order mark is written, so the header's
                // first column name starts the file.
                trace = new StreamWriter(tracePath, append: false, new UTF8Encoding(false));
                trace.WriteLine(CarTrace.Header);
            }
            var autoplay = new OnlineAutoplay(play);
            string lastScene = "";
            // Kept for EndJson, which reports where the member ended up.
            autoplay.Ended += scene => lastScene = scene;
            autoplay.RaceReported += report =>
            {
                terminal.Out.WriteLine(json ? ToJson(report) : Describe(report));
                // Flushed after each race, so a program reading through a pipe gets the line when
                // the race ends and not when the process does.
                terminal.Out.Flush();
            };
            // The windowed branch passes three callbacks: one fills the host, one says when to
            // quit, and one hands over the next screenshot path. Quitting waits for a pending
            // picture as well as for the autoplay; with no OnlineShots the pattern holds for null,
            // and the autoplay alone decides.
            int code = headless
                ? Headless(terminal, prefs, address, autoplay, scenes, trace)
                : GameCommand.LaunchWith(terminal, prefs, DataDirectory.Resolve(dataDir), host =>
                {
                    if (shotsDir is not null)
                    {
                        // Created here because it needs the host, which exists only once the
                        // window opens; until then the other callbacks see null. Hold lets the
                        // autoplay ask whether a picture is pending before it presses on.
                        shots = host.AddSystem(new OnlineShots(shotsDir));
                        autoplay.Hold = () => shots.Busy;
                    }
                    Open(host, address, autoplay, scenes, trace, terminal);
                }, () => autoplay.Finished && shots is not { Busy: true }, () => shots?.Take());
            if (code != ExitCodes.Ok)
                return code;
            if (autoplay.Problem.Length > 0)
                terminal.Error.WriteLine("kerbdash: " + autoplay.Problem);
            // Only a run that fell short gets this closing line, so a reader of the JSON can tell
            // an early end from a complete set of races.
            if (json && autoplay.Outcome != OnlineOutcome.Done)
                terminal.Out.WriteLine(EndJson(autoplay, lastScene));
            // Everything other than Done and RoomLost counts as an unfinished race.
            return autoplay.Outcome switch
            {
                OnlineOutcome.Done => ExitCodes.Ok,
                OnlineOutcome.RoomLost => RoomLost,
                _ => RaceUnfinished,
            };
        }
        catch (PrefsLockedException e)
        {
            terminal.Error.WriteLine($"kerbdash: {e.Message}");
            return ExitCodes.Locked;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A trace file that cannot be opened or written ends here too, not just a failing
            // preferences store.
            terminal.Error.WriteLine($"kerbdash: {e.Message}");
            return ExitCodes.StoreFailed;
        }
        finally
        {
            // Runs on every way out. Disposing the trace writes out its buffered lines, without
            // which the end of the file could be missing.
            trace?.Dispose();
            prefs?.Dispose();
        }
    }

    /// <summary>The game with no window, one fixed step a frame, held to the wall's clock: the room's clock is real time.</summary>
    private static int Headless(Terminal terminal, Prefs prefs, ServerAddress address, OnlineAutoplay autoplay, GameSceneOptions scenes, StreamWriter? trace)
    {
        // Returns only when the autoplay has finished; whether the races went well is for Run to
        // read from the autoplay.
        using var host = new EngineHost(new Log(new RaceCommand.ProblemSink(terminal.Error)), prefs);
        PhysicsWorld.Of(host).UseWorkerThreads = false;
        // The input system has to be added before the next line, which looks it up in the host and
        // relies on finding it.
        host.AddSystem(new InputSystem(new ScriptedInputBackend()));
        UiSystem.Of(host).Input = new InputSystemUiSource(host.GetSystem<InputSystem>()!);
        Open(host, address, autoplay, scenes, trace, terminal);
        // The step in seconds, from ticks of 100 nanoseconds: 200,000 ticks would be 0.02 s, or 50
        // steps a second.
        double step = Engine.Timing.Time.FixedStepTicks / (double)TimeSpan.TicksPerSecond;
        var clock = Stopwatch.StartNew();
        // The wall time, in seconds since the clock started, at which the steps run so far should
        // have ended.
        double due = 0;
        while (!autoplay.Finished)
        {
            // A scene still being prepared is waited for before the step; the time it takes shows
            // up below as lag.
            HeadlessGame.WaitForPreparedLoads(host);
            host.RunSteps(1);
            due += step;
            // Positive when the game is ahead of the wall. With due at 2.0 s, a clock at 1.985
            // sleeps 15 ms; a clock at 2.1 goes straight on and catches up over the next steps; a
            // clock at 3.0 is over a quarter of a second late, so due moves to the present and the
            // lost second is dropped.
            double ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001)
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (ahead < -0.25)
                due = clock.Elapsed.TotalSeconds; // a long stall (a track being built) is not run through in a burst
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// The set-up shared by the window and the headless run. The systems are added before the lobby
    /// is loaded, so the autoplay and the trace are in place from its first frame.
    /// </summary>
    private static void Open(EngineHost host, ServerAddress address, OnlineAutoplay autoplay, GameSceneOptions scenes, StreamWriter? trace, Terminal terminal)
    {
        var problems = new List<string>();
        // No data folder is passed, even when --data-dir was given; the server comes from the
        // address, which replaces whatever the settings hold.
        GameCommand.InstallOnline(host, null, address, problems);
        foreach (string problem in problems)
            terminal.Error.WriteLine("kerbdash: " + problem);
        host.AddSystem(autoplay);
        if (trace is not null)
            host.AddSystem(new TraceWriter(trace));
        // The scenes are registered first because the lobby is then loaded by name.
        GameScenes.Register(host, GameData.Load(), scenes);
        host.Scenes.LoadScene(GameManager_Kavo_Net.LobbyScene);
    }

    /// <summary>
    /// One line of text for a race. The points are trimmed for the race rows, and the totals are
    /// left out altogether when there are none.
    /// </summary>
    private static string Describe(OnlineRaceReport report) =>
        $"race {report.Race} track {report.Track}: " + string.Join(", ", report.Rows.Select(r => $"{r.Pos} {r.Name} {r.Time} {r.Points.Trim()}"))
        + (report.Totals.Count > 0 ? "; totals " + string.Join(", ", report.Totals.Select(r => $"{r.Pos} {r.Name} {r.Points}")) : "");

    /// <summary>
    /// The writer is not indented, so the object stays on one line as the output promises. It is
    /// disposed before the buffer is read, which flushes the last bytes.
    /// </summary>
    internal static string ToJson(OnlineRaceReport report)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("race", report.Race);
            w.WriteString("track", report.Track);
            w.WriteBoolean("master", report.Master);
            w.WriteStartArray("rows");
            foreach (var row in report.Rows)
                Row(w, row, withTime: true);
            w.WriteEndArray();
            w.WriteStartArray("totals");
            foreach (var row in report.Totals)
                Row(w, row, withTime: false);
            w.WriteEndArray();
            w.WriteStartArray("cpu_cars");
            foreach (string name in report.ComputerCars)
                w.WriteStringValue(name);
            w.WriteEndArray();
            // Null stands for a member with no finish of its own in the report, so the key is
            // there either way.
            if (report.Own is { } own)
            {
                w.WritePropertyName("own");
                Row(w, own, withTime: true);
            }
            else
                w.WriteNull("own");
            w.WriteStartArray("stragglers");
            foreach (string line in report.Stragglers)
                w.WriteStringValue(line);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The line of a member that did not see its races through: why, where it ended up, and its ready mark as the server last told it.</summary>
    private static string EndJson(OnlineAutoplay autoplay, string scene)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // Called only when the outcome is not Done, so two words cover the cases, split the
            // same way as the exit codes. A race line begins with "race" and this one with
            // "outcome", which tells them apart.
            w.WriteString("outcome", autoplay.Outcome == OnlineOutcome.RoomLost ? "room_lost" : "race_unfinished");
            w.WriteString("problem", autoplay.Problem);
            w.WriteString("scene", scene);
            // Null means no ready mark is known, which differs from a known false.
            if (autoplay.LastReady is bool ready)
                w.WriteBoolean("is_player_ready", ready);
            else
                w.WriteNull("is_player_ready");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Position, time and points are written as JSON strings, just as the row holds them, so a
    /// reader must convert them. The totals have no time, and the key is then absent rather than
    /// null.
    /// </summary>
    private static void Row(Utf8JsonWriter w, OnlineRow row, bool withTime)
    {
        w.WriteStartObject();
        w.WriteString("pos", row.Pos);
        w.WriteString("name", row.Name);
        if (withTime)
            w.WriteString("time", row.Time);
        w.WriteString("points", row.Points);
        w.WriteEndObject();
    }

    /// <summary>
    /// The screenshot aid: the race a while after the start, the online pause page over it, then the result page with
    /// the race's rows, with the totals, and with the track choice (the master's), each once.
    /// </summary>
    private sealed class OnlineShots(string dir) : EngineSystem
    {
        // Frames a screen is left to settle (its rows laid out, its stamp landed) before its picture.
        private const int Settle = 45;

        /// <summary>
        /// Full paths of pictures whose screens have settled, waiting for the window to collect
        /// them through Take.
        /// </summary>
        private readonly Queue<string> due = new();
        /// <summary>
        /// Names already begun, not just finished: a name goes in when its settling starts, which
        /// is what limits each picture to one.
        /// </summary>
        private readonly HashSet<string> taken = [];
        /// <summary>
        /// Host time at which the cars were first seen built; NaN until then. It is not reset, so
        /// the picture is timed from the first race.
        /// </summary>
        private double raceSince = double.NaN;
        /// <summary>
        /// -1 while this aid has no pause page open, otherwise the frames counted since it opened
        /// one.
        /// </summary>
        private int pauseFrames = -1;
        private string? settling;
        private int settleFrames;

        /// <summary>A picture is being set up or is due: the run presses nothing until it is taken.</summary>
        public bool Busy => pauseFrames >= 0 || due.Count > 0 || settling is not null;

        /// <summary>
        /// Hands each path out once; null tells the caller that no picture is wanted.
        /// </summary>
        public string? Take() => due.Count > 0 ? due.Dequeue() : null;

        /// <summary>
        /// A small state machine run once a frame, handling one picture at a time. The order of the
        /// blocks matters: a settling picture blocks everything else, then come the race, the pause
        /// page and last the result pages, and most steps return so that two never start together.
        /// </summary>
        public override void LateFrame()
        {
            if (settling is not null)
            {
                // Nothing else moves while this counts, including pauseFrames, so the screen is
                // not changed before its path is queued.
                if (++settleFrames >= Settle)
                {
                    due.Enqueue(Path.Combine(dir, settling + ".png"));
                    settling = null;
                }
                return;
            }
            if (GameManager_Kavo_Net.Instance is not { IsDestroyed: false } manager || manager.Client is null)
                return;
            var pages = Host.Find(RaceNames.CanvasMainMenu)?.GetComponent<Game.Frontend.Menu.Menu_Manager>();
            double now = Host.Time.TimeSinceStartDouble;
            if (manager.RosterBuilt && double.IsNaN(raceSince))
                raceSince = now;
            // Once is true only the first time, so after the picture has begun later frames fall
            // through to the steps below.
            if (!double.IsNaN(raceSince) && now - raceSince > 7 && Once("online-race"))
                return;
            // The race's name is in the set from the start of its settling, but the return above
            // keeps this from running until that picture is queued.
            if (taken.Contains("online-race") && !taken.Contains("online-pause") && pauseFrames < 0)
            {
                Game.Frontend.Pause.PauseMenu.Open(Host, pages, null);
                pauseFrames = 0;
                return;
            }
            if (pauseFrames >= 0)
            {
                // The page opens at 0, and at 2 its picture starts. The count then stands still
                // for the settling, goes on to 3, and from 4 the page's button is pressed as soon
                // as the queued path has been collected.
                if (++pauseFrames == 2)
                    Once("online-pause");
                else if (pauseFrames > 3 && settling is null && due.Count == 0)
                {
                    pauseFrames = -1;
                    Host.Find(Game.Frontend.Pause.PauseMenu.FirstOnline)?.GetComponent<Button>()?.Press();
                }
                return;
            }
            // The result pictures need the page to exist and to be the one showing, not just built
            // in the background.
            if (manager.resultMultiObjRef is not { } page || pages?.CurrentPage != ResultPageOnlineMulti_Kavo.PageNumber)
                return;
            // The three states of the result page are told apart by which buttons are active as
            // well as by its lists. The first waits until there are at least as many rows as cars
            // in the race, so a half-filled list is not taken.
            if (page._OnlineResultList.Count >= manager.CarsInRace && page.btnScore is { ActiveInHierarchy: true })
                Once("online-results-rows");
            else if (page._TotalOnlineResultList.Count > 0 && page.btnAccessNewTrack is { ActiveInHierarchy: true })
                Once("online-results-totals");
            else if (page.gPanelTrackSelection is { ActiveInHierarchy: true } && page.btnRestart is { ActiveInHierarchy: true })
                Once("online-results-track");
        }

        /// <summary>
        /// Starts the settling of a picture unless its name was used before; true means that it
        /// started now. The repeated calls from LateFrame on an unchanged screen therefore do
        /// nothing.
        /// </summary>
        private bool Once(string name)
        {
            if (!taken.Add(name))
                return false;
            settling = name;
            settleFrames = 0;
            return true;
        }
    }

    /// <summary>Every physics step, one line per car of the race: where this member has it, on the room's clock.</summary>
    private sealed class TraceWriter(StreamWriter output) : EngineSystem
    {
        /// <summary>
        /// Writes nothing outside a room, so steps spent in the lobby list or after leaving add no
        /// lines.
        /// </summary>
        public override void AfterFixedStep(float deltaTime)
        {
            if (GameManager_Kavo_Net.Instance is not { Client: { } client } manager || manager.IsDestroyed || !client.InRoom)
                return;
            // The network time is in seconds and the trace in milliseconds: 12.5 becomes 12500.
            double ms = client.NetworkTime * 1000.0;
            foreach (var (view, car) in manager.NetCars)
            {
                // A car can be destroyed while still listed, and then has no position worth
                // reading.
                if (car.IsDestroyed)
                    continue;
                var net = GameManager_Kavo_Net.NetChildOf(car)?.GetComponent<NetView>();
                var body = car.GetComponent<RigidBody>();
                // The physics body's position is preferred, since this runs right after the step;
                // a car without a body falls back on its transform.
                var at = body?.Position ?? car.Transform.Position;
                // A car with no NetView is still traced, with owner 0 and not marked as this
                // member's own.
                output.WriteLine(CarTrace.Format(new CarTraceLine(ms, view, car.Name, net?.OwnerActor ?? 0, net?.IsMine ?? false, at)));
            }
        }
    }
}
