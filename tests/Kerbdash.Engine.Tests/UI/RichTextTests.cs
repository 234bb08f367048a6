/*
 * Checks that RichText.Parse splits text with colour tags into the plain text to show and the
 * coloured runs over it. A table of cases fixes the exact result for well-formed and malformed
 * tags. A second test feeds in random mixtures of tag fragments and checks only what must hold for
 * any input: the runs cover the plain text from start to end without gaps.
 */
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

/// <summary>
/// Tags pair from the inside out: with two openings and one closing, the inner pair colours its
/// text and the outer opening stays visible. Neighbouring runs of the same colour become one, as
/// with the two white lines. Three hex digits are doubled, so #0F0 becomes #00FF00, and a missing
/// alpha counts as FF.
/// </summary>
public class RichTextTests
{
    // Each case: the text, what is shown, and the runs as "characters:colour" ("-" for the widget's own colour).
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "P1  01:23:456", "P1  01:23:456", ["P1  01:23:456:-"] },
        { "<color=#FF0000>1st</color> P1", "1st P1", ["1st:#FF0000FF", " P1:-"] },
        { "<color=#FFFFFFFF>1\n</color><color=#FFFFFFFF>2\n</color>", "1\n2\n", ["1\n2\n:#FFFFFFFF"] },
        { "<color=#FF000080>half</color>", "half", ["half:#FF000080"] },
        { "<color=#0F0>ok</color>", "ok", ["ok:#00FF00FF"] },
        { "<color=\"#00FF00\">q</color>", "q", ["q:#00FF00FF"] },
        { "<COLOR=red>r</Color>", "r", ["r:#FF0000FF"] },
        { "a<color=#FF0000>b<color=#0000FF>c</color>d</color>e", "abcde", ["a:-", "b:#FF0000FF", "c:#0000FFFF", "d:#FF0000FF", "e:-"] },
        { "<color=#FF0000>unclosed", "<color=#FF0000>unclosed", ["<color=#FF0000>unclosed:-"] },
        { "stray</color> close", "stray</color> close", ["stray</color> close:-"] },
        { "<color=#GG0000>bad hex</color>", "<color=#GG0000>bad hex</color>", ["<color=#GG0000>bad hex</color>:-"] },
        { "<color=#12345>five digits</color>", "<color=#12345>five digits</color>", ["<color=#12345>five digits</color>:-"] },
        { "<color=#FF0000", "<color=#FF0000", ["<color=#FF0000:-"] },
        { "<color=>x</color>", "<color=>x</color>", ["<color=>x</color>:-"] },
        { "<b>bold</b> is not ours", "<b>bold</b> is not ours", ["<b>bold</b> is not ours:-"] },
        { "<color=#FF0000>a<color=#00FF00>b</color>", "<color=#FF0000>ab", ["<color=#FF0000>a:-", "b:#00FF00FF"] },
        { "x < y > z", "x < y > z", ["x < y > z:-"] },
        { "", "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_become_runs_and_anything_malformed_is_shown_as_it_is(string text, string shown, string[] runs)
    {
        var parsed = RichText.Parse(text);
        Assert.Equal(shown, parsed.Plain);
        // Each run is cut out of the plain text by its Start and Length, so a wrong position shows
        // up as wrong characters as well as a wrong colour.
        Assert.Equal(runs, parsed.Runs.Select(r => $"{parsed.Plain.Substring(r.Start, r.Length)}:{r.Color?.ToHex() ?? "-"}"));
    }

    [Fact]
    public void Any_text_at_all_parses_into_runs_that_cover_what_is_shown()
    {
        // The fixed seed gives the same texts on each run, so a failure can be repeated.
        var random = new SeededRandom(5);
        // Whole tags, pieces of tags and a cut-off closing tag, so that joining them gives valid,
        // nested and broken markup alike.
        string[] pieces = ["<color=", "#", "FF", "0", "G", ">", "</color>", "<", "/", "red", "\"", "a", " ", "\n", "</colo"];
        for (int n = 0; n < 2000; n++)
        {
            // Joins up to 13 pieces. With none the text is empty, and the loop below then expects
            // no runs.
            var text = string.Concat(Enumerable.Range(0, random.Range(0, 14)).Select(_ => pieces[random.Range(0, pieces.Length)]));
            var parsed = RichText.Parse(text);
            // Holds the position where the next run has to begin. Adding each length as it goes
            // rules out gaps and overlaps, and the final check rules out characters left over at
            // the end.
            int at = 0;
            foreach (var run in parsed.Runs)
            {
                Assert.Equal(at, run.Start);
                // The input is passed as the message, so that a failure shows which text caused
                // it.
                Assert.True(run.Length > 0, text);
                at += run.Length;
            }
            Assert.Equal(parsed.Plain.Length, at);
            // Parsing may drop tags but never add characters.
            Assert.True(parsed.Plain.Length <= text.Length);
        }
    }
}
