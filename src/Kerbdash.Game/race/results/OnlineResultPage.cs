/*
 * Builds the online result page's object tree in code and hands back the component that runs it.
 * Build lays out the table, the track card and the foot's buttons, puts references to them into a
 * ResultPageOnlineMulti_Kavo, and only then ties the buttons' clicks to that component's methods.
 * No rows exist at first: the component calls Row through its OnlineResult delegate whenever a
 * result or a total comes in. What shows at which moment is decided by the component; here only
 * the starting state is set.
 */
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
    /// <summary>
    /// Row height and gap set the table's size: four rows take 4 * (56 + 8) = 256, and with the 36
    /// header and a gap of 12 the score panel is 304 high.
    /// </summary>
    private const float RowHeight = 56f;
    private const float RowGap = 8f;
    /// <summary>
    /// The header and the rows both count their time and points columns back from this width, so
    /// changing it moves the two together.
    /// </summary>
    private const float TableWidth = 820f;

    public static ResultPageOnlineMulti_Kavo Build(Menu_Manager pages)
    {
        // The menu's page list must reach index 14, so it needs at least fifteen entries before
        // this runs.
        ArgumentNullException.ThrowIfNull(pages);
        var theme = UiTheme.Default;
        var page = pages.List_GroupCanvas[ResultPageOnlineMulti_Kavo.PageNumber].GameObject;
        var holder = UiBuild.Rect(page, ResultPageOnlineMulti_Kavo.ObjectName);
        holder.Stretch();
        GameObject p = ResultLook.Panel(holder.GameObject, 30f, new Vector2(ResultLook.PanelWidth, ResultLook.PanelHeight));
        ResultLook.Title(p, "Title", "Online Race", 820f);
        // The component gets this label's object and looks up the Text on it to change the words
        // later, so the label must stay on that same object.
        var waiting = ResultLook.Caption(p, "txtWaitingForOtherPlayers", "WAITING FOR THE OTHER CARS", 1000f);

        // The rows: the race's, then the totals in their place.
        var score = UiBuild.Rect(p, "gPanelSore");
        score.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(ResultLook.Margin, -190f), new Vector2(TableWidth, 36f + 4f * (RowHeight + RowGap) + 12f));
        var header = UiBuild.Rect(score.GameObject, "Header");
        header.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(TableWidth, 36f));
        ResultLook.PlaceAndDriver(header.GameObject);
        // Kept in a variable because the component blanks this heading when the totals replace the
        // times. Its offset and width, 440 and 220, match the time cell in Row; change both or the
        // heading no longer stands over its column.
        var time = ResultLook.Column(header.GameObject, "txtTime", "TIME", TableWidth - 380f, 220f, TextAnchor.MiddleRight);
        ResultLook.Column(header.GameObject, "Points", "PTS", TableWidth - 130f, 110f, TextAnchor.MiddleRight);
        var rows = UiBuild.Rect(score.GameObject, "resultScrollView");
        // Starts 48 below the panel's top: the header's 36 and the gap of 12.
        rows.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -48f), new Vector2(TableWidth, 4f * (RowHeight + RowGap)));
        rows.GameObject.AddComponent(new StackLayout { Spacing = RowGap });

        // The next track, in the middle of the page: the rows make way for it, and beside their empty place it
        // stood off in a corner. The arrows are the master's.
        var tracks = theme.CreatePanel(p, "gPanelTrackSelection");
        // Centred in a panel 1320 wide, the card covers 480 to 840, while the table runs from 56
        // to 876. They overlap, so the card may only show while the score panel is off.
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
        // The three buttons are 96 wide with 12 between them, at 24, 132 and 240; the last ends at
        // 336, which leaves the same 24 on the right of the 360 wide card.
        previous.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 28f), new Vector2(96f, 72f));
        var random = theme.CreateIconButton(tracks.GameObject, "btnRandomTrack", UiIcons.Star(), 36f);
        random.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(132f, 28f), new Vector2(96f, 72f));
        var next = theme.CreateIconButton(tracks.GameObject, "btnNextTrack", UiIcons.Chevron(IconArrow.Right), 36f);
        next.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(240f, 28f), new Vector2(96f, 72f));
        // Stays off until the component opens the track choice, which turns the score panel off in
        // the same step.
        tracks.GameObject.SetActive(false);

        float width = ResultLook.PanelWidth - 2f * ResultLook.Margin;
        var buttons = ResultLook.Buttons(p, width);
        var leave = ResultLook.ButtonAt(theme, buttons, "btnLeaveGame", "Leave", UiIcons.Chevron(IconArrow.Left), 0f, 300f);
        // Total score, Next track and Race all stand on this one spot at the right end: 1320 - 2 *
        // 56 = 1208, less 400, gives 808. The component has to show no more than one of them at a
        // time.
        float right = width - 400f;
        var total = ResultLook.ButtonAt(theme, buttons, "btnScore", "Total score", UiIcons.Star(), right, 400f);
        var choose = ResultLook.ButtonAt(theme, buttons, "btnAccessNewTrack", "Next track", UiIcons.Arrow(IconArrow.Right), right, 400f);
        var restart = ResultLook.ButtonAt(theme, buttons, "btnRestart", "Race", UiIcons.Flag(), right, 400f);

        // The delegate captures the theme, so the component can make rows without knowing how they
        // look.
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
            objStamp_01 = ResultLook.Stamp(p, "objStamp_01", "Finish", UiPalette.Accent, shown: false),
            objStamp_02 = ResultLook.Stamp(p, "objStamp_02", "Standings", UiPalette.Electric, shown: false),
        });
        // Hidden from the start: the page sleeps until it is first shown, and the rows come in before that.
        foreach (var b in (Button[])[total, choose, restart, leave])
            b.GameObject.SetActive(false);
        // The listeners are methods of the component, so they can only be added once it exists.
        total.OnClick.AddListener(component.OnClickButtonTotalScorOnline);
        choose.OnClick.AddListener(component.OnClickButtonTrackSelection);
        restart.OnClick.AddListener(component.OnClickButtonLoadNewTrack);
        leave.OnClick.AddListener(component.OnClickLeaveGame);
        previous.OnClick.AddListener(component.ShowPreviousTrack);
        next.OnClick.AddListener(component.ShowNextTrack);
        random.OnClick.AddListener(component.ShowRandomTrack);
        // Down leads to the Race button because that is the foot's button the component turns on
        // together with the track card.
        previous.Navigation = Navigation.Explicit(right: random, down: restart);
        random.Navigation = Navigation.Explicit(left: previous, right: next, down: restart);
        next.Navigation = Navigation.Explicit(left: random, down: restart);
        // The three share one spot, so they share their links too.
        foreach (var b in (Button[])[total, choose, restart])
            b.Navigation = Navigation.Explicit(left: leave, up: next);
        leave.Navigation = Navigation.Explicit(right: restart);
        ResultLook.Hints(theme, page);
        return component;
    }

    /// <summary>
    /// Makes one row with empty texts; the component's MakeRow fills them right afterwards. The
    /// cells run 0 to 90 for the place, 110 to 410 for the name, 440 to 660 for the time and 690 to
    /// 800 for the points.
    /// </summary>
    private static OnlineResult_Kavo Row(UiTheme theme, GameObject parent)
    {
        var face = UiBuild.Image(parent, "OnlineResult", UiPalette.PanelRaised, theme.Tab, ImageType.Sliced);
        face.PointerTarget = false;
        // The same height the score panel's size was worked out from.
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
}
