using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Tests.Core;

namespace Kerbdash.Engine.Tests.Input;

/// <summary>A host with an input system on a scripted backend; <see cref="Frame"/> runs one frame and returns the input.</summary>
internal sealed class InputFixture : IDisposable
{
    public InputFixture(InputSettings? settings = null)
    {
        Host = TestHost.Create(out var console);
        Console = console;
        Input = Host.AddSystem(new InputSystem(Devices, settings));
    }

    public EngineHost Host { get; }

    public RecordingLogSink Console { get; }

    public ScriptedInputBackend Devices { get; } = new();

    public InputSystem Input { get; }

    public InputSystem Frame()
    {
        Host.Frame(1 / 60.0);
        return Input;
    }

    public void Dispose() => Host.Dispose();
}
