using Kerbdash.Net.Transport;
using LiteNetLib;

namespace Kerbdash.Net.Udp;

/// <summary>The settings both ends must agree on; a mismatch makes messages vanish without a word.</summary>
internal static class UdpChannels
{
    /// <summary>Sent with every connect request, so that stray traffic and other programs are turned away at the door.</summary>
    public const string ApplicationKey = "kerbdash-multiplayer";

    public const byte Count = 2;

    public const int DisconnectTimeoutMs = 5000;

    /// <summary>The library's flush tick; sends that matter also wake it at once.</summary>
    public const int UpdateTimeMs = 5;

    /// <summary>
    /// How often a client asks the library for its round trip. Each ask is a datagram of its own each way that
    /// the server cannot merge with anything, and the game looks at the round trip every two seconds; asked every
    /// second (the library's default) a thousand clients cost the server a thousand datagrams a second each way
    /// for it. The server's own asks stay at the library's second: they are what keeps an idle client's
    /// connection alive through a lossy line.
    /// </summary>
    public const int ClientPingIntervalMs = 2000;

    /// <summary>
    /// The fixed part of the wait before a client sends an unanswered reliable message again (the library adds
    /// twice the round trip). The server acknowledges at its next flush, up to 20 ms later, and later still when
    /// it is busy; at the library's 25 ms, on loopback or a LAN, a thousand clients' remote calls reached the
    /// server up to twice over, and it read, dropped and acknowledged every copy. A lost call is sent again 25 ms
    /// later than before, beside a round trip that is most of the wait on any real line.
    /// </summary>
    public const float ClientResendFixedDelayMs = 50;

    /// <summary>Longer reasons are cut: the words ride in one datagram with the library's header.</summary>
    public const int MaxReasonChars = 200;

    // Every message fits one datagram; a peer that asks for more is not one of ours.
    public const ushort MaxFragments = 2;

    // Ordering holds per channel, so a lost reliable message never stalls the state streams behind it.
    public static byte Channel(Delivery delivery) => delivery == Delivery.Sequenced ? (byte)1 : (byte)0;

    public static DeliveryMethod Method(Delivery delivery) =>
        delivery == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;

    public static Delivery FromChannel(byte channel) => channel == 1 ? Delivery.Sequenced : Delivery.ReliableOrdered;

    public static void CheckSize(ReadOnlySpan<byte> message)
    {
        if (message.Length > TransportLimits.MaxMessageBytes)
            throw new ArgumentException(
                $"a message of {message.Length} bytes is over the {TransportLimits.MaxMessageBytes}-byte limit", nameof(message));
    }

    public static string Clip(string reason) => reason.Length <= MaxReasonChars ? reason : reason[..MaxReasonChars];

    /// <summary>The words that came with a close or a refusal; read inside the callback, the library reuses the buffer after it.</summary>
    public static string ReasonOf(DisconnectInfo info) =>
        info.AdditionalData is { AvailableBytes: > 0 } data && data.TryGetString(out string? words) && words is not null
            ? Clip(words)
            : "";

    public static DisconnectCause CauseOf(DisconnectReason reason) => reason switch
    {
        DisconnectReason.DisconnectPeerCalled => DisconnectCause.Local,
        DisconnectReason.Timeout => DisconnectCause.Timeout,
        DisconnectReason.ConnectionRejected or DisconnectReason.InvalidProtocol => DisconnectCause.Refused,
        DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
            or DisconnectReason.UnknownHost => DisconnectCause.Unreachable,
        // RemoteConnectionClose, and the server forgetting us (PeerNotFound, Reconnect): the other side ended it.
        _ => DisconnectCause.Remote,
    };

    /// <summary>Keeps the library off the console; its complaints are about datagrams we drop anyway.</summary>
    public static void Quiet()
    {
        if (NetDebug.Logger is not QuietLogger)
            NetDebug.Logger = QuietLogger.Instance;
    }

    private sealed class QuietLogger : INetLogger
    {
        public static readonly QuietLogger Instance = new();

        public void WriteNet(NetLogLevel level, string str, params object[] args) { }
    }
}
