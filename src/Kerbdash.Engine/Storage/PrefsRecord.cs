using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Kerbdash.Engine.Storage;

internal enum RecordOp : byte
{
    SetInt = 1,
    SetFloat = 2,
    SetString = 3,
    Delete = 4,
    DeleteAll = 5,

    /// <summary>Closes a snapshot with its entry count, so a cut-short snapshot is recognised.</summary>
    SnapshotEnd = 0xFF,
}

/// <summary>One decoded record. Float values travel as their bit pattern so NaN payloads survive.</summary>
internal readonly record struct PrefsRecord(RecordOp Op, string Key, int Bits, string? Text)
{
    // Frame: [u32 length][u32 ~length][payload][u32 crc of header and payload], little-endian.
    // The complemented length lets a reader tell a damaged length from a write cut short by a crash.
    public const int HeaderSize = 8;
    public const int FrameOverhead = HeaderSize + 4;

    /// <summary>Caps a single record well below what a damaged length field could ask a reader to allocate.</summary>
    public const int MaxPayloadSize = 512 * 1024 * 1024;

    public static long PayloadSize(RecordOp op, int keyLength, int textLength) => op switch
    {
        RecordOp.SetInt or RecordOp.SetFloat => 1 + 4 + (2L * keyLength) + 4,
        RecordOp.SetString => 1 + 4 + (2L * keyLength) + 4 + (2L * textLength),
        RecordOp.Delete => 1 + 4 + (2L * keyLength),
        RecordOp.DeleteAll => 1,
        RecordOp.SnapshotEnd => 1 + 4,
        _ => throw new ArgumentOutOfRangeException(nameof(op)),
    };

    public static long FrameSize(RecordOp op, int keyLength, int textLength) => FrameOverhead + PayloadSize(op, keyLength, textLength);

    /// <summary>Frames a record into <paramref name="buffer"/>, growing it when needed; returns the byte count.</summary>
    public static int Encode(ref byte[] buffer, RecordOp op, string key, int bits, string? text)
    {
        long payloadSize = PayloadSize(op, key.Length, text?.Length ?? 0);
        if (payloadSize > MaxPayloadSize)
            throw new ArgumentOutOfRangeException(nameof(text), $"a preference may hold at most {MaxPayloadSize / 2 / 1024 / 1024}M characters of key and text together");
        int total = FrameOverhead + (int)payloadSize;
        if (buffer.Length < total)
            buffer = new byte[Math.Max(total, buffer.Length * 2)];

        Span<byte> frame = buffer.AsSpan(0, total);
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)payloadSize);
        BinaryPrimitives.WriteUInt32LittleEndian(frame[4..], ~(uint)payloadSize);
        Span<byte> p = frame.Slice(HeaderSize, (int)payloadSize);
        p[0] = (byte)op;
        int at = 1;
        switch (op)
        {
            case RecordOp.SetInt or RecordOp.SetFloat:
                at = WriteChars(p, at, key);
                BinaryPrimitives.WriteInt32LittleEndian(p[at..], bits);
                break;
            case RecordOp.SetString:
                at = WriteChars(p, at, key);
                WriteChars(p, at, text ?? "");
                break;
            case RecordOp.Delete:
                WriteChars(p, at, key);
                break;
            case RecordOp.SnapshotEnd:
                BinaryPrimitives.WriteInt32LittleEndian(p[at..], bits);
                break;
        }
        uint crc = Crc32.Compute(frame[..(HeaderSize + p.Length)]);
        BinaryPrimitives.WriteUInt32LittleEndian(frame[(HeaderSize + p.Length)..], crc);
        return total;
    }

    // Strings are stored as UTF-16 code units, not UTF-8, so that any .NET string (even one with
    // a lone surrogate) comes back exactly as it was stored.
    private static int WriteChars(Span<byte> p, int at, string s)
    {
        BinaryPrimitives.WriteInt32LittleEndian(p[at..], s.Length);
        at += 4;
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.AsBytes(s.AsSpan()).CopyTo(p[at..]);
            return at + (s.Length * 2);
        }
        foreach (char c in s)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(p[at..], c);
            at += 2;
        }
        return at;
    }

    /// <summary>Reads a payload whose checksum already matched; false when its layout makes no sense.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> p, out PrefsRecord record)
    {
        record = default;
        if (p.IsEmpty)
            return false;
        var op = (RecordOp)p[0];
        int at = 1;
        string? key;
        switch (op)
        {
            case RecordOp.SetInt or RecordOp.SetFloat:
                if (!TryReadChars(p, ref at, out key) || key.Length == 0 || p.Length - at != 4)
                    return false;
                record = new PrefsRecord(op, key, BinaryPrimitives.ReadInt32LittleEndian(p[at..]), null);
                return true;
            case RecordOp.SetString:
                if (!TryReadChars(p, ref at, out key) || key.Length == 0 || !TryReadChars(p, ref at, out string? text) || at != p.Length)
                    return false;
                record = new PrefsRecord(op, key, 0, text);
                return true;
            case RecordOp.Delete:
                if (!TryReadChars(p, ref at, out key) || key.Length == 0 || at != p.Length)
                    return false;
                record = new PrefsRecord(op, key, 0, null);
                return true;
            case RecordOp.DeleteAll:
                record = new PrefsRecord(op, "", 0, null);
                return p.Length == 1;
            case RecordOp.SnapshotEnd:
                if (p.Length != 5)
                    return false;
                record = new PrefsRecord(op, "", BinaryPrimitives.ReadInt32LittleEndian(p[1..]), null);
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadChars(ReadOnlySpan<byte> p, ref int at, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        value = null;
        if (p.Length - at < 4)
            return false;
        int count = BinaryPrimitives.ReadInt32LittleEndian(p[at..]);
        at += 4;
        if (count < 0 || (long)count * 2 > p.Length - at)
            return false;
        ReadOnlySpan<byte> bytes = p.Slice(at, count * 2);
        if (BitConverter.IsLittleEndian)
        {
            value = new string(MemoryMarshal.Cast<byte, char>(bytes));
        }
        else
        {
            var chars = new char[count];
            for (int i = 0; i < count; i++)
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes[(i * 2)..]);
            value = new string(chars);
        }
        at += count * 2;
        return true;
    }
}

internal enum ReadOutcome
{
    Record,
    EndOfData,

    /// <summary>The last record was cut short by a crash mid-write: nothing after it, safe to drop.</summary>
    Torn,

    /// <summary>Damage with data after it: the file cannot be trusted past this point.</summary>
    Corrupt,
}

/// <summary>Walks the framed records of a journal or snapshot held in memory.</summary>
internal sealed class RecordReader(byte[] data, int start)
{
    public int Position { get; private set; } = start;

    /// <summary>Why the last call returned Torn or Corrupt.</summary>
    public string Problem { get; private set; } = "";

    public ReadOutcome Next(out PrefsRecord record)
    {
        record = default;
        int remaining = data.Length - Position;
        if (remaining == 0)
            return ReadOutcome.EndOfData;
        ReadOnlySpan<byte> rest = data.AsSpan(Position);

        // A crash mid-append leaves a short tail, or on some file systems a tail of zeros.
        if (remaining < PrefsRecord.HeaderSize)
            return Fail(ReadOutcome.Torn, "incomplete record header");
        if (!rest.ContainsAnyExcept((byte)0))
            return Fail(ReadOutcome.Torn, "zero-filled tail");

        uint length = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        uint check = BinaryPrimitives.ReadUInt32LittleEndian(rest[4..]);
        if (length != ~check || length > PrefsRecord.MaxPayloadSize)
            return Fail(ReadOutcome.Corrupt, "bad record header");
        long frame = PrefsRecord.FrameOverhead + (long)length;
        if (frame > remaining)
            return Fail(ReadOutcome.Torn, "incomplete record");

        int payloadEnd = PrefsRecord.HeaderSize + (int)length;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(rest[payloadEnd..]);
        if (Crc32.Compute(rest[..payloadEnd]) != stored)
            return Fail(frame == remaining ? ReadOutcome.Torn : ReadOutcome.Corrupt, "bad checksum");
        if (!PrefsRecord.TryDecode(rest[PrefsRecord.HeaderSize..payloadEnd], out record))
            return Fail(ReadOutcome.Corrupt, "unreadable record");

        Position += (int)frame;
        return ReadOutcome.Record;
    }

    /// <summary>
    /// Moves to the first offset from <paramref name="from"/> on where a whole, readable record starts;
    /// false (position unchanged) when there is none.
    /// </summary>
    public bool SkipToNextRecord(int from)
    {
        for (int at = from; at <= data.Length - PrefsRecord.FrameOverhead; at++)
        {
            ReadOnlySpan<byte> rest = data.AsSpan(at);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(rest);
            if (length == 0 || length != ~BinaryPrimitives.ReadUInt32LittleEndian(rest[4..]) || length > rest.Length - PrefsRecord.FrameOverhead)
                continue;
            int payloadEnd = PrefsRecord.HeaderSize + (int)length;
            if (Crc32.Compute(rest[..payloadEnd]) != BinaryPrimitives.ReadUInt32LittleEndian(rest[payloadEnd..])
                || !PrefsRecord.TryDecode(rest[PrefsRecord.HeaderSize..payloadEnd], out _))
                continue;
            Position = at;
            return true;
        }
        return false;
    }

    private ReadOutcome Fail(ReadOutcome outcome, string problem)
    {
        Problem = problem;
        return outcome;
    }
}
