/*
 * Checks the pricing and ordering of gear, the example draw of a gear pack and the crediting of
 * its contents. Gear builds the templates, and Record and Generated build generated items with a
 * chosen level. The static rules in GearRules, GearSellPrice and GearPackDraw are mostly called
 * directly, with the templates taken from ServiceLocator, so the PlayerTestState must exist first.
 * The sale total and the crediting also read or change its player.
 */
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Gear;
using Kethrune.Player;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Gear;

/// <summary>Gear prices, the inventory's order, a pack's example draw and the crediting of what a pack gave.</summary>
public sealed class GearRulesTests : IDisposable
{
    /// <summary>
    /// Both recycle and tags are spliced in as raw JSON; an empty recycle gives an item without
    /// grants. The kind picks the component that holds the gear data, Gear or ProceduralGear.
    /// </summary>
    private static string Gear(string id, int rarity, int equipLevel, string recycle, string kind = "Gear", string tags = "\"ring\"") =>
        "{\"name\": \"" + id + "\", \"tags\": [\"resource\", \"gear\", " + tags + "], \"components\": {\"Resource\": {\"Storage\": \"inventory\"}, \"" + kind +
        "\": {\"Rarity\": " + rarity + ", \"GearType\": \"Ring\", \"Requirements\": {\"Equip\": [{\"Type\": \"CardLevelRequirement\", \"CheckType\": \">=\", \"Value\": " + equipLevel +
        "}]}, \"RecycleGrants\": [" + recycle + "], \"Buffs\": {\"Static\": [{\"Type\": \"buff\", \"TargetStat\": \"Attack\", \"ModType\": \"flat\", \"Amount\": " + rarity + "}]}}}}";

    private const string Coins50 = """{"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 50}}""";

    /// <summary>
    /// Items a and b differ only in name, which gives the sort a tie to break. The first grant of d
    /// names no currency, so its price must come from the second.
    /// </summary>
    private readonly PlayerTestState _s = new(
        Gear("e_gear_a", 31, 10, Coins50),
        Gear("e_gear_b", 31, 10, Coins50),
        Gear("e_gear_c", 41, 10, Coins50),
        Gear("e_gear_d", 11, 20, """{"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "", "Quantity": 9}}, {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_ember", "Quantity": 250}}"""),
        Gear("e_gear_free", 11, 1, ""),
        Gear("e_procgear_ring", 3, 10, Coins50, "ProceduralGear", "\"ring\", \"procedural\""));

    public void Dispose() => _s.Dispose();

    private static Dictionary<string, object?> Record(string id, int level) => new()
    {
        ["id"] = id,
        ["ProceduralGear"] = new Dictionary<string, object?> { ["Level"] = (long)level, ["StaticBuffs"] = new List<object?>() },
    };

    /// <summary>
    /// Generated items made here share one resource, so only the id tells them apart.
    /// </summary>
    private static ProceduralInventoryItem Generated(string id, int level) =>
        new() { Resource = "e_procgear_ring", Quantity = 1, EntityID = id, PersistentData = Record(id, level) };

    [Fact]
    public void OneRulePricesEveryItemAndAStackSellsWhole()
    {
        // A generated item: (rarity + level) × 100 coins, whatever its template's recycle grants say.
        Assert.Equal(new GearPrice("e_resource_coin", 4800), GearSellPrice.OfProcedural(41, 7));
        // (3 + 12) × 100 = 1,500; the template's grant of 50 coins is ignored.
        Assert.Equal(new GearPrice("e_resource_coin", 1500), GearRules.UnitPrice(GearRules.GearOf(Kethrune.Shell.ServiceLocator.EntityTemplates, "e_procgear_ring"), Record("p1", 12)));
        // A template item: its first grant that names a currency, in that currency; none names one, no price.
        Assert.Equal(new GearPrice("e_resource_ember", 250), GearRules.UnitPrice(GearRules.GearOf(Kethrune.Shell.ServiceLocator.EntityTemplates, "e_gear_d"), null));
        Assert.Null(GearRules.UnitPrice(GearRules.GearOf(Kethrune.Shell.ServiceLocator.EntityTemplates, "e_gear_free"), null));
        // Marked for a sale of several: a stack of 3 at 50 and the generated item, 1,650 coins in all, 4 items.
        _s.Player._setResourceRaw("e_gear_a", 3);
        var marked = new List<InventoryItem> { new() { Resource = "e_gear_a", Quantity = 3 }, Generated("p1", 12) };
        // 3 × 50 + 1,500 = 1,650, merged into one entry because both prices are in coins.
        var total = InventoryPopupBehavior.TotalGearPrice(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), marked);
        Assert.Equal([new GearPrice("e_resource_coin", 1650)], total);
        Assert.Equal(4, InventoryPopupBehavior.MarkedCount(_s.Player, marked));
        // The expected text is formatted with the current culture, so the check holds whatever
        // group separator the machine uses.
        Assert.Equal(1650.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), GearRules.FormatTotal(total, c => c));
    }

    [Fact]
    public void TheGearTabsOrderIsTotalSoTiesSortTheSameFromAnyStart()
    {
        var items = new List<InventoryItem>
        {
            new() { Resource = "e_gear_b", Quantity = 1 }, new() { Resource = "e_gear_a", Quantity = 2 }, new() { Resource = "e_gear_c", Quantity = 1 },
            new() { Resource = "e_gear_d", Quantity = 1 }, Generated("p2", 1), Generated("p1", 1),
        };
        // Higher equip level first, then higher rarity; a and b tie on both, as do the two generated items.
        string[] expected = ["e_gear_d", "e_gear_c", "e_gear_a", "e_gear_b", "e_procgear_ring:p1", "e_procgear_ring:p2"];
        // The fixed seed gives the same shuffles on every run, so a failure can be repeated.
        var random = new Random(7);
        for (int round = 0; round < 40; round++)
        {
            var shuffled = items.OrderBy(_ => random.Next()).ToList();
            GearRules.SortForInventory(Kethrune.Shell.ServiceLocator.EntityTemplates, shuffled);
            Assert.Equal(expected, shuffled.Select(i => i is ProceduralInventoryItem p ? i.Resource + ":" + p.EntityID : i.Resource));
        }
        // Comparing must give 0 only for an item with itself. List.Sort is not stable, so two
        // different items that compared equal could change places with the starting order.
        foreach (var a in items)
            foreach (var b in items)
                Assert.Equal(ReferenceEquals(a, b), GearRules.CompareForInventory(Kethrune.Shell.ServiceLocator.EntityTemplates, a, b) == 0);
    }

    [Theory]
    // rows as rolls/quantity; distinct items expected
    [InlineData("a,b,c/2", 2)]
    [InlineData("a,b/5", 2)]                  // too few distinct rolls: the row ends short
    [InlineData("a,a,a/3", 1)]
    [InlineData("a,b/2;a,b/2", 2)]            // the second row finds nothing new
    [InlineData("a,b/1;b,c,d/2", 3)]
    [InlineData("/4", 0)]
    public void APacksExampleDrawEndsWithDistinctItems(string rows, int expected)
    {
        // Rows are separated by semicolons, with the rolls before the slash and the quantity after
        // it; "/4" is a row with no rolls.
        var parsed = rows.Split(';').Select(r =>
        {
            var parts = r.Split('/');
            return ((IReadOnlyList<string>)parts[0].Split(',', StringSplitOptions.RemoveEmptyEntries), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }).ToList();
        // The expected counts do not depend on the seed. For "a,b/1;b,c,d/2", if b is drawn first
        // then c and d remain; if a is, two of b, c and d are taken: 3 either way.
        var drawn = GearPackDraw.Draw(parsed, new Random(3));
        Assert.Equal(expected, drawn.Count);
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
    }

    [Fact]
    public void AGeneratedItemFromAPackIsKeptWithItsRecordAndATemplateItemStacks()
    {
        var record = Record("p9", 4);
        // An entry may name its item under resource or under template_name; both forms are
        // credited.
        int credited = GearPackDraw.Credit(Kethrune.Shell.ServiceLocator.EntityTemplates, _s.Player,
        [
            new() { ["resource"] = "e_procgear_ring", ["data"] = record },
            new() { ["template_name"] = "e_gear_a", ["id"] = "x" },
            new() { ["resource"] = "e_procgear_ring", ["data"] = new Dictionary<string, object?>() },   // no id: refused
        ]);
        Assert.Equal(2, credited);
        var kept = Assert.Single(_s.Player.ProceduralInventory.Values["e_procgear_ring"]);
        Assert.Equal("p9", kept.Key);
        Assert.Equal(4, GearRules.ProceduralLevel(kept.Value.PersistentData));
        Assert.Equal(1, _s.Player.GetResourceValue("e_gear_a"));
        // The generated item is kept only as a record and does not raise a resource count, unlike
        // the template item above.
        Assert.Equal(0, _s.Player.GetResourceValue("e_procgear_ring"));
    }
}
