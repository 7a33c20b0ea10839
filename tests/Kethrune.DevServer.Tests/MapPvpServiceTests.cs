/*
 * Plays a map fight between two accounts through BattleService: the targets are listed, one is
 * asked for, the fight is started and its result reported. The order matters, since a rival is
 * offered only after the list has named them and a start uses the offer up.
 * ArenaServiceTests.Fight plays the battle locally from the offered squad and seed, and its inputs
 * go into the report for the server to check. The stored JSON is read before and after to see what
 * was paid.
 */
using System.Text.Json.Nodes;
using Kethrune.Rules;

namespace Kethrune.DevServer.Tests;

/// <summary>A map fight against another player's squad: offered by the server, fought again there from its seed, paid in coins and never in honor.</summary>
public class MapPvpServiceTests
{
    private static JsonObject Stored(TestServer server, string user, string table, string column) => ArenaServiceTests.Stored(server, user, table, column);

    [Fact]
    public async Task AnHonestMapFightIsReplayedAndPaidOnceInCoins()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (u1, t1) = await AccountTests.CreateAccount(server);
        var (u2, t2) = await AccountTests.CreateAccount(server);
        var defender = new BatchTestClient(server, u1, t1);
        var attacker = new BatchTestClient(server, u2, t2);
        // The defender sets up first, so that there is a squad to offer by the time the second
        // player asks for targets.
        await defender.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        // The list has to come before the target info in the batch: asked the other way round, the
        // info call answers "fail", as the next test shows.
        var reply = await attacker.PostAsync(TestCall.Init(), HonestFight.PickCommander(1),
            new TestCall("BattleService", "getMapPvpTargetsFromLeaderBoard", 2, new JsonObject()),
            new TestCall("BattleService", "getMapPvpTargetInfo", 3, new JsonObject { ["UserId"] = u1 }));
        Assert.True(reply.Data(2)["targets"]!.AsObject().ContainsKey(u1));
        var target = reply.Data(3);
        Assert.Equal("ok", (string)target["result"]!);
        int coins = (int)target["battleStakes"]!["goldReward"]!;
        Assert.Equal(ArenaServiceHandlers.MapCoins(0), coins);
        Assert.False(target["battleStakes"]!.AsObject().ContainsKey("winHonorDelta") || target["battleStakes"]!.AsObject().ContainsKey("loseHonorDelta"), "no honor at stake");
        // An arena offer is no map fight, and a map fight needs no arena energy.
        var start = await attacker.PostAsync(new TestCall("BattleService", "startPvpBattle", 4, new JsonObject { ["opponentUserId"] = u1, ["pvpType"] = "map" }));
        Assert.False(start.Data(4).ContainsKey("errorMessage"), start.Data(4).ToJsonString());
        // Read after the start, so that the difference measured later comes from the reports
        // alone.
        double walletBefore = (double)Stored(server, u2, "player_state", "state_json")["wallet"]!["e_resource_coin"]!;

        // The outcome isn't fixed by the test. Whichever side wins, the checks below follow the
        // value of won.
        var (won, inputs) = ArenaServiceTests.Fight(server, u2, target["deck"]!["squad"]!.AsObject(), (int)target["battleSeed"]!);
        // The inputs are those of the fight really played, whatever result is claimed, so
        // Report(5, !won) contradicts its own inputs.
        TestCall Report(int seq, bool won) => new("BattleService", "reportMapPvpResults", seq, new JsonObject
        {
            ["playerWon"] = won, ["killcounts"] = "{}", ["opponentUserId"] = u1, ["playerFled"] = false, ["opponentMsg"] = "",
            ["battleInputs"] = BattleInput.ToJson(inputs).ToJsonString(),
        });
        // The false claim goes first on purpose: being refused, it must not use up the fight, and
        // the true report after it is still accepted.
        var forged = (await attacker.PostAsync(Report(5, !won))).Data(5);
        Assert.Contains("not the fight's", (string)forged["errorMessage"]!);
        var paid = (await attacker.PostAsync(Report(6, won))).Data(6);
        Assert.False(paid.ContainsKey("errorMessage"), paid.ToJsonString());
        double walletAfter = (double)Stored(server, u2, "player_state", "state_json")["wallet"]!["e_resource_coin"]!;
        // A win adds exactly the stake that was offered, and a loss leaves the wallet as it was.
        // The refused report must have added nothing either.
        Assert.Equal(walletBefore + (won ? coins : 0), walletAfter);
        // Honor still stands at its starting value after the fight, whether won or lost.
        Assert.Equal(ArenaRules.StartingHonor, (int)Stored(server, u2, "arena_players", "arena_json")["honor"]!);
        // The squad's experience: the stake on a win, a third of it on a loss, as the device shows it.
        int stakeXp = (int?)target["battleStakes"]!["xpReward"] ?? 0;
        // The first card of the squad is the one whose share of the experience is checked.
        string commander = (string)Stored(server, u2, "deck_state", "deck_json")["squad"]!["cards"]![0]!["id"]!;
        Assert.Equal(BattleXp.MapPvp(stakeXp, won, 0), (int)paid["heroes"]![commander]!["share"]!);
        // The same true report under a new call number, so it is turned down because the fight is
        // settled and not because the number was seen before.
        Assert.True((await attacker.PostAsync(Report(7, won))).Data(7).ContainsKey("errorMessage"), "paid once");
    }

    [Fact]
    public async Task MapRivalsWaitForTheirNodesApartFromTheArenasSetAndAFlightCostsNothing()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (u1, t1) = await AccountTests.CreateAccount(server);
        var (u2, t2) = await AccountTests.CreateAccount(server);
        var (u3, t3) = await AccountTests.CreateAccount(server);
        await new BatchTestClient(server, u1, t1).PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        await new BatchTestClient(server, u2, t2).PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        var attacker = new BatchTestClient(server, u3, t3);
        // The info call is placed ahead of the list call, so when it is handled the map has named
        // no one yet.
        var named = await attacker.PostAsync(TestCall.Init(), HonestFight.PickCommander(1),
            new TestCall("BattleService", "getMapPvpTargetInfo", 9, new JsonObject { ["UserId"] = u1 }),
            new TestCall("BattleService", "getMapPvpTargetsFromLeaderBoard", 10, new JsonObject()));
        // A rival the map never named is not offered.
        Assert.Equal("fail", (string?)named.Data(9)["result"]);
        // The asking player has a commander too but must not appear among the targets.
        Assert.Equal(new[] { u1, u2 }.Order(), named.Data(10)["targets"]!.AsObject().Select(t => t.Key).Order());
        // Both map offers are made before the arena set is asked for in the same batch, so the set
        // is drawn up while they are open.
        var reply = await attacker.PostAsync(
            new TestCall("BattleService", "getMapPvpTargetInfo", 2, new JsonObject { ["UserId"] = u1 }),
            new TestCall("BattleService", "getMapPvpTargetInfo", 3, new JsonObject { ["UserId"] = u2 }),
            new TestCall("BattleService", "getPvpTargetSet", 4, new JsonObject()));
        // The hall's set keeps the arena's stakes whatever the maps were offered.
        Assert.All(reply.Data(4)["targets"]!.AsObject(), t => Assert.NotNull(t.Value!["battleStakes"]!["winHonorDelta"]));
        TestCall Start(int seq, string who) => new("BattleService", "startPvpBattle", seq, new JsonObject { ["opponentUserId"] = who, ["pvpType"] = "map" });
        // The balance before the flight, which has to be the same afterwards.
        double coins = (double)Stored(server, u3, "player_state", "state_json")["wallet"]!["e_resource_coin"]!;
        // A flight from a rival not fought is answered and pays or takes nothing.
        var fled = (await attacker.PostAsync(new TestCall("BattleService", "reportMapPvpResults", 5, new JsonObject
        {
            ["playerWon"] = false, ["killcounts"] = "{}", ["opponentUserId"] = u2, ["playerFled"] = true, ["opponentMsg"] = "",
        }))).Data(5);
        Assert.False(fled.ContainsKey("errorMessage"), fled.ToJsonString());
        // Neither a reward nor a penalty: the balance has to match exactly. The flight must not
        // use up the offer either, since the same rival is started successfully below.
        Assert.Equal(coins, (double)Stored(server, u3, "player_state", "state_json")["wallet"]!["e_resource_coin"]!);
        // The first rival's fight begun, the second still waits for the next node; each map fight is begun once.
        Assert.False((await attacker.PostAsync(Start(6, u1))).Data(6).ContainsKey("errorMessage"));
        // Both offers came from one batch, and starting the first must leave the second in place.
        Assert.False((await attacker.PostAsync(Start(7, u2))).Data(7).ContainsKey("errorMessage"), "the second rival's offer went with the first fight");
        // The same call as number 6, now refused because that start used up the offer.
        Assert.True((await attacker.PostAsync(Start(8, u1))).Data(8).ContainsKey("errorMessage"), "a map rival fought again without being offered again");
    }
}
