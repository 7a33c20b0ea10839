/*
 * Checks TimerManager, which keeps countdowns for researchers and events by id, and the
 * CountdownTimer objects that notify listeners. Two clocks matter: the time left comes from server
 * time, which a test moves by raising _utcMs and calling updateTimers, while listeners are told as
 * the host steps in frames of 0.25 seconds. The constructor replaces the shared
 * ServiceLocator.time after the host has started, and Dispose restores it.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public sealed class TimerManagerTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly GameTime? _savedTime;
    /// <summary>
    /// The lambda given to GameTime reads this field on each call, so adding to it moves the clock;
    /// 1,200 is 1.2 seconds.
    /// </summary>
    private long _utcMs = 1_000;

    public TimerManagerTests()
    {
        _host = new EngineHost(new HeadlessBackend { FixedDelta = 0.25f });
        _host.Start();
        _savedTime = ServiceLocator.time;
        var time = new GameTime(() => _utcMs, () => 0);
        // Sets server time to 1,000,000 ms while the local clock reads 1,000. End times in the
        // tests count from here, so 1,060,000 is 60 seconds away.
        time.serverAbsoluteTimeInMilliseconds = 1_000_000;
        time.updateTimers();
        ServiceLocator.time = time;
    }

    public void Dispose()
    {
        ServiceLocator.time = _savedTime;
        _host.Dispose();
    }

    private static Dictionary<string, object?> Rec(params (string k, object? v)[] kv) =>
        kv.ToDictionary(x => x.k, x => x.v);

    [Fact]
    public void ResearcherCountdownsAreKeyedAndOnlyActiveOnesStart()
    {
        var tm = new TimerManager();
        // Both researchers get a timer, but only the one whose status is active is started.
        tm.InitializeResearcherTimers(new Dictionary<int, Dictionary<string, object?>?>
        {
            [3] = Rec(("status", "active"), ("time_end", 1_060_000L)),
            [4] = Rec(("status", "idle"), ("time_end", 1_060_000L)),
        });
        Assert.True(tm.timers.ContainsKey("Researcher3Timer"));
        Assert.NotNull(tm.root.Find("ResearchCounter3"));
        Assert.NotNull(tm.root.Find("ResearchCompleteListener"));
        var active = tm.TimerForResearcher(3)!;
        Assert.True(active.timerActive);
        Assert.Equal(60, active.TimeLeft, 6);
        Assert.False(tm.TimerForResearcher(4)!.timerActive);
        Assert.Null(tm.TimerForResearcher(99));

        tm.ClearTimerForResearcher(3);
        Assert.Null(tm.TimerForResearcher(3));
        // The lookup is null as soon as the timer is cleared; the counter object is checked only
        // after a step.
        _host.Step();
        Assert.Null(tm.root.Find("ResearchCounter3"));
    }

    [Fact]
    public void EventTimersKeepTheLiveCountdownAndSingleTimerReplacesIt()
    {
        // Only e_horde has an end time, 120 seconds ahead of the server clock.
        var tm = new TimerManager { EventEndProvider = id => id == "e_horde" ? 1_120_000 : null };
        var events = new Dictionary<string, Dictionary<string, object?>?>
        {
            ["e_horde"] = Rec(("status", "active")),
            ["e_nostatus"] = Rec(),
            ["e_missing"] = null,
        };
        // An active record starts its timer, a record without a status gets a timer that stays
        // stopped, and a null record gets no timer.
        tm.InitializeEventTimers(events);
        var first = tm.TimerForEvent("e_horde")!;
        Assert.True(first.timerActive);
        Assert.Equal(120, first.TimeLeft, 6);
        Assert.NotNull(tm.root.Find("EventCounter" + "e_horde"));
        Assert.False(tm.TimerForEvent("e_nostatus")!.timerActive);
        Assert.Null(tm.TimerForEvent("e_missing"));

        // After a forced finish, InitializeEventTimers reuses the same object and starts it again.
        // InitializeSingleEventTimer differs: it destroys the old timer and makes a new one, so
        // references held to the first go stale.
        first.forceFinishTimer();
        tm.InitializeEventTimers(events);
        Assert.Same(first, tm.TimerForEvent("e_horde"));
        Assert.True(first.timerActive);   // started again

        tm.InitializeSingleEventTimer("e_horde");
        var second = tm.TimerForEvent("e_horde")!;
        Assert.NotSame(first, second);
        Assert.True(second.timerActive);
        Assert.False(first.IsAlive);

        tm.ClearTimerForEvent("e_horde");
        Assert.Null(tm.TimerForEvent("e_horde"));
    }

    private sealed class Listener : Behaviour
    {
        public readonly List<double> Updates = new();
        public int Expired;
        /// <summary>
        /// The class implements no interface and the timer is given only the game object, so this
        /// method and ExpireTimer are found by name. Renaming either would stop the calls.
        /// </summary>
        public void TimerUpdate(double left) => Updates.Add(left);
        public void ExpireTimer() => Expired++;
    }

    [Fact]
    public void CountdownTellsListenersEachSecondAndOnceAtTheEnd()
    {
        var timer = new GameObject("t").AddComponent<CountdownTimer>();
        var quiet = new GameObject("quiet").AddComponent<Listener>();
        var eager = new GameObject("eager").AddComponent<Listener>();

        timer.AddListener(quiet.gameObject, false);
        timer.StartTimer(1_002_000);
        Assert.Equal(new[] { 2.0 }, quiet.Updates);   // StartTimer tells every listener
        timer.AddListener(eager.gameObject, false);
        Assert.Empty(eager.Updates);                   // never the immediate update without send-now
        // Added again with the default arguments, the listener gets one update at once.
        timer.RemoveListener(eager.gameObject);
        timer.AddListener(eager.gameObject);
        Assert.Single(eager.Updates);

        // 0.25 s frames; 1.2 s of server time passes
        _utcMs += 1_200;
        ServiceLocator.time!.updateTimers();
        for (int i = 0; i < 8; i++) _host.Step();
        Assert.True(quiet.Updates.Count >= 2);
        Assert.Equal(0, quiet.Expired);

        _utcMs += 1_000;
        ServiceLocator.time!.updateTimers();
        for (int i = 0; i < 8; i++) _host.Step();
        Assert.Equal(1, quiet.Expired);
        Assert.Equal(1, eager.Expired);
        Assert.True(timer.IsComplete);
        int updates = quiet.Updates.Count;
        for (int i = 0; i < 8; i++) _host.Step();
        Assert.Equal(updates, quiet.Updates.Count);   // finished stays finished
        Assert.Equal(1, quiet.Expired);
    }

    [Fact]
    public void ForcedFinishIsCompleteWithTimeLeftAndSkipsDestroyedListeners()
    {
        var timer = new GameObject("t").AddComponent<CountdownTimer>();
        var gone = new GameObject("gone").AddComponent<Listener>();
        var here = new GameObject("here").AddComponent<Listener>();
        // The end is 500 seconds away, so IsComplete below can come only from the forced finish,
        // not from the time running out.
        timer.StartTimer(1_500_000);
        timer.AddListener(gone.gameObject);
        timer.AddListener(here.gameObject);
        // Destroyed without being removed from the timer, so the finish has to skip a dead
        // listener and still reach the next one.
        gone.gameObject.Destroy();
        timer.forceFinishTimer();
        Assert.True(timer.TimeLeft > 0);
        Assert.True(timer.IsComplete);
        Assert.Equal(1, here.Expired);
        Assert.Equal(0, gone.Expired);

        // A finished timer takes a listener silently.
        var late = new GameObject("late").AddComponent<Listener>();
        timer.AddListener(late.gameObject);
        Assert.Empty(late.Updates);
    }
}
