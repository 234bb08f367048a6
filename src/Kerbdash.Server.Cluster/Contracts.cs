using Orleans.Concurrency;

namespace Kerbdash.Server.Cluster;

/// <summary>One node of the cluster: its silo's address (which changes when the node restarts) and where clients reach it.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeRef([property: Id(0)] string Id, [property: Id(1)] string Address);

/// <summary>What a node tells the others about itself once a second.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeReport(
    [property: Id(0)] NodeRef Node,
    [property: Id(1)] int Connections,
    [property: Id(2)] int Rooms,
    [property: Id(3)] ILobbyObserver Lobby);

/// <summary>A room as the lobbies list it, with the node that hosts it.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomNews(
    [property: Id(0)] string Name,
    [property: Id(1)] int Players,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool Open,
    [property: Id(4)] bool Visible,
    [property: Id(5)] int Master,
    [property: Id(6)] bool Removed)
{
    public static RoomNews Of(RoomListing room) =>
        new(room.Name, room.Players, room.MaxPlayers, room.Open, room.Visible, room.Master, room.Removed);

    public RoomListing Listing => new(Name, Players, MaxPlayers, Open, Visible, Master, Removed);
}

public enum ClaimResult : byte
{
    /// <summary>The name is the asking node's: make the room there.</summary>
    Here,

    /// <summary>The name is held for the node the asker chose; send the client there.</summary>
    Elsewhere,

    Taken,
}

/// <summary>Each node's ear: the other nodes tell it of their rooms directly, so that no one grain carries every lobby.</summary>
public interface ILobbyObserver : IGrainObserver
{
    /// <param name="sequence">Rises with every batch a node sends, so that a batch overtaken on the way is not applied over a newer one.</param>
    [OneWay]
    Task RoomsChanged(string node, long sequence, RoomNews[] rooms);
}

/// <summary>One room name across the cluster: who holds it and, while the room lives, how it stands.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Takes the name for <paramref name="target"/> unless a live node holds it; a name held for the asker is its own.</summary>
    Task<ClaimResult> Claim(NodeRef asker, NodeRef target);

    /// <summary>The address of the node that hosts the room, or null when no live node does.</summary>
    /// <remarks>Only reads, so it need not wait behind a write of the claim to Redis: a join would otherwise wait for the creator's.</remarks>
    [AlwaysInterleave]
    Task<string?> Locate();

    /// <summary>How the room stands now, from its node.</summary>
    Task Update(string node, RoomNews room);

    /// <summary>The room as its node last told, while a live node holds the name.</summary>
    [AlwaysInterleave]
    Task<RoomNews?> Describe();

    /// <summary>Frees the name if <paramref name="node"/> holds it.</summary>
    Task Release(string node);
}

/// <summary>Who is in the cluster, with each node's load and ear; kept in memory, since every node reports again each second.</summary>
public interface INodeRegistryGrain : IGrainWithIntegerKey
{
    Task<NodeReport[]> Report(NodeReport report);

    Task Leave(string node);
}

/// <summary>The directory's own clock for holds and silences, apart from the runtime's, so that tests can move it alone.</summary>
public sealed class DirectoryClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;
}
