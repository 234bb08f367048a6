/*
 * Sorts a span in place into the comparer's ascending order; equal items may end up in a different
 * relative order. Sort sets a budget of partitions, and Introsort spends one per level until a run
 * is short enough for InsertionSort or the budget is gone and HeapSort finishes that run. Each
 * method works on slices of the caller's memory, so nothing is copied back.
 */
namespace Kerbdash.Engine.Physics;

/// <summary>
/// An in-place sort that allocates nothing: the library sort builds a delegate from a comparer on
/// every call, and the step sorts its pairs and events every 0.02 s. Quicksort with a median of
/// three, insertion sort for short runs, heap sort if the partitions turn out badly.
/// </summary>
internal static class SpanSort
{
    private const int ShortRun = 16;

    public static void Sort<T, TComparer>(Span<T> span, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        if (span.Length < 2) return;
        // The budget grows with the logarithm of the length: 1000 items give 2 * 9 + 2 = 20
        // partitions along one path before heap sort takes over.
        Introsort(span, comparer, 2 * (int)Math.Log2(span.Length) + 2);
    }

    private static void Introsort<T, TComparer>(Span<T> span, TComparer comparer, int depth) where TComparer : struct, IComparer<T>
    {
        while (span.Length > ShortRun)
        {
            if (depth-- == 0)
            {
                HeapSort(span, comparer);
                return;
            }
            int pivot = Partition(span, comparer);
            // Recurse into the smaller side, loop on the larger: the stack stays shallow.
            if (pivot < span.Length - pivot)
            {
                Introsort(span[..pivot], comparer, depth);
                // The pivot already stands in its final place, so both sides leave it out and
                // every pass shrinks the span.
                span = span[(pivot + 1)..];
            }
            else
            {
                Introsort(span[(pivot + 1)..], comparer, depth);
                span = span[..pivot];
            }
        }
        InsertionSort(span, comparer);
    }

    private static int Partition<T, TComparer>(Span<T> span, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        int last = span.Length - 1;
        int middle = last / 2;
        // These three swaps order first, middle and last, which leaves the median in the middle
        // and a bound at each end for the scans below.
        if (comparer.Compare(span[middle], span[0]) < 0) Swap(span, middle, 0);
        if (comparer.Compare(span[last], span[0]) < 0) Swap(span, last, 0);
        if (comparer.Compare(span[last], span[middle]) < 0) Swap(span, last, middle);
        Swap(span, middle, last - 1);
        var pivot = span[last - 1];
        int left = 0, right = last - 1;
        while (true)
        {
            // Neither scan checks an index: the parked pivot stops the left one and span[0], not
            // above the pivot, stops the right one. Both also stop on equal items, which keeps
            // runs of duplicates evenly split.
            while (comparer.Compare(span[++left], pivot) < 0) { }
            while (comparer.Compare(pivot, span[--right]) < 0) { }
            if (left >= right) break;
            Swap(span, left, right);
        }
        Swap(span, left, last - 1);
        return left;
    }

    private static void InsertionSort<T, TComparer>(Span<T> span, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(item, span[j]) < 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private static void HeapSort<T, TComparer>(Span<T> span, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        // Starts at the last item that has a child; the loop leaves the largest item at the root.
        for (int i = span.Length / 2 - 1; i >= 0; i--)
            SiftDown(span, i, span.Length, comparer);
        for (int end = span.Length - 1; end > 0; end--)
        {
            Swap(span, 0, end);
            SiftDown(span, 0, end, comparer);
        }
    }

    private static void SiftDown<T, TComparer>(Span<T> span, int root, int count, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= count) return;
            // Picks the larger child, so the one moved up is not below its sibling.
            if (child + 1 < count && comparer.Compare(span[child], span[child + 1]) < 0) child++;
            if (comparer.Compare(span[root], span[child]) >= 0) return;
            Swap(span, root, child);
            root = child;
        }
    }

    private static void Swap<T>(Span<T> span, int a, int b) => (span[a], span[b]) = (span[b], span[a]);
}
