using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Input;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>
/// A race's ways in and out: the pause page and its toggle, the pad's Validate and Pause buttons,
/// Escape, the on-screen driving buttons with the pause button, pausing when the window loses the
/// focus, and the result pages' buttons back to the menu or into the race again.
/// </summary>
public static class RaceMenus
{
    public static void Dress(Scene scene, Game_Manager manager, Menu_Manager pages, bool fadeIn = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(pages);

        var loaderObject = scene.CreateObject("LoadAScene");
        var loader = loaderObject.AddComponent<LoadAScene>();
        var back = pages.GameObject.AddComponent<BackButtonGame>();

        var pauseObject = scene.CreateObject(PauseManager.ObjectName);
        pauseObject.AddComponent<PauseManager>();
        pauseObject.AddComponent<PauseOnFocusLoss>();
        var links = pauseObject.AddComponent<PauseLinks>();

        var checkObject = scene.CreateObject(CheckForInputs.ObjectName);
        checkObject.AddComponent(new CheckForInputs
        {
            obj_Result = pages.List_GroupCanvas[Game_Manager.PageArcadeResult].GameObject,
            obj_SaveYourScore = pages.List_GroupCanvas[Game_Manager.PageTimeTrialName].GameObject,
        });

        PausePage(pages, loader, back);
        MobileOverlay(scene, manager, pages, links, back);
        ResultButtons(pages, back);
        if (fadeIn)
        {
            var fade = MenuLook.FadeOverlay(scene, 1f);
            var animator = fade.GameObject.AddComponent(new FadeAnimator { Img = fade });
            fade.GameObject.AddComponent(new Transition { Animator = animator, Img = fade });
        }
    }

    private static void PausePage(Menu_Manager pages, LoadAScene loader, BackButtonGame back)
    {
        var page = pages.List_GroupCanvas[PauseMenu.OfflinePage].GameObject;
        var shade = UiBuild.Image(page, "Shade", UiPalette.Night.WithAlpha(0.55f));
        shade.Rect.Stretch();
        var panel = UiTheme.Default.CreatePanel(page, "Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 504f));
        var icon = UiTheme.CreateIcon(panel.GameObject, "Icon", UiIcons.Pause(), 64f, UiPalette.Accent);
        icon.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-105f, -44f), new Vector2(64f, 64f));
        var title = UiTheme.CreateTitle(panel.GameObject, "Title", "Paused", 84f, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(45f, -30f), new Vector2(400f, 96f));

        var column = UiBuild.Rect(panel.GameObject, "Buttons");
        column.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(520f, 3f * MenuLook.ButtonStep));
        Button Make(int i, string name, string label, Texture icon)
        {
            var b = UiTheme.Default.CreateButton(column.GameObject, name, label, icon);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -i * MenuLook.ButtonStep), new Vector2(520f, UiTheme.ButtonHeight));
            return b;
        }
        var resume = Make(0, PauseMenu.FirstOfflineFallback, "Resume", UiIcons.Chevron(IconArrow.Right));
        var restart = Make(1, "btn_Restart", "Restart", UiIcons.Flag());
        var quit = Make(2, "btn_QuitToMenu", "Quit to Menu", UiIcons.Cross());
        resume.Navigation = Navigation.Explicit(up: quit, down: restart);
        restart.Navigation = Navigation.Explicit(up: resume, down: quit);
        quit.Navigation = Navigation.Explicit(up: restart, down: resume);

        resume.OnClick.AddListener(() => PauseMenu.Resume(pages.GameObject.Scene!.Host, pages));
        restart.OnClick.AddListener(loader.ReloadAScene);
        quit.OnClick.AddListener(() => loader.Kavo_LoadMenuScene(PauseMenu.OfflinePage));
        back.Resume = resume.GameObject;
        page.AddComponent(new MenuPage { FirstSelected = resume.GameObject });
    }

    private static void MobileOverlay(Scene scene, Game_Manager manager, Menu_Manager pages, PauseLinks links, BackButtonGame back)
    {
        var canvas = UiBuild.Canvas(scene, PauseMenu.MobileOverlayName, sortOrder: 5);
        var root = canvas.GameObject;
        var grp = root.AddComponent<InitMobileInputs>();
        manager.canvasMobileInputs = root;
        links.mobileOverlay = root;
        links.afterPause = root.AddComponent(new MobileInitAfterPause { MobileInputCanvas = root });

        // The pause button stays on every screen, so a mouse player can always stop the race.
        var pause = UiTheme.Default.CreateIconButton(root, PauseMenu.PauseButtonName, UiIcons.Pause(), 44f);
        pause.GameObject.Tag = "btn_Pause";
        // Below the height of player 2's block, which stands in that corner on a side-by-side split.
        pause.GetComponent<RectTransform>()!.Place(Vector2.One, Vector2.One, new Vector2(-40f, -392f), new Vector2(96f, 96f));
        var pauser = pause.GameObject.AddComponent(new PauseMobile { canvas_MainMenu = pages });
        pause.OnClick.AddListener(pauser.DisplayUIPauseMenu);
        back.Pause = pause.GameObject;

        var driving = UiBuild.Rect(root, "DrivingButtons");
        driving.Stretch();
        Drive(driving.GameObject, grp, "btn_Left", UiIcons.Chevron(IconArrow.Left), new Vector2(0f, 0f), new Vector2(60f, 60f), b => b.btn_Left = true);
        Drive(driving.GameObject, grp, "btn_Right", UiIcons.Chevron(IconArrow.Right), new Vector2(0f, 0f), new Vector2(290f, 60f), b => b.btn_Right = true);
        Drive(driving.GameObject, grp, "btn_Accelerate", UiIcons.Arrow(IconArrow.Up), new Vector2(1f, 0f), new Vector2(-60f, 60f), b => b.btn_Accelerate = true);
        Drive(driving.GameObject, grp, "btn_Break", UiIcons.Arrow(IconArrow.Down), new Vector2(1f, 0f), new Vector2(-290f, 60f), b => b.btn_Break = true);
        Drive(driving.GameObject, grp, "btn_Respawn", UiIcons.Flag(), new Vector2(1f, 0f), new Vector2(-60f, 290f), b => b.btn_Respawn = true, 150f);
        root.AddComponent(new MobileButtonsDisplay { overlay = root, drivingButtons = driving.GameObject });
        driving.GameObject.SetActive(false);
    }

    private static void Drive(GameObject parent, InitMobileInputs grp, string name, Texture icon, Vector2 anchor, Vector2 position, Action<MobileButtons> flags, float size = 200f)
    {
        var face = UiBuild.Image(parent, name, UiPalette.Panel.WithAlpha(0.62f), UiTheme.Default.Button, ImageType.Sliced);
        face.Rect.Place(anchor, anchor, position, new Vector2(size, size));
        var glyph = UiTheme.CreateIcon(face.GameObject, "Icon", icon, size * 0.45f, Color.White.WithAlpha(0.9f));
        glyph.PointerTarget = false;
        face.GameObject.AddComponent<EventTrigger>();
        var buttons = face.GameObject.AddComponent(new MobileButtons { grpInputs = grp });
        flags(buttons);
    }

    /// <summary>Escape on a result page is its way to the menu.</summary>
    private static void ResultButtons(Menu_Manager pages, BackButtonGame back)
    {
        int[] resultPages = [Game_Manager.PageArcadeResult, Game_Manager.PageChampionshipResult, Game_Manager.PageTimeTrialName];
        foreach (int n in resultPages)
        {
            if (Descendant(pages.List_GroupCanvas[n].Transform, "btn_MainMenu") is { } menu)
                back.MoreBackButtons.Add(menu);
        }
    }

    private static GameObject? Descendant(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.GameObject.Name == name)
                return child.GameObject;
            if (Descendant(child, name) is { } found)
                return found;
        }
        return null;
    }
}
