/*
 * Keeps generated items in a two-level dictionary, filled from server entries that are validated,
 * loaded into a ProceduralInventoryItem and filed under resource and id. Loading merges into what
 * is already held; nothing is cleared first.
 */
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>Unique generated items: resource id → item id → item.</summary>
public sealed class ProceduralInventory
{
    public Dictionary<string, Dictionary<string, ProceduralInventoryItem>> Values = new(StringComparer.Ordinal);

    /// <summary>Adds the server's entries ({"resource", "data": {"id", ...}}); a later item of the same id replaces an earlier one.</summary>
    public void loadFromServerData(List<object?>? data)
    {
        GameLog.info("Loading inventory from server data", "Inventory");
        if (data == null) return;
        GameLog.info("Inventory data length: " + data.Count, "Inventory");
        foreach (var e in data)
        {
            // Both strings become dictionary keys below, so an entry lacking either is dropped
            // before an item is built, and the loop carries on with the rest.
            if (e is not Dictionary<string, object?> entry || entry.GetValueOrDefault("resource") is not string { Length: > 0 } ||
                entry.GetValueOrDefault("data") is not Dictionary<string, object?> record || JsonValues.Text(record.GetValueOrDefault("id")) is not { Length: > 0 })
            {
                GameLog.error("A procedural inventory entry is not {resource, data: {id}}; it is skipped", "Inventory");
                continue;
            }
            var item = new ProceduralInventoryItem();
            // Must run before the keys are read, since it fills EntityID from the record's id. It
            // also writes quantity 1 into the caller's entry.
            item.loadFromServerData(entry);
            if (!Values.TryGetValue(item.Resource, out var items))
                Values[item.Resource] = items = new Dictionary<string, ProceduralInventoryItem>(StringComparer.Ordinal);
            items[item.EntityID] = item;
        }
    }
}
