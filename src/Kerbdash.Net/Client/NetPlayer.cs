using Kerbdash.Net.Protocol;

namespace Kerbdash.Net.Client;

/// <summary>A member of the current room as this client knows it.</summary>
public sealed class NetPlayer
{
    internal NetPlayer(int actorNumber, string nickName, int playerNumber, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        PlayerNumber = playerNumber;
        IsLocal = isLocal;
    }

    /// <summary>Unique in the room; a member who comes back keeps it.</summary>
    public int ActorNumber { get; }

    public string NickName { get; }

    /// <summary>0-based, unique in the room, kept while the member stays.</summary>
    public int PlayerNumber { get; }

    public bool IsLocal { get; }

    /// <summary>Left saying it may come back, and has not yet.</summary>
    public bool IsInactive { get; internal set; }

    internal Dictionary<string, NetValue> Values { get; } = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, NetValue> Properties => Values;

    public override string ToString() => "#" + ActorNumber + " " + NickName;
}

/// <summary>One line of the lobby's room list; a removed one (closed, hidden or gone) is to be taken off the list.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool RemovedFromList);

/// <summary>The room this client is in.</summary>
public sealed class NetRoom
{
    internal NetRoom(string name, int maxPlayers, bool isOpen, bool isVisible, string scene)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        Scene = scene;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    /// <summary>The scene the master last loaded for the room, or "".</summary>
    public string Scene { get; internal set; }

    internal Dictionary<string, NetValue> Values { get; } = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, NetValue> Properties => Values;
}

/// <summary>A remote call as it arrived (or, to all, as it ran on the sender).</summary>
public sealed record RpcCall(int SenderActor, int ViewId, string Method, IReadOnlyList<NetValue> Arguments, double SentServerTime);
