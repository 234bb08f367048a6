using System.Diagnostics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Desktop;

/// <summary>
/// Times what runs between two marks in the systems' fixed-step order: the window adds one mark
/// before physics and one after, so the frame-time overlay can show the physics cost per frame.
/// </summary>
internal sealed class StepTimer
{
    private long startedAt;
    private long total;

    public StepTimer()
    {
        Start = new Mark(this, isStart: true);
        Stop = new Mark(this, isStart: false);
    }

    public EngineSystem Start { get; }

    public EngineSystem Stop { get; }

    /// <summary>Milliseconds spent between the marks since the last call.</summary>
    public double TakeMilliseconds()
    {
        double ms = Stopwatch.GetElapsedTime(0, total).TotalMilliseconds;
        total = 0;
        return ms;
    }

    private sealed class Mark(StepTimer timer, bool isStart) : EngineSystem
    {
        public override void AfterFixedStep(float deltaTime)
        {
            long now = Stopwatch.GetTimestamp();
            if (isStart) timer.startedAt = now;
            else if (timer.startedAt != 0) timer.total += now - timer.startedAt;
        }
    }
}
