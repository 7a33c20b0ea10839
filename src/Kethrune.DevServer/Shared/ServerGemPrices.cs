using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// The gem price of an amount of a resource, as the client reckons it: the resource's own rate (its first-purchase
/// rate until "_purchased_discount" counts a purchase), or the rows of "e_master_gem_exchange_rates". A resource
/// with neither has no price, and an exchange for it is refused rather than given for nothing.
/// </summary>
public sealed class ServerGemPrices(DevGameContent content)
{
    public const string MasterRates = "e_master_gem_exchange_rates";

    public const string DiscountSuffix = "_purchased_discount";

    /// <summary>True while the resource is priced at its first-purchase rate for this player.</summary>
    public bool UsesFirstPurchaseRate(JsonObject player, string resource)
        => content.ComponentOf(resource, "Resource") is JsonObject rc && BatchArgs.Bool(rc, "TabledConversionRate") != true
           && (BatchArgs.Number(rc, "InitialConversionRate") ?? -1) > 0
           && PlayerStore.Number(PlayerStore.Section(player, "counters"), resource + DiscountSuffix) <= 0;

    /// <summary>The gems that buy the amount, or null when the resource cannot be bought with gems.</summary>
    public int? GemCost(JsonObject player, string resource, int amount)
    {
        if (amount <= 0 || content.ComponentOf(resource, "Resource") is not JsonObject rc)
            return null;
        bool tabled = BatchArgs.Bool(rc, "TabledConversionRate") == true;
        if (!tabled)
        {
            double rate = BatchArgs.Number(rc, "PremiumConversionRate") ?? 0;
            double initial = BatchArgs.Number(rc, "InitialConversionRate") ?? -1;
            if (initial > 0 && PlayerStore.Number(PlayerStore.Section(player, "counters"), resource + "_purchased_discount") <= 0)
                rate = initial;
            if (rate <= 0)
                return null;
            return (int)MathF.Ceiling(MathF.Abs(amount * (float)rate));
        }
        // Conditional tables need the player's rules, which only the client evaluates: such a resource is not sold here.
        if (Rows(resource) is not JsonObject rows || rows.Count == 0)
            return null;
        return RowPrice(amount, rows);
    }

    public const string TimeResource = "e_resource_time_second";

    /// <summary>The gems for the whole seconds left, by the exchange table of the time resource (a gem a started minute without one).</summary>
    public static double TimePrice(DevGameContent content, JsonObject player, double secondsLeft)
    {
        int seconds = (int)Math.Floor(Math.Max(secondsLeft, 0));
        if (seconds <= 0) return 0;
        return new ServerGemPrices(content).GemCost(player, TimeResource, seconds) ?? Math.Ceiling(seconds / 60.0);
    }

    private JsonObject? Rows(string resource)
    {
        var tuning = content.ComponentOf(MasterRates, "MasterTuning");
        var table = tuning?["Tuning"]?["resources"];
        if (table is null && BatchArgs.Text(tuning ?? new JsonObject(), "RawTuning") is string raw)
            table = JsonNode.Parse(raw)?["resources"];
        return table?[resource] as JsonObject;
    }

    /// <summary>Exact row; below the first row its price; between rows along the line; above the last by its ratio.</summary>
    public static int RowPrice(int amount, JsonObject rows)
    {
        if (rows[amount.ToString(CultureInfo.InvariantCulture)] is JsonValue exact && exact.TryGetValue(out double e))
            return (int)Math.Round(e, MidpointRounding.ToEven);
        double a0 = 0, p0 = 0;
        bool first = true;
        foreach (var (key, value) in rows)
        {
            if (!double.TryParse(key, NumberStyles.Float, CultureInfo.InvariantCulture, out double a1) || value is not JsonValue v || !v.TryGetValue(out double p1))
                continue;
            if (a1 > amount)
            {
                if (first) return (int)Math.Round(p1, MidpointRounding.ToEven);
                if (p1 == p0) return (int)MathF.Floor((float)p0);
                return (int)MathF.Floor((float)(p0 + (amount - a0) / ((a1 - a0) / (p1 - p0))));
            }
            (a0, p0, first) = (a1, p1, false);
        }
        return first || p0 == 0 ? 0 : (int)MathF.Floor((float)(amount / (a0 / p0)));
    }
}
