using System.Text.Json.Nodes;
using Kethrune.Battle.Engine;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// A map battle fought as an honest device fights it: the battle begun on the stored run, played on auto from the
/// run's seed with the same rules the server replays, and reported with its own outcome, kills and captures.
/// </summary>
public static class HonestFight
{
    public static readonly IReadOnlyList<BattleInput> Auto = [new BattleInput(BattleInput.Auto, 0, On: true)];

    private static string? Stored(TestServer server, string table, string column, long account)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + " WHERE account_id = $account;";
        command.Parameters.AddWithValue("$account", account);
        return command.ExecuteScalar() as string;
    }

    /// <summary>The account has no squad yet: a device picks its commander before it can fight.</summary>
    public static bool NeedsCommander(TestServer server, string userId)
    {
        long account = server.Host.Accounts.Find(userId)!.Id;
        return Stored(server, "deck_state", "deck_json", account) is not { } deck || JsonNode.Parse(deck)?["squad"]?["cards"] is not JsonArray { Count: > 0 };
    }

    public static TestCall PickCommander(int seq) =>
        new("UserService", "pickInitialCommander", seq, new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" });

    /// <summary>The report of the battle begun on the account's run, fought on auto (or with <paramref name="inputs"/>).</summary>
    public static TestCall Report(TestServer server, string userId, int seq, IReadOnlyList<BattleInput>? inputs = null)
    {
        long account = server.Host.Accounts.Find(userId)!.Id;
        var run = JsonNode.Parse(Stored(server, "map_runs", "map_json", account)!)!.AsObject();
        var player = JsonNode.Parse(Stored(server, "player_state", "state_json", account)!)!.AsObject();
        var deck = JsonNode.Parse(Stored(server, "deck_state", "deck_json", account)!)!.AsObject();
        string key = (string)run["battleBegun"]!;
        var at = key.Split(',').Select(int.Parse).ToArray();
        inputs ??= Auto;
        double captureMod = BatchArgs.Number(server.Host.LiveSettings.Snapshot(), "GLOBAL_CAPTURE_CHANCE_MOD") ?? 1;
        var outcome = new ServerBattleReplay(new ServerBattleRules(server.Host.Content)).PlayBegun(run, player, deck, inputs, captureMod);
        Assert.True(outcome.Error is null, "the honest fight at " + key + " does not play: " + outcome.Error + " " + deck["squad"]?.ToJsonString());
        var kills = new JsonObject();
        foreach (var (id, k) in outcome.Kills) kills[id] = k;
        return new TestCall("BattleService", "reportPveResults", seq, new JsonObject
        {
            ["positionX"] = at[0], ["positionY"] = at[1], ["playerWon"] = outcome.Won, ["hpUpdates"] = "{}", ["damageUpdates"] = "{}",
            ["killcounts"] = kills.ToJsonString(), ["capturedEnemyIds"] = new JsonArray(outcome.Captured.Select(c => (JsonNode)c).ToArray()),
            ["emberDestroyedEnemyIds"] = new JsonArray(), ["lootedEnemyIds"] = new JsonArray(), ["xpMod"] = 1,
            ["battleSeed"] = ServerBattleReplay.SeedOf(run, key), ["battleInputs"] = BattleInput.ToJson(inputs).ToJsonString(),
        });
    }

    /// <summary>
    /// Posts the calls in order; each report of a walk's battle (<see cref="HonestWalk.IsToFight"/>) is fought just
    /// before it is sent, against the run and squad as they then stand. The replies of all the calls together.
    /// </summary>
    public static async Task<Dictionary<int, JsonObject>> PostAsync(BatchTestClient client, IEnumerable<TestCall> calls)
    {
        var replies = new Dictionary<int, JsonObject>();
        var pending = new List<TestCall>();
        async Task Flush()
        {
            if (pending.Count == 0) return;
            var reply = await client.PostAsync(pending.ToArray());
            foreach (var c in pending) replies[c.SeqNum] = reply.Data(c.SeqNum);
            pending.Clear();
        }
        foreach (var call in calls)
        {
            if (!HonestWalk.IsToFight(call))
            {
                pending.Add(call);
                continue;
            }
            await Flush();
            pending.Add(Report(client.Server, client.UserId, call.SeqNum));
            await Flush();
        }
        await Flush();
        return replies;
    }
}
