using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer;

/// <summary>
/// An event board over every account of this server: the accounts holding some of the board's currency, best score
/// first; equal scores share a rank and the older account is listed first. Scores live in an index that the database's
/// triggers keep current on every write of a player record, so a board costs its rows, not the number of accounts.
/// </summary>
public static class EventBoard
{
    public const int TopCount = 50;

    public sealed record Row(long AccountId, string Name, double Score, int Rank);

    /// <summary>The currencies the boards rank by: each event's "eventCurrency".</summary>
    public static IReadOnlyList<string> Currencies(DevGameContent content) =>
        EventsServiceHandlers.EventTemplatesOf(content)
            .Select(e => DevEventSchedule.Text(e.Events, "eventCurrency"))
            .OfType<string>().Where(c => c.Length > 0).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();

    /// <summary>What the player scores on the board of <paramref name="currency"/>: held and stacked.</summary>
    public static double Score(JsonObject player, string currency) => PlayerStore.Wallet(player, currency) + Inventory.Count(player, currency);

    /// <summary>The best <paramref name="count"/> rows of the board.</summary>
    public static List<Row> Top(BatchCallContext context, string? currency, int count = TopCount)
    {
        var result = new List<Row>();
        if (string.IsNullOrEmpty(currency)) return result;
        using var command = context.CreateCommand("""
            SELECT b.account_id, a.screen_name, b.score FROM board_scores b JOIN accounts a ON a.id = b.account_id
            WHERE b.currency = $currency ORDER BY b.score DESC, b.account_id LIMIT $count;
            """);
        command.Parameters.AddWithValue("$currency", currency);
        command.Parameters.AddWithValue("$count", count);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            long id = reader.GetInt64(0);
            double score = reader.GetDouble(2);
            int rank = result.Count > 0 && result[^1].Score == score ? result[^1].Rank : result.Count + 1;
            result.Add(new Row(id, NameOf(id, reader.GetString(1)), score, rank));
        }
        return result;
    }

    /// <summary>The account's row on the board, null when it is not on it.</summary>
    public static Row? RowOf(BatchCallContext context, string? currency, long accountId)
    {
        if (string.IsNullOrEmpty(currency)) return null;
        using var command = context.CreateCommand("""
            SELECT b.score, a.screen_name,
                (SELECT COUNT(*) FROM board_scores o WHERE o.currency = b.currency AND o.score > b.score)
            FROM board_scores b JOIN accounts a ON a.id = b.account_id
            WHERE b.currency = $currency AND b.account_id = $account;
            """);
        command.Parameters.AddWithValue("$currency", currency);
        command.Parameters.AddWithValue("$account", accountId);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new Row(accountId, NameOf(accountId, reader.GetString(1)), reader.GetDouble(0), (int)reader.GetInt64(2) + 1);
    }

    /// <summary>How many accounts are on the board.</summary>
    public static int Count(BatchCallContext context, string? currency)
    {
        if (string.IsNullOrEmpty(currency)) return 0;
        using var command = context.CreateCommand("SELECT entries FROM board_sizes WHERE currency = $currency;");
        command.Parameters.AddWithValue("$currency", currency);
        return command.ExecuteScalar() is long n ? (int)n : 0;
    }

    /// <summary>The whole board, best first (tools and tests; a call reads <see cref="Top"/> and <see cref="RowOf"/>).</summary>
    public static List<Row> Rank(BatchCallContext context, string? currency) => Top(context, currency, int.MaxValue);

    /// <summary>The account's rank on the board of <paramref name="currency"/>, 0 when it is not on it.</summary>
    public static int RankOf(BatchCallContext context, string currency, long accountId) => RowOf(context, currency, accountId)?.Rank ?? 0;

    private static string NameOf(long id, string name) => PlayerNames.Shown(id, name);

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
