using Kethrune.Content;

namespace Kethrune.Heroes.Details;

/// <summary>
/// The two crystal purchases of a hero at a level: the rest of the level, and every level up to the next multiple of
/// ten, each whole level of the jump priced at the next level's crystal cost. The server prices them the same way.
/// </summary>
public readonly record struct XpCrystalQuote(int XpToNextLevel, int Cost, int XpToNextTen, int CostTen, int LevelsTen)
{
    /// <summary>The quote for a hero at <paramref name="level"/> with <paramref name="xpInLevel"/>; null when the curve lacks a row it needs.</summary>
    public static XpCrystalQuote? For(GrowthCurveManager? curves, string curve, int level, int xpInLevel)
    {
        if (curves == null) return null;
        try
        {
            int r = level % 10;
            int need = curves.GetXpRequiredForLevel(curve, level + 1);
            int cost = curves.GetXPCrystalCostForLevel(curve, level + 1);
            if (need <= 0) return null;
            double toNext = Math.Max(need - xpInLevel, 0);
            double toTen = -xpInLevel;
            for (int l = level + 1; l <= level + 10 - r; l++) toTen += curves.GetXpRequiredForLevel(curve, l);
            int price = (int)Math.Ceiling(toNext * cost / need);
            int priceTen = (int)Math.Ceiling((9 - r) * (double)cost + toNext * cost / need);
            return new XpCrystalQuote((int)toNext, price, (int)Math.Max(toTen, 0), priceTen, 10 - r);
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }
}
