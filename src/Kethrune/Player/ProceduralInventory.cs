namespace Kethrune.Player;

/// <summary>Unique generated items: resource id → item id → item.</summary>
public sealed class ProceduralInventory
{
    public Dictionary<string, Dictionary<string, ProceduralInventoryItem>> Values = new(StringComparer.Ordinal);
}
