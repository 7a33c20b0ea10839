/*
 * Covers how a healing or reviving item is suggested for a hero, how inventories load from server
 * data, and what consuming a resource changes and sends. The tests work on a PlayerTestState
 * seeded with potion, scroll and trinket templates, and xUnit builds a new one for each test case.
 * Heroes are FakeSlot objects described by maximum hit points and damage taken. BestItemForSlot
 * receives only the hero, so holdings and research counters must be set on the player before it is
 * called. Results are read back from the player and from the transactions collected in Sent.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Gear;
using Kethrune.Shop;
using Kethrune.Player;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Gear;

/// <summary>Which potion or scroll a dungeon offers a hero, and opening a consumable.</summary>
public sealed class ConsumableSuggestionTests : IDisposable
{
    /// <summary>
    /// Both tags and grant are spliced in as raw JSON: tags must bring its own quotes, and grant
    /// must be a complete object.
    /// </summary>
    private static string Potion(string id, string tags, string grant) =>
        "{\"name\": \"" + id + "\", \"tags\": [\"resource\", \"consumable\", " + tags + "], \"components\": {\"Resource\": {\"Storage\": \"inventory\", \"OnOpen\": {\"Type\": \"Deterministic\", \"Contents\": [" + grant + "]}}}}";

    /// <summary>
    /// The heal quantities 50, 90 and 150 are what the suggestion weighs against the hero's damage,
    /// so changing one can change the expected item.
    /// </summary>
    private readonly PlayerTestState _s = new(
        Potion("e_resource_minorhealpotion", "\"heal\"", """{"GrantType": "CardStatGrant", "Params": {"CardStatAction": "heal", "Quantity": 50}}"""),
        Potion("e_resource_lesserhealpotion", "\"heal\"", """{"GrantType": "CardStatGrant", "Params": {"CardStatAction": "heal", "Quantity": 90}}"""),
        Potion("e_resource_healpotion", "\"heal\"", """{"GrantType": "CardStatGrant", "Params": {"CardStatAction": "heal", "Quantity": 150}}"""),
        Potion("e_resource_revivescroll_r1", "\"revive\"", """{"GrantType": "CardStatGrant", "Params": {"CardStatAction": "revive", "RefillAmount": 0.35}}"""),
        Potion("e_resource_revivescroll_r2", "\"revive\"", """{"GrantType": "CardStatGrant", "Params": {"CardStatAction": "revive", "RefillAmount": 0.7}}"""),
        """{"name": "e_gear_trinket", "tags": ["resource", "gear"], "components": {"Resource": {"Storage": "inventory"}}}""");

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Sets the count to n; it does not add to what is already held.
    /// </summary>
    private void Hold(string id, double n) => _s.Player._setResourceRaw(id, n);

    /// <summary>
    /// Completes levels 1 up to the given one, each with a counter of its own; 0 leaves them all
    /// unset.
    /// </summary>
    private void Trading(int levels)
    {
        for (int k = 1; k <= levels; k++) _s.Player.SetCounterValue("e_research_cmd_trading_" + k + "_complete", 1);
    }

    [Theory]
    // hit points, damage, owned potions (id:count), trading research, expected resource, expected quantity
    [InlineData(69, 31, "e_resource_minorhealpotion:2", 0, "e_resource_minorhealpotion", 2)]
    [InlineData(70, 30, "e_resource_minorhealpotion:2", 0, null, 0)]           // at 70% no suggestion
    [InlineData(100, 0, "e_resource_minorhealpotion:2", 0, null, 0)]           // unhurt
    [InlineData(20, 100, "e_resource_minorhealpotion:1,e_resource_healpotion:1", 0, "e_resource_healpotion", 1)] // 50 away each: the higher tier
    [InlineData(20, 100, "", 0, "e_resource_minorhealpotion", 0)]              // nothing owned, no research: only the minor potion is offered
    [InlineData(20, 100, "", 3, "e_resource_lesserhealpotion", 0)]             // research 3: the closest of indexes 0 to 3
    [InlineData(0, 100, "e_resource_revivescroll_r1:1", 0, "e_resource_revivescroll_r1", 1)]
    [InlineData(0, 100, "e_resource_revivescroll_r1:1,e_resource_revivescroll_r2:1", 0, "e_resource_revivescroll_r2", 1)]
    [InlineData(0, 100, "", 1, null, 0)]
    [InlineData(0, 100, "", 3, "e_resource_revivescroll_r1", 0)]
    [InlineData(0, 100, "", 6, "e_resource_revivescroll_r2", 0)]
    public void TheSuggestionFollowsTheHeroAndTheInventory(double hp, double damage, string owned, int trading, string? resource, double quantity)
    {
        // RemoveEmptyEntries makes an empty owned column yield no entries; without it the single
        // empty entry would have no count to parse.
        foreach (var e in owned.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Hold(e.Split(':')[0], double.Parse(e.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
        Trading(trading);
        // The hp column is what the hero has left, so the maximum is the sum: 69 and 31 give 69 of
        // 100, just under the 70% limit.
        var hero = new FakeSlot { DerivedMaxHp = hp + damage, DamageTaken = damage };

        // With 100 damage and research 3, the potion of 90 is only 10 away and beats the minor
        // one, which is 50 away.
        var item = InventoryItem.BestItemForSlot(hero);

        Assert.Equal(resource, item?.Resource);
        if (item == null) return;
        Assert.Equal(quantity, item.Quantity);
        // The suggestion must be the inventory's own entry and not a copy, even when it is offered
        // with a quantity of 0.
        Assert.Same(item, _s.Player.Inventory.Values[item.Resource]);
        Assert.True(item.CanApply(hero));
    }

    [Fact]
    public void OnlyTheRightItemCanBeApplied()
    {
        var standing = new FakeSlot { DerivedMaxHp = 100, DamageTaken = 0 };
        var wounded = new FakeSlot { DerivedMaxHp = 100, DamageTaken = 40 };
        var fallen = new FakeSlot { DerivedMaxHp = 100, DamageTaken = 100 };
        var heal = new InventoryItem { Resource = "e_resource_healpotion" };
        var scroll = new InventoryItem { Resource = "e_resource_revivescroll_r1" };
        // Healing needs a hero who is hurt but still standing; a revive scroll needs one whose
        // damage equals the maximum.
        Assert.Equal(new[] { false, true, false }, new[] { standing, wounded, fallen }.Select(heal.CanApply));
        Assert.Equal(new[] { false, false, true }, new[] { standing, wounded, fallen }.Select(scroll.CanApply));
        // An item that neither heals nor revives, and one whose name has no template, are both
        // refused without an exception.
        Assert.False(new InventoryItem { Resource = "e_gear_trinket" }.CanApply(wounded));
        Assert.False(new InventoryItem { Resource = "e_resource_none" }.CanApply(wounded));
    }

    [Fact]
    public void InventoriesLoadLaterEntriesOverEarlierAndGeneratedItemsAsOne()
    {
        var proc = new Dictionary<string, object?> { ["resource"] = "e_procgear_x", ["quantity"] = 5L, ["data"] = new Dictionary<string, object?> { ["id"] = "g1" } };
        _s.NewPlayer(null);
        // The entry that is not a dictionary is skipped, and the second potion entry replaces the
        // first: the count is 4, not 6.
        _s.Player.Inventory.loadFromServerData(new List<object?>
        {
            new Dictionary<string, object?> { ["resource"] = "e_resource_healpotion", ["quantity"] = 2L },
            "not an entry",
            new Dictionary<string, object?> { ["resource"] = "e_resource_healpotion", ["quantity"] = 4L },
        });
        // The second entry names the same resource but has no data, and it adds no item: the count
        // below stays 1.
        _s.Player.ProceduralInventory.loadFromServerData(new List<object?> { proc, new Dictionary<string, object?> { ["resource"] = "e_procgear_x" } });

        Assert.Equal(4, _s.Player.Inventory.Values["e_resource_healpotion"].Quantity);
        var item = _s.Player.ProceduralInventory.Values["e_procgear_x"]["g1"];
        Assert.Equal((1.0, "g1", 1), (item.Quantity, item.EntityID, _s.Player.ProceduralInventory.Values["e_procgear_x"].Count));
        // Loading also writes the quantity into the dictionary it was given, so the 5 sent becomes
        // 1 there too.
        Assert.Equal(1, proc["quantity"]);
    }

    [Fact]
    public void OpeningAConsumableGrantsItsTableTakesOneAndTellsTheServer()
    {
        var pack = _s.Templates.getEntityTemplateByName("e_resource_xptome_small")!.GetComponent<ResourceComponent>()!;
        _s.Player._setResourceRaw("e_resource_xptome_small", 2);
        _s.Player._setResourceRaw("e_resource_energy", 2);

        // A quarter of the cap of 5 is 1.25, cut to 1; the room left is 3.
        Assert.Equal(1, pack.CurrentRefillAmount);
        _s.Player._setResourceRaw("e_resource_energy", 5);
        // At the cap of 5 there is no room left, so the refill drops to 0.
        Assert.Equal(0, pack.CurrentRefillAmount);
        _s.Player._setResourceRaw("e_resource_energy", 2);

        pack.Consume();
        // Energy goes from 2 to 3 by the refill of 1, and one of the two packs is used up.
        Assert.Equal((3.0, 1.0), (_s.Player.GetResourceValue("e_resource_energy"), _s.Player.GetResourceValue("e_resource_xptome_small")));
        var call = Assert.Single(_s.Sent.OfType<ConsumeResourceTransaction>());
        // Without a hero the context argument is still present but null; with one, as below, it is
        // a dictionary naming the hero's template.
        Assert.Equal(("ConsumableService", "consumeItem", "e_resource_xptome_small", null), (call.Service, call.Method, call.Args["consumableName"], call.Args["context"]));

        var potion = _s.Templates.getEntityTemplateByName("e_resource_healpotion")!.GetComponent<ResourceComponent>()!;
        _s.Player._setResourceRaw("e_resource_healpotion", 1);
        potion.Consume("e_hero_test_warden");
        // Sent still holds the call for the first pack, so the potion's call is the last one.
        var onHero = _s.Sent.OfType<ConsumeResourceTransaction>().Last();
        Assert.Equal("e_hero_test_warden", ((Dictionary<string, object?>)onHero.Args["context"]!)["actorEntityTemplateId"]);
        Assert.Equal(0, _s.Player.GetResourceValue("e_resource_healpotion"));
    }
}
