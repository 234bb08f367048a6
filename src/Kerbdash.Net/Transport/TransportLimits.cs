namespace Kerbdash.Net.Transport;

/// <summary>Sizes every transport keeps to, so that a message that fits one fits all.</summary>
public static class TransportLimits
{
    /// <summary>The largest message a transport carries in one piece; one UDP datagram with room for the library's header.</summary>
    public const int MaxMessageBytes = 1000;
}
