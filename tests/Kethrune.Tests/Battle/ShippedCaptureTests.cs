/*
 * Checks capture against the shipped content: when commanders unlock the binding ability, which
 * foes can be taken at which health, and what chance results. Each test builds its units from
 * templates through the fixture, so edits to the content can change these results without any
 * change to the rules.
 */
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Heroes;

namespace Kethrune.Tests.Battle;

/// <summary>The shipped content's capture: the commanders' binding word and the foes it can take.</summary>
public sealed class ShippedCaptureTests : IDisposable
{
    private readonly BattleFixture _f = new(3);

    public void Dispose() => _f.Dispose();

    public static readonly string[] Commanders =
        { "e_0001_kethrune_war_h1_1", "e_0002_kethrune_wiz_h1_1", "e_0003_kethrune_rog_h1_1", "e_0004_kethrune_arc_h1_1", "e_0005_kethrune_kni_h1_1" };

    [Fact]
    public void EveryCommanderLearnsTheBindingWordWithItsFirstAbilityTraining()
    {
        var bind = AbilityComponent.Lookup("e_ability_cmd_bind");
        Assert.NotNull(bind);
        Assert.Equal(AbilityComponent.ABILITY_TYPE_BIND, bind!.Type);
        Assert.NotNull(bind.HitEffect?.PrimaryEffect);
        Assert.NotNull(bind.MissEffect?.PrimaryEffect);
        foreach (var id in Commanders)
        {
            // The untrained unit already carries the ability in its list, but locked; training
            // only unlocks it.
            var fresh = _f.Unit(id);
            var slot = Assert.Single(fresh.Abilities, a => a.AbilityName == "e_ability_cmd_bind");
            Assert.False(slot.Unlocked, id + " binds before any training");
            var trained = _f.Unit(id);
            trained.EntityInstance!.GetData()!.Training!.AbilityLevel = 1;
            Assert.Contains(trained.UnlockedAbilities, a => a.AbilityName == "e_ability_cmd_bind");
            // Its rally stays the first slot the tutorial teaches.
            Assert.EndsWith("_rally", trained.Abilities[0].AbilityName);
        }
    }

    [Theory]
    // The crypt's skeleton below half its health, at a common's chance; the warden, a boss, never.
    [InlineData("e_monster_crypt_skeleton", 0.49, true)]
    [InlineData("e_monster_crypt_skeleton", 0.50, false)]
    [InlineData("e_monster_crypt_warden", 0.10, false)]
    [InlineData("e_3007_runewooddwarf_kni_c1_1", 0.30, true)]
    [InlineData("e_0001_kethrune_war_h1_1", 0.10, false)]
    public void AFoeCanBeTakenOnlyBelowHalfItsHealthAndOnlyWhenItsRarityAllowsIt(string foeId, double health, bool capturable)
    {
        var foe = _f.Unit(foeId);
        // Health is a whole number, so the share is rounded. Of 100 points, 0.49 gives 49 and 0.50
        // gives exactly 50, which is no longer below half. An odd maximum can slip under: half of
        // 101 is 50.5, which rounds to the even 50.
        foe.CurrentHp = (int)Math.Round(foe.MaxHp * health);
        Assert.Equal(capturable, foe.IsCapturable);
    }

    [Fact]
    public void TheSkeletonsChanceIsACommonsWithTheAffinityBonusForAShadowCommander()
    {
        var bind = AbilityComponent.Lookup("e_ability_cmd_bind")!;
        var skeleton = _f.Unit("e_monster_crypt_skeleton");
        var commander = _f.Unit("e_0001_kethrune_war_h1_1");
        double chance = BattleState.CaptureChanceFor(commander, skeleton, bind, null);
        // The expected chance follows the affinities in the content: 45 when they differ, 60 when
        // they match, a bonus of 15.
        bool shared = commander.Affinity == skeleton.Affinity;
        Assert.Equal(shared ? 60 : 45, chance);
    }
}
