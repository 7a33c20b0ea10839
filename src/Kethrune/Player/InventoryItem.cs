namespace Kethrune.Player;

/// <summary>One stack of an inventory resource.</summary>
public class InventoryItem
{
    public string Resource = "";
    public double Quantity;
    public Dictionary<string, object?>? PersistentData;
}
