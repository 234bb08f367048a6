namespace Kerbdash.Net.Transport;

/// <summary>The server's end: many connections, each with its own <see cref="ConnectionId"/>.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Where clients reach the server once <see cref="Start"/> has returned ("127.0.0.1:5055").</summary>
    string LocalEndPoint { get; }

    /// <summary>Starts accepting connections; throws <see cref="TransportException"/> when the address cannot be had (a port in use, say).</summary>
    void Start(ITransportHandler handler);

    /// <summary>Delivers what has arrived to the handler and sends what is queued.</summary>
    void Poll();

    /// <summary>Queues a message (at most <see cref="TransportLimits.MaxMessageBytes"/>); a connection that has gone is ignored.</summary>
    void Send(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>
    /// Sends a message that may be lost at once, ahead of the queue: a reply whose worth is when it arrives (a clock
    /// sample), which a transport that holds its sends back to merge them would age. A transport that sends at once
    /// anyway need not override it.
    /// </summary>
    void SendNow(ConnectionId connection, ReadOnlySpan<byte> message) => Send(connection, message, Delivery.Sequenced);

    /// <summary>
    /// Sends what is queued now rather than at the next periodic flush: for the few answers a client waits on (a
    /// welcome, a join, a redirect), never per stream record. A transport that always sends at once need do nothing.
    /// </summary>
    void FlushNow()
    {
    }

    /// <summary>Closes one connection, telling the client why.</summary>
    void Disconnect(ConnectionId connection, string reason);

    /// <summary>Closes every connection with the reason and stops listening.</summary>
    void Shutdown(string reason);
}
