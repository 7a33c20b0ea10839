/*
 * Exercises the showcase tool at three levels: opening scenes directly through the catalogue,
 * parsing its command line, and running it whole through ShowcaseRunner. The catalogue tests judge
 * the returned result and the host's draw list, while the runner tests judge the exit code, the
 * printed text and the file it writes. Each opening gets a new headless host, so nothing carries
 * over from the scene before.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.Showcase;
using Kethrune.Social.Chat;
using Kethrune.UI;

namespace Kethrune.Tests.Showcase;

public class ShowcaseToolTests
{
    [Fact]
    public void EveryRegisteredSceneOpensHeadlessWithEveryFixture()
    {
        IReadOnlyCollection<string> scenes;
        // The probe host serves only to learn the scene names and is gone before the first scene
        // opens.
        using (var probe = new EngineHost(new HeadlessBackend())) scenes = Kethrune.Engine.Showcase.SceneNames(ShowcaseCatalog.Prepare(probe));
        Assert.Contains(WidgetGallery.Name, scenes);
        // Scenes and fixtures are crossed, so a scene must open even with the bare fixture that
        // was not picked for it.
        foreach (var scene in scenes)
        foreach (var fixture in new[] { ShowcaseCatalog.Bare, ShowcaseCatalog.UiSprites })
        {
            using var host = new EngineHost(new HeadlessBackend());
            var r = ShowcaseCatalog.Open(host, scene, fixture);
            Assert.True(r.Ok, r.ToString());
        }
    }

    [Fact]
    public void TheGalleryListBuildsOnlyItsVisibleCards()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, WidgetGallery.Name, ShowcaseCatalog.Bare);
        var list = r.Root!.Find("List")!.GetComponent<ScrollPanel>()!;
        Assert.Equal(WidgetGallery.Cards, list.ItemCount);
        // 640 / 100 is 6.4, and the partly visible row counts, hence 7 rows: Hero 0 to Hero 6.
        Assert.Equal(7, list.RowsBuilt); // 640 high, a card every 100
        Assert.Contains("Hero 6", host.DrawList.Texts());
        Assert.DoesNotContain("Hero 7", host.DrawList.Texts());
        // The last card reaches 50 below the panel: the panel's clip stops it at the panel's foot.
        var cards = host.DrawList.Commands.Where(c => c.ObjectName == "Card" && c.P0.X < 400).ToList();
        Assert.Equal(7, cards.Count);
        Assert.All(cards, c => Assert.Equal(new RectF(40, 100, 360, 640), c.Clip));
        // The panel runs from y 100 to 740, so a card foot at 790 lies 50 past it and shows that
        // clipping, not layout, cuts the card.
        Assert.Equal(790, cards.Max(c => c.P2.Y), 1);
    }

    [Fact]
    public void TheListNamesWhatTheModulesRegisteredAndEachOpens()
    {
        var output = new StringWriter();
        Assert.Equal(0, ShowcaseRunner.Run(new ShowcaseOptions { List = true }, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        // Returns what follows "head: " on the one line that starts so; a missing or repeated
        // heading makes Single throw. For "scenes" the first 8 characters are dropped.
        string Line(string head) => lines.Single(l => l.StartsWith(head + ": ", StringComparison.Ordinal))[(head.Length + 2)..];
        var scenes = Line("scenes").Split(", ");
        Assert.Contains(ChatShowcase.SceneName, scenes);
        Assert.Contains(CharacterGallery.Name, scenes);
        Assert.Contains(WidgetGallery.Name, scenes);
        Assert.Contains(Kethrune.Battle.Scene.SampleBattle.Name, scenes);
        Assert.Contains(ShowcaseCatalog.NameAndPinInput, Line("fixtures").Split(", "));
        // What is listed is what opens: the scene the list once left out included.
        using var host = new EngineHost(new HeadlessBackend());
        var chat = ShowcaseCatalog.Open(host, ChatShowcase.SceneName, ShowcaseCatalog.UiEnglish);
        Assert.True(chat.Ok, chat.ToString());
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5", "Widgets" }, null)]
    [InlineData(new[] { "--frames", "0", "X" }, "--frames wants a positive number, not '0'")]
    [InlineData(new[] { "--reopen", "2", "X" }, null)]
    [InlineData(new[] { "--reopen", "none", "X" }, "--reopen wants a positive number, not 'none'")]
    [InlineData(new string[0], "nothing to open")]
    [InlineData(new[] { "--fixture" }, "--fixture needs a value")]
    public void TheCommandLine(string[] args, string? error)
    {
        // Exactly one of the two results is null: options on success, the error text on failure.
        var o = ShowcaseOptions.Parse(args, out var e);
        Assert.Equal(error, e);
        Assert.Equal(error == null, o != null);
    }

    [Fact]
    public void AHeadlessRunWritesItsDrawListAndFailsOnAnUnknownSubject()
    {
        // The random name keeps parallel runs from sharing a file.
        var shot = Path.Combine(Path.GetTempPath(), "showcase-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, ShowcaseRunner.Run(new ShowcaseOptions { Subject = WidgetGallery.Name, Headless = true, ScreenshotPath = shot }, output));
            Assert.Contains("text \"Hero 0\"", File.ReadAllText(shot));
            // An unknown subject is reported by exit code 1, not by an exception.
            Assert.Equal(1, ShowcaseRunner.Run(new ShowcaseOptions { Subject = "NoSuchThing", Headless = true }, new StringWriter()));
        }
        finally { File.Delete(shot); }
    }
}
