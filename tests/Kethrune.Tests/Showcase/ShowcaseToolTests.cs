using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.Showcase;

namespace Kethrune.Tests.Showcase;

[Collection(EngineLogCollection.Name)]
public class ShowcaseToolTests
{
    [Fact]
    public void EveryRegisteredSceneOpensHeadlessWithEveryFixture()
    {
        ShowcaseRunner.RegisterAll();
        var scenes = Kethrune.Engine.Showcase.SceneNames;
        Assert.Contains(WidgetGallery.Name, scenes);
        foreach (var scene in scenes)
        foreach (var fixture in new[] { ShowcaseCatalog.Bare, ShowcaseCatalog.UiSprites })
        {
            using var host = new EngineHost(new HeadlessBackend());
            var r = Kethrune.Engine.Showcase.Open(host, scene, fixture);
            Assert.True(r.Ok, r.ToString());
        }
    }

    [Fact]
    public void TheGalleryListBuildsOnlyItsVisibleCards()
    {
        ShowcaseRunner.RegisterAll();
        using var host = new EngineHost(new HeadlessBackend());
        var r = Kethrune.Engine.Showcase.Open(host, WidgetGallery.Name, ShowcaseCatalog.Bare);
        var list = r.Root!.Find("List")!.GetComponent<ScrollPanel>()!;
        Assert.Equal(WidgetGallery.Cards, list.ItemCount);
        Assert.Equal(7, list.RowsBuilt); // 640 high, a card every 100
        Assert.Contains("Hero 6", host.DrawList.Texts());
        Assert.DoesNotContain("Hero 7", host.DrawList.Texts());
        // The last card reaches 50 below the panel: the panel's clip stops it at the panel's foot.
        var cards = host.DrawList.Commands.Where(c => c.ObjectName == "Card" && c.P0.X < 400).ToList();
        Assert.Equal(7, cards.Count);
        Assert.All(cards, c => Assert.Equal(new RectF(40, 100, 360, 640), c.Clip));
        Assert.Equal(790, cards.Max(c => c.P2.Y), 1);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5", "Widgets" }, null)]
    [InlineData(new[] { "--frames", "0", "X" }, "--frames wants a positive number, not '0'")]
    [InlineData(new string[0], "nothing to open")]
    [InlineData(new[] { "--fixture" }, "--fixture needs a value")]
    public void TheCommandLine(string[] args, string? error)
    {
        var o = ShowcaseOptions.Parse(args, out var e);
        Assert.Equal(error, e);
        Assert.Equal(error == null, o != null);
    }

    [Fact]
    public void AHeadlessRunWritesItsDrawListAndFailsOnAnUnknownSubject()
    {
        var shot = Path.Combine(Path.GetTempPath(), "showcase-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, ShowcaseRunner.Run(new ShowcaseOptions { Subject = WidgetGallery.Name, Headless = true, ScreenshotPath = shot }, output));
            Assert.Contains("text \"Hero 0\"", File.ReadAllText(shot));
            Assert.Equal(1, ShowcaseRunner.Run(new ShowcaseOptions { Subject = "NoSuchThing", Headless = true }, new StringWriter()));
        }
        finally { File.Delete(shot); }
    }
}
