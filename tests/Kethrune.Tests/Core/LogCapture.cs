/*
 * Swaps Console.Out for a buffer so that a test can search what was printed. The constructor
 * installs the writer and Dispose puts the previous one back, so captures must be disposed in
 * reverse order of creation.
 */
using System.Text;

namespace Kethrune.Tests.Core;

/// <summary>Collects the printed log lines while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly TextWriter _previous;
    private readonly StringBuilder _buffer = new();
    private readonly TextWriter _writer;

    public LogCapture()
    {
        _previous = Console.Out;
        _writer = TextWriter.Synchronized(new StringWriter(_buffer));
        Console.SetOut(_writer);
    }

    public string Text
    {
        get { lock (_buffer) { _writer.Flush(); return _buffer.ToString(); } }
    }

    public int Count(string fragment)
    {
        string text = Text;
        int count = 0;
        // Resuming after the whole match counts without overlaps: "aa" occurs twice in "aaaa".
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    public bool Contains(string fragment) => Text.Contains(fragment, StringComparison.Ordinal);

    public void Dispose() => Console.SetOut(_previous);
}
