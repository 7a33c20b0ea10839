using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>
/// What the shop lists: named shelves of purchasable template ids in display order, each entry with the date from
/// which it counts as new and optionally the date it leaves the shop; one version per shelf for the tabs' "new" badges.
/// </summary>
public sealed class ShopConfigurationComponent : BaseComponent
{
    public const string TEMPLATE = "e_shop_configuration";
    public const string SHELF_ITEMS = "Consumables", SHELF_CARDPACKS = "CardPacks", SHELF_TREASURES = "Treasure", SHELF_GEARPACKS = "GearPacks", STOREFRONT = "StoreFront";
    public const string NEVER = "never";
    private const string Section = "ShopConfiguration";

    public static readonly string[] RetiredCardPacks = { "e_card_pack_raid_tier_1", "e_card_pack_expansion_rampage", "e_card_pack_guildprize", "e_card_pack_social" };

    /// <summary>The version key read from each shelf (and only from that shelf), which is also the player's flag.</summary>
    public static readonly IReadOnlyDictionary<string, string> VersionKeys = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [SHELF_ITEMS] = "ShopItemCategoryVersion",
        [SHELF_CARDPACKS] = "ShopHeroCategoryVersion",
        [SHELF_TREASURES] = "ShopTreasureCategoryVersion",
        [SHELF_GEARPACKS] = "ShopGearCategoryVersion",
        [STOREFRONT] = "ShopStoreFrontCategoryVersion",
    };

    public sealed class EntryData { public string? EntityId; public string? NewTime; public string? ExpiresOn; }
    public sealed class ShelfData { public string ShelfName = ""; public List<EntryData> Contents = new(); }

    public List<ShelfData> Shelves = new();
    public int ShopItemCategoryVersion, ShopGearCategoryVersion, ShopTreasureCategoryVersion, ShopHeroCategoryVersion, ShopStoreFrontCategoryVersion;
    public bool hasLoadedLiveData;
    private bool m_expiriesApplied;

    public static readonly ComponentKind Kind = ComponentKind.For("ShopConfiguration", static () => new ShopConfigurationComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? data)
    {
        base.InitializeComponent(entityName, data);
        Shelves = new List<ShelfData>();
        ShopItemCategoryVersion = ShopGearCategoryVersion = ShopTreasureCategoryVersion = ShopHeroCategoryVersion = ShopStoreFrontCategoryVersion = 0;
        if (data?.GetValueOrDefault("Shelves") is not Dictionary<string, object?> shelves) return;
        foreach (var (name, value) in shelves)
        {
            var shelf = new ShelfData { ShelfName = name };
            if (value is Dictionary<string, object?> s)
            {
                if (s.GetValueOrDefault("Contents") is List<object?> contents)
                    foreach (var entry in contents.OfType<Dictionary<string, object?>>())
                        shelf.Contents.Add(new EntryData
                        {
                            EntityId = JsonValues.Text(entry.GetValueOrDefault("Item")),
                            NewTime = JsonValues.Text(entry.GetValueOrDefault("NewTime")),
                            ExpiresOn = JsonValues.Text(entry.GetValueOrDefault("ExpiresOn")),
                        });
                if (VersionKeys.TryGetValue(name, out var key) && s.GetValueOrDefault(key) is { } v)
                    SetVersion(key, (int)JsonValues.ToDouble(v));
            }
            Shelves.Add(shelf);
        }
    }

    private void SetVersion(string key, int version)
    {
        switch (key)
        {
            case "ShopItemCategoryVersion": ShopItemCategoryVersion = version; break;
            case "ShopHeroCategoryVersion": ShopHeroCategoryVersion = version; break;
            case "ShopTreasureCategoryVersion": ShopTreasureCategoryVersion = version; break;
            case "ShopGearCategoryVersion": ShopGearCategoryVersion = version; break;
            default: ShopStoreFrontCategoryVersion = version; break;
        }
    }

    protected override void CopyFrom(BaseComponent source)
    {
        var s = (ShopConfigurationComponent)source;
        Shelves = s.Shelves;
        ShopItemCategoryVersion = s.ShopItemCategoryVersion;
        ShopGearCategoryVersion = s.ShopGearCategoryVersion;
        ShopTreasureCategoryVersion = s.ShopTreasureCategoryVersion;
        ShopHeroCategoryVersion = s.ShopHeroCategoryVersion;
        ShopStoreFrontCategoryVersion = s.ShopStoreFrontCategoryVersion;
    }

    /// <summary>The category versions by the player's flag name.</summary>
    public IReadOnlyDictionary<string, int> CategoryVersions => new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["ShopItemCategoryVersion"] = ShopItemCategoryVersion,
        ["ShopHeroCategoryVersion"] = ShopHeroCategoryVersion,
        ["ShopTreasureCategoryVersion"] = ShopTreasureCategoryVersion,
        ["ShopGearCategoryVersion"] = ShopGearCategoryVersion,
        ["ShopStoreFrontCategoryVersion"] = ShopStoreFrontCategoryVersion,
    };

    /// <summary>The last shelf of that name, or null.</summary>
    public ShelfData? GetShelfData(string name) => Shelves.LastOrDefault(s => s.ShelfName == name);

    /// <summary>
    /// Gives each shelf entry's end date to its item's market: a "Visible" time limit, so every screen that lists the
    /// item stops listing it after that moment; "never" takes an earlier limit away. Done once, after every template
    /// exists (the items may be built after this one).
    /// </summary>
    public void ApplyExpiries(Func<string, MarketComponent?> marketOf)
    {
        if (m_expiriesApplied) return;
        m_expiriesApplied = true;
        foreach (var entry in Shelves.SelectMany(s => s.Contents))
            if (entry.EntityId != null && entry.ExpiresOn != null && marketOf(entry.EntityId) is { } market)
                handleExpiration(market, entry.ExpiresOn);
    }

    /// <summary>The moment an entry's sale ends (ms since 1970 UTC): null for none or "never", long past for an unreadable date.</summary>
    public static double? EndMs(string? expiresOn)
    {
        if (expiresOn == null || expiresOn == NEVER) return null;
        var date = GameTime.DateStringToDateTime(expiresOn) ?? DateTime.MinValue;
        return GameTime.DateTimeToUnixTimestamp(date) * 1000;
    }

    /// <summary>Whether the entry's sale has ended; its end moment itself still sells.</summary>
    public static bool Ended(string? expiresOn, double nowMs) => EndMs(expiresOn) is double end && nowMs > end;

    public static void handleExpiration(MarketComponent market, string expiresOn)
    {
        var visible = market.Requirements.GetRequirementSetByName(MarketComponent.VISIBLE);
        int at = visible == null ? -1 : Array.FindIndex(visible.Requirements, r => r.Type == Requirement.TIMESTAMP_REQUIREMENT);
        if (expiresOn == NEVER)
        {
            if (at >= 0) visible!.Requirements = visible.Requirements.Where((_, i) => i != at).ToArray();
            return;
        }
        // An unreadable date is the year 1: long past, so the item is hidden rather than shown for ever.
        var date = GameTime.DateStringToDateTime(expiresOn) ?? DateTime.MinValue;
        if (date == DateTime.MinValue) GameLog.warn("Unreadable shop end date \"" + expiresOn + "\"; the item is hidden", Section);
        var limit = Requirement.Create(new Dictionary<string, object?>
        {
            ["Type"] = Requirement.TIMESTAMP_REQUIREMENT, ["CheckType"] = "<=", ["Value"] = GameTime.DateTimeToUnixTimestamp(date),
        });
        if (visible == null) market.Requirements.RequirementsByName.Add(new RequirementSet(MarketComponent.VISIBLE, new[] { limit }));
        else if (at >= 0) visible.Requirements[at] = limit;
        // A "Visible" set without a time limit gains one beside its other conditions.
        else visible.Requirements = visible.Requirements.Append(limit).ToArray();
    }

    /// <summary>
    /// Once per run, at the first shop opening: the packs of the player's active generic events join the card-pack
    /// shelf (second and third place), so does every generic pack, and retired packs leave it.
    /// </summary>
    public void LoadLiveData(IEnumerable<(string? primary, string? secondary)> activeGenericEventPacks, IEnumerable<string> genericPacks,
        Func<string, bool> isPack)
    {
        if (hasLoadedLiveData) return;
        hasLoadedLiveData = true;
        var shelf = GetShelfData(SHELF_CARDPACKS);
        if (shelf == null)
        {
            shelf = new ShelfData { ShelfName = SHELF_CARDPACKS };
            Shelves.Add(shelf);
        }
        var handled = new HashSet<string>(StringComparer.Ordinal);
        // A pack the shelf already lists keeps its one place.
        void Insert(string id, int at)
        {
            if (shelf.Contents.Any(e => e.EntityId == id)) return;
            shelf.Contents.Insert(Math.Min(at, shelf.Contents.Count), new EntryData { EntityId = id, NewTime = "0" });
            handled.Add(id);
        }
        foreach (var (primary, secondary) in activeGenericEventPacks)
        {
            if (!string.IsNullOrEmpty(primary) && isPack(primary)) Insert(primary, 1);
            if (!string.IsNullOrEmpty(secondary) && isPack(secondary)) Insert(secondary, 2);
        }
        foreach (var id in genericPacks)
            if (!handled.Contains(id) && !RetiredCardPacks.Contains(id) && isPack(id)) Insert(id, 1);
        shelf.Contents.RemoveAll(e => e.EntityId != null && RetiredCardPacks.Contains(e.EntityId));
    }
}
