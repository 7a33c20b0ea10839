/*
 * Holds one resource stack read from the server and picks the consumable to suggest for a hero. A
 * hero with health left goes to the heal potion search, first among owned stacks and then among
 * potions to offer; a fallen one goes to the revive scrolls. An offer is more than a return value:
 * it is written into the player's inventory as a stack of quantity 0. Without a loaded player
 * there is no suggestion.
 */
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>One stack of an inventory resource, and the potion and scroll suggestions for a hero in a dungeon.</summary>
public class InventoryItem
{
    public const string REVIVE_SCROLL_PREFIX = "e_resource_revivescroll_r";

    public string Resource = "";
    public double Quantity;
    public Dictionary<string, object?>? PersistentData;

    public virtual void loadFromServerData(Dictionary<string, object?> entry)
    {
        // A missing resource becomes an empty text and an unreadable quantity becomes 0; Inventory
        // checks that both keys are present before it calls this.
        Resource = JsonValues.Text(entry.GetValueOrDefault("resource")) ?? "";
        Quantity = JsonValues.ToDouble(entry.GetValueOrDefault("quantity"));
        GameLog.info("\t\t-------- " + Resource + " " + JsonValues.Num(Quantity), "Inventory");
    }

    /// <summary>Whether this consumable can be used on that hero now: a heal on a wounded standing hero, a revive on a fallen one.</summary>
    public bool CanApply(ISlot slot)
    {
        var root = ModelServices.Current.EntityTemplates?.getEntityTemplateByName(Resource, true)?.GetComponent<KethruneGameObjectComponent>();
        if (root == null || !root.HasTag("consumable")) return false;
        double current = slot.DerivedMaxHp - slot.DamageTaken;
        // The heal tag is decided first, so an item tagged both heal and revive counts only as a
        // heal and does not reach the revive test.
        if (root.HasTag("heal")) return current > 0 && slot.DamageTaken != 0;
        return current < 1 && root.HasTag("revive");
    }

    /// <summary>The potion or scroll to offer a hero: an owned one when there is, else an offer to buy (quantity 0).</summary>
    public static InventoryItem? BestItemForSlot(ISlot slot)
    {
        var player = GameState.Player;
        if (player == null) return null;
        double full = slot.DerivedMaxHp;
        double current = full - slot.DamageTaken;
        if (current > 0)
        {
            // Health at 70% or more gets no suggestion: 70 of 100 gives null, 60 of 100 goes on to
            // the potions.
            if (slot.DamageTaken == 0 || (float)(current / full) >= 0.7f) return null;
            // The owned search must come first, because the offering call replaces the chosen
            // potion's stack in the inventory with one of quantity 0.
            return ChooseBestHealPotion(slot, true) ?? ChooseBestHealPotion(slot, false);
        }
        foreach (var scroll in new[] { ResourceComponent.RESOURCE_REVIVESCROLL_R2, ResourceComponent.RESOURCE_REVIVESCROLL_R1 })
            if (player.Inventory.Values.TryGetValue(scroll, out var owned) && owned.Quantity > 0) return owned;
        // Trading research below 2 or above 7 has no scroll to offer, so the hero gets null.
        string? offer = player.HighestTradingResearch switch
        {
            >= 2 and <= 5 => ResourceComponent.RESOURCE_REVIVESCROLL_R1,
            6 or 7 => ResourceComponent.RESOURCE_REVIVESCROLL_R2,
            _ => null,
        };
        return offer == null ? null : Offer(player, offer);
    }

    private static InventoryItem Offer(Player player, string resource)
    {
        var item = new InventoryItem { Resource = resource, Quantity = 0 };
        player.Inventory.Values[resource] = item;
        return item;
    }

    /// <summary>The heal potion whose amount is closest to the hero's damage; higher tiers win ties.</summary>
    public static InventoryItem? ChooseBestHealPotion(ISlot slot, bool inventoryOnly)
    {
        var player = GameState.Player;
        if (player == null) return null;
        // Index 7 is the top potion GetHealPotion names, so the owned search covers them all;
        // offers start at the player's trading research instead.
        int start = inventoryOnly ? 7 : player.HighestTradingResearch;
        if (start < 0) return null;
        float best = float.MaxValue;
        InventoryItem? result = null;
        for (int i = start; i >= 0; i--)
        {
            string candidate = GetHealPotion(i);
            player.Inventory.Values.TryGetValue(candidate, out var owned);
            if (inventoryOnly && (owned == null || owned.Quantity <= 0)) continue;
            var rc = ModelServices.Current.EntityTemplates?.getEntityTemplateByName(candidate, true)?.GetComponent<ResourceComponent>();
            double amount = rc?.GetConsumableAmount() ?? 0;
            float distance = (float)Math.Abs(amount - slot.DamageTaken);
            // The strict comparison keeps the earlier, higher tier on a tie: against 100 damage,
            // amounts of 120 and 80 are both 20 away, and the first one met stays.
            if (!(distance < best)) continue;
            best = distance;
            result = inventoryOnly ? owned : Offer(player, candidate);
        }
        return result;
    }

    public static string GetHealPotion(int index) => index switch
    {
        1 or 2 => ResourceComponent.RESOURCE_LESSERHEALPOTION,
        3 => ResourceComponent.RESOURCE_HEALPOTION,
        4 => ResourceComponent.RESOURCE_MAJORHEALPOTION,
        5 or 6 => ResourceComponent.RESOURCE_GREATERHEALPOTION,
        7 => "e_resource_grandhealpotion",
        _ => ResourceComponent.RESOURCE_MINORHEALPOTION,
    };
}
