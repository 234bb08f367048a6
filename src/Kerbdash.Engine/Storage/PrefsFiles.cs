using System.Globalization;

namespace Kerbdash.Engine.Storage;

/// <summary>
/// The on-disk side of <see cref="Prefs"/>: an append-only journal of writes on top of a snapshot,
/// guarded by a lock file so that one process owns the directory.
/// </summary>
/// <remarks>
/// Replaying a journal is idempotent (every record sets, deletes or clears), so a crash between
/// writing a new snapshot and emptying the journal leaves a store that still reads correctly.
/// </remarks>
internal sealed class PrefsFiles : IDisposable
{
    public const string LockFileName = "lock";
    public const string JournalFileName = "prefs.journal";
    public const string SnapshotFileName = "prefs.snapshot";

    /// <summary>The journal never compacts below this size, so small stores rarely rewrite anything.</summary>
    public const long DefaultCompactionMinBytes = 1024 * 1024;

    private const int FileHeaderSize = 8;
    private const string TempSuffix = ".tmp";

    private readonly string dir;
    private readonly string journalPath;
    private readonly string snapshotPath;
    private readonly TextWriter diagnostics;
    private readonly long compactionMinBytes;
    private readonly FileStream lockStream;
    private FileStream? journal;
    private long journalLength;
    private long compactionRetryAt;
    private byte[] scratch = new byte[256];

    // Set when a failed write could not be rolled back: appending after a half-written record
    // would turn a harmless torn tail into damage in the middle of the journal.
    private bool broken;

    private static ReadOnlySpan<byte> JournalMagic => "KDPJRN01"u8;

    private static ReadOnlySpan<byte> SnapshotMagic => "KDPSNP01"u8;

    private PrefsFiles(string dir, TextWriter diagnostics, long compactionMinBytes, FileStream lockStream)
    {
        this.dir = dir;
        this.diagnostics = diagnostics;
        this.compactionMinBytes = compactionMinBytes;
        this.lockStream = lockStream;
        journalPath = Path.Combine(dir, JournalFileName);
        snapshotPath = Path.Combine(dir, SnapshotFileName);
    }

    public static PrefsFiles Open(string dir, TextWriter diagnostics, PrefsTable table, long compactionMinBytes)
    {
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        FileStream lockStream = AcquireLock(dir);
        var files = new PrefsFiles(dir, diagnostics, compactionMinBytes, lockStream);
        try
        {
            files.Recover(table);
            return files;
        }
        catch
        {
            files.Dispose();
            throw;
        }
    }

    /// <summary>Appends one framed record and returns once it is on disk.</summary>
    public void Append(ReadOnlySpan<byte> frame)
    {
        if (broken || journal is null)
            throw new IOException($"the preferences in {dir} stopped accepting writes after an earlier write failed; restart the game");
        long before = journalLength;
        try
        {
            journal.Write(frame);
            journal.Flush(flushToDisk: true);
            journalLength += frame.Length;
        }
        catch (IOException)
        {
            RollBack(before);
            throw;
        }
        catch (UnauthorizedAccessException)
        {
            RollBack(before);
            throw;
        }
    }

    /// <summary>
    /// Folds the journal into a new snapshot once it outgrows the live data, so the cost of a write
    /// stays flat however many keys are stored, and each compaction is paid for by as many bytes of writes.
    /// </summary>
    public void CompactIfDue(PrefsTable table)
    {
        if (journalLength <= Math.Max(compactionMinBytes, 2 * table.LiveBytes) || journalLength < compactionRetryAt)
            return;
        try
        {
            Compact(table);
            compactionRetryAt = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write that triggered this is already safe in the journal; try again once it has doubled.
            compactionRetryAt = journalLength * 2;
            TryDelete(snapshotPath + TempSuffix);
            Report($"prefs: could not compact {snapshotPath} ({e.Message}); writes still go to the journal");
        }
    }

    public void Compact(PrefsTable table)
    {
        WriteSnapshot(table, asideFrom: null);
        ResetJournal();
    }

    public void Dispose()
    {
        journal?.Dispose();
        journal = null;
        lockStream.Dispose();
    }

    private static FileStream AcquireLock(string dir)
    {
        string path = Path.Combine(dir, LockFileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock on Unix) that the kernel drops
            // when the process dies, so a crashed game never leaves the directory locked.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new PrefsLockedException(dir, e);
        }
    }

    private static bool IsLockConflict(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
            return false;
        if (OperatingSystem.IsWindows())
        {
            int code = e.HResult & 0xFFFF;
            return code is 32 or 33; // sharing or lock violation
        }
        // EWOULDBLOCK from flock: 11 on Linux, 35 on the BSDs and macOS.
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    private void Recover(PrefsTable table)
    {
        TryDelete(snapshotPath + TempSuffix);
        TryDelete(journalPath + TempSuffix);

        Damage? snapshotDamage = File.Exists(snapshotPath) ? LoadSnapshot(File.ReadAllBytes(snapshotPath), table) : null;

        bool journalExists = File.Exists(journalPath);
        byte[] journalBytes = journalExists ? File.ReadAllBytes(journalPath) : [];
        JournalScan scan = journalExists ? ScanJournal(journalBytes, table) : new JournalScan(0, null, null);

        if (snapshotDamage is not null || scan.Damage is not null)
        {
            // Keep what was read, but never write over the damaged file: it goes aside for a person to look at.
            string? snapshotAside = WriteSnapshot(table, asideFrom: snapshotDamage is null ? null : snapshotPath);
            if (snapshotDamage is not null)
                ReportDamage(snapshotPath, snapshotDamage, snapshotAside!, "entries");
            if (scan.Damage is not null)
            {
                string journalAside = MoveAside(journalPath);
                CreateJournal();
                ReportDamage(journalPath, scan.Damage, journalAside, "writes");
            }
            else if (scan.GoodLength >= FileHeaderSize)
            {
                OpenJournal(scan.GoodLength);
                ResetJournal();
            }
            else
            {
                CreateJournal();
            }
        }
        else if (scan.GoodLength < FileHeaderSize)
        {
            CreateJournal();
        }
        else
        {
            OpenJournal(scan.GoodLength);
        }

        if (scan.TornProblem is not null)
        {
            Report($"prefs: dropped an unfinished last write from {journalPath} ({journalBytes.Length - scan.GoodLength} bytes, {scan.TornProblem}); everything before it is kept");
        }
        CompactIfDue(table);
    }

    private static Damage? LoadSnapshot(byte[] data, PrefsTable table)
    {
        if (data.Length < FileHeaderSize || !data.AsSpan(0, FileHeaderSize).SequenceEqual(SnapshotMagic))
            return new Damage(0, "not a preferences snapshot", 0);
        var reader = new RecordReader(data, FileHeaderSize);
        int count = 0;
        while (true)
        {
            int at = reader.Position;
            switch (reader.Next(out PrefsRecord record))
            {
                case ReadOutcome.Record when record.Op is RecordOp.SetInt or RecordOp.SetFloat or RecordOp.SetString:
                    table.Apply(record);
                    count++;
                    break;
                case ReadOutcome.Record when record.Op is RecordOp.SnapshotEnd:
                    if (record.Bits != count)
                        return new Damage(at, $"closes with {record.Bits} entries but holds {count}", count);
                    if (reader.Position != data.Length)
                        return new Damage(reader.Position, "data after its end", count);
                    return null;
                case ReadOutcome.Record:
                    return new Damage(at, "a record that does not belong in a snapshot", count);
                case ReadOutcome.EndOfData:
                    return new Damage(at, "cut short", count);
                default:
                    // A snapshot is renamed into place whole, so even a short tail means damage.
                    return new Damage(at, reader.Problem, count);
            }
        }
    }

    private static JournalScan ScanJournal(byte[] data, PrefsTable table)
    {
        if (data.Length < FileHeaderSize)
        {
            // Only a crash while the journal was first being written leaves a prefix of its header.
            return JournalMagic.StartsWith(data)
                ? new JournalScan(0, null, "incomplete journal header")
                : new JournalScan(0, new Damage(0, "not a preferences journal", 0), null);
        }
        if (!data.AsSpan(0, FileHeaderSize).SequenceEqual(JournalMagic))
            return new JournalScan(0, new Damage(0, "not a preferences journal", 0), null);

        var reader = new RecordReader(data, FileHeaderSize);
        int count = 0;
        Damage? damage = null;
        while (true)
        {
            int at = reader.Position;
            ReadOutcome outcome = reader.Next(out PrefsRecord record);
            if (outcome == ReadOutcome.Record && record.Op is not RecordOp.SnapshotEnd)
            {
                table.Apply(record);
                count++;
                continue;
            }
            if (damage is null)
            {
                if (outcome == ReadOutcome.EndOfData)
                    return new JournalScan(at, null, null);
                if (outcome == ReadOutcome.Torn)
                    return new JournalScan(at, null, reader.Problem);
                damage = new Damage(at, outcome == ReadOutcome.Record ? "a record that does not belong in a journal" : reader.Problem, count);
            }
            // One bad record must not cost every write after it: reading carries on at the next frame whose
            // header and checksum hold, and only the bytes in between are lost (the whole file goes aside).
            if (outcome is ReadOutcome.EndOfData or ReadOutcome.Torn || !reader.SkipToNextRecord(at + 1))
                return new JournalScan(at, damage with { GoodRecordsAfter = count - damage.GoodRecords }, null);
        }
    }

    /// <summary>Writes the table to a new snapshot and renames it into place; returns where a damaged one was moved.</summary>
    private string? WriteSnapshot(PrefsTable table, string? asideFrom)
    {
        string temp = snapshotPath + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
        {
            stream.Write(SnapshotMagic);
            string[] keys = table.SortedKeys();
            foreach (string key in keys)
            {
                table.TryGet(key, out PrefsTable.Slot slot);
                int length = PrefsRecord.Encode(ref scratch, PrefsTable.SetOp(slot.Kind), key, slot.Bits, slot.Text);
                stream.Write(scratch, 0, length);
            }
            int endLength = PrefsRecord.Encode(ref scratch, RecordOp.SnapshotEnd, "", keys.Length, null);
            stream.Write(scratch, 0, endLength);
            stream.Flush(flushToDisk: true);
        }
        ShrinkScratch();
        string? aside = asideFrom is null ? null : MoveAside(asideFrom);
        File.Move(temp, snapshotPath, overwrite: true);
        // The new snapshot must be reachable on disk before the journal it replaces is emptied.
        DirectorySync.Flush(dir);
        return aside;
    }

    private void CreateJournal()
    {
        string temp = journalPath + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            stream.Write(JournalMagic);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, journalPath, overwrite: true);
        DirectorySync.Flush(dir);
        OpenJournal(FileHeaderSize);
    }

    private void OpenJournal(long goodLength)
    {
        // Unbuffered: every record goes straight to the kernel and is synced before the write returns.
        journal = new FileStream(journalPath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, 0);
        if (journal.Length != goodLength)
        {
            journal.SetLength(goodLength);
            journal.Flush(flushToDisk: true);
        }
        journal.Seek(goodLength, SeekOrigin.Begin);
        journalLength = goodLength;
    }

    private void ResetJournal()
    {
        journal!.SetLength(FileHeaderSize);
        journal.Seek(FileHeaderSize, SeekOrigin.Begin);
        journalLength = FileHeaderSize;
        journal.Flush(flushToDisk: true);
    }

    private void RollBack(long length)
    {
        try
        {
            journal!.SetLength(length);
            journal.Seek(length, SeekOrigin.Begin);
            journal.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
        }
    }

    private string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, aside);
        DirectorySync.Flush(dir);
        return aside;
    }

    private void ShrinkScratch()
    {
        // One huge string should not pin megabytes for the rest of the session.
        if (scratch.Length > 64 * 1024)
            scratch = new byte[256];
    }

    private void ReportDamage(string path, Damage damage, string aside, string what) =>
        Report($"prefs: {path} is damaged at byte {damage.Offset} ({damage.Problem}); moved it to {Path.GetFileName(aside)} and kept the {damage.GoodRecords} {what} before the damage"
            + (damage.GoodRecordsAfter > 0 ? $" and the {damage.GoodRecordsAfter} after it" : ""));

    private void Report(string line)
    {
        diagnostics.WriteLine(line);
        diagnostics.Flush();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temp file is harmless: it is overwritten on the next compaction.
        }
    }

    private sealed record Damage(long Offset, string Problem, int GoodRecords, int GoodRecordsAfter = 0);

    private readonly record struct JournalScan(long GoodLength, Damage? Damage, string? TornProblem);
}
