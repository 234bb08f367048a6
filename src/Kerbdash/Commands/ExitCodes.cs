namespace Kerbdash.Commands;

/// <summary>What <c>kerbdash</c> exits with; scripts depend on these, so they do not change.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int NotFound = 1;
    public const int Usage = 2;
    public const int Locked = 3;
    public const int StoreFailed = 4;
    public const int NoAddress = 6;

    /// <summary>The server asked could not be reached.</summary>
    public const int Unreachable = 7;
}
