/*
 * Builds the widget trees of the pages shown when a race ends and hands their labels, buttons and
 * callbacks to the components that fill and drive them. Build is the windowed path: it makes the
 * transition page before the championship board that opens it, and the leaderboard before the name
 * entry, because those two pages share one LeaderboardSystem. BuildHeadless creates just the
 * component a mode needs, without widgets. Page numbers are indexes into
 * Menu_Manager.List_GroupCanvas. EscapeToMenu finds buttons by object name in the finished pages,
 * so it has to run after Build.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Race.Results;

/// <summary>
/// The pages a race ends on: the result board (Arcade, and a championship race that turns into the standings), the
/// time trial's name entry and its leaderboard, and the press-any-key screen before a championship's next race.
/// Every page opens with a button selected and works with keys, pads and the mouse.
/// </summary>
public static class ResultPages
{
    /// <summary>The time trial's leaderboard, after the name was entered.</summary>
    public const int PageLeaderboard = 8;

    /// <summary>The screen between two championship races.</summary>
    public const int PageTransition = 13;

    /// <summary>The wheel of the name entry: letters, digits, a space and two marks.</summary>
    public static IReadOnlyList<string> Wheel { get; } =
    [
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z",
        "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "", "-", ".",
    ];

    /// <summary>Visible letters of the wheel; the middle one is the one added.</summary>
    public const int WheelWindow = 9;

    /// <summary>
    /// A row and its gap make a pitch of 56. Board gives that sum to TimeResult as rowHeight and
    /// gives the gap alone to the StackLayout, so both have to come from these two constants for
    /// the row positions to agree.
    /// </summary>
    private const float RowHeight = 50f;
    private const float RowGap = 6f;

    /// <summary>Builds the race's result pages on <paramref name="pages"/> and wires them to the race.</summary>
    public static void Build(Menu_Manager pages, Game_Manager manager, LapCounter lapCounter, string trackName)
    {
        // The three objects are checked before any page is touched, so a missing one leaves the
        // pages unbuilt. trackName has no check here but must not be null either, since the pages
        // call ToUpperInvariant on it.
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(lapCounter);
        var theme = UiTheme.Default;
        // The number is a plain index, so the group list must already hold every page used below.
        // PageTransition is 13, which means at least 14 entries.
        GameObject Page(int n) => pages.List_GroupCanvas[n].GameObject;

        var arcade = Board(theme, Page(Game_Manager.PageArcadeResult), lapCounter, trackName, championship: false, pages, out Button arcadeFirst);
        // The manager keeps the object to select when the arcade page opens. Here that is "Race
        // again", not "Main menu".
        manager.buttonRestartGame_FirstSelectedGameObject = arcadeFirst.GameObject;
        _ = arcade;

        // This comes before the championship board because the click handlers of that board
        // capture the transition. Without one, OpenTransition returns at once and those buttons
        // would do nothing.
        var transition = Transition(theme, Page(PageTransition), pages);
        Board(theme, Page(Game_Manager.PageChampionshipResult), lapCounter, trackName, championship: true, pages, out Button next, transition);
        manager.buttonNextPage_FirstSelectedGameObjectChampionship = next.GameObject;

        // Leaderboard returns a component that is filled for its own page but not yet attached to
        // any object. NameEntry adds the remaining fields and attaches it, so the two calls have
        // to stay in this order.
        var leaderboard = Leaderboard(theme, Page(PageLeaderboard), trackName, out Button restart);
        NameEntry(theme, Page(Game_Manager.PageTimeTrialName), leaderboard, trackName, out Button add);
        manager.leaderboard = leaderboard;
        manager.buttonValidateLetter_FirstSelectedGameObject = add.GameObject;
        // Runs when the entered name is validated: the page changes first, then "Race again" is
        // selected on the new page. With no event system only the selection is skipped; the page
        // still changes.
        leaderboard.OnValidated.AddListener(() =>
        {
            pages.GoToOtherPageWithHisNumber(PageLeaderboard);
            manager.eventSystem?.SetSelectedGameObject(restart.GameObject);
        });
    }

    /// <summary>
    /// The board and the name entry of a race run without a window: no widgets, the same records. The name entry
    /// validates at once with the name it starts with.
    /// </summary>
    public static void BuildHeadless(Scene scene, Game_Manager manager, LapCounter lapCounter, string mode, string trackName)
    {
        // mode decides what is made: a TimeResult for Arcade and Championship, a LeaderboardSystem
        // for the time trial, and nothing at all for another mode. lapCounter is used only in the
        // first case and manager.leaderboard is set only in the second.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(manager);
        if (mode is GameModes.Arcade or GameModes.Championship)
        {
            var board = scene.CreateObject("Result_Championship");
            board.AddComponent(new TimeResult { lapCounter = lapCounter });
        }
        else if (mode == GameModes.TimeTrial)
        {
            var entry = scene.CreateObject("Leaderboard");
            // No text fields are assigned, so this component has no labels to write to. It still
            // gets the same letters as the windowed entry, and the manager reaches it through the
            // same field.
            manager.leaderboard = entry.AddComponent(new LeaderboardSystem
            {
                arrChara = [.. Wheel],
                b_ValidateAtOnce = true,
                trackDisplayName = trackName,
            });
        }
    }

    // ---- result board -------------------------------------------------------------------------

    private static TimeResult Board(UiTheme theme, GameObject page, LapCounter lapCounter, string trackName, bool championship, Menu_Manager pages,
        out Button first, MenuTransition? transition = null)
    {
        // The championship page takes the same object name that BuildHeadless gives its board; the
        // arcade page keeps the name it came with.
        if (championship)
            page.Name = "Result_Championship";
        GameObject p = ResultLook.Panel(page, 30f, new Vector2(ResultLook.PanelWidth, ResultLook.PanelHeight));
        var title = ResultLook.Title(p, "txt_ScreenTitle", championship ? "Championship Race" : "Race Results", 820f);
        var sub = ResultLook.Caption(p, "Track", trackName.ToUpperInvariant(), 820f);

        var board = page.AddComponent(new TimeResult { lapCounter = lapCounter, txt_ScreenTitle = title, rowHeight = RowHeight + RowGap });
        if (championship)
            board.txt_Progress = sub;
        // All boards have a first stamp, visible from the start. The championship adds two hidden
        // ones for its later stages and hands them to TimeResult, which is what can reveal them.
        board.objStamp_01 = ResultLook.Stamp(p, "objStamp_01", championship ? "Race" : "Finish", UiPalette.Accent, shown: true);
        if (championship)
        {
            board.objStamp_02 = ResultLook.Stamp(p, "objStamp_02", "Standings", UiPalette.Electric, shown: false);
            board.objStamp_03 = ResultLook.Stamp(p, "objStamp_03", "Final", UiPalette.Gold, shown: false);
        }

        float width = ResultLook.PanelWidth - 2f * ResultLook.Margin;
        // The championship table is narrowed to 820 to leave the right-hand side of the panel to
        // the 360 wide card and medal box from TrackCard. Arcade has neither, so its table uses
        // the full width between the margins.
        float tableWidth = championship ? 820f : width;
        var header = UiBuild.Rect(p, "Header");
        header.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(ResultLook.Margin, -190f), new Vector2(tableWidth, 36f));
        ResultLook.PlaceAndDriver(header.GameObject);
        // Without a points column the times take the right-hand edge.
        float timeX = championship ? tableWidth - 340f : tableWidth - 232f;
        // The header and the cells from Row share timeX and the width of 200, which keeps the
        // right-aligned times under their title. In a championship the column runs from 820 - 340
        // = 480 to 680; in Arcade it ends 32 short of the table's edge.
        var timeHeader = ResultLook.Column(header.GameObject, "objTxt_Time", "TIME", timeX, 200f, TextAnchor.MiddleRight);
        board.objTxt_Time = timeHeader.GameObject;
        ResultLook.Column(header.GameObject, "Car", "CAR", 300f, 260f, TextAnchor.MiddleLeft);
        if (championship)
            ResultLook.Column(header.GameObject, "Points", "PTS", tableWidth - 120f, 100f, TextAnchor.MiddleRight);
        var records = UiTheme.CreateLabel(p, "txt_Records", "", 28f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        records.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(60f, 150f), new Vector2(tableWidth, 44f));
        board.txt_Records = records;

        var content = UiBuild.Rect(p, "objScoreContent");
        // The height is four rows at the pitch of 56, so 224. A larger field of cars would need
        // more height here.
        content.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(56f, -232f), new Vector2(tableWidth, 4f * (RowHeight + RowGap)));
        content.GameObject.AddComponent(new StackLayout { Spacing = RowGap });
        board.objScoreContent = content;
        // Rows are not built here. TimeResult receives this factory and passes the parent when it
        // wants one; the captured width and timeX keep each new row in line with the header above.
        board.objScore = parent => Row(theme, parent, tableWidth, timeX);

        var buttons = ResultLook.Buttons(p, width);
        var menu = ResultLook.ButtonAt(theme, buttons, "btn_MainMenu", "Main menu", UiIcons.Chevron(IconArrow.Left), 0f, 340f);
        menu.OnClick.AddListener(board.Kavo_MainMenu);
        board.btn_MainMenu = menu;

        float right = width - 380f;
        if (!championship)
        {
            var again = ResultLook.ButtonAt(theme, buttons, "btn_Restart", "Race again", UiIcons.Flag(), right, 380f);
            // The host is looked up through the button's scene at the moment of the click, so the
            // button must be in a scene by then; it need not be while the page is being built.
            again.OnClick.AddListener(() => RaceExits.RestartRace(again.GameObject.Scene!.Host));
            Link(menu, again);
            first = again;
        }
        else
        {
            // Three buttons share this one spot: "Standings", "Next track" and "Restart". Only the
            // first starts active, and the board receives each button together with its object so
            // that it can swap them. Two active at once would lie on top of each other.
            var nextPage = ResultLook.ButtonAt(theme, buttons, "btn_NextPage", "Standings", UiIcons.Chevron(IconArrow.Right), right, 380f);
            nextPage.OnClick.AddListener(board.Kavo_NextTrackOrRestartChampionship);
            board.btn_NextPage = nextPage;
            board.objNextPage = nextPage.GameObject;
            var nextTrack = ResultLook.ButtonAt(theme, buttons, "btn_NextTrack", "Next track", UiIcons.Arrow(IconArrow.Right), right, 380f);
            // The last argument tells the transition which button was pressed: 0 for the next
            // track, 1 for restarting the championship. Both lead to the same page, so this number
            // is the only difference between them.
            nextTrack.OnClick.AddListener(() => OpenTransition(pages, transition, 0));
            nextTrack.GameObject.SetActive(false);
            board.btn_NextTrack = nextTrack;
            board.objNextTrack = nextTrack.GameObject;
            var restart = ResultLook.ButtonAt(theme, buttons, "btn_RestartChampionship", "Restart", UiIcons.Flag(), right, 380f);
            restart.OnClick.AddListener(() => OpenTransition(pages, transition, 1));
            restart.GameObject.SetActive(false);
            board.btn_RestartChampionship = restart;
            board.objRestartChampionship = restart.GameObject;
            // Links the two buttons that are visible when the page opens, so keys and pads can
            // move between them.
            Link(menu, nextPage);
            first = nextPage;
            // Only the championship board gets the card and the medal box; in Arcade
            // updateSpriteScale and grp_Medal are left unset.
            board.updateSpriteScale = TrackCard(theme, p, out GameObject medal);
            board.grp_Medal = medal;
        }
        ResultLook.Hints(theme, page);
        return board;
    }

    /// <summary>
    /// Makes one empty line of the result table and returns its parts in a ScoreRow for the caller
    /// to fill. The cells have fixed x positions that repeat those of the header columns in Board,
    /// so a column has to be moved in both places.
    /// </summary>
    private static ScoreRow Row(UiTheme theme, GameObject parent, float width, float timeX)
    {
        var face = UiBuild.Image(parent, "Row", UiPalette.PanelRaised, theme.Tab, ImageType.Sliced);
        face.PointerTarget = false;
        face.Rect.SizeDelta = new Vector2(width, RowHeight);
        var bar = UiBuild.Image(face.GameObject, "Highlight", UiPalette.Electric);
        bar.PointerTarget = false;
        bar.Rect.AnchorMin = Vector2.Zero;
        bar.Rect.AnchorMax = new Vector2(0f, 1f);
        bar.Rect.Pivot = new Vector2(0f, 0.5f);
        // The anchors stretch the bar over the row's height, so the -12 is subtracted from it: 50
        // - 12 leaves a bar 38 high, 8 wide and 6 from the left edge. It starts disabled and is
        // handed out as Highlight.
        bar.Rect.SizeDelta = new Vector2(8f, -12f);
        bar.Rect.AnchoredPosition = new Vector2(6f, 0f);
        bar.Enabled = false;
        var position = UiTheme.CreateTitle(face.GameObject, "Position", "", 40f, TextAnchor.MiddleCenter);
        position.Color = UiPalette.AccentBright;
        position.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(90f, RowHeight));
        var name = UiTheme.CreateLabel(face.GameObject, "Name", "", 30f);
        name.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(180f, RowHeight));
        var car = UiTheme.CreateLabel(face.GameObject, "Car", "", 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        car.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(300f, 0f), new Vector2(240f, RowHeight));
        var time = UiTheme.CreateLabel(face.GameObject, "Time", "", 30f, TextAnchor.MiddleRight);
        time.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(timeX, 0f), new Vector2(200f, RowHeight));
        var points = UiTheme.CreateTitle(face.GameObject, "Points", "", 40f, TextAnchor.MiddleRight);
        points.Color = UiPalette.Gold;
        // In a championship this spans 680 to 800 and ends exactly where the "PTS" header does
        // (700 + 100). In Arcade it would overlap the time column, which reaches to width - 32, so
        // the cell has to stay empty there.
        points.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(width - 140f, 0f), new Vector2(120f, RowHeight));
        return new ScoreRow { Row = face.GameObject, Position = position, PlayerName = name, Car = car, Time = time, Points = points, Highlight = bar };
    }

    /// <summary>
    /// Builds the track card and the medal box on the right of the championship panel, both hidden.
    /// The returned updater holds the card's labels and picture, and the medal box goes out
    /// separately because the board shows it on its own.
    /// </summary>
    private static UpdateSpriteScale TrackCard(UiTheme theme, GameObject panel, out GameObject medal)
    {
        var card = UiBuild.Image(panel, "NextTrack", UiPalette.PanelRaised, theme.Tab, ImageType.Sliced);
        card.PointerTarget = false;
        card.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-56f, -190f), new Vector2(360f, 400f));
        var caption = UiTheme.CreateLabel(card.GameObject, "Caption", "NEXT TRACK", 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        caption.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -14f), new Vector2(300f, 36f));
        var picture = UiBuild.Image(card.GameObject, "trackSprite", Color.White);
        picture.PointerTarget = false;
        picture.PreserveAspect = true;
        picture.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(312f, 220f));
        var name = UiTheme.CreateTitle(card.GameObject, "trackName", "", 44f, TextAnchor.MiddleLeft);
        name.BestFit = true;
        name.MinFontSize = 24f;
        name.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -290f), new Vector2(312f, 56f));
        var count = UiTheme.CreateLabel(card.GameObject, "trackPositionInList", "", 28f, TextAnchor.MiddleLeft, UiPalette.Electric);
        count.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -348f), new Vector2(312f, 40f));
        // The updater and ThisRace below write to the same picture and labels, so whichever runs
        // last decides what the card says.
        var updater = card.GameObject.AddComponent(new UpdateSpriteScale { trackSprite = picture, trackName = name, trackPositionInList = count, txt_Caption = caption });
        card.GameObject.SetActive(false);

        var group = UiBuild.Image(panel, "grp_Medal", UiPalette.Gold.WithAlpha(0.14f), theme.Tab, ImageType.Sliced);
        group.PointerTarget = false;
        // The card starts at -190 and is 400 high, so it ends at -590. The medal box begins 14
        // below that, and a taller card would have to push it down.
        group.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-56f, -604f), new Vector2(360f, 104f));
        var icon = UiTheme.CreateIcon(group.GameObject, "Medal", UiIcons.Medal(MedalKind.Gold), 84f);
        icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(84f, 84f));
        var text = UiTheme.CreateTitle(group.GameObject, "Text", "Championship\nunlocked", 34f, TextAnchor.MiddleLeft);
        text.BestFit = true;
        text.MinFontSize = 20f;
        text.Color = UiPalette.Gold;
        text.LineSpacing = 0.9f;
        text.Rect.Stretch(112f, 0f, 12f, 0f);
        group.GameObject.SetActive(false);
        medal = group.GameObject;
        group.GameObject.AddComponent(new MedalText { text = text });
        // Until the standings know which track is next, the card shows the one just raced.
        void ThisRace()
        {
            // Without a running championship nothing is written and the picture stays as it is.
            if (championshipM.instance is not { Current: { } cup } manager)
                return;
            int i = manager.currentTrackInTheList;
            // The cast turns a negative index into a huge number, so one comparison rejects both
            // ends: -1 becomes 4294967295, which is above any count. An entry without a sprite is
            // rejected too, before any label has been changed.
            if ((uint)i >= (uint)cup.scenesSprite.Count || cup.scenesSprite[i] is not { } sprite)
                return;
            picture.Sprite = sprite;
            caption.Value = "THIS RACE";
            // Names and sprites are separate lists, so the index that was valid for the sprites is
            // checked again here. A track without a name gets an empty title instead of an
            // exception.
            name.Value = i < cup.TracksName.Count ? cup.TracksName[i] : "";
            // The index counts from zero and the label from one: index 0 in a list of four names
            // reads "Track 1/4".
            count.Value = "Track " + (i + 1).ToString(CultureInfo.InvariantCulture) + "/" + cup.TracksName.Count.ToString(CultureInfo.InvariantCulture);
        }
        // This component sits on the panel, not on the card, which was switched off above. It gets
        // the card to show, the picture to look at and ThisRace as the way to fill it.
        panel.AddComponent(new ShowWhenFilled { card = card.GameObject, picture = picture, fill = ThisRace });
        return updater;
    }

    // ---- name entry and leaderboard ------------------------------------------------------------

    private static void NameEntry(UiTheme theme, GameObject page, LeaderboardSystem leaderboard, string trackName, out Button add)
    {
        GameObject p = ResultLook.Panel(page, 40f, new Vector2(1240f, 760f));
        ResultLook.Title(p, "Title", "Time Trial", 700f);
        ResultLook.Caption(p, "Track", trackName.ToUpperInvariant(), 700f);

        var timeCaption = UiTheme.CreateLabel(p, "TimeCaption", "YOUR TIME", 26f, TextAnchor.MiddleRight, UiPalette.TextMuted);
        timeCaption.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-60f, -44f), new Vector2(420f, 36f));
        var time = UiTheme.CreateTitle(p, "txt_Leaderboard_Score", "00:00:000", 96f, TextAnchor.MiddleRight);
        time.Color = UiPalette.Gold;
        time.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-56f, -78f), new Vector2(520f, 110f));
        // From here on the method fills the name entry's half of the shared leaderboard component:
        // the time, the name, the wheel's letters and its offset. The other half was set in
        // Leaderboard.
        leaderboard.txt_Leaderboard_Score = time;

        var prompt = UiTheme.CreateLabel(p, "Prompt", "ENTER YOUR NAME", 30f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        prompt.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -236f), new Vector2(800f, 40f));
        var nameBox = UiBuild.Image(p, "NameBox", UiPalette.Night.WithAlpha(0.7f), theme.Tab, ImageType.Sliced);
        nameBox.PointerTarget = false;
        nameBox.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -284f), new Vector2(560f, 130f));
        var name = UiTheme.CreateTitle(nameBox.GameObject, "txt_PlayerName", "-", 110f, TextAnchor.MiddleCenter);
        name.Color = UiPalette.Electric;
        name.Rect.Stretch(12f, 0f, 12f, 0f);
        leaderboard.txt_PlayerName = name;
        // This is plain text and leaderboard is not given it, so changing the number here does not
        // change how many letters are accepted.
        var limit = UiTheme.CreateLabel(p, "Limit", "UP TO 5 CHARACTERS", 22f, TextAnchor.MiddleCenter, UiPalette.TextDisabled);
        limit.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(560f, 30f));

        // The wheel: a window of letters, the middle one framed; a click on any letter adds it.
        var wheel = UiBuild.Rect(p, "Wheel");
        wheel.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -470f), new Vector2(WheelWindow * 96f, 110f));
        var slots = new Text[WheelWindow];
        var cells = new List<Button>();
        // With nine slots the middle is index 4, with four slots on each side. WheelWindow has to
        // stay odd for the framed slot to be the true centre.
        int middle = WheelWindow / 2;
        for (int i = 0; i < WheelWindow; i++)
        {
            bool centre = i == middle;
            // Cells fade by 0.15 for each step from the centre: the outermost, four steps away,
            // have an alpha of 0.85 - 0.6 = 0.25. From six steps on the value would turn negative,
            // so a window of 13 or more needs a gentler fade.
            var cell = UiBuild.Image(wheel.GameObject, "Letter_" + i.ToString(CultureInfo.InvariantCulture),
                centre ? UiPalette.Accent : UiPalette.PanelRaised.WithAlpha(0.85f - 0.15f * Math.Abs(i - middle)), theme.Tab, ImageType.Sliced);
            // Each slot is 96 wide and its cell 84, set in by 6, which leaves a gap of 12 between
            // neighbours. The centre cell is taller than the rest so that it stands out.
            cell.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(i * 96f + 6f, 0f), new Vector2(84f, centre ? 110f : 88f));
            var letter = UiTheme.CreateTitle(cell.GameObject, "Text", "", centre ? 76f : 56f, TextAnchor.MiddleCenter);
            letter.Color = centre ? UiPalette.Text : UiPalette.TextMuted.WithAlpha(1f - 0.15f * Math.Abs(i - middle));
            letter.Rect.Stretch();
            slots[i] = letter;
            // Each pass needs its own copy for the click handler. A for loop has a single i shared
            // by all its lambdas, which would hold 9 by the time anyone clicks.
            int offset = i - middle;
            // The letters keep their own colours; the pointer over one warms it.
            var click = cell.GameObject.AddComponent(new Button
            {
                Colors = new ColorBlock(Color.White, UiPalette.AccentBright, UiPalette.AccentDeep, Color.White, Color.White),
                Navigation = Navigation.None,
            });
            // The cells are collected because the button they should lead to does not exist yet.
            // They start without navigation and get it at the end of the method.
            cells.Add(click);
            click.OnClick.AddListener(() =>
            {
                // AddLetter takes the middle letter, so the wheel is first turned until the
                // clicked one is there. Slot 6 has offset 2 and steps forward twice, slot 3 has
                // offset -1 and steps back once, and the middle slot adds its letter directly.
                for (int s = 0; s < Math.Abs(offset); s++)
                {
                    if (offset > 0)
                        leaderboard.Display_Next_Letter();
                    else
                        leaderboard.Display_Last_Letter();
                }
                leaderboard.AddLetter();
            });
        }
        leaderboard.txt_Center = slots;
        // Tells the component which slot of txt_Center is the middle one. It has to match the
        // offsets used by the click handlers above, or a click would add a different letter from
        // the one shown.
        leaderboard.OffsetLetter = middle;
        leaderboard.arrChara = [.. Wheel];

        var row = UiBuild.Rect(p, "Controls");
        row.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -610f), new Vector2(1100f, UiTheme.ButtonHeight));
        var last = IconButtonAt(theme, row.GameObject, "btn_LastLetter", UiIcons.Chevron(IconArrow.Left), 0f);
        last.OnClick.AddListener(leaderboard.Display_Last_Letter);
        // The add button is a LetterWheelButton, which needs the leaderboard to turn the wheel.
        // ThemedButton puts a face around this very instance, so what comes back in add is still
        // that type.
        var wheelButton = new LetterWheelButton { Colors = theme.ButtonColors, leaderboard = leaderboard };
        add = ThemedButton(theme, row.GameObject, "btn_AddLetter", "Add letter", UiIcons.Check(), wheelButton);
        add.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(104f, 0f), new Vector2(300f, UiTheme.ButtonHeight));
        add.OnClick.AddListener(leaderboard.AddLetter);
        var nextLetter = IconButtonAt(theme, row.GameObject, "btn_NextLetter", UiIcons.Chevron(IconArrow.Right), 424f);
        nextLetter.OnClick.AddListener(leaderboard.Display_Next_Letter);
        var delete = ResultLook.ButtonAt(theme, row.GameObject, "btn_Delete", "Delete", UiIcons.Cross(), 548f, 250f);
        delete.OnClick.AddListener(leaderboard.SupprLetter);
        // The row is 1100 wide and this button fills it exactly: 818 + 282. Neighbours to the left
        // are placed by hand with fixed x values, so widening one means moving all that follow.
        var ok = ResultLook.ButtonAt(theme, row.GameObject, "btn_Validate", "Done", UiIcons.Arrow(IconArrow.Right), 818f, 282f);
        ok.OnClick.AddListener(leaderboard.Validate);
        // Left and right run along the row from the previous-letter arrow to "Done" and do not
        // wrap round. Up and down jump between "Add letter" and "Done", so a finished name can be
        // confirmed without passing over "Delete".
        last.Navigation = Navigation.Explicit(right: add);
        add.Navigation = Navigation.Explicit(left: last, right: nextLetter, down: ok, up: ok);
        nextLetter.Navigation = Navigation.Explicit(left: add, right: delete);
        delete.Navigation = Navigation.Explicit(left: nextLetter, right: ok);
        ok.Navigation = Navigation.Explicit(left: delete, up: add, down: add);
        // A letter the pointer picked hands the keys back to the wheel's button.
        foreach (Button cell in cells)
            cell.Navigation = Navigation.Explicit(down: add, up: add, left: add, right: add);

        // The component joins the scene only here, after the fields of both pages are set. It
        // lives on the name entry page, although it also fills the labels on the leaderboard page.
        page.AddComponent(leaderboard);
        theme.CreateHintBar(page,
        [
            ("A", "ADD", UiPalette.PadA, 140f), ("ARROWS", "TURN THE WHEEL", null, 330f), ("A-Z 0-9", "TYPE", null, 220f),
            ("BKSP", "DELETE", null, 200f),
        ]);
    }

    /// <summary>
    /// Builds the leaderboard page and creates the LeaderboardSystem that fills it, without
    /// attaching it; NameEntry does that. The selected button goes out through restart so that
    /// Build can select it after the name is validated.
    /// </summary>
    private static LeaderboardSystem Leaderboard(UiTheme theme, GameObject page, string trackName, out Button restart)
    {
        GameObject p = ResultLook.Panel(page, 30f, new Vector2(1100f, ResultLook.PanelHeight));
        ResultLook.Title(p, "Title", "Leaderboard", 700f);
        var track = ResultLook.Caption(p, "txt_OnLeaderboard_LCD_Name", trackName.ToUpperInvariant(), 700f);
        track.UpperCase = true;

        var list = UiBuild.Image(p, "Board", UiPalette.Night.WithAlpha(0.55f), theme.Tab, ImageType.Sliced);
        list.PointerTarget = false;
        list.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -226f), new Vector2(988f, 490f));
        // Clips the text columns to the box, so lines that do not fit are cut off instead of
        // running over the buttons.
        list.GameObject.AddComponent<RectMask>();
        var header = UiBuild.Rect(p, "Header");
        header.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -186f), new Vector2(988f, 36f));
        ResultLook.Column(header.GameObject, "Pos", "POS", 24f, 80f, TextAnchor.MiddleCenter);
        ResultLook.Column(header.GameObject, "Name", "NAME", 150f, 300f, TextAnchor.MiddleLeft);
        ResultLook.Column(header.GameObject, "Time", "TIME", 988f - 344f, 320f, TextAnchor.MiddleRight);

        var leaderboard = new LeaderboardSystem { MaxScoreDisplay = LeaderboardLines, b_KeepHighlightInView = true, trackDisplayName = trackName.ToUpperInvariant() };
        leaderboard.txt_OnLeaderboard_LCD_Name = track;
        // The columns use the same x values as the header above, inside a box of the same width of
        // 988. Names run from 150 to 550, the loop column from 560 to 640 and times from 644 to
        // 964, so there is little room to widen one.
        leaderboard.txt_OnLeaderboard_Position = BoardColumn(list.GameObject, "txt_OnLeaderboard_Position", 24f, 80f, TextAnchor.UpperCenter, UiFonts.Display);
        leaderboard.txt_OnLeaderboard_Name = BoardColumn(list.GameObject, "txt_OnLeaderboard_Name", 150f, 400f, TextAnchor.UpperLeft, UiFonts.Label);
        leaderboard.txt_OnLeaderboard_Score = BoardColumn(list.GameObject, "txt_OnLeaderboard_Score", 988f - 344f, 320f, TextAnchor.UpperRight, UiFonts.Label);
        leaderboard.txt_OnLeaderboard_Loop = BoardColumn(list.GameObject, "txt_OnLeaderboard_Loop", 560f, 80f, TextAnchor.UpperLeft, UiFonts.Label);
        leaderboard.obj_PanelLeaderboard = page;

        var buttons = ResultLook.Buttons(p, 988f);
        var menu = ResultLook.ButtonAt(theme, buttons, "btn_MainMenu", "Main menu", UiIcons.Chevron(IconArrow.Left), 0f, 340f);
        menu.OnClick.AddListener(() => RaceExits.ToMainMenu(menu.GameObject.Scene!.Host));
        restart = ResultLook.ButtonAt(theme, buttons, "btn_Restart", "Race again", UiIcons.Flag(), 988f - 380f, 380f);
        // C# does not let a lambda capture an out parameter, so the click handler uses this local
        // instead.
        Button again = restart;
        again.OnClick.AddListener(() => RaceExits.RestartRace(again.GameObject.Scene!.Host));
        Link(menu, again);
        ResultLook.Hints(theme, page);
        return leaderboard;
    }

    /// <summary>Lines the race scene's board shows: the fastest times, or a window that holds the new one.</summary>
    public const int LeaderboardLines = 12;

    /// <summary>
    /// A column is one text holding all its lines, not one object per line. Rows therefore line up
    /// across the columns only while they share the same font size, line spacing and top offset,
    /// which is why those are set here and not by the caller.
    /// </summary>
    private static Text BoardColumn(GameObject parent, string name, float x, float width, TextAnchor alignment, string font)
    {
        var text = UiBuild.Text(parent, name, "", 34f, alignment, font);
        text.Color = UiPalette.Text;
        // Twelve lines fill the board from top to bottom.
        text.LineSpacing = 1.12f;
        text.Rect.AnchorMin = new Vector2(0f, 0f);
        text.Rect.AnchorMax = new Vector2(0f, 1f);
        text.Rect.Pivot = new Vector2(0f, 1f);
        // The anchors stretch over the parent's height, so -24 leaves 490 - 24 = 466, with 12 free
        // at the top and bottom. LeaderboardLines has to fit into that height.
        text.Rect.SizeDelta = new Vector2(width, -24f);
        text.Rect.AnchoredPosition = new Vector2(x, -12f);
        return text;
    }

    // ---- transition ----------------------------------------------------------------------------

    private static MenuTransition Transition(UiTheme theme, GameObject page, Menu_Manager pages)
    {
        GameObject p = ResultLook.Panel(page, 20f, new Vector2(1100f, 800f));
        var caption = UiTheme.CreateLabel(p, "Championship", "", 30f, TextAnchor.MiddleCenter, UiPalette.Electric);
        caption.UpperCase = true;
        caption.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 40f));
        var title = UiTheme.CreateTitle(p, "Title", "Next race", 96f, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(900f, 110f));
        var picture = UiBuild.Image(p, "trackSprite", Color.White);
        picture.PointerTarget = false;
        picture.PreserveAspect = true;
        picture.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(520f, 300f));
        var name = UiTheme.CreateTitle(p, "trackName", "", 64f, TextAnchor.MiddleCenter);
        name.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -520f), new Vector2(900f, 76f));
        var count = UiTheme.CreateLabel(p, "trackPositionInList", "", 30f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        count.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -596f), new Vector2(900f, 40f));
        var standing = UiTheme.CreateLabel(p, "Standing", "", 30f, TextAnchor.MiddleCenter, UiPalette.Gold);
        standing.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -640f), new Vector2(900f, 40f));
        var hint = UiTheme.CreateTitle(p, "Hint", "Press any key", 48f, TextAnchor.MiddleCenter);
        hint.Color = UiPalette.AccentBright;
        hint.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(900f, 60f));

        var updater = page.AddComponent(new UpdateSpriteScale { trackSprite = picture, trackName = name, trackPositionInList = count });
        // Gets the page manager and the flag that marks it as not belonging to the main menu. The
        // returned object is what the championship board needs for OpenTransition.
        var transition = page.AddComponent(new MenuTransition { canvasMainMenu = pages, b_isMainMenu = false, txt_Hint = hint });
        // TransitionCard is added last because it takes both components above. It also shares the
        // count label with the updater; the championship and standing labels are empty until
        // something writes to them.
        page.AddComponent(new TransitionCard { transition = transition, updater = updater, title = title, championship = caption, hint = hint, count = count, standing = standing });
        return transition;
    }

    /// <summary>
    /// Opens the press-any-key page for a button of the championship board. The arcade board passes
    /// no transition, but it has no button that would lead here either.
    /// </summary>
    private static void OpenTransition(Menu_Manager pages, MenuTransition? transition, int which)
    {
        if (transition is null)
            return;
        // The choice is stored before the page changes, so the transition page already knows which
        // button led to it when it opens.
        transition.Kavo_Change_whichButtonIsPressed(which);
        pages.GoToOtherPageWithHisNumber(PageTransition);
    }

    // ---- pieces --------------------------------------------------------------------------------

    private static Button IconButtonAt(UiTheme theme, GameObject parent, string name, Texture icon, float x)
    {
        var button = theme.CreateIconButton(parent, name, icon);
        // A square button, placed by its left edge and centred on the parent's height. In the name
        // entry's row the next button starts at 104, so UiTheme.ButtonHeight has to stay below
        // that.
        button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(UiTheme.ButtonHeight, UiTheme.ButtonHeight));
        return button;
    }

    /// <summary>A themed button face around a button made elsewhere (one that also turns the wheel).</summary>
    private static Button ThemedButton(UiTheme theme, GameObject parent, string name, string label, Texture icon, Button button)
    {
        var face = UiBuild.Image(parent, name, Color.White, theme.Button, ImageType.Sliced);
        // Adds the given instance instead of making a new Button, so a subclass keeps its
        // behaviour and its own fields. The caller sets the colours beforehand and the position
        // afterwards.
        face.GameObject.AddComponent(button);
        var image = UiBuild.Image(face.GameObject, "Icon", UiPalette.Text, icon);
        image.PointerTarget = false;
        image.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(44f, 44f));
        var text = UiBuild.Text(face.GameObject, "Text", label, 44f, TextAnchor.MiddleLeft, UiFonts.Display);
        text.UpperCase = true;
        text.Color = UiPalette.Text;
        text.BestFit = true;
        text.MinFontSize = 24f;
        text.ShadowOffset = new Vector2(0f, -2.5f);
        text.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        // The label starts at 84, which clears the icon (24 + 44 = 68) by 16. BestFit then shrinks
        // a long label down to size 24 to fit the rest.
        text.Rect.Stretch(84f, 4f, 24f, 0f);
        return button;
    }

    /// <summary>
    /// Joins two buttons left to right and back. Each assignment replaces the button's whole
    /// navigation, so links set earlier are lost, and up and down lead nowhere.
    /// </summary>
    private static void Link(Button left, Button right)
    {
        left.Navigation = Navigation.Explicit(right: right);
        right.Navigation = Navigation.Explicit(left: left);
    }

    /// <summary>Escape on a result page is its way to the menu.</summary>
    public static void EscapeToMenu(Menu_Manager pages, BackButtonGame back)
    {
        int[] resultPages = [Game_Manager.PageArcadeResult, Game_Manager.PageChampionshipResult, Game_Manager.PageTimeTrialName];
        foreach (int n in resultPages)
        {
            // The search goes by the exact object name, so renaming the button in the page
            // builders drops it from the list without an error. A page with no such button simply
            // adds nothing.
            if (Descendant(pages.List_GroupCanvas[n].Transform, "btn_MainMenu") is { } menu)
                back.MoreBackButtons.Add(menu);
        }
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null when there is none. The parent's
    /// own name is not tested, and a child is checked before its descendants, so with duplicate
    /// names the result depends on the order of the children.
    /// </summary>
    private static GameObject? Descendant(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.GameObject.Name == name)
                return child.GameObject;
            if (Descendant(child, name) is { } found)
                return found;
        }
        return null;
    }
}
