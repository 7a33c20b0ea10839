/*
 * Opens showcase entries on a headless host and steps frames until an expected text or HUD part
 * appears, within a limit of 200 frames. The scene is taken from the opened root and then
 * inspected directly for its views, backdrop and name plates. The last test also moves units and
 * calls the scene's damage display itself, then compares what was drawn in the final frame.
 */
using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Engine;

namespace Kethrune.Tests.Battle;

/// <summary>The showcase's sample battle, opened as the showcase tool opens it.</summary>
public sealed class BattleShowcaseTests
{
    [Fact]
    public void TheShowcasesSampleBattleOpensAndShowsItsFightBanner()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, SampleBattle.Name, SampleBattle.Fixture);
        Assert.True(r.Ok, r.ToString());
        var scene = r.Root!.GetComponent<BattleScene>()!;
        bool banner = false;
        // The loop ends on the first frame that draws the banner, so the rigs below must already
        // be ready by then.
        for (int i = 0; i < 200 && !banner; i++)
        {
            host.Step();
            banner = host.DrawList.Texts().Contains("Fight!");
        }
        Assert.True(banner);
        Assert.Equal(6, scene.Views.Count);
        Assert.All(scene.Views, v => Assert.True(v.RigReady));
    }

    /// <summary>
    /// Both entries get the same fixture, so the banner text and the backdrop are what tell the
    /// raid from the arena.
    /// </summary>
    [Theory]
    [InlineData(RaidPvpShowcase.RAID, "Boss Fight!", "Crypt-Background1:Background1")]
    [InlineData(RaidPvpShowcase.ARENA, "Duel!", "Arena-Background1:Background1")]
    public void TheRaidAndArenaEntriesOpenTheirFights(string entry, string banner, string backdrop)
    {
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, entry, SampleBattle.Fixture);
        Assert.True(r.Ok, r.ToString());
        var scene = r.Root!.GetComponent<BattleScene>()!;
        bool shown = false;
        for (int i = 0; i < 200 && !shown; i++)
        {
            host.Step();
            shown = host.DrawList.Texts().Contains(banner);
        }
        // On failure the message lists the texts of the last frame, which shows what was drawn
        // instead of the banner.
        Assert.True(shown, string.Join(" | ", host.DrawList.Texts()));
        Assert.Equal(backdrop, scene.BackgroundShown);
        Assert.Equal(6, scene.Views.Count);
    }

    [Fact]
    public void AnArenaNumberOverAUnitHighOnTheFieldStaysUnderTheNamePlates()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, RaidPvpShowcase.ARENA, SampleBattle.Fixture);
        Assert.True(r.Ok, r.ToString());
        var scene = r.Root!.GetComponent<BattleScene>()!;
        // A HUD that does not exist yet also reads as null here, so the wait covers both the HUD
        // and its player plate.
        for (int i = 0; i < 200 && scene.Hud?.PlayerScreennameUI == null; i++) host.Step();
        var plates = new[] { scene.Hud!.PlayerScreennameUI!, scene.Hud.OpponentUI! };
        // A unit of each side on the back row's highest cell, under its side's plate, struck twice: two numbers at once.
        foreach (var view in scene.Views.GroupBy(v => v.Unit.IsPlayerOwned).Select(g => g.First()))
        {
            // The home height and the transform are set to the same value, so the unit's stored
            // place and its drawn place agree. X is 200 in from the unit's own side of the stage.
            view.Unit.HomeY = SquadLayoutEngine.STAGE_HEIGHT - SquadLayoutEngine.TILE_START_Y;
            view.transform.LocalPosition = view.transform.LocalPosition with { X = view.Unit.IsPlayerOwned ? 200 : SquadLayoutEngine.STAGE_WIDTH - 200, Y = view.Unit.HomeY };
            // One plain two-digit hit and one critical three-digit hit give numbers of different
            // widths and styles over the same unit.
            scene.ShowDamage(view.Unit, null, new Kethrune.Rules.AbilityUseDetails { FinalAmount = 12 });
            scene.ShowDamage(view.Unit, null, new Kethrune.Rules.AbilityUseDetails { FinalAmount = 345, WasCritical = true });
        }
        // The numbers are judged where they stand after 40 frames, and only those still showing
        // then are compared.
        for (int i = 0; i < 40; i++) host.Step();
        var frame = ((HeadlessBackend)host.Backend).LastFrame;
        var numbers = scene.Stage.Children.Where(c => c.GetComponent<DamageFlyup>() is { Showing: true }).ToList();
        // (where only one row fits under a plate, the later number takes the place of the earlier)
        Assert.True(numbers.Count >= 2, numbers.Count + " numbers shown");
        foreach (var plate in plates)
        {
            // A plate must have been drawn or the test fails here, whereas a number with no drawn
            // bounds is passed over.
            var panel = DrawnBounds.Of(frame, plate)!.Value;
            foreach (var number in numbers)
                if (DrawnBounds.Of(frame, number) is { } drawn)
                    Assert.False(DrawnBounds.Overlap(drawn, panel), $"a number at {DrawnBounds.Show(drawn)} over the plate {plate.Name} {DrawnBounds.Show(panel)}");
        }
    }
}
