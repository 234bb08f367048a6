namespace Kerbdash.Net.Transport;

/// <summary>How a message travels between a client and the server.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in the order sent: the lobby, rooms, properties and remote calls.</summary>
    ReliableOrdered = 0,

    /// <summary>May be lost, never arrives older than one already delivered: per-object state streams.</summary>
    Sequenced = 1,
}
