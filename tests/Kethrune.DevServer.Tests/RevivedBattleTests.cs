/*
 * Plays a map's first battle on a local engine the way a device would, then checks what the test
 * server makes of the recorded inputs. BegunAsync walks a player to the fight, SetUp rebuilds that
 * fight from the rows the server stored, and RunUntilEnded steps it to its end while a callback
 * makes the player's moves. The inputs then go to the server inside a Report call, or straight
 * into ServerBattleReplay. Engine and replay can agree because both start from the same stored
 * run, player and deck, so SetUp comes right after BegunAsync, ahead of the calls that change
 * those rows.
 */
using System.Text.Json.Nodes;
using Kethrune.Rules;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// A lost map battle revived inside itself: the server takes a token for each revive and its replay takes no more
/// revives than were paid for; a capture's items are taken with the report, and only when the player holds them.
/// </summary>
public class RevivedBattleTests
{
    /// <summary>
    /// Names as the content spells them: Token is what usePotion spends on a revive, Gems is what
    /// exchangeCurrency charges, and Snare is the item queued on a capture.
    /// </summary>
    private const string Token = "e_resource_revivetoken", Gems = "e_resource_premiumgem", Snare = "e_consumable_capture_snare";

    /// <summary>
    /// Reads the account's row from the database itself, so an assertion sees what was stored and
    /// not just what a reply said. Table and column names cannot be bound as parameters and are
    /// joined into the text; the callers pass literals. A missing row throws, and the returned
    /// object is a parsed copy that later calls do not update.
    /// </summary>
    private static JsonObject Stored(TestServer server, string user, string table, string column)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + " WHERE account_id = $account;";
        command.Parameters.AddWithValue("$account", server.Host.Accounts.Find(user)!.Id);
        return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
    }

    /// <summary>
    /// The walk's third result is dropped. It has used the lower sequence numbers, so the tests
    /// number their own calls from 5. The caller takes over the server and must dispose it.
    /// </summary>
    private static async Task<(TestServer Server, BatchTestClient Client)> BegunAsync(bool captures = false)
    {
        var (server, client, _) = await HonestWalk.ToTheTutorialsFirstFight(captures);
        return (server, client);
    }

    /// <summary>
    /// Uses the same ServerBattleReplay class that later judges the inputs, so the local battle
    /// begins where a replay of it begins. If the set-up fails, the engine is null and the error
    /// text becomes the assertion's message.
    /// </summary>
    private static BattleEngine SetUp(TestServer server, string user)
    {
        var (engine, error) = new ServerBattleReplay(new ServerBattleRules(server.Host.Content)).SetUpBegun(
            Stored(server, user, "map_runs", "map_json"), Stored(server, user, "player_state", "state_json"), Stored(server, user, "deck_state", "deck_json"), 1);
        Assert.True(engine is not null, error);
        // Set before the opening runs, so that the record misses no input from the battle's start.
        engine.RecordInputs = true;
        // As on the device: a lost battle is reported only once the player gives it up.
        ((HeadlessBattlePresentation)engine.Presentation).ReportOnEnd = false;
        engine.RunOpening();
        return engine;
    }

    /// <summary>
    /// Advances the engine by BattleReplay.Step at a time, calling onTurn before a tick whenever
    /// the player is to move. The limit of 200,000 ticks turns a battle that cannot finish into a
    /// failed assertion instead of a test that hangs.
    /// </summary>
    private static void RunUntilEnded(BattleEngine engine, Action<BattleEngine> onTurn)
    {
        for (int ticks = 0; !engine.hasEnded && ticks < 200_000; ticks++)
        {
            if (engine.AwaitingPlayerInput) onTurn(engine);
            // Asked again because the move just made in onTurn may have ended the battle.
            if (!engine.hasEnded) engine.Tick(engine.Time + BattleReplay.Step);
        }
        Assert.True(engine.hasEnded, "the battle never ended");
    }

    /// <summary>
    /// Needs a living unit that has not acted this turn, otherwise First throws; RunUntilEnded
    /// calls it only while the engine awaits input. The slot is made active first because the skip
    /// names no unit itself.
    /// </summary>
    private static void Skip(BattleEngine engine)
    {
        engine.SetActivePlayerSlot(engine.PlayerTeam!.Slots.First(u => u.Alive && !u.hasTakenTurn));
        engine.OnSkipClicked();
    }

    /// <summary>Lost by skipping every turn, revived once, then lost again the same way: the device's record of it.</summary>
    private static List<BattleInput> LoseReviveLose(TestServer server, string user)
    {
        var engine = SetUp(server, user);
        RunUntilEnded(engine, Skip);
        Assert.False(engine.PlayerWon);
        // The revive reports success as a bool, so the message gathers the end reason, flags and
        // foe health that tell why a battle could not be revived.
        Assert.True(engine.reviveBattle(), "not revivable: " + engine.EndReason + " won " + engine.PlayerWon + " fled " + engine.PlayerFled + " reported " + engine.hasReported + " foes " + string.Join(",", engine.FoeTeam!.Slots.Select(f => f.CurrentHp)) + " lineup " + (engine.PlayerTeam?.Lineup != null));
        Assert.All(engine.PlayerTeam!.Slots, u => Assert.Equal(u.MaxHp, u.CurrentHp));
        // The casts must finish before control returns to the player, which the next assertion
        // checks.
        PlayRevivalCasts(engine);
        Assert.Same(engine.PlayerTeam, engine.CurrentTeam);
        RunUntilEnded(engine, Skip);
        Assert.False(engine.PlayerWon);
        // Copied to a list of its own, holding both defeats and the revive between them in the
        // order they were made.
        return engine.Inputs.ToList();
    }

    /// <summary>Ticks through a revive's pre-battle casts; the sequences seen, in the order they played.</summary>
    private static List<BattleSequence> PlayRevivalCasts(BattleEngine engine)
    {
        var seen = new List<BattleSequence>();
        for (int ticks = 0; engine.RevivalCastsPlaying && ticks < 10_000; ticks++)
        {
            // Looked at before the tick, since the tick may finish the sequence and move on.
            // Contains keeps a sequence that lasts many ticks from being listed again.
            if (engine.m_CurrentSequence is { } seq && !seen.Contains(seq)) seen.Add(seq);
            engine.Tick(engine.Time + BattleReplay.Step);
        }
        Assert.False(engine.RevivalCastsPlaying, "the revive's casts never finished");
        return seen;
    }

    /// <summary>
    /// Reports the fight at node 3,2, where the walk stops. The maps and the inputs travel as JSON
    /// text inside the JSON, while the three enemy lists are real arrays. The defaults claim no
    /// kills or captures, so a test with a won battle must fill those in from the outcome.
    /// </summary>
    private static TestCall Report(int seq, IReadOnlyList<BattleInput> inputs, bool won = false) => new("BattleService", "reportPveResults", seq, new JsonObject
    {
        ["positionX"] = 3, ["positionY"] = 2, ["playerWon"] = won, ["hpUpdates"] = "{}", ["damageUpdates"] = "{}", ["killcounts"] = "{}",
        ["capturedEnemyIds"] = new JsonArray(), ["emberDestroyedEnemyIds"] = new JsonArray(), ["lootedEnemyIds"] = new JsonArray(), ["xpMod"] = 1,
        ["battleInputs"] = BattleInput.ToJson(inputs).ToJsonString(),
    });

    /// <summary>
    /// A revive is paid through the potion call, one token at a time; the server keeps the number
    /// paid in the run's revivesPaid.
    /// </summary>
    private static TestCall UseToken(int seq) => new("MapService", "usePotion", seq, new JsonObject { ["quantityConsumed"] = 1, ["resourceName"] = Token });

    /// <summary>
    /// A currency the wallet does not list counts as 0.
    /// </summary>
    private static double Wallet(TestServer server, string user, string resource) =>
        (double?)Stored(server, user, "player_state", "state_json")["wallet"]?[resource] ?? 0;

    /// <summary>
    /// Loses without a revive, reports the defeat, then tries to go on with the same run: beginning
    /// the battle, moving and completing the map must each be refused.
    /// </summary>
    [Fact]
    public async Task ALostBattleClosesTheRunOnTheServerWhetherOrNotTheDeviceClearsIt()
    {
        var (server, client) = await BegunAsync();
        using var _ = server;
        var engine = SetUp(server, client.UserId);
        RunUntilEnded(engine, Skip);
        Assert.False(engine.PlayerWon);
        var lost = await client.PostAsync(Report(5, engine.Inputs.ToList()));
        Assert.False(lost.Data(5).ContainsKey("errorMessage"), lost.Data(5).ToJsonString());

        // The device sends no clearMap: the run is closed all the same, nothing of it walked, fought or completed.
        var after = await client.PostAsync(HonestWalk.Begin(6, (3, 2)), HonestWalk.Visit(7, ["4,2"]), HonestWalk.Complete(8));
        Assert.All(new[] { 6, 7, 8 }, i => Assert.True(after.Data(i).ContainsKey("errorMessage"), after.Data(i).ToJsonString()));
        // Another session id stands for the game being started anew; the sequence starts over with
        // it, Init at 0 and the map start at 1.
        client.SessionId = "next-start";
        Assert.False((await client.PostAsync(TestCall.Init())).Data(0)["player"]!.AsObject().ContainsKey("mapState"));
        // The map started again is a new run from its start.
        var again = await client.PostAsync(HonestWalk.Start(1, "e_map_ftue_1"));
        var map = again.Data(1)["map"]!;
        Assert.Equal((0, 0), ((int)map["playerPositionX"]!, (int)map["playerPositionY"]!));
    }

    /// <summary>
    /// Sends the same inputs twice, once before and once after paying. This works only if the
    /// refused report leaves the run open, so the second report at 7 also proves that the refusal
    /// at 5 closed nothing.
    /// </summary>
    [Fact]
    public async Task ARevivePaysOneTokenAndTheReplayTakesOnlyThePaidRevives()
    {
        var (server, client) = await BegunAsync();
        using var _ = server;
        var inputs = LoseReviveLose(server, client.UserId);
        // One revive in the record means that one token has to cover it.
        Assert.Single(inputs, i => i.Kind == BattleInput.Revive);

        // Not paid for: the report is refused and the battle stays to report.
        var unpaid = await client.PostAsync(Report(5, inputs));
        Assert.Contains("not paid for", (string?)unpaid.Data(5)["errorMessage"]);

        // The starting token pays for it: one is taken, and the report is taken.
        Assert.Equal(1, Wallet(server, client.UserId, Token));
        // Both calls go in one batch with the payment first, so the report is judged with that
        // payment already counted.
        var paid = await client.PostAsync(UseToken(6), Report(7, inputs));
        Assert.False(paid.Data(6).ContainsKey("errorMessage"), paid.Data(6).ToJsonString());
        Assert.Equal(0, (double)paid.Data(6)["wallet"]![Token]!);
        Assert.False(paid.Data(7).ContainsKey("errorMessage"), paid.Data(7).ToJsonString());
        Assert.Equal(0, Wallet(server, client.UserId, Token));
    }

    /// <summary>
    /// No battle is played here: paying raises revivesPaid by itself, and it is a report that would
    /// compare the number with its inputs. The starting token makes it 1, the refused second
    /// payment leaves it at 1, and the bought token makes it 2.
    /// </summary>
    [Fact]
    public async Task WithoutATokenTheReviveIsRefusedAndChangesNothingAndGemsBuyOne()
    {
        var (server, client) = await BegunAsync();
        using var _ = server;
        var spent = await client.PostAsync(UseToken(5));
        Assert.False(spent.Data(5).ContainsKey("errorMessage"));
        double gems = Wallet(server, client.UserId, Gems);
        var refused = await client.PostAsync(UseToken(6));
        Assert.NotNull(refused.Data(6)["errorMessage"]);
        Assert.Equal(0, Wallet(server, client.UserId, Token));
        Assert.Equal(1, (int)Stored(server, client.UserId, "map_runs", "map_json")["revivesPaid"]!);

        // Bought with gems at the content's rate, then spent on a second revive.
        var bought = await client.PostAsync(
            new TestCall("UserService", "exchangeCurrency", 7, new JsonObject { ["targetCurrency"] = Token, ["targetCurrencyAmount"] = 1, ["purchaseEntityId"] = "" }),
            UseToken(8));
        Assert.Equal(20, (int)bought.Data(7)["gemsSpent"]!);
        Assert.Equal(gems - 20, Wallet(server, client.UserId, Gems));
        Assert.False(bought.Data(8).ContainsKey("errorMessage"), bought.Data(8).ToJsonString());
        Assert.Equal(2, (int)Stored(server, client.UserId, "map_runs", "map_json")["revivesPaid"]!);
        // A battle begun afresh starts with no revive paid.
        await client.PostAsync(HonestWalk.Begin(9, (3, 2)));
        // The entry is gone or null after a new beginning, not set to 0, so code reading it has to
        // treat null as none paid.
        Assert.Null(Stored(server, client.UserId, "map_runs", "map_json")["revivesPaid"]);
    }

    /// <summary>
    /// Casts one capture with two snares, then sends the same report before and after buying
    /// snares. Three bought less two used leaves one, which shows that the refused report took
    /// nothing and the accepted one took its items once.
    /// </summary>
    [Fact]
    public async Task ACapturesItemsAreTakenWithTheReportOnlyWhenHeld()
    {
        var (server, client) = await BegunAsync(captures: true);
        using var _ = server;
        var engine = SetUp(server, client.UserId);
        // Stays false until the cast succeeds, so the capture is tried again on a later turn if
        // the engine turns it down.
        bool bound = false;
        RunUntilEnded(engine, e =>
        {
            var commander = e.PlayerTeam!.Slots.FirstOrDefault(u => u.IsCommander && u.Alive && !u.hasTakenTurn);
            var foe = e.FoeTeam!.Slots.FirstOrDefault(f => f.Alive && !f.Captured);
            if (!bound && commander != null && foe != null)
            {
                // Order matters: the acting unit, then its ability, then the items, because
                // DoSelectedAbility casts what is selected with what is queued. The queue must be
                // empty afterwards, or the snares would go along with a later cast.
                e.SetActivePlayerSlot(commander);
                e.SelectedAbility = AbilityComponent.Lookup(e.Host, HonestFight.CommanderAbility);
                e.QueuedBuffItems.AddRange([Snare, Snare]);
                bound = e.DoSelectedAbility(foe);
                Assert.Empty(e.QueuedBuffItems);
                // Leaves the turn here, so that auto battle takes over from the next call on and
                // not in the midst of the capture.
                return;
            }
            e.SetAutoBattle(true);
        });
        var inputs = engine.Inputs.ToList();
        // Single also fails when no capture was cast, so the test cannot pass without one.
        Assert.Equal([Snare, Snare], inputs.Single(i => i.Items != null).Items!);
        // Replayed locally to learn the kills, captures and result the server will work out for
        // itself; the report must claim the same for the missing snares to be the ground of its
        // refusal.
        var outcome = new ServerBattleReplay(new ServerBattleRules(server.Host.Content)).PlayBegun(
            Stored(server, client.UserId, "map_runs", "map_json"), Stored(server, client.UserId, "player_state", "state_json"),
            Stored(server, client.UserId, "deck_state", "deck_json"), inputs, 1);
        Assert.Null(outcome.Error);
        var kills = new JsonObject();
        foreach (var (id, k) in outcome.Kills) kills[id] = k;
        var report = Report(5, inputs, outcome.Won);
        report.Args!["killcounts"] = kills.ToJsonString();
        report.Args["capturedEnemyIds"] = new JsonArray(outcome.Captured.Select(c => (JsonNode)c).ToArray());

        var refused = await client.PostAsync(report);
        Assert.Contains(Snare, (string?)refused.Data(5)["errorMessage"]);

        var bought = await client.PostAsync(new TestCall("UserService", "exchangeCurrency", 6,
            new JsonObject { ["targetCurrency"] = Snare, ["targetCurrencyAmount"] = 3, ["purchaseEntityId"] = "" }));
        Assert.False(bought.Data(6).ContainsKey("errorMessage"), bought.Data(6).ToJsonString());
        // Same arguments under a new sequence number, so that the purchase is the one thing that
        // differs.
        var taken = await client.PostAsync(new TestCall(report.Service, report.Method, 7, report.Args));
        Assert.False(taken.Data(7).ContainsKey("errorMessage"), taken.Data(7).ToJsonString());
        var held = Stored(server, client.UserId, "player_state", "state_json")["inventory"]!.AsArray().OfType<JsonObject>().Last(e => (string?)e["resource"] == Snare);
        Assert.Equal(1, (double)held["quantity"]!);
    }

    [Fact]
    public async Task AReviveReplaysTheRallyCastByCastAfterTheRiseThenThePlayerMovesWithOneIconPerCast()
    {
        var (server, client) = await BegunAsync();
        using var _ = server;
        var engine = SetUp(server, client.UserId);
        RunUntilEnded(engine, Skip);
        var team = engine.PlayerTeam!;
        // The icons shown by the opening's casts are the measure for the revive, which has to
        // bring back the same number.
        int iconsBefore = engine.PlayerBuffIcons.Count;
        Assert.True(iconsBefore > 0, "the opening's rally showed no icon");
        double revivedAt = engine.Time;
        Assert.True(engine.reviveBattle());
        // Nothing is cast at once: the buffs are gone, the rows start over and the player waits for the casts.
        Assert.True(engine.RevivalCastsPlaying);
        Assert.Null(engine.CurrentTeam);
        Assert.False(engine.AwaitingPlayerInput);
        Assert.All(team.Slots, u => Assert.Empty(u.ActiveBuffs));
        Assert.Empty(engine.PlayerBuffIcons);
        double firstCastAt = -1;
        for (int ticks = 0; engine.RevivalCastsPlaying && ticks < 10_000; ticks++)
        {
            engine.Tick(engine.Time + BattleReplay.Step);
            // Taken from the first icon after a tick, with -1 meaning none yet. The 1e-9 allowed
            // below absorbs the rounding of many small steps added up.
            if (firstCastAt < 0 && engine.PlayerBuffIcons.Count > 0) firstCastAt = engine.Time;
        }
        Assert.False(engine.RevivalCastsPlaying);
        Assert.True(firstCastAt - revivedAt >= BattleEngine.REVIVE_RISE_SECONDS - 1e-9, "cast " + (firstCastAt - revivedAt) + " s after the revive");
        // Played as sequences, as the opening played them: the same icons again, the buffs on, then the player's turn.
        Assert.Equal(iconsBefore, engine.PlayerBuffIcons.Count);
        Assert.Contains(team.Slots, u => u.ActiveBuffs.Count > 0);
        Assert.Same(team, engine.CurrentTeam);
        Assert.True(engine.AwaitingPlayerInput);
    }

    /// <summary>
    /// Sets the mana by hand on either side of the starting value: one below is raised to it, three
    /// above is kept. The second call at once is refused because the revived battle is going on
    /// again.
    /// </summary>
    [Fact]
    public async Task AReviveKeepsTheHigherManaAndIsRefusedWhereTheBattleWasNotLost()
    {
        var (server, client) = await BegunAsync();
        using var _ = server;
        var engine = SetUp(server, client.UserId);
        RunUntilEnded(engine, Skip);
        var team = engine.PlayerTeam!;
        // Never below the starting mana, never down from more.
        team.CurrentMana = team.StartingMana - 1;
        Assert.True(engine.reviveBattle());
        Assert.Equal(team.StartingMana, team.CurrentMana);
        Assert.False(engine.reviveBattle());
        PlayRevivalCasts(engine);
        RunUntilEnded(engine, Skip);
        team.CurrentMana = team.StartingMana + 3;
        Assert.True(engine.reviveBattle());
        Assert.Equal(team.StartingMana + 3, team.CurrentMana);
        RunUntilEnded(engine, Skip);
        var inputs = engine.Inputs.ToList();
        var replay = new ServerBattleReplay(new ServerBattleRules(server.Host.Content));
        // Read anew for each replay, so that a replay changing its player or deck cannot disturb
        // the next.
        JsonObject Run() => Stored(server, client.UserId, "map_runs", "map_json");
        JsonObject Player() => Stored(server, client.UserId, "player_state", "state_json");
        JsonObject Deck() => Stored(server, client.UserId, "deck_state", "deck_json");
        var encounter = (JsonObject)MapRunNodesData(Run());
        int seed = ServerBattleReplay.SeedOf(Run(), "3,2")!.Value;

        Assert.Null(replay.Play(Player(), Deck(), encounter, seed, inputs, 1, false, revivesAllowed: 2).Error);
        // The inputs hold two revives, so an allowance of 2 passes and the same inputs with 1 fail
        // on payment.
        Assert.Contains("not paid for", replay.Play(Player(), Deck(), encounter, seed, inputs, 1, false, revivesAllowed: 1).Error);
        // A revive moved to the start, where the battle goes on, does not replay.
        var early = inputs.Where(i => i.Kind != BattleInput.Revive).ToList();
        // Both revives are taken out and one is put first. With two allowed, payment cannot be the
        // reason for the error; its place in the order is.
        early.Insert(0, new BattleInput(BattleInput.Revive, 0));
        Assert.NotNull(replay.Play(Player(), Deck(), encounter, seed, early, 1, false, revivesAllowed: 2).Error);
    }

    private static JsonNode MapRunNodesData(JsonObject run) =>
        run["nodes"]!.AsArray().OfType<JsonObject>().First(n => (int?)n["x"] == 3 && (int?)n["y"] == 2)["data"]!;

    /// <summary>
    /// Parse answers null for input it does not take. Three items pass and four do not; an empty
    /// item name and a bare string in place of the list are refused too. What was read must survive
    /// being written and read again.
    /// </summary>
    [Theory]
    [InlineData("[{\"k\":\"revive\",\"m\":4}]", true)]
    [InlineData("[{\"k\":\"use\",\"m\":1,\"a\":1,\"ab\":\"x\",\"t\":2,\"it\":[\"a\",\"b\",\"c\"]}]", true)]
    [InlineData("[{\"k\":\"use\",\"m\":1,\"a\":1,\"ab\":\"x\",\"t\":2,\"it\":[\"a\",\"b\",\"c\",\"d\"]}]", false)]
    [InlineData("[{\"k\":\"use\",\"m\":1,\"a\":1,\"ab\":\"x\",\"t\":2,\"it\":[\"\"]}]", false)]
    [InlineData("[{\"k\":\"use\",\"m\":1,\"a\":1,\"ab\":\"x\",\"t\":2,\"it\":\"a\"}]", false)]
    public void TheWireFormReadsRevivesAndAtMostThreeItemsAndWritesThemBack(string wire, bool reads)
    {
        var parsed = BattleInput.Parse(JsonNode.Parse(wire));
        Assert.Equal(reads, parsed != null);
        if (parsed == null) return;
        Assert.Equal(parsed, BattleInput.Parse(BattleInput.ToJson(parsed)));
    }
}
