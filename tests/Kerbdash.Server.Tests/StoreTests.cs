/*
 * Exercises SqliteStore against real database files: board order, paging, migration of an older
 * schema, refusal of a newer one and replacement of a damaged one. xunit builds a new instance for
 * each case, so a case has its own folder and log, and Dispose removes the folder. The tests act
 * through the store, then check its answers or look at the file itself, through separate SQLite
 * connections or as plain bytes.
 */
using Kerbdash.Server.Accounts;
using Microsoft.Data.Sqlite;

namespace Kerbdash.Server.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kerbdash-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public StoreTests() => Directory.CreateDirectory(folder);

    private string DbPath => Path.Combine(folder, SqliteStore.FileName);

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed; on Windows that would
        // make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(BoardOrders.Cases), MemberType = typeof(BoardOrders))]
    public void The_board_ranks_points_then_who_reached_them_first((string, int, int)[] reports, string[] expected)
    {
        using var store = SqliteStore.Open(folder, log.Add);
        var ids = new Dictionary<string, long>();
        foreach (var (name, awarded, total) in reports)
        {
            // A name seen again reuses its account, so a case can report several times for one
            // player.
            if (!ids.TryGetValue(name, out long id))
                ids[name] = id = store.Create(name, name, [1], [2])!.Id;
            store.Award(id, awarded);
            store.Report(id, total);
        }
        Assert.Equal(expected, store.Page(1, 10).Select(r => r.Name));
        // The last name expected must have a rank equal to the number of names, which ties RankOf
        // to the order Page gives.
        Assert.Equal(expected.Length, store.RankOf(ids[expected[^1]])!.Value.Rank);

        // The order is the file's, not only the memory's.
        store.Dispose();
        // The first store is already closed here, so this order can only come from disk. Its using
        // disposes it a second time at the end, which Dispose has to tolerate.
        using var again = SqliteStore.Open(folder, log.Add);
        Assert.Equal(expected, again.Page(1, 10).Select(r => r.Name));
        Assert.Equal([.. Enumerable.Range(1, expected.Length)], again.Page(1, 10).Select(r => r.Rank));
    }

    [Fact]
    public void Pages_and_ranks_reach_past_the_top_rows()
    {
        using var store = SqliteStore.Open(folder, log.Add);
        // Player i reports a total of i, so rank r belongs to p(31 - r): rank 1 is p30, rank 11 is
        // p20 and rank 30 is p1.
        for (int i = 1; i <= 30; i++)
        {
            long id = store.Create("h" + i, "p" + i, [1], [2])!.Id;
            store.Award(id, 100);
            store.Report(id, i);
        }
        Assert.Equal(["p20", "p19", "p18"], store.Page(11, 3).Select(r => r.Name));
        Assert.Equal(new BoardEntry(30, store.Find("h1")!.Id, "p1", 1), store.RankOf(store.Find("h1")!.Id));
        // Thirty players are ranked, so a page from rank 31 is empty rather than an error.
        Assert.Empty(store.Page(31, 5));
        // An account that has reported nothing has no rank.
        Assert.Null(store.RankOf(store.Create("h0", "new", [1], [2])!.Id));
        // The handle h5 is taken, so Create returns null even though the name is new.
        Assert.Null(store.Create("h5", "twice", [1], [2]));
    }

    [Fact]
    public void An_older_file_is_migrated_keeping_its_accounts()
    {
        // Without pooling, the connection lets go of the file at the end of this block, before the
        // store opens it.
        using (var old = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            old.Open();
            using var make = old.CreateCommand();
            make.CommandText = """
                CREATE TABLE accounts (id INTEGER PRIMARY KEY, handle TEXT NOT NULL UNIQUE, name TEXT NOT NULL, salt BLOB NOT NULL, hash BLOB NOT NULL);
                INSERT INTO accounts (handle, name, salt, hash) VALUES ('h', 'ann', x'01', x'02');
                PRAGMA user_version = 1;
                """;
            make.ExecuteNonQuery();
        }
        using var store = SqliteStore.Open(folder, log.Add);
        var ann = store.Find("h")!;
        // Award and Report must work on an account whose table had no column for points when it
        // was written.
        store.Award(ann.Id, 4);
        Assert.Equal(new ReportOutcome(4, 4, false), store.Report(ann.Id, 4));
        Assert.Equal(SqliteStore.SchemaVersion, Version());
        // WAL mode is recorded in the file, so a separate connection sees it too.
        Assert.Equal("wal", Pragma("journal_mode"));
    }

    [Fact]
    public void A_file_from_a_newer_server_is_refused_and_left_as_it_was()
    {
        SqliteStore.Open(folder, log.Add).Dispose();
        using (var newer = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            newer.Open();
            using var mark = newer.CreateCommand();
            mark.CommandText = "PRAGMA user_version = 99";
            mark.ExecuteNonQuery();
        }
        byte[] before = File.ReadAllBytes(DbPath);

        var e = Assert.Throws<StoreException>(() => SqliteStore.Open(folder, log.Add));
        Assert.Contains("schema version 99, newer than this server's", e.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        // One match means that no journal companion and no copy moved aside was left next to the
        // file.
        Assert.Single(Directory.GetFiles(folder, "*.db*"));
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("torn page")]
    public void A_damaged_file_is_moved_aside_and_a_fresh_one_started(string damage)
    {
        if (damage == "torn page")
        {
            using (var store = SqliteStore.Open(folder, log.Add))
            {
                for (int i = 0; i < 200; i++)
                    store.Create("h" + i, new string('n', 20), new byte[16], new byte[32]);
            }
            SqliteConnection.ClearAllPools();
            // OpenWrite does not truncate, so the rest of the file stays as the store wrote it.
            using var file = File.OpenWrite(DbPath);
            // Past the header, over the first pages of the tables: what a disk that lost a write leaves behind.
            file.Position = 4096;
            // Bytes 4096 to 16383 are overwritten. The SQLite header at the start survives, so the
            // damage shows only beyond it, unlike in the text case.
            file.Write(Enumerable.Repeat((byte)0xA5, 3 * 4096).ToArray());
        }
        else
        {
            File.WriteAllText(DbPath, "these are not the pages of a database, but a file of text that happens to sit here");
        }
        byte[] damaged = File.ReadAllBytes(DbPath);

        using (var fresh = SqliteStore.Open(folder, log.Add))
            Assert.Null(fresh.Find("h1"));

        string aside = Assert.Single(Directory.GetFiles(folder, SqliteStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains(log, l => l.Contains("is damaged", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));
    }

    private long Version() => (long)Pragma("user_version")!;

    private object? Pragma(string name)
    {
        using var connection = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA " + name;
        return command.ExecuteScalar();
    }
}
