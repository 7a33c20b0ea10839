namespace Kethrune.Player;

/// <summary>Now against the last purchase's time plus the target in hours. Purchase times are milliseconds, as the device records them.</summary>
public sealed class LastSpendRequirement : Requirement
{
    private LastSpendRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        var p = P;
        if (p == null) return false;
        var history = p.TransactionHistory;
        double target = history.Count == 0 ? 0 : history[^1].processedOn + r.Value * 3_600_000.0;
        return CompareOrFail(r, NowMs, target);
    }
}
