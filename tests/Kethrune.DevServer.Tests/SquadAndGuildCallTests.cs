/*
 * Runs card and squad calls against a test server on a temporary data folder and checks them
 * against both the direct reply and the state a later init reports. Each test begins with Init,
 * which opens a fresh session and restarts the numbering that Call continues. Expected prices are
 * computed from a separate load of the same content folder, so they follow the content instead of
 * fixed numbers. The tests that spend first call GodMe on an account the constructor has listed as
 * a developer.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The card and squad calls the hero screens send, answered from the server's own state: a donation without a
/// guild, levels bought with crystals, squad places sold and earned.
/// </summary>
public sealed class SquadAndGuildCallTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestServer _server;
    private readonly BatchTestClient _client;
    private readonly ServerRituals _rules;
    private int _seq;

    public SquadAndGuildCallTests()
    {
        // The developer list needs the account's id before the tested server starts, so a
        // short-lived server creates the account in the same data folder. The using block stops it
        // before the second server opens that folder.
        NewDevAccount account;
        using (var first = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = _folder.Sub("data") }))
            account = first.Accounts.Create("Squadder");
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
        // The number sent with the call is also the key its reply is read back by, so each call
        // takes a new one.
        int seq = ++_seq;
        return (await _client.PostAsync(new TestCall(service, method, seq, args ?? new JsonObject()))).Data(seq);
    }

    private async Task<JsonObject> Init()
    {
        // Init itself takes number 0, so the first Call afterwards sends 1. The counter, session
        // id and batch id have to restart together, and calling Init in mid-test is how the tests
        // re-read stored state.
        _seq = 0;
        _client.SessionId = Guid.NewGuid().ToString("N");
        _client.BatchId = 0;
        return (await _client.PostAsync(TestCall.Init())).Data(0);
    }

    private static double Wallet(JsonObject init, string resource) => (double?)init["player"]!["wallet"]![resource] ?? 0;

    private static List<JsonObject> Bench(JsonObject init) => init["deck"]!["bench"]!.AsArray().OfType<JsonObject>().ToList();

    /// <summary>
    /// A reply without an error message fails the test here and prints its JSON, so an unexpected
    /// success is not mistaken for a refusal.
    /// </summary>
    private static string Refused(JsonObject reply) => (string?)reply["errorMessage"] ?? throw new Xunit.Sdk.XunitException("not refused: " + reply.ToJsonString());

    [Fact]
    public async Task ADonationWithoutAGuildIsRefusedWithItsReasonAndTheCardsStay()
    {
        var init = await Init();
        string card = (string)Bench(init)[0]["id"]!;
        Assert.Contains("not in a guild", Refused(await Call("GuildService", "donateHeroes", new JsonObject { ["donatedHeroes"] = new JsonArray(card).ToJsonString() })));
        // In turn: an empty list, an id the player does not own, the same card twice, and text
        // that does not parse. Each has to be answered with a refusal about the donation, not with
        // a crash.
        foreach (var forged in new[] { "[]", "[\"nobody\"]", new JsonArray(card, card).ToJsonString(), "not json" })
            Assert.Contains("donat", Refused(await Call("GuildService", "donateHeroes", new JsonObject { ["donatedHeroes"] = forged })));
        // Counting the bench from a new init shows that none of the five refused donations took a
        // card.
        Assert.Equal(Bench(init).Count, Bench(await Init()).Count);
    }

    [Fact]
    public async Task CrystalsBuyOneLevelOrTheLevelsToTheNextTenAtTheCurvesPriceAndNeverPastTheCap()
    {
        var init = await Init();
        var card = Bench(init)[0];
        string id = (string)card["id"]!;
        int level = ServerRituals.Level(card);
        Assert.Contains("Not enough XP crystals", Refused(await Call("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = id, ["levels"] = 1 })));
        await Call("AdminService", "GodMe");
        var rich = await Init();
        // The balance is read again after GodMe, because the first init shows the wallet that was
        // too poor to buy a level.
        double crystals = Wallet(rich, SquadServiceHandlers.XpCrystal);
        string curve = _rules.CurveOf(card);

        // A count other than 1 or the levels to the next ten is forged.
        int toTen = 10 - level % 10;
        // From level 1 the distance to ten is 9, so asking for 10 levels is refused and the
        // message names 9 as the other allowed count.
        Assert.Contains("levels must be 1 or " + toTen, Refused(await Call("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = id, ["levels"] = toTen + 1 })));

        int need = _rules.XpToReach(curve, level + 1)!.Value, cost = _rules.XpCrystalCost(curve, level + 1);
        var one = await Call("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = id, ["levels"] = 1 });
        Assert.Equal(level + 1, (int)one["LevelUp"]!["currentLevel"]!);
        Assert.Equal(0, (int)one["LevelUp"]!["xpInLevel"]!);
        double afterOne = Wallet(await Init(), SquadServiceHandlers.XpCrystal);
        // The whole XP need of the level is charged, which comes to the full crystal cost of one
        // level. The balance left over becomes the baseline for the next purchase.
        Assert.Equal(Math.Ceiling((double)need * cost / need), crystals - afterOne);

        // Up to the next ten, every whole level at the next level's price; the card then stands at its rank's cap of 10.
        int next = level + 1, jump = 10 - next % 10;
        // A card that began at level 1 now stands at 2 and jumps 8 levels to 10. The later check
        // for exactly 10 holds only if the bench card starts below level 9.
        var ten = await Call("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = id, ["levels"] = jump });
        Assert.Equal(next + jump, (int)ten["LevelUp"]!["currentLevel"]!);
        int nextCost = _rules.XpCrystalCost(curve, next + 1);
        // With a jump of 8 this is 7 whole levels plus 1 more, all at the price of level 3, so the
        // dearer levels further up do not raise the bill.
        Assert.Equal(Math.Ceiling((jump - 1) * (double)nextCost + nextCost), afterOne - Wallet(await Init(), SquadServiceHandlers.XpCrystal));
        Assert.Equal(10, next + jump);
        // One level is always a permitted count, so this refusal can come from the cap and not
        // from the count check.
        Assert.Contains("level cap", Refused(await Call("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = id, ["levels"] = 1 })));
        Assert.Equal(10, ServerRituals.Level(Bench(await Init()).Single(c => (string)c["id"]! == id)));
    }

    [Fact]
    public async Task SquadPlacesAreSoldForGemsUpToTheCeilingAndNoneIsGrantedUnearned()
    {
        var init = await Init();
        double capacity = Wallet(init, ServerSquadSlots.Capacity);
        // Asking for unclaimed places when none has been earned must leave the capacity as init
        // reported it.
        var check = await Call("SquadService", "checkForUnclaimedSlots");
        Assert.Equal(capacity, (double)check["wallet"]![ServerSquadSlots.Capacity]!);

        await Call("AdminService", "GodMe");
        var rich = await Init();
        double gems = Wallet(rich, "e_resource_premiumgem");
        int bought = 0;
        // Starts from the capacity read before GodMe, so it relies on GodMe leaving that number
        // alone. With 3 places and a ceiling of 5 it would buy at 3 and 4, making two purchases.
        for (double c = capacity; c < ServerSquadSlots.DefaultMax; c++, bought++)
            Assert.False((await Call("SquadService", "purchaseSquadSlot")).ContainsKey("errorMessage"));
        Assert.Contains("every place", Refused(await Call("SquadService", "purchaseSquadSlot")));
        var after = await Init();
        Assert.Equal(ServerSquadSlots.DefaultMax, Wallet(after, ServerSquadSlots.Capacity));
        // The gems are read after the refused purchase as well, so this also shows that the
        // refusal cost nothing.
        Assert.Equal(gems - bought * ServerSquadSlots.DefaultGems, Wallet(after, "e_resource_premiumgem"));
    }
}
