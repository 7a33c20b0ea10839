/*
 * Tests the lookup tables that turn a level or a stat into a number: growth, experience and target
 * curves, guild and renown levels, and resistance. Most tests register JSON templates through
 * ContentTestState and then read them, either with a curve manager whose init runs after the
 * templates are added, or straight from a component. Others check that malformed curve data is
 * refused when it is loaded.
 */
using Kethrune.Content;
using Kethrune.Tests.Core;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content;

/// <summary>
/// The managers are created without arguments and find the templates through static state. Sharing
/// one xUnit collection keeps the tests in it from running in parallel and replacing each other's
/// templates.
/// </summary>
[Collection("GameStatics")]
public sealed class CurveTests : IDisposable
{
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The arguments are JSON rows that go between the brackets of CurveData. e_quick_curve is
    /// fixed and holds a DestroyEmbers of 99 for level 1, which must not displace the value of the
    /// normal curve.
    /// </summary>
    private void Curves(string growthRows, string normalRows, string targetRows)
    {
        _s.Add("""{"name": "e_master_growth", "components": {"GrowthCurve": {"CurveData": [""" + growthRows + "]}}}",
            """{"name": "e_master_level_curve", "components": {"LevelCurve": {"CurveNames": ["e_normal_level_curve", "e_quick_curve"]}}}""",
            """{"name": "e_normal_level_curve", "components": {"LevelCurve": {"CurveData": [""" + normalRows + "]}}}",
            """{"name": "e_quick_curve", "components": {"LevelCurve": {"CurveData": [{"Level": 1, "XpDistance": 5, "DestroyEmbers": 99}]}}}""",
            """{"name": "e_master_targets", "components": {"TargetCurve": {"CurveData": [""" + targetRows + "]}}}");
    }

    [Fact]
    public void GrowthLevelAndTargetLookups()
    {
        // The rows are out of order and one number is given as text, "13"; both must be accepted.
        Curves("""
            {"Level": 3, "Fast": 30, "Slow": 10, "Normal": 20, "Commander": 40}, {"Level": 1, "Fast": 3, "Slow": 1, "Normal": 2, "Commander": 4},
            {"Level": 2, "Fast": "13", "Slow": 11, "Normal": 12, "Commander": 14}
            """,
            """{"Level": 1, "XpDistance": 100, "XpCrystal": 2, "DestroyEmbers": 7}, {"Level": 2, "XpDistance": 250, "DestroyEmbers": 9}""",
            """{"Level": 1, "Defense": 10, "MagicDefense": 11, "Power": 50}""");
        var m = new GrowthCurveManager();
        m.init();
        var fast = m.getCurve("fast");
        Assert.Equal([3, 13, 30], new[] { 1, 2, 3 }.Select(l => fast.Values[l]));
        Assert.Equal((1, 3), (fast.MinValue.Key, fast.MinValue.Value));
        Assert.Equal((3, 30), (fast.MaxValue.Key, fast.MaxValue.Value));
        Assert.Equal(40, m.getCurve("commander").Values[3]);
        // Without a name the lookup uses e_normal_level_curve; the overload with a name reaches
        // the other curves.
        Assert.Equal((100, 250, 5), (m.GetXpRequiredForLevel(1), m.GetXpRequiredForLevel(2), m.GetXpRequiredForLevel("e_quick_curve", 1)));
        // The row for level 2 has no XpCrystal, which counts as 0.
        Assert.Equal((2, 0), (m.GetXPCrystalCostForLevel(1), m.GetXPCrystalCostForLevel(2)));
        Assert.Equal((7, 9), (m.GetDestroyEmbersForLevel(1), m.GetDestroyEmbersForLevel(2)));
        // Two entries, one for each row of the normal curve, so the quick curve adds nothing.
        Assert.Equal(2, m.LevelDestroyEmbers.Count);
        // A known stat missing from the row, like Luck, reads as 0, whereas an unknown one, like
        // Speed below, throws.
        Assert.Equal((0, 50), (m.getTarget("Luck").Values[1], m.getTarget("Power").Values[1]));
        // Curve names are case-sensitive: the column is Fast but the key is fast.
        Assert.Equal("Couldn't find a curve identified by Fast", Assert.Throws<KeyNotFoundException>(() => m.getCurve("Fast")).Message);
        Assert.Throws<KeyNotFoundException>(() => m.GetXpRequiredForLevel(3));
        Assert.Throws<KeyNotFoundException>(() => m.getTarget("Speed"));
    }

    /// <summary>
    /// In order: a gap in the levels, a repeated level, a value that is not whole, and a missing
    /// column. Any one of them refuses the whole template.
    /// </summary>
    [Theory]
    [InlineData("""{"Level": 1, "Fast": 1, "Slow": 1, "Normal": 1, "Commander": 1}, {"Level": 3, "Fast": 1, "Slow": 1, "Normal": 1, "Commander": 1}""")]
    [InlineData("""{"Level": 1, "Fast": 1, "Slow": 1, "Normal": 1, "Commander": 1}, {"Level": 1, "Fast": 1, "Slow": 1, "Normal": 1, "Commander": 1}""")]
    [InlineData("""{"Level": 1, "Fast": 1.5, "Slow": 1, "Normal": 1, "Commander": 1}""")]
    [InlineData("""{"Level": 1, "Fast": 1, "Slow": 1, "Normal": 1}""")]
    public void BadCurveRowsRefuseTheTemplate(string rows)
    {
        using var log = new GameLogCapture();
        Assert.False(_s.Templates.LoadRuntimeEntity(ContentTestState.Obj("""{"name": "e_g", "components": {"GrowthCurve": {"CurveData": [""" + rows + "]}}}")));
    }

    /// <summary>
    /// Makes levels 1 to levels, each with an AetherDistance of 100 times its number, and puts the
    /// relic reward only on the levels listed. The template is added before init, which reads it.
    /// </summary>
    private GuildLevelCurveManager Guild(int levels, params int[] relicLevels)
    {
        var rows = Enumerable.Range(1, levels).Select(l => "{\"Level\": " + l + ", \"AetherDistance\": " + (l * 100) + ", \"Rewards\": [" +
            (relicLevels.Contains(l) ? """{"GrantType": "Resource", "Params": {"EntityTemplateId": "e_resource_relic_active_capacity"}}""" : "") + "]}");
        _s.Add("""{"name": "e_guild_level_curve", "components": {"GuildLevelCurve": {"CurveData": [""" + string.Join(",", rows) + "]}}}");
        var m = new GuildLevelCurveManager();
        m.init();
        return m;
    }

    /// <summary>
    /// The search includes the start level (10 from 10) and the last level (10 from 1). A relic
    /// below the start is not found: from 5 with the relic at 4 the answer is -1.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 10, 10)]
    [InlineData(10, 3, 9, 9)]
    [InlineData(10, 10, 10, 10)]
    [InlineData(10, 5, 4, -1)]
    public void NextRelicUnlockExaminesEveryLevel(int levels, int start, int relicAt, int expected) =>
        Assert.Equal(expected, Guild(levels, relicAt).GetNextRelicUnlock(start));

    [Fact]
    public void GuildLevelsLookUpAether()
    {
        var m = Guild(3, 2);
        Assert.Equal(200, m.GetAetherRequiredForLevel(2));
        Assert.Single(m.GetRewardsForLevel(2));
        // A level past the last row throws; it does not fall back to the last value.
        Assert.Throws<KeyNotFoundException>(() => m.GetAetherRequiredForLevel(4));
    }

    [Fact]
    public void RenownLevelsStartAtZero()
    {
        _s.Add("""
            {"name": "e_renown", "components": {"RenownCurve": {"levels": [{"titleLevel": 1, "totalrenown": 50, "reward": [{"GrantType": "Resource"}]},
                                                                          {"titleLevel": 0, "totalrenown": 0, "reward": []}]}}}
            """);
        var c = _s.Templates.getEntityTemplateByName("e_renown")!.GetComponent<RenownCurveComponent>()!;
        // Rows come out sorted by titleLevel although level 1 is given first, and level 0 is valid
        // with no grants.
        Assert.Equal([(0, 0, 0), (1, 50, 1)], c.CurveData.Select(r => (r.Level, r.TotalRenownNeeded, r.Grants.Count)));
        using var log = new GameLogCapture();
        // A reward that is not a list refuses the template, and the log names both the template
        // and the level.
        Assert.False(_s.Templates.LoadRuntimeEntity(ContentTestState.Obj("""{"name": "e_r2", "components": {"RenownCurve": {"levels": [{"titleLevel": 0, "totalrenown": 0, "reward": 5}]}}}""")));
        Assert.Contains("Failed at: e_r2 lvl 0", log.Text);
        Assert.False(_s.Templates.LoadRuntimeEntity(ContentTestState.Obj("""{"name": "e_r3", "components": {"RenownCurve": null}}""")));
        Assert.Contains("No Events Component Data in:  e_r3", log.Text);
    }

    /// <summary>
    /// Inputs outside the X range take the Y of the nearest end, so -5000 gives -0.5 and 9999 gives
    /// 0.7. Between points the result is linear: 125 is halfway from 0 to 250, so it gives half of
    /// 0.2.
    /// </summary>
    [Theory]
    [InlineData(-5000f, -0.5f)]
    [InlineData(-1000f, -0.5f)]
    [InlineData(250f, 0.2f)]
    [InlineData(125f, 0.1f)]
    [InlineData(9999f, 0.7f)]
    public void ResistanceProjectionIsCappedAndLinear(float input, float expected)
    {
        _s.Add("""{"name": "e_master_resistance_curve", "components": {"ResistanceCurve": {"Normal": {"CurveData": {"X": [-1000, 0, 250, 3000], "Y": [-0.5, 0, 0.2, 0.7]}}, "One": {"CurveData": {"X": [5], "Y": [0.3]}}}}}""");
        var r = _s.Templates.getEntityTemplateByName(ResistanceCurveComponent.MASTER_RESISTANCE_CURVE_NAME)!.GetComponent<ResistanceCurveComponent>()!;
        Assert.Equal(expected, r.CalculateResistance(input, "Normal"), 5);
        // A curve with a single point is constant and returns its Y for each input.
        Assert.Equal(0.3f, r.CalculateResistance(input, "One"));
        Assert.Equal(0f, r.CalculateResistance(input, "Ignore"));
        using var log = new GameLogCapture();
        // An unknown name also gives 0, but leaves a message in the log.
        Assert.Equal(0f, r.CalculateResistance(input, "Storm"));
        Assert.Contains("Couldn't find a resistance curve named Storm", log.Text);
    }

    /// <summary>
    /// Two empty arrays have equal sizes, so they pass the size check and need the separate test
    /// for no data.
    /// </summary>
    [Theory]
    [InlineData("""{"Y": [1]}""", "Parsing curve failed : No X array specified")]
    [InlineData("""{"X": [1, 2], "Y": [1]}""", "Parsing curve failed : Array size mismatch")]
    [InlineData("""{"X": [], "Y": []}""", "Parsing curve failed : No data")]
    public void BadCurveDataFailsWithItsMessage(string data, string message)
    {
        var c = new PiecewiseCurve();
        Assert.Equal(message, Assert.Throws<ComponentDataException>(() => c.ParseFromData(ContentTestState.Obj(data))).Message);
    }
}
