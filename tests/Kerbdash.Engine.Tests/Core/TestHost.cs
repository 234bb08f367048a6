using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;

namespace Kerbdash.Engine.Tests.Core;

internal static class TestHost
{
    /// <summary>A host whose console lines are kept for the test instead of printed.</summary>
    public static EngineHost Create(out RecordingLogSink console)
    {
        console = new RecordingLogSink();
        return new EngineHost(new Log(console));
    }

    public static EngineHost Create() => Create(out _);
}
