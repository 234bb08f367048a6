/*
 * Damages the files of a Prefs store in known places and checks what the next open saves, reports
 * and leaves on disk. A store consists of a snapshot plus a journal of later writes, which is
 * replayed over it; CompactNow folds the journal into the snapshot. Tests write through Prefs,
 * close it, change the bytes, then reopen. The close matters because an open store holds its
 * directory locked. An unfinished last write is dropped with one message, while other damage also
 * sets the bad file aside. The Assert helpers reopen the store once more to show that the repair
 * lasts.
 */
using Kerbdash.Engine.Storage;

namespace Kerbdash.Engine.Tests.Storage;

public class PrefsRecoveryTests
{
    /// <summary>
    /// Bytes ahead of the first record in the journal and in the snapshot alike; record n of
    /// equal-sized int records starts at FileHeader + n * IntFrame.
    /// </summary>
    private const int FileHeader = 8;

    // Every int record under a two-character key has the same size, so damage can be aimed at one record.
    private static readonly int IntFrame = (int)PrefsRecord.FrameSize(RecordOp.SetInt, 2, 0);

    /// <summary>
    /// A record is laid out as header, payload, checksum, so a longer cut reaches further back into
    /// it. Each cut stays inside the last record, j2, which is why j0 and j1 survive in all three
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(1)] // checksum cut short
    [InlineData(10)] // payload cut short
    [InlineData(20)] // header cut short
    public void A_torn_last_write_is_dropped_and_the_rest_kept(int chop)
    {
        using var dir = new TempDataDir();
        WriteInts(dir, "j0", "j1", "j2");
        // OpenWrite does not truncate, so SetLength alone decides what is lost. The handle must be
        // closed before the store is opened again.
        using (var f = File.OpenWrite(dir.Journal))
            f.SetLength(f.Length - chop);

        AssertTornRecovery(dir, ["j0", "j1"]);
    }

    /// <summary>
    /// Damage in the last record cannot be told from a write that was interrupted, so it gets the
    /// mild treatment: one message and no file set aside.
    /// </summary>
    [Theory]
    [InlineData("checksum")]
    [InlineData("zeros")]
    public void A_damaged_last_record_with_nothing_after_it_counts_as_torn(string how)
    {
        using var dir = new TempDataDir();
        WriteInts(dir, "j0", "j1", "j2");
        if (how == "checksum")
        {
            // Byte 10 of the third record, j2; the two records before it stay whole.
            FlipByte(dir.Journal, FileHeader + (2 * IntFrame) + 10);
            AssertTornRecovery(dir, ["j0", "j1"]);
        }
        else
        {
            // Some file systems extend the file before the data lands, leaving zeros after a crash.
            using (var f = new FileStream(dir.Journal, FileMode.Append))
                f.Write(new byte[4096]);
            AssertTornRecovery(dir, ["j0", "j1", "j2"]);
        }
    }

    /// <summary>
    /// The keys expected back for each kind of damage. s0 lives in the snapshot, so it outlasts
    /// even a journal that is garbage throughout, and records behind a damaged one are expected
    /// back too.
    /// </summary>
    public static TheoryData<string, string[]> JournalDamage => new()
    {
        { "checksum in the middle", ["s0", "j0", "j2", "j3"] },
        { "length in the middle", ["s0", "j0", "j2", "j3"] },
        { "two records in the middle", ["s0", "j0", "j3"] },
        { "garbage file", ["s0"] },
        { "garbage after the records", ["s0", "j0", "j1", "j2", "j3"] },
    };

    [Theory]
    [MemberData(nameof(JournalDamage))]
    public void A_damaged_journal_is_set_aside_and_every_good_record_kept(string damage, string[] kept)
    {
        using var dir = new TempDataDir();
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
        {
            p.SetInt("s0", ValueOf("s0"));
            // Moves s0 into the snapshot and empties the journal, so that j0 becomes the journal's
            // first record and the offsets below hold.
            p.CompactNow();
            foreach (string key in new[] { "j0", "j1", "j2", "j3" })
                p.SetInt(key, ValueOf(key));
        }
        byte[] journal = File.ReadAllBytes(dir.Journal);
        var random = new Random(7);
        switch (damage)
        {
            case "checksum in the middle":
                // Record 1 is j1. One changed bit makes its contents disagree with its checksum,
                // while its length still leads to j2.
                journal[FileHeader + IntFrame + 14] ^= 0x40;
                break;
            case "length in the middle":
                // The record's length comes first, so this breaks the way to the next record and
                // j2 has to be found by other means than stepping over j1.
                journal[FileHeader + IntFrame] ^= 0x01;
                break;
            case "two records in the middle":
                // Damages j1 and j2, so the reader has to get past two bad records in a row to
                // reach j3.
                journal[FileHeader + IntFrame + 14] ^= 0x40;
                journal[FileHeader + (2 * IntFrame) + 5] ^= 0x10;
                break;
            case "garbage file":
                // Overwrites the file header as well, so nothing in the journal can be recognised.
                random.NextBytes(journal);
                break;
            default:
                var tail = new byte[64];
                random.NextBytes(tail);
                tail[0] = 0xFF; // never a plausible length
                journal = [.. journal, .. tail];
                break;
        }
        File.WriteAllBytes(dir.Journal, journal);

        AssertDamageRecovery(dir, journal, kept);
    }

    /// <summary>
    /// Value lengths grow from 0 to 201 characters, so the records differ in size and the reader
    /// cannot find its place again by a fixed stride.
    /// </summary>
    [Fact]
    public void One_flipped_byte_in_a_long_journal_loses_only_its_own_write()
    {
        using var dir = new TempDataDir();
        var offsets = new List<long>();
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
        {
            for (int i = 0; i < 68; i++)
            {
                // The journal's length before a write is where that write's record will start,
                // which depends on each write reaching the file at once.
                offsets.Add(new FileInfo(dir.Journal).Length);
                p.SetString("key" + i, new string((char)('a' + (i % 26)), i * 3));
            }
        }
        FlipByte(dir.Journal, (int)offsets[29] + 20);

        var diagnostics = new StringWriter();
        using var reopened = Prefs.Open(dir.Path, diagnostics);
        // Of 68 writes, 0 to 28 come before the damage and 30 to 67 after it: 29 + 38 = 67.
        Assert.Equal(67, reopened.Count);
        Assert.False(reopened.HasKey("key29"));
        Assert.Equal(new string((char)('a' + (67 % 26)), 67 * 3), reopened.GetString("key67"));
        Assert.Contains("kept the 29 writes before the damage and the 38 after it", diagnostics.ToString(), StringComparison.Ordinal);
        Assert.Single(dir.SetAside());
    }

    /// <summary>
    /// The keys expected back for each kind of damage. Unlike in a journal, entries behind the
    /// first bad one are not expected: with k5 damaged, k6 to k9 go too. The key j comes from the
    /// journal and survives throughout.
    /// </summary>
    public static TheoryData<string, string[]> SnapshotDamage => new()
    {
        { "cut short", ["k0", "k1", "k2", "k3", "j"] },
        { "checksum in the middle", ["k0", "k1", "k2", "k3", "k4", "j"] },
        { "end record missing", ["k0", "k1", "k2", "k3", "k4", "k5", "k6", "k7", "k8", "k9", "j"] },
        { "garbage file", ["j"] },
        { "empty file", ["j"] },
    };

    [Theory]
    [MemberData(nameof(SnapshotDamage))]
    public void A_damaged_snapshot_is_set_aside_and_the_good_entries_and_journal_kept(string damage, string[] kept)
    {
        using var dir = new TempDataDir();
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
        {
            for (int i = 0; i < 10; i++)
                p.SetInt("k" + i, ValueOf("k" + i));
            // Puts the ten k entries into the snapshot; j is written afterwards and so stays in
            // the journal.
            p.CompactNow();
            p.SetInt("j", ValueOf("j"));
        }
        byte[] snapshot = File.ReadAllBytes(dir.Snapshot);
        // Entry n starts at FileHeader + n * IntFrame, so the first cut falls inside k4. The third
        // keeps all ten entries but loses the end record behind them, and that alone must count as
        // damage.
        snapshot = damage switch
        {
            "cut short" => snapshot[..(FileHeader + (4 * IntFrame) + 10)],
            "checksum in the middle" => Flipped(snapshot, FileHeader + (5 * IntFrame) + 14),
            "end record missing" => snapshot[..(FileHeader + (10 * IntFrame))],
            "garbage file" => Garbage(snapshot.Length),
            _ => [],
        };
        File.WriteAllBytes(dir.Snapshot, snapshot);

        AssertDamageRecovery(dir, snapshot, kept);
    }

    /// <summary>
    /// Runs 3000 random writes and deletes against the store and a plain dictionary side by side.
    /// The fixed seed makes each run repeat the same operations.
    /// </summary>
    [Fact]
    public void Compaction_keeps_every_entry_and_bounds_the_journal()
    {
        using var dir = new TempDataDir();
        var model = new Dictionary<string, string>(StringComparer.Ordinal);
        var random = new Random(1234);
        long largestJournal = 0;
        using (var p = Prefs.Open(dir.Path, TextWriter.Null, compactionMinBytes: 4096))
        {
            for (int i = 0; i < 3000; i++)
            {
                string key = "key" + random.Next(200);
                // About 3% of the operations clear everything, 17% delete one key, which may be
                // absent, and the rest set a value.
                int op = random.Next(100);
                if (op < 3)
                {
                    p.DeleteAll();
                    model.Clear();
                }
                else if (op < 20)
                {
                    p.DeleteKey(key);
                    model.Remove(key);
                }
                else
                {
                    string value = new('v', random.Next(40));
                    p.SetString(key, value);
                    model[key] = value;
                }
                // Measured after each operation, because the length at the end would not show how
                // far the journal grew between compactions.
                largestJournal = Math.Max(largestJournal, new FileInfo(dir.Journal).Length);
            }
            AssertHolds(p, model);
        }
        Assert.True(File.Exists(dir.Snapshot));
        // 200 keys of at most 40 chars are ~30 KB live: the journal must have been folded in, not left to grow.
        Assert.InRange(largestJournal, 4096, 100_000);
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
            AssertHolds(p, model);
    }

    /// <summary>
    /// Replaying a journal over a snapshot that already includes it must change nothing. It works
    /// because records hold final values, not differences: a ends at 2 again, while gone and b are
    /// set and deleted once more.
    /// </summary>
    [Fact]
    public void A_crash_between_new_snapshot_and_emptied_journal_reads_the_same()
    {
        using var dir = new TempDataDir();
        byte[] journal;
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
        {
            p.SetInt("gone", 1);
            p.DeleteAll();
            p.SetInt("a", 1);
            p.SetInt("a", 2);
            p.SetString("b", "x");
            p.DeleteKey("b");
            p.SetFloat("c", 3f);
            // Taken before CompactNow empties the journal; putting it back after the close gives
            // the state a crash between the two steps would leave.
            journal = File.ReadAllBytes(dir.Journal);
            p.CompactNow();
        }
        File.WriteAllBytes(dir.Journal, journal);

        var diagnostics = new StringWriter();
        using var reopened = Prefs.Open(dir.Path, diagnostics);
        Assert.Equal(
            [new PrefsEntry("a", PrefsKind.Int, 2, 0f, ""), new PrefsEntry("c", PrefsKind.Float, 0, 3f, "")],
            reopened.Entries);
        Assert.Empty(diagnostics.ToString());
    }

    [Fact]
    public void A_second_open_of_the_same_directory_is_refused_until_the_first_closes()
    {
        using var dir = new TempDataDir();
        using (var first = Prefs.Open(dir.Path, TextWriter.Null))
        {
            first.SetInt("owner", 1);
            var e = Assert.Throws<PrefsLockedException>(() => Prefs.Open(dir.Path, TextWriter.Null));
            Assert.Contains(dir.Path, e.Message, StringComparison.Ordinal);
            // The refused attempt must not disturb the store that holds the lock.
            Assert.Equal(1, first.GetInt("owner"));
        }
        using var second = Prefs.Open(dir.Path, TextWriter.Null);
        Assert.Equal(1, second.GetInt("owner"));
    }

    /// <summary>
    /// Expects kept in ordinal order, since it is compared directly with Entries, which come sorted
    /// by key.
    /// </summary>
    private static void AssertTornRecovery(TempDataDir dir, string[] kept)
    {
        var diagnostics = new StringWriter();
        using (var p = Prefs.Open(dir.Path, diagnostics))
        {
            Assert.Equal(kept, p.Entries.Select(e => e.Key));
            // A write after recovery shows that the journal was left in a state that can be
            // appended to; the reopen below looks for it.
            p.SetInt("zz", 5);
        }
        string line = Assert.Single(Lines(diagnostics));
        Assert.Contains("unfinished last write", line, StringComparison.Ordinal);
        Assert.Empty(dir.SetAside());

        AssertReopensQuietly(dir, [.. kept, "zz"]);
    }

    /// <summary>
    /// Expects the good entries with their values, the damaged file preserved byte for byte under a
    /// .corrupt name with a UTC-style time stamp, and a single message naming it.
    /// </summary>
    private static void AssertDamageRecovery(TempDataDir dir, byte[] damagedBytes, string[] kept)
    {
        var diagnostics = new StringWriter();
        using (var p = Prefs.Open(dir.Path, diagnostics))
        {
            Assert.Equal(kept.Order(StringComparer.Ordinal), p.Entries.Select(e => e.Key));
            foreach (string key in kept)
                Assert.Equal(ValueOf(key), p.GetInt(key));
            p.SetInt("zz", 5);
        }

        string aside = Assert.Single(dir.SetAside());
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        Assert.Matches(@"\.corrupt-\d{8}T\d{6}Z$", aside);
        string line = Assert.Single(Lines(diagnostics));
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), line, StringComparison.Ordinal);

        AssertReopensQuietly(dir, [.. kept, "zz"]);
    }

    /// <summary>
    /// A second open must find the same keys and say nothing, so damage is reported once and not at
    /// each start.
    /// </summary>
    private static void AssertReopensQuietly(TempDataDir dir, string[] keys)
    {
        var diagnostics = new StringWriter();
        using var p = Prefs.Open(dir.Path, diagnostics);
        Assert.Equal(keys.Order(StringComparer.Ordinal), p.Entries.Select(e => e.Key));
        Assert.Empty(diagnostics.ToString());
    }

    private static void AssertHolds(Prefs p, Dictionary<string, string> model)
    {
        Assert.Equal(model.Keys.Order(StringComparer.Ordinal), p.Entries.Select(e => e.Key));
        foreach (var (key, value) in model)
            Assert.Equal(value, p.GetString(key, "missing"));
    }

    /// <summary>
    /// Closes the store on return, which releases the lock and lets the caller change the files.
    /// </summary>
    private static void WriteInts(TempDataDir dir, params string[] keys)
    {
        using var p = Prefs.Open(dir.Path, TextWriter.Null);
        foreach (string key in keys)
            p.SetInt(key, ValueOf(key));
    }

    /// <summary>
    /// Sums the character codes, so j0 gives 106 + 48 = 154 and j1 gives 155. Neighbouring records
    /// hold different values, and a mix-up between them would show.
    /// </summary>
    private static int ValueOf(string key) => key.Sum(c => c);

    private static void FlipByte(string path, int offset) => File.WriteAllBytes(path, Flipped(File.ReadAllBytes(path), offset));

    /// <summary>
    /// Changes the array it is given and returns that same array. XOR with a non-zero mask means
    /// the byte is sure to differ.
    /// </summary>
    private static byte[] Flipped(byte[] data, int offset)
    {
        data[offset] ^= 0x40;
        return data;
    }

    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new Random(99).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// On Windows a carriage return stays at the end of each line, so callers test with Contains
    /// and not for equality.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
