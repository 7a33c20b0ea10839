/*
 * Opens the horde screens' showcase entries on a headless host and fails if the catalog reports a
 * problem. The second test plays the battle entry on until a unit's turn comes, moves that unit to
 * the highest cell and compares the drawn bounds of its arrow with the HUD's panels. Each test
 * owns its host and disposes of it at the end.
 */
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
        // The result itself is the failure message, so a broken entry says what went wrong.
        Assert.True(r.Ok, r.ToString());
    }

    [Fact]
    public void TheArrowOfAUnitInTheBackRowStaysUnderTheHordesBar()
    {
        using var host = new EngineHost(new HeadlessBackend());
        Assert.True(ShowcaseCatalog.Open(host, HordeScreensShowcase.BattleScene, ShowcaseCatalog.UiEnglish, frames: 2).Ok);
        var battle = host.AllObjects().Select(o => o.GetComponent<BattleScene>()).First(b => b != null)!;
        BattleUnitView? next = null;
        // The search stops after 60 * 30 = 1800 steps, so a battle in which no turn comes fails at
        // the next assertion instead of hanging.
        for (int i = 0; i < 60 * 30 && (next = battle.Views.FirstOrDefault(v => v.Rig is { moveIndicatorVisible: true })) == null; i++) host.Step();
        Assert.True(next != null, "no unit's turn came");
        // The unit whose turn it is, stood on the back row's highest cell.
        next!.Unit.HomeY = SquadLayoutEngine.STAGE_HEIGHT - SquadLayoutEngine.TILE_START_Y;
        // The view is moved along with the unit's home, and ten steps are run so that the frame
        // read below was drawn with the unit in its new place.
        next.transform.LocalPosition = next.transform.LocalPosition with { Y = next.Unit.HomeY };
        for (int i = 0; i < 10; i++) host.Step();
        var frame = ((HeadlessBackend)host.Backend).LastFrame;
        var arrow = DrawnBounds.Of(frame, next.Rig!.MoveIndicator!);
        Assert.True(arrow != null, "the arrow is not drawn");
        var hud = HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(host))!;
        foreach (var panel in new[] { hud.ProgressPanel!, hud.RightPanel! })
        {
            // Only the panel's Background is measured, as that is the bar the arrow could cover. A
            // missing or undrawn background throws here instead of passing unnoticed.
            var bar = DrawnBounds.Of(frame, panel.Find("Background")!)!.Value;
            Assert.False(DrawnBounds.Overlap(arrow!.Value, bar), $"the arrow {DrawnBounds.Show(arrow.Value)} over the bar {DrawnBounds.Show(bar)}");
        }
    }
}
