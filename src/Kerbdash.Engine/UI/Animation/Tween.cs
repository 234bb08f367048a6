using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.UI;

public enum TweenLoop
{
    /// <summary>Runs once and completes.</summary>
    Once,

    /// <summary>Starts over from the beginning each time it reaches the end; never completes.</summary>
    Restart,

    /// <summary>Runs forwards, then backwards, and so on; never completes.</summary>
    PingPong,
}

/// <summary>
/// One animation over time: after <see cref="Delay"/>, progress runs 0..1 over <see cref="Duration"/>
/// seconds, is shaped by a designer curve (keys on 0..1 time; values may overshoot for a bounce)
/// and handed to the apply action. Driven by a <see cref="Tweener"/> with frame time.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private bool started;

    public Tween(float duration, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts zero or more seconds");
        Duration = duration;
        this.apply = apply;
    }

    public float Duration { get; }

    /// <summary>Seconds before it starts; the start action runs when the delay is over.</summary>
    public float Delay { get; set; }

    /// <summary>Shapes the progress; null is a straight line.</summary>
    public Curve? Curve { get; set; }

    public TweenLoop Loop { get; set; }

    /// <summary>Runs on unscaled time, so a change of time scale does not slow it.</summary>
    public bool UnscaledTime { get; set; }

    public bool Paused { get; set; }

    /// <summary>Seconds run so far, delay not counted.</summary>
    public float Elapsed { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>Runs when the delay is over, before the first step: the place to read the value to animate from.</summary>
    public Action? Started { get; set; }

    /// <summary>Runs once, when a single run reaches its end or <see cref="Complete"/> is called.</summary>
    public Action? Completed { get; set; }

    private float waited;

    /// <summary>Moves the tween on by <paramref name="seconds"/>; false once it is done.</summary>
    public bool Advance(float seconds)
    {
        if (IsDone) return false;
        if (Paused || seconds <= 0f) return true;
        if (!started)
        {
            waited += seconds;
            if (waited < Delay) return true;
            seconds = waited - Delay;
            Begin();
        }
        Elapsed += seconds;
        if (Loop == TweenLoop.Once && Elapsed >= Duration)
        {
            Complete();
            return false;
        }
        apply(Shape(Progress()));
        return true;
    }

    /// <summary>Jumps to the end: applies the final value and runs <see cref="Completed"/>.</summary>
    public void Complete()
    {
        if (IsDone) return;
        if (!started) Begin();
        IsDone = true;
        Elapsed = Math.Max(Elapsed, Duration);
        apply(Shape(1f));
        Completed?.Invoke();
    }

    /// <summary>Stops where it is, without the final value or the completion action.</summary>
    public void Kill() => IsDone = true;

    /// <summary>Runs it again from the start (after its delay).</summary>
    public void Restart()
    {
        IsDone = false;
        started = false;
        waited = 0f;
        Elapsed = 0f;
    }

    private void Begin()
    {
        started = true;
        Started?.Invoke();
    }

    private float Progress()
    {
        if (Duration <= 0f) return 1f;
        float cycles = Elapsed / Duration;
        return Loop switch
        {
            TweenLoop.Restart => cycles - MathF.Floor(cycles),
            TweenLoop.PingPong => 1f - MathF.Abs(cycles % 2f - 1f),
            _ => MathF.Min(1f, cycles),
        };
    }

    private float Shape(float t) => Curve is null ? t : Curve.Evaluate(t);
}
