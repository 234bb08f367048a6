using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Frontend.Championship;
using Kerbdash.Game.Frontend.Help;
using Kerbdash.Game.Frontend.Hub;
using Kerbdash.Game.Frontend.Leaderboard;
using Kerbdash.Game.Frontend.Loading;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Mode;
using Kerbdash.Game.Frontend.Quit;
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

    /// <summary>
    /// Missing data fails here, when the scene is registered, rather than later when it is loaded.
    /// The callback holds on to the same data and options, so loading the menu again builds it from
    /// the same objects.
    /// </summary>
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
        HubPage.Build(context);
        ModePage.Build(context);
        TrackPage.Build(context);
        LoadingPage.Build(context);
        ChampionshipPage.Build(context);
        HelpPage.Build(context);
        QuitPage.Build(context);
        LeaderboardPage.Build(context);
        foreach (int n in new[] { MenuPages.CarSelection, MenuPages.Settings, MenuPages.Sound, MenuPages.Graphics, MenuPages.Remap, MenuPages.Ads })
        {
            if (!mounted.Contains(n))
                PlaceholderPage.Build(context, n);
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


    /// <summary>
    /// Makes an empty, hidden page that covers the canvas. The number is padded to two digits, so
    /// page 3 is named "Page_03". The MenuPage is added here, before any builder runs, because
    /// MenuContext.FirstSelected relies on finding it.
    /// </summary>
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
        // The table is filled before anything else receives it: HubCard, TrackPage and
        // SharpenPictures use its scene names and pictures, and an empty table would give
        // SharpenPictures nothing to match.
        menu.Table.Fill(menu.Data.MainMenu);

        var selectionObject = scene.CreateObject(UIButtons.TrackSelectionName);
        menu.Selection = selectionObject.AddComponent<TrackSelection>();
        // UIButtons shares its object with TrackSelection and gets the table and the page switcher
        // here; its label, notice and loading fields are filled later by the pages that make those
        // widgets.
        menu.Buttons = selectionObject.AddComponent(new UIButtons { obj_MainMenu = menu.Table, menuManager = menu.Pages });

        scene.CreateObject(objRef_MainMenu.ObjectName).AddComponent<objRef_MainMenu>();
        menu.Chooses = scene.CreateObject("MainMenuManageChooses").AddComponent<MainMenuManageChooses>();
        scene.CreateObject(CheckForInputs.ObjectName).AddComponent<CheckForInputs>();
        // Init sits on the canvas object beside the switcher. HubPage and TrackPage later give it
        // their first widgets and the parts that depend on the race mode.
        menu.Init = menu.Pages.GameObject.AddComponent(new MainMenuInit { menuManager = menu.Pages, eventSystem = menu.Events });

        // The championship manager outlives the menu; the one made by an earlier visit stays.
        if (championshipM.instance is not { IsDestroyed: false } kept || kept.GameObject.Scene?.Host != scene.Host)
        {
            // Reached in three cases: no manager was ever made, the last one was destroyed, or it
            // belongs to another host. The third matters because the instance is static, so a
            // second EngineHost in the same process, as in a run of several headless games, would
            // otherwise pick up a manager from the first.
            var manager = scene.CreateObject(RaceNames.ChampionshipManager);
            manager.AddComponent(new championshipM { champInventory = menu.Data.Championships });
        }
    }
}
