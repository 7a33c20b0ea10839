using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// The one map run each account may have in progress, stored as the "map" object the client reads. A run whose battle
/// was lost is closed: it stays stored only until the device clears it, and no call walks, fights or completes it.
/// </summary>
public static class MapRuns
{
    /// <summary>Set on a run whose battle the squad lost.</summary>
    public const string Lost = "lostOn";

    public static JsonObject? Load(DevAccount account, BatchCallContext context)
    {
        var run = LoadStored(account, context);
        return run is not null && run.ContainsKey(Lost) ? null : run;
    }

    /// <summary>Closes the run: a lost battle ends it, whether or not the device says so.</summary>
    public static void Close(DevAccount account, BatchCallContext context, JsonObject run)
    {
        run[Lost] = context.NowMs;
        Save(account, context, run);
    }

    private static JsonObject? LoadStored(DevAccount account, BatchCallContext context)
    {
        if (PlayerStore.Row(context, account.Id, PlayerStore.MapRunRow) is not string stored)
            return null;
        try
        {
            return JsonNode.Parse(stored) as JsonObject ?? throw new InvalidDataException($"The map run of account {account.Id} is not an object.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The map run of account {account.Id} is not JSON: {ex.Message}", ex);
        }
    }

    public static void Save(DevAccount account, BatchCallContext context, JsonObject map)
    {
        PlayerStore.Write(context, account.Id, PlayerStore.MapRunRow, map.ToJsonString());
    }

    public static bool Delete(DevAccount account, BatchCallContext context)
    {
        bool had = PlayerStore.Row(context, account.Id, PlayerStore.MapRunRow) is not null;
        PlayerStore.Write(context, account.Id, PlayerStore.MapRunRow, null);
        return had;
    }

    public static void AddDeath(DevAccount account, BatchCallContext context)
    {
        using var command = context.CreateCommand("UPDATE map_runs SET deaths = deaths + 1, updated_at = $at WHERE account_id = $account;");
        command.Parameters.AddWithValue("$account", account.Id);
        command.Parameters.AddWithValue("$at", context.NowMs);
        command.ExecuteNonQuery();
    }

    public static void RecordCompletion(DevAccount account, BatchCallContext context, string mapName)
    {
        using var command = context.CreateCommand("""
            INSERT INTO map_completions (account_id, map_name, completions, last_at) VALUES ($account, $name, 1, $at)
            ON CONFLICT (account_id, map_name) DO UPDATE SET completions = completions + 1, last_at = excluded.last_at;
            """);
        command.Parameters.AddWithValue("$account", account.Id);
        command.Parameters.AddWithValue("$name", mapName);
        command.Parameters.AddWithValue("$at", context.NowMs);
        command.ExecuteNonQuery();
    }

    /// <summary>How often the account has completed a map.</summary>
    public static long Completions(DevDatabase database, long accountId, string mapName)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT completions FROM map_completions WHERE account_id = $account AND map_name = $name;";
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$name", mapName);
        return command.ExecuteScalar() is long n ? n : 0;
    }
}
