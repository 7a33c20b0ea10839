using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// A resource's capacity: its own maximum, or the amount of the resource that holds its capacity, whichever is
/// lower; a gain is cut at it.
/// </summary>
public static class ResourceCaps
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
}
