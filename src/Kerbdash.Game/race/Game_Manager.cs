// Plain public fields on purpose: the scenes wire these directly, and the lap counter, countdown,
// cars and menus read and write them in place.
#pragma warning disable CA1051

using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Race;

/// <summary>
/// The race manager on "Game_Manager": turns the choices the menus stored into a race. It clears
/// the cars left in the scene, builds one car per grid slot on the start markers, decides who
/// drives each one, wires the cameras and the split screen, arms the countdown, releases the cars
/// when the countdown ends, and runs the result sequence of the mode when the players are home.
/// </summary>
public sealed class Game_Manager : Component
{
    /// <summary>Pages of the race scene's page set that the manager shows.</summary>
    public const int PageRaceBuilding = 7;
    public const int PageRace = 5;
    public const int PageFinish = 10;
    public const int PageArcadeResult = 6;
    public const int PageChampionshipResult = 12;
    public const int PageTimeTrialName = 9;

    /// <summary>The live manager of the race scene.</summary>
#pragma warning disable CA2211 // the online code and the menus reach the race through it
    public static Game_Manager? instance;
#pragma warning restore CA2211

    public bool b_Pause;

    /// <summary>Whether the race starts through the countdown; the car data asset's switch replaces it on the first frame.</summary>
    public bool b_UseCountdown = true;

    public Countdown? countdown;

    public LapCounter? lapcounter;

    /// <summary>The race's cars by player number − 1; null where a slot has no car.</summary>
    public List<CarController?> list_Cars = [];

    public Cam_Follow? cam_P1;

    public Cam_Follow? cam_P2;

    public GameObject? obj_LineSplitScreen_Part_01;

    public GameObject? obj_LineSplitScreen_Part_02;

    /// <summary>True: side-by-side halves; false: top and bottom halves.</summary>
    public bool splitScreenVertical = true;

    public InventoryGlobalPrefs? inventoryItemList;

    public InventoryCar? inventoryItemCar;

    public Menu_Manager? canvas_MainMenu;

    public EventSystem? eventSystem;

    public UiInputModule? inputModule;

    public GameObject? buttonRestartGame_FirstSelectedGameObject;

    public GameObject? buttonNextPage_FirstSelectedGameObjectChampionship;

    public GameObject? buttonValidateLetter_FirstSelectedGameObject;

    public GameObject? Player1Position;

    public GameObject? Player1PositionPart2;

    public GameObject? Player2Position;

    public GameObject? Player2PositionPart2;

    public GameObject? Player1LapCounter;

    public GameObject? Player2LapCounter;

    /// <summary>Seconds of unpaused time between the finish page and the result page.</summary>
    public float TimeBetweenCongratulationAndResultBoard = 2f;

    /// <summary>The local time-trial leaderboard; it arrives with the result screens.</summary>
    public Component? leaderboard;

    /// <summary>On-screen driving buttons.</summary>
    public GameObject? canvasMobileInputs;

    /// <summary>Source of the first-run key bindings; the built-in table when empty.</summary>
    public DefaultInputsValues? defaultInputsValues;

    /// <summary>The scene is the car tuning zone.</summary>
    public bool b_TuningZone;

    /// <summary>The car list is built; the lap counter waits for it.</summary>
    public bool b_initDone;

    public int howManyCarsInRace = 4;

    // Grid layout settings, kept for the layout tools; the race itself reads only the start markers.
    public int numberOfLine = 2;
    public float distanceXbetweenTwoCars = 0.7f;
    public float distanceZbetweenTwoCars = 0.5f;
    public float distanceZbetweenTwoCarsInSameLine = 0.5f;
    public float offsetRoadAi = 0.4f;
    public float randomRangeOffsetRoadAI = 0.1f;

    /// <summary>
    /// The race simulator's autopilot: the AI drives the players' cars as well. They still count as
    /// the players' cars for every race rule (who must finish, who gets the cameras and the score).
    /// </summary>
    public bool b_Autopilot;

    /// <summary>Seed of every random draw the race makes; the same seed gives the same race.</summary>
    public ulong raceSeed;

    /// <summary>Height above a start marker at which a car is put down.</summary>
    public const float StartLift = 0.15f;

    private int humanPlayers = 1;
    private bool resultShown;
    private Coroutine? winProcess;

    /// <summary>The result page of the mode is showing (the finish page has gone).</summary>
    public bool ResultShown => resultShown;

    /// <summary>How many of the grid's cars the players drive: 1, or 2 on a split screen.</summary>
    public int HumanPlayers => humanPlayers;

    /// <summary>Test mode of the race-wide switches: the cars already in the scene race.</summary>
    public bool TestMode => inventoryItemList is { inventoryItem.Count: > 0 } prefs && prefs.inventoryItem[0].b_TestMode;

    protected override void Awake()
    {
        Prefs.SetInt(PrefsKeys.WeAreOnTrack, 1);
        if (inventoryItemList is not { inventoryItem.Count: > 0 })
            Log.Error("Kavo Creator : Game_Manager needs race-wide switches (InventoryGlobalPrefs) with one entry");
        if (canvas_MainMenu is not null && !TestMode && !b_TuningZone)
            canvas_MainMenu.GoToOtherPageWithHisNumber(PageRaceBuilding);

        // A manager left over from another game host (tests run several) is not this scene's rival.
        if (instance is null || instance.IsDestroyed || instance.GameObject.Scene is not { IsLoaded: true } || instance.GameObject.Scene.Host != GameObject.Scene?.Host)
            instance = this;
        else if (instance != this)
        {
            Destroy(GameObject);
            return;
        }

        if (!Prefs.HasKey(PrefsKeys.FirstBindingKey))
            DefaultInputsParameters();
        countdown ??= GetComponent<Countdown>();
        if (lapcounter is null && Find(RaceNames.StartLine) is { } line)
            lapcounter = line.GetComponent<LapCounter>();
        if (TestMode && inventoryItemList!.inventoryItem[0].Canvas_TestMode is { } overlay)
            Instantiate(overlay).Name = "Canvas_TestMode";
    }

    protected override void Start()
    {
        if (lapcounter is not null)
        {
            string text = "Lap 1/" + lapcounter.lapNumber.ToString(CultureInfo.InvariantCulture);
            SetText(Player1LapCounter, text);
            SetText(Player2LapCounter, text);
        }
        if (inventoryItemCar is not null)
            b_UseCountdown = inventoryItemCar.b_Countdown;
        if (GameModes.IsOnline(Prefs))
            return;
        if (!TestMode && !b_TuningZone)
        {
            InitGame();
            return;
        }

        CreateCarList();
        bool counting = countdown is not null && b_UseCountdown;
        if (counting)
            countdown!.b_ActivateCountdown = true;
        else
            ReleaseCars();
        if (b_TuningZone && list_Cars.Count > 0 && list_Cars[0] is { } first)
        {
            first.b_InitInputWhenGameStart = false;
            first.b_CountdownActivate = false;
        }
        SetUpCameras();
        if (!counting)
            RaceStart();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Builds the grid race (runs to its end at once).</summary>
    public void InitGame() => StartCoroutine(I_InitGame());

    public IEnumerator I_InitGame()
    {
        string mode = GameModes.Read(Prefs);
        int players = Prefs.GetInt(PrefsKeys.HowManyPlayers);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Game Mode : {mode} | Players : {players} | Difficulty : {DifficultyChoice.Read(Prefs)} | Cars : {Choice(0)} {Choice(1)} {Choice(2)} {Choice(3)}"));

        // Cars left in the scene for editing never race.
        foreach (GameObject placed in Host.FindGameObjectsWithTag(RaceNames.CarTag))
        {
            if (placed.GetComponent<CarController>() is null)
                continue;
            placed.SetActive(false);
            Destroy(placed);
        }

        if (mode == GameModes.Championship)
            TakeChampionshipDifficulty();

        if (mode is GameModes.Arcade or GameModes.Championship)
        {
            // Anything but two players is a solo race: an absent or damaged count must not leave slot 1 without a driver.
            humanPlayers = players == 2 ? 2 : 1;
            int lastFilled = 0;
            for (int i = 0; i < howManyCarsInRace; i++)
            {
                if (BuildGridCar(i) is not null)
                    lastFilled = i + 1;
            }
            // A grid asked for more cars than the track has places: race the cars that have one.
            if (lastFilled < howManyCarsInRace)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"Kavo Creator : the track has start places for {lastFilled} of the {howManyCarsInRace} cars asked for"));
                howManyCarsInRace = lastFilled;
            }
            bool soloRace = humanPlayers == 1;
            SetActive(Player2Position, !soloRace);
            SetActive(Player2PositionPart2, !soloRace);
            SetActive(Player2LapCounter, !soloRace);
        }
        else if (mode == GameModes.TimeTrial)
        {
            humanPlayers = 1;
            BuildTimeTrialCar();
            SetActive(Player1Position, false);
            SetActive(Player1PositionPart2, false);
            SetActive(Player2Position, false);
            SetActive(Player2PositionPart2, false);
            SetActive(Player2LapCounter, false);
        }

        CreateCarList();
        bool counting = countdown is not null && b_UseCountdown;
        if (counting)
            countdown!.b_ActivateCountdown = true;
        SetUpCameras();
        canvas_MainMenu?.GoToOtherPageWithHisNumber(PageRace);
        b_initDone = true;
        // Without a countdown nothing else would start the clock: the race starts as the cars are free.
        if (!counting)
            RaceStart();
        yield break;
    }

    /// <summary>Fills <see cref="list_Cars"/> from the cars in the scene and hands it to the AI triggers.</summary>
    public void CreateCarList()
    {
        for (int i = 0; i < howManyCarsInRace; i++)
            list_Cars.Add(null);
        foreach (GameObject obj in Host.FindGameObjectsWithTag(RaceNames.CarTag))
        {
            if (obj.GetComponent<CarController>() is not { } car)
                continue;
            if (inventoryItemCar is { b_mobile: true } asset)
            {
                car.offsetSpeedForMobile = asset.mobileMaxSpeedOffset;
                car.offsetRotationForMobile = asset.mobileWheelStearingOffsetReactivity;
            }
            int index = car.playerNumber - 1;
            // A car numbered outside the grid would throw the whole list away; keep the others racing.
            if ((uint)index >= (uint)list_Cars.Count)
            {
                Log.Error(string.Create(CultureInfo.InvariantCulture,
                    $"Kavo Creator : car '{obj.Name}' has player number {car.playerNumber}, outside the grid of {list_Cars.Count}"));
                continue;
            }
            list_Cars[index] = car;
        }
        foreach (GameObject trigger in Host.FindGameObjectsWithTag(RaceNames.TriggerAITag))
        {
            foreach (Component component in trigger.Components)
            {
                if (component is IRaceCarListener listener)
                    listener.InitTriggersAI(list_Cars);
            }
        }
        b_initDone = true;
    }

    /// <summary>Player 2's view in a two-player race.</summary>
    public void InitSplitScreenPart1()
    {
        if (cam_P2 is null || list_Cars.Count < 2 || list_Cars[1] is not { } car)
            return;
        cam_P2.GameObject.SetActive(true);
        if (splitScreenVertical)
        {
            cam_P2.InitCamera(car, false);
            return;
        }
        cam_P2.InitCameraHorizontal(car, true, "P2");
        if (Player2PositionPart2?.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = new Vector2(1f, 0f);
            rect.AnchorMax = new Vector2(1f, 0f);
            rect.Pivot = Vector2.Zero;
            rect.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>Player 1's view in a two-player race.</summary>
    public void InitSplitScreenPart2()
    {
        if (cam_P1 is null || list_Cars.Count < 1 || list_Cars[0] is not { } car)
            return;
        if (splitScreenVertical)
        {
            cam_P1.InitCamera(car, true);
            SetActive(obj_LineSplitScreen_Part_01, true);
            SetActive(obj_LineSplitScreen_Part_02, true);
        }
        else
        {
            cam_P1.InitCameraHorizontal(car, true, "P1");
        }
    }

    /// <summary>Writes the first-run key bindings: from the defaults asset when there is one, else the built-in table.</summary>
    public void DefaultInputsParameters()
    {
        if (defaultInputsValues is not null)
            InputsData();
        else
            InputsNoData();
    }

    public void InputsData() => WriteBindings(DefaultInputsValues.PairsOrBuiltIn(defaultInputsValues, Log));

    public void InputsNoData() => WriteBindings(DefaultInputsValues.BuiltIn);

    /// <summary>The countdown's last step: the cars are released and the race clock runs.</summary>
    public void RaceStart()
    {
        ReleaseCars();
        if (lapcounter is not null)
            lapcounter.startTimer = true;
    }

    /// <summary>The local players are home: the result sequence of the mode.</summary>
    public void RaceIsFinished()
    {
        if (inputModule is not null)
            inputModule.SubmitAxisName = "Submit";
        SetActive(canvasMobileInputs, false);
        if (winProcess is not null)
            return; // told twice: the sequence already runs
        string mode = GameModes.Read(Prefs);
        winProcess = StartCoroutine(mode is GameModes.Arcade or GameModes.Championship ? WinProcessARcade() : WinProcessTimeTrial());
    }

    public IEnumerator WinProcessARcade()
    {
        yield return FinishPage();
        string mode = GameModes.Read(Prefs);
        if (mode == GameModes.Arcade)
        {
            canvas_MainMenu?.GoToOtherPageWithHisNumber(PageArcadeResult);
            eventSystem?.SetSelectedGameObject(buttonRestartGame_FirstSelectedGameObject);
        }
        else if (mode == GameModes.Championship)
        {
            canvas_MainMenu?.GoToOtherPageWithHisNumber(PageChampionshipResult);
            eventSystem?.SetSelectedGameObject(buttonNextPage_FirstSelectedGameObjectChampionship);
        }
        resultShown = mode != GameModes.OnlineMultiPlayer;
    }

    public IEnumerator WinProcessTimeTrial()
    {
        yield return FinishPage();
        canvas_MainMenu?.GoToOtherPageWithHisNumber(PageTimeTrialName);
        (leaderboard as ILeaderboardScreen)?.InitPlayerScore();
        eventSystem?.SetSelectedGameObject(buttonValidateLetter_FirstSelectedGameObject);
        resultShown = true;
    }

    public void Pause() => b_Pause = !b_Pause;

    /// <summary>The online race on "GM_Net" when the race is a room's: it knows which cars the members drive.</summary>
    public IOnlineRace? onlineRace;

    /// <summary>Whether a player drives <paramref name="car"/> (with the autopilot, the AI drives it for them).</summary>
    public bool IsPlayerCar(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (onlineRace is not null)
            return onlineRace.IsHumanCar(car);
        if (b_Autopilot && car.playerNumber >= 1 && car.playerNumber <= humanPlayers)
            return true;
        return car.GetComponent<CarAI>() is not { Enabled: true };
    }

    /// <summary>
    /// A random stream of its own for each car, drawn from the race seed: a car that draws more or
    /// less often than another does not change what the others get.
    /// </summary>
    public SeededRandom RandomFor(int playerNumber) => new(Mix(raceSeed, (uint)playerNumber));

    internal static ulong Mix(ulong seed, ulong stream)
    {
        ulong z = seed + 0x9E3779B97F4A7C15UL * (stream + 1);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private IEnumerator FinishPage()
    {
        canvas_MainMenu?.GoToOtherPageWithHisNumber(PageFinish);
        float t = 0f;
        while (t != TimeBetweenCongratulationAndResultBoard)
        {
            if (!b_Pause)
                t = MathX.MoveTowards(t, TimeBetweenCongratulationAndResultBoard, Time.DeltaTime);
            yield return null;
        }
    }

    private CarController? BuildGridCar(int slot)
    {
        var asset = inventoryItemCar;
        if (asset is null || asset.inventoryItem.Count == 0)
        {
            if (slot == 0)
                Log.Error("Kavo Creator : Game_Manager needs the car data asset (InventoryCar) to build the grid");
            return null;
        }
        // Look for the place first: a car with nowhere to stand would keep its template's number and
        // take another car's place in every list.
        string markerName = RaceNames.StartPosition(slot + 1);
        if (Find(markerName) is not { } marker)
        {
            Log.Warning("Kavo Creator : there is no start marker " + markerName + ", grid slot " + (slot + 1).ToString(CultureInfo.InvariantCulture) + " stays empty");
            return null;
        }
        Template? template = slot < asset.inventoryItem.Count
            ? ChosenTemplate(asset.inventoryItem[slot], slot)
            : FirstTemplate(asset);
        if (template is null)
            return null;

        CarController? car = Place(template, marker, slot + 1);
        if (car is null)
            return null;
        bool aiDriven = slot switch
        {
            0 => false,
            1 => humanPlayers != 2,
            _ => true,
        };
        if (b_Autopilot && slot < humanPlayers)
            aiDriven = true;
        SetAi(car, aiDriven);
        return car;
    }

    private void BuildTimeTrialCar()
    {
        var asset = inventoryItemCar;
        if (asset is null || asset.inventoryItem.Count == 0)
        {
            Log.Error("Kavo Creator : Game_Manager needs the car data asset (InventoryCar) to build the time trial");
            return;
        }
        GameObject? marker = Find(RaceNames.TimeTrialStart) ?? Find(RaceNames.StartPosition(1));
        if (marker is null)
        {
            Log.Warning("Kavo Creator : there is no start marker " + RaceNames.TimeTrialStart + " for the time trial");
            return;
        }
        if (ChosenTemplate(asset.inventoryItem[0], 0) is not { } template)
            return;
        if (Place(template, marker, 1) is { } car)
            SetAi(car, b_Autopilot);
    }

    private CarController? Place(Template template, GameObject marker, int playerNumber)
    {
        Vector3 at = marker.Transform.Position + new Vector3(0f, StartLift, 0f);
        Quaternion facing = QuaternionMath.Euler(marker.Transform.EulerAngles);
        GameObject obj = Instantiate(template, at, facing);
        obj.Name = obj.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        if (obj.GetComponent<CarController>() is not { } car)
        {
            Log.Error("Kavo Creator : car template '" + template.Name + "' has no CarController and cannot race");
            obj.SetActive(false);
            Destroy(obj);
            return null;
        }
        car.playerNumber = playerNumber;
        return car;
    }

    private Template? ChosenTemplate(ItemCar slotCars, int slot)
    {
        if (slotCars.Cars.Count == 0)
        {
            Log.Error("Kavo Creator : grid slot " + (slot + 1).ToString(CultureInfo.InvariantCulture) + " has no cars to choose from");
            return null;
        }
        int chosen = Prefs.GetInt(PrefsKeys.Player_CarLastSelection(slot));
        // A damaged choice drives the slot's first car rather than stopping the race.
        if ((uint)chosen >= (uint)slotCars.Cars.Count)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Kavo Creator : the stored car {chosen} of grid slot {slot + 1} is not one of its {slotCars.Cars.Count} cars; it drives the first"));
            chosen = 0;
        }
        return slotCars.Cars[chosen];
    }

    private static Template? FirstTemplate(InventoryCar asset) =>
        asset.inventoryItem[0].Cars.Count > 0 ? asset.inventoryItem[0].Cars[0] : null;

    private static void SetAi(CarController car, bool enabled)
    {
        if (car.GetComponent<CarAI>() is { } ai)
            ai.Enabled = enabled;
    }

    private void TakeChampionshipDifficulty()
    {
        if (Find(RaceNames.ChampionshipManager) is not { } holder)
            return;
        foreach (Component component in holder.Components)
        {
            if (component is IChampionshipRace championship && championship.TryCurrentTrackDifficulty(out int difficulty))
            {
                Prefs.SetInt(PrefsKeys.DifficultyChoise, difficulty);
                return;
            }
        }
    }

    private void SetUpCameras()
    {
        CarController? car0 = list_Cars.Count > 0 ? list_Cars[0] : null;
        CarController? car1 = list_Cars.Count > 1 ? list_Cars[1] : null;
        bool twoPlayers = car1 is not null && IsPlayerCar(car1);
        if (car1 is not null && cam_P2 is not null && twoPlayers)
            InitSplitScreenPart1();
        if (car0 is null || cam_P1 is null)
            return;
        if (twoPlayers)
        {
            InitSplitScreenPart2();
            return;
        }
        cam_P1.InitCamera(car0, false);
        SetActive(obj_LineSplitScreen_Part_01, false);
        SetActive(obj_LineSplitScreen_Part_02, false);
    }

    private void ReleaseCars()
    {
        foreach (CarController? car in list_Cars)
        {
            if (car is not null)
                car.b_CountdownActivate = false;
        }
    }

    private void WriteBindings(IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        foreach (var (key, value) in pairs)
            Prefs.SetString(key, value);
    }

    private string Choice(int slot) => Prefs.GetInt(PrefsKeys.Player_CarLastSelection(slot)).ToString(CultureInfo.InvariantCulture);

    private static void SetActive(GameObject? obj, bool active) => obj?.SetActive(active);

    private static void SetText(GameObject? obj, string text)
    {
        if (obj?.GetComponent<Text>() is { } widget)
            widget.Value = text;
    }
}

/// <summary>What the race manager hands the car list to: the AI trigger volumes on objects tagged "TriggerAI".</summary>
public interface IRaceCarListener
{
    void InitTriggersAI(List<CarController?> cars);
}

/// <summary>The championship manager as the race manager sees it: the AI difficulty of the race being started.</summary>
public interface IChampionshipRace
{
    bool TryCurrentTrackDifficulty(out int difficulty);
}

/// <summary>The time-trial leaderboard as the race manager sees it: it fills the name-entry page.</summary>
public interface ILeaderboardScreen
{
    void InitPlayerScore();
}
