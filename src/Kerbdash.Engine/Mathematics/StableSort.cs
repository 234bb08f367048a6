namespace Kerbdash.Engine.Mathematics;

/// <summary>
/// A stable sort over an array: equal items keep the order they came in. Used where things are
/// put in order while a scene loads, instead of the framework's sorts: those are compiled anew for
/// every item type of ours the first time a process meets it, which a cold race pays for, while
/// this one is compiled ahead of time with the rest of the program.
/// </summary>
public static class StableSort
{
    // Below this many items an insertion sort is quicker than merging, and needs no buffer.
    private const int InsertionLimit = 16;

    public static void Sort<T>(T[] items, Comparison<T> compare) => Sort(items, items.Length, compare);

    /// <summary>Sorts the first <paramref name="count"/> items.</summary>
    public static void Sort<T>(T[] items, int count, Comparison<T> compare)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(compare);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, items.Length);
        if (count <= InsertionLimit)
        {
            InsertionSort(items, 0, count, compare);
            return;
        }
        for (int start = 0; start < count; start += InsertionLimit)
            InsertionSort(items, start, Math.Min(start + InsertionLimit, count), compare);
        var from = items;
        var to = new T[count];
        for (int width = InsertionLimit; width < count; width *= 2)
        {
            for (int left = 0; left < count; left += 2 * width)
            {
                int middle = Math.Min(left + width, count);
                int right = Math.Min(left + 2 * width, count);
                Merge(from, to, left, middle, right, compare);
            }
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, items)) Array.Copy(from, items, count);
    }

    private static void InsertionSort<T>(T[] items, int start, int end, Comparison<T> compare)
    {
        for (int i = start + 1; i < end; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= start && compare(item, items[j]) < 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    // Takes from the left run on ties, which is what keeps equal items in order.
    private static void Merge<T>(T[] from, T[] to, int left, int middle, int right, Comparison<T> compare)
    {
        int a = left, b = middle, o = left;
        while (a < middle && b < right)
            to[o++] = compare(from[b], from[a]) < 0 ? from[b++] : from[a++];
        while (a < middle) to[o++] = from[a++];
        while (b < right) to[o++] = from[b++];
    }
}
