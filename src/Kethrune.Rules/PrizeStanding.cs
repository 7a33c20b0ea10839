namespace Kethrune.Rules;

/// <summary>
/// Which board places a prize tier pays, read the same way by the device's screens and the server's payouts: ranks
/// ("absolute"), ranks from a start that still lie in the top share ("absolute2percent"), or a share of the board in
/// percent ("percent"). The first tier of a table that holds a rank is the one it wins.
/// </summary>
public static class PrizeStanding
{
    public const string Absolute = "absolute", AbsoluteToPercent = "absolute2percent", Percent = "percent";

    /// <summary>Whether rank <paramref name="rank"/> on a board of <paramref name="total"/> falls in the tier's standings.</summary>
    public static bool Holds(string? type, double start, double end, int rank, int total)
    {
        if (rank <= 0) return false;
        double share = total > 0 ? rank * 100.0 / total : 100;
        return type switch
        {
            Absolute => start == end ? rank == start : rank >= start && rank <= end,
            AbsoluteToPercent => rank >= start && share <= end,
            Percent => share >= start && share <= end,
            _ => false,
        };
    }

    /// <summary>The index of the first tier that holds the rank, or -1.</summary>
    public static int TierOf<T>(IReadOnlyList<T> tiers, Func<T, (string? Type, double Start, double End)> standing, int rank, int total)
    {
        for (int i = 0; i < tiers.Count; i++)
        {
            var (type, start, end) = standing(tiers[i]);
            if (Holds(type, start, end, rank, total)) return i;
        }
        return -1;
    }

    /// <summary>
    /// How many places a rank must climb into a better tier whose standings end at <paramref name="end"/>: for ranks, to its last
    /// rank; for a share, to the last rank inside it on a board of <paramref name="total"/>.
    /// </summary>
    public static int PlacesTo(string? type, double end, int rank, int total) => type switch
    {
        Absolute => Math.Max(0, rank - (int)end),
        AbsoluteToPercent or Percent => Math.Max(0, rank - (int)Math.Floor(end / 100.0 * total)),
        _ => 0,
    };
}
