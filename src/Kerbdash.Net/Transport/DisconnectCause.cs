namespace Kerbdash.Net.Transport;

/// <summary>Why a connection ended, as far as the transport can tell.</summary>
public enum DisconnectCause : byte
{
    /// <summary>This side closed it.</summary>
    Local,

    /// <summary>The other side closed it; the reason text is the other side's.</summary>
    Remote,

    /// <summary>Nothing was heard from the other side for too long.</summary>
    Timeout,

    /// <summary>The client could not reach a server at that address.</summary>
    Unreachable,

    /// <summary>The server turned the connection down before it opened; the reason text is the server's.</summary>
    Refused,
}
