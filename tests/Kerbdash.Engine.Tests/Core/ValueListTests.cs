/*
 * Checks that ValueList keeps its items in order as it grows, hands out references to its stored
 * structs, and limits indexing to the count rather than the capacity.
 */
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Tests.Core;

public class ValueListTests
{
    private record struct Item(int Number, string? Name);

    [Fact]
    public void Growing_keeps_every_item_in_order_and_writes_go_through_the_reference()
    {
        // Starting at zero capacity makes the list grow from nothing.
        var list = new ValueList<Item>(capacity: 0);
        for (int i = 0; i < 37; i++) list.Add(new Item(i, null));
        // The indexer returns a reference, so this changes the stored struct and not a copy.
        list[5].Name = "five";

        Assert.Equal(37, list.Count);
        Assert.Equal(Enumerable.Range(0, 37), list.Select(item => item.Number));
        Assert.Equal("five", list[5].Name);
        Assert.Equal(37, list.AsSpan().Length);
        Assert.Equal(list, list.ToArray());
    }

    [Fact]
    public void Clear_empties_and_an_index_past_the_count_throws_even_inside_the_capacity()
    {
        var list = new ValueList<Item>(capacity: 8);
        list.Add(new Item(1, "one"));
        list.Add(new Item(2, "two"));
        var copy = new ValueList<Item>();
        copy.AddRange(list);

        list.Clear();

        Assert.Empty(list);
        // Index 0 lies within the capacity of 8, but the count is now 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => copy[2]);
        // AddRange copied the items, so clearing the source leaves them here.
        Assert.Equal(["one", "two"], copy.Select(item => item.Name));
    }
}
