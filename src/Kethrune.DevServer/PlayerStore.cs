using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// The "player" and "deck" records of each account, as the init reply sends them. Read and written on the
/// call's own transaction, by the calling account's id; only the social calls (friends, invitations, gifts) also
/// write the other account's record, on the same transaction.
/// An account without stored records gets the starting state, saved at once.
/// </summary>
public sealed class PlayerStore(DevGameContent content)
{
    public DevGameContent Content => content;

    /// <summary>Brings regenerating resources up to the call's time on every load; none when unset.</summary>
    public ServerRegen? Regen { get; init; }

    public JsonObject LoadPlayer(DevAccount account, BatchCallContext context)
    {
        using var command = context.CreateCommand("SELECT state_json FROM player_state WHERE account_id = $account;");
        command.Parameters.AddWithValue("$account", account.Id);
        if (command.ExecuteScalar() is not string stored)
        {
            var fresh = StartingState.Player(content, account, context.NowMs);
            SavePlayer(account, context, fresh);
            return fresh;
        }
        // Answering a blank player here would let the client overwrite the real one; fail the call loudly instead.
        var player = Parse(stored) ?? throw new InvalidDataException($"The stored player state of account {account.Id} is not a JSON object.");
        Regen?.Settle(player, context.NowMs);
        return player;
    }

    public JsonObject LoadDeck(DevAccount account, BatchCallContext context)
    {
        using var command = context.CreateCommand("SELECT deck_json FROM deck_state WHERE account_id = $account;");
        command.Parameters.AddWithValue("$account", account.Id);
        if (command.ExecuteScalar() is not string stored)
        {
            var fresh = StartingState.Deck(content);
            SaveDeck(account, context, fresh);
            return fresh;
        }
        var deck = Parse(stored) ?? throw new InvalidDataException($"The stored deck of account {account.Id} is not a JSON object.");
        if (deck["bench"] is not JsonArray || deck["squad"] is not JsonObject)
            throw new InvalidDataException($"The stored deck of account {account.Id} lacks \"bench\" or \"squad\".");
        return deck;
    }

    public void SavePlayer(DevAccount account, BatchCallContext context, JsonObject player)
        => Save(context, "player_state", "state_json", account.Id, player);

    public void SaveDeck(DevAccount account, BatchCallContext context, JsonObject deck)
        => Save(context, "deck_state", "deck_json", account.Id, deck);

    private static void Save(BatchCallContext context, string table, string column, long accountId, JsonObject value)
    {
        // Table and column come from the two fixed calls above, never from a request.
        using var command = context.CreateCommand($"""
            INSERT INTO {table} (account_id, {column}, updated_at) VALUES ($account, $json, $at)
            ON CONFLICT (account_id) DO UPDATE SET {column} = excluded.{column}, updated_at = excluded.updated_at;
            """);
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$json", value.ToJsonString());
        command.Parameters.AddWithValue("$at", context.NowMs);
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
