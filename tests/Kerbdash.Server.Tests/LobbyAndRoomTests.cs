/*
 * Runs lobby and room behaviour end to end: each test builds its own Harness, connects named
 * clients through it, and compares what those clients see with what the server holds. A client
 * call takes effect only once the harness has pumped, so tests act, then call Pump, Run or Until,
 * then assert. Run lets time pass and is paired with a short InactiveTimeToLive where a held place
 * has to expire. The tests tell apart two numbers a member has: the actor number, given in join
 * order, and the player number, which is used again after a leave.
 */
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Server.Tests;

public class LobbyAndRoomTests
{
    [Theory]
    [InlineData("close")]
    [InlineData("hide")]
    [InlineData("empty")]
    public void The_room_list_offers_a_room_until_it_is_closed_hidden_or_gone(string how)
    {
        using var h = new Harness();
        var watcher = h.Connect("watcher");
        watcher.JoinLobby();
        h.Until(() => watcher.State == ClientState.JoinedLobby, "in lobby");
        var changes = new List<RoomInfo>();
        // Subscribed before the room exists, so the list gathers each change and its last entry is
        // the removal that the switch below causes.
        watcher.RoomListUpdated += changes.AddRange;
        var room = h.Room(4, "ann", "bob");
        // Two of four places taken, open, visible, and not marked as removed.
        Assert.Equal(new RoomInfo("R", 2, 4, true, true, false), watcher.RoomList["R"]);

        switch (how)
        {
            case "close": room[0].SetRoomFlags(isOpen: false, isVisible: true); break;
            case "hide": room[0].SetRoomFlags(isOpen: true, isVisible: false); break;
            default:
                room[0].LeaveRoom();
                room[1].LeaveRoom();
                break;
        }
        h.Pump();

        Assert.False(watcher.RoomList.ContainsKey("R"));
        Assert.True(changes[^1] is { Name: "R", RemovedFromList: true });
        // Closing or hiding only takes the room off the list, so the server still holds one; when
        // both members leave, the room itself goes.
        Assert.Equal(how == "empty" ? 0 : 1, h.Server.RoomCount);
    }

    [Fact]
    public void A_late_lobby_member_gets_the_whole_list_and_a_room_in_it_leaves_the_lobby()
    {
        using var h = new Harness();
        h.Room(4, "ann");
        var bob = h.Connect("bob");
        bob.JoinLobby();
        h.Until(() => bob.RoomList.ContainsKey("R"), "listed");

        bob.JoinRoom("R");
        h.Until(() => bob.InRoom, "joined");
        Assert.False(bob.InLobby);
        Assert.Equal(ClientState.Joined, bob.State);
    }

    /// <summary>
    /// The text picks the setup and the request in the test below; the enum value is the reason the
    /// client must be given.
    /// </summary>
    public static TheoryData<string, JoinFailure> Failures => new()
    {
        { "name taken", JoinFailure.NameTaken },
        { "full", JoinFailure.Full },
        { "closed", JoinFailure.Closed },
        { "not found", JoinFailure.NotFound },
        { "duplicate nick", JoinFailure.NickNameTaken },
        { "bad room name", JoinFailure.InvalidName },
        { "nine players", JoinFailure.InvalidSize },
        { "too many rooms", JoinFailure.TooManyRooms },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Creating_and_joining_fail_with_a_reason_and_leave_the_room_alone(string why, JoinFailure expected)
    {
        // Room "R" uses up the only slot, so creating "S" with a valid size fails with
        // TooManyRooms. The taken name, bad name and size nine are tried at the same limit yet
        // expect their own reasons, which pins those checks ahead of the room limit.
        using var h = new Harness(new ServerOptions { MaxRooms = 1 });
        var room = why == "full" ? h.Room(2, "ann", "bob") : h.Room(2, "ann");
        // "ANN" against the member "ann" expects NickNameTaken, so nick names that differ only in
        // case count as the same.
        var other = h.Connect(why == "duplicate nick" ? "ANN" : "eve");
        if (why == "closed")
            room[0].SetRoomFlags(isOpen: false, isVisible: false);
        h.Pump();
        JoinFailure? failed = null;
        // Some cases create and others join, so both failure events write to the same variable.
        other.CreateRoomFailed += (f, _) => failed = f;
        other.JoinRoomFailed += (f, _) => failed = f;

        // The full, closed and duplicate nick cases share the last arm: they differ in the setup
        // above and not in the request.
        _ = why switch
        {
            "name taken" => other.CreateRoom("R", 4),
            "not found" => other.JoinRoom("Q"),
            "bad room name" => other.CreateRoom("  ", 4),
            "nine players" => other.CreateRoom("S", 9),
            "too many rooms" => other.CreateRoom("S", 4),
            _ => other.JoinRoom("R"),
        };
        h.Until(() => failed is not null, why);

        Assert.Equal(expected, failed);
        Assert.Equal(ClientState.ConnectedToMaster, other.State);
        Assert.Equal(why == "full" ? 2 : 1, room[0].Players.Count);
        Assert.Contains(h.Log, line => line.Contains(JoinFailureText.Describe(expected), StringComparison.Ordinal));
    }

    [Fact]
    public void Actors_are_numbered_in_join_order_and_the_master_hands_over_to_the_next()
    {
        using var h = new Harness();
        // The pattern "is var r" matches whatever Room returns; it only names the result so that
        // its elements can be unpacked in one expression.
        var (ann, bob, cid) = h.Room(4, "ann", "bob", "cid") is var r ? (r[0], r[1], r[2]) : default;
        Assert.Equal([1, 2, 3], cid.Players.Select(p => p.ActorNumber));
        Assert.Equal(["ann", "bob", "cid"], bob.Players.Select(p => p.NickName));
        Assert.True(ann.IsMasterClient);
        var switched = new List<string>();
        bob.MasterClientSwitched += p => switched.Add("bob sees " + p.NickName);
        cid.MasterClientSwitched += p => switched.Add("cid sees " + p.NickName);

        ann.LeaveRoom();
        h.Pump();

        // One event for each remaining member, both naming bob, who has the lowest actor number
        // left.
        Assert.Equal(["bob sees bob", "cid sees bob"], switched);
        Assert.True(bob.IsMasterClient);
        Assert.False(cid.IsMasterClient);
        Assert.Equal(["bob", "cid"], cid.Players.Select(p => p.NickName));
        Assert.Equal(ClientState.ConnectedToMaster, ann.State);
    }

    [Fact]
    public void A_member_who_may_come_back_keeps_its_actor_number_within_the_time_to_live()
    {
        using var h = new Harness(new ServerOptions { InactiveTimeToLive = TimeSpan.FromSeconds(15) });
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        var left = new List<string>();
        ann.PlayerLeft += p => left.Add(p.NickName);
        var entered = new List<int>();
        ann.PlayerEntered += p => entered.Add(p.ActorNumber);

        bob.LeaveRoom(mayComeBack: true);
        // Ten seconds is inside the fifteen of the time to live, so bob's place and number are
        // still held when he returns.
        h.Run(10);
        Assert.Equal(["bob"], left);
        // Players leaves out a member who is away, although the place is still held.
        Assert.Single(ann.Players);
        var eve = h.Connect("eve");
        eve.JoinRoom("R");
        h.Pump();
        bob.JoinRoom("R");
        h.Until(() => bob.InRoom, "rejoined");

        Assert.Equal(2, bob.LocalActor);
        // Eve joins while number 2 is held and so gets 3; bob then enters with his old 2.
        Assert.Equal([3, 2], entered);
        // Players is in actor number order, not order of entry: bob came back after eve but stands
        // before her.
        Assert.Equal(["ann", "bob", "eve"], ann.Players.Select(p => p.NickName));
    }

    [Fact]
    public void A_place_held_for_a_member_who_may_come_back_counts_as_taken_in_the_room_list()
    {
        using var h = new Harness(new ServerOptions { InactiveTimeToLive = TimeSpan.FromSeconds(2) });
        var watcher = h.Connect("watcher");
        watcher.JoinLobby();
        h.Until(() => watcher.State == ClientState.JoinedLobby, "in lobby");
        var room = h.Room(2, "ann", "bob");

        room[1].LeaveRoom(mayComeBack: true);
        h.Run(1);
        // The list must not offer a place the server would refuse as full.
        Assert.Equal(2, watcher.RoomList["R"].PlayerCount);

        // One second plus three is past the two-second limit, so the held place is given up and
        // the count falls from 2 to 1.
        h.Run(3);
        h.Until(() => watcher.RoomList["R"].PlayerCount == 1, "place freed in the list");
    }

    [Fact]
    public void A_lost_connection_is_a_leave_that_may_come_back_until_the_time_to_live_runs_out()
    {
        using var h = new Harness(new ServerOptions { InactiveTimeToLive = TimeSpan.FromSeconds(2) });
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;

        bob.Disconnect();
        h.Pump();
        // Unlike Players, Find still returns a member who is away, marked inactive.
        Assert.True(ann.Find(2)!.IsInactive);
        Assert.True(bob.Connect(Kerbdash.Net.Transport.InMemoryNetwork.Address.Host, Kerbdash.Net.Transport.InMemoryNetwork.Address.Port, "bob"));
        h.Until(() => bob.State == ClientState.ConnectedToMaster, "reconnected");
        bob.JoinRoom("R");
        h.Until(() => bob.InRoom, "rejoined");
        Assert.Equal(2, bob.LocalActor);

        bob.LeaveRoom(mayComeBack: true);
        // Three seconds outlast the two-second limit, so actor 2 is forgotten. The same client
        // then gets 3, because an expired number is not given out again.
        h.Run(3);
        Assert.Null(ann.Find(2));
        bob.JoinRoom("R");
        h.Until(() => bob.InRoom, "joined anew");
        Assert.Equal(3, bob.LocalActor);
    }

    [Fact]
    public void Player_numbers_start_at_zero_stay_with_their_member_and_fill_the_gap_a_leaver_leaves()
    {
        using var h = new Harness();
        var room = h.Room(4, "ann", "bob", "cid");
        Assert.Equal([0, 1, 2], room[0].Players.Select(p => p.PlayerNumber));

        room[1].LeaveRoom();
        h.Pump();
        var dan = h.Connect("dan");
        dan.JoinRoom("R");
        h.Until(() => dan.InRoom, "joined");

        // Dan joined last and is listed last, but takes player number 1, which bob freed by
        // leaving for good; cid keeps 2.
        Assert.Equal([("ann", 0), ("cid", 2), ("dan", 1)], room[2].Players.Select(p => (p.NickName, p.PlayerNumber)));
    }
}
