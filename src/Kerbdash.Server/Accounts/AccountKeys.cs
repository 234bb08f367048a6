using System.Security.Cryptography;

namespace Kerbdash.Server.Accounts;

/// <summary>
/// How a device's secret is kept: never itself, only an HMAC-SHA-256 of it under a random salt of the account's
/// own. The secret is 256 random bits, so a slow key-stretching function would buy nothing against guessing; the
/// salt keeps two databases' hashes of one secret apart.
/// </summary>
public static class AccountKeys
{
    public const int SaltBytes = 16;

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SaltBytes);

    public static byte[] Hash(byte[] salt, ReadOnlySpan<byte> secret) => HMACSHA256.HashData(salt, secret);

    /// <summary>In constant time, so the time an answer takes says nothing about how much of a guess was right.</summary>
    public static bool Verify(StoredAccount account, ReadOnlySpan<byte> secret)
    {
        ArgumentNullException.ThrowIfNull(account);
        Span<byte> hash = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(account.Salt, secret, hash);
        return CryptographicOperations.FixedTimeEquals(hash, account.Hash);
    }
}
