/*
 * Drives the arena, event, sparring and revenge calls through a test server as two devices would,
 * then compares the answers with what the database holds. A fight goes in a fixed order: an
 * opponent is offered, an energy is spent, the fight is begun, it is played locally from the
 * offered seed, and its recorded inputs are reported. BegunAsync takes a test as far as the begun
 * fight, Fight or LoseThenRevive plays it, and Report sends the claim. The database is the shared
 * state: Stored reads it and EditState rewrites it between posts. The theories near the end check
 * the rules for stakes, titles and streak rewards without a server.
 */
using System.Text.Json.Nodes;
using Kethrune.Rules;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// Two accounts on one server: the second fights the first's squad in the arena. The server offers the opponent,
/// decides the stakes and the seed, and takes a report only when its own replay of the fight agrees.
/// </summary>
public class ArenaServiceTests
{
    /// <summary>
    /// Reads one JSON column of an account's row straight from the database, so a test can compare
    /// it with what the server answered. The object is parsed from text and detached: changing it
    /// changes nothing until it is written back. An unknown user or a missing row ends in an
    /// exception, not in an empty object.
    /// </summary>
    internal static JsonObject Stored(TestServer server, string user, string table, string column)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // SQL parameters can carry values but not names, so the table and column are joined into
        // the text, while the account id is bound as a parameter.
        command.CommandText = "SELECT " + column + " FROM " + table + " WHERE account_id = $account;";
        command.Parameters.AddWithValue("$account", server.Host.Accounts.Find(user)!.Id);
        return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
    }

    /// <summary>The sample's PvP event runs some weeks only; its run is moved to now, as content shipped so would have it from the start.</summary>
    internal static void RunArenaClashNow(TestServer server)
    {
        // This is the host's own content tree, edited in place, so the server sees the new
        // schedule without loading its content again.
        var ev = server.Host.Content.Templates["e_events_arena_clash"]["components"]!["Events"]!;
        // A start one hour back with a run of 144 hours and no delay leaves about 143 hours to go,
        // so the event cannot begin late or run out during a test. The invariant culture keeps the
        // date's form the same on every machine.
        ev["startDate"] = DateTimeOffset.UtcNow.AddHours(-1).ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
        ev["durationHours"] = 144.0;
        ev["delayHours"] = 0.0;
        // The boards keep each event's schedule from the start-up: they learn the new one as a start-up would.
        EventBoard.IndexFigures(server.Host.Database, server.Host.Content, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
    }

    /// <summary>
    /// What a begun fight leaves a test to work with. Target is the attacker's offered entry for
    /// the defender, with squad, stakes and seed, and Seed is that entry's battleSeed as a number.
    /// The test that receives the record disposes of its Server.
    /// </summary>
    private sealed record Arena(TestServer Server, BatchTestClient Defender, BatchTestClient Attacker, JsonObject Target, int Seed);

    // Both pick a commander; the attacker pays an energy and begins the fight against the offered defender.
    private static async Task<Arena> BegunAsync(string kind = "arena", Action<TestServer, string>? beforeStart = null)
    {
        // The server is not disposed of here, because it must outlive this method: ownership
        // passes to the caller with the returned record.
        var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        // The schedule is moved before any account exists or any call is posted, so the event is
        // already running when the devices start up.
        if (kind == "event") RunArenaClashNow(server);
        var (u1, t1) = await AccountTests.CreateAccount(server);
        var (u2, t2) = await AccountTests.CreateAccount(server);
        var defender = new BatchTestClient(server, u1, t1);
        var attacker = new BatchTestClient(server, u2, t2);
        // The defender goes first, so that a commander has been picked by the time the attacker
        // asks for opponents and the entry under u1 is read from the answer.
        await defender.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        // The attacker's calls run up to number 4 in this method and the defender's up to 1, which
        // is why the tests go on from 5 and 2.
        var reply = await attacker.PostAsync(TestCall.Init(), HonestFight.PickCommander(1),
            new TestCall("BattleService", "getPvpTargetSet", 2, new JsonObject()),
            new TestCall("BattleService", "spendPvPEnergy", 3, new JsonObject()));
        // An unpaid energy would make the start further down fail for a reason of its own, so the
        // payment is checked here first.
        Assert.False(reply.Data(3).ContainsKey("errorMessage"), reply.Data(3).ToJsonString());
        var target = reply.Data(2)["targets"]![u1]!.AsObject();
        // The hook runs after the offer and the payment but before the fight begins, so what it
        // writes for the attacker is already stored when the server starts the fight.
        beforeStart?.Invoke(server, u2);
        // Stakes the device echoes are not the server's, and are not taken.
        var forged = new JsonObject { ["winHonorDelta"] = 5000 }.ToJsonString();
        var start = await attacker.PostAsync(new TestCall("BattleService", "startPvpBattle", 4,
            new JsonObject { ["opponentUserId"] = u1, ["battleStakes"] = forged, ["pvpType"] = kind }));
        Assert.False(start.Data(4).ContainsKey("errorMessage"), start.Data(4).ToJsonString());
        return new Arena(server, defender, attacker, target, (int)target["battleSeed"]!);
    }

    // The fight as a device plays it: the player hands it to the computer at the first turn, and the battle keeps
    // its own record of that.
    private static (bool Won, IReadOnlyList<BattleInput> Inputs) Fight(Arena a, bool eventFight = false, bool boosted = false) =>
        Fight(a.Server, a.Attacker.UserId, a.Target["deck"]!["squad"]!.AsObject(), a.Seed, eventFight, boosted);

    /// <summary>The attacker's fight against an opponent's squad from its seed, played as a device plays it.</summary>
    internal static (bool Won, IReadOnlyList<BattleInput> Inputs) Fight(TestServer server, string attacker, JsonObject squad, int seed, bool eventFight = false, bool boosted = false,
        IReadOnlyList<string>? relics = null)
    {
        // The engine is built from the attacker's state and deck as stored at this moment, plus
        // the squad and seed that were offered. The server's replay has to reach the same result,
        // so the event flag must match the kind of fight that was begun.
        var (engine, error) = new ServerBattleReplay(new ServerBattleRules(server.Host.Content)).SetUpPvp(
            Stored(server, attacker, "player_state", "state_json"), Stored(server, attacker, "deck_state", "deck_json"), squad, seed, eventFight, relics);
        Assert.True(engine is not null, error);
        // The boost goes in before the opening runs, so the whole fight is fought with it. A
        // caller passes true only after the server has sold the boost, or the two fights would
        // differ.
        if (boosted) engine.PvPEventBoost();
        // Recording is switched on before the opening and the first tick, so that no input of the
        // fight is missing from the report.
        engine.RecordInputs = true;
        // The opening is run only when the set-up has not already begun the battle, which keeps it
        // from being played twice.
        if (!engine.hasBegun) engine.RunOpening();
        // The limit on ticks turns a fight that never finishes into a failed assertion below
        // instead of a test that hangs.
        for (int ticks = 0; !engine.hasEnded && ticks < 200_000; ticks++)
        {
            // This is the one decision made for the player. Once the computer plays, the condition
            // is false, so the hand-over is not repeated while automatic play stays on.
            if (engine.AwaitingPlayerInput && !engine.AutoBattle) engine.SetAutoBattle(true);
            // The end is checked again because the hand-over just above may itself have finished
            // the fight. Time moves on by the fixed replay step, not by the clock, so the outcome
            // does not depend on the machine's speed.
            if (!engine.hasEnded) engine.Tick(engine.Time + BattleReplay.Step);
        }
        Assert.True(engine.hasEnded, "the fight never ended");
        return (engine.PlayerWon, engine.Inputs.ToList());
    }

    /// <summary>
    /// Builds a fight report from a claimed outcome and the recorded inputs. The method name
    /// decides whether it is reported as an arena or an event fight, and the claim is a separate
    /// argument so that a test can lie about it. The kill counts and the inputs travel as strings
    /// holding JSON, not as nested objects.
    /// </summary>
    private static TestCall Report(int seq, string method, string opponent, bool won, IReadOnlyList<BattleInput> inputs) =>
        new("BattleService", method, seq, new JsonObject
        {
            ["playerWon"] = won, ["killcounts"] = "{}", ["opponentUserId"] = opponent, ["playerFled"] = false, ["opponentMsg"] = "",
            ["battleInputs"] = BattleInput.ToJson(inputs).ToJsonString(),
        });

    /// <summary>
    /// Starts the attacker at a streak of two, so that a win makes three, which the content's table
    /// pays with 250 coins. The seed decides the fight, so the test accepts either outcome and
    /// expects no reward after a loss.
    /// </summary>
    [Fact]
    public async Task AStreaksRewardIsPaidIntoTheWalletAndItsNewAmountComesWithTheAnswer()
    {
        var a = await BegunAsync(beforeStart: (server, user) =>
        {
            // Two wins behind: a third reaches the streak's first reward.
            using var connection = server.Host.Database.OpenConnection();
            using var command = connection.CreateCommand();
            // json_set replaces the streak alone and keeps the rest of the arena record. The count
            // of one proves that the attacker already had a row to change.
            command.CommandText = "UPDATE arena_players SET arena_json = json_set(arena_json, '$.streak', 2) WHERE account_id = $a;";
            command.Parameters.AddWithValue("$a", server.Host.Accounts.Find(user)!.Id);
            Assert.Equal(1, command.ExecuteNonQuery());
        });
        using var _ = a.Server;
        var (won, inputs) = Fight(a);
        var reply = (await a.Attacker.PostAsync(Report(5, "reportPvpResults", a.Defender.UserId, won, inputs))).Data(5);
        // The balance is read from the database after the report, so the last assertion compares
        // the answer's wallet with what was really saved. It can be compared under the reward's
        // own name because the reward for three wins is paid in coins.
        double coins = (double)Stored(a.Server, a.Attacker.UserId, "player_state", "state_json")["wallet"]!["e_resource_coin"]!;
        if (!won)
        {
            Assert.Null(reply["streakReward"]);
            return;
        }
        var (resource, quantity) = ArenaRules.StreakReward(a.Server.Host.Content, 3)!.Value;
        Assert.Equal(quantity, (int)reply["streakReward"]![resource]!);
        Assert.Equal(coins, (double)reply["wallet"]![resource]!);
    }

    /// <summary>
    /// Follows one fight through everything it touches: the attacker's score and streak, the
    /// defender's score and battle log, the weekly board, and a repeated report. The expected
    /// figures are worked out from the outcome, since either side may win.
    /// </summary>
    [Fact]
    public async Task AnHonestFightMovesBothSidesHonorByTheServersStakesAndTellsTheDefender()
    {
        var a = await BegunAsync();
        using var _ = a.Server;
        var stakes = a.Target["battleStakes"]!.AsObject();
        // Both accounts are new, so the offered stakes must be those of two players at zero honor,
        // and not the 5000 that the device sent when it began the fight.
        Assert.Equal(ArenaRules.Stakes(0, 0), ((int)stakes["winHonorDelta"]!, (int)stakes["loseHonorDelta"]!));
        var (won, inputs) = Fight(a);
        var reply = (await a.Attacker.PostAsync(Report(5, "reportPvpResults", a.Defender.UserId, won, inputs))).Data(5);
        Assert.False(reply.ContainsKey("errorMessage"), reply.ToJsonString());
        var (win, lose) = ArenaRules.Stakes(0, 0);
        // Apply stops at zero, so an attacker who loses from nothing stays at zero instead of
        // going negative.
        Assert.Equal(ArenaRules.Apply(0, won ? win : lose), (int)reply["newScore"]!);
        Assert.Equal(won ? 1 : 0, (int)reply["pvpWinStreak"]!);
        // The streak is kept in the player's counters as well as sent in the answer, and the two
        // have to agree.
        Assert.Equal(won ? 1 : 0, (int)Stored(a.Server, a.Attacker.UserId, "player_state", "state_json")["counters"]!["pvpWinStreak"]!);

        var defended = (await a.Defender.PostAsync(new TestCall("BattleService", "renewPvp", 2, new JsonObject()))).Data(2);
        Assert.Equal(ArenaRules.Apply(0, ArenaRules.DefenderDelta(won, win, lose)), (int)defended["currentScore"]!);
        // The defender's battle log names the attacker, the winner and what the defence cost or brought.
        var log = (await a.Defender.PostAsync(new TestCall("InboxService", "fetchNewItems", 4, new JsonObject()))).Data(4)["newItems"]!.AsArray();
        var body = Assert.Single(log)!["contents"]!["body"]!;
        Assert.Equal(("battle", a.Attacker.UserId), ((string)body["type"]!, (string)body["senderId"]!));
        Assert.Equal(won ? a.Attacker.UserId : a.Defender.UserId, (string)body["args"]!["winningTeam"]!);
        int theirs = ArenaRules.Apply(0, ArenaRules.DefenderDelta(won, win, lose));
        // The defender started at zero, so the score after the fight is also the change. The log
        // writes it as text with a plus sign for a gain, for example "+20" for 20, and a plain "0"
        // when nothing moved.
        Assert.Equal((theirs > 0 ? "+" : "") + theirs, (string)body["args"]!["honorDelta"]!);
        var board = (await a.Defender.PostAsync(new TestCall("BattleService", "getWeeklyLeaderboardScores", 3, new JsonObject()))).Data(3);
        // The week's tournament holds the side whose week moved: the winner; a loss at no honor moves nothing.
        Assert.Equal(1, board["targets"]!.AsArray().Count);
        // The defender is the one asking. Rank 1 means first on the board, and 0 means no place on
        // it, which is what the defender gets when the attacker won.
        Assert.Equal(won ? 0 : 1, (int)board["myRank"]!);

        // The same fight is not paid twice.
        var again = (await a.Attacker.PostAsync(Report(6, "reportPvpResults", a.Defender.UserId, won, inputs))).Data(6);
        Assert.True(again.ContainsKey("errorMessage"));
    }

    /// <summary>
    /// Sends the true inputs with the opposite outcome, so the refusal comes from the server's
    /// replay disagreeing with the claim. A refused report must neither move honor nor use up the
    /// fight.
    /// </summary>
    [Fact]
    public async Task AForgedOutcomeIsRefusedAndChangesNothing()
    {
        var a = await BegunAsync();
        using var _ = a.Server;
        var (won, inputs) = Fight(a);
        var reply = (await a.Attacker.PostAsync(Report(5, "reportPvpResults", a.Defender.UserId, !won, inputs))).Data(5);
        Assert.Contains("not the fight's", (string)reply["errorMessage"]!);
        var score = (await a.Attacker.PostAsync(new TestCall("BattleService", "renewPvp", 6, new JsonObject()))).Data(6);
        Assert.Equal(ArenaRules.StartingHonor, (int)score["currentScore"]!);
        // The honest report of the same fight is still taken.
        var honest = (await a.Attacker.PostAsync(Report(7, "reportPvpResults", a.Defender.UserId, won, inputs))).Data(7);
        Assert.False(honest.ContainsKey("errorMessage"), honest.ToJsonString());
    }

    /// <summary>
    /// The kind given at the start binds the report: the same inputs are refused under the arena
    /// method and then taken under the event one. That also shows that the wrong method does not
    /// use up the fight.
    /// </summary>
    [Fact]
    public async Task AnEventFightIsTakenOnlyAsAnEventFightAndLeavesArenaHonorAlone()
    {
        var a = await BegunAsync("event");
        using var _ = a.Server;
        // Begun again by the battle's own panel: same seed, and no honor to win or lose.
        var again = (await a.Attacker.PostAsync(new TestCall("BattleService", "startPvpBattle", 40,
            new JsonObject { ["opponentUserId"] = a.Defender.UserId, ["battleStakes"] = "{}", ["pvpType"] = "event" }))).Data(40);
        // The seed must be the one first offered, because the local fight below is played from it.
        // A new seed at the second start would make the replay disagree.
        Assert.Equal((a.Seed, 0, 0), ((int)again["battleSeed"]!, (int)again["battleStakes"]!["winHonorDelta"]!, (int)again["battleStakes"]!["loseHonorDelta"]!));
        var (won, inputs) = Fight(a, eventFight: true);
        var asArena = (await a.Attacker.PostAsync(Report(5, "reportPvpResults", a.Defender.UserId, won, inputs))).Data(5);
        Assert.Contains("reported as an arena fight", (string)asArena["errorMessage"]!);
        var asEvent = (await a.Attacker.PostAsync(Report(6, "reportEventPvpResults", a.Defender.UserId, won, inputs))).Data(6);
        Assert.False(asEvent.ContainsKey("errorMessage"), asEvent.ToJsonString());
        var score = (await a.Attacker.PostAsync(new TestCall("BattleService", "renewPvp", 7, new JsonObject()))).Data(7);
        Assert.Equal(ArenaRules.StartingHonor, (int)score["currentScore"]!);
        // Holds after a win too: a won event fight does not count towards the arena's streak.
        Assert.Equal(0, (int)score["pvpWinStreak"]!);
    }

    /// <summary>
    /// Reads the whole player state, lets the caller change it and writes it all back. Anything the
    /// server saved between the read and the write would be lost, so it is used between posts and
    /// not while one is running.
    /// </summary>
    private static void EditState(TestServer server, string user, Action<JsonObject> edit)
    {
        var state = Stored(server, user, "player_state", "state_json");
        edit(state);
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = $j WHERE account_id = $account;";
        command.Parameters.AddWithValue("$j", state.ToJsonString());
        command.Parameters.AddWithValue("$account", server.Host.Accounts.Find(user)!.Id);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Covers the three parts of an event fight's valor. The base stays at 20, and the streak adds
    /// 20 a win, so two wins give 40 while nine stop at 80. The last part follows the arena's win
    /// stake: 25 gives 12, and -3 gives 0, so a negative stake takes nothing away.
    /// </summary>
    [Theory]
    [InlineData(0, 25, 20, 0, 12)]
    [InlineData(2, 25, 20, 40, 12)]
    [InlineData(9, 25, 20, 80, 12)]
    [InlineData(1, -3, 20, 20, 0)]
    public void AnEventFightsValorGrowsWithTheRunsStreakUpToFourStepsAndWithAStrongerOpponent(int streak, int arenaWin, int valorBase, int streakBonus, int fighter) =>
        Assert.Equal((valorBase, streakBonus, fighter), ArenaServiceHandlers.EventValor(streak, arenaWin));

    // Mid-run (two wins, 50 valor in the run) at 90 valor in all: a win pays the stakes and reaches the 100 prize,
    // a loss pays nothing and ends the streak. Either way the server's figures come back.
    [Fact]
    public async Task AWonEventFightPaysItsValorAndThePrizesItReachesOnceAndALostOneEndsTheStreak()
    {
        const string Valor = "e_resource_pvp_flash_valor";
        var a = await BegunAsync("event", (server, user) => EditState(server, user, state =>
        {
            // Set before the fight begins, because the stakes depend on the run's streak at that
            // time: two wins are worth a bonus of 40.
            state["counters"]![ArenaServiceHandlers.RunStreak] = 2;
            state["counters"]![ArenaServiceHandlers.RunValor] = 50;
            state["wallet"]![Valor] = 90;
        }));
        using var _ = a.Server;
        // The device joins the running events as it starts; the run's valor is what it won in this run.
        await a.Attacker.PostAsync(new TestCall("EventsService", "getActiveEvents", 39, new JsonObject()));
        // The wallet is put back to 90 after the joining call, so the sums below hold whatever
        // that call did to it. The two run counters are not rewritten: the assertions on 50 and on
        // a third win need them to survive the joining.
        EditState(a.Server, a.Attacker.UserId, state => state["wallet"]![Valor] = 90);
        // The fight is begun a second time to get stakes worked out from the state just written.
        // The 9999 that the device sends must not come back.
        var stakes = (await a.Attacker.PostAsync(new TestCall("BattleService", "startPvpBattle", 40,
            new JsonObject { ["opponentUserId"] = a.Defender.UserId, ["battleStakes"] = "{\"valorRewards\":9999}", ["pvpType"] = "event" }))).Data(40)["battleStakes"]!;
        // With an arena win stake of 25 this is 20 + 40 + 12 = 72 valor, which takes the wallet
        // from 90 to 162 and so past the prize at 100.
        var (valorBase, streakBonus, fighter) = ArenaServiceHandlers.EventValor(2, (int)a.Target["battleStakes"]!["winHonorDelta"]!);
        int valor = valorBase + streakBonus + fighter;
        // The streak's bonus is already inside valorRewards and is also sent by itself, so the two
        // must not be added together.
        Assert.Equal((valor, streakBonus), ((int)stakes["valorRewards"]!, (int)stakes["streakBonus"]!));
        // Both places on the event's board come with the stakes: the attacker's 90 valor leads it, the defender has none.
        Assert.Equal((1, 0, 0.0), ((int)stakes["myRank"]!, (int)stakes["oppRank"]!, (double)stakes["oppTotalCurrency"]!));
        var (won, inputs) = Fight(a, eventFight: true);
        var reply = (await a.Attacker.PostAsync(Report(6, "reportEventPvpResults", a.Defender.UserId, won, inputs))).Data(6);
        Assert.False(reply.ContainsKey("errorMessage"), reply.ToJsonString());
        var state = Stored(a.Server, a.Attacker.UserId, "player_state", "state_json");
        int paid = won ? valor : 0;
        Assert.Equal((paid, "e_events_arena_clash"), ((int)reply["valorEarned"]!, (string)reply["eventId"]!));
        Assert.Equal(90 + paid, (double)state["wallet"]![Valor]!);
        Assert.Equal(90 + paid, (double)reply["wallet"]![Valor]!);
        // The counters are read as doubles before they become whole numbers. A win takes the run's
        // valor to 50 plus the payment and the streak to 3, while a loss leaves the 50 and sets
        // the streak to 0.
        Assert.Equal((50 + paid, won ? 3 : 0), ((int)(double)reply["counters"]![ArenaServiceHandlers.RunValor]!, (int)(double)reply["counters"]![ArenaServiceHandlers.RunStreak]!));
        Assert.Equal(won ? 3 : 0, (int)(double)state["counters"]![ArenaServiceHandlers.RunStreak]!);
        var grants = reply["grants"]!.AsArray();
        if (won)
        {
            // Exactly one prize lies between the old and the new total, the 500 coins at 100
            // valor. A second grant would mean that a prize already passed had been paid again.
            var grant = Assert.Single(grants)!;
            Assert.Equal(("e_resource_coin", 500.0), ((string)grant["Params"]!["EntityTemplateId"]!, (double)grant["Params"]!["Quantity"]!));
        }
        else Assert.Empty(grants);
        // The same fight is not paid twice.
        var again = (await a.Attacker.PostAsync(Report(7, "reportEventPvpResults", a.Defender.UserId, won, inputs))).Data(7);
        Assert.True(again.ContainsKey("errorMessage"));
        // A refused report could still have written something, so the stored wallet is checked as
        // well as the error.
        Assert.Equal(90 + paid, (double)Stored(a.Server, a.Attacker.UserId, "player_state", "state_json")["wallet"]![Valor]!);
    }

    /// <summary>
    /// Three players hold places on the event's board and a fourth has an arena account only. The
    /// player in the middle must be given both neighbours as targets and the outsider as a backup,
    /// and must not be offered as their own rival.
    /// </summary>
    [Fact]
    public async Task TheEventsRivalsAreThePlayersAboutThePlayersPlaceOnItsBoardAndTheArenasNearestBackThemUp()
    {
        const string Valor = "e_resource_pvp_flash_valor";
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        RunArenaClashNow(server);
        var clients = new List<BatchTestClient>();
        for (int i = 0; i < 4; i++)
        {
            var (u, t) = await AccountTests.CreateAccount(server);
            var c = new BatchTestClient(server, u, t);
            await c.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
            clients.Add(c);
        }
        var (me, leader, trailer, outsider) = (clients[0], clients[1], clients[2], clients[3]);
        // Three take part in the event, with 100, 90 (the player) and 10 valor; the fourth never joined it.
        foreach (var (c, valor) in new[] { (leader, 100), (me, 90), (trailer, 10) })
        {
            // Joining comes before the valor is written, so that the total put on the board is the
            // one set here and not one the joining call may have changed.
            await c.PostAsync(new TestCall("EventsService", "getActiveEvents", 2, new JsonObject()));
            EditState(server, c.UserId, state => state["wallet"]![Valor] = valor);
        }
        var ids = (await me.PostAsync(new TestCall("BattleService", "getEventPvpTargetsFromRank", 3, new JsonObject()))).Data(3);
        // The object keeps the order in which the server added its keys, so this checks the order
        // as well as the names: the higher place comes first.
        Assert.Equal([leader.UserId, trailer.UserId], ids["targets"]!.AsObject().Select(t => t.Key));
        Assert.Equal([outsider.UserId], ids["backups"]!.AsObject().Select(t => t.Key));
        // Each named rival is offered: its event fight may be begun once the energy is paid.
        var begun = await me.PostAsync(new TestCall("BattleService", "spendPvPEnergy", 4, new JsonObject()),
            new TestCall("BattleService", "startPvpBattle", 5, new JsonObject { ["opponentUserId"] = outsider.UserId, ["pvpType"] = "event" }));
        Assert.False(begun.Data(5).ContainsKey("errorMessage"), begun.Data(5).ToJsonString());
    }

    private const string Token = ArenaServiceHandlers.BattleToken;

    /// <summary>
    /// The call carries no price and no fight, so the server has to find both by itself.
    /// </summary>
    private static TestCall Boost(int seq) => new("EventsService", "purchasePvPBoost", seq, new JsonObject());

    // The boost of an event fight: the server's price (the tuning's three tokens) taken once on the server, its
    // figure sent back, a second boost of the same fight refused, and the boosted fight's report replayed with it.
    [Fact]
    public async Task AnEventFightsBoostIsPricedAndTakenOnceByTheServerAndItsReplayFightsBoosted()
    {
        // Seven tokens less the price of three leaves four, which would still pay for another
        // boost. The second refusal therefore cannot come from a lack of tokens.
        var a = await BegunAsync("event", (server, user) => EditState(server, user, state => state["wallet"]![Token] = 7));
        using var _ = a.Server;
        var reply = (await a.Attacker.PostAsync(Boost(5))).Data(5);
        Assert.False(reply.ContainsKey("errorMessage"), reply.ToJsonString());
        Assert.Equal(4.0, (double)reply["wallet"]![Token]!);
        Assert.Equal(4.0, (double)Stored(a.Server, a.Attacker.UserId, "player_state", "state_json")["wallet"]![Token]!);
        var again = (await a.Attacker.PostAsync(Boost(6))).Data(6);
        Assert.True(again.ContainsKey("errorMessage"), again.ToJsonString());
        Assert.Equal(4.0, (double)Stored(a.Server, a.Attacker.UserId, "player_state", "state_json")["wallet"]![Token]!);
        // The local fight must be boosted too, since the server replays the report with the boost
        // it sold and would otherwise reach a different fight.
        var (won, inputs) = Fight(a, eventFight: true, boosted: true);
        var report = (await a.Attacker.PostAsync(Report(7, "reportEventPvpResults", a.Defender.UserId, won, inputs))).Data(7);
        Assert.False(report.ContainsKey("errorMessage"), report.ToJsonString());
        // The fight is over: there is nothing left to boost.
        Assert.True((await a.Attacker.PostAsync(Boost(8))).Data(8).ContainsKey("errorMessage"));
    }

    // Refused, with nothing taken: too few tokens, or an arena fight (which has no boost).
    [Theory]
    [InlineData("event", 2)]
    [InlineData("arena", 9)]
    public async Task ABoostIsRefusedAndTakesNothingWhenShortOrOutsideAnEventFight(string kind, double tokens)
    {
        // Each row leaves one reason to refuse: two tokens are one short of the price in an event
        // fight, while nine are plenty, so there the kind of fight is what stands in the way.
        var a = await BegunAsync(kind, (server, user) => EditState(server, user, state => state["wallet"]![Token] = tokens));
        using var _ = a.Server;
        var reply = (await a.Attacker.PostAsync(Boost(5))).Data(5);
        Assert.True(reply.ContainsKey("errorMessage"), reply.ToJsonString());
        Assert.Equal(tokens, (double)Stored(a.Server, a.Attacker.UserId, "player_state", "state_json")["wallet"]![Token]!);
    }

    // Lost by skipping every turn, revived once, then handed to the computer: the device's record of it.
    private static (bool Won, IReadOnlyList<BattleInput> Inputs) LoseThenRevive(Arena a)
    {
        // Same set-up as in Fight, from the same stored state and seed, but driven by hand because
        // the battle must first be lost and then go on.
        var (engine, error) = new ServerBattleReplay(new ServerBattleRules(a.Server.Host.Content)).SetUpPvp(
            Stored(a.Server, a.Attacker.UserId, "player_state", "state_json"), Stored(a.Server, a.Attacker.UserId, "deck_state", "deck_json"),
            a.Target["deck"]!["squad"]!.AsObject(), a.Seed, false);
        Assert.True(engine is not null, error);
        engine.RecordInputs = true;
        ((HeadlessBattlePresentation)engine.Presentation).ReportOnEnd = false;
        if (!engine.hasBegun) engine.RunOpening();
        // Plays until the battle ends and leaves each waiting turn to the given action. It is
        // called once before the revive and once after it, and each call has its own limit on
        // ticks.
        void Run(Action<BattleEngine> onTurn)
        {
            for (int ticks = 0; !engine.hasEnded && ticks < 200_000; ticks++)
            {
                if (engine.AwaitingPlayerInput && !engine.AutoBattle) onTurn(engine);
                // The action may have ended the battle, so the end is checked again before time
                // moves on.
                if (!engine.hasEnded) engine.Tick(engine.Time + BattleReplay.Step);
            }
            Assert.True(engine.hasEnded, "the fight never ended");
        }
        Run(e =>
        {
            // A unit must be made active before it can skip. The first one alive that has not yet
            // acted is taken, so repeated turns work through the whole team without a blow from
            // the player.
            e.SetActivePlayerSlot(e.PlayerTeam!.Slots.First(u => u.Alive && !u.hasTakenTurn));
            e.OnSkipClicked();
        });
        // The revive needs a lost battle, so a win here would make the rest of the record
        // meaningless.
        Assert.False(engine.PlayerWon);
        // The revive reopens the ended battle: the loop in Run stops at hasEnded, so the second
        // run could do nothing if that were still set.
        Assert.True(engine.reviveBattle());
        Run(e => e.SetAutoBattle(true));
        // The outcome is the final one, after the revive, and the inputs cover both halves with
        // the revive between them.
        return (engine.PlayerWon, engine.Inputs.ToList());
    }

    /// <summary>
    /// Spends one revive token by way of the map's potion call, which carries no word of which
    /// battle it is meant for.
    /// </summary>
    private static TestCall UseToken(int seq) =>
        new("MapService", "usePotion", seq, new JsonObject { ["quantityConsumed"] = 1, ["resourceName"] = ArenaServiceHandlers.ReviveToken });

    /// <summary>
    /// A report whose inputs contain a revive is taken only after a token was spent for it. The
    /// test sends the same report before and after the payment, so the payment is the one thing
    /// that differs.
    /// </summary>
    [Fact]
    public async Task ARevivedArenaFightTakesOneTokenAndCountsOnceAsWhatItEndedIn()
    {
        var a = await BegunAsync();
        using var _ = a.Server;
        var (won, inputs) = LoseThenRevive(a);
        Assert.Single(inputs, i => i.Kind == BattleInput.Revive);
        // Not paid for: refused, and the fight stays to report.
        var unpaid = (await a.Attacker.PostAsync(Report(5, "reportPvpResults", a.Defender.UserId, won, inputs))).Data(5);
        Assert.Contains("not paid for", (string?)unpaid["errorMessage"]);

        // The token goes to the arena fight (there is no map battle), and the told revive of "reviveInPvpBattle"
        // takes nothing more.
        var paid = await a.Attacker.PostAsync(UseToken(6), new TestCall("BattleService", "reviveInPvpBattle", 7, new JsonObject()),
            Report(8, "reportPvpResults", a.Defender.UserId, won, inputs));
        Assert.Equal(0, (double)paid.Data(6)["wallet"]![ArenaServiceHandlers.ReviveToken]!);
        Assert.False(paid.Data(7).ContainsKey("errorMessage"), paid.Data(7).ToJsonString());
        // A token entry that is missing from the stored wallet counts as zero here, the same as an
        // entry holding 0.
        Assert.Equal(0, (double?)Stored(a.Server, a.Attacker.UserId, "player_state", "state_json")["wallet"]![ArenaServiceHandlers.ReviveToken] ?? 0);
        var reply = paid.Data(8);
        Assert.False(reply.ContainsKey("errorMessage"), reply.ToJsonString());
        // Won or lost, a revived fight moves the honor by the loss's stake; a win still counts for the streak.
        var (_, lose) = ArenaRules.Stakes(0, 0);
        // The losing stake is used without looking at the outcome, unlike in a fight that was not
        // revived, where a win earns the winning stake.
        Assert.Equal(ArenaRules.Apply(0, lose), (int)reply["newScore"]!);
        Assert.Equal(won ? 1 : 0, (int)reply["pvpWinStreak"]!);
        // A count of one under the final outcome shows that the first defeat, before the revive,
        // was not written down as a fight of its own.
        Assert.Equal(won ? 1 : 0, (int)Stored(a.Server, a.Attacker.UserId, "arena_players", "arena_json")[won ? ArenaStore.Wins : ArenaStore.Losses]!);

        // With the fight reported there is nothing left to revive.
        var after = (await a.Attacker.PostAsync(UseToken(9))).Data(9);
        Assert.Contains("No battle to revive", (string?)after["errorMessage"]);
    }

    /// <summary>
    /// Walks a spar through its conditions in turn: it must be begun, be with a friend, be reported
    /// once and keep its distance from the last one. Then it checks what the friend is told and
    /// what the friendship records.
    /// </summary>
    [Fact]
    public async Task ASparIsBetweenFriendsTakenOnceOnlyWhenBegunPacedAndTellsTheOtherPlayer()
    {
        var a = await BegunAsync();
        using var _ = a.Server;
        // Hides the class's own Report inside this test. A spar's report carries the claimed
        // outcome and the opponent but no inputs.
        TestCall Report(int seq, bool won) => new("BattleService", "reportSparringMatch", seq, new JsonObject { ["playerWon"] = won, ["opponentUserId"] = a.Defender.UserId });
        TestCall Start(int seq, string opponent) => new("BattleService", "startSparringMatch", seq, new JsonObject { ["opponentUserId"] = opponent });
        var early = (await a.Attacker.PostAsync(Report(5, true))).Data(5);
        Assert.Contains("No spar was begun", (string?)early["errorMessage"]);
        // A stranger's inbox takes no spars.
        var stranger = (await a.Attacker.PostAsync(Start(6, a.Defender.UserId))).Data(6);
        Assert.Contains("friend", (string?)stranger["errorMessage"]);

        // A friendship takes two steps, an invitation from one side and an acceptance from the
        // other. Before both are done the server refuses to begin the spar.
        await a.Attacker.PostAsync(new TestCall("SocialService", "inviteFriend", 7, new JsonObject { ["targetUserId"] = a.Defender.UserId }));
        await a.Defender.PostAsync(new TestCall("SocialService", "acceptFriend", 2, new JsonObject { ["friendCode"] = a.Attacker.UserId }));
        // Empties the defender's inbox of what the friendship put there, so that the spar's line
        // is the only new item when the inbox is fetched again.
        await a.Defender.PostAsync(new TestCall("InboxService", "fetchNewItems", 3, new JsonObject()));
        // Five calls in one batch: an unknown opponent is refused, the spar is begun, its report
        // is taken, the repeated report finds nothing open, and a new start comes too soon.
        var reply = await a.Attacker.PostAsync(Start(8, "nobody"), Start(9, a.Defender.UserId), Report(10, true), Report(11, true), Start(12, a.Defender.UserId));
        Assert.True(reply.Data(8).ContainsKey("errorMessage"));
        Assert.True((int)reply.Data(9)["battleSeed"]! >= 1);
        Assert.False(reply.Data(10).ContainsKey("errorMessage"), reply.Data(10).ToJsonString());
        Assert.True(reply.Data(11).ContainsKey("errorMessage"));
        // Spars are free: a second one waits its turn.
        Assert.Contains("a moment ago", (string?)reply.Data(12)["errorMessage"]);
        var log = (await a.Defender.PostAsync(new TestCall("InboxService", "fetchNewItems", 4, new JsonObject()))).Data(4)["newItems"]!.AsArray();
        var body = Assert.Single(log)!["contents"]!["body"]!;
        // The winner is given by user id, so the attacker appears here both as sender and as
        // winning team.
        Assert.Equal(("spar", a.Attacker.UserId), ((string)body["type"]!, (string)body["args"]!["winningTeam"]!));
        Assert.Equal(1, (int)Stored(a.Server, a.Attacker.UserId, "player_state", "state_json")["friends"]![a.Defender.UserId]!["totalWins"]!);
        // A spar has no stakes: arena honor stays.
        var score = (await a.Attacker.PostAsync(new TestCall("BattleService", "renewPvp", 13, new JsonObject()))).Data(13);
        Assert.Equal(ArenaRules.StartingHonor, (int)score["currentScore"]!);
    }

    /// <summary>
    /// Checks that a large batch gives the same answers whichever way the server runs it, and that
    /// the answers match what was saved. The flag adds a sign-in call at the front, which moves the
    /// batch to the writer's turn.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ABatchOfSparsIsAnsweredAsWhatIsStored(bool writersTurn)
    {
        var a = await BegunAsync();
        using var _ = a.Server;
        await a.Attacker.PostAsync(new TestCall("SocialService", "inviteFriend", 5, new JsonObject { ["targetUserId"] = a.Defender.UserId }));
        await a.Defender.PostAsync(new TestCall("SocialService", "acceptFriend", 2, new JsonObject { ["friendCode"] = a.Attacker.UserId }));
        await a.Defender.PostAsync(new TestCall("InboxService", "fetchNewItems", 3, new JsonObject()));
        // 24 spars begun and reported in one batch, run beside the writer or (behind a sign-in call) on its turn.
        var calls = new List<TestCall>();
        if (writersTurn)
            calls.Add(new("AccountCreationService", "verifyCredentials", 9, new JsonObject { ["mappingId"] = "nobody@example.com", ["mappingType"] = "EMAIL", ["mappingData"] = "{}" }));
        for (int i = 0; i < 24; i++)
        {
            // Starts take the even numbers and reports the odd ones: the first pair is 10 and 11,
            // and the last, with i at 23, is 56 and 57.
            calls.Add(new("BattleService", "startSparringMatch", 10 + 2 * i, new JsonObject { ["opponentUserId"] = a.Defender.UserId }));
            calls.Add(new("BattleService", "reportSparringMatch", 11 + 2 * i, new JsonObject { ["playerWon"] = true, ["opponentUserId"] = a.Defender.UserId }));
        }
        // The same call twice under one seqNum is one call, answered alike.
        calls.Add(calls[^2]);
        var reply = await a.Attacker.PostAsync(calls.ToArray());
        // Number 56 is answered twice because its call was sent twice, so the answers are grouped
        // first: a plain dictionary would fail on the repeated key.
        var bySeq = reply.Calls.GroupBy(c => (int)c!["seqNum"]!).ToDictionary(g => g.Key, g => g.First()!["data"]!.AsObject());
        // The 48 numbers from 10 to 57 cover the 24 pairs and leave out the sign-in call, which is
        // number 9.
        var answers = Enumerable.Range(10, 48).Select(seq => bySeq[seq]).ToList();
        // The two answers without an error are the first start and its report. Later starts come
        // too soon, and their reports have no begun spar to answer.
        Assert.Equal(2, answers.Count(d => !d.ContainsKey("errorMessage")));
        // Even positions are the starts, and the first pair is skipped because its start
        // succeeded.
        Assert.All(answers.Where((d, i) => i >= 2 && i % 2 == 0), d => Assert.Contains("a moment ago", (string?)d["errorMessage"]));
        // Number 56 is the last start, which is the second call from the end of the list when it
        // is added again. Its two answers must be the same text.
        Assert.Single(reply.Calls.Where(c => (int)c!["seqNum"]! == 56).Select(c => c!["data"]!.ToJsonString()).Distinct());

        // What was answered is what was stored: one match on the friendship, one line in the friend's inbox.
        Assert.Equal(1, (int)Stored(a.Server, a.Attacker.UserId, "player_state", "state_json")["friends"]![a.Defender.UserId]!["totalMatches"]!);
        var log = (await a.Defender.PostAsync(new TestCall("InboxService", "fetchNewItems", 4, new JsonObject()))).Data(4)["newItems"]!.AsArray();
        Assert.Single(log, m => (string?)m!["contents"]!["body"]!["type"] == "spar");
    }

    /// <summary>
    /// Goes through the refusals at the start of a fight: an opponent who was not offered, an
    /// unknown player, a fight without a paid energy, and an energy the wallet cannot pay.
    /// </summary>
    [Fact]
    public async Task NoEnergyNoOpponentAndNoFightAgainstAnyoneNotOffered()
    {
        var a = await BegunAsync();
        using var _ = a.Server;
        var reply = await a.Attacker.PostAsync(
            new TestCall("BattleService", "startPvpBattle", 5, new JsonObject { ["opponentUserId"] = "someone", ["battleStakes"] = "{}", ["pvpType"] = "arena" }),
            new TestCall("BattleService", "getPvpTargetInfo", 6, new JsonObject { ["UserId"] = "nobody", ["sparring"] = false }));
        Assert.Contains("No fight was offered", (string)reply.Data(5)["errorMessage"]!);
        // An unknown player is answered with a result of "fail", unlike the other refusals here,
        // which carry an errorMessage.
        Assert.Equal("fail", (string?)reply.Data(6)["result"]);
        // The begun fight spent the energy: a second fight from a new set takes another.
        var unpaid = await a.Attacker.PostAsync(new TestCall("BattleService", "getPvpTargetSet", 7, new JsonObject()),
            new TestCall("BattleService", "startPvpBattle", 8, new JsonObject { ["opponentUserId"] = a.Defender.UserId, ["battleStakes"] = "{}", ["pvpType"] = "arena" }));
        Assert.Contains("was not paid", (string)unpaid.Data(8)["errorMessage"]!);
        var player = Stored(a.Server, a.Attacker.UserId, "player_state", "state_json");
        // The energy is set to zero in the database, since it is the stored wallet that the server
        // charges and not a figure sent by the device.
        player["wallet"]!.AsObject()[ArenaRules.PvpEnergy] = 0;
        using (var connection = a.Server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = $json WHERE account_id = $account;";
            command.Parameters.AddWithValue("$json", player.ToJsonString());
            command.Parameters.AddWithValue("$account", a.Server.Host.Accounts.Find(a.Attacker.UserId)!.Id);
            command.ExecuteNonQuery();
        }
        var spend = (await a.Attacker.PostAsync(new TestCall("BattleService", "spendPvPEnergy", 9, new JsonObject()))).Data(9);
        Assert.Contains("Not enough", (string)spend["errorMessage"]!);
    }

    /// <summary>
    /// A battle log gives its owner the right to one fight against its sender. The test tries the
    /// same opponent before the log exists, with it and after it is used up. In the refused tries
    /// an energy is paid, so the missing offer is what decides.
    /// </summary>
    [Fact]
    public async Task ARevengeIsOfferedOncePerBattleLogAndNoOneElseIsFoughtUnoffered()
    {
        var a = await BegunAsync();
        using var _ = a.Server;
        TestCall Info(int seq, string who) => new("BattleService", "getPvpTargetInfo", seq, new JsonObject { ["UserId"] = who, ["sparring"] = false });
        TestCall Start(int seq, string who) => new("BattleService", "startPvpBattle", seq, new JsonObject { ["opponentUserId"] = who, ["battleStakes"] = "{}", ["pvpType"] = "arena" });
        // Before any attack the attacker may be looked at, but not fought: nobody offered him.
        var early = await a.Defender.PostAsync(Info(2, a.Attacker.UserId), new TestCall("BattleService", "spendPvPEnergy", 3, new JsonObject()), Start(4, a.Attacker.UserId));
        Assert.Equal("ok", (string?)early.Data(2)["result"]);
        Assert.Contains("No fight was offered", (string)early.Data(4)["errorMessage"]!);

        var (won, inputs) = Fight(a);
        Assert.False((await a.Attacker.PostAsync(Report(5, "reportPvpResults", a.Defender.UserId, won, inputs))).Data(5).ContainsKey("errorMessage"));
        var logs = (await a.Defender.PostAsync(new TestCall("InboxService", "fetchNewItems", 5, new JsonObject()))).Data(5)["newItems"]!.AsArray();
        string log = (string)Assert.Single(logs)!["contents"]!["messageId"]!;

        // The battle log owes one revenge: its fight begins, and the log is used up with it.
        var revenge = await a.Defender.PostAsync(Info(6, a.Attacker.UserId), Start(7, a.Attacker.UserId));
        Assert.False(revenge.Data(7).ContainsKey("errorMessage"), revenge.Data(7).ToJsonString());
        // The answer names the log it used, so the device can drop the same row that the server
        // removed. The next start-up answer must then show an empty inbox.
        Assert.Equal(log, (string)revenge.Data(7)["messageUsed"]!);
        Assert.Empty((await a.Defender.PostAsync(TestCall.Init())).Data(0)["player"]!["inbox"]!.AsObject());
        var squad = revenge.Data(6)["deck"]!["squad"]!.AsObject();
        // The roles are turned round: the defender's stored state and deck fight the squad and
        // seed that came with the target info, since the seed of the first fight does not belong
        // to this one.
        var (back, moves) = Fight(a.Server, a.Defender.UserId, squad, (int)revenge.Data(6)["battleSeed"]!);
        Assert.False((await a.Defender.PostAsync(Report(8, "reportPvpResults", a.Attacker.UserId, back, moves))).Data(8).ContainsKey("errorMessage"));

        // The same attacker is not owed a second revenge, whatever the device still shows.
        var again = await a.Defender.PostAsync(Info(9, a.Attacker.UserId), new TestCall("BattleService", "spendPvPEnergy", 10, new JsonObject()), Start(11, a.Attacker.UserId));
        Assert.Contains("No fight was offered", (string)again.Data(11)["errorMessage"]!);
    }

    /// <summary>
    /// The rows fit a shift of one point for every 25 honor between the sides, starting from 25 and
    /// -20. Against 250 more honor that gives 35 and -10. At 500 more the loss stops at -5, and at
    /// 2000 more the gain stops at 60.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 25, -20)]
    [InlineData(1000, 1500, 45, -5)]
    [InlineData(1000, 3000, 60, -5)]
    [InlineData(1500, 1000, 5, -40)]
    [InlineData(1000, 1250, 35, -10)]
    public void StakesFavourTheWeakerSide(int honor, int theirs, int win, int lose) => Assert.Equal((win, lose), ArenaRules.Stakes(honor, theirs));

    /// <summary>
    /// A title begins exactly at its threshold: 99 honor is still title 0 and 100 is title 1. The
    /// last one begins at 7000 and holds for any honor above it, as 90000 shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(6999, 8)]
    [InlineData(7000, 9)]
    [InlineData(90000, 9)]
    public void TitlesFollowThePackagedHonorTable(int honor, int title)
    {
        var table = ArenaTitles.Parse(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AccountTests.BuiltContent, ArenaTitles.FileName))));
        Assert.Equal(title, table!.TitleFor(honor));
    }

    /// <summary>
    /// The content is loaded once, when first asked for, and shared by the rows of the theory
    /// below, so a test must not change it. A test that needs to edit content works on its own
    /// server's copy of it.
    /// </summary>
    private static readonly Lazy<DevGameContent> BuiltContent = new(() => DevGameContent.Load(AccountTests.BuiltContent, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));

    /// <summary>
    /// Reaching an exact count pays, so 13 and 20 give nothing although 10 did. Past sixty wins the
    /// table is read with sixty taken off: 63 pays as 3 does, and 70 as 10. Sixty itself and zero
    /// have no reward.
    /// </summary>
    [Theory]
    [InlineData(1, null, null)]
    [InlineData(3, "e_resource_coin", 250)]
    [InlineData(5, "e_resource_coin", 600)]
    [InlineData(10, "e_resource_premiumgem", 10)]
    [InlineData(13, null, null)]
    [InlineData(20, null, null)]
    [InlineData(60, null, null)]
    [InlineData(63, "e_resource_coin", 250)]
    [InlineData(70, "e_resource_premiumgem", 10)]
    [InlineData(0, null, null)]
    public void StreakRewardsComeFromTheContentsTableWhichStartsAgainPastSixtyWins(int streak, string? resource, int? quantity)
    {
        var reward = ArenaRules.StreakReward(BuiltContent.Value, streak);
        // A streak without a reward comes back as null, which turns both halves of the compared
        // pair into null, as those rows expect.
        Assert.Equal((resource, quantity), (reward?.Resource, reward?.Quantity));
    }

    /// <summary>
    /// Ten honor less forty would be -30, which is raised to zero.
    /// </summary>
    [Fact]
    public void HonorNeverFallsBelowZero() => Assert.Equal(0, ArenaRules.Apply(10, -40));
}
