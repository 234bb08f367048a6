/*
 * Checks that PrefsText loses nothing when floats and strings are turned into text and read back,
 * and that malformed escapes are refused with a reason.
 */
using System.Text;
using Kerbdash.Commands;

namespace Kerbdash.Tests.Commands;

public class PrefsTextTests
{
    [Fact]
    public void Every_float_bit_pattern_survives_format_and_parse()
    {
        var random = new Random(2026);
        // Both zeros, both infinities, two NaN payloads, the smallest subnormal and the largest
        // finite value; the fixed seed above repeats the same random patterns each run.
        int[] edges = [0, int.MinValue, 0x7F800000, unchecked((int)0xFF800000), 0x7F800001, unchecked((int)0xFFFFFFFF), 1, 0x7F7FFFFF];
        foreach (int bits in edges.Concat(Enumerable.Range(0, 200_000).Select(_ => random.Next(int.MinValue, int.MaxValue))))
        {
            string text = PrefsText.FormatFloat(BitConverter.Int32BitsToSingle(bits));
            Assert.True(PrefsText.TryParseFloat(text, out float back, out string problem), problem);
            // Bits are compared because -0 equals 0 as a float, which would hide a lost sign.
            Assert.Equal(bits, BitConverter.SingleToInt32Bits(back));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("\\ \t \n \r \0 \u001f \u007f \u0085 \u2028 \u2029")]
    [InlineData("é 漢字 🏁 \uD83C\uDFC1")]
    [InlineData("\uD800 \uDC00 \uDC00\uD800 end\uD83C")]
    [InlineData("\\n is two characters here")]
    public void Escaped_text_stays_on_one_line_and_reads_back(string text)
    {
        string escaped = PrefsText.Escape(text);
        // U+2028 and U+2029 break lines but are not control characters, so IsControl alone would
        // miss them.
        Assert.DoesNotContain(escaped, c => char.IsControl(c) || c is '\u2028' or '\u2029');
        _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(escaped); // no unpaired surrogate left to mangle
        Assert.True(PrefsText.TryUnescape(escaped, out string back, out string problem), problem);
        Assert.Equal(text, back);
    }

    [Theory]
    [InlineData("trailing \\")]
    [InlineData("\\x")]
    [InlineData("\\u12")]
    [InlineData("\\u12G4")]
    public void Bad_escapes_are_refused_with_a_reason(string text)
    {
        Assert.False(PrefsText.TryUnescape(text, out _, out string problem));
        Assert.NotEmpty(problem);
    }
}
