using System.Numerics;
using Kerbdash.Net.Transport;

namespace Kerbdash.Net.Client;

/// <summary>An object created over the network: the template it was made from, where, and who owns it.</summary>
public sealed class NetObject
{
    private readonly MultiplayerClient client;

    internal NetObject(MultiplayerClient client, int viewId, int ownerActor, string template, Vector3 position, Quaternion rotation)
    {
        this.client = client;
        ViewId = viewId;
        OwnerActor = ownerActor;
        Template = template;
        Position = position;
        Rotation = rotation;
    }

    public int ViewId { get; }

    /// <summary>The creator's actor number, or 0 for a room object (which the master client streams).</summary>
    public int OwnerActor { get; }

    public bool IsRoomObject => OwnerActor == 0;

    public string Template { get; }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>Whether this client writes the object's stream.</summary>
    public bool IsMine => OwnerActor == 0 ? client.IsMasterClient : OwnerActor == client.LocalActor;

    /// <summary>The last record written and not yet sent (header included), reused for the object's life.</summary>
    internal byte[] Record { get; } = new byte[TransportLimits.MaxMessageBytes];

    internal int RecordLength { get; set; }

    internal bool RecordFresh { get; set; }
}
