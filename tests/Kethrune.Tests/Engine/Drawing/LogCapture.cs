/*
 * Replaces the global EngineLog.Sink with one that stores each line, and puts the old sink back on
 * Dispose, so nested captures must be disposed in reverse order.
 */
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Drawing;

/// <summary>Collects engine log lines for one test; tests using it run in the non-parallel collection below.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<EngineLogLevel, string, string>? _previous;
    private readonly List<(EngineLogLevel Level, string Section, string Message)> _lines = new();

    public LogCapture()
    {
        _previous = EngineLog.Sink;
        EngineLog.Sink = (l, s, m) => { lock (_lines) _lines.Add((l, s, m)); };
    }

    public IReadOnlyList<(EngineLogLevel Level, string Section, string Message)> Lines
    {
        // Copied under the lock the sink writes under, so callers can enumerate it while another
        // thread logs.
        get { lock (_lines) return _lines.ToList(); }
    }

    public int Count(EngineLogLevel level, string contains) =>
        Lines.Count(l => l.Level == level && l.Message.Contains(contains, StringComparison.Ordinal));

    public void Dispose() => EngineLog.Sink = _previous;
}
