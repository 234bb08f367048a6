namespace Kerbdash.Net.Protocol;

/// <summary>The wire protocol's version; a client and a server talk only when theirs are equal.</summary>
public static class ProtocolVersion
{
    public const ushort Current = 3;
}
