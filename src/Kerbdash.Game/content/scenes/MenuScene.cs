using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Frontend;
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
        HubPage(context);
        ModePage(context);
        foreach (int n in new[] { MenuPages.TrackSelection, MenuPages.Loading, MenuPages.Championship, MenuPages.Help, MenuPages.Quit })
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

        public GameObject PageObject(int n) => Pages.List_GroupCanvas[n].GameObject;

        public void FirstSelected(int n, Selectable widget) => PageObject(n).GetComponent<MenuPage>()!.FirstSelected = widget.GameObject;

        public void GoTo(int n) => Pages.GoToOtherPageWithHisNumber(n);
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

    private static void HubPage(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Hub);
        MenuLook.Logo(page, 150f);
        var tagline = UiTheme.CreateLabel(page, "Tagline", "ARCADE RACING", 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        tagline.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft + 8f, -196f), new Vector2(700f, 36f));
        var buttons = MenuLook.Column(page, "HubButtons", 300f,
            ("btn_Solo", "Solo", UiIcons.Flag()),
            ("btn_Multi", "Two Players", UiIcons.Gamepad()),
            ("btn_Online", "Online", UiIcons.Star()),
            ("btn_Settings", "Settings", UiIcons.Speaker()),
            ("btn_Help", "How to Play", UiIcons.Keycap()),
            ("btn_Quit", "Quit", UiIcons.Cross()));
        buttons[0].OnClick.AddListener(() => menu.GoTo(MenuPages.Mode));
        buttons[1].OnClick.AddListener(() => menu.GoTo(MenuPages.Mode));
        buttons[3].OnClick.AddListener(() => menu.GoTo(MenuPages.Settings));
        buttons[4].OnClick.AddListener(() => menu.GoTo(MenuPages.Help));
        buttons[5].OnClick.AddListener(() => menu.GoTo(MenuPages.Quit));
        if (!menu.Mounted.Contains(MenuPages.Settings))
            Disable(buttons[3]);
        menu.Back.Quit = buttons[5].GameObject;
        menu.FirstSelected(MenuPages.Hub, buttons[0]);
        menu.Hub = buttons;
        MenuLook.Hints(page, ("A", "SELECT", UiPalette.PadA), ("ENTER", "SELECT", null), ("ESC", "BACK", null));
    }

    private static void ModePage(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Mode);
        MenuLook.PageTitle(page, "Race Mode", "CHOOSE HOW TO RACE");
        var buttons = MenuLook.Column(page, "ModeButtons", 260f,
            ("btn_Arcade", "Arcade", UiIcons.Flag()),
            ("btn_TimeTrial", "Time Trial", UiIcons.Star()),
            ("btn_Championship", "Championship", UiIcons.Medal(MedalKind.Gold)),
            ("btn_Difficulty", "Difficulty", null),
            ("btn_BackRaceMode", "Back", UiIcons.Chevron(IconArrow.Left)));
        buttons[4].OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        menu.Back.BackRaceMode = buttons[4].GameObject;
        menu.FirstSelected(MenuPages.Mode, buttons[0]);
        MenuLook.Hints(page, ("A", "SELECT", UiPalette.PadA), ("B", "BACK", UiPalette.PadB), ("ESC", "BACK", null));
    }

    private static void Placeholder(MenuContext menu, int n)
    {
        var page = menu.PageObject(n);
        MenuLook.PageTitle(page, "Page " + n.ToString(CultureInfo.InvariantCulture));
        var back = MenuLook.ButtonAt(page, "btn_Back", "Back", new Vector2(0f, 0f), new Vector2(MenuLook.ColumnLeft, 140f), 360f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        menu.Back.MoreBackButtons.Add(back.GameObject);
        menu.FirstSelected(n, back);
    }

    private static void Disable(Button button)
    {
        button.Interactable = false;
        if (MenuLook.Label(button) is { } text)
            text.Color = UiPalette.TextDisabled;
    }
}
