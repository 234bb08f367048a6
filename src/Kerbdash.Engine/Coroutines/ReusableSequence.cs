using System.Collections;

namespace Kerbdash.Engine.Coroutines;

/// <summary>
/// A timed sequence written out by hand as a state machine, so that one object serves every run
/// (<see cref="Rewind"/> starts it over) and a run makes no garbage. <see cref="Moving"/> is true
/// while one of its steps runs, so an owner does not rewind it from inside its own step.
/// </summary>
public abstract class ReusableSequence : IEnumerator
{
    public bool Moving { get; private set; }

    /// <summary>What the last step yielded: null for the next frame, or a wait.</summary>
    public object? Current { get; protected set; }

    /// <summary>Back to the first step.</summary>
    public abstract void Rewind();

    public bool MoveNext()
    {
        Moving = true;
        try
        {
            return Advance();
        }
        finally
        {
            Moving = false;
        }
    }

    public void Reset() => Rewind();

    /// <summary>Runs one step; false when the sequence is over.</summary>
    protected abstract bool Advance();
}
