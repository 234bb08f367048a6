using System.Collections;

namespace Kerbdash.Engine.Core;

/// <summary>
/// A growable list of values for the engine's own per-step and per-frame buffers. The framework's
/// list is compiled anew for each value type of ours the first time a process uses it, a cost every
/// cold race pays on its first steps; this one is compiled ahead of time with the engine. Items
/// are reached by reference, so a step can update one in place.
/// </summary>
public sealed class ValueList<T> : IReadOnlyList<T>
{
    private T[] items;

    public ValueList(int capacity = 4)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        items = capacity == 0 ? [] : new T[capacity];
    }

    public int Count { get; private set; }

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {Count}");
            return ref items[index];
        }
    }

    T IReadOnlyList<T>.this[int index] => this[index];

    public void Add(in T item)
    {
        if (Count == items.Length) Array.Resize(ref items, Math.Max(4, items.Length * 2));
        items[Count++] = item;
    }

    public void AddRange(ValueList<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (int i = 0; i < other.Count; i++) Add(other.items[i]);
    }

    /// <summary>Forgets the items; the ones holding references are cleared so they can be collected.</summary>
    public void Clear()
    {
        if (System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(items, 0, Count);
        Count = 0;
    }

    public T[] ToArray()
    {
        var copy = new T[Count];
        Array.Copy(items, copy, Count);
        return copy;
    }

    /// <summary>The items as a span, valid until the list next grows.</summary>
    public Span<T> AsSpan() => items.AsSpan(0, Count);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(ValueList<T> list) : IEnumerator<T>
    {
        private int index = -1;

        public readonly T Current => list.items[index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++index < list.Count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
