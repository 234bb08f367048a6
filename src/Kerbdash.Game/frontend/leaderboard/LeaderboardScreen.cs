// Plain public fields on purpose: the page builder wires these directly.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Services;

namespace Kerbdash.Game.Frontend.Leaderboard;

/// <summary>One row of the board's widgets, made once with the page.</summary>
public sealed class LeaderboardRowWidgets
{
    public GameObject Root = null!;
    public Image Highlight = null!;
    public Text Rank = null!;
    public Text Name = null!;
    public Text Points = null!;
}

/// <summary>
/// Fills the leaderboard page from the game-services client: a loading line while the board is asked for, the
/// words of the failure when the server cannot be reached, else the top rows with the player's own row
/// highlighted, and below a gap its own rank with the rows around it when it ranks lower. The widgets change
/// only when the client's view does.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public IGameServicesClient? client;

    public string leaderBoard = GameServicesIds.leaderboard_leaderboard;

    /// <summary>The top rows, then the rows around the player's own.</summary>
    public List<LeaderboardRowWidgets> rows = [];

    public int topRows = 10;

    public GameObject? gap;

    public Text? txt_State;

    public Text? txt_Standing;

    private LeaderboardView? shown;

    public LeaderboardState State => shown?.State ?? LeaderboardState.Idle;

    protected override void Awake()
    {
        client ??= Host.GetSystem<GameServicesSystem>();
    }

    protected override void OnEnable()
    {
        // Opened from the menu's button the board is already on its way; opened any other way, ask for it.
        if (client is { Leaderboard.State: not LeaderboardState.Loading })
            client.RefreshLeaderboard(leaderBoard);
        shown = null;
        Update();
    }

    protected override void Update()
    {
        var view = client?.Leaderboard ?? new LeaderboardView(LeaderboardState.Unreachable, [], [], 0, 0, "the game services are off");
        if (ReferenceEquals(view, shown))
            return;
        shown = view;
        Show(view);
    }

    private void Show(LeaderboardView view)
    {
        bool ready = view.State == LeaderboardState.Ready;
        for (int i = 0; i < rows.Count; i++)
        {
            LeaderboardRow? row = !ready ? null
                : i < topRows ? (i < view.Top.Count ? view.Top[i] : null)
                : (i - topRows < view.Around.Count ? view.Around[i - topRows] : null);
            Fill(rows[i], row);
        }
        gap?.SetActive(ready && view.Around.Count > 0);
        if (txt_State is not null)
        {
            txt_State.Value = view.State switch
            {
                LeaderboardState.Ready when view.Top.Count == 0 => "NO POINTS ON THE BOARD YET",
                LeaderboardState.Ready => "",
                LeaderboardState.Unreachable => "THE SERVER CANNOT BE REACHED\n" + view.Problem,
                _ => "LOADING THE LEADERBOARD…",
            };
            txt_State.Color = view.State == LeaderboardState.Unreachable ? UiPalette.AccentBright : UiPalette.TextMuted;
        }
        if (txt_Standing is not null)
        {
            txt_Standing.Value = !ready ? ""
                : view.OwnRank > 0 ? string.Format(CultureInfo.InvariantCulture, "YOUR RANK: {0} OF {1}", view.OwnRank, view.Accounts)
                : string.Format(CultureInfo.InvariantCulture, "{0} ON THE BOARD", view.Accounts);
        }
    }

    private static void Fill(LeaderboardRowWidgets widgets, LeaderboardRow? row)
    {
        widgets.Root.SetActive(row is not null);
        if (row is not { } r)
            return;
        widgets.Rank.Value = r.Rank.ToString(CultureInfo.InvariantCulture);
        widgets.Name.Value = r.Name;
        widgets.Points.Value = r.Points.ToString(CultureInfo.InvariantCulture);
        widgets.Highlight.Color = r.Own ? UiPalette.Accent.WithAlpha(0.85f) : UiPalette.PanelRaised.WithAlpha(r.Rank % 2 == 0 ? 0.35f : 0.7f);
        widgets.Rank.Color = r.Rank switch { 1 => UiPalette.Gold, 2 => UiPalette.Silver, 3 => UiPalette.Bronze, _ => UiPalette.Text };
        widgets.Points.Color = r.Own ? UiPalette.Text : UiPalette.Gold;
    }
}
