namespace Kethrune.Player;

/// <summary>One unique generated item; its record travels in <see cref="InventoryItem.PersistentData"/>.</summary>
public sealed class ProceduralInventoryItem : InventoryItem
{
    public string EntityID = "";
}
