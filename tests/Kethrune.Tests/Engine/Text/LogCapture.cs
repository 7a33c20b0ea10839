/*
 * Replaces EngineLog.Sink with one that stores lines, and restores the previous sink on Dispose.
 * Nested captures must therefore be disposed in reverse order.
 */
using Kethrune.Engine;

namespace Kethrune.Tests.Engine;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<EngineLogLevel, string, string>? _previous;
    private readonly List<(EngineLogLevel Level, string Section, string Message)> _lines = new();

    public LogCapture()
    {
        _previous = EngineLog.Sink;
        EngineLog.Sink = (level, section, message) => { lock (_lines) _lines.Add((level, section, message)); };
    }

    public IReadOnlyList<(EngineLogLevel Level, string Section, string Message)> Lines
    {
        // Returns a copy, so a caller can go through the lines while other threads keep logging.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == EngineLogLevel.Error).Select(l => $"{l.Section}: {l.Message}");

    public void Dispose() => EngineLog.Sink = _previous;
}
