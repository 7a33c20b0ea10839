using System.Diagnostics;
using Kethrune.Core;

namespace Kethrune.Services;

/// <summary>The desktop's own notification service, when it offers one.</summary>
public interface IDesktopNotifier
{
    /// <summary>Hands a notification to the desktop; <paramref name="failed"/> is called (on any thread) when it did not show.</summary>
    bool Show(string title, string body, Action failed);
}

/// <summary>
/// The freedesktop notification tool found on PATH, run as a plain process with its arguments (never through a
/// shell, so a reminder's text is only ever text). It needs a session bus to reach the notification daemon.
/// </summary>
public sealed class NotifySendNotifier : IDesktopNotifier
{
    public const string Tool = "notify-send";
    private readonly string _path;

    private NotifySendNotifier(string path) => _path = path;

    /// <summary>The tool when it is on PATH and a desktop session runs; otherwise null.</summary>
    public static NotifySendNotifier? Find()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, Tool);
            if (File.Exists(candidate)) return new NotifySendNotifier(candidate);
        }
        return null;
    }

    public bool Show(string title, string body, Action failed)
    {
        try
        {
            var start = new ProcessStartInfo(_path)
            {
                UseShellExecute = false,
                CreateNoWindow = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add("--app-name=Kethrune");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(title);
            start.ArgumentList.Add(body);
            var process = Process.Start(start);
            if (process == null) return false;
            // Waited for off the main thread: a daemon that refuses leaves the reminder to the game.
            _ = Task.Run(async () =>
            {
                using (process)
                {
                    await process.StandardError.ReadToEndAsync().ConfigureAwait(false);
                    await process.WaitForExitAsync().ConfigureAwait(false);
                    if (process.ExitCode != 0) failed();
                }
            });
            return true;
        }
        catch (Exception e)
        {
            GameLog.error(Tool + " could not be run: " + e.Message, "Notifications");
            return false;
        }
    }
}
