/*
 * Plays online races in process and compares what the members see. Each test builds an
 * OnlineRaceHosts room in which ann, the first nick, is the master; most then call Roster, which
 * loads the track and waits until the cars are in place on each member. From there a test lets the
 * autopilot drive, reports finishes to the master's manager directly, or stops giving a member
 * frames. All hosts share one manual clock, so the seconds given to Until are game time, and what
 * one member does shows at another only after further frames.
 */
using Kerbdash.Net.Protocol;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Online;

public class OnlineRaceTests
{
    [Fact]
    public void A_room_of_two_races_a_lap_with_computer_cars_on_places_3_and_4_and_both_members_show_the_same_rows()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        hosts.LoadTrack();
        hosts.Until(() => ann.Manager is { RosterBuilt: true } && bob.Manager is { RosterBuilt: true }, "the roster on both", 20f);

        foreach (var member in hosts.Members)
        {
            var cars = member.Race!.list_Cars;
            // An empty place is a null entry and reads "-", so a missing car fails by its position
            // in the list.
            Assert.Equal(["1", "2", "3", "4"], cars.Select(c => c?.GameObject.Name ?? "-"));
            Assert.Equal(["ann", "bob"], member.Manager!.tmpCarNickNameList.Order());
            Assert.Equal(2, member.Manager.tmpCarAIList.Count);
            Assert.Equal(4, member.CarList.HowManyCarsInCurrentRace);
        }
        // The computer cars stand on the places no member holds, as the master made them.
        Assert.Equal(["3", "4"], ann.Manager!.tmpCarAIList.Select(c => c.GameObject.Name).Order());
        foreach (var car in ann.Manager.tmpCarAIList)
        {
            // A car's object is named after its race number, which is why the name can be parsed
            // to find its start marker.
            var marker = ann.Host.Find(RaceNames.StartPosition(int.Parse(car.GameObject.Name, System.Globalization.CultureInfo.InvariantCulture)))!;
            Assert.True(System.Numerics.Vector3.Distance(marker.Transform.Position, car.Transform.Position) < 1f, car.GameObject.Name + " is not on its start place");
        }

        // Each member drives only its own car; the others' come over the network.
        Assert.Single(ann.Race!.list_Cars, c => c!.b_IsMine && !ann.Manager.tmpCarAIList.Contains(c!));
        Assert.True(ann.Race.list_Cars.Where(c => ann.Manager.tmpCarAIList.Contains(c!)).All(c => c!.b_IsMine));
        Assert.True(bob.Race!.list_Cars.Where(c => bob.Manager!.tmpCarAIList.Contains(c!)).All(c => !c!.b_IsMine));

        // A member's own car, driven by the autopilot, aims at its own place's point, not at car 1's, and drives
        // as a player's car: none of the computer's speed offsets.
        var bobsCar = bob.Race.list_Cars[1]!;
        Assert.Equal(Kerbdash.Game.Ai.CarAI.AimName(2), bobsCar.GetComponent<Kerbdash.Game.Ai.CarAI>()!.Target!.Name);
        Assert.Equal((0f, 0f), (bobsCar.offsetSpeedDifficultyManager, bobsCar.randomSpeedOffset));

        // Nobody's pace is tied to the member who happens to hold the first place of the list.
        var bobsOwn = bob.Race.list_Cars[1]!;
        // Read before the race runs, so that the comparison after the finish shows whether
        // anything changed bob's limit on the way.
        float bobsLimit = bobsOwn.MaxSpeed;

        hosts.Until(() => ann.Rows().Count == 4 && bob.Rows().Count == 4, "every car home", 120f);
        Assert.Equal(bobsLimit, bobsOwn.MaxSpeed);
        Assert.Equal(ann.Rows(), bob.Rows());
        var cpu = ann.Manager.resultMultiObjRef!._OnlineResultList.Where(r => r.txtName!.Value == GameManager_Kavo_Net.CpuName).ToList();
        Assert.Equal(2, cpu.Count);
        Assert.All(cpu, r => Assert.Equal(" ", r.txtPoints!.Value));
        hosts.Until(() => ann.Host.Find("btnScore") is { ActiveInHierarchy: true }, "the master's total-score button", 5f);
        Assert.False(bob.Host.Find("btnScore") is { ActiveInHierarchy: true });
    }

    /// <summary>
    /// The wait matters: loading runs only two frames, while the cars and the race list that the
    /// tests index come later, over the network.
    /// </summary>
    private static void Roster(OnlineRaceHosts hosts)
    {
        hosts.LoadTrack();
        hosts.Until(() => hosts.Members.All(m => m.Manager is { RosterBuilt: true }), "the roster on every member", 20f);
    }

    /// <summary>
    /// Race numbers start at 1 and the list at 0. The place must be filled, or this throws.
    /// </summary>
    private static Engine.Core.GameObject Car(RaceMember member, int raceNumber) => member.Race!.list_Cars[raceNumber - 1]!.GameObject;

    [Fact]
    public void The_master_scores_each_finish_from_the_table_each_device_keeps_its_own_points_and_the_totals_replace_the_rows()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        // Only the master's table is cut to two entries, bob's keeps a third worth 4. Ann's 0 for
        // third place on both screens therefore shows that the master's table decides.
        ann.CarList.scoreTable = [10, 6];
        Roster(hosts);
        var net = ann.Manager!;

        // A computer car takes the first place and its points; a place past the table scores nothing.
        net.WinProcessOnlineMultiplayer(Car(ann, 3), 70000);
        net.WinProcessOnlineMultiplayer(Car(ann, 2), 71000);
        net.WinProcessOnlineMultiplayer(Car(ann, 1), 72500);
        net.WinProcessOnlineMultiplayer(Car(ann, 4), 73000);
        hosts.Frames(10);
        // A computer car's points are a single blank, which after the separating space makes two
        // spaces at the end of its row.
        string[] rows = ["1 CPU 01:10:000  ", "2 bob 01:11:000 6", "3 ann 01:12:500 0", "4 CPU 01:13:000  "];
        Assert.Equal(rows, ann.Rows());
        Assert.Equal(rows, bob.Rows());
        // Each player's own device keeps what its player earned: the master's keeps none of bob's.
        Assert.Equal(6, bob.Host.Prefs.GetInt(PrefsKeys.OnlinePoint));
        // Ann scored 0, and that leaves the key unwritten instead of storing a zero.
        Assert.False(ann.Host.Prefs.HasKey(PrefsKeys.OnlinePoint));
        Assert.Equal([("bob", 6), ("ann", 0)], ann.CarList._Players.Select(p => (p._NickName, p._Score)));
        // The master credits bob's 6 to the server, whose board believes a report only up to that (bob has not signed
        // in here, so the server turns the credit down); a finish that scores nothing credits nothing.
        Assert.Equal(1, hosts.Server.Stats.Refused(Refusal.NotSignedIn));
        // The own-result stamp, once, on the device whose player the row names.
        Assert.All(hosts.Members, m => Assert.True(m.Manager!.resultMultiObjRef!.b_ScoreDisplayer));

        hosts.Until(() => ann.Host.Find("btnScore") is { ActiveInHierarchy: true }, "the total-score button", 2f);
        ann.Host.Find("btnScore")!.GetComponent<Button>()!.Press();
        hosts.Frames(10);
        foreach (var member in hosts.Members)
        {
            Assert.Empty(member.Rows());
            // Totals have no time, so two spaces stand between name and points.
            Assert.Equal(["1 bob  6", "2 ann  0"], member.Rows(totals: true));
        }
        Assert.True(bob.Manager!.resultMultiObjRef!.btnLeaveGame!.ActiveSelf);

        // After the totals a computer car coming home is not reported any more.
        net.WinProcessOnlineMultiplayer(Car(ann, 3), 90000);
        hosts.Frames(10);
        // Still the four finishes reported above; the fifth report must not raise the count.
        Assert.Equal(4, bob.Manager.HowManyCarFinishTheRace);
        Assert.Equal(["1 bob  6", "2 ann  0"], bob.Rows(totals: true));

        // The arrows wrap both ways, and the others see the master's choice.
        var tracks = ann.CarList.inventoryOnlineTracks!;
        int last = tracks.MultiPlayerTrackImageList.Count - 1;
        // Going back lands on the last index and going forward from there returns to 0, so the two
        // steps cross both ends of the list.
        net.previousTrackImage();
        hosts.Frames(10);
        Assert.Equal(last, net.currentSelectedTrack);
        Assert.Equal(tracks.MultiPlayerTrackDisplayedNameList[last], bob.Manager.currentTrack_Name!.Value);
        net.nextTrackImage();
        hosts.Frames(10);
        Assert.Equal(0, net.currentSelectedTrack);
        Assert.Equal(0, ann.Host.Prefs.GetInt(PrefsKeys.LastOnlineTrack));
        Assert.Equal(tracks.MultiPlayerTrackDisplayedNameList[0], bob.Manager.currentTrack_Name!.Value);
    }

    [Fact]
    public void On_the_next_track_the_master_waits_for_every_member_to_load_it_though_their_flags_and_the_start_time_are_the_last_tracks()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        Roster(hosts);
        float first = ann.Client.Room!.Properties[GameProtocol.StartTime].AsFloat();

        // Ann goes ahead alone. The room still carries the first track's start time, so a master
        // that took it for the new one would build the roster during these frames.
        Assert.True(ann.Host.Scenes.LoadScene("2"));
        hosts.Frames(180);
        Assert.Equal(first, ann.Client.Room.Properties[GameProtocol.StartTime].AsFloat());
        Assert.False(ann.Manager!.RosterBuilt);
        Assert.Equal(GameManager_Kavo_Net.WaitingForOtherPlayers, ann.Manager.InfoText!.Value);

        Assert.True(bob.Host.Scenes.LoadScene("2"));
        // Manager is looked up by name at each use, so this asks the second track's manager; a
        // reference kept from the first track would not do.
        hosts.Until(() => ann.Manager!.RosterBuilt && bob.Manager is { RosterBuilt: true }, "the second track's roster", 20f);
        Assert.NotEqual(first, ann.Client.Room.Properties[GameProtocol.StartTime].AsFloat());
        // The first track's cars left the room with their race: it holds the second race's four, not eight.
        Assert.Equal(4, ann.Manager!.NetCars.Count);
        Assert.Equal(4, bob.Manager!.NetCars.Count);
        Assert.Equal(4, ann.Client.Objects.Count);
        Assert.Equal(4, bob.Client.Objects.Count);
    }

    [Fact]
    public void A_computer_car_not_yet_announced_counts_as_a_human_car_until_its_announcement_comes()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        Roster(hosts);
        var net = bob.Manager!;
        // Copied from the master's list, which holds the ids of the computer cars' network views.
        // Clearing bob's lists then puts him back to before the announcements.
        var views = ann.Manager!.carUsingAIList.ToList();
        net.carUsingAIList.Clear();
        net.carUsingAINameList.Clear();
        net.tmpCarAIList.Clear();

        // The check itself sorts the cars: no frame runs in between, yet the human list goes from
        // two cars to all four once the computer cars are unknown.
        Assert.False(net.checkIFALLCarsInstatiated());
        Assert.Equal(4, net.tmpCarList.Count);

        // Stands in for the announcement's arrival: the view's id as text, then the race number.
        net.carUsingAI(views[0].ToString(System.Globalization.CultureInfo.InvariantCulture), "3");
        net.carUsingAI(views[1].ToString(System.Globalization.CultureInfo.InvariantCulture), "4");
        Assert.True(net.checkIFALLCarsInstatiated());
        Assert.Equal(2, net.tmpCarList.Count);
        Assert.Equal(["3", "4"], net.tmpCarAIList.Select(c => c.GameObject.Name).Order());
        Assert.All(net.tmpCarAIList, c => Assert.True(c.GetComponent<Kerbdash.Game.Ai.CarAI>()!.Enabled));
    }

    [Fact]
    public void Race_numbers_stay_inside_the_race_list_when_the_actor_numbers_have_climbed_past_the_grid()
    {
        // Ann and four passers take actor numbers before bob joins, so his lies beyond the four
        // places.
        using var hosts = new OnlineRaceHosts(laps: 1, churn: 4, "ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        // Guards the set-up: with a lower number the rest would pass without testing anything.
        Assert.True(bob.Client.LocalActor > 4);
        Roster(hosts);
        foreach (var member in hosts.Members)
        {
            Assert.Equal(["1", "2", "3", "4"], member.Race!.list_Cars.Select(c => c?.GameObject.Name ?? "-"));
            // The nickname list runs parallel to tmpCarList, so a car's index in one finds its
            // driver in the other.
            Assert.Equal("bob", member.Manager!.tmpCarNickNameList[member.Manager.tmpCarList.IndexOf(member.Race.list_Cars[1]!)]);
        }
    }

    [Fact]
    public void A_member_who_drops_out_mid_race_leaves_no_car_behind_and_the_race_ends_for_the_rest()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        Roster(hosts);
        hosts.Frames(600);
        // Bob sends no goodbye, his client is simply not serviced any more. The others learn of it
        // when the server times him out, hence the long wait.
        bob.Gone = true;
        hosts.Until(() => ann.Client.Players.Count == 1, "bob timed out", 15f);
        hosts.Frames(5);
        // The place is emptied, not removed, so the cars behind it keep their race numbers.
        Assert.Null(ann.Race!.list_Cars[1]);
        Assert.Equal(3, ann.Manager!.NetCars.Count);
        Assert.Equal(["ann"], ann.Manager.tmpCarNickNameList);

        hosts.Until(() => ann.Rows().Count == 3, "the others home", 120f);
        Assert.Equal(2, ann.Rows().Count(r => r.Contains(" CPU ", StringComparison.Ordinal)));
        hosts.Until(() => ann.Host.Find("btnScore") is { ActiveInHierarchy: true }, "the total-score button", 2f);
    }

    [Fact]
    public void The_master_dropping_out_mid_race_sends_the_others_to_the_lobby_not_ready()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        Roster(hosts);
        var written = new List<bool>();
        // Subscribed after the roster is built, so ready marks from before the race are not
        // recorded. The final check wants exactly one write, and that one false.
        bob.Client.PlayerPropertiesChanged += (player, changes) =>
        {
            if (player.IsLocal && changes.TryGetValue(GameProtocol.IsPlayerReady, out var ready))
                written.Add(ready.AsBool());
        };
        hosts.Frames(300);
        ann.Gone = true;
        hosts.Until(() => bob.Scene == GameManager_Kavo_Net.LobbyScene, "bob in the lobby", 15f);
        hosts.Until(() => written.Count > 0, "bob's ready mark", 2f);
        Assert.Equal([false], written);
    }

    [Fact]
    public void A_car_that_never_comes_home_holds_the_room_only_so_long_and_everybody_is_told_whose()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        Roster(hosts);
        // Both limits are cut on the master before anyone finishes, so that the wait for bob ends
        // within the 5 seconds allowed for the button below.
        ann.Manager!.finishTimeoutSeconds = 3f;
        ann.Manager.finishTimeoutShareOfWinner = 0f;
        // Bob parks on the grid.
        var parked = Car(bob, 2);
        parked.GetComponent<Kerbdash.Game.Ai.CarAI>()!.Enabled = false;
        parked.GetComponent<CarController>()!.b_AutoAcceleration = false;

        hosts.Until(() => ann.Rows().Count == 3, "the other cars home", 120f);
        hosts.Until(() => ann.Host.Find("btnScore") is { ActiveInHierarchy: true }, "the room going on", 5f);
        hosts.Frames(10);
        Assert.All(hosts.Members, m => Assert.Contains("bob did not finish", m.Manager!.Stragglers));
        // Bob gets the result page although his own car never finished.
        Assert.True(bob.Host.Find(ResultPageOnlineMulti_Kavo.ObjectName) is { ActiveInHierarchy: true });
    }

    [Fact]
    public void A_member_that_never_loads_the_track_holds_the_start_only_so_long_and_the_waiting_text_says_who()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var ann = hosts[0];
        Assert.True(ann.Host.Scenes.LoadScene("1"));
        // The manager exists only once the scene is up, so these frames must pass before its
        // limits can be set.
        hosts.Frames(2);
        ann.Manager!.loadTimeoutSeconds = 2f;
        ann.Manager.carsTimeoutSeconds = 2f;
        hosts.Frames(60);
        Assert.Equal(GameManager_Kavo_Net.WaitingForOtherPlayers, ann.Manager.InfoText!.Value);

        // Two waits run one after the other, for the track and then for the cars, each with its 2
        // second limit. Each adds its own line about bob, and the text on show is the later one.
        hosts.Until(() => ann.Manager.RosterBuilt, "the race without bob", 15f);
        Assert.Equal(["bob did not load the track", "bob has no car on the grid"], ann.Manager.Stragglers);
        Assert.Equal("bob has no car on the grid", ann.Manager.InfoText.Value);
        Assert.Equal(["ann"], ann.Manager.tmpCarNickNameList);
        // Ann's car and two computer cars: bob's place stays empty and is not given to a third
        // computer car.
        Assert.Equal(3, ann.Race!.list_Cars.Count(c => c is not null));
    }
}
