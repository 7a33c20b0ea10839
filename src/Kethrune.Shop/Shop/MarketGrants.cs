using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>What buying one market item gives on the device: the grants its open table lists (wallet items) or one of it (inventory items).</summary>
public static class MarketGrants
{
    /// <summary>The grants of the item's open table, in order.</summary>
    public static List<Grant> OpenTable(ResourceComponent? rc) =>
        rc?.OnOpen?.Contents.Select(g => Grant.CreateFromData(g)).ToList() ?? new List<Grant>();

    /// <summary>Gives one purchase of the item; returns the grants given (empty for an inventory item).</summary>
    public static List<Grant> GiveOne(global::Kethrune.Player.Player? player, string itemId, ResourceComponent? rc, string context)
    {
        if (rc == null || player == null) return new List<Grant>();
        if (rc.Storage == ResourceComponent.RESOURCE_LOCATION_INVENTORY)
        {
            player.GrantResource(itemId, 1);
            return new List<Grant>();
        }
        var grants = OpenTable(rc);
        foreach (var grant in grants) grant.DoGrant(context);
        return grants;
    }

    /// <summary>
    /// Pays for one of the item on the device and, only when it was paid in full, gives it and tells the server, which
    /// charges its own price: its answer's amounts are then the device's, and a refusal gives the payment back and
    /// takes the item again. False when the payment fell short: nothing was taken or given.
    /// </summary>
    public static bool BuyOne(GameContext game, string itemId, string context)
    {
        var item = game.EntityTemplates?.getEntityTemplateByName(itemId, true);
        var market = item?.GetComponent<MarketComponent>();
        if (item == null || market == null)
        {
            GameLog.error("No market item " + itemId, "Market");
            return false;
        }
        var effect = DeviceEffect.Begin();
        if (!market.DoCosts()) return false;
        GiveOne(game.Player, itemId, item.GetComponent<ResourceComponent>(), context);
        PlayerTransactions.Queue(new BuyConsumableTransaction(itemId), effect);
        return true;
    }

    /// <summary>Uses one held pack: its contents are given and the pack is spent on the server too. False without one.</summary>
    public static bool UseHeld(GameContext game, ResourceComponent pack, string context)
    {
        var player = game.Player;
        string id = pack.GetEntityTemplateId() ?? "";
        if (player == null || player.GetResourceValue(id) < 1) return false;
        var effect = DeviceEffect.Begin();
        player.GrantResource(id, -1);
        foreach (var grant in OpenTable(pack)) grant.DoGrant(context);
        PlayerTransactions.Queue(new ConsumeResourceTransaction(id, null), effect);
        game.Get<Kethrune.Contracts.INotifications>().Reschedule();
        return true;
    }
}
