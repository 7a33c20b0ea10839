/*
 * Exercises buffs, wards and locks directly on units built by the battle fixture, without playing
 * a fight through its frames. Buffs are queued, then aged by calling the expiry check by hand, and
 * the unit's active and idle lists are read after each step. The order of calls matters, since
 * each assertion depends on the state the earlier ones left. Locks are aged through the engine
 * instead, so both teams are covered by one call.
 */
using Kethrune.Rules;

namespace Kethrune.Tests.Battle;

public sealed class BuffAndLockTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The shared category "c" makes these buffs compete by power. A duration of 0 leaves Expires
    /// false, which means the buff does not run out.
    /// </summary>
    private static Buff B(string name, int power, int rounds = 2, bool stack = false) =>
        new() { Category = "c", Name = name, Power = power, NumRoundsRemaining = rounds, Expires = rounds >= 1, CanStack = stack, TargetStat = "Attack", ModType = "flat", Amount = 1 };

    [Fact]
    public void PowerLevelsRefreshStackIdleAndPromote()
    {
        var u = _f.Unit("e_9014_rimeholmhuman_war_c1_1");
        u.QueueBuff(B("a", 1));
        u.QueueBuff(B("b", 1));
        Assert.Equal(2, u.ActiveBuffs["c"].Count);
        // The same name without stacking refreshes the buff in place: the count stays 2 and the
        // rounds become 5. The stacking "s" below is added twice instead.
        u.QueueBuff(B("a", 1, 5));
        Assert.Equal(2, u.ActiveBuffs["c"].Count);
        Assert.Equal(5, u.ActiveBuffs["c"][0].NumRoundsRemaining);
        u.QueueBuff(B("s", 1, 2, true));
        u.QueueBuff(B("s", 1, 2, true));
        Assert.Equal(4, u.ActiveBuffs["c"].Count);

        // Drops the two "s" entries so that only "a" and "b" remain to be pushed aside by the
        // stronger buff.
        u.ActiveBuffs["c"].RemoveRange(2, 2);
        u.QueueBuff(B("big", 2, 1));
        Assert.Equal(new[] { "big" }, u.ActiveBuffs["c"].Select(b => b.Name));
        Assert.Equal(new[] { "a", "b" }, u.IdleBuffs["c"].Select(b => b.Name));
        // While "big" holds the category, a weaker buff already waiting is refreshed in the idle
        // list.
        u.QueueBuff(B("a", 1, 9));
        Assert.Equal(9, u.IdleBuffs["c"][0].NumRoundsRemaining);
        // A stacking buff joins the active list beside "big" despite its lower power; it is
        // removed again below, so only the idle pair can come back.
        u.QueueBuff(B("a", 1, 3, true));
        Assert.Equal(2, u.ActiveBuffs["c"].Count);

        u.ActiveBuffs["c"].RemoveAt(1);
        u.CheckForExpiredBuffs(); // big: 1 -> 0
        u.CheckForExpiredBuffs(); // big expires, the power-1 buffs come back
        Assert.Equal(new[] { "a", "b" }, u.ActiveBuffs["c"].Select(b => b.Name).OrderBy(n => n));
    }

    /// <summary>
    /// A buff outlives its duration by one check: with 2 rounds it is present after checks 1 and 2
    /// and gone at check 3. The -1 marks a buff that must stay through all five.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(1, 2)]
    [InlineData(0, -1)]
    public void BuffLifetime(int duration, int removedAtCheck)
    {
        var u = _f.Unit("e_9014_rimeholmhuman_war_c1_1");
        u.QueueBuff(B("x", 1, duration));
        for (int check = 1; check <= 5; check++)
        {
            u.CheckForExpiredBuffs();
            bool present = u.ActiveBuffs["c"].Count > 0;
            if (removedAtCheck < 0) Assert.True(present);
            else Assert.Equal(check < removedAtCheck, present);
        }
    }

    [Fact]
    public void WardsAbsorbAndNeverGainASurplus()
    {
        var u = _f.Unit("e_9014_rimeholmhuman_war_c1_1");
        var physical = _f.Ability("e_test_phys", """{"Type": "damage", "BaseAttribute": "physical"}""");
        var magic = _f.Ability("e_test_magic", """{"Type": "damage", "BaseAttribute": "magic"}""");
        Buff Ward(double amount) => new() { Type = "ward", BaseAttribute = "physical", Amount = amount, Category = "w", Name = "w" + amount, CanStack = true };
        u.QueueBuff(Ward(100));
        // The result is damage minus ward, so a negative value is unused protection: 30 - 100 =
        // -70, and the ward keeps 70.
        Assert.Equal(-70, u.ApplyWards(30, physical, "red"));
        Assert.Equal(70, u.ActiveBuffs["w"][0].Amount);
        // A physical ward does not touch magic damage, so all 50 comes through and the 70 is still
        // there for the next hit: 130 - 70 = 60.
        Assert.Equal(50, u.ApplyWards(50, magic, "red"));
        Assert.Equal(60, u.ApplyWards(130, physical, "red"));
        u.RemoveAllBuffs();
        u.QueueBuff(Ward(100));
        u.QueueBuff(Ward(40));
        Assert.Equal(-70, u.ApplyWards(30, physical, "red"));
        Assert.Equal(40, u.ActiveBuffs["w"][1].Amount); // the second ward is not handed the first one's surplus
        u.CheckForExpiredBuffs();
        // The two wards have 70 + 40 = 110 left, so a hit of 200 uses up both; the list is read
        // after the next expiry check.
        u.ApplyWards(200, physical, "red");
        u.CheckForExpiredBuffs();
        Assert.Empty(u.ActiveBuffs["w"]);
    }

    [Fact]
    public void LocksBlockByDestinationAndExpireOnBothSides()
    {
        var hero = _f.Unit("e_9014_rimeholmhuman_war_c1_1", 1);
        var foe = _f.Unit("e_3007_runewooddwarf_kni_c1_1", 1);
        var engine = new BattleEngine();
        engine.SimulateBattle(BattleFixture.Team(1, hero), BattleFixture.Team(2, foe));
        var lockMelee = _f.Ability("e_test_lock", """{"Type": "lock", "TargetAttribute": "melee", "Duration": 1}""");
        var victimMove = _f.Ability("e_test_run", """{"Type": "damage", "AttackerDestination": "Victim"}""");
        var midfield = _f.Ability("e_test_mid", """{"Type": "damage", "AttackerDestination": "Midfield"}""");
        // The locks are added after the simulation call, so only the decay calls below age them. A
        // duration of 1 survives the first and ends at the second.
        foe.AddLock(lockMelee);
        hero.AddLock(lockMelee);
        Assert.True(foe.IsLocked(victimMove));
        Assert.False(foe.IsLocked(midfield));
        engine.CheckForBuffDecay();
        Assert.True(foe.IsLocked(victimMove));
        engine.CheckForBuffDecay();
        Assert.False(foe.IsLocked(victimMove)); // a foe's lock expires like the player's
        Assert.False(hero.IsLocked(victimMove));
    }

    [Fact]
    public void ManaRegenIsTakenBackWhenBuffsAreRemoved()
    {
        var u = _f.Unit("e_9014_rimeholmhuman_war_c1_1");
        u.Team = BattleFixture.Team(1, u);
        u.Team.ManaInc = 4;
        // Queueing and removing together must lower the team's value by the buff's 3, from 4 to 1.
        // The team is assigned beforehand because that is where the value is kept.
        u.QueueBuff(new Buff { Type = "manaregen", Amount = 3, Category = "m" });
        u.RemoveAllBuffs();
        Assert.Equal(1, u.Team.ManaInc);
    }
}
