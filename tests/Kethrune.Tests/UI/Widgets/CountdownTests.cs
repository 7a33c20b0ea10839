/*
 * Checks the countdown timer, the countdown label and two bars on a headless host, with a clock
 * the tests move by hand. The timer and the label read _nowMs through their NowSource, and Frames
 * advances that field before it steps the host. A test can therefore let time pass with frames or,
 * by adding to the field directly, without them. NowSource is set before a countdown starts,
 * because the end time is given on the same clock.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.UI.Widgets;

public sealed class CountdownTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly EngineHost _host;
    private double _nowMs = 1_000_000;

    public CountdownTests()
    {
        _host = new EngineHost(_backend);
        _host.MakeCurrent();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The timer is given the GameObject and no interface is involved, so these methods are found
    /// by name; renaming one would leave its record empty.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int Expired;
        public readonly List<double> Updates = new();
        public void TimerUpdate(double left) => Updates.Add(left);
        public void ExpireTimer() => Expired++;
    }

    /// <summary>
    /// The clock moves before the step, so a frame sees its own time: 300 frames of 1000/60 ms add
    /// 5 seconds.
    /// </summary>
    private void Frames(int n, double msPerFrame)
    {
        for (int i = 0; i < n; i++)
        {
            _nowMs += msPerFrame;
            _host.Step();
        }
    }

    [Fact]
    public void ATimerReachingZeroExpiresOnceAndAfterAPauseEndsAtTheNextTick()
    {
        var timer = new GameObject(_host, "Timer").AddComponent<CountdownTimer>();
        timer.NowSource = () => _nowMs;
        var listener = new GameObject(_host, "L").AddComponent<Listener>();
        timer.AddListener(listener.gameObject);
        timer.StartTimer(_nowMs + 3_000);
        // StartTimer sends an update before a frame has run, and in seconds: 3,000 ms arrive as
        // 3.0.
        Assert.Equal(3.0, listener.Updates.Single(), 3);

        Frames(60 * 5, 1000.0 / 60);
        Assert.Equal(1, listener.Expired);
        Assert.False(timer.timerActive);
        Assert.True(timer.IsComplete);

        // Paused for a minute (no frames): the clock moved on, and the next frames end the timer, once.
        timer.StartTimer(_nowMs + 10_000);
        Frames(2, 1000.0 / 60);
        _nowMs += 60_000;
        Frames(3 * 60, 1000.0 / 60);
        Assert.Equal(2, listener.Expired);

        // Forced: complete with time left, and the listeners hear it once.
        timer.StartTimer(_nowMs + 50_000);
        timer.forceFinishTimer();
        // Two seconds of frames give a second expiry the chance to show, and still leave about 48
        // of the 50 seconds.
        Frames(120, 1000.0 / 60);
        Assert.Equal(3, listener.Expired);
        Assert.True(timer.IsComplete);
        Assert.True(timer.TimeLeft > 0);
    }

    [Fact]
    public void AListenerThatLeavesDuringATickDoesNotBreakTheWalk()
    {
        var timer = new GameObject(_host, "Timer").AddComponent<CountdownTimer>();
        timer.NowSource = () => _nowMs;
        var a = new GameObject(_host, "A").AddComponent<Listener>();
        var b = new GameObject(_host, "B").AddComponent<Listener>();
        timer.AddListener(a.gameObject, false);
        timer.AddListener(b.gameObject, false);
        timer.StartTimer(_nowMs + 5_000);
        Frames(1, 16);
        // Destroyed without being removed from the timer first; b, added after it, must still be
        // reached by later ticks.
        a.gameObject.Destroy();
        Frames(130, 1000.0 / 60);
        Assert.True(b.Updates.Count >= 3);
    }

    [Fact]
    public void TheLabelShowsTheTimeLeftAndFiresOnceOnTimeAfterAPause()
    {
        var go = new GameObject(_host, "Countdown");
        var text = go.AddChild("Text").AddComponent<TextMesh>();
        var label = go.AddComponent<CountdownLabel>();
        label.Text = text;
        label.NowSource = () => _nowMs;
        label.DoneText = "Done";
        int fired = 0;
        label.Expired += _ => fired++;
        // 3,725 seconds are 1 hour, 2 minutes and 5 seconds.
        label.StartCountdown(_nowMs + 3_725_000);
        Assert.Equal("1:02:05", text.Text);
        Frames(30, 1000.0 / 60);
        // With 3,724.5 seconds left the text has not changed; at about 3,723.98 it reads 1:02:04,
        // so a part second counts as a whole one.
        Assert.Equal("1:02:05", text.Text);
        Frames(31, 1000.0 / 60);
        Assert.Equal("1:02:04", text.Text);

        // The window was away for longer than the time left: the first frame back shows the end.
        _nowMs += 4_000_000;
        Frames(1, 16);
        Assert.Equal(1, fired);
        Assert.Equal("Done", text.Text);
        Frames(60, 16);
        Assert.Equal(1, fired);
        Assert.Equal("0:59", CountdownLabel.Format(59));
    }

    [Fact]
    public void BarsClipToTheirRatio()
    {
        var go = new GameObject(_host, "Bar");
        var fill = go.AddChild("Fill").AddComponent<ClippedSprite>();
        var bar = go.AddComponent<TimerBar>();
        bar.BlueBar = fill;
        _host.Step();
        bar.progress = 0.6;
        bar.progress = 0.4;
        Assert.Equal(0.4f, fill.ClipRect.Width, 3);
        // A ratio above 1 is clipped to the full width, and the bar's own object is switched off.
        bar.progress = 1.2;
        Assert.Equal(1f, fill.ClipRect.Width);
        Assert.False(go.ActiveSelf);

        var loading = new GameObject(_host, "Loading").AddComponent<ProgressBar>();
        // The percentage is cut, not rounded: 99.9 must not read as 100% before the end.
        Assert.Equal("99%", loading.PercentText(0.999));
        Assert.Equal("42%", loading.PercentText(0.425));
    }
}
