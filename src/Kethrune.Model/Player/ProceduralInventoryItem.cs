namespace Kethrune.Player;

/// <summary>One unique generated item; its record travels in <see cref="InventoryItem.PersistentData"/>.</summary>
public sealed class ProceduralInventoryItem : InventoryItem
{
    public string EntityID = "";

    /// <summary>Always one of a kind: the entry's quantity is forced to 1 before the base load.</summary>
    public override void loadFromServerData(Dictionary<string, object?> entry)
    {
        entry["quantity"] = 1;
        base.loadFromServerData(entry);
        PersistentData = entry.GetValueOrDefault("data") as Dictionary<string, object?>;
        EntityID = JsonValues.Text(PersistentData?.GetValueOrDefault("id")) ?? "";
    }
}
