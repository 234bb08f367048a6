using Kerbdash.Engine.Logging;

namespace Kerbdash.Game.Tests.Race;

/// <summary>A game console that keeps its lines for the test.</summary>
internal sealed class GameConsole
{
    public RecordingLogSink Sink { get; } = new();

    public Log Log { get; }

    public GameConsole() => Log = new Log(Sink);

    public int Warnings => Sink.Lines.Count(l => l.Level == LogLevel.Warning);
}
