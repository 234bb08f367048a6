/*
 * Handles what clients ask about the lobby, rooms, members, networked objects, remote calls and
 * state streams. A handler reads its message, refuses it if malformed or not permitted, then
 * changes the room and tells the members. Creating a room, or joining one not found here, asks the
 * directory, which answers through Placed or Found; entering ends in EnterRoom by way of AddMember
 * or Rejoin. Room changes wait in dirtyRooms until FlushRoomList reports them. Messages are built
 * in the shared scratch buffer, so one must be sent before the next is started.
 */
using System.Numerics;
using System.Text;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Server;

public sealed partial class MultiplayerServer
{
    private void OnJoinLobby(Session session, ref NetReader reader)
    {
        // A session that is in a room may not be in the lobby as well; EnterRoom keeps the same
        // rule from the other side.
        if (!reader.Ok || session.Member is not null)
        {
            Refuse(session, reader.Ok ? Refusal.NotReady : Refusal.Malformed);
            return;
        }
        // InLobby and the lobby collection change together. A repeated request does not add the
        // session twice, but it is answered with a fresh list.
        if (!session.InLobby)
        {
            session.InLobby = true;
            lobby.Add(session);
        }
        Send(session, Start(MessageId.JoinedLobby));
        SendRoomList(session);
    }

    private void OnLeaveLobby(Session session, ref NetReader reader)
    {
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        // Leaving without having been in the lobby is no fault and gets the same answer.
        if (session.InLobby)
        {
            session.InLobby = false;
            lobby.Remove(session);
        }
        Send(session, Start(MessageId.LeftLobby));
    }

    /// <summary>
    /// Sends the whole list, this server's rooms and then the other servers', in as many messages
    /// as it takes. A message is closed only when one more entry has to go in, so exactly the limit
    /// fits one message and one room more makes two; with no rooms at all, one message with count 0
    /// still goes out.
    /// </summary>
    private void SendRoomList(Session session)
    {
        var writer = Start(MessageId.RoomList);
        // The count is not known until the entries are written, so its position is kept, a 0 holds
        // the place, and the real number is put into scratch just before sending.
        int countAt = writer.Length;
        writer.WriteByte(0);
        int count = 0;
        foreach (var room in rooms.Values)
        {
            if (!room.Listable)
                continue;
            if (count == NetLimits.RoomListEntriesPerMessage)
            {
                scratch[countAt] = (byte)count;
                Send(session, writer);
                writer = Start(MessageId.RoomList);
                writer.WriteByte(0);
                count = 0;
            }
            WriteRoomEntry(ref writer, room, removed: false);
            count++;
        }
        // The list is reused between calls and ListRemote adds to it, so what is left from last
        // time has to go first.
        sweepListings.Clear();
        directory.ListRemote(sweepListings);
        foreach (var listing in sweepListings)
        {
            if (!IsListable(listing))
                continue;
            if (count == NetLimits.RoomListEntriesPerMessage)
            {
                scratch[countAt] = (byte)count;
                Send(session, writer);
                writer = Start(MessageId.RoomList);
                writer.WriteByte(0);
                count = 0;
            }
            WriteListing(ref writer, listing);
            count++;
        }
        scratch[countAt] = (byte)count;
        Send(session, writer);
    }

    /// <summary>
    /// Whether a client could be offered this room: still there, open, visible and with somebody in
    /// it.
    /// </summary>
    private static bool IsListable(RoomListing room) => !room.Removed && room.Open && room.Visible && room.Players > 0;

    private static void WriteListing(ref NetWriter writer, RoomListing room)
    {
        writer.WriteString(room.Name);
        writer.WriteByte((byte)room.Players);
        writer.WriteByte((byte)room.MaxPlayers);
        writer.WriteBool(room.Open);
        writer.WriteBool(room.Visible);
        // The last flag means removed. A room that is closed, hidden or empty is sent as removed
        // too, so a client takes it off its list.
        writer.WriteBool(!IsListable(room));
    }

    private static RoomListing ListingOf(Room room) =>
        new(room.Name, room.ActiveCount, room.MaxPlayers, room.Open, room.Visible, room.Master, room.Removed);

    private static void WriteRoomEntry(ref NetWriter writer, Room room, bool removed)
    {
        writer.WriteString(room.Name);
        // A place held for a member who may come back is taken: joining it is refused as full.
        writer.WriteByte((byte)room.Members.Count);
        writer.WriteByte((byte)room.MaxPlayers);
        writer.WriteBool(room.Open);
        writer.WriteBool(room.Visible);
        writer.WriteBool(removed);
    }

    /// <summary>
    /// Notes the room, not what changed: FlushRoomList reads its state when it runs, so several
    /// changes within a tick go out as one entry with the last values.
    /// </summary>
    private void MarkDirty(Room room)
    {
        if (!dirtyRooms.Contains(room))
            dirtyRooms.Add(room);
    }

    /// <summary>
    /// Tells the lobby what changed since the last tick, once per room however often it changed: a closed, hidden
    /// or emptied room goes out as removed, so that the list only ever offers rooms one can join.
    /// </summary>
    private void FlushRoomList()
    {
        if (dirtyRooms.Count == 0 && heard.Count == 0)
            return;
        var writer = Start(MessageId.RoomList);
        writer.WriteByte(0);
        int count = 0;
        foreach (var room in dirtyRooms)
        {
            // The directory hears of each changed room, including those the lobby is not shown.
            directory.Changed(ListingOf(room));
            bool listable = room.Listable;
            // Listed remembers whether the lobby was last told the room is there. A room created
            // hidden is thus never mentioned; one that closes after being listed goes out once as
            // removed, and its later changes stay silent until it is listable again.
            if (!listable && !room.Listed)
                continue;
            room.Listed = listable;
            if (count == NetLimits.RoomListEntriesPerMessage)
            {
                SendToLobby(writer, count);
                writer = Start(MessageId.RoomList);
                writer.WriteByte(0);
                count = 0;
            }
            WriteRoomEntry(ref writer, room, removed: !listable);
            count++;
        }
        dirtyRooms.Clear();
        // Other servers' rooms as heard: each server tells only what changed, so each change goes out as it came.
        foreach (var listing in heard)
        {
            if (count == NetLimits.RoomListEntriesPerMessage)
            {
                SendToLobby(writer, count);
                writer = Start(MessageId.RoomList);
                writer.WriteByte(0);
                count = 0;
            }
            WriteListing(ref writer, listing);
            count++;
        }
        // Entries left here would be sent again by the next flush.
        heard.Clear();
        // The count can still be 0 when the changed rooms were all unlisted before and after; then
        // nothing is sent.
        if (count > 0)
            SendToLobby(writer, count);
    }

    /// <summary>
    /// Fills in the count and sends the same bytes to each session in the lobby. The count sits at
    /// index 1, right behind the message id, where the callers wrote a 0.
    /// </summary>
    private void SendToLobby(NetWriter writer, int count)
    {
        scratch[1] = (byte)count;
        // A writer that has failed holds no whole message, so nothing goes out.
        if (!writer.Ok)
            return;
        foreach (var session in lobby)
            transport.Send(session.Id, writer.Written, Delivery.ReliableOrdered);
    }

    private void OnCreateRoom(Session session, ref NetReader reader)
    {
        string name = reader.ReadString(NetLimits.MaxStringLength);
        int max = reader.ReadByte();
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        // The first test that applies decides the answer. The null test on the cleaned name has to
        // stand before the dictionary lookup, which throws on a null key.
        JoinFailure? failure = null;
        string? clean = NetLimits.CleanRoomName(name);
        // Placing means that an earlier create or join still waits for the directory; a second
        // request meanwhile is turned down as if the session were in a room.
        if (session.Member is not null || session.Placing)
            failure = JoinFailure.AlreadyInRoom;
        else if (clean is null)
            failure = JoinFailure.InvalidName;
        else if (max is < 1 or > NetLimits.MaxPlayersPerRoom)
            failure = JoinFailure.InvalidSize;
        else if (rooms.ContainsKey(clean))
            failure = JoinFailure.NameTaken;
        if (failure is { } why)
        {
            FailJoin(session, MessageId.CreateRoom, why);
            return;
        }
        // Set before the call, because the directory may answer inside Place, as
        // LocalRoomDirectory does. Set afterwards, it would undo the reset in Placed, and the
        // session could not create or join again.
        session.Placing = true;
        directory.Place(clean!, placement => Placed(session, clean!, max, open, visible, placement));
    }

    private void Placed(Session session, string name, int max, bool open, bool visible, RoomPlacement placement)
    {
        // Cleared before any return, so that whatever the answer is, the session may ask again.
        session.Placing = false;
        if (!StillWaiting(session))
            return;
        if (placement.Kind == RoomPlacementKind.Elsewhere)
        {
            Redirect(session, MessageId.CreateRoom, placement.Address);
            return;
        }
        JoinFailure? failure = null;
        // The name is looked up again because the answer may come ticks later, and another session
        // may have created the room in between.
        if (placement.Kind == RoomPlacementKind.NameTaken || rooms.ContainsKey(name))
            failure = JoinFailure.NameTaken;
        else if (placement.Kind == RoomPlacementKind.Unavailable)
            failure = JoinFailure.TooManyRooms;
        else if (rooms.Count >= options.MaxRooms)
        {
            failure = JoinFailure.TooManyRooms;
            // The directory had answered that the room goes here, but no Room will exist for
            // FlushRoomList to report, so its removal is told directly.
            directory.Changed(new RoomListing(name, 0, max, open, visible, 0, Removed: true));
        }
        if (failure is { } why)
        {
            FailJoin(session, MessageId.CreateRoom, why);
            return;
        }
        var room = new Room(name, max) { Open = open, Visible = visible };
        // The room must be known before its creator enters. AddMember then finds Master 0, makes
        // the creator master and, through EnterRoom, marks the room for the lobby.
        rooms.Add(room.Name, room);
        log("room \"" + room.Name + "\" created by " + session);
        AddMember(session, room);
    }

    /// <summary>Whether the connection that asked the directory is still here and still outside a room.</summary>
    private bool StillWaiting(Session session) =>
        sessions.TryGetValue(session.Id, out var current) && current == session && session.Member is null;

    /// <summary>Sends the client to the server that has (or is to have) the room; the client asks there again.</summary>
    private void Redirect(Session session, MessageId operation, string address)
    {
        log("sending " + session + " to " + address + " (" + (operation == MessageId.CreateRoom ? "create" : "join") + ")");
        var writer = Start(MessageId.Redirect);
        writer.WriteString(address);
        // Tells the client which request to repeat at the other address.
        writer.WriteByte((byte)operation);
        Send(session, writer);
        answersWaiting = true;
    }

    private void OnJoinRoom(Session session, ref NetReader reader)
    {
        string name = reader.ReadString(NetLimits.MaxStringLength);
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (session.Member is not null || session.Placing)
        {
            FailJoin(session, MessageId.JoinRoom, JoinFailure.AlreadyInRoom);
            return;
        }
        // A room here is used directly; the directory is asked only about names this server does
        // not have. Placing is set before Find for the same reason as in OnCreateRoom.
        if (!rooms.TryGetValue(name.Trim(), out var room))
        {
            session.Placing = true;
            directory.Find(name.Trim(), placement => Found(session, placement));
            return;
        }
        // Looked for before the tests below, so that a returning member gets in although the room
        // is closed or full, and its own nick name does not count against it.
        foreach (var member in room.Members)
        {
            // Coming back: the connection carries the token of the one that left, so the place is its own.
            if (!member.Active && member.Token == session.Token)
            {
                Rejoin(session, room, member);
                return;
            }
        }
        // Inactive members count for both the size and the nick names: with a size of 4, three
        // active members and one who may come back make the room full. Nick names that differ only
        // in case are the same.
        JoinFailure? failure = null;
        if (!room.Open)
            failure = JoinFailure.Closed;
        else if (room.Members.Count >= room.MaxPlayers)
            failure = JoinFailure.Full;
        else if (room.Members.Exists(m => string.Equals(m.Nick, session.Nick, StringComparison.OrdinalIgnoreCase)))
            failure = JoinFailure.NickNameTaken;
        if (failure is { } why)
        {
            FailJoin(session, MessageId.JoinRoom, why);
            return;
        }
        AddMember(session, room);
    }

    private void Found(Session session, RoomPlacement placement)
    {
        session.Placing = false;
        if (!StillWaiting(session))
            return;
        // Any other answer, Unavailable included, reaches the client as NotFound.
        if (placement.Kind == RoomPlacementKind.Elsewhere)
            Redirect(session, MessageId.JoinRoom, placement.Address);
        else
            FailJoin(session, MessageId.JoinRoom, JoinFailure.NotFound);
    }

    private void FailJoin(Session session, MessageId operation, JoinFailure failure)
    {
        answersWaiting = true;
        log("refused " + session + ": " + (operation == MessageId.CreateRoom ? "create" : "join") + " failed, " + JoinFailureText.Describe(failure));
        var writer = Start(MessageId.JoinFailed);
        writer.WriteByte((byte)operation);
        writer.WriteByte((byte)failure);
        Send(session, writer);
    }

    private void AddMember(Session session, Room room)
    {
        answersWaiting = true;
        // Actor numbers count up within the room and are not handed out again, so a view id block,
        // which is derived from the actor, does not pass from one member to another.
        var member = new Member(room.NextActor++, session.Nick!, session.Token, room.FreeNumber()) { Session = session };
        // Added before EnterRoom, so the newcomer also receives its own Player message.
        room.Members.Add(member);
        // 0 stands for no master. It is filled in before EnterRoom because the Joined message
        // carries the master's number.
        if (room.Master == 0)
            room.Master = member.Actor;
        EnterRoom(session, room, member);
        log(session + " joined room \"" + room.Name + "\" as actor " + member.Actor);
    }

    /// <summary>
    /// Gives the kept Member a new session, so the actor, number and properties are those from
    /// before. Its objects are gone: LeaveRoom destroyed them.
    /// </summary>
    private void Rejoin(Session session, Room room, Member member)
    {
        answersWaiting = true;
        member.Session = session;
        // The room has no master when everyone in it was away; the first to come back takes the
        // place.
        bool newMaster = room.Master == 0;
        if (newMaster)
            room.Master = member.Actor;
        EnterRoom(session, room, member);
        // Sent after EnterRoom, so that the member has the room's state before hearing of a change
        // in it.
        if (newMaster)
            SendMasterChanged(room, member);
        log(session + " came back to room \"" + room.Name + "\" as actor " + member.Actor);
    }

    /// <summary>The room as it stands to the one who enters (several messages, each within a datagram), then the news to the others.</summary>
    private void EnterRoom(Session session, Room room, Member member)
    {
        if (session.InLobby)
        {
            session.InLobby = false;
            lobby.Remove(session);
        }
        // Room and Member are set together here and cleared together in LeaveRoom; the handlers
        // test one and then rely on both.
        session.Room = room;
        session.Member = member;
        var writer = Start(MessageId.Joined);
        writer.WriteString(room.Name);
        writer.WriteInt32(member.Actor);
        writer.WriteByte((byte)room.MaxPlayers);
        writer.WriteBool(room.Open);
        writer.WriteBool(room.Visible);
        writer.WriteInt32(room.Master);
        writer.WriteString(room.Scene);
        Send(session, writer);
        // WritePlayer builds in scratch, so each message is sent before the next is made.
        foreach (var other in room.Members)
            Send(session, WritePlayer(MessageId.Player, other));
        // Here the message carries the complete properties; from OnSetRoomProperties the same
        // message carries only a change.
        writer = Start(MessageId.RoomProperties);
        Properties.Write(ref writer, room.Properties);
        Send(session, writer);
        foreach (var obj in room.Objects.Values)
            Send(session, WriteObject(obj));
        // Marks the end of the room's state for the client. The others hear of the member only
        // after this.
        Send(session, Start(MessageId.JoinDone));
        Broadcast(room, member, WritePlayer(MessageId.PlayerEntered, member));
        // The number of players has changed, and for a new room this is what first brings it to
        // the lobby's list.
        MarkDirty(room);
    }

    private NetWriter WritePlayer(MessageId id, Member member)
    {
        var writer = Start(id);
        writer.WriteInt32(member.Actor);
        writer.WriteString(member.Nick);
        writer.WriteByte((byte)member.Number);
        // True means inactive: a place held for a member who is away.
        writer.WriteBool(!member.Active);
        Properties.Write(ref writer, member.Properties);
        return writer;
    }

    /// <summary>
    /// Used both to announce a new object and to describe existing ones to a newcomer. OnStream
    /// relays records without storing them in the object, so movement since then reaches a newcomer
    /// through later records.
    /// </summary>
    private NetWriter WriteObject(NetworkObject obj)
    {
        var writer = Start(MessageId.Instantiated);
        writer.WriteInt32(obj.ViewId);
        writer.WriteInt32(obj.Owner);
        writer.WriteString(obj.Template);
        writer.WriteFloat(obj.Position.X);
        writer.WriteFloat(obj.Position.Y);
        writer.WriteFloat(obj.Position.Z);
        writer.WriteFloat(obj.Rotation.X);
        writer.WriteFloat(obj.Rotation.Y);
        writer.WriteFloat(obj.Rotation.Z);
        writer.WriteFloat(obj.Rotation.W);
        return writer;
    }

    private void OnLeaveRoom(Session session, ref NetReader reader)
    {
        bool mayComeBack = reader.ReadBool();
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (session.Member is null)
        {
            Refuse(session, Refusal.NotInRoom, MessageId.LeaveRoom);
            return;
        }
        // A wish to come back counts only if the server keeps places at all; with a time to live
        // of zero the member is removed at once.
        LeaveRoom(session, mayComeBack && options.InactiveTimeToLive > TimeSpan.Zero, tell: true);
    }

    /// <summary>
    /// Takes the member out: its objects go on every other member, the master's place passes to the next active
    /// member in join order, and the room goes once nobody, active or inactive, is left in it.
    /// </summary>
    private void LeaveRoom(Session session, bool mayComeBack, bool tell)
    {
        var room = session.Room!;
        var member = session.Member!;
        // The links are cut first, so the member no longer counts as active: the messages below
        // are not meant for it, and HandOverMaster passes over it even if it stays in the list.
        session.Room = null;
        session.Member = null;
        member.Session = null;
        DestroyObjectsOf(room, member.Actor);
        // A member who may come back stays in Members, holding place and nick name, and
        // SweepInactive measures its absence from this moment.
        if (mayComeBack)
            member.InactiveSince = Now;
        else
            room.Members.Remove(member);
        var writer = Start(MessageId.PlayerLeft);
        writer.WriteInt32(member.Actor);
        writer.WriteBool(mayComeBack);
        Broadcast(room, member, writer);
        if (room.Master == member.Actor)
            HandOverMaster(room);
        if (tell)
            Send(session, Start(MessageId.LeftRoom));
        log(session + " left room \"" + room.Name + "\"" + (mayComeBack ? " (may come back)" : ""));
        // Comes after the handover, which needs the remaining members. The room is marked even
        // when it has just been removed: dirtyRooms holds the Room itself, so the flush can still
        // report it gone.
        RemoveIfEmpty(room);
        MarkDirty(room);
    }

    private void HandOverMaster(Room room)
    {
        // Stays 0 if nobody is active. Members are in join order, and one who comes back keeps its
        // position: if actor 1 leaves, 2 is away and 3 is active, 3 becomes master.
        room.Master = 0;
        foreach (var candidate in room.Members)
        {
            if (candidate.Active)
            {
                room.Master = candidate.Actor;
                break;
            }
        }
        if (room.Master != 0)
            SendMasterChanged(room, room.Find(room.Master)!);
    }

    private void SendMasterChanged(Room room, Member master)
    {
        var writer = Start(MessageId.MasterChanged);
        writer.WriteInt32(master.Actor);
        // No member is left out, so the new master learns of it by the same message.
        Broadcast(room, null, writer);
        log("room \"" + room.Name + "\": the master is now actor " + master.Actor + " " + master.Nick);
    }

    private void DestroyObjectsOf(Room room, int actor)
    {
        // The ids are gathered first, so the room's objects are not changed while they are being
        // walked through. Room objects have owner 0 and stay when a member goes.
        sweepViews.Clear();
        foreach (var obj in room.Objects.Values)
        {
            if (obj.Owner == actor)
                sweepViews.Add(obj.ViewId);
        }
        foreach (int view in sweepViews)
        {
            room.Objects.Remove(view);
            var writer = Start(MessageId.Destroyed);
            writer.WriteInt32(view);
            Broadcast(room, null, writer);
        }
    }

    private void RemoveIfEmpty(Room room)
    {
        // Inactive members keep the room alive. The Removed test keeps a second call from taking
        // out, by name, a newer room that has been given the same name.
        if (room.Members.Count > 0 || room.Removed)
            return;
        room.Removed = true;
        rooms.Remove(room.Name);
        log("room \"" + room.Name + "\" removed");
    }

    private void SweepInactive(double now)
    {
        double ttl = options.InactiveTimeToLive.TotalSeconds;
        sweepRooms.Clear();
        // Works on a copy, because RemoveIfEmpty takes rooms out of the dictionary during the
        // loop.
        sweepRooms.AddRange(rooms.Values);
        foreach (var room in sweepRooms)
        {
            // Runs backwards, so that RemoveAt does not shift members still to be looked at.
            for (int i = room.Members.Count - 1; i >= 0; i--)
            {
                var member = room.Members[i];
                // With a time to live of 30 seconds, a member who left at 100 is still kept at 129
                // and goes at 130. No new master is needed here: LeaveRoom passed that place on
                // when the member went away.
                if (member.Active || now - member.InactiveSince < ttl)
                    continue;
                room.Members.RemoveAt(i);
                var writer = Start(MessageId.PlayerLeft);
                writer.WriteInt32(member.Actor);
                writer.WriteBool(false);
                Broadcast(room, null, writer);
                log("room \"" + room.Name + "\": actor " + member.Actor + " " + member.Nick + " did not come back");
            }
            RemoveIfEmpty(room);
            MarkDirty(room);
        }
    }

    /// <summary>
    /// On false the refusal has already been sent and both out values are null, so a caller must
    /// just return.
    /// </summary>
    private bool InRoom(Session session, MessageId operation, out Room room, out Member member)
    {
        room = session.Room!;
        member = session.Member!;
        if (session.Member is not null)
            return true;
        Refuse(session, Refusal.NotInRoom, operation);
        return false;
    }

    /// <summary>
    /// As with InRoom, a false result means the refusal is sent; a second one from the caller would
    /// be a double answer.
    /// </summary>
    private bool IsMaster(Session session, Room room, Member member, MessageId operation, int detail = 0)
    {
        if (room.Master == member.Actor)
            return true;
        Refuse(session, Refusal.NotMaster, operation, detail);
        return false;
    }

    private void OnSetPlayerProperties(Session session, ref NetReader reader)
    {
        int actor = reader.ReadInt32();
        // Fills the shared incoming collection, which Merge and the relay below read. It holds
        // this message's change until the next message is read into it.
        bool read = Properties.Read(ref reader, incoming);
        if (!read || !reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (!InRoom(session, MessageId.SetPlayerProperties, out var room, out var member))
            return;
        var target = room.Find(actor);
        if (target is null)
        {
            Refuse(session, Refusal.BadValue, MessageId.SetPlayerProperties, actor);
            return;
        }
        // A member sets its own properties freely, within the limits of Merge. For another
        // member's, each key needs a rule that accepts the value, and one bad key refuses the
        // whole change before any of it is applied.
        if (target != member)
        {
            foreach (var (key, value) in incoming)
            {
                var rule = calls.FindForeignProperty(key);
                if (rule is null || !rule.Accepts(value))
                {
                    Refuse(session, rule is null ? Refusal.ForeignProperty : Refusal.BadValue, MessageId.SetPlayerProperties, actor);
                    return;
                }
            }
        }
        if (Merge(target.Properties, session, MessageId.SetPlayerProperties) is not { } merged)
            return;
        target.Properties = merged;
        var writer = Start(MessageId.PlayerProperties);
        // Two actors go out: first whose properties changed, then who changed them.
        writer.WriteInt32(target.Actor);
        writer.WriteInt32(member.Actor);
        // Just the change is sent, null values included, so that the receivers remove the same
        // keys. The sender gets it too.
        Properties.Write(ref writer, incoming);
        Broadcast(room, null, writer);
    }

    private void OnSetRoomProperties(Session session, ref NetReader reader)
    {
        bool read = Properties.Read(ref reader, incoming);
        if (!read || !reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        // InRoom has to come first: it supplies the room and member that IsMaster compares.
        if (!InRoom(session, MessageId.SetRoomProperties, out var room, out var member)
            || !IsMaster(session, room, member, MessageId.SetRoomProperties))
            return;
        if (Merge(room.Properties, session, MessageId.SetRoomProperties) is not { } merged)
            return;
        room.Properties = merged;
        var writer = Start(MessageId.RoomProperties);
        Properties.Write(ref writer, incoming);
        Broadcast(room, null, writer);
    }

    /// <summary>The properties with the incoming change applied (a null value removes its key), or null when that breaks a limit.</summary>
    private Dictionary<string, NetValue>? Merge(Dictionary<string, NetValue> current, Session session, MessageId operation)
    {
        // Works on a copy, so a refused change leaves the current properties as they were. From
        // a=1, b=2 and a change of a=null, c=3 comes b=2, c=3.
        var merged = new Dictionary<string, NetValue>(current, StringComparer.Ordinal);
        foreach (var (key, value) in incoming)
        {
            if (value.IsNull)
                merged.Remove(key);
            else
                merged[key] = value;
        }
        // Bounded so that a player (its nick name and numbers around the properties) still fits one message for a newcomer.
        var writer = new NetWriter(scratch);
        // A trial write, just to measure the size. It overwrites scratch, so no message may be
        // half built when Merge is called.
        Properties.Write(ref writer, merged);
        if (merged.Count <= NetLimits.MaxProperties && writer.Ok && writer.Length <= TransportLimits.MaxMessageBytes - 64)
            return merged;
        Refuse(session, Refusal.TooManyProperties, operation);
        return null;
    }

    private void OnSetRoomFlags(Session session, ref NetReader reader)
    {
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (!InRoom(session, MessageId.SetRoomFlags, out var room, out var member)
            || !IsMaster(session, room, member, MessageId.SetRoomFlags))
            return;
        // Both flags come in each message, so a client that changes one has to send the other as
        // it stands.
        room.Open = open;
        room.Visible = visible;
        var writer = Start(MessageId.RoomFlags);
        writer.WriteBool(open);
        writer.WriteBool(visible);
        Broadcast(room, null, writer);
        // Closing or hiding a room takes it off the lobby's list, and opening it again brings it
        // back.
        MarkDirty(room);
    }

    private void OnLoadScene(Session session, ref NetReader reader)
    {
        string scene = reader.ReadString(NetLimits.MaxNameLength);
        if (!reader.Ok || !NetLimits.IsValidName(scene))
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (!InRoom(session, MessageId.LoadScene, out var room, out var member)
            || !IsMaster(session, room, member, MessageId.LoadScene))
            return;
        // Kept so that EnterRoom can tell later arrivals which scene the room is in. The broadcast
        // leaves out the master, who asked for it.
        room.Scene = scene;
        var writer = Start(MessageId.SceneLoad);
        writer.WriteString(scene);
        Broadcast(room, member, writer);
    }

    private void OnInstantiate(Session session, ref NetReader reader)
    {
        int view = reader.ReadInt32();
        string template = reader.ReadString(NetLimits.MaxNameLength);
        // C# evaluates arguments from left to right, so the floats are read in the order they have
        // in the message: X, Y, Z, and below X, Y, Z, W.
        var position = new Vector3(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
        var rotation = new Quaternion(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
        bool roomObject = reader.ReadBool();
        if (!reader.Ok || !NetLimits.IsValidName(template))
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (!InRoom(session, MessageId.Instantiate, out var room, out var member))
            return;
        if (roomObject && !IsMaster(session, room, member, MessageId.Instantiate, view))
            return;
        // View ids are divided into blocks, block 0 for the room's own objects and one block per
        // actor number.
        int block = roomObject ? 0 : member.Actor;
        // Both ends are exclusive, so the first id of a block, and with it 0, is not used. If a
        // block had 1000 ids, the room would have 1 to 999 and actor 3 would have 3001 to 3999.
        bool inBlock = view > block * NetLimits.ViewIdsPerActor && view < (block + 1) * NetLimits.ViewIdsPerActor;
        // An id is taken only while its object exists; after OnDestroy it may be used again.
        if (!inBlock || room.Objects.ContainsKey(view) || room.Objects.Count >= options.MaxObjectsPerRoom)
        {
            Refuse(session, Refusal.BadViewId, MessageId.Instantiate, view);
            return;
        }
        // The block doubles as the owner: 0 makes it a room object, which belongs to whoever is
        // master at the time.
        var obj = new NetworkObject(view, block, template, position, rotation);
        room.Objects.Add(view, obj);
        Broadcast(room, member, WriteObject(obj));
    }

    /// <summary>A member takes its own object out (the master a room object); the others are told.</summary>
    private void OnDestroy(Session session, ref NetReader reader)
    {
        int view = reader.ReadInt32();
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (!InRoom(session, MessageId.Destroy, out var room, out var member))
            return;
        if (!room.Objects.TryGetValue(view, out var obj))
        {
            Refuse(session, Refusal.BadViewId, MessageId.Destroy, view);
            return;
        }
        // A room object needs the master, an owned one its owner; being master gives no right to
        // another member's object.
        if (obj.Owner == 0 ? !IsMaster(session, room, member, MessageId.Destroy, view) : obj.Owner != member.Actor)
        {
            // For a room object IsMaster has already refused, so only the other case is answered
            // here.
            if (obj.Owner != 0)
                Refuse(session, Refusal.NotOwner, MessageId.Destroy, view);
            return;
        }
        room.Objects.Remove(view);
        var writer = Start(MessageId.Destroyed);
        writer.WriteInt32(view);
        Broadcast(room, member, writer);
    }

    /// <summary>
    /// A remote call goes to the others exactly as it came, behind the sender and the server's time; a call to
    /// all has already run on the sender. Checked against the table without making a string.
    /// </summary>
    private void OnRpc(Session session, ReadOnlySpan<byte> message, ref NetReader reader, long arrived)
    {
        // Read only to get past it: the receivers find this number in the relayed bytes.
        reader.ReadInt32();
        var target = (RpcTarget)reader.ReadByte();
        var methodBytes = reader.ReadStringBytes(NetLimits.MaxNameLength);
        Span<char> method = stackalloc char[NetLimits.MaxNameLength];
        int methodLength = reader.Failed ? 0 : Encoding.UTF8.GetChars(methodBytes, method);
        int count = reader.ReadByte();
        // Asks Failed rather than Ok because the arguments are still unread; Ok is tested once
        // they have been skipped.
        if (reader.Failed || target > RpcTarget.Others || count > NetLimits.MaxArguments)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (!InRoom(session, MessageId.Rpc, out var room, out var member))
            return;
        var rule = calls.FindCall(method[..methodLength]);
        if (rule is null)
        {
            Refuse(session, Refusal.UnknownMethod, MessageId.Rpc);
            return;
        }
        bool argumentsFit = count == rule.Arguments.Length;
        for (int i = 0; i < count && !reader.Failed; i++)
            argumentsFit &= reader.SkipValue(NetLimits.MaxStringLength) == rule.Arguments[i];
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (!argumentsFit)
        {
            Refuse(session, Refusal.WrongArguments, MessageId.Rpc);
            return;
        }
        // The client names a target, but the table decides: a call is relayed only with the target
        // its rule gives.
        if (target != rule.Target)
        {
            Refuse(session, Refusal.WrongTarget, MessageId.Rpc);
            return;
        }
        if (rule.Sender == RpcSender.MasterOnly && !IsMaster(session, room, member, MessageId.Rpc))
            return;
        var writer = Start(MessageId.RpcRelay);
        writer.WriteInt32(member.Actor);
        // The time is the server's own, not one taken from the sender.
        writer.WriteDouble(Now);
        // Leaves out the old message id, since Start has written the relay's; target, method and
        // arguments follow unchanged.
        writer.WriteBytes(message[1..]);
        Broadcast(room, member, writer);
        Stats.CallsRelayed++;
        Stats.RelayMicros.RecordSince(arrived);
    }

    /// <summary>The hot path: a state record from its view's owner, checked, relayed to the others, with no allocation.</summary>
    private void OnStream(Session session, ReadOnlySpan<byte> message, ref NetReader reader, long arrived)
    {
        int view = reader.ReadInt32();
        double written = reader.ReadDouble();
        int count = 0;
        // Lets the count go one past the limit, which is enough to recognise a record that is too
        // long without walking through the rest of it.
        while (!reader.Failed && reader.Remaining > 0 && count <= NetLimits.MaxStreamValues)
        {
            reader.SkipNumber();
            count++;
        }
        if (!reader.Ok || count > NetLimits.MaxStreamValues)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (session.Member is not { } member)
        {
            Refuse(session, Refusal.NotInRoom);
            return;
        }
        var room = session.Room!;
        if (!room.Objects.TryGetValue(view, out var obj))
        {
            // Records go unreliably and an object's creation reliably: on a lossy line the first records of a new
            // car overtake the resent creation, and a record sent just before a Destroy may land after it. A
            // record of a view the sender may own is that race, not a fault; the creation brings the pose anyway.
            bool mayOwn = view > member.Actor * NetLimits.ViewIdsPerActor && view < (member.Actor + 1) * NetLimits.ViewIdsPerActor
                || (view is > 0 and < NetLimits.ViewIdsPerActor && room.Master == member.Actor);
            // Dropped and counted, with no refusal to the sender.
            if (mayOwn)
            {
                Stats.StreamsWithoutObject++;
                Stats.MessagesDropped++;
            }
            else
            {
                Refuse(session, Refusal.BadViewId);
            }
            return;
        }
        // A room object may be streamed by whoever is master now, so after a handover the new
        // master continues without any change to the object.
        if (obj.Owner != member.Actor && !(obj.Owner == 0 && room.Master == member.Actor))
        {
            Refuse(session, Refusal.NotOwner);
            return;
        }
        var writer = Start(MessageId.StreamRelay);
        writer.WriteInt32(view);
        writer.WriteDouble(StampOf(written));
        // The values start at byte 13, after 1 byte of message id, 4 of view id and 8 of write
        // time. They are copied as they came; the time alone is replaced.
        writer.WriteBytes(message[13..]);
        // If the relayed record did not fit the buffer, it is not sent.
        if (writer.Ok)
            Broadcast(room, member, writer.Written, Delivery.Sequenced);
        Stats.StreamsRelayed++;
        Stats.RelayMicros.RecordSince(arrived);
    }

    /// <summary>
    /// The write time a record goes on with. The others carry the record forward by its age, so its owner could
    /// push their copies of its car about with the stamp alone: a stamp from the future (or no number at all) is
    /// taken as now, and one older than the longest believable way to the server is taken as that old.
    /// </summary>
    private double StampOf(double written)
    {
        double now = Now;
        // NaN needs its own case because Math.Clamp would hand it back unchanged. With now at 100
        // and a greatest age of 0.5 seconds, 101 becomes 100, 99.8 stays and 90 becomes 99.5. The
        // age must not be negative: Clamp throws when its lower bound is above the upper.
        return double.IsNaN(written) ? now : Math.Clamp(written, now - options.MaxStreamStampAge.TotalSeconds, now);
    }
}
