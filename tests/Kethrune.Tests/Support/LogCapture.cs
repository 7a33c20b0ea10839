using System.Collections.Concurrent;
using Kethrune.Engine;

namespace Kethrune.Tests;

/// <summary>
/// Collects engine log lines while alive: those of the host running on this thread, or, made before any host, those
/// of the next host this test makes. Each host has its own sink, so tests that capture run side by side.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<EngineLogLevel, string, string>? _previous;
    private readonly ConcurrentQueue<(EngineLogLevel Level, string Section, string Message)> _lines = new();

    public LogCapture()
    {
        _previous = EngineLog.Sink;
        EngineLog.Sink = (level, section, message) => _lines.Enqueue((level, section, message));
    }

    public IReadOnlyList<(EngineLogLevel Level, string Section, string Message)> Lines => _lines.ToArray();

    /// <summary>Every error as "section: message".</summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == EngineLogLevel.Error).Select(l => $"{l.Section}: {l.Message}");

    /// <summary>The messages of the errors logged under one section.</summary>
    public IEnumerable<string> ErrorsIn(string section) =>
        Lines.Where(l => l.Level == EngineLogLevel.Error && l.Section == section).Select(l => l.Message);

    public int Count(EngineLogLevel level, string contains) =>
        Lines.Count(l => l.Level == level && l.Message.Contains(contains, StringComparison.Ordinal));

    public void Dispose() => EngineLog.Sink = _previous;
}
