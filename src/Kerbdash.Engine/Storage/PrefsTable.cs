/*
 * Holds the current preferences in memory, built by passing set and delete records through Apply,
 * the only way entries change. Each change also adjusts LiveBytes by the framed size of the
 * entries it adds or removes, so the total stays current without rescanning the table. Keys
 * compare ordinally, so case matters.
 */
namespace Kerbdash.Engine.Storage;

/// <summary>The live key/value table, and the size its snapshot would take on disk.</summary>
internal sealed class PrefsTable
{
    /// <summary>
    /// Bits is the int itself or the float's bit pattern, and 0 for a string; Text is null except
    /// for a string.
    /// </summary>
    internal readonly record struct Slot(PrefsKind Kind, int Bits, string? Text);

    private readonly Dictionary<string, Slot> slots = new(StringComparer.Ordinal);

    public int Count => slots.Count;

    /// <summary>Bytes of snapshot records for the current entries; compaction compares the journal against it.</summary>
    public long LiveBytes { get; private set; }

    public bool TryGet(string key, out Slot slot) => slots.TryGetValue(key, out slot);

    public void Apply(in PrefsRecord record)
    {
        switch (record.Op)
        {
            case RecordOp.SetInt:
                Put(record.Key, new Slot(PrefsKind.Int, record.Bits, null));
                break;
            case RecordOp.SetFloat:
                Put(record.Key, new Slot(PrefsKind.Float, record.Bits, null));
                break;
            case RecordOp.SetString:
                Put(record.Key, new Slot(PrefsKind.String, 0, record.Text ?? ""));
                break;
            case RecordOp.Delete:
                if (slots.Remove(record.Key, out Slot old))
                    LiveBytes -= SnapshotSize(record.Key, old);
                break;
            case RecordOp.DeleteAll:
                slots.Clear();
                LiveBytes = 0;
                break;
            // SnapshotEnd lands here, since it closes a snapshot and changes no entry.
            default:
                throw new ArgumentOutOfRangeException(nameof(record), record.Op, "not a change to the table");
        }
    }

    /// <summary>Keys in ordinal order, so listings and snapshots come out the same on every run.</summary>
    public string[] SortedKeys()
    {
        var keys = new string[slots.Count];
        slots.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    public static RecordOp SetOp(PrefsKind kind) => kind switch
    {
        PrefsKind.Int => RecordOp.SetInt,
        PrefsKind.Float => RecordOp.SetFloat,
        _ => RecordOp.SetString,
    };

    private void Put(string key, Slot slot)
    {
        // Take off the old entry's size before overwriting, or LiveBytes would count the key
        // twice: under a one-character key, replacing "ab" with "abcd" moves its share from 27 to
        // 31 bytes.
        if (slots.TryGetValue(key, out Slot old))
            LiveBytes -= SnapshotSize(key, old);
        slots[key] = slot;
        LiveBytes += SnapshotSize(key, slot);
    }

    private static long SnapshotSize(string key, Slot slot) =>
        PrefsRecord.FrameSize(SetOp(slot.Kind), key.Length, slot.Text?.Length ?? 0);
}
