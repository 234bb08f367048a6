/*
 * Builds the leaderboard's widgets once and wires them to the services object and to the client
 * that supplies the board's data. Build makes the services object first, because HubControls
 * stores the failed sign-in notice in its fields, and then the page, whose table comes from Board
 * with a Row call for each line. The row widgets start empty and hidden; the LeaderboardScreen
 * that Board attaches fills them from the client's current view. Clicks go the other way, to the
 * services or to a refresh on the client, and the screen redraws in its Update once the client
 * holds a different view object.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Services;

namespace Kerbdash.Game.Frontend.Leaderboard;

/// <summary>
/// The online points leaderboard: its page (the board, and the buttons that send the player's points and sign
/// out), the hub's button that opens it, the notice that tells of a failed sign-in, and the scene's
/// <see cref="GameServices"/> object that signs in as the menu starts.
/// </summary>
public static class LeaderboardPage
{
    public const string ServicesObjectName = "GameServices";

    private const float RowHeight = 40f;
    /// <summary>
    /// Rows kept below the gap. LeaderboardScreen fills only rows that exist, so entries of the
    /// view's Around list past the fifth are not shown.
    /// </summary>
    private const int AroundRows = 5;

    public static GameServices Build(MenuContext menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        var services = menu.Scene.CreateObject(ServicesObjectName).AddComponent<GameServices>();
        var hubButton = HubControls(menu, services);

        var page = menu.PageObject(MenuPages.Leaderboard);
        MenuLook.PageTitle(page, "Leaderboard", "ONLINE POINTS OF EVERY PLAYER ON THIS SERVER");
        var buttons = MenuLook.Column(page, "LeaderboardButtons", 300f,
            ("btn_SendPoints", "Send My Points", UiIcons.Star()),
            ("btn_SignOut", "Sign Out", UiIcons.Cross()),
            ("btn_BackLeaderboard", "Back", UiIcons.Chevron(IconArrow.Left)));
        var screen = Board(page);
        buttons[0].OnClick.AddListener(() =>
        {
            services.addScoreLeaderBoard();
            // The client is looked up at click time because the screen may set it only in its own
            // Awake; without one the refresh is skipped.
            screen.client?.RefreshLeaderboard(services.leaderBoard);
        });
        buttons[1].OnClick.AddListener(() =>
        {
            services.OnLogOut();
            screen.client?.RefreshLeaderboard(services.leaderBoard);
        });
        buttons[2].OnClick.AddListener(() => menu.GoTo(MenuPages.Hub));
        menu.Back.MoreBackButtons.Add(buttons[2].GameObject);
        menu.FirstSelected(MenuPages.Leaderboard, buttons[2]);
        hubButton.OnClick.AddListener(() =>
        {
            // Ask for the board before the page shows: the screen's OnEnable sends its own request
            // unless the client is already loading, so the other order could ask twice.
            services.OnShowLeaderBoard();
            menu.GoTo(MenuPages.Leaderboard);
        });
        MenuLook.StandardHints(page);
        return services;
    }

    /// <summary>Under the hub's card: the way to the board, and beside it the notice of a failed sign-in.</summary>
    private static Button HubControls(MenuContext menu, GameServices services)
    {
        var hub = menu.PageObject(MenuPages.Hub);
        // Under the left edge of the hub's card, above the hint bar.
        var button = MenuLook.ButtonAt(hub, "btn_Leaderboard", "Leaderboard", Vector2.Zero, new Vector2(900f, 112f), 420f, UiIcons.Medal(MedalKind.Gold));
        var notice = UiTheme.CreateLabel(hub, "LoginFailed", "", 22f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        notice.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(1350f, 100f), new Vector2(450f, 60f));
        notice.Wrap = true;
        var caption = UiTheme.CreateLabel(notice.GameObject, "Heading", "NOT SIGNED IN", 24f, TextAnchor.MiddleLeft, UiPalette.AccentBright);
        caption.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(0f, 2f), new Vector2(450f, 30f));
        // The heading is a child of the notice, so this one switch hides both the heading and the
        // reason text.
        notice.GameObject.SetActive(false);
        services.LoginFailed = notice.GameObject;
        services.txt_LoginFailedReason = notice;

        // Right of the column's buttons, and back to the online button: the board is the online mode's neighbour.
        var online = menu.Hub[2];
        foreach (var b in menu.Hub)
            b.Navigation = b.Navigation.WithNeighbour(MoveDirection.Right, button);
        // Left, up and down lead to the hub's third button, so menu.Hub must hold at least three.
        button.Navigation = Navigation.Explicit(left: online, up: online, down: online);
        return button;
    }

    private static LeaderboardScreen Board(GameObject page)
    {
        var panel = UiTheme.Default.CreatePanel(page, "Board");
        panel.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-96f, -200f), new Vector2(1120f, 780f));
        var topLeft = new Vector2(0f, 1f);
        // Left edges measured from the panel's left side. The points column is 220 wide and ends
        // at 1080, which leaves the same 40 margin in the 1120 panel as the rank column has on its
        // left.
        float[] columns = [40f, 180f, 860f];
        string[] heads = ["RANK", "NAME", "POINTS"];
        for (int c = 0; c < heads.Length; c++)
        {
            var head = UiTheme.CreateLabel(panel.GameObject, "Head_" + heads[c], heads[c], 24f, c == 2 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, UiPalette.AccentBright);
            head.Rect.Place(topLeft, topLeft, new Vector2(columns[c], -28f), new Vector2(c == 2 ? 220f : 600f, 34f));
        }
        var screen = panel.GameObject.AddComponent<LeaderboardScreen>();
        float y = -72f;
        // The order of rows is what the screen relies on: indexes below topRows show the top list,
        // the rest show Around[i - topRows]. With topRows at 10 this makes 15 rows, so topRows
        // must not change after the build.
        for (int i = 0; i < screen.topRows + AroundRows; i++)
        {
            if (i == screen.topRows)
            {
                var gap = UiTheme.CreateLabel(panel.GameObject, "Gap", "• • •", 24f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
                gap.Rect.Place(topLeft, topLeft, new Vector2(40f, y), new Vector2(1040f, 30f));
                screen.gap = gap.GameObject;
                // Ten rows at a step of 44 bring y from -72 to -512, where the gap goes; the rows
                // around the player start at -544 and the last ends at -760, inside the panel's
                // height of 780.
                y -= 32f;
            }
            screen.rows.Add(Row(panel.GameObject, i, y, columns));
            y -= RowHeight + 4f;
        }
        var state = UiTheme.CreateLabel(panel.GameObject, "State", "", 34f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        state.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1000f, 200f));
        // The unreachable message appends the client's own problem text, whose length is not
        // fixed.
        state.Wrap = true;
        screen.txt_State = state;
        // Parented to the page, not the panel, so that it lines up with the button column.
        var standing = UiTheme.CreateLabel(page, "Standing", "", 26f, TextAnchor.MiddleLeft, UiPalette.Gold);
        standing.Rect.Place(topLeft, topLeft, new Vector2(MenuLook.ColumnLeft + 4f, -680f), new Vector2(520f, 40f));
        screen.txt_Standing = standing;
        return screen;
    }

    private static LeaderboardRowWidgets Row(GameObject panel, int index, float y, float[] columns)
    {
        var topLeft = new Vector2(0f, 1f);
        // Counts from zero across both groups: Row_03 is the fourth top row, and with ten top rows
        // Row_10 is the first below the gap.
        string suffix = index.ToString("00", CultureInfo.InvariantCulture);
        var highlight = UiBuild.Image(panel, "Row_" + suffix, UiPalette.PanelRaised, UiTheme.Default.Button, ImageType.Sliced);
        highlight.Rect.Place(topLeft, topLeft, new Vector2(24f, y), new Vector2(1072f, RowHeight));
        highlight.PointerTarget = false;
        var rank = UiTheme.CreateTitle(highlight.GameObject, "Rank", "", 34f, TextAnchor.MiddleLeft);
        // The columns are measured from the panel but the row itself starts 24 in, so that is
        // taken off: 40 becomes 16 here and still lands under its heading.
        rank.Rect.Place(topLeft, topLeft, new Vector2(columns[0] - 24f, 0f), new Vector2(120f, RowHeight));
        var name = UiTheme.CreateLabel(highlight.GameObject, "Name", "", 30f, TextAnchor.MiddleLeft, UiPalette.Text);
        name.Rect.Place(topLeft, topLeft, new Vector2(columns[1] - 24f, 0f), new Vector2(640f, RowHeight));
        var points = UiTheme.CreateTitle(highlight.GameObject, "Points", "", 34f, TextAnchor.MiddleRight);
        points.Rect.Place(topLeft, topLeft, new Vector2(columns[2] - 24f, 0f), new Vector2(220f, RowHeight));
        // Stays hidden until the screen has an entry for it, so an unfilled row leaves no empty
        // stripe.
        highlight.GameObject.SetActive(false);
        return new LeaderboardRowWidgets { Root = highlight.GameObject, Highlight = highlight, Rank = rank, Name = name, Points = points };
    }
}
