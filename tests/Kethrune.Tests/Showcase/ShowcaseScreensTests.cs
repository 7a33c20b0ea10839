/*
 * Prepares the showcase catalogue on a headless host and checks that the screens known to the game
 * modules, scenes and routed popups alike, have an entry whose scene and fixture exist. Registered
 * does the preparation and returns the collections, which the coverage test compares and the
 * theory turns into one case per screen. The theory and the hero test then open entries on hosts
 * of their own and inspect what was drawn.
 */
using System.Text.RegularExpressions;
using Kethrune.App;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Showcase;

namespace Kethrune.Tests.Showcase;

/// <summary>Every scene the modules register and every popup they route has its place in the showcase, and it opens painted.</summary>
public partial class ShowcaseScreensTests
{
    private static (List<string> Screens, List<ShowcaseScreen> Shown, IReadOnlyCollection<string> Scenes, IReadOnlyCollection<string> Fixtures) Registered()
    {
        using var host = new EngineHost(new HeadlessBackend());
        ShowcaseCatalog.Prepare(host);
        ShowcaseCatalog.PrepareHost(host);
        var routed = ((SceneNavigation)GameServices.Get<INavigation>()).RoutedPopups;
        // A name that is both a scene and a routed popup counts once. ToList runs the query while
        // the host is still alive, since the using disposes it on return.
        var screens = GameModules.Context.SceneNames.Concat(routed).Distinct().Order(StringComparer.Ordinal).ToList();
        return (screens, GameModules.Context.ShowcaseScreens.ToList(), Kethrune.Engine.Showcase.SceneNames(host), Kethrune.Engine.Showcase.FixtureNames(host));
    }

    [Fact]
    public void EveryRegisteredSceneAndRoutedPopupHasAShowcaseSceneAndFixture()
    {
        var (screens, shown, scenes, fixtures) = Registered();
        Assert.Contains("TownScene", screens);
        Assert.Contains("ShopPopup", screens);
        Assert.Empty(screens.Except(shown.Select(s => s.Screen)));
        Assert.Empty(shown.Where(s => !scenes.Contains(s.ShowcaseScene) || !fixtures.Contains(s.Fixture)));
        // The list the tool prints names each of them.
        var output = new StringWriter();
        Assert.Equal(0, ShowcaseRunner.Run(new ShowcaseOptions { List = true }, output));
        // Single also fails the test if the tool prints no such line, or more than one.
        string line = output.ToString().Split('\n').Single(l => l.StartsWith("screens: ", StringComparison.Ordinal));
        Assert.All(shown, s => Assert.Contains($"{s.Screen} = {s.ShowcaseScene} ({s.Fixture})", line));
    }

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        // Several entries may share a screen, so Distinct keeps the theory from running the same
        // case twice.
        foreach (var s in Registered().Shown.Select(s => s.Screen).Distinct()) data.Add(s);
        return data;
    }

    /// <summary>
    /// Matches text that looks like an untranslated key: a whole word joined by underscores, such
    /// as "shop_title", or anything holding ":|". "Hero 6" passes.
    /// </summary>
    [GeneratedRegex(@"^([A-Za-z]+:\|)?[A-Za-z][A-Za-z0-9]*(_[A-Za-z0-9]+)+$|:\|")]
    private static partial Regex KeyLike();

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachOpensPaintedWithItsFixture(string screen)
    {
        var entry = Registered().Shown.First(s => s.Screen == screen);
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, entry.ShowcaseScene, entry.Fixture, frames: 4);
        Assert.True(r.Ok, r.ToString());
        // A root that is only the bare stage means the scene added nothing of its own.
        Assert.True(r.Root is { IsAlive: true } root && root.Name != Kethrune.Engine.Showcase.StageName, screen + " built nothing");
        var texts = host.DrawList.Texts();
        Assert.NotEmpty(host.DrawList.Commands);
        Assert.Empty(texts.Where(t => KeyLike().IsMatch(t.Trim())));
    }

    [Fact]
    public void TheHeroRevealDrawsTheHerosOwnFigure()
    {
        using var log = new LogCapture();
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, ShowcaseScreens.RoutePrefix + ScreenNames.HeroRevealPopup, ShowcaseScreens.SamplePlayer, frames: 10);
        Assert.True(r.Ok, r.ToString());
        var rigs = host.AllObjects().Where(o => o.GetComponent<Kethrune.Rigs.SkeletonRigController>() != null).ToList();
        Assert.NotEmpty(rigs);
        // The log capture was opened before the host, so messages from the whole opening are
        // searched.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Missing Character", StringComparison.Ordinal));
    }
}
