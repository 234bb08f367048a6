using Kerbdash.Server.Accounts;
using Microsoft.Data.Sqlite;

namespace Kerbdash;

/// <summary>Where a server this executable runs keeps what must outlive it: the "server" folder of the data folder.</summary>
internal static class ServerStorage
{
    public const string FolderName = "server";

    /// <summary>
    /// The accounts store under <paramref name="dataDirectory"/>, or null (with the reason logged) when there is
    /// none to be had: the server then serves rooms and refuses sign-in in words.
    /// </summary>
    public static SqliteStore? OpenAccounts(string? dataDirectory, Action<string> log)
    {
        if (dataDirectory is null)
            return null;
        try
        {
            return SqliteStore.Open(Path.Combine(dataDirectory, FolderName), log);
        }
        catch (Exception e) when (e is StoreException or SqliteException or IOException or UnauthorizedAccessException)
        {
            log("accounts: " + e.Message + "; serving without accounts");
            return null;
        }
    }
}
