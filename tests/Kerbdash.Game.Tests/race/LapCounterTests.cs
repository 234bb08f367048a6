/*
 * Checks how LapCounter ranks cars, times laps, detects finishes and refreshes the players' texts,
 * in a small scene stepped in 0.02 s frames. Tests write a lap count and path distance straight
 * into a car's follower, step frames, then read the counter's per-slot arrays, where slots start
 * at 0 and places at 1. Cross calls the line handler directly, so its effects show without a
 * frame; the last test goes through the physics instead. With the default three laps, a car is
 * home once its count is 4 and it has passed the line.
 */
using System.Numerics;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

public class LapCounterTests
{
    [Fact]
    public void On_the_grid_the_players_show_the_back_of_the_grid_and_the_clock_is_untouched()
    {
        using var race = new RaceFixture(new RaceSetup { Players = 2 });
        race.Run(1f);
        Assert.Equal("4/4", race.Lap.Txt_P1!.Value);
        Assert.Equal("3/4", race.Lap.Txt_P2!.Value);
        Assert.Equal("Lap 1/3", race.Lap.Txt_P1_Lap!.Value);
        Assert.Equal("Lap 1/3", race.Lap.Txt_P2_Lap!.Value);
        Assert.Equal("00:000", race.Lap.Txt_Timer!.Value);
        Assert.Equal(0f, race.Lap.Timer);
        // The places are still 0 here, so the 4/4 and 3/4 above cannot come from carPosition.
        Assert.All(race.Lap.carPosition.Take(2), p => Assert.Equal(0, p));
    }

    [Fact]
    public void Positions_follow_progress_and_the_texts_refresh_every_fifth_of_a_second()
    {
        using var race = new RaceFixture();
        race.RunToStart();
        // Lap outranks distance: car 2 leads with 1 unit on lap 2, then 30, 10 and 5 units on lap
        // 1 order cars 1, 3 and 0, giving [4, 2, 1, 3] by slot.
        SetProgress(race, 0, lap: 1, distance: 5f);
        SetProgress(race, 1, lap: 1, distance: 30f);
        SetProgress(race, 2, lap: 2, distance: 1f);
        SetProgress(race, 3, lap: 1, distance: 10f);
        race.Host.Frame(RaceFixture.Step);
        Assert.Equal([4, 2, 1, 3], race.Lap.carPosition);

        // Ten frames span one refresh interval, so the text catches up here, and the single frame
        // after the next change falls between two refreshes.
        race.Run(0.2f);
        Assert.Equal("4/4", race.Lap.Txt_P1!.Value);
        SetProgress(race, 0, lap: 2, distance: 50f);
        race.Host.Frame(RaceFixture.Step);
        Assert.Equal(1, race.Lap.carPosition[0]);
        Assert.Equal("4/4", race.Lap.Txt_P1.Value); // not a refresh frame yet
        race.Run(0.2f);
        Assert.Equal("1/4", race.Lap.Txt_P1.Value);
    }

    [Fact]
    public void Players_left_on_the_grid_show_its_back_while_the_others_cross_the_line()
    {
        using var race = new RaceFixture(new RaceSetup { Players = 2 });
        race.RunToStart();
        race.Run(0.2f);
        Assert.Equal(("4/4", "3/4"), (race.Lap.Txt_P1!.Value, race.Lap.Txt_P2!.Value));

        SetProgress(race, 3, lap: 1, distance: 2f); // the pole car over the line
        race.Run(0.2f);
        Assert.Equal(("4/4", "3/4"), (race.Lap.Txt_P1.Value, race.Lap.Txt_P2.Value));

        // Once player 1 has left the grid, player 2 is the only player waiting there, so its text
        // drops from 3/4 to 4/4 although its own progress was not touched.
        SetProgress(race, 0, lap: 1, distance: 50f);
        race.Run(0.2f);
        Assert.Equal(("1/4", "4/4"), (race.Lap.Txt_P1.Value, race.Lap.Txt_P2.Value));
    }

    [Fact]
    public void The_positions_are_kept_when_no_text_shows_them()
    {
        using var race = new RaceFixture(new RaceSetup { Interface = false, Countdown = false });
        SetProgress(race, 0, lap: 1, distance: 30f);
        race.Run(0.1f);
        Assert.Equal(1, race.Lap.carPosition[0]);
        Assert.Equal(2, race.Lap.carPosition[1]);
    }

    [Fact]
    public void The_clock_counts_whole_frames_exactly_and_stops_while_paused()
    {
        using var race = new RaceFixture(new RaceSetup { Countdown = false });
        // 61 s is 3050 frames; adding 0.02 as a float that often can drift, and the text is
        // compared to the millisecond.
        race.Run(61f);
        Assert.Equal("1:01:000", race.Lap.Txt_Timer!.Value);
        race.Lap.Pause();
        race.Run(3f);
        Assert.Equal(61f, race.Lap.Timer, 4);
        // Pause is a toggle: this second call resumes, and 25 more frames take the clock from 61 s
        // to 61.5 s.
        race.Lap.Pause();
        race.Run(0.5f);
        Assert.Equal("1:01:500", race.Lap.Txt_Timer.Value);
    }

    [Fact]
    public void A_car_finishes_exactly_once_when_it_crosses_with_all_its_laps()
    {
        using var race = new RaceFixture();
        race.RunToStart();
        race.Run(1f);
        // Counts 2 and 3 mean one and two laps done, so neither crossing is a finish.
        race.Cross(2, lap: 2);
        race.Cross(2, lap: 3);
        Assert.False(race.Lap.raceFinished[2]);
        Assert.Equal("Lap 1/3", race.Lap.Txt_P1_Lap!.Value);

        race.Run(1f);
        race.Cross(2, lap: 4);
        Assert.True(race.Lap.raceFinished[2]);
        Assert.True(race.Car(2)!.raceIsFinished);
        float finished = race.Lap.carTime[2];
        // Two runs of 1 s plus the extra frame RunToStart steps after the start put the finish
        // just over 2 s.
        Assert.True(finished > 2f);
        Assert.False(race.Manager.ResultShown);

        race.Run(1f);
        // With the car's own flag cleared, a further crossing raises it again but keeps the first
        // time and adds no fourth lap, so the recorded finish does not depend on that flag.
        race.Car(2)!.raceIsFinished = false;
        race.Cross(2, lap: 5);
        Assert.Equal(finished, race.Lap.carTime[2]);
        Assert.True(race.Car(2)!.raceIsFinished);
        Assert.Equal(3, race.Lap.carLapTimes[2].Count);
        // Entries are race times at the end of each lap, not lap lengths, so the last equals the
        // finish time.
        Assert.Equal(finished, race.Lap.carLapTimes[2][^1]);
    }

    [Fact]
    public void A_lap_whose_crossing_was_missed_ends_when_its_count_went_up()
    {
        using var race = new RaceFixture(new RaceSetup { Countdown = false });
        race.Run(5f);
        race.Car(2)!.carPathFollow!.iLapCounter = 2; // put down past the line by a respawn: no crossing
        race.Run(5f);
        race.Car(2)!.carPathFollow!.iLapCounter = 3;
        race.Run(2f);
        // The count rose to 3 at 10 s, but this crossing at 12 s is what times lap two. Lap one
        // had no crossing, so it keeps the 5 s at which its count rose.
        race.Cross(2, lap: 3);

        var laps = race.Lap.carLapTimes[2];
        Assert.Equal(2, laps.Count);
        Assert.Equal(5f, laps[0], 1);
        Assert.Equal(race.Lap.Timer, laps[1]);
    }

    [Fact]
    public void A_car_put_down_past_the_line_on_its_last_lap_is_home_there_not_a_lap_later()
    {
        using var race = new RaceFixture(new RaceSetup { Countdown = false });
        race.Run(5f);
        // The count reaches the finish just before the line (the path starts 4 units before it) ...
        SetProgress(race, 2, lap: 4, distance: 3.5f);
        // At 3.5 the car is still short of the line at 4, so a count of 4 alone must not finish
        // it, however long it waits there.
        race.Run(2f);
        Assert.False(race.Lap.raceFinished[2]);
        // ... then a respawn puts the car down well past it, and it never crosses.
        SetProgress(race, 2, lap: 4, distance: 4f + LapCounter.MissedFinishMargin + 1f);
        race.Run(0.1f);

        Assert.True(race.Lap.raceFinished[2]);
        Assert.True(race.Car(2)!.raceIsFinished);
        Assert.Equal(7f, race.Lap.carTime[2], 1);
        Assert.Equal(3, race.Lap.carLapTimes[2].Count);
        // The count jumped to 4 at 5 s, so lap two gets that time, while lap three ends with the
        // finish at about 7 s.
        Assert.Equal(5f, race.Lap.carLapTimes[2][1], 1);
        Assert.Equal(race.Lap.carTime[2], race.Lap.carLapTimes[2][^1]);
        Assert.Equal(1, race.Lap.carPosition[2]);
    }

    [Fact]
    public void Player_ones_laps_show_on_the_line_and_its_finish_stores_the_score_and_ends_the_race()
    {
        using var race = new RaceFixture();
        race.RunToStart();
        race.Cross(0, lap: 2);
        Assert.Equal("Lap 2/3", race.Lap.Txt_P1_Lap!.Value);
        race.Cross(1, lap: 3);
        Assert.Equal("Lap 2/3", race.Lap.Txt_P1_Lap.Value);
        race.Run(10f);
        race.Cross(0, lap: 4);

        // The finishing crossing leaves the lap text as it was, so no "Lap 4/3" appears.
        Assert.Equal("Lap 2/3", race.Lap.Txt_P1_Lap.Value);
        Assert.Equal(TimeTexts.ToMilliseconds(race.Lap.carTime[0]), race.Host.Prefs.GetInt(PrefsKeys.CurrentScore));
        Assert.Equal(Game_Manager.PageFinish, race.Manager.canvas_MainMenu!.CurrentPage);
    }

    /// <summary>
    /// Both orders run, since either player may come home last. Car 2 finishing in between must not
    /// stand in for the missing player, and a two-player race stores no score.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void Two_players_end_the_race_only_when_both_are_home(int first, int second)
    {
        using var race = new RaceFixture(new RaceSetup { Players = 2 });
        race.RunToStart();
        race.Cross(first, lap: 4);
        race.Cross(2, lap: 4);
        race.Run(3f);
        Assert.Equal(Game_Manager.PageRace, race.Manager.canvas_MainMenu!.CurrentPage);
        race.Cross(second, lap: 4);
        Assert.Equal(Game_Manager.PageFinish, race.Manager.canvas_MainMenu.CurrentPage);
        Assert.False(race.Host.Prefs.HasKey(PrefsKeys.CurrentScore));
    }

    [Fact]
    public void With_the_lap_counter_switched_off_no_lap_shows_and_no_car_finishes()
    {
        // Counter and manager share one InventoryCar, so a flag cleared through the manager before
        // the scene wakes reaches the counter too.
        using var race = new RaceFixture(new RaceSetup { Manager = m => m.inventoryItemCar!.b_LapCounter = false });
        race.RunToStart();
        race.Cross(0, lap: 2);
        race.Cross(0, lap: 9);
        Assert.Equal("Lap 1/3", race.Lap.Txt_P1_Lap!.Value);
        Assert.DoesNotContain(true, race.Lap.raceFinished);
    }

    [Fact]
    public void Cars_are_home_in_the_order_they_cross_and_the_cars_still_racing_come_after_them()
    {
        using var race = new RaceFixture();
        race.RunToStart();
        // Car 3's progress runs ahead of car 2's, but car 2 crosses first; car 0 passes both on paper.
        SetProgress(race, 2, lap: 4, distance: 1f);
        SetProgress(race, 3, lap: 4, distance: 3.5f);
        race.Host.Frame(RaceFixture.Step);
        race.Cross(2, lap: 4);
        race.Run(2f);
        race.Cross(3, lap: 4);
        // Lap 6 gives car 0 the most progress, yet both finished cars stay ahead of it, so it gets
        // third.
        SetProgress(race, 0, lap: 6, distance: 0f);
        race.Run(0.5f);

        Assert.Equal(1, race.Lap.carPosition[2]);
        Assert.Equal(2, race.Lap.carPosition[3]);
        Assert.Equal(3, race.Lap.carPosition[0]);
        Assert.Equal(4, race.Lap.carPosition[1]);
        Assert.Equal("3/4", race.Lap.Txt_P1!.Value);
    }

    [Fact]
    public void Finished_cars_holding_one_place_are_separated_by_their_times()
    {
        using var race = new RaceFixture(new RaceSetup { Countdown = false });
        var lap = race.Lap;
        // Both home and both on first: the earlier finish keeps it.
        Finish(race, 2, time: 50f, position: 1);
        Finish(race, 3, time: 48f, position: 1);
        // One frame must break the tie: 48 s beats 50 s, so car 3 stays first and car 2 drops to
        // second.
        race.Host.Frame(RaceFixture.Step);
        Assert.Equal(1, lap.carPosition[3]);
        Assert.Equal(2, lap.carPosition[2]);

        // Both on third with nobody second: the faster moves up.
        using var other = new RaceFixture(new RaceSetup { Countdown = false });
        other.Run(0.1f);
        SetProgress(other, 2, lap: 9, distance: 5f);
        SetProgress(other, 3, lap: 9, distance: 5f);
        SetProgress(other, 0, lap: 9, distance: 0f);
        Finish(other, 2, time: 61f, position: 3);
        Finish(other, 3, time: 60f, position: 3);
        other.Host.Frame(RaceFixture.Step);
        Assert.Equal([3, 4], other.Lap.carPosition.Take(2));
        // At 60 s car 3 takes the empty second place, and car 2 at 61 s stays third.
        Assert.Equal(2, other.Lap.carPosition[3]);
        Assert.Equal(3, other.Lap.carPosition[2]);
    }

    [Fact]
    public void A_car_driven_over_the_line_by_the_physics_crosses_once_for_all_its_colliders()
    {
        using var race = new RaceFixture();
        race.RunToStart();
        var car = race.Car(2)!;
        car.carPathFollow!.iLapCounter = 4;
        var body = car.GetComponent<Engine.Physics.RigidBody>()!;
        for (int i = 0; i < 60; i++)
        {
            // The trigger reaches from x = -1 to 1, so the car starts outside it at -6, overlaps
            // it for several frames at 0.2 a frame, and ends beyond it at 5.8.
            body.MovePosition(new Vector3(-6f + i * 0.2f, 1f, -20f));
            race.Host.Frame(RaceFixture.Step);
        }
        Assert.True(race.Lap.raceFinished[2]);
        Assert.Equal(3, race.Lap.carLapTimes[2].Count);
    }

    /// <summary>
    /// Overwrites the follower's own values; the counter's results change only with the next frame
    /// or crossing, so one must follow.
    /// </summary>
    private static void SetProgress(RaceFixture race, int slot, int lap, float distance)
    {
        var follower = race.Car(slot)!.carPathFollow!;
        follower.iLapCounter = lap;
        follower.progressDistance = distance;
    }

    /// <summary>
    /// Sets the counter's arrays only: no lap time is added and the car's own raceIsFinished is
    /// left alone. A frame must follow for the places to be settled.
    /// </summary>
    private static void Finish(RaceFixture race, int slot, float time, int position)
    {
        race.Lap.raceFinished[slot] = true;
        race.Lap.carTime[slot] = time;
        race.Lap.carPosition[slot] = position;
    }
}
