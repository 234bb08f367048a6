namespace Kerbdash.Engine.Core;

/// <summary>
/// A service that runs beside the components at fixed points of the frame: physics after each
/// fixed step, input at the start of a frame, audio at its end.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    public EngineHost Host { get; private set; } = null!;

    internal void Attach(EngineHost host)
    {
        Host = host;
        OnAttached();
    }

    protected virtual void OnAttached() { }

    /// <summary>Before the frame's callbacks: read input here.</summary>
    public virtual void BeginFrame() { }

    /// <summary>After every component's fixed-step callback: simulate here.</summary>
    public virtual void AfterFixedStep(float deltaTime) { }

    /// <summary>After the late-frame callbacks, before drawing.</summary>
    public virtual void LateFrame() { }

    /// <summary>After drawing and the end-of-frame sequences, once destroyed objects are gone.</summary>
    public virtual void EndFrame() { }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
