/*
 * Checks how experience turns into levels, where the rank cap stops it, and what a commander's
 * level-up gives the player. The constructor builds a player state from inline templates, loads
 * the curves out of them, and publishes curves and tuning through the static ServiceLocator that
 * the component under test relies on. Tests then place a hero at a chosen level with the Hero
 * helper, grant experience and read back the level, the player's resources and the recorded
 * analytics.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.Player;
using Kethrune.Tests.UI.Widgets;

namespace Kethrune.Tests.Heroes;

/// <summary>Levels and experience against a small curve: need(n) = 100 × n, so level 2 costs 200 and level 11 costs 1100.</summary>
public sealed class LevelUpTests : IDisposable
{
    private readonly PlayerTestState _s;
    private readonly RecordingAnalytics _analytics;

    public LevelUpTests()
    {
        // The row for level n holds the experience needed to get from n − 1 to n. The rows end at
        // 45, above the highest level a test reaches.
        var rows = string.Join(", ", Enumerable.Range(1, 45).Select(l => $$"""{"Level": {{l}}, "XpDistance": {{100 * l}}, "XpCrystal": 1, "DestroyEmbers": 1}"""));
        _s = new PlayerTestState("""{"name": "e_master_level_curve", "components": {"LevelCurve": {"CurveNames": ["e_normal_level_curve"]}}}""",
            """{"name": "e_normal_level_curve", "components": {"LevelCurve": {"CurveData": [""" + rows + "]}}}",
            """{"name": "e_test_hero", "components": {"Statistics": {"Rarity": 33}, "LevelUp": {"MaxLevel": 200}}}""",
            """{"name": "e_test_commander", "components": {"Statistics": {"Rarity": 100, "IsCommander": true}, "LevelUp": {"MaxLevel": 200}}}""");
        // The curves exist only as templates inside the player state, so that state has to be
        // built before LoadLevels runs.
        var curves = new GrowthCurveManager();
        curves.LoadLevels();
        ServiceLocator.GrowthCurveManager = curves;
        // The experience formula's expected values rest on these numbers: a base of 10, a neutral
        // multiplier of 1, and a grant held between 5 and 100.
        ServiceLocator.GameTuningManager = new GameTuningManager { GlobalBaseXP = 10, GlobalXPMod = 1, MinXpGrant = 5, MaxXpGrant = 100 };
        _analytics = RecordingAnalytics.Install();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Writes level, experience and rank straight into the entity's record, so a starting point
    /// causes no level-up, reward or analytics of its own.
    /// </summary>
    private LevelUpComponent Hero(int level, int xp, int rank = 0, string template = "e_test_hero")
    {
        var hero = _s.Templates.createEntityByName(template)!;
        var data = hero.GetData()!;
        (data.LevelUp.currentLevel, data.LevelUp.xpInLevel, data.Training.RankLevel) = (level, xp, rank);
        return hero.GetComponent<LevelUpComponent>()!;
    }

    /// <summary>
    /// At rank 0 the cap is level 10, where experience stops at need(11) − 1 = 1099. The last
    /// column is GrantXP's result: false when a grant is cut short without a level gained or lost,
    /// yet true for the climb from 9 to 10, although most of its 100000 is dropped.
    /// </summary>
    [Theory]
    // level, xp, rank, grant → level, xp, whole
    [InlineData(1, 0, 0, 200, 2, 0, true)]          // exactly the need levels up and leaves nothing
    [InlineData(1, 0, 0, 199, 1, 199, true)]
    [InlineData(1, 50, 0, 650, 3, 200, true)]       // 200 + 300 climbs two levels, 200 left
    [InlineData(10, 0, 0, 5000, 10, 1099, false)]   // at the cap: one short of the next need
    [InlineData(9, 0, 0, 100000, 10, 1099, true)]   // one below the cap: exactly one level
    [InlineData(10, 1099, 0, 50, 10, 1099, false)]  // still at the cap
    [InlineData(10, 1099, 1, 1, 11, 0, true)]       // a rank lifts the cap and the XP carries on
    [InlineData(1, 20, 0, -50, 1, 0, false)]        // never below level 1 and 0 XP
    [InlineData(3, 10, 0, -30, 2, 280, true)]       // need(3) − 20
    public void GrantsClimbAndFallLevelByLevelAgainstTheCap(int level, int xp, int rank, int grant, int toLevel, int toXp, bool whole)
    {
        var hero = Hero(level, xp, rank);
        Assert.Equal(whole, hero.GrantXP(grant));
        Assert.Equal((toLevel, toXp), (hero.CurrentLevel, hero.XpInLevel));
    }

    [Fact]
    public void ReachingTheCapIsCountedOnceAndTooManyIterationsChangeNothing()
    {
        var hero = Hero(9, 0);
        hero.GrantXP(100000);
        Assert.Single(_analytics.Samples, c => c == "Heroes.HitRankMaxLevel:e_test_hero:R3:10");

        var other = Hero(1, 0);
        // 500 would normally climb to level 3 (200 + 300). With 11 as the iteration argument the
        // call returns false and the record stays as it was, without a partial climb.
        Assert.False(other.GrantXP(500, 11));
        Assert.Equal((1, 0), (other.CurrentLevel, other.XpInLevel));
    }

    [Fact]
    public void ThePreviewShowsWhereAGrantLandsWithoutChangingOrCountingAnything()
    {
        var hero = Hero(1, 0);
        // 200 + 300 uses up the 500 exactly, hence level 3 with 0 left. The assertions after it
        // make sure the trial run left the real record and the analytics alone.
        Assert.Equal((3, 0, true), hero.PreviewGrant(500));
        Assert.Equal((1, 0), (hero.CurrentLevel, hero.XpInLevel));
        Assert.Empty(_analytics.Counts);
        Assert.Empty(_analytics.Samples);
    }

    [Fact]
    public void CapRatioAndBonusReadTheStoredRecord()
    {
        var hero = Hero(4, 0, rank: 2);
        // The two limits differ: the card's cap follows its rank (2 gives 30), while the true
        // maximum is the template's MaxLevel.
        Assert.Equal(30, hero.GetCardMaxLevel());
        Assert.Equal(200, hero.GetTrueMaxLevel());
        // With no experience the ratio has a floor of 0.001 instead of 0. At level 4 the next need
        // is 500, so 250 gives 0.5.
        Assert.Equal(0.001, hero.XPRatio, 6);
        hero.XpInLevel = 250;
        Assert.Equal(0.5, hero.XPRatio, 6);
        hero.LevelBonus = 3;
        // The bonus is added when the level is read: stored level 4 plus 3 gives 7.
        Assert.Equal(7, hero.CurrentLevel);
    }

    /// <summary>
    /// The random part is added after the product is clamped and before rounding up. In the second
    /// row 10 × (1 − 10)/10 + 10 = 1, so 3 × 1 = 3 is raised to 5, and 5.4 rounds up to 6. In the
    /// third, 20 × 30 = 600 is cut to 100.
    /// </summary>
    [Theory]
    [InlineData(3, 12f, 0.4, 37)]   // 3 × (10 × 2/10 + 10) = 36, + 0.4, ceiling
    [InlineData(3, 1f, 0.4, 6)]     // 3 × 1.0 is below the floor of 5
    [InlineData(20, 30f, 0, 100)]   // the ceiling of 100 holds for the whole group
    public void BattleXpFollowsTheFormula(int enemies, float avgLevel, double random, int xp) =>
        Assert.Equal(xp, Hero(10, 0).XPFormula(enemies, avgLevel, random, 1));

    /// <summary>
    /// A level that is a multiple of five gives 5 gems and another gives 1, so going from 9 to 11
    /// gives 5 + 1 = 6.
    /// </summary>
    [Theory]
    [InlineData(24, 2500, 25, 5, "go8kcp")]          // a multiple of five gives five gems
    [InlineData(25, 2600, 26, 1, "")]
    [InlineData(9, 1000 + 1100, 11, 6, "qr4bey")]    // two levels, each with its own reward; 10 passed on the way
    [InlineData(39, 4000, 40, 5, "wl2eyv")]
    public void ACommandersLevelUpRefillsEnergyGivesGemsAndCountsTheCommanderLevel(int from, int xp, int to, int gems, string attribution)
    {
        // Rank 3 lifts the cap far enough for the last row to reach level 40.
        var commander = Hero(from, 0, rank: 3, template: "e_test_commander");
        var player = _s.Player;
        // Energy is drained to zero first; otherwise a full bar could hide a missing refill.
        player.GrantResource("e_resource_energy", -player.GetResourceValue("e_resource_energy"));
        double before = player.GetResourceValue(LevelUpComponent.PREMIUM);
        Assert.True(commander.GrantXP(xp));
        Assert.Equal(to, commander.CurrentLevel);
        Assert.Equal(gems, player.GetResourceValue(LevelUpComponent.PREMIUM) - before);
        Assert.Equal(player.GetMaxValue("e_resource_energy"), player.GetResourceValue("e_resource_energy"));
        // The history holds the level reached, not the number of level-ups, while the analytics
        // below count one event per level gained.
        Assert.Equal(to, player.GetPlayerHistoryValue(LevelUpComponent.COMMANDER_LEVEL_HISTORY));
        Assert.Equal(to - from, _analytics.Counts.Count(c => c.StartsWith("Commander.LevelUp:e_test_commander:", StringComparison.Ordinal)));
        Assert.Equal(attribution.Length == 0 ? Array.Empty<string>() : new[] { attribution }, _analytics.Attributions);
    }

    [Fact]
    public void WithTheAchievementsRunningACommanderAtLevelThreeHasCountedThreeNotFive()
    {
        // The manager must be registered before the grant so that it is present while the levels
        // are counted.
        GameServices.Register<Kethrune.Contracts.IAchievementManager>(new Kethrune.Progression.AchievementManager(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        var commander = Hero(1, 0, template: "e_test_commander");
        Assert.True(commander.GrantXP(200 + 300));
        Assert.Equal(3, commander.CurrentLevel);
        // Adding up the levels reached, 2 and then 3, would give 5; the history must hold the
        // highest one.
        Assert.Equal(3, _s.Player.GetPlayerHistoryValue(LevelUpComponent.COMMANDER_LEVEL_HISTORY));
    }
}
