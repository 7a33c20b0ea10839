using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Heroes.Details;
using Kethrune.Heroes.Rituals;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Heroes;

/// <summary>
/// The crystal prices of a hero's levels, and the evolve tables built from a small roster: a recipe pair (p1 + p2
/// make r1), a hero paired with its own template (d1 + d1 make r2), a Rare 1 wildcard of blue, a perfect Rare 1
/// wildcard, a Rare 4 blue hero and an Epic blue hero. Level n needs 100 × n experience and costs n crystals.
/// </summary>
public sealed class HeroRitualRulesTests : IDisposable
{
    private readonly PlayerTestState _s;
    private readonly GrowthCurveManager _curves;

    public HeroRitualRulesTests()
    {
        var rows = string.Join(", ", Enumerable.Range(1, 100).Select(l => $$"""{"Level": {{l}}, "XpDistance": {{100 * l}}, "XpCrystal": {{l}}, "DestroyEmbers": 1}"""));
        static string Hero(string name, int rarity, string affinity, string evolve) =>
            "{\"name\": \"" + name + "\", \"tags\": [\"card\", \"hero\"], \"components\": {\"Statistics\": {\"Rarity\": " + rarity
            + ", \"Affinity\": \"" + affinity + "\"}, \"LevelUp\": {\"MaxLevel\": 60}, \"Evolve\": {" + evolve + "}}}";
        _s = new PlayerTestState(
            """{"name": "e_master_level_curve", "components": {"LevelCurve": {"CurveNames": ["e_normal_level_curve"]}}}""",
            """{"name": "e_normal_level_curve", "components": {"LevelCurve": {"CurveData": [""" + rows + "]}}}",
            Hero("p1", 31, "red", "\"RecipesIParticipateIn\": [\"r0\", \"r1\"]"),
            Hero("p2", 31, "green", "\"RecipesIParticipateIn\": [\"r1\"]"),
            Hero("r0", 41, "red", "\"RecipesThatMakeMe\": [[\"p1\", \"zz\"]]"),
            Hero("r1", 41, "red", "\"RecipesThatMakeMe\": [[\"p2\", \"p1\"], [\"\", \"p1\", \"p2\"]]"),
            Hero("d1", 34, "blue", "\"RecipesIParticipateIn\": {\"not\": \"a list\"}"),
            Hero("d2", 34, "blue", "\"RecipesIParticipateIn\": [\"r2\"]"),
            Hero("r2", 42, "blue", "\"RecipesThatMakeMe\": [[\"d2\", \"d2\"]]"),
            Hero("w1", 31, "blue", "\"IsWildcard\": 1"),
            Hero("w2", 31, "white", "\"IsWildcard\": \"TRUE\", \"IsPerfectWildcard\": true"),
            Hero("e1", 41, "blue", "\"RecipesIParticipateIn\": []"));
        _curves = new GrowthCurveManager();
        _curves.LoadLevels();
        ServiceLocator.GrowthCurveManager = _curves;
    }

    public void Dispose()
    {
        GameState.Deck = null;
        _s.Dispose();
    }

    [Theory]
    // Level 23 with nothing gathered: the rest of 24 (2400 XP, 24 crystals) and six whole levels more at 24's cost.
    [InlineData(23, 0, 2400, 24, 2400 + 2500 + 2600 + 2700 + 2800 + 2900 + 3000, 24 + 6 * 24, 7)]
    // Half of level 24 gathered: half its price, rounded up.
    [InlineData(23, 1200, 1200, 12, 1200 + 2500 + 2600 + 2700 + 2800 + 2900 + 3000, 12 + 6 * 24, 7)]
    // Level 29: the ten purchase is the one-level purchase.
    [InlineData(29, 0, 3000, 30, 3000, 30, 1)]
    [InlineData(29, 1, 2999, 30, 2999, 30, 1)]
    public void CrystalPricesCoverTheRestOfTheLevelAndEveryWholeLevelToTheNextTen(int level, int xp, int toNext, int cost, int toTen, int costTen, int levels)
    {
        var q = XpCrystalQuote.For(_curves, GrowthCurveManager.NORMAL_LEVEL_CURVE, level, xp)!.Value;
        Assert.Equal((toNext, cost, toTen, costTen, levels), (q.XpToNextLevel, q.Cost, q.XpToNextTen, q.CostTen, q.LevelsTen));
    }

    [Fact]
    public void ACurveWithoutTheNeededRowsGivesNoPrice()
    {
        Assert.Null(XpCrystalQuote.For(_curves, GrowthCurveManager.NORMAL_LEVEL_CURVE, 100, 0));
        Assert.Null(XpCrystalQuote.For(_curves, "e_no_such_curve", 1, 0));
        Assert.Null(XpCrystalQuote.For(null, GrowthCurveManager.NORMAL_LEVEL_CURVE, 1, 0));
    }

    private Deck Roster(params string[] templates)
    {
        var bench = string.Join(", ", templates.Select((t, i) => $$"""{"template_name": "{{t}}", "id": "c{{i}}"}"""));
        var deck = Deck.FromServerData(PlayerTestState.Obj("{\"bench\": [" + bench + "], \"squad\": {\"slots\": [], \"cards\": []}}"), new GameObject(_s.Host, "GameState"));
        GameState.Deck = deck;
        return deck;
    }

    [Fact]
    public void TheEvolveComponentReadsRecipesListsAndFlagsInTheirLooseForms()
    {
        var templates = ServiceLocator.EntityTemplates!;
        EvolveComponent Of(string t) => templates.getEntityTemplateByName(t, true)!.GetComponent<EvolveComponent>()!;
        // A leading empty element is dropped; an inner pair joins with a comma.
        Assert.Equal(["p2,p1", "p1,p2"], Of("r1").RecipesThatMakeMe);
        Assert.Empty(Of("d1").RecipesIParticipateIn!);
        Assert.True(Of("w1").IsWildcard);
        Assert.True(Of("w2").IsWildcard && Of("w2").IsPerfectWildcard);
        // A card made from the template keeps its lists.
        var card = Roster("r1").Bench[0];
        Assert.Equal(["p2,p1", "p1,p2"], card.GetComponent<EvolveComponent>()!.RecipesThatMakeMe);
    }

    [Fact]
    public void APartnerAnywhereInTheRosterMakesBothEvolvableAndThePairMakesItsSharedResult()
    {
        var deck = Roster("p1", "p2", "e1");
        var r = new EvolveRecipes(deck);
        var (p1, p2, e1) = (deck.Bench[0], deck.Bench[1], deck.Bench[2]);
        Assert.Equal(new HashSet<GameObject> { p1, p2 }, r.Evolvable.ToHashSet());
        // Two recipes name p2 with p1; p1 finds p2 once (and r0's other part).
        Assert.Equal(["p2", "zz"], r.Partners["p1"].Order());
        Assert.Equal([p2], r.GetEvolutionPartners(p1));
        // r0 comes first in p1's list but its recipe does not name p2; the order of the parts does not matter.
        Assert.Equal("r1", r.GetEvolutionResult("p1", "p2"));
        Assert.Equal("r1", r.GetEvolutionResult("p2", "p1"));
        Assert.Null(r.GetEvolutionResult("p1", "e1"));
        Assert.Empty(r.GetPotentialEvolutionPartners(e1));
        Assert.DoesNotContain(e1, r.PartiallyEvolvable);
    }

    [Fact]
    public void AHeroPairedWithItsOwnTemplateNeedsTwoCopies()
    {
        var one = new EvolveRecipes(Roster("d2"));
        Assert.Empty(one.Evolvable);
        Assert.Single(one.PartiallyEvolvable);
        Assert.Equal(["d2"], one.Partners["d2"]);
        var deck = Roster("d2", "d2");
        var two = new EvolveRecipes(deck);
        Assert.Equal(deck.Bench, two.Evolvable);
        // A card is never its own partner.
        Assert.Equal([deck.Bench[1]], two.GetEvolutionPartners(deck.Bench[0]));
        Assert.Equal("r2", two.GetEvolutionResult("d2", "d2"));
    }

    [Fact]
    public void WildcardsServeTheirTierAndAffinityAndAPerfectOneServesEveryAffinity()
    {
        var deck = Roster("d1", "w1", "w2", "e1", "p1");
        var r = new EvolveRecipes(deck);
        var (d1, w1, w2, e1, p1) = (deck.Bench[0], deck.Bench[1], deck.Bench[2], deck.Bench[3], deck.Bench[4]);
        Assert.Equal(EvolveRecipes.Affinities, r.WildCards["Rare"].Keys.Where(a => r.WildCards["Rare"][a].Contains(w2)));
        Assert.Equal(new HashSet<GameObject> { w1, w2 }, r.WildCards["Rare"]["blue"].ToHashSet());
        // A Rare 4 blue hero takes the Rare 1 wildcards; an Epic one does not.
        Assert.Equal(new HashSet<GameObject> { w1, w2 }, r.GetEvolutionPartners(d1).ToHashSet());
        Assert.Empty(r.GetEvolutionPartners(e1));
        // Offered first only when some recipe names its template: p1 does, d1 does not.
        Assert.DoesNotContain(d1, r.Evolvable);
        Assert.DoesNotContain(e1, r.Evolvable);
        // A wildcard beside an ordinary hero gives that hero's first result, whatever the recipes say.
        Assert.Equal("r0", r.GetEvolutionResult("w2", "p1"));
        Assert.Equal("r0", r.GetEvolutionResult("p1", "w1"));
        // A wildcard finds no other wildcards through the wildcard table.
        Assert.DoesNotContain(w1, r.GetEvolutionPartners(w2));
        Assert.Contains(p1, r.Evolvable);
    }
}
