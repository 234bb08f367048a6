/*
 * Sends the server messages it must turn down and checks that it counts or logs the refusal while
 * the room carries on. Well-formed misuse goes through a normal client; the rest is built by hand
 * as bytes and put on a member's own transport or on a raw connection. Most of the single refusals
 * run through one theory, which counts before and after, watches a bystander for side effects, and
 * ends with a valid call to show that relaying still works. The remaining tests cover random
 * bytes, flooding, the hello checks, silence and how often a refusal is logged.
 */
using System.Numerics;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Server.Tests;

public class RefusalTests
{
    /// <summary>
    /// A delegate of its own is needed because Action cannot take a ref parameter. The writer goes
    /// by reference so that what the callback writes shows in the caller's Written.
    /// </summary>
    private delegate void Fields(ref NetWriter writer);

    /// <summary>A hand-made message: the id, then whatever <paramref name="fill"/> writes.</summary>
    private static byte[] Message(MessageId id, Fields? fill = null)
    {
        // Sized for the largest allowed message; only the written part is copied out, so the
        // result has no padding.
        var buffer = new byte[TransportLimits.MaxMessageBytes];
        var writer = new NetWriter(buffer);
        writer.WriteId(id);
        fill?.Invoke(ref writer);
        return writer.Written.ToArray();
    }

    /// <summary>Each case: what bob (not master, actor 2) or a stranger does, and the refusal the server counts.</summary>
    public static TheoryData<string, Refusal> Cases => new()
    {
        { "spoofed stream", Refusal.NotOwner },
        { "room object", Refusal.NotMaster },
        { "scene load", Refusal.NotMaster },
        { "close room", Refusal.NotMaster },
        { "room property", Refusal.NotMaster },
        { "master-only call", Refusal.NotMaster },
        { "another member's property", Refusal.ForeignProperty },
        { "allowed property, bad value", Refusal.BadValue },
        { "unknown method", Refusal.UnknownMethod },
        { "wrong argument types", Refusal.WrongArguments },
        { "wrong argument count", Refusal.WrongArguments },
        { "wrong target", Refusal.WrongTarget },
        { "view id of another block", Refusal.BadViewId },
        { "another member's object taken out", Refusal.NotOwner },
        { "a room object taken out", Refusal.NotMaster },
        { "an unknown object taken out", Refusal.BadViewId },
        { "oversized", Refusal.Oversized },
        { "truncated", Refusal.Malformed },
        { "unknown message", Refusal.UnknownMessage },
        { "before hello", Refusal.NotReady },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_refusal_is_counted_and_does_no_harm_to_the_room(string what, Refusal expected)
    {
        using var h = new Harness();
        var (ann, bob, cid) = h.Room(4, "ann", "bob", "cid") is var r ? (r[0], r[1], r[2]) : default;
        // Bob owns neither object: one is ann's and one belongs to the room. Taking them out must
        // therefore fail for different reasons, NotOwner and NotMaster.
        var annCar = ann.Instantiate("Car0", Vector3.Zero, Quaternion.Identity)!;
        var roomCar = ann.Instantiate("Car5", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        // Cid plays no part in the misuse, so anything that lands in this list was passed on by
        // the server.
        var seen = new List<string>();
        cid.StreamReceived += (NetObject o, ref StateReader rd, StreamInfo i) => seen.Add("stream " + o.ViewId);
        cid.ObjectInstantiated += o => seen.Add("object " + o.Template);
        cid.ObjectDestroyed += o => seen.Add("gone " + o.Template);
        cid.SceneLoadRequested += s => seen.Add("scene " + s);
        cid.RpcReceived += c => seen.Add("call " + c.Method);
        cid.PlayerPropertiesChanged += (p, c) => seen.Add("property " + string.Join(",", c.Keys));
        cid.RoomPropertiesChanged += c => seen.Add("room " + string.Join(",", c.Keys));
        h.Pump();
        // Drops the events of the setup itself, such as the two cars appearing.
        seen.Clear();
        // A connection that never sends hello, opened only for the case that needs it.
        var raw = what == "before hello" ? h.Raw() : null;
        // The test checks a difference and not a total, so refusals counted earlier would not
        // matter.
        var before = h.Server.Stats.Refused(expected);

        switch (what)
        {
            case "spoofed stream":
                // The view id is that of ann's car, but the message arrives on bob's connection;
                // the server has to judge by the connection.
                Send(h, bob, Message(MessageId.Stream, (ref NetWriter w) => { w.WriteInt32(annCar.ViewId); w.WriteDouble(0); w.WriteValue(1f); }), Delivery.Sequenced);
                break;
            case "room object": Send(h, bob, Instantiate(1, roomObject: true)); break;
            case "scene load": Send(h, bob, Message(MessageId.LoadScene, (ref NetWriter w) => { w.WriteString("4"); })); break;
            case "close room": Send(h, bob, Message(MessageId.SetRoomFlags, (ref NetWriter w) => { w.WriteBool(false); w.WriteBool(false); })); break;
            case "room property": Send(h, bob, RoomProperty("StartTime", 1f)); break;
            // This and the other cases that use bob's client need that client to send the call on.
            // If it began to reject them itself, the server's count would not rise and the case
            // would fail.
            case "master-only call": bob.Rpc(1, "RPCNewTrack", RpcTarget.All); break;
            case "another member's property": bob.SetPlayerProperties(3, Props.Of("IsPlayerReady", true)); break;
            // Both property cases aim at cid, actor 3. IsPlayerReady is refused because of whose
            // it is, while SelectedCar may be set for another member and fails only on the value
            // 9.
            case "allowed property, bad value": bob.SetPlayerProperties(3, Props.Of("SelectedCar", 9)); break;
            case "unknown method": bob.Rpc(1, "RPCEndRace", RpcTarget.All); break;
            case "wrong argument types": bob.Rpc(1, "RPCLoadNewCar", RpcTarget.All, 2, "4"); break;
            case "wrong argument count": bob.Rpc(1, "RPCLoadNewCar", RpcTarget.All, 2); break;
            // The arguments are the right kind and number here, so only the target is at fault;
            // ann's call at the end has the accepted form, with All.
            case "wrong target": bob.Rpc(1, "RPCLoadNewCar", RpcTarget.Others, 2, 4); break;
            case "view id of another block": Send(h, bob, Instantiate(1001, roomObject: false)); break;
            case "another member's object taken out": Send(h, bob, Destroy(annCar.ViewId)); break;
            case "a room object taken out": Send(h, bob, Destroy(roomCar.ViewId)); break;
            // Nothing was instantiated under 2999, so the reason is a bad view id and not a
            // missing right to the object.
            case "an unknown object taken out": Send(h, bob, Destroy(2999)); break;
            // The first part is only the id byte, so the whole is one byte over the limit.
            case "oversized": Send(h, bob, [.. Message(MessageId.Rpc), .. new byte[TransportLimits.MaxMessageBytes]]); break;
            case "truncated":
                // Cutting two bytes makes the value end early. Bob is not the master either, yet
                // Malformed is expected, so unreadable content is reported ahead of missing
                // rights.
                byte[] whole = RoomProperty("SelectedCar", 1);
                Send(h, bob, whole[..^2]);
                break;
            case "unknown message": Send(h, bob, [99, 1, 2, 3]); break;
            case "before hello": raw!.Send(Message(MessageId.JoinRoom, (ref NetWriter w) => { w.WriteString("R"); })); break;
        }
        h.Pump();

        Assert.Equal(before + 1, h.Server.Stats.Refused(expected));
        Assert.DoesNotContain(seen, s => !s.StartsWith("call RPCLoadNewCar", StringComparison.Ordinal));
        Assert.Equal(3, cid.Players.Count);
        Assert.True(ann.IsMasterClient);
        Assert.False(cid.Room!.Properties.ContainsKey("StartTime"));
        Assert.Equal(ClientState.Joined, bob.State);
        seen.Clear();
        // A valid call from ann must still reach cid exactly once, which shows that the refusal
        // left the room working.
        ann.Rpc(1, "RPCLoadNewCar", RpcTarget.All, 1, 1);
        h.Pump();
        Assert.Equal(["call RPCLoadNewCar"], seen);
    }

    /// <summary>
    /// The fields are the view id, the template, seven floats for position (three) and rotation
    /// (four), and the room object flag.
    /// </summary>
    private static byte[] Instantiate(int view, bool roomObject) =>
        Message(MessageId.Instantiate, (ref NetWriter w) =>
        {
            w.WriteInt32(view);
            w.WriteString("Car1");
            for (int i = 0; i < 7; i++)
                w.WriteFloat(0);
            w.WriteBool(roomObject);
        });

    private static byte[] Destroy(int view) => Message(MessageId.Destroy, (ref NetWriter w) => { w.WriteInt32(view); });

    private static byte[] RoomProperty(string key, NetValue value) =>
        Message(MessageId.SetRoomProperties, (ref NetWriter w) =>
        {
            w.WriteByte(1);
            w.WriteString(key);
            w.WriteValue(value);
        });

    /// <summary>Bytes on bob's own connection, as a tampered client would send them.</summary>
    private static void Send(Harness h, MultiplayerClient client, byte[] message, Delivery delivery = Delivery.ReliableOrdered) =>
        h.Transports[client].Send(message, delivery);

    [Fact]
    public void Random_datagrams_never_crash_the_server_or_disturb_a_room()
    {
        // The limits are raised far above what the loop sends; otherwise the connections would be
        // closed for flooding and the junk would not be read.
        using var h = new Harness(new ServerOptions { MaxMessagesPerSecond = 100_000, MaxBytesPerSecond = 100_000_000 });
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        // A fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        var random = new Random(11);
        var raw = h.Raw();
        raw.Hello("junk");
        h.Pump();
        for (int i = 0; i < 2000; i++)
        {
            // Lengths run from 0 to 63, as the upper bound is exclusive, so empty messages are
            // tried too. Even rounds use the raw connection, which is in no room, and odd rounds
            // use bob's, which is in one.
            var bytes = new byte[random.Next(0, 64)];
            random.NextBytes(bytes);
            (i % 2 == 0 ? raw : null)?.Send(bytes);
            if (i % 2 == 1)
                h.Transports[bob].Send(bytes, Delivery.Sequenced);
        }
        h.Pump();

        // Of the 2000 messages up to 499 may go undropped, since random bytes can happen to be
        // acceptable.
        Assert.True(h.Server.Stats.MessagesDropped > 1500);
        var calls = new List<string>();
        ann.RpcReceived += c => calls.Add(c.Method);
        bob.Rpc(1, "RPCLoadNewCar", RpcTarget.All, 2, 0);
        h.Pump();
        Assert.Equal(["RPCLoadNewCar"], calls);
        Assert.Equal(2, ann.Players.Count);
    }

    [Fact]
    public void A_flood_disconnects_the_sender_with_a_reason_and_the_others_stay()
    {
        using var h = new Harness();
        var (ann, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        string? reason = null;
        bob.Disconnected += s => reason = s;

        // All the calls are made before the pump, so they reach the server as one burst.
        for (int i = 0; i < 1000; i++)
            bob.Rpc(1, "RPCLoadNewCar", RpcTarget.All, 2, 0);
        h.Pump();

        Assert.Equal("too many messages a second", reason);
        Assert.Equal(["ann"], ann.Players.Select(p => p.NickName));
        Assert.True(ann.InRoom);
        // One log line for the whole flood, not one for each message over the limit.
        Assert.Single(h.Log, l => l.Contains("too many messages", StringComparison.Ordinal));
    }

    [Fact]
    public void Another_protocol_version_is_refused_with_words_on_both_sides()
    {
        using var h = new Harness();
        var raw = h.Raw();
        raw.Hello("old", version: 0);
        h.Pump();

        // The refusal is the only message the connection gets, and its first byte is the id.
        Assert.Equal(MessageId.Refused, (MessageId)raw.Received.Single()[0]);
        Assert.Contains("protocol version 0", raw.ClosedBecause, StringComparison.Ordinal);
        Assert.Contains(h.Log, l => l.Contains("protocol version 0", StringComparison.Ordinal));
        Assert.Equal(0, h.Server.ConnectionCount);
    }

    /// <summary>
    /// The second name has 21 letters, one over the limit. The third has only 8 characters, so it
    /// is refused for the tab in it and not for its length.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abcdefghijklmnopqrstu")]
    [InlineData("tab\tname")]
    public void A_bad_nick_name_is_refused_at_hello(string nick)
    {
        using var h = new Harness();
        var raw = h.Raw();
        raw.Hello(nick);
        h.Pump();

        Assert.Contains("nick names are 1 to 20 characters", raw.ClosedBecause, StringComparison.Ordinal);
        // The client applies the rule as well and returns false, which is why the server's own
        // check has to be reached through a raw connection.
        Assert.False(new MultiplayerClient(h.Network.CreateClient()).Connect("memory", 1, nick));
    }

    [Fact]
    public void A_silent_connection_times_out_within_five_seconds()
    {
        using var h = new Harness();
        var raw = h.Raw();
        raw.Hello("mute");
        var ann = h.Connect("ann");
        // The raw connection sends nothing after its hello. It must still be open after 4.5
        // seconds and closed after 5.3, which brackets the five-second limit; ann makes no calls
        // either, yet must stay connected.
        h.Run(4.5, 0.1);
        Assert.Null(raw.ClosedBecause);

        h.Run(0.8, 0.1);

        Assert.StartsWith("timed out", raw.ClosedBecause, StringComparison.Ordinal);
        Assert.Equal(ClientState.ConnectedToMaster, ann.State);
    }

    [Fact]
    public void A_refusal_is_logged_once_per_kind_and_connection()
    {
        using var h = new Harness();
        var (_, bob) = h.Room(4, "ann", "bob") is var r ? (r[0], r[1]) : default;
        for (int i = 0; i < 20; i++)
            bob.Rpc(1, "RPCNope", RpcTarget.All);
        // A second kind of refusal on the same connection gets a log line of its own, while the
        // twenty of the first kind share one but are all counted.
        bob.Rpc(1, "RPCNewTrack", RpcTarget.All);
        h.Pump();

        Assert.Equal(20, h.Server.Stats.Refused(Refusal.UnknownMethod));
        Assert.Single(h.Log, l => l.Contains("UnknownMethod", StringComparison.Ordinal));
        Assert.Single(h.Log, l => l.Contains("NotMaster", StringComparison.Ordinal));
    }
}
