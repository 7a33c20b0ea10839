using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The opening comic through the running program: a new player reads every page to its end, tapping from one to the
/// next; each page is laid out across the screen with its caption on its pictures, and after the closing card the
/// commanders come in. With KETHRUNE_SHOTS set, a picture of each page.
/// </summary>
public sealed class OpeningComicScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-comic-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void EveryPageFillsTheScreenWithItsPicturesAndCaptionAndTheLastTapsLeadToTheCommanders()
    {
        using var p = new ScenarioDriver("comic-");
        p.Until(() => p.ActiveScene == SelectHeroScene.NAME, "commander selection", 60);
        var scene = Assert.IsType<SelectHeroScene>(ServiceLocator.SceneManager!.getActiveScene());
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is CutscenePopup, "the opening comic");
        var comic = (CutscenePopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.Equal(4, comic.Panels.Count);
        var backdrop = comic.gameObject.Find("Backdrop")!;
        for (int page = 0; page < comic.Panels.Count; page++)
        {
            var shown = comic.Panels[page];
            p.Until(() => shown.gameObject.ActiveSelf, $"page {page} to show");
            Assert.Equal(page, comic.panel);
            ComicPageLayout.AssertLaidOut(comic, page);
            // All its pictures in, one after another, and its caption read.
            p.Until(() => shown.SubPanels.All(s => s.Color.A >= 1f) && shown.TextMeshes.All(t => t.color.A >= 1f), $"page {page} to be drawn", 30);
            p.Shot($"page{page}");
            Assert.Empty(p.RawKeys());
            var drawn = p.Input.LastFrame.Where(c => c.Kind == DrawKind.Quad && shown.SubPanels.Any(s => s.SpriteName == c.AssetName)).ToList();
            Assert.Equal(shown.SubPanels.Count, drawn.Select(c => c.AssetName).Distinct().Count());
            Assert.All(shown.TextMeshes, t => Assert.Contains(p.Texts(), line => line.Trim().Length > 0 && t.text.Contains(line.Trim(), StringComparison.Ordinal)));
            // After the last page's pictures the closing card follows by itself.
            if (page < comic.Panels.Count - 1) p.Tap(backdrop);
        }
        p.Until(() => comic.OutroOverlay!.Color.A >= 1f, "the closing card", 30);
        Assert.True(comic.IsAlive);
        p.Shot("closing-card");
        Assert.Contains("And so the tale of your commander begins...", p.Texts());
        p.Tap(backdrop);
        p.Until(() => scene.IntroStarted, "the commanders' banners");
        Assert.False(comic.IsAlive);
    }
}
