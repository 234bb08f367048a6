namespace Kerbdash.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>One console line written by the game, kept for sinks that record.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Where console lines go.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The game's console. Its messages are behaviour (tests read them), so every line passes
/// through here on its way to the terminal and to any recording sink.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];

    public Log(params ILogSink[] initialSinks) => sinks.AddRange(initialSinks);

    /// <summary>A log that writes every line to standard error.</summary>
    public static Log ToConsole() => new(new ConsoleLogSink());

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    private void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        foreach (var sink in sinks)
            sink.Write(line);
    }
}

/// <summary>
/// Every line to standard error: standard output belongs to the command that runs the game (its JSON, its
/// listing), and a message from a car or a menu must never land in the middle of it.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogLine line) => Console.Error.WriteLine(line.Text);
}

/// <summary>Keeps every line in memory so a test can assert on what the game printed.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<LogLine> lines = [];

    public IReadOnlyList<LogLine> Lines => lines;

    public void Write(in LogLine line) => lines.Add(line);

    public bool Contains(string text) => lines.Exists(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Clear() => lines.Clear();
}
