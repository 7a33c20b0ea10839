/*
 * Checks how sacrificing a card turns into experience and what an evolve costs by rarity. The
 * constructor loads a small curve table and puts known shares into the static ServiceLocator; Card
 * then makes a hero at a chosen level, and the tests pass it to the curve manager with a fixed
 * roll, so the great success is never random. The cost tests read their component straight from
 * the templates and need no curve.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Heroes.Rituals;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Heroes;

/// <summary>
/// The fortify table and its experience, against a "Rare 3" row of 100 base, maximum level 50 and 1000 to max, with
/// shares 0.4 plain, 0.8 on a great success (at a 0.1 chance) and 0.25 for a level card.
/// </summary>
public sealed class FortifyRulesTests : IDisposable
{
    /// <summary>
    /// One load covers several cases: the Rare 3 row has spaces to trim, Common 1 has three fields
    /// and is dropped, and the text ends in blank lines.
    /// </summary>
    private const string Table = "Rarity,BaseXPGiven,MaxLevel,XPNeededToMax\r\nRare 3, 100, 50, 1000\r\nCommon 1,10,20\r\n\n";

    /// <summary>
    /// Rarity 33 resolves to the curve named "Rare 3". MaxLevel 200 differs from the curve's 50 on
    /// purpose: level 25 must count as 25/50, giving 300 in all, where 25/200 would give 150.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_rare3", "components": {"Statistics": {"Rarity": 33}, "LevelUp": {"MaxLevel": 200}}}""",
        """{"name": "e_rare3_tome", "components": {"Statistics": {"Rarity": 33, "IsLevelCard": true}, "LevelUp": {"MaxLevel": 200}}}""",
        """{"name": "e_costs", "components": {"FortifyEvolveCost": {"Costs": {"c1": 30, "C2": 99, "r3": 120}}}}""",
        """{"name": "e_no_costs", "components": {"FortifyEvolveCost": {}}}""");
    private readonly FortifyCurveManager _curves = new();

    /// <summary>
    /// The tuning object is static, so a new one is set for each test; a test that changes its
    /// chance cannot affect the next.
    /// </summary>
    public FortifyRulesTests()
    {
        _curves.LoadText(Table);
        ServiceLocator.GameTuningManager = new GameTuningManager
        {
            BaseFortifyConversionPercent = 0.4, CritFortifyConversionPercent = 0.8, CritFortifyConversionChance = 0.1, LevelCardFortifyConversionPercent = 0.25,
        };
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Writes the level straight onto the card, with no experience or cap involved, which is how a
    /// level past the curve's maximum can be tried.
    /// </summary>
    private Kethrune.Engine.GameObject Card(int level, string template = "e_rare3")
    {
        var card = _s.Templates.createEntityByName(template)!;
        card.GetData()!.LevelUp.currentLevel = level;
        return card;
    }

    [Fact]
    public void TheTableSkipsItsHeaderAndShortRowsTrimsFieldsAndTakesTheLaterOfTwoRows()
    {
        Assert.Equal(["Rare 3"], _curves.LoadedCurves.Keys);
        Assert.Equal(new FortifyCurve("Rare 3", 100, 50, 1000), _curves.getCurve("Rare 3"));
        // A second load into the same manager adds to what is there, and a row with a known name
        // replaces the older one: 100 becomes 7.
        _curves.LoadText("header\nRare 3,7,10,20\n");
        Assert.Equal(7, _curves.getCurve("Rare 3").BaseXPGiven);
        var empty = new FortifyCurveManager();
        // Three fields and five fields are both rejected, so a row counts only with exactly four.
        empty.LoadText("Rarity,a,b,c\nRare 3,1,2\nRare 3,1,2,3,4");
        Assert.Empty(empty.LoadedCurves);
        // The two lookups word their failure differently, and the whole text is compared,
        // including the double space before the rarity.
        var ex = Assert.Throws<KeyNotFoundException>(() => empty.GetFortifyResult(Card(10), true, 0));
        Assert.Equal("Couldn't find a fortify curve for rarity  Rare 3", ex.Message);
        Assert.Equal("Couldn't find a curve identified by Epic 1", Assert.Throws<KeyNotFoundException>(() => _curves.getCurve("Epic 1")).Message);
        // A row with the right number of fields but a word for a number fails the load and is not
        // skipped.
        Assert.Throws<ContentLoadException>(() => new FortifyCurveManager().LoadText("h\nRare 3,lots,50,1000"));
    }

    [Theory]
    // level 25 is half the curve: 100 + 0.5 x 0.4 x 1000
    [InlineData(25, true, 0.5f, false, 300, 0)]
    // a roll under the chance: 100 + 0.5 x 0.8 x 1000, of which 200 is the great success's
    [InlineData(25, true, 0.05f, true, 500, 200)]
    // not allowed: no great success whatever the roll
    [InlineData(25, false, 0.0f, false, 300, 0)]
    // at the curve's maximum the whole share; at level 1 a fiftieth of it; past the maximum more than the whole
    [InlineData(50, true, 0.9f, false, 500, 0)]
    [InlineData(1, true, 0.9f, false, 108, 0)]
    [InlineData(75, true, 0.9f, false, 700, 0)]
    public void ASacrificeGivesItsBasePlusItsLevelsShare(int level, bool allowed, float roll, bool great, int total, int bonus)
    {
        var r = _curves.GetFortifyResult(Card(level), allowed, roll);
        Assert.Equal((great, 100, total, false, bonus), (r.GreatSuccess, r.BaseXp, r.TotalXpGranted, r.IsLevelCard, r.GreatSuccessBonusXP));
        // The base figure knows no roll, so it can match the total only where no great success was
        // added.
        if (!great) Assert.Equal(total, _curves.GetBaseXpForCardSacrafice(Card(level)));
    }

    [Fact]
    public void ALevelCardTakesItsOwnShareAndNeverSucceedsGreatly()
    {
        // A roll of 0 would be a great success for a plain card; here the sum stays 100 + 0.5 x
        // 0.25 x 1000 = 225.
        var r = _curves.GetFortifyResult(Card(25, "e_rare3_tome"), true, 0f);
        Assert.Equal((false, true, 0, 225), (r.GreatSuccess, r.IsLevelCard, r.GreatSuccessBonusXP, r.TotalXpGranted));
        Assert.Equal(225, _curves.GetBaseXpForCardSacrafice(Card(25, "e_rare3_tome")));
        ServiceLocator.GameTuningManager!.CritFortifyConversionChance = 2;
        Assert.True(_curves.GetFortifyResult(Card(25), true, 0.99f).GreatSuccess);
        // With chance 0 and roll 0 the two are equal, so equality must not count as a success.
        ServiceLocator.GameTuningManager.CritFortifyConversionChance = 0;
        Assert.False(_curves.GetFortifyResult(Card(25), true, 0f).GreatSuccess);
    }

    [Fact]
    public void ANewResultMarshallsToFalseAndZeroUnderItsFiveKeysInOrder()
    {
        var d = new FortifyResult().MarshallToDictionary();
        // Key order is part of the check, so reordering the entries breaks this test.
        Assert.Equal(["GreatSuccess", "BaseXp", "TotalXpGranted", "IsLevelCard", "GreatSuccessBonusXP"], d.Keys);
        Assert.Equal(new object?[] { false, 0, 0, false, 0 }, d.Values);
    }

    [Theory]
    [InlineData("C1", 30)]
    [InlineData("c1", 30)]
    [InlineData("C2", 100000)] // a set named "C2" never matches the lower-cased abbreviation
    [InlineData("X", 100000)]
    [InlineData("R3", 120)]
    public void CostsGoByTheLowerCaseAbbreviationAndAMissingRarityCostsAHundredThousand(string abbrev, double cost)
    {
        var table = _s.Templates.getEntityTemplateByName("e_costs")!.GetComponent<FortifyEvolveCostComponent>()!;
        Assert.Equal(cost, table.GetCostByRarity(abbrev));
        // A component without any Costs falls back to the same price as a missing rarity.
        Assert.Equal(100000, _s.Templates.getEntityTemplateByName("e_no_costs")!.GetComponent<FortifyEvolveCostComponent>()!.GetCostByRarity("c1"));
    }
}
