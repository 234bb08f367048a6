// Plain public fields on purpose: the scenes wire these directly, and the result board, the race
// manager and the championship page read and write them in place.
#pragma warning disable CA1051

using System.Collections;
using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race.Results;

namespace Kerbdash.Game.Race;

/// <summary>
/// The championship manager on "championshipManager", alive across scene loads: the championship being played, its
/// current (or next) track, every car's running total, and which championships are open. It loads the tracks one
/// after another and keeps enough in the store that a game quit between two races carries on where it stopped.
/// </summary>
public sealed class championshipM : Component, IChampionshipRace
{
#pragma warning disable CA2211 // the result board, the race manager and the menus reach it through this
    public static championshipM? instance;
#pragma warning restore CA2211

    public championshipInventory? champInventory;

    /// <summary>Per championship: open (true) or locked.</summary>
    public List<bool> listChampionshipState = [];

    public int currentSelectedChampionship;

    /// <summary>Index of the current track of the championship; after the last race it equals the number of tracks.</summary>
    public int currentTrackInTheList;

    /// <summary>Running points total per car index (player number − 1); empty before the first race.</summary>
    public List<int> listScore = [];

    /// <summary>Erase the saved unlock state when the manager starts.</summary>
    public bool b_InitSave;

    /// <summary>Read by the impact effects.</summary>
    public bool b_GlobalSkidMark = true;

    private Coroutine? loading;

    /// <summary>The last standings worked out: car indices from the leader down, and their totals.</summary>
    public IReadOnlyList<int> StandingCars { get; private set; } = [];

    public IReadOnlyList<int> StandingTotals { get; private set; } = [];

    /// <summary>Set when the last championship finished opened the next one (the medal shows).</summary>
    public bool OpenedNextChampionship { get; private set; }

    /// <summary>A track load has been asked for and has not switched scenes yet.</summary>
    public bool IsLoading => loading is not null;

    /// <summary>The last scene load asked for.</summary>
    public SceneLoadOperation? LoadOperation { get; private set; }

    public _Championship? Current =>
        champInventory is { } asset && (uint)currentSelectedChampionship < (uint)asset.listOfChampionship.Count
            ? asset.listOfChampionship[currentSelectedChampionship]
            : null;

    public int TrackCount => Current?.scenesName.Count ?? 0;

    /// <summary>Every race of the championship has been run (the final standings are showing).</summary>
    public bool IsComplete => TrackCount > 0 && currentTrackInTheList >= TrackCount;

    /// <summary>The scene of the current track, or null past the last one.</summary>
    public string? CurrentSceneName =>
        Current is { } c && (uint)currentTrackInTheList < (uint)c.scenesName.Count ? c.scenesName[currentTrackInTheList] : null;

    protected override void Awake()
    {
        // A manager left over from another game host (tests run several) is not this one's rival.
        if (instance is null || instance.IsDestroyed || instance.GameObject.Scene?.Host != GameObject.Scene?.Host)
            instance = this;
        else if (instance != this)
        {
            Destroy(GameObject);
            return;
        }
        foreach (GameObject wall in Host.FindGameObjectsWithTag("Wall"))
            wall.Layer = CarLayers.Wall;
        b_GlobalSkidMark = true;
        if (champInventory is null)
            Log.Error("Kavo Creator : championshipM needs the championships (championshipInventory)");
    }

    protected override void Start()
    {
        Host.DontDestroyOnLoad(GameObject);
        if (b_InitSave)
            ChampionshipState.Erase(Prefs);
        Kavo_Load_ChampionshipData();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void Kavo_Load_ChampionshipData()
    {
        var starting = new List<bool>();
        foreach (_Championship c in champInventory?.listOfChampionship ?? [])
            starting.Add(c.UnlockChampionship);
        listChampionshipState = ChampionshipState.Load(Prefs, starting, Log);
    }

    public void Kavo_Save_ChampionshipData() => ChampionshipState.Save(Prefs, listChampionshipState);

    public bool IsOpen(int championship) =>
        (uint)championship < (uint)listChampionshipState.Count && listChampionshipState[championship];

    public void Kavo_UnlockTrackInArcadeAndTimeTrialMode(int championship)
    {
        if (champInventory is not { UnlockTrackInArcadeAndTimeTrial: true } asset || (uint)championship >= (uint)asset.listOfChampionship.Count)
            return;
        RaceRecords.UnlockTracks(Prefs, asset.listOfChampionship[championship].scenesName);
    }

    /// <summary>Clears the totals, goes back to the first track and loads it (the restart).</summary>
    public void Kavo_Init_Championship()
    {
        ResetRunningTotals();
        SaveProgress();
        AsynchronousLoad();
    }

    /// <summary>
    /// Loads the current track of the chosen championship. A championship left by quitting the game between two
    /// races carries on from its next track with its totals.
    /// </summary>
    public void Kavo_LoadASceneWhenPlayIsPressed_MainMenu()
    {
        if (currentTrackInTheList == 0 && listScore.Count == 0)
            TryResume();
        SaveProgress();
        AsynchronousLoad();
    }

    /// <summary>What the main menu does when it opens: back to the first track with no totals.</summary>
    public void ResetRunningTotals()
    {
        currentTrackInTheList = 0;
        listScore.Clear();
        StandingCars = [];
        StandingTotals = [];
        OpenedNextChampionship = false;
    }

    /// <summary>The player leaves the championship for the menu: the totals go, and so does the saved progress.</summary>
    public void LeaveChampionship()
    {
        ResetRunningTotals();
        ChampionshipProgress.Forget(Prefs);
    }

    /// <summary>
    /// Takes up the saved progress of the chosen championship when there is one that fits it; true when it did.
    /// </summary>
    public bool TryResume()
    {
        if (ChampionshipProgress.Load(Prefs, Log) is not { } saved || saved.Championship != currentSelectedChampionship)
            return false;
        if (saved.Track >= TrackCount || saved.Track == 0 && saved.Totals.Count == 0)
            return false;
        currentTrackInTheList = saved.Track;
        listScore.Clear();
        listScore.AddRange(saved.Totals);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Championship {currentSelectedChampionship} carries on at track {saved.Track + 1} of {TrackCount}"));
        return true;
    }

    /// <summary>Starts loading the current track in the background; the switch happens as soon as it is ready.</summary>
    public void AsynchronousLoad()
    {
        if (CurrentSceneName is null)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Kavo Creator : championship {currentSelectedChampionship} has no track {currentTrackInTheList + 1} to load"));
            return;
        }
        if (loading is not null)
            return; // one load at a time: a second press must not load the track twice
        loading = StartCoroutine(LoadCurrentTrack());
    }

    private IEnumerator LoadCurrentTrack()
    {
        yield return new WaitForEndOfFrame();
        SceneLoadOperation? load = Host.Scenes.LoadSceneAsync(CurrentSceneName!);
        LoadOperation = load;
        if (load is null)
        {
            loading = null;
            yield break;
        }
        load.AllowSceneActivation = false;
        while (!load.IsDone)
        {
            if (load.Progress >= 0.9f)
                load.AllowSceneActivation = true;
            yield return null;
        }
        loading = null;
    }

    /// <summary>
    /// Adds one race's points (rows of car index and points) and works out the standings; the championship's result
    /// board then shows them. Returns the standings' car indices, leader first.
    /// </summary>
    public IReadOnlyList<int> Kavo_CalculateResult(IReadOnlyList<int> carIndices, IReadOnlyList<int> points)
    {
        ArgumentNullException.ThrowIfNull(carIndices);
        ArgumentNullException.ThrowIfNull(points);
        if (listScore.Count == 0)
        {
            int cars = Game_Manager.instance?.list_Cars.Count ?? 0;
            for (int i = 0; i < Math.Max(cars, MaxIndex(carIndices) + 1); i++)
                listScore.Add(0);
        }
        for (int k = 0; k < Math.Min(carIndices.Count, points.Count); k++)
        {
            int car = carIndices[k];
            if (car < 0)
                continue;
            // A grid bigger than the one the totals were started with: the newcomer starts from nothing.
            while (listScore.Count <= car)
                listScore.Add(0);
            listScore[car] += points[k];
        }

        // Highest total first; equal totals keep car order, so the same points always give the same table.
        var order = new List<int>(listScore.Count);
        for (int i = 0; i < listScore.Count; i++)
            order.Add(i);
        order.Sort((a, b) => listScore[a] != listScore[b] ? listScore[b].CompareTo(listScore[a]) : a.CompareTo(b));
        StandingCars = order;
        StandingTotals = [.. order.Select(i => listScore[i])];

        if (Find("Result_Championship")?.GetComponent<TimeResult>() is { } board)
            board.Kavo_NextTrackOrRestartChampionship_Part2(StandingCars, StandingTotals);
        else
        {
            AdvanceAfterStandings();
            Kavo_checkIfNewChampionshipNeedToBeUnlocked(StandingCars, null);
        }
        return StandingCars;
    }

    /// <summary>The standings are showing: the track index moves on to the next race (past the end after the last).</summary>
    public void AdvanceAfterStandings()
    {
        currentTrackInTheList += 1;
        if (IsComplete)
            ChampionshipProgress.Forget(Prefs);
        else
            SaveProgress();
    }

    /// <summary>
    /// Opens the next championship when the one just finished was won by a player. Returns whether it opened; the
    /// board shows its medal then.
    /// </summary>
    public bool Kavo_checkIfNewChampionshipNeedToBeUnlocked(IReadOnlyList<int> standingCars, Action? showMedal)
    {
        ArgumentNullException.ThrowIfNull(standingCars);
        int championships = listChampionshipState.Count;
        int next = currentSelectedChampionship + 1;
        if (!IsComplete || next >= championships)
        {
            Log.Info("No more Championship not Available");
            return false;
        }
        if (listChampionshipState[next])
            return false;
        if (standingCars.Count == 0)
            return false;
        int leader = standingCars[0];
        int players = Prefs.GetInt(PrefsKeys.HowManyPlayers);
        bool won = players switch
        {
            1 => leader == 0,
            2 => leader is 0 or 1,
            _ => false,
        };
        if (players is not (1 or 2))
            return false;
        if (!won)
        {
            Log.Info("New Championship not Available");
            return false;
        }
        Log.Info("New Championship Available");
        OpenedNextChampionship = true;
        showMedal?.Invoke();
        listChampionshipState[next] = true;
        Kavo_Save_ChampionshipData();
        Kavo_UnlockTrackInArcadeAndTimeTrialMode(next);
        return true;
    }

    bool IChampionshipRace.TryCurrentTrackDifficulty(out int difficulty)
    {
        difficulty = 0;
        if (Current is not { } c || (uint)currentTrackInTheList >= (uint)c.AI_Difficulty.Count)
            return false;
        difficulty = c.AI_Difficulty[currentTrackInTheList];
        return true;
    }

    private void SaveProgress()
    {
        if (Current is null)
            return;
        new ChampionshipProgress(currentSelectedChampionship, currentTrackInTheList, [.. listScore]).Save(Prefs);
    }

    private static int MaxIndex(IReadOnlyList<int> indices)
    {
        int max = -1;
        foreach (int i in indices)
            max = Math.Max(max, i);
        return max;
    }
}
