using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Player;
using Kethrune.UI;

namespace Kethrune.Tests.Tutorial;

/// <summary>Cutscenes: pages fade in, a closing card, a self-close; taps move on; only plain ids name a file.</summary>
public sealed class CutsceneTests : IDisposable
{
    private readonly PlayerTestState _s;

    public CutsceneTests()
    {
        Kethrune.Tests.Core.CoreTestState.Reset();
        _s = new PlayerTestState();
        _s.Host.Start();
        GameModules.Context.ApplyToRootScene(_s.Host);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>The sample cutscene with the program's own copy of its package, as if the content server had sent it.</summary>
    private GenericCutscenePopup OpenSample()
    {
        var popup = GenericCutscenePopup.Open("FTUE_Arrival")!;
        var bundle = popup.CutsceneBundle!;
        bundle.Bundle = ShippedPackages.Open(LoadUserStateDependencyAction.FTUE_BUNDLE);
        Assert.NotNull(bundle.Bundle);
        popup.OnBundleReady(bundle);
        return popup;
    }

    private float RunUntilClosed(PopupBehavior popup, float limit)
    {
        float start = _s.Host.Time.Time;
        while (popup.IsAlive && _s.Host.Time.Time - start < limit) _s.Host.Step();
        return _s.Host.Time.Time - start;
    }

    [Fact]
    public void TheSampleShowsItsPagesThenTheClosingCardAndClosesByItself()
    {
        var popup = OpenSample();
        Assert.Equal(2, popup.Panels.Count);
        Assert.Equal(3, popup.Panels[0].SubPanels.Count);
        for (int page = 0; page < popup.Panels.Count; page++) ComicPageLayout.AssertLaidOut(popup, page);
        Assert.True(popup.Panels[0].gameObject.ActiveSelf);
        Assert.False(popup.Panels[1].gameObject.ActiveSelf);
        Assert.True(popup.OutroText!.gameObject.ActiveSelf);
        // Per page: three pictures of 2 s, each waiting 0.25 s more than the last; 4.5 s and a 0.75 s fade between
        // pages; then 3 s, the 2 s closing card and 3 s more.
        Assert.Equal(1f, popup.SkipBacking!.Color.A);
        float took = RunUntilClosed(popup, 40);
        Assert.False(popup.IsAlive);
        Assert.InRange(took, 26.5f, 27.5f);
        // The skip button fades away with its label on the closing card: no blank button is left.
        Assert.Equal(0f, popup.SkipBacking.Color.A);
        Assert.Equal(0f, popup.SkipText!.color.A);
    }

    [Fact]
    public void ATapShowsTheNextPageAtOnceAndATapOnTheClosingCardCloses()
    {
        var popup = OpenSample();
        _s.Host.Step();
        popup.OnOverlayTap();
        Assert.Equal(1, popup.panel);
        Assert.True(popup.Panels[1].gameObject.ActiveSelf);
        Assert.False(popup.Panels[0].gameObject.ActiveSelf);
        popup.OnOverlayTap();
        Assert.True(popup.outroTweenStarted);
        Assert.True(popup.IsAlive);
        popup.OnOverlayTap();
        _s.Host.Step();
        Assert.False(popup.IsAlive);
    }

    [Fact]
    public void AMissingCutsceneOpensWithoutPagesAndATapEndsIt()
    {
        var popup = GenericCutscenePopup.Open("NoSuchCutscene")!;
        Assert.Empty(popup.Panels);
        popup.OnOverlayTap();
        Assert.True(popup.outroTweenStarted);
        Assert.InRange(RunUntilClosed(popup, 20), 4.5f, 5.5f);
    }

    [Theory]
    [InlineData("FTUE_Arrival", true)]
    [InlineData("../environment", false)]
    [InlineData("Cutscenes/x", false)]
    [InlineData("a\\b", false)]
    [InlineData("", false)]
    public void OnlyAPlainIdNamesACutsceneFile(string id, bool safe) => Assert.Equal(safe, GenericCutscenePopup.IsSafeId(id));
}
