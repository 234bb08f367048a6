/*
 * Appends little-endian fields to a span the caller owns. Each write asks Room for its bytes,
 * which either moves Length on and hands back that slice or turns Ok false and hands back nothing.
 * Once false, Ok stays so and later writes do nothing, so a caller can write a whole message and
 * test Ok once before using Written. Pass the writer by ref, since a copy keeps its own Length.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kerbdash.Net.Protocol;

/// <summary>
/// Writes one message into a caller's buffer, little-endian. Running out of room does not throw: the writer
/// stops and <see cref="Ok"/> turns false, so a message that does not fit is never sent half-written.
/// </summary>
public ref struct NetWriter
{
    private readonly Span<byte> buffer;

    public NetWriter(Span<byte> buffer)
    {
        this.buffer = buffer;
        Length = 0;
        Ok = true;
    }

    public int Length { get; private set; }

    public bool Ok { get; private set; }

    public readonly ReadOnlySpan<byte> Written => buffer[..Length];

    public void WriteId(MessageId id) => WriteByte((byte)id);

    public void WriteByte(byte value)
    {
        if (Room(1) is { IsEmpty: false } span)
            span[0] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value)
    {
        if (Room(2) is { IsEmpty: false } span)
            BinaryPrimitives.WriteUInt16LittleEndian(span, value);
    }

    public void WriteInt32(int value)
    {
        if (Room(4) is { IsEmpty: false } span)
            BinaryPrimitives.WriteInt32LittleEndian(span, value);
    }

    public void WriteUInt64(ulong value)
    {
        if (Room(8) is { IsEmpty: false } span)
            BinaryPrimitives.WriteUInt64LittleEndian(span, value);
    }

    public void WriteFloat(float value)
    {
        if (Room(4) is { IsEmpty: false } span)
            BinaryPrimitives.WriteSingleLittleEndian(span, value);
    }

    public void WriteDouble(double value)
    {
        if (Room(8) is { IsEmpty: false } span)
            BinaryPrimitives.WriteDoubleLittleEndian(span, value);
    }

    /// <summary>A 16-bit byte count, then the UTF-8 bytes.</summary>
    public void WriteString(string value)
    {
        // The prefix counts bytes, not characters: "é" is one character but goes out as 2, 0,
        // 0xC3, 0xA9.
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
        {
            Ok = false;
            return;
        }
        WriteUInt16((ushort)count);
        // An empty string asks for 0 bytes: Room gives an empty slice, Ok stays true and only the
        // prefix is written.
        if (Room(count) is { IsEmpty: false } span)
            Encoding.UTF8.GetBytes(value, span);
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        if (Room(value.Length) is { IsEmpty: false } span)
            value.CopyTo(span);
    }

    /// <summary>The kind's byte, then the value.</summary>
    public void WriteValue(NetValue value)
    {
        // Null ends with this byte; an int of 1 takes five bytes: 2, 1, 0, 0, 0.
        WriteByte((byte)value.Kind);
        switch (value.Kind)
        {
            case NetValueKind.Bool: WriteBool(value.AsBool()); break;
            case NetValueKind.Int: WriteInt32(value.AsInt()); break;
            case NetValueKind.Float: WriteFloat(value.AsFloat()); break;
            case NetValueKind.Double: WriteDouble(value.AsDouble()); break;
            case NetValueKind.String: WriteString(value.AsString()); break;
            case NetValueKind.Null:
            default:
                break;
        }
    }

    private Span<byte> Room(int count)
    {
        // With a 5-byte buffer and Length 3, an int needs 4 bytes where 2 are left: Ok turns
        // false, Length stays 3, and even a single byte is refused afterwards.
        if (!Ok || count > buffer.Length - Length)
        {
            Ok = false;
            return [];
        }
        var span = buffer.Slice(Length, count);
        Length += count;
        return span;
    }
}
