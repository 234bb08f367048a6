namespace Kerbdash.Engine.Storage;

/// <summary>
/// The game's persistent key/value store: ints, floats and strings under string keys.
/// Every write is on disk when the call returns. Reading a key as the wrong kind gives the default,
/// so a setting that changed type between versions falls back instead of failing.
/// </summary>
/// <remarks>Safe to call from any thread; writes are serialised.</remarks>
public sealed class Prefs : IDisposable
{
    private readonly PrefsTable table;
    private readonly PrefsFiles? files;
    private readonly object gate = new();
    private byte[] scratch = new byte[256];
    private bool disposed;

    private Prefs(string? location, PrefsFiles? files, PrefsTable table)
    {
        Location = location;
        this.files = files;
        this.table = table;
    }

    /// <summary>The data directory this store owns, or null for an in-memory store.</summary>
    public string? Location { get; }

    public int Count
    {
        get
        {
            lock (gate)
                return table.Count;
        }
    }

    /// <summary>Every entry in ordinal key order.</summary>
    public IReadOnlyList<PrefsEntry> Entries
    {
        get
        {
            lock (gate)
            {
                ThrowIfDisposed();
                string[] keys = table.SortedKeys();
                var entries = new PrefsEntry[keys.Length];
                for (int i = 0; i < keys.Length; i++)
                {
                    table.TryGet(keys[i], out PrefsTable.Slot slot);
                    entries[i] = ToEntry(keys[i], slot);
                }
                return entries;
            }
        }
    }

    /// <summary>
    /// Opens (creating if needed) the store in <paramref name="dataDir"/>, recovering what a crash or
    /// damage left behind. Problems found on the way are reported as single lines to
    /// <paramref name="diagnostics"/> (standard error by default).
    /// </summary>
    /// <exception cref="PrefsLockedException">Another process, or another open store, owns the directory.</exception>
    public static Prefs Open(string dataDir, TextWriter? diagnostics = null) =>
        Open(dataDir, diagnostics, PrefsFiles.DefaultCompactionMinBytes);

    internal static Prefs Open(string dataDir, TextWriter? diagnostics, long compactionMinBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        string dir = Path.GetFullPath(dataDir);
        var table = new PrefsTable();
        PrefsFiles files = PrefsFiles.Open(dir, diagnostics ?? Console.Error, table, compactionMinBytes);
        return new Prefs(dir, files, table);
    }

    /// <summary>A store that lives only as long as the process: for tests and headless runs.</summary>
    public static Prefs InMemory() => new(null, null, new PrefsTable());

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefsKind.Int, out PrefsTable.Slot slot) ? slot.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefsKind.Float, out PrefsTable.Slot slot) ? BitConverter.Int32BitsToSingle(slot.Bits) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefsKind.String, out PrefsTable.Slot slot) ? slot.Text! : defaultValue;

    public void SetInt(string key, int value) => Write(RecordOp.SetInt, key, value, null);

    public void SetFloat(string key, float value) => Write(RecordOp.SetFloat, key, BitConverter.SingleToInt32Bits(value), null);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(RecordOp.SetString, key, 0, value);
    }

    public bool HasKey(string key) => KindOf(key) is not null;

    /// <summary>The kind stored under <paramref name="key"/>, or null when there is none.</summary>
    public PrefsKind? KindOf(string key)
    {
        CheckKey(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return table.TryGet(key, out PrefsTable.Slot slot) ? slot.Kind : null;
        }
    }

    /// <summary>Removes the key; false when it was not there (and nothing is written).</summary>
    public bool DeleteKey(string key)
    {
        CheckKey(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (!table.TryGet(key, out _))
                return false;
            WriteLocked(RecordOp.Delete, key, 0, null);
            return true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (table.Count > 0)
                WriteLocked(RecordOp.DeleteAll, "", 0, null);
        }
    }

    /// <summary>Folds the journal into the snapshot now rather than when it has grown.</summary>
    internal void CompactNow()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            files?.Compact(table);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            files?.Dispose();
        }
    }

    private bool TryGet(string key, PrefsKind kind, out PrefsTable.Slot slot)
    {
        CheckKey(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return table.TryGet(key, out slot) && slot.Kind == kind;
        }
    }

    private void Write(RecordOp op, string key, int bits, string? text)
    {
        CheckKey(key);
        lock (gate)
        {
            ThrowIfDisposed();
            WriteLocked(op, key, bits, text);
        }
    }

    private void WriteLocked(RecordOp op, string key, int bits, string? text)
    {
        if (files is not null)
        {
            // Disk first: if the append throws, the table still matches what is on disk.
            int length = PrefsRecord.Encode(ref scratch, op, key, bits, text);
            files.Append(scratch.AsSpan(0, length));
            if (scratch.Length > 64 * 1024)
                scratch = new byte[256];
        }
        else if (PrefsRecord.PayloadSize(op, key.Length, text?.Length ?? 0) > PrefsRecord.MaxPayloadSize)
        {
            // Same limit as on disk, so a headless test cannot pass with a value the game could not save.
            throw new ArgumentOutOfRangeException(nameof(text), "a preference is too large to store");
        }
        table.Apply(new PrefsRecord(op, key, bits, text));
        files?.CompactIfDue(table);
    }

    private static PrefsEntry ToEntry(string key, PrefsTable.Slot slot) => slot.Kind switch
    {
        PrefsKind.Int => new PrefsEntry(key, PrefsKind.Int, slot.Bits, 0f, ""),
        PrefsKind.Float => new PrefsEntry(key, PrefsKind.Float, 0, BitConverter.Int32BitsToSingle(slot.Bits), ""),
        _ => new PrefsEntry(key, PrefsKind.String, 0, 0f, slot.Text!),
    };

    private static void CheckKey(string key) => ArgumentException.ThrowIfNullOrEmpty(key);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
