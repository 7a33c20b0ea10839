/*
 * Keeps one countdown object per researcher or event, all under one root object and indexed by a
 * key built from the id. The Initialize methods create the countdowns, attach a shared listener
 * for each kind and start those that have a reason to run; the TimerFor and ClearTimerFor methods
 * then find or remove them by the same key. Researcher end times come from the records, event end
 * times from EventEndProvider, which must be set before event timers are initialized or they stay
 * idle.
 */
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>Named countdowns of researchers and events on projected server time.</summary>
public sealed class TimerManager
{
    public readonly GameObject root;
    public readonly Dictionary<string, CountdownTimer> timers = new();
    public GameObject? researchListener;
    public GameObject? eventListener;

    /// <summary>The end of an event in projected server milliseconds ("End" of the events manager's times), or null.</summary>
    public Func<string, double?>? EventEndProvider;

    public TimerManager() : this(null) { }

    public TimerManager(GameObject? parent)
    {
        root = parent != null ? parent.AddChild("TimerManager") : new GameObject("TimerManager");
    }

    public static string ResearcherKey(int researcherId) => "Researcher" + researcherId + "Timer";
    public static string EventKey(string eventId) => "Event" + eventId + "Timer";

    /// <summary>
    /// Researcher 7 gets the key "Researcher7Timer" and the object "ResearchCounter7". Researchers
    /// absent from the records keep the timers they have.
    /// </summary>
    public void InitializeResearcherTimers(IReadOnlyDictionary<int, Dictionary<string, object?>?> researchRecords)
    {
        if (researchListener == null || !researchListener.IsAlive)
        {
            researchListener = root.AddChild("ResearchCompleteListener");
            researchListener.AddComponent<TimerListenerBehavior>();
        }
        foreach (var (id, record) in researchRecords)
        {
            string key = ResearcherKey(id);
            // The old object is destroyed before its entry is overwritten; otherwise it would stay
            // under the root with no key leading to it.
            if (timers.TryGetValue(key, out var old) && old.IsAlive) old.gameObject.Destroy();
            var timer = root.AddChild("ResearchCounter" + id).AddComponent<CountdownTimer>();
            timers[key] = timer;
            timer.AddListener(researchListener, false);
            // A null or inactive record still gets a timer, which is left unstarted.
            if (record != null && record.SafeGetString("status", null) == "active")
                timer.StartTimer(record.SafeGetDouble("time_end", 0));
        }
    }

    public CountdownTimer? TimerForResearcher(int researcherId) => Live(ResearcherKey(researcherId));

    public void ClearTimerForResearcher(int researcherId) => Clear(ResearcherKey(researcherId));

    public void InitializeEventTimers(IReadOnlyDictionary<string, Dictionary<string, object?>?> activeEvents)
    {
        EnsureEventListener();
        foreach (var (id, record) in activeEvents)
        {
            if (record == null) continue;
            string key = EventKey(id);
            // A live timer is reused, so repeated calls do not attach the listener twice; if the
            // event is active, it is started again with the current end time.
            var timer = Live(key);
            if (timer == null)
            {
                timer = root.AddChild("EventCounter" + id).AddComponent<CountdownTimer>();
                timers[key] = timer;
                timer.AddListener(eventListener!, false);
            }
            if (record.SafeGetString("status", null) == "active") StartEventTimer(id, timer);
        }
    }

    /// <summary>A fresh countdown for an event the player joins, started whatever the event's status.</summary>
    public void InitializeSingleEventTimer(string eventId)
    {
        EnsureEventListener();
        string key = EventKey(eventId);
        if (timers.TryGetValue(key, out var old) && old.IsAlive) old.gameObject.Destroy();
        var timer = root.AddChild("EventCounter" + eventId).AddComponent<CountdownTimer>();
        timers[key] = timer;
        timer.AddListener(eventListener!, true);
        StartEventTimer(eventId, timer);
    }

    public CountdownTimer? TimerForEvent(string eventId) => Live(EventKey(eventId));

    public void ClearTimerForEvent(string eventId) => Clear(EventKey(eventId));

    private void StartEventTimer(string eventId, CountdownTimer timer)
    {
        double? end = null;
        // A provider that throws is logged and treated as having no end time, so one bad event
        // does not stop the loop over the others.
        try { end = EventEndProvider?.Invoke(eventId); }
        catch (Exception ex) { GameLog.error("event times of " + eventId + " failed: " + ex.Message, "TimerManager"); }
        if (end.HasValue) timer.StartTimer(end.Value);
        else GameLog.warn("no end time for event " + eventId + "; its countdown stays idle", "TimerManager");
    }

    private void EnsureEventListener()
    {
        if (eventListener != null && eventListener.IsAlive) return;
        eventListener = root.AddChild("EventCompleteListener");
        eventListener.AddComponent<TimerListenerBehavior>();
    }

    /// <summary>
    /// An entry can outlive its object when that is destroyed elsewhere, so a dead timer reads as
    /// null.
    /// </summary>
    private CountdownTimer? Live(string key) =>
        timers.TryGetValue(key, out var t) && t.IsAlive ? t : null;

    private void Clear(string key)
    {
        if (timers.Remove(key, out var t) && t.IsAlive) t.gameObject.Destroy();
    }
}
