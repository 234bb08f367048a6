// Plain public fields on purpose: the result page, the lap counter and the tests read the race roster in place.
#pragma warning disable CA1051, CA2211

using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;
using Kerbdash.Game.Vehicle;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Online;

/// <summary>
/// The online race on "GM_Net": waits until every member has loaded the track, has each member make its own car over
/// the network and the master fill the free grid places with computer cars, hands the roster to the race manager and
/// the lap counter, and sends everybody back to the lobby when the room is lost. The scoring and the next track are
/// in the other half of the class.
/// </summary>
/// <remarks>
/// Three waits of the room's would otherwise hang on one member: a member that never says it has loaded, a car that
/// is never made, and a car that never finishes. Each has a time-out after which the room goes on without the
/// straggler, and the waiting text says who it went on without.
/// </remarks>
public sealed partial class GameManager_Kavo_Net : Component, IOnlineRace
{
    /// <summary>The network view of "GM_Net": the race's and the results' calls go on this id.</summary>
    public const int ViewId = 2;

    public const string WaitingForOtherPlayers = "Waiting for other players...";
    public const string LobbyScene = "Kavo_Lobby";
    public const string StartPositionsHidden = "Grp_Disable_Online";

    /// <summary>
    /// The room's "StartTime" when this member loaded the track, written with "PlayerLoadedLevel": a flag left true
    /// by the previous track carries the previous start, so the master never counts a member that is still loading.
    /// </summary>
    public const string LoadedAfterStartTime = GameProtocol.LoadedAfterStartTime;

    public static GameManager_Kavo_Net? Instance;

    public Text? InfoText;
    public Dictionary<int, string> playerListEntries = [];
    public bool b_IsMasterClient;
    public bool b_IsMine;
    public int currentSelectedTrack;
    public RawImage? currentTrack_Image;
    public Text? currentTrack_Name;
    public List<CarController> tmpCarList = [];
    public List<string> tmpCarNickNameList = [];
    public List<CarController> tmpCarAIList = [];
    public List<GameObject> tmpNetManagerList = [];
    public List<bool> tmpCarRaceEndedList = [];
    public Text? ScoreTxt;
    public int HowManyCarFinishTheRace;
    public ResultPageOnlineMulti_Kavo? resultMultiObjRef;
    public List<int> carUsingAIList = [];
    public List<string> carUsingAINameList = [];
    public bool b_TotalScoreDisplayed;

    /// <summary>Seconds the master waits for every member to load the track before it starts without the ones still loading.</summary>
    public float loadTimeoutSeconds = 30f;

    /// <summary>Seconds every member waits, once the room's countdown has run out, for the cars of members that never make one.</summary>
    public float carsTimeoutSeconds = 10f;

    /// <summary>Seconds the master waits at least, once the first human car is home, for the others before it lets the room go on.</summary>
    public float finishTimeoutSeconds = 60f;

    /// <summary>
    /// The wait is at least this share of the first human car's race time too: a driver who lost a minute in a crash
    /// on a long track is still racing, one who parked is not.
    /// </summary>
    public float finishTimeoutShareOfWinner = 1f;

    /// <summary>The computer cars' draw of the master's; a fixed seed in tests.</summary>
    public SeededRandom random = new((ulong)Environment.TickCount64);

    private IMultiplayerClient? client;
    private OnlineCalls? calls;
    private Game_Manager? gameManager;
    private readonly Dictionary<int, GameObject> netCars = [];
    private readonly HashSet<int> staleViews = [];
    private readonly List<NetObject> madeHere = [];
    private readonly List<GameObject> found = [];
    private bool startTimeWritten;
    private bool started;
    private bool rosterBuilt;
    private bool leaving;
    private double sceneStart;
    private double carsWaitStart = double.NaN;
    private double firstHumanHome = double.NaN;
    private float firstHumanSeconds;
    private float startTimeAtLoad;
    private CarController? ownCar;
    private int driversVersion;

    /// <summary>The service's client of this member; null when online play was never opened.</summary>
    public IMultiplayerClient? Client => client;

    /// <summary>Every car made over the network in this scene, by view id.</summary>
    public IReadOnlyDictionary<int, GameObject> NetCars => netCars;

    /// <summary>The roster is built and the start countdown shows.</summary>
    public bool RosterBuilt => rosterBuilt;

    /// <summary>The members the room went on without, by nick name, and why (the waiting text shows the last).</summary>
    public List<string> Stragglers { get; } = [];

    public int CarsInRace => carListNet_Kavo.Of(Host)?.HowManyCarsInCurrentRace ?? tmpCarList.Count + tmpCarAIList.Count;

    protected override void Awake()
    {
        Instance = this;
        var online = OnlineService.Of(Host);
        client = online?.Client;
        calls = online?.Calls;
        if (client is not null)
        {
            foreach (var player in client.Players)
                playerListEntries[player.ActorNumber] = player.NickName;
            b_IsMasterClient = client.IsMasterClient;
            // The manager's view is the room's: the master client holds it.
            b_IsMine = client.IsMasterClient;
            foreach (var obj in client.Objects)
                staleViews.Add(obj.ViewId);
            startTimeAtLoad = RoomStartTime(client);
        }
        if (!GameModes.IsOnline(Prefs))
        {
            Destroy(GameObject);
            return;
        }
        resultMultiObjRef ??= Find(ResultPageOnlineMulti_Kavo.ObjectName)?.GetComponent<ResultPageOnlineMulti_Kavo>();
        if (resultMultiObjRef is { } page)
        {
            currentTrack_Image = page.ImTrackSelection;
            currentTrack_Name = page.txtTrackSelection;
        }
        gameManager = Find(RaceNames.GameManager)?.GetComponent<Game_Manager>();
        if (gameManager is not null)
            gameManager.onlineRace = this;
        Subscribe(true);
    }

    protected override void Start()
    {
        sceneStart = Time.TimeSinceStartDouble;
        if (InfoText is not null)
            InfoText.Value = WaitingForOtherPlayers;
        client?.SetLocalPlayerProperties(new Dictionary<string, NetValue>(StringComparer.Ordinal)
        {
            [GameProtocol.PlayerLoadedLevel] = true,
            [LoadedAfterStartTime] = startTimeAtLoad,
        });
    }

    protected override void OnDestroy()
    {
        // The room races on track after track: the cars this member made leave with the race, or the room fills up.
        if (client is { InRoom: true })
        {
            foreach (var obj in madeHere)
                client.Destroy(obj);
        }
        madeHere.Clear();
        Subscribe(false);
        if (Instance == this)
            Instance = null;
    }

    protected override void Update()
    {
        if (client is null || leaving)
            return;
        double now = Time.TimeSinceStartDouble;
        // A member that never says it has loaded must not keep the whole room on the waiting text.
        if (!startTimeWritten && client.IsMasterClient && now - sceneStart > loadTimeoutSeconds)
        {
            foreach (var player in client.Players)
            {
                if (!HasLoaded(player))
                    Straggle(player.NickName, " did not load the track");
            }
            WriteStartTime();
        }
        if (started && !rosterBuilt && !double.IsNaN(carsWaitStart) && now - carsWaitStart > carsTimeoutSeconds)
            carsWaitStart = double.NegativeInfinity;
        if (client.IsMasterClient && rosterBuilt && !double.IsNaN(firstHumanHome)
            && now - firstHumanHome > Math.Max(finishTimeoutSeconds, finishTimeoutShareOfWinner * firstHumanSeconds))
            GiveUpOnStragglers();
    }

    // The start handshake

    /// <summary>True when every member of the room says it has loaded this track.</summary>
    public bool CheckAllPlayerLoadedLevel()
    {
        if (client is null)
            return false;
        foreach (var player in client.Players)
        {
            if (!HasLoaded(player))
                return false;
        }
        return true;
    }

    /// <summary>Spawns this member's car (and, on the master, the computer cars) and starts the wait for every car.</summary>
    public void Kavo_Start()
    {
        if (started || client?.LocalPlayer is not { } me)
            return;
        started = true;
        var carList = carListNet_Kavo.Of(Host);
        int n = me.PlayerNumber;
        Log.Info("GetPlayerNumber: " + n.ToString(CultureInfo.InvariantCulture));
        if (gameManager is not null && carList is not null)
        {
            // The room's race has the room's grid, whatever the track could hold offline.
            gameManager.howManyCarsInRace = Math.Max(carList.maxPlayerByRoom, n + 1);
        }

        var cars = carList?.OnlineCars;
        int choice = carList?.selectedCar ?? 0;
        if (cars is { Count: > 0 } && Find(RaceNames.StartPosition(n + 1)) is { } place)
        {
            var template = cars[(uint)choice < (uint)cars.Count ? choice : 0];
            var own = SpawnOver(template.Name, place);
            if (own?.GetComponent<CarController>() is { } car)
            {
                if (gameManager is { cam_P1: { } cam })
                    cam.InitCamera(car, false);
                ownCar = car;
            }
        }
        else
        {
            Log.Error("Kavo Creator : no car or no start place " + RaceNames.StartPosition(n + 1) + " for this member");
        }

        if (client.IsMasterClient && carList is not null)
            SpawnComputerCars(carList);

        if (gameManager?.countdown is { } countdown)
            countdown.b_ActivateCountdown = true;
        Find(StartPositionsHidden)?.SetActive(false);
        carsWaitStart = Time.TimeSinceStartDouble;
        StartCoroutine(AllCarAreInstantiated());
    }

    public void StartGame() => Kavo_Start();

    /// <summary>
    /// The wait condition of the roster: collects the human cars (and marks the computer cars announced so far),
    /// true once there is a car for every member of the room.
    /// </summary>
    public bool checkIFALLCarsInstatiated()
    {
        tmpCarList.Clear();
        tmpCarNickNameList.Clear();
        tmpNetManagerList.Clear();
        tmpCarRaceEndedList.Clear();
        int count = 0;
        Host.FindGameObjectsWithTag(RaceNames.CarTag, found);
        foreach (var car in found)
        {
            if (car.GetComponent<CarController>() is not { } controller || NetChildOf(car) is not { } child
                || child.GetComponent<NetView>() is not { } view || IsComputerCar(controller, view))
                continue;
            tmpCarList.Add(controller);
            tmpCarRaceEndedList.Add(false);
            if (client?.Find(view.OwnerActor) is { } owner)
                tmpCarNickNameList.Add(owner.NickName);
            count++;
            tmpNetManagerList.Add(child);
        }
        for (int i = 0; i < carUsingAIList.Count; i++)
        {
            if (!netCars.TryGetValue(carUsingAIList[i], out var car) || car.GetComponent<CarController>() is not { } controller)
                continue;
            if (car.GetComponent<CarAI>() is { } ai)
                ai.Enabled = true;
            car.Name = carUsingAINameList[i];
            if (!tmpCarAIList.Contains(controller))
                tmpCarAIList.Add(controller);
        }
        return count == (client?.Players.Count ?? 0);
    }

    public IEnumerator AllCarAreInstantiated()
    {
        // Every member counts the cars it has: a member that never makes one is waited for only so long.
        while (!checkIFALLCarsInstatiated() && carsWaitStart != double.NegativeInfinity)
            yield return null;
        if (!checkIFALLCarsInstatiated())
            NameTheCarless();
        Log.Info("tmpCarList: " + tmpCarList.Count.ToString(CultureInfo.InvariantCulture));
        var carList = carListNet_Kavo.Of(Host);

        foreach (var car in tmpCarList)
        {
            int number = RaceNumberOf(car);
            if (number > 0)
            {
                car.GameObject.Name = number.ToString(CultureInfo.InvariantCulture);
                car.playerNumber = number;
            }
        }

        if (gameManager is not null)
        {
            var list = gameManager.list_Cars;
            list.Clear();
            for (int i = 0; i < gameManager.howManyCarsInRace; i++)
                list.Add(null);
            Place(list, tmpCarList);
            Place(list, tmpCarAIList);
            foreach (GameObject trigger in Host.FindGameObjectsWithTag(RaceNames.TriggerAITag))
            {
                foreach (Component component in trigger.Components)
                {
                    if (component is IRaceCarListener listener)
                        listener.InitTriggersAI(list);
                }
            }
        }

        if (Find(RaceNames.StartLine)?.GetComponent<LapCounter>() is { } lapCounter)
        {
            lapCounter.gManagerNet = this;
            lapCounter.Online_InitLapCOunter();
            // Each member's clock starts on its own frame: the room shows none rather than four slightly different ones.
            if (lapCounter.Txt_Timer is { } clock)
                (clock.Transform.Parent?.GameObject ?? clock.GameObject).SetActive(false);
            lapCounter.Txt_P2_Lap?.GameObject.SetActive(false);
            lapCounter.Txt_P2?.GameObject.SetActive(false);
        }
        if (gameManager is not null)
        {
            gameManager.Player2Position?.SetActive(false);
            gameManager.Player2PositionPart2?.SetActive(false);
            gameManager.Player2LapCounter?.SetActive(false);
        }

        if (carList is not null)
            carList.HowManyCarsInCurrentRace = tmpCarList.Count + tmpCarAIList.Count;
        if (gameManager is not null)
            gameManager.b_initDone = true;

        foreach (var car in tmpCarAIList)
        {
            car.onlineNoFakeRotation = true;
            car.GetComponent<CarPathFollow>()?.MultiplayerUpdateCarFollowtarget();
        }
        foreach (var car in tmpCarList)
            car.GetComponent<CarPathFollow>()?.MultiplayerUpdateCarFollowtarget();
        // The race simulator's autopilot drives this member's own car, which stays a human car for the race. Only
        // now, numbered: the driver takes its aim point by the car's number when it starts, and the number a car is
        // made with is every car's.
        if (gameManager is { b_Autopilot: true } && ownCar is { IsDestroyed: false } && ownCar.GetComponent<CarAI>() is { } autopilot)
        {
            autopilot.Enabled = true;
            ownCar.b_AutoAcceleration = true;
        }

        if (InfoText is not null)
            InfoText.Value = Stragglers.Count > 0 ? Stragglers[^1] : "";
        rosterBuilt = true;
        gameManager?.canvas_MainMenu?.GoToOtherPageWithHisNumber(Game_Manager.PageRace);
    }

    /// <summary>
    /// A car's place in the race: a member's car takes the member's number in the room, which the service keeps
    /// unique and below the room's size, so it stays inside the race list however high actor numbers climb; the
    /// computer cars take the places no member holds. 0 when the car's owner has gone.
    /// </summary>
    public int RaceNumberOf(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (NetChildOf(car.GameObject)?.GetComponent<NetView>() is not { } view || client?.Find(view.OwnerActor) is not { } owner)
            return 0;
        return owner.PlayerNumber + 1;
    }

    /// <summary>The grid places, from the room's own members' numbers, that the master fills with computer cars.</summary>
    public static List<int> ComputerPlaces(IEnumerable<int> memberNumbers, int maxPlayerByRoom, int maxCPU)
    {
        ArgumentNullException.ThrowIfNull(memberNumbers);
        var taken = new HashSet<int>(memberNumbers);
        var places = new List<int>();
        for (int j = 0; j < maxPlayerByRoom && places.Count < maxCPU; j++)
        {
            if (!taken.Contains(j))
                places.Add(j);
        }
        return places;
    }

    public void carUsingAI(string viewId, string carName)
    {
        if (!int.TryParse(viewId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int view))
            return;
        carUsingAIList.Add(view);
        carUsingAINameList.Add(carName);
    }

    public void StopAIOtherPlayers(string carName)
    {
        foreach (var car in tmpCarAIList)
        {
            if (car.GameObject.Name == carName)
            {
                car.raceIsFinished = true;
                return;
            }
        }
    }

    /// <summary>Back to the lobby, out of the room; the lobby finds this member not ready.</summary>
    public void LeaveRoom()
    {
        BackToLobby();
        client?.LeaveRoom(mayComeBack: true);
    }

    public bool IsHumanCar(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        return NetChildOf(car.GameObject)?.GetComponent<NetView>() is { } view && !IsComputerCar(car, view);
    }

    public int DriversVersion => driversVersion;

    public bool TryGetDriver(CarController car, out RaceDriver driver)
    {
        ArgumentNullException.ThrowIfNull(car);
        driver = default;
        if (NetChildOf(car.GameObject)?.GetComponent<NetView>() is not { } view || IsComputerCar(car, view) || client?.Find(view.OwnerActor) is not { } owner)
            return false;
        driver = new RaceDriver(owner.NickName, owner.PlayerNumber, RoundTrip.Of(owner));
        return true;
    }

    public string ModelOf(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        return NetChildOf(car.GameObject)?.GetComponent<NetView>()?.netObject?.Template ?? car.GameObject.Name;
    }

    public bool IsOwnCar(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        int i = tmpCarList.IndexOf(car);
        return i >= 0 && i < tmpNetManagerList.Count && tmpNetManagerList[i].GetComponent<NetView>() is { IsMine: true };
    }

    // Cars over the network

    /// <summary>Makes a car over the network at a start place; the car exists here at once.</summary>
    private GameObject? SpawnOver(string template, GameObject place)
    {
        Vector3 at = place.Transform.Position + new Vector3(0f, Game_Manager.StartLift, 0f);
        Quaternion facing = QuaternionMath.Euler(place.Transform.EulerAngles);
        if (client?.Instantiate(template, at, facing) is not { } obj)
            return null;
        madeHere.Add(obj);
        return Spawn(obj);
    }

    private void SpawnComputerCars(carListNet_Kavo carList)
    {
        Log.Info("How many Players: " + client!.Players.Count.ToString(CultureInfo.InvariantCulture));
        var numbers = new List<int>();
        foreach (var player in client.Players)
            numbers.Add(player.PlayerNumber);
        var grid = carList.inventoryCar?.inventoryItem;
        foreach (int j in ComputerPlaces(numbers, carList.maxPlayerByRoom, carList.maxCPU))
        {
            var choices = grid is not null && j < grid.Count ? grid[j].Cars : carList.OnlineCars;
            if (choices.Count == 0 || Find(RaceNames.StartPosition(j + 1)) is not { } place)
                continue;
            var car = SpawnOver(choices[random.Range(0, choices.Count)].Name, place);
            if (car?.GetComponent<CarController>() is not { } controller)
                continue;
            string name = (j + 1).ToString(CultureInfo.InvariantCulture);
            car.Name = name;
            if (car.GetComponent<CarAI>() is { } ai)
                ai.Enabled = true;
            controller.playerNumber = j + 1;
            tmpCarAIList.Add(controller);
            int view = NetChildOf(car)?.GetComponent<NetView>()?.ViewId ?? 0;
            carUsingAIList.Add(view);
            carUsingAINameList.Add(name);
            calls?.Send(ViewId, GameProtocol.carUsingAI, view.ToString(CultureInfo.InvariantCulture), name);
        }
    }

    /// <summary>The scene's copy of a network object: the car from its template, with its networked child.</summary>
    private GameObject? Spawn(NetObject obj)
    {
        if (netCars.TryGetValue(obj.ViewId, out var known))
            return known;
        if (!Host.Templates.TryGet(obj.Template, out var template))
        {
            Log.Error("Kavo Creator : no car template '" + obj.Template + "' for the network object " + obj.ViewId.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var car = Host.Instantiate(template, obj.Position, obj.Rotation);
        car.Name = car.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        var child = Host.CreateObject(CarNetChildName, car.Transform);
        child.AddComponent(new NetView { netObject = obj, client = client });
        child.AddComponent<localPlayerInstance_Kavo>();
        if (client is not null)
            child.AddComponent<NetRigidbodyView_Kavo_Custom>().Bind(client, obj);
        netCars[obj.ViewId] = car;
        return car;
    }

    /// <summary>The name of a car's networked child, where the car looks for its network state.</summary>
    public const string CarNetChildName = "Net";

    /// <summary>A car's first direct child with the ownership component.</summary>
    public static GameObject? NetChildOf(GameObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        foreach (Transform child in car.Transform.Children)
        {
            if (child.GameObject.GetComponent<localPlayerInstance_Kavo>() is not null)
                return child.GameObject;
        }
        return null;
    }

    private bool IsComputerCar(CarController controller, NetView view) =>
        tmpCarAIList.Contains(controller) || carUsingAIList.Contains(view.ViewId);

    private void Place(List<CarController?> list, List<CarController> cars)
    {
        foreach (var car in cars)
        {
            if (!int.TryParse(car.GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) || number < 1 || number > list.Count || list[number - 1] is not null)
            {
                Log.Error("Kavo Creator : car '" + car.GameObject.Name + "' has no free place in the race list of " + list.Count.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            car.playerNumber = number;
            list[number - 1] = car;
        }
    }

    private void NameTheCarless()
    {
        if (client is null)
            return;
        foreach (var player in client.Players)
        {
            if (!tmpCarNickNameList.Contains(player.NickName))
                Straggle(player.NickName, " has no car on the grid");
        }
    }

    private void Straggle(string nick, string why)
    {
        string line = nick + why;
        if (Stragglers.Contains(line))
            return;
        Stragglers.Add(line);
        Log.Warning("Kavo Creator : the room goes on without " + line);
        if (InfoText is not null)
            InfoText.Value = line;
    }

    // The service's notifications

    private void Subscribe(bool on)
    {
        if (client is null)
            return;
        if (on)
        {
            client.PlayerPropertiesChanged += OnPlayerPropertiesUpdate;
            client.CountdownExpired += OnCountdownTimerIsExpired;
            client.PlayerLeft += OnPlayerLeftRoom;
            client.MasterClientSwitched += OnMasterClientSwitched;
            client.Disconnected += OnDisconnected;
            client.LeftRoom += OnLeftRoom;
            client.ObjectInstantiated += OnObjectInstantiated;
            client.ObjectDestroyed += OnObjectDestroyed;
            client.SceneLoadRequested += OnSceneLoadRequested;
            calls?.Register(GameProtocol.carUsingAI, OnCarUsingAI, NetValueKind.String, NetValueKind.String);
            calls?.Register(GameProtocol.StopAIOtherPlayers, OnStopAIOtherPlayers, NetValueKind.String);
            RegisterResults();
        }
        else
        {
            client.PlayerPropertiesChanged -= OnPlayerPropertiesUpdate;
            client.CountdownExpired -= OnCountdownTimerIsExpired;
            client.PlayerLeft -= OnPlayerLeftRoom;
            client.MasterClientSwitched -= OnMasterClientSwitched;
            client.Disconnected -= OnDisconnected;
            client.LeftRoom -= OnLeftRoom;
            client.ObjectInstantiated -= OnObjectInstantiated;
            client.ObjectDestroyed -= OnObjectDestroyed;
            client.SceneLoadRequested -= OnSceneLoadRequested;
            calls?.Unregister(GameProtocol.carUsingAI, OnCarUsingAI);
            calls?.Unregister(GameProtocol.StopAIOtherPlayers, OnStopAIOtherPlayers);
            UnregisterResults();
        }
    }

    private void OnPlayerPropertiesUpdate(NetPlayer target, IReadOnlyDictionary<string, NetValue> changes)
    {
        if (changes.ContainsKey(GameProtocol.RoundTripMs))
            driversVersion++;
        if (changes.ContainsKey(GameProtocol.PlayerLives) || client is not { IsMasterClient: true })
            return;
        if (changes.ContainsKey(GameProtocol.PlayerLoadedLevel) && !startTimeWritten && CheckAllPlayerLoadedLevel())
            WriteStartTime();
    }

    private void WriteStartTime()
    {
        if (client is null || startTimeWritten)
            return;
        startTimeWritten = true;
        client.SetRoomProperties(new Dictionary<string, NetValue>(StringComparer.Ordinal)
        {
            [GameProtocol.StartTime] = (float)client.NetworkTime,
        });
    }

    private void OnCountdownTimerIsExpired() => Kavo_Start();

    private void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        Log.Info("Player: " + otherPlayer.NickName + " left the room");
        driversVersion++;
        for (int i = tmpCarNickNameList.Count - 1; i >= 0; i--)
        {
            if (tmpCarNickNameList[i] != otherPlayer.NickName)
                continue;
            var car = tmpCarList[i];
            tmpCarList.RemoveAt(i);
            tmpCarNickNameList.RemoveAt(i);
            if (i < tmpCarRaceEndedList.Count)
                tmpCarRaceEndedList.RemoveAt(i);
            if (i < tmpNetManagerList.Count)
                tmpNetManagerList.RemoveAt(i);
            DestroyCar(car.GameObject);
        }
        // The loading wait counts the members left: the master may be able to start now.
        if (client is { IsMasterClient: true } && !startTimeWritten && CheckAllPlayerLoadedLevel())
            WriteStartTime();
    }

    private void OnObjectInstantiated(NetObject obj)
    {
        if (!staleViews.Contains(obj.ViewId))
            Spawn(obj);
    }

    private void OnObjectDestroyed(NetObject obj)
    {
        if (netCars.TryGetValue(obj.ViewId, out var car))
            DestroyCar(car);
    }

    private void DestroyCar(GameObject car)
    {
        foreach (var (view, known) in netCars)
        {
            if (known == car)
            {
                netCars.Remove(view);
                break;
            }
        }
        if (gameManager is not null)
        {
            var list = gameManager.list_Cars;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is { } c && c.GameObject == car)
                    list[i] = null;
            }
        }
        if (Find(RaceNames.StartLine)?.GetComponent<LapCounter>() is { } lapCounter)
            lapCounter.Forget(car);
        if (!car.IsDestroyed)
        {
            car.SetActive(false);
            car.Destroy();
        }
    }

    private void OnMasterClientSwitched(NetPlayer newMaster) => BackToLobby();

    private void OnDisconnected(string words) => BackToLobby();

    private void OnLeftRoom() => BackToLobby();

    private void OnSceneLoadRequested(string scene)
    {
        if (leaving)
            return;
        leaving = true;
        SceneLoads.Begin(Host, scene);
    }

    /// <summary>The race is over for this member: the lobby, not ready, whatever happened to the room.</summary>
    private void BackToLobby()
    {
        if (leaving)
            return;
        leaving = true;
        client?.SetLocalPlayerProperties(new Dictionary<string, NetValue>(StringComparer.Ordinal) { [GameProtocol.IsPlayerReady] = false });
        RoomLost?.Invoke();
        Host.Scenes.LoadScene(LobbyScene);
    }

    /// <summary>The room was lost to this member (master change, disconnection, leaving): the lobby is loading.</summary>
    public event Action? RoomLost;

    private void OnCarUsingAI(RpcCall call) => carUsingAI(call.Arguments[0].AsString(), call.Arguments[1].AsString());

    private void OnStopAIOtherPlayers(RpcCall call) => StopAIOtherPlayers(call.Arguments[0].AsString());

    private bool HasLoaded(NetPlayer player) =>
        player.Properties.TryGetValue(GameProtocol.PlayerLoadedLevel, out var loaded) && loaded.Kind == NetValueKind.Bool && loaded.AsBool()
        && player.Properties.TryGetValue(LoadedAfterStartTime, out var after) && after.Kind == NetValueKind.Float && after.AsFloat() == startTimeAtLoad;

    private static float RoomStartTime(IMultiplayerClient client) =>
        client.Room is { } room && room.Properties.TryGetValue(GameProtocol.StartTime, out var start) && start.Kind == NetValueKind.Float ? start.AsFloat() : 0f;
}
