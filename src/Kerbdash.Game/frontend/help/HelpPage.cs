/*
 * Lays out a fixed table of control names in a panel, with a heading row and one row per action,
 * and adds a back button to the hub. The texts are written here, not read from the player's
 * settings; only the pause keys come from PauseMenu.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Frontend.Help;

/// <summary>How to play: the default controls of both players and the pad, in a table.</summary>
public static class HelpPage
{
    public static void Build(MenuContext menu)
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
        // Headings and cells share these left edges, so columns, heads and the cells array below
        // must keep the same order and length.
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
                // Rows are 84 apart: row 0 starts at -100 and row 5 at -520, ending at -580 inside
                // the 600 high panel. A seventh row would start at -604, below it. The action
                // column is 420 wide, reaching from 40 to the next column at 460.
                cell.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(columns[c], -100f - r * 84f), new Vector2(c == 0 ? 420f : 300f, 60f));
            }
        }
        var back = MenuLook.ButtonAt(page, "btn_BackHelp", "Back", new Vector2(0f, 0f), new Vector2(MenuLook.ColumnLeft, 120f), 360f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        // The back button is the page's one control, so there is no neighbour to move to.
        back.Navigation = Navigation.None;
        menu.Back.BackHelp = back.GameObject;
        menu.FirstSelected(MenuPages.Help, back);
        MenuLook.StandardHints(page);
    }
}
