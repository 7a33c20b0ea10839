using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Gear;

/// <summary>The gear sums and orders the screens share: prices, the inventory's order, a generated item's level.</summary>
public static class GearRules
{
    /// <summary>A generated item's own record: its "data" member when it is wrapped, else the record itself.</summary>
    public static Dictionary<string, object?>? ItemRecord(Dictionary<string, object?>? record) =>
        record == null ? null : record.GetValueOrDefault("data") as Dictionary<string, object?> ?? record;

    /// <summary>A generated item's level ("ProceduralGear"."Level"); 0 without one.</summary>
    public static int ProceduralLevel(Dictionary<string, object?>? record) =>
        ItemRecord(record)?.GetValueOrDefault("ProceduralGear") is Dictionary<string, object?> pg
            ? (int)Math.Clamp(Player.JsonValues.ToDouble(pg.GetValueOrDefault("Level")), 0, 10_000) : 0;

    /// <summary>One unit's sell price; null for an item that pays nothing (a template item without a priced recycle grant).</summary>
    public static GearPrice? UnitPrice(GearComponent? gear, Dictionary<string, object?>? record)
    {
        if (gear == null) return null;
        if (gear is ProceduralGearComponent) return GearSellPrice.OfProcedural(gear.Rarity, ProceduralLevel(record));
        return GearSellPrice.OfTemplate(gear.RecycleGrants?.Select(g => (g.EntityTemplateId, g.Quantity)));
    }

    /// <summary>The value of the first requirement of a gear's "Equip" set; 0 without one.</summary>
    public static double EquipValue(GearComponent? gear) =>
        gear?.Requirements.GetRequirementSetByName("Equip")?.Requirements.FirstOrDefault()?.Value ?? 0;

    /// <summary>
    /// The gear tab's order: higher "Equip" requirement first, then higher rarity, then by template id and item id,
    /// so that no two different items compare equal and sorting never depends on where an item started.
    /// </summary>
    public static int CompareForInventory(EntityTemplateManager? templates, InventoryItem a, InventoryItem b)
    {
        var ga = GearOf(templates, a.Resource);
        var gb = GearOf(templates, b.Resource);
        int c = EquipValue(gb).CompareTo(EquipValue(ga));
        if (c != 0) return c;
        c = (gb?.Rarity ?? 0).CompareTo(ga?.Rarity ?? 0);
        if (c != 0) return c;
        c = string.CompareOrdinal(a.Resource, b.Resource);
        if (c != 0) return c;
        return string.CompareOrdinal((a as ProceduralInventoryItem)?.EntityID ?? "", (b as ProceduralInventoryItem)?.EntityID ?? "");
    }

    /// <summary>
    /// The equip row's order under a stat filter: larger first buff amount on the stat first, then template id and
    /// item id, a total order.
    /// </summary>
    public static int CompareByStat(EntityTemplateManager? templates, InventoryItem a, InventoryItem b, string stat)
    {
        int c = StatAmount(GearOf(templates, b.Resource), stat).CompareTo(StatAmount(GearOf(templates, a.Resource), stat));
        if (c != 0) return c;
        c = string.CompareOrdinal(a.Resource, b.Resource);
        if (c != 0) return c;
        return string.CompareOrdinal((a as ProceduralInventoryItem)?.EntityID ?? "", (b as ProceduralInventoryItem)?.EntityID ?? "");
    }

    /// <summary>The amount of a gear's first static buff on a stat; 0 without one.</summary>
    public static double StatAmount(GearComponent? gear, string stat) =>
        gear?.StaticBuffs.FirstOrDefault(b => b.TargetStat == stat)?.Amount ?? 0;

    public static GearComponent? GearOf(EntityTemplateManager? templates, string? templateId) =>
        string.IsNullOrEmpty(templateId) ? null : templates?.getEntityTemplateByName(templateId, true)?.GetComponent<GearComponent>();

    /// <summary>Sorts in place by a total order (a plain stable insertion would do too; this keeps the sort's speed).</summary>
    public static void SortForInventory(EntityTemplateManager? templates, List<InventoryItem> items) => items.Sort((a, b) => CompareForInventory(templates, a, b));

    /// <summary>The text of a price: its amount with group separators and no decimals ("N0").</summary>
    public static string Format(double amount) => Math.Truncate(amount).ToString("N0", LocalFormat.Current);

    /// <summary>Prices per currency as one line: "1,650" for one currency, "1,650 + 20" with the currencies' names otherwise.</summary>
    public static string FormatTotal(IReadOnlyList<GearPrice> totals, Func<string, string> nameOf)
    {
        if (totals.Count == 0) return "0";
        if (totals.Count == 1) return Format(totals[0].Amount);
        return string.Join(" + ", totals.Select(t => Format(t.Amount) + " " + nameOf(t.Currency)));
    }

    internal const string Section = "Gear";

    internal static void LogMissing(string what) => GameLog.warn(what, Section);
}
