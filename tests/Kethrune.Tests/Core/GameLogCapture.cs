using System.Text;
using Kethrune.Engine;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

/// <summary>
/// Collects log lines while it lives: the printed lines of the game log of the host running now (or of the next one
/// made, when none runs yet) and the engine log. Lines below the log's default level may not be printed at all, so
/// tests look for warnings and errors.
/// </summary>
internal sealed class GameLogCapture : IDisposable
{
    private readonly Action<LogChannel, string>? _previousGameSink;
    private readonly Action<EngineLogLevel, string, string>? _previousSink;
    private readonly HostItems _items;
    private readonly StringBuilder _buffer = new();
    private readonly TextWriter _writer;

    public GameLogCapture()
    {
        _writer = TextWriter.Synchronized(new StringWriter(_buffer));
        // The game log is the host's: lines go to this capture, not to the console other tests share.
        _items = GameServices.Items;
        _previousGameSink = GameLog.Sink;
        // A watch installed before (a scenario's) still hears the lines.
        var previous = _previousGameSink;
        GameLog.Sink = (channel, line) =>
        {
            _writer.WriteLine(line);
            previous?.Invoke(channel, line);
        };
        _previousSink = EngineLog.Sink;
        EngineLog.Sink = (level, section, message) => _writer.WriteLine($"[{level}] {section}: {message}");
    }

    public string Text
    {
        get { lock (_buffer) { _writer.Flush(); return _buffer.ToString(); } }
    }

    public int Count(string fragment)
    {
        string text = Text;
        int count = 0;
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    public bool Contains(string fragment) => Text.Contains(fragment, StringComparison.Ordinal);

    public void Dispose()
    {
        if (GameServices.Items == _items) GameLog.Sink = _previousGameSink;
        EngineLog.Sink = _previousSink;
    }
}
