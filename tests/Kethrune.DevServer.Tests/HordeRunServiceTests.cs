using System.Text.Json.Nodes;
using Kethrune.Rules;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// A horde run on the server: the waves laid out by the map, the entry paid, each node closed and paid once from the
/// server's own record, the event's currency total with its threshold rewards, and a skirmish's overflow chest.
/// </summary>
public class HordeRunServiceTests
{
    private static readonly DateTimeOffset EventRunning = new(2026, 1, 5, 2, 0, 0, TimeSpan.Zero);
    private const string Event = "e_events_horde_tide", EventMap = "e_map_event_horde_tide";
    private const string Marks = "e_resource_event_horde_marks", Keys = "e_resource_horde_key", Coin = "e_resource_coin";

    private static TestCall Horde(string method, int seq, JsonObject args) => new("HordeService", method, seq, args);

    // The client reports the node it closed; a won wave (forged here: no inputs) carries the squad's health and mana.
    private static TestCall Close(int seq, int round, bool won = true, string eventId = Event)
    {
        var args = new JsonObject { ["roundNumber"] = round, ["waveNumber"] = 1, ["eventID"] = eventId, ["xpMod"] = 1 };
        if (won)
        {
            args["hpUpdates"] = "{}";
            args["playerMana"] = 4;
            args["manaInc"] = 2;
            args["turnNumber"] = 7 + round;
        }
        return Horde("endHordeEncounter", seq, args);
    }

    private static async Task<(TestServer Server, BatchTestClient Client)> SignedIn()
    {
        var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = new FixedClock(EventRunning);
        });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        // Listing the events joins the running ones: the event's records live there.
        await client.PostAsync(TestCall.Init(), new TestCall("EventsService", "getActiveEvents", 1, new JsonObject { ["allEventNames"] = "[]" }));
        // A squad to fight the waves with.
        client.SessionId = "squad";
        await client.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        client.SessionId = "run";
        await client.PostAsync(TestCall.Init());
        return (server, client);
    }

    private static void Store(TestServer server, string path, string json, string table = "player_state", string column = "state_json")
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // The run is a part of its own: its members are set in its row.
        const string Run = "$." + PlayerStore.HordeRun;
        bool run = path.StartsWith(Run, StringComparison.Ordinal);
        command.CommandText = run
            ? "UPDATE player_parts SET part_json = json_set(part_json, $path, json($value)) WHERE part = '" + PlayerStore.HordeRun + "';"
            : $"UPDATE {table} SET {column} = json_set({column}, $path, json($value));";
        command.Parameters.AddWithValue("$path", run ? "$" + path[Run.Length..] : path);
        command.Parameters.AddWithValue("$value", json);
        command.ExecuteNonQuery();
    }

    private static async Task<JsonObject> Player(BatchTestClient client, string session)
    {
        client.SessionId = session;
        return (await client.PostAsync(TestCall.Init())).Data(0)["player"]!.AsObject();
    }

    private static double Wallet(JsonObject player, string resource) => (double?)player["wallet"]?[resource] ?? 0;

    [Fact]
    public async Task AnEventRunIsLaidOutByItsMapPaidWithAKeyAndPaysEachNodeOnceFromTheServersRecord()
    {
        var (server, client) = await SignedIn();
        using var _ = server;
        var before = await Player(client, "before");
        var start = (await client.PostAsync(Horde("startHorde", 1, new JsonObject { ["mapName"] = EventMap, ["eventID"] = Event }))).Data(1)["horde"]!;

        var nodes = start["nodes"]!.AsArray().Select(n => n!.AsObject()).ToList();
        Assert.Equal(new[] { "encounter", "encounter", "rest", "encounter", "loot", "encounter" }, nodes.Select(n => (string)n["type"]!));
        Assert.Equal(0, (int)start["currentPosition"]!);
        Assert.All(nodes.Where(n => (string)n["type"]! == "encounter"), n => Assert.NotEmpty(n["data"]!["squad"]!["cards"]!.AsArray()));
        Assert.Equal(Marks, (string)nodes[0]["data"]!["loot"]![0]!["EntityTemplateId"]!);
        Assert.Equal("Crypt-Background1:Background1", (string)nodes[2]["data"]!["nextBG"]!);
        Assert.Equal(4, nodes[2]["data"]!["bonuses"]!.AsArray().Count);
        Assert.True((bool)nodes[5]["data"]!["IsBossFight"]!);
        // Coins in a wave's loot are not paid, as the device does not grant them; a chest's are.
        Store(server, "$.hordeState.nodes[0].data.loot[#]", """{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 15}""");

        // Each node is paid once: the repeated report of the first wave, and a report of a node ahead, pay nothing.
        await HonestHorde.WinAsync(client, 2);
        var again = await client.PostAsync(Close(3, 0), Close(4, 3));
        Assert.Contains("not 3", (string)again.Data(4)["errorMessage"]!);
        var (_, second) = await HonestHorde.WinAsync(client, 5);
        var atRest = await Player(client, "at-rest");
        Assert.Equal(Wallet(before, Keys) - 1, Wallet(atRest, Keys));
        Assert.Equal(25 + 30, Wallet(atRest, Marks));
        Assert.Equal(Wallet(before, Coin), Wallet(atRest, Coin));
        var state = atRest["hordeState"]!;
        // The fought waves the server keeps to fight again are not sent to the device.
        Assert.False(atRest.ContainsKey(HordeReplayRecord.Key));
        Assert.Equal(2, (int)state["currentPosition"]!);
        // The run keeps the mana and turns of the server's own fight.
        Assert.Equal((second.PlayerMana, second.ManaInc, second.TurnNumber), ((int)state["playerMana"]!, (int)state["manaInc"]!, (int)state["turnNumber"]!));
        // Arriving at the rest area makes its first bonus free.
        Assert.Equal(new[] { "e_hordebonus_attack" }, state["currentBonuses"]!.AsArray().Select(b => (string)b!));

        // The rest area is left, the third wave won, the chest taken and the boss wave won twice (the second time as
        // the first overflow wave): the marks pass the table's 100, which pays its reward once.
        var after = await client.PostAsync(Close(6, 2, won: false), Horde("purchaseBuff", 7, new JsonObject { ["buffEntityID"] = "e_hordebonus_magic" }));
        await HonestHorde.WinAsync(client, 8);
        await client.PostAsync(Close(9, 4, won: false));
        await HonestHorde.WinAsync(client, 10);
        await HonestHorde.WinAsync(client, 11);
        Assert.Contains("not offered here", (string)after.Data(7)["errorMessage"]!);
        var end = await Player(client, "end");
        Assert.Equal(25 + 30 + 35 + 50 + 50, Wallet(end, Marks));
        // The chest's 60 and the marks table's reward.
        Assert.Equal(Wallet(before, Coin) + 60 + 500, Wallet(end, Coin));
        Assert.Equal(7, (int)end["hordeState"]!["currentPosition"]!);
        Assert.Single(end["hordeState"]!["collectedLoot"]!.AsArray());
        Assert.Single(end["hordeState"]!["TotalPrizes"]!.AsArray());
        var extra = end["events"]![Event]!["extraData"]!;
        Assert.Equal(190, (double)extra["totalCurrencyEarned"]!);
        Assert.Equal(6, (double)extra["bestRoundStreak"]!);
        // The run's own marks, which the device reads back with the run, are the event's best run so far.
        Assert.Equal((190.0, 190.0), ((double)end["hordeState"]!["runCurrencyEarned"]!, (double)extra["bestCurrencyRun"]!));

        // The end takes the run and the currency it carried.
        await client.PostAsync(Horde("endHorde", 12, new JsonObject { ["EventID"] = Event }));
        var gone = await Player(client, "gone");
        Assert.False(gone.ContainsKey("hordeState"));
        Assert.Equal(0, Wallet(gone, Marks));
    }

    [Theory]
    // Three of the event's bonus heroes (0.5 each) make the squad's factor 1.5; one alone stays under 1 and counts as none.
    [InlineData(3, 1.5)]
    [InlineData(1, 1.0)]
    public async Task AWavesMarksTakeTheSquadsEventBonusAndTheReplyCarriesTheTotals(int bonusHeroes, double factor)
    {
        var (server, client) = await SignedIn();
        using var _ = server;
        for (int i = 1; i <= bonusHeroes; i++)
        {
            var hero = StartingState.Card("e_9014_rimeholmhuman_war_c1_1", "marks" + i);
            hero["persistentData"]!["LevelUp"]!["currentLevel"] = 6;
            Store(server, "$.squad.cards[#]", hero.ToJsonString(), "deck_state", "deck_json");
            Store(server, "$.squad.slots[#]", new JsonObject { ["entityId"] = "marks" + i, ["slotIndex"] = i }.ToJsonString(), "deck_state", "deck_json");
        }
        client.SessionId = "bonus";
        await client.PostAsync(TestCall.Init(), Horde("startHorde", 1, new JsonObject { ["mapName"] = EventMap, ["eventID"] = Event }));
        var (reply, _) = await HonestHorde.WinAsync(client, 2);
        double marks = 25 * factor;
        Assert.Equal(marks, Wallet(await Player(client, "paid"), Marks));
        Assert.Equal(marks, (double)reply["wallet"]![Marks]!);
        Assert.Equal((marks, marks, marks), ((double)reply["totalCurrencyEarned"]!, (double)reply["bestCurrencyRun"]!, (double)reply["runCurrencyEarned"]!));
    }

    [Fact]
    public async Task AWonWaveGivesTheStoredSquadTheMapBattlesExperienceForItsStoredFoesOnce()
    {
        var (server, client) = await SignedIn();
        using var _ = server;
        // The server's own multiplier counts, not the one the client sends.
        server.Host.LiveSettings.Set("GLOBAL_MONSTER_XP_MOD", 2);
        var second = StartingState.Card("e_0001_kethrune_war_h1_1", "c2");
        second["persistentData"]!["LevelUp"]!["currentLevel"] = 3;
        Store(server, "$.squad.cards[#]", second.ToJsonString(), "deck_state", "deck_json");
        client.SessionId = "deck";
        var before = await client.PostAsync(TestCall.Init(), Horde("startHorde", 1, new JsonObject { ["mapName"] = EventMap, ["eventID"] = Event }));
        var nodes = before.Data(1)["horde"]!["nodes"]!.AsArray();
        var expected = before.Data(0)["deck"]!["squad"]!["cards"]!.AsArray().Select(c => c!.DeepClone().AsObject()).ToList();
        double gemsBefore = Wallet(before.Data(0)["player"]!.AsObject(), "e_resource_premiumgem");

        // A horde wave's kills give no bonus, and the client's multiplier is not the server's. The repeated report
        // pays nothing; the second wave pays its share alone too.
        await HonestHorde.WinAsync(client, 2, args => args["xpMod"] = 100);
        await client.PostAsync(Close(3, 0));
        await HonestHorde.WinAsync(client, 4);
        var rules = new ServerBattleXp(server.Host.Content);
        int commanderLevels = 0;
        foreach (int wave in new[] { 0, 1 })
        {
            var foes = nodes[wave]!["data"]!["squad"]!["cards"]!.AsArray().Select(c => ServerBattleXp.StoredLevel(c!.AsObject())).ToList();
            foreach (var card in expected)
            {
                int share = (int)Math.Floor(2.0 * rules.Formula(foes.Count, foes.Sum() / foes.Count, ServerBattleXp.StoredLevel(card), 0, 1));
                int levels = rules.Grant(card, share).Levels;
                if ((string)card["id"]! == "c1") commanderLevels += levels;
            }
        }
        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        var stored = after.Data(0)["deck"]!["squad"]!["cards"]!.AsArray();
        Assert.Equal(expected.Select(c => c["persistentData"]!["LevelUp"]!.ToJsonString()), stored.Select(c => c!["persistentData"]!["LevelUp"]!.ToJsonString()));
        Assert.True(ServerBattleXp.StoredLevel(stored[0]!.AsObject()) > 1);
        // The commander's level-ups pay their gems: one a level, five at every fifth.
        int level = ServerBattleXp.StoredLevel(stored[0]!.AsObject());
        double gems = Enumerable.Range(level - commanderLevels + 1, commanderLevels).Sum(l => l % 5 == 0 ? 5 : 1);
        Assert.True(commanderLevels > 0);
        Assert.Equal(gemsBefore + gems, Wallet(after.Data(0)["player"]!.AsObject(), "e_resource_premiumgem"));
    }

    [Fact]
    public async Task EveryRefusalIsAnswered()
    {
        var (server, client) = await SignedIn();
        using var _ = server;
        var start = (int seq, string map, string ev) => Horde("startHorde", seq, new JsonObject { ["mapName"] = map, ["eventID"] = ev });
        var reply = await client.PostAsync(
            Close(1, 0),                                          // no run yet
            start(2, "e_map_skirmish_ruins", Event),              // not the event's map
            start(3, "e_map_FTUE_capture_tutorial", "e_mission_ftue"), // a map without waves
            start(4, EventMap, Event), start(5, EventMap, Event), start(6, EventMap, Event),
            start(7, EventMap, Event),                            // the three keys are spent
            Close(8, 0, eventId: "e_events_sunken_vault"),        // another event's run
            Horde("purchaseBuff", 9, new JsonObject { ["buffEntityID"] = "e_resource_coin" }));
        Assert.Contains("No horde run", (string)reply.Data(1)["errorMessage"]!);
        Assert.Contains("is not a map of " + Event, (string)reply.Data(2)["errorMessage"]!);
        Assert.Contains("has no waves", (string)reply.Data(3)["errorMessage"]!);
        Assert.All(new[] { 4, 5, 6 }, seq => Assert.NotNull(reply.Data(seq)["horde"]));
        Assert.Equal("Not enough " + Keys, (string)reply.Data(7)["errorMessage"]!);
        Assert.Contains("another event", (string)reply.Data(8)["errorMessage"]!);
        Assert.Contains("Unknown horde bonus", (string)reply.Data(9)["errorMessage"]!);

        // At the rest area, a bonus the wallet cannot pay for.
        await HonestHorde.WinAsync(client, 10);
        await HonestHorde.WinAsync(client, 11);
        Store(server, "$.wallet.e_resource_premiumgem", "14");
        client.SessionId = "poor";
        var poor = await client.PostAsync(TestCall.Init(), Horde("purchaseBuff", 1, new JsonObject { ["buffEntityID"] = "e_hordebonus_defense" }));
        Assert.Contains("Not enough gems", (string)poor.Data(1)["errorMessage"]!);
    }

    [Fact]
    public async Task ASkirmishPaysAnOverflowChestAtItsRewardFrequencyAndKeepsNoEventRecords()
    {
        var (server, client) = await SignedIn();
        using var _ = server;
        Store(server, "$.counters.e_map_m1_d1_complete", "1");
        const string Mission = "e_mission_skirmish_ruins";
        client.SessionId = "open";
        var open = await client.PostAsync(TestCall.Init(), Horde("startHorde", 1, new JsonObject { ["mapName"] = "e_map_skirmish_ruins", ["eventID"] = Mission }));
        Assert.NotNull(open.Data(1)["horde"]);
        // Waves 1 to 4 on the nodes, wave 5 the first overflow wave: the map's reward frequency is 5.
        var won = new List<JsonObject>();
        foreach (int seq in new[] { 2, 3, 4, 5, 6, 7, 8 })
        {
            if (seq is 4 or 6) await client.PostAsync(Close(seq, seq - 2, false, Mission));
            else won.Add((await HonestHorde.WinAsync(client, seq)).Reply);
        }
        Assert.All(won.Take(4), r => Assert.False(r.ContainsKey("overflowLoot")));
        var chest = won[4]["overflowLoot"]!;
        Assert.Equal("e_loot_chest_event", (string)chest["details"]!["EntityTemplateId"]!);
        Assert.True((bool)won[4]["eventActive"]!);
        var player = await Player(client, "after");
        Assert.Equal(2, player["hordeState"]!["collectedLoot"]!.AsArray().Count);
        Assert.Null(player["events"]?[Mission]);
    }

    private static (string Main, string? Run, string? Waves) Rows(TestServer server)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT (SELECT state_json FROM player_state),
                (SELECT part_json FROM player_parts WHERE part = $run), (SELECT part_json FROM player_parts WHERE part = $waves);
            """;
        command.Parameters.AddWithValue("$run", PlayerStore.HordeRun);
        command.Parameters.AddWithValue("$waves", HordeReplayRecord.Key);
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
    }

    [Fact]
    public async Task TheRunAndItsFoughtWavesAreStoredApartFromTheMainRecordWhichAWaveLeavesAlone()
    {
        var (server, client) = await SignedIn();
        using var _ = server;
        await client.PostAsync(Horde("startHorde", 1, new JsonObject { ["mapName"] = EventMap, ["eventID"] = Event }));
        var started = Rows(server);
        Assert.DoesNotContain(PlayerStore.HordeRun, JsonNode.Parse(started.Main)!.AsObject().Select(m => m.Key));
        Assert.Equal(0, (int)JsonNode.Parse(started.Run!)!["currentPosition"]!);
        Assert.NotNull(JsonNode.Parse(started.Waves!));

        // A rest area's leaving moves the run only: the main record is not written for it.
        Store(server, "$.hordeState.currentPosition", "2");
        await client.PostAsync(Close(2, 2, won: false));
        var rested = Rows(server);
        Assert.Equal(started.Main, rested.Main);
        Assert.Equal(3, (int)JsonNode.Parse(rested.Run!)!["currentPosition"]!);

        // An older record with the run in its main record (at the chest) is read as it was, and the run moves to its part at the next save.
        using (var connection = server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.hordeState', json_set(json($run), '$.currentPosition', 4)); DELETE FROM player_parts WHERE part = $part;";
            command.Parameters.AddWithValue("$run", rested.Run);
            command.Parameters.AddWithValue("$part", PlayerStore.HordeRun);
            command.ExecuteNonQuery();
        }
        Assert.Equal(4, (int)(await Player(client, "older"))["hordeState"]!["currentPosition"]!);
        await client.PostAsync(Close(1, 4, won: false));
        var moved = Rows(server);
        Assert.DoesNotContain(PlayerStore.HordeRun, JsonNode.Parse(moved.Main)!.AsObject().Select(m => m.Key));
        Assert.Equal(5, (int)JsonNode.Parse(moved.Run!)!["currentPosition"]!);

        // The end leaves no run: its row says so, and the player reads without one.
        await client.PostAsync(Horde("endHorde", 2, new JsonObject { ["EventID"] = Event }));
        Assert.Equal("null", Rows(server).Run);
        Assert.False((await Player(client, "ended")).ContainsKey(PlayerStore.HordeRun));
    }

    private static string StoredState(TestServer server)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT (SELECT state_json FROM player_state) || (SELECT deck_json FROM deck_state)
                || (SELECT group_concat(part || part_json, '') FROM (SELECT part, part_json FROM player_parts WHERE part <> 'tickers' ORDER BY part));
            """;
        return (string)command.ExecuteScalar()!;
    }

    public static TheoryData<string, string> ForgedWaves => new()
    {
        { "a win claimed for a lost wave", "was lost" },
        { "a wave skipped", "not 1" },
        { "a wave passed unfought", "only by winning it" },
        { "changed kills", "kills for c1" },
        { "no inputs", "battleInputs is required" },
        { "inputs of another fight", "does not replay" },
        { "capture items the player does not hold", "does not hold" },
    };

    [Theory]
    [MemberData(nameof(ForgedWaves))]
    public async Task AForgedWaveReportIsRefusedWithNothingPaidOrChanged(string forgery, string refusal)
    {
        var (server, client) = await SignedIn();
        using var _ = server;
        var start = (await client.PostAsync(Horde("startHorde", 1, new JsonObject { ["mapName"] = EventMap, ["eventID"] = Event }))).Data(1)["horde"]!;
        bool lost = forgery == "a win claimed for a lost wave";
        if (lost)
            for (int i = 0; i < start["nodes"]![0]!["data"]!["squad"]!["cards"]!.AsArray().Count; i++)
                Store(server, "$.hordeState.nodes[0].data.squad.cards[" + i + "].persistentData.statistics",
                    """{"maxAttackIncrease": 5000, "maxMagicIncrease": 5000, "maxMaxHitpointsIncrease": 50000}""");
        var (args, outcome) = HonestHorde.Fight(server, client.UserId);
        Assert.Equal(!lost, outcome.Last.Won);
        switch (forgery)
        {
            case "a wave skipped": args["roundNumber"] = 1; break;
            case "a wave passed unfought": args.Remove("hpUpdates"); break;
            case "changed kills": args["killcounts"] = new JsonObject { ["c1"] = outcome.Last.Kills["c1"] + 1 }.ToJsonString(); break;
            case "no inputs": args.Remove("battleInputs"); break;
            case "inputs of another fight": args["battleInputs"] = "[]"; break;
            case "capture items the player does not hold":
                args["battleInputs"] = BattleInput.ToJson([new BattleInput(BattleInput.Use, 1, 1, "e_ability_x", 2, Items: ["e_consumable_capture_net"])]).ToJsonString();
                break;
        }
        string before = StoredState(server);
        var reply = (await client.PostAsync(new TestCall("HordeService", "endHordeEncounter", 2, args))).Data(2);
        Assert.Contains(refusal, (string?)reply["errorMessage"] ?? "(accepted)");
        Assert.Equal(before, StoredState(server));
        // The refused report left the run as it stood: the wave's honest report is taken.
        if (!lost) await HonestHorde.WinAsync(client, 3);
    }
    [Fact]
    public async Task ForgedWaveReportsInBulkCostNoMoreReplaysThanTheBudget()
    {
        var (server, client) = await SignedIn();
        using var _ = server;
        await client.PostAsync(Horde("startHorde", 1, new JsonObject { ["mapName"] = EventMap, ["eventID"] = Event }));
        var (args, outcome) = HonestHorde.Fight(server, client.UserId);
        args["killcounts"] = new JsonObject { ["c1"] = outcome.Last.Kills["c1"] + 1 }.ToJsonString();
        string before = StoredState(server);
        var calls = Enumerable.Range(2, ReplayBudget.PerBatch + 3).Select(seq => new TestCall("HordeService", "endHordeEncounter", seq, args.DeepClone().AsObject())).ToArray();
        var reply = await client.PostAsync(calls);
        var errors = calls.Select(c => (string?)reply.Data(c.SeqNum)["errorMessage"] ?? "(accepted)").ToList();
        Assert.All(errors.Take(ReplayBudget.PerBatch), e => Assert.Contains("claims", e));
        Assert.All(errors.Skip(ReplayBudget.PerBatch), e => Assert.Contains(ReplayMemo.TooMany, e));
        Assert.Equal(before, StoredState(server));
    }
}
