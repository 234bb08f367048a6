/*
 * Checks that preference values and keys come back exactly, and how lookups, deletes and bad
 * arguments behave. Round-trip tests pass a write and a check to AssertSurvives, which runs them
 * in memory and on disk across reopens. Tests that do not concern persistence use an in-memory
 * store alone.
 */
using Kerbdash.Engine.Storage;

namespace Kerbdash.Engine.Tests.Storage;

public class PrefsValueTests
{
    /// <summary>
    /// Floats travel as raw bits because comparing them as numbers would hide losses: 0 equals −0,
    /// and a NaN's payload is not compared.
    /// </summary>
    public static TheoryData<int> FloatBits => new()
    {
        0x00000000, unchecked((int)0x80000000), // 0 and -0
        0x7F800000, unchecked((int)0xFF800000), // infinities
        0x7FC00000, unchecked((int)0xFFC00000), // quiet NaNs
        0x7F800001, 0x7FA5A5A5, unchecked((int)0xFFBFFFFF), 0x7FFFFFFF, // signalling NaNs and payloads
        0x00000001, 0x007FFFFF, 0x7F7FFFFF, // subnormals, largest finite
        BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(-123.456f),
    };

    /// <summary>
    /// Lone surrogates are not valid Unicode text, and a default UTF-8 encoder would replace them
    /// with U+FFFD, so storage must keep such code units itself. The last two entries are large:
    /// 1,048,576 and 400,000 UTF-16 units.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "",
        "plain",
        "line\nbreak\r\nand\rreturn",
        "tab\there \"double\" 'single' \\back\\slash",
        "\0nul and \u001b escape \u007f",
        "é ü ß 漢字 العربية",
        "🏁🚗 pairs \U0001F600",
        "lone \uD800 high", "lone \uDC00 low", "\uDFFF\uD800 reversed",
        new string('x', 1024 * 1024),
        string.Concat(Enumerable.Repeat("🏁\n\t", 100_000)),
    };

    public static TheoryData<string> Keys => new()
    {
        "k", " ", "with space", "tab\tkey", "line\nkey", "漢字", "🏁", "\uD800", new string('k', 10_000),
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_keep_their_exact_bits(int bits)
    {
        // The default 42 is not among the test values, so a lost entry fails the check instead of
        // passing as a stored one.
        AssertSurvives(p => p.SetFloat("f", BitConverter.Int32BitsToSingle(bits)),
            p => Assert.Equal(bits, BitConverter.SingleToInt32Bits(p.GetFloat("f", 42f))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Ints_round_trip(int value)
    {
        AssertSurvives(p => p.SetInt("i", value), p => Assert.Equal(value, p.GetInt("i", 42)));
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_round_trip(string value)
    {
        AssertSurvives(p => p.SetString("s", value), p => Assert.Equal(value, p.GetString("s", "default")));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Any_non_empty_key_round_trips(string key)
    {
        // Using the key as its own value tests both, and the single entry shows that the key was
        // not split or altered.
        AssertSurvives(p => p.SetString(key, key), p =>
        {
            Assert.Equal(key, p.GetString(key));
            Assert.Equal(key, Assert.Single(p.Entries).Key);
        });
    }

    [Fact]
    public void Missing_keys_and_wrong_kinds_read_as_the_default()
    {
        using var p = Prefs.InMemory();
        Assert.Equal(7, p.GetInt("nope", 7));
        Assert.Equal("d", p.GetString("nope", "d"));
        Assert.Null(p.KindOf("nope"));

        p.SetInt("lap", 3);
        // A value of another kind is not converted: the stored 3 reads neither as 3.0 nor as "3",
        // but gives the caller's default.
        Assert.Equal(1.5f, p.GetFloat("lap", 1.5f));
        Assert.Equal("d", p.GetString("lap", "d"));
        Assert.Equal(PrefsKind.Int, p.KindOf("lap"));

        // Setting another kind replaces the entry rather than keeping two.
        p.SetString("lap", "three");
        Assert.Equal(0, p.GetInt("lap"));
        Assert.Equal(PrefsKind.String, p.KindOf("lap"));
        Assert.Equal(1, p.Count);
    }

    [Fact]
    public void Delete_and_delete_all_persist()
    {
        using var dir = new TempDataDir();
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
        {
            p.SetInt("a", 1);
            p.SetFloat("b", 2f);
            p.SetString("c", "3");
            Assert.True(p.DeleteKey("b"));
            // The second delete finds nothing and returns false, so the result tells whether an
            // entry was removed.
            Assert.False(p.DeleteKey("b"));
            Assert.False(p.HasKey("b"));
        }
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
        {
            Assert.Equal(["a", "c"], p.Entries.Select(e => e.Key));
            p.DeleteAll();
            Assert.Empty(p.Entries);
            // Written after DeleteAll, so it survives the next open only if the operations are
            // replayed in order.
            p.SetInt("after", 9);
        }
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
            Assert.Equal(new PrefsEntry("after", PrefsKind.Int, 9, 0f, ""), Assert.Single(p.Entries));
    }

    [Fact]
    public void Entries_are_in_ordinal_key_order()
    {
        using var p = Prefs.InMemory();
        foreach (string key in new[] { "b", "a", "B", "é", "aa", "_", "🏁", "\uFFFF" })
            p.SetInt(key, key.Length);
        // Ordinal compares UTF-16 code units, so the surrogate pair sorts before U+FFFF.
        Assert.Equal(["B", "_", "a", "aa", "b", "é", "🏁", "\uFFFF"], p.Entries.Select(e => e.Key));
    }

    [Fact]
    public void Bad_keys_and_values_are_refused_without_a_write()
    {
        using var p = Prefs.InMemory();
        // Empty and null keys are refused with different exceptions, and reading with an empty key
        // is refused as well. The final count of 0 shows that no rejected call left an entry.
        Assert.Throws<ArgumentException>(() => p.SetInt("", 1));
        Assert.Throws<ArgumentNullException>(() => p.SetString(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => p.SetString("k", null!));
        Assert.Throws<ArgumentException>(() => p.GetInt(""));
        Assert.Equal(0, p.Count);
    }

    /// <summary>Checks the value live, after reopening from the journal and after reopening from a snapshot.</summary>
    private static void AssertSurvives(Action<Prefs> write, Action<Prefs> check)
    {
        using (var memory = Prefs.InMemory())
        {
            write(memory);
            check(memory);
        }

        using var dir = new TempDataDir();
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
        {
            write(p);
            check(p);
        }
        // Nothing is written in this pass: the check reads what the journal restored, and only
        // then does CompactNow move it into a snapshot. Compacting before the check would leave
        // the journal path unproven.
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
        {
            check(p);
            p.CompactNow();
        }
        using (var p = Prefs.Open(dir.Path, TextWriter.Null))
            check(p);
    }
}
