namespace Kerbdash.Net.Transport;

/// <summary>A transport could not do what it was asked (bind an address, say); the message is for a person.</summary>
public sealed class TransportException : Exception
{
    public TransportException() { }

    public TransportException(string message) : base(message) { }

    public TransportException(string message, Exception inner) : base(message, inner) { }
}
