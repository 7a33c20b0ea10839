/*
 * Reads the template's "Shelves" object into a list of shelves, which GetShelfData then searches
 * by exact name.
 */
using Kethrune.Content;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>What the shop lists: named shelves of purchasable template ids, in display order.</summary>
public sealed class ShopConfigurationComponent : BaseComponent
{
    public const string TEMPLATE = "e_shop_configuration";
    public const string SHELF_ITEMS = "Consumables", SHELF_CARDPACKS = "CardPacks", SHELF_TREASURES = "Treasure", SHELF_GEARPACKS = "GearPacks", STOREFRONT = "StoreFront";

    public sealed class EntryData { public string? EntityId; public string? NewTime; }
    public sealed class ShelfData { public string ShelfName = ""; public List<EntryData> Contents = new(); }

    public List<ShelfData> Shelves = new();

    public static readonly ComponentKind Kind = ComponentKind.For("ShopConfiguration", static () => new ShopConfigurationComponent()).Build();

    /// <summary>
    /// Starts a new list instead of clearing the old one, which copies may share. A shelf without
    /// "Contents" is still added, empty.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? data)
    {
        base.InitializeComponent(entityName, data);
        Shelves = new List<ShelfData>();
        if (data?.GetValueOrDefault("Shelves") is not Dictionary<string, object?> shelves) return;
        foreach (var (name, value) in shelves)
        {
            var shelf = new ShelfData { ShelfName = name };
            if (value is Dictionary<string, object?> s && s.GetValueOrDefault("Contents") is List<object?> contents)
                foreach (var entry in contents.OfType<Dictionary<string, object?>>())
                    shelf.Contents.Add(new EntryData { EntityId = JsonValues.Text(entry.GetValueOrDefault("Item")), NewTime = JsonValues.Text(entry.GetValueOrDefault("NewTime")) });
            Shelves.Add(shelf);
        }
    }

    /// <summary>
    /// Shares the source's list rather than cloning it, so changing a shelf through one component
    /// shows in the other.
    /// </summary>
    protected internal override void CopyFrom(BaseComponent source) => Shelves = ((ShopConfigurationComponent)source).Shelves;

    /// <summary>The last shelf of that name, or null.</summary>
    public ShelfData? GetShelfData(string name) => Shelves.LastOrDefault(s => s.ShelfName == name);
}
