namespace Kethrune.Engine;

public enum EngineLogLevel { Debug = 1, Info = 2, Warn = 3, Error = 4 }

/// <summary>
/// The engine's own log. Each host may have its sink (the game routes it into its log); lines written where no host
/// or flow has one go to the process-wide sink, and without that to standard error.
/// </summary>
public static class EngineLog
{
    private static Action<EngineLogLevel, string, string>? s_processSink;

    /// <summary>The sink of the host running on this thread (else of this flow's set-up, which the next host takes over).</summary>
    public static Action<EngineLogLevel, string, string>? Sink
    {
        get => HostItems.CurrentOrNull?.Find<HostSink>()?.Write;
        set => HostItems.Current.Get<HostSink>().Write = value;
    }

    /// <summary>The sink for lines written where no host has its own (background work, the program's own lines).</summary>
    public static Action<EngineLogLevel, string, string>? ProcessSink
    {
        get => Volatile.Read(ref s_processSink);
        set => Volatile.Write(ref s_processSink, value);
    }

    public static void Write(EngineLogLevel level, string section, string message)
    {
        var sink = Sink ?? ProcessSink;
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

    private sealed class HostSink
    {
        public Action<EngineLogLevel, string, string>? Write;
    }
}
