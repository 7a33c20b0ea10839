/*
 * Holds the content figures of one currency, item or consumable and carries out the opening of a
 * consumable. The Members table ties content keys to plain fields, while the nested roll table is
 * read in InitializeComponent and cloned in CopyFrom. The initial value and the conversion rate
 * are worked out on each read, so that an experiment can replace the template's figure. Both
 * Consume overloads open the roll table first, then take one unit from the player, then queue a
 * transaction. CurrentRefillAmount previews a refill from the same roll table without changing
 * anything.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>Every currency, item and consumable: where the player's value lives, its caps, regeneration and prices.</summary>
public class ResourceComponent : BaseComponent
{
    public const string RESOURCE_ENERGY = "e_resource_energy";
    public const string RESOURCE_PVP_ENERGY = "e_resource_pvp_energy";
    /// <summary>
    /// This id begins with "e_consumable_", so a test for the "e_resource_" prefix that the other
    /// entity ids here share would miss it.
    /// </summary>
    public const string RESOURCE_PVP_ENERGY_PACK = "e_consumable_pvpenergypack";
    public const string RESOURCE_RAID_ENERGY = "e_resource_raid_energy";
    public const string RESOURCE_LIBRARY_CAPACITY = "e_resource_library_capacity";
    public const string RESOURCE_MINORHEALPOTION = "e_resource_minorhealpotion";
    public const string RESOURCE_LESSERHEALPOTION = "e_resource_lesserhealpotion";
    public const string RESOURCE_HEALPOTION = "e_resource_healpotion";
    public const string RESOURCE_MAJORHEALPOTION = "e_resource_majorhealpotion";
    public const string RESOURCE_GREATERHEALPOTION = "e_resource_greaterhealpotion";
    public const string RESOURCE_REVIVESCROLL_R1 = "e_resource_revivescroll_r1";
    public const string RESOURCE_REVIVESCROLL_R2 = "e_resource_revivescroll_r2";
    public const string RESOURCE_MANA_CAP = "e_resource_mana_capacity";
    public const string RESOURCE_XP = "e_resource_xp";
    public const string RESOURCE_HONOR = "e_resource_honor";
    public const string RESOURCE_EMBERS = "e_resource_ember";
    public const string RESOURCE_EMBER_CAP = "e_resource_ember_capacity";
    public const string RESOURCE_XPCRYSTAL = "e_resource_xp_crystal";
    /// <summary>
    /// Cap ids cannot be formed by adding "_capacity" to the resource id: the resource is
    /// "e_resource_xp_crystal" but its cap is "e_resource_xpcrystal_capacity". Gems differ in the
    /// same way, so use the constants.
    /// </summary>
    public const string RESOURCE_XPCRYSTAL_CAP = "e_resource_xpcrystal_capacity";
    public const string RESOURCE_COINS = "e_resource_coin";
    public const string RESOURCE_WISP = "e_resource_wisp";
    public const string RESOURCE_BOUNTY3 = "e_resource_bounty3";
    public const string RESOURCE_GUILD_BOUNTY1 = "e_resource_guild_bounty1";
    public const string RESOURCE_VALOR = "e_resource_pvp_flash_valor";
    public const string RESOURCE_COIN_CAP = "e_resource_coin_capacity";
    public const string RESOURCE_REALMONEY = "e_resource_realmoney";
    public const string RESOURCE_REALMONEY_CAP = "e_resource_realmoney_capacity";
    public const string RESOURCE_REVIVETOKEN = "e_resource_revivetoken";
    public const string RESOURCE_GEMS = "e_resource_premiumgem";
    public const string RESOURCE_TIME_SECONDS = "e_resource_time_second";
    public const string RESOURCE_GEMS_CAP = "e_resource_gem_capacity";
    public const string RESOURCE_SQUAD_CAP = "e_resource_squad_capacity";
    public const string RESOURCE_MYSTERYCHEST = "e_resource_mystery";
    public const string RESOURCE_PACK_CURRENCY_TIER_1 = "e_resource_pack_currency_tier_1";
    public const string RESOURCE_PACK_CURRENCY_TIER_2 = "e_resource_pack_currency_tier_2";
    public const string RESOURCE_PACK_CURRENCY_TIER_3 = "e_resource_pack_currency_tier_3";
    public const string RESOURCE_PACK_CURRENCY_TIER_4 = "e_resource_pack_currency_tier_4";
    public const string RESOURCE_PACK_CURRENCY_TIER_5 = "e_resource_pack_currency_tier_5";
    public const string RESOURCE_LOCATION_WALLET = "wallet";
    public const string RESOURCE_LOCATION_INVENTORY = "inventory";
    public const string RESOURCE_LOCATION_PROCEDURAL = "procedural";
    public const string RESOURCE_LOCATION_LEADERBOARD = "leaderboard";
    /// <summary>
    /// The colour is in the constant's name alone; the id carries just the key number, 1 to 4.
    /// </summary>
    public const string RESOURCE_ASSAULTKEY_RED1 = "e_resource_ga1_key_1";
    public const string RESOURCE_ASSAULTKEY_BLUE2 = "e_resource_ga1_key_2";
    public const string RESOURCE_ASSAULTKEY_GREEN3 = "e_resource_ga1_key_3";
    public const string RESOURCE_ASSAULTKEY_YELLOW4 = "e_resource_ga1_key_4";
    /// <summary>
    /// The same id as RESOURCE_COINS, so a lookup by either constant reaches the same resource. A
    /// switch with both as case labels would not compile.
    /// </summary>
    public const string RESOURCE_MYTHRIL = "e_resource_coin";

    public int HealingValue;
    public int HealingPercentage;
    public int MinQuantity;
    public string? MinQuantityResource;
    public int MaxQuantity;
    public int Quantity;
    public string? MaxQuantityResource;
    public string? Storage;
    public bool Premium;
    public int InitialValue;
    public bool Regen;
    public int RegenDurationSecondsBase;
    public int RegenDurationSecondsMin;
    public int RegenUpTo = -1;
    public int RegenDurationSecondsMax;
    public double PremiumConversionRate;
    public double ReducedPrice = -1;
    public int ReducedPriceStartHours = -1;
    /// <summary>
    /// Counts as a price only above 0, so the default of -1 and a written 0 both mean there is no
    /// initial price.
    /// </summary>
    public double InitialConversionRate = -1;
    public bool TabledConversionRate;
    public string? RegenDurationResource;
    /// <summary>
    /// Not listed in Members, so InitializeComponent must read it and CopyFrom must copy it. When
    /// null, both Consume overloads return without taking a unit.
    /// </summary>
    public RollTableData? OnOpen;
    public bool Purchaseable = true;
    public bool AutoOpen;
    public bool IgnoreCap;
    public string? RelevantResearch;

    public static readonly ComponentKind Kind = Members(ComponentKind.For("Resource", static () => new ResourceComponent())).Build();

    /// <summary>The resource members, for this kind and the kinds derived from it.</summary>
    public static ComponentKindBuilder<T> Members<T>(ComponentKindBuilder<T> b) where T : ResourceComponent => b
        .Int("HealingValue", c => c.HealingValue, (c, v) => c.HealingValue = v)
        .Int("HealingPercentage", c => c.HealingPercentage, (c, v) => c.HealingPercentage = v)
        .Int("MinQuantity", c => c.MinQuantity, (c, v) => c.MinQuantity = v)
        .Text("MinQuantityResource", c => c.MinQuantityResource, (c, v) => c.MinQuantityResource = v)
        .Int("MaxQuantity", c => c.MaxQuantity, (c, v) => c.MaxQuantity = v)
        .Int("Quantity", c => c.Quantity, (c, v) => c.Quantity = v)
        .Text("MaxQuantityResource", c => c.MaxQuantityResource, (c, v) => c.MaxQuantityResource = v)
        .Text("Storage", c => c.Storage, (c, v) => c.Storage = v)
        .Flag("Premium", c => c.Premium, (c, v) => c.Premium = v)
        .Int("InitialValue", c => c.InitialValue, (c, v) => c.InitialValue = v)
        .Flag("Regen", c => c.Regen, (c, v) => c.Regen = v)
        .Int("RegenDurationSecondsBase", c => c.RegenDurationSecondsBase, (c, v) => c.RegenDurationSecondsBase = v)
        .Int("RegenDurationSecondsMin", c => c.RegenDurationSecondsMin, (c, v) => c.RegenDurationSecondsMin = v)
        .Int("RegenUpTo", c => c.RegenUpTo, (c, v) => c.RegenUpTo = v)
        .Int("RegenDurationSecondsMax", c => c.RegenDurationSecondsMax, (c, v) => c.RegenDurationSecondsMax = v)
        .Double("PremiumConversionRate", c => c.PremiumConversionRate, (c, v) => c.PremiumConversionRate = v)
        .Double("ReducedPrice", c => c.ReducedPrice, (c, v) => c.ReducedPrice = v)
        .Int("ReducedPriceStartHours", c => c.ReducedPriceStartHours, (c, v) => c.ReducedPriceStartHours = v)
        .Double("InitialConversionRate", c => c.InitialConversionRate, (c, v) => c.InitialConversionRate = v)
        .Flag("TabledConversionRate", c => c.TabledConversionRate, (c, v) => c.TabledConversionRate = v)
        .Text("RegenDurationResource", c => c.RegenDurationResource, (c, v) => c.RegenDurationResource = v)
        .Flag("Purchaseable", c => c.Purchaseable, (c, v) => c.Purchaseable = v)
        .Flag("AutoOpen", c => c.AutoOpen, (c, v) => c.AutoOpen = v)
        .Flag("IgnoreCap", c => c.IgnoreCap, (c, v) => c.IgnoreCap = v)
        .Text("RelevantResearch", c => c.RelevantResearch, (c, v) => c.RelevantResearch = v);

    /// <summary>
    /// Runs the base reading, then builds OnOpen if the data has an "OnOpen" subtree. Null data or
    /// a missing subtree leaves OnOpen as it was; it is not cleared.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        if (componentData?.GetSubtree("OnOpen") is { } onOpen) OnOpen = RollTableData.loadFromData(onOpen);
    }

    /// <summary>
    /// Handles the one instance field that Members does not list; a new field left out of Members
    /// needs a line here too. Clone deep-copies the grants, so a change to the copy's table does
    /// not reach the source. A source of another component type fails at the cast.
    /// </summary>
    protected internal override void CopyFrom(BaseComponent source) => OnOpen = ((ResourceComponent)source).OnOpen?.Clone();

    /// <summary>
    /// An unset id gives null without a lookup, and so does a host without a template store. The
    /// result is not kept, so each read of the three properties below looks its template up again.
    /// </summary>
    private GameObject? Template(string? id) =>
        string.IsNullOrEmpty(id) ? null : ModelServices.Of(Host).EntityTemplates?.getEntityTemplateByName(id);

    public GameObject? RegenDurationEntityTemplate => Template(RegenDurationResource);
    public GameObject? MaxQuantityEntityTemplate => Template(MaxQuantityResource);
    public GameObject? MinQuantityEntityTemplate => Template(MinQuantityResource);

    /// <summary>
    /// The initial price holds while it is positive and the player's "_purchased_discount" counter
    /// for this template id is still 0. The price is tested first, so a resource without one never
    /// reads the counter. A counter of 1 ends the offer.
    /// </summary>
    public bool hasRelevantInitialPricing() =>
        InitialConversionRate > 0 && ModelServices.Of(Host).Get<IPlayerFacts>().CounterValue(GetEntityTemplateId() + "_purchased_discount") <= 0;

    /// <summary>
    /// Asks the experiments for "initial_value" under this template id and hands them InitialValue
    /// as well; without an experiments service InitialValue itself is the answer.
    /// </summary>
    public double getInitialValue() =>
        ModelServices.Of(Host).Experiments?.getDoubleValue(GetEntityTemplateId() ?? "", "initial_value", InitialValue) ?? InitialValue;

    /// <summary>
    /// Chooses between two rates, each with its own experiment key. With InitialConversionRate 5,
    /// PremiumConversionRate 10 and no experiments service, the result is 5 while the purchase
    /// counter is 0 and 10 once it is 1.
    /// </summary>
    public double getPremiumConversionRate()
    {
        string id = GetEntityTemplateId() ?? "";
        var experiments = ModelServices.Of(Host).Experiments;
        // Tested on each call and not cached, so the normal rate takes over as soon as the counter
        // rises.
        if (hasRelevantInitialPricing())
            return experiments?.getDoubleValue(id, "initial_currency_conversion_rate", InitialConversionRate) ?? InitialConversionRate;
        return experiments?.getDoubleValue(id, "premium_currency_conversion_rate", PremiumConversionRate) ?? PremiumConversionRate;
    }

    /// <summary>The last "RefillResource" grant of the roll table, or null.</summary>
    public Dictionary<string, object?>? RefillGrant
    {
        get
        {
            // The loop below runs to the end instead of stopping at a match, which is how a later
            // refill grant replaces an earlier one. The dictionary returned is the table's own
            // object, so callers should treat it as read-only.
            if (OnOpen == null) return null;
            Dictionary<string, object?>? found = null;
            foreach (var g in OnOpen.Contents)
                if (RollTableData.GrantField(g, "GrantType") as string == "RefillResource") found = g;
            return found;
        }
    }

    public bool IsRefill => RefillGrant != null;

    /// <summary>
    /// The first grant in list order that heals or revives decides the number. A table with a
    /// revive of 0.5 ahead of a heal of 200 gives 0.5, so the result may be a fraction or a
    /// quantity. Without a roll table it is 0.
    /// </summary>
    public double GetConsumableAmount() => OnOpen?.GetValue() ?? 0;

    /// <summary>What the refill grant would add now: the room left under the cap, at most its share of the cap.</summary>
    public int CurrentRefillAmount
    {
        // With a cap of 100, a value of 70 and a RefillAmount of 0.5, the room is 30 and the share
        // 50, so the result is 30. At a value of 20 the room is 80 and the share of 50 decides.
        get
        {
            var grant = RefillGrant;
            var player = ModelServices.Of(Host).Player;
            if (grant == null || player == null) return 0;
            string? resource = RollTableData.GrantField(grant, "EntityTemplateId") as string;
            if (string.IsNullOrEmpty(resource)) return 0;
            double max = player.GetMaxValue(resource);
            double value = player.GetResourceValue(resource);
            // RefillAmount is a fraction of the cap, not a count of units: 0.25 of a cap of 80 is
            // 20.
            double share = Kethrune.Player.JsonValues.ToDouble(RollTableData.GrantField(grant, "RefillAmount")) * max;
            // Both figures lose their fractions before they are compared, so a room of 30.7 counts
            // as 30. The clamp comes before the cast because casting a double outside the int
            // range gives no dependable number.
            return (int)Math.Clamp(Math.Min(Math.Truncate(max - value), Math.Truncate(share)), int.MinValue, int.MaxValue);
        }
    }

    /// <summary>Opens one unit: its roll table is granted, one unit leaves the player, and the server is told.</summary>
    public void Consume()
    {
        // Without a roll table nothing is granted, taken or queued.
        if (OnOpen == null) return;
        string id = GetEntityTemplateId() ?? "";
        // Opening comes first: if it throws, the unit has not been taken and no transaction has
        // been queued.
        Kethrune.Player.RollTable.FromData(OnOpen).Open();
        // A grant of -1 is how the unit is taken away.
        ModelServices.Of(Host).Player?.GrantResource(id, -1);
        // The null stands where the other overload passes the hero's entity id: this opening has
        // no acting hero.
        Kethrune.Player.PlayerTransactions.Queue(new Kethrune.Player.ConsumeResourceTransaction(id, null));
        // An energy pack fills the store: the energy reminder moves.
        ModelServices.Of(Host).Get<Kethrune.Contracts.INotifications>().Reschedule();
    }

    /// <summary>Opens one unit on a hero of the squad, named by its entity id: each grant acts on that hero.</summary>
    public void Consume(string actingHeroEntityId)
    {
        string id = GetEntityTemplateId() ?? "";
        // A missing roll table is logged here, where the overload without a hero returns silently.
        if (OnOpen == null)
        {
            GameLog.info(id + " has no roll table to open", "Gear");
            return;
        }
        GameLog.info("Calling onopen for actor: " + actingHeroEntityId, "Gear");
        // The order is the same as in the other overload, but the hero id goes both to the opening
        // and to the queued transaction, so the two name the same hero. Notifications are not
        // rescheduled on this path.
        Kethrune.Player.RollTable.FromData(OnOpen).Open(actingHeroEntityId);
        ModelServices.Of(Host).Player?.GrantResource(id, -1);
        Kethrune.Player.PlayerTransactions.Queue(new Kethrune.Player.ConsumeResourceTransaction(id, actingHeroEntityId));
    }

    /// <summary>
    /// One grant whose CardStatAction is exactly "revive", at its top level or inside "Params", is
    /// enough. The spelling is case-sensitive, and without a roll table the answer is false.
    /// </summary>
    public bool WillReviveOnOpen()
    {
        if (OnOpen == null) return false;
        foreach (var g in OnOpen.Contents)
            if (RollTableData.GrantField(g, "CardStatAction") as string == "revive") return true;
        return false;
    }

    public void CheckForRemoveConsumable() { }

    public void RemoveConsumable(string name) { }
}
