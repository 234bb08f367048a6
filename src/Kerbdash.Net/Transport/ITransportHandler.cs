namespace Kerbdash.Net.Transport;

/// <summary>
/// What a transport reports. Every call comes from inside the transport's <c>Poll</c>, on the thread that polls,
/// and a message span is valid only during the call (copy what must outlive it).
/// </summary>
public interface ITransportHandler
{
    void OnConnected(ConnectionId connection);

    void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery);

    /// <param name="reason">Readable words sent with the close, or "" when none came.</param>
    void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason);
}
