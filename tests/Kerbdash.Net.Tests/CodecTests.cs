/*
 * Checks that NetWriter and NetReader agree on the wire format and that bad input or a full buffer
 * ends in a flag, not an exception. Sample writes one message with many kinds of field and
 * ReadSample reads it back in the same order, so the two must be changed together. The remaining
 * tests feed the reader damaged fields, fill a writer past its end, and check how nicknames are
 * cleaned.
 */
using Kerbdash.Net.Protocol;

namespace Kerbdash.Net.Tests;

public class CodecTests
{
    private static byte[] Sample()
    {
        var buffer = new byte[200];
        var writer = new NetWriter(buffer);
        writer.WriteId(MessageId.Rpc);
        writer.WriteInt32(-7);
        writer.WriteString("RPCLoadNewCar");
        writer.WriteValue(true);
        writer.WriteValue(42);
        writer.WriteValue(1.5f);
        writer.WriteValue(2.25);
        writer.WriteValue("héllo");
        writer.WriteValue(NetValue.Null);
        writer.WriteUInt64(ulong.MaxValue);
        Assert.True(writer.Ok);
        return writer.Written.ToArray();
    }

    /// <summary>
    /// Reads on after a failure and looks at Ok only at the end, so a cut message also exercises
    /// the reads that follow the failed one. The loop's six turns match the six WriteValue calls in
    /// Sample.
    /// </summary>
    private static (bool Ok, NetValue[] Values) ReadSample(ReadOnlySpan<byte> data)
    {
        var reader = new NetReader(data);
        var values = new List<NetValue>();
        values.Add(NetValue.Of(reader.ReadByte()));
        values.Add(reader.ReadInt32());
        values.Add(reader.ReadString(NetLimits.MaxNameLength));
        for (int i = 0; i < 6; i++)
            values.Add(reader.ReadValue(NetLimits.MaxStringLength));
        values.Add(reader.ReadUInt64() == ulong.MaxValue);
        return (reader.Ok, values.ToArray());
    }

    [Fact]
    public void Every_kind_reads_back_as_written()
    {
        var (ok, values) = ReadSample(Sample());

        Assert.True(ok);
        NetValue[] expected = [(int)MessageId.Rpc, -7, "RPCLoadNewCar", true, 42, 1.5f, 2.25, "héllo", NetValue.Null, true];
        Assert.Equal(expected, values);
    }

    [Fact]
    public void A_message_cut_at_any_byte_fails_to_read_and_never_throws()
    {
        byte[] whole = Sample();
        for (int length = 0; length < whole.Length; length++)
            Assert.False(ReadSample(whole.AsSpan(0, length)).Ok, "cut at " + length);
    }

    [Fact]
    public void Trailing_bytes_make_a_message_bad()
    {
        // Each field still reads correctly here; the one byte left over is what makes Ok false.
        byte[] longer = [.. Sample(), 0];
        Assert.False(ReadSample(longer).Ok);
    }

    /// <summary>
    /// A string starts with a two-byte length, low byte first. In the second row 9, 0 announces
    /// nine bytes and all are there, but the test reads with a bound of 8. In the third, 0xC3 opens
    /// a two-byte UTF-8 character that 0x28 cannot finish.
    /// </summary>
    public static TheoryData<string, bool, byte[]> Lies => new()
    {
        { "string longer than the message", false, [10, 0, (byte)'a'] },
        { "string longer than its bound", false, [9, 0, .. "abcdefghi"u8] },
        { "string not UTF-8", false, [2, 0, 0xC3, 0x28] },
        { "value of an unknown kind", true, [77] },
        { "bool neither 0 nor 1", true, [(byte)NetValueKind.Bool, 2] },
        { "string value cut short", true, [(byte)NetValueKind.String, 5, 0, (byte)'a'] },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_lying_field_is_a_failed_read(string why, bool isValue, byte[] data)
    {
        var reader = new NetReader(data);
        if (isValue)
            reader.ReadValue(8);
        else
            reader.ReadString(8);
        // Asks for Failed and not Ok, since unread bytes alone would make Ok false and hide a lie
        // that went unnoticed.
        Assert.True(reader.Failed, why);
    }

    [Fact]
    public void A_writer_out_of_room_stops_without_throwing()
    {
        // The int takes four of the six bytes, so the string cannot fit in the last two. The byte
        // written afterwards must neither clear the failure nor push Length past the buffer.
        var writer = new NetWriter(new byte[6]);
        writer.WriteInt32(1);
        writer.WriteString("too long for the rest");
        writer.WriteByte(1);

        Assert.False(writer.Ok);
        Assert.Equal(6, writer.Length);
    }

    [Fact]
    public void A_stream_record_skips_numbers_only()
    {
        var buffer = new byte[64];
        var writer = new NetWriter(buffer);
        writer.WriteValue(1f);
        writer.WriteValue(2);
        writer.WriteValue("car");
        var reader = new NetReader(writer.Written);

        Assert.Equal(NetValueKind.Float, reader.SkipNumber());
        Assert.Equal(NetValueKind.Int, reader.SkipNumber());
        reader.SkipNumber();
        Assert.True(reader.Failed);
    }

    /// <summary>
    /// Twenty letters are kept and twenty-one give null, so a long name is refused, not shortened.
    /// Spaces inside a name survive.
    /// </summary>
    [Theory]
    [InlineData("ann", "ann")]
    [InlineData("  Ann Lee  ", "Ann Lee")]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnopqrst")]
    [InlineData("abcdefghijklmnopqrstu", null)]
    [InlineData("   ", null)]
    [InlineData("", null)]
    [InlineData("a\nb", null)]
    [InlineData("a\u0007", null)]
    public void Nick_names_are_trimmed_and_bounded(string given, string? kept) =>
        Assert.Equal(kept, NetLimits.CleanNickName(given));
}
