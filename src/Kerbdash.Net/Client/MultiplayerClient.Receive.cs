/*
 * Turns what the server sends into changes of the client's state, and into events where the game
 * should hear of them. OnReceived picks a handler by the message's first byte; the handler reads
 * its fields, checks the reader, updates the state and only then raises events, so subscribers see
 * the new values. A join spans several messages: OnJoined sets joiningSnapshot, the room's
 * contents follow without entry or creation events, and OnJoinDone ends the snapshot and raises
 * JoinedRoom. A redirect spans two connections: OnRedirect drops the first, and OnWelcome repeats
 * the stored join request on the second.
 */
using System.Numerics;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Net.Client;

public sealed partial class MultiplayerClient
{
    /// <summary>What the server says; a message that does not read cleanly is dropped whole, as the server does.</summary>
    private void OnReceived(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty)
            return;
        // The reader starts behind the id byte, so handlers see only their own fields, and must
        // read them in exactly the order they were written.
        var reader = new NetReader(message[1..]);
        switch ((MessageId)message[0])
        {
            case MessageId.Welcome: OnWelcome(ref reader); break;
            // Only the words are stored; this message changes no state and raises no event by
            // itself.
            case MessageId.Refused: refusedReason = reader.ReadString(NetLimits.MaxStringLength); break;
            case MessageId.TimeReply: OnTimeReply(ref reader); break;
            case MessageId.JoinedLobby: OnJoinedLobby(); break;
            case MessageId.LeftLobby: OnLeftLobby(); break;
            case MessageId.RoomList: OnRoomList(ref reader); break;
            case MessageId.JoinFailed: OnJoinFailed(ref reader); break;
            case MessageId.Joined: OnJoined(ref reader); break;
            case MessageId.Player: OnPlayer(ref reader, entered: false); break;
            case MessageId.PlayerEntered: OnPlayer(ref reader, entered: true); break;
            case MessageId.JoinDone: OnJoinDone(); break;
            case MessageId.PlayerLeft: OnPlayerLeft(ref reader); break;
            case MessageId.MasterChanged: OnMasterChanged(ref reader); break;
            case MessageId.PlayerProperties: OnPlayerProperties(ref reader); break;
            case MessageId.RoomProperties: OnRoomProperties(ref reader); break;
            case MessageId.RoomFlags: OnRoomFlags(ref reader); break;
            case MessageId.RpcRelay: OnRpcRelay(ref reader); break;
            case MessageId.Instantiated: OnInstantiated(ref reader); break;
            case MessageId.Destroyed: OnDestroyed(ref reader); break;
            case MessageId.StreamRelay: OnStreamRelay(ref reader); break;
            case MessageId.SceneLoad: OnSceneLoad(ref reader); break;
            case MessageId.Denied: OnDenied(ref reader); break;
            case MessageId.LeftRoom: OnLeftRoom(); break;
            case MessageId.Redirect: OnRedirect(ref reader); break;
            // Ids not listed above are tried as account messages. The result is dropped, so an id
            // that is unknown there too is ignored silently.
            default: OnAccountMessage((MessageId)message[0], ref reader); break;
        }
    }

    /// <summary>
    /// Starts a session on a fresh connection. It ends in one of two ways: ConnectedToMaster for a
    /// connection the game asked for, or, after a redirect, a silent repeat of the pending join
    /// request.
    /// </summary>
    private void OnWelcome(ref NetReader reader)
    {
        reader.ReadUInt16();
        ulong given = reader.ReadUInt64();
        double serverTime = reader.ReadDouble();
        if (!reader.Ok)
            return;
        token = given;
        // Must be taken before OnAccountConnection, which raises connectionCount: with both at 1
        // the client was signed in, but once the count is 2 the same comparison would say it was
        // not.
        bool wasSignedIn = signedInConnection != 0 && signedInConnection == connectionCount;
        OnAccountConnection(moving: redirection == Redirection.Arriving);
        // A first estimate from a single reading, with no allowance for travel time: server time
        // 100.0 at local time 40.0 gives an offset of 60.0. Time replies bring further samples
        // through AddTimeSample.
        offset = serverTime - LocalNow;
        nextTimeRequest = 0;
        if (redirection == Redirection.Arriving)
        {
            // The game asked once; the new server hears the same request, behind the lobby if the client was in it.
            redirection = Redirection.None;
            State = ClientState.Joining;
            if (InLobby)
            {
                // InLobby stayed true through the move, so the new server's JoinedLobby answer
                // must not be announced again; OnJoinedLobby uses up this flag.
                quietLobby = true;
                transport.Send(Start(MessageId.JoinLobby).Written, Delivery.ReliableOrdered);
            }
            // Signing in goes out ahead of the join request, and ordered delivery keeps it so: the
            // server has the account's sign-in before it handles the join.
            SignInAgain(wasSignedIn);
            // The length is kept apart from the buffer, so only the stored request's own bytes are
            // sent.
            transport.Send(joinRequest.AsSpan(0, joinRequestLength), Delivery.ReliableOrdered);
            return;
        }
        State = ClientState.ConnectedToMaster;
        ConnectedToMaster?.Invoke();
    }

    /// <summary>
    /// The room is (or is to be) on another server of the cluster: the client moves there and asks again, and the
    /// game hears only how the request ends, as if one server had answered it.
    /// </summary>
    private void OnRedirect(ref NetReader reader)
    {
        string address = reader.ReadString(NetLimits.MaxStringLength);
        reader.ReadByte();
        // A redirect only makes sense while a join or create request is pending; one that comes at
        // another time, or with no stored request to repeat, is ignored.
        if (!reader.Ok || State != ClientState.Joining || joinRequestLength == 0)
            return;
        // Exactly MaxRedirects moves are followed; one more ends the request as a failure, so
        // servers pointing at each other cannot keep the client moving for ever. An address that
        // does not parse ends it the same way.
        if (++redirects > MaxRedirects || !TrySplitAddress(address, out redirectHost, out redirectPort))
        {
            var failure = JoinFailure.NotFound;
            State = InLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
            // The stored request begins with its own message id, which tells whether the game is
            // waiting for the create or the join event.
            if ((MessageId)joinRequest[0] == MessageId.CreateRoom)
                CreateRoomFailed?.Invoke(failure, JoinFailureText.Describe(failure));
            else
                JoinRoomFailed?.Invoke(failure, JoinFailureText.Describe(failure));
            return;
        }
        // Set before disconnecting, so that the end of this connection can already be recognised
        // as part of a move.
        redirection = Redirection.Leaving;
        transport.Disconnect("moving to the room's server");
    }

    /// <summary>HOST:PORT, or [ADDR]:PORT for an IPv6 address.</summary>
    internal static bool TrySplitAddress(string address, out string host, out int port)
    {
        host = "";
        port = 0;
        // The last colon is the one before the port, which lets IPv6 addresses through:
        // "[::1]:7777" splits into "[::1]" and 7777, and the brackets come off below. A colon in
        // first place means there is no host. NumberStyles.None takes digits only, so signs and
        // spaces are rejected. On false the host is empty, but the port may hold a number out of
        // range, such as 70000.
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            return false;
        host = address[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
            host = host[1..^1];
        return host.Length > 0;
    }

    private void OnTimeReply(ref NetReader reader)
    {
        double sent = reader.ReadDouble();
        double serverTime = reader.ReadDouble();
        if (reader.Ok)
            AddTimeSample(sent, serverTime);
    }

    /// <summary>
    /// Enters the lobby with an empty list, which later RoomList messages fill.
    /// </summary>
    private void OnJoinedLobby()
    {
        if (quietLobby)
        {
            // Back in the lobby on the new server after a redirect: the game never left it.
            quietLobby = false;
            roomList.Clear();
            return;
        }
        InLobby = true;
        roomList.Clear();
        // The state moves only from ConnectedToMaster: if a join was asked for in the meantime,
        // Joining must stand, or a later redirect would be ignored.
        if (State == ClientState.ConnectedToMaster)
            State = ClientState.JoinedLobby;
        JoinedLobby?.Invoke();
    }

    private void OnLeftLobby()
    {
        InLobby = false;
        roomList.Clear();
        if (State == ClientState.JoinedLobby)
            State = ClientState.ConnectedToMaster;
        LeftLobby?.Invoke();
    }

    /// <summary>
    /// The message carries changes, not the whole list. They are collected first and applied only
    /// once everything has read cleanly, so a broken message leaves the list as it was.
    /// </summary>
    private void OnRoomList(ref NetReader reader)
    {
        int count = reader.ReadByte();
        var changes = new List<RoomInfo>(count);
        for (int i = 0; i < count && !reader.Failed; i++)
        {
            // C# evaluates arguments from left to right, so these reads follow the order of the
            // fields in the message; reordering them would mix the fields up.
            changes.Add(new RoomInfo(reader.ReadString(NetLimits.MaxRoomNameLength), reader.ReadByte(), reader.ReadByte(),
                reader.ReadBool(), reader.ReadBool(), reader.ReadBool()));
        }
        // Changes still under way when the client left the lobby are dropped, since the list was
        // emptied then.
        if (!reader.Ok || !InLobby)
            return;
        foreach (var room in changes)
        {
            if (room.RemovedFromList)
                roomList.Remove(room.Name);
            else
                roomList[room.Name] = room;
        }
        RoomListUpdated?.Invoke(changes);
    }

    private void OnJoinFailed(ref NetReader reader)
    {
        var operation = (MessageId)reader.ReadByte();
        var failure = (JoinFailure)reader.ReadByte();
        if (!reader.Ok)
            return;
        // InLobby is not cleared until a join succeeds, so it still tells where the client stood
        // before it asked.
        State = InLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
        if (operation == MessageId.CreateRoom)
            CreateRoomFailed?.Invoke(failure, JoinFailureText.Describe(failure));
        else
            JoinRoomFailed?.Invoke(failure, JoinFailureText.Describe(failure));
    }

    /// <summary>
    /// Opens the room but does not finish the join: State stays as it is and no event is raised
    /// until OnJoinDone. The lobby is left here without a LeftLobby event.
    /// </summary>
    private void OnJoined(ref NetReader reader)
    {
        string name = reader.ReadString(NetLimits.MaxRoomNameLength);
        int actor = reader.ReadInt32();
        int max = reader.ReadByte();
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        int master = reader.ReadInt32();
        string scene = reader.ReadString(NetLimits.MaxNameLength);
        if (!reader.Ok)
            return;
        ClearRoom();
        InLobby = false;
        roomList.Clear();
        Room = new NetRoom(name, max, open, visible, scene);
        // Needed before the member messages arrive, because OnPlayer compares each actor with
        // LocalActor to mark the player that is this client.
        LocalActor = actor;
        MasterActor = master;
        joiningSnapshot = true;
    }

    /// <summary>
    /// Serves both the members listed in a snapshot and those who enter later; only the latter
    /// raise events. A known actor, such as an inactive member coming back, keeps its NetPlayer
    /// object, so references the game holds stay valid.
    /// </summary>
    private void OnPlayer(ref NetReader reader, bool entered)
    {
        int actor = reader.ReadInt32();
        string nick = reader.ReadString(NetLimits.MaxNickNameLength);
        int number = reader.ReadByte();
        bool inactive = reader.ReadBool();
        var values = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        Properties.Read(ref reader, values);
        if (!reader.Ok || Room is null)
            return;
        var player = Find(actor);
        if (player is null)
        {
            player = new NetPlayer(actor, nick, number, actor == LocalActor);
            members.Add(player);
        }
        player.IsInactive = inactive;
        // The message carries the full set of properties, so the old ones are replaced, not merged
        // as in Apply.
        player.Values.Clear();
        foreach (var (key, value) in values)
            player.Values[key] = value;
        RefreshActive();
        if (entered && !joiningSnapshot)
        {
            PlayerEntered?.Invoke(player);
            PlayerNumbersChanged?.Invoke();
        }
    }

    /// <summary>
    /// Ends the snapshot. Members and objects that came with it raised no events of their own, so a
    /// JoinedRoom subscriber has to read them from Players and Objects.
    /// </summary>
    private void OnJoinDone()
    {
        if (Room is null || !joiningSnapshot)
            return;
        joiningSnapshot = false;
        State = ClientState.Joined;
        JoinedRoom?.Invoke();
        PlayerNumbersChanged?.Invoke();
        if (AutomaticallySyncScene && Room.Scene.Length > 0)
            SceneLoadRequested?.Invoke(Room.Scene);
    }

    private void OnPlayerLeft(ref NetReader reader)
    {
        int actor = reader.ReadInt32();
        bool inactive = reader.ReadBool();
        if (!reader.Ok || Find(actor) is not { } player)
            return;
        // Taken before the flag changes, so a departure is announced once: a member who turns
        // inactive raises PlayerLeft then, and its final removal later raises nothing.
        bool wasActive = !player.IsInactive;
        if (inactive)
            player.IsInactive = true;
        else
            members.Remove(player);
        RefreshActive();
        if (wasActive)
        {
            PlayerLeft?.Invoke(player);
            PlayerNumbersChanged?.Invoke();
        }
    }

    private void OnMasterChanged(ref NetReader reader)
    {
        int actor = reader.ReadInt32();
        if (!reader.Ok || Room is null)
            return;
        // The new master's number is stored even if no such member is known here; the event needs
        // the player object and is skipped without it.
        MasterActor = actor;
        if (Find(actor) is { } master)
            MasterClientSwitched?.Invoke(master);
    }

    private void OnPlayerProperties(ref NetReader reader)
    {
        int actor = reader.ReadInt32();
        reader.ReadInt32();
        var changes = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        Properties.Read(ref reader, changes);
        if (!reader.Ok || Find(actor) is not { } player)
            return;
        Apply(player.Values, changes);
        // Subscribers get the changes as sent, null values included, and can so tell which
        // properties were removed.
        PlayerPropertiesChanged?.Invoke(player, changes);
    }

    private void OnRoomProperties(ref NetReader reader)
    {
        var changes = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        Properties.Read(ref reader, changes);
        if (!reader.Ok || Room is null)
            return;
        Apply(Room.Values, changes);
        // Properties that come with the snapshot are stored, but neither announced nor allowed to
        // start the countdown here.
        if (joiningSnapshot)
            return;
        // Every new "StartTime" starts the countdown again, however far it has already run.
        if (changes.TryGetValue(StartTimeKey, out var start) && !start.IsNull)
        {
            countdownStart = start.AsDouble();
            countdownRunning = true;
        }
        RoomPropertiesChanged?.Invoke(changes);
    }

    /// <summary>
    /// Merges changes into a property set: a null value removes its key, any other value adds or
    /// overwrites it, and keys not mentioned stay.
    /// </summary>
    private static void Apply(Dictionary<string, NetValue> into, Dictionary<string, NetValue> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value.IsNull)
                into.Remove(key);
            else
                into[key] = value;
        }
    }

    /// <summary>
    /// Raises no event; the game reads the new flags from Room.
    /// </summary>
    private void OnRoomFlags(ref NetReader reader)
    {
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        if (!reader.Ok || Room is null)
            return;
        Room.IsOpen = open;
        Room.IsVisible = visible;
    }

    private void OnRpcRelay(ref NetReader reader)
    {
        int sender = reader.ReadInt32();
        double sent = reader.ReadDouble();
        int view = reader.ReadInt32();
        reader.ReadByte();
        string method = reader.ReadString(NetLimits.MaxNameLength);
        int count = reader.ReadByte();
        // Failing the reader makes the array below empty and the check after it drop the call, so
        // a count over the limit is never allocated or read.
        if (count > NetLimits.MaxArguments)
            reader.Fail();
        var arguments = new NetValue[reader.Failed ? 0 : count];
        for (int i = 0; i < arguments.Length; i++)
            arguments[i] = reader.ReadValue(NetLimits.MaxStringLength);
        if (!reader.Ok || !InRoom)
            return;
        RpcReceived?.Invoke(new RpcCall(sender, view, method, arguments, sent));
    }

    private void OnInstantiated(ref NetReader reader)
    {
        int view = reader.ReadInt32();
        int owner = reader.ReadInt32();
        string template = reader.ReadString(NetLimits.MaxNameLength);
        // The seven floats are read from left to right: X, Y, Z of the position, then X, Y, Z, W
        // of the rotation.
        var position = new Vector3(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
        var rotation = new Quaternion(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
        // A view id already present is ignored, so an object this client made ahead of the
        // server's answer is not replaced or announced a second time.
        if (!reader.Ok || Room is null || objects.ContainsKey(view))
            return;
        var obj = new NetObject(this, view, owner, template, position, rotation);
        objects.Add(view, obj);
        if (!joiningSnapshot)
            ObjectInstantiated?.Invoke(obj);
    }

    private void OnDestroyed(ref NetReader reader)
    {
        int view = reader.ReadInt32();
        // An unknown view is ignored, which also covers an object this client has already removed
        // itself.
        if (reader.Ok && objects.Remove(view, out var obj))
            ObjectDestroyed?.Invoke(obj);
    }

    private void OnStreamRelay(ref NetReader reader)
    {
        int view = reader.ReadInt32();
        double sent = reader.ReadDouble();
        // Only the two header fields are checked, since the rest of the message is the record,
        // left for the subscribers to read. Records for this client's own objects are skipped: it
        // writes their state and must not be overwritten by it.
        if (reader.Failed || !InRoom || !objects.TryGetValue(view, out var obj) || obj.IsMine || StreamReceived is null)
            return;
        var record = new StateReader(reader.Rest);
        StreamReceived(obj, ref record, new StreamInfo(sent));
    }

    private void OnSceneLoad(ref NetReader reader)
    {
        string scene = reader.ReadString(NetLimits.MaxNameLength);
        if (!reader.Ok || Room is null)
            return;
        // Stored even when scenes are not synced automatically, so Room.Scene follows the server
        // either way.
        Room.Scene = scene;
        if (AutomaticallySyncScene)
            SceneLoadRequested?.Invoke(scene);
    }

    private void OnDenied(ref NetReader reader)
    {
        var kind = (Refusal)reader.ReadByte();
        var operation = (MessageId)reader.ReadByte();
        int detail = reader.ReadInt32();
        if (!reader.Ok)
            return;
        // An object this client made ahead of the server's answer is undone where the server would not have it.
        if (operation == MessageId.Instantiate && objects.TryGetValue(detail, out var obj) && obj.IsMine && objects.Remove(detail))
            ObjectDestroyed?.Invoke(obj);
        OperationDenied?.Invoke(kind, operation);
    }

    private void OnLeftRoom()
    {
        if (Room is null)
            return;
        ClearRoom();
        // Never JoinedLobby: OnJoined ended the lobby stay, so the game has to ask for the lobby
        // again.
        State = ClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
    }
}
