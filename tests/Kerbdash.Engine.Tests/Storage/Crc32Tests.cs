/*
 * Checks Crc32 against known values, in one pass and in two.
 */
using System.Text;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Engine.Tests.Storage;

public class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)] // the standard check value
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Matches_the_standard_crc32(string text, uint expected)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Compute(bytes));
        // Feeding the second half into the first half's result must equal one pass; nine bytes
        // split into 4 and 5.
        Assert.Equal(expected, Crc32.Append(Crc32.Compute(bytes.AsSpan(0, bytes.Length / 2)), bytes.AsSpan(bytes.Length / 2)));
    }
}
