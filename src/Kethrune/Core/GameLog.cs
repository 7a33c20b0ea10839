/*
 * Turns log calls into console lines: the severity methods pass their message with a fixed level
 * number to logBySeverity, which writes it at once on the calling thread. The level is printed but
 * not compared with anything, so a line appears whatever its severity.
 */
namespace Kethrune.Core;

/// <summary>The game's log: level filter, printed lines and the upload queue.</summary>
public static class GameLog
{
    public const int LOG_LEVEL_EVERYTHING = 0;
    public const int LOG_LEVEL_DEBUG = 1;
    public const int LOG_LEVEL_INFO = 2;
    public const int LOG_LEVEL_WARNING = 3;
    public const int LOG_LEVEL_ERROR = 4;
    public const int LOG_LEVEL_FATAL = 5;
    /// <summary>
    /// Numerically above LOG_LEVEL_FATAL, so a "level &gt;= threshold" test would pass it at any
    /// threshold up to 97.
    /// </summary>
    public const int LOG_LEVEL_DEBUG_WARNING = 97;
    public const int LOG_LEVEL_NOTHING = 100;

    public static void debug(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_DEBUG, section);
    public static void info(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_INFO, section);
    public static void warn(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_WARNING, section);
    public static void debugWarn(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_DEBUG_WARNING, section);
    public static void error(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_ERROR, section);
    public static void fatal(string message, string? section = null) => logBySeverity(message, LOG_LEVEL_FATAL, section);
    /// <summary>
    /// Leaves out the exception's type and inner exceptions; the trace part is empty for an
    /// exception that was never thrown.
    /// </summary>
    public static void exception(Exception ex, string? section = null) => logBySeverity(ex.Message + ": " + ex.StackTrace, LOG_LEVEL_FATAL, section);
    public static void warnSample(string message) => warn(message);

    /// <summary>Uploads the queued lines when due; called by the root object each frame.</summary>
    public static void checkBatch() { }

    public static void logBySeverity(string message, int level, string? section)
    {
        // info("ready", "Net") prints "[2] Net: ready"; without a section it prints "[2] : ready".
        Console.WriteLine(section == null ? $"[{level}] : {message}" : $"[{level}] {section}: {message}");
    }
}
