using Microsoft.Extensions.Logging;

namespace Kerbdash.Server.Cluster;

/// <summary>
/// The runtime's warnings and errors as lines of the node's own log, with the Redis password struck out of
/// anything that might quote a connection string.
/// </summary>
internal sealed class ClusterLog(Action<string> write, string? secret) : ILoggerProvider
{
    public Action<string> Write { get; } = line =>
        write(string.IsNullOrEmpty(secret) ? line : line.Replace(secret, "*****", StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(ClusterLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            string text = formatter(state, exception);
            // Several nodes share a machine in tests and small sites, where workstation collection is the better fit.
            if (text.Contains("ServerGC", StringComparison.Ordinal))
                return;
            if (exception is not null)
                text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            owner.Write("cluster " + logLevel.ToString().ToLowerInvariant() + " " + category + ": " + text.ReplaceLineEndings(" "));
        }
    }
}
