namespace Kethrune.Engine;

public enum EngineLogLevel { Debug = 1, Info = 2, Warn = 3, Error = 4 }

/// <summary>
/// The engine's own log. The game installs a sink that routes into its log; until then lines go to standard error.
/// </summary>
public static class EngineLog
{
    public static Action<EngineLogLevel, string, string>? Sink { get; set; }

    public static void Write(EngineLogLevel level, string section, string message)
    {
        var sink = Sink;
        if (sink != null)
        {
            sink(level, section, message);
            return;
        }
        if (level >= EngineLogLevel.Warn)
            Console.Error.WriteLine($"[{level.ToString().ToUpperInvariant()}] {section}: {message}");
    }

    public static void Debug(string section, string message) => Write(EngineLogLevel.Debug, section, message);
    public static void Info(string section, string message) => Write(EngineLogLevel.Info, section, message);
    public static void Warn(string section, string message) => Write(EngineLogLevel.Warn, section, message);
    public static void Error(string section, string message) => Write(EngineLogLevel.Error, section, message);
    public static void Error(string section, Exception ex) => Write(EngineLogLevel.Error, section, ex.ToString());
}
