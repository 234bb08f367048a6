namespace Kerbdash.Engine.Coroutines;

/// <summary>
/// What a timed sequence can yield besides <c>null</c> (wait one frame), another
/// <see cref="System.Collections.IEnumerator"/> (run it to its end first) or a
/// <see cref="Coroutine"/> (wait until that one has finished).
/// </summary>
public abstract class YieldInstruction
{
    private protected YieldInstruction() { }
}

/// <summary>Waits this many seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// Read when a sequence yields the instruction, so a sequence that waits again and again can keep one
    /// and set each wait's length on it instead of making a new one per wait.
    /// </summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the frame's drawing is done, just before destroyed objects go.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until after the next fixed (physics) step.</summary>
public sealed class WaitForFixedStep : YieldInstruction
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Checks its condition once per frame and goes on in the first frame it holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Checks its condition once per frame and goes on in the first frame it no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}
