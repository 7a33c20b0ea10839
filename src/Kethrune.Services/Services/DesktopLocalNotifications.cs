using System.Collections.Concurrent;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Services;

/// <summary>
/// Reminders on the desktop: held here for the process, so the schedule and its cancels behave as on a device. A due
/// one goes to the desktop's notification service where there is one, and otherwise (or when that refuses it) shows
/// as a toaster in the game.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotificationService
{
    public const string HookName = "DesktopReminders";
    public const string ToasterKingdom = "reminder";
    public const string ToasterIcon = "icons:time_second";

    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly ConcurrentQueue<ScheduledNotification> _refused = new();
    private int _nextId = 1;

    public DesktopLocalNotifications() : this(NotifySendNotifier.Find()) { }

    public DesktopLocalNotifications(IDesktopNotifier? desktop) => Desktop = desktop;

    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;
    /// <summary>The desktop's notification service; null shows every reminder in the game.</summary>
    public IDesktopNotifier? Desktop { get; set; }
    public Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    public int Schedule(int delaySeconds, string title, string body, string ticker, string extraData)
    {
        var n = new ScheduledNotification(_nextId++, Clock().AddSeconds(Math.Max(0, delaySeconds)), title, body, ticker);
        _scheduled.Add(n);
        return n.Id;
    }

    public void Cancel(int id) => _scheduled.RemoveAll(n => n.Id == id);

    /// <summary>Shows every reminder that is due and takes it off the schedule; gives how many were shown.</summary>
    public int ShowDue()
    {
        int shown = 0;
        while (_refused.TryDequeue(out var back))
        {
            Toast(back);
            shown++;
        }
        var now = Clock();
        var due = _scheduled.Where(n => n.DueUtc <= now).ToList();
        if (due.Count == 0) return shown;
        _scheduled.RemoveAll(n => n.DueUtc <= now);
        foreach (var n in due)
        {
            GameLog.info("Notification: " + n.Title + " - " + n.Body, "Notifications");
            if (Desktop is not { } desktop || !desktop.Show(n.Title, n.Body, () => _refused.Enqueue(n))) Toast(n);
            shown++;
        }
        return shown;
    }

    private static void Toast(ScheduledNotification n)
    {
        var toaster = GenericIconToaster.Create(n.Title, n.Body, ToasterIcon, ToasterKingdom);
        if (toaster == null) GameLog.error("A due reminder could not be shown: " + n.Body, "Notifications");
        else toaster.EnqueueSelf();
    }

    /// <summary>The frame hook lives on a scene object, which a restart destroys; the root scene makes it again.</summary>
    public void EnsureHook()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null || host.Find(HookName) != null) return;
        new GameObject(HookName).AddComponent<DesktopReminderHook>().Reminders = this;
    }
}

/// <summary>Looks for due reminders once a second of real time.</summary>
public sealed class DesktopReminderHook : Behaviour
{
    public DesktopLocalNotifications? Reminders;
    private double _next;

    protected override void Update()
    {
        double now = Host.Time.RealtimeSinceStartupDouble;
        if (now < _next || Reminders == null) return;
        _next = now + 1;
        Reminders.ShowDue();
    }
}
