namespace Kethrune.Player;

/// <summary>Stackable items by resource id.</summary>
public sealed class Inventory
{
    public Dictionary<string, InventoryItem> Values = new(StringComparer.Ordinal);
}
