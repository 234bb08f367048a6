using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Timing;

namespace Kerbdash.Engine.Coroutines;

/// <summary>
/// Runs timed sequences: a new one runs at once up to its first yield, then resumes once per
/// frame after the per-frame callbacks (or after a fixed step, or at the end of the frame, when
/// that is what it waits for).
/// </summary>
public sealed class CoroutineScheduler
{
    // Room for a busy scene from the start: growing the list mid-race is garbage in a step.
    private readonly List<Coroutine> running = new(64);
    private readonly Time time;
    private readonly Log log;
    private bool resuming;

    public CoroutineScheduler(Time time, Log log)
    {
        this.time = time;
        this.log = log;
    }

    public int Count => running.Count;

    public Coroutine Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(routine, owner);
        running.Add(coroutine);
        Step(coroutine);
        return coroutine;
    }

    /// <summary>
    /// Starts <paramref name="routine"/> on the handle of a finished sequence of the same owner instead of a new
    /// handle, for a sequence started again and again (after every landing); a new handle when that one still runs.
    /// Only for sequences nothing waits on: a sequence waiting for the old run would wait for the new one.
    /// </summary>
    public Coroutine Restart(Coroutine? finished, IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // A finished sequence stays listed until the next sweep; reviving it there would run it twice.
        if (finished is null || !finished.IsFinished || !ReferenceEquals(finished.Owner, owner) || IsListed(finished))
            return Start(routine, owner);
        finished.Reuse(routine);
        running.Add(finished);
        Step(finished);
        return finished;
    }

    public void Stop(Coroutine? coroutine)
    {
        if (coroutine is null || coroutine.IsFinished) return;
        coroutine.IsFinished = true;
        if (!resuming) Compact();
    }

    /// <summary>Stops every sequence started by <paramref name="owner"/>.</summary>
    public void StopAll(object owner)
    {
        bool any = false;
        foreach (var coroutine in running)
        {
            if (!coroutine.IsFinished && ReferenceEquals(coroutine.Owner, owner))
            {
                coroutine.IsFinished = true;
                any = true;
            }
        }
        if (any && !resuming) Compact();
    }

    /// <summary>Stops every sequence started by an owner the predicate picks (e.g. the components of an object).</summary>
    public void StopWhere(Func<object, bool> ownerMatches)
    {
        bool any = false;
        foreach (var coroutine in running)
        {
            if (!coroutine.IsFinished && coroutine.Owner is { } owner && ownerMatches(owner))
            {
                coroutine.IsFinished = true;
                any = true;
            }
        }
        if (any && !resuming) Compact();
    }

    /// <summary>
    /// Stops every sequence started by a component on <paramref name="root"/>'s object or below it: what
    /// switching an object off does. Without a predicate, so a lamp turned off in a race leaves no garbage.
    /// </summary>
    public void StopUnder(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        bool any = false;
        foreach (var coroutine in running)
        {
            if (!coroutine.IsFinished && coroutine.Owner is Component c && c.GameObject.Transform.IsChildOf(root))
            {
                coroutine.IsFinished = true;
                any = true;
            }
        }
        if (any && !resuming) Compact();
    }

    /// <summary>Resumes the sequences waiting for a frame, a time or a condition.</summary>
    internal void ResumeFrame() => Resume(WaitPhase.Frame);

    internal void ResumeFixedStep() => Resume(WaitPhase.FixedStep);

    internal void ResumeEndOfFrame() => Resume(WaitPhase.EndOfFrame);

    private void Resume(WaitPhase phase)
    {
        resuming = true;
        // Sequences started while resuming have already run to their first yield; they wait for a later pass.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var coroutine = running[i];
            if (!coroutine.IsFinished && IsReady(coroutine, phase)) Step(coroutine);
        }
        resuming = false;
        Compact();
    }

    private bool IsReady(Coroutine c, WaitPhase phase)
    {
        // A sequence never resumes in the frame it yielded in, whatever it waits for.
        if (phase == WaitPhase.Frame && time.FrameCount <= c.YieldFrame) return false;
        switch (c.Wait)
        {
            case WaitKind.NextFrame:
                return phase == WaitPhase.Frame;
            case WaitKind.ScaledTime:
                return phase == WaitPhase.Frame && time.ScaledTicks >= c.WaitUntilValue;
            case WaitKind.RealTime:
                return phase == WaitPhase.Frame && time.UnscaledTicks >= c.WaitUntilValue;
            case WaitKind.Condition:
                return phase == WaitPhase.Frame && c.Condition!() == c.ConditionValue;
            case WaitKind.EndOfFrame:
                return phase == WaitPhase.EndOfFrame;
            case WaitKind.FixedStep:
                return phase == WaitPhase.FixedStep;
            case WaitKind.OtherCoroutine:
                return phase == WaitPhase.Frame && c.Awaited!.IsFinished;
            default:
                return false;
        }
    }

    private void Step(Coroutine c)
    {
        while (true)
        {
            bool moved;
            try
            {
                moved = c.Current.MoveNext();
            }
            catch (Exception e)
            {
                log.Error($"timed sequence {c.Name} failed: {e}");
                c.IsFinished = true;
                return;
            }
            if (!moved)
            {
                if (c.Pop()) continue;
                c.IsFinished = true;
                c.Wait = WaitKind.None;
                return;
            }
            c.YieldFrame = time.FrameCount;
            switch (c.Current.Current)
            {
                case null:
                    c.Wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    c.Wait = WaitKind.ScaledTime;
                    c.WaitUntilValue = time.ScaledTicks + SecondsToTicks(w.Seconds);
                    return;
                case WaitForSecondsRealtime w:
                    c.Wait = WaitKind.RealTime;
                    c.WaitUntilValue = time.UnscaledTicks + SecondsToTicks(w.Seconds);
                    return;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    c.Wait = WaitKind.Condition;
                    c.Condition = w.Condition;
                    c.ConditionValue = true;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    c.Wait = WaitKind.Condition;
                    c.Condition = w.Condition;
                    c.ConditionValue = false;
                    return;
                case WaitForEndOfFrame:
                    c.Wait = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedStep:
                    c.Wait = WaitKind.FixedStep;
                    return;
                case Coroutine other:
                    if (other.IsFinished) continue;
                    c.Wait = WaitKind.OtherCoroutine;
                    c.Awaited = other;
                    return;
                case IEnumerator inner:
                    c.Push(inner);
                    continue;
                default:
                    // Anything else (a number, say) counts as one frame, as game code expects.
                    c.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private bool IsListed(Coroutine coroutine)
    {
        foreach (var listed in running)
        {
            if (ReferenceEquals(listed, coroutine)) return true;
        }
        return false;
    }

    private void Compact() => running.RemoveAll(static c => c.IsFinished);

    private static long SecondsToTicks(float seconds) =>
        float.IsFinite(seconds) && seconds > 0f ? (long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond) : 0;

    private enum WaitPhase { Frame, FixedStep, EndOfFrame }
}
