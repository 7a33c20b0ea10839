using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// The capture items a reported battle spent: each capture's items come with its input, and they are the player's
/// inventory items tagged "capture", taken when the battle's report is accepted.
/// </summary>
public static class CaptureItems
{
    public const string Tag = "capture";

    /// <summary>How many of each item the inputs spent.</summary>
    public static Dictionary<string, int> Spent(IEnumerable<BattleInput> inputs)
    {
        var spent = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var input in inputs)
            foreach (var item in input.Items ?? [])
                spent[item] = spent.GetValueOrDefault(item) + 1;
        return spent;
    }

    /// <summary>The first item that is no capture item or that the player holds too few of; null when all are held.</summary>
    public static string? Missing(DevGameContent content, JsonObject player, IReadOnlyDictionary<string, int> spent)
    {
        foreach (var (item, count) in spent)
            if (!content.HasTag(item, Tag) || Inventory.Count(player, item) < count)
                return count + " x " + item;
        return null;
    }

    public static void Take(JsonObject player, IReadOnlyDictionary<string, int> spent)
    {
        foreach (var (item, count) in spent) Inventory.Take(player, item, count);
    }
}
