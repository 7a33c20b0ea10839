using Kethrune.Battle.Scene;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.Events.HordeScreens;

namespace Kethrune.Tests.Events.HordeScreens;

/// <summary>The horde screens' showcase entries open on the headless backend, their slots filled and nothing logged as an error.</summary>
public sealed class HordeScreensShowcaseTests
{
    [Theory]
    [InlineData(HordeScreensShowcase.HudScene, ShowcaseCatalog.UiEnglish)]
    [InlineData(HordeScreensShowcase.ExitScene, ShowcaseCatalog.UiEnglish)]
    [InlineData(HordeScreensShowcase.RestAreaScene, ShowcaseCatalog.UiEnglish)]
    [InlineData(HordeScreensShowcase.RestAreaPickedScene, Kethrune.UI.TutorialShowcase.GermanFixture)]
    [InlineData(HordeScreensShowcase.EndResultsScene, ShowcaseCatalog.UiEnglish)]
    [InlineData(HordeScreensShowcase.BattleScene, ShowcaseCatalog.UiEnglish)]
    public void TheEntryOpens(string scene, string fixture)
    {
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, scene, fixture, frames: 180);
        Assert.True(r.Ok, r.ToString());
    }
}
