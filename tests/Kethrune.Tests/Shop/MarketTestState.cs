/*
 * Builds the shared world for the market, price and popup tests: a player state, sample templates
 * and a VIP table, with the shop's services registered on top. The constructor works in a fixed
 * order, since each step uses what the one before it set up. Tests reach the player, market items
 * and VIP manager through the short properties here, and must dispose the state, because the
 * resource root is static and would otherwise carry over into later tests.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Shop;

/// <summary>The player test state with the game's modules applied to its host (market kind, popup layouts, VIP), sample market items, gem tables and VIP table.</summary>
internal sealed class MarketTestState : IDisposable
{
    /// <summary>
    /// Three levels start at 0, 100 and 300 VIP points, so the 100 points from one
    /// "e_consumable_vip_test" reach the second level exactly. The times list sells durations in
    /// seconds for a cost each, for example 3600 for 10.
    /// </summary>
    public const string VipConfig = """
        {"levels": [
          {"vipResourceRequired": 0, "goldBonus": 0.25, "essenceBonus": 0, "xpBonus": 0, "energyRegenTimer": 0.1, "arenaEnergyTimer": 0, "emberTimer": 0, "researchClaimEarly": 300},
          {"vipResourceRequired": 100, "goldBonus": 0.25, "essenceBonus": 0, "xpBonus": 0, "energyRegenTimer": 0.2, "arenaEnergyTimer": 0, "emberTimer": 0, "researchClaimEarly": 600},
          {"vipResourceRequired": 300, "goldBonus": 0.5, "essenceBonus": 0, "xpBonus": 0, "energyRegenTimer": 0.3, "arenaEnergyTimer": 0, "emberTimer": 0, "researchClaimEarly": 900}],
         "times": [{"duration": 3600, "cost": 10}, {"duration": 86400, "cost": 50}, {"duration": 604800, "cost": 250}, {"duration": 2592000, "cost": 800}]}
        """;

    /// <summary>
    /// Each template isolates one pricing rule, and tests assert numbers worked out from these
    /// values, so changing one means changing its tests. "e_resource_norate" asks for a table rate
    /// but has no row in either exchange table, which leaves it without a price. "e_resource_gated"
    /// has two tables: the first needs the counter "never" above 0 and is passed over, the second
    /// has no conditions and applies. In the market items, Increment is what each earlier purchase
    /// adds to Value.
    /// </summary>
    public static readonly string[] Templates =
    {
        """{"name": "e_resource_vip", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 0}}}""",
        """{"name": "e_resource_wisp", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "PremiumConversionRate": 0.35}}}""",
        """{"name": "e_resource_firstrate", "tags": ["resource"], "components": {"Resource": {"Storage": "inventory", "PremiumConversionRate": 2, "InitialConversionRate": 1}}}""",
        """{"name": "e_resource_norate", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "TabledConversionRate": true}}}""",
        """{"name": "e_resource_time_second", "tags": ["resource"], "components": {"Resource": {"Storage": "procedural", "TabledConversionRate": true}}}""",
        """{"name": "e_resource_gated", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "TabledConversionRate": true}}}""",
        """{"name": "e_master_gem_exchange_rates", "tags": ["system"], "components": {"MasterTuning": {"Tuning": {"resources": { "e_resource_time_second": {"100": 10, "1000": 80}, "e_resource_gated": [ {"Requirements": {"Enabled": [{"Type": "FlagRequirement", "CounterName": "never", "CheckType": ">", "Value": 0}]}, "ConvertTable": {"1": 99}}, {"Requirements": {"Enabled": []}, "ConvertTable": {"1": 3, "10": 20}}]}}}}}""",
        """{"name": "e_discount_gem_exchange_rates", "tags": ["system"], "components": {"MasterTuning": {"Tuning": {"resources": {}}}}}""",
        """{"name": "e_item_growing", "tags": ["consumable"], "components": {"Market": {"Costs": {"Purchase": [{"Type": "ResourceRequirement", "CounterName": "e_resource_premiumgem", "CheckType": ">=", "Value": 100, "Increment": 50}]}}}}""",
        """{"name": "e_item_fraction", "components": {"Market": {"Costs": {"Purchase": [{"Type": "ResourceRequirement", "CounterName": "e_resource_premiumgem", "CheckType": ">=", "Value": 10.9, "Increment": 0.5}]}}}}""",
        """{"name": "e_item_two_gem_prices", "components": {"Market": {"Costs": {"Purchase": [ {"Type": "ResourceRequirement", "CounterName": "e_resource_premiumgem", "CheckType": ">=", "Value": 5}, {"Type": "ResourceRequirement", "CounterName": "e_resource_premiumgem", "CheckType": ">=", "Value": 7}]}}}}""",
        """{"name": "e_item_coins_and_gems", "components": {"Market": {"Costs": {"Purchase": [ {"Type": "ResourceRequirement", "CounterName": "e_resource_coin", "CheckType": ">=", "Value": 500}, {"Type": "ResourceRequirement", "CounterName": "e_resource_premiumgem", "CheckType": ">=", "Value": 10}]}}}}""",
        """{"name": "e_item_free", "components": {"Market": {"Costs": {"Purchase": []}}}}""",
        """{"name": "e_item_timed", "components": {"Market": {"Costs": {"Purchase": []}, "Requirements": {"Visible": [ {"Type": "EventRequirement", "CounterName": "e_event_unknown", "CheckType": ">=", "Value": 0}, {"Type": "TimestampRequirement", "CheckType": "<", "Value": 1700003600}, {"Type": "CounterRequirement", "CounterName": "e_research_cmd_leadership_1_complete", "CheckType": ">=", "Value": 0}], "Purchase": [{"Type": "CounterRequirement", "CounterName": "e_research_other_2_complete", "CheckType": ">=", "Value": 1}]}}}}""",
        """{"name": "e_consumable_vip_test", "tags": ["resource", "consumable"], "components": { "Resource": {"Storage": "wallet", "OnOpen": {"Type": "Deterministic", "Contents": [{"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_vip", "Quantity": 100}}]}}, "Market": {"Costs": {"Purchase": [{"Type": "ResourceRequirement", "CounterName": "e_resource_premiumgem", "CheckType": ">=", "Value": 50, "Increment": 25}]}}}}""",
    };

    public PlayerTestState P { get; }

    /// <summary>
    /// The VIP file must be in the resource root before anything reads it, and the modules need the
    /// host that PlayerTestState creates. The premium currency manager is registered last, from a
    /// context taken from the service registry, after the player state and modules are in place.
    /// </summary>
    public MarketTestState()
    {
        BuiltInResources.Root = CoreTestState.MakeResourceRoot((VipManager.CONFIG_FILE, VipConfig));
        P = new PlayerTestState(Templates);
        GameModules.Context.ApplyToRootScene(P.Host);
        PremiumCurrencyManager.CreateAndRegister(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));
        GameConstants.ENABLE_VIP = true;
    }

    /// <summary>
    /// The full name is needed because a bare Player would find the namespace Kethrune.Tests.Player
    /// before the type.
    /// </summary>
    public global::Kethrune.Player.Player Player => P.Player;

    /// <summary>
    /// Expects the id of a template that has a Market component. The null-forgiving marks add no
    /// check at run time, so a mistyped id shows up as a null error in the test rather than as a
    /// clear message.
    /// </summary>
    public MarketComponent Market(string id) => P.Templates.getEntityTemplateByName(id)!.GetComponent<MarketComponent>()!;

    /// <summary>
    /// Looks the service up on each read, and the cast throws if another IVipManager implementation
    /// has been registered.
    /// </summary>
    public VipManager Vip => (VipManager)GameServices.Get<IVipManager>();

    /// <summary>
    /// Undoes the constructor's work in reverse: the player state goes first, while its resource
    /// root is still set, then the root is reset.
    /// </summary>
    public void Dispose()
    {
        P.Dispose();
        BuiltInResources.ResetRoot();
    }
}
