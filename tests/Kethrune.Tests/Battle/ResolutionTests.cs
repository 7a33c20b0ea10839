/*
 * Checks how single abilities and hits resolve between a hero, an ally and one foe. The
 * constructor starts a battle with the first two on team 1 and the foe on team 2; tests then build
 * small abilities from JSON and pass them to CalculateAbilityDetails, DoDamage or a hate list.
 * Results are read from the returned details and also from the slots, teams and engine, because
 * resolving an ability changes them at once.
 */
using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Battle;

/// <summary>
/// xUnit builds a new instance for each test case, so tests may freely change the slots and the
/// engine.
/// </summary>
public sealed class ResolutionTests : IDisposable
{
    private readonly BattleFixture _f = new();
    private readonly Slot _hero, _foe, _ally;
    private readonly BattleEngine _engine = new();

    /// <summary>
    /// SimulateBattle has to run before any test body, which relies on the engine's current result,
    /// its player team and the slots' hate lists.
    /// </summary>
    public ResolutionTests()
    {
        _hero = _f.Unit("e_9014_rimeholmhuman_war_c1_1", 1);
        _ally = _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 3);
        _foe = _f.Unit("e_3007_runewooddwarf_kni_c1_1", 1);
        _engine.SimulateBattle(BattleFixture.Team(1, _hero, _ally), BattleFixture.Team(2, _foe));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void PercentDamageTakesNeitherWardsNorMitigationAndAppliesValueOnce()
    {
        var a = _f.Ability("e_test_pct", """{"Type": "damage", "ValueType": "percent", "Value": 0.25, "TargetAttribute": "HP", "ResistanceCurve": "Ignore"}""");
        // A ward of 1000 is there to show in the result if percent damage were wrongly absorbed by
        // it.
        _foe.QueueBuff(new Buff { Type = "ward", BaseAttribute = null, Amount = 1000, Category = "w" });
        // Equal bounds pin the variance at 1, and zero luck below rules out a critical hit, so the
        // amount can be compared exactly.
        _f.Tuning.GlobalVarianceMin = _f.Tuning.GlobalVarianceMax = 1;
        _f.Tuning.MaxLuckValue = _f.Tuning.MinLuckValue = 0;
        var d = _engine.CurrentResult.CalculateAbilityDetails(_hero, _foe, a, null);
        // The share is cut to a whole number. With 400 maximum health it is 100; applying the
        // value twice would give 25.
        Assert.Equal((int)(0.25 * _foe.MaxHp), d.FinalAmount);
        Assert.False(d.WasCritical);
    }

    [Fact]
    public void HealIsNegativeAndDotHotTakeNoVariance()
    {
        var heal = _f.Ability("e_test_heal", """{"Type": "heal", "ValueType": "percent", "Value": 0.5, "TargetAttribute": "HP"}""");
        var d = _engine.CurrentResult.CalculateAbilityDetails(_ally, _hero, heal, null);
        // Healing is carried as negative damage, so a positive amount here would hurt the target.
        Assert.True(d.FinalAmount < 0);
        var hot = _f.Ability("e_test_hot", """{"Type": "hot", "ValueType": "percent", "Value": 0.1, "TargetAttribute": "HP", "Duration": 2, "Category": "hot"}""");
        var h = _engine.CurrentResult.CalculateAbilityDetails(_ally, _hero, hot, null);
        Assert.Equal((0, 0f), (h.BaseAmount, h.VarianceRoll));
        Assert.True(h.FinalAmount <= 0);
        // Calculating the details also queues the buff under its category, and each tick's amount
        // must match the one reported.
        Assert.Equal(h.FinalAmount, (int)_hero.ActiveBuffs["hot"][0].Amount);
    }

    [Fact]
    public void StunDefendManaAndInitiativeActAtOnce()
    {
        var stun = _f.Ability("e_test_stun", """{"Type": "stun", "Duration": 1, "Category": "stun"}""");
        _engine.CurrentResult.CalculateAbilityDetails(_hero, _foe, stun, null);
        Assert.False(_foe.CanTakeTurn);
        // A duration of 1 is stored as 0 rounds remaining and still stops the foe from acting, so
        // 0 does not mean the stun is over.
        Assert.Equal(0, _foe.ActiveBuffs["stun"][0].NumRoundsRemaining);

        var defend = _f.Ability("e_test_defend", """{"Type": "defend", "Category": "defend"}""");
        _engine.CurrentResult.CalculateAbilityDetails(_hero, _ally, defend, null);
        // Defending links both sides: the caster becomes the target's defender, and the target
        // becomes the caster's defend target.
        Assert.Same(_hero, _ally.Defender);
        Assert.Same(_ally, _hero.DefendTarget);

        var dork = _f.Ability("e_test_dork", """{"Type": "manadork", "Value": -7}""");
        int mana = _engine.PlayerTeam!.CurrentMana;
        _engine.CurrentResult.CalculateAbilityDetails(_hero, _ally, dork, null);
        // The value is signed and added to the team's mana, so -7 takes seven away.
        Assert.Equal(mana - 7, _engine.PlayerTeam.CurrentMana);
        var init = _f.Ability("e_test_init", """{"Type": "initiative", "Value": 3}""");
        _engine.CurrentResult.CalculateAbilityDetails(_hero, _ally, init, null);
        Assert.Equal(3, _engine.PlayerTeam.Initiatve);
    }

    [Fact]
    public void DamageReflectsAndCountersOnlyWhileTheVictimLives()
    {
        var strike = _f.Ability("e_test_red", """{"Type": "damage", "Affinity": "red", "BaseAttribute": "physical"}""");
        var reflect = _f.Ability("e_test_reflect", """{"Type": "reflect", "ValueType": "flat", "Value": 40, "Affinity": "red", "ResistanceCurve": "Ignore", "BaseAttribute": "magic"}""");
        // The buff carries the reflecting ability and the affinity it answers, here the red of the
        // strike.
        _foe.QueueBuff(new Buff { Category = "reflect", Affinity = "red", SpawnedFrom = reflect });
        int before = _hero.CurrentHp;
        // The slot that DoDamage is called on is the victim; the first argument is the attacker,
        // who takes the reflected damage.
        _foe.DoDamage(_hero, strike, 5);
        int reflected = before - _hero.CurrentHp;
        // The flat 40 is the upper bound; the check only asks that something up to that came back.
        Assert.InRange(reflected, 1, 40);
        Assert.Same(_foe, _hero.LastReflectedDamageSource);
        var blue = _f.Ability("e_test_blue", """{"Type": "damage", "Affinity": "blue"}""");
        before = _hero.CurrentHp;
        _foe.DoDamage(_hero, blue, 5);
        // The blue hit does not match the red reflect, so the attacker loses nothing.
        Assert.Equal(before, _hero.CurrentHp);
        before = _hero.CurrentHp;
        // The blow is far beyond the foe's health, and a victim it kills reflects nothing.
        _foe.DoDamage(_hero, strike, 100000);
        Assert.Equal(before, _hero.CurrentHp);

        // The foe was just killed, and a counter needs a living victim too.
        _foe.RefillHp();
        // The counter below names this ability by text, so it is registered under that name though
        // its result is not kept.
        _f.Ability("e_test_counter_hit", """{"Type": "damage"}""");
        var counter = _f.Ability("e_test_counter", """{"Type": "counter", "Value": 1, "MaxUses": 1, "Affinity": "red", "CounterAbility": "e_test_counter_hit"}""");
        // Drops the reflect so that only the counter answers the next hits.
        _foe.RemoveAllBuffs();
        _foe.QueueBuff(new Buff { Category = "counter", SpawnedFrom = counter });
        _foe.DoDamage(_hero, strike, 1);
        Assert.True(_engine.interruptQueued);
        Assert.Same(_foe, _engine.interruptAttacker);
        // Lowered by hand so that a second counter would show; with MaxUses at 1 the next hit must
        // leave it down.
        _engine.interruptQueued = false;
        _foe.DoDamage(_hero, strike, 1);
        Assert.False(_engine.interruptQueued); // one use between two turns of its team
    }

    [Fact]
    public void HealingStopsAtTheMaximumAndImmortalityKeepsHp()
    {
        _hero.CurrentHp = _hero.MaxHp - 20;
        // Negative damage heals: 50 on a hero missing 20 fills only the 20.
        _hero.DoDamage(-50);
        Assert.Equal(_hero.MaxHp, _hero.CurrentHp);
        GameConstants.IMMORTAL_KOMBAT = true;
        _hero.DoDamage(500);
        Assert.Equal(_hero.MaxHp, _hero.CurrentHp);
    }

    [Fact]
    public void MergeOnlyWithTheFirstResultOfTheSameInstantEffect()
    {
        var a = _f.Ability("e_test_m", """{"Type": "damage"}""");
        var dot = _f.Ability("e_test_md", """{"Type": "damage", "Duration": 2}""");
        BattleActionResult R(int victim, int amount, AbilityComponent ab) =>
            new() { Ability = ab, DamageDetails = new AbilityUseDetails { VictimActorId = victim, FinalAmount = amount } };
        var action = new BattleAction();
        action.TryMergeResult(R(1, 10, a));
        action.TryMergeResult(R(2, 5, a));
        action.TryMergeResult(R(1, 7, a));
        action.TryMergeResult(R(2, 3, a));
        action.TryMergeResult(R(1, 1, dot));
        // The 7 joins the 10 because victim 1 holds the first result, giving 17. The 3 stays apart
        // from the 5 because victim 2's result is not the first, and the last 1 stays apart
        // because its ability has a duration.
        Assert.Equal(new[] { 17, 5, 3, 1 }, action.Results.Select(r => r.DamageDetails!.FinalAmount));
    }

    /// <summary>
    /// The bound is strict: with 100 hitpoints and a threshold of 50, health of 49 can be captured
    /// and 50 cannot.
    /// </summary>
    [Theory]
    [InlineData(50.0, 0, 49, true)]
    [InlineData(50.0, 0, 50, false)]
    public void CapturableBelowTheHealthThreshold(double maxCaptureHealth, int attempts, int hp, bool capturable)
    {
        _foe.Stats!.MaxCaptureHealth = maxCaptureHealth;
        _foe.Stats.MaxCaptureChance = 30;
        _foe.Stats.BaseHitpoints = 100;
        // Refilled after the base hitpoints change, and before the case's own health is written
        // over it.
        _foe.RefillHp();
        _foe.CaptureAttempts = attempts;
        _foe.CurrentHp = hp;
        Assert.Equal(capturable, _foe.IsCapturable);
    }

    /// <summary>
    /// An own chance of -1 falls back to the rarity's chance plus the affinity bonus: 30 + 15 = 45.
    /// After two attempts half is left, 22.5 rounded to 23; after three, a quarter of 30, 7.5
    /// rounded to 8; after four, nothing. An own chance of 90 is taken as it is, without the bonus.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 30, true, 45)]
    [InlineData(-1, 2, 30, true, 23)]
    [InlineData(-1, 3, 30, false, 8)]
    [InlineData(-1, 4, 30, false, 0)]
    [InlineData(90, 0, 30, true, 90)]
    public void CaptureChance(double own, int attempts, double rarity, bool sameAffinity, double expected)
    {
        _foe.CaptureChance = own;
        _foe.CaptureAttempts = attempts;
        _foe.Stats!.MaxCaptureChance = rarity;
        _foe.Stats.Affinity = sameAffinity ? _hero.Affinity : "none";
        var bind = _f.Ability("e_test_bind", """{"Type": "bind", "AffinityBonus": 15}""");
        Assert.Equal(expected, BattleState.CaptureChanceFor(_hero, _foe, bind, _engine));
    }

    [Fact]
    public void BindCapturesAtTheThresholdAndFailsWithAFullRoster()
    {
        var bind = _f.Ability("e_test_bind2", """{"Type": "bind"}""");
        _foe.Stats!.MaxCaptureHealth = 50;
        _foe.Stats.BaseHitpoints = 100;
        _foe.RefillHp();
        // Exactly on the threshold, where IsCapturable's strict bound says no, a bind still
        // captures.
        _foe.CurrentHp = 50;
        _foe.CaptureChance = 100;
        _engine.Environment.IsRosterFull = () => true;
        _engine.CurrentResult.CalculateAbilityDetails(_hero, _foe, bind, null);
        Assert.False(_foe.Captured);
        // A bind refused for a full roster does not count as an attempt, so it does not lower
        // later chances.
        Assert.Equal(0, _foe.CaptureAttempts);
        _engine.Environment.IsRosterFull = () => false;
        // Set again so that the second try is certain whatever the first left behind.
        _foe.CaptureChance = 100;
        _engine.CurrentResult.CalculateAbilityDetails(_hero, _foe, bind, null);
        Assert.True(_foe.Captured);
        // A captured foe is brought to zero health, and its entity id is noted on the engine.
        Assert.Equal(0, _foe.CurrentHp);
        Assert.Equal(new[] { _foe.EntityId }, _engine.CapturedEnemyIds);
    }

    [Fact]
    public void HateProposals()
    {
        var foeList = _foe.HateState!;
        // The foe's starting hate varies within -10 to 9, so later checks compare against a value
        // read first.
        Assert.All(foeList.Hate.Values, h => Assert.InRange(h, -10, 9));
        var heroList = _hero.HateState!;
        // A hero's list starts from levels, negative for a teammate and positive for a foe, which
        // ranks foes above friends.
        Assert.Equal(-_ally.Level, heroList.Hate[_ally]);
        Assert.Equal(_foe.Level, heroList.Hate[_foe]);

        var flat = _f.Ability("e_test_hflat", """{"Type": "damage", "PrimaryHateScalar": "flat", "PrimaryHateValue": 50}""");
        float h0 = foeList.Hate[_hero];
        foeList.Update(_hero, _foe, flat);
        Assert.Equal(h0 + 50, foeList.Hate[_hero]);
        var pct = _f.Ability("e_test_hpct", """{"Type": "damage", "PrimaryHateScalar": "%", "PrimaryHateValue": 1.5}""");
        foeList.Update(_hero, _foe, pct);
        // The percent scalar multiplies the hate already there: from a start of 4, the flat 50
        // makes 54 and 1.5 makes 81.
        Assert.Equal((h0 + 50) * 1.5f, foeList.Hate[_hero], 3);

        // Without fumbles the foe's choice follows hate alone. The chance is static, so the
        // finally block puts it back even when a check fails.
        HateList.FOE_FUMBLE_CHANCE = 0;
        try
        {
            foeList.Hate[_hero] = 5;
            foeList.Hate[_ally] = 5;
            Assert.Same(_hero, foeList.ProposeFoeTarget(flat)); // equal hate: the one added first
            foeList.Hate[_ally] = 6;
            Assert.Same(_ally, foeList.ProposeFoeTarget(flat));
            _ally.Defender = _hero;
            // The ally has the most hate, 6 against 5, but its defender is proposed in its place.
            Assert.Same(_hero, foeList.ProposeFoeTarget(flat));
        }
        finally
        {
            HateList.FOE_FUMBLE_CHANCE = 0.2f;
        }
        _hero.CurrentHp = 0;
        _ally.CurrentHp = 0;
        // With the whole team down, the friendly choice falls back on the list's own hero, while
        // the defend choice gives null.
        Assert.Same(_hero, _hero.HateState!.ProposeFriendlyTarget(flat));
        Assert.Null(_hero.HateState.ProposeDefendTarget(flat));
    }
}
