/*
 * Checks how a hero's gear is read from its stored record, how AttachGearToSlot swaps items with
 * the player's inventories, and how the resulting buffs reach the hero's statistics. Card loads a
 * hero with the given slots from a persistent representation; the tests then equip gear and
 * compare statistics, held items, sent transactions and logged warnings. Template gear is held as
 * counts in Inventory, while generated gear is kept as single records in ProceduralInventory. An
 * item is put in the inventory before it is equipped, because the swap takes it from there.
 * PlayerTestState holds the shared state and is rebuilt for each test case.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Gear;
using Kethrune.Player;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Gear;

/// <summary>A hero's stored gear record, equipping with the inventory swap, and the buffs hero statistics read.</summary>
public sealed class GearContainerTests : IDisposable
{
    /// <summary>
    /// A requirement on a counter that no test here sets, so it always fails. It is a JSON
    /// fragment, spliced into the Unlock list of the Relic slot and the Equip list of the sealed
    /// ring.
    /// </summary>
    private const string Never = """{"Type": "FlagRequirement", "CounterName": "never_set", "CheckType": ">=", "Value": 1}""";

    /// <summary>
    /// The attack amounts differ so that a total shows its source: base 20, ring a 4, ring b 7. The
    /// neck's template carries 100, which would stand out if it were used in place of the item's
    /// own record.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_hero_geared", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 21, "BaseAttack": 20, "BaseDefense": 15},""" +
        """ "GearContainer": {"Slots": {"LeftRing": {"GearType": "Ring"}, "Neck": {"GearType": "Neck"}, "Relic": {"GearType": "Relic", "Requirements": {"Unlock": [""" + Never + "]}}}}}}",
        """{"name": "e_gear_ring_a", "tags": ["resource", "gear", "ring"], "components": {"Resource": {"Storage": "inventory"}, "Gear": {"Rarity": 21, "GearType": "Ring", "Buffs": {"Static": [{"Type": "buff", "TargetStat": "Attack", "ModType": "flat", "Amount": 4}]}}}}""",
        """{"name": "e_gear_ring_b", "tags": ["resource", "gear", "ring"], "components": {"Resource": {"Storage": "inventory"}, "Gear": {"Rarity": 41, "GearType": "Ring", "Buffs": {"Static": [{"Type": "buff", "TargetStat": "Attack", "ModType": "flat", "Amount": 7}, {"Type": "buff", "TargetStat": "Defense", "ModType": "percent", "Amount": 50}], "CombatStart": [{"AbilityToUse": "e_ability_x", "TargettingOverride": "aliveself"}]}}}}""",
        """{"name": "e_gear_ring_sealed", "tags": ["resource", "gear", "ring"], "components": {"Resource": {"Storage": "inventory"}, "Gear": {"Rarity": 51, "GearType": "Ring", "Requirements": {"Equip": [""" + Never + "]}}}}",
        """{"name": "e_gear_relic_banner", "tags": ["resource", "gear", "relic"], "components": {"Resource": {"Storage": "inventory"}, "Gear": {"Rarity": 31, "GearType": "Relic"}}}""",
        """{"name": "e_procgear_neck", "tags": ["resource", "gear", "neck"], "components": {"Resource": {"Storage": "procedural"}, "ProceduralGear": {"Rarity": 31, "GearType": "Neck", "Buffs": {"Static": [{"Type": "buff", "TargetStat": "Attack", "ModType": "flat", "Amount": 100}]}}}}""");

    /// <summary>
    /// Runs after the field initializer, so _s already exists. The warnings that the tests look up
    /// with _s.Logged depend on logging being on.
    /// </summary>
    public GearContainerTests() => GameLog.logEverything();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The buff amount lives in the record, which is where a generated item's statistics come from.
    /// A null id stays in the dictionary as a key with a null value.
    /// </summary>
    private static Dictionary<string, object?> ProcRecord(string? id, double attack) => new()
    {
        ["id"] = id,
        ["ProceduralGear"] = new Dictionary<string, object?>
        {
            ["Level"] = 3L,
            ["StaticBuffs"] = new List<object?> { new Dictionary<string, object?> { ["TargetStat"] = "Attack", ["Amount"] = attack, ["ModType"] = "flat", ["Name"] = "p", ["CanStack"] = false } },
        },
    };

    /// <summary>
    /// The slots go in as persistent data, the way a saved hero is loaded. The id card_1 is the one
    /// that the equip transactions must carry.
    /// </summary>
    private Kethrune.Engine.GameObject Card(Dictionary<string, object?> slots) =>
        _s.Templates.loadEntityFromPersistentRepresentation(new Dictionary<string, object?>
        {
            ["template_name"] = "e_hero_geared",
            ["id"] = "card_1",
            ["persistentData"] = new Dictionary<string, object?> { ["GearContainer"] = new Dictionary<string, object?> { ["Slots"] = slots } },
        })!;

    /// <summary>
    /// An item missing from the inventory reads as 0, so a removed entry and a count of zero look
    /// the same here.
    /// </summary>
    private double Held(string id) => _s.Player.Inventory.Values.GetValueOrDefault(id)?.Quantity ?? 0;

    [Fact]
    public void TheStoredRecordGivesTheHeroItsGearBuffs()
    {
        var card = Card(new Dictionary<string, object?>
        {
            ["LeftRing"] = "e_gear_ring_b",
            ["Neck"] = new Dictionary<string, object?> { ["resource"] = "e_procgear_neck", ["data"] = ProcRecord("p1", 2.5) },
            ["Relic"] = "e_gear_missing",
            ["Charm"] = "e_gear_ring_a", // the hero has no such slot
        });
        var stats = card.GetComponent<StatisticsComponent>()!;
        var gear = card.GetComponent<GearContainerComponent>()!;

        // 20 base + 7 from the ring + 2 from the generated neck (2.5 rounds half to even; its template's 100 does not count).
        Assert.Equal(29, stats.CurrentStatValue("Attack"));
        Assert.Equal(20, stats.CurrentStatValue("Attack", noGear: true));
        Assert.Equal(15, stats.CurrentStatValue("Defense")); // a percent buff is not a flat one
        // Only gear that was found and has a slot on this hero is listed: the missing relic and
        // the ring under Charm are left out.
        Assert.Equal(new[] { "e_gear_ring_b", "e_procgear_neck" }, gear.EquippedGear.Select(g => g.GetEntityTemplateId()));
        Assert.True(_s.Logged("Couldn't find gear identified by e_gear_missing for slot Relic"));
        // The buff list is built once and handed out again until the gear changes; the equip test
        // checks that a swap replaces it.
        Assert.Same(gear.GearStaticBuffs, gear.GearStaticBuffs);

        // The same generated item stored without its "data" wrapper reads the same.
        var bare = Card(new Dictionary<string, object?> { ["Neck"] = new Dictionary<string, object?>(ProcRecord("p1", 2.5)) { ["resource"] = "e_procgear_neck" } });
        // 20 base + 2 from the neck, with no ring this time.
        Assert.Equal(22, bare.GetComponent<StatisticsComponent>()!.CurrentStatValue("Attack"));
    }

    [Fact]
    public void EquippingSwapsWithTheInventoryAndTellsTheServerOnce()
    {
        var card = Card(new Dictionary<string, object?> { ["LeftRing"] = "e_gear_ring_a" });
        var gear = card.GetComponent<GearContainerComponent>()!;
        // Reading the buffs here fills the cached list, so the NotSame check below proves that
        // equipping drops it.
        var before = gear.GearStaticBuffs;
        _s.Player.GrantResource("e_gear_ring_b", 1);

        var ringB = _s.Templates.getEntityTemplateByName("e_gear_ring_b")!.GetComponent<GearComponent>();
        Assert.True(gear.AttachGearToSlot(ringB, null, "LeftRing"));

        // The old ring comes back to the inventory and the new one leaves it.
        Assert.Equal((1, 0), (Held("e_gear_ring_a"), Held("e_gear_ring_b")));
        var call = Assert.Single(_s.Sent.OfType<GearEquipTransaction>());
        // The values are compared in order, so the sequence of slot, card and gear matters as well
        // as the content.
        Assert.Equal(new object?[] { "LeftRing", "card_1", "e_gear_ring_b" }, call.Args.Values);
        Assert.Equal(("GearService", "attachGear"), (call.Service, call.Method));
        Assert.NotSame(before, gear.GearStaticBuffs);
        // 20 + 7 from ring b; the 4 from ring a must be gone.
        Assert.Equal(27, card.GetComponent<StatisticsComponent>()!.CurrentStatValue("Attack"));
    }

    /// <summary>
    /// Keeps only the event name and its first detail, joined by a colon; the other arguments are
    /// dropped.
    /// </summary>
    private sealed class Counted : NoAnalytics
    {
        public readonly List<string> Names = new();
        public override void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null) =>
            Names.Add(eventName + ":" + kingdom);
    }

    [Fact]
    public void FindingAndEquippingGearAreCountedByTypeAndRarity()
    {
        var counted = new Counted();
        // Must come before the grants, because a find is counted at the moment the resource is
        // granted.
        GameServices.Register<IAnalytics>(counted);
        var card = Card(new Dictionary<string, object?>());
        _s.Player.GrantResource("e_gear_ring_b", 1);
        _s.Player.GrantResource("e_gear_ring_b", -1);
        _s.Player.GrantResource("e_gear_ring_a", 1);
        var ringA = _s.Templates.getEntityTemplateByName("e_gear_ring_a")!.GetComponent<GearComponent>();
        Assert.True(card.GetComponent<GearContainerComponent>()!.AttachGearToSlot(ringA, null, "LeftRing"));

        // A take is not a find.
        Assert.Equal(new[] { "Gear.Find.Ring.E:e_gear_ring_b", "Gear.Find.Ring.U:e_gear_ring_a", "Gear.Equip.Ring.U:e_gear_ring_a" },
            counted.Names.Where(n => n.StartsWith("Gear.", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("p7", "p7")]
    [InlineData(null, "e_procgear_neck")] // a stored item without an id goes back under its resource, never under no key
    public void AGeneratedItemLeavingItsSlotGoesBackToTheProceduralInventory(string? id, string key)
    {
        var slot = new Dictionary<string, object?> { ["resource"] = "e_procgear_neck", ["data"] = ProcRecord(id, 5) };
        // ProcRecord stores a null id under its key; removing the key makes the record one that
        // has no id at all.
        if (id == null) ((Dictionary<string, object?>)slot["data"]!).Remove("id");
        var card = Card(new Dictionary<string, object?> { ["Neck"] = slot });
        var gear = card.GetComponent<GearContainerComponent>()!;
        var other = ProcRecord("p9", 9);
        // The replacement is put in the inventory first, so its absence from the keys below shows
        // that equipping took it out.
        _s.Player.AppendProceduralResource("e_procgear_neck", "p9", other);
        var proc = _s.Templates.getEntityTemplateByName("e_procgear_neck")!.GetComponent<GearComponent>();

        Assert.True(gear.AttachGearToSlot(proc, other, "Neck"));

        var items = _s.Player.ProceduralInventory.Values["e_procgear_neck"];
        Assert.Equal(new[] { key }, items.Keys);
        // The amount 5 identifies the record that was in the slot; the replacement's would be 9.
        Assert.Equal(5.0, JsonValues.ToDouble(((List<object?>)((Dictionary<string, object?>)items[key].PersistentData!["ProceduralGear"]!)["StaticBuffs"]!)
            .Cast<Dictionary<string, object?>>().Single()["Amount"]));
        var call = Assert.Single(_s.Sent.OfType<ProceduralGearEquipTransaction>());
        // A generated item is named by its own id as well as its template, because several can
        // share one template.
        Assert.Equal(new object?[] { "Neck", "card_1", "p9", "e_procgear_neck" }, call.Args.Values);
        // 20 + 9 from the replacement's record.
        Assert.Equal(29, card.GetComponent<StatisticsComponent>()!.CurrentStatValue("Attack"));
    }

    /// <summary>
    /// The three refusals come from different places: the item's own Equip requirement, the slot's
    /// Unlock requirement, and a slot the hero does not have.
    /// </summary>
    [Theory]
    [InlineData("e_gear_ring_sealed", "LeftRing", " requirements failed")]
    [InlineData("e_gear_relic_banner", "Relic", " slot wasn't unlocked")]
    [InlineData("e_gear_ring_a", "Charm", "Couldn't find slot state by name Charm")]
    public void ARefusedEquipChangesNothing(string item, string slot, string warning)
    {
        var card = Card(new Dictionary<string, object?>());
        _s.Player.GrantResource(item, 1);
        var component = _s.Templates.getEntityTemplateByName(item)!.GetComponent<GearComponent>();

        Assert.False(card.GetComponent<GearContainerComponent>()!.AttachGearToSlot(component, null, slot));
        // The item must still be held and nothing sent, so the checks have to fail before the swap
        // begins.
        Assert.Equal(1, Held(item));
        Assert.Empty(_s.Sent);
        Assert.True(_s.Logged(warning));
    }

    [Fact]
    public void ACardMadeOnTheDeviceGetsAnEmptyGearState()
    {
        var card = _s.Templates.createEntityByName("e_hero_geared")!;
        // Clearing the data before the container is used leaves it no stored record to read, so it
        // must start from an empty state.
        card.GetComponent<KethruneGameObjectComponent>()!.Data = null;
        var gear = card.GetComponent<GearContainerComponent>()!;
        Assert.Empty(gear.EquippedGear);
        Assert.Empty(gear.GearStaticBuffs);
        _s.Player.GrantResource("e_gear_ring_a", 1);
        // The empty state must also accept gear, not just read as empty: 20 + 4 gives the 24
        // below.
        Assert.True(gear.AttachGearToSlot(_s.Templates.getEntityTemplateByName("e_gear_ring_a")!.GetComponent<GearComponent>(), null, "LeftRing"));
        Assert.Equal(24, card.GetComponent<StatisticsComponent>()!.CurrentStatValue("Attack"));
    }
}
