/*
 * Builds a reward's label from its resource id and amount, preferring the resource's own plural
 * text and otherwise putting the number before its name.
 */
using Kethrune.Core;
using System.Globalization;
using Kethrune.UI;

namespace Kethrune.Dungeon.End;

/// <summary>How a reward reads: "Coins" for one, "1,250 Coins" for more (sheet "Resources").</summary>
public static class RewardTexts
{
    public const string Sheet = "Resources";

    public static string Amount(string resourceId, int amount)
    {
        // Zero and negative amounts also end here and show the bare name without a number.
        if (amount < 2) return QZ.Loc(resourceId, Sheet);
        string plural = resourceId + "_amountPlural";
        string number = amount.ToString("N0", LocalFormat.Current);
        return QZ.HasKey(plural, Sheet)
            ? QZ.LocWithParams(plural, Sheet, new[] { new KeyValuePair<string, string?>("amount", number) })
            : number + " " + QZ.Loc(resourceId, Sheet);
    }
}
