namespace Kerbdash.Server.Accounts;

/// <summary>An account as stored: the device's public handle, the display name and the salted hash of its secret.</summary>
public sealed record StoredAccount(long Id, string Handle, string Name, byte[] Salt, byte[] Hash);

/// <summary>
/// Where accounts live. Every call is made from one thread at a time, and a call that returns has been made
/// durable; a store that cannot say so throws <see cref="StoreException"/>.
/// </summary>
public interface IAccountStore
{
    /// <summary>A new account for <paramref name="handle"/>; null when the handle is already taken.</summary>
    StoredAccount? Create(string handle, string name, byte[] salt, byte[] hash);

    StoredAccount? Find(string handle);

    void Rename(long account, string name);
}

/// <summary>What a report did: the total the board now holds for the account, and whether the report asked for more than the server saw awarded.</summary>
public readonly record struct ReportOutcome(long Kept, long Awarded, bool Capped);

/// <summary>One row of the board. Ranks start at 1.</summary>
public readonly record struct BoardEntry(int Rank, long Account, string Name, long Points);

/// <summary>
/// The points board. An account's points on the board are the highest total it reported, never more than the
/// points the server saw awarded to it; equal points rank the account that reached them first higher.
/// </summary>
public interface IBoardStore
{
    /// <summary>Accounts on the board (those that reported at least once).</summary>
    int Count { get; }

    /// <summary>Adds to the points the server saw awarded to <paramref name="account"/>; durable when it returns.</summary>
    void Award(long account, long points);

    /// <summary>The account's own total; durable when it returns, so the caller may acknowledge it.</summary>
    ReportOutcome Report(long account, long total);

    /// <summary>Up to <paramref name="count"/> rows from rank <paramref name="firstRank"/> on.</summary>
    IReadOnlyList<BoardEntry> Page(int firstRank, int count);

    /// <summary>The account's row, or null when it is not on the board.</summary>
    BoardEntry? RankOf(long account);
}

/// <summary>A store that cannot do what it was asked, with words for the log.</summary>
public sealed class StoreException : Exception
{
    public StoreException(string message) : base(message)
    {
    }

    public StoreException(string message, Exception inner) : base(message, inner)
    {
    }

    public StoreException()
    {
    }
}
