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
    public static double? Capacity(DevGameContent content, JsonObject player, string resource)
    {
        double? cap = content.MaxQuantities.TryGetValue(resource, out double max) ? max : null;
        if (BatchArgs.Text(content.ComponentOf(resource, "Resource") ?? new JsonObject(), "MaxQuantityResource") is { Length: > 0 } holder
            && content.ComponentOf(holder, "Resource") is not null)
        {
            // A capacity the wallet has never held stands at its starting amount.
            double held = player["wallet"]?[holder] is not null ? PlayerStore.Wallet(player, holder) : content.StartingWallet.GetValueOrDefault(holder, double.MaxValue);
            cap = cap is double c ? Math.Min(c, held) : held;
        }
        return cap;
    }

    /// <summary>Adds a gain, cut at the capacity (a balance already above it is kept); returns what was added.</summary>
    public static double Give(DevGameContent content, JsonObject player, string resource, double amount)
    {
        if (amount <= 0)
            return 0;
        var economy = new ServerEconomy(content);
        double before = economy.Held(player, resource);
        if (Capacity(content, player, resource) is double cap)
            amount = Math.Min(amount, Math.Max(0, cap - before));
        if (amount <= 0)
            return 0;
        economy.Give(player, resource, amount);
        return economy.Held(player, resource) - before;
    }

    /// <summary>The commander's level in the stored deck; 1 without a commander, as the device counts it.</summary>
    public static int CommanderLevel(JsonObject deck) => DeckCards.Commander(deck) is { } card ? Math.Max(1, ServerBattleXp.StoredLevel(card)) : 1;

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
