using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The rituals and achievement claims on the server: the results, costs and rewards come from its own content; a
/// forged figure is refused and changes nothing; an achievement pays once.
/// </summary>
public sealed class RitualCallTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestServer _server;
    private readonly BatchTestClient _client;
    private readonly ServerRituals _rules;
    private int _seq;

    public RitualCallTests()
    {
        NewDevAccount account;
        using (var first = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = _folder.Sub("data") }))
            account = first.Accounts.Create("Ritualist");
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        _server = new TestServer(o =>
        {
            o.DataDir = _folder.Sub("data");
            o.ContentDir = content;
            o.DeveloperUserIds.Add(account.PlatformUserId);
        });
        _client = BatchTestClient.For(_server, account);
        _rules = ServerRituals.Load(content, DevGameContent.Load(content, NullLogger.Instance), NullLogger.Instance);
    }

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    private async Task<JsonObject> Call(string service, string method, JsonObject? args = null)
    {
        int seq = ++_seq;
        return (await _client.PostAsync(new TestCall(service, method, seq, args ?? new JsonObject()))).Data(seq);
    }

    private async Task<JsonObject> Init()
    {
        _seq = 0;
        _client.SessionId = Guid.NewGuid().ToString("N");
        _client.BatchId = 0;
        return (await _client.PostAsync(TestCall.Init())).Data(0);
    }

    private static double Wallet(JsonObject init, string resource) => (double?)init["player"]!["wallet"]![resource] ?? 0;

    private static List<JsonObject> Bench(JsonObject init) => init["deck"]!["bench"]!.AsArray().OfType<JsonObject>().ToList();

    private static JsonObject Fortify(string target, string sacrifice, JsonNode result) => new()
    {
        ["targetEntity"] = target,
        ["sacTargets"] = new JsonObject { [sacrifice] = result.DeepClone() }.ToJsonString(),
    };

    [Fact]
    public async Task AForgedFortifyResultIsRefusedAndAnHonestOneIsRecomputedChargedAndAnswered()
    {
        await Call("AdminService", "GodMe");
        var init = await Init();
        var bench = Bench(init);
        string target = (string)bench[0]["id"]!, sacrifice = (string)bench[1]["id"]!;
        var honest = _rules.FortifyResult(bench[1], false)!;
        double embers = Wallet(init, "e_resource_ember");

        foreach (var (key, value) in new (string, JsonNode)[] { ("TotalXpGranted", 99_999), ("GreatSuccessBonusXP", 5), ("IsLevelCard", true), ("BaseXp", 1) })
        {
            var forged = honest.DeepClone().AsObject();
            forged[key] = value;
            var refused = await Call("SquadService", "fortifyHero", Fortify(target, sacrifice, forged));
            Assert.Contains("is not one the rules give", (string)refused["errorMessage"]!);
        }
        var unchanged = await Init();
        Assert.Equal(bench.Count, Bench(unchanged).Count);
        Assert.Equal(embers, Wallet(unchanged, "e_resource_ember"));

        // A great success the device rolled is only a claim: the server's own roll decides what is granted.
        var claimedGreat = _rules.FortifyResult(bench[1], true)!;
        var reply = await Call("SquadService", "fortifyHero", Fortify(target, sacrifice, claimedGreat));
        Assert.False(reply.ContainsKey("errorMessage"), reply.ToJsonString());
        var granted = reply["sacTargets"]![sacrifice]!;
        Assert.True(_rules.IsPossibleResult(bench[1], granted));
        var after = await Init();
        Assert.DoesNotContain(Bench(after), c => (string)c["id"]! == sacrifice);
        var recipient = Bench(after).Single(c => (string)c["id"]! == target);
        Assert.Equal(reply["LevelUp"]!.ToJsonString(), recipient["persistentData"]!["LevelUp"]!.ToJsonString());
        double cost = _rules.Cost(ServerRituals.FortifyCosts, _rules.Rarity(bench[1]));
        Assert.True(cost > 0);
        Assert.Equal(embers - cost, Wallet(after, "e_resource_ember"));
    }

    [Fact]
    public async Task RetiringPaysTheTuningsCoinsForTheRarityOnce()
    {
        var init = await Init();
        var card = Bench(init)[0];
        int reward = _rules.RetireReward(card);
        Assert.True(reward > 0);
        var reply = await Call("SquadService", "retireHero", new JsonObject { ["retiredHeroes"] = new JsonArray((string)card["id"]!).ToJsonString() });
        Assert.Equal(reward, (int)reply["coins"]!);
        var after = await Init();
        Assert.Equal(Wallet(init, "e_resource_coin") + reward, Wallet(after, "e_resource_coin"));
        var twice = await Call("SquadService", "retireHero", new JsonObject { ["retiredHeroes"] = new JsonArray((string)card["id"]!).ToJsonString() });
        Assert.True(twice.ContainsKey("errorMessage"));
    }

    [Fact]
    public async Task EvolvingChargesTheReagentsPricesAndWritesTheBonusesOfTheRules()
    {
        var poor = await Init();
        var (a, b) = (Bench(poor)[0], Bench(poor)[1]);
        var args = new JsonObject { ["reagentAEntId"] = (string)a["id"]!, ["reagentBEntId"] = (string)b["id"]!, ["resultEntId"] = "evolved1", ["resultEntTempId"] = (string)a["template_name"]! };
        double cost = _rules.EvolveCost(a, ServerRituals.Level(a)) + _rules.EvolveCost(b, ServerRituals.Level(b));
        if (Wallet(poor, "e_resource_ember") < cost)
            Assert.Contains("Not enough e_resource_ember", (string)(await Call("SquadService", "evolveHeroes", args))["errorMessage"]!);
        await Call("AdminService", "GodMe");
        var init = await Init();
        var reply = await Call("SquadService", "evolveHeroes", args.DeepClone().AsObject());
        Assert.False(reply.ContainsKey("errorMessage"), reply.ToJsonString());
        var after = await Init();
        Assert.Equal(Wallet(init, "e_resource_ember") - cost, Wallet(after, "e_resource_ember"));
        var evolved = Bench(after).Single(c => (string)c["id"]! == "evolved1");
        Assert.Equal(_rules.EvolvedBonuses(a, b).ToJsonString(), evolved["persistentData"]!["statistics"]!.ToJsonString());
        Assert.Equal(1, ServerRituals.Level(evolved));
    }

    [Fact]
    public async Task AnAchievementPaysItsGrantsOnceInChainOrderAndOnlyWhenComplete()
    {
        const string bronze = "e_achievement_coins_bronze", gold = "e_achievement_coins_gold";
        var init = await Init();
        Assert.Contains("is not complete", (string)(await Call("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = bronze }))["errorMessage"]!);

        // Coins the server itself pays count toward the coins gathered, from the balance before.
        await Call("SquadService", "retireHero", new JsonObject { ["retiredHeroes"] = new JsonArray((string)Bench(init)[0]["id"]!).ToJsonString() });
        var gathered = await Init();
        Assert.Equal(Wallet(gathered, "e_resource_coin"), (double)gathered["player"]!["playerHistory"]!["coins_collected"]!);

        Assert.Contains("comes after", (string)(await Call("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = gold }))["errorMessage"]!);
        Assert.False((await Call("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = bronze })).ContainsKey("errorMessage"));
        Assert.Contains("has been claimed", (string)(await Call("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = bronze }))["errorMessage"]!);
        var after = await Init();
        Assert.Equal(Wallet(gathered, "e_resource_premiumgem") + 5, Wallet(after, "e_resource_premiumgem"));
        Assert.Equal(1, (double)after["player"]!["counters"]![bronze + "_claimed"]!);
    }
}
