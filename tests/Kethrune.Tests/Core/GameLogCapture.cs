using System.Text;
using Kethrune.Engine;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

/// <summary>
/// Collects log lines while it lives, wherever the game log prints them: standard output, standard error or the
/// engine log. Lines below the log's default level may not be printed at all, so tests look for warnings and errors.
/// </summary>
internal sealed class GameLogCapture : IDisposable
{
    private readonly TextWriter _previousOut;
    private readonly TextWriter _previousError;
    private readonly Action<EngineLogLevel, string, string>? _previousSink;
    private readonly StringBuilder _buffer = new();
    private readonly TextWriter _writer;

    public GameLogCapture()
    {
        _previousOut = Console.Out;
        _previousError = Console.Error;
        _previousSink = EngineLog.Sink;
        _writer = TextWriter.Synchronized(new StringWriter(_buffer));
        Console.SetOut(_writer);
        Console.SetError(_writer);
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
        Console.SetOut(_previousOut);
        Console.SetError(_previousError);
        EngineLog.Sink = _previousSink;
    }
}
