namespace Kerbdash.Server;

/// <summary>
/// Where rooms are: the server asks it before creating a room or when a room it is asked for is not its own, and
/// tells it whenever one of its rooms changes as the lobby sees it. Answers may come at once or at a later
/// <see cref="Poll"/>; either way they run on the server's thread.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Whether a new room of this name goes here, on another server, or not at all (the name is taken).</summary>
    void Place(string name, Action<RoomPlacement> answer);

    /// <summary>Which other server hosts the room of this name, if any.</summary>
    void Find(string name, Action<RoomPlacement> answer);

    /// <summary>One of this server's rooms as the lobby sees it now (removed once it has gone or stopped being listed).</summary>
    void Changed(RoomListing room);

    /// <summary>How busy this server is, once a tick, so that new rooms go where there is most room.</summary>
    void Load(int connections, int rooms);

    /// <summary>Runs the answers that have come in and adds to <paramref name="heard"/> the other servers' rooms that changed.</summary>
    void Poll(List<RoomListing> heard);

    /// <summary>Every room of the other servers that the lobby lists now.</summary>
    void ListRemote(List<RoomListing> into);
}

public enum RoomPlacementKind : byte
{
    /// <summary>On this server.</summary>
    Here,

    /// <summary>On the server at <see cref="RoomPlacement.Address"/>; the client is sent there.</summary>
    Elsewhere,

    NameTaken,

    NotFound,

    /// <summary>The directory could not be asked (its store is down, say); the client may try again.</summary>
    Unavailable,
}

/// <param name="Address">HOST:PORT as a client connects to it, for <see cref="RoomPlacementKind.Elsewhere"/>.</param>
public readonly record struct RoomPlacement(RoomPlacementKind Kind, string Address = "")
{
    public static RoomPlacement Here => new(RoomPlacementKind.Here);

    public static RoomPlacement NotFound => new(RoomPlacementKind.NotFound);
}

/// <summary>A room as a room list shows it; <c>Removed</c> once the room has gone.</summary>
public readonly record struct RoomListing(string Name, int Players, int MaxPlayers, bool Open, bool Visible, int Master, bool Removed);

/// <summary>One server alone: every room is its own, so every name it has not taken is free here.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    public static LocalRoomDirectory Instance { get; } = new();

    public void Place(string name, Action<RoomPlacement> answer) => answer(RoomPlacement.Here);

    public void Find(string name, Action<RoomPlacement> answer) => answer(RoomPlacement.NotFound);

    public void Changed(RoomListing room) { }

    public void Load(int connections, int rooms) { }

    public void Poll(List<RoomListing> heard) { }

    public void ListRemote(List<RoomListing> into) { }
}
