using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// A guild event's board for one run, read from the guild event scores the database keeps by index as the guilds'
/// records are written, so a call reads the rows it shows and counts one guild's place, whatever the number of guilds.
/// Best first; equal scores share a rank and the older guild is listed first.
/// </summary>
internal static class GuildEventBoard
{
    public sealed record Row(long GuildId, double Score);

    internal const string TopSql = """
        SELECT guild_id, score FROM guild_event_scores WHERE event_id = $e AND run_start = $r
        ORDER BY score DESC, guild_id LIMIT $limit;
        """;
    internal const string ScoreSql = "SELECT score FROM guild_event_scores WHERE event_id = $e AND run_start = $r AND guild_id = $g;";
    internal const string CountSql = "SELECT COUNT(*) FROM guild_event_scores WHERE event_id = $e AND run_start = $r;";
    internal const string AboveSql = """
        SELECT (SELECT COUNT(*) FROM guild_event_scores WHERE event_id = $e AND run_start = $r AND score > $s),
               (SELECT COUNT(*) FROM guild_event_scores WHERE event_id = $e AND run_start = $r AND score = $s AND guild_id < $g);
        """;

    /// <summary>The best <paramref name="limit"/> guilds of the run.</summary>
    public static List<Row> Top(BatchCallContext context, string eventId, double runStart, int limit)
    {
        using var command = Command(context, TopSql, eventId, runStart);
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        var rows = new List<Row>();
        while (reader.Read()) rows.Add(new Row(reader.GetInt64(0), reader.GetDouble(1)));
        return rows;
    }

    /// <summary>How many guilds scored in the run.</summary>
    public static int Count(BatchCallContext context, string eventId, double runStart)
    {
        using var command = Command(context, CountSql, eventId, runStart);
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>The guild's score on the board as stored, 0 when it has none there.</summary>
    public static double ScoreOf(BatchCallContext context, string eventId, double runStart, long guildId)
    {
        using var command = Command(context, ScoreSql, eventId, runStart);
        command.Parameters.AddWithValue("$g", guildId);
        return command.ExecuteScalar() is { } score and not DBNull ? Convert.ToDouble(score) : 0;
    }

    /// <summary>
    /// Where a guild of that score stands among the others: its rank (1 and on, shared by equal scores) and its place
    /// in the list counted from 0.
    /// </summary>
    public static (int Rank, int Index) Place(BatchCallContext context, string eventId, double runStart, long guildId, double score)
    {
        using var command = Command(context, AboveSql, eventId, runStart);
        command.Parameters.AddWithValue("$s", score);
        command.Parameters.AddWithValue("$g", guildId);
        using var reader = command.ExecuteReader();
        reader.Read();
        int above = reader.GetInt32(0), equalBefore = reader.GetInt32(1);
        return (above + 1, above + equalBefore);
    }

    private static Microsoft.Data.Sqlite.SqliteCommand Command(BatchCallContext context, string sql, string eventId, double runStart)
    {
        var command = context.CreateCommand(sql);
        command.Parameters.AddWithValue("$e", eventId);
        command.Parameters.AddWithValue("$r", (long)runStart);
        return command;
    }
}
