using Kethrune.Core;

namespace Kethrune.Services.Analytics;

/// <summary>The developer console switch: while it is on, analytics reports are echoed to the log.</summary>
public static class ConsoleManager
{
    /// <summary>Turns the console on (developer devices and the editor).</summary>
    public static void Init() => GameConstants.ENABLE_CONSOLE = true;

    /// <summary>Writes at WARN, so the echo also travels with the log upload; nothing while the console is off or in the editor.</summary>
    public static void Log(string message)
    {
        if (GameConstants.ENABLE_CONSOLE && !GameConstants.isEditor) GameLog.warn(message, "Console");
    }
}
