using Kethrune.Core;

namespace Kethrune.Services;

/// <summary>
/// The desktop has no notification centre the game may use: reminders are held here for the process, so the
/// schedule and its cancels behave as on a device, and a due one is written to the log.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotificationService
{
    private readonly List<ScheduledNotification> _scheduled = new();
    private int _nextId = 1;

    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    public int Schedule(int delaySeconds, string title, string body, string ticker, string extraData)
    {
        var n = new ScheduledNotification(_nextId++, DateTime.UtcNow.AddSeconds(Math.Max(0, delaySeconds)), title, body, ticker);
        _scheduled.Add(n);
        if (delaySeconds <= 0) GameLog.info("Notification: " + title + " - " + body, "Notifications");
        return n.Id;
    }

    public void Cancel(int id) => _scheduled.RemoveAll(n => n.Id == id);
}
