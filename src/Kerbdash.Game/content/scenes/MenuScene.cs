using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Sounds;
using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Frontend.Championship;
using Kerbdash.Game.Frontend.Hub;
using Kerbdash.Game.Frontend.Loading;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Frontend.Tracks;
using Kerbdash.Game.Input;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>What the main menu scene is built from.</summary>
public sealed record MenuSceneOptions
{
    /// <summary>Pages built into the menu by other parts of the game; <see cref="MenuMounts.All"/> by default.</summary>
    public IReadOnlyList<MenuPageMount>? Mounts { get; init; }
}

/// <summary>
/// The main menu scene "Menu": the page switcher on "Canvas_MainMenu" with one page group per
/// page number (<see cref="MenuPages"/>), the dispatcher on "EventSystem", the Escape handler, and
/// the fade-in. Pages that other parts of the game build are mounted through <see cref="MenuMounts"/>.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "Menu";

    public static SceneDefinition Definition(GameData data, MenuSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new SceneDefinition(SceneName, (scene, _) => Build(scene, data, options ?? new MenuSceneOptions()));
    }

    /// <summary>Makes the menu's objects in <paramref name="scene"/>.</summary>
    public static Menu_Manager Build(Scene scene, GameData data, MenuSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);
        var mounts = options.Mounts ?? MenuMounts.All;

        var events = UiBuild.EventSystem(scene, RaceNames.EventSystem);
        var canvas = UiBuild.Canvas(scene, RaceNames.CanvasMainMenu);
        GameObject root = canvas.GameObject;
        MenuLook.Backdrop(root);

        var pages = root.AddComponent<Menu_Manager>();
        var back = root.AddComponent<BackButton>();
        for (int n = 0; n < MenuPages.Count; n++)
            pages.List_GroupCanvas.Add(Page(root, n));

        var mounted = new HashSet<int>();
        foreach (var mount in mounts)
        {
            if ((uint)mount.Page < MenuPages.Count)
                mounted.Add(mount.Page);
        }

        var context = new MenuContext(scene, data, pages, events, back, mounted);
        Components(context);
        HubPage(context);
        ModePage(context);
        TrackPage(context);
        LoadingPage(context);
        ChampionshipPage(context);
        HelpPage(context);
        QuitPage(context);
        foreach (int n in new[] { MenuPages.CarSelection, MenuPages.Settings, MenuPages.Sound, MenuPages.Graphics, MenuPages.Remap, MenuPages.Ads, MenuPages.Spare })
        {
            if (!mounted.Contains(n))
                Placeholder(context, n);
        }

        foreach (var mount in mounts)
        {
            if ((uint)mount.Page >= MenuPages.Count)
            {
                scene.Host.Log.Error($"Kavo Creator : the menu has no page {mount.Page} to build into");
                continue;
            }
            mount.Build(new MenuMount(scene, mount.Page, pages.List_GroupCanvas[mount.Page], pages, events, back, data));
        }

        // The scene opens on the hub; the menu's start then picks the page to show.
        pages.List_GroupCanvas[MenuPages.Hub].GameObject.SetActive(true);
        pages.List_GroupCanvas[MenuPages.Hub].Alpha = 1f;
        events.FirstSelectedGameObject = context.Hub[0].GameObject;

        var fade = MenuLook.FadeOverlay(scene, 1f);
        var animator = fade.GameObject.AddComponent(new FadeAnimator { Img = fade });
        fade.GameObject.AddComponent(new Transition { Animator = animator, Img = fade });
        return pages;
    }

    /// <summary>Everything the page builders share.</summary>
    private sealed class MenuContext(Scene scene, GameData data, Menu_Manager pages, EventSystem events, BackButton back, HashSet<int> mounted)
    {
        public Scene Scene { get; } = scene;
        public GameData Data { get; } = data;
        public Menu_Manager Pages { get; } = pages;
        public EventSystem Events { get; } = events;
        public BackButton Back { get; } = back;
        public HashSet<int> Mounted { get; } = mounted;
        public List<Button> Hub { get; set; } = [];
        public MainMenu Table { get; set; } = null!;
        public UIButtons Buttons { get; set; } = null!;
        public TrackSelection Selection { get; set; } = null!;
        public MainMenuManageChooses Chooses { get; set; } = null!;
        public MainMenuInit Init { get; set; } = null!;

        public GameObject PageObject(int n) => Pages.List_GroupCanvas[n].GameObject;

        public void FirstSelected(int n, Selectable widget) => PageObject(n).GetComponent<MenuPage>()!.FirstSelected = widget.GameObject;

        public void GoTo(int n) => Pages.GoToOtherPageWithHisNumber(n);

        /// <summary>Where the mode page leads: the car page once it is built, else the mode's own page.</summary>
        public int AfterMode(string mode) =>
            Mounted.Contains(MenuPages.CarSelection) ? MenuPages.CarSelection : MenuPages.AfterCarSelection(mode);

        /// <summary>Where the track and championship pages go back to.</summary>
        public int BeforeTracks => Mounted.Contains(MenuPages.CarSelection) ? MenuPages.CarSelection : MenuPages.Mode;
    }

    private static PageGroup Page(GameObject root, int number)
    {
        var rect = UiBuild.Rect(root, "Page_" + number.ToString("00", CultureInfo.InvariantCulture));
        rect.Stretch();
        var group = rect.GameObject.AddComponent<PageGroup>();
        rect.GameObject.AddComponent<MenuPage>();
        group.Alpha = 0f;
        rect.GameObject.SetActive(false);
        return group;
    }

    /// <summary>The menu's scene objects that hold no page: the track table, the choices, the pad buttons, the championship manager.</summary>
    private static void Components(MenuContext menu)
    {
        var scene = menu.Scene;
        var tableObject = scene.CreateObject(MainMenu.ObjectName);
        menu.Table = tableObject.AddComponent<MainMenu>();
        menu.Table.Fill(menu.Data.MainMenu);

        var selectionObject = scene.CreateObject(UIButtons.TrackSelectionName);
        menu.Selection = selectionObject.AddComponent<TrackSelection>();
        menu.Buttons = selectionObject.AddComponent(new UIButtons { obj_MainMenu = menu.Table, menuManager = menu.Pages });

        scene.CreateObject(objRef_MainMenu.ObjectName).AddComponent<objRef_MainMenu>();
        menu.Chooses = scene.CreateObject("MainMenuManageChooses").AddComponent<MainMenuManageChooses>();
        scene.CreateObject(CheckForInputs.ObjectName).AddComponent<CheckForInputs>();
        menu.Init = menu.Pages.GameObject.AddComponent(new MainMenuInit { menuManager = menu.Pages, eventSystem = menu.Events });

        // The championship manager outlives the menu; the one made by an earlier visit stays.
        if (championshipM.instance is not { IsDestroyed: false } kept || kept.GameObject.Scene?.Host != scene.Host)
        {
            var manager = scene.CreateObject(RaceNames.ChampionshipManager);
            manager.AddComponent(new championshipM { champInventory = menu.Data.Championships });
        }
    }

    private static void HubPage(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Hub);
        MenuLook.Logo(page, 150f);
        var tagline = UiTheme.CreateLabel(page, "Tagline", "ARCADE RACING", 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        tagline.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft + 8f, -196f), new Vector2(700f, 36f));
        var buttons = MenuLook.Column(page, "HubButtons", 300f,
            ("btn_Solo", "Solo", UiIcons.Flag()),
            ("btn_Multi", "Two Players", UiIcons.Gamepad()),
            ("btn_Online", "Online", UiIcons.Globe()),
            ("btn_Settings", "Settings", UiIcons.Speaker()),
            ("btn_Help", "How to Play", UiIcons.Help()),
            ("btn_Quit", "Quit", UiIcons.Cross()));
        buttons[0].OnClick.AddListener(() =>
        {
            menu.Chooses.Choose_Solo_Or_Multi("Solo");
            menu.GoTo(MenuPages.Mode);
        });
        buttons[1].OnClick.AddListener(() =>
        {
            menu.Chooses.Choose_Solo_Or_Multi("Multi");
            menu.GoTo(MenuPages.Mode);
        });
        buttons[2].OnClick.AddListener(menu.Chooses.Kavo_PressButtonOnlineMultiplayer);
        if (menu.Mounted.Contains(MenuPages.Settings))
            buttons[3].OnClick.AddListener(() => menu.GoTo(MenuPages.Settings));
        else
        {
            Disable(buttons[3], "SOON");
            buttons[2].Navigation = buttons[2].Navigation.WithNeighbour(MoveDirection.Down, buttons[4]);
            buttons[4].Navigation = buttons[4].Navigation.WithNeighbour(MoveDirection.Up, buttons[2]);
        }
        buttons[4].OnClick.AddListener(() => menu.GoTo(MenuPages.Help));
        buttons[5].OnClick.AddListener(() => menu.GoTo(MenuPages.Quit));
        menu.Back.Quit = buttons[5].GameObject;
        menu.FirstSelected(MenuPages.Hub, buttons[0]);
        menu.Init.Case02_FirstSelectedObject = buttons[0].GameObject;
        menu.Hub = buttons;

        // The hub's right side: where the player stands, and the next track a good finish opens.
        HubCard(menu, page);
        StandardHints(page);
    }

    /// <summary>Size the track maps are drawn at: the track page's big card, which the hub's card shows them at too.</summary>
    private const int MapCardWidth = 576, MapCardHeight = 324;

    private static void HubCard(MenuContext menu, GameObject page)
    {
        var theme = UiTheme.Default;
        var card = theme.CreatePanel(page, "HeroCard");
        card.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-120f, -20f), new Vector2(900f, 600f));
        var topLeft = new Vector2(0f, 1f);
        var kicker = UiTheme.CreateLabel(card.GameObject, "HeroKicker", "", 26f, TextAnchor.MiddleLeft, UiPalette.AccentBright);
        kicker.Rect.Place(topLeft, topLeft, new Vector2(40f, -30f), new Vector2(600f, 36f));
        var name = UiTheme.CreateTitle(card.GameObject, "HeroName", "", 64f, TextAnchor.MiddleLeft);
        name.Rect.Place(topLeft, topLeft, new Vector2(38f, -62f), new Vector2(820f, 76f));
        var hint = UiTheme.CreateLabel(card.GameObject, "HeroHint", "", 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        hint.Rect.Place(topLeft, topLeft, new Vector2(40f, -140f), new Vector2(820f, 34f));

        var map = UiBuild.Image(card.GameObject, "HeroMap", Color.White);
        map.Rect.Place(topLeft, topLeft, new Vector2(40f, -188f), new Vector2(MapCardWidth, MapCardHeight));
        map.PointerTarget = false;
        var lockBadge = UiBuild.Image(map.GameObject, "HeroLock", UiPalette.Panel.WithAlpha(0.9f), theme.Button, ImageType.Sliced);
        lockBadge.Rect.Place(Vector2.One, Vector2.One, new Vector2(-14f, -14f), new Vector2(76f, 76f));
        lockBadge.PointerTarget = false;
        var lockIcon = UiTheme.CreateIcon(lockBadge.GameObject, "Padlock", UiIcons.Padlock(), 44f, UiPalette.Gold);
        lockIcon.Rect.AnchoredPosition = Vector2.Zero;

        Text Stat(string label, float y)
        {
            var caption = UiTheme.CreateLabel(card.GameObject, "Hero" + label, label, 22f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
            caption.Rect.Place(topLeft, topLeft, new Vector2(656f, y), new Vector2(210f, 30f));
            var value = UiTheme.CreateTitle(card.GameObject, "Hero" + label + "Value", "", 60f, TextAnchor.MiddleLeft);
            value.Rect.Place(topLeft, topLeft, new Vector2(654f, y - 28f), new Vector2(210f, 70f));
            return value;
        }
        var tracks = Stat("TRACKS", -188f);
        var cars = Stat("CARS", -300f);
        var points = Stat("POINTS", -412f);
        points.Color = UiPalette.Gold;

        var bar = UiBuild.Image(card.GameObject, "HeroTracksBar", UiPalette.PanelRaised);
        bar.Rect.Place(topLeft, topLeft, new Vector2(40f, -544f), new Vector2(820f, 14f));
        var fill = UiBuild.Image(bar.GameObject, "Fill", UiPalette.Accent);
        fill.Type = ImageType.Filled;
        fill.Rect.Stretch();

        var listings = menu.Data.Tracks;
        var table = menu.Table;
        card.GameObject.AddComponent(new HubProgress
        {
            table = table,
            pictureOf = i => i < table.SceneName.Count && listings.FirstOrDefault(t => t.SceneName == table.SceneName[i]) is { } track
                ? track.PictureAt(MapCardWidth, MapCardHeight)
                : null,
            kicker = kicker,
            trackName = name,
            hint = hint,
            map = map,
            padlock = lockBadge.GameObject,
            tracks = tracks,
            cars = cars,
            points = points,
            tracksBar = fill,
        });
    }

    private static void ModePage(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Mode);
        MenuLook.PageTitle(page, "Race Mode", "CHOOSE HOW TO RACE");
        var buttons = MenuLook.Column(page, "ModeButtons", 260f,
            ("btn_Arcade", "Arcade", UiIcons.Flag()),
            ("btn_TimeTrial", "Time Trial", UiIcons.Stopwatch()),
            ("btn_Championship", "Championship", UiIcons.Medal(MedalKind.Gold)),
            ("btn_Difficulty", "Difficulty", UiIcons.Gauge()),
            ("btn_BackRaceMode", "Back", UiIcons.Chevron(IconArrow.Left)));
        void Mode(Button button, string mode, bool championship)
        {
            button.OnClick.AddListener(() =>
            {
                menu.Chooses.Choose_GameMode(mode);
                if (championship)
                    menu.Chooses.Kavo_PressButtonChampionship();
                else
                    menu.Chooses.Kavo_PressButtonArcadeTrial();
                menu.GoTo(menu.AfterMode(mode));
            });
        }
        Mode(buttons[0], GameModes.Arcade, false);
        Mode(buttons[1], GameModes.TimeTrial, false);
        Mode(buttons[2], GameModes.Championship, true);
        buttons[3].OnClick.AddListener(menu.Buttons.chooseDifficulty);
        var value = UiTheme.CreateLabel(buttons[3].GameObject, "TextDifficulty", "Easy", 30f, TextAnchor.MiddleRight, UiPalette.Gold);
        value.Rect.Stretch(0f, 0f, 32f, 0f);
        menu.Buttons.TextDifficulty = value;
        buttons[4].OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        menu.Back.BackRaceMode = buttons[4].GameObject;
        menu.Chooses.btn_BackSelectMode = buttons[4];
        menu.FirstSelected(MenuPages.Mode, buttons[0]);

        // What each mode is, beside the column.
        var panel = UiTheme.Default.CreatePanel(page, "ModeNotes");
        panel.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-120f, -260f), new Vector2(900f, 500f));
        (string Title, string Text)[] notes =
        [
            ("Arcade", "One race against the computer cars. Finish in the top three to open the next track."),
            ("Time Trial", "You against the clock. Beat the best times of the track's board."),
            ("Championship", "A series of tracks with points for every place. Win to open the next cup."),
            ("Difficulty", "How quick the computer cars are: Easy, Medium or Expert."),
        ];
        var rows = UiBuild.Rect(panel.GameObject, "Rows");
        rows.Stretch(40f, 30f, 40f, 30f);
        rows.GameObject.AddComponent(new StackLayout { Spacing = 18f });
        foreach (var (title, text) in notes)
        {
            var row = UiBuild.Rect(rows.GameObject, "Note_" + title.Replace(" ", "", StringComparison.Ordinal));
            row.SizeDelta = new Vector2(0f, 96f);
            var t = UiTheme.CreateLabel(row.GameObject, "Title", title.ToUpperInvariant(), 28f, TextAnchor.UpperLeft, UiPalette.AccentBright);
            t.Rect.Stretch(0f, 50f, 0f, 0f);
            var d = UiTheme.CreateLabel(row.GameObject, "Text", text, 26f, TextAnchor.UpperLeft, UiPalette.Text);
            d.Font = UiFonts.Body;
            d.Wrap = true;
            d.Rect.Stretch(0f, 0f, 0f, 42f);
        }
        StandardHints(page);
    }

    private static void TrackPage(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.TrackSelection);
        var table = menu.Table;
        var buttons = menu.Buttons;
        MenuLook.PageTitle(page, "Choose a Track");

        // The carousel: the previous and next maps small on either side, the current one large.
        var area = UiBuild.Rect(page, "Carousel");
        area.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(MenuLook.ColumnLeft, -10f), new Vector2(1060f, 640f));
        // The track's sky behind the whole page, faint, so each track has its own light.
        var background = UiBuild.Image(page, "S_CurrentBackground", Color.White.WithAlpha(0.22f));
        background.Rect.Stretch();
        background.PointerTarget = false;
        background.Transform.SetSiblingIndex(0);
        buttons.S_CurrentBackground = background;
        table.S_CurrentBackground = background;
        // The neighbours peek out from behind the current card.
        table.S_LastScene = Card(area.GameObject, "S_LastScene", new Vector2(0.5f, 0.5f), new Vector2(-390f, 60f), new Vector2(300f, 169f), 0.5f);
        table.S_NextScene = Card(area.GameObject, "S_NextScene", new Vector2(0.5f, 0.5f), new Vector2(390f, 60f), new Vector2(300f, 169f), 0.5f);
        var current = UiTheme.Default.CreatePanel(area.GameObject, "CurrentCard");
        current.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(620f, 380f));
        table.S_CurrentScene = Card(current.GameObject, "S_CurrentScene", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(576f, 324f), 1f);
        // The maps drawn at the size the big card shows them (the side cards take the same, smaller).
        SharpenPictures(menu, MapCardWidth, MapCardHeight);
        var lockShade = UiBuild.Image(current.GameObject, "ButtonLock", new Color(0.02f, 0.03f, 0.08f, 0.66f));
        lockShade.Rect.Stretch(22f, 28f, 22f, 28f);
        var padlock = UiTheme.CreateIcon(lockShade.GameObject, "Padlock", UiIcons.Padlock(), 120f);
        padlock.Rect.AnchoredPosition = new Vector2(0f, 26f);
        var lockText = UiTheme.CreateLabel(lockShade.GameObject, "LockText", "FINISH THE TRACK BEFORE IN THE TOP THREE", 24f, TextAnchor.MiddleCenter, UiPalette.Text);
        lockText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(560f, 40f));
        table.ButtonLock = lockShade.GameObject;
        // A track whose file cannot be built keeps its card, shut, with what is wrong with the file.
        var closed = UiBuild.Rect(lockShade.GameObject, "Unavailable");
        closed.Stretch();
        var closedTitle = UiTheme.CreateTitle(closed.GameObject, "Title", "UNAVAILABLE", 44f, TextAnchor.MiddleCenter);
        closedTitle.Color = UiPalette.Accent;
        closedTitle.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -38f), new Vector2(560f, 52f));
        var reason = UiTheme.CreateLabel(closed.GameObject, "Reason", "", 20f, TextAnchor.UpperCenter, UiPalette.Text);
        reason.Font = UiFonts.Body;
        reason.Wrap = true;
        reason.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -104f), new Vector2(540f, 76f));
        closed.GameObject.SetActive(false);

        var name = UiTheme.CreateTitle(area.GameObject, "TextTableName", "", 64f, TextAnchor.MiddleCenter);
        name.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(760f, 76f));
        table.TextTableName = name;
        buttons.TextTableName = name;
        var number = UiTheme.CreateLabel(area.GameObject, "TrackNumber", "", 26f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        number.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(420f, 36f));

        // Medals of the current track: the best place player 1 reached there.
        var medals = UiBuild.Rect(current.GameObject, "Medals");
        medals.Place(Vector2.One, Vector2.One, new Vector2(-20f, -20f), new Vector2(84f, 84f));
        var gold = UiTheme.CreateIcon(medals.GameObject, "first", UiIcons.Medal(MedalKind.Gold), 84f);
        var silver = UiTheme.CreateIcon(medals.GameObject, "second", UiIcons.Medal(MedalKind.Silver), 84f);
        var bronze = UiTheme.CreateIcon(medals.GameObject, "third", UiIcons.Medal(MedalKind.Bronze), 84f);
        gold.GameObject.SetActive(false);
        silver.GameObject.SetActive(false);
        bronze.GameObject.SetActive(false);
        var positions = current.GameObject.AddComponent(new TrackPositions
        {
            trackText = number,
            first = gold.GameObject,
            second = silver.GameObject,
            third = bronze.GameObject,
            pageTrack = page,
        });

        var left = UiTheme.Default.CreateIconButton(area.GameObject, "btn_LastTrack", UiIcons.Chevron(IconArrow.Left), 40f);
        left.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-500f, 60f), new Vector2(72f, 120f));
        var right = UiTheme.Default.CreateIconButton(area.GameObject, "btn_NextTrack", UiIcons.Chevron(IconArrow.Right), 40f);
        right.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(500f, 60f), new Vector2(72f, 120f));

        Text bestPlace = null!, points = null!, openNext = null!, lockedNotice = null!;
        void Refresh()
        {
            string? unavailable = table.UnavailableReason(table.CurrentScene);
            int n = table.SceneName.Count;
            if (n > 0)
            {
                table.S_LastScene!.Sprite = table.TableSpriteList[(table.CurrentScene - 1 + n) % n];
                table.S_CurrentScene!.Sprite = table.TableSpriteList[table.CurrentScene];
                table.S_NextScene!.Sprite = table.TableSpriteList[(table.CurrentScene + 1) % n];
                table.ShowBackground(background, table.CurrentScene);
                string scene = table.SceneName[table.CurrentScene];
                int best = menu.Scene.Host.Prefs.GetInt(PrefsKeys.PlayerPosition(scene));
                bestPlace.Value = "BEST PLACE  <color=#FFC83D>" + (best is >= 1 and <= 3 ? best.ToString(CultureInfo.InvariantCulture) : "-") + "</color>";
                points.Value = "POINTS  <color=#FFC83D>" + menu.Scene.Host.Prefs.GetInt(PrefsKeys.TotalPoints(scene)).ToString(CultureInfo.InvariantCulture) + "</color>";
                string before = table.CurrentScene > 0 ? table.TableName[table.CurrentScene - 1].ToUpperInvariant() : "THE TRACK BEFORE";
                lockText.Value = "FINISH " + before + " IN THE TOP THREE";
                openNext.Value = unavailable is not null ? "ITS TRACK FILE CANNOT BE BUILT: IT CANNOT BE RACED"
                    : table.IsUnlocked(table.CurrentScene) ? "A TOP THREE FINISH OPENS THE NEXT TRACK" : "LOCKED: A TOP THREE ON " + before + " OPENS IT";
                // The number is the track's own, whatever became of the other tracks' files.
                number.Value = "Track " + scene;
            }
            lockText.GameObject.SetActive(unavailable is null);
            closed.GameObject.SetActive(unavailable is not null);
            reason.Value = unavailable ?? "";
            padlock.Sprite = unavailable is null ? UiIcons.Padlock() : UiIcons.Cross();
            padlock.Rect.AnchoredPosition = new Vector2(0f, unavailable is null ? 26f : 56f);
            padlock.Rect.SizeDelta = new Vector2(unavailable is null ? 120f : 80f, unavailable is null ? 120f : 80f);
            lockedNotice.Value = unavailable is null ? "THIS TRACK IS STILL LOCKED" : "THIS TRACK CANNOT BE RACED";
            // The mode may have changed since the menu opened: show its widgets.
            menu.Init.ShowModeWidgets(GameModes.Read(menu.Scene.Host.Prefs));
            positions.onClickTrackDis();
            positions.onClickTrack();
            page.GetComponent<TrackBoard>()?.Show();
        }
        void Last()
        {
            buttons.LastScene();
            Refresh();
        }
        void Next()
        {
            buttons.NextScene();
            Refresh();
        }
        left.OnClick.AddListener(Last);
        right.OnClick.AddListener(Next);

        // The right panel: what the race will be, and Play.
        var side = UiTheme.Default.CreatePanel(page, "RacePanel");
        side.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-96f, -10f), new Vector2(620f, 640f));
        var chip = UiTheme.CreateLabel(side.GameObject, "difficulty_01", "", 30f, TextAnchor.MiddleLeft, UiPalette.Gold);
        chip.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(540f, 44f));
        chip.GameObject.AddComponent(new DifficultyLabel { text = chip, prefix = "DIFFICULTY  " });
        var hint = UiTheme.CreateLabel(side.GameObject, "difficulty_02", "Change it on the mode page.", 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        hint.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -84f), new Vector2(540f, 36f));
        menu.Init.difficulty_01 = chip.GameObject;
        menu.Init.difficulty_02 = hint.GameObject;

        // A time trial has no difficulty to show: its own heading takes the chip's place above the board.
        var trialHeader = UiBuild.Rect(side.GameObject, "TrialHeader");
        trialHeader.Stretch();
        var trialChip = UiTheme.CreateLabel(trialHeader.GameObject, "Mode", "TIME TRIAL", 30f, TextAnchor.MiddleLeft, UiPalette.Gold);
        trialChip.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(540f, 44f));
        var trialHint = UiTheme.CreateLabel(trialHeader.GameObject, "Hint", "You against the clock on this track.", 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        trialHint.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -84f), new Vector2(540f, 36f));
        var boardTitle = UiTheme.CreateLabel(trialHeader.GameObject, "LeaderboardTitle", "BEST TIMES", 28f, TextAnchor.MiddleLeft, UiPalette.AccentBright);
        boardTitle.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -140f), new Vector2(540f, 40f));
        var boardRows = UiBuild.Rect(side.GameObject, "Leaderboard");
        boardRows.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -190f), new Vector2(540f, 260f));
        boardRows.GameObject.AddComponent(new StackLayout { Spacing = 6f });
        var board = page.AddComponent(new TrackBoard { table = table });
        for (int i = 0; i < TrackBoard.Rows; i++)
        {
            var row = UiTheme.CreateLabel(boardRows.GameObject, "Row_" + (i + 1).ToString(CultureInfo.InvariantCulture), "", 28f);
            row.Rect.SizeDelta = new Vector2(0f, 46f);
            board.rows.Add(row);
            var time = UiTheme.CreateLabel(row.GameObject, "Time", "", 28f, TextAnchor.MiddleRight, UiPalette.Gold);
            time.Rect.Stretch();
            board.times.Add(time);
        }
        var stats = UiBuild.Rect(side.GameObject, "difficulty_03");
        stats.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -150f), new Vector2(540f, 200f));
        bestPlace = UiTheme.CreateLabel(stats.GameObject, "BestPlace", "", 32f);
        bestPlace.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(540f, 48f));
        points = UiTheme.CreateLabel(stats.GameObject, "Points", "", 32f);
        points.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -58f), new Vector2(540f, 48f));
        openNext = UiTheme.CreateLabel(stats.GameObject, "OpenNext", "", 22f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        openNext.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -120f), new Vector2(540f, 40f));
        menu.Init.difficulty_03 = stats.GameObject;
        menu.Init.leaderboard = boardRows.GameObject;
        menu.Init.leaderboardShadow = trialHeader.GameObject;

        var play = MenuLook.ButtonAt(side.GameObject, "btn_Play", "Race!", new Vector2(0.5f, 0f), new Vector2(0f, 140f), 540f, UiIcons.Flag());
        play.OnClick.AddListener(buttons.LoadASceneWhenPlayIsPressed_MainMenu);
        play.GameObject.AddComponent(new RaceButtonLock { Buttons = buttons, Play = play });
        var notice = UiTheme.CreateLabel(side.GameObject, "LockedNotice", "THIS TRACK IS STILL LOCKED", 26f, TextAnchor.MiddleCenter, UiPalette.Accent);
        notice.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(540f, 40f));
        notice.GameObject.SetActive(false);
        buttons.LockedNotice = notice.GameObject;
        lockedNotice = notice;
        var back = MenuLook.ButtonAt(side.GameObject, "btn_BackTrackChoice", "Back", new Vector2(0.5f, 0f), new Vector2(0f, 36f), 540f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() =>
        {
            menu.Selection.BackFromTrackSelection();
            menu.GoTo(menu.BeforeTracks);
        });
        menu.Back.BackTrackChoice = back.GameObject;

        left.Navigation = Navigation.Explicit(right: right, down: play);
        right.Navigation = Navigation.Explicit(left: left, right: play, down: play);
        // Sideways on Race! is the carousel, as the page's hints say.
        play.Navigation = Navigation.Explicit(up: right, down: back);
        play.GameObject.AddComponent(new SideSteps { Left = Last, Right = Next });
        back.Navigation = Navigation.Explicit(up: play, left: left);
        menu.FirstSelected(MenuPages.TrackSelection, play);
        menu.Init.Case01_FirstSelectedObject = play.GameObject;
        menu.Chooses.btn_ValidateArcadeTrial = play;
        page.AddComponent(new TrackPageOpen { refresh = Refresh });
        MenuLook.Hints(page, ("A", "RACE", UiPalette.PadA), ("B", "BACK", UiPalette.PadB), ("ARROWS", "TRACK", null), ("ESC", "BACK", null));
    }

    /// <summary>Swaps the table's small track pictures for ones drawn at <paramref name="width"/> × <paramref name="height"/>.</summary>
    private static void SharpenPictures(MenuContext menu, int width, int height)
    {
        var table = menu.Table;
        foreach (var track in menu.Data.Tracks)
        {
            int index = table.SceneName.IndexOf(track.SceneName);
            if (index >= 0 && index < table.TableSpriteList.Count && track.PictureAt(width, height) is { } picture)
                table.TableSpriteList[index] = picture;
        }
    }

    private static Image Card(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float alpha)
    {
        var image = UiBuild.Image(parent, name, Color.White.WithAlpha(alpha));
        image.Rect.Place(anchor, anchor, position, size);
        image.PointerTarget = false;
        return image;
    }

    private static void LoadingPage(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Loading);
        var holder = UiBuild.Rect(page, Frontend.Loading.LoadingPage.ObjectName);
        holder.Stretch();
        MenuLook.Logo(page, 110f);
        var title = UiTheme.CreateTitle(holder.GameObject, "Title", "Get Ready", 120f, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(1200f, 140f));
        var what = UiTheme.CreateLabel(holder.GameObject, "What", "", 40f, TextAnchor.MiddleCenter, UiPalette.AccentBright);
        what.Font = UiFonts.Display;
        what.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(1200f, 56f));
        // A solid groove: the slider's track is drawn for its own height and goes hollow when stretched taller.
        var track = UiBuild.Image(holder.GameObject, "BarTrack", Color.Hex("#0B1026"), UiTheme.Default.Tab, ImageType.Sliced);
        track.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1000f, 28f));
        // The fill grows inside the track's rim from nothing: its insets live on the area, so at 0 % it has no width
        // rather than a negative one that would still draw.
        var barArea = UiBuild.Rect(track.GameObject, "BarArea");
        barArea.Stretch(6f, 6f, 6f, 6f);
        var bar = UiBuild.Image(barArea.GameObject, "Bar", UiPalette.Accent);
        bar.Rect.Stretch();
        bar.Rect.AnchorMax = new Vector2(0f, 1f);
        var text = UiTheme.CreateLabel(holder.GameObject, "LoadingText", "Loading 0%", 32f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(800f, 50f));
        var table = menu.Data.MainMenu;
        holder.GameObject.AddComponent(new LoadingPage
        {
            bar = bar,
            text = text,
            what = what,
            describe = scene => scene == LobbyScene.SceneName ? "ONLINE LOBBY"
                : table.SceneName.IndexOf(scene) is int i and >= 0 ? table.TableName[i].ToUpperInvariant() : "",
        });
        menu.Buttons.LoadingText = text;
        menu.Buttons.Loading_Screen = holder.GameObject;
    }

    private static void ChampionshipPage(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Championship);
        MenuLook.PageTitle(page, "Championship", "PICK A CUP: POINTS FOR EVERY PLACE, OVER EVERY TRACK");
        var champ = page.AddComponent(new v2_Championship
        {
            _championshipInventory = menu.Data.Championships,
            eventSystem = menu.Events,
            slot_01 = [],
            _Text = [],
            objSelector = [],
            slotButtons = [],
        });
        var strip = UiBuild.Rect(page, "Slots");
        strip.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1500f, 560f));
        var slots = new List<Button>();
        for (int k = 0; k < 3; k++)
        {
            int slot = k;
            var button = UiTheme.Default.CreateButton(strip.GameObject, "slot_" + k.ToString(CultureInfo.InvariantCulture), "");
            button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((k - 1) * 470f, 0f), new Vector2(430f, 540f));
            var trophy = UiBuild.Image(button.GameObject, "Trophy", Color.White);
            trophy.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(400f, 400f));
            trophy.PointerTarget = false;
            var name = UiTheme.CreateTitle(button.GameObject, "Name", "", 52f, TextAnchor.MiddleCenter);
            name.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(400f, 64f));
            // Light enough to read on the selected card's orange as well as on the others.
            var count = UiTheme.CreateLabel(button.GameObject, "Count", "", 28f, TextAnchor.MiddleCenter, UiPalette.Text.WithAlpha(0.85f));
            count.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(400f, 40f));
            var padlock = UiTheme.CreateIcon(button.GameObject, "Padlock", UiIcons.Padlock(), 96f, UiPalette.Text);
            padlock.Rect.Place(Vector2.One, Vector2.One, new Vector2(-24f, -24f), new Vector2(80f, 80f));
            var selector = UiBuild.Image(button.GameObject, "Selector", UiPalette.Accent, UiTheme.Default.Hairline);
            selector.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(200f, 6f));
            selector.GameObject.SetActive(false);
            button.OnClick.AddListener(() =>
            {
                champ.SelectANewChampionship(slot);
                if (champ.Grp_YesNo_Start is { ActiveSelf: true } && champ.currentSelectedChampionship < menu.Data.Championships.listOfChampionship.Count)
                    champ.Grp_YesNo_Start.Transform.Find("Panel/Question")!.GameObject.GetComponent<Text>()!.Value =
                        "Start " + menu.Data.Championships.listOfChampionship[champ.currentSelectedChampionship].championshipName + "?";
            });
            champ.slot_01.Add(trophy);
            champ._Text.Add(name);
            champ.listTextTrackNumberInTheChamp.Add(count);
            champ.listPadlock.Add(padlock.GameObject);
            champ.objSelector.Add(selector.GameObject);
            champ.slotButtons.Add(button);
            slots.Add(button);
        }
        var last = UiTheme.Default.CreateIconButton(page, "lastChampionship", UiIcons.Chevron(IconArrow.Left), 40f);
        last.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-800f, 10f), new Vector2(72f, 140f));
        var next = UiTheme.Default.CreateIconButton(page, "nextChampionship", UiIcons.Chevron(IconArrow.Right), 40f);
        next.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(800f, 10f), new Vector2(72f, 140f));
        last.OnClick.AddListener(champ.LastChamp);
        next.OnClick.AddListener(champ.NextChamp);
        champ.lastChampionship = last.GameObject;
        champ.nextChampionship = next.GameObject;
        champ.newSelectedGameObject_01 = slots[0].GameObject;
        champ.newSelectedGameObject_02 = slots[2].GameObject;
        last.Navigation = Navigation.Explicit(right: slots[0]);
        next.Navigation = Navigation.Explicit(left: slots[2]);

        var back = MenuLook.ButtonAt(page, "btn_BackChampionship", "Back", new Vector2(0f, 0f), new Vector2(MenuLook.ColumnLeft, 120f), 360f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() => menu.GoTo(menu.BeforeTracks));
        menu.Back.MoreBackButtons.Add(back.GameObject);
        for (int k = 0; k < 3; k++)
        {
            slots[k].Navigation = Navigation.Explicit(
                left: k == 0 ? last : slots[k - 1],
                right: k == 2 ? next : slots[k + 1],
                down: back);
        }
        back.Navigation = Navigation.Explicit(up: slots[0], right: slots[0]);

        // The yes/no confirmation over the slots.
        var confirm = UiBuild.Rect(page, "Grp_YesNo_Start");
        confirm.Stretch();
        var shade = UiBuild.Image(confirm.GameObject, "Shade", UiPalette.Night.WithAlpha(0.7f));
        shade.Rect.Stretch();
        var box = UiTheme.Default.CreatePanel(confirm.GameObject, "Panel");
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 360f));
        var question = UiTheme.CreateTitle(box.GameObject, "Question", "Start this championship?", 64f, TextAnchor.MiddleCenter);
        question.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(820f, 90f));
        var yes = MenuLook.ButtonAt(box.GameObject, "btn_Validate", "Yes, race", new Vector2(0.5f, 0f), new Vector2(-200f, 60f), 340f, UiIcons.Check());
        var no = MenuLook.ButtonAt(box.GameObject, "btn_No", "No", new Vector2(0.5f, 0f), new Vector2(200f, 60f), 340f, UiIcons.Cross());
        yes.Navigation = Navigation.Explicit(left: no, right: no);
        no.Navigation = Navigation.Explicit(left: yes, right: yes);
        yes.OnClick.AddListener(() =>
        {
            confirm.GameObject.SetActive(false);
            menu.GoTo(MenuPages.Loading);
            champ.Kavo_LoadFirstChampionshipTrack();
        });
        no.OnClick.AddListener(() =>
        {
            confirm.GameObject.SetActive(false);
            champ.Kavo_SelectLastChampionship();
        });
        confirm.GameObject.SetActive(false);
        champ.Grp_YesNo_Start = confirm.GameObject;
        champ.btn_Validate = yes;
        // Escape on the confirmation is "no", before the page's own back.
        menu.Back.MoreBackButtons.Insert(0, no.GameObject);
        menu.FirstSelected(MenuPages.Championship, slots[0]);
        menu.Chooses.btn_ValidateChampionship = slots[0];

        var click = page.AddComponent<AudioSource>();
        click.Clip = ProceduralSounds.CountdownBeep;
        champ.audioClick = click;
        var wrong = page.AddComponent<AudioSource>();
        wrong.Clip = ProceduralSounds.CountdownBeep;
        wrong.Pitch = 0.5f;
        champ.audioWrong = wrong;
        StandardHints(page);
    }

    private static void HelpPage(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Help);
        MenuLook.PageTitle(page, "How to Play", "THE DEFAULT CONTROLS; CHANGE THEM IN THE SETTINGS");
        (string Action, string Keys1, string Keys2, string Pad)[] rows =
        [
            ("Steer", "LEFT / RIGHT", "S / F", "LEFT STICK"),
            ("Accelerate", "UP", "E", "RIGHT TRIGGER"),
            ("Brake / reverse", "DOWN", "D", "LEFT TRIGGER"),
            ("Back on the road", "H", "C", "Y"),
            ("Pause", PauseMenu.KeyboardKeys, PauseMenu.KeyboardKeys, "START"),
            ("Menus", "ARROWS + ENTER", "", "STICK + A,  B BACK"),
        ];
        var panel = UiTheme.Default.CreatePanel(page, "Controls");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(1500f, 600f));
        float[] columns = [40f, 460f, 800f, 1080f];
        string[] heads = ["", "PLAYER 1 KEYS", "PLAYER 2 KEYS", "GAMEPAD"];
        for (int c = 0; c < heads.Length; c++)
        {
            var head = UiTheme.CreateLabel(panel.GameObject, "Head_" + c.ToString(CultureInfo.InvariantCulture), heads[c], 26f, TextAnchor.MiddleLeft, UiPalette.AccentBright);
            head.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(columns[c], -36f), new Vector2(400f, 40f));
        }
        for (int r = 0; r < rows.Length; r++)
        {
            string[] cells = [rows[r].Action, rows[r].Keys1, rows[r].Keys2, rows[r].Pad];
            for (int c = 0; c < cells.Length; c++)
            {
                var cell = UiTheme.CreateLabel(panel.GameObject, "Cell_" + r.ToString(CultureInfo.InvariantCulture) + "_" + c.ToString(CultureInfo.InvariantCulture), cells[c], 32f, TextAnchor.MiddleLeft, c == 0 ? UiPalette.Text : UiPalette.Gold);
                cell.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(columns[c], -100f - r * 84f), new Vector2(c == 0 ? 420f : 300f, 60f));
            }
        }
        var back = MenuLook.ButtonAt(page, "btn_BackHelp", "Back", new Vector2(0f, 0f), new Vector2(MenuLook.ColumnLeft, 120f), 360f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        back.Navigation = Navigation.None;
        menu.Back.BackHelp = back.GameObject;
        menu.FirstSelected(MenuPages.Help, back);
        StandardHints(page);
    }

    private static void QuitPage(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Quit);
        var panel = UiTheme.Default.CreatePanel(page, "Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 380f));
        var question = UiTheme.CreateTitle(panel.GameObject, "Question", "Leave the game?", 72f, TextAnchor.MiddleCenter);
        question.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(820f, 96f));
        var yes = MenuLook.ButtonAt(panel.GameObject, "btn_QuitYes", "Quit", new Vector2(0.5f, 0f), new Vector2(-200f, 60f), 340f, UiIcons.Check());
        var no = MenuLook.ButtonAt(panel.GameObject, "QuitNo", "Stay", new Vector2(0.5f, 0f), new Vector2(200f, 60f), 340f, UiIcons.Cross());
        yes.Navigation = Navigation.Explicit(left: no, right: no);
        no.Navigation = Navigation.Explicit(left: yes, right: yes);
        yes.OnClick.AddListener(menu.Buttons.F_QuitGame);
        no.OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        menu.Back.QuitNo = no.GameObject;
        // Staying is the safe answer to an accidental press.
        menu.FirstSelected(MenuPages.Quit, no);
    }

    private static void Placeholder(MenuContext menu, int n)
    {
        var page = menu.PageObject(n);
        MenuLook.PageTitle(page, n == MenuPages.CarSelection ? "Cars" : "Settings", "COMING SOON");
        var back = MenuLook.ButtonAt(page, "btn_Back", "Back", new Vector2(0f, 0f), new Vector2(MenuLook.ColumnLeft, 140f), 360f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        menu.Back.MoreBackButtons.Add(back.GameObject);
        menu.FirstSelected(n, back);
    }

    private static void StandardHints(GameObject page) =>
        MenuLook.Hints(page, ("A", "SELECT", UiPalette.PadA), ("B", "BACK", UiPalette.PadB), ("ENTER", "SELECT", null), ("ESC", "BACK", null));

    private static void Disable(Button button, string note)
    {
        button.Interactable = false;
        if (MenuLook.Label(button) is { } text)
            text.Color = UiPalette.TextDisabled;
        if (button.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon)
            icon.Color = UiPalette.TextDisabled;
        var label = UiTheme.CreateLabel(button.GameObject, "Note", note, 22f, TextAnchor.MiddleRight, UiPalette.TextDisabled);
        label.Rect.Stretch(0f, 0f, 28f, 0f);
    }
}
