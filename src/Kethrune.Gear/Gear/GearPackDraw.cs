using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Gear;

/// <summary>
/// A gear pack's example items, drawn once per pack per session, and the crediting of what the server opened.
/// </summary>
public static class GearPackDraw
{
    /// <summary>
    /// Distinct template ids over the rows: each row asks for its quantity of rolls drawn uniformly from its table,
    /// a roll already drawn being drawn again. A row stops when its table has no roll left that is not already in
    /// the list, so too few distinct rolls end the draw with fewer items instead of drawing forever.
    /// </summary>
    public static List<string> Draw(IEnumerable<(IReadOnlyList<string> Rolls, int Quantity)> rows, Random random)
    {
        var list = new List<string>();
        foreach (var (rolls, quantity) in rows)
        {
            var left = rolls.Where(r => !string.IsNullOrEmpty(r)).Distinct(StringComparer.Ordinal).Where(r => !list.Contains(r)).ToList();
            for (int n = 0; n < quantity && left.Count > 0; n++)
            {
                int i = random.Next(left.Count);
                list.Add(left[i]);
                left.RemoveAt(i);
            }
            if (left.Count == 0 && list.Count < quantity) GameLog.info("A gear pack's preview table has too few distinct items; the row is cut short", GearRules.Section);
        }
        return list;
    }

    /// <summary>The pack's examples for this session: drawn on first asking from its preview rows, then the same list.</summary>
    public static List<string> PreviewFor(GameContext game, string packId, GearPackComponent pack)
    {
        var session = game.Session;
        if (session.PackPreviews.GetValueOrDefault(packId) is List<string> kept) return kept;
        var templates = game.EntityTemplates;
        var rows = new List<(IReadOnlyList<string>, int)>();
        foreach (var row in pack.Preview ?? [])
        {
            if (row?.GetValueOrDefault("LootTable") is not string table) continue;
            var rolls = templates?.getEntityTemplateByName(table, true)?.GetComponent<LootComponent>()?.Rolls ?? [];
            rows.Add((rolls, Math.Max(0, Kethrune.Player.JsonValues.ToInt(row.GetValueOrDefault("Quantity")))));
        }
        var drawn = Draw(rows, GameRandom.Source);
        session.PackPreviews[packId] = drawn;
        return drawn;
    }

    /// <summary>
    /// Credits the items the server opened on the device: a generated item joins the generated inventory with its
    /// record (its level and buffs), a template item adds one to its stack. Returns what was credited.
    /// </summary>
    public static int Credit(EntityTemplateManager? templates, global::Kethrune.Player.Player player, IEnumerable<Dictionary<string, object?>> records)
    {
        int n = 0;
        foreach (var record in records)
        {
            string? template = Kethrune.Player.JsonValues.Text(record.GetValueOrDefault("resource")) ?? Kethrune.Player.JsonValues.Text(record.GetValueOrDefault("template_name"));
            if (string.IsNullOrEmpty(template)) { GameLog.error("A gear record names no template; it is not credited", GearRules.Section); continue; }
            var gear = GearRules.GearOf(templates, template);
            if (gear is ProceduralGearComponent)
            {
                var item = GearRules.ItemRecord(record.GetValueOrDefault("data") as Dictionary<string, object?> ?? record)!;
                string? id = Kethrune.Player.JsonValues.Text(item.GetValueOrDefault("id"));
                if (string.IsNullOrEmpty(id)) { GameLog.error("A generated gear record of " + template + " has no id; it is not credited", GearRules.Section); continue; }
                player.AppendProceduralResource(template, id, item);
            }
            else player.GrantResource(template, 1);
            n++;
        }
        return n;
    }
}
