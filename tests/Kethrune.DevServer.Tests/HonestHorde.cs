using System.Text.Json.Nodes;
using Kethrune.Rules;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// A horde wave fought as an honest device fights it: the run's waves so far and the one it stands on, played on
/// auto from the run's seed with the rules the server replays, and reported with the fight's own mana, turns and kills.
/// </summary>
public static class HonestHorde
{
    private static JsonObject Stored(TestServer server, string table, string column, string userId)
    {
        long account = server.Host.Accounts.Find(userId)!.Id;
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + " WHERE account_id = $account;";
        command.Parameters.AddWithValue("$account", account);
        return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
    }

    private static JsonObject StoredPlayer(TestServer server, string userId)
    {
        using var connection = server.Host.Database.OpenConnection();
        return PlayerStore.ReadStored(connection, server.Host.Accounts.Find(userId)!.Id)!;
    }

    /// <summary>
    /// The report of the wave the account's run stands on, and what the fight came to, the squad wearing the guild's
    /// <paramref name="relics"/> as a member's device has it wear them.
    /// </summary>
    public static (JsonObject Args, HordeReplayOutcome Outcome) Fight(TestServer server, string userId, IReadOnlyList<string>? relics = null)
    {
        var player = StoredPlayer(server, userId);
        var deck = Stored(server, "deck_state", "deck_json", userId);
        var horde = player["hordeState"]!.AsObject();
        var record = player[HordeReplayRecord.Key]!.AsObject();
        var squad = record["squad"]!.AsObject();
        var waves = HordeReplayRecord.Waves(record)!;
        string eventId = (string)horde["eventId"]!;
        bool skirmish = server.Host.Content.HasTag(eventId, "mission");
        int position = (int)horde["currentPosition"]!, last = horde["nodes"]!.AsArray().Count - 1;
        double captureMod = BatchArgs.Number(server.Host.LiveSettings.Snapshot(), "GLOBAL_CAPTURE_CHANCE_MOD") ?? 1;
        double capacity = PlayerStore.Wallet(player, "e_resource_mana_capacity");
        var replay = new ServerBattleReplay(new ServerBattleRules(server.Host.Content));
        int from = waves.Count == 0 ? 0 : replay.PlayHorde(horde, squad, waves, skirmish, captureMod, capacity, relics).Moves;
        string? error = null;
        // Auto-battle is switched on as the wave first waits for the player, after its opening casts.
        for (int move = from; move < from + 40; move++)
        {
            IReadOnlyList<BattleInput> inputs = [new BattleInput(BattleInput.Auto, move, On: true)];
            var wave = new HordeWaveRecord(position, HordeReplayRecord.Bonuses(horde["currentBonuses"]), HordeReplayRecord.LevelsOf(squad, deck), inputs);
            var outcome = replay.PlayHorde(horde, squad, [.. waves, wave], skirmish, captureMod, capacity, relics);
            if ((error = outcome.Last.Error) is not null) continue;
            var kills = new JsonObject();
            foreach (var (id, k) in outcome.Last.Kills) kills[id] = k;
            var args = new JsonObject
            {
                ["roundNumber"] = Math.Min(position, last), ["waveNumber"] = 1, ["eventID"] = eventId, ["xpMod"] = 1, ["hpUpdates"] = "{}",
                ["playerMana"] = outcome.PlayerMana, ["manaInc"] = outcome.ManaInc, ["turnNumber"] = outcome.TurnNumber,
                ["killcounts"] = kills.ToJsonString(), ["battleInputs"] = BattleInput.ToJson(inputs).ToJsonString(),
            };
            return (args, outcome);
        }
        Assert.Fail("the honest wave at " + position + " does not play: " + error);
        throw new InvalidOperationException();
    }

    /// <summary>Posts the honest report of the wave the run stands on (which the squad must win) and returns its reply.</summary>
    public static async Task<(JsonObject Reply, HordeReplayOutcome Outcome)> WinAsync(BatchTestClient client, int seq, Action<JsonObject>? change = null)
    {
        var (args, outcome) = Fight(client.Server, client.UserId);
        Assert.True(outcome.Last.Won, "the squad lost the honest wave at node " + args["roundNumber"]);
        change?.Invoke(args);
        var reply = (await client.PostAsync(new TestCall("HordeService", "endHordeEncounter", seq, args))).Data(seq);
        Assert.False(reply.ContainsKey("errorMessage"), "the honest wave was refused: " + reply["errorMessage"]);
        return (reply, outcome);
    }
}
