/*
 * Checks the arithmetic behind a unit's battle statistics: buff folding, hit points, diminishing
 * returns, mitigation, critical chance, protection, damage ramps and resistance. Most tests take
 * one shipped warrior and overwrite the statistics they need, so the expected numbers follow from
 * the test itself. The critical chance tests that use shipped curves must register the growth
 * curve manager first, and Dispose clears that static again.
 */
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Shell;

namespace Kethrune.Tests.Battle;

public sealed class SlotStatMathTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose()
    {
        ServiceLocator.GrowthCurveManager = null;
        _f.Dispose();
    }

    // The luck targets of the levels come from the shipped target curve.
    private static void UseShippedCurves()
    {
        // The manager is initialised before it is registered, so units never meet an empty one
        // through the locator.
        var curves = new GrowthCurveManager();
        curves.init();
        ServiceLocator.GrowthCurveManager = curves;
    }

    /// <summary>
    /// The shared category makes the buffs compete with each other, and the name is built from the
    /// values so that different buffs stay distinct.
    /// </summary>
    private static Buff B(string mod, double amount, bool stack = false, string stat = "Attack", string type = "buff") =>
        new() { Type = type, TargetStat = stat, ModType = mod, Amount = amount, CanStack = stack, Category = "c", Name = mod + amount + stack };

    private Slot Warrior() => _f.Unit("e_9014_rimeholmhuman_war_c1_1");

    [Theory]
    [InlineData("single% then single flat", 1050)]
    [InlineData("stacked% and stacked flat", 1250)]
    [InlineData("two singles: later wins", 1100)]
    [InlineData("single beats stacked", 1500)]
    [InlineData("factor never negative", 0)]
    public void BuffFoldsWithinOneCategory(string name, double expected)
    {
        var u = Warrior();
        // Starting from 1000, a later single buff replaces an earlier one even of another kind, so
        // 20% then flat 50 gives 1050. Stacked buffs add up, percent before flat: 1000 * 1.2 + 50
        // = 1250. A single buff shuts out stacked ones, giving 1500, and a factor of 1 - 1.5 is
        // held at 0. A name not listed falls into this last case.
        var buffs = name switch
        {
            "single% then single flat" => new[] { B("percent", 0.2), B("flat", 50) },
            "stacked% and stacked flat" => new[] { B("percent", 0.2, true), B("flat", 50, true) },
            "two singles: later wins" => new[] { B("percent", 0.3), B("percent", 0.1) },
            "single beats stacked" => new[] { B("percent", 0.5), B("percent", 0.1, true) },
            _ => new[] { B("percent", -1.5) },
        };
        u.ActiveBuffs["c"] = buffs.ToList();
        Assert.Equal(expected, u.ApplyBuffs("Attack", 1000), 6);
    }

    [Fact]
    public void HpModelKeepsDamageAgainstTheBuffedMaximum()
    {
        var u = Warrior();
        int max = u.MaxHp;
        u.CurrentHp = max + 50;
        Assert.Equal((max, 0), (u.CurrentHp, u.DamageTaken));
        // Overkill is kept as damage: five below zero is recorded as the maximum plus 5.
        u.CurrentHp = -5;
        Assert.Equal(max + 5, u.DamageTaken);
        Assert.False(u.Alive);
        Assert.True(u.SortAsDead);
        u.RefillHp();
        u.CurrentHp = max - 10;
        // Damage is what is stored, not health. With 10 damage, raising the maximum by 40 leaves
        // max + 40 - 10 = max + 30, and removing the buff returns to max - 10.
        u.QueueBuff(new Buff { Category = "hp", TargetStat = "Hp", ModType = "flat", Amount = 40, Name = "hpUp" });
        Assert.Equal(max + 30, u.CurrentHp);
        u.RemoveAllBuffs();
        Assert.Equal(max - 10, u.CurrentHp);
        Assert.Equal(1, u.GetCurrentStatValue("Hp") > 0 ? 1 : 0);
    }

    [Fact]
    public void NegativeEncounterHpBuffBecomesDamageOnce()
    {
        var u = Warrior();
        int baseHp = u.MaxHp;
        u.AddEncounterBuff(new Dictionary<string, object?> { ["Hp"] = -20.0, ["initiative"] = 2 });
        Assert.Equal(baseHp - 20, u.MaxHp);
        Assert.Equal(20, u.DamageTaken);
        // The loss counts twice: from 100, the maximum falls to 80 and 20 is also booked as
        // damage, leaving 60.
        Assert.Equal(baseHp - 40, u.CurrentHp);
        u.CurrentHp = u.MaxHp;
        Assert.Equal(0, u.DamageTaken);
        // Reading the maximum again must not book the same buff as damage a second time.
        _ = u.MaxHp;
        Assert.Equal(0, u.DamageTaken);
    }

    [Theory]
    [InlineData(4999, 2499.5)]
    [InlineData(5000, 2500)] // the spike at the scale is mended: half, like its neighbours
    [InlineData(15000, 5000)]
    public void DiminishingReturns(double v, double expected)
    {
        var u = Warrior();
        u.Stats!.Version = 2;
        u.Stats.DiminishingReturnsScale = 5000;
        Assert.Equal(expected, u.diminishing_returns(v), 3);
    }

    [Theory]
    [InlineData(0, 0.10)]
    [InlineData(150, 0.175)]
    [InlineData(5000, 0.75)]
    public void MitigationTable(double defense, double expected)
    {
        var u = Warrior();
        u.Stats!.Version = 2;
        // The targets run from 0 to 1600 in steps of 100, so 150 tests a value midway between two
        // steps and 5000 one beyond the last.
        u.Stats.MitigationTargets = Enumerable.Range(0, 17).Select(i => i * 100.0).ToArray();
        u.Stats.BaseDefense = (int)defense;
        Assert.Equal(expected, u.GetPhysicalMitigationPercent(), 6);
    }

    // Below statistics version 2 the chance is a share near the tuning's target: a tenth at the level's target luck,
    // a tenth more for each further target's worth, held between the tuning's bounds.
    [Theory]
    [InlineData(1.0, 0.10)]
    [InlineData(2.0, 0.20)]
    [InlineData(0.5, 0.05)]
    [InlineData(0.0, 0.02)]
    [InlineData(5.0, 0.35)]
    public void VersionOneCriticalChanceFollowsTheShippedTuning(double luckOverTarget, double expected)
    {
        UseShippedCurves();
        var u = Warrior();
        u.Stats!.Version = 1;
        int target = u.Stats.TargetLuck;
        // With a target of 1, half of it would round to 0 and the 0.5 row would repeat the 0.0
        // row.
        Assert.True(target > 1);
        u.Stats.BaseLuck = (int)Math.Round(luckOverTarget * target);
        Assert.Equal(expected, u.GetCritPercentChance(), 2);
    }

    [Fact]
    public void ShippedFightersCritAboutOneHitInTen()
    {
        UseShippedCurves();
        // Every hero and monster of the sample, as it first takes the field.
        var ids = _f.S.Templates.PackageTemplates.Keys.Where(n => n.Contains("_h1_") || n.Contains("_c1_")).ToList();
        Assert.NotEmpty(ids);
        var chances = ids.Select(id => _f.Unit(id).GetCritPercentChance()).ToList();
        Assert.All(chances, c => Assert.InRange(c, _f.Tuning.MinLuckValue, _f.Tuning.MaxLuckValue));
        Assert.InRange(chances.Average(), 0.05, 0.2);
    }

    [Fact]
    public void LuckAtTheTopOfTheTableIsFortyPercentWhateverTheCap()
    {
        var u = Warrior();
        // The cast in the next statement cuts off any fraction, so the added 1 makes sure the luck
        // reaches the last target.
        u.Stats!.Version = 2;
        // The table's top step is the level's power target times 4374.
        u.Stats.BaseLuck = (int)u.Stats.LuckTargets[^1] + 1;
        Assert.Equal(0.4, u.GetCritPercentChance());
        // Keeps the test meaningful: the cap must lie below 0.4 to show that it does not cut the
        // table's value.
        Assert.True(_f.Tuning.MaxLuckValue < 0.4);
    }

    [Fact]
    public void ProtectAndDamageRampFolds()
    {
        var victim = Warrior();
        var foe = _f.Unit("e_3007_runewooddwarf_kni_c1_1");
        victim.TeamId = 1;
        foe.TeamId = 2;
        foe.ActorId = 7;
        victim.ActiveBuffs["p"] = new List<Buff> { new() { Type = "protect", Affinity = "Grove", ModType = "percent", Amount = 0.3 } };
        Assert.Equal(70, victim.ApplyProtectBuffs("Grove", 100, foe), 6);
        var ally = Warrior();
        ally.TeamId = 1;
        // Protection works only against the other team, so an ally's 100 passes in full while the
        // foe's is cut by 30% to 70.
        Assert.Equal(100, victim.ApplyProtectBuffs("Grove", 100, ally));

        var ramp = _f.Ability("e_test_ramp", """{"Type": "damageramp", "Duration": 3}""");
        // The ramp grows with the rounds already passed: 3 - 1 = 2 rounds at 0.1 each turn 100
        // into 120. It applies only to hits from its caster, actor 7, so changing the foe's id
        // below switches it off.
        victim.ActiveBuffs["r"] = new List<Buff> { new() { Type = "damageramp", Caster = 7, Amount = 0.1, NumRoundsRemaining = 1, SpawnedFrom = ramp } };
        Assert.Equal(120, victim.ApplyDamageRampBuffs(100, foe), 6);
        foe.ActorId = 8;
        Assert.Equal(100, victim.ApplyDamageRampBuffs(100, foe), 6);
    }

    [Fact]
    public void ResistanceIgnoreScaleIsZero()
    {
        var u = Warrior();
        u.QueueBuff(new Buff { Category = "r", TargetStat = "SlashingResist", ModType = "flat", Amount = 500, Name = "res" });
        Assert.Equal(0f, u.CalculateResistanceAgainstDamageType("Slashing", "Ignore", 0));
        // Shows that the buff does give resistance, so the zero above comes from the Ignore scale.
        Assert.True(u.CalculateResistanceAgainstDamageType("Slashing", "Normal", 0) > 0.2f);
    }
}
