namespace Kerbdash.Net.Transport;

/// <summary>A client's end: one connection to one server, reported as connection 0.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome comes through the handler during a later <see cref="Poll"/>.</summary>
    void Connect(string host, int port, ITransportHandler handler);

    void Poll();

    void Send(ReadOnlySpan<byte> message, Delivery delivery);

    void Disconnect(string reason);

    /// <summary>The transport's own round-trip estimate in milliseconds, or -1 while it has none.</summary>
    double RoundTripMs { get; }
}
