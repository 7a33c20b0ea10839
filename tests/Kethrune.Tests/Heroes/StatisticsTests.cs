/*
 * Current hero figures are computed from small templates whose curves make the results easy to
 * work out by hand. The constructor loads the templates, lets the curve manager read them and sets
 * the tuning; Hero then creates an entity and writes its level, training and bonus, and the tests
 * read the statistics component. The component reads its tuning and curves through the static
 * ServiceLocator, so some tests swap a setting there midway. Growth, levels past the cap,
 * training, step tables, power and resistances are covered in turn.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Heroes;

/// <summary>
/// A hero's current figures against small curves: growth 10 × (level − 1), so level 1 reads the base figures and the
/// top level the maximum ones; the power target is 10 × level.
/// </summary>
public sealed class StatisticsTests : IDisposable
{
    private readonly PlayerTestState _s;

    public StatisticsTests()
    {
        // The four growth columns are equal, so a hero's growth type makes no difference to its
        // figures. Level 50 reads 490 and level 100 reads 990.
        var growth = string.Join(", ", Enumerable.Range(1, 130).Select(l =>
            $$"""{"Level": {{l}}, "Normal": {{10 * (l - 1)}}, "Fast": {{10 * (l - 1)}}, "Slow": {{10 * (l - 1)}}, "Commander": {{10 * (l - 1)}}}"""));
        // Defense, magic defense, luck and power differ at a given level, so a target read from
        // the wrong column is noticed: level 4 gives 24, 14, 4 and 40.
        var targets = string.Join(", ", Enumerable.Range(1, 130).Select(l =>
            $$"""{"Level": {{l}}, "Defense": {{l + 20}}, "MagicDefense": {{l + 10}}, "Luck": {{l}}, "Power": {{10 * l}}}"""));
        // Base and maximum pairs shared by the three growing heroes. Attack runs over 200, from 20
        // to 220, which is the range the worked examples use.
        const string figures = "\"BaseMaxHitpoints\": 100, \"MaxMaxHitpoints\": 1100, \"BaseAttack\": 20, \"MaxAttack\": 220, \"BaseDefense\": 10, \"MaxDefense\": 110, " +
                               "\"BaseMagic\": 5, \"MaxMagic\": 55, \"BaseMagicDefense\": 8, \"MaxMagicDefense\": 88, \"BaseLuck\": 3, \"MaxLuck\": 33";
        _s = new PlayerTestState(
            """{"name": "e_master_growth", "components": {"GrowthCurve": {"CurveData": [""" + growth + "]}}}",
            """{"name": "e_master_level_curve", "components": {"LevelCurve": {"CurveNames": ["e_normal_level_curve"]}}}""",
            """{"name": "e_normal_level_curve", "components": {"LevelCurve": {"CurveData": [{"Level": 1, "XpDistance": 10, "XpCrystal": 1, "DestroyEmbers": 1}]}}}""",
            """{"name": "e_master_targets", "components": {"TargetCurve": {"CurveData": [""" + targets + "]}}}",
            """{"name": "e_hero_100", "components": {"Statistics": {"GrowthType": "Normal", "Rarity": 33, "powerLevel": 40, """ + figures +
            """, "Resistances": {"Base": {"Fire": 10, "Ice": -5}}}, "LevelUp": {"MaxLevel": 100}}}""",
            """{"name": "e_hero_120", "components": {"Statistics": {"GrowthType": "normal", "Rarity": 53, """ + figures + """}, "LevelUp": {"MaxLevel": 120}}}""",
            """{"name": "e_cmd_120", "components": {"Statistics": {"GrowthType": "commander", "IsCommander": true, "Rarity": 100, """ + figures + """}, "LevelUp": {"MaxLevel": 120}}}""",
            """{"name": "e_plain", "components": {"Statistics": {"BaseAttack": 20}}}""");
        var curves = new GrowthCurveManager();
        // The manager takes its curves from the templates, so these have to be loaded first.
        curves.init();
        ServiceLocator.GrowthCurveManager = curves;
        ServiceLocator.GameTuningManager = new GameTuningManager { CalcStatsAtLevel100 = true, PowerLevelEvolutionFactor = 600 };
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Creates a new entity at each call, so heroes in one test do not share state. The level goes
    /// straight into the stored data without earning experience; the bonus sits on the level
    /// component, which e_plain lacks, hence the check.
    /// </summary>
    private StatisticsComponent Hero(string template, int level, int attribute = 0, int bonus = 0)
    {
        var hero = _s.Templates.createEntityByName(template)!;
        var data = hero.GetData()!;
        data.LevelUp.currentLevel = level;
        data.Training.AttributeLevel = attribute;
        if (hero.GetComponent<Kethrune.Heroes.LevelUpComponent>() is { } levels) levels.LevelBonus = bonus;
        return hero.GetStats()!;
    }

    /// <summary>
    /// The order is attack, magic, defense, magic defense, hitpoints, luck, and the expected arrays
    /// must follow it.
    /// </summary>
    private static int[] All(StatisticsComponent s) => StatisticsComponent.DisplayOrder.Select(n => s.CurrentStatValue(n)).ToArray();

    [Fact]
    public void GrowthRunsFromTheBaseFiguresToTheMaximumOnes()
    {
        // A figure is its base plus the share of the range grown so far, where the share is the
        // curve at the hero's level over the curve at the top: 0 / 990 at level 1 and 990 / 990 at
        // 100.
        Assert.Equal(new[] { 20, 5, 10, 8, 100, 3 }, All(Hero("e_hero_100", 1)));
        Assert.Equal(new[] { 220, 55, 110, 88, 1100, 33 }, All(Hero("e_hero_100", 100)));
        // Half way up the curve (490 / 990): 20 + floor(0.4949… × 200) = 118.
        Assert.Equal(118, Hero("e_hero_100", 50).CurrentAttack);
        // "Hp" is the battle's name for the same figure.
        Assert.Equal(1100, Hero("e_hero_100", 100).CurrentStatValue(StatisticsComponent.STAT_HP));
    }

    [Fact]
    public void PastTheStatCapEachLevelAddsSixteen()
    {
        // A hero grows to its maximum at 100 and then adds 16 a level; a commander's cap is 110.
        Assert.Equal(new[] { 540, 375, 430, 408, 1420, 353 }, All(Hero("e_hero_120", 120)));
        Assert.Equal(220 + 160, Hero("e_cmd_120", 120).CurrentAttack);

        // With the switch off the share follows the level past the maximum, with no flat part.
        ServiceLocator.GameTuningManager!.CalcStatsAtLevel100 = false;
        // The bonus lifts level 100 to 110, where the curve reads 1090. The share is 1090 / 990,
        // about 1.101, so attack becomes 20 + 220 = 240, above its maximum of 220.
        var lifted = Hero("e_hero_100", 100, bonus: 10);
        Assert.True(lifted.GrowthModifier > 1);
        Assert.Equal(20 + (int)(1090 / 990.0 * 200), lifted.CurrentAttack);
    }

    /// <summary>
    /// Training adds 1 % a level up to 10 and half a percent from there on. The total and the
    /// training part are floored separately, so they need not agree: at 20 the total is 253, but
    /// 220 + 32 makes 252.
    /// </summary>
    [Theory]
    [InlineData(0, 220, 0)]
    [InlineData(1, 222, 2)]   // 1.01 × 220 = 222.2
    [InlineData(10, 242, 22)] // 1.1
    [InlineData(11, 243, 23)] // 1.105 × 220 = 243.1
    [InlineData(20, 253, 32)] // 1.15; the part alone floors 0.15 × 220 in single precision to 32
    public void AttributeTrainingMultipliesAndFloors(int attribute, int attack, int trainingPart)
    {
        var hero = Hero("e_hero_100", 100, attribute);
        Assert.Equal(attack, hero.CurrentAttack);
        Assert.Equal(220, hero.CurrentStatValue("Attack", noTrain: true));
        var row = hero.GetAllStatsForDisplay().First();
        Assert.Equal(("Attack", 220, trainingPart, 0), (row.Key, row.Value["base"], row.Value["training"], row.Value["gear"]));
    }

    [Fact]
    public void StepTablesFollowTheLevelsPowerAndAreRebuiltOnlyOnALevelChange()
    {
        // Power at level 3 is 30. Mitigation entry i is i x 30 here, and luck entry i is i x 3^i x
        // 30: entry 2 is 2 x 9 x 30 = 540, entry 3 is 3 x 27 x 30 = 2430.
        var hero = Hero("e_hero_100", 3);
        Assert.Equal(new double[] { 0, 30, 60, 90, 120, 150, 160 + 20, 210, 240, 270 }, hero.MitigationTargets.Take(10));
        Assert.Equal(new double[] { 0, 90, 540, 2430, 9720, 36450, 131220 }, hero.LuckTargets);
        var table = hero.LuckTargets;
        Assert.Same(table, hero.LuckTargets);
        hero.gameObject.GetData()!.LevelUp.currentLevel = 4;
        // A table is kept until it is read at another level. Reading it again at the same level
        // returns the same array, and the level used is remembered in levelAtLastTargetInit.
        Assert.NotSame(table, hero.LuckTargets);
        Assert.Equal(40, hero.MitigationTargets[1]);
        Assert.Equal(4, hero.levelAtLastTargetInit);
        // Version 1 heroes read their own target per attribute, version 2 the power target for all three.
        Assert.Equal((24, 14, 4), (hero.TargetPhysicalDefense, hero.TargetMagicalDefense, hero.TargetLuck));
        hero.Version = 2;
        Assert.Equal((40, 40, 40), (hero.TargetPhysicalDefense, hero.TargetMagicalDefense, hero.TargetLuck));
    }

    [Fact]
    public void AGrowingMitigationFactorRaisesTheStepsAboveTheNinth()
    {
        var hero = Hero("e_hero_100", 1);
        // Set before the level changes, because the tables are rebuilt only on a level change; the
        // move to level 2 makes the next read use the factor.
        hero.mitigationFactor = 2;
        hero.gameObject.GetData()!.LevelUp.currentLevel = 2;
        // P = 20: entry 9 = floor(9 × 20 × 2), entry 8 = 160 unchanged.
        Assert.Equal((160, 360), (hero.MitigationTargets[8], hero.MitigationTargets[9]));
    }

    /// <summary>
    /// The six increases are added up, divided by the factor of 600 and cut to a whole number, then
    /// added to the template's power of 40: 1250 / 600 gives 2, so 42.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 30, 30, 30, 30, 40)]      // 180 / 600 adds nothing
    [InlineData(250, 200, 200, 200, 200, 200, 42)] // 1,250 adds 2
    public void PowerLevelAddsTheEvolutionIncreasesPerFactor(int hp, int atk, int def, int mag, int mdef, int luck, int expected)
    {
        var hero = Hero("e_hero_100", 1);
        var s = hero.gameObject.GetData()!.Stats;
        (s.maxMaxHitpointsIncrease, s.maxAttackIncrease, s.maxDefenseIncrease, s.maxMagicIncrease, s.maxMagicDefenseIncrease, s.maxLuckIncrease) = (hp, atk, def, mag, mdef, luck);
        Assert.Equal(expected, hero.TotalPowerLevel);
        // Despite its name the increase counts in full at level 1, where growth contributes
        // nothing.
        Assert.Equal(20 + atk, hero.CurrentAttack);
    }

    [Fact]
    public void ResistancesComeFromTheTemplatesBaseObject()
    {
        var hero = Hero("e_hero_100", 1);
        // Written as name and value pairs in the template's order, with the sign kept. A
        // resistance the template does not list reads as 0, as does any asked of a hero without
        // the Resistances object.
        Assert.Equal("Fire,10,Ice,-5", hero.SerializedResistances);
        Assert.Equal((10, -5, 0), (hero.GetBaseResistance("Fire"), hero.GetBaseResistance("Ice"), hero.GetBaseResistance("Dark")));
        Assert.Equal(0, Hero("e_hero_120", 1).GetBaseResistance("Fire"));
    }

    [Fact]
    public void AHeroWithoutCurvesOrLevelsKeepsItsBaseFigures()
    {
        // This template has no growth type, maximum figures or level component, so there is
        // nothing to grow from.
        var plain = Hero("e_plain", 1);
        Assert.Equal(20, plain.CurrentAttack);
        Assert.Empty(plain.Modifiers);
        // Without the manager a level 100 hero reads 20 attack, not 220: missing curves mean no
        // growth rather than an error.
        ServiceLocator.GrowthCurveManager = null;
        Assert.Equal(20, Hero("e_hero_100", 100).CurrentAttack);
    }

    [Fact]
    public void StoredIncreasesRoundHalvesToEven()
    {
        var data = new StatisticsData();
        // 2.5 becomes 2 and 3.5 becomes 4. Rounding halves up would give 3 and 4, so only the
        // first value tells the two rules apart. A key missing from the record leaves its figure
        // at 0.
        data.LoadPersistentData(new Dictionary<string, object?> { ["maxAttackIncrease"] = 2.5, ["maxLuckIncrease"] = 3.5 });
        Assert.Equal((2, 4, 0), (data.maxAttackIncrease, data.maxLuckIncrease, data.damageTaken));
    }
}
