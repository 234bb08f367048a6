using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Race.Results;

/// <summary>
/// The online result page (page 14): the rows of the race as the master announces them, or the running totals,
/// the track the room races next with the master's arrows, and the master's buttons along the foot.
/// </summary>
public static class OnlineResultPage
{
    private const float PanelWidth = 1320f;
    private const float PanelHeight = 880f;
    private const float RowHeight = 56f;
    private const float RowGap = 8f;
    private const float TableWidth = 820f;

    public static ResultPageOnlineMulti_Kavo Build(Menu_Manager pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var theme = UiTheme.Default;
        var page = pages.List_GroupCanvas[ResultPageOnlineMulti_Kavo.PageNumber].GameObject;
        var holder = UiBuild.Rect(page, ResultPageOnlineMulti_Kavo.ObjectName);
        holder.Stretch();
        var shade = UiBuild.Image(holder.GameObject, "Shade", UiPalette.Night.WithAlpha(0.62f));
        shade.PointerTarget = false;
        shade.Rect.Stretch();
        var panel = theme.CreatePanel(holder.GameObject, "Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(PanelWidth, PanelHeight));
        GameObject p = panel.GameObject;

        var title = UiTheme.CreateTitle(p, "Title", "Online Race", 84f);
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(56f, -34f), new Vector2(820f, 100f));
        var waiting = UiTheme.CreateLabel(p, "txtWaitingForOtherPlayers", "WAITING FOR THE OTHER CARS", 28f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        waiting.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(60f, -132f), new Vector2(1000f, 40f));

        // The rows: the race's, then the totals in their place.
        var score = UiBuild.Rect(p, "gPanelSore");
        score.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(56f, -190f), new Vector2(TableWidth, 36f + 4f * (RowHeight + RowGap) + 12f));
        var header = UiBuild.Rect(score.GameObject, "Header");
        header.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(TableWidth, 36f));
        Column(header.GameObject, "Pos", "POS", 0f, 90f, TextAnchor.MiddleCenter);
        Column(header.GameObject, "Driver", "DRIVER", 110f, 360f, TextAnchor.MiddleLeft);
        var time = Column(header.GameObject, "txtTime", "TIME", TableWidth - 380f, 220f, TextAnchor.MiddleRight);
        Column(header.GameObject, "Points", "PTS", TableWidth - 130f, 110f, TextAnchor.MiddleRight);
        var rows = UiBuild.Rect(score.GameObject, "resultScrollView");
        rows.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -48f), new Vector2(TableWidth, 4f * (RowHeight + RowGap)));
        rows.GameObject.AddComponent(new StackLayout { Spacing = RowGap });

        // The next track, in the middle of the page: the rows make way for it, and beside their empty place it
        // stood off in a corner. The arrows are the master's.
        var tracks = theme.CreatePanel(p, "gPanelTrackSelection");
        tracks.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(360f, 420f));
        var caption = UiTheme.CreateLabel(tracks.GameObject, "Caption", "NEXT TRACK", 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        caption.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -14f), new Vector2(300f, 36f));
        var pictureRect = UiBuild.Rect(tracks.GameObject, "ImTrackSelection");
        pictureRect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(312f, 176f));
        var picture = pictureRect.GameObject.AddComponent(new RawImage { PointerTarget = false });
        var name = UiTheme.CreateTitle(tracks.GameObject, "txtTrackSelection", "", 44f, TextAnchor.MiddleLeft);
        name.BestFit = true;
        name.MinFontSize = 24f;
        name.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -250f), new Vector2(312f, 56f));
        var previous = theme.CreateIconButton(tracks.GameObject, "btnPreviousTrack", UiIcons.Chevron(IconArrow.Left), 36f);
        previous.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 28f), new Vector2(96f, 72f));
        var random = theme.CreateIconButton(tracks.GameObject, "btnRandomTrack", UiIcons.Star(), 36f);
        random.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(132f, 28f), new Vector2(96f, 72f));
        var next = theme.CreateIconButton(tracks.GameObject, "btnNextTrack", UiIcons.Chevron(IconArrow.Right), 36f);
        next.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(240f, 28f), new Vector2(96f, 72f));
        tracks.GameObject.SetActive(false);

        var buttons = UiBuild.Rect(p, "Buttons");
        buttons.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(56f, 44f), new Vector2(PanelWidth - 112f, UiTheme.ButtonHeight));
        var leave = ButtonAt(theme, buttons.GameObject, "btnLeaveGame", "Leave", UiIcons.Chevron(IconArrow.Left), 0f, 300f);
        float right = PanelWidth - 112f - 400f;
        var total = ButtonAt(theme, buttons.GameObject, "btnScore", "Total score", UiIcons.Star(), right, 400f);
        var choose = ButtonAt(theme, buttons.GameObject, "btnAccessNewTrack", "Next track", UiIcons.Arrow(IconArrow.Right), right, 400f);
        var restart = ButtonAt(theme, buttons.GameObject, "btnRestart", "Race", UiIcons.Flag(), right, 400f);

        var component = holder.GameObject.AddComponent(new ResultPageOnlineMulti_Kavo
        {
            btnRestart = restart.GameObject,
            btnScore = total.GameObject,
            btnLeaveGame = leave.GameObject,
            btnAccessNewTrack = choose.GameObject,
            txtWaitingForOtherPlayers = waiting.GameObject,
            gPanelSore = score.GameObject,
            gPanelTrackSelection = tracks.GameObject,
            ImTrackSelection = picture,
            txtTrackSelection = name,
            txtTime = time,
            btnPreviousTrack = previous.GameObject,
            btnNextTrack = next.GameObject,
            btnRandomTrack = random.GameObject,
            resultScrollView = rows.GameObject,
            OnlineResult = parent => Row(theme, parent),
            objStamp_01 = ResultPages.Stamp(p, "objStamp_01", "Finish", UiPalette.Accent, shown: false),
            objStamp_02 = ResultPages.Stamp(p, "objStamp_02", "Standings", UiPalette.Electric, shown: false),
        });
        // Hidden from the start: the page sleeps until it is first shown, and the rows come in before that.
        foreach (var b in (Button[])[total, choose, restart, leave])
            b.GameObject.SetActive(false);
        total.OnClick.AddListener(component.OnClickButtonTotalScorOnline);
        choose.OnClick.AddListener(component.OnClickButtonTrackSelection);
        restart.OnClick.AddListener(component.OnClickButtonLoadNewTrack);
        leave.OnClick.AddListener(component.OnClickLeaveGame);
        previous.OnClick.AddListener(component.ShowPreviousTrack);
        next.OnClick.AddListener(component.ShowNextTrack);
        random.OnClick.AddListener(component.ShowRandomTrack);
        previous.Navigation = Navigation.Explicit(right: random, down: restart);
        random.Navigation = Navigation.Explicit(left: previous, right: next, down: restart);
        next.Navigation = Navigation.Explicit(left: random, down: restart);
        foreach (var b in (Button[])[total, choose, restart])
            b.Navigation = Navigation.Explicit(left: leave, up: next);
        leave.Navigation = Navigation.Explicit(right: restart);
        theme.CreateHintBar(page, [("A", "SELECT", UiPalette.PadA, 170f), ("ENTER", "CONFIRM", null, 220f)]);
        return component;
    }

    private static OnlineResult_Kavo Row(UiTheme theme, GameObject parent)
    {
        var face = UiBuild.Image(parent, "OnlineResult", UiPalette.PanelRaised, theme.Tab, ImageType.Sliced);
        face.PointerTarget = false;
        face.Rect.SizeDelta = new Vector2(TableWidth, RowHeight);
        var position = UiTheme.CreateTitle(face.GameObject, "txtPos", "", 40f, TextAnchor.MiddleCenter);
        position.Color = UiPalette.AccentBright;
        position.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(90f, RowHeight));
        var name = UiTheme.CreateLabel(face.GameObject, "txtName", "", 32f);
        name.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(300f, RowHeight));
        var time = UiTheme.CreateLabel(face.GameObject, "txtTime", "", 30f, TextAnchor.MiddleRight);
        time.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(TableWidth - 380f, 0f), new Vector2(220f, RowHeight));
        var points = UiTheme.CreateTitle(face.GameObject, "txtPoints", "", 40f, TextAnchor.MiddleRight);
        points.Color = UiPalette.Gold;
        points.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(TableWidth - 130f, 0f), new Vector2(110f, RowHeight));
        return face.GameObject.AddComponent(new OnlineResult_Kavo { txtPos = position, txtName = name, txtTime = time, txtPoints = points });
    }

    private static Text Column(GameObject header, string name, string label, float x, float width, TextAnchor alignment)
    {
        var text = UiTheme.CreateLabel(header, name, label, 22f, alignment, UiPalette.TextMuted);
        text.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, 36f));
        return text;
    }

    private static Button ButtonAt(UiTheme theme, GameObject parent, string name, string label, Texture icon, float x, float width)
    {
        var button = theme.CreateButton(parent, name, label, icon);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, UiTheme.ButtonHeight));
        return button;
    }
}
