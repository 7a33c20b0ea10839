using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// "UserService"/"initUser": opens a session with the account's stored state. It changes nothing;
/// the batch processor starts a new answer window when its number 0 arrives.
/// </summary>
internal sealed class InitUserHandler : IBatchHandler
{
    public string Service => "UserService";
    public string Method => "initUser";
    public BatchChannels Channels => BatchChannels.Write;

    public JsonObject? Handle(DevAccount account, JsonObject args, BatchCallContext context)
    {
        return new JsonObject
        {
            ["player"] = ReadPlayer(account, context),
            ["deck"] = DefaultDeck(),
        };
    }

    private static JsonObject ReadPlayer(DevAccount account, BatchCallContext context)
    {
        using var command = context.CreateCommand("SELECT state_json FROM player_state WHERE account_id = $account;");
        command.Parameters.AddWithValue("$account", account.Id);
        if (command.ExecuteScalar() is not string stored)
            return DefaultPlayer(account);
        try
        {
            if (JsonNode.Parse(stored) is JsonObject player)
                return player;
        }
        catch (JsonException)
        {
        }
        // Answering a blank player here would let the client overwrite the real one; fail the call loudly instead.
        throw new InvalidDataException($"The stored player state of account {account.Id} is not a JSON object.");
    }

    private static JsonObject DefaultPlayer(DevAccount account)
    {
        var player = new JsonObject();
        if (account.ScreenName.Length > 0)
            player["SCREENNAME"] = account.ScreenName;
        return player;
    }

    private static JsonObject DefaultDeck() => new()
    {
        ["bench"] = new JsonArray(),
        ["squad"] = new JsonObject { ["slots"] = new JsonArray(), ["cards"] = new JsonArray() },
    };
}
