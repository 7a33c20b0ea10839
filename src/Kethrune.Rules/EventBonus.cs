namespace Kethrune.Rules;

/// <summary>
/// What a running event adds to what a fight pays, for both sides: the squad's factor on the event's currency, the
/// horde wave's factor with the bought wisps, and the bounty a boss pays.
/// </summary>
public static class EventBonus
{
    public const string Stat = "EventResourceMultiplier";

    /// <summary>
    /// The squad's factor from the event script's bonuses of its members and the gear named for the event's currency:
    /// their sum, in the single precision the device keeps it in, or 1 when that is 1 or less.
    /// </summary>
    public static float SquadMultiplier(IEnumerable<double> amounts)
    {
        float sum = 0;
        foreach (double a in amounts) sum += (float)a;
        return sum <= 1 ? 1 : sum;
    }

    /// <summary>
    /// A horde wave's factor on its loot: the event's factor (none when it is exactly 1) plus every wisp bonus in
    /// force; 1 when that comes to nothing.
    /// </summary>
    public static double HordeLoot(double eventMultiplier, IEnumerable<double> wisps)
    {
        double m = eventMultiplier == 1 ? 0 : eventMultiplier;
        foreach (double w in wisps) m += w;
        return m == 0 ? 1 : m;
    }

    /// <summary>
    /// A battle's event currency on a map of a running event: the quantity with the squad's factor, halves to the even
    /// neighbour. What the bounty poster promises for its boss and what the win pays.
    /// </summary>
    public static double EventCurrency(double quantity, double multiplier) => Math.Round(quantity * multiplier, MidpointRounding.ToEven);

    /// <summary>An event's entry-key bounty with the squad's factor, unrounded.</summary>
    public static double Bounty(double quantity, double multiplier) => quantity * multiplier;
}
