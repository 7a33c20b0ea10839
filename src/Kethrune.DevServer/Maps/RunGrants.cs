using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// Rewards of runs, battles and waves as the device grants them: a resource never past its capacity (its own maximum,
/// or the amount of the resource that holds its capacity, whichever is lower), a level-scaled grant times the
/// commander's level the server stores, an "UpTo" grant only up to its ceiling.
/// </summary>
internal static class RunGrants
{
    /// <summary>The most the player may hold of the resource now; null when nothing caps it.</summary>
    public static double? Capacity(DevGameContent content, JsonObject player, string resource) => ResourceCaps.Capacity(content, player, resource);

    /// <summary>Adds a gain, cut at the capacity (a balance already above it is kept); returns what was added.</summary>
    public static double Give(DevGameContent content, JsonObject player, string resource, double amount) => ResourceCaps.Give(content, player, resource, amount);

    /// <summary>The commander's level in the stored deck; 1 without a commander, as the device counts it.</summary>
    public static int CommanderLevel(JsonObject deck) => DeckCards.CommanderLevel(deck);

    /// <summary>
    /// One content grant's resource amount: its quantity, times the commander level when level-scaled, cut to what
    /// its "UpTo" ceiling leaves; 0 when the ceiling is already reached.
    /// </summary>
    public static double Amount(JsonObject grant, double held, int commanderLevel)
    {
        var p = grant["Params"] as JsonObject ?? grant;
        double quantity = BatchArgs.Number(p, "Quantity") ?? 0;
        if (BatchArgs.Bool(p, "LevelScale") == true)
            quantity *= commanderLevel;
        if (BatchArgs.Number(p, "UpTo") is double upTo && upTo >= 0 && held + quantity > upTo)
            quantity = held < upTo ? upTo - held : 0;
        return quantity;
    }
}
