/*
 * Compares the current time with the ticker stored under the requirement's counter name, both in
 * ms. Check reads through ReadCreating, which stores a missing ticker as 0, while Delta and
 * CheckPossible only look. CheckPossible can therefore turn true once Check has run.
 */
namespace Kethrune.Player;

/// <summary>Now against a player ticker; a ticker at 0 passes only ">" and ">=". Creates a missing ticker at 0.</summary>
public sealed class TickerRequirement : Requirement
{
    private TickerRequirement() { }

    internal static double? ReadCreating(Requirement r)
    {
        var p = P;
        if (p == null) return null;
        string name = r.CounterName ?? "";
        if (!p.Tickers.TryGetValue(name, out var t)) p.Tickers[name] = t = 0;
        return t;
    }

    internal static bool ZeroRule(Requirement r) => r.CheckType is CHECK_TYPE_GE or CHECK_TYPE_GTE;

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        if (ReadCreating(r) is not double t) return false;
        // Settled before the compare, which would otherwise take 0 as a moment in 1970.
        if (t == 0) return ZeroRule(r);
        return CompareOrFail(r, NowMs, t);
    }

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData)
    {
        var p = P;
        if (p == null) return 0;
        double t = p.Tickers.TryGetValue(r.CounterName ?? "", out var v) ? v : 0;
        // In seconds: a ticker 5000 ms ahead gives 5, a past or missing one a negative number.
        return (t - NowMs) / 1000.0;
    }

    public static bool CheckPossible(Requirement r, Dictionary<string, object?>? extraData) => P?.Tickers.ContainsKey(r.CounterName ?? "") ?? false;
}
