using System.Diagnostics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Storage;
using Kerbdash.Engine.Timing;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Race.Results;

namespace Kerbdash.Game.Race;

/// <summary>How a simulated race ended.</summary>
public enum RaceOutcome
{
    /// <summary>Every car finished.</summary>
    Finished,

    /// <summary>Every car still racing made no headway for <see cref="RaceLimits.StuckSeconds"/>.</summary>
    Stuck,

    /// <summary>The race ran into <see cref="RaceLimits.MaxSeconds"/> of simulated time.</summary>
    TimeLimit,

    /// <summary>The race could not be set up (no track scene, no cars, no lap counter).</summary>
    NotBuilt,
}

/// <summary>When a simulated race gives up on the cars still out there.</summary>
public sealed record RaceLimits
{
    /// <summary>A racing car that gains less than <see cref="StuckDistance"/> along the path in this long is out.</summary>
    public float StuckSeconds { get; init; } = 60f;

    public float StuckDistance { get; init; } = 1f;

    /// <summary>Simulated seconds after which the race ends whatever happens; by default worked out from the laps and the track's length.</summary>
    public float? MaxSeconds { get; init; }

    /// <summary>Seconds a scene gets to put its cars on the grid.</summary>
    public float BuildSeconds { get; init; } = 10f;
}

/// <summary>
/// A race run without a window, as fast as the CPU allows: the track scene dressed as for a real race
/// but without its interface, fixed 0.02 s steps, one per frame, and no frame pacing. With the
/// autopilot the AI drives the players' cars too. Watches every car (laps, respawns, headway) and
/// ends the race when every car is home, when the cars still out are stuck, or at a hard time limit.
/// </summary>
public sealed class RaceSimulation : IDisposable
{
    private readonly RaceChoices choices;
    private readonly RaceLimits limits;
    private readonly Stopwatch wall = new();
    private readonly EngineHost host;
    private Game_Manager? manager;
    private LapCounter? lapCounter;
    private CarWatch[] watches = [];
    private float maxSeconds;
    private RaceOutcome? outcome;
    private readonly bool ownsHost = true;
    private readonly long stepsAtStart;
    private readonly int errorsAtStart;
    private readonly Scene? staleScene;

    /// <param name="prefs">The store to race on (a fresh one in memory when null); the caller keeps it and closes it.</param>
    public RaceSimulation(RaceChoices choices, bool autopilot = true, RaceLimits? limits = null, string? trackDirectory = null, Log? log = null, Prefs? prefs = null)
    {
        ArgumentNullException.ThrowIfNull(choices);
        this.choices = choices;
        this.limits = limits ?? new RaceLimits();
        wall.Start();
        host = CreateHost(choices, autopilot, withInterface: false, trackDirectory, log, prefs);
        choices.WriteTo(host.Prefs);
        if (!host.Scenes.LoadScene(RaceScenes.SceneName(choices.Track)))
            outcome = RaceOutcome.NotBuilt;
    }

    /// <summary>
    /// A host without a window with every track registered for a race of <paramref name="choices"/>,
    /// nothing loaded yet: what the simulator races on, and what a test or benchmark builds to put
    /// its own objects in before the track.
    /// </summary>
    public static EngineHost CreateHost(RaceChoices choices, bool autopilot = true, bool withInterface = false, string? trackDirectory = null, Log? log = null,
        Prefs? prefs = null)
    {
        ArgumentNullException.ThrowIfNull(choices);
        // Without a log of its own a race keeps quiet: a long run must not pile its messages up.
        var host = new EngineHost(log ?? new Log(), prefs ?? Prefs.InMemory());
        // One car race is too small a world to gain from worker threads; their hand-offs cost more than they save.
        PhysicsWorld.Of(host).UseWorkerThreads = false;
        // Nobody at the keyboard: the cars that read input see none.
        host.AddSystem(new InputSystem(new ScriptedInputBackend()));
        var options = new RaceSceneOptions
        {
            Laps = choices.Laps,
            Cars = choices.Cars,
            Seed = choices.Seed,
            Autopilot = autopilot,
            Interface = withInterface,
            ChallengeTuning = choices.ChallengeTuning,
        };
        // The race reads only the car, switch and binding assets; the menus' pictures are not needed
        // (drawing the championships' trophies alone was a sixth of a cold race's load).
        RaceScenes.Register(host, GameData.Create([], pictures: withInterface), options, trackDirectory);
        return host;
    }

    /// <summary>
    /// A race on a host that already has the race scenes and stays alive after it (a championship runs its races
    /// one after another on one host). Unless <paramref name="load"/> is false, the choices are stored and the track
    /// loaded; otherwise the race is the scene the host has just switched to.
    /// </summary>
    public RaceSimulation(EngineHost host, RaceChoices choices, RaceLimits? limits = null, bool load = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(choices);
        this.choices = choices;
        this.limits = limits ?? new RaceLimits();
        this.host = host;
        ownsHost = false;
        stepsAtStart = host.Time.FixedStepCount;
        errorsAtStart = host.ErrorCount;
        wall.Start();
        if (!load)
            return;
        staleScene = host.Scenes.ActiveScene;
        choices.WriteTo(host.Prefs);
        if (!host.Scenes.LoadScene(RaceScenes.SceneName(choices.Track)))
            outcome = RaceOutcome.NotBuilt;
    }

    /// <summary>Seconds the result sequence gets, once the players are home, to reach its result page.</summary>
    public const float ResultSeconds = 10f;

    public EngineHost Host => host;

    public Game_Manager? Manager => manager;

    public LapCounter? LapCounter => lapCounter;

    /// <summary>Fixed steps run so far.</summary>
    public long Steps => host.Time.FixedStepCount - stepsAtStart;

    public float SimulatedSeconds => Steps * Time.FixedDeltaTime;

    public bool IsOver => outcome is not null;

    public RaceOutcome? Outcome => outcome;

    /// <summary>Runs the race to its end and reports it.</summary>
    public RaceReport Run()
    {
        while (!IsOver)
            Step();
        SettleResults();
        LetTheBoardCatchUp();
        return Report();
    }

    /// <summary>
    /// The result board adds a car's row on the frame after the car finishes, so the last cars home are not on it
    /// yet when the race ends. Frames of no time let it catch up as the window's next frames would, without a step
    /// more of simulation (the race's figures stay those of its finish); the row of player 1 writes its records.
    /// </summary>
    private void LetTheBoardCatchUp()
    {
        if (outcome != RaceOutcome.Finished || lapCounter is not { } counter)
            return;
        if (host.Find(ResultBoardName)?.GetComponent<TimeResult>() is not { } board)
            return;
        int home = 0;
        for (int slot = 0; slot < watches.Length; slot++)
        {
            if (counter.carController[slot] is not null && counter.raceFinished[slot])
                home++;
        }
        // One row a frame at worst, when the cars came home in the reverse of their slot order.
        for (int frame = 0; frame <= home && board.listCarPosition.Count < home; frame++)
            host.Frame(TimeSpan.Zero);
    }

    /// <summary>One frame of one fixed step.</summary>
    public void Step()
    {
        if (IsOver)
            return;
        host.RunSteps(1);
        if (lapCounter is null && !FindRace())
        {
            if (SimulatedSeconds >= limits.BuildSeconds)
                outcome = RaceOutcome.NotBuilt;
            return;
        }
        Watch();
    }

    /// <summary>
    /// Runs on past the finish until the mode's result page is reached: the board records the places and the time
    /// trial's name entry stores its time.
    /// </summary>
    public void SettleResults()
    {
        if (outcome != RaceOutcome.Finished || manager is null)
            return;
        long until = host.Time.FixedStepCount + (long)(ResultSeconds / Time.FixedDeltaTime);
        while (!manager.ResultShown && host.Time.FixedStepCount < until)
            host.RunSteps(1);
    }

    public RaceReport Report()
    {
        wall.Stop();
        var cars = new List<RaceReport.CarResult>();
        if (lapCounter is not null)
        {
            for (int slot = 0; slot < watches.Length; slot++)
            {
                if (lapCounter.carController[slot] is not { } car)
                    continue;
                int? time = lapCounter.FinishMilliseconds(slot);
                var laps = new List<int>();
                int previous = 0;
                foreach (float end in lapCounter.carLapTimes[slot])
                {
                    int ms = TimeTexts.ToMilliseconds(end);
                    laps.Add(ms - previous);
                    previous = ms;
                }
                cars.Add(new RaceReport.CarResult(
                    slot,
                    car.GameObject.Name,
                    manager?.IsPlayerCar(car) == true,
                    time is not null,
                    time is not null ? lapCounter.carPosition[slot] : null,
                    time,
                    laps,
                    watches[slot].Respawns));
            }
        }
        return new RaceReport(
            choices.Track,
            choices.Mode,
            lapCounter?.lapNumber ?? choices.Laps ?? 0,
            DifficultyChoice.Read(host.Prefs),
            choices.Seed,
            cars,
            SimulatedSeconds,
            wall.Elapsed.TotalSeconds,
            Steps,
            outcome ?? RaceOutcome.TimeLimit,
            host.ErrorCount - errorsAtStart)
        {
            Points = BoardPoints(),
            Leaderboard = LeaderboardResult(),
        };
    }

    public void Dispose()
    {
        if (ownsHost)
            host.Dispose();
    }

    /// <summary>The result board's points by grid slot, once its rows exist.</summary>
    private Dictionary<int, int>? BoardPoints()
    {
        if (host.Find(ResultBoardName)?.GetComponent<TimeResult>() is not { listCarPosition.Count: > 0 } board)
            return null;
        var points = new Dictionary<int, int>();
        for (int row = 0; row < board.listCarPosition.Count; row++)
            points[board.listCarPosition[row]] = board.listPoints[row];
        return points;
    }

    private RaceReport.LeaderboardEntry? LeaderboardResult()
    {
        if (manager?.leaderboard is not LeaderboardSystem { LastAddition: { } added })
            return null;
        return new RaceReport.LeaderboardEntry(added.Entry.name, added.Entry.ScoreMilliseconds, added.Position, added.Board.Entries.Count);
    }

    /// <summary>The object the race's result board (and a championship's) sits on.</summary>
    public const string ResultBoardName = "Result_Championship";

    private bool FindRace()
    {
        if (staleScene is not null && host.Scenes.ActiveScene == staleScene)
            return false;
        if (host.Find(RaceNames.GameManager)?.GetComponent<Game_Manager>() is not { b_initDone: true } found)
            return false;
        if (host.Find(RaceNames.StartLine)?.GetComponent<LapCounter>() is not { initDone: true } counter)
            return false;
        manager = found;
        lapCounter = counter;
        watches = new CarWatch[counter.car.Count];
        int cars = 0;
        for (int i = 0; i < watches.Length; i++)
        {
            watches[i] = new CarWatch();
            if (counter.carController[i] is not null)
                cars++;
        }
        if (cars == 0)
        {
            outcome = RaceOutcome.NotBuilt;
            return true;
        }
        float length = counter.Track?.Length ?? 0f;
        // Generous: a lap at walking pace, and never less than two minutes a lap.
        maxSeconds = limits.MaxSeconds ?? 60f + counter.lapNumber * MathF.Max(120f, length);
        return true;
    }

    private void Watch()
    {
        var counter = lapCounter!;
        float now = SimulatedSeconds;
        bool racing = counter.Timer > 0f;
        int stuckThreshold = (int)(limits.StuckDistance * 1000f);
        bool anyOut = false, allHome = true;
        for (int slot = 0; slot < watches.Length; slot++)
        {
            if (counter.carController[slot] is not { } car)
                continue;
            ref CarWatch w = ref watches[slot];
            if (car.b_CarIsRespawning && !w.WasRespawning)
                w.Respawns++;
            w.WasRespawning = car.b_CarIsRespawning;
            if (counter.raceFinished[slot])
                continue;
            allHome = false;
            int score = counter.Score(slot);
            if (!racing || score >= w.BestScore + stuckThreshold || !w.Started)
            {
                w.BestScore = Math.Max(w.BestScore, score);
                w.LastGain = now;
                w.Started = racing;
                w.Stuck = false;
            }
            else if (now - w.LastGain > limits.StuckSeconds)
            {
                w.Stuck = true;
            }
            if (!w.Stuck)
                anyOut = true;
        }
        if (allHome)
            outcome = RaceOutcome.Finished;
        else if (!anyOut)
            outcome = RaceOutcome.Stuck;
        else if (now >= maxSeconds)
            outcome = RaceOutcome.TimeLimit;
    }

    private struct CarWatch
    {
        public int Respawns;
        public bool WasRespawning;
        public int BestScore;
        public float LastGain;
        public bool Started;
        public bool Stuck;
    }
}
