/*
 * Holds what one chest contains, filled either from a server object or from a single grant. Both
 * ways go through Add, which keeps the ordered list and the lookup by template id in step. The
 * chest type comes from the icon of the loot table that the server object names.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>One treasure chest of a dungeon or horde run: its chest type and the grants it holds.</summary>
public sealed class TreasureChestLoot
{
    public const string TREASURE_CHEST_TYPE_EMPTY = "Empty";
    public const string TREASURE_CHEST_TYPE_COIN_BAG = "CoinBag";
    public const string TREASURE_CHEST_TYPE_COMMON_CHEST = "TreasureChest";
    public const string TREASURE_CHEST_TYPE_EVENT_CHEST = "EventTreasureChest";
    public const string TREASURE_CHEST_TYPE_COMMON_CHEST_INSTANT = "TreasureChestInstant";
    public const string TREASURE_CHEST_TYPE_RARE_CHEST = "TreasureChestUber";
    public const string TREASURE_CHEST_TYPE_RARE_CHEST_INSTANT = "TreasureChestUberInstant";
    public const string TREASURE_CHEST_TYPE_CARD = "TreasureCard";

    public string ChestType = TREASURE_CHEST_TYPE_EMPTY;
    public List<Grant> Grants = new();
    /// <summary>
    /// Holds one grant per template id: a later grant with the same id replaces the earlier one
    /// here, while Grants keeps both.
    /// </summary>
    public Dictionary<string, Grant> GrantByType = new(StringComparer.Ordinal);
    public GameObject? LootTableObject;
    public LootComponent? LootTable;
    public object? MapNode;

    public void loadFromServerObject(Dictionary<string, object?>? data)
    {
        // New collections on each load, so a second load does not add to the first; null data
        // leaves an empty chest.
        Grants = new List<Grant>();
        GrantByType = new Dictionary<string, Grant>(StringComparer.Ordinal);
        ChestType = TREASURE_CHEST_TYPE_EMPTY;
        if (data == null) return;
        if (data.GetSubtree("details")?.GetValueOrDefault("EntityTemplateId") is string lootId)
        {
            LootTableObject = ModelServices.Current.EntityTemplates?.getEntityTemplateByName(lootId);
            LootTable = LootTableObject?.GetComponent<LootComponent>();
            // The type stays "Empty" when the template, its loot component or the icon is missing.
            if (LootTable?.Icon != null) ChestType = LootTable.Icon;
        }
        if (data.TryGetValue("loot", out var loot))
        {
            if (loot is List<object?> list)
            {
                foreach (var e in list)
                    if (e is Dictionary<string, object?> obj) Add(Grant.CreateFromData(obj));
            }
            else GameLog.error("Chest loot is not an array", "Rewards");
        }
    }

    private void Add(Grant g)
    {
        if (!string.IsNullOrEmpty(g.EntityTemplateId)) GrantByType[g.EntityTemplateId] = g;
        Grants.Add(g);
    }

    /// <summary>
    /// The type stays "Empty" here, since no loot table is read.
    /// </summary>
    public static TreasureChestLoot createWithResourceGrant(Grant grant)
    {
        var chest = new TreasureChestLoot();
        chest.Add(grant);
        return chest;
    }
}
