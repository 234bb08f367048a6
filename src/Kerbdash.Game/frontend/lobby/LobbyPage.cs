/*
 * Builds the whole lobby scene in code: the objects, their layout, the pad and keyboard links and
 * the click wiring. Build makes the four panels under one main object, then hands the finished
 * widgets to LobbyMainPanel_Kavo_Custom, which receives most of the clicks and is returned to the
 * caller. Room lines, member entries and overview tiles are passed on as templates whose lambdas
 * make a fresh object tree. Stage adds four car stands, tied to roster places by position. The
 * components refer to each other, so the order in which Build creates and links them matters.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>
/// The lobby's screens: the status line, then one of four panels (the name, create or browse, the room list,
/// inside the room), the loading page the start switches to, and the stands far below where each member's car
/// turns in front of a camera drawing into that member's roster picture.
/// </summary>
public static class LobbyPage
{
    /// <summary>
    /// Size in pixels of each stand's render target. Entry shapes its car picture by the same
    /// ratio, so changing one number here reshapes the picture in the entry instead of stretching
    /// the car.
    /// </summary>
    public const int PictureWidth = 640;
    public const int PictureHeight = 400;

    /// <summary>The name page's line saying where the next Connect goes.</summary>
    public const string PlayingOn = "PLAYING ON ";
    /// <summary>
    /// Stands alone as the full line, whereas PlayingOn is a prefix that ServerLine completes with
    /// the server's name.
    /// </summary>
    public const string OwnServerLine = "PLAYING ON THIS COMPUTER'S OWN SERVER";

    /// <summary>
    /// Size of one member's entry, shared by the roster, the open places and the entry template.
    /// The gap of 24 that goes with it is written out in the roster's width, in its StackLayout
    /// spacing and in OpenPlace's step, so change all three together.
    /// </summary>
    private static readonly Vector2 EntrySize = new(410f, 470f);
    /// <summary>
    /// Size of one overview tile. The card around the tiles takes its width from X, but its height
    /// of 250 is a plain number that has to be adjusted by hand if Y grows.
    /// </summary>
    private static readonly Vector2 OverviewSize = new(140f, 87f);
    /// <summary>
    /// The stands share the scene with the menu, so they are set 500 units below the origin, out of
    /// the way of anything placed near it.
    /// </summary>
    private static readonly Vector3 StageOrigin = new(0f, -500f, 0f);

    /// <summary>
    /// Fills the given scene with the lobby and returns its controlling panel, with the name panel
    /// showing and the other three hidden. Each call creates a full set of objects, so call it once
    /// for a scene.
    /// </summary>
    public static LobbyMainPanel_Kavo_Custom Build(Scene scene, GameData data)
    {
        // Both checks come before the first object is created, so a bad call leaves the scene
        // untouched.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(data);
        var theme = UiTheme.Default;
        var carListObject = scene.CreateObject("carListNet_Kavo");
        carListObject.AddComponent(new carListNet_Kavo { inventoryCar = data.Cars, inventoryOnlineTracks = data.OnlineTracks, scoreTable = [4, 3, 2, 1] });
        // The room list's own badge reads its figure from this component through
        // RoundTripShare.Of.
        carListObject.AddComponent(new RoundTripShare());

        var events = UiBuild.EventSystem(scene, RaceNames.EventSystem);
        var canvas = UiBuild.Canvas(scene, RaceNames.CanvasMainMenu);
        var root = canvas.GameObject;
        MenuLook.Backdrop(root);
        var page = UiBuild.Rect(root, "Page_00");
        page.Stretch();
        var lobbyGroup = page.GameObject.AddComponent<PageGroup>();
        MenuLook.PageTitle(page.GameObject, "Online", "RACE UP TO FOUR PLAYERS IN A ROOM");

        // Starts blank and is written by LobbyTopPanel_Kavo_Custom from its Update, which sets the
        // text when the words for the connection state change.
        var status = UiTheme.CreateLabel(page.GameObject, "ConnectionStatusText", "", 26f, TextAnchor.MiddleRight, UiPalette.TextMuted);
        status.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-MenuLook.ColumnLeft, -60f), new Vector2(900f, 40f));
        page.GameObject.AddComponent(new LobbyTopPanel_Kavo_Custom { ConnectionStatusText = status });
        // Hangs on the page and not on one of the four panels, so a message stays in view when the
        // panel beneath it changes.
        var message = UiTheme.CreateLabel(page.GameObject, "txtMessage", "", 28f, TextAnchor.MiddleRight, UiPalette.Gold);
        message.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-MenuLook.ColumnLeft, -150f), new Vector2(1200f, 44f));

        // The name has to be this constant: Step finds the main object by it, to reach the
        // CarLockOnline placed on it further down.
        var main = UiBuild.Rect(page.GameObject, LobbyMainPanel_Kavo_Custom.MainPanelName);
        main.Stretch();

        // The name.
        var login = Panel(main.GameObject, LobbyMainPanel_Kavo_Custom.LoginPanelName);
        var card = theme.CreatePanel(login, "Card");
        card.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft, -250f), new Vector2(900f, 540f));
        var nameLabel = UiTheme.CreateLabel(card.GameObject, "Label", "YOUR NAME IN THE ROOM", 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        nameLabel.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(44f, -36f), new Vector2(800f, 36f));
        var nameField = theme.CreateInputField(card.GameObject, "PlayerNameInput", "Type your name", 812f);
        // The field comes back as its own component, so its rectangle is fetched from the same
        // object. The "!" states that it is there; a missing one would throw here, while the page
        // is being built.
        nameField.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(44f, -80f), new Vector2(812f, UiTheme.InputFieldHeight));
        // Taken from the protocol's own limit, so the field does not accept a name longer than the
        // protocol's maximum.
        nameField.CharacterLimit = NetLimits.MaxNickNameLength;
        var serverLabel = UiTheme.CreateLabel(card.GameObject, "ServerLabel", "WHERE TO PLAY (HOST:PORT, EMPTY FOR THIS COMPUTER)", 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        serverLabel.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(44f, -176f), new Vector2(812f, 36f));
        var serverField = theme.CreateInputField(card.GameObject, "ServerAddressInput", "This computer's own server", 812f);
        serverField.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(44f, -220f), new Vector2(812f, UiTheme.InputFieldHeight));
        // Long enough for a bracketed IPv6 address with its port.
        serverField.CharacterLimit = 64;
        // Shows the server already chosen in the settings. With no online service, or no server
        // named, the field is left empty, which its label explains as this computer.
        serverField.Text = OnlineService.Of(scene.Host)?.Settings.Server?.ToString() ?? "";
        // Reads the same setting as the field above, so the two agree when the page opens. Later
        // edits reach this label through the panel, which receives it as txtServer.
        var where = UiTheme.CreateLabel(card.GameObject, "txtServer", ServerLine(scene.Host), 24f, TextAnchor.MiddleLeft, UiPalette.AccentBright);
        where.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(44f, -316f), new Vector2(812f, 36f));
        // Connect and Back fill the width of the fields above: 44 + 420 leaves a gap of 32 before
        // 496, and 496 + 360 = 856, the same as 44 + 812.
        var connect = MenuLook.ButtonAt(card.GameObject, "btnLogin", "Connect", new Vector2(0f, 0f), new Vector2(44f, 40f), 420f, UiIcons.Globe());
        var back = MenuLook.ButtonAt(card.GameObject, "btnBack", "Back", new Vector2(0f, 0f), new Vector2(496f, 40f), 360f, UiIcons.Chevron(IconArrow.Left));
        // Down the card: the name, the server, then Connect beside Back; up from either button reaches the server.
        nameField.Navigation = Navigation.Explicit(down: serverField);
        serverField.Navigation = Navigation.Explicit(up: nameField, down: connect);
        connect.Navigation = Navigation.Explicit(right: back, up: serverField);
        back.Navigation = Navigation.Explicit(left: connect, up: serverField);

        // Create or browse.
        var selection = Panel(main.GameObject, LobbyMainPanel_Kavo_Custom.SelectionPanelName);
        // The buttons are used by index from here on: 0 creates a room, 1 opens the list, 2 goes
        // to the cars, 3 returns to the name. Adding or moving a row means updating the click
        // wiring, btnCreateRoom and the back button table as well.
        var choices = MenuLook.Column(selection, "Choices", 250f,
            ("btnCreateRoom", "Create a room", UiIcons.Flag()),
            ("btnRoomList", "Find a room", UiIcons.Globe()),
            ("btnUnlockCars", "Unlock cars", UiIcons.Padlock()),
            ("btnLeaveCreateRoom", "Change name", UiIcons.Chevron(IconArrow.Left)));
        var explain = UiTheme.CreateLabel(selection, "Explain", "Make a room and wait for friends, or join one that is open.\nCars open offline stay open here.", 30f, TextAnchor.UpperLeft, UiPalette.Text);
        explain.Wrap = true;
        explain.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft + MenuLook.ButtonWidth + 80f, -260f), new Vector2(900f, 200f));

        // The room list.
        var list = Panel(main.GameObject, LobbyMainPanel_Kavo_Custom.RoomListPanelName);
        var listCard = theme.CreatePanel(list, "Card");
        listCard.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft, -250f), new Vector2(1100f, 620f));
        var listTitle = UiTheme.CreateLabel(listCard.GameObject, "Label", "OPEN ROOMS", 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        listTitle.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(44f, -30f), new Vector2(600f, 36f));
        // Every room is on the same server, so the line that matters is the player's own to it.
        var ownLine = UiTheme.CreateLabel(listCard.GameObject, "OwnRoundTripLabel", "YOUR ROUND TRIP", 22f, TextAnchor.MiddleRight, UiPalette.TextMuted);
        ownLine.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-220f, -30f), new Vector2(400f, 36f));
        var ownBadge = RoundTripBadge.Create(listCard.GameObject, "OwnRoundTrip", 30f);
        // Place needs a size, so the badge's own SizeDelta is handed back to it, which moves the
        // badge without resizing it.
        ownBadge.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-56f, -33f), ownBadge.GetComponent<RectTransform>()!.SizeDelta);
        var host = scene.Host;
        // A function and not a value: the share is looked up each time the badge asks, so it
        // follows new measurements, and it yields null while there is no share. It captures the
        // host, not the scene.
        ownBadge.Source = () => RoundTripShare.Of(host)?.Measured;
        var content = UiBuild.Rect(listCard.GameObject, "RoomListContent");
        // The larger inset of 80 keeps the lines clear of the title row. The side insets leave
        // 1100 - 2 * 36 = 1028, the width RoomLine gives its entries.
        content.Stretch(36f, 36f, 36f, 80f);
        content.GameObject.AddComponent(new StackLayout { Spacing = 12f });
        // The card starts at ColumnLeft and is 1100 wide, so an offset of 1140 puts the button 40
        // to the right of it.
        var backRoomList = MenuLook.ButtonAt(list, "btnBackRoomList", "Back", new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft + 1140f, -250f - UiTheme.ButtonHeight), 360f, UiIcons.Chevron(IconArrow.Left));

        // Inside the room.
        var inside = Panel(main.GameObject, LobbyMainPanel_Kavo_Custom.InsideRoomPanelName);
        var roster = UiBuild.Rect(inside, "Roster");
        // In line with the column of the other pages, so a wide screen's extra room is on the right, as there.
        roster.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft, -236f), new Vector2(4f * EntrySize.X + 3f * 24f, EntrySize.Y));
        roster.GameObject.AddComponent(new StackLayout { Horizontal = true, Spacing = 24f });
        var openPlaces = UiBuild.Rect(inside, "OpenPlaces");
        // Same corner and size as the roster, so open place n covers exactly the spot where entry
        // n will stand. Move both together.
        openPlaces.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft, -236f), roster.SizeDelta);
        var places = openPlaces.GameObject.AddComponent(new OpenPlaces());
        // Builds one card for each of the four places a room has. They start hidden, and the
        // OpenPlaces component holds them in order from the left.
        for (int i = 0; i < 4; i++)
            places.Places.Add(OpenPlace(theme, openPlaces.GameObject, i));
        var roomName = UiTheme.CreateLabel(inside, "txtRoomName", "", 30f, TextAnchor.MiddleRight, UiPalette.AccentBright);
        roomName.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-MenuLook.ColumnLeft, -100f), new Vector2(700f, 44f));
        var trackCard = theme.CreatePanel(inside, "TrackCard");
        // The roster ends 236 + 470 = 706 below the top edge and this card reaches 112 + 250 = 362
        // above the bottom one, so the page needs a canvas at least 1068 high before the two meet.
        trackCard.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(MenuLook.ColumnLeft, 112f), new Vector2(900f, 250f));
        var trackCaption = UiTheme.CreateLabel(trackCard.GameObject, "txtSelectedTrack", "Selected Track", 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        trackCaption.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(380f, -36f), new Vector2(480f, 36f));
        var picture = UiBuild.Rect(trackCard.GameObject, "currentTrack_Image");
        // 336 by 189 is a 16:9 picture. It ends at 28 + 336 = 364, which leaves 16 before the
        // captions and arrows at 380.
        picture.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(336f, 189f));
        var trackPicture = picture.GameObject.AddComponent(new RawImage { PointerTarget = false });
        var trackName = UiTheme.CreateTitle(trackCard.GameObject, "currentTrack_Name", "", 52f);
        trackName.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(380f, -76f), new Vector2(500f, 64f));
        var previousTrack = theme.CreateIconButton(trackCard.GameObject, "btnPreviousTrack", UiIcons.Chevron(IconArrow.Left), 36f);
        previousTrack.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(380f, 28f), new Vector2(96f, 72f));
        var nextTrack = theme.CreateIconButton(trackCard.GameObject, "btnNextTrack", UiIcons.Chevron(IconArrow.Right), 36f);
        nextTrack.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(496f, 28f), new Vector2(96f, 72f));
        var start = MenuLook.ButtonAt(inside, "btnStartGame", "Start the race", new Vector2(1f, 0f), new Vector2(-MenuLook.ColumnLeft, 250f), 460f, UiIcons.Flag());
        // With the pivot in the lower right corner, the offset is measured to the button's right
        // edge, so it ends ColumnLeft short of the screen's side whatever its width. The leave
        // button gets the same treatment.
        start.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0f);
        start.GameObject.Tag = "StartGame";
        // Hidden from the start. CarLockOnline and the lobby panel are both given this button
        // further down, so look in both when changing when it appears.
        start.GameObject.SetActive(false);
        var leave = MenuLook.ButtonAt(inside, "btnLeaveGame", "Leave the room", new Vector2(1f, 0f), new Vector2(-MenuLook.ColumnLeft, 130f), 460f, UiIcons.Chevron(IconArrow.Left));
        leave.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0f);
        previousTrack.Navigation = Navigation.Explicit(right: nextTrack, up: null);
        // Right leads to the leave button and not to the start, because the start button begins
        // hidden while the leave button is there as soon as the panel is.
        nextTrack.Navigation = Navigation.Explicit(left: previousTrack, right: leave);
        leave.Navigation = Navigation.Explicit(up: start, left: nextTrack);
        start.Navigation = Navigation.Explicit(down: leave, left: nextTrack);

        // Between the track and the start: each member's score and lives, two to a row.
        var overviewCard = theme.CreatePanel(inside, "PlayerOverviewCard");
        // Begins 24 after the track card, which is 900 wide. The width is 2 * 140 + 40 = 320.
        overviewCard.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(MenuLook.ColumnLeft + 924f, 112f), new Vector2(OverviewSize.X * 2f + 40f, 250f));
        var overviewTitle = UiTheme.CreateLabel(overviewCard.GameObject, "Label", "IN THE ROOM", 22f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        overviewTitle.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -14f), new Vector2(280f, 30f));
        var overview = UiBuild.Rect(overviewCard.GameObject, "PlayerOverviewPanel");
        // The insets leave 288 by 182 for the tiles. Two tiles of 140 by 87 each way take 280 by
        // 174, so 8 units remain in each direction for the gap.
        overview.Stretch(16f, 16f, 16f, 52f);
        overview.GameObject.AddComponent(new PlayerOverviewPanel_Kavo { PlayerOverviewEntryTemplate = OverviewEntry() });

        // All four stands exist before anyone joins. Stage names each pivot and camera by
        // position, so they can be looked up for the member in that place.
        for (int i = 0; i < 4; i++)
            Stage(scene, i);

        // The loading page the start switches every member to.
        var loading = UiBuild.Rect(root, "Page_01");
        loading.Stretch();
        var loadingGroup = loading.GameObject.AddComponent<PageGroup>();
        MenuLook.Logo(loading.GameObject, 110f);
        var ready = UiTheme.CreateTitle(loading.GameObject, "Title", "Get Ready", 120f, TextAnchor.MiddleCenter);
        ready.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1200f, 140f));
        var loadingText = UiTheme.CreateLabel(loading.GameObject, "LoadingText", "THE RACE IS LOADING", 36f, TextAnchor.MiddleCenter, UiPalette.AccentBright);
        loadingText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1200f, 56f));
        loading.GameObject.SetActive(false);
        // The order in this list must match the page names: the lobby is page 0 and the loading
        // page is page 1.
        root.AddComponent(new Menu_Manager { List_GroupCanvas = [lobbyGroup, loadingGroup] });

        // CarLockOnline and the lobby panel are both needed by JustCheckOnline, and the lock also
        // needs the panel, so the lock is made first and its lobby field is filled once the panel
        // exists. Code that runs as the lock is added cannot count on that field.
        var carLock = main.GameObject.AddComponent(new CarLockOnline { StartGame = start.GameObject });
        // The fields are set before the panel is added to its object, so whatever runs on adding
        // it already finds its widgets. A new widget the panel needs belongs in this initializer.
        var panel = main.GameObject.AddComponent(new LobbyMainPanel_Kavo_Custom
        {
            LoginPanel = login,
            btnLogin = connect.GameObject,
            btnBack = back.GameObject,
            PlayerNameInput = nameField,
            ServerAddressInput = serverField,
            txtServer = where,
            SelectionPanel = selection,
            btnCreateRoom = choices[0].GameObject,
            RoomListPanel = list,
            RoomListContent = content.GameObject,
            RoomListEntryTemplate = RoomLine(),
            btnBackRoomList = backRoomList.GameObject,
            InsideRoomPanel = inside,
            btnNextTrack = nextTrack.GameObject,
            btnPreviousTrack = previousTrack.GameObject,
            txtSelectedTrack = trackCaption,
            StartGameButton = start,
            PlayerListEntryTemplate = Entry(),
            txtRoomName = roomName,
            currentTrack_Image = trackPicture,
            currentTrack_Name = trackName,
            txtMessage = message,
        });
        carLock.lobby = panel;
        var disableJustCheck = main.GameObject.AddComponent(new DisableJustCheck { PrevTrack = previousTrack.GameObject, NextTrack = nextTrack.GameObject });
        // Sits on the room panel itself, unlike the lock and the panel controller on the main
        // object, and comes last because it needs all three references.
        inside.AddComponent(new JustCheckOnline { carLockOnline = carLock, lobby = panel, disableJustCheck = disableJustCheck });

        var loader = root.AddComponent<LoadAScene>();
        // Placed on the canvas root on purpose to note: its coroutine keeps its own object alive
        // through the load of the menu and destroys it at the end, and here that object is the
        // whole lobby canvas.
        var toCars = root.AddComponent<LobbyToCarSelection>();
        connect.OnClick.AddListener(panel.OnLoginButtonClicked);
        // Submitting either text field does the same as pressing Connect. The submitted text is
        // ignored here because the panel holds both fields itself.
        nameField.OnSubmit.AddListener(_ => panel.OnLoginButtonClicked());
        serverField.OnSubmit.AddListener(_ => panel.OnLoginButtonClicked());
        // Added after the saved server was written into the field, so that first fill does not
        // call ShowServerChoice; typing does.
        serverField.OnValueChanged.AddListener(panel.ShowServerChoice);
        back.OnClick.AddListener(() => loader.Kavo_LoadAScene(MenuScene));
        choices[0].OnClick.AddListener(panel.OnCreateRoomButtonClicked);
        choices[1].OnClick.AddListener(panel.OnRoomListButtonClicked);
        choices[2].OnClick.AddListener(toCars.OnClickUnlockCars);
        choices[3].OnClick.AddListener(panel.OnLeaveCreateRoomClicked);
        backRoomList.OnClick.AddListener(panel.OnBackButtonClicked);
        previousTrack.OnClick.AddListener(panel.previousTrackImage);
        nextTrack.OnClick.AddListener(panel.nextTrackImage);
        start.OnClick.AddListener(panel.OnStartGameButtonClicked);
        // Leaving has two listeners, and DisableJustCheck is registered ahead of the panel, so its
        // part is listed before the one that leaves the room. Keep this order.
        leave.OnClick.AddListener(disableJustCheck.OnClickLeaveGame);
        leave.OnClick.AddListener(panel.OnLeaveGameButtonClicked);

        // The name panel is left active, so it is the one the lobby opens on. Hiding the others
        // waits until everything inside them is built and wired.
        selection.SetActive(false);
        list.SetActive(false);
        inside.SetActive(false);
        // Connect is named as the first selection both here and in MenuPage below. If another
        // button should start selected, change both.
        events.FirstSelectedGameObject = connect.GameObject;
        page.GameObject.AddComponent(new MenuPage { FirstSelected = connect.GameObject });
        // Gives, for each of the four panels, the button that already leads back from it, so the
        // back key and the visible button share one path. The create or browse panel uses "Change
        // name", choices[3].
        root.AddComponent(new BackButtonLobby
        {
            LoginPage = back.GameObject,
            CreateJoinRoomPage = choices[3].GameObject,
            InsideRoomListPage = backRoomList.GameObject,
            InsideRoomPage = leave.GameObject,
        });
        MenuLook.Hints(page.GameObject, ("A", "SELECT", UiPalette.PadA), ("B", "BACK", UiPalette.PadB), ("ESC", "BACK", null));
        return panel;
    }

    /// <summary>
    /// Where the name panel's Back goes. LobbyToCarSelection writes the same scene name as its own
    /// literal, so a renamed scene must be changed there too.
    /// </summary>
    private const string MenuScene = "Menu";

    /// <summary>Which server the game will play on, as the name panel says it.</summary>
    public static string ServerLine(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var online = OnlineService.Of(host);
        // A missing online service and a service without a named server both fail this pattern and
        // fall through to the own server line.
        if (online?.Settings.Server is { } named)
            return PlayingOn + named;
        return OwnServerLine;
    }

    /// <summary>
    /// Makes an empty rectangle filling its parent. The four panels therefore lie over one another,
    /// and which one shows depends on which is active.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name)
    {
        var rect = UiBuild.Rect(parent, name);
        rect.Stretch();
        return rect.GameObject;
    }

    /// <summary>One line of the room list: the name on the left, "n / max" on the right, the whole line presses.</summary>
    private static Template RoomLine() => new("RoomListEntry", () =>
    {
        var theme = UiTheme.Default;
        var line = new GameObject("RoomListEntry");
        var rect = line.AddComponent<RectTransform>();
        // 1028 is the width left inside the list card after its side insets, so it has to follow a
        // change to either.
        rect.SizeDelta = new Vector2(1028f, UiTheme.ButtonHeight);
        var button = theme.CreateButton(line, "JoinRoomButton", "", UiIcons.Arrow(IconArrow.Right), 40f);
        button.GetComponent<RectTransform>()!.Stretch();
        var name = UiTheme.CreateLabel(button.GameObject, "RoomNameText", "", 40f, TextAnchor.MiddleLeft, UiPalette.Text);
        // The name stops 260 short of the right edge, which keeps a long one away from the FULL
        // tag and the player count.
        name.Rect.Stretch(96f, 0f, 260f, 0f);
        var players = UiTheme.CreateLabel(button.GameObject, "RoomPlayersText", "", 36f, TextAnchor.MiddleRight, UiPalette.AccentBright);
        players.Rect.Stretch(600f, 0f, 40f, 0f);
        // A dark tag, so it reads on the line at rest and on the orange of a selected line alike.
        var full = UiBuild.Image(button.GameObject, "FullMark", UiPalette.Night.WithAlpha(0.75f), theme.Button, ImageType.Sliced);
        // The tag lies on top of the join button, so it is kept from catching the pointer and a
        // press there still reaches the button.
        full.PointerTarget = false;
        full.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(112f, 48f));
        var fullText = UiTheme.CreateTitle(full.GameObject, "Text", "FULL", 36f, TextAnchor.MiddleCenter);
        fullText.Color = UiPalette.PadB;
        fullText.Rect.Stretch(0f, 0f, 0f, 2f);
        // Hidden until the entry component, which receives it as FullMark, decides to show it.
        full.GameObject.SetActive(false);
        line.AddComponent(new RoomListEntry_Kavo_Custom { RoomNameText = name, RoomPlayersText = players, JoinRoomButton = button, FullMark = full.GameObject });
        return line;
    });

    /// <summary>A free place in the room: a faint card where the next member's entry will stand.</summary>
    private static GameObject OpenPlace(UiTheme theme, GameObject parent, int position)
    {
        var card = theme.CreatePanel(parent, "OpenPlace_" + (position + 1).ToString(CultureInfo.InvariantCulture));
        card.Shadow = null;
        card.Color = Color.White.WithAlpha(0.4f);
        card.PointerTarget = false;
        // One step is 410 + 24 = 434, so the cards stand at 0, 434, 868 and 1302. The last ends at
        // 1712, exactly the roster's width of 4 * 410 + 3 * 24.
        card.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(position * (EntrySize.X + 24f), 0f), EntrySize);
        var title = UiTheme.CreateTitle(card.GameObject, "Title", "Open place", 40f, TextAnchor.MiddleCenter);
        title.Color = UiPalette.TextMuted;
        title.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(EntrySize.X - 40f, 56f));
        var words = UiTheme.CreateLabel(card.GameObject, "Waiting", "WAITING FOR A PLAYER", 22f, TextAnchor.MiddleCenter, UiPalette.TextDisabled);
        words.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(EntrySize.X - 40f, 32f));
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>One member's tile of the room overview: a stripe in the member's colour, then name, score and lives on three lines.</summary>
    private static Template OverviewEntry() => new("PlayerOverviewEntry", () =>
    {
        var theme = UiTheme.Default;
        var entry = new GameObject("PlayerOverviewEntry");
        var rect = entry.AddComponent<RectTransform>();
        rect.SizeDelta = OverviewSize;
        var tile = UiBuild.Image(entry, "Tile", UiPalette.Night.WithAlpha(0.55f), theme.Button, ImageType.Sliced);
        tile.Rect.Stretch();
        tile.PointerTarget = false;
        // Named by the overview panel's own constant, so that the panel and this template agree on
        // what the stripe is called.
        var stripe = UiBuild.Image(entry, PlayerOverviewPanel_Kavo.StripeName, UiPalette.TextMuted);
        stripe.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(6f, OverviewSize.Y - 20f));
        stripe.PointerTarget = false;
        var text = UiTheme.CreateLabel(entry, "Text", "", 22f, TextAnchor.MiddleLeft, UiPalette.Text);
        // The stripe covers 8 to 14 from the left, so starting the text at 22 leaves 8 between
        // them.
        text.Rect.Stretch(22f, 4f, 6f, 4f);
        text.OutlineWidth = 1.2f;
        text.OutlineColor = Color.Hex("#0A0E1E");
        return entry;
    });

    /// <summary>One member's entry: name, car picture with its arrows and padlock, ready toggle and caption.</summary>
    private static Template Entry() => new("PlayerListEntry", () =>
    {
        var theme = UiTheme.Default;
        var entry = new GameObject("PlayerListEntry");
        var rect = entry.AddComponent<RectTransform>();
        rect.SizeDelta = EntrySize;
        var card = theme.CreatePanel(entry, "Card");
        card.Rect.Stretch();
        var name = UiTheme.CreateTitle(entry, "PlayerNameText", "", 48f, TextAnchor.MiddleCenter);
        name.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(EntrySize.X - 40f, 60f));
        var pictureRect = UiBuild.Rect(entry, "rImage");
        // The height keeps the render target's shape: 370 * 400 / 640 = 231.25. The float comes
        // first in the product for a reason: PictureHeight / PictureWidth on its own is integer
        // division and gives 0.
        pictureRect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(EntrySize.X - 40f, (EntrySize.X - 40f) * PictureHeight / PictureWidth));
        var picture = pictureRect.GameObject.AddComponent(new RawImage { PointerTarget = false });
        var padlock = UiBuild.Image(pictureRect.GameObject, "carLock", new Color(0.02f, 0.03f, 0.08f, 0.55f));
        padlock.Rect.Stretch();
        // The dark cover lies over the car picture for display and must not take pointer input.
        padlock.PointerTarget = false;
        var lockIcon = UiTheme.CreateIcon(padlock.GameObject, "Padlock", UiIcons.Padlock(), 90f);
        lockIcon.Rect.AnchoredPosition = Vector2.Zero;
        padlock.GameObject.SetActive(false);
        var previous = theme.CreateIconButton(entry, "btn_PreviousCar", UiIcons.Chevron(IconArrow.Left), 32f);
        previous.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(20f, 110f), new Vector2(80f, 72f));
        var next = theme.CreateIconButton(entry, "btn_NextCar", UiIcons.Chevron(IconArrow.Right), 32f);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-20f, 110f), new Vector2(80f, 72f));
        var carName = UiTheme.CreateLabel(entry, "txtCarName", "", 26f, TextAnchor.MiddleCenter, UiPalette.Text);
        carName.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 126f), new Vector2(200f, 40f));
        var readyButton = theme.CreateIconButton(entry, "PlayerReadyButton", UiIcons.Check(), 1f);
        readyButton.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(80f, 72f));
        // The button is made with an icon, but the tick players see is the separate mark below,
        // which can be shown and hidden without touching the button.
        if (readyButton.Transform.Find("Icon")?.GameObject is { } unusedIcon)
            unusedIcon.SetActive(false);
        UiBuild.Text(readyButton.GameObject, "Text", "", 24f).Rect.Stretch();
        var mark = UiTheme.CreateIcon(entry, "PlayerReadyImage", UiIcons.Check(), 56f, UiPalette.PadA);
        // Centred on the ready button: the button spans 20 to 100 by 20 to 92, with its middle at
        // 60, 56, and the mark's middle is 32 + 28 by 28 + 28. Move the two together.
        mark.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(32f, 28f), new Vector2(56f, 56f));
        mark.PointerTarget = false;
        mark.GameObject.SetActive(false);
        var readyText = UiTheme.CreateLabel(entry, "ReadyText", "READY", 30f, TextAnchor.MiddleLeft, UiPalette.Text);
        readyText.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(120f, 36f), new Vector2(160f, 40f));
        var roundTrip = RoundTripBadge.Create(entry, "RoundTripBadge", 30f);
        roundTrip.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-24f, 41f), roundTrip.GetComponent<RectTransform>()!.SizeDelta);
        previous.Navigation = Navigation.Explicit(right: next, down: readyButton);
        next.Navigation = Navigation.Explicit(left: previous, down: readyButton);
        // Up and right both go to the next-car arrow; the previous-car arrow is reached from there
        // by going left.
        readyButton.Navigation = Navigation.Explicit(up: next, right: next);
        var component = entry.AddComponent(new PlayerListEntry_Kavo_Custom
        {
            PlayerNameText = name,
            PlayerColorImage = card,
            PlayerReadyButton = readyButton,
            PlayerReadyImage = mark,
            btn_NextCar = next.GameObject,
            btn_PreviousCar = previous.GameObject,
            rImage = picture,
            ReadyText = readyText.GameObject,
            carLock = padlock.GameObject,
        });
        // These two are set after the component has been added, so code that runs on adding it
        // cannot rely on them yet.
        component.CarName = carName;
        component.RoundTripBadge = roundTrip;
        next.OnClick.AddListener(() => Step(component, right: true));
        previous.OnClick.AddListener(() => Step(component, right: false));
        return entry;
    });

    /// <summary>The own entry's arrows step the car and the lock display together.</summary>
    private static void Step(PlayerListEntry_Kavo_Custom entry, bool right)
    {
        // Every member's entry has arrows, but another member's car is not this player's to
        // change, so a press there ends here.
        if (!entry.IsLocal)
            return;
        if (right)
            entry.NextCar();
        else
            entry.PreviousCar();
        // Entries come from a template and have no link to the lock, so it is looked up by the
        // main object's name at each press. If any part of the chain is missing the car has still
        // stepped, and the lock step is skipped.
        var carLock = entry.GameObject.Scene?.Host.Find(LobbyMainPanel_Kavo_Custom.MainPanelName)?.GetComponent<CarLockOnline>();
        if (right)
            carLock?.onClickRight();
        else
            carLock?.onClickLeft();
    }

    /// <summary>A lit stand far below the menu with its camera drawing into a picture: "Pivot_Car" n and "Cam_Car_" n.</summary>
    private static void Stage(Scene scene, int position)
    {
        // Positions count from 0 and these names from 1, so position 0 gives "lobby-car-1" and
        // "LobbyStand_1".
        string n = (position + 1).ToString(CultureInfo.InvariantCulture);
        var target = Texture.CreateRenderTarget("lobby-car-" + n, PictureWidth, PictureHeight);
        // The stands are 100 apart in x, at 0, 100, 200 and 300, so that a neighbour's car stays
        // well away from each camera. The value -10 + position runs from -10 to -7, different for
        // each stand.
        CarStand.Build(scene, "LobbyStand_" + n, StageOrigin + new Vector3(position * 100f, 0f, 200f), "lobby-stand",
            LobbyMainPanel_Kavo_Custom.PivotName(position), LobbyMainPanel_Kavo_Custom.CameraName(position), target, -10f + position, cameraBack: 2.9f);
    }
}
