/*
 * Runs three short-lived text effects, a marquee banner, a flyup and a fader, on a headless host
 * and reads their state at chosen moments. The constructor makes the host current and stages it
 * before a test adds objects, and Dispose ends it. The private Step advances the whole host in
 * frames of a sixtieth of a second, while the flyup is driven by its own Step with a time in
 * seconds.
 */
using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.UI.Widgets;

public sealed class TextEffectTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public TextEffectTests()
    {
        _host.MakeCurrent();
        ShowcaseCatalog.PrepareHost(_host);
        Kethrune.Engine.Showcase.Stage(_host);
    }

    public void Dispose() => _host.Dispose();

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _host.Step();
    }

    [Fact]
    public void ABannerWipesInHoldsFadesAndCallsBackThenGoes()
    {
        var receiver = new GameObject(_host, "R").AddComponent<Receiver>();
        var banner = MarqueeTextBehavior.Show("Victory!", "SIDEWAYS", "", null, true, false)!;
        var anchor = banner.GetComponent<ScreenAnchor>()!;
        // An unknown position keeps the layout's own anchor.
        Assert.Equal((ScreenAnchorPoint.MiddleCenter, new Vector2(0, 25)), (anchor.Anchor, anchor.Offset));
        // The banner finds its callback by name on this object and passes itself as the argument,
        // so CallbackMessage must match the method name in Receiver exactly.
        banner.CallbackObject = receiver.gameObject;
        banner.CallbackMessage = "BannerDone";
        Step(12);
        Assert.Equal(1f, banner.BackgroundGO!.ClipRect.Width);
        Assert.True(banner.TitleTextGO!.gameObject.ActiveSelf);
        Assert.Equal("Victory!", banner.TitleTextGO.Text);
        Assert.False(banner.SubTextGO!.gameObject.ActiveSelf);
        Step(60 * 3);
        Assert.Same(banner, receiver.From);
        Assert.False(banner.IsAlive);

        var top = MarqueeTextBehavior.Show("Raid", MarqueeTextBehavior.POSITION_TOP)!;
        Assert.Equal((ScreenAnchorPoint.TopCenter, new Vector2(0, -60)), (top.GetComponent<ScreenAnchor>()!.Anchor, top.GetComponent<ScreenAnchor>()!.Offset));
    }

    private sealed class Receiver : Behaviour
    {
        public MarqueeTextBehavior? From;
        public void BannerDone(MarqueeTextBehavior m) => From = m;
    }

    [Fact]
    public void AFlyupWaitsWhileTheGameIsOffScreenThenRisesFadesAndGoes()
    {
        bool onScreen = false;
        var f = FlyupStatusText.Show("+250", "e_resource_coin", new Vector3(0, 0, -10), 0)!;
        f.OnScreenSource = () => onScreen;
        // Thirty steps of 0.1 s off screen add up to the 3 s expected in m_Waited, with the flyup
        // still waiting.
        for (int i = 0; i < 30; i++) f.Step(0.1f);
        Assert.True(f.m_Waiting);
        Assert.Equal(3f, f.m_Waited, 3);
        onScreen = true;
        f.Step(0.1f);
        Assert.False(f.m_Waiting);
        Assert.True(f.iconTextMesh!.gameObject.ActiveSelf);
        Assert.False(f.textMesh!.gameObject.ActiveSelf);
        for (int i = 0; i < 21; i++) f.Step(0.1f);
        Assert.True(f.m_Fading);
        Assert.True(f.IsAlive);
        // Off screen again in mid-fade: 3 s pass without ending the flyup, and it goes only after
        // another 1.1 s on screen.
        onScreen = false;
        for (int i = 0; i < 30; i++) f.Step(0.1f);
        Assert.True(f.IsAlive);
        onScreen = true;
        for (int i = 0; i < 11; i++) f.Step(0.1f);
        Step(1);
        Assert.False(f.IsAlive);

        // Doors that never open: it shows after two minutes of waiting anyway.
        var stuck = FlyupStatusText.Show("+5", (string?)null, Vector3.Zero, 0)!;
        stuck.OnScreenSource = () => false;
        // 1210 steps of 0.1 s make 121 s, just over the two-minute limit.
        for (int i = 0; i < 1210; i++) stuck.Step(0.1f);
        Assert.False(stuck.m_Waiting);
    }

    [Fact]
    public void AFaderFadesInAtOnceAndBackOutAfterItsHold()
    {
        var text = new GameObject(_host, "T").AddComponent<TextMesh>();
        TextFader.Attach(text, 0.5, 1, pingPong: true, fadeIn: true, destroyWhenDone: false);
        Assert.Equal(0f, text.Color.A);
        // At 60 frames a second the 0.5 s fade ends by frame 30 and the 1 s hold by frame 90, so
        // frames 40 and 80 both read full alpha. The fade out ends by frame 120, and at frame 150
        // the text is clear and the fader has removed itself, leaving the text alive.
        Step(40);
        Assert.Equal(1f, text.Color.A, 2);
        Step(40);
        Assert.Equal(1f, text.Color.A, 2);
        Step(70);
        Assert.Equal(0f, text.Color.A, 2);
        Assert.True(text.IsAlive);
        Assert.Null(text.gameObject.GetComponent<TextFader>());
    }
}
