using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>Stackable items by resource id.</summary>
public sealed class Inventory
{
    public Dictionary<string, InventoryItem> Values = new(StringComparer.Ordinal);

    /// <summary>Adds the server's entries ({"resource", "quantity"}); a later entry of a resource replaces an earlier one.</summary>
    public void loadFromServerData(List<object?>? data)
    {
        GameLog.info("Loading inventory from server data", "Inventory");
        if (data == null) return;
        GameLog.info("Inventory data length: " + data.Count, "Inventory");
        foreach (var e in data)
        {
            if (e is not Dictionary<string, object?> entry || entry.GetValueOrDefault("resource") is not string { Length: > 0 } || !entry.ContainsKey("quantity"))
            {
                GameLog.error("An inventory entry is not {resource, quantity}; it is skipped", "Inventory");
                continue;
            }
            var item = new InventoryItem();
            item.loadFromServerData(entry);
            Values[item.Resource] = item;
        }
    }
}
