using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Pvp;

/// <summary>
/// One event fight as the server settled it: whether it was won, the valor it paid, the run's valor and win streak
/// after it, the event's valor total and the threshold prizes the total crossed (already paid by the server).
/// </summary>
public sealed record PvpEventFightResult(string? EventId, bool Won, int ValorEarned, int RunValor, int Streak, int TotalValor, List<Grant> Prizes)
{
    private const string Section = "Pvp";

    /// <summary>Reads the server's reply; figures it lacks read 0 and an unreadable prize is logged and left out.</summary>
    public static PvpEventFightResult From(bool won, Dictionary<string, object?>? reply, string? currencyId, global::Kethrune.Player.Player? player)
    {
        var counters = reply?.GetValueOrDefault("counters") as Dictionary<string, object?>;
        int Counter(string key) => (int)Math.Truncate(JsonValues.ToDouble(counters?.GetValueOrDefault(key)));
        var prizes = new List<Grant>();
        if (reply?.GetValueOrDefault("grants") is List<object?> grants)
            foreach (var g in grants.OfType<Dictionary<string, object?>>())
            {
                try { prizes.Add(Grant.CreateFromData(g)); }
                catch (FormatException ex) { GameLog.error("An event prize cannot be read: " + ex.Message, Section); }
            }
        int total = 0;
        if (currencyId != null && reply?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet && wallet.TryGetValue(currencyId, out var t))
            total = (int)Math.Truncate(JsonValues.ToDouble(t));
        else if (currencyId != null) total = (int)Math.Truncate(player?.GetResourceValue(currencyId) ?? 0);
        return new PvpEventFightResult(reply?.GetValueOrDefault("eventId") as string, won,
            (int)Math.Truncate(JsonValues.ToDouble(reply?.GetValueOrDefault("valorEarned"))),
            Counter("eventPvpValorRun"), Counter("eventPvpWinStreak"), total, prizes);
    }
}
