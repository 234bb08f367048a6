/*
 * Tests how the race manager sets up a race and ends it: the grid, who drives each car, the second
 * player's displays, test mode, default key bindings, the countdown's release of the cars and the
 * result pages. RaceFixture builds the scene from a RaceSetup, whose Store callback fills the
 * preferences and whose Manager and Scene callbacks change the manager or the scene. The manager
 * has already built its grid when the constructor returns, so most tests only read the outcome. A
 * slot index counts from 0, while a car's playerNumber counts from 1.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Race;

public class GameManagerTests
{
    /// <summary>
    /// A car is driven by the computer when its CarAI is enabled. The component must be present on
    /// player cars too, only switched off, or this helper throws.
    /// </summary>
    private static bool AiDriven(CarController car) => car.GetComponent<CarAI>()!.Enabled;

    [Theory]
    [InlineData(1, 4, new[] { false, true, true, true })]
    [InlineData(2, 4, new[] { false, false, true, true })]
    [InlineData(1, 8, new[] { false, true, true, true, true, true, true, true })]
    [InlineData(2, 8, new[] { false, false, true, true, true, true, true, true })]
    public void The_grid_puts_one_car_on_each_marker_and_the_stored_players_at_the_wheel(int players, int cars, bool[] ai)
    {
        using var race = new RaceFixture(new RaceSetup
        {
            Players = players,
            Cars = cars,
            Markers = cars,
            Slots = cars,
            Store = prefs =>
            {
                // Picks the second car for slots 0 and 2 and leaves the rest without a choice, so
                // the names below show both a stored pick and the fallback.
                prefs.SetInt(PrefsKeys.Player_CarLastSelection(0), 1);
                prefs.SetInt(PrefsKeys.Player_CarLastSelection(2), 1);
            },
        });

        Assert.Equal(cars, race.Manager.list_Cars.Count);
        Assert.Equal(cars, race.Lap.car.Count);
        Assert.True(race.Manager.b_initDone);
        for (int slot = 0; slot < cars; slot++)
        {
            var car = race.Car(slot)!;
            // Slot, number and marker must agree: slot 0 holds car number 1 on start position 1.
            Assert.Equal(slot + 1, car.playerNumber);
            Assert.Equal(ai[slot], AiDriven(car));
            var marker = race.Host.Find(RaceNames.StartPosition(slot + 1))!.Transform;
            // Cars are placed StartLift above their marker, not directly on it.
            Assert.Equal(marker.Position + new Vector3(0f, Game_Manager.StartLift, 0f), car.Transform.Position);
            Assert.Equal(90f, car.Transform.EulerAngles.Y, 3);
        }
        // The slots with no stored choice (3, and 4 to 7 of a big grid, whose keys never exist) drive their first car.
        Assert.Equal(["TestCar_B", "TestCar_A", "TestCar_B", .. Enumerable.Repeat("TestCar_A", cars - 3)], race.Manager.list_Cars.Select(c => c!.GameObject.Name));
        // Counts the cars in the scene itself, which would reveal one that was built but never
        // entered in the lists.
        Assert.Equal(cars, race.Host.FindGameObjectsWithTag(RaceNames.CarTag).Count(o => o.GetComponent<CarController>() is not null));

        // Everything that belongs to player 2 is switched by this one condition, from the displays
        // to the second camera.
        bool split = players == 2;
        Assert.Equal(split, race.Manager.Player2Position!.ActiveSelf);
        Assert.Equal(split, race.Manager.Player2PositionPart2!.ActiveSelf);
        Assert.Equal(split, race.Manager.Player2LapCounter!.ActiveSelf);
        Assert.Equal(split, race.Cam2.GameObject.ActiveSelf);
        Assert.Equal(split, race.Manager.obj_LineSplitScreen_Part_01!.ActiveSelf);
        Assert.Same(race.Car(0)!.camTarget!.Transform, race.Cam1.target);
        Assert.Equal(Game_Manager.PageRace, race.Manager.canvas_MainMenu!.CurrentPage);
        // The test cars are too bare for the AI to drive them, which it says; the race itself has nothing to report.
        Assert.Empty(race.Console.Lines.Where(l => l.Level >= LogLevel.Warning && !l.Text.Contains("AI driver", StringComparison.Ordinal)).Select(l => l.Text));
    }

    [Fact]
    public void A_time_trial_races_one_car_on_the_fourth_marker_with_no_positions()
    {
        using var race = new RaceFixture(new RaceSetup { Mode = GameModes.TimeTrial, Store = p => p.SetInt(PrefsKeys.Player_CarLastSelection(0), 1) });

        var cars = race.AllCars.ToList();
        var car = Assert.Single(cars);
        // The car stands on the time trial marker but still fills slot 0, so it counts as player
        // 1's car.
        Assert.Same(car, race.Car(0));
        Assert.Equal("TestCar_B", car.GameObject.Name);
        Assert.False(AiDriven(car));
        Assert.Equal(race.Host.Find(RaceNames.TimeTrialStart)!.Transform.Position.X, car.Transform.Position.X);
        // With a single car there is no position to show, so player 1's own position displays are
        // hidden as well; only the lap counter stays.
        foreach (var hidden in new[] { race.Manager.Player1Position, race.Manager.Player1PositionPart2, race.Manager.Player2Position, race.Manager.Player2PositionPart2, race.Manager.Player2LapCounter })
            Assert.False(hidden!.ActiveSelf);
        Assert.True(race.Manager.Player1LapCounter!.ActiveInHierarchy);
    }

    [Fact]
    public void Cars_left_in_the_scene_for_editing_never_race()
    {
        using var race = new RaceFixture(new RaceSetup
        {
            Scene = scene => scene.Add(RaceFixture.CarA.Build()),
        });
        // Lets a few frames pass, so the removal of the leftover car has taken effect before
        // counting.
        race.Run(0.1f);
        // Four is the grid alone; five would mean the car placed in the scene had stayed.
        Assert.Equal(4, race.Host.FindGameObjectsWithTag(RaceNames.CarTag).Count(o => o.GetComponent<CarController>() is not null));
        Assert.All(race.AllCars, c => Assert.Equal("TestCar_A", c.GameObject.Name));
    }

    [Fact]
    public void Slots_beyond_the_car_asset_drive_the_first_car_of_slot_one()
    {
        using var race = new RaceFixture(new RaceSetup { Slots = 2, Store = p => p.SetInt(PrefsKeys.Player_CarLastSelection(1), 1) });
        // Only two slots have a car list of their own. Slot 1 uses its stored choice, and slots 2
        // and 3 fall back to the first car of slot 0.
        Assert.Equal(["TestCar_A", "TestCar_B", "TestCar_A", "TestCar_A"], race.Manager.list_Cars.Select(c => c!.GameObject.Name));
    }

    [Fact]
    public void A_grid_larger_than_the_track_races_the_cars_that_have_a_place()
    {
        // Without a place a car would keep its template's number 1 and push player 1 out of the lists.
        using var race = new RaceFixture(new RaceSetup { Cars = 6, Markers = 4 });

        // The car count itself is lowered from 6 to 4, so whatever reads it later agrees with the
        // cars that really exist.
        Assert.Equal(4, race.Manager.howManyCarsInRace);
        Assert.Equal(4, race.Manager.list_Cars.Count);
        Assert.Equal([1, 2, 3, 4], race.Manager.list_Cars.Select(c => c!.playerNumber));
        Assert.Equal(4, race.Lap.car.Count);
        // The log names the first marker that was not found.
        Assert.Contains(race.Console.Lines, l => l.Text.Contains("Start_Position_05", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_marker_inside_the_grid_leaves_only_that_slot_empty()
    {
        // Switching the marker off is enough to make it count as missing.
        using var race = new RaceFixture(new RaceSetup { Scene = scene => scene.Host.Find(RaceNames.StartPosition(2))!.SetActive(false) });

        Assert.Null(race.Car(1));
        // The other cars keep their own numbers and slots; the gap is not closed by moving them
        // up.
        Assert.Equal([1, 3, 4], race.AllCars.Select(c => c.playerNumber));
        race.RunToStart();
        Assert.Equal("4/4", race.Lap.Txt_P1!.Value);
    }

    /// <summary>
    /// Only a stored 2 makes a split screen race. With these values car 2 goes to the computer and
    /// the second camera stays off.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(7)]
    public void Any_player_count_but_two_is_a_solo_race(int? stored)
    {
        using var race = new RaceFixture(new RaceSetup { Players = stored });
        Assert.True(AiDriven(race.Car(1)!));
        Assert.False(race.Cam2.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_damaged_car_choice_drives_the_slots_first_car()
    {
        // The slot offers two cars, so 5 is out of range: the first car is used and an error names
        // the stored number.
        using var race = new RaceFixture(new RaceSetup { Store = p => p.SetInt(PrefsKeys.Player_CarLastSelection(0), 5) });
        Assert.Equal("TestCar_A", race.Car(0)!.GameObject.Name);
        Assert.Contains(race.Console.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("stored car 5", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_mode_no_car_is_built()
    {
        using var race = new RaceFixture(new RaceSetup { Mode = "" });
        Assert.Empty(race.AllCars);
        // Setup still completes with an empty mode; it only leaves the grid empty.
        Assert.True(race.Manager.b_initDone);
    }

    [Fact]
    public void The_autopilot_drives_the_players_cars_which_still_count_as_the_players()
    {
        using var race = new RaceFixture(new RaceSetup { Players = 2, Autopilot = true });

        Assert.All(race.AllCars, c => Assert.True(AiDriven(c)));
        // Being a player's car depends on the slot and the player count, not on who steers. The AI
        // drives all four cars here, yet the first two still belong to the players and the split
        // screen stays.
        Assert.True(race.Manager.IsPlayerCar(race.Car(0)!));
        Assert.True(race.Manager.IsPlayerCar(race.Car(1)!));
        Assert.False(race.Manager.IsPlayerCar(race.Car(2)!));
        Assert.False(race.Lap.player2IsManageByCPU);
        Assert.True(race.Cam2.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void In_test_mode_the_cars_placed_in_the_scene_race_as_they_are(bool tuningZone, bool countdown)
    {
        using var race = new RaceFixture(new RaceSetup
        {
            Countdown = countdown,
            Manager = m =>
            {
                // Each case enters test mode by one route only: either the flag in the inventory
                // or the tuning zone.
                m.inventoryItemList = new InventoryGlobalPrefs { inventoryItem = [new ItemGlobalPrefs { b_TestMode = !tuningZone }] };
                m.b_TuningZone = tuningZone;
            },
            Scene = scene =>
            {
                // Car 3 is added before car 1 to show that the slot follows from playerNumber and
                // not from the order in the scene.
                foreach (int number in (int[])[3, 1])
                {
                    var car = scene.Add(RaceFixture.CarB.Build()).GetComponent<CarController>()!;
                    car.playerNumber = number;
                    // Held by hand at first, so that the checks below can tell which cars the
                    // manager released.
                    car.b_CountdownActivate = true;
                    car.GetComponent<CarAI>()!.Enabled = number != 1;
                }
            },
        });

        Assert.Equal([1, 3], race.AllCars.Select(c => c.playerNumber));
        // Car 3 goes to slot 2, which leaves slot 1 empty.
        Assert.Null(race.Car(1));
        Assert.True(AiDriven(race.Car(2)!));
        Assert.False(AiDriven(race.Car(0)!));
        // Neither the building page nor the race page: the scene's own page stays.
        Assert.NotEqual(Game_Manager.PageRace, race.Manager.canvas_MainMenu!.CurrentPage);
        Assert.Equal(countdown, race.Countdown.b_ActivateCountdown);
        Assert.Equal(!countdown, race.Lap.startTimer);
        // In the tuning zone player 1's car is free at once, even while a countdown runs and car 3
        // is still held. Outside it, both cars are held exactly when there is a countdown.
        Assert.Equal(countdown && !tuningZone, race.Car(0)!.b_CountdownActivate);
        Assert.Equal(countdown, race.Car(2)!.b_CountdownActivate);
        // Only the tuning zone turns this flag off for player 1's car; in plain test mode it stays
        // on.
        Assert.Equal(!tuningZone, race.Car(0)!.b_InitInputWhenGameStart);
    }

    [Fact]
    public void The_first_race_writes_the_36_default_bindings_and_a_later_one_keeps_them()
    {
        using (var race = new RaceFixture())
        {
            foreach (string key in PrefsKeys.BindingKeys)
                Assert.True(race.Host.Prefs.HasKey(key), key);
            Assert.Equal("LeftArrow", race.Host.Prefs.GetString("PP_1_Desktop_Left"));
            Assert.Equal("Joystick1Axis6", race.Host.Prefs.GetString("PP_1_Pad_Acceleration"));
            Assert.Equal("C", race.Host.Prefs.GetString("PP_2_Desktop_Respawn"));
            // This binding is empty by default but still written, which is why the key check above
            // passes for it.
            Assert.Equal("", race.Host.Prefs.GetString("PP_1_Desktop_Other"));
            Assert.Equal(1, race.Host.Prefs.GetInt(PrefsKeys.WeAreOnTrack));
        }
        // Starts from preferences that hold just this one binding, as if the table had been stored
        // before.
        using var again = new RaceFixture(new RaceSetup { Store = p => p.SetString("PP_1_Desktop_Left", "Q") });
        Assert.Equal("Q", again.Host.Prefs.GetString("PP_1_Desktop_Left"));
        // The defaults are written as a whole or not at all: with the left key already stored, the
        // missing right key is not filled in.
        Assert.False(again.Host.Prefs.HasKey("PP_1_Desktop_Right"));
    }

    [Fact]
    public void A_damaged_bindings_asset_falls_back_to_the_built_in_table()
    {
        // A new asset without values stands for the damaged one; the manager reports an error and
        // writes its built-in table instead.
        using var race = new RaceFixture(new RaceSetup { Manager = m => m.defaultInputsValues = new DefaultInputsValues() });
        Assert.Equal("UpArrow", race.Host.Prefs.GetString("PP_1_Desktop_Acceleration"));
        Assert.Contains(race.Console.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("default bindings", StringComparison.Ordinal));
    }

    [Fact]
    public void The_countdown_end_releases_the_cars_and_starts_the_clock()
    {
        using var race = new RaceFixture();
        foreach (var car in race.AllCars)
            car.b_CountdownActivate = true; // as each car copies it when it is created
        Assert.True(race.Countdown.b_ActivateCountdown);
        // Two seconds is still inside the countdown, so the cars must be held and the race clock
        // must stand at zero.
        race.Run(2f);
        Assert.All(race.AllCars, c => Assert.True(c.b_CountdownActivate));
        Assert.Equal(0f, race.Lap.Timer);
        // Passing the start does both things: it frees every car and lets the clock run.
        race.RunToStart();
        Assert.All(race.AllCars, c => Assert.False(c.b_CountdownActivate));
        Assert.True(race.Lap.Timer > 0f);
    }

    [Fact]
    public void A_race_without_countdown_starts_its_clock_as_soon_as_the_grid_is_built()
    {
        using var race = new RaceFixture(new RaceSetup { Countdown = false });
        Assert.False(race.Countdown.b_ActivateCountdown);
        Assert.True(race.Lap.startTimer);
        race.Run(1f);
        // Exactly one second is expected, so the clock gained nothing while the grid was being
        // built and lost no frame afterwards.
        Assert.Equal(1f, race.Lap.Timer, 3);
    }

    [Theory]
    [InlineData(GameModes.Arcade, Game_Manager.PageArcadeResult)]
    [InlineData(GameModes.Championship, Game_Manager.PageChampionshipResult)]
    [InlineData(GameModes.TimeTrial, Game_Manager.PageTimeTrialName)]
    public void The_finish_page_waits_its_unpaused_time_then_the_modes_result_page_opens(string mode, int resultPage)
    {
        using var race = new RaceFixture(new RaceSetup { Mode = mode, Countdown = false });
        var pages = race.Manager.canvas_MainMenu!;
        // Ends the race directly, without driving any laps, so only the change of pages is tested.
        race.Manager.RaceIsFinished();
        Assert.Equal(Game_Manager.PageFinish, pages.CurrentPage);
        Assert.True(pages.List_GroupCanvas[Game_Manager.PageFinish].GameObject.ActiveSelf);
        Assert.False(pages.List_GroupCanvas[Game_Manager.PageRace].GameObject.ActiveSelf);

        race.Run(1f);
        // Pause is a toggle. The five seconds between the two calls must not count towards the
        // wait.
        race.Manager.Pause();
        race.Run(5f);
        Assert.Equal(Game_Manager.PageFinish, pages.CurrentPage);
        race.Manager.Pause();
        // Brings the unpaused time to 1.9 seconds, still too short; the 0.2 that follow make 2.1,
        // so the wait must end between those two.
        race.Run(0.9f);
        Assert.Equal(Game_Manager.PageFinish, pages.CurrentPage);
        race.Run(0.2f);
        Assert.Equal(resultPage, pages.CurrentPage);
        Assert.True(race.Manager.ResultShown);
    }
}
