using System.Collections.Concurrent;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Storage;

/// <summary>
/// Captures engine log lines for one test. The sink is process-wide, so tests that use this belong to
/// the <see cref="EngineLogCollection"/>, which runs alone.
/// </summary>
public sealed class EngineLogCapture : IDisposable
{
    private readonly Action<EngineLogLevel, string, string>? _previous;
    private readonly ConcurrentQueue<(EngineLogLevel Level, string Section, string Message)> _lines = new();

    public EngineLogCapture()
    {
        _previous = EngineLog.Sink;
        EngineLog.Sink = (level, section, message) => _lines.Enqueue((level, section, message));
    }

    public IReadOnlyList<(EngineLogLevel Level, string Section, string Message)> Lines => _lines.ToArray();

    public IEnumerable<string> Errors(string section) =>
        _lines.Where(l => l.Level == EngineLogLevel.Error && l.Section == section).Select(l => l.Message);

    public void Dispose() => EngineLog.Sink = _previous;
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLogCollection
{
    public const string Name = "Engine log";
}
