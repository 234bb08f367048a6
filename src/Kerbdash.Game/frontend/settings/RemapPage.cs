/*
 * Lays out the controls page and hands its widgets to one SetupInputs component, which the page's
 * buttons and opener then call. Build creates the cells of both players first and keeps their
 * buttons in a table indexed by player, device and action. It reads that table back at the end to
 * link the cells for arrow and pad movement, so the linking has to follow the last cell and the
 * two bottom buttons. RemapPageOpener sits on the same page object and passes its enabling and
 * disabling on to the same SetupInputs.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Input;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Settings;

/// <summary>
/// The controls page: both players' nine keyboard and nine pad bindings side by side, each a button that
/// waits for the new input, the players' message lines, the pad numbering table, restore defaults and back.
/// </summary>
public static class RemapPage
{
    public const string RowTag = "btnRemapInput";
    /// <summary>
    /// Within this class the restore button carries this tag and the binding buttons carry RowTag,
    /// so the two kinds can be told apart by tag.
    /// </summary>
    public const string NavigationTag = "btnNavigationInputMenu";

    /// <summary>
    /// The index is the action number, shared with PrefsKeys.BindingActions. Both need the same
    /// order and nine entries: reordering one alone would put a label beside another action's
    /// binding.
    /// </summary>
    private static readonly string[] ActionLabels = ["Steer left", "Steer right", "Accelerate", "Brake", "Other", "Respawn", "Validate", "Back", "Pause"];

    /// <summary>
    /// The distance from one row to the next. Names and cells are made 8 lower than this, so 54
    /// gives widgets 46 high with a gap of 8.
    /// </summary>
    private const float RowHeight = 54f;
    private const float LabelWidth = 170f;
    private const float CellWidth = 180f;

    /// <summary>
    /// Fills the mount's root, registers the back button and the first selection on the mount, and
    /// returns the SetupInputs that holds the cells. Each player gets six keyboard cells and nine
    /// pad cells, so the list ends with 30.
    /// </summary>
    public static SetupInputs Build(MenuMount mount)
    {
        ArgumentNullException.ThrowIfNull(mount);
        var page = mount.Root;
        var theme = UiTheme.Default;
        MenuLook.PageTitle(page, "Controls", "CHOOSE A BINDING, THEN PRESS THE NEW KEY, PAD BUTTON OR STICK  ·  ESC CANCELS");
        var setup = page.AddComponent(new SetupInputs { defaultInputsValues = mount.Data.DefaultInputs });
        setup.Info.Clear();

        // Indexed by player, device (0 keyboard, 1 pad) and action, all from zero. A slot stays
        // null where the page shows a fixed key instead of a button.
        var cellButtons = new Button?[2, 2, 9];
        for (int p = 0; p < 2; p++)
        {
            var block = UiBuild.Rect(page, "Player" + (p + 1).ToString(CultureInfo.InvariantCulture));
            // The width is 170 + 2 × 180 + 10 = 540, so a step of 590 leaves 50 between the
            // players. The height is 70 + 9 × 54 + 56 = 612, which holds the headers, the nine
            // rows and the message line.
            block.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft + p * 590f, -226f), new Vector2(LabelWidth + 2f * CellWidth + 10f, 70f + 9 * RowHeight + 56f));
            var panel = theme.CreatePanel(block.GameObject, "Panel");
            panel.Rect.Stretch(-18f, -10f, -18f, -10f);
            var who = UiTheme.CreateLabel(block.GameObject, "Who", "PLAYER " + (p + 1).ToString(CultureInfo.InvariantCulture), 30f, TextAnchor.MiddleLeft, p == 0 ? UiPalette.AccentBright : UiPalette.Electric);
            who.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(4f, -8f), new Vector2(LabelWidth, 44f));
            Header(block.GameObject, "KEYBOARD", LabelWidth);
            Header(block.GameObject, "PAD " + (p + 1).ToString(CultureInfo.InvariantCulture), LabelWidth + CellWidth + 10f);
            for (int a = 0; a < 9; a++)
            {
                // Rows run downwards from the block's top: action 0 is at -64, action 8 at -496.
                float y = -64f - a * RowHeight;
                var name = UiTheme.CreateLabel(block.GameObject, "Name_" + PrefsKeys.BindingActions[a], ActionLabels[a], 26f, TextAnchor.MiddleLeft, UiPalette.Text);
                name.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(4f, y), new Vector2(LabelWidth, RowHeight - 8f));
                for (int d = 0; d < 2; d++)
                {
                    string device = d == 0 ? PrefsKeys.Desktop : PrefsKeys.Pad;
                    // The keyboard column starts at 170 and the pad column at 360, the same
                    // positions the two headers were given above.
                    float x = LabelWidth + d * (CellWidth + 10f);
                    // The keyboard has no Validate, Back or Pause of its own: fixed keys do those jobs.
                    if (d == 0 && a >= 6)
                    {
                        string keys = a == 6 ? "ENTER" : a == 7 ? "ESC" : PauseMenu.KeyboardKeys;
                        var none = UiTheme.CreateLabel(block.GameObject, "NoKey_" + PrefsKeys.BindingActions[a], keys, 20f, TextAnchor.MiddleCenter, UiPalette.TextDisabled);
                        none.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, y), new Vector2(CellWidth, RowHeight - 8f));
                        // Skipping here leaves the table slot null and adds no BindingCell, so
                        // SetupInputs is given nothing to rebind for these three keyboard actions.
                        continue;
                    }
                    var (button, text) = Cell(block.GameObject, "Btn_" + PrefsKeys.BindingActions[a] + "_J" + (p + 1).ToString(CultureInfo.InvariantCulture) + (d == 0 ? "" : "_Pad"), new Vector2(x, y));
                    // Player is stored counting from 1, while the table and the loops count from
                    // 0. Action stays zero-based.
                    setup.Cells.Add(new BindingCell { Player = p + 1, Device = device, Action = a, Button = button, InputName = text });
                    cellButtons[p, d, a] = button;
                }
            }
            var info = UiTheme.CreateLabel(block.GameObject, "Info", "", 26f, TextAnchor.MiddleLeft, UiPalette.Gold);
            info.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(4f, -64f - 9 * RowHeight - 4f), new Vector2(600f, 44f));
            // Added once per player in order, so index 0 holds player 1's message line. The list
            // was cleared before the loop to keep that true.
            setup.Info.Add(info);
        }

        PadTable(page);

        var restore = MenuLook.ButtonAt(page, "Btn_DefaultValue", "Restore defaults", Vector2.Zero, new Vector2(MenuLook.ColumnLeft, 120f), 460f, UiIcons.Arrow(IconArrow.Left));
        restore.GameObject.Tag = NavigationTag;
        restore.OnClick.AddListener(setup.DefaultInputsParameters);
        var back = MenuLook.ButtonAt(page, "btn_BackControls", "Back", Vector2.Zero, new Vector2(MenuLook.ColumnLeft + 490f, 120f), 300f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() =>
        {
            // The click is dropped while SetupInputs reports Busy. Otherwise its sequences are
            // stopped before the menu moves to the settings page.
            if (setup.Busy)
                return;
            setup.StopAllSequences();
            mount.GoTo(MenuPages.Settings);
        });
        mount.Back.MoreBackButtons.Add(back.GameObject);
        page.AddComponent(new RemapPageOpener { Setup = setup });

        // Up and down within a column, left and right across the columns and the players; the last row leads to the buttons.
        for (int p = 0; p < 2; p++)
        {
            for (int d = 0; d < 2; d++)
            {
                for (int a = 0; a < 9; a++)
                {
                    // Null slots are the fixed keyboard keys, which have nothing to select and so
                    // get no links.
                    if (cellButtons[p, d, a] is not { } b)
                        continue;
                    Selectable? up = null, down = null;
                    // Searches past null slots for the nearest button. From the keyboard's action
                    // 5, slots 6 to 8 are null, so down stays null and falls to the restore
                    // button.
                    for (int u = a - 1; u >= 0 && up is null; u--) up = cellButtons[p, d, u];
                    for (int n = a + 1; n < 9 && down is null; n++) down = cellButtons[p, d, n];
                    down ??= restore;
                    // Flattens player and device into columns 0 to 3: player 1 keyboard, player 1
                    // pad, player 2 keyboard, player 2 pad. Dividing by 2 gives back the player
                    // and the remainder the device.
                    int col = p * 2 + d;
                    Selectable? left = null, right = null;
                    // Holes are skipped sideways too. On action 6, going left from player 2's pad
                    // (column 3) passes the empty column 2 and lands on player 1's pad (column 1).
                    for (int c = col - 1; c >= 0 && left is null; c--) left = cellButtons[c / 2, c % 2, a];
                    for (int c = col + 1; c < 4 && right is null; c++) right = cellButtons[c / 2, c % 2, a];
                    b.Navigation = Navigation.Explicit(up: up, down: down, left: left, right: right);
                }
            }
        }
        // The last row has buttons only in the pad columns, so both bottom buttons lead up to
        // player 1's pad cell for action 8.
        restore.Navigation = Navigation.Explicit(up: cellButtons[0, 1, 8], right: back);
        back.Navigation = Navigation.Explicit(up: cellButtons[0, 1, 8], left: restore);
        // Cannot be null: the keyboard slots left empty start at action 6, and this is action 0.
        mount.FirstSelected = cellButtons[0, 0, 0]!.GameObject;
        MenuLook.Hints(page, ("A", "CHANGE", UiPalette.PadA), ("ENTER", "CHANGE", null), ("ESC", "CANCEL / BACK", null));
        return setup;
    }

    private static void Header(GameObject block, string text, float x)
    {
        var label = UiTheme.CreateLabel(block, "Header_" + text, text, 22f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        label.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -14f), new Vector2(CellWidth, 36f));
    }

    /// <summary>
    /// Builds one binding button and returns it with its label. The label starts empty, and the
    /// caller passes it on as the BindingCell's InputName.
    /// </summary>
    private static (Button Button, Text Text) Cell(GameObject parent, string name, Vector2 topLeft)
    {
        var theme = UiTheme.Default;
        var face = UiBuild.Image(parent, name, Color.White, theme.Button, ImageType.Sliced);
        face.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), topLeft, new Vector2(CellWidth, RowHeight - 8f));
        face.GameObject.Tag = RowTag;
        var button = face.GameObject.AddComponent(new Button { Colors = theme.ButtonColors, TargetGraphic = face });
        var text = UiBuild.Text(face.GameObject, "txt", "", 24f, TextAnchor.MiddleCenter);
        text.Color = UiPalette.Text;
        // Binding names vary in length, so the text may shrink from 24 down to 14 to stay inside
        // the 180-wide cell.
        text.BestFit = true;
        text.MinFontSize = 14f;
        text.Rect.Stretch(10f, 0f, 10f, 0f);
        return (button, text);
    }

    /// <summary>The numbering every pad binding uses, as a player needs it: which control is Axis5 or Button16.</summary>
    private static void PadTable(GameObject page)
    {
        var theme = UiTheme.Default;
        var table = UiBuild.Rect(page, "PadNumbering");
        table.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-72f, -226f), new Vector2(520f, 70f + 9 * RowHeight + 60f));
        var panel = theme.CreatePanel(table.GameObject, "Panel");
        panel.Rect.Stretch(-18f, -10f, -18f, -10f);
        var title = UiTheme.CreateLabel(table.GameObject, "Title", "PAD NUMBERING", 30f, TextAnchor.MiddleLeft, UiPalette.Electric);
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -8f), new Vector2(480f, 44f));
        var axes = new StringBuilder();
        for (int a = 1; a <= 8; a++)
            axes.Append(CultureInfo.InvariantCulture, $"Axis{a}  {GamepadLayout.DescribeAxis(a)}\n");
        axes.Append("Axis9, 10  none");
        var buttons = new StringBuilder();
        // The list starts at 5 because the closing line covers buttons 0 to 4. The axes do the
        // same in reverse: 1 to 8 are described, then 9 and 10 are closed in one line.
        for (int b = 5; b < GamepadLayout.ButtonCount; b++)
            buttons.Append(CultureInfo.InvariantCulture, $"Button{b}  {GamepadLayout.Describe(b)}\n");
        buttons.Append("Button0-4  none");
        var left = UiTheme.CreateLabel(table.GameObject, "Axes", axes.ToString(), 21f, TextAnchor.UpperLeft, UiPalette.Text);
        left.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -64f), new Vector2(230f, 560f));
        var right = UiTheme.CreateLabel(table.GameObject, "Buttons", buttons.ToString(), 21f, TextAnchor.UpperLeft, UiPalette.Text);
        right.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(250f, -64f), new Vector2(270f, 560f));
    }
}

/// <summary>Reloads the bindings and clears any capture each time the controls page opens or closes.</summary>
public sealed class RemapPageOpener : Component
{
    public SetupInputs? Setup { get; set; }

    /// <summary>
    /// Set in Start and not reset, so an enable or disable that comes before Start is ignored and
    /// later ones reach SetupInputs.
    /// </summary>
    private bool started;

    protected override void Start() => started = true;

    protected override void OnEnable()
    {
        if (started)
            Setup?.InitWhenButtonInputsIsPressed();
    }

    /// <summary>
    /// Stops running sequences however the page is left, not just through its own back button.
    /// </summary>
    protected override void OnDisable()
    {
        if (started)
            Setup?.StopAllSequences();
    }
}
