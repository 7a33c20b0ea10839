using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// The static buffs a stored card's gear and the guild's active relics give it, as the device reads them from the
/// hero's equipped gear and relics: what the pay looks up (the card experience bonus, the event currency factor).
/// </summary>
public static class ServerGearBuffs
{
    public readonly record struct Buff(string TargetStat, string? Name, double Amount);

    public static IEnumerable<Buff> Of(DevGameContent content, JsonObject card, IEnumerable<string> relics)
    {
        if (card["persistentData"]?["GearContainer"]?["Slots"] is JsonObject slots)
            foreach (var (_, worn) in slots)
            {
                var buffs = worn switch
                {
                    JsonValue v when v.TryGetValue(out string? id) && id.Length > 0 => content.SharedComponentOf(id, "Gear")?["Buffs"]?["Static"] as JsonArray,
                    JsonObject o => (o["data"] as JsonObject ?? o)["ProceduralGear"]?["StaticBuffs"] as JsonArray,
                    _ => null,
                };
                foreach (var b in Read(buffs)) yield return b;
            }
        foreach (var relic in relics)
            foreach (var b in Read(content.SharedComponentOf(relic, "Gear")?["Buffs"]?["Static"] as JsonArray))
                yield return b;
    }

    /// <summary>The sum of the amounts of the buffs on <paramref name="stat"/>.</summary>
    public static double Sum(DevGameContent content, JsonObject card, IEnumerable<string> relics, string stat) =>
        Of(content, card, relics).Where(b => b.TargetStat == stat).Sum(b => b.Amount);

    private static IEnumerable<Buff> Read(JsonArray? buffs)
    {
        foreach (var b in buffs?.OfType<JsonObject>() ?? [])
            if ((string?)b["TargetStat"] is { Length: > 0 } stat)
                yield return new Buff(stat, (string?)b["Name"], BatchArgs.Number(b, "Amount") ?? 0);
    }
}
