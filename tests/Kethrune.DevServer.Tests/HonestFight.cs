using System.Text.Json.Nodes;
using Kethrune.Rules;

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

    /// <summary>The commander's ability of the sample commander, which <see cref="ArmCaptures"/> turns into a capture.</summary>
    public const string CommanderAbility = "e_ability_cmd_vaelthorn_rally";

    /// <summary>
    /// The server's content made such that a capture is certain: the commander's ability binds a foe at no cost, and
    /// every hero and monster can be taken at any health with a chance of 100. Call before the server's first battle.
    /// </summary>
    public static void ArmCaptures(TestServer server)
    {
        var templates = server.Host.Content.Templates;
        templates[CommanderAbility]["components"]!["Ability"] = new JsonObject
        {
            ["TargetSelection"] = "alivesingleenemy", ["Type"] = "bind", ["Cost"] = 0, ["ValueType"] = "scale", ["Value"] = 0,
            ["BaseAttribute"] = "physical", ["AttackerDestination"] = "Victim",
        };
        foreach (var template in templates.Values)
            if (template["components"]?["Statistics"] is JsonObject stats)
            {
                stats["MaxCaptureHealth"] = 100.0;
                stats["MaxCaptureChance"] = 100.0;
            }
    }

    /// <summary>
    /// The battle fought by hand as a player does: the commander binds the first foe it can, every other move is a
    /// unit's basic attack on the first foe it may strike. The inputs are the battle's own record of those moves.
    /// </summary>
    public static IReadOnlyList<BattleInput> FightBinding(TestServer server, JsonObject run, JsonObject player, JsonObject deck, double captureMod)
    {
        var (engine, error) = new ServerBattleReplay(new ServerBattleRules(server.Host.Content)).SetUpBegun(run, player, deck, captureMod);
        Assert.True(engine is not null, "the battle does not set up: " + error);
        engine.RecordInputs = true;
        if (!engine.hasBegun) engine.RunOpening();
        bool bound = false;
        for (int ticks = 0; !engine.hasEnded && ticks < 200_000; ticks++)
        {
            if (engine.AwaitingPlayerInput)
            {
                var ready = engine.PlayerTeam!.Slots.Where(u => u.Alive && !u.hasTakenTurn).ToList();
                var foes = engine.FoeTeam!.Slots.Where(f => f.Alive && !f.Captured).ToList();
                var commander = ready.FirstOrDefault(u => u.IsCommander && u.UnlockedAbilities.Any(a => a.AbilityName == CommanderAbility));
                bool moved = false;
                if (!bound && commander != null && foes.Count > 0)
                {
                    engine.SetActivePlayerSlot(commander);
                    engine.SelectedAbility = AbilityComponent.Lookup(engine.Host, CommanderAbility);
                    moved = bound = engine.DoSelectedAbility(foes[0]);
                }
                foreach (var unit in ready)
                {
                    if (moved) break;
                    engine.SetActivePlayerSlot(unit);
                    engine.SelectedAbility = unit.BasicAttack;
                    foreach (var foe in foes)
                        if (moved = engine.DoSelectedAbility(foe) || engine.LastInputWasLocked) break;
                }
                if (!moved && ready.Count > 0)
                {
                    engine.SetActivePlayerSlot(ready[0]);
                    engine.OnSkipClicked();
                }
            }
            if (!engine.hasEnded) engine.Tick(engine.Time + BattleReplay.Step);
        }
        Assert.True(engine.hasEnded, "the fought battle never ended");
        return engine.Inputs.ToList();
    }

    /// <summary>
    /// The report of the battle begun on the account's run, fought on auto (or with <paramref name="inputs"/>, or binding
    /// a foe), the heroes wearing the guild's <paramref name="relics"/> as a member's device has them wear.
    /// </summary>
    public static TestCall Report(TestServer server, string userId, int seq, IReadOnlyList<BattleInput>? inputs = null, bool bind = false,
        IReadOnlyList<string>? relics = null)
    {
        long account = server.Host.Accounts.Find(userId)!.Id;
        var run = JsonNode.Parse(Stored(server, "map_runs", "map_json", account)!)!.AsObject();
        var player = JsonNode.Parse(Stored(server, "player_state", "state_json", account)!)!.AsObject();
        var deck = JsonNode.Parse(Stored(server, "deck_state", "deck_json", account)!)!.AsObject();
        string key = (string)run["battleBegun"]!;
        var at = key.Split(',').Select(int.Parse).ToArray();
        double captureMod = BatchArgs.Number(server.Host.LiveSettings.Snapshot(), "GLOBAL_CAPTURE_CHANCE_MOD") ?? 1;
        inputs ??= bind ? FightBinding(server, run, player, deck, captureMod) : Auto;
        var outcome = new ServerBattleReplay(new ServerBattleRules(server.Host.Content)).PlayBegun(run, player, deck, inputs, captureMod, relics);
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
    public static async Task<Dictionary<int, JsonObject>> PostAsync(BatchTestClient client, IEnumerable<TestCall> calls, bool bind = false)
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
            pending.Add(Report(client.Server, client.UserId, call.SeqNum, bind: bind));
            await Flush();
        }
        await Flush();
        return replies;
    }
}
