using System.Numerics;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>A page no other part of the game has built yet: its title, "COMING SOON", and the way back to the hub.</summary>
public static class PlaceholderPage
{
    public static void Build(MenuContext menu, int n)
    {
        var page = menu.PageObject(n);
        MenuLook.PageTitle(page, n == MenuPages.CarSelection ? "Cars" : "Settings", "COMING SOON");
        var back = MenuLook.ButtonAt(page, "btn_Back", "Back", new Vector2(0f, 0f), new Vector2(MenuLook.ColumnLeft, 140f), 360f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        menu.Back.MoreBackButtons.Add(back.GameObject);
        menu.FirstSelected(n, back);
    }
}
