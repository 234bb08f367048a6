/*
 * Wraps a multiplayer client and changes one thing on the way through: the time stamped on each
 * state record received. Handlers of StreamReceived are held here, and Restamp alone listens to
 * the wrapped client on their behalf for as long as there are any. For each record it looks up the
 * leading position in Written and passes the record on with the time found there, or with its own
 * stamp if there is none. The caller has to enter a write in Written before that record is
 * delivered. Other events, properties and calls go straight to the wrapped client, which Dispose
 * leaves running.
 */
using System.Numerics;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Bench;

/// <summary>
/// A viewer's client as it would be if every state record came stamped with the network time at which its owner
/// wrote it, instead of the time the server relayed it on: a record's age would then include the owner's leg to the
/// server. In one process the owner's write times are known (<see cref="Written"/>, keyed by the position the record
/// starts with), so the stamp can be put right here without touching the service.
/// </summary>
internal sealed class OwnerStampedClient(IMultiplayerClient inner) : IMultiplayerClient
{
    /// <summary>
    /// Null exactly while nobody listens to StreamReceived; add and remove go by that to hook and
    /// unhook Restamp.
    /// </summary>
    private StreamReadHandler? received;

    /// <summary>The owner's network time at each write, by the position written.</summary>
    public Dictionary<Vector3, double> Written { get; } = [];

    /// <summary>
    /// Handlers in this run of events are attached to the wrapped client itself and nothing is kept
    /// here, so they stay attached after Dispose until their owner removes them.
    /// </summary>
    public event Action? ConnectedToMaster { add => inner.ConnectedToMaster += value; remove => inner.ConnectedToMaster -= value; }
    public event Action<string>? Disconnected { add => inner.Disconnected += value; remove => inner.Disconnected -= value; }
    public event Action? JoinedLobby { add => inner.JoinedLobby += value; remove => inner.JoinedLobby -= value; }
    public event Action? LeftLobby { add => inner.LeftLobby += value; remove => inner.LeftLobby -= value; }
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated { add => inner.RoomListUpdated += value; remove => inner.RoomListUpdated -= value; }
    public event Action<JoinFailure, string>? CreateRoomFailed { add => inner.CreateRoomFailed += value; remove => inner.CreateRoomFailed -= value; }
    public event Action<JoinFailure, string>? JoinRoomFailed { add => inner.JoinRoomFailed += value; remove => inner.JoinRoomFailed -= value; }
    public event Action? JoinedRoom { add => inner.JoinedRoom += value; remove => inner.JoinedRoom -= value; }
    public event Action? LeftRoom { add => inner.LeftRoom += value; remove => inner.LeftRoom -= value; }
    public event Action<NetPlayer>? PlayerEntered { add => inner.PlayerEntered += value; remove => inner.PlayerEntered -= value; }
    public event Action<NetPlayer>? PlayerLeft { add => inner.PlayerLeft += value; remove => inner.PlayerLeft -= value; }
    public event Action<NetPlayer>? MasterClientSwitched { add => inner.MasterClientSwitched += value; remove => inner.MasterClientSwitched -= value; }
    public event Action<NetPlayer, IReadOnlyDictionary<string, NetValue>>? PlayerPropertiesChanged { add => inner.PlayerPropertiesChanged += value; remove => inner.PlayerPropertiesChanged -= value; }
    public event Action<IReadOnlyDictionary<string, NetValue>>? RoomPropertiesChanged { add => inner.RoomPropertiesChanged += value; remove => inner.RoomPropertiesChanged -= value; }
    public event Action<RpcCall>? RpcReceived { add => inner.RpcReceived += value; remove => inner.RpcReceived -= value; }
    public event Action<NetObject>? ObjectInstantiated { add => inner.ObjectInstantiated += value; remove => inner.ObjectInstantiated -= value; }
    public event Action<NetObject>? ObjectDestroyed { add => inner.ObjectDestroyed += value; remove => inner.ObjectDestroyed -= value; }
    /// <summary>
    /// Outgoing records pass without being noted: this class never adds to Written, so whoever
    /// observes the owner's writes has to.
    /// </summary>
    public event StreamWriteHandler? StreamWrite { add => inner.StreamWrite += value; remove => inner.StreamWrite -= value; }
    public event Action<string>? SceneLoadRequested { add => inner.SceneLoadRequested += value; remove => inner.SceneLoadRequested -= value; }
    public event Action? PlayerNumbersChanged { add => inner.PlayerNumbersChanged += value; remove => inner.PlayerNumbersChanged -= value; }
    public event Action? CountdownExpired { add => inner.CountdownExpired += value; remove => inner.CountdownExpired -= value; }
    public event Action<Refusal, MessageId>? OperationDenied { add => inner.OperationDenied += value; remove => inner.OperationDenied -= value; }

    /// <summary>
    /// Not forwarded like the others, because a handler attached directly to the wrapped client
    /// would see the record's unaltered stamp.
    /// </summary>
    public event StreamReadHandler? StreamReceived
    {
        add
        {
            // Tested before the handler is added, so only the first one hooks Restamp. Hooking it
            // for each of two handlers would run the whole list twice per record.
            if (received is null)
                inner.StreamReceived += Restamp;
            received += value;
        }
        remove
        {
            received -= value;
            // Tested after the removal: with two handlers, taking one away leaves the hook in
            // place, and taking the second unhooks it.
            if (received is null)
                inner.StreamReceived -= Restamp;
        }
    }

    public ClientState State => inner.State;
    public string NickName => inner.NickName;
    public bool InLobby => inner.InLobby;
    public NetRoom? Room => inner.Room;
    public bool InRoom => inner.InRoom;
    public int LocalActor => inner.LocalActor;
    public NetPlayer? LocalPlayer => inner.LocalPlayer;
    public int MasterActor => inner.MasterActor;
    public NetPlayer? MasterClient => inner.MasterClient;
    public bool IsMasterClient => inner.IsMasterClient;
    public IReadOnlyList<NetPlayer> Players => inner.Players;
    public IReadOnlyDictionary<string, RoomInfo> RoomList => inner.RoomList;
    public IReadOnlyCollection<NetObject> Objects => inner.Objects;
    /// <summary>
    /// Setting this or either rate below changes the wrapped client, so other holders of it see the
    /// change too.
    /// </summary>
    public bool AutomaticallySyncScene { get => inner.AutomaticallySyncScene; set => inner.AutomaticallySyncScene = value; }
    public int SerializationRate { get => inner.SerializationRate; set => inner.SerializationRate = value; }
    public int SendRate { get => inner.SendRate; set => inner.SendRate = value; }
    public double CountdownSeconds => inner.CountdownSeconds;
    public double CountdownRemaining => inner.CountdownRemaining;
    /// <summary>
    /// Left unshifted, so the times in Written must be on this same clock for an age taken from the
    /// two to make sense.
    /// </summary>
    public double NetworkTime => inner.NetworkTime;
    public double RoundTripMs => inner.RoundTripMs;

    public NetPlayer? Find(int actor) => inner.Find(actor);
    public bool Connect(string host, int port, string nickName) => inner.Connect(host, port, nickName);
    public void Disconnect() => inner.Disconnect();
    public void Service() => inner.Service();
    public void JoinLobby() => inner.JoinLobby();
    public void LeaveLobby() => inner.LeaveLobby();
    /// <summary>
    /// A call through the interface takes the interface's default values and a call through this
    /// class takes these, so the two sets must stay equal.
    /// </summary>
    public bool CreateRoom(string name, int maxPlayers, bool isOpen = true, bool isVisible = true) => inner.CreateRoom(name, maxPlayers, isOpen, isVisible);
    public bool JoinRoom(string name) => inner.JoinRoom(name);
    public void LeaveRoom(bool mayComeBack = false) => inner.LeaveRoom(mayComeBack);
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, NetValue> changes) => inner.SetLocalPlayerProperties(changes);
    public bool SetPlayerProperties(int actor, IReadOnlyDictionary<string, NetValue> changes) => inner.SetPlayerProperties(actor, changes);
    public bool SetRoomProperties(IReadOnlyDictionary<string, NetValue> changes) => inner.SetRoomProperties(changes);
    public bool SetRoomFlags(bool isOpen, bool isVisible) => inner.SetRoomFlags(isOpen, isVisible);
    public bool SetScore(int score) => inner.SetScore(score);
    public bool Rpc(int viewId, string method, RpcTarget target, params NetValue[] arguments) => inner.Rpc(viewId, method, target, arguments);
    public NetObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, bool roomObject = false) => inner.Instantiate(templateName, position, rotation, roomObject);

    public bool Destroy(NetObject obj) => inner.Destroy(obj);
    public bool LoadScene(string scene) => inner.LoadScene(scene);

    // The wrapped client is the caller's to dispose.
    public void Dispose() { }

    /// <summary>
    /// Runs inside the wrapped client's own event, once per record, and calls the handlers before
    /// returning.
    /// </summary>
    private void Restamp(NetObject obj, ref StateReader reader, StreamInfo info)
    {
        // The position is read from a copy so that the handlers still find the reader at the
        // record's start; reading it from the original would leave them one vector too far on.
        var peek = reader;
        var position = peek.ReadVector3();
        // Keys match on exact components, so a position altered at all in transit is not found and
        // the record keeps its info. Written at 10.00, relayed at 10.04 and looked at when the
        // clock says 10.10, a record found here is 0.10 s old instead of 0.06 s.
        var stamped = Written.TryGetValue(position, out double written) ? new StreamInfo(written) : info;
        // The original reader goes on by reference, so the wrapped client sees how far it was
        // read, and a second handler starts where the first stopped.
        received?.Invoke(obj, ref reader, stamped);
    }
}
