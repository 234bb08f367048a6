namespace Kerbdash.Net.Client;

/// <summary>Where a client stands with the service; its name is what the lobby's status line shows.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}
