/*
 * Builds the quit question as a centred panel with two buttons: Quit calls the menu's quit
 * handler, Stay returns to the hub. Stay is also registered with the menu's back handling and as
 * the page's first selection.
 */
using System.Numerics;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Frontend.Quit;

/// <summary>The question before the game closes.</summary>
public static class QuitPage
{
    public static void Build(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Quit);
        var panel = UiTheme.Default.CreatePanel(page, "Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 380f));
        var question = UiTheme.CreateTitle(panel.GameObject, "Question", "Leave the game?", 72f, TextAnchor.MiddleCenter);
        question.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(820f, 96f));
        // The centres lie 400 apart and each button is 340 wide, which leaves a gap of 60.
        var yes = MenuLook.ButtonAt(panel.GameObject, "btn_QuitYes", "Quit", new Vector2(0.5f, 0f), new Vector2(-200f, 60f), 340f, UiIcons.Check());
        var no = MenuLook.ButtonAt(panel.GameObject, "QuitNo", "Stay", new Vector2(0.5f, 0f), new Vector2(200f, 60f), 340f, UiIcons.Cross());
        // With two buttons, left and right both lead to the other one, so either direction
        // switches the selection.
        yes.Navigation = Navigation.Explicit(left: no, right: no);
        no.Navigation = Navigation.Explicit(left: yes, right: yes);
        yes.OnClick.AddListener(menu.Buttons.F_QuitGame);
        no.OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        menu.Back.QuitNo = no.GameObject;
        // Staying is the safe answer to an accidental press.
        menu.FirstSelected(MenuPages.Quit, no);
    }
}
