using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// The "player" and "deck" records of each account, as the init reply sends them. Read and written on the
/// call's own transaction, by the calling account's id; only the social calls (friends, invitations, gifts) also
/// write the other account's record, on the same transaction.
/// An account without stored records gets the starting state, saved at once.
///
/// The player record is kept in parts: the growing maps (<see cref="Parts"/>) each in a row of their own beside the
/// rest, and a save writes only the parts that changed since the call loaded them, so a long inbox costs nothing to a
/// call that moves coins. A part member written into the main record (an older file, a hand edit) is read over the
/// stored part and moves into it at the next save. The event boards' scores follow each write of the main record by
/// the database's own triggers.
/// </summary>
public sealed class PlayerStore(DevGameContent content)
{
    /// <summary>
    /// The members of the player record stored apart from the rest: the growing maps, the regeneration tickers, which
    /// move at nearly every load (a full resource's ticker is now), and the horde run with its fought waves, which move
    /// with every wave, so the main record is not written for them.
    /// </summary>
    public static readonly IReadOnlyList<string> Parts = ["flags", "inbox", "tickers", HordeRun, HordeReplayRecord.Key];

    /// <summary>
    /// The parts that are runs (the horde run and its fought waves): a player without one has none, not an empty one,
    /// so its row holds "null" and the record is read without the member.
    /// </summary>
    public static readonly IReadOnlySet<string> Runs = new HashSet<string>(StringComparer.Ordinal) { HordeRun, HordeReplayRecord.Key };

    public const string HordeRun = "hordeState";

    private const string Main = "", Roster = "\u0000deck";

    /// <summary>The account's map run and arena record, read and written beside the player's own records.</summary>
    internal const string MapRunRow = "\u0000map", ArenaRow = "\u0000arena";

    public DevGameContent Content => content;

    /// <summary>Brings regenerating resources up to the call's time on every load; none when unset.</summary>
    public ServerRegen? Regen { get; init; }

    public JsonObject LoadPlayer(DevAccount account, BatchCallContext context)
    {
        if (Row(context, account.Id, Main) is not string stored)
        {
            var fresh = StartingState.Player(content, account, context.NowMs);
            SavePlayer(account, context, fresh);
            return fresh;
        }
        // Answering a blank player here would let the client overwrite the real one; fail the call loudly instead.
        var player = Parse(stored) ?? throw new InvalidDataException($"The stored player state of account {account.Id} is not a JSON object.");
        var seen = context.StoredParts;
        seen[(account.Id, Main)] = stored;
        MergeParts(account.Id, player, PartRows(context, account.Id), seen);
        Regen?.Settle(player, context.NowMs);
        return player;
    }

    private const string PartsSql = "SELECT part, part_json FROM player_parts WHERE account_id = $account;";

    private static Dictionary<string, string> ReadPartRows(SqliteConnection connection, SqliteTransaction? transaction, long accountId)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = PartsSql;
        command.Parameters.AddWithValue("$account", accountId);
        using var reader = command.ExecuteReader();
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read())
            rows[reader.GetString(0)] = reader.GetString(1);
        return rows;
    }

    // The account's part rows as the call sees them: a batch run beside the writer reads its own pending writes.
    private static Dictionary<string, string> PartRows(BatchCallContext context, long accountId)
    {
        if (context.Pending is not { } pending)
            return ReadPartRows(context.Connection, context.Transaction, accountId);
        if (!pending.PartsRead(accountId))
            pending.SeenParts(accountId, ReadPartRows(context.Connection, context.Transaction, accountId));
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string part in Parts)
        {
            if (pending.Get(accountId, part, () => null) is string text) rows[part] = text;
        }
        return rows;
    }

    private static void MergeParts(long accountId, JsonObject player, Dictionary<string, string> rows, Dictionary<(long, string), string>? seen)
    {
        foreach (string part in Parts)
        {
            if (!rows.TryGetValue(part, out string? text)) continue;
            if (Parse(text) is not { } stored)
            {
                // A run part without a run: the member written into the main record, if any, moves into it at the next save.
                if (seen is not null && Runs.Contains(part) && text == "null" && player[part] is not JsonObject) seen[(accountId, part)] = text;
                continue;
            }
            // Members left in the main record are the newer: they go over the stored part, which is then rewritten.
            if (player[part] is JsonObject written)
            {
                foreach (var (key, value) in written.ToList())
                {
                    written.Remove(key);
                    stored[key] = value;
                }
            }
            else if (seen is not null) seen[(accountId, part)] = text;
            player[part] = stored;
        }
    }

    public JsonObject LoadDeck(DevAccount account, BatchCallContext context)
    {
        if (Row(context, account.Id, Roster) is not string stored)
        {
            var fresh = StartingState.Deck(content);
            SaveDeck(account, context, fresh);
            return fresh;
        }
        var deck = Parse(stored) ?? throw new InvalidDataException($"The stored deck of account {account.Id} is not a JSON object.");
        if (deck["bench"] is not JsonArray || deck["squad"] is not JsonObject)
            throw new InvalidDataException($"The stored deck of account {account.Id} lacks \"bench\" or \"squad\".");
        context.StoredParts[(account.Id, Roster)] = stored;
        return deck;
    }

    public void SavePlayer(DevAccount account, BatchCallContext context, JsonObject player)
    {
        var seen = context.StoredParts;
        string main = WithoutParts(player);
        if (!seen.TryGetValue((account.Id, Main), out string? had) || had != main)
        {
            Write(context, account.Id, Main, main);
            seen[(account.Id, Main)] = main;
        }
        foreach (string part in Parts)
        {
            string text = player[part] is JsonObject value ? value.ToJsonString() : Runs.Contains(part) ? "null" : "{}";
            if (seen.TryGetValue((account.Id, part), out had) && had == text) continue;
            Write(context, account.Id, part, text);
            seen[(account.Id, part)] = text;
        }
    }

    // The record without its parts, written member by member so the caller's object is left as it is.
    private static string WithoutParts(JsonObject player)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in player)
            {
                if (Parts.Contains(key)) continue;
                writer.WritePropertyName(key);
                if (value is null) writer.WriteNullValue();
                else value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the deck when it differs from what the call loaded or last saved: a call that only looked at the roster writes nothing.</summary>
    /// <summary>
    /// The texts <see cref="SavePlayer"/> and <see cref="SaveDeck"/> would store for a new account, made without a
    /// connection so a caller can make them before its turn at the writer; <see cref="SaveNew"/> stores them.
    /// </summary>
    internal static List<(string Part, string Text)> NewRows(JsonObject player, JsonObject deck)
    {
        var rows = new List<(string Part, string Text)>(Parts.Count + 2) { (Main, WithoutParts(player)) };
        foreach (string part in Parts)
            rows.Add((part, player[part] is JsonObject value ? value.ToJsonString() : Runs.Contains(part) ? "null" : "{}"));
        rows.Add((Roster, deck.ToJsonString()));
        return rows;
    }

    internal static void SaveNew(DevAccount account, BatchCallContext context, List<(string Part, string Text)> rows)
    {
        foreach (var (part, text) in rows)
        {
            Write(context, account.Id, part, text);
            context.StoredParts[(account.Id, part)] = text;
        }
    }

    public void SaveDeck(DevAccount account, BatchCallContext context, JsonObject deck)
    {
        string text = deck.ToJsonString();
        if (context.StoredParts.TryGetValue((account.Id, Roster), out string? had) && had == text) return;
        Write(context, account.Id, Roster, text);
        context.StoredParts[(account.Id, Roster)] = text;
    }

    /// <summary>
    /// The stored player record of an account with its parts in place, read on <paramref name="connection"/> as a
    /// tool or a test sees it; null when the account has none.
    /// </summary>
    public static JsonObject? ReadStored(SqliteConnection connection, long accountId)
    {
        if (ReadRow(connection, null, accountId, Main) is not string stored || Parse(stored) is not { } player) return null;
        MergeParts(accountId, player, ReadPartRows(connection, null, accountId), null);
        return player;
    }

    // The stored text of one record of the account (the main record, the roster, a part, the map run or the arena
    // record); null when it has none.
    internal static string? Row(BatchCallContext context, long accountId, string part)
        => context.Pending is { } pending
            ? pending.Get(accountId, part, () => ReadRow(context.Connection, context.Transaction, accountId, part))
            : ReadRow(context.Connection, context.Transaction, accountId, part);

    /// <summary>Writes one record of the account; null removes it (only a map run is ever removed).</summary>
    internal static void Write(BatchCallContext context, long accountId, string part, string? text)
    {
        if (context.Pending is { } pending) pending.Put(accountId, part, text);
        else if (text is null) DeleteRow(context.Connection, context.Transaction, accountId, part);
        else WriteRow(context.Connection, context.Transaction, accountId, part, text, context.NowMs);
    }

    // Table and column come from the record's fixed name, never from a request.
    private static (string Table, string Column) Where(string part) => part switch
    {
        Main => ("player_state", "state_json"),
        Roster => ("deck_state", "deck_json"),
        MapRunRow => ("map_runs", "map_json"),
        ArenaRow => ("arena_players", "arena_json"),
        _ => ("player_parts", "part_json"),
    };

    private static SqliteCommand RowCommand(SqliteConnection connection, SqliteTransaction? transaction, long accountId, string part, string select, bool cached = false)
    {
        var (table, column) = Where(part);
        bool inParts = table == "player_parts";
        string sql = $"SELECT {select.Replace("@", column, StringComparison.Ordinal)} FROM {table} WHERE account_id = $account{(inParts ? " AND part = $part" : "")};";
        SqliteCommand command;
        if (cached) command = WriterStatements.For(connection, transaction, sql);
        else
        {
            command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
        }
        command.Parameters.AddWithValue("$account", accountId);
        if (inParts) command.Parameters.AddWithValue("$part", part);
        return command;
    }

    internal static string? ReadRow(SqliteConnection connection, SqliteTransaction? transaction, long accountId, string part)
    {
        using var command = RowCommand(connection, transaction, accountId, part, "@");
        return command.ExecuteScalar() as string;
    }

    /// <summary>Whether the record holds <paramref name="text"/> (null: there is no such record), compared by the database rather than copied out.</summary>
    internal static bool RowIs(SqliteConnection connection, SqliteTransaction transaction, long accountId, string part, string? text)
    {
        var command = RowCommand(connection, transaction, accountId, part, text is null ? "1" : "@ = $had", cached: true);
        if (text is not null) command.Parameters.AddWithValue("$had", text);
        object? found = command.ExecuteScalar();
        return text is null ? found is null : found is long same && same == 1;
    }

    private static readonly Dictionary<string, string> Upserts = new(StringComparer.Ordinal)
    {
        [Main] = """
            INSERT INTO player_state (account_id, state_json, updated_at) VALUES ($account, $json, $at)
            ON CONFLICT (account_id) DO UPDATE SET state_json = excluded.state_json, updated_at = excluded.updated_at;
            """,
        [Roster] = """
            INSERT INTO deck_state (account_id, deck_json, updated_at) VALUES ($account, $json, $at)
            ON CONFLICT (account_id) DO UPDATE SET deck_json = excluded.deck_json, updated_at = excluded.updated_at;
            """,
        [MapRunRow] = """
            INSERT INTO map_runs (account_id, map_name, map_json, started_at, updated_at)
            VALUES ($account, COALESCE(json_extract($json, '$.mapName'), ''), $json, $at, $at)
            ON CONFLICT (account_id) DO UPDATE SET map_name = excluded.map_name, map_json = excluded.map_json, updated_at = excluded.updated_at;
            """,
        [ArenaRow] = """
            INSERT INTO arena_players (account_id, arena_json, updated_at) VALUES ($account, $json, $at)
            ON CONFLICT (account_id) DO UPDATE SET arena_json = excluded.arena_json, updated_at = excluded.updated_at;
            """,
    };

    private const string PartUpsert = """
        INSERT INTO player_parts (account_id, part, part_json) VALUES ($account, $part, $json)
        ON CONFLICT (account_id, part) DO UPDATE SET part_json = excluded.part_json;
        """;

    // On the writer's connection only (the fallback's or the shared commit's), where its statements are kept prepared.
    internal static void WriteRow(SqliteConnection connection, SqliteTransaction? transaction, long accountId, string part, string text, long nowMs)
    {
        SqliteCommand command;
        if (Upserts.TryGetValue(part, out string? upsert))
        {
            command = WriterStatements.For(connection, transaction, upsert);
            command.Parameters.AddWithValue("$at", nowMs);
        }
        else
        {
            command = WriterStatements.For(connection, transaction, PartUpsert);
            command.Parameters.AddWithValue("$part", part);
        }
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$json", text);
        command.ExecuteNonQuery();
    }

    internal static void DeleteRow(SqliteConnection connection, SqliteTransaction? transaction, long accountId, string part)
    {
        var (table, _) = Where(part);
        if (table == "player_parts") throw new InvalidOperationException("A part of the player record is written empty, never removed.");
        var command = WriterStatements.For(connection, transaction, $"DELETE FROM {table} WHERE account_id = $account;");
        command.Parameters.AddWithValue("$account", accountId);
        command.ExecuteNonQuery();
    }

    private static JsonObject? Parse(string stored)
    {
        try
        {
            return JsonNode.Parse(stored) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The player's amount of a wallet resource; 0 when it has none.</summary>
    public static double Wallet(JsonObject player, string resource)
        => player["wallet"] is JsonObject wallet && wallet[resource] is JsonValue v && v.TryGetValue(out double d) ? d : 0;

    /// <summary>Sets a wallet amount; a change of gathered coins or embers is counted in the history as the device counts it.</summary>
    public static void SetWallet(JsonObject player, string resource, double amount)
    {
        if (player["wallet"] is not JsonObject wallet)
            player["wallet"] = wallet = new JsonObject();
        double before = Wallet(player, resource);
        wallet[resource] = amount;
        // The gain only, never below 0; a counter the player has not had starts at the balance before.
        if (ServerEconomy.CollectedHistory.TryGetValue(resource, out string? counter))
            ServerHistory.Raise(player, counter, Math.Max(0, amount - before), before);
    }

    /// <summary>A named map of numbers in the player record ("counters", "flags"), created when missing.</summary>
    public static JsonObject Section(JsonObject player, string key)
    {
        if (player[key] is JsonObject section)
            return section;
        section = new JsonObject();
        player[key] = section;
        return section;
    }

    public static double Number(JsonObject section, string key)
        => section[key] is JsonValue v && v.TryGetValue(out double d) ? d : 0;
}
