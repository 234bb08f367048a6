using System.Numerics;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Net.Client;

/// <summary>
/// The game's client of the realtime multiplayer service. Nothing happens behind the game's back: the game calls
/// <see cref="Service"/> once a frame, which polls the transport and raises every notification on the game's
/// thread. The one exception is a remote call to all, which also runs on the sender at once, inside <see cref="Rpc"/>.
/// </summary>
public sealed partial class MultiplayerClient : IMultiplayerClient
{
    public const string StartTimeKey = "StartTime";
    public const string ScoreKey = "Score";

    private const int TimeSamples = 8;
    private const double TimeBurstInterval = 0.1;
    private const double TimeInterval = 1.0;
    // More than this many hops for one request means the servers disagree about where the room is.
    private const int MaxRedirects = 3;

    private readonly IClientTransport transport;
    private readonly ClientOptions options;
    private readonly Handler handler;
    private readonly long startTimestamp;
    private readonly byte[] sendBuffer = new byte[TransportLimits.MaxMessageBytes];
    private readonly byte[] joinRequest = new byte[TransportLimits.MaxMessageBytes];
    private int joinRequestLength;
    private Redirection redirection;
    private string redirectHost = "";
    private int redirectPort;
    private int redirects;
    private bool quietLobby;
    private readonly List<NetPlayer> members = [];
    private readonly List<NetPlayer> activePlayers = [];
    private readonly Dictionary<int, NetObject> objects = [];
    private readonly Dictionary<string, RoomInfo> roomList = new(StringComparer.Ordinal);
    private readonly double[] sampleRoundTrip = new double[TimeSamples];
    private readonly double[] sampleOffset = new double[TimeSamples];
    private int sampleCount;
    private int sampleNext;
    private double offset;
    private double nextTimeRequest;
    private double nextSerialize;
    private double nextSend;
    private string? refusedReason;
    private ulong token;
    private bool joiningSnapshot;
    private double countdownStart;
    private bool countdownRunning;
    private int nextViewId;

    public MultiplayerClient(IClientTransport transport, ClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(transport);
        this.transport = transport;
        this.options = options ?? new ClientOptions();
        handler = new Handler(this);
        startTimestamp = this.options.Time.GetTimestamp();
        SerializationRate = this.options.SerializationRate;
        SendRate = this.options.SendRate;
    }

    public event Action? ConnectedToMaster;

    /// <summary>With words a player can read.</summary>
    public event Action<string>? Disconnected;

    public event Action? JoinedLobby;

    public event Action? LeftLobby;

    /// <summary>The rooms that changed, removed ones included; <see cref="RoomList"/> holds the whole list.</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    public event Action<JoinFailure, string>? CreateRoomFailed;

    public event Action<JoinFailure, string>? JoinRoomFailed;

    public event Action? JoinedRoom;

    public event Action? LeftRoom;

    public event Action<NetPlayer>? PlayerEntered;

    public event Action<NetPlayer>? PlayerLeft;

    public event Action<NetPlayer>? MasterClientSwitched;

    /// <summary>The player and the keys that changed with their new values (a removed key comes as a null value).</summary>
    public event Action<NetPlayer, IReadOnlyDictionary<string, NetValue>>? PlayerPropertiesChanged;

    public event Action<IReadOnlyDictionary<string, NetValue>>? RoomPropertiesChanged;

    public event Action<RpcCall>? RpcReceived;

    /// <summary>An object another member created (this client's own come back from <see cref="Instantiate"/>).</summary>
    public event Action<NetObject>? ObjectInstantiated;

    public event Action<NetObject>? ObjectDestroyed;

    /// <summary>Asks for the state record of an object this client streams, at the serialization rate.</summary>
    public event StreamWriteHandler? StreamWrite;

    /// <summary>A state record of an object another member streams.</summary>
    public event StreamReadHandler? StreamReceived;

    /// <summary>The master client loaded a scene for the room (raised on the master itself too, at once).</summary>
    public event Action<string>? SceneLoadRequested;

    public event Action? PlayerNumbersChanged;

    /// <summary>The room countdown started by "StartTime" has run out.</summary>
    public event Action? CountdownExpired;

    /// <summary>The server turned something down.</summary>
    public event Action<Refusal, MessageId>? OperationDenied;

    public ClientState State { get; private set; }

    public string NickName { get; private set; } = "";

    public bool InLobby { get; private set; }

    public NetRoom? Room { get; private set; }

    public bool InRoom => Room is not null && State == ClientState.Joined;

    /// <summary>0 outside a room.</summary>
    public int LocalActor { get; private set; }

    public NetPlayer? LocalPlayer => Find(LocalActor);

    public int MasterActor { get; private set; }

    public NetPlayer? MasterClient => Find(MasterActor);

    public bool IsMasterClient => InRoom && MasterActor == LocalActor;

    /// <summary>The active members of the room, in join order.</summary>
    public IReadOnlyList<NetPlayer> Players => activePlayers;

    public IReadOnlyDictionary<string, RoomInfo> RoomList => roomList;

    public IReadOnlyCollection<NetObject> Objects => objects.Values;

    /// <summary>When on, a scene the master client loads is asked of this client too.</summary>
    public bool AutomaticallySyncScene { get; set; }

    public int SerializationRate { get; set; }

    public int SendRate { get; set; }

    public double CountdownSeconds => options.CountdownSeconds;

    /// <summary>Seconds left of the room countdown, or 0 when none runs.</summary>
    public double CountdownRemaining => countdownRunning ? Math.Max(0, options.CountdownSeconds - (NetworkTime - countdownStart)) : 0;

    /// <summary>The room's shared clock in seconds: the server's, as this client estimates it.</summary>
    public double NetworkTime => LocalNow + offset;

    public double RoundTripMs => transport.RoundTripMs;

    private double LocalNow => options.Time.GetElapsedTime(startTimestamp).TotalSeconds;

    public NetPlayer? Find(int actor)
    {
        foreach (var player in members)
        {
            if (player.ActorNumber == actor)
                return player;
        }
        return null;
    }

    /// <summary>False when the nick name breaks the rules (1 to 20 characters once trimmed, no control characters) or a connection is already up.</summary>
    public bool Connect(string host, int port, string nickName)
    {
        if (State != ClientState.Disconnected || NetLimits.CleanNickName(nickName) is not { } clean)
            return false;
        NickName = clean;
        refusedReason = null;
        State = ClientState.Connecting;
        transport.Connect(host, port, handler);
        return true;
    }

    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting)
            return;
        State = ClientState.Disconnecting;
        transport.Disconnect("left the game");
    }

    public void Service()
    {
        transport.Poll();
        if (State is ClientState.Disconnected or ClientState.Connecting)
            return;
        double now = LocalNow;
        if (now >= nextTimeRequest)
        {
            nextTimeRequest = now + (sampleCount < 4 ? TimeBurstInterval : TimeInterval);
            var writer = Start(MessageId.TimeRequest);
            writer.WriteDouble(now);
            Send(writer, Delivery.Sequenced);
        }
        if (!InRoom)
            return;
        if (countdownRunning && NetworkTime - countdownStart >= options.CountdownSeconds)
        {
            countdownRunning = false;
            CountdownExpired?.Invoke();
        }
        WriteStreams(now);
    }

    public void JoinLobby()
    {
        if (State == ClientState.ConnectedToMaster)
            Send(Start(MessageId.JoinLobby));
    }

    public void LeaveLobby()
    {
        if (InLobby)
            Send(Start(MessageId.LeaveLobby));
    }

    public bool CreateRoom(string name, int maxPlayers, bool isOpen = true, bool isVisible = true)
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby))
            return false;
        var writer = Start(MessageId.CreateRoom);
        writer.WriteString(name);
        writer.WriteByte((byte)Math.Clamp(maxPlayers, 0, 255));
        writer.WriteBool(isOpen);
        writer.WriteBool(isVisible);
        return Joining(writer);
    }

    /// <summary>Joins by name; after leaving with "may come back" (or losing the connection), the same call rejoins with the same actor number.</summary>
    public bool JoinRoom(string name)
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby))
            return false;
        var writer = Start(MessageId.JoinRoom);
        writer.WriteString(name);
        return Joining(writer);
    }

    public void LeaveRoom(bool mayComeBack = false)
    {
        if (!InRoom)
            return;
        State = ClientState.Leaving;
        var writer = Start(MessageId.LeaveRoom);
        writer.WriteBool(mayComeBack);
        Send(writer);
    }

    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, NetValue> changes) => SetPlayerProperties(LocalActor, changes);

    /// <summary>Writes into a member's properties; the change (and its notification) comes back from the server to every member.</summary>
    public bool SetPlayerProperties(int actor, IReadOnlyDictionary<string, NetValue> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (!InRoom)
            return false;
        var writer = Start(MessageId.SetPlayerProperties);
        writer.WriteInt32(actor);
        Properties.Write(ref writer, changes);
        return Send(writer);
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, NetValue> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (!InRoom)
            return false;
        var writer = Start(MessageId.SetRoomProperties);
        Properties.Write(ref writer, changes);
        return Send(writer);
    }

    public bool SetRoomFlags(bool isOpen, bool isVisible)
    {
        if (!InRoom)
            return false;
        var writer = Start(MessageId.SetRoomFlags);
        writer.WriteBool(isOpen);
        writer.WriteBool(isVisible);
        return Send(writer);
    }

    /// <summary>The score extension: a player property every member sees.</summary>
    public bool SetScore(int score) => SetLocalPlayerProperties(new Dictionary<string, NetValue> { [ScoreKey] = score });

    public static int GetScore(NetPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return player.Properties.TryGetValue(ScoreKey, out var value) ? value.AsInt() : 0;
    }

    /// <summary>
    /// Calls a method by name on a view of every member (<see cref="RpcTarget.All"/>, this one included, at once)
    /// or of the others. False when it cannot be sent (not in a room, too many or too long arguments).
    /// </summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params NetValue[] arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        if (!InRoom || !NetLimits.IsValidName(method) || arguments.Length > NetLimits.MaxArguments)
            return false;
        var writer = Start(MessageId.Rpc);
        writer.WriteInt32(viewId);
        writer.WriteByte((byte)target);
        writer.WriteString(method);
        writer.WriteByte((byte)arguments.Length);
        foreach (var argument in arguments)
        {
            if (argument.Kind == NetValueKind.String && argument.AsString().Length > NetLimits.MaxStringLength)
                return false;
            writer.WriteValue(argument);
        }
        if (!Send(writer))
            return false;
        if (target == RpcTarget.All)
            RpcReceived?.Invoke(new RpcCall(LocalActor, viewId, method, arguments.ToArray(), NetworkTime));
        return true;
    }

    /// <summary>
    /// Creates an object on every member from a template name. The view id comes from this member's block (a room
    /// object's from the room's, master client only), so the object exists here at once; null when that cannot be.
    /// </summary>
    public NetObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, bool roomObject = false)
    {
        if (!InRoom || !NetLimits.IsValidName(templateName) || (roomObject && !IsMasterClient))
            return null;
        int block = roomObject ? 0 : LocalActor;
        int view = FreeViewId(block);
        if (view == 0)
            return null;
        var writer = Start(MessageId.Instantiate);
        writer.WriteInt32(view);
        writer.WriteString(templateName);
        writer.WriteFloat(position.X);
        writer.WriteFloat(position.Y);
        writer.WriteFloat(position.Z);
        writer.WriteFloat(rotation.X);
        writer.WriteFloat(rotation.Y);
        writer.WriteFloat(rotation.Z);
        writer.WriteFloat(rotation.W);
        writer.WriteBool(roomObject);
        if (!Send(writer))
            return null;
        var obj = new NetObject(this, view, block, templateName, position, rotation);
        objects.Add(view, obj);
        return obj;
    }

    public bool Destroy(NetObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!InRoom || !obj.IsMine || !objects.TryGetValue(obj.ViewId, out var known) || known != obj)
            return false;
        var writer = Start(MessageId.Destroy);
        writer.WriteInt32(obj.ViewId);
        if (!Send(writer))
            return false;
        objects.Remove(obj.ViewId);
        return true;
    }

    /// <summary>Master client only: loads the scene here at once and, on every member that syncs scenes, after.</summary>
    public bool LoadScene(string scene)
    {
        if (!IsMasterClient || !NetLimits.IsValidName(scene))
            return false;
        var writer = Start(MessageId.LoadScene);
        writer.WriteString(scene);
        if (!Send(writer))
            return false;
        Room!.Scene = scene;
        SceneLoadRequested?.Invoke(scene);
        return true;
    }

    public void Dispose() => transport.Dispose();

    private int FreeViewId(int block)
    {
        for (int i = 0; i < NetLimits.ViewIdsPerActor - 1; i++)
        {
            nextViewId = nextViewId % (NetLimits.ViewIdsPerActor - 1) + 1;
            int view = block * NetLimits.ViewIdsPerActor + nextViewId;
            if (!objects.ContainsKey(view))
                return view;
        }
        return 0;
    }

    private void WriteStreams(double now)
    {
        if (SerializationRate > 0 && now >= nextSerialize)
        {
            nextSerialize = Math.Max(nextSerialize + 1.0 / SerializationRate, now - 0.5 / SerializationRate);
            // Stamped when written, not when sent: the others age the record from the moment its state was taken,
            // so the way to the server is carried forward along with the way from it.
            double written = now + offset;
            foreach (var obj in objects.Values)
            {
                if (!obj.IsMine || StreamWrite is null)
                    continue;
                var inner = new NetWriter(obj.Record);
                inner.WriteId(MessageId.Stream);
                inner.WriteInt32(obj.ViewId);
                inner.WriteDouble(written);
                var writer = new StateWriter(inner);
                StreamWrite(obj, ref writer);
                if (writer.Count > 0 && writer.Inner.Ok)
                {
                    obj.RecordLength = writer.Inner.Length;
                    obj.RecordFresh = true;
                }
            }
        }
        if (SendRate > 0 && now >= nextSend)
        {
            nextSend = Math.Max(nextSend + 1.0 / SendRate, now - 0.5 / SendRate);
            foreach (var obj in objects.Values)
            {
                if (!obj.RecordFresh)
                    continue;
                obj.RecordFresh = false;
                if (obj.IsMine)
                    transport.Send(obj.Record.AsSpan(0, obj.RecordLength), Delivery.Sequenced);
            }
        }
    }

    private bool Joining(NetWriter writer)
    {
        if (!Send(writer))
            return false;
        // Kept to be asked again of another server, should this one send the client there.
        writer.Written.CopyTo(joinRequest);
        joinRequestLength = writer.Length;
        redirects = 0;
        State = ClientState.Joining;
        return true;
    }

    private NetWriter Start(MessageId id)
    {
        var writer = new NetWriter(sendBuffer);
        writer.WriteId(id);
        return writer;
    }

    private bool Send(NetWriter writer, Delivery delivery = Delivery.ReliableOrdered)
    {
        if (!writer.Ok || State is ClientState.Disconnected or ClientState.Connecting)
            return false;
        transport.Send(writer.Written, delivery);
        return true;
    }

    private static string Describe(DisconnectCause cause) => cause switch
    {
        DisconnectCause.Local => "disconnected",
        DisconnectCause.Timeout => "the connection to the server was lost",
        DisconnectCause.Unreachable => "the server could not be reached",
        DisconnectCause.Refused => "the server refused the connection",
        _ => "the server closed the connection",
    };

    /// <summary>Where a client stands in being sent from one server of a cluster to the one that has its room.</summary>
    private enum Redirection : byte { None, Leaving, Arriving }

    private sealed class Handler(MultiplayerClient client) : ITransportHandler
    {
        public void OnConnected(ConnectionId connection) => client.OnConnected();

        public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery) => client.OnReceived(message);

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) => client.OnDisconnected(cause, reason);
    }

    private void OnConnected()
    {
        var writer = Start(MessageId.Hello);
        writer.WriteUInt16(ProtocolVersion.Current);
        writer.WriteString(NickName);
        writer.WriteUInt64(token);
        if (writer.Ok)
            transport.Send(writer.Written, Delivery.ReliableOrdered);
    }

    private void OnDisconnected(DisconnectCause cause, string reason)
    {
        if (redirection == Redirection.Leaving && cause == DisconnectCause.Local)
        {
            redirection = Redirection.Arriving;
            sampleCount = 0;
            transport.Connect(redirectHost, redirectPort, handler);
            return;
        }
        redirection = Redirection.None;
        quietLobby = false;
        string words = refusedReason ?? (reason.Length > 0 && cause != DisconnectCause.Local ? reason : Describe(cause));
        ClearRoom();
        InLobby = false;
        roomList.Clear();
        sampleCount = 0;
        State = ClientState.Disconnected;
        Disconnected?.Invoke(words);
    }

    private void ClearRoom()
    {
        Room = null;
        LocalActor = 0;
        MasterActor = 0;
        members.Clear();
        activePlayers.Clear();
        objects.Clear();
        countdownRunning = false;
        joiningSnapshot = false;
    }

    private void RefreshActive()
    {
        activePlayers.Clear();
        foreach (var player in members)
        {
            if (!player.IsInactive)
                activePlayers.Add(player);
        }
    }

    private void AddTimeSample(double sentLocal, double serverTime)
    {
        double now = LocalNow;
        double roundTrip = Math.Max(0, now - sentLocal);
        sampleRoundTrip[sampleNext] = roundTrip;
        sampleOffset[sampleNext] = serverTime + roundTrip / 2 - now;
        sampleNext = (sampleNext + 1) % TimeSamples;
        sampleCount = Math.Min(sampleCount + 1, TimeSamples);
        // The sample that took the shortest trip is the one least bent by queueing on the way.
        int best = 0;
        for (int i = 1; i < sampleCount; i++)
        {
            if (sampleRoundTrip[i] < sampleRoundTrip[best])
                best = i;
        }
        offset = sampleOffset[best];
    }
}
