using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// Counts down to a moment of projected server time; tells its listeners the seconds left about once a second
/// ("TimerUpdate", a double) and once when the time is up ("ExpireTimer").
/// </summary>
public sealed class CountdownTimer : Behaviour
{
    public const string TIMER_UPDATE_MESSAGE_NAME = "TimerUpdate";
    public const string EXPIRE_MESSAGE_NAME = "ExpireTimer";

    public bool timerActive;
    public bool forcedComplete;
    public double timeOfCompletion;
    public List<GameObject> Listeners = new();
    public int iterIndex;
    public float nextUpdate = -1f;

    /// <summary>Where "now" comes from; null reads the registry's clock.</summary>
    public Func<double>? NowSource;

    private double NowMilliseconds()
    {
        if (NowSource != null) return NowSource();
        var time = CoreServices.time ?? throw new InvalidOperationException(GameTime.TOO_EARLY_MESSAGE);
        return time.projectedServerTimeInMilliseconds;
    }

    public double TimeLeft => (timeOfCompletion - NowMilliseconds()) / 1000.0;

    public bool IsComplete => TimeLeft <= 0 || forcedComplete;

    public void StartTimer(double completionMilliseconds)
    {
        timeOfCompletion = completionMilliseconds;
        timerActive = true;
        forcedComplete = false;
        double left = TimeLeft;
        foreach (var l in Listeners.ToArray())
            if (l != null && l.IsAlive) l.SendMessage(TIMER_UPDATE_MESSAGE_NAME, left);
    }

    public void AddListener(GameObject listener, bool notifyNow = true)
    {
        Listeners.Add(listener);
        if (!timerActive || forcedComplete || !notifyNow) return;
        double left = TimeLeft;
        if (left > 0 && listener != null && listener.IsAlive) listener.SendMessage(TIMER_UPDATE_MESSAGE_NAME, left);
    }

    public void RemoveListener(GameObject listener) => Listeners.Remove(listener);

    public void forceFinishTimer()
    {
        forcedComplete = true;
        Finish();
    }

    protected override void Update()
    {
        float now = Host.Time.Time;
        if (now <= nextUpdate) return;
        nextUpdate = now + 1f;
        Tick();
    }

    private void Tick()
    {
        if (!timerActive) return;
        if (TimeLeft <= 0)
        {
            Finish();
            return;
        }
        // By index, re-reading the count: listeners may join or leave during the walk.
        for (iterIndex = 0; iterIndex < Listeners.Count; iterIndex++)
        {
            var l = Listeners[iterIndex];
            if (l != null && l.IsAlive) l.SendMessage(TIMER_UPDATE_MESSAGE_NAME, Boxed(TimeLeft));
        }
    }

    // One box a timer, written over each tick: the handlers take a double, which the call copies out of it, so
    // none keeps the box itself.
    private readonly object m_secondsBox = 0.0;

    private object Boxed(double seconds)
    {
        System.Runtime.CompilerServices.Unsafe.Unbox<double>(m_secondsBox) = seconds;
        return m_secondsBox;
    }

    private void Finish()
    {
        timerActive = false;
        foreach (var l in Listeners.ToArray())
            if (l != null && l.IsAlive) l.SendMessage(EXPIRE_MESSAGE_NAME);
    }
}
