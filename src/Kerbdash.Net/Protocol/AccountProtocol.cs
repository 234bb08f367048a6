namespace Kerbdash.Net.Protocol;

/// <summary>Why a sign-in was turned down.</summary>
public enum SignInFailure : byte
{
    WrongSecret = 1,
    Malformed = 2,
    OldVersion = 3,
    /// <summary>The server keeps no accounts, or could not reach them.</summary>
    Unavailable = 4,
    AlreadySignedIn = 5,
}

/// <summary>The accounts' and board's part of the protocol, versioned apart from the rooms' so that either may grow alone.</summary>
public static class AccountProtocol
{
    public const ushort Version = 1;

    /// <summary>The device's public handle: finds its account on any server it signs in to.</summary>
    public const int HandleBytes = 16;

    /// <summary>256 random bits: the proof that a sign-in comes from the device that made the account.</summary>
    public const int SecretBytes = 32;

    /// <summary>Rows in one board page; ten rows of the longest names still fit one message.</summary>
    public const int MaxPageRows = 10;

    /// <summary>Points one award may credit: more than any finish scores, so a master's bug cannot flood an account.</summary>
    public const int MaxAward = 1000;

    /// <summary>Writes <paramref name="bytes"/> as they are; the reader knows the length.</summary>
    public static void WriteFixed(ref this NetWriter writer, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            writer.WriteByte(b);
    }

    /// <summary>Reads <paramref name="into"/>'s length of bytes; the reader fails when there are fewer.</summary>
    public static void ReadFixed(ref this NetReader reader, Span<byte> into)
    {
        for (int i = 0; i < into.Length; i++)
            into[i] = reader.ReadByte();
    }
}
