// Plain public fields on purpose: the lobby's builder wires these directly, and the roster entries call back.
#pragma warning disable CA1051

using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>
/// The online lobby: the name and the connection, creating a room or joining one from the list, and inside the
/// room the roster (five lists in join order: actor, nick name, car, display car, entry), the master's track
/// choice and the start, which brings every member to the track together.
/// </summary>
public sealed class LobbyMainPanel_Kavo_Custom : Component
{
    /// <summary>The lobby panel's network view: its calls go on this id.</summary>
    public const int ViewId = 1;

    /// <summary>
    /// SetActivePanel compares these names with the Name of each panel object, so a panel object
    /// must carry exactly the constant's text or it stays hidden.
    /// </summary>
    public const string MainPanelName = "MainPanel";
    public const string LoginPanelName = "LoginPanel";
    public const string SelectionPanelName = "SelectionPanel";
    public const string RoomListPanelName = "RoomListPanel";
    public const string InsideRoomPanelName = "InsideRoomPanel";
    public const string PlayerNameInvalid = "Player Name is invalid.";

    /// <summary>The lobby canvas's loading page, as in the main menu's numbering of the first pages.</summary>
    public const int LoadingPageNumber = 1;

    /// <summary>
    /// Awake replaces whatever was wired here with the result of its own lookup. When that finds
    /// nothing, the focus code skips itself and the panel goes on without a selection.
    /// </summary>
    public EventSystem? eventSystem;
    public GameObject? LoginPanel, btnLogin, btnBack;
    public InputField? PlayerNameInput;
    public GameObject? SelectionPanel, btnCreateRoom;
    public GameObject? RoomListPanel, RoomListContent;
    public Template? RoomListEntryTemplate;
    public GameObject? btnBackRoomList;
    public GameObject? InsideRoomPanel;
    public GameObject? btnNextTrack, btnPreviousTrack;
    public Text? txtSelectedTrack;
    public Button? StartGameButton;
    public Template? PlayerListEntryTemplate;
    /// <summary>
    /// The name last drawn by OnCreateRoomButtonClicked. Inside a room it is only the fallback for
    /// the title, when the client has no room name to give.
    /// </summary>
    public string roomName = "";
    public Text? txtRoomName;
    /// <summary>
    /// Passed to CreateRoom as the room's size. Start replaces the 4 with maxPlayerByRoom when the
    /// car list is present.
    /// </summary>
    public int HowManyPlayerInARoom = 4;
    public string SceneToLoad = "";
    public RawImage? currentTrack_Image;
    public Text? currentTrack_Name;
    /// <summary>
    /// This client's own choice, changed here only by its two arrow methods. A track call from
    /// another member changes the picture and the name on show but not this index, and E_StartGame
    /// loads by this index.
    /// </summary>
    public int currentSelectedTrack;
    /// <summary>
    /// The open, visible rooms by name, compared ordinally. It outlives the lines on screen:
    /// UpdateRoomListView builds them from it, and Awake creates it before any notification can
    /// arrive.
    /// </summary>
    public Dictionary<string, RoomInfo> cachedRoomList = null!;
    public Dictionary<string, GameObject> roomListEntries = null!;
    /// <summary>
    /// The entry objects by actor number. Null means that no roster is up: the handlers for members
    /// entering, leaving or changing properties return at once then. OnJoinedRoom creates it and
    /// ClearRoster sets it back to null.
    /// </summary>
    public Dictionary<int, GameObject>? playerListEntries;
    /// <summary>
    /// The roster lists are parallel: one index is one member, and the same index picks the car
    /// stand through PivotName. Add to them and remove from them together. Only entriesList may be
    /// shorter, because a member whose entry could not be built is not added to it.
    /// </summary>
    public List<int> playerActorNumbList = [];
    public List<string> playerActorNickNameList = [];
    public List<int> playerSelectedCarList = [];
    public List<GameObject?> playerInstantiatedCarList = [];
    public List<PlayerListEntry_Kavo_Custom> entriesList = [];
    /// <summary>
    /// One dictionary reused by WriteSelectedCar, which clears and refills it before each write.
    /// Nothing else should keep data in it.
    /// </summary>
    public Dictionary<string, NetValue> hashSelectedCar = new(StringComparer.Ordinal);

    /// <summary>What the service last refused, or why the login stopped, in words; shown on the page the player is on.</summary>
    public Text? txtMessage;

    /// <summary>Where to play, as the player types it: HOST:PORT, or nothing for this computer's own server.</summary>
    public InputField? ServerAddressInput;

    /// <summary>Which server the next Connect uses, in words.</summary>
    public Text? txtServer;

    /// <summary>Random source of the room numbers; a fixed seed in tests.</summary>
    public SeededRandom random = new((ulong)Environment.TickCount64);

    /// <summary>
    /// These three are taken once in Awake and stay null when there is no online service, which is
    /// why the calls on them are conditional.
    /// </summary>
    private OnlineService? online;
    private IMultiplayerClient? client;
    private OnlineCalls? calls;
    /// <summary>
    /// The lines in the order they are shown, which the dictionary of entries does not promise. The
    /// neighbour links and the focus position in OnRoomListUpdate are counted in this order.
    /// </summary>
    private readonly List<GameObject> roomLines = [];

    /// <summary>Raised for every room event the panel handles, in words; the headless walk prints them.</summary>
    public event Action<string>? RoomEvent;

    public IMultiplayerClient? Client => client;

    protected override void Awake()
    {
        online = OnlineService.Of(Host);
        client = online?.Open();
        calls = online?.Calls;
        // Set before anybody can start a race, so that a scene load asked for by the master
        // reaches this client as SceneLoadRequested.
        if (client is not null)
            client.AutomaticallySyncScene = true;
        cachedRoomList = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        roomListEntries = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        if (PlayerNameInput is not null)
            PlayerNameInput.Text = Prefs.GetString(PrefsKeys.MyPlayerName);
        Prefs.SetString(PrefsKeys.Which_GameMode, GameModes.OnlineMultiPlayer);
        eventSystem = Find(RaceNames.EventSystem)?.GetComponent<EventSystem>();
        // Last on purpose: the handlers use the client, the calls and the two dictionaries made
        // above, so these must exist before a notification can come in.
        Subscribe(true);
    }

    protected override void Start()
    {
        // Read in Start, not in Awake. Without a car list the field keeps the value it had.
        if (carListNet_Kavo.Of(Host) is { } carList)
            HowManyPlayerInARoom = carList.maxPlayerByRoom;
        // Back in the lobby from a race still connected: the connection's own notification will not come again.
        if (client is { State: ClientState.ConnectedToMaster or ClientState.JoinedLobby })
            ShowSelection();
        else
            SetSelectedGameObject_Kavo(1);
    }

    /// <summary>
    /// The client and the calls belong to the service, not to this panel. Handlers left attached
    /// would go on running on a destroyed panel.
    /// </summary>
    protected override void OnDestroy() => Subscribe(false);

    /// <summary>
    /// Shows the panel whose object has the given name and hides the others; a name that matches
    /// none hides all four. The comparison is evaluated only when the panel before the "?." exists,
    /// so a panel that is not wired is skipped.
    /// </summary>
    public void SetActivePanel(string activePanel)
    {
        LoginPanel?.SetActive(activePanel == LoginPanel.Name);
        SelectionPanel?.SetActive(activePanel == SelectionPanel.Name);
        RoomListPanel?.SetActive(activePanel == RoomListPanel.Name);
        InsideRoomPanel?.SetActive(activePanel == InsideRoomPanel.Name);
        Say("panel " + activePanel);
    }

    /// <summary>
    /// Moves the focus to the first button of a page: 1 login, 2 room choice, 3 back, 4 next track,
    /// 5 back from the room list. Any other number, or a button that is not wired, leaves the focus
    /// where it was.
    /// </summary>
    public void SetSelectedGameObject_Kavo(int value)
    {
        if (eventSystem is null)
            return;
        var target = value switch
        {
            1 => btnLogin,
            2 => btnCreateRoom,
            3 => btnBack,
            4 => btnNextTrack,
            5 => btnBackRoomList,
            _ => null,
        };
        if (target is not null)
            eventSystem.SetSelectedGameObject(target);
    }

    // Buttons

    public void OnLoginButtonClicked()
    {
        // A name of spaces alone would reach the others as nothing at all.
        string playerName = PlayerNameInput?.Text.Trim() ?? "";
        // Stored before the check, so an empty name is remembered too and Awake fills the field
        // with it next time.
        Prefs.SetString(PrefsKeys.MyPlayerName, playerName);
        if (playerName.Length == 0)
        {
            Log.Error(PlayerNameInvalid);
            ShowMessage("Type a name first: it is how the others see you in a room.");
            return;
        }
        ShowMessage("");
        // Must come before Connect, which uses the server chosen at that moment. On a wrong
        // address ApplyServerChoice has already told the player, so the login just stops.
        if (!ApplyServerChoice())
            return;
        if (online is null || !online.Connect(playerName))
        {
            if (online is { Problem.Length: > 0 })
                ShowMessage(online.Problem);
            return;
        }
        // Reached only when Connect accepted the attempt, so a refused login leaves the scores and
        // the stored name alone. The connection itself is reported later, through
        // OnConnectedToMaster or OnConnectFailed.
        if (carListNet_Kavo.Of(Host) is { } carList)
        {
            carList.Kavo_ResetPlayersScores();
            carList.playerNameThisComputer = playerName;
        }
    }

    /// <summary>Says, while the player types an address, where Connect would go, or what is wrong with the address.</summary>
    public void ShowServerChoice(string typed)
    {
        if (txtServer is null)
            return;
        // Only the line of text changes here. The address is handed to the service by
        // ApplyServerChoice at login, so half-typed addresses have no effect on the connection.
        string text = typed.Trim();
        if (text.Length == 0)
            txtServer.Value = LobbyPage.OwnServerLine;
        else if (ServerAddress.TryParse(text, out var address, out string problem))
            txtServer.Value = LobbyPage.PlayingOn + address;
        else
            txtServer.Value = problem;
    }

    public void OnBackButtonClicked()
    {
        // Leaving the lobby brings the LeftLobby notification, and OnLeftLobby then empties the
        // cached rooms and their lines.
        if (client is { InLobby: true })
            client.LeaveLobby();
        SetActivePanel(SelectionPanelName);
        SetSelectedGameObject_Kavo(2);
    }

    public void OnCreateRoomButtonClicked()
    {
        ShowMessage("");
        roomName = "Room " + random.Range(1000, 10000).ToString(CultureInfo.InvariantCulture);
        // The page does not change here, since the answer comes as a notification: OnJoinedRoom
        // switches to the room, and OnCreateRoomFailed goes back to the selection page with the
        // reason.
        client?.CreateRoom(roomName, HowManyPlayerInARoom);
    }

    public void OnRoomListButtonClicked()
    {
        ShowMessage("");
        // Joins only when not in the lobby yet. The rooms are not read here: OnRoomListUpdate
        // fills the page when the client reports them.
        if (client is { InLobby: false })
            client.JoinLobby();
        SetActivePanel(RoomListPanelName);
        SetSelectedGameObject_Kavo(5);
    }

    public void OnLeaveCreateRoomClicked()
    {
        client?.Disconnect();
        SetActivePanel(LoginPanelName);
        SetSelectedGameObject_Kavo(1);
    }

    /// <summary>
    /// Only asks to leave. The roster is cleared and the page changed in OnLeftRoom, once the
    /// client reports it.
    /// </summary>
    public void OnLeaveGameButtonClicked() => client?.LeaveRoom(mayComeBack: true);

    public void OnClickBackToLoggin()
    {
        SetActivePanel(LoginPanelName);
        client?.Disconnect();
        SetSelectedGameObject_Kavo(1);
    }

    /// <summary>
    /// Runs on the canvas: the loading page it switches to first hides this panel, and a sequence stops with
    /// its component's object.
    /// </summary>
    public void OnStartGameButtonClicked()
    {
        Component runner = Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>() is { } pages ? pages : this;
        runner.StartCoroutine(E_StartGame());
    }

    public void nextTrackImage()
    {
        int n = TrackCount;
        if (n == 0)
            return;
        // Wraps past the end: with 5 tracks, 4 becomes (4 + 1) % 5 = 0. The check for zero above
        // also keeps the remainder from dividing by zero.
        currentSelectedTrack = (currentSelectedTrack + 1) % n;
        // The new picture is not set here. It appears when the call arrives in
        // OnRpcUpdateSelectedTrack, so this client and the other members change it by the same
        // path.
        calls?.Send(ViewId, GameProtocol.RPCUpdateSelectedTrack, currentSelectedTrack);
    }

    public void previousTrackImage()
    {
        int n = TrackCount;
        if (n == 0)
            return;
        // Wraps before the start: with 5 tracks, 0 becomes 4. A plain remainder would give -1
        // here, because C# keeps the sign of the left operand.
        currentSelectedTrack = currentSelectedTrack - 1 < 0 ? n - 1 : currentSelectedTrack - 1;
        calls?.Send(ViewId, GameProtocol.RPCUpdateSelectedTrack, currentSelectedTrack);
    }

    // Room list

    /// <summary>A full room's line was pressed: the player stays on the list, in the lobby, and is told why nothing happened.</summary>
    public void ShowRoomFull(string name) =>
        ShowMessage(name + " is full: wait for a place there, or make a room of your own.");

    public void ClearRoomListView()
    {
        foreach (var line in roomListEntries.Values)
        {
            // Hidden first, because a destroyed object may linger until the end of the frame, and
            // the old lines would show among the new ones.
            line.SetActive(false);
            line.Destroy();
        }
        roomListEntries.Clear();
    }

    /// <summary>
    /// Merges the notice into the cache instead of replacing it: a room the notice does not name
    /// stays as it was. A room leaves the cache only when it is named as closed, hidden or removed.
    /// </summary>
    public void UpdateCachedRoomList(IReadOnlyList<RoomInfo> roomList)
    {
        ArgumentNullException.ThrowIfNull(roomList);
        foreach (var info in roomList)
        {
            if (!info.IsOpen || !info.IsVisible || info.RemovedFromList)
                cachedRoomList.Remove(info.Name);
            else
                cachedRoomList[info.Name] = info;
        }
    }

    public void UpdateRoomListView()
    {
        if (RoomListEntryTemplate is null || RoomListContent is null)
            return;
        // Call ClearRoomListView first, as OnRoomListUpdate does. This method only adds lines, so
        // older ones would stay on the page while roomListEntries already points to the new ones.
        roomLines.Clear();
        foreach (var info in cachedRoomList.Values)
        {
            var line = Host.Instantiate(RoomListEntryTemplate, RoomListContent.Transform);
            line.Transform.LocalScale = Vector3.One;
            line.GetComponent<RoomListEntry_Kavo_Custom>()?.Initialize(info.Name, (byte)info.PlayerCount, (byte)info.MaxPlayers);
            roomListEntries[info.Name] = line;
            roomLines.Add(line);
        }
        // The list is read top to bottom: each line leads to its neighbours and the last to the back button.
        for (int i = 0; i < roomLines.Count; i++)
        {
            var button = roomLines[i].GetComponent<RoomListEntry_Kavo_Custom>()?.JoinRoomButton;
            if (button is null)
                continue;
            button.Navigation = Navigation.Explicit(
                up: i > 0 ? roomLines[i - 1].GetComponent<RoomListEntry_Kavo_Custom>()?.JoinRoomButton : null,
                down: i + 1 < roomLines.Count ? roomLines[i + 1].GetComponent<RoomListEntry_Kavo_Custom>()?.JoinRoomButton : btnBackRoomList?.GetComponent<Button>());
        }
        // The way back up from the button to the last line. With no rooms the link is null, so it
        // never points to a line that was destroyed.
        if (btnBackRoomList?.GetComponent<Button>() is { } back)
            back.Navigation = Navigation.Explicit(up: roomLines.Count > 0 ? roomLines[^1].GetComponent<RoomListEntry_Kavo_Custom>()?.JoinRoomButton : null);
    }

    // Inside the room

    /// <summary>True on the master client when every member, the master too, has said it is ready.</summary>
    public bool CheckPlayersReady()
    {
        // A member who is not master gets false here, and this is what keeps the start button
        // hidden for it.
        if (client is not { IsMasterClient: true })
            return false;
        foreach (var player in client.Players)
        {
            // A member that has not sent the property yet counts as not ready, so a newcomer
            // blocks the start until it says otherwise.
            if (!player.Properties.TryGetValue(NetPlayerInfo.PLAYER_READY, out var ready) || !ready.AsBool())
                return false;
        }
        return true;
    }

    public void LocalPlayerPropertiesUpdated() => RefreshStartButton();

    /// <summary>
    /// Only sends. The lists and the stand change in RPCLoadNewCar when the call arrives, on this
    /// client too.
    /// </summary>
    public void callRPCLoadNewCar(int actorNumber, int carIndex) =>
        calls?.Send(ViewId, GameProtocol.RPCLoadNewCar, actorNumber, carIndex);

    public void UpdateSelectedTrack(int track)
    {
        var tracks = carListNet_Kavo.Of(Host)?.inventoryOnlineTracks;
        // The cast to uint checks both ends at once: -1 becomes 4294967295, which is never below
        // the count. The index comes from another member, so it is checked here, and the list of
        // names, which may be shorter, is checked separately below.
        if (tracks is null || (uint)track >= (uint)tracks.MultiPlayerTrackImageList.Count)
            return;
        if (currentTrack_Image is not null)
            currentTrack_Image.Texture = tracks.MultiPlayerTrackImageList[track];
        if (currentTrack_Name is not null && track < tracks.MultiPlayerTrackDisplayedNameList.Count)
            currentTrack_Name.Value = tracks.MultiPlayerTrackDisplayedNameList[track];
    }

    public void RPCLoadNewCar(int actorNumber, int carIndex)
    {
        // Finds the member's place in the roster. A call for an actor that is not listed, for
        // example one that has just left, is dropped.
        int position = playerActorNumbList.IndexOf(actorNumber);
        if (position < 0)
            return;
        // Indexes the car list with a position from the actor list, so whoever adds an actor must
        // add its car before sending this call. OnJoinedRoom and OnPlayerEnteredRoom keep that
        // order.
        playerSelectedCarList[position] = carIndex;
        _instantiateNewCar(position, carIndex);
        // By actor, not by position: a joiner's own call runs at once, before its entry is in the list.
        if (playerListEntries is not null && playerListEntries.TryGetValue(actorNumber, out var entryObject)
            && entryObject.GetComponent<PlayerListEntry_Kavo_Custom>()?.CarName is { } carName && (uint)carIndex < (uint)CarCatalog.Profiles.Count)
            carName.Value = CarCatalog.Profiles[carIndex].DisplayName;
        Say($"car {Nick(position)} {carIndex}");
    }

    public void RPCUpdateSelectedTrack(int track)
    {
        UpdateSelectedTrack(track);
        Say("track " + track.ToString(CultureInfo.InvariantCulture));
    }

    public void DisplayLoadingScreen()
    {
        Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>()?.GoToOtherPageWithHisNumber(LoadingPageNumber);
        Say("loading");
    }

    public void _instantiateNewCar(int position, int carIndex)
    {
        if (Find(PivotName(position)) is not { } pivot)
            return;
        // The old car goes before the new index is checked, so an index outside the catalogue
        // leaves the stand empty. Child 0 is either the car or the pivot that the last block of
        // this method puts above it.
        if (pivot.Transform.ChildCount > 0)
            Retire(pivot.Transform.GetChild(0).GameObject);
        var cars = carListNet_Kavo.Of(Host)?.OnlineCars;
        if (cars is null || (uint)carIndex >= (uint)cars.Count)
            return;
        var car = Host.Instantiate(cars[carIndex], pivot.Transform);
        // Inactive children are included, so that a part switched on later does not bring a
        // working collider onto the stand.
        foreach (var collider in car.GetComponentsInChildren<Collider>(includeInactive: true))
            collider.Enabled = false;
        // Fills the gap so that the slot exists: an empty list and position 2 give three nulls,
        // and the last is then replaced by the car.
        while (playerInstantiatedCarList.Count <= position)
            playerInstantiatedCarList.Add(null);
        playerInstantiatedCarList[position] = car;
        car.Name = car.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        CarLineup.MakeInert(car);
        if (car.GetComponent<CarController>()?.pivotCarSelection is { } carPivot)
        {
            // The order matters. Both moves keep the world pose, so the car keeps its offset from
            // the pivot. Once the car hangs below the pivot, putting the pivot on the stand's
            // origin and turning it like the stand carries the car along.
            carPivot.Transform.SetParent(pivot.Transform, worldPositionStays: true);
            car.Transform.SetParent(carPivot.Transform, worldPositionStays: true);
            carPivot.Transform.LocalPosition = Vector3.Zero;
            carPivot.Transform.Rotation = pivot.Transform.Rotation;
        }
    }

    /// <summary>
    /// Positions count from 0 and the scene's names from 1: position 0 gives "Pivot_Car1".
    /// </summary>
    public static string PivotName(int position) => "Pivot_Car" + (position + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts from 1 like PivotName, but with another underscore: position 0 gives "Cam_Car_1".
    /// </summary>
    public static string CameraName(int position) => "Cam_Car_" + (position + 1).ToString(CultureInfo.InvariantCulture);

    // The service's notifications

    private void Subscribe(bool on)
    {
        // Without a client nothing was attached, so there is nothing to detach either. The two
        // halves below must name the same handlers: one added only to the first half would outlive
        // the panel.
        if (client is null)
            return;
        if (on)
        {
            client.ConnectedToMaster += OnConnectedToMaster;
            client.Disconnected += OnDisconnected;
            client.RoomListUpdated += OnRoomListUpdate;
            client.LeftLobby += OnLeftLobby;
            client.CreateRoomFailed += OnCreateRoomFailed;
            client.JoinRoomFailed += OnJoinRoomFailed;
            client.JoinedRoom += OnJoinedRoom;
            client.LeftRoom += OnLeftRoom;
            client.PlayerEntered += OnPlayerEnteredRoom;
            client.PlayerLeft += OnPlayerLeftRoom;
            client.MasterClientSwitched += OnMasterClientSwitched;
            client.PlayerPropertiesChanged += OnPlayerPropertiesUpdate;
            client.SceneLoadRequested += OnSceneLoadRequested;
            if (online is not null)
                online.ConnectFailed += OnConnectFailed;
            // The kinds must match what the sender passes and what the handler reads:
            // OnRpcLoadNewCar takes argument 0 as the actor and argument 1 as the car, both
            // integers.
            calls?.Register(GameProtocol.RPCLoadNewCar, OnRpcLoadNewCar, NetValueKind.Int, NetValueKind.Int);
            calls?.Register(GameProtocol.RPCUpdateSelectedTrack, OnRpcUpdateSelectedTrack, NetValueKind.Int);
            calls?.Register(GameProtocol.DisplayLoadingScreen, OnRpcDisplayLoadingScreen);
        }
        else
        {
            client.ConnectedToMaster -= OnConnectedToMaster;
            client.Disconnected -= OnDisconnected;
            client.RoomListUpdated -= OnRoomListUpdate;
            client.LeftLobby -= OnLeftLobby;
            client.CreateRoomFailed -= OnCreateRoomFailed;
            client.JoinRoomFailed -= OnJoinRoomFailed;
            client.JoinedRoom -= OnJoinedRoom;
            client.LeftRoom -= OnLeftRoom;
            client.PlayerEntered -= OnPlayerEnteredRoom;
            client.PlayerLeft -= OnPlayerLeftRoom;
            client.MasterClientSwitched -= OnMasterClientSwitched;
            client.PlayerPropertiesChanged -= OnPlayerPropertiesUpdate;
            client.SceneLoadRequested -= OnSceneLoadRequested;
            if (online is not null)
                online.ConnectFailed -= OnConnectFailed;
            calls?.Unregister(GameProtocol.RPCLoadNewCar, OnRpcLoadNewCar);
            calls?.Unregister(GameProtocol.RPCUpdateSelectedTrack, OnRpcUpdateSelectedTrack);
            calls?.Unregister(GameProtocol.DisplayLoadingScreen, OnRpcDisplayLoadingScreen);
        }
    }

    private void OnConnectedToMaster()
    {
        Log.Info("On Connect To Master");
        ShowSelection();
    }

    private void ShowSelection()
    {
        SetActivePanel(SelectionPanelName);
        SetSelectedGameObject_Kavo(2);
    }

    private void OnConnectFailed(string words)
    {
        SetActivePanel(LoginPanelName);
        SetSelectedGameObject_Kavo(1);
        ShowMessage(words);
    }

    private void OnDisconnected(string words)
    {
        // A failed connection attempt is told by the service's own notice, naming the server.
        if (online is { Problem.Length: > 0 } && online.Problem.EndsWith(words, StringComparison.Ordinal))
            return;
        // A lost connection can strike on any page, so both the roster and the room list are
        // emptied. Clearing the roster also sets playerListEntries to null, which makes the next
        // OnJoinedRoom begin afresh.
        ClearRoster();
        ClearRoomListView();
        cachedRoomList.Clear();
        SetActivePanel(LoginPanelName);
        SetSelectedGameObject_Kavo(1);
        ShowMessage("Disconnected: " + words);
    }

    private void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        // The lines are made anew at every change, which happens whenever anybody anywhere joins or leaves a
        // room: the player's place in the list goes with them to the new line of the same room, or, when that
        // room is gone, to the line now in its place.
        int focusedAt = -1;
        string? focusedRoom = null;
        // The focus has to be read before ClearRoomListView, since it lives on the buttons of
        // lines that are about to be destroyed.
        for (int i = 0; i < roomLines.Count; i++)
        {
            if (roomLines[i].GetComponent<RoomListEntry_Kavo_Custom>() is { JoinRoomButton.IsSelected: true } focused)
            {
                focusedAt = i;
                focusedRoom = focused.roomName;
            }
        }
        ClearRoomListView();
        UpdateCachedRoomList(roomList);
        UpdateRoomListView();
        if (focusedRoom is not null && eventSystem is not null)
        {
            // With the focus on the last of four lines (index 3) and that room gone, Math.Min(3,
            // 2) picks the last of the three that remain. With no line left the focus goes to the
            // back button.
            var target = roomListEntries.TryGetValue(focusedRoom, out var same) ? same
                : roomLines.Count > 0 ? roomLines[Math.Min(focusedAt, roomLines.Count - 1)]
                : btnBackRoomList;
            // A line is focused through its join button. The back button has no room entry on it,
            // so the expression falls through to the object itself.
            var button = target?.GetComponent<RoomListEntry_Kavo_Custom>()?.JoinRoomButton?.GameObject ?? target;
            if (button is not null)
                eventSystem.SetSelectedGameObject(button);
        }
        Say("rooms " + string.Join(", ", cachedRoomList.Values.Select(r => $"{r.Name} {r.PlayerCount}/{r.MaxPlayers}")));
    }

    private void OnLeftLobby()
    {
        // UpdateCachedRoomList only merges, so rooms kept from this stay would still be listed on
        // the next visit until a notice named them.
        cachedRoomList.Clear();
        ClearRoomListView();
    }

    private void OnCreateRoomFailed(JoinFailure failure, string words) => Refused("No room made", failure, words);

    private void OnJoinRoomFailed(JoinFailure failure, string words) => Refused("Could not join", failure, words);

    private void Refused(string what, JoinFailure failure, string words)
    {
        ShowSelection();
        // The service's own words win; the general description of the failure is used only when it
        // sent none.
        ShowMessage(what + ": " + (words.Length > 0 ? words : JoinFailureText.Describe(failure)));
    }

    private void OnJoinedRoom()
    {
        if (client is null)
            return;
        Log.Info("Joined Room");
        SetActivePanel(InsideRoomPanelName);
        ShowMessage("");
        // The room's own name: a member who joined from the list would otherwise show the name of a room it made
        // some time before, or nothing.
        if (txtRoomName is not null)
            txtRoomName.Value = client.Room?.Name ?? roomName;
        // Null before the first room and after ClearRoster. The lists are emptied along with it,
        // so that the first member gets position 0 and with it the first stand.
        if (playerListEntries is null)
        {
            playerListEntries = [];
            playerActorNumbList.Clear();
            playerActorNickNameList.Clear();
            playerSelectedCarList.Clear();
            playerInstantiatedCarList.Clear();
            entriesList.Clear();
        }
        foreach (var player in client.Players)
        {
            var entry = AddEntry(player);
            if (entry is not null && player.Properties.TryGetValue(NetPlayerInfo.PLAYER_READY, out var ready))
                entry.SetPlayerReady(ready.AsBool());
            // A room joined after another has no car yet for this member, but the member has one: the car it
            // last chose, which its arrows step from and its lock shows.
            int car = player.ActorNumber == client.LocalActor && carListNet_Kavo.Of(Host) is { } carList ? carList.selectedCar : SelectedCarOf(player);
            playerSelectedCarList.Add(car);
            WriteSelectedCar(player.ActorNumber, car);
            // Must stand before the send: this client's own call runs at once and stores the car
            // in this slot. A null added afterwards would be one slot too many, and later members
            // would no longer match their index.
            playerInstantiatedCarList.Add(null);
            callRPCLoadNewCar(player.ActorNumber, car);
            if (entry is not null)
                entriesList.Add(entry);
        }
        RefreshStartButton();
        // The arrows are shown again only in ShowTrackArrows, for a master, so hiding them here
        // holds until this client becomes one.
        if (!client.IsMasterClient)
        {
            btnNextTrack?.SetActive(false);
            btnPreviousTrack?.SetActive(false);
            if (txtSelectedTrack is not null)
                txtSelectedTrack.Value = "Selected Track";
        }
        // Lowers the flag on entering, so that a true left over from an earlier race is not
        // carried into this room.
        client.SetLocalPlayerProperties(new Dictionary<string, NetValue>(StringComparer.Ordinal) { [NetPlayerInfo.PLAYER_LOADED_LEVEL] = false });
        if (client.IsMasterClient)
        {
            ShowTrackArrows();
            // Shows the master's own index to the room and, as the call runs here too, on this
            // page.
            calls?.Send(ViewId, GameProtocol.RPCUpdateSelectedTrack, currentSelectedTrack);
        }
        Say("joined " + (client.Room?.Name ?? "") + (client.IsMasterClient ? " as master" : ""));
    }

    private void OnLeftRoom()
    {
        ShowSelection();
        ClearRoster();
        Say("left the room");
    }

    private void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        if (playerListEntries is null)
            return;
        Log.Info("Enter the room");
        var entry = AddEntry(newPlayer);
        // What the newcomer's properties say, or car 0 when they say nothing. Like OnJoinedRoom,
        // this fills the lists before the call is sent.
        int car = SelectedCarOf(newPlayer);
        playerSelectedCarList.Add(car);
        WriteSelectedCar(newPlayer.ActorNumber, car);
        Log.Info("_sCar: " + newPlayer.NickName + " : " + car.ToString(CultureInfo.InvariantCulture));
        playerInstantiatedCarList.Add(null);
        if (entry is not null)
            entriesList.Add(entry);
        // Sends car 0, not the car read above. If the newcomer holds car 3, this sets its stand to
        // 0 for the moment, and KeepOwnCar on the newcomer's side answers with 3.
        callRPCLoadNewCar(newPlayer.ActorNumber, 0);
        RefreshStartButton();
        // The newcomer was not there for earlier track calls, so the master repeats its choice.
        if (client is { IsMasterClient: true })
            calls?.Send(ViewId, GameProtocol.RPCUpdateSelectedTrack, currentSelectedTrack);
        Say("entered " + newPlayer.NickName);
    }

    private void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (playerListEntries is null)
            return;
        if (playerListEntries.Remove(otherPlayer.ActorNumber, out var gone))
        {
            gone.SetActive(false);
            gone.Destroy();
        }
        int position = playerActorNumbList.IndexOf(otherPlayer.ActorNumber);
        if (position >= 0)
        {
            // All the cars go, not only the leaver's, because stands belong to positions. When the
            // second of three members leaves, the third moves from position 2 to 1, and so from
            // Pivot_Car3 to Pivot_Car2.
            foreach (var car in playerInstantiatedCarList)
            {
                if (car is not null)
                    Retire(car);
            }
            // The same index leaves each list, which keeps the remaining members aligned.
            // entriesList is checked first because it may be shorter.
            playerActorNumbList.RemoveAt(position);
            playerActorNickNameList.RemoveAt(position);
            playerSelectedCarList.RemoveAt(position);
            playerInstantiatedCarList.RemoveAt(position);
            if (position < entriesList.Count)
                entriesList.RemoveAt(position);
        }
        for (int i = 0; i < playerActorNumbList.Count; i++)
        {
            // The slot still points to a car retired above. It is emptied before the call below,
            // which puts a new car on the stand for the member's new position.
            playerInstantiatedCarList[i] = null;
            callRPCLoadNewCar(playerActorNumbList[i], playerSelectedCarList[i]);
            // The cameras count from 1 like the stands, so each entry is pointed at its new place.
            if (i < entriesList.Count)
                entriesList[i].ShowCamera(i + 1);
        }
        RefreshStartButton();
        Say("left " + otherPlayer.NickName);
    }

    private void OnMasterClientSwitched(NetPlayer newMaster)
    {
        // Only the client that has just become master goes on; the others have nothing to change.
        if (client is null || client.LocalActor != newMaster.ActorNumber)
            return;
        RefreshStartButton();
        ShowTrackArrows();
        // The track on show is the old master's choice, but the start loads this client's own index: show
        // everybody the track this master would start, so the picture never promises another one.
        calls?.Send(ViewId, GameProtocol.RPCUpdateSelectedTrack, currentSelectedTrack);
        Say("master " + newMaster.NickName);
    }

    private void OnPlayerPropertiesUpdate(NetPlayer target, IReadOnlyDictionary<string, NetValue> changes)
    {
        if (playerListEntries is null)
            return;
        if (playerListEntries.TryGetValue(target.ActorNumber, out var entryObject)
            && entryObject.GetComponent<PlayerListEntry_Kavo_Custom>() is { } entry)
        {
            // The dictionary holds only what changed, so a missing key means "as before" and must
            // not be read as not ready.
            if (changes.TryGetValue(NetPlayerInfo.PLAYER_READY, out var ready))
            {
                entry.SetPlayerReady(ready.AsBool());
                Say($"ready {target.NickName} {(ready.AsBool() ? "yes" : "no")}");
            }
            if (changes.ContainsKey(GameProtocol.RoundTripMs))
                entry.RoundTripBadge?.Show(RoundTrip.Of(target));
        }
        // Runs whoever changed, since one member's answer can complete the set or break it.
        RefreshStartButton();
    }

    private void OnSceneLoadRequested(string scene)
    {
        Say("load " + scene);
        // The scene starts loading here, on the client's notice. E_StartGame only asks the client
        // for it.
        SceneLoads.Begin(Host, scene);
    }

    private void OnRpcLoadNewCar(RpcCall call)
    {
        int actor = call.Arguments[0].AsInt(), car = call.Arguments[1].AsInt();
        RPCLoadNewCar(actor, car);
        // After the call has been applied, so that a correction comes last. The answer runs
        // through this handler again with the sender equal to the actor, and KeepOwnCar stops
        // there.
        KeepOwnCar(call.SenderActor, actor, car);
    }

    private void OnRpcUpdateSelectedTrack(RpcCall call) => RPCUpdateSelectedTrack(call.Arguments[0].AsInt());

    private void OnRpcDisplayLoadingScreen(RpcCall call) => DisplayLoadingScreen();

    // Helpers

    /// <summary>The server field's address becomes the service's for the next connection; false (said on the page) when it is not an address.</summary>
    private bool ApplyServerChoice()
    {
        // Without a field there is nothing to choose: the service keeps its server and the login
        // goes on.
        if (ServerAddressInput is null || online is null)
            return true;
        string text = ServerAddressInput.Text.Trim();
        // Stays null when the field is empty, which tells the service to use this computer's own
        // server.
        ServerAddress? address = null;
        if (text.Length > 0 && !ServerAddress.TryParse(text, out address, out string wrong))
        {
            ShowMessage("Where to play: " + wrong);
            eventSystem?.SetSelectedGameObject(ServerAddressInput.GameObject);
            return false;
        }
        // A refusal here is logged and does not stop the login; only an address that cannot be
        // parsed returns false.
        if (!online.ChooseServer(address, out string problem))
            Log.Warning("kerbdash: " + problem);
        if (txtServer is not null)
            txtServer.Value = LobbyPage.ServerLine(Host);
        return true;
    }

    private IEnumerator E_StartGame()
    {
        if (client is not { IsMasterClient: true })
            yield break;
        // Goes out before the wait, so that the members are already on the loading page when the
        // scene change comes.
        calls?.Send(ViewId, GameProtocol.DisplayLoadingScreen);
        yield return new WaitForSeconds(1f);
        // Asked again because the second of waiting is long enough to lose the master role or the
        // room.
        if (client is not { IsMasterClient: true, InRoom: true })
            yield break;
        // Closed and hidden before the load, so that nobody joins during the race.
        // UpdateCachedRoomList drops such a room from the lists of those in the lobby.
        client.SetRoomFlags(isOpen: false, isVisible: false);
        var tracks = carListNet_Kavo.Of(Host)?.inventoryOnlineTracks;
        if (tracks is not null && (uint)currentSelectedTrack < (uint)tracks.MultiPlayerTrackNameList.Count)
            client.LoadScene(tracks.MultiPlayerTrackNameList[currentSelectedTrack]);
    }

    /// <summary>
    /// Zero when the car list or its tracks are missing, which makes both arrow methods return
    /// without sending.
    /// </summary>
    private int TrackCount => carListNet_Kavo.Of(Host)?.inventoryOnlineTracks?.MultiPlayerTrackImageList.Count ?? 0;

    private PlayerListEntry_Kavo_Custom? AddEntry(NetPlayer player)
    {
        PlayerListEntry_Kavo_Custom? entry = null;
        // The entry goes under the panel's first child. Without a template or that child the
        // method returns null but still lists the member, so cars and calls work without a line on
        // screen.
        if (PlayerListEntryTemplate is not null && InsideRoomPanel is { Transform.ChildCount: > 0 })
        {
            var obj = Host.Instantiate(PlayerListEntryTemplate, InsideRoomPanel.Transform.GetChild(0));
            obj.Transform.LocalScale = Vector3.One;
            entry = obj.GetComponent<PlayerListEntry_Kavo_Custom>();
            entry?.Initialize(player.ActorNumber, player.NickName);
            entry?.RoundTripBadge?.Show(RoundTrip.Of(player));
            // The callers make sure that the dictionary exists: OnJoinedRoom creates it and
            // OnPlayerEnteredRoom returns when it is null.
            playerListEntries![player.ActorNumber] = obj;
        }
        // Fills only two of the parallel lists. The caller must add the car, the display car slot
        // and the entry itself, before the next member.
        playerActorNumbList.Add(player.ActorNumber);
        playerActorNickNameList.Add(player.NickName);
        return entry;
    }

    /// <summary>
    /// Every member welcomes a newcomer on car 0 and writes that into its properties; a member slow to see the
    /// newcomer sends its welcome after the newcomer has already picked another car, and it would stand for
    /// everybody. Only the owner knows its car, so it says it again, after the stale welcome on every line. It
    /// answers only another member's call that names another car: its own answer matches, so nothing bounces.
    /// </summary>
    private void KeepOwnCar(int sender, int actor, int car)
    {
        if (client is null || actor != client.LocalActor || sender == actor || carListNet_Kavo.Of(Host) is not { } carList)
            return;
        int own = carList.selectedCar;
        if (car == own || playerActorNumbList.IndexOf(actor) < 0)
            return;
        // The property is written as well as the call sent: members who are here follow the call,
        // while one who joins later reads the property through SelectedCarOf.
        WriteSelectedCar(actor, own);
        callRPCLoadNewCar(actor, own);
    }

    private static int SelectedCarOf(NetPlayer player) =>
        player.Properties.TryGetValue(GameProtocol.SelectedCar, out var car) ? car.AsInt() : 0;

    private void WriteSelectedCar(int actor, int car)
    {
        hashSelectedCar.Clear();
        hashSelectedCar[GameProtocol.SelectedCar] = car;
        client?.SetPlayerProperties(actor, hashSelectedCar);
    }

    /// <summary>
    /// Hides the button instead of greying it out. Call this after anything that changes the
    /// members, their readiness or the master.
    /// </summary>
    private void RefreshStartButton() => StartGameButton?.GameObject.SetActive(CheckPlayersReady());

    private void ShowTrackArrows()
    {
        btnNextTrack?.SetActive(true);
        btnPreviousTrack?.SetActive(true);
        if (txtSelectedTrack is not null)
            txtSelectedTrack.Value = "Choose the Track";
    }

    private void ClearRoster()
    {
        // Can run twice, for leaving the room and then for disconnecting: the second time the
        // dictionary is null and the lists are empty, so nothing is destroyed again.
        if (playerListEntries is not null)
        {
            foreach (var entry in playerListEntries.Values)
            {
                entry.SetActive(false);
                entry.Destroy();
            }
            playerListEntries.Clear();
        }
        foreach (var car in playerInstantiatedCarList)
        {
            if (car is not null)
                Retire(car);
        }
        playerActorNumbList.Clear();
        playerActorNickNameList.Clear();
        playerSelectedCarList.Clear();
        playerInstantiatedCarList.Clear();
        entriesList.Clear();
        playerListEntries = null;
        StartGameButton?.GameObject.SetActive(false);
    }

    /// <summary>A display car on its way out: hidden, lifted far above the stand so nothing sees it for the frame it lingers, then gone.</summary>
    private static void Retire(GameObject car)
    {
        // A list slot can still hold a car that is already gone, for instance when
        // _instantiateNewCar emptied the stand and then found no car for the index.
        if (car.IsDestroyed)
            return;
        car.SetActive(false);
        var p = car.Transform.Position;
        // A car at height 3 goes to 2 * 3 + 1000 = 1006, and one at -2 to 996.
        car.Transform.Position = new Vector3(p.X, 2f * p.Y + 1000f, p.Z);
        // Taken off the stand at once, so that the stand's child count is right when a new car is
        // placed in the same frame.
        car.Transform.SetParent(null, worldPositionStays: true);
        car.Destroy();
    }

    private string Nick(int position) => position < playerActorNickNameList.Count ? playerActorNickNameList[position] : "?";

    /// <summary>
    /// An empty text wipes the message without raising RoomEvent, so clearing the line before an
    /// action leaves no trace in the event output.
    /// </summary>
    private void ShowMessage(string words)
    {
        if (txtMessage is not null)
            txtMessage.Value = words;
        if (words.Length > 0)
            Say("message " + words);
    }

    private void Say(string what) => RoomEvent?.Invoke(what);
}
