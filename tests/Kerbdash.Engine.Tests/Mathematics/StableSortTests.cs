/*
 * Checks that StableSort orders by key, keeps equal items in their first order and leaves items
 * beyond a given count alone.
 */
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.Tests.Mathematics;

public class StableSortTests
{
    // Sizes either side of the insertion/merge switch and of the merge widths, with few distinct
    // keys so that many items tie.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(33)]
    [InlineData(64)]
    [InlineData(1000)]
    public void Sort_orders_by_key_and_keeps_ties_in_their_first_order(int count)
    {
        // Seeded with the count, so each case sorts the same data on repeated runs.
        var random = new Random(count);
        var items = new (int Key, int Arrival)[count];
        for (int i = 0; i < count; i++) items[i] = (random.Next(5), i);
        // LINQ's OrderBy is stable, so it gives the expected order. Arrival takes part in the
        // comparison, which exposes swapped ties.
        var expected = items.OrderBy(item => item.Key).ToArray();

        StableSort.Sort(items, static (a, b) => a.Key.CompareTo(b.Key));

        Assert.Equal(expected, items);
    }

    [Fact]
    public void Sort_touches_nothing_past_the_count()
    {
        int[] items = [5, 4, 3, 2, 1, 0];
        // Only 5, 4, 3, 2 are sorted; 1 and 0 stay put although they are smaller.
        StableSort.Sort(items, 4, static (a, b) => a.CompareTo(b));
        Assert.Equal([2, 3, 4, 5, 1, 0], items);
        Assert.Throws<ArgumentOutOfRangeException>(() => StableSort.Sort(items, 7, static (a, b) => a.CompareTo(b)));
    }
}
