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
}
