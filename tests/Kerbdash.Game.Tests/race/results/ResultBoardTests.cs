/*
 * Tests the result board that follows a race: its rows, points and texts, and the places and track
 * unlocks it leaves in the preferences. Most tests take the same path: a RaceFixture runs to the
 * start, FinishInOrder sends chosen cars over the line, and OpenBoard waits for the page and
 * returns its TimeResult. Cars are named by slot, counted from 0, and slot 0 is player 1. Lap
 * counters are set by hand, so the finishing order is decided by the test and not by the driving.
 */
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;

namespace Kerbdash.Game.Tests.Race.Results;

public class ResultBoardTests
{
    /// <summary>Sends the cars home in the given order: each one leads the field by a lap as it crosses, so it takes the next place.</summary>
    internal static void FinishInOrder(RaceFixture race, params int[] slots)
    {
        for (int k = 0; k < slots.Length; k++)
        {
            // The laps fall by one for each car: slots 2, 0, 3, 1 get 20, 19, 18 and 17. Each car
            // is thus behind those already home and ahead of those still out, whose counters must
            // stay below these values.
            int lap = 20 - k;
            race.Car(slots[k])!.carPathFollow!.iLapCounter = lap;
            // The frame runs between setting the counter and crossing the line, so the car's lead
            // is in force when it takes its place.
            race.Host.Frame(RaceFixture.Step);
            race.Cross(slots[k], lap);
        }
    }

    private static TimeResult OpenBoard(RaceFixture race, int page)
    {
        // The page opens some time after the finish, so the wait comes first. The page is checked
        // before its board is fetched, and the short run after that lets the board fill its rows.
        race.Run(2.5f);
        Assert.Equal(page, race.Manager.canvas_MainMenu!.CurrentPage);
        var board = race.Manager.canvas_MainMenu.List_GroupCanvas[page].GetComponent<TimeResult>()!;
        race.Run(0.2f);
        return board;
    }

    [Theory]
    [InlineData(GameModes.Arcade, Game_Manager.PageArcadeResult)]
    [InlineData(GameModes.Championship, Game_Manager.PageChampionshipResult)]
    public void Rows_come_in_finishing_order_with_points_four_to_one_and_player_ones_place_is_recorded(string mode, int page)
    {
        using var race = new RaceFixture(new RaceSetup { Mode = mode, Laps = 1 });
        race.RunToStart();
        FinishInOrder(race, 2, 0, 3, 1);
        TimeResult board = OpenBoard(race, page);

        // The car list and the points are both in row order, not slot order: row 0 is slot 2 with
        // 4 points. Names count from one, so slot 2 reads "CPU  3".
        Assert.Equal([2, 0, 3, 1], board.listCarPosition);
        Assert.Equal([4, 3, 2, 1], board.listPoints);
        Assert.Equal(["CPU  3", "P1", "CPU  4", "CPU  2"], board.listScore.Select(r => r.PlayerName!.Value));
        Assert.Equal(["1", "2", "3", "4"], board.listScore.Select(r => r.Position!.Value));
        // Points are worked out in both modes, but only a championship shows them in the rows.
        string[] column = mode == GameModes.Championship ? ["+4", "+3", "+2", "+1"] : ["", "", "", ""];
        Assert.Equal(column, board.listScore.Select(r => r.Points!.Value));
        // Times are kept by slot, so the winner's time is read at slot 2 and compared with row 0.
        Assert.Equal(TimeTexts.RaceClock(race.Lap.carTime[2]), board.listScore[0].Time!.Value);
        Assert.True(board.listScore[1].Highlight!.Enabled);
        Assert.False(board.listScore[0].Highlight!.Enabled);

        // Second on a track whose name is not a number: the track after "0" opens.
        var prefs = race.Host.Prefs;
        Assert.Equal(PrefsKeys.Unlocked, prefs.GetString("1_Lock"));
        Assert.Equal(2, prefs.GetInt(PrefsKeys.PlayerPosition(RaceFixture.SceneName)));
        // The stored total has a scale of its own: second place adds 2 here, while the board gives
        // the same place 3 points.
        Assert.Equal(2, prefs.GetInt(PrefsKeys.TotalPoints(RaceFixture.SceneName)));
        Assert.Equal(0, race.Host.ErrorCount);
    }

    [Fact]
    public void A_car_still_racing_when_the_board_opens_gets_its_row_when_it_finishes()
    {
        using var race = new RaceFixture(new RaceSetup { Laps = 1 });
        race.RunToStart();
        FinishInOrder(race, 0, 1);
        TimeResult board = OpenBoard(race, Game_Manager.PageArcadeResult);
        Assert.Equal([0, 1], board.listCarPosition);

        // Starting again from lap 20 does no harm, since the two cars that share or follow that
        // count are already home.
        FinishInOrder(race, 3);
        race.Run(0.1f);
        Assert.Equal([0, 1, 3], board.listCarPosition);
        // The unlock comes from player 1's win and stands while the field is still finishing.
        Assert.Equal(PrefsKeys.Unlocked, race.Host.Prefs.GetString("1_Lock"));
        Assert.Equal(3, race.Host.Prefs.GetInt(PrefsKeys.TotalPoints(RaceFixture.SceneName)));
    }

    [Fact]
    public void Fourth_place_opens_nothing_and_says_what_would_have()
    {
        using var race = new RaceFixture(new RaceSetup { Laps = 1 });
        race.RunToStart();
        FinishInOrder(race, 1, 2, 3, 0);
        TimeResult board = OpenBoard(race, Game_Manager.PageArcadeResult);

        Assert.Equal(4, board.listScore.Count);
        Assert.False(race.Host.Prefs.HasKey("1_Lock"));
        Assert.False(race.Host.Prefs.HasKey(PrefsKeys.PlayerPosition(RaceFixture.SceneName)));
        Assert.Contains("first three", board.txt_Records!.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// placeIndex counts from 0, so 0 is a win and 3 is fourth place.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0, "<color=#3DDC84>Track 1 unlocked</color>   <color=#FFC83D>New best place</color>")]
    [InlineData(true, true, 0, "<color=#FFC83D>New best place</color>")]   // open before the race: nothing new about it
    [InlineData(false, true, 3, "Finish in the first three to unlock track 1")]
    [InlineData(true, true, 3, "")]
    [InlineData(false, false, 0, "<color=#FFC83D>New best place</color>")] // the last track: no next one to open
    [InlineData(false, false, 3, "")]
    public void The_board_tells_of_the_next_track_only_while_there_is_one_still_locked(bool openBefore, bool nextExists, int placeIndex, string records)
    {
        using var race = new RaceFixture(new RaceSetup
        {
            Laps = 1,
            OtherTracks = nextExists ? ["1"] : [],
            Store = p =>
            {
                if (openBefore)
                    p.SetString("1_Lock", PrefsKeys.Unlocked);
            },
        });
        race.RunToStart();
        var order = new List<int> { 1, 2, 3 };
        // Slot 0 is put among the other cars at the wanted place: index 0 gives 0, 1, 2, 3 and
        // index 3 gives 1, 2, 3, 0.
        order.Insert(placeIndex, 0);
        FinishInOrder(race, [.. order]);
        TimeResult board = OpenBoard(race, Game_Manager.PageArcadeResult);
        Assert.Equal(records, board.txt_Records!.Value);
        // The store keeps what it always held: a podium marks the next number open, track or not.
        Assert.Equal(placeIndex < 3 || openBefore, race.Host.Prefs.GetString("1_Lock") == PrefsKeys.Unlocked);
    }

    [Fact]
    public void The_next_page_completes_the_board_with_the_cars_still_out_by_where_they_are()
    {
        using var race = new RaceFixture(new RaceSetup { Mode = GameModes.Championship, Laps = 3 });
        race.RunToStart();
        // Player 1 home; car 3 a lap ahead of car 1 and car 2, which share the same progress.
        race.Car(3)!.carPathFollow!.iLapCounter = 3;
        race.Car(1)!.carPathFollow!.iLapCounter = 2;
        race.Car(2)!.carPathFollow!.iLapCounter = 2;
        FinishInOrder(race, 0);
        TimeResult board = OpenBoard(race, Game_Manager.PageChampionshipResult);
        Assert.Equal([0], board.listCarPosition);
        race.Run(1f); // the title stamp lands

        // Leaving the page closes the race: cars still out take the remaining places by their
        // progress, and all count as finished.
        board.Kavo_NextTrackOrRestartChampionship();

        Assert.Equal(0, board.listCarPosition[0]);
        Assert.Equal(3, board.listCarPosition[1]);
        // Cars 1 and 2 are level, so either may come first. The two are sorted before comparing,
        // which keeps the test from depending on how the tie falls.
        Assert.Equal([1, 2], board.listCarPosition.Skip(2).Order());
        Assert.Equal([4, 3, 2, 1], board.listPoints);
        Assert.All(race.Lap.raceFinished, Assert.True);
        // Raced on its own, the race's points are the final standings.
        Assert.Equal("Final Result", board.txt_ScreenTitle!.Value);
        Assert.Equal(["4", "3", "2", "1"], board.listScore.Select(r => r.Points!.Value));
        Assert.False(board.listScore[0].Time!.GameObject.ActiveSelf);
        Assert.True(board.objRestartChampionship!.ActiveSelf);
        Assert.False(board.objNextPage!.ActiveSelf);
    }

    [Fact]
    public void The_next_page_waits_for_the_title_stamp()
    {
        using var race = new RaceFixture(new RaceSetup { Mode = GameModes.Championship, Laps = 1 });
        race.RunToStart();
        FinishInOrder(race, 0, 1, 2, 3);
        // Stops at the first frame that shows the page, because OpenBoard's fixed waits could let
        // the stamp land before the early press. The limit of 500 frames keeps a page that never
        // opens from hanging the test.
        for (int i = 0; i < 500 && race.Manager.canvas_MainMenu!.CurrentPage != Game_Manager.PageChampionshipResult; i++)
            race.Host.Frame(RaceFixture.Step);
        var board = race.Manager.canvas_MainMenu!.List_GroupCanvas[Game_Manager.PageChampionshipResult].GetComponent<TimeResult>()!;
        race.Host.Frame(RaceFixture.Step);

        // Pressed too early, the button does nothing and its flag stays false, so the same press
        // must still work once the stamp has landed.
        board.Kavo_NextTrackOrRestartChampionship();
        Assert.False(board.b_btn_NextTrack);

        race.Run(1f);
        board.Kavo_NextTrackOrRestartChampionship();
        Assert.True(board.b_btn_NextTrack);
    }

    [Theory]
    [InlineData(GameModes.Arcade, Game_Manager.PageArcadeResult, "btn_Restart")]
    [InlineData(GameModes.Championship, Game_Manager.PageChampionshipResult, "btn_NextPage")]
    [InlineData(GameModes.TimeTrial, Game_Manager.PageTimeTrialName, "btn_AddLetter")]
    public void Every_result_page_opens_with_a_button_selected(string mode, int page, string button)
    {
        using var race = new RaceFixture(new RaceSetup { Mode = mode, Laps = 1 });
        race.RunToStart();
        // A time trial has only slot 0 to bring home.
        FinishInOrder(race, mode == GameModes.TimeTrial ? [0] : [0, 1, 2, 3]);
        race.Run(2.5f);

        Assert.Equal(page, race.Manager.canvas_MainMenu!.CurrentPage);
        Assert.Equal(button, race.Manager.eventSystem!.CurrentSelectedGameObject?.Name);
        // Without a selected button, keyboard and pad players would have nothing to press, so the
        // selected object must really carry a Button.
        Assert.NotNull(race.Manager.eventSystem.CurrentSelectedGameObject!.GetComponent<Button>());
    }
}
