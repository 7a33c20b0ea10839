namespace Kethrune.Town;

/// <summary>
/// What a harvester holds: a whole number per whole minute since its last harvest, up to its capacity; and where its
/// ticker moves when only part of the store fits in the wallet.
/// </summary>
public static class HarvestAccrual
{
    public const double MinuteMs = 60_000;

    public static double Harvestable(int ratePerMinute, double capacity, double lastHarvestMs, double nowMs)
    {
        long minutes = (long)Math.Floor((nowMs - lastHarvestMs) / MinuteMs);
        return Math.Max(Math.Min((double)ratePerMinute * minutes, capacity), 0);
    }

    public static int SecondsUntilFull(int ratePerMinute, double capacity, double lastHarvestMs, double nowMs)
    {
        // Without production the store never fills: it reports no wait rather than an endless one.
        if (ratePerMinute <= 0) return 0;
        long seconds = (long)Math.Floor((nowMs - lastHarvestMs) / 1000);
        double fill = Math.Ceiling(capacity / (ratePerMinute / 60.0) / 60) * 60;
        return (int)Math.Max(fill - seconds, 0);
    }

    /// <summary>
    /// The ticker after taking <paramref name="taken"/> of the store: moved to the moment a full store became full,
    /// then by the production time of what was taken, so the rest stays in the store.
    /// </summary>
    public static double TickerAfterPartialTake(int ratePerMinute, double capacity, double lastHarvestMs, double nowMs, double taken)
    {
        if (ratePerMinute <= 0) return lastHarvestMs;
        long minutes = (long)Math.Floor((nowMs - lastHarvestMs) / MinuteMs);
        double ticker = lastHarvestMs;
        if ((double)ratePerMinute * minutes >= capacity) ticker += ((double)minutes * ratePerMinute - capacity) * MinuteMs / ratePerMinute;
        return ticker + taken * MinuteMs / ratePerMinute;
    }
}
