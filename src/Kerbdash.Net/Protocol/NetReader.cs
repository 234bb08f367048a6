using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Kerbdash.Net.Protocol;

/// <summary>
/// Reads one message, little-endian. Every read is checked: reading past the end, a length that lies or bytes
/// that are no UTF-8 make <see cref="Failed"/> true and every later read yields a default, never an exception;
/// the caller tests <see cref="Ok"/> once, when the message is read.
/// </summary>
public ref struct NetReader
{
    private readonly ReadOnlySpan<byte> data;

    public NetReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        Position = 0;
        Failed = false;
    }

    public int Position { get; private set; }

    public bool Failed { get; private set; }

    public readonly int Remaining => data.Length - Position;

    /// <summary>Every read succeeded and nothing is left over: a message with trailing bytes is as bad as a short one.</summary>
    public readonly bool Ok => !Failed && Position == data.Length;

    public readonly ReadOnlySpan<byte> Rest => data[Position..];

    public void Fail() => Failed = true;

    public byte ReadByte()
    {
        var span = Take(1);
        return span.IsEmpty ? (byte)0 : span[0];
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1)
            Failed = true;
        return b == 1;
    }

    public ushort ReadUInt16()
    {
        var span = Take(2);
        return span.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(span);
    }

    public int ReadInt32()
    {
        var span = Take(4);
        return span.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(span);
    }

    public ulong ReadUInt64()
    {
        var span = Take(8);
        return span.IsEmpty ? 0 : BinaryPrimitives.ReadUInt64LittleEndian(span);
    }

    public float ReadFloat()
    {
        var span = Take(4);
        return span.IsEmpty ? 0f : BinaryPrimitives.ReadSingleLittleEndian(span);
    }

    public double ReadDouble()
    {
        var span = Take(8);
        return span.IsEmpty ? 0.0 : BinaryPrimitives.ReadDoubleLittleEndian(span);
    }

    /// <summary>A string of at most <paramref name="maxChars"/> UTF-16 characters; a longer one is a failed read.</summary>
    public string ReadString(int maxChars)
    {
        int count = ReadUInt16();
        if (Failed)
            return "";
        // UTF-8 never takes fewer bytes than UTF-16 takes characters, nor more than three per character.
        if (count > maxChars * 3)
        {
            Failed = true;
            return "";
        }
        var span = Take(count);
        if (Failed || !Utf8.IsValid(span))
        {
            Failed = true;
            return "";
        }
        string text = Encoding.UTF8.GetString(span);
        if (text.Length > maxChars)
        {
            Failed = true;
            return "";
        }
        return text;
    }

    /// <summary>The UTF-8 bytes of a string as <see cref="ReadString"/> would check it, without making one.</summary>
    public ReadOnlySpan<byte> ReadStringBytes(int maxChars)
    {
        int count = ReadUInt16();
        if (!Failed && count > maxChars * 3)
            Failed = true;
        var span = Take(count);
        if (!Failed && (!Utf8.IsValid(span) || Encoding.UTF8.GetCharCount(span) > maxChars))
            Failed = true;
        return Failed ? [] : span;
    }

    public NetValue ReadValue(int maxChars)
    {
        var kind = (NetValueKind)ReadByte();
        switch (kind)
        {
            case NetValueKind.Null: return NetValue.Null;
            case NetValueKind.Bool: return NetValue.Of(ReadBool());
            case NetValueKind.Int: return NetValue.Of(ReadInt32());
            case NetValueKind.Float: return NetValue.Of(ReadFloat());
            case NetValueKind.Double: return NetValue.Of(ReadDouble());
            case NetValueKind.String: return NetValue.Of(ReadString(maxChars));
            default:
                Failed = true;
                return NetValue.Null;
        }
    }

    /// <summary>Checks and passes over the next value, as <see cref="ReadValue"/> would read it, without making a string.</summary>
    public NetValueKind SkipValue(int maxChars)
    {
        var kind = (NetValueKind)ReadByte();
        switch (kind)
        {
            case NetValueKind.Null: break;
            case NetValueKind.Bool: ReadBool(); break;
            case NetValueKind.Int or NetValueKind.Float: Take(4); break;
            case NetValueKind.Double: Take(8); break;
            case NetValueKind.String: ReadStringBytes(maxChars); break;
            default: Failed = true; break;
        }
        return kind;
    }

    /// <summary>As <see cref="SkipValue"/> for a stream record, which carries numbers only: a string or no value fails the read.</summary>
    public NetValueKind SkipNumber()
    {
        var kind = SkipValue(0);
        if (kind is NetValueKind.Null or NetValueKind.String)
            Failed = true;
        return kind;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Failed || count > data.Length - Position)
        {
            Failed = true;
            return [];
        }
        var span = data.Slice(Position, count);
        Position += count;
        return span;
    }
}
