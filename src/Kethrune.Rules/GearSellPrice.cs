namespace Kethrune.Rules;

/// <summary>
/// What a gear item sells for, the one rule the game and the local server both price by: a template item pays its
/// first recycle grant that names a currency; a generated item pays (rarity + level) × 100 coins. A stack pays one
/// unit's price per item.
/// </summary>
public static class GearSellPrice
{
    public const string COIN = "e_resource_coin";
    public const int PROCEDURAL_PRICE_PER_POINT = 100;

    /// <summary>One unit's price of a template item from its recycle grants (currency, quantity) in order; null when none names a currency.</summary>
    public static GearPrice? OfTemplate(IEnumerable<(string? Currency, double Quantity)>? recycleGrants)
    {
        foreach (var (currency, quantity) in recycleGrants ?? [])
            if (!string.IsNullOrEmpty(currency))
                return new GearPrice(currency, Math.Max(0, quantity));
        return null;
    }

    /// <summary>A generated item's price: its template's rarity code plus its own level, in hundreds of coins.</summary>
    public static GearPrice OfProcedural(int rarity, int level) => new(COIN, Math.Max(0L, (long)rarity + level) * PROCEDURAL_PRICE_PER_POINT);

    /// <summary>The prices summed per currency, in the order the currencies first appear.</summary>
    public static List<GearPrice> Total(IEnumerable<GearPrice> prices)
    {
        var totals = new List<GearPrice>();
        foreach (var p in prices)
        {
            int i = totals.FindIndex(t => t.Currency == p.Currency);
            if (i < 0) totals.Add(p);
            else totals[i] = totals[i] with { Amount = totals[i].Amount + p.Amount };
        }
        return totals;
    }
}

/// <summary>An amount of one currency.</summary>
public readonly record struct GearPrice(string Currency, double Amount)
{
    public GearPrice Times(double count) => this with { Amount = Amount * count };
}
