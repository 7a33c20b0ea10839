using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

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

    /// <summary>The currencies the boards rank by: each event's "eventCurrency".</summary>
    public static IReadOnlyList<string> Currencies(DevGameContent content) =>
        EventsServiceHandlers.EventTemplatesOf(content)
            .Select(e => DevEventSchedule.Text(e.Events, "eventCurrency"))
            .OfType<string>().Where(c => c.Length > 0).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();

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
            rows.Add((id, PlayerNames.Shown(id, name), score));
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

    /// <summary>
    /// Puts each currency the content names that the boards do not rank yet (a new data folder, an older one, an
    /// event added since) among the ranked ones, and scores the stored players on its board: once per currency, at
    /// start-up. From then on the database's triggers score every record written.
    /// </summary>
    public static void IndexNewCurrencies(DevDatabase database, IReadOnlyList<string> currencies, ILogger log)
    {
        using var write = database.Write();
        var transaction = write.BeginTransaction();
        var known = new HashSet<string>(StringComparer.Ordinal);
        using (var command = Command(write.Connection, transaction, "SELECT currency FROM board_currencies;"))
        using (var reader = command.ExecuteReader())
            while (reader.Read()) known.Add(reader.GetString(0));
        var missing = currencies.Where(c => !known.Contains(c)).ToList();
        if (missing.Count == 0) return;
        int scored = 0;
        foreach (string currency in missing)
        {
            using var mark = Command(write.Connection, transaction, "INSERT INTO board_currencies (currency, indexed_at) VALUES ($currency, $at);");
            mark.Parameters.AddWithValue("$currency", currency);
            mark.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            mark.ExecuteNonQuery();
            // The same score the triggers give; a damaged record is left off the board rather than failing the start.
            using var fill = Command(write.Connection, transaction, """
                INSERT INTO board_scores (currency, account_id, score)
                SELECT $currency, account_id, score FROM (
                    SELECT p.account_id AS account_id,
                        COALESCE(json_extract(p.state_json, '$.wallet."' || $currency || '"'), 0)
                        + COALESCE((SELECT json_extract(i.value, '$.quantity') FROM json_each(p.state_json, '$.inventory') i
                                    WHERE json_extract(i.value, '$.resource') = $currency LIMIT 1), 0) AS score
                    FROM player_state p WHERE json_valid(p.state_json))
                WHERE score > 0;
                """);
            fill.Parameters.AddWithValue("$currency", currency);
            scored += fill.ExecuteNonQuery();
        }
        transaction.Commit();
        log.LogInformation("Scored {Count} player(s) on the boards of {Currencies}.", scored, string.Join(", ", missing));
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
