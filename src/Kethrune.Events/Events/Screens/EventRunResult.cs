using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Events.Screens;

/// <summary>
/// The player's results of an event's ended run as the server settled them: each board's figure and rank and the
/// prize it paid. Board 1 is the event total, board 2 the best single run.
/// </summary>
public sealed class EventRunResult
{
    public double Total, BestRun;
    public int TotalRank, BestRunRank;
    public readonly List<Dictionary<string, object?>> TotalPrizes = new(), BestRunPrizes = new();

    /// <summary>The last settled run of the event; without one, what the device's record and the escrow still hold.</summary>
    public static EventRunResult Of(GameContext game, string eventId)
    {
        var result = new EventRunResult();
        var player = game.Player;
        if (player?.EventResults?.GetValueOrDefault(eventId) is Dictionary<string, object?> kept)
        {
            result.Total = JsonValues.ToDouble(kept.GetValueOrDefault("total"));
            result.BestRun = JsonValues.ToDouble(kept.GetValueOrDefault("bestRun"));
            result.TotalRank = JsonValues.ToInt(kept.GetValueOrDefault("rank1"));
            result.BestRunRank = JsonValues.ToInt(kept.GetValueOrDefault("rank2"));
            Records(kept.GetValueOrDefault("prizes1"), result.TotalPrizes);
            Records(kept.GetValueOrDefault("prizes2"), result.BestRunPrizes);
            return result;
        }
        result.BestRun = EventScreenKit.ExtraNumber(game, eventId, HordeScreens.HordeInfoTab.BEST_CURRENCY_RUN);
        result.Total = EventScreenKit.ExtraNumber(game, eventId, HordeScreens.HordeInfoTab.TOTAL_CURRENCY_EARNED);
        foreach (var (key, value) in player?.EscrowGrants ?? new Dictionary<string, object?>())
        {
            if (!key.StartsWith(eventId + "_", StringComparison.Ordinal) || value is not List<object?> { Count: > 0 } list) continue;
            Records(list[0], key.Contains("total_currency", StringComparison.Ordinal) ? result.TotalPrizes : result.BestRunPrizes);
        }
        return result;
    }

    private static void Records(object? value, List<Dictionary<string, object?>> into)
    {
        if (value is List<object?> records) into.AddRange(records.OfType<Dictionary<string, object?>>());
    }
}
