/*
 * Checks what members of one room see of each other: properties, remote calls, objects, object
 * streams, network time, scene loads and the countdown. Each test builds a room through Harness,
 * attaches handlers that write into local lists, lets members act, and pumps simulated time before
 * comparing the lists. Actor numbers follow the order of joining, so ann is 1 and the master, bob
 * is 2 and cid is 3. Handlers record only what comes after they are attached, so their place in a
 * test matters. Tests of loss and jitter use a fixed seed, which keeps their outcome repeatable.
 */
using System.Numerics;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Server.Tests;

public class InRoomTests
{
    [Fact]
    public void Property_changes_reach_every_member_with_only_the_changed_keys()
    {
        using var h = new Harness();
        // The var pattern always matches and only gives the array a name so that it can be split
        // into a tuple in one expression; the default branch is never taken.
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        bob.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["IsPlayerReady"] = true, ["SelectedCar"] = 3 });
        // These first values are delivered before the handlers are attached, so that only the
        // later changes end up in the list.
        h.Pump();
        var seen = new List<string>();
        ann.PlayerPropertiesChanged += (p, changed) => seen.Add(p.NickName + ":" + string.Join(",", changed.Keys));
        bob.PlayerPropertiesChanged += (p, changed) => seen.Add("self " + p.NickName + ":" + string.Join(",", changed.Keys));
        IReadOnlyDictionary<string, NetValue>? roomChange = null;
        bob.RoomPropertiesChanged += c => roomChange = c;

        // Setting a key to Null removes it: bob's properties end up with SelectedCar alone, while
        // the event still names IsPlayerReady as changed.
        bob.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["IsPlayerReady"] = NetValue.Null });
        ann.SetPlayerProperties(2, Props.Of("SelectedCar", 5));
        ann.SetRoomProperties(Props.Of("StartTime", 12.5f));
        h.Pump();

        // Both members are told of both changes, bob of his own as well, and each event carries
        // one key although bob had two. Sorted, because the order between members is not the
        // point.
        Assert.Equal(["bob:IsPlayerReady", "bob:SelectedCar", "self bob:IsPlayerReady", "self bob:SelectedCar"], seen.Order());
        Assert.Equal(new Dictionary<string, NetValue> { ["SelectedCar"] = 5 }, ann.Find(2)!.Properties);
        Assert.Equal(12.5f, roomChange!["StartTime"].AsFloat());
        Assert.Equal(12.5f, bob.Room!.Properties["StartTime"].AsFloat());
    }

    [Fact]
    public void A_call_to_all_runs_on_the_sender_at_once_and_once_everywhere_else_a_call_to_others_not_on_the_sender()
    {
        using var h = new Harness();
        var room = h.Room(4, "ann", "bob", "cid");
        var runs = new List<string>();
        foreach (var member in room)
        {
            var self = member;
            member.RpcReceived += call => runs.Add(self.NickName + " " + call.Method + " from " + call.SenderActor + " " + string.Join(",", call.Arguments));
        }

        // No pump comes before the next check, so the single entry there proves that the call ran
        // on bob inside Rpc itself.
        Assert.True(room[1].Rpc(7, "RPCLoadNewCar", RpcTarget.All, 2, 4));
        Assert.Equal(["bob RPCLoadNewCar from 2 2,4"], runs);
        room[1].Rpc(7, "StopAIOtherPlayers", RpcTarget.Others, "5");
        h.Pump();

        // Bob's own call is still listed once, so the server did not send it back to him, and the
        // call to Others is missing for him altogether.
        Assert.Equal(
            ["ann RPCLoadNewCar from 2 2,4", "ann StopAIOtherPlayers from 2 \"5\"", "bob RPCLoadNewCar from 2 2,4",
             "cid RPCLoadNewCar from 2 2,4", "cid StopAIOtherPlayers from 2 \"5\""],
            runs.Order());
    }

    [Fact]
    public void A_member_takes_its_own_objects_out_and_their_places_in_the_room_come_free()
    {
        // A limit of 2 is filled by bob's car and ann's room object, so the two cars made later
        // fit only if destroying really freed both places.
        using var h = new Harness(new ServerOptions { MaxObjectsPerRoom = 2 });
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        var destroyed = new List<string>();
        ann.ObjectDestroyed += o => destroyed.Add("ann " + o.Template);
        bob.ObjectDestroyed += o => destroyed.Add("bob " + o.Template);
        var car = bob.Instantiate("Car3", Vector3.Zero, Quaternion.Identity)!;
        var cpu = ann.Instantiate("Car7", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        h.Pump();

        Assert.True(bob.Destroy(car));
        Assert.True(ann.Destroy(cpu));
        // The object is already gone on its owner, so destroying it again returns false.
        Assert.False(bob.Destroy(car));
        h.Pump();

        // Each is gone at once on its owner and told to the others only.
        Assert.Equal(["ann Car3", "bob Car7"], destroyed.Order());
        Assert.Empty(ann.Objects);
        Assert.Empty(bob.Objects);
        var late = h.Connect("cid");
        late.JoinRoom("R");
        h.Until(() => late.InRoom, "joined");
        Assert.Empty(late.Objects);
        // A room that races on makes new cars every race: the places the old ones took are free again.
        Assert.NotNull(bob.Instantiate("Car4", Vector3.Zero, Quaternion.Identity));
        Assert.NotNull(ann.Instantiate("Car5", Vector3.Zero, Quaternion.Identity));
        h.Pump();
        // A later joiner seeing both new cars shows that the server accepted them, and not only
        // that their makers hold them locally.
        Assert.Equal(2, late.Objects.Count);
        Assert.Equal(0, h.Server.Stats.Refused(Refusal.BadViewId));
    }

    [Fact]
    public void Objects_belong_to_their_creator_and_go_with_it_while_room_objects_stay_with_the_master()
    {
        using var h = new Harness();
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        var created = new List<NetObject>();
        var destroyed = new List<int>();
        bob.ObjectInstantiated += created.Add;
        bob.ObjectDestroyed += o => destroyed.Add(o.ViewId);

        var car = ann.Instantiate("Car3", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var cpu = ann.Instantiate("Car7", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        h.Pump();
        var late = h.Connect("cid");
        late.JoinRoom("R");
        h.Until(() => late.InRoom, "joined");

        // A room object has owner 0 instead of an actor number. IsMine is nevertheless true for it
        // on the master, who looks after it.
        Assert.Equal([(car.ViewId, 1, "Car3", new Vector3(1, 2, 3)), (cpu.ViewId, 0, "Car7", Vector3.Zero)],
            created.Select(o => (o.ViewId, o.OwnerActor, o.Template, o.Position)));
        Assert.True(car.IsMine && cpu.IsMine);
        Assert.False(created[0].IsMine || created[1].IsMine);
        Assert.Equal(2, late.Objects.Count);

        ann.LeaveRoom();
        h.Pump();

        Assert.Equal([car.ViewId], destroyed);
        // The same object that was not bob's above: with ann gone he is the master, and so the
        // room object has become his, while her own car was destroyed.
        Assert.True(created[1].IsMine);
        Assert.Equal([cpu.ViewId], late.Objects.Select(o => o.ViewId));
    }

    [Fact]
    public void A_stream_arrives_at_its_rate_stamped_with_its_owners_write_time_and_survives_loss_at_100_ms_round_trip()
    {
        // The latency of 50 ms counts for each way, which makes 100 ms from ann through the server
        // to bob.
        using var h = new Harness(network: new InMemoryNetworkOptions { Loss = 0.1, Latency = 0.05, Jitter = 0.005, Seed = 3 });
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        var car = ann.Instantiate("Car0", Vector3.Zero, Quaternion.Identity)!;
        var writtenAt = new Dictionary<float, double>();
        ann.StreamWrite += (NetObject obj, ref StateWriter w) =>
        {
            // A running number sent as the position, so that the receiver can tell which write a
            // record came from. Small whole numbers are exact in a float and can serve as keys.
            float x = writtenAt.Count + 1;
            writtenAt[x] = ann.NetworkTime;
            w.WriteVector3(new Vector3(x, 0, 0));
            w.WriteQuaternion(Quaternion.Identity);
        };
        var received = new List<(float X, double Sent, double Age)>();
        bob.StreamReceived += (NetObject obj, ref StateReader rd, StreamInfo info) =>
        {
            var position = rd.ReadVector3();
            rd.ReadQuaternion();
            if (!rd.Failed)
                received.Add((position.X, info.SentServerTime, bob.NetworkTime - info.SentServerTime));
        };
        h.Run(1);
        // The first second lets the stream settle. The write times are kept, as records still on
        // their way at this moment refer to them.
        received.Clear();
        int before = writtenAt.Count;

        h.Run(10);

        // About 12 writes a second over 10 seconds. With 120 written, the next line asks for at
        // least 96 to arrive despite the loss, and for no more than were written.
        Assert.InRange(writtenAt.Count - before, 118, 122);
        Assert.InRange(received.Count, 0.8 * (writtenAt.Count - before), writtenAt.Count - before);
        // The numbers must already be rising as received: a record overtaken by a newer one is
        // dropped and not delivered late.
        Assert.Equal(received.Select(x => x.X).Order(), received.Select(x => x.X));
        // The owner's way to the server is part of the age, not only the way from it.
        Assert.All(received, x => Assert.Equal(writtenAt[x.X], x.Sent));
        // Two ways of 50 ms make 0.1 s. The room around it takes up jitter, the 10 ms steps and
        // small differences between the clocks.
        Assert.All(received, x => Assert.InRange(x.Age, 0.09, 0.13));
    }

    [Fact]
    public void Records_that_overtake_their_cars_creation_on_a_jittery_line_are_dropped_without_a_refusal()
    {
        // Jitter larger than the latency spreads arrival times enough for a stream record to
        // overtake the earlier message that creates its car.
        using var h = new Harness(network: new InMemoryNetworkOptions { Latency = 0.05, Jitter = 0.06, Seed = 5 });
        var (ann, bob, cid) = h.Room(4, "ann", "bob", "cid") is var r ? (r[0], r[1], r[2]) : default;
        bob.StreamWrite += (NetObject obj, ref StateWriter w) => w.WriteVector3(Vector3.One);
        var heard = new HashSet<int>();
        cid.StreamReceived += (NetObject obj, ref StateReader rd, StreamInfo info) => heard.Add(obj.ViewId);

        // A car a race, each streaming from the first tick after it is made, as the online race's cars do.
        var cars = new List<int>();
        for (int race = 0; race < 8; race++)
        {
            var car = bob.Instantiate("Car" + race, Vector3.Zero, Quaternion.Identity)!;
            cars.Add(car.ViewId);
            h.Run(0.5);
            bob.Destroy(car);
            h.Run(0.2);
        }

        Assert.Equal(0, h.Server.Stats.Refused(Refusal.BadViewId));
        // Guards the test itself: without at least one record ahead of its creation, the absence
        // of refusals would prove nothing.
        Assert.True(h.Server.Stats.StreamsWithoutObject > 0, "no record overtook a creation: the line is too kind to show anything");
        Assert.DoesNotContain(h.Log, l => l.Contains("refused", StringComparison.Ordinal));
        // Every car was heard by cid in the end, so only the early records were lost. The
        // comparison with the sorted set also relies on view ids rising from car to car.
        Assert.Equal(cars, heard.Order());
    }

    /// <summary>
    /// In these view ids the thousands give the owner: 2005 belongs to actor 2, 1005 to actor 1 and
    /// 7 to the room. Bob may be ahead of his own creation message, and so may the master for a
    /// room object, so those records are dropped quietly.
    /// </summary>
    [Theory]
    // bob (actor 2) for a car of his own not made yet, for one of ann's, for a computer car; ann (the master) for a computer car.
    [InlineData("bob", 2005, false)]
    [InlineData("bob", 1005, true)]
    [InlineData("bob", 7, true)]
    [InlineData("ann", 7, false)]
    public void A_record_of_an_object_the_room_does_not_hold_is_refused_only_from_who_could_never_own_it(string sender, int view, bool refused)
    {
        using var h = new Harness();
        var (ann, bob, cid) = h.Room(4, "ann", "bob", "cid") is var r ? (r[0], r[1], r[2]) : default;
        int heard = 0;
        cid.StreamReceived += (NetObject obj, ref StateReader rd, StreamInfo info) => heard++;
        var buffer = new byte[64];
        var writer = new NetWriter(buffer);
        writer.WriteId(MessageId.Stream);
        writer.WriteInt32(view);
        writer.WriteDouble(0);
        writer.WriteValue(1f);

        h.Transports[sender == "ann" ? ann : bob].Send(writer.Written, Delivery.Sequenced);
        h.Pump();

        // Exactly one of the two counters moves in each case, and cid hears nothing in either.
        Assert.Equal(refused ? 1 : 0, h.Server.Stats.Refused(Refusal.BadViewId));
        Assert.Equal(refused ? 0 : 1, h.Server.Stats.StreamsWithoutObject);
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// The first number is the stamp sent and the second the stamp passed on, both relative to the
    /// server's clock. A stamp of 100 s ahead or NaN becomes now, -0.1 is within bounds and stays,
    /// and -30 is raised to -0.25.
    /// </summary>
    [Theory]
    [InlineData(100.0, 0.0)]
    [InlineData(double.PositiveInfinity, 0.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(-0.1, -0.1)]
    [InlineData(-30.0, -0.25)]
    [InlineData(double.NegativeInfinity, -0.25)]
    public void A_stamp_goes_on_within_the_servers_clock_and_a_quarter_second_before_it(double stampFromNow, double sentFromNow)
    {
        using var h = new Harness();
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        var car = ann.Instantiate("Car0", Vector3.Zero, Quaternion.Identity)!;
        h.Pump();
        var sent = new List<double>();
        bob.StreamReceived += (NetObject obj, ref StateReader rd, StreamInfo info) => sent.Add(info.SentServerTime);
        var buffer = new byte[64];
        var writer = new NetWriter(buffer);
        writer.WriteId(MessageId.Stream);
        writer.WriteInt32(car.ViewId);
        double now = h.Server.Now;
        writer.WriteDouble(now + stampFromNow);
        writer.WriteValue(1f);

        h.Transports[ann].Send(writer.Written, Delivery.Sequenced);
        // Ticks the server without moving the clock, so the stamp is judged at exactly the time
        // read above. A pump would first advance 10 ms and shift the limits.
        h.Server.Tick();
        h.Pump(1);

        Assert.Equal(now + sentFromNow, Assert.Single(sent), 9);
        Assert.Equal(0, h.Server.Stats.Refused(Refusal.Malformed));
    }

    /// <summary>
    /// The clients connect at different times, so agreement cannot come from equal starting points.
    /// With 50 ms latency the limit of 20 ms holds only if the travel time is allowed for.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 0.005)]
    [InlineData(0.05, 0.01, 0.02)]
    public void Two_clients_agree_on_network_time(double latency, double jitter, double within)
    {
        using var h = new Harness(network: new InMemoryNetworkOptions { Latency = latency, Jitter = jitter, Seed = 5 });
        h.Run(0.7);
        var ann = h.Connect("ann");
        h.Run(1.3);
        var bob = h.Connect("bob");
        h.Run(3);

        Assert.InRange(ann.NetworkTime - bob.NetworkTime, -within, within);
        Assert.InRange(ann.NetworkTime - h.Server.Now, -within, within);
    }

    [Fact]
    public void The_master_s_scene_load_is_followed_by_members_that_sync_scenes_and_by_later_joiners()
    {
        using var h = new Harness();
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        var loads = new List<string>();
        ann.SceneLoadRequested += s => loads.Add("ann " + s);
        bob.SceneLoadRequested += s => loads.Add("bob " + s);

        // Bob is not the master, so his request is turned down and leaves no trace in the list.
        Assert.False(bob.LoadScene("2"));
        Assert.True(ann.LoadScene("3"));
        Assert.Equal(["ann 3"], loads);
        h.Pump();
        var cid = h.Connect("cid", syncScene: true);
        // Attached between connecting and joining, as the room's current scene is reported on
        // joining and would otherwise be missed.
        cid.SceneLoadRequested += s => loads.Add("cid " + s);
        var dan = h.Connect("dan", syncScene: false);
        dan.SceneLoadRequested += s => loads.Add("dan " + s);
        cid.JoinRoom("R");
        dan.JoinRoom("R");
        h.Pump();

        // Dan joins the same way but does not sync scenes, so he has no entry.
        Assert.Equal(["ann 3", "bob 3", "cid 3"], loads);
    }

    [Fact]
    public void The_room_countdown_runs_from_start_time_on_every_member_and_ends_once()
    {
        using var h = new Harness();
        var room = h.Room(4, "ann", "bob");
        var ended = new List<(string, double)>();
        foreach (var member in room)
        {
            var self = member;
            member.CountdownExpired += () => ended.Add((self.NickName, h.Server.Now));
        }
        h.Run(1);
        double start = room[0].NetworkTime;

        room[0].SetRoomProperties(Props.Of(MultiplayerClient.StartTimeKey, (float)start));
        // The countdown lasts 3 seconds, so after 2.9 about 0.1 must remain. The next 0.2 carries
        // it past the end, and the 2 seconds after that would reveal a second firing.
        h.Run(2.9);
        Assert.Empty(ended);
        Assert.InRange(room[1].CountdownRemaining, 0.01, 0.2);
        h.Run(0.2);
        h.Run(2);

        Assert.Equal(["ann", "bob"], ended.Select(e => e.Item1).Order());
        Assert.All(ended, e => Assert.InRange(e.Item2 - start, 3.0, 3.05));
    }

    /// <summary>
    /// Bob's score travels as a player property, which ann reads from her own copy of him. Ann
    /// never set one, and GetScore gives 0 for her.
    /// </summary>
    [Fact]
    public void The_score_extension_is_a_property_every_member_reads()
    {
        using var h = new Harness();
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        bob.SetScore(12);
        h.Pump();
        Assert.Equal(12, MultiplayerClient.GetScore(ann.Find(2)!));
        Assert.Equal(0, MultiplayerClient.GetScore(ann.LocalPlayer!));
    }
}
