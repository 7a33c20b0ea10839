namespace Kethrune.Core;

/// <summary>The levels of <see cref="LeafLog"/>.</summary>
public enum LeafLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Where the leaf assemblies' lines go; the game sends them on to its own log.</summary>
public interface ILeafLogSink
{
    void Write(LeafLogLevel level, string message, string? section);
}

/// <summary>
/// The log of the assemblies below the game (the JSON helpers, the battle rules), which know no host. A caller hands
/// in its sink for the work it runs (<see cref="Use"/>); otherwise the lines go to the sink the hosting program bound,
/// and without one warnings and errors go to standard error, so a lone server or test still shows them.
/// </summary>
public static class LeafLog
{
    private static readonly AsyncLocal<ILeafLogSink?> s_handedIn = new();
    private static ILeafLogSink? s_bound;

    /// <summary>The sink the lines of this flow go to: the one handed in, else the program's.</summary>
    public static ILeafLogSink? Sink => s_handedIn.Value ?? s_bound;

    /// <summary>The program's sink, for flows that hand in none; bound once, when the program that hosts the leaves loads.</summary>
    public static void Bind(ILeafLogSink sink) => s_bound = sink;

    /// <summary>
    /// Sends this flow's lines (and those of the work it starts) to <paramref name="sink"/> until disposed, so two
    /// callers in one process (a game and a server replaying a battle) each keep their own.
    /// </summary>
    public static IDisposable Use(ILeafLogSink sink)
    {
        var previous = s_handedIn.Value;
        s_handedIn.Value = sink;
        return new Restore(() => s_handedIn.Value = previous);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? m_undo = undo;
        public void Dispose() => Interlocked.Exchange(ref m_undo, null)?.Invoke();
    }

    public static void debug(string message, string? section = null) => Write(LeafLogLevel.Debug, message, section);
    public static void info(string message, string? section = null) => Write(LeafLogLevel.Info, message, section);
    public static void warn(string message, string? section = null) => Write(LeafLogLevel.Warning, message, section);
    public static void error(string message, string? section = null) => Write(LeafLogLevel.Error, message, section);

    private static void Write(LeafLogLevel level, string message, string? section)
    {
        if (Sink is { } sink)
        {
            sink.Write(level, message, section);
            return;
        }
        if (level >= LeafLogLevel.Warning) Console.Error.WriteLine("[" + level.ToString().ToUpperInvariant() + "] " + (section ?? "Log") + ": " + message);
    }
}
