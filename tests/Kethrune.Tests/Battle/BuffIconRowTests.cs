using Kethrune.Rules;
using Kethrune.Battle.Hud;
using Kethrune.Battle.Scene;
using Kethrune.Engine;

namespace Kethrune.Tests.Battle;

public sealed class BuffIconRowTests : IDisposable
{
    private readonly BattleFixture _f = new(42);

    public void Dispose() => _f.Dispose();

    private static List<int> Shown(BuffIconBehavior row) =>
        row.IconRoot.Children.Where(c => c.Name == "BuffIcon").Select(c => (int)MathF.Round(c.Transform.LocalPosition.X)).ToList();

    [Fact]
    public void TheRowsFollowTheBattlesBuffIconsThroughAWholeBattle()
    {
        // Rallying commanders on both sides: their buff round lands after the rows are made.
        var scene = _f.ShowScene(SampleBattle.Create(7, playerUnits: new[] { "e_0001_kethrune_war_h1_1", "e_3014_rimeholmtroll_arc_c2_1" },
            foeUnits: new[] { "e_0001_kethrune_war_h1_1", "e_3007_runewooddwarf_kni_c1_1" }));
        int seenRows = 0, playerBefore = 0, enemyBefore = 0;
        for (int i = 0; i < 60 * 600 && !scene.Finished; i++)
        {
            _f.S.Host.Step();
            var engine = scene.Engine;
            if (engine == null || scene.Hud?.PlayerBuffIcons is not { IsAlive: true } player || scene.Hud.EnemyBuffIcons is not { } enemy) continue;
            seenRows++;
            // An icon recorded during a frame is on its row by the next one.
            Assert.InRange(player.iconCount, playerBefore, engine.PlayerBuffIcons.Count);
            Assert.InRange(enemy.iconCount, enemyBefore, engine.EnemyBuffIcons.Count);
            (playerBefore, enemyBefore) = (engine.PlayerBuffIcons.Count, engine.EnemyBuffIcons.Count);
        }
        Assert.True(scene.Finished);
        Assert.True(seenRows > 0);
        var hud = scene.Hud!;
        Assert.Equal(scene.Engine!.PlayerBuffIcons.Count, hud.PlayerBuffIcons!.iconCount);
        Assert.Equal(scene.Engine.EnemyBuffIcons.Count, hud.EnemyBuffIcons!.iconCount);
        Assert.NotEmpty(scene.Engine!.PlayerBuffIcons);
        Assert.NotEmpty(scene.Engine.EnemyBuffIcons);
        // One icon per recorded name, 30 apart, growing right on the player's side and left on the foe's.
        Assert.Equal(Enumerable.Range(0, hud.PlayerBuffIcons!.iconCount).Select(k => 30 * k), Shown(hud.PlayerBuffIcons));
        Assert.Equal(Enumerable.Range(0, hud.EnemyBuffIcons!.iconCount).Select(k => -30 * k), Shown(hud.EnemyBuffIcons));
    }
}
