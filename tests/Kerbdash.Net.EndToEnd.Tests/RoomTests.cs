/*
 * Plays one room through from joining to leaving, with two clients and a real server on UDP
 * loopback. Whatever one member does is checked on the other's copy, after service.Until has
 * polled both clients for it to arrive. The steps build on each other: actor numbers come from the
 * join order, and the car made near the end is the one that must vanish when bob leaves.
 */
using System.Numerics;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Net.EndToEnd.Tests;

public class RoomTests
{
    [Fact]
    public void Members_over_udp_share_properties_calls_and_objects_and_a_leavers_objects_go()
    {
        using var service = new UdpService();
        var room = service.Room("Grid", service.Connect("ann"), service.Connect("bob"));
        var (ann, bob) = (room[0], room[1]);
        Assert.Equal(["ann", "bob"], bob.Players.Select(p => p.NickName));
        Assert.Equal(ann.LocalActor, bob.MasterActor);

        var changes = new List<string>();
        ann.PlayerPropertiesChanged += (p, changed) => changes.Add(p.NickName + ":" + string.Join(",", changed.Keys));
        bob.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["SelectedCar"] = 3, ["IsPlayerReady"] = true });
        ann.SetRoomProperties(new Dictionary<string, NetValue> { [MultiplayerClient.StartTimeKey] = 12.5 });
        // The two changes travel in opposite directions, so the wait needs a condition on each
        // side.
        service.Until(() => changes.Count == 1 && bob.Room!.Properties.ContainsKey(MultiplayerClient.StartTimeKey), "the properties to travel");
        Assert.Equal(["bob:SelectedCar,IsPlayerReady"], changes);
        Assert.Equal(3, ann.Find(bob.LocalActor)!.Properties["SelectedCar"].AsInt());
        Assert.Equal(12.5, bob.Room!.Properties[MultiplayerClient.StartTimeKey].AsDouble());

        var runs = new List<string>();
        foreach (var member in room)
        {
            var self = member;
            member.RpcReceived += call => runs.Add($"{self.NickName} {call.Method} from {call.SenderActor} {string.Join(",", call.Arguments)}");
        }
        Assert.True(bob.Rpc(7, "RPCLoadNewCar", RpcTarget.All, 2, 4));
        // Checked before any servicing: a call to All runs on its sender at once, without a trip
        // through the server.
        Assert.Equal(["bob RPCLoadNewCar from 2 2,4"], runs);
        Assert.True(bob.Rpc(7, "StopAIOtherPlayers", RpcTarget.Others, "5"));
        service.Until(() => runs.Count == 3, "the calls to reach ann");
        // Sorted because bob's own run comes first in the list. Others leaves bob out, hence three
        // runs and not four. A string argument prints in quotes, numbers bare.
        Assert.Equal(["ann RPCLoadNewCar from 2 2,4", "ann StopAIOtherPlayers from 2 \"5\"", "bob RPCLoadNewCar from 2 2,4"], runs.Order());

        var car = bob.Instantiate("Car", new Vector3(1, 2, 3), Quaternion.Identity)!;
        service.Until(() => ann.Objects.Any(o => o.ViewId == car.ViewId), "ann to see bob's car");
        var copy = ann.Objects.Single(o => o.ViewId == car.ViewId);
        Assert.Equal((bob.LocalActor, "Car", new Vector3(1, 2, 3), false), (copy.OwnerActor, copy.Template, copy.Position, copy.IsMine));

        var destroyed = new List<int>();
        ann.ObjectDestroyed += o => destroyed.Add(o.ViewId);
        bob.LeaveRoom();
        // Nobody destroys the car explicitly; leaving the room is what removes it for ann.
        service.Until(() => destroyed.Count == 1 && ann.Players.Count == 1, "bob's car to go with him");
        Assert.Equal([car.ViewId], destroyed);
        Assert.Empty(ann.Objects);
    }
}
