using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Events;

/// <summary>
/// The standings of an ended run, kept as they stood when its first player was settled. The live board of a run
/// loses a player's rows as soon as the player's record moves on to the next run, so a player who comes back later
/// would otherwise be ranked among only those who have not come back yet.
/// </summary>
public static class EventRunStandings
{
    private static void Ensure(BatchCallContext context)
    {
        using var command = context.CreateCommand("""
            CREATE TABLE IF NOT EXISTS event_run_closed (event_id TEXT NOT NULL, field TEXT NOT NULL, run_start INTEGER NOT NULL,
                PRIMARY KEY (event_id, field, run_start));
            CREATE TABLE IF NOT EXISTS event_run_standings (event_id TEXT NOT NULL, field TEXT NOT NULL, run_start INTEGER NOT NULL,
                account_id INTEGER NOT NULL, score REAL NOT NULL, PRIMARY KEY (event_id, field, run_start, account_id));
            CREATE INDEX IF NOT EXISTS event_run_standings_rank ON event_run_standings(event_id, field, run_start, score);
            """);
        command.ExecuteNonQuery();
    }

    /// <summary>Keeps the ended run's board as it stands now, unless it was kept already.</summary>
    public static void Close(BatchCallContext context, EventBoard.Figure figure)
    {
        Ensure(context);
        using var close = context.CreateCommand("INSERT INTO event_run_closed (event_id, field, run_start) VALUES ($event, $field, $run) ON CONFLICT DO NOTHING;");
        Bind(close, figure);
        // The first to close the run keeps the board for every other player of it.
        if (close.ExecuteNonQuery() != 1) return;
        using var keep = context.CreateCommand("""
            INSERT INTO event_run_standings (event_id, field, run_start, account_id, score)
            SELECT event_id, field, run_start, account_id, score FROM event_board_scores WHERE event_id = $event AND field = $field AND run_start = $run;
            """);
        Bind(keep, figure);
        keep.ExecuteNonQuery();
    }

    /// <summary>The account's rank on the ended run's board and the board's size; (0, size) when it is not on it.</summary>
    public static (int Rank, int Total) PlaceOf(BatchCallContext context, EventBoard.Figure figure, long accountId)
    {
        Close(context, figure);
        using var place = context.CreateCommand("""
            SELECT (SELECT COUNT(*) FROM event_run_standings WHERE event_id = $event AND field = $field AND run_start = $run),
                   (SELECT score FROM event_run_standings WHERE event_id = $event AND field = $field AND run_start = $run AND account_id = $account);
            """);
        Bind(place, figure);
        place.Parameters.AddWithValue("$account", accountId);
        int total;
        double? score;
        using (var reader = place.ExecuteReader())
        {
            reader.Read();
            total = (int)reader.GetInt64(0);
            score = reader.IsDBNull(1) ? null : reader.GetDouble(1);
        }
        if (score is not { } mine) return (0, total);
        using var above = context.CreateCommand(
            "SELECT COUNT(*) FROM event_run_standings WHERE event_id = $event AND field = $field AND run_start = $run AND score > $score;");
        Bind(above, figure);
        above.Parameters.AddWithValue("$score", mine);
        return (1 + Convert.ToInt32(above.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture), total);
    }

    private static void Bind(Microsoft.Data.Sqlite.SqliteCommand command, EventBoard.Figure figure)
    {
        command.Parameters.AddWithValue("$event", figure.EventId);
        command.Parameters.AddWithValue("$field", figure.Field ?? EventBoard.Held);
        command.Parameters.AddWithValue("$run", figure.RunStartMs);
    }
}
