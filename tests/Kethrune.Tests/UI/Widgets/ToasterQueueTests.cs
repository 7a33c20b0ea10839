/*
 * Checks how toasters pass through the shared ToasterManager: one at a time, in order, and held
 * back while something else owns the screen. Each test builds toasters with Make, hands them over
 * through EnqueueSelf, Enqueue or the HUD service, then steps the host at 60 frames a second. The
 * recording analytics log a Show and a Hide sample per toaster, and the order and timing of these
 * samples serve as the evidence. The constructor must make the host current and stage it before
 * the recorder is installed and toasters are made.
 */
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.UI.Widgets;

public sealed class ToasterQueueTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly RecordingAnalytics _analytics;

    public ToasterQueueTests()
    {
        _host = new EngineHost(new HeadlessBackend());
        _host.MakeCurrent();
        ShowcaseCatalog.PrepareHost(_host);
        Kethrune.Engine.Showcase.Stage(_host);
        _analytics = RecordingAnalytics.Install();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A minimal toaster whose name and hold time can be set per test; the name is what appears
    /// after the colon in the analytics samples.
    /// </summary>
    private sealed class Notice : ToasterBehavior
    {
        public string Kind = "";
        public float Hold = 3f;
        public override string ToasterName => Kind;
        public override float DisplayTime => Hold;
    }

    private Notice Make(string kind, float hold = 3f)
    {
        var go = new GameObject(_host, "Toaster_" + kind);
        var n = go.AddComponent<Notice>();
        n.Kind = kind;
        n.Hold = hold;
        return n;
    }

    /// <summary>
    /// Turns seconds into host frames, so Frames(4.5) is 270. Tests allow two frames either way
    /// because a stage may end on a neighbouring frame.
    /// </summary>
    private int Frames(double seconds) => (int)Math.Round(seconds * 60);

    [Fact]
    public void ToastersQueuedInOneFrameShowOneAtATimeInOrderEachGoneBeforeTheNextSlidesIn()
    {
        var toasters = new[] { Make("a"), Make("b"), Make("c") };
        foreach (var t in toasters) t.EnqueueSelf();
        var queue = ToasterManager.Instance;
        var firstSeen = new Dictionary<string, int>();
        // Three toasters of 4.5 s need 13.5 s, so 15 s leaves room for the last one to go.
        for (int frame = 0; frame < Frames(15); frame++)
        {
            _host.Step();
            // IsAlive is tested first because toasters are destroyed once they have been shown.
            var shown = toasters.Where(t => t.IsAlive && t.gameObject.ActiveSelf).ToList();
            Assert.True(shown.Count <= 1, $"frame {frame}: {shown.Count} toasters at once");
            // TryAdd keeps the first frame in which a toaster was seen; later frames leave it
            // unchanged.
            foreach (var t in shown) firstSeen.TryAdd(t.Kind, frame);
        }
        Assert.Equal(new[] { "a", "b", "c" }, firstSeen.OrderBy(kv => kv.Value).Select(kv => kv.Key));
        // 1 s in, 3 s held, 0.5 s out: the next begins 4.5 s after the one before it.
        Assert.InRange(firstSeen["b"] - firstSeen["a"], Frames(4.5) - 2, Frames(4.5) + 2);
        Assert.InRange(firstSeen["c"] - firstSeen["b"], Frames(4.5) - 2, Frames(4.5) + 2);
        Assert.All(toasters, t => Assert.False(t.IsAlive));
        Assert.Equal(new[] { "Toaster.Show:a", "Toaster.Hide:a", "Toaster.Show:b", "Toaster.Hide:b", "Toaster.Show:c", "Toaster.Hide:c" }, _analytics.Samples);
        Assert.False(queue.displayingToaster);
        Assert.Null(queue.Listener);
        Assert.All(toasters, t => Assert.Equal(GameConstants.TOASTER_LAYER, t.gameObject.Layer));
    }

    /// <summary>
    /// Enqueue on its own gives the toaster no slide motions, whereas EnqueueSelf does. Without
    /// motions the whole life of the toaster runs inside the Enqueue call, which is why it is
    /// already dead, with both samples logged, before the host has taken a step.
    /// </summary>
    [Fact]
    public void AToasterWithoutMotionsIsShownAndHiddenAtOnceAndTheNextStartsImmediately()
    {
        var quiet = Make("quiet");
        var next = Make("next");
        ToasterManager.Instance.Enqueue(quiet);
        Assert.False(quiet.IsAlive);
        Assert.Equal(new[] { "Toaster.Show:quiet", "Toaster.Hide:quiet" }, _analytics.Samples);
        Assert.False(ToasterManager.Instance.IsCurrentlyDisplaying(next));

        next.EnqueueSelf();
        var later = Make("later");
        ToasterManager.Instance.Enqueue(later);
        // Queueing never interrupts the one showing.
        Assert.True(ToasterManager.Instance.IsCurrentlyDisplaying(next));
        Assert.False(later.gameObject.ActiveSelf);
        // 4.6 s is 276 frames, just past the 270 that next needs; later has no motions, so it
        // comes and goes as soon as next has left.
        for (int i = 0; i < Frames(4.6); i++) _host.Step();
        Assert.False(next.IsAlive);
        Assert.False(later.IsAlive);
        Assert.Equal(new[] { "Toaster.Show:quiet", "Toaster.Hide:quiet", "Toaster.Show:next", "Toaster.Hide:next", "Toaster.Show:later", "Toaster.Hide:later" }, _analytics.Samples);
    }

    [Fact]
    public void ALongerDisplayTimeHoldsTheToasterThatLong()
    {
        var slow = Make("slow", hold: 5f);
        slow.EnqueueSelf();
        int shownAt = -1, hiddenAt = -1;
        for (int frame = 0; frame < Frames(8) && hiddenAt < 0; frame++)
        {
            _host.Step();
            lock (_analytics.Samples)
            {
                if (shownAt < 0 && _analytics.Samples.Contains("Toaster.Show:slow")) shownAt = frame;
                if (_analytics.Samples.Contains("Toaster.Hide:slow")) hiddenAt = frame;
            }
        }
        // Show is logged when the slide in ends, about 1 s after queueing, not when the toaster
        // first becomes active. Hide comes after the hold and the slide out, so 5 s held plus 0.5
        // s out gives 5.5 s, or 330 frames.
        Assert.InRange(shownAt, Frames(1) - 2, Frames(1) + 2);
        Assert.InRange(hiddenAt - shownAt, Frames(5.5) - 2, Frames(5.5) + 2);
    }

    /// <summary>
    /// The offset is p times 50 along the one axis that leads to the anchored edge: TopCenter with
    /// p = -1 gives y = 50, and with p = 1 gives y = -50. The centre and the corner tried here have
    /// no such single edge and give zero.
    /// </summary>
    [Theory]
    [InlineData(ScreenAnchorPoint.TopCenter, -1f, 0f, 50f)]
    [InlineData(ScreenAnchorPoint.TopCenter, 1f, 0f, -50f)]
    [InlineData(ScreenAnchorPoint.MiddleLeft, 1f, -50f, 0f)]
    [InlineData(ScreenAnchorPoint.MiddleRight, 1f, 50f, 0f)]
    [InlineData(ScreenAnchorPoint.BottomCenter, 1f, 0f, 50f)]
    [InlineData(ScreenAnchorPoint.MiddleCenter, 1f, 0f, 0f)]
    [InlineData(ScreenAnchorPoint.TopLeft, -1f, 0f, 0f)]
    public void TheSlideOffsetFollowsTheAnchor(ScreenAnchorPoint anchor, float p, float x, float y) =>
        Assert.Equal(new System.Numerics.Vector2(x, y), ToasterBehavior.OffsetFor(anchor, p));

    [Fact]
    public void TheIconToasterFromTheHudServiceShowsItsTextsAndIconAndCountsItsKingdom()
    {
        Assert.IsType<GameHud>(GameServices.Get<IHud>());
        GameServices.Get<IHud>().ShowIconToaster("Supplies Sent", "Your friends received them.", "e_resource_energy", "supplies");
        // No frame is stepped before this read: with an empty queue the toaster becomes the
        // current one during the call itself.
        var toaster = ToasterManager.Instance.currentBundle?.Toaster as GenericIconToaster;
        Assert.NotNull(toaster);
        Assert.Equal("Supplies Sent", toaster!.Name!.Text);
        Assert.Equal("Your friends received them.", toaster.Description!.Text);
        // The icon is given as a resource id, and the sprite shown is its last part, "energy".
        Assert.Equal("energy", toaster.IconContainer!.Children.Single().GetComponent<SpriteRenderer>()!.SpriteName);
        for (int i = 0; i < Frames(4.6); i++) _host.Step();
        // The last argument of ShowIconToaster serves as the toaster's name in the samples.
        Assert.Equal(new[] { "Toaster.Show:supplies", "Toaster.Hide:supplies" }, _analytics.Samples);
        Assert.False(toaster.IsAlive);
    }

    [Fact]
    public void AToasterWaitsWhileAMomentHoldsTheScreenAndOneShowingStepsBackWholeWhenAHoldBegins()
    {
        var moment = new GameObject(_host, "Victory");
        // The hold is tied to an object. It ends through Release or, as with this one, when the
        // object is destroyed.
        OverlayRules.Hold(moment);
        var toaster = Make("held");
        toaster.EnqueueSelf();
        for (int i = 0; i < Frames(2); i++) _host.Step();
        Assert.False(toaster.gameObject.ActiveSelf);
        Assert.Empty(_analytics.Samples);

        // The moment over, the toaster slides in; a new one taking the screen sends it back to wait.
        moment.Destroy();
        // Half a second is 30 frames, midway through the 1 s slide in, so the toaster is current
        // but has not yet logged its Show.
        for (int i = 0; i < Frames(0.5); i++) _host.Step();
        Assert.True(ToasterManager.Instance.IsCurrentlyDisplaying(toaster));
        var levelUp = new GameObject(_host, "LevelUp");
        OverlayRules.Hold(levelUp);
        _host.Step();
        Assert.False(toaster.gameObject.ActiveSelf);
        Assert.False(ToasterManager.Instance.displayingToaster);
        OverlayRules.Release(levelUp);
        // The toaster starts over from the beginning, and 5 s covers its full 4.5 s. The
        // interrupted slide never reached its Show, so just one Show and Hide pair is logged.
        for (int i = 0; i < Frames(5); i++) _host.Step();
        Assert.False(toaster.IsAlive);
        Assert.Equal(new[] { "Toaster.Show:held", "Toaster.Hide:held" }, _analytics.Samples);
    }
}
