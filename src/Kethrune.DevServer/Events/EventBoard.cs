using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Events;

/// <summary>
/// An event board over every account of this server: the accounts that took part in the board's run, ranked by the
/// figure the board names, best first; equal scores share a rank and the older account is listed first. The boards
/// are read from their own index (<c>event_board_scores</c> by event, figure, run and score, with the number of
/// accounts at each score beside it), which the database's triggers keep with each player record written, so a
/// board's top and a player's place cost the same however many accounts the server holds.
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
        if (BoardFieldOf(events, board) is not { } named) return null;
        if (DevEventSchedule.Current(events, atMs) is not { } run) return null;
        return new Figure(eventId, DevEventSchedule.Text(events, "eventCurrency"), named.Field == Held ? null : named.Field, run.StartMs, run.ResultsEndMs);
    }

    /// <summary>The player's score on the board; null when the player took no part in the board's run.</summary>
    public static double? ScoreOf(JsonObject player, Figure figure)
    {
        if (player["events"] is not JsonObject events || events[figure.EventId] is not JsonObject record) return null;
        double started = PlayerStore.Number(record, "time_started");
        if (started < figure.RunStartMs || started > figure.RunEndMs) return null;
        if (figure.Field is not null)
            return record["extraData"] is JsonObject extra ? PlayerStore.Number(extra, figure.Field) : 0;
        return figure.Currency is null ? 0 : PlayerStore.Wallet(player, figure.Currency) + Inventory.Count(player, figure.Currency);
    }

    /// <summary>The stored name of the figure of the currency held, beside the record's own fields.</summary>
    public const string Held = "held";

    /// <summary>
    /// What board 1 or 2 of an event ranks whatever the run: (field, null) for a figure of the player's record of the
    /// event, (<see cref="Held"/>, currency) for the event's currency held; null for an event without that board.
    /// </summary>
    public static (string Field, string? Currency)? BoardFieldOf(IReadOnlyDictionary<string, JsonNode?> events, int board)
    {
        if (board != 1 && DevEventSchedule.Text(events, "leaderboard2") is null) return null;
        bool horde = DevEventSchedule.Text(events, "eventType") == "horde";
        string? currency = DevEventSchedule.Text(events, "eventCurrency");
        return (horde, board) switch
        {
            (true, 1) => (TotalEarned, null),
            (true, _) => (BestWave, null),
            (false, 1) => currency is null ? null : (Held, currency),
            _ => (BestRun, null),
        };
    }

    /// <summary>
    /// The whole board, best first: every account of the run with a score. Its cost grows with the run's players; a
    /// caller that shows a board wants <see cref="Top"/> and <see cref="Place"/>.
    /// </summary>
    public static List<Row> Rank(BatchCallContext context, Figure? figure) => Top(context, figure, int.MaxValue);

    /// <summary>The first <paramref name="count"/> rows of the board, read in the board's order from its index.</summary>
    public static List<Row> Top(BatchCallContext context, Figure? figure, int count)
    {
        var result = new List<Row>();
        if (figure is null || count <= 0) return result;
        using var command = context.CreateCommand("""
            SELECT s.account_id, a.screen_name, s.score FROM event_board_scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.event_id = $event AND s.field = $field AND s.run_start = $run
            ORDER BY s.score DESC, s.account_id LIMIT $count;
            """);
        Bind(command, figure);
        command.Parameters.AddWithValue("$count", count);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            long id = reader.GetInt64(0);
            double score = reader.GetDouble(2);
            // Equal scores share a rank: the rank of the first of them, as the rows come best first.
            int rank = result.Count > 0 && result[^1].Score == score ? result[^1].Rank : result.Count + 1;
            result.Add(new Row(id, PlayerNames.Shown(id, reader.GetString(1)), score, rank));
        }
        return result;
    }

    /// <summary>
    /// The account's row on the board (null when it has no score in the board's run) and the number of accounts on
    /// the board: the board's size, the account's own row, and the counts of the scores above it, each by key.
    /// </summary>
    public static (Row? Mine, int Total) Place(BatchCallContext context, Figure? figure, long accountId)
    {
        if (figure is null) return (null, 0);
        using var total = context.CreateCommand("SELECT entries FROM event_board_sizes WHERE event_id = $event AND field = $field AND run_start = $run;");
        Bind(total, figure);
        int count = total.ExecuteScalar() is long n ? (int)n : 0;
        using var own = context.CreateCommand("""
            SELECT s.score, a.screen_name FROM event_board_scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.event_id = $event AND s.field = $field AND s.run_start = $run AND s.account_id = $account;
            """);
        Bind(own, figure);
        own.Parameters.AddWithValue("$account", accountId);
        double score;
        string name;
        using (var reader = own.ExecuteReader())
        {
            if (!reader.Read()) return (null, count);
            score = reader.GetDouble(0);
            name = reader.GetString(1);
        }
        using var above = context.CreateCommand(
            "SELECT COALESCE(SUM(entries), 0) FROM event_board_counts WHERE event_id = $event AND field = $field AND run_start = $run AND score > $score;");
        Bind(above, figure);
        above.Parameters.AddWithValue("$score", score);
        int rank = 1 + Convert.ToInt32(above.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        return (new Row(accountId, PlayerNames.Shown(accountId, name), score, rank), count);
    }

    private static void Bind(SqliteCommand command, Figure figure)
    {
        command.Parameters.AddWithValue("$event", figure.EventId);
        command.Parameters.AddWithValue("$field", figure.Field ?? Held);
        command.Parameters.AddWithValue("$run", figure.RunStartMs);
    }

    /// <summary>
    /// Writes the boards' figures the content names (each event's board 1 and 2) where the stored ones differ (a new
    /// data folder, an older one, an event added or changed since), and scores every stored player on them again:
    /// at start-up, and only then. From then on the database's triggers score every record written.
    /// </summary>
    public static void IndexFigures(DevDatabase database, DevGameContent content, ILogger log)
    {
        var wanted = new HashSet<(string Event, string Field, string? Currency, long First, long Cycle, long Window)>();
        foreach (var (id, events) in EventsServiceHandlers.EventTemplatesOf(content))
        {
            // An event that never runs has no board.
            if (DevEventSchedule.Cycle(events) is not var (first, duration, results, cycle)) continue;
            for (int board = 1; board <= 2; board++)
                if (BoardFieldOf(events, board) is { } figure) wanted.Add((id, figure.Field, figure.Currency, first, cycle, duration + results));
        }
        using var write = database.Write();
        var transaction = write.BeginTransaction();
        var stored = new HashSet<(string Event, string Field, string? Currency, long First, long Cycle, long Window)>();
        using (var command = Command(write.Connection, transaction, "SELECT event_id, field, currency, first_ms, cycle_ms, window_ms FROM event_board_figures;"))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                stored.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
        if (stored.SetEquals(wanted)) return;
        using (var clear = Command(write.Connection, transaction,
                   "DELETE FROM event_board_figures; DELETE FROM event_board_scores; DELETE FROM event_board_counts; DELETE FROM event_board_sizes;"))
            clear.ExecuteNonQuery();
        foreach (var (id, field, currency, first, cycle, window) in wanted)
        {
            using var insert = Command(write.Connection, transaction, """
                INSERT INTO event_board_figures (event_id, field, currency, first_ms, cycle_ms, window_ms) VALUES ($event, $field, $currency, $first, $cycle, $window);
                """);
            insert.Parameters.AddWithValue("$event", id);
            insert.Parameters.AddWithValue("$field", field);
            insert.Parameters.AddWithValue("$currency", (object?)currency ?? DBNull.Value);
            insert.Parameters.AddWithValue("$first", first);
            insert.Parameters.AddWithValue("$cycle", cycle);
            insert.Parameters.AddWithValue("$window", window);
            insert.ExecuteNonQuery();
        }
        // Each record written again as it is: its triggers score it on the boards now named.
        int scored;
        using (var touch = Command(write.Connection, transaction, "UPDATE player_state SET state_json = state_json WHERE json_valid(state_json);"))
            scored = touch.ExecuteNonQuery();
        transaction.Commit();
        log.LogInformation("Scored {Count} player(s) on {Boards} event board(s).", scored, wanted.Count);
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
