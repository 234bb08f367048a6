namespace Kerbdash.Engine.Timing;

/// <summary>
/// The game's clocks. Time is counted in whole ticks of 100 ns so that the fixed step and
/// every step count stay exact however long a race runs; the float views are for game code.
/// </summary>
public sealed class Time
{
    /// <summary>The physics step: 0.02 s, 50 steps a second.</summary>
    public const long FixedStepTicks = TimeSpan.TicksPerSecond / 50;

    public const float FixedDeltaTime = FixedStepTicks / (float)TimeSpan.TicksPerSecond;

    private long unscaledTicks;
    private long scaledTicks;
    private long fixedTicks;
    private long accumulatorTicks;
    private long frameDeltaTicks;
    private long unscaledFrameDeltaTicks;
    private float timeScale = 1f;

    /// <summary>
    /// The longest frame the clock accepts; a longer one (a hitch, a debugger pause) is cut to
    /// this so the game never tries to catch up with more steps than it can run.
    /// </summary>
    public TimeSpan MaximumFrameDelta { get; set; } = TimeSpan.FromSeconds(0.1);

    /// <summary>Scales game time: 0 stops it, 1 is real time. Unscaled clocks are not affected.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Seconds of the current frame, or the fixed step while fixed steps run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ToSeconds(frameDeltaTicks);

    public float UnscaledDeltaTime => ToSeconds(unscaledFrameDeltaTicks);

    /// <summary>Game time since start in seconds; during fixed steps, the time of the step.</summary>
    public float TimeSinceStart => ToSeconds(InFixedStep ? fixedTicks : scaledTicks);

    public double TimeSinceStartDouble => (InFixedStep ? fixedTicks : scaledTicks) / (double)TimeSpan.TicksPerSecond;

    public float UnscaledTime => ToSeconds(unscaledTicks);

    public double UnscaledTimeDouble => unscaledTicks / (double)TimeSpan.TicksPerSecond;

    /// <summary>Game time at the last fixed step.</summary>
    public float FixedTime => ToSeconds(fixedTicks);

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>How far the game clock is between the last fixed step and the next, 0..1, for smoothing drawn motion.</summary>
    public float StepInterpolation => accumulatorTicks / (float)FixedStepTicks;

    internal long ScaledTicks => scaledTicks;

    internal long UnscaledTicks => unscaledTicks;

    /// <summary>Starts a frame of <paramref name="realDelta"/> and returns how many fixed steps it owes.</summary>
    internal int BeginFrame(TimeSpan realDelta)
    {
        long real = Math.Clamp(realDelta.Ticks, 0, MaximumFrameDelta.Ticks);
        long scaled = (long)Math.Round(real * (double)timeScale);
        unscaledFrameDeltaTicks = real;
        frameDeltaTicks = scaled;
        unscaledTicks += real;
        scaledTicks += scaled;
        accumulatorTicks += scaled;
        FrameCount++;
        int steps = (int)(accumulatorTicks / FixedStepTicks);
        accumulatorTicks -= steps * FixedStepTicks;
        return steps;
    }

    internal void AdvanceFixedStep()
    {
        fixedTicks += FixedStepTicks;
        FixedStepCount++;
    }

    public static float ToSeconds(long ticks) => (float)(ticks / (double)TimeSpan.TicksPerSecond);
}
