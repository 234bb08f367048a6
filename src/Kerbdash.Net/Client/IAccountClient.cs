using Kerbdash.Net.Protocol;

namespace Kerbdash.Net.Client;

/// <summary>A sign-in the server accepted: whether it made the account just now, and where the account stands on the board.</summary>
public readonly record struct AccountSignIn(bool Created, string Name, int Rank, int Points);

/// <summary>The server's acknowledgement of a report, sent once the total is on its disk.</summary>
public readonly record struct PointsReport(int Asked, int Kept, bool Capped);

/// <summary>One row of the points board; <see cref="Own"/> marks the reader's own account.</summary>
public readonly record struct BoardRow(int Rank, string Name, int Points, bool Own);

/// <summary>A page of the board, with the number of accounts on it.</summary>
public sealed record BoardPage(int Accounts, IReadOnlyList<BoardRow> Rows);

/// <summary>The reader's own place: rank 0 while it has never reported.</summary>
public readonly record struct BoardStanding(int Accounts, int Rank, int Points);

/// <summary>
/// Accounts and the points board over the multiplayer connection. A refusal of any of these comes as
/// <see cref="IMultiplayerClient.OperationDenied"/> with the operation's message id.
/// </summary>
public interface IAccountClient
{
    event Action<AccountSignIn>? SignedIn;

    /// <summary>With words a player can read.</summary>
    event Action<SignInFailure, string>? SignInFailed;

    event Action<PointsReport>? PointsReported;

    event Action<BoardPage>? BoardReceived;

    event Action<BoardStanding>? StandingReceived;

    /// <summary>Signed in on the present connection.</summary>
    bool IsSignedIn { get; }

    /// <summary>
    /// Proves the device's key (its first sign-in on a server makes the account, under the connection's nick name);
    /// false when not connected or the key has the wrong length.
    /// </summary>
    bool SignIn(ReadOnlySpan<byte> handle, ReadOnlySpan<byte> secret);

    /// <summary>The device's own total; false when signed out (nothing is sent).</summary>
    bool ReportPoints(int total);

    bool RequestBoard(int firstRank, int count);

    bool RequestStanding();

    /// <summary>
    /// The master client credits a finish's points to a member of its room; the server holds them to the member's
    /// account as the most that member's reports may claim. False when this client is not the room's master.
    /// </summary>
    bool AwardPoints(int actor, int points);
}

/// <summary>The one call an online race needs, on the client it already holds.</summary>
public static class AccountClientExtensions
{
    /// <summary>
    /// Credits <paramref name="points"/> from a finish to member <paramref name="actor"/>'s account; only the
    /// master's call counts. False when the client keeps no accounts or is not the master (nothing is sent).
    /// </summary>
    public static bool AwardPoints(this IMultiplayerClient client, int actor, int points) =>
        client is IAccountClient accounts && accounts.AwardPoints(actor, points);
}
