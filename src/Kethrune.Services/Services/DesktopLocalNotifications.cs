using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Services;

/// <summary>
/// Reminders on the desktop: held here for the process, so the schedule and its cancels behave as on a device. They
/// are written for a player whose game is closed, and nothing here runs once it is: a due one goes to the desktop's
/// notification service where there is one, and is otherwise let go with a line in the log, never shown in the game
/// to a player who is playing it.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotificationService
{
    public const string HookName = "DesktopReminders";

    private readonly List<ScheduledNotification> _scheduled = new();
    private int _nextId = 1;

    public DesktopLocalNotifications() : this(NotifySendNotifier.Find()) { }

    public DesktopLocalNotifications(IDesktopNotifier? desktop) => Desktop = desktop;

    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;
    /// <summary>The desktop's notification service; null lets every due reminder go unshown.</summary>
    public IDesktopNotifier? Desktop { get; set; }
    public Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;
    /// <summary>Reminders that came due while the game ran and no desktop service took them.</summary>
    public int NotShown => Volatile.Read(ref _notShown);
    private int _notShown;

    public int Schedule(int delaySeconds, string title, string body, string ticker, string extraData)
    {
        var n = new ScheduledNotification(_nextId++, Clock().AddSeconds(Math.Max(0, delaySeconds)), title, body, ticker);
        _scheduled.Add(n);
        return n.Id;
    }

    public void Cancel(int id) => _scheduled.RemoveAll(n => n.Id == id);

    /// <summary>Hands every reminder that is due to the desktop and takes it off the schedule; gives how many came due.</summary>
    public int ShowDue()
    {
        var now = Clock();
        // Asked once a second while the game runs: nothing is made unless one is due (the lambdas' closure, made on
        // entry to the method that holds them, lives in another).
        return AnyDue(now) ? TakeDue(now) : 0;
    }

    private int TakeDue(DateTime now)
    {
        var due = _scheduled.Where(n => n.DueUtc <= now).ToList();
        _scheduled.RemoveAll(n => n.DueUtc <= now);
        foreach (var n in due)
        {
            if (Desktop is { } desktop && desktop.Show(n.Title, n.Body, () => NotShownNow(n, "the desktop refused it")))
                GameLog.info("Notification: " + n.Title + " - " + n.Body, "Notifications");
            else NotShownNow(n, "no desktop notification service");
        }
        return due.Count;
    }

    private bool AnyDue(DateTime now)
    {
        foreach (var n in _scheduled) if (n.DueUtc <= now) return true;
        return false;
    }

    // The player is in the game the reminder calls them back to: it is only logged.
    private void NotShownNow(ScheduledNotification n, string why)
    {
        Interlocked.Increment(ref _notShown);
        GameLog.info("Reminder not shown (" + why + "; the game is open): " + n.Body, "Notifications");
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
