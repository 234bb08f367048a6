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
        var panel = MenuLook.Overlay(page, 0.35f, new Vector2(640f, 420f));
        var icon = UiTheme.CreateIcon(panel, "Icon", UiIcons.Globe(), 64f, UiPalette.Accent);
        icon.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-236f, -46f), new Vector2(60f, 60f));
        var title = UiTheme.CreateTitle(panel, "Title", "Online race", 64f, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(36f, -30f), new Vector2(460f, 96f));
        var note = UiTheme.CreateLabel(panel, "Note", "THE RACE GOES ON WHILE THIS PAGE SHOWS", 24f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        note.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -124f), new Vector2(580f, 36f));

        var pause = page.AddComponent<OnlinePause_Kavo>();
        var buttons = MenuLook.ColumnAt(panel, "Buttons", new Vector2(0.5f, 1f), new Vector2(0f, -180f),
            (PauseMenu.FirstOnline, "Resume", UiIcons.Chevron(IconArrow.Right)),
            (QuitName, "Leave the race", UiIcons.Cross()));
        var (resume, quit) = (buttons[0], buttons[1]);
        resume.OnClick.AddListener(pause.OnCLickOnlineResumeGame);
        quit.OnClick.AddListener(pause.QuitGame);
        page.AddComponent(new MenuPage { FirstSelected = resume.GameObject });
    }
}
