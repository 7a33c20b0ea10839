/*
 * Presses K on a party bar with one hero selected, steps the host and compares the hero's hit
 * points with those read before: zero with the developer flag on, unchanged with it off.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Tests.Battle;

namespace Kethrune.Tests.Dungeon;

/// <summary>The party bar's hit-point keys act only in a developer build.</summary>
public sealed class DungeonDeveloperKeysTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose()
    {
        // The flag is static and outlives this instance, so leaving it true would turn later tests
        // into developer-build runs.
        DeveloperBuild.IsDeveloperBuild = false;
        _f.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheKillKeyWorksOnlyInADeveloperBuild(bool developer)
    {
        DeveloperBuild.IsDeveloperBuild = developer;
        var host = _f.S.Host;
        host.MakeCurrent();
        var hero = _f.Unit("e_9014_rimeholmhuman_war_c1_1");
        var bar = DungeonProgressionUI.Create(new GameObject(host, "Scene"), null);
        var hsb = bar.addHeroStatusBar(0, 0, 0, hero);
        bar.updateCardSelection(hsb);
        Assert.False(bar.MoveButton!.ActiveSelf);
        int full = hero.CurrentHp;
        ((HeadlessBackend)host.Backend).PressKey(Key.K);
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Equal(developer ? 0 : full, hero.CurrentHp);
    }
}
