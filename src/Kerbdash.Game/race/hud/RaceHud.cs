using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Race.Results;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Race.Hud;

/// <summary>
/// The race's interface on "Canvas_MainMenu": one page group per page number, the race display
/// (positions, laps, clock) on page 5, the countdown over everything, the finish page and the
/// result pages, and the split-screen divider. Laid out on the 1920×1080 reference canvas and big
/// enough to read on half a screen.
/// </summary>
public static class RaceHud
{
    /// <summary>Page numbers 0 … 15 of a race scene (0 pause, 5 race, 6/12/9 results, 7 building, 10 finish, 14/15 online).</summary>
    public const int PageCount = 16;

    private const float Margin = 40f;
    private const float BlockWidth = 340f;
    private const float PositionHeight = 150f;
    private const float LapHeight = 84f;
    private const float SpeedHeight = 92f;

    /// <summary>How far below the top of the canvas the standings hang: under player 1's read-outs, clear of them.</summary>
    public const float StandingsTop = 36f + PositionHeight + LapHeight + SpeedHeight + 24f + 18f;

    /// <summary>The countdown's digits and how far their box hangs below the top of the canvas.</summary>
    public const float CountdownSize = 190f;
    public const float CountdownTop = 128f;

    /// <summary>Builds the race's interface in <paramref name="scene"/> and wires it to the race's components.</summary>
    public static Menu_Manager Build(Scene scene, string trackName, Game_Manager manager, LapCounter lapCounter, Countdown countdown)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(lapCounter);
        ArgumentNullException.ThrowIfNull(countdown);
        var theme = UiTheme.Default;

        var events = UiBuild.EventSystem(scene, RaceNames.EventSystem);
        manager.eventSystem = events;
        manager.inputModule = events.InputModule;

        var canvas = UiBuild.Canvas(scene, RaceNames.CanvasMainMenu, sortOrder: 10);
        GameObject root = canvas.GameObject;
        // The divider of a side-by-side split, in two halves, shown only when the screen splits;
        // first, so the race clock that sits across it draws over it.
        manager.obj_LineSplitScreen_Part_01 = Divider(root, "LineSplitScreen_Part_01", 0.5f, 1f);
        manager.obj_LineSplitScreen_Part_02 = Divider(root, "LineSplitScreen_Part_02", 0f, 0.5f);

        var pages = root.AddComponent<Menu_Manager>();
        for (int n = 0; n < PageCount; n++)
            pages.List_GroupCanvas.Add(Page(root, n));
        manager.canvas_MainMenu = pages;

        BuildingPage(pages.List_GroupCanvas[Game_Manager.PageRaceBuilding].GameObject, trackName);
        RacePage(theme, pages.List_GroupCanvas[Game_Manager.PageRace].GameObject, manager, lapCounter);
        FinishPage(pages.List_GroupCanvas[Game_Manager.PageFinish].GameObject, lapCounter);
        ResultPages.Build(pages, manager, lapCounter, trackName);

        // Over every page, so it shows whatever page the race is on; high up in the sky under the
        // clock, clear of the cars ahead on the grid, which the player watches for the start.
        var text = UiTheme.CreateTitle(root, "txt_Countdown", "", CountdownSize, TextAnchor.MiddleCenter);
        text.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -CountdownTop), new Vector2(900f, CountdownSize * 1.1f));
        countdown.txt_Countdown = text;
        countdown.list_Txt[^1] = "<color=#3DDC84>" + countdown.list_Txt[^1] + "</color>";
        return pages;
    }

    private static PageGroup Page(GameObject root, int number)
    {
        var rect = UiBuild.Rect(root, "Page_" + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        rect.Stretch();
        var group = rect.GameObject.AddComponent<PageGroup>();
        // The scene opens on the page the race is built behind.
        bool shown = number == Game_Manager.PageRaceBuilding;
        group.Alpha = shown ? 1f : 0f;
        rect.GameObject.SetActive(shown);
        return group;
    }

    private static void BuildingPage(GameObject page, string trackName)
    {
        var title = UiTheme.CreateTitle(page, "Title", trackName, 110f, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1400f, 140f));
        var hint = UiTheme.CreateLabel(page, "Hint", "GET READY", 34f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        hint.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(800f, 50f));
    }

    private static void RacePage(UiTheme theme, GameObject page, Game_Manager manager, LapCounter lapCounter)
    {
        // Player 1: position over lap, top left. A time trial hides the position and the lap moves up.
        var p1 = UiBuild.Rect(page, "HUD_P1");
        p1.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(Margin, -36f), new Vector2(BlockWidth, PositionHeight + LapHeight + SpeedHeight + 24f));
        p1.GameObject.AddComponent(new StackLayout { Spacing = 12f });
        var (p1Box, p1Text) = PositionBox(theme, p1.GameObject, "Player1PositionPart2", "Player1Position", null);
        manager.Player1PositionPart2 = p1Box;
        manager.Player1Position = p1Text.GameObject;
        lapCounter.Txt_P1 = p1Text;
        var p1Lap = LapBox(theme, p1.GameObject, "P1_Lap", "Player1LapCounter");
        manager.Player1LapCounter = p1Lap.GameObject;
        lapCounter.Txt_P1_Lap = p1Lap;
        var gauge = page.AddComponent(new SpeedGauge { Manager = manager });
        var speed = page.AddComponent(new KMH { gManager = manager, txtP1 = SpeedBox(theme, p1.GameObject, "P1_Speed", "txt_KMH_P1", gauge.P1) });

        // The standings, under player 1's block; hidden until the race knows its cars.
        var standings = theme.CreatePanel(page, "Standings");
        standings.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(Margin, -StandingsTop), new Vector2(BlockWidth, 2f * RaceStandings.Padding));
        standings.GameObject.SetActive(false);
        page.AddComponent(new RaceStandings { Manager = manager, Counter = lapCounter, Box = standings });

        // The race clock, top centre, shared by both players.
        var clock = theme.CreatePanel(page, "Timer");
        clock.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(330f, LapHeight));
        var caption = UiTheme.CreateLabel(clock.GameObject, "Caption", "TIME", 22f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        caption.Rect.Stretch(24f, 0f, 0f, 0f);
        var time = UiTheme.CreateTitle(clock.GameObject, "Txt_Timer", "00:000", 60f, TextAnchor.MiddleRight);
        time.Rect.Stretch(90f, 0f, 24f, 0f);
        lapCounter.Txt_Timer = time;

        // Player 2: top right beside a side-by-side split. The holder's pivot is the lower-left corner
        // inside the margins, where a top-and-bottom split moves the block (into player 2's lower half).
        var holder = UiBuild.Rect(page, "HUD_P2");
        holder.AnchorMin = Vector2.Zero;
        holder.AnchorMax = Vector2.One;
        holder.Pivot = Vector2.Zero;
        holder.SizeDelta = new Vector2(-2f * Margin, -72f);
        holder.AnchoredPosition = new Vector2(Margin, 36f);
        var p2 = UiBuild.Rect(holder.GameObject, "Player2PositionPart2");
        p2.Place(Vector2.One, Vector2.One, Vector2.Zero, new Vector2(BlockWidth, PositionHeight + LapHeight + SpeedHeight + 24f));
        p2.GameObject.AddComponent(new StackLayout { Spacing = 12f });
        manager.Player2PositionPart2 = p2.GameObject;
        var (_, p2Text) = PositionBox(theme, p2.GameObject, "P2_Position", "Player2Position", "P2");
        manager.Player2Position = p2Text.GameObject;
        lapCounter.Txt_P2 = p2Text;
        var p2Lap = LapBox(theme, p2.GameObject, "P2_Lap", "Player2LapCounter");
        manager.Player2LapCounter = p2Lap.GameObject;
        lapCounter.Txt_P2_Lap = p2Lap;
        speed.txtP2 = SpeedBox(theme, p2.GameObject, "P2_Speed", "txt_KMH_P2", gauge.P2);
    }

    private static Text SpeedBox(UiTheme theme, GameObject parent, string boxName, string textName, List<Image> gauge)
    {
        var box = theme.CreatePanel(parent, boxName);
        box.Rect.SizeDelta = new Vector2(BlockWidth, SpeedHeight);
        var text = UiTheme.CreateTitle(box.GameObject, textName, KMH.TextFor(0), 40f, TextAnchor.MiddleLeft);
        text.Rect.Stretch(26f, 34f, 20f, 4f);
        // The bar along the foot of the box: narrow segments with gaps, rising a little to the right.
        const float left = 26f, right = 20f, gap = 5f, bottom = 14f;
        float width = (BlockWidth - left - right - gap * (SpeedGauge.Segments - 1)) / SpeedGauge.Segments;
        for (int i = 0; i < SpeedGauge.Segments; i++)
        {
            var segment = UiBuild.Image(box.GameObject, "Gauge_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), UiPalette.PanelEdge);
            segment.PointerTarget = false;
            float height = 12f + 10f * i / (SpeedGauge.Segments - 1);
            segment.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(left + i * (width + gap), bottom), new Vector2(width, height));
            gauge.Add(segment);
        }
        return text;
    }

    private static (GameObject Box, Text Text) PositionBox(UiTheme theme, GameObject parent, string boxName, string textName, string? badge)
    {
        var box = theme.CreatePanel(parent, boxName);
        box.Rect.SizeDelta = new Vector2(BlockWidth, PositionHeight);
        // The caption has the top strip to itself; the number fills the rest below it, so neither covers the other.
        var caption = UiTheme.CreateLabel(box.GameObject, "Caption", "POS", 24f, TextAnchor.UpperLeft, UiPalette.TextMuted);
        caption.Rect.Stretch(26f, 0f, 0f, 14f);
        if (badge is not null)
        {
            var who = UiTheme.CreateLabel(box.GameObject, "Badge", badge, 26f, TextAnchor.UpperRight, UiPalette.Electric);
            who.Rect.Stretch(0f, 0f, 24f, 18f);
        }
        var text = UiTheme.CreateTitle(box.GameObject, textName, "", 112f, TextAnchor.MiddleLeft);
        text.Rect.Stretch(24f, -8f, 20f, 50f);
        text.Color = UiPalette.AccentBright;
        return (box.GameObject, text);
    }

    private static Text LapBox(UiTheme theme, GameObject parent, string boxName, string textName)
    {
        var box = theme.CreatePanel(parent, boxName);
        box.Rect.SizeDelta = new Vector2(BlockWidth, LapHeight);
        var text = UiTheme.CreateTitle(box.GameObject, textName, "", 56f, TextAnchor.MiddleLeft);
        text.Rect.Stretch(26f, 0f, 20f, 0f);
        return text;
    }

    private static void FinishPage(GameObject page, LapCounter lapCounter)
    {
        var title = UiTheme.CreateTitle(page, "Title", "Finish!", 240f, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1400f, 300f));
        title.Color = UiPalette.Gold;
        float[] sides = [-560f, 560f];
        foreach (float x in sides)
        {
            var flag = UiTheme.CreateIcon(page, x < 0 ? "FlagLeft" : "FlagRight", UiIcons.Flag(), 160f);
            flag.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 60f), new Vector2(160f, 160f));
        }
        var place = UiTheme.CreateTitle(page, "Place", "", 96f, TextAnchor.MiddleCenter);
        place.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), new Vector2(1000f, 120f));
        page.AddComponent(new RaceFinishBanner { lapCounter = lapCounter, line = place });
    }

    private static GameObject Divider(GameObject root, string name, float from, float to)
    {
        var line = UiBuild.Image(root, name, UiPalette.Night);
        line.PointerTarget = false;
        line.Rect.AnchorMin = new Vector2(0.5f, from);
        line.Rect.AnchorMax = new Vector2(0.5f, to);
        line.Rect.Pivot = new Vector2(0.5f, 0.5f);
        line.Rect.SizeDelta = new Vector2(8f, 0f);
        line.Rect.AnchoredPosition = Vector2.Zero;
        line.GameObject.SetActive(false);
        return line.GameObject;
    }
}
