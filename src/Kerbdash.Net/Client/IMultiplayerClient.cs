using System.Numerics;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Net.Client;

/// <summary>
/// What the game holds of the multiplayer service: screens and components talk to this, never to a transport, so
/// a test can hand them a client of its own. Every notification comes on the game's thread, inside <see cref="Service"/>
/// (and a remote call to all inside <see cref="Rpc"/>, on the sender).
/// </summary>
public interface IMultiplayerClient : IDisposable
{
    event Action? ConnectedToMaster;

    /// <summary>With words a player can read.</summary>
    event Action<string>? Disconnected;

    event Action? JoinedLobby;

    event Action? LeftLobby;

    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    event Action<JoinFailure, string>? CreateRoomFailed;

    event Action<JoinFailure, string>? JoinRoomFailed;

    event Action? JoinedRoom;

    event Action? LeftRoom;

    event Action<NetPlayer>? PlayerEntered;

    event Action<NetPlayer>? PlayerLeft;

    event Action<NetPlayer>? MasterClientSwitched;

    event Action<NetPlayer, IReadOnlyDictionary<string, NetValue>>? PlayerPropertiesChanged;

    event Action<IReadOnlyDictionary<string, NetValue>>? RoomPropertiesChanged;

    event Action<RpcCall>? RpcReceived;

    event Action<NetObject>? ObjectInstantiated;

    event Action<NetObject>? ObjectDestroyed;

    event StreamWriteHandler? StreamWrite;

    event StreamReadHandler? StreamReceived;

    event Action<string>? SceneLoadRequested;

    event Action? PlayerNumbersChanged;

    event Action? CountdownExpired;

    event Action<Refusal, MessageId>? OperationDenied;

    /// <summary>Its name is what the lobby's status line shows.</summary>
    ClientState State { get; }

    string NickName { get; }

    bool InLobby { get; }

    NetRoom? Room { get; }

    bool InRoom { get; }

    int LocalActor { get; }

    NetPlayer? LocalPlayer { get; }

    int MasterActor { get; }

    NetPlayer? MasterClient { get; }

    bool IsMasterClient { get; }

    /// <summary>The active members of the room, in join order.</summary>
    IReadOnlyList<NetPlayer> Players { get; }

    IReadOnlyDictionary<string, RoomInfo> RoomList { get; }

    IReadOnlyCollection<NetObject> Objects { get; }

    bool AutomaticallySyncScene { get; set; }

    int SerializationRate { get; set; }

    int SendRate { get; set; }

    double CountdownSeconds { get; }

    double CountdownRemaining { get; }

    /// <summary>The room's shared clock in seconds.</summary>
    double NetworkTime { get; }

    double RoundTripMs { get; }

    NetPlayer? Find(int actor);

    bool Connect(string host, int port, string nickName);

    void Disconnect();

    /// <summary>Once a frame, on the game's thread: every notification is raised in here.</summary>
    void Service();

    void JoinLobby();

    void LeaveLobby();

    bool CreateRoom(string name, int maxPlayers, bool isOpen = true, bool isVisible = true);

    bool JoinRoom(string name);

    void LeaveRoom(bool mayComeBack = false);

    bool SetLocalPlayerProperties(IReadOnlyDictionary<string, NetValue> changes);

    bool SetPlayerProperties(int actor, IReadOnlyDictionary<string, NetValue> changes);

    bool SetRoomProperties(IReadOnlyDictionary<string, NetValue> changes);

    bool SetRoomFlags(bool isOpen, bool isVisible);

    bool SetScore(int score);

    bool Rpc(int viewId, string method, RpcTarget target, params NetValue[] arguments);

    NetObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, bool roomObject = false);

    /// <summary>Takes one of this client's own objects out of the room, here at once and on every other member after.</summary>
    bool Destroy(NetObject obj);

    bool LoadScene(string scene);
}
