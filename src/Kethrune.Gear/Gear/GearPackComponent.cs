using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Player;

namespace Kethrune.Gear;

/// <summary>A gear pack: the loot tables it draws from (the server opens it) and the preview rows the shop shows.</summary>
public sealed class GearPackComponent : BaseComponent
{
    public List<string>? LootTable;
    /// <summary>The preview rows as content gives them ("LootTable", quantity, rarity, drop rate ...); null entries stay.</summary>
    public List<Dictionary<string, object?>?>? Preview;
    public List<string>? Collection;
    public string? CollectionReward;
    public int MinimumLevel;

    public static readonly ComponentKind Kind = ComponentKind.For("GearPack", static () => new GearPackComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData == null) return;
        if (componentData.TryGetValue("Contents", out var contents))
        {
            LootTable = new List<string>();
            if (contents is List<object?> list)
                foreach (var e in list)
                    if (e is Dictionary<string, object?> obj && obj.GetValueOrDefault("LootTable") is string table) LootTable.Add(table);
        }
        if (componentData.TryGetValue("Preview", out var preview))
        {
            Preview = new List<Dictionary<string, object?>?>();
            if (preview is List<object?> rows)
                foreach (var r in rows) Preview.Add(r as Dictionary<string, object?>);
        }
        if (componentData.TryGetValue("MinimumLevel", out var level)) MinimumLevel = JsonValues.ToInt(level);
    }

    protected override void CopyFrom(BaseComponent source)
    {
        var s = (GearPackComponent)source;
        LootTable = s.LootTable;
        Preview = s.Preview;
        MinimumLevel = s.MinimumLevel;
    }

    /// <summary>The template id of the rarest gear the preview rows can roll; the first found wins a tie.</summary>
    public string? GetFlagshipGear()
    {
        var templates = GameContext.Of(Host).EntityTemplates;
        int best = 0;
        string? result = null;
        foreach (var row in Preview ?? new List<Dictionary<string, object?>?>())
        {
            if (row?.GetValueOrDefault("LootTable") is not string tableId) continue;
            var loot = templates?.getEntityTemplateByName(tableId, true)?.GetComponent<LootComponent>();
            if (loot == null) continue;
            foreach (var roll in loot.Rolls)
            {
                var gear = templates?.getEntityTemplateByName(roll, true)?.GetComponent<GearComponent>();
                if (gear != null && gear.Rarity > best)
                {
                    best = gear.Rarity;
                    result = roll;
                }
            }
        }
        return result;
    }
}
