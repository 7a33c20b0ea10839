using Kethrune.Rules;

namespace Kethrune.Tests.Battle;

/// <summary>The pay both sides work out with one set of rules: the climb to the cap, the bonuses, event factors, honor and streak.</summary>
public sealed class BattlePayRulesTests
{
    // 100 experience a level, a curve that ends at level 30.
    private static int? Need(int level) => level <= 30 ? 100 : null;

    public static TheoryData<int, int, int, int, (int Level, int Xp, bool Whole, int Gained)> Climbs => new()
    {
        // Equality levels up; three levels in one grant.
        { 3, 0, 100, 10, (4, 0, true, 1) },
        { 3, 50, 260, 10, (6, 10, true, 3) },
        // One below the cap with enough for three: one level, then held one short of the next.
        { 9, 0, 300, 10, (10, 99, true, 1) },
        // Already at the cap: held one short, and the grant is cut short.
        { 10, 20, 500, 10, (10, 99, false, 0) },
        { 10, 20, 50, 10, (10, 70, true, 0) },
        // The curve's end stops the climb.
        { 29, 0, 500, 40, (30, 400, true, 1) },
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void AGrantClimbsToTheCapOfItsRankAndIsHeldOneShortThere(int level, int xp, int grant, int cap, (int Level, int Xp, bool Whole, int Gained) expected)
    {
        var c = BattleXp.Grant(level, xp, grant, cap, Need);
        Assert.Equal(expected, (c.Level, c.XpInLevel, c.Whole, c.Gained));
    }

    [Fact]
    public void AHeroHeldAtItsCapKeepsNoKillBonusAndOneThatReachesItKeepsTheShare()
    {
        var capped = BattleXp.Pay(150, 2, 0.1, 10, 0, 10, Need);
        Assert.Equal((false, 150, 10, 99), (capped.ShareWhole, capped.Total, capped.Climb.Level, capped.Climb.XpInLevel));
        var reaching = BattleXp.Pay(190, 2, 0.1, 9, 0, 10, Need);
        // The share takes the hero to the cap with 90; its bonus of 2 × 19 no longer fits and is held one short.
        Assert.Equal((true, 38, false, 1, 99), (reaching.ShareWhole, reaching.Bonus, reaching.BonusWhole, reaching.Climb.Gained, reaching.Climb.XpInLevel));
        var free = BattleXp.Pay(40, 3, 0.1, 3, 0, 10, Need);
        Assert.Equal((52, 3, 52), (free.Total, free.Climb.Level, free.Climb.XpInLevel));
    }

    [Theory]
    [InlineData(40, 0.25, 50)]
    [InlineData(40, 0, 40)]
    [InlineData(7, 0.1, 7)]
    public void TheCardBonusAddsTheWholePartOfItsShare(int xp, double share, int expected) => Assert.Equal(expected, BattleXp.WithCardXpBonus(xp, share));

    [Theory]
    [InlineData(4, 1, 1)]
    [InlineData(5, 1, 5)]
    [InlineData(11, 3, 1 + 5 + 1)]
    [InlineData(7, 0, 0)]
    public void ACommandersLevelsGiveAGemEachAndFiveAtEveryFifth(int newLevel, int levels, int gems) => Assert.Equal(gems, BattleXp.CommanderGems(newLevel, levels));

    [Theory]
    // The event's factor counts as none at exactly 1; wisps add to it; nothing at all is 1.
    [InlineData(1.0, new double[0], 1.0)]
    [InlineData(2.0, new[] { 1.0 }, 3.0)]
    [InlineData(1.0, new[] { 2.0 }, 2.0)]
    [InlineData(1.5, new double[0], 1.5)]
    public void AHordeWavesFactorIsTheEventsBonusPlusTheWisps(double eventFactor, double[] wisps, double expected) =>
        Assert.Equal(expected, EventBonus.HordeLoot(eventFactor, wisps));

    [Theory]
    [InlineData(new[] { 0.5 }, 1f)]
    [InlineData(new[] { 0.5, 0.5 }, 1f)]
    [InlineData(new[] { 1.5 }, 1.5f)]
    [InlineData(new[] { 1.5, 0.5 }, 2f)]
    public void TheSquadsEventFactorIsTheSumOfItsBonusesOnlyAboveOne(double[] amounts, float expected) => Assert.Equal(expected, EventBonus.SquadMultiplier(amounts));

    [Theory]
    // A win after a revive moves honor by the loss's stake; honor never falls below zero; a loss ends the streak.
    [InlineData(true, false, 100, 125, 5)]
    [InlineData(true, true, 100, 80, 5)]
    [InlineData(true, true, 10, 0, 5)]
    [InlineData(false, false, 100, 80, 0)]
    public void HonorAndStreakAfterAnArenaFight(bool won, bool revived, int honor, int after, int streak)
    {
        int stake = ArenaStanding.Stake(won, revived, 25, -20);
        Assert.Equal(after, ArenaStanding.Honor(honor, stake));
        Assert.Equal(after - honor, ArenaStanding.HonorDelta(honor, stake));
        Assert.Equal(streak, ArenaStanding.Streak(won, 4));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(59, 59)]
    [InlineData(60, 60)]
    [InlineData(61, 1)]
    [InlineData(120, 60)]
    public void TheStreaksPlaceInThePrizeTableStartsAgainPastItsEnd(int streak, int step) => Assert.Equal(step, ArenaStanding.Step(streak));
}
