// Plain public fields on purpose: the race manager wires the view when it makes the car.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Net.Client;

namespace Kerbdash.Game.Online;

/// <summary>
/// A scene object's network view: the object the service created on every member, and whether this member writes
/// its stream. The online race puts one on the "Net" child of every car it makes over the network.
/// </summary>
public sealed class NetView : Component
{
    /// <summary>The service's object; null for a view that was never created over the network.</summary>
    public NetObject? netObject;

    /// <summary>The client the object belongs to.</summary>
    public IMultiplayerClient? client;

    public int ViewId => netObject?.ViewId ?? 0;

    /// <summary>The creator's actor number (0 for a room object).</summary>
    public int OwnerActor => netObject?.OwnerActor ?? 0;

    /// <summary>Whether this member streams the object: its creator, or the master client for a room object.</summary>
    public bool IsMine => netObject?.IsMine ?? false;

    /// <summary>The owner's nick name as this member knows it; "" once the owner has left.</summary>
    public string OwnerNickName => client?.Find(OwnerActor)?.NickName ?? "";
}
