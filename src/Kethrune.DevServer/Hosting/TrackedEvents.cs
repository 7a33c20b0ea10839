using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Hosting;

/// <summary>The analytics events of every account; an event id seen before for the same account is not kept again.</summary>
public static class TrackedEvents
{
    /// <summary>
    /// Keeps the events on the shared commit; returns how many were new. Then the account's oldest events go until it
    /// holds at most <paramref name="maxCount"/> events of <paramref name="maxBytes"/> bytes in all.
    /// </summary>
    public static async Task<int> AddAsync(DevDatabase database, long accountId, IReadOnlyList<(string EventId, string Type, string Json)> events,
        int maxCount, long maxBytes)
    {
        int added = 0;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await database.CommitAsync((connection, transaction) =>
        {
            added = 0;
            foreach (var (eventId, type, json) in events)
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = "INSERT OR IGNORE INTO tracked_events (account_id, event_id, type, event_json, received_at, size) VALUES ($account, $id, $type, $json, $at, $size);";
                command.Parameters.AddWithValue("$account", accountId);
                command.Parameters.AddWithValue("$id", eventId);
                command.Parameters.AddWithValue("$type", type);
                command.Parameters.AddWithValue("$json", json);
                command.Parameters.AddWithValue("$at", now);
                command.Parameters.AddWithValue("$size", System.Text.Encoding.UTF8.GetByteCount(json));
                added += command.ExecuteNonQuery();
            }
            if (added == 0) return;
            using var trim = connection.CreateCommand();
            trim.Transaction = transaction;
            trim.CommandText = """
                DELETE FROM tracked_events WHERE rowid IN (
                    SELECT rowid FROM (SELECT rowid,
                        ROW_NUMBER() OVER (ORDER BY received_at DESC, rowid DESC) AS n,
                        SUM(size) OVER (ORDER BY received_at DESC, rowid DESC) AS bytes
                        FROM tracked_events WHERE account_id = $account)
                    WHERE n > $count OR bytes > $bytes);
                """;
            trim.Parameters.AddWithValue("$account", accountId);
            trim.Parameters.AddWithValue("$count", maxCount);
            trim.Parameters.AddWithValue("$bytes", maxBytes);
            trim.ExecuteNonQuery();
        });
        return added;
    }

    /// <summary>Every kept event, in the order received; of one account when it is given.</summary>
    public static IReadOnlyList<TrackedEvent> Read(DevDatabase database, long? accountId = null)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT account_id, event_id, type, event_json, received_at FROM tracked_events"
            + (accountId is null ? "" : " WHERE account_id = $account") + " ORDER BY rowid;";
        if (accountId is long id) command.Parameters.AddWithValue("$account", id);
        var list = new List<TrackedEvent>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add(new TrackedEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4)));
        return list;
    }
}
