/*
 * Talks to the server through its batch calls and compares what it stores before and after. The
 * theory posts an honest prefix, reads the state, posts the forged calls and reads the state
 * again; the other tests check repeated completions, level-scaled and capped rewards, and a
 * skirmish ended early. StateAsync does the reading and leaves the client in the session it
 * opened, so a caller names a new session before sending more calls. Each test starts its own
 * server with a clock that stands still.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// Batches a cheating client could craft with a real session, against the tutorial map (start 0,0; a battle at 3,2;
/// a chest at 4,3; the boss at 6,4; the end at 7,3): each is refused, pays nothing and leaves the run as it was.
/// </summary>
public class ForgedRunTests
{
    private const string Map = "e_map_ftue_1";
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Where the honest walk leaves the run before the forgery, and the forged calls.</summary>
    public sealed record Forgery(string Name, Func<HonestWalk, List<TestCall>> Before, Func<int, TestCall[]> Forged)
    {
        /// <summary>
        /// The theory shows each case by this text; the record's own ToString would print the two
        /// delegates as well.
        /// </summary>
        public override string ToString() => Name;
    }

    private static TestCall Visit(int seq, params string[] keys) => HonestWalk.Visit(seq, keys);

    /// <summary>
    /// Before receives a walk over the started map and returns the honest calls to post first; an
    /// empty list forges against a run only just begun. Forged receives the number of its first
    /// call and counts on from there, so a row of two calls uses s and s + 1.
    /// </summary>
    public static TheoryData<Forgery> Forgeries => new()
    {
        new("completed as soon as started", _ => [], s => [HonestWalk.Complete(s)]),
        new("the whole way walked in one report through both battles and the chest", _ => [],
            s => [Visit(s, "1,0", "2,0", "2,1", "2,2", "3,2", "4,2", "4,3", "4,4", "5,4", "6,4", "6,3", "7,3"), HonestWalk.Complete(s + 1)]),
        new("a jump over the path", _ => [], s => [Visit(s, "2,0")]),
        new("a good step, then a jump, in one report", _ => [], s => [Visit(s, "1,0", "3,0")]),
        new("a battle begun away from the run", _ => [], s => [HonestWalk.Begin(s, (3, 2))]),
        new("a win reported for a battle never begun", _ => [], s => [HonestWalk.Report(s, (3, 2))]),
        new("a win reported for another node than the battle begun", w => w.To("3,2", fight: false), s => [HonestWalk.Report(s, (6, 4))]),
        new("a battle begun where no encounter stands", w => w.To("2,1"), s => [HonestWalk.Begin(s, (2, 1))]),
        new("a won battle reported again", w => w.To("3,2"), s => [HonestWalk.Report(s, (3, 2)), HonestWalk.Begin(s + 1, (3, 2))]),
        new("a walk on from a battle not won", w => w.To("3,2", fight: false), s => [Visit(s, "4,2")]),
        new("completed standing on the boss not beaten", w => w.To("6,4", fight: false), s => [HonestWalk.Complete(s)]),
        new("past the boss not beaten to the end", w => w.To("6,4", fight: false), s => [Visit(s, "6,3", "7,3"), HonestWalk.Complete(s + 1)]),
    };

    /// <summary>
    /// Reads wallet, counters, run and deck from the reply to an init in a session of the given
    /// name. The nodes are cloned because a JsonNode can have one parent only, and adding one that
    /// still hangs in the reply would throw. Without a run mapState is null.
    /// </summary>
    private static async Task<JsonObject> StateAsync(BatchTestClient client, string session)
    {
        client.SessionId = session;
        var init = await client.PostAsync(TestCall.Init());
        var player = init.Data(0)["player"]!.AsObject();
        return new JsonObject
        {
            ["wallet"] = player["wallet"]!.DeepClone(),
            ["counters"] = player["counters"]!.DeepClone(),
            ["mapState"] = player["mapState"]?.DeepClone(),
            ["deck"] = init.Data(0)["deck"]!.DeepClone(),
        };
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task AForgedRunIsRefusedPaysNothingAndLeavesTheRunAsItWas(Forgery forgery)
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        // Call 0 opens the session, 1 picks the commander and 2 starts the map, so the reply to 2
        // carries the map and the walk numbers its calls from 3.
        var started = await client.PostAsync(TestCall.Init(),
            new TestCall("UserService", "pickInitialCommander", 1, new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" }),
            HonestWalk.Start(2, Map));
        var walk = new HonestWalk(started.Data(2)["map"]!, 3);
        var before = forgery.Before(walk);
        if (before.Count > 0)
        {
            var honest = await HonestFight.PostAsync(client, before);
            // A refused honest call would leave the run short of the place the forgery needs, and
            // the case could then pass for the wrong reason.
            Assert.All(before, c => Assert.False(honest[c.SeqNum].ContainsKey("errorMessage"), c.Method + ": " + honest[c.SeqNum].ToJsonString()));
        }
        var state = await StateAsync(client, "before");

        client.SessionId = "forger";
        var forged = forgery.Forged(1);
        var reply = await client.PostAsync(forged);
        // Each call of the row has to be refused by itself, also a completion that follows a
        // refused visit.
        Assert.All(forged, c => Assert.True(reply.Data(c.SeqNum).ContainsKey("errorMessage"), c.Method + " was taken: " + reply.Data(c.SeqNum).ToJsonString()));

        var after = await StateAsync(client, "after");
        // The clock has not moved between the two readings, so nothing can have shifted with time
        // and the texts can be compared whole.
        Assert.Equal(state.ToJsonString(), after.ToJsonString());
        Assert.Equal(0, MapRuns.Completions(server.Host.Database, server.Host.Accounts.Find(user)!.Id, Map));
    }

    [Fact]
    public async Task CompletionLoopsWithoutAWalkPayNothingPastTheFirstHonestWin()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        var account = server.Host.Accounts.Create("Looper");
        var client = BatchTestClient.For(server, account);
        await client.PostAsync(TestCall.Init());
        await HonestWalk.WinAsync(client, Map, 1);
        var won = await StateAsync(client, "won");
        // Fifty start-and-complete loops in two full batches: no start takes the tutorial up again, every completion is refused.
        client.SessionId = "loops";
        for (int batch = 0; batch < 2; batch++)
        {
            // Batch 0 takes i from 0 to 24 and numbers its calls 1 to 50, batch 1 takes 25 to 49
            // and numbers them 51 to 100: starts are odd, completions even, and the numbers run on
            // within the one session.
            var loops = Enumerable.Range(25 * batch, 25).SelectMany(i => new[] { HonestWalk.Start(2 * i + 1, Map), HonestWalk.Complete(2 * i + 2) }).ToArray();
            var reply = await client.PostAsync(loops);
            Assert.All(loops.Where(c => c.Method == "startMap"), c => Assert.Contains("is played once", (string)reply.Data(c.SeqNum)["errorMessage"]!));
            Assert.All(loops.Where(c => c.Method == "completeMap"), c => Assert.Contains("No map in progress", (string)reply.Data(c.SeqNum)["errorMessage"]!));
        }
        var after = await StateAsync(client, "after");
        Assert.Equal(won["wallet"]!.ToJsonString(), after["wallet"]!.ToJsonString());
        Assert.Equal(1, MapRuns.Completions(server.Host.Database, server.Host.Accounts.Find(account.PlatformUserId)!.Id, Map));
    }

    [Fact]
    public async Task ALevelScaledRewardIsPaidByTheStoredCommandersLevelAndEveryGainStopsAtItsCapacity()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init(),
            new TestCall("UserService", "pickInitialCommander", 1, new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" }));
        // The tutorial's completion pays 50 embers: near the 20,000 capacity only what is left of it goes in.
        await HonestWalk.WinAsync(client, Map, 2, complete: false);
        // 19,980 + 50 would be 20,030, so 20 embers go in and the other 30 are lost.
        MapRunTests.SetWallet(server, "e_resource_ember", 19_980);
        client.SessionId = "tutorial-won";
        var tutorial = await client.PostAsync(TestCall.Init(), HonestWalk.Complete(1));
        Assert.Empty(tutorial.Data(1));
        var afterTutorial = await StateAsync(client, "after-tutorial");
        Assert.Equal(20_000, (double)afterTutorial["wallet"]!["e_resource_ember"]!);

        // The first mission's map pays 10 coins a commander level; its commander stands at the level the server stores.
        client.SessionId = "mission";
        await client.PostAsync(TestCall.Init());
        await HonestWalk.WinAsync(client, "e_map_m1_d1", 1, complete: false);
        var walked = await StateAsync(client, "walked");
        int level = walked["deck"]!["squad"]!["cards"]!.AsArray().Where(c => (string)c!["id"]! == "c1")
            .Select(c => (int)c!["persistentData"]!["LevelUp"]!["currentLevel"]!).Single();
        // At level 1 a flat 10 coins and 10 a level come to the same sum, and the check at the end
        // could not tell them apart.
        Assert.True(level > 1, "the tutorial's battles raised the commander");
        // Coins from these three kinds of chest are not in the wallet yet while the map is open;
        // they are paid with the completion and so belong in the expected sum. At level 3 with 25
        // chest coins the wallet would grow by 30 + 25 = 55.
        double chests = walked["mapState"]!["collectedLoot"]!.AsArray()
            .Where(c => (string?)c!["details"]?["EntityTemplateId"] is "e_loot_chest_treasure" or "e_loot_chest_uber" or "e_loot_chest_event")
            .SelectMany(c => c!["loot"]!.AsArray()).Where(g => (string?)g!["EntityTemplateId"] == "e_resource_coin").Sum(g => (double)g!["Quantity"]!);
        client.SessionId = "complete";
        await client.PostAsync(TestCall.Init(), HonestWalk.Complete(1));
        var paid = await StateAsync(client, "paid");
        Assert.Equal((double)walked["wallet"]!["e_resource_coin"]! + 10 * level + chests, (double)paid["wallet"]!["e_resource_coin"]!);
    }

    [Fact]
    public async Task ASkirmishEndedBeforeAnyWaveIsWonPaysNoCompletion()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        var account = server.Host.Accounts.Create("Skirmisher");
        var client = BatchTestClient.For(server, account);
        await client.PostAsync(TestCall.Init());
        int seq = (await HonestWalk.WinAsync(client, Map, 1)).NextSeq;
        await HonestWalk.WinAsync(client, "e_map_m1_d1", seq);
        TestCall Horde(int s, string method, JsonObject args) => new("HordeService", method, s, args);
        var start = new JsonObject { ["mapName"] = "e_map_skirmish_ruins", ["eventID"] = "e_mission_skirmish_ruins" };

        client.SessionId = "at-once";
        var started = await client.PostAsync(TestCall.Init(), Horde(1, "startHorde", start));
        Assert.NotNull(started.Data(1)["horde"]);
        // Read after the start, so that whatever starting does to the wallet stays out of the
        // comparison.
        var beforeEnd = await StateAsync(client, "started");
        client.SessionId = "ended";
        await client.PostAsync(Horde(1, "endHorde", new JsonObject { ["EventID"] = "e_mission_skirmish_ruins" }));
        var ended = await StateAsync(client, "after-end");
        Assert.Equal(beforeEnd["wallet"]!.ToJsonString(), ended["wallet"]!.ToJsonString());

        // One wave won, and the same end pays the map's 100 coins.
        client.SessionId = "one-wave";
        await client.PostAsync(TestCall.Init(), Horde(1, "startHorde", start));
        await HonestHorde.WinAsync(client, 2);
        // The wave's own gains are in this reading, which leaves the 100 coins as the end's alone.
        var waveWon = await StateAsync(client, "wave-won");
        client.SessionId = "ended-again";
        await client.PostAsync(Horde(1, "endHorde", new JsonObject { ["EventID"] = "e_mission_skirmish_ruins" }));
        var paid = await StateAsync(client, "paid");
        Assert.Equal((double)waveWon["wallet"]!["e_resource_coin"]! + 100, (double)paid["wallet"]!["e_resource_coin"]!);
    }
}
