using System.Globalization;
using System.Text;
using System.Text.Json;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Race.Results;

namespace Kerbdash.Game.Race;

/// <summary>A whole championship run without a window: every race's report, the final standings, and whether it opened the next one.</summary>
public sealed record ChampionshipReport(
    int Championship,
    string Name,
    int Tracks,
    IReadOnlyList<RaceReport> Races,
    IReadOnlyList<ChampionshipReport.Standing> Standings,
    bool OpenedNext,
    bool Complete)
{
    /// <summary>One line of the standings: place, grid slot, the board's name for the driver, and the points total.</summary>
    public sealed record Standing(int Place, int Slot, string Driver, bool Player, int Points);

    /// <summary>Every race was run and every car of every race finished.</summary>
    public bool AllFinished => Complete && Races.Count == Tracks && Races.All(r => r.AllFinished);

    public int Errors => Races.Sum(r => r.Errors);

    /// <summary>The standings as one JSON object on one line.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("championship", Championship);
            json.WriteString("name", Name);
            json.WriteNumber("tracks", Tracks);
            json.WriteStartArray("races");
            foreach (RaceReport race in Races)
                json.WriteNumberValue(race.Track);
            json.WriteEndArray();
            json.WriteStartArray("standings");
            foreach (Standing s in Standings)
            {
                json.WriteStartObject();
                json.WriteNumber("place", s.Place);
                json.WriteNumber("slot", s.Slot);
                json.WriteString("driver", s.Driver);
                json.WriteBoolean("player", s.Player);
                json.WriteNumber("points", s.Points);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteBoolean("complete", Complete);
            json.WriteBoolean("opened_next", OpenedNext);
            json.WriteNumber("errors", Errors);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// Every race of one championship, one after another on one host, driven through the championship manager as the
/// game drives it: the manager loads each track, the result board's next page adds the race's points and shows the
/// standings, and the next track loads as the transition screen would load it.
/// </summary>
public sealed class ChampionshipSimulation : IDisposable
{
    private readonly EngineHost host;
    private readonly RaceChoices choices;
    private readonly RaceLimits limits;
    private readonly bool ownsHost;

    /// <param name="choices">Players, car, laps, grid size and seed; track and mode come from the championship.</param>
    /// <param name="prefs">The store to play on (a fresh one when null), so a championship can be carried on later.</param>
    public ChampionshipSimulation(int championship, RaceChoices choices, RaceLimits? limits = null, string? trackDirectory = null, Log? log = null,
        Prefs? prefs = null, GameData? data = null)
    {
        ArgumentNullException.ThrowIfNull(choices);
        this.choices = choices with { Mode = GameModes.Championship };
        this.limits = limits ?? new RaceLimits();
        ownsHost = true;
        host = new EngineHost(log ?? new Log(), prefs ?? Prefs.InMemory());
        PhysicsWorld.Of(host).UseWorkerThreads = false;
        host.AddSystem(new InputSystem(new ScriptedInputBackend()));
        data ??= GameData.Load(trackDirectory);
        Data = data;
        var options = new RaceSceneOptions
        {
            Laps = choices.Laps,
            Cars = choices.Cars,
            Seed = choices.Seed,
            Autopilot = true,
            Interface = false,
            ChallengeTuning = choices.ChallengeTuning,
        };
        RaceScenes.Register(host, data, options, trackDirectory);
        var holder = host.CreateObject(RaceNames.ChampionshipManager);
        Manager = holder.AddComponent(new championshipM { champInventory = data.Championships, currentSelectedChampionship = championship });
        // The manager's first frame: it moves to the objects that outlive scenes and reads the unlock state.
        host.RunSteps(1);
    }

    public EngineHost Host => host;

    public GameData Data { get; }

    public championshipM Manager { get; }

    /// <summary>The championships there are, as the race command lists them.</summary>
    public static string Describe(championshipInventory asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return string.Join(", ", asset.listOfChampionship.Select((c, i) =>
            i.ToString(CultureInfo.InvariantCulture) + " (" + c.championshipName + ", " + c.scenesName.Count.ToString(CultureInfo.InvariantCulture) + " tracks)"));
    }

    /// <summary>
    /// Runs the championship from where the store says it stands (its first track on a fresh store) to its final
    /// standings, or until a race cannot be built. <paramref name="raced"/> hears of every race as it ends.
    /// </summary>
    public ChampionshipReport Run(Action<RaceReport>? raced = null, int? stopAfterRaces = null)
    {
        var races = new List<RaceReport>();
        int players = choices.Players;
        Manager.Kavo_LoadASceneWhenPlayIsPressed_MainMenu();
        while (Manager.CurrentSceneName is { } scene)
        {
            int track = int.Parse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture);
            // The menus' choices are in the store before the track scene wakes and reads them.
            (choices with { Track = track }).WriteTo(host.Prefs);
            WaitForLoad();
            var race = new RaceSimulation(host, choices with { Track = track }, limits, load: false);
            while (!race.IsOver)
                race.Step();
            race.SettleResults();
            if (race.Outcome == RaceOutcome.NotBuilt)
            {
                races.Add(race.Report());
                raced?.Invoke(races[^1]);
                break;
            }
            // The board's next page: the race's rows complete and its points go to the totals.
            host.Find(RaceSimulation.ResultBoardName)?.GetComponent<TimeResult>()?.Kavo_NextTrackOrRestartChampionship();
            RaceReport report = race.Report();
            races.Add(report);
            raced?.Invoke(report);
            if (Manager.IsComplete || stopAfterRaces is { } stop && races.Count >= stop)
                break;
            Manager.AsynchronousLoad();
        }

        var board = host.Find(RaceSimulation.ResultBoardName)?.GetComponent<TimeResult>();
        var standings = new List<ChampionshipReport.Standing>();
        for (int i = 0; i < Manager.StandingCars.Count; i++)
        {
            int slot = Manager.StandingCars[i];
            bool player = slot == 0 || players == 2 && slot == 1;
            string driver = NameOf(board, slot, players);
            standings.Add(new ChampionshipReport.Standing(i + 1, slot, driver, player, Manager.StandingTotals[i]));
        }
        _Championship? c = Manager.Current;
        return new ChampionshipReport(Manager.currentSelectedChampionship, c?.championshipName ?? "", c?.scenesName.Count ?? 0, races, standings,
            Manager.OpenedNextChampionship, Manager.IsComplete);
    }

    /// <summary>Longest wall-clock wait for a track to load in the background.</summary>
    public static readonly TimeSpan LoadTimeout = TimeSpan.FromSeconds(60);

    // The track is prepared on a worker thread in wall-clock time, however fast the simulation runs: frames go on
    // (the old scene's, or none) until the manager's load has switched scenes.
    private void WaitForLoad()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < LoadTimeout)
        {
            host.RunSteps(1);
            if (Manager.LoadOperation is { IsDone: true } && !Manager.IsLoading)
                return;
            if (Manager.LoadOperation is not { Progress: >= 0.9f })
                Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        if (ownsHost)
            host.Dispose();
    }

    private static string NameOf(TimeResult? board, int slot, int players)
    {
        if (slot == 0 || players == 2 && slot == 1)
            return (board?.stringForPlayerText ?? "P") + (slot + 1).ToString(CultureInfo.InvariantCulture);
        return board?.DisplayName(slot) ?? "CPU  " + (slot + 1).ToString(CultureInfo.InvariantCulture);
    }
}
