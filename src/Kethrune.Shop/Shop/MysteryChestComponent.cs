/*
 * Expands a chest template's Contents into one loot-table name per roll, so an entry with Quantity
 * 3 adds its table three times.
 */
using System.Globalization;
using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Shop;

/// <summary>Marks an item as a chest the server opens, and names the loot tables it rolls (once per entry).</summary>
public sealed class MysteryChestComponent : BaseComponent
{
    /// <summary>
    /// Null without Contents, empty when Contents holds no usable roll.
    /// </summary>
    public List<string>? LootTable;
    public int Quantity;

    public static readonly ComponentKind Kind = ComponentKind.For("MysteryChest", static () => new MysteryChestComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? data)
    {
        base.InitializeComponent(entityName, data);
        LootTable = null;
        if (data?.GetValueOrDefault("Contents") is not { } contents) { Quantity = 0; return; }
        LootTable = new List<string>();
        foreach (var element in contents as List<object?> ?? new List<object?>())
        {
            if (element is not Dictionary<string, object?> roll || roll.GetValueOrDefault("LootTable") is not string table) continue;
            int times = 1;
            if (roll.TryGetValue("Quantity", out var q))
            {
                string text = Convert.ToString(q, CultureInfo.InvariantCulture) ?? "";
                if (!short.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out short parsed))
                {
                    GameLog.warn(entityName + ": a chest roll's Quantity '" + text + "' is not a whole number; the roll is skipped", "Shop");
                    continue;
                }
                times = parsed;
            }
            for (int i = 0; i < times; i++) LootTable.Add(table);
        }
        Quantity = LootTable.Count;
    }

    /// <summary>
    /// Copies the list itself, so the two components don't share one.
    /// </summary>
    protected override void CopyFrom(BaseComponent source)
    {
        var s = (MysteryChestComponent)source;
        (LootTable, Quantity) = (s.LootTable == null ? null : new List<string>(s.LootTable), s.Quantity);
    }
}
