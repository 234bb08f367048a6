/*
 * Checks the online lobby from the name page to the race: meeting in a room, choosing cars and
 * tracks, readiness, leaving, refusals, the room list, input by keys or pad, and the server
 * setting. Most tests use LobbyHosts, where several game hosts share one in-memory server, and
 * compare what different members show. The server setting test drives a single menu with a
 * settings file on disk, and the walk test at the end runs a headless game from an input script.
 * Order matters throughout: room limits are set before a room is opened, and changes need frames
 * to travel before they are read.
 */
using Kerbdash.Engine.Input;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Frontend.Lobby;
using Kerbdash.Game.Input;
using Kerbdash.Game.Online;

namespace Kerbdash.Game.Tests.Frontend.Lobby;

/// <summary>
/// Two ways of waiting are used. Until steps frames until a condition holds and fails with the
/// members' recent events; a fixed number of Frames suits a change expected within it, or a check
/// that nothing happens.
/// </summary>
[Collection("ads")]
public sealed class LobbyTests
{
    [Fact]
    public void Two_members_meet_choose_cars_get_ready_and_the_master_alone_picks_the_track_and_starts_them_both()
    {
        using var hosts = new LobbyHosts("ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        string room = hosts.MeetInARoom();
        Assert.Equal(room, ann.Panel.txtRoomName!.Value);
        Assert.Equal(room, bob.Panel.txtRoomName!.Value);
        // Two of the room's four places are taken, so the free ones shown are the third and the
        // fourth.
        Assert.Equal("OpenPlace_3 OpenPlace_4", OpenPlacesShown(ann));

        // The creator is the master: the track arrows, and track 0 sent at once.
        Assert.True(ann.Panel.Client!.IsMasterClient);
        Assert.True(ann.ArrowsShown);
        Assert.False(bob.ArrowsShown);
        Assert.Equal("track 0", ann.Events.First(e => e.StartsWith("track", StringComparison.Ordinal)));
        // Taken from bob's host, because the name is checked on his page.
        var tracks = carListNet_Kavo.Of(bob.Host)!.inventoryOnlineTracks!;
        Assert.Equal(tracks.MultiPlayerTrackDisplayedNameList[0], bob.Panel.currentTrack_Name!.Value);
        Assert.Equal("ann:0 bob:0", ann.Roster);
        Assert.Equal("ann:0 bob:0", bob.Roster);
        Assert.Equal("Car_0 Car_0", ann.Stands);
        Assert.Equal("Car_0 Car_0", bob.Stands);
        foreach (var member in (Member[])[ann, bob])
            Assert.All(member.Panel.entriesList, e => Assert.Equal(CarCatalog.Profiles[0].DisplayName, e.CarName!.Value));
        Assert.False(ann.EntryOf("bob").PlayerReadyButton!.GameObject.ActiveSelf); // nobody toggles another's readiness

        // A car change shows on both, on the changer's own stand.
        bob.Press("btn_NextCar");
        hosts.Frames(10);
        Assert.Equal("ann:0 bob:1", ann.Roster);
        Assert.Equal("Car_0 Car_1", ann.Stands);
        Assert.Equal("Car_0 Car_1", bob.Stands);
        // Bob's choice changes his entry on ann's roster but must not change the car ann has
        // selected for herself.
        Assert.Equal(0, carListNet_Kavo.Of(ann.Host)!.selectedCar);
        bob.Press("btn_PreviousCar");
        hosts.Frames(10);
        Assert.Equal("ann:0 bob:0", ann.Roster);

        // The start shows on the master only once both are ready, and goes when either steps back.
        ann.Own.PlayerReadyButton!.Press();
        hosts.Frames(10);
        // Ann is the master and ready, but bob is not, so the button has to stay hidden.
        Assert.False(ann.StartShown);
        bob.Own.PlayerReadyButton!.Press();
        hosts.Until(() => ann.StartShown, "the start button");
        Assert.True(ann.Ready("bob") && bob.Ready("ann"));
        Assert.False(bob.StartShown);
        // The same button takes readiness back. Bob steps back first and ann later, so the start
        // is seen to hide for another member and for the master herself.
        bob.Own.PlayerReadyButton!.Press();
        hosts.Until(() => !ann.StartShown, "the start button hiding");
        bob.Own.PlayerReadyButton!.Press();
        hosts.Until(() => ann.StartShown, "the start button again");
        ann.Own.PlayerReadyButton!.Press();
        hosts.Until(() => !ann.StartShown, "the start button hiding for the master");
        ann.Own.PlayerReadyButton!.Press();
        hosts.Until(() => ann.StartShown, "the start button once more");

        // The track arrows wrap both ways, and the others see the choice.
        int last = tracks.MultiPlayerTrackImageList.Count - 1;
        // From track 0 one step back wraps to the last track; the two steps forward below go from
        // the last to 0 and then to 1.
        ann.Press("btnPreviousTrack");
        hosts.Frames(10);
        Assert.Equal(last, ann.Panel.currentSelectedTrack);
        Assert.Equal(tracks.MultiPlayerTrackDisplayedNameList[last], bob.Panel.currentTrack_Name!.Value);
        Assert.Same(tracks.MultiPlayerTrackImageList[last], bob.Panel.currentTrack_Image!.Texture);
        ann.Press("btnNextTrack");
        ann.Press("btnNextTrack");
        hosts.Frames(10);
        Assert.Equal(1, ann.Panel.currentSelectedTrack);
        Assert.Equal(tracks.MultiPlayerTrackDisplayedNameList[1], bob.Panel.currentTrack_Name!.Value);

        // The start: the loading page on both, the room closed, then both on the chosen track.
        ann.Press("btnStartGame");
        hosts.Until(() => bob.Shows("Page_01") && ann.Shows("Page_01"), "the loading page");
        // Waits by the wall clock too, since loading a track takes real time that a count of
        // frames does not measure.
        hosts.Until(() => ann.Host.Scenes.ActiveSceneName == tracks.MultiPlayerTrackNameList[1]
            && bob.Host.Scenes.ActiveSceneName == tracks.MultiPlayerTrackNameList[1], "both on the track", seconds: 60f, wallClock: true);
        Assert.False(ann.Host.FindObjectOfType<LobbyMainPanel_Kavo_Custom>() is not null);
        Assert.False(hosts.Fixture.Server is null);
        Assert.NotNull(carListNet_Kavo.Of(bob.Host)); // the run's online set-up outlives the lobby
        Assert.NotNull(RoundTripShare.Of(bob.Host)); // and goes on telling the room each member's round trip
    }

    /// <summary>The free places the room page shows beside the roster.</summary>
    private static string OpenPlacesShown(Member member) =>
        string.Join(" ", member.Host.FindObjectOfType<OpenPlaces>()!.Places.Where(p => p.ActiveSelf).Select(p => p.Name));

    [Fact]
    public void A_member_who_leaves_is_removed_everywhere_and_the_cars_behind_close_up_one_stand_keeping_their_cars()
    {
        using var hosts = new LobbyHosts("ann", "bob", "cid");
        var (ann, bob, cid) = (hosts[0], hosts[1], hosts[2]);
        hosts.MeetInARoom();
        // Two presses without a frame between them must count as two steps, taking cid from car 0
        // to car 2.
        cid.Press("btn_NextCar");
        cid.Press("btn_NextCar");
        hosts.Frames(10);
        Assert.Equal("Car_0 Car_0 Car_2", ann.Stands);

        bob.Press("btnLeaveGame");
        // Waits for both remaining members as well as for bob, because each host learns of the
        // leaving in its own frames.
        hosts.Until(() => bob.ActivePanel == "SelectionPanel" && ann.Panel.playerActorNumbList.Count == 2 && cid.Panel.playerActorNumbList.Count == 2, "bob gone");
        hosts.Frames(10);
        foreach (var member in (Member[])[ann, cid])
        {
            // Cid moves up from the third stand to the second and keeps car 2; a roster that
            // closed up its names but not its cars would pair cid with bob's car 0.
            Assert.Equal("ann:0 cid:2", member.Roster);
            Assert.Equal("Car_0 Car_2", member.Stands);
            Assert.Equal(2, member.Panel.playerListEntries!.Count);
            // Each picture follows its member to the stand it now stands on.
            Assert.Same(member.Host.Find("Cam_Car_2")!.GetComponent<Engine.Rendering.Camera>()!.TargetTexture, member.EntryOf("cid").rImage!.Texture);
        }
        Assert.Null(bob.Panel.playerListEntries); // rebuilt from nothing at the next join
        Assert.Empty(bob.Panel.playerActorNumbList);
    }

    [Fact]
    public void A_newcomer_s_car_chosen_before_a_stalled_member_welcomes_it_is_the_car_everybody_ends_up_showing()
    {
        using var hosts = new LobbyHosts("ann", "bob", "cid");
        var (ann, bob, cid) = (hosts[0], hosts[1], hosts[2]);
        // Opens the room without filling it, unlike MeetInARoom, because cid may only join once
        // bob is stalled.
        string room = hosts.OpenARoom();
        hosts.JoinFromTheList(bob, room);
        hosts.Until(() => ann.Panel.playerActorNumbList.Count == 2 && bob.Panel.playerActorNumbList.Count == 2, "bob in");
        hosts.Frames(5);

        // Bob's machine stalls while cid comes in and picks a car, so bob's welcome (cid on car 0, and that car
        // written into cid's properties) reaches the server after cid's own choice.
        hosts.Held.Add(bob);
        hosts.JoinFromTheList(cid, room);
        hosts.Until(() => cid.Panel.playerActorNumbList.Count == 3 && ann.Panel.playerActorNumbList.Count == 3, "cid in");
        hosts.Frames(2);
        cid.Press("btn_NextCar");
        cid.Press("btn_NextCar");
        // Ann must have cid's choice while bob still runs no frames; otherwise his late welcome
        // would not come after it.
        hosts.Until(() => ann.Roster == "ann:0 bob:0 cid:2", "cid's choice at ann");
        // Bob runs again from here, reads what has been waiting for him and only then sends his
        // welcome with the outdated car.
        hosts.Held.Clear();
        hosts.Until(() => bob.Panel.playerActorNumbList.Count == 3, "bob seeing cid");
        // Leaves time for the late welcome to reach everybody and for the right car to win over
        // it.
        hosts.Frames(30);

        int cidActor = cid.Panel.Client!.LocalActor;
        foreach (var member in hosts.Members)
        {
            Assert.Equal("ann:0 bob:0 cid:2", member.Roster);
            Assert.Equal("Car_0 Car_0 Car_2", member.Stands);
            // Checked besides the roster because the late welcome writes this property too; the
            // two could disagree.
            Assert.Equal(2, member.Panel.Client!.Find(cidActor)!.Properties[GameProtocol.SelectedCar].AsInt());
        }
        // Settled for good: nobody keeps answering anybody.
        int cars = hosts.Members.Sum(m => m.Events.Count(e => e.StartsWith("car ", StringComparison.Ordinal)));
        // The number of car events must stay the same over another 60 frames. Two members
        // correcting each other in turn would make it grow.
        hosts.Frames(60);
        Assert.Equal(cars, hosts.Members.Sum(m => m.Events.Count(e => e.StartsWith("car ", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_member_in_a_room_after_another_shows_the_car_it_last_chose()
    {
        using var hosts = new LobbyHosts("ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        hosts.MeetInARoom();
        bob.Press("btn_NextCar");
        bob.Press("btn_NextCar");
        hosts.Frames(10);
        bob.Press("btnLeaveGame");
        hosts.Until(() => bob.ActivePanel == "SelectionPanel", "bob out");
        // The hosts were made in the same millisecond: the same room numbers unless told otherwise.
        bob.Panel.random = new Engine.Mathematics.SeededRandom(99);
        bob.Press("btnCreateRoom");
        hosts.Until(() => bob.ActivePanel == "InsideRoomPanel", "bob's own room");
        hosts.Frames(5);

        // The car has to be right in three places: the roster entry, the car on the stand and the
        // property the server hands to others.
        Assert.Equal("bob:2", bob.Roster);
        Assert.Equal("Car_2", bob.Stands);
        Assert.Equal(2, bob.Panel.Client!.LocalPlayer!.Properties[GameProtocol.SelectedCar].AsInt());
    }

    [Fact]
    public void A_master_who_leaves_hands_the_room_and_its_track_arrows_to_the_next_member()
    {
        using var hosts = new LobbyHosts("ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        hosts.MeetInARoom();
        // Moves ann off track 0, so that bob's picture is changed by her before he takes over.
        ann.Press("btnNextTrack");
        ann.Press("btnNextTrack");
        hosts.Frames(10);

        ann.Press("btnLeaveGame");
        hosts.Until(() => bob.Panel.Client!.IsMasterClient && bob.ArrowsShown, "bob the master");
        hosts.Frames(10);
        Assert.Equal("bob:0", bob.Roster);
        // The picture shows what bob's start would load, not ann's old choice.
        var tracks = carListNet_Kavo.Of(bob.Host)!.inventoryOnlineTracks!;
        // Compares bob's displayed name with his own selected track instead of a fixed number,
        // since what matters is that the two agree.
        Assert.Equal(tracks.MultiPlayerTrackDisplayedNameList[bob.Panel.currentSelectedTrack], bob.Panel.currentTrack_Name!.Value);
        // Bob is alone in the room now, so his own readiness is enough for the start to show.
        bob.Own.PlayerReadyButton!.Press();
        hosts.Until(() => bob.StartShown, "the start for the new master alone");
    }

    [Fact]
    public void A_locked_car_takes_the_ready_state_away_and_stepping_back_frees_the_toggle_without_making_the_member_ready()
    {
        using var hosts = new LobbyHosts("ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        hosts.MeetInARoom();
        ann.Own.PlayerReadyButton!.Press();
        bob.Own.PlayerReadyButton!.Press();
        hosts.Until(() => ann.StartShown, "everybody ready");

        bob.Press("btn_NextCar"); // car 1 needs 7 points; bob has none
        hosts.Until(() => !ann.StartShown, "the start hiding");
        // Read on ann's host and on bob's own, since losing the ready state has to reach the
        // others too.
        Assert.False(ann.Ready("bob"));
        Assert.False(bob.Ready("bob"));
        Assert.True(bob.Own.carLock!.ActiveSelf);
        Assert.False(bob.Own.PlayerReadyButton.Interactable);
        Assert.False(bob.Own.ReadyText!.ActiveSelf);

        bob.Press("btn_PreviousCar");
        hosts.Frames(10);
        Assert.True(bob.Own.PlayerReadyButton.Interactable);
        Assert.True(bob.Own.ReadyText!.ActiveSelf);
        // Stepping back to a free car only gives the toggle back. Bob has to press it again, so
        // ann's start stays hidden as well.
        Assert.False(bob.Ready("bob"));
        Assert.False(ann.StartShown);
        Assert.Equal(0, bob.Host.Prefs.GetInt("CarNumberOnline"));

        // With the points and the video, car 1 can be raced.
        bob.Host.Prefs.SetInt("TotalPoints1", 7);
        bob.Host.Prefs.SetInt("Car1Ad", 1);
        // The component holds the points in a field of its own, so they are set here as well as in
        // the store.
        bob.Host.FindObjectOfType<CarLockOnline>()!.TotalPoints = 7;
        bob.Press("btn_NextCar");
        bob.Own.PlayerReadyButton.Press();
        hosts.Until(() => ann.StartShown, "ready on car 1");
        Assert.Equal("ann:0 bob:1", ann.Roster);
    }

    [Fact]
    public void An_empty_name_stops_the_login_on_its_page_with_the_reason()
    {
        using var hosts = new LobbyHosts("");
        var ann = hosts[0];
        // Subscribed by hand because Connect would go on to wait for the selection page, which
        // this login must not reach.
        ann.Panel.RoomEvent += ann.Events.Add;
        ann.Press("btnLogin");
        hosts.Frames(30);

        Assert.Equal("LoginPanel", ann.ActivePanel);
        Assert.True(ann.Menu.Console.Contains(LobbyMainPanel_Kavo_Custom.PlayerNameInvalid));
        Assert.NotEqual("", ann.Panel.txtMessage!.Value);
        Assert.Equal(Net.Client.ClientState.Disconnected, ann.Panel.Client!.State);
        Assert.True(ann.Host.Prefs.HasKey("MyPlayerName"));
    }

    /// <summary>
    /// Chooses both the set-up and who meets the refusal: Full makes ann's room take one player,
    /// NickTaken gives both members the same name, and LostConnection takes the server away from
    /// ann.
    /// </summary>
    public enum Refusal { Full, NickTaken, LostConnection }

    [Theory]
    [InlineData(Refusal.Full, "SelectionPanel", "the room is full")]
    [InlineData(Refusal.NickTaken, "SelectionPanel", "nick name")]
    [InlineData(Refusal.LostConnection, "LoginPanel", "Disconnected")]
    public void What_the_service_refuses_is_said_on_the_page_the_player_is_then_on(Refusal refusal, string page, string words)
    {
        using var hosts = new LobbyHosts("ann", refusal == Refusal.NickTaken ? "ann" : "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        if (refusal == Refusal.Full)
            carListNet_Kavo.Of(ann.Host)!.maxPlayerByRoom = 1;
        // The panel keeps the limit in its own field, so it has to be copied there before the room
        // is created.
        ann.Panel.HowManyPlayerInARoom = carListNet_Kavo.Of(ann.Host)!.maxPlayerByRoom;
        string room = hosts.OpenARoom();

        // The server is taken away only after the room is open, so ann loses a connection in use.
        // In the other cases bob asks for the room directly, without the list; the true result
        // only says that the request went out, and the refusal follows later.
        if (refusal == Refusal.LostConnection)
            hosts.Fixture.Server!.Dispose();
        else
            Assert.True(bob.Panel.Client!.JoinRoom(room));
        // Ann is the one thrown back to the login page when the server goes; in the other cases
        // bob stays on the selection page.
        var member = refusal == Refusal.LostConnection ? ann : bob;
        hosts.Until(() => member.ActivePanel == page && member.Panel.txtMessage!.Value.Length > 0, "the refusal", seconds: 10f);

        Assert.Contains(words, member.Panel.txtMessage!.Value, StringComparison.Ordinal);
        if (refusal == Refusal.LostConnection)
            Assert.Null(ann.Panel.playerListEntries);
    }

    [Fact]
    public void The_room_list_follows_a_room_as_it_fills_and_drops_it_when_it_closes()
    {
        using var hosts = new LobbyHosts("ann", "bob", "cid");
        var (ann, bob, cid) = (hosts[0], hosts[1], hosts[2]);
        string room = hosts.OpenARoom();
        hosts.FindInTheList(bob, room);
        // Finds the line again at each call, because an update of the list makes new lines and a
        // kept reference would point to an old one.
        string Line() => bob.Panel.roomListEntries[room].GetComponent<RoomListEntry_Kavo_Custom>()!.RoomPlayersText!.Value;
        Assert.Equal("1 / 4", Line());
        Button JoinButton() => bob.Panel.roomListEntries[room].GetComponent<RoomListEntry_Kavo_Custom>()!.JoinRoomButton!;
        // Puts the focus on the room's line before the list changes, so that the rebuild has a
        // place to keep.
        bob.Panel.eventSystem!.SetSelectedGameObject(JoinButton().GameObject);

        Assert.True(cid.Panel.Client!.JoinRoom(room));
        // ContainsKey comes first because Line would throw if the room were missing from the list
        // for a moment.
        hosts.Until(() => bob.Panel.roomListEntries.ContainsKey(room) && Line() == "2 / 4", "the line counting cid");
        // The lines are made anew; the player's place in the list is kept.
        Assert.True(JoinButton().IsSelected);

        // Closed by its master's start: no longer joinable, so no longer listed, though its members are still in it.
        ann.Panel.Client!.SetRoomFlags(isOpen: false, isVisible: false);
        hosts.Until(() => !bob.Panel.roomListEntries.ContainsKey(room), "the closed room leaving the list");
        Assert.Empty(bob.Panel.RoomListContent!.GetComponentsInChildren<RoomListEntry_Kavo_Custom>());
        // The line that had the focus is gone, so the focus must fall to the Back button;
        // otherwise keys and pad would have nothing to start from.
        Assert.True(bob.Panel.btnBackRoomList!.GetComponent<Button>()!.IsSelected);
    }

    [Fact]
    public void A_full_room_stays_listed_saying_so_and_a_press_keeps_the_player_on_the_list_until_a_place_opens()
    {
        using var hosts = new LobbyHosts("ann", "bob", "cid");
        var (ann, bob, cid) = (hosts[0], hosts[1], hosts[2]);
        // Both the online set-up and the panel hold the limit, and both are set before the room is
        // opened with it.
        carListNet_Kavo.Of(ann.Host)!.maxPlayerByRoom = 2;
        ann.Panel.HowManyPlayerInARoom = 2;
        string room = hosts.OpenARoom();
        Assert.True(bob.Panel.Client!.JoinRoom(room));
        hosts.Until(() => ann.Panel.playerActorNumbList.Count == 2, "bob in");
        hosts.Frames(2);
        Assert.Equal("", OpenPlacesShown(ann));

        hosts.FindInTheList(cid, room);
        RoomListEntry_Kavo_Custom Line() => cid.Panel.roomListEntries[room].GetComponent<RoomListEntry_Kavo_Custom>()!;
        hosts.Until(() => cid.Panel.roomListEntries.ContainsKey(room) && Line().IsFull, "cid seeing the room full");
        Assert.Equal("2 / 2", Line().RoomPlayersText!.Value);
        Assert.True(Line().FullMark!.ActiveSelf);
        // The button can still be pressed on a full room; the press must give a message instead of
        // a join.
        Line().JoinRoomButton!.Press();
        // Leaves time for a join sent by mistake to change the page before the checks below.
        hosts.Frames(20);
        Assert.Equal("RoomListPanel", cid.ActivePanel);
        Assert.True(cid.Panel.Client!.InLobby);
        Assert.False(cid.Panel.Client.InRoom);
        Assert.Equal(room + " is full: wait for a place there, or make a room of your own.", cid.Panel.txtMessage!.Value);

        // A place opens: the line says so and joins again. (Leaving by the room's button holds the place for the
        // leaver's return a while; this member goes for good.)
        bob.Panel.Client.LeaveRoom(mayComeBack: false);
        hosts.Until(() => cid.Panel.roomListEntries.ContainsKey(room) && !Line().IsFull, "the room with a free place");
        Assert.False(Line().FullMark!.ActiveSelf);
        Line().JoinRoomButton!.Press();
        // Ann's roster is back at two, now with cid in the place bob gave up.
        hosts.Until(() => cid.ActivePanel == "InsideRoomPanel" && ann.Panel.playerActorNumbList.Count == 2, "cid in the room");
    }

    [Fact]
    public void Keys_alone_and_a_pad_alone_bring_a_typed_name_and_a_stored_one_from_the_name_page_into_one_room()
    {
        // Ann starts without a name and has to type one, while bob's comes from the store; both
        // ways must end in the same room.
        using var hosts = new LobbyHosts("", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        bob.Menu.Devices.ConnectPad(0);
        hosts.Frames(2);
        // Both start on Connect, which the key and pad steps below count from.
        Assert.Equal(("btnLogin", "btnLogin"), (ann.Menu.Selected, bob.Menu.Selected));
        Assert.Equal("bob", bob.Host.Find("PlayerNameInput")!.GetComponent<InputField>()!.Text);

        // The keyboard: up to the name, Enter to type, Enter again to connect, Enter on the first choice.
        hosts.Tap(ann, KeyCode.UpArrow);
        // The server address lies between Connect and the name, so the name is two steps up.
        Assert.Equal("ServerAddressInput", ann.Menu.Selected);
        hosts.Tap(ann, KeyCode.UpArrow);
        Assert.Equal("PlayerNameInput", ann.Menu.Selected);
        hosts.Tap(ann, KeyCode.Return);
        ann.Menu.Devices.Type("ann");
        hosts.Frames(2);
        hosts.Tap(ann, KeyCode.Return);
        hosts.Until(() => ann.ActivePanel == "SelectionPanel", "ann connected");
        Assert.Equal("ann", ann.Host.Prefs.GetString("MyPlayerName"));
        Assert.Equal("btnCreateRoom", ann.Menu.Selected);
        hosts.Tap(ann, KeyCode.Return);
        hosts.Until(() => ann.ActivePanel == "InsideRoomPanel", "ann's room");

        // The pad: A on Connect, down to the room list, up from its Back button to the room's line.
        hosts.Tap(bob, GamepadButton.A);
        hosts.Until(() => bob.ActivePanel == "SelectionPanel", "bob connected");
        hosts.Tap(bob, GamepadButton.DPadDown);
        hosts.Tap(bob, GamepadButton.A);
        hosts.Until(() => bob.Panel.roomListEntries.Count == 1, "bob seeing the room");
        // The focus starts on Back even with a room listed, so bob needs one step up to reach the
        // room's line.
        Assert.Equal("btnBackRoomList", bob.Menu.Selected);
        hosts.Tap(bob, GamepadButton.DPadUp);
        hosts.Tap(bob, GamepadButton.A);
        hosts.Until(() => ann.Roster == "ann:0 bob:0" && bob.Roster == "ann:0 bob:0", "both in the room");
    }

    [Fact]
    public void Where_to_play_names_the_server_says_what_is_wrong_and_a_new_choice_is_used_at_the_next_connect_and_kept()
    {
        // A directory of its own, because the settings are both read from it and written back to
        // it.
        string dir = Directory.CreateTempSubdirectory("kerbdash-lobby-").FullName;
        try
        {
            // The comment line is there to be kept: the end of the test checks that saving a new
            // choice does not drop it.
            File.WriteAllText(Path.Combine(dir, OnlineSettings.FileName), "# the club's server\nserver = \"127.0.0.2:7000\"\n");
            var problems = new List<string>();
            using var fixture = new Online.OnlineFixture();
            using var menu = new MenuHost(store: p => p.SetString("MyPlayerName", "ann"));
            menu.Host.AddSystem(new OnlineService(fixture, OnlineSettings.Load(dir, problems), dir));
            menu.Open("Kavo_Lobby");
            var panel = menu.Host.FindObjectOfType<LobbyMainPanel_Kavo_Custom>()!;
            var line = panel.txtServer!;
            Assert.Equal("PLAYING ON 127.0.0.2:7000", line.Value);
            Assert.Equal("127.0.0.2:7000", panel.ServerAddressInput!.Text);
            // Opening the page must not ask for a server; that waits for Connect.
            Assert.Empty(fixture.ServersAsked);

            // Nobody answers there: said on the name page within a few seconds.
            panel.OnLoginButtonClicked();
            menu.Until(() => panel.txtMessage!.Value.Length > 0, 10f, "the failure");
            Assert.Equal("cannot reach the server at 127.0.0.2:7000: the server could not be reached", panel.txtMessage!.Value);
            Assert.True(menu.Host.Find("LoginPanel")!.ActiveInHierarchy);

            // Not an address: said at once, and no connection is tried.
            panel.ServerAddressInput.Text = "127.0.0.2";
            Assert.Contains("is not HOST:PORT", line.Value, StringComparison.Ordinal);
            panel.OnLoginButtonClicked();
            menu.Frames(2);
            Assert.StartsWith("Where to play: ", panel.txtMessage!.Value, StringComparison.Ordinal);
            // The focus goes to the field that has to be corrected.
            Assert.Equal("ServerAddressInput", menu.Selected);
            Assert.Equal(Net.Client.ClientState.Disconnected, panel.Client!.State);

            // Emptied: the next Connect starts this computer's own server and gets in; the choice outlives the run.
            panel.ServerAddressInput.Text = "";
            Assert.Equal(LobbyPage.OwnServerLine, line.Value);
            panel.OnLoginButtonClicked();
            // Ticks the server by hand between menu frames, since no LobbyHosts does it here.
            // Server may be null until Connect has started one, hence the null check, and 600
            // frames bound the wait if the connection never comes.
            for (int i = 0; i < 600 && menu.Host.Find("SelectionPanel") is not { ActiveInHierarchy: true }; i++)
            {
                fixture.Server?.Tick();
                menu.Frames(1);
            }
            Assert.True(menu.Host.Find("SelectionPanel") is { ActiveInHierarchy: true }, "connected to the own server: " + panel.txtMessage.Value);
            Assert.Single(fixture.ServersAsked);
            Assert.True(OnlineService.Of(menu.Host)!.ServesItself);
            // Loaded again from the file, not from the running service, so this proves that the
            // emptied choice was saved: null means that no server is named.
            Assert.Null(OnlineSettings.Load(dir, problems).Server);
            Assert.Empty(problems);
            Assert.StartsWith("# the club's server\n", File.ReadAllText(Path.Combine(dir, OnlineSettings.FileName)), StringComparison.Ordinal);
        }
        finally
        {
            // The usings inside the try block are disposed before this runs, so the menu and the
            // server are gone when their directory is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>
/// Runs the lobby in a HeadlessGame with scripted keys instead of pressing buttons by name, and
/// checks the lines the game reports on its way.
/// </summary>
[Collection("ads")]
public sealed class LobbyWalkTests
{
    /// <summary>Runs the in-memory server once a frame, as the real one runs on its own thread.</summary>
    private sealed class ServerTicks(Online.OnlineFixture fixture) : Engine.Core.EngineSystem
    {
        /// <summary>
        /// Does nothing until the service has started a server. From then on each game frame gives
        /// the server one tick, without which no message would be answered.
        /// </summary>
        public override void BeginFrame() => fixture.Server?.Tick();
    }

    [Fact]
    public void A_headless_walk_prints_the_lobby_panels_and_room_events_it_passes()
    {
        // Each line gives a frame and an action. Two steps down and the first Return lead from the
        // menu to the lobby, the second Return presses Connect and the third creates a room. The
        // gaps leave time for loading and for the server's answers, so a slower start may need
        // larger ones.
        const string script = """
            200 key-down DownArrow
            206 key-up DownArrow
            230 key-down DownArrow
            236 key-up DownArrow
            260 key-down Return
            264 key-up Return
            400 key-down Return
            404 key-up Return
            500 key-down Return
            504 key-up Return
            700 quit
            """;
        using var fixture = new Online.OnlineFixture();
        var prefs = Engine.Storage.Prefs.InMemory();
        prefs.SetString("MyPlayerName", "ann");
        // The printed output is thrown away; the test reads the same walk from Passed.
        using var game = new Kerbdash.Game.Content.Scenes.HeadlessGame(InputScript.Parse(script), prefs, TextWriter.Null, data: MenuHost.Data);
        game.Host.AddSystem(new OnlineService(fixture));
        game.Host.AddSystem(new ServerTicks(fixture));
        // The limit lies beyond the quit at frame 700, so the script normally ends the run.
        game.Run(1000);

        var lobby = game.Passed.Where(l => l.StartsWith("lobby ", StringComparison.Ordinal)).ToList();
        // Comes before the indexed checks so that a walk that went astray fails with its whole
        // list of lines, not with an index out of range.
        Assert.True(lobby.Count >= 3, string.Join("\n", game.Passed));
        Assert.Equal("lobby panel SelectionPanel", lobby[0]);
        Assert.Equal("lobby panel InsideRoomPanel", lobby[1]);
        // The room's number is random, so only the start and the end of the line are compared.
        Assert.Contains(lobby, l => l.StartsWith("lobby joined Room ", StringComparison.Ordinal) && l.EndsWith(" as master", StringComparison.Ordinal));
        Assert.Contains("lobby track 0", lobby);
    }
}
