/*
 * Lays the offline pause page over the race and wires its three buttons. Resume goes through
 * PauseMenu, which does nothing unless the race is paused and otherwise flips the pause flags and
 * returns to the race page; Restart and Quit to Menu go to the scene loader.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Frontend.Pause;

/// <summary>The pause page of a race: Resume, Restart and Quit to Menu over the frozen race.</summary>
public static class PausePage
{
    public static void Build(Menu_Manager pages, LoadAScene loader, BackButtonGame back)
    {
        // The canvas list must already be filled: this is the same index PauseMenu.Open shows.
        var page = pages.List_GroupCanvas[PauseMenu.OfflinePage].GameObject;
        var panel = MenuLook.Overlay(page, 0.55f, new Vector2(640f, 504f));
        var icon = UiTheme.CreateIcon(panel, "Icon", UiIcons.Pause(), 64f, UiPalette.Accent);
        icon.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-105f, -44f), new Vector2(64f, 64f));
        var title = UiTheme.CreateTitle(panel, "Title", "Paused", 84f, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(45f, -30f), new Vector2(400f, 96f));

        // PauseMenu.Open finds Resume by this name when the scene has no sound toggle, so the
        // shared constant keeps both in step.
        var buttons = MenuLook.ColumnAt(panel, "Buttons", new Vector2(0.5f, 1f), new Vector2(0f, -160f),
            (PauseMenu.FirstOfflineFallback, "Resume", UiIcons.Chevron(IconArrow.Right)),
            ("btn_Restart", "Restart", UiIcons.Flag()),
            ("btn_QuitToMenu", "Quit to Menu", UiIcons.Cross()));
        var (resume, restart, quit) = (buttons[0], buttons[1], buttons[2]);

        // The host is looked up at the click, so the pages object must be in a scene by then.
        resume.OnClick.AddListener(() => PauseMenu.Resume(pages.GameObject.Scene!.Host, pages));
        restart.OnClick.AddListener(loader.ReloadAScene);
        quit.OnClick.AddListener(() => loader.Kavo_LoadMenuScene(PauseMenu.OfflinePage));
        back.Resume = resume.GameObject;
        page.AddComponent(new MenuPage { FirstSelected = resume.GameObject });
    }
}
