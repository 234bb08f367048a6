/*
 * Builds the track selection page and wires up what keeps it current. Build lays out the carousel,
 * the medals and the race panel, and hands shared widgets to the track table, the menu buttons and
 * the mode set-up. The local function Refresh then reads table.CurrentScene and the stored
 * results, and repaints cards, texts, medals and times. It runs each time the page is enabled and
 * after each carousel step. Build itself never calls it, so most texts stay empty until the page
 * first opens.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Tracks;

/// <summary>The track page: the carousel of track maps with the current one's medals and lock, and the race panel with its board and Race!.</summary>
public static class TrackPage
{
    /// <summary>
    /// Needs a table that MainMenu.Fill has already filled: the larger pictures are written into
    /// the table's own list, and a later Fill would replace that list. Siblings made later lie over
    /// earlier ones, so moving a block can change what covers what.
    /// </summary>
    public static void Build(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.TrackSelection);
        var table = menu.Table;
        var buttons = menu.Buttons;
        MenuLook.PageTitle(page, "Choose a Track");

        // The carousel: the previous and next maps small on either side, the current one large.
        var area = UiBuild.Rect(page, "Carousel");
        area.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(MenuLook.ColumnLeft, -10f), new Vector2(1060f, 640f));
        // The track's sky behind the whole page, faint, so each track has its own light.
        var background = UiBuild.Image(page, "S_CurrentBackground", Color.White.WithAlpha(0.22f));
        background.Rect.Stretch();
        background.PointerTarget = false;
        // The title and the carousel were added before this picture, so it has to be moved to the
        // front of the child list to lie behind them.
        background.Transform.SetSiblingIndex(0);
        // Both holders point at the same image: MainMenu.Awake sets the first background through
        // the table's reference, and Refresh passes the image to ShowBackground itself.
        buttons.S_CurrentBackground = background;
        table.S_CurrentBackground = background;
        // The neighbours peek out from behind the current card.
        table.S_LastScene = Card(area.GameObject, "S_LastScene", new Vector2(0.5f, 0.5f), new Vector2(-390f, 60f), new Vector2(300f, 169f), 0.5f);
        // Centred 390 out and 300 wide, a side card runs from 240 to 540. The current card is 620
        // wide and ends at 310, so 70 units of each neighbour are hidden, provided the current
        // card is added after them.
        table.S_NextScene = Card(area.GameObject, "S_NextScene", new Vector2(0.5f, 0.5f), new Vector2(390f, 60f), new Vector2(300f, 169f), 0.5f);
        var current = UiTheme.Default.CreatePanel(area.GameObject, "CurrentCard");
        current.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(620f, 380f));
        table.S_CurrentScene = Card(current.GameObject, "S_CurrentScene", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(576f, 324f), 1f);
        // The maps drawn at the size the big card shows them (the side cards take the same, smaller).
        SharpenPictures(menu, MenuLook.MapCardWidth, MenuLook.MapCardHeight);
        var lockShade = UiBuild.Image(current.GameObject, "ButtonLock", new Color(0.02f, 0.03f, 0.08f, 0.66f));
        // The insets match the frame around the map: (620 - 576) / 2 = 22 at the sides and (380 -
        // 324) / 2 = 28 above and below. The shade thus covers the map and leaves the panel's
        // border clear; change the three sizes together.
        lockShade.Rect.Stretch(22f, 28f, 22f, 28f);
        var padlock = UiTheme.CreateIcon(lockShade.GameObject, "Padlock", UiIcons.Padlock(), 120f);
        padlock.Rect.AnchoredPosition = new Vector2(0f, 26f);
        var lockText = UiTheme.CreateLabel(lockShade.GameObject, "LockText", "FINISH THE TRACK BEFORE IN THE TOP THREE", 24f, TextAnchor.MiddleCenter, UiPalette.Text);
        lockText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(560f, 40f));
        // MainMenu.Awake switches the whole shade on for a locked or unavailable track. Refresh
        // leaves the shade's own state alone and only chooses which of its children show.
        table.ButtonLock = lockShade.GameObject;
        // A track whose file cannot be built keeps its card, shut, with what is wrong with the file.
        var closed = UiBuild.Rect(lockShade.GameObject, "Unavailable");
        closed.Stretch();
        var closedTitle = UiTheme.CreateTitle(closed.GameObject, "Title", "UNAVAILABLE", 44f, TextAnchor.MiddleCenter);
        closedTitle.Color = UiPalette.Accent;
        closedTitle.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -38f), new Vector2(560f, 52f));
        var reason = UiTheme.CreateLabel(closed.GameObject, "Reason", "", 20f, TextAnchor.UpperCenter, UiPalette.Text);
        reason.Font = UiFonts.Body;
        reason.Wrap = true;
        reason.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -104f), new Vector2(540f, 76f));
        closed.GameObject.SetActive(false);

        var name = UiTheme.CreateTitle(area.GameObject, "TextTableName", "", 64f, TextAnchor.MiddleCenter);
        name.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(760f, 76f));
        // Refresh does not write the track's name. MainMenu.Awake sets it at the start through
        // this reference, and the menu buttons get the same label.
        table.TextTableName = name;
        buttons.TextTableName = name;
        var number = UiTheme.CreateLabel(area.GameObject, "TrackNumber", "", 26f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        number.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(420f, 36f));

        // Medals of the current track: the best place player 1 reached there.
        var medals = UiBuild.Rect(current.GameObject, "Medals");
        medals.Place(Vector2.One, Vector2.One, new Vector2(-20f, -20f), new Vector2(84f, 84f));
        // The three medals lie on the same spot, so at most one may be on. They start hidden and
        // TrackPositions picks one from the stored place.
        var gold = UiTheme.CreateIcon(medals.GameObject, "first", UiIcons.Medal(MedalKind.Gold), 84f);
        var silver = UiTheme.CreateIcon(medals.GameObject, "second", UiIcons.Medal(MedalKind.Silver), 84f);
        var bronze = UiTheme.CreateIcon(medals.GameObject, "third", UiIcons.Medal(MedalKind.Bronze), 84f);
        gold.GameObject.SetActive(false);
        silver.GameObject.SetActive(false);
        bronze.GameObject.SetActive(false);
        // TrackPositions finds its track by reading the number label, not the table, so that label
        // must read "Track " followed by digits only. With scene "3" it looks up the best place
        // stored for "3".
        var positions = current.GameObject.AddComponent(new TrackPositions
        {
            trackText = number,
            first = gold.GameObject,
            second = silver.GameObject,
            third = bronze.GameObject,
            pageTrack = page,
        });

        var left = UiTheme.Default.CreateIconButton(area.GameObject, "btn_LastTrack", UiIcons.Chevron(IconArrow.Left), 40f);
        left.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-500f, 60f), new Vector2(72f, 120f));
        var right = UiTheme.Default.CreateIconButton(area.GameObject, "btn_NextTrack", UiIcons.Chevron(IconArrow.Right), 40f);
        right.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(500f, 60f), new Vector2(72f, 120f));

        // Refresh captures these labels before they exist. They are assigned further down, and
        // must be before the first call of Refresh, which uses them without a null check.
        Text bestPlace = null!, points = null!, openNext = null!, lockedNotice = null!;
        void Refresh()
        {
            string? unavailable = table.UnavailableReason(table.CurrentScene);
            int n = table.SceneName.Count;
            // With no tracks there is nothing to index, so the cards and texts keep what they had.
            // The lists of pictures and names are read without their own bounds checks and must be
            // as long as SceneName.
            if (n > 0)
            {
                // Adding n before the remainder keeps the index from going negative. With five
                // tracks, track 0 has (0 - 1 + 5) % 5 = 4 on its left, and track 4 has (4 + 1) % 5
                // = 0 on its right. A single track fills all three cards.
                table.S_LastScene!.Sprite = table.TableSpriteList[(table.CurrentScene - 1 + n) % n];
                table.S_CurrentScene!.Sprite = table.TableSpriteList[table.CurrentScene];
                table.S_NextScene!.Sprite = table.TableSpriteList[(table.CurrentScene + 1) % n];
                table.ShowBackground(background, table.CurrentScene);
                string scene = table.SceneName[table.CurrentScene];
                int best = menu.Scene.Host.Prefs.GetInt(PrefsKeys.PlayerPosition(scene));
                // Only places 1 to 3 are shown; any other stored value appears as a dash.
                bestPlace.Value = "BEST PLACE  <color=#FFC83D>" + (best is >= 1 and <= 3 ? best.ToString(CultureInfo.InvariantCulture) : "-") + "</color>";
                points.Value = "POINTS  <color=#FFC83D>" + menu.Scene.Host.Prefs.GetInt(PrefsKeys.TotalPoints(scene)).ToString(CultureInfo.InvariantCulture) + "</color>";
                // The first track has none before it in the table, so a general phrase stands in
                // for the name.
                string before = table.CurrentScene > 0 ? table.TableName[table.CurrentScene - 1].ToUpperInvariant() : "THE TRACK BEFORE";
                lockText.Value = "FINISH " + before + " IN THE TOP THREE";
                // A broken file is tested first, because winning the track before would not make
                // such a track raceable, whether it is stored as unlocked or not.
                openNext.Value = unavailable is not null ? "ITS TRACK FILE CANNOT BE BUILT: IT CANNOT BE RACED"
                    : table.IsUnlocked(table.CurrentScene) ? "A TOP THREE FINISH OPENS THE NEXT TRACK" : "LOCKED: A TOP THREE ON " + before + " OPENS IT";
                // The number is the track's own, whatever became of the other tracks' files.
                number.Value = "Track " + scene;
            }
            // The unlock hint and the "UNAVAILABLE" block share the middle of the shade, so
            // exactly one of them is on.
            lockText.GameObject.SetActive(unavailable is null);
            closed.GameObject.SetActive(unavailable is not null);
            reason.Value = unavailable ?? "";
            padlock.Sprite = unavailable is null ? UiIcons.Padlock() : UiIcons.Cross();
            // The cross is smaller and sits 30 higher than the padlock, to leave room for the
            // title and the reason below it. Both values are set on each refresh, so stepping to a
            // track with a good file restores the padlock's.
            padlock.Rect.AnchoredPosition = new Vector2(0f, unavailable is null ? 26f : 56f);
            padlock.Rect.SizeDelta = new Vector2(unavailable is null ? 120f : 80f, unavailable is null ? 120f : 80f);
            lockedNotice.Value = unavailable is null ? "THIS TRACK IS STILL LOCKED" : "THIS TRACK CANNOT BE RACED";
            // The mode may have changed since the menu opened: show its widgets.
            menu.Init.ShowModeWidgets(GameModes.Read(menu.Scene.Host.Prefs));
            // Clear first, then show: onClickTrack returns without touching the medals when the
            // label has no track number, the page is inactive or the place is outside 0 to 3, and
            // the last track's medal would stay. Both calls must follow the change of the number
            // label.
            positions.onClickTrackDis();
            positions.onClickTrack();
            // The board reads CurrentScene only when told to show, so it has to be asked again
            // after each step.
            page.GetComponent<TrackBoard>()?.Show();
        }
        // Shared by the arrow button and by a left step on Race!. The carousel moves first, since
        // Refresh paints whatever track is current when it runs.
        void Last()
        {
            buttons.LastScene();
            Refresh();
        }
        void Next()
        {
            buttons.NextScene();
            Refresh();
        }
        left.OnClick.AddListener(Last);
        right.OnClick.AddListener(Next);

        // The right panel: what the race will be, and Play.
        var side = UiTheme.Default.CreatePanel(page, "RacePanel");
        side.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-96f, -10f), new Vector2(620f, 640f));
        var chip = UiTheme.CreateLabel(side.GameObject, "difficulty_01", "", 30f, TextAnchor.MiddleLeft, UiPalette.Gold);
        chip.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(540f, 44f));
        chip.GameObject.AddComponent(new DifficultyLabel { text = chip, prefix = "DIFFICULTY  " });
        var hint = UiTheme.CreateLabel(side.GameObject, "difficulty_02", "Change it on the mode page.", 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        hint.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -84f), new Vector2(540f, 36f));
        menu.Init.difficulty_01 = chip.GameObject;
        menu.Init.difficulty_02 = hint.GameObject;

        // A time trial has no difficulty to show: its own heading takes the chip's place above the board.
        var trialHeader = UiBuild.Rect(side.GameObject, "TrialHeader");
        trialHeader.Stretch();
        var trialChip = UiTheme.CreateLabel(trialHeader.GameObject, "Mode", "TIME TRIAL", 30f, TextAnchor.MiddleLeft, UiPalette.Gold);
        trialChip.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(540f, 44f));
        var trialHint = UiTheme.CreateLabel(trialHeader.GameObject, "Hint", "You against the clock on this track.", 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        trialHint.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -84f), new Vector2(540f, 36f));
        var boardTitle = UiTheme.CreateLabel(trialHeader.GameObject, "LeaderboardTitle", "BEST TIMES", 28f, TextAnchor.MiddleLeft, UiPalette.AccentBright);
        boardTitle.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -140f), new Vector2(540f, 40f));
        // Kept beside the trial heading rather than inside it, because the mode set-up receives
        // the two as separate objects. Five rows of 46 with four gaps of 6 take 254 of the 260
        // units of height.
        var boardRows = UiBuild.Rect(side.GameObject, "Leaderboard");
        boardRows.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -190f), new Vector2(540f, 260f));
        boardRows.GameObject.AddComponent(new StackLayout { Spacing = 6f });
        // Rows and times are added in pairs, as TrackBoard matches them by index; a row without
        // its time label would have the time written into its own text.
        var board = page.AddComponent(new TrackBoard { table = table });
        for (int i = 0; i < TrackBoard.Rows; i++)
        {
            var row = UiTheme.CreateLabel(boardRows.GameObject, "Row_" + (i + 1).ToString(CultureInfo.InvariantCulture), "", 28f);
            row.Rect.SizeDelta = new Vector2(0f, 46f);
            board.rows.Add(row);
            var time = UiTheme.CreateLabel(row.GameObject, "Time", "", 28f, TextAnchor.MiddleRight, UiPalette.Gold);
            // The time covers its whole row and is aligned right, so times line up at the edge
            // whatever the length of the name.
            time.Rect.Stretch();
            board.times.Add(time);
        }
        var stats = UiBuild.Rect(side.GameObject, "difficulty_03");
        stats.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -150f), new Vector2(540f, 200f));
        bestPlace = UiTheme.CreateLabel(stats.GameObject, "BestPlace", "", 32f);
        bestPlace.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(540f, 48f));
        points = UiTheme.CreateLabel(stats.GameObject, "Points", "", 32f);
        points.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -58f), new Vector2(540f, 48f));
        openNext = UiTheme.CreateLabel(stats.GameObject, "OpenNext", "", 22f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        openNext.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -120f), new Vector2(540f, 40f));
        // The race widgets and the time-trial widgets use the same part of the panel: the stats
        // reach from 150 to 350 below the top and the board from 190 to 450. Only one group can be
        // on at a time.
        menu.Init.difficulty_03 = stats.GameObject;
        menu.Init.leaderboard = boardRows.GameObject;
        menu.Init.leaderboardShadow = trialHeader.GameObject;

        var play = MenuLook.ButtonAt(side.GameObject, "btn_Play", "Race!", new Vector2(0.5f, 0f), new Vector2(0f, 140f), 540f, UiIcons.Flag());
        play.OnClick.AddListener(buttons.LoadASceneWhenPlayIsPressed_MainMenu);
        // Play is set in the initializer because RaceButtonLock copies the open colours, label and
        // icon from it in Awake, and without a button it would have no open look to restore.
        play.GameObject.AddComponent(new RaceButtonLock { Buttons = buttons, Play = play });
        var notice = UiTheme.CreateLabel(side.GameObject, "LockedNotice", "THIS TRACK IS STILL LOCKED", 26f, TextAnchor.MiddleCenter, UiPalette.Accent);
        notice.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(540f, 40f));
        notice.GameObject.SetActive(false);
        // The buttons get the object, to show or hide it, while Refresh only changes its wording.
        buttons.LockedNotice = notice.GameObject;
        lockedNotice = notice;
        var back = MenuLook.ButtonAt(side.GameObject, "btn_BackTrackChoice", "Back", new Vector2(0.5f, 0f), new Vector2(0f, 36f), 540f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() =>
        {
            // The car page is put back in order before the menu goes to the page the player came
            // from.
            menu.Selection.BackFromTrackSelection();
            menu.GoTo(menu.BeforeTracks);
        });
        menu.Back.BackTrackChoice = back.GameObject;

        left.Navigation = Navigation.Explicit(right: right, down: play);
        right.Navigation = Navigation.Explicit(left: left, right: play, down: play);
        // Sideways on Race! is the carousel, as the page's hints say.
        play.Navigation = Navigation.Explicit(up: right, down: back);
        play.GameObject.AddComponent(new SideSteps { Left = Last, Right = Next });
        back.Navigation = Navigation.Explicit(up: play, left: left);
        menu.FirstSelected(MenuPages.TrackSelection, play);
        menu.Init.Case01_FirstSelectedObject = play.GameObject;
        menu.Chooses.btn_ValidateArcadeTrial = play;
        // Attached last, when each label and component that Refresh uses has been made.
        page.AddComponent(new TrackPageOpen { refresh = Refresh });
        MenuLook.Hints(page, ("A", "RACE", UiPalette.PadA), ("B", "BACK", UiPalette.PadB), ("ARROWS", "TRACK", null), ("ESC", "BACK", null));
    }

    /// <summary>Swaps the table's small track pictures for ones drawn at <paramref name="width"/> × <paramref name="height"/>.</summary>
    private static void SharpenPictures(MenuContext menu, int width, int height)
    {
        var table = menu.Table;
        foreach (var track in menu.Data.Tracks)
        {
            // Tracks are matched by scene name, not by position, so the data may be in another
            // order than the table. A track missing from the table is skipped, and one that gives
            // no picture keeps its small one.
            int index = table.SceneName.IndexOf(track.SceneName);
            if (index >= 0 && index < table.TableSpriteList.Count && track.PictureAt(width, height) is { } picture)
                table.TableSpriteList[index] = picture;
        }
    }

    private static Image Card(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float alpha)
    {
        // The card starts without a picture; the white tint leaves the map's colours alone, and
        // the alpha sets how faint it is.
        var image = UiBuild.Image(parent, name, Color.White.WithAlpha(alpha));
        image.Rect.Place(anchor, anchor, position, size);
        image.PointerTarget = false;
        return image;
    }
}
