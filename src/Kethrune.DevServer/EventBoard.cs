using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// An event board over every account of this server: the accounts that took part in the board's run, ranked by the
/// figure the board names, best first; equal scores share a rank and the older account is listed first.
/// </summary>
public static class EventBoard
{
    public const int TopCount = 50;
    public const string TotalEarned = "totalCurrencyEarned", BestWave = "bestRoundStreak", BestRun = "bestCurrencyRun";

    public sealed record Row(long AccountId, string Name, double Score, int Rank);

    /// <summary>
    /// What a board ranks: the event's currency held (<see cref="Field"/> null) or one figure of the player's record of
    /// the event. Only records of the run that started at <see cref="RunStartMs"/> count.
    /// </summary>
    public sealed record Figure(string EventId, string? Currency, string? Field, long RunStartMs, long RunEndMs);

    /// <summary>
    /// The figure of board 1 or 2 of an event for the run listed at <paramref name="atMs"/>: a horde's first board
    /// ranks the marks earned in the run and its second the best wave (its wallet holds only the marks of the wave
    /// chain under way); any other event's first board ranks the currency held and its second the best single run.
    /// Null for an event without that board or not listed then.
    /// </summary>
    public static Figure? FigureOf(string eventId, IReadOnlyDictionary<string, JsonNode?> events, int board, long atMs)
    {
        if (board != 1 && DevEventSchedule.Text(events, "leaderboard2") is null) return null;
        if (DevEventSchedule.Current(events, atMs) is not { } run) return null;
        bool horde = DevEventSchedule.Text(events, "eventType") == "horde";
        string? field = (horde, board) switch
        {
            (true, 1) => TotalEarned,
            (true, _) => BestWave,
            (false, 1) => null,
            _ => BestRun,
        };
        string? currency = DevEventSchedule.Text(events, "eventCurrency");
        if (field is null && currency is null) return null;
        return new Figure(eventId, currency, field, run.StartMs, run.ResultsEndMs);
    }

    /// <summary>The player's score on the board; null when the player took no part in the board's run.</summary>
    public static double? ScoreOf(JsonObject player, Figure figure)
    {
        if (player["events"]?[figure.EventId] is not JsonObject record) return null;
        double started = PlayerStore.Number(record, "time_started");
        if (started < figure.RunStartMs || started > figure.RunEndMs) return null;
        if (figure.Field is not null)
            return record["extraData"] is JsonObject extra ? PlayerStore.Number(extra, figure.Field) : 0;
        return figure.Currency is null ? 0 : PlayerStore.Wallet(player, figure.Currency) + Inventory.Count(player, figure.Currency);
    }

    public static List<Row> Rank(BatchCallContext context, Figure? figure)
    {
        var rows = new List<(long Id, string Name, double Score)>();
        if (figure is null) return new List<Row>();
        using var command = context.CreateCommand(
            "SELECT a.id, a.screen_name, p.state_json FROM player_state p JOIN accounts a ON a.id = p.account_id ORDER BY a.id;");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            JsonObject? player;
            try { player = JsonNode.Parse(reader.GetString(2)) as JsonObject; }
            catch (System.Text.Json.JsonException) { player = null; }
            // A damaged record is left off the board rather than failing every player's board.
            if (player == null) continue;
            if (ScoreOf(player, figure) is not double score || score <= 0) continue;
            long id = reader.GetInt64(0);
            string name = reader.GetString(1);
            rows.Add((id, name.Length > 0 ? name : "Player" + id, score));
        }
        var ordered = rows.OrderByDescending(r => r.Score).ThenBy(r => r.Id).ToList();
        var result = new List<Row>(ordered.Count);
        for (int i = 0; i < ordered.Count; i++)
        {
            int rank = i > 0 && ordered[i].Score == ordered[i - 1].Score ? result[i - 1].Rank : i + 1;
            result.Add(new Row(ordered[i].Id, ordered[i].Name, ordered[i].Score, rank));
        }
        return result;
    }
}
