using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Online;

namespace Kerbdash.Game.Frontend.Pause;

/// <summary>The pause page of an online race (page 15): the race goes on behind it, so there is only back to it, or out of the room.</summary>
public static class OnlinePausePage
{
    public const string QuitName = "btn_QuitOnline";

    public static void Build(Menu_Manager pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var page = pages.List_GroupCanvas[PauseMenu.OnlinePage].GameObject;
        // A light shade: the race is still running underneath and the player should see it.
        var shade = UiBuild.Image(page, "Shade", UiPalette.Night.WithAlpha(0.35f));
        shade.Rect.Stretch();
        var panel = UiTheme.Default.CreatePanel(page, "Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 420f));
        var icon = UiTheme.CreateIcon(panel.GameObject, "Icon", UiIcons.Globe(), 64f, UiPalette.Accent);
        icon.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-236f, -46f), new Vector2(60f, 60f));
        var title = UiTheme.CreateTitle(panel.GameObject, "Title", "Online race", 64f, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(36f, -30f), new Vector2(460f, 96f));
        var note = UiTheme.CreateLabel(panel.GameObject, "Note", "THE RACE GOES ON WHILE THIS PAGE SHOWS", 24f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        note.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -124f), new Vector2(580f, 36f));

        var pause = page.AddComponent<OnlinePause_Kavo>();
        var resume = UiTheme.Default.CreateButton(panel.GameObject, PauseMenu.FirstOnline, "Resume", UiIcons.Chevron(IconArrow.Right));
        resume.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(520f, UiTheme.ButtonHeight));
        var quit = UiTheme.Default.CreateButton(panel.GameObject, QuitName, "Leave the race", UiIcons.Cross());
        quit.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -180f - MenuLook.ButtonStep), new Vector2(520f, UiTheme.ButtonHeight));
        resume.Navigation = Navigation.Explicit(up: quit, down: quit);
        quit.Navigation = Navigation.Explicit(up: resume, down: resume);
        resume.OnClick.AddListener(pause.OnCLickOnlineResumeGame);
        quit.OnClick.AddListener(pause.QuitGame);
        page.AddComponent(new MenuPage { FirstSelected = resume.GameObject });
    }
}
