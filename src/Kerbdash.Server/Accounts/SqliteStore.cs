/*
 * Keeps accounts and a ranked points board in one SQLite database, with the ranked part mirrored
 * in memory. Open goes through OpenFile to Prepare, which checks the file, migrates it and has
 * Load fill rows, keyed by account id, and order, sorted by Row.BoardOrder. Page and RankOf answer
 * from that mirror alone, while Report and Rename write the database first and the mirror after
 * it. The transaction field is shared state: Begin sets it, Command attaches it to whatever it
 * builds, and Commit or the Scope clears it, so calls must not overlap.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kerbdash.Server.Accounts;

/// <summary>
/// Accounts and the board in one SQLite file of the server's data folder. Every write is its own transaction,
/// committed with the write-ahead log synced (synchronous FULL), so what a call returned survives the process
/// being killed the next instant. The board's order is also kept in memory, so that the top rows and an account's
/// rank cost a binary search rather than a count over the index. One thread at a time.
/// </summary>
public sealed class SqliteStore : IAccountStore, IBoardStore, IDisposable
{
    public const string FileName = "accounts.db";

    /// <summary>The schema this server writes; each step of <see cref="Migrations"/> takes the file one version up.</summary>
    public const int SchemaVersion = 2;

    /// <summary>
    /// Indexed by the version a file has now: Migrations[1] takes version 1 to 2. A new step goes
    /// at the end together with a higher SchemaVersion; changing an old step would not reach files
    /// that have already run it.
    /// </summary>
    private static readonly string[] Migrations =
    [
        // 0 → 1: accounts, found by the device's public handle.
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY,
            handle TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL);
        """,
        // 1 → 2: the board. "reached" orders equal points: the account that got there first ranks higher.
        """
        ALTER TABLE accounts ADD COLUMN awarded INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN points INTEGER;
        ALTER TABLE accounts ADD COLUMN reached INTEGER;
        CREATE INDEX board_order ON accounts (points DESC, reached) WHERE points IS NOT NULL;
        """,
    ];

    private readonly SqliteConnection connection;
    /// <summary>
    /// Accounts that stand on the board, by id. An account enters when the file already holds
    /// points for it or at its first report.
    /// </summary>
    private readonly Dictionary<long, Row> rows = [];
    /// <summary>
    /// The same Row objects as in rows, kept sorted by Row.BoardOrder, so that an index plus one is
    /// a rank.
    /// </summary>
    private readonly List<Row> order = [];
    /// <summary>
    /// Null while no transaction is open; Command then builds commands that commit by themselves.
    /// </summary>
    private SqliteTransaction? transaction;
    /// <summary>
    /// The highest reached number in use. Load restores it from the file, so numbers go on rising
    /// after a restart.
    /// </summary>
    private long lastReached;

    private SqliteStore(SqliteConnection connection)
    {
        this.connection = connection;
    }

    public string Path { get; private init; } = "";

    public int Count => order.Count;

    /// <summary>
    /// Opens (or creates) the store in <paramref name="directory"/>. A damaged file is moved aside and a fresh one
    /// started, with a line to <paramref name="log"/>; a file from a newer server is refused with
    /// <see cref="StoreException"/> and left as it is.
    /// </summary>
    public static SqliteStore Open(string directory, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(directory);
        string path = System.IO.Path.Combine(directory, FileName);
        try
        {
            // OpenFile has disposed its connection by the time an exception gets here, so the file
            // can be moved.
            return OpenFile(path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // SQLite's result code 11 means a corrupt database and 26 a file that is no database
            // at all. Other errors, such as a locked file, pass to the caller and leave the file
            // in place.
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            SqliteConnection.ClearAllPools();
            File.Move(path, aside);
            // The write-ahead log and its shared-memory file belong to the damaged database; left
            // behind, they would sit beside the fresh file under the names SQLite looks for.
            foreach (string suffix in (string[])["-wal", "-shm"])
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix);
            }
            log($"the accounts database {path} is damaged ({e.Message}); moved it to {aside} and started a fresh one");
            // This second attempt is outside the try, so if it fails too the caller gets the
            // exception.
            return OpenFile(path);
        }
    }

    public StoredAccount? Create(string handle, string name, byte[] salt, byte[] hash)
    {
        // A handle already in use inserts nothing and so returns no id: ExecuteScalar gives null,
        // and so does this method, with the existing account unchanged.
        using var command = Command(
            "INSERT INTO accounts (handle, name, salt, hash) VALUES ($handle, $name, $salt, $hash) ON CONFLICT (handle) DO NOTHING RETURNING id",
            ("$handle", handle), ("$name", name), ("$salt", salt), ("$hash", hash));
        return command.ExecuteScalar() is long id ? new StoredAccount(id, handle, name, salt, hash) : null;
    }

    public StoredAccount? Find(string handle)
    {
        using var command = Command("SELECT id, name, salt, hash FROM accounts WHERE handle = $handle", ("$handle", handle));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new StoredAccount(reader.GetInt64(0), handle, reader.GetString(1), (byte[])reader[2], (byte[])reader[3]);
    }

    public void Rename(long account, string name)
    {
        using var command = Command("UPDATE accounts SET name = $name WHERE id = $id", ("$name", name), ("$id", account));
        command.ExecuteNonQuery();
        // The name plays no part in the board's order, so the row can be changed where it stands.
        // An account not on the board has no row here, and Place reads its name when it gets one.
        if (rows.TryGetValue(account, out var row))
            row.Name = name;
    }

    public void Award(long account, long points)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(points);
        // The sum stops at half of long.MaxValue: a total and an award that are each no larger
        // than that still add up within 64 bits.
        using var command = Command("UPDATE accounts SET awarded = min(awarded + $points, $max) WHERE id = $id",
            ("$points", points), ("$max", long.MaxValue / 2), ("$id", account));
        // No row changed means that the id is unknown.
        if (command.ExecuteNonQuery() != 1)
            throw new StoreException("no account " + account.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Takes the smaller of the reported total and what was awarded, and moves the account only if
    /// that beats its place. With 500 awarded and 300 on the board, a report of 800 is accepted as
    /// 500 and marked capped; a later report of 400 changes nothing and returns 500.
    /// </summary>
    public ReportOutcome Report(long account, long total)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(total);
        using var scope = Begin();
        long awarded, points;
        bool listed;
        using (var read = Command("SELECT awarded, points FROM accounts WHERE id = $id", ("$id", account)))
        {
            using var reader = read.ExecuteReader();
            if (!reader.Read())
                throw new StoreException("no account " + account.ToString(CultureInfo.InvariantCulture));
            awarded = reader.GetInt64(0);
            // NULL points mean not on the board yet, which differs from 0: a first report of 0
            // still lists the account.
            listed = !reader.IsDBNull(1);
            points = listed ? reader.GetInt64(1) : 0;
        }
        long accepted = Math.Min(total, awarded);
        bool capped = total > awarded;
        // The board keeps the best the account reached: a device that lost its progress does not lose its place.
        if (!listed || accepted > points)
        {
            long reached = lastReached + 1;
            using var write = Command("UPDATE accounts SET points = $points, reached = $reached WHERE id = $id",
                ("$points", accepted), ("$reached", reached), ("$id", account));
            write.ExecuteNonQuery();
            Commit();
            // Memory changes after the commit, so a write that throws leaves the mirror agreeing
            // with the file. Place also runs its own query, which by now belongs to no
            // transaction.
            lastReached = reached;
            Place(account, accepted, reached);
            return new ReportOutcome(accepted, awarded, capped);
        }
        // Nothing was written; this ends the transaction the read ran in. An equal total comes
        // here too and keeps its earlier reached number, and with it its place.
        Commit();
        return new ReportOutcome(points, awarded, capped);
    }

    public IReadOnlyList<BoardEntry> Page(int firstRank, int count)
    {
        // The clamp limits just the space reserved up front, not the rows returned; a negative
        // count gives an empty page.
        var page = new List<BoardEntry>(Math.Clamp(count, 0, 64));
        // Ranks start at 1 and indexes at 0, and a first rank below 1 is taken as 1. With 15 rows,
        // rank 11 and count 10 give indexes 10 to 14; a start past the end gives no rows.
        for (int i = Math.Max(firstRank, 1) - 1; i < order.Count && page.Count < count; i++)
            page.Add(Entry(i));
        return page;
    }

    public BoardEntry? RankOf(long account) =>
        rows.TryGetValue(account, out var row) && row.Listed ? Entry(IndexOf(row)) : null;

    public void Dispose()
    {
        connection.Dispose();
    }

    private static SqliteStore OpenFile(string path)
    {
        // Without pooling, disposing the connection really closes the file, which Open depends on
        // when it moves a damaged one.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            var store = new SqliteStore(connection) { Path = path };
            store.Prepare();
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Prepare()
    {
        // A healthy file answers with the single word ok. Anything else is thrown with code 11, so
        // that Open treats it like corruption SQLite finds by itself.
        if (Scalar("PRAGMA quick_check") is not "ok")
            throw new SqliteException("the integrity check failed", 11);
        // A database just created reports version 0 and so runs each migration.
        long version = (long)Scalar("PRAGMA user_version")!;
        if (version > SchemaVersion)
        {
            throw new StoreException(string.Format(CultureInfo.InvariantCulture,
                "the accounts database {0} is schema version {1}, newer than this server's ({2}): it is left untouched; run a newer server",
                Path, version, SchemaVersion));
        }
        // Comes after the version check, because switching to the write-ahead log changes the
        // file, and before the migrations, because the mode cannot be changed inside a
        // transaction.
        Scalar("PRAGMA journal_mode = WAL");
        Scalar("PRAGMA synchronous = FULL");
        for (long step = version; step < SchemaVersion; step++)
        {
            // A step and its new version number commit together, so a crash in between leaves the
            // file at a whole version and the step runs again at the next start.
            using var scope = Begin();
            using (var migrate = Command(Migrations[step]))
                migrate.ExecuteNonQuery();
            // PRAGMA takes no parameters; the number is our own.
            using (var mark = Command("PRAGMA user_version = " + (step + 1).ToString(CultureInfo.InvariantCulture)))
                mark.ExecuteNonQuery();
            Commit();
        }
        // Reads the points and reached columns, which exist only once the migrations have run.
        Load();
    }

    private void Load()
    {
        using var command = Command("SELECT id, name, points, reached FROM accounts WHERE points IS NOT NULL");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var row = new Row(reader.GetInt64(0), reader.GetString(1)) { Points = reader.GetInt64(2), Reached = reader.GetInt64(3), Listed = true };
            rows[row.Account] = row;
            order.Add(row);
            lastReached = Math.Max(lastReached, row.Reached);
        }
        order.Sort(Row.BoardOrder);
    }

    private void Place(long account, long points, long reached)
    {
        if (!rows.TryGetValue(account, out var row))
        {
            using var command = Command("SELECT name FROM accounts WHERE id = $id", ("$id", account));
            row = new Row(account, (string)command.ExecuteScalar()!);
            rows[account] = row;
        }
        // Must come before the new values are set: IndexOf searches by points and reached, and
        // would miss the row's old position once they had changed.
        if (row.Listed)
            order.RemoveAt(IndexOf(row));
        row.Points = points;
        row.Reached = reached;
        row.Listed = true;
        // A search that finds nothing returns the complement of the insertion index. Putting 400
        // among 500, 300 and 100 gives ~1, so the row goes in at index 1.
        int at = order.BinarySearch(row, Row.BoardOrder);
        order.Insert(at < 0 ? ~at : at, row);
    }

    /// <summary>
    /// Valid only while the row is in the list with the values it was placed by.
    /// </summary>
    private int IndexOf(Row row) => order.BinarySearch(row, Row.BoardOrder);

    private BoardEntry Entry(int index)
    {
        var row = order[index];
        return new BoardEntry(index + 1, row.Account, row.Name, row.Points);
    }

    private Scope Begin()
    {
        transaction = connection.BeginTransaction();
        return new Scope(this);
    }

    private void Commit()
    {
        // If this throws, the field stays set and the caller's Scope rolls the transaction back;
        // after success the Scope finds null and does nothing.
        transaction!.Commit();
        transaction.Dispose();
        transaction = null;
    }

    private object? Scalar(string sql)
    {
        using var command = Command(sql);
        return command.ExecuteScalar();
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        // Microsoft.Data.Sqlite refuses to run a command that does not carry the connection's open
        // transaction, so it is attached here for all callers.
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    /// <summary>Rolls back what was not committed and lets commands run outside a transaction again.</summary>
    private readonly struct Scope(SqliteStore store) : IDisposable
    {
        public void Dispose()
        {
            store.transaction?.Dispose();
            store.transaction = null;
        }
    }

    private sealed class Row(long account, string name)
    {
        /// <summary>
        /// More points first, then the lower reached number, then the lower account id. The id
        /// makes the order total: two different accounts never compare equal, so a binary search
        /// finds exactly the row asked for.
        /// </summary>
        public static readonly IComparer<Row> BoardOrder = Comparer<Row>.Create(static (a, b) =>
        {
            int c = b.Points.CompareTo(a.Points);
            if (c == 0)
                c = a.Reached.CompareTo(b.Reached);
            return c != 0 ? c : a.Account.CompareTo(b.Account);
        });

        public long Account { get; } = account;

        public string Name { get; set; } = name;

        public long Points { get; set; }

        /// <summary>
        /// A rising sequence number, not a time: lower means the points were reached earlier.
        /// </summary>
        public long Reached { get; set; }

        public bool Listed { get; set; }
    }
}
