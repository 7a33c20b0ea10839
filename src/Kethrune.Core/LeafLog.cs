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
/// The log of the assemblies below the game (the JSON helpers, the battle rules), which know no host. Without a
/// sink, warnings and errors go to standard error, so a lone server or test still shows them.
/// </summary>
public static class LeafLog
{
    /// <summary>Set once by the program that hosts the leaves (the game forwards into its log).</summary>
    public static ILeafLogSink? Sink { get; set; }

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
