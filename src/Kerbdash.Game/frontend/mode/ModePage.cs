/*
 * Builds the mode page in one pass: a column of five buttons, then a panel of notes beside it. The
 * three mode buttons share one local function, whose click handler records the mode, runs the
 * matching press routine and moves to the page that the menu names for that mode. Some widgets are
 * also handed to menu.Buttons, menu.Back and menu.Chooses, so those objects hold references to
 * what is created here.
 */
using System.Numerics;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Mode;

/// <summary>The mode page: Arcade, Time Trial or Championship, the difficulty, and what each of them is.</summary>
public static class ModePage
{
    public static void Build(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Mode);
        MenuLook.PageTitle(page, "Race Mode", "CHOOSE HOW TO RACE");
        // The code below picks these buttons by position, 0 to 4, so moving or inserting an entry
        // means renumbering every index.
        var buttons = MenuLook.Column(page, "ModeButtons", 260f,
            ("btn_Arcade", "Arcade", UiIcons.Flag()),
            ("btn_TimeTrial", "Time Trial", UiIcons.Stopwatch()),
            ("btn_Championship", "Championship", UiIcons.Medal(MedalKind.Gold)),
            ("btn_Difficulty", "Difficulty", UiIcons.Gauge()),
            ("btn_BackRaceMode", "Back", UiIcons.Chevron(IconArrow.Left)));
        void Mode(Button button, string mode, bool championship)
        {
            button.OnClick.AddListener(() =>
            {
                // The mode is recorded before the press routine runs and before AfterMode is asked
                // for the next page, so both run after the choice is made.
                menu.Chooses.Choose_GameMode(mode);
                if (championship)
                    menu.Chooses.Kavo_PressButtonChampionship();
                else
                    menu.Chooses.Kavo_PressButtonArcadeTrial();
                menu.GoTo(menu.AfterMode(mode));
            });
        }
        Mode(buttons[0], GameModes.Arcade, false);
        Mode(buttons[1], GameModes.TimeTrial, false);
        Mode(buttons[2], GameModes.Championship, true);
        buttons[3].OnClick.AddListener(menu.Buttons.chooseDifficulty);
        // "Easy" is only the text at build time; no stored difficulty is read here. The label goes
        // to menu.Buttons, which also handles this button's press.
        var value = UiTheme.CreateLabel(buttons[3].GameObject, "TextDifficulty", "Easy", 30f, TextAnchor.MiddleRight, UiPalette.Gold);
        value.Rect.Stretch(0f, 0f, 32f, 0f);
        menu.Buttons.TextDifficulty = value;
        buttons[4].OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        menu.Back.BackRaceMode = buttons[4].GameObject;
        menu.Chooses.btn_BackSelectMode = buttons[4];
        menu.FirstSelected(MenuPages.Mode, buttons[0]);

        // What each mode is, beside the column.
        var panel = UiTheme.Default.CreatePanel(page, "ModeNotes");
        panel.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-120f, -260f), new Vector2(900f, 500f));
        (string Title, string Text)[] notes =
        [
            ("Arcade", "One race against the computer cars. Finish in the top three to open the next track."),
            ("Time Trial", "You against the clock. Beat the best times of the track's board."),
            ("Championship", "A series of tracks with points for every place. Win to open the next cup."),
            ("Difficulty", "How quick the computer cars are: Easy, Medium or Expert."),
        ];
        var rows = UiBuild.Rect(panel.GameObject, "Rows");
        rows.Stretch(40f, 30f, 40f, 30f);
        // Four rows of 96 with three gaps of 18 take 438 of the 440 left inside the 500-high
        // panel, so a fifth note needs a taller panel.
        rows.GameObject.AddComponent(new StackLayout { Spacing = 18f });
        foreach (var (title, text) in notes)
        {
            var row = UiBuild.Rect(rows.GameObject, "Note_" + title.Replace(" ", "", StringComparison.Ordinal));
            row.SizeDelta = new Vector2(0f, 96f);
            var t = UiTheme.CreateLabel(row.GameObject, "Title", title.ToUpperInvariant(), 28f, TextAnchor.UpperLeft, UiPalette.AccentBright);
            // Of the row's 96, the title gets 96 - 50 = 46 and the text 96 - 42 = 54.
            t.Rect.Stretch(0f, 50f, 0f, 0f);
            var d = UiTheme.CreateLabel(row.GameObject, "Text", text, 26f, TextAnchor.UpperLeft, UiPalette.Text);
            d.Font = UiFonts.Body;
            d.Wrap = true;
            d.Rect.Stretch(0f, 0f, 0f, 42f);
        }
        MenuLook.StandardHints(page);
    }
}
