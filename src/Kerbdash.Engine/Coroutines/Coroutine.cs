using System.Collections;

namespace Kerbdash.Engine.Coroutines;

/// <summary>A running timed sequence; yield it from another sequence to wait for it to finish.</summary>
public sealed class Coroutine
{
    // Nested sequences run innermost first; the stack holds the outer ones.
    private readonly Stack<IEnumerator> stack = new();

    internal Coroutine(IEnumerator routine, object? owner)
    {
        Current = routine;
        Owner = owner;
        routineType = routine.GetType();
    }

    // The name is only wanted when a sequence fails; asked for on every start it costs a string per new kind.
    private Type routineType;

    /// <summary>
    /// A handle that has not run yet and counts as finished, for <see cref="CoroutineScheduler.Restart"/> to run
    /// <paramref name="owner"/>'s sequence on: made when the component wakes, the first run allocates nothing either.
    /// </summary>
    public static Coroutine Spare(object? owner) => new(NoRoutine.Instance, owner) { IsFinished = true };

    /// <summary>The component that started it, if any: the sequence stops with it.</summary>
    public object? Owner { get; }

    public string Name => routineType.Name;

    public bool IsFinished { get; internal set; }

    internal IEnumerator Current { get; private set; }

    internal WaitKind Wait { get; set; }

    /// <summary>The clock value in ticks at which a timed wait ends.</summary>
    internal long WaitUntilValue { get; set; }

    /// <summary>The frame in which the sequence last yielded.</summary>
    internal long YieldFrame { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal bool ConditionValue { get; set; }

    internal Coroutine? Awaited { get; set; }

    /// <summary>Makes a finished sequence's handle run <paramref name="routine"/> from the start.</summary>
    internal void Reuse(IEnumerator routine)
    {
        routineType = routine.GetType();
        stack.Clear();
        Current = routine;
        IsFinished = false;
        Wait = WaitKind.None;
        WaitUntilValue = 0;
        Condition = null;
        ConditionValue = false;
        Awaited = null;
    }

    internal void Push(IEnumerator inner)
    {
        stack.Push(Current);
        Current = inner;
    }

    /// <summary>Returns to the outer sequence when the inner one ends; false when the whole sequence is done.</summary>
    internal bool Pop()
    {
        if (stack.Count == 0) return false;
        Current = stack.Pop();
        return true;
    }
}

/// <summary>What a spare handle holds until its first run: a sequence already over.</summary>
internal sealed class NoRoutine : IEnumerator
{
    public static readonly NoRoutine Instance = new();

    public object? Current => null;

    public bool MoveNext() => false;

    public void Reset() { }
}

internal enum WaitKind
{
    None,
    NextFrame,
    ScaledTime,
    RealTime,
    Condition,
    EndOfFrame,
    FixedStep,
    OtherCoroutine,
}
