using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Hosting;

/// <summary>The analytics events of every account; an event id seen before for the same account is not kept again.</summary>
public static class TrackedEvents
{
    /// <summary>Keeps the events in one transaction; returns how many were new.</summary>
    public static int Add(DevDatabase database, long accountId, IReadOnlyList<(string EventId, string Type, JsonObject Event)> events)
    {
        using var write = database.Write();
        using var transaction = write.BeginTransaction();
        int added = 0;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var (eventId, type, json) in events)
        {
            using var command = write.Connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT OR IGNORE INTO tracked_events (account_id, event_id, type, event_json, received_at) VALUES ($account, $id, $type, $json, $at);";
            command.Parameters.AddWithValue("$account", accountId);
            command.Parameters.AddWithValue("$id", eventId);
            command.Parameters.AddWithValue("$type", type);
            command.Parameters.AddWithValue("$json", json.ToJsonString());
            command.Parameters.AddWithValue("$at", now);
            added += command.ExecuteNonQuery();
        }
        transaction.Commit();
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
