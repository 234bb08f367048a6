/*
 * Checks how the server works with a room directory shared between servers, using a fake one that
 * the test steers. The server asks the directory where a room may be placed or found and acts when
 * the callback runs, which is at once or, with Hold set, in a Poll after Release. News flows both
 * ways: the server reports changes of its own rooms, which land in Told, and picks up other
 * servers' rooms through ListRemote and Poll. The tests read the results from clients, raw
 * messages and the server's room count.
 */
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Server.Tests;

/// <summary>The server with a directory of rooms that other servers share, faked: answers held until told, rooms heard from elsewhere.</summary>
public sealed class RoomDirectoryTests
{
    private sealed class FakeDirectory : IRoomDirectory
    {
        /// <summary>
        /// Answers held back, in the order the requests came.
        /// </summary>
        private readonly List<Action> due = [];

        public RoomPlacement PlaceAnswer { get; set; } = RoomPlacement.Here;

        public RoomPlacement FindAnswer { get; set; } = RoomPlacement.NotFound;

        /// <summary>When set, answers wait for <see cref="Release"/> and then the next poll.</summary>
        public bool Hold { get; set; }

        /// <summary>
        /// How many held answers, counted from the oldest, the next poll may give.
        /// </summary>
        private int released;

        public List<RoomListing> Told { get; } = [];

        public List<RoomListing> Remote { get; } = [];

        public List<RoomListing> Incoming { get; } = [];

        public void Place(string name, Action<RoomPlacement> answer) => Answer(() => answer(PlaceAnswer));

        public void Find(string name, Action<RoomPlacement> answer) => Answer(() => answer(FindAnswer));

        public void Changed(RoomListing room) => Told.Add(room);

        public void Load(int connections, int rooms) { }

        /// <summary>
        /// Covers only the answers waiting at this moment; a request made later needs another
        /// Release.
        /// </summary>
        public void Release() => released = due.Count;

        public void Poll(List<RoomListing> heard)
        {
            // The batch is copied and taken off the list before any answer runs, so an answer that
            // makes a new request can add to the list without disturbing the loop.
            var now = due.Take(released).ToList();
            due.RemoveRange(0, now.Count);
            released = 0;
            foreach (var answer in now)
                answer();
            // News is handed over once and then cleared, whereas Remote stays and is given in full
            // each time it is asked for.
            heard.AddRange(Incoming);
            Incoming.Clear();
        }

        public void ListRemote(List<RoomListing> into) => into.AddRange(Remote);

        private void Answer(Action answer)
        {
            if (Hold)
                due.Add(answer);
            else
                answer();
        }
    }

    [Theory]
    [InlineData(MessageId.CreateRoom)]
    [InlineData(MessageId.JoinRoom)]
    public void A_room_that_is_on_another_server_sends_the_client_there_and_makes_nothing_here(MessageId operation)
    {
        // Creating asks Place and joining asks Find, so both answers point elsewhere and one setup
        // serves both operations.
        var directory = new FakeDirectory
        {
            PlaceAnswer = new(RoomPlacementKind.Elsewhere, "127.0.0.2:7351"),
            FindAnswer = new(RoomPlacementKind.Elsewhere, "127.0.0.2:7351"),
        };
        using var h = new Harness(directory: directory);
        var raw = h.Raw();
        raw.Hello("ann");
        h.Pump();
        var buffer = new byte[64];
        var writer = new NetWriter(buffer);
        writer.WriteId(operation);
        writer.WriteString("R");
        if (operation == MessageId.CreateRoom)
        {
            writer.WriteByte(4);
            writer.WriteBool(true);
            writer.WriteBool(true);
        }
        raw.Send(writer.Written);
        h.Pump();

        // After the id byte come the address to go to and the operation asked for, which tells the
        // client what to repeat there.
        var redirect = Assert.Single(raw.Received, m => m[0] == (byte)MessageId.Redirect);
        var reader = new NetReader(redirect.AsSpan(1));
        Assert.Equal("127.0.0.2:7351", reader.ReadString(64));
        Assert.Equal((byte)operation, reader.ReadByte());
        Assert.True(reader.Ok);
        Assert.Equal(0, h.Server.RoomCount);
        Assert.DoesNotContain(raw.Received, m => m[0] is (byte)MessageId.Joined or (byte)MessageId.JoinFailed);
    }

    [Fact]
    public void A_name_the_directory_holds_for_another_server_is_taken()
    {
        // This server has no rooms at all, so NameTaken can only come from the directory's answer.
        using var h = new Harness(directory: new FakeDirectory { PlaceAnswer = new(RoomPlacementKind.NameTaken) });
        var ann = h.Connect("ann");
        JoinFailure? failed = null;
        ann.CreateRoomFailed += (why, _) => failed = why;
        ann.CreateRoom("R", 4);
        h.Until(() => failed is not null, "create failed");
        Assert.Equal(JoinFailure.NameTaken, failed);
        Assert.Equal(ClientState.ConnectedToMaster, ann.State);
    }

    [Fact]
    public void A_late_answer_is_acted_on_for_a_client_still_waiting_and_dropped_for_one_gone_meanwhile()
    {
        var directory = new FakeDirectory { Hold = true };
        using var h = new Harness(directory: directory);
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        ann.CreateRoom("A", 4);
        bob.CreateRoom("B", 4);
        h.Pump();
        Assert.Equal(0, h.Server.RoomCount);
        // A second request while the first is out is refused, not queued behind it.
        JoinFailure? twice = null;
        ann.JoinRoomFailed += (why, _) => twice = why;
        // Written by hand on ann's own transport: the id, the name's length of 1 with the low byte
        // first, then the letter.
        h.Transports[ann].Send([(byte)MessageId.JoinRoom, 1, 0, (byte)'B'], Delivery.ReliableOrdered);
        h.Until(() => twice is not null, "second request refused");
        // Ann is in no room yet, but a request still waiting for its answer already counts as
        // being in one.
        Assert.Equal(JoinFailure.AlreadyInRoom, twice);

        // Bob goes before the release, so his answer is still in the batch and runs for a client
        // that is no longer there. Only ann's room may come of it.
        bob.Disconnect();
        h.Pump();
        directory.Release();
        h.Until(() => ann.InRoom, "ann's room made once the answer came");
        Assert.Equal(1, h.Server.RoomCount);
        Assert.Equal("A", ann.Room!.Name);
    }

    [Fact]
    public void Rooms_heard_from_other_servers_are_listed_beside_this_servers_own_and_leave_when_they_go()
    {
        var directory = new FakeDirectory();
        directory.Remote.Add(new RoomListing("far", 2, 4, true, true, 1, Removed: false));
        // Open but not visible, so it must stay off the list: the two entries awaited below are
        // "far" and "near".
        directory.Remote.Add(new RoomListing("hidden", 2, 4, true, false, 1, Removed: false));
        using var h = new Harness(directory: directory);
        var host = h.Connect("host");
        host.CreateRoom("near", 4);
        h.Until(() => host.InRoom, "near made");
        var ann = h.Connect("ann");
        ann.JoinLobby();
        h.Until(() => ann.RoomList.Count == 2, "whole list");
        // Sorted first, since a dictionary promises no order of its keys.
        Assert.Equal(["far", "near"], ann.RoomList.Keys.Order());

        directory.Incoming.Add(new RoomListing("other", 1, 8, true, true, 1, Removed: false));
        // "far" is already listed, so this replaces its entry and the list grows from 2 to 3 only
        // through "other".
        directory.Incoming.Add(new RoomListing("far", 3, 4, true, true, 1, Removed: false));
        h.Until(() => ann.RoomList.Count == 3, "news heard");
        Assert.Equal(3, ann.RoomList["far"].PlayerCount);
        directory.Incoming.Add(new RoomListing("far", 0, 4, true, true, 0, Removed: true));
        // Not removed but closed, which must take it off the list just as the removal of "far"
        // does.
        directory.Incoming.Add(new RoomListing("other", 1, 8, false, true, 1, Removed: false));
        h.Until(() => ann.RoomList.Count == 1, "gone and closed leave");
        Assert.Equal("near", Assert.Single(ann.RoomList.Keys));
    }

    [Fact]
    public void Every_change_of_a_room_here_is_told_to_the_directory_down_to_its_removal()
    {
        var directory = new FakeDirectory();
        using var h = new Harness(directory: directory);
        var members = h.Room(4, "ann", "bob");
        members[1].LeaveRoom();
        h.Pump();
        members[0].LeaveRoom();
        h.Pump();
        // The server may tell the same state twice; what matters is each change, in order.
        var told = directory.Told.Select(t => (t.Players, t.Removed)).ToList();
        // Keeps an entry only if it differs from the one before, so (1), (1), (2) becomes (1),
        // (2). The lambda reads the old list throughout, because ToList finishes before the
        // variable is assigned; left lazy, it would look into its own result.
        told = told.Where((t, i) => i == 0 || told[i - 1] != t).ToList();
        // Ann creates, bob joins, bob leaves, ann leaves: the last step is told as a removal with
        // no players.
        Assert.Equal([(1, false), (2, false), (1, false), (0, true)], told);
        Assert.All(directory.Told, t => Assert.Equal("R", t.Name));
        Assert.True(directory.Told[^1].Removed);
    }
}
