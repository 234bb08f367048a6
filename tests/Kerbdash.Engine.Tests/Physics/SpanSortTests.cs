/*
 * Checks the span sort on seeded random ints against LINQ's own ordering, then on an ascending run
 * and its reverse. The comparer is a struct, passed by its default value.
 */
using Kerbdash.Engine.Physics;

namespace Kerbdash.Engine.Tests.Physics;

public class SpanSortTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(17, 3)]       // just past the insertion-sort run
    [InlineData(1000, 4)]
    [InlineData(5000, 1000)]  // many equal keys
    public void Sorts_like_the_library_sort(int length, int distinct)
    {
        // Seeding with the length gives each case the same data on every run, so a failure can be
        // repeated.
        var random = new Random(length);
        var data = Enumerable.Range(0, length).Select(_ => random.Next(distinct)).ToArray();
        var expected = data.Order().ToArray();
        SpanSort.Sort(data.AsSpan(), default(IntOrder));
        Assert.Equal(expected, data);

        var sorted = Enumerable.Range(0, length).ToArray();   // already in order, then reversed
        SpanSort.Sort(sorted.AsSpan(), default(IntOrder));
        Assert.Equal(Enumerable.Range(0, length), sorted);
        // Reversing the array just sorted gives strictly descending input.
        Array.Reverse(sorted);
        SpanSort.Sort(sorted.AsSpan(), default(IntOrder));
        Assert.Equal(Enumerable.Range(0, length), sorted);
    }

    private readonly struct IntOrder : IComparer<int>
    {
        public int Compare(int x, int y) => x.CompareTo(y);
    }
}
