/*
 * A logging provider whose loggers all write to one shared, bounded queue of text lines, which
 * Snapshot copies out oldest first.
 */
using System.Collections.Concurrent;

namespace Kethrune.DevServer.Hosting;

/// <summary>Keeps the server's recent warnings and errors in memory so tests can see what it complained about.</summary>
internal sealed class DevServerLogSink : ILoggerProvider
{
    private const int Keep = 500;
    /// <summary>
    /// Concurrent because loggers may add from several threads while another takes a snapshot.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Snapshot() => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new SinkLogger(this, categoryName);

    public void Dispose() { }

    private void Add(string line)
    {
        _lines.Enqueue(line);
        // Drops the oldest lines once past the limit: the 501st line pushes out the first.
        while (_lines.Count > Keep && _lines.TryDequeue(out _)) { }
    }

    private sealed class SinkLogger(DevServerLogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the level is tested again
            // before formatting.
            if (!IsEnabled(logLevel))
                return;
            string line = $"{logLevel}: {category}: {formatter(state, exception)}";
            if (exception is not null)
                line += $" ({exception.GetType().Name}: {exception.Message})";
            sink.Add(line);
        }
    }
}
