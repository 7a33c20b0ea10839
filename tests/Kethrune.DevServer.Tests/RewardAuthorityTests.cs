/*
 * Sends honest and forged service calls to a test server and compares the player's wallet,
 * inventory, deck and counters before and after. The constructor makes an account, then opens the
 * server on the same data folder with that account as a developer and with a clock the tests move
 * by hand. Calls go through Call, which numbers them from _seq and hands back refusals, or through
 * Ok, which fails on one. Init opens a new session, restarts the numbering and returns a snapshot
 * of the stored state. A snapshot does not follow later calls, so the tests call Init again after
 * the steps they check.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// Achievements, harvests, energy and items as a cheating client would try them: what the server has not seen happen
/// is refused with nothing paid; what it has seen is paid from its own records and clock.
/// </summary>
public sealed class RewardAuthorityTests : IDisposable
{
    private const string Commander = "e_0001_kethrune_war_h1_1";
    private const string Energy = "e_resource_energy";
    private const string Pack = "e_consumable_energypack";
    /// <summary>
    /// A fixed starting moment, so that waiting times in the tests come out the same on any day.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly FixedClock _clock = new(Start);
    /// <summary>
    /// Shared by both hosts the constructor starts, which is how the account made by the first is
    /// known to the second.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly TestServer _server;
    private readonly BatchTestClient _client;
    /// <summary>
    /// The last number used in the current session. Call raises it before sending, and Init, which
    /// itself goes out as 0, sets it back.
    /// </summary>
    private int _seq;

    /// <summary>
    /// Two hosts are needed because the developer list must hold the account's id when the server
    /// starts, and that id exists only once an account was created. The using closes the first host
    /// before the second opens the same folder.
    /// </summary>
    public RewardAuthorityTests()
    {
        NewDevAccount account;
        using (var first = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = _folder.Sub("data") }))
            account = first.Accounts.Create("Tester");
        // A developer account, so the god call can fill what the honest steps cost.
        _server = new TestServer(o =>
        {
            o.DataDir = _folder.Sub("data");
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.DeveloperUserIds.Add(account.PlatformUserId);
            o.Clock = _clock;
        });
        _client = BatchTestClient.For(_server, account);
    }

    /// <summary>
    /// The server goes first, since its data lies in the folder being removed.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Session id, batch number and sequence restart together, as when the game is started again.
    /// The player's stored state carries over, and the tests use this to read it.
    /// </summary>
    private async Task<JsonObject> Init()
    {
        _seq = 0;
        _client.SessionId = Guid.NewGuid().ToString("N");
        _client.BatchId = 0;
        return (await _client.PostAsync(TestCall.Init())).Data(0);
    }

    /// <summary>
    /// Hands back the reply as it is, refusal or not, so the caller decides what to expect. A
    /// refused call still uses up its number, and missing arguments are sent as an empty object.
    /// </summary>
    private async Task<JsonObject> Call(string service, string method, JsonObject? args = null)
    {
        int seq = ++_seq;
        return (await _client.PostAsync(new TestCall(service, method, seq, args ?? new JsonObject()))).Data(seq);
    }

    /// <summary>
    /// For steps that must succeed: it stops the test at the call that failed and names it, before
    /// a later comparison of amounts goes wrong for a less obvious reason.
    /// </summary>
    private async Task<JsonObject> Ok(string service, string method, JsonObject? args = null)
    {
        var data = await Call(service, method, args);
        Assert.False(data.ContainsKey("errorMessage"), method + ": " + data.ToJsonString());
        return data;
    }

    private Task<JsonObject> Claim(string id) => Call("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = id });

    /// <summary>
    /// An empty entity asks for the player's own harvester; a name asks for a particular building.
    /// </summary>
    private Task<JsonObject> Harvest(string resource, string entity) =>
        Call("HarvestService", "harvestBuilding", new JsonObject { ["resource"] = resource, ["harvestEntity"] = entity });

    /// <summary>
    /// Reads a snapshot returned by Init. A resource the wallet does not list counts as 0, but a
    /// snapshot without a wallet throws.
    /// </summary>
    private static double Wallet(JsonObject init, string resource) => (double?)init["player"]!["wallet"]![resource] ?? 0;

    /// <summary>
    /// Items lie in the inventory, a list apart from the wallet, so tests check both to see where a
    /// purchase went. The last entry for the item counts; no list or no entry gives 0.
    /// </summary>
    private static double Held(JsonObject init, string item) =>
        init["player"]!["inventory"]?.AsArray().OfType<JsonObject>().LastOrDefault(e => (string?)e["resource"] == item)?["quantity"]?.GetValue<double>() ?? 0;

    /// <summary>
    /// Counters the server keeps of what it saw happen; one not yet started reads as 0.
    /// </summary>
    private static double History(JsonObject init, string counter) => (double?)init["player"]!["playerHistory"]?[counter] ?? 0;

    /// <summary>
    /// Gives the commander the id cmdr1, on which later steps rely when they level it or try to
    /// reuse its id.
    /// </summary>
    private async Task<JsonObject> PickCommander()
    {
        await Ok("UserService", "pickInitialCommander", new JsonObject { ["entityId"] = "cmdr1", ["entityTemplateId"] = Commander });
        return await Init();
    }

    /// <summary>
    /// The first four rows pair a free id with a template that is no hero, null included. The last
    /// three keep one template and vary the id: empty, shaped like a path, and already taken by the
    /// commander.
    /// </summary>
    [Theory]
    [InlineData("e_9999_runewoodcircle_kni_r9_1", "card1", "Not a hero")]
    [InlineData("e_monster_crypt_warden", "card1", "Not a hero")]
    [InlineData("e_resource_coin", "card1", "Not a hero")]
    [InlineData(null, "card1", "Not a hero")]
    [InlineData("e_5017_runewoodcircle_kni_r3_1", "", "testCardEntityId")]
    [InlineData("e_5017_runewoodcircle_kni_r3_1", "../card", "testCardEntityId")]
    [InlineData("e_5017_runewoodcircle_kni_r3_1", "cmdr1", "already in use")]
    public async Task ATestCardTheContentDoesNotHoldAsAHeroOrUnderAnIdInUseIsRefusedAndGrantsNothing(string? template, string entityId, string words)
    {
        var before = await PickCommander();
        var data = await Call("AdminService", "createTestCard", new JsonObject { ["testCardEntityId"] = entityId, ["testCardEntityTemplateId"] = template });
        Assert.Contains(words, (string?)data["errorMessage"] ?? "");
        // Comparing the whole deck as text catches a card added anywhere, not just on the bench.
        Assert.Equal(before["deck"]!.ToJsonString(), (await Init())["deck"]!.ToJsonString());
    }

    [Fact]
    public async Task TheCoinAchievementCountsCoinsGatheredNotTheStartingPurse()
    {
        var start = await PickCommander();
        // Guards the test's premise: if the purse held too few coins, the refusal at the end would
        // prove nothing about what is counted.
        Assert.True(Wallet(start, "e_resource_coin") >= 500, "the sample starts with the bronze achievement's coins in hand");
        Assert.Equal(0, History(start, ServerHistory.CoinsCollected));
        // The first coins gathered: the ring of the starting inventory sold.
        await Ok("GearService", "sellGear", new JsonObject { ["gearIDs"] = "[\"e_gear_ring_copper_band\"]", ["proceduralGearIDs"] = "[]", ["single"] = true });
        var after = await Init();
        double gathered = Wallet(after, "e_resource_coin") - Wallet(start, "e_resource_coin");
        Assert.True(gathered > 0);
        // The counter grows by exactly what the sale brought in, and the starting coins stay out
        // of it.
        Assert.Equal(gathered, History(after, ServerHistory.CoinsCollected));
        Assert.Contains("not complete", (string?)(await Claim("e_achievement_coins_bronze"))["errorMessage"]);
    }

    /// <summary>
    /// Three tries: refused while the setting is off, paid once it is on, refused the second time.
    /// The final balance shows a single payment.
    /// </summary>
    [Fact]
    public async Task ARatingIsPaidOnlyWhereARatingIsOffered()
    {
        await Init();
        double gems = Wallet(await Init(), "e_resource_premiumgem");
        Assert.Contains("No reward", (string?)(await Call("UserService", "doRateAppReward"))["errorMessage"]);
        // Changed on the running host, so the next call must already go by the new value.
        _server.Host.LiveSettings.Set("RATE_APP_INCENTIVE_ENABLED", true);
        await Ok("UserService", "doRateAppReward");
        Assert.NotNull((await Call("UserService", "doRateAppReward"))["errorMessage"]);
        Assert.Equal(gems + UserServiceHandlers.RateAppGems, Wallet(await Init(), "e_resource_premiumgem"));
    }

    [Fact]
    public async Task ATestCardLandsOnTheBenchAtLevelOneFromTheServersOwnContent()
    {
        await PickCommander();
        await Ok("AdminService", "createTestCard", new JsonObject { ["testCardEntityId"] = "card1", ["testCardEntityTemplateId"] = "e_5016_runewoodcircle_kni_r2_1" });
        // Single demands exactly one card with this id on the bench, so a duplicate fails as well
        // as a missing card.
        var card = Assert.Single((await Init())["deck"]!["bench"]!.AsArray().OfType<JsonObject>(), c => (string?)c["id"] == "card1");
        Assert.Equal("e_5016_runewoodcircle_kni_r2_1", (string?)card["template_name"]);
        Assert.Equal(1, (int)card["persistentData"]!["LevelUp"]!["currentLevel"]!);
    }

    /// <summary>
    /// Runs the forged calls one after another against one account and checks the state once at the
    /// end. Each row carries words its refusal must contain, so a call turned down for an unrelated
    /// reason fails the test.
    /// </summary>
    [Fact]
    public async Task ForgedClaimsHarvestsAndItemUsesAreRefusedWithNothingPaidAndNothingStored()
    {
        await PickCommander();
        var before = await Init();
        foreach (var (service, method, args, words) in new (string, string, JsonObject, string)[]
        {
            // Achievements whose counters the device would claim: the server has seen no such event.
            ("AchievementService", "claimAchievement", new() { ["achievementId"] = "e_achievement_first_victory_bronze" }, "dungeon_complete is 0 of 1"),
            ("AchievementService", "claimAchievement", new() { ["achievementId"] = "e_achievement_trainer_bronze" }, "train is 0 of 1"),
            ("AchievementService", "claimAchievement", new() { ["achievementId"] = "e_achievement_commander_bronze" }, "commander_level is 0 of 5"),
            ("AchievementService", "claimAchievement", new() { ["achievementId"] = "e_achievement_embers_bronze" }, "embers_collected is 0 of 50"),
            ("AchievementService", "claimAchievement", new() { ["achievementId"] = "e_achievement_trainer_silver" }, "comes after"),
            ("AchievementService", "claimAchievement", new() { ["achievementId"] = "e_research_cmd_leadership_1" }, "No such achievement"),
            // Buildings the player does not have: invented, a mission that is no mine, a resource nobody produces.
            ("HarvestService", "harvestBuilding", new() { ["resource"] = "e_resource_ember", ["harvestEntity"] = "e_made_up_1" }, "not a mine"),
            ("HarvestService", "harvestBuilding", new() { ["resource"] = "e_resource_ember", ["harvestEntity"] = "e_mission_skirmish_ruins" }, "not a mine"),
            ("HarvestService", "harvestBuilding", new() { ["resource"] = "e_resource_coin", ["harvestEntity"] = "" }, "no harvester"),
            ("HarvestService", "harvestBuilding", new() { ["resource"] = "e_resource_ember" }, "Not a resource"),
            // Items the player does not hold, or that open nothing.
            ("ConsumableService", "consumeItem", new() { ["consumableName"] = Pack, ["context"] = null }, "holds no"),
            ("ConsumableService", "consumeItem", new() { ["consumableName"] = "e_resource_coin", ["context"] = null }, "not an item that can be used"),
            ("UserService", "exchangeCurrency", new() { ["targetCurrency"] = Energy, ["targetCurrencyAmount"] = -5, ["purchaseEntityId"] = "" }, "cannot be bought"),
        })
        {
            var data = await Call(service, method, args);
            Assert.True(data.ContainsKey("errorMessage"), method + " was not refused: " + data.ToJsonString());
            Assert.Contains(words, (string)data["errorMessage"]!);
        }
        var after = await Init();
        // The texts can be compared whole because the clock does not move in between; regenerated
        // energy would otherwise show as a difference. Any counter, ticker or item a refused call
        // left in the player would show here.
        Assert.Equal(before["player"]!.ToJsonString(), after["player"]!.ToJsonString());
        Assert.Equal(before["deck"]!.ToJsonString(), after["deck"]!.ToJsonString());
    }

    /// <summary>
    /// One long run through four goals: a won map, a training step and two commander levels, with
    /// balances read again before each claim so that the costs and side payments of earlier steps
    /// stay out of the comparison.
    /// </summary>
    [Fact]
    public async Task EachClaimIsPaidOnlyOnceTheServersOwnCounterReachesItsGoal()
    {
        await PickCommander();
        // The fill pays for the research, training and crystals further down.
        await Ok("AdminService", "GodMe");
        var init = await Init();
        double gems = Wallet(init, ServerEconomy.Gems), coins = Wallet(init, "e_resource_coin"), embers = Wallet(init, "e_resource_ember");

        // A won map counts one completed dungeon.
        _seq = (await HonestWalk.WinAsync(_client, "e_map_ftue_1", _seq + 1)).NextSeq - 1;
        init = await Init();
        Assert.Equal(1, History(init, ServerHistory.DungeonComplete));
        double mapEmbers = Wallet(init, "e_resource_ember") - embers;
        coins = Wallet(init, "e_resource_coin");
        // The map's battles may have levelled the commander, which pays gems of its own.
        gems = Wallet(init, ServerEconomy.Gems);
        await Ok("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = "e_achievement_first_victory_bronze" });
        Assert.Contains("has been claimed", (string)(await Claim("e_achievement_first_victory_bronze"))["errorMessage"]!);
        // Ten gems once, although the claim was sent twice.
        Assert.Equal(gems + 10, Wallet(await Init(), ServerEconomy.Gems));

        // One training step: the research it needs, then the step, counted once in all and once for its kind.
        var card = init["deck"]!["bench"]![0]!.AsObject();
        // The class is the fourth part of the template name: e_5016_runewoodcircle_kni_r2_1 gives
        // kni, and so the research e_research_class_kni_rank_1.
        string cls = ((string)card["template_name"]!).Split('_')[3];
        await Ok("ResearchService", "startResearch", new JsonObject { ["researchName"] = "e_research_class_" + cls + "_rank_1", ["researcherID"] = "0" });
        // Moves the clock past the research's end; the server goes by this clock when it is asked
        // to complete it.
        _clock.Now = _clock.Now.AddHours(3);
        await Ok("ResearchService", "completeResearch", new JsonObject { ["researchName"] = "e_research_class_" + cls + "_rank_1", ["researcherID"] = "0", ["extraData"] = new JsonObject() });
        await Ok("SquadService", "trainHero", new JsonObject { ["heroID"] = (string)card["id"]!, ["trainType"] = "rank" });
        init = await Init();
        Assert.Equal((1.0, 1.0, 0.0), (History(init, "train"), History(init, "train_rank"), History(init, "train_ability")));
        double coinsBefore = Wallet(init, "e_resource_coin");
        await Ok("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = "e_achievement_trainer_bronze" });
        // With bronze claimed, silver is no longer refused for its order but for its own count, 1
        // of 10.
        Assert.Contains("train is 1 of 10", (string)(await Claim("e_achievement_trainer_silver"))["errorMessage"]!);
        Assert.Equal(coinsBefore + 50, Wallet(await Init(), "e_resource_coin"));

        // The commander's levels, from the crystals the server charges: one count a level, a gem a level, full energy.
        init = await Init();
        double gemsBefore = Wallet(init, ServerEconomy.Gems);
        // The map's battles may already have brought the commander a level.
        int levels = 3 - (int)History(init, ServerHistory.CommanderLevel);
        Assert.True(levels > 0, "the commander stands at level 3 already");
        for (int i = 0; i < levels; i++)
            await Ok("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = "cmdr1", ["levels"] = 1 });
        init = await Init();
        Assert.Equal(3, History(init, ServerHistory.CommanderLevel));
        Assert.Equal(gemsBefore + levels, Wallet(init, ServerEconomy.Gems));
        Assert.Contains("commander_level is 3 of 5", (string)(await Claim("e_achievement_commander_bronze"))["errorMessage"]!);
        // Two more bring the counter from 3 to the 5 the bronze achievement asks for.
        for (int i = 0; i < 2; i++)
            await Ok("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = "cmdr1", ["levels"] = 1 });
        // Read after the last level is paid, so the difference below is the claim's 50 alone.
        double embersBefore = Wallet(await Init(), "e_resource_ember");
        await Ok("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = "e_achievement_commander_bronze" });
        init = await Init();
        Assert.Equal(5, History(init, ServerHistory.CommanderLevel));
        Assert.Equal(embersBefore + 50, Wallet(init, "e_resource_ember"));
        // The embers stood full from the developer fill: the map's grant stops at their capacity.
        Assert.Equal(0, mapEmbers);
    }

    [Fact]
    public async Task OnlyThePlayersOwnHarvesterPaysAndInventedBuildingsStartNoStores()
    {
        var init = await Init();
        double embers = Wallet(init, "e_resource_ember");
        // Nothing has built up yet at the starting moment, so the harvest succeeds with 0.
        Assert.Equal(0, (double)(await Harvest("e_resource_ember", ""))["harvested"]!);
        // Four invented buildings tried beside the real one: each refused, none starts a store of its own.
        foreach (string name in new[] { "e_fake_a", "e_fake_b", "e_fake_c", "e_fake_d" })
            Assert.Contains("not a mine", (string)(await Harvest("e_resource_ember", name))["errorMessage"]!);
        _clock.Now = _clock.Now.AddMinutes(30);
        // Tried again after the wait, when a store started by the first attempts would have had
        // something to pay.
        foreach (string name in new[] { "e_fake_a", "e_fake_b", "e_fake_c", "e_fake_d" })
            Assert.True((await Harvest("e_resource_ember", name)).ContainsKey("errorMessage"));
        // Thirty minutes at 2 a minute.
        Assert.Equal(60, (double)(await Harvest("e_resource_ember", ""))["harvested"]!);
        init = await Init();
        Assert.Equal(embers + 60, Wallet(init, "e_resource_ember"));
        // Filters by prefix, not by the exact key, so that a ticker named after the resource and a
        // building would turn up as a second entry.
        Assert.Equal(["e_resource_ember"], init["player"]!["tickers"]!.AsObject().Select(t => t.Key).Where(k => k.StartsWith("e_resource_ember", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Walks the clock across the edges of the regeneration period and reads the energy through
    /// Init each time. Times are counted from spentAt, which holds for the whole of Drain because
    /// the clock stands still while it runs.
    /// </summary>
    [Fact]
    public async Task EnergyRegeneratesOnTheServersClockFasterWithVipAndFromFullOnlyOnceSpent()
    {
        var init = await Init();
        Assert.Equal(30, Wallet(init, Energy));
        // Full: a long wait adds nothing, and the period starts with the first unit spent.
        _clock.Now = _clock.Now.AddHours(5);
        var spentAt = _clock.Now;
        await Drain();
        init = await Init();
        Assert.Equal(0, Wallet(init, Energy));

        // One unit every six minutes, none for part of a period.
        _clock.Now = spentAt.AddSeconds(359);
        Assert.Equal(0, Wallet(await Init(), Energy));
        _clock.Now = spentAt.AddSeconds(361);
        init = await Init();
        Assert.Equal(1, Wallet(init, Energy));
        // The ticker moves on by a whole period, to 360 seconds, and not to the 361 at which it
        // was read. The second left over counts toward the next unit, so frequent reading costs
        // the player nothing.
        Assert.Equal(spentAt.AddSeconds(360).ToUnixTimeMilliseconds(), (double)init["player"]!["tickers"]![Energy]!);
        _clock.Now = spentAt.AddMinutes(61);
        // 61 minutes are 3,660 seconds, or ten whole periods of 360 with 60 seconds over.
        Assert.Equal(10, Wallet(await Init(), Energy));
        // Thirty whole periods bring it to its limit and no further.
        _clock.Now = spentAt.AddHours(3).AddSeconds(1);
        Assert.Equal(30, Wallet(await Init(), Energy));

        // With VIP active the period is 5 % shorter: 342 seconds.
        await Ok("AdminService", "GodMe");
        // Needed again because the developer fill also fills the energy, and nothing regenerates
        // from full.
        await Drain();
        spentAt = _clock.Now;
        await Ok("UserService", "activateVip", new JsonObject { ["activationIndex"] = 1 });
        // One second past the shorter period and well short of the normal 360, so the unit can
        // come from VIP alone.
        _clock.Now = spentAt.AddSeconds(343);
        Assert.Equal(1, Wallet(await Init(), Energy));
        // A move is paid from what has regenerated, and the next finds nothing left.
        await Ok("MapService", "startMap", new JsonObject { ["mapName"] = "e_map_ftue_1", ["currentSquad"] = new JsonArray("starter_1") });
        // Takes the one unit there is. The clock does not move before the next call, so that move
        // finds none.
        await Ok("MapService", "markVisitedNodes", new JsonObject { ["visitedNodes"] = "[\"1,0\"]" });
        Assert.Contains("Not enough energy", (string)(await Call("MapService", "markVisitedNodes", new JsonObject { ["visitedNodes"] = "[\"2,0\"]" }))["errorMessage"]!);
    }

    // Spends the whole bar on a map run, as moves do; the first move is taken from full.
    private async Task Drain()
    {
        // Sent with Call because there may be no run to clear, and a refusal here does not matter.
        await Call("MapService", "clearMap");
        // Drain may run twice in a test, and the commander is picked only where one is still
        // needed.
        if (HonestFight.NeedsCommander(_server, _client.UserId))
            await Ok("UserService", "pickInitialCommander", HonestFight.PickCommander(0).Args!);
        await Ok("MapService", "startMap", new JsonObject { ["mapName"] = "e_map_ftue_1", ["currentSquad"] = new JsonArray("starter_1") });
        // The node list goes as JSON text in a string, not as an array.
        JsonObject Visit(params string[] nodes) => new() { ["visitedNodes"] = new JsonArray(nodes.Select(n => (JsonNode)n).ToArray()).ToJsonString() };
        await Ok("MapService", "markVisitedNodes", Visit("1,0", "2,0"));
        await Ok("MapService", "markVisitedNodes", Visit("2,1"));
        // The battle on the way is begun and won where the run stands, as the device reports it.
        await Ok("MapService", "markVisitedNodes", Visit("2,2", "3,2"));
        // Only the arguments of these prepared calls are used; Ok gives them its own number, so
        // the 0 passed in has no effect. The battle must be won before the run can move past 3,2.
        await Ok("MapService", "recordEncounterBegin", HonestWalk.Begin(0, (3, 2)).Args!);
        await Ok("BattleService", "reportPveResults", HonestFight.Report(_server, _client.UserId, 0).Args!);
        await Ok("MapService", "markVisitedNodes", Visit("4,2", "4,3"));
        // Steps back and forth between two neighbouring nodes, beginning with 4,2 because the run
        // stands on 4,3. Init reads the energy left before each move and also restarts the
        // numbering; the run itself lasts across sessions. It ends when less than one unit
        // remains.
        for (int i = 0; (await Init()) is var init && Wallet(init, Energy) >= 1; i++)
            await Ok("MapService", "markVisitedNodes", Visit(i % 2 == 0 ? "4,2" : "4,3"));
        // Leaves no run open, so the caller can start a map afterwards.
        await Call("MapService", "clearMap");
    }

    [Fact]
    public async Task PacksAndItemsBoughtWithGemsGoToTheInventoryAndUsingOneAppliesIt()
    {
        // The fill supplies the gems for the purchases, and draining afterwards brings the energy
        // to 0, so that what a pack adds can be seen.
        await Ok("AdminService", "GodMe");
        await Drain();
        var init = await Init();
        double gems = Wallet(init, ServerEconomy.Gems);

        // An energy pack bought in the shop is kept; used, it refills half the bar here too, and is gone.
        await Ok("ShopService", "buyConsumable", new JsonObject { ["consumableEntityTemplateId"] = Pack, ["quantityPurchased"] = 1 });
        init = await Init();
        // Eight gems paid, one pack in the inventory and none in the wallet: an item booked as a
        // currency would show in the third figure.
        Assert.Equal((gems - 8, 1.0, 0.0), (Wallet(init, ServerEconomy.Gems), Held(init, Pack), Wallet(init, Pack)));
        var used = await Ok("ConsumableService", "consumeItem", new JsonObject { ["consumableName"] = Pack, ["context"] = null });
        // Half of the limit of 30, added to an empty bar.
        Assert.Equal(15, (double)used["wallet"]![Energy]!);
        init = await Init();
        Assert.Equal((15.0, 0.0), (Wallet(init, Energy), Held(init, Pack)));
        Assert.Contains("holds no", (string)(await Call("ConsumableService", "consumeItem", new JsonObject { ["consumableName"] = Pack, ["context"] = null }))["errorMessage"]!);

        // Items exchanged for gems land in the inventory and can be used; a second pack fills to the limit, no further.
        foreach (string item in new[] { Pack, "e_resource_minorhealpotion" })
        {
            var exchanged = await Ok("UserService", "exchangeCurrency", new JsonObject { ["targetCurrency"] = item, ["targetCurrencyAmount"] = 1, ["purchaseEntityId"] = "" });
            // The first pack was used up, so the reply counts 1 and not 2.
            Assert.Equal(1, (double)exchanged["held"]!);
        }
        init = await Init();
        Assert.Equal((1.0, 1.0, 0.0), (Held(init, Pack), Held(init, "e_resource_minorhealpotion"), Wallet(init, Pack)));
        await Ok("ConsumableService", "consumeItem", new JsonObject { ["consumableName"] = Pack, ["context"] = null });
        // The potion's context names the unit it is meant for, while the pack acts on the player
        // and is sent with null.
        await Ok("ConsumableService", "consumeItem", new JsonObject { ["consumableName"] = "e_resource_minorhealpotion", ["context"] = new JsonObject { ["actorEntityTemplateId"] = "e_x" } });
        // 15 from the first pack and 15 from the second make exactly 30.
        Assert.Equal(30, Wallet(await Init(), Energy));

        // The first-purchase rate of a pack currency is for the first purchase only: 10 gems, then 20.
        const string currency = "e_resource_pack_currency_tier_1";
        var first = await Ok("UserService", "exchangeCurrency", new JsonObject { ["targetCurrency"] = currency, ["targetCurrencyAmount"] = 1, ["purchaseEntityId"] = "" });
        var second = await Ok("UserService", "exchangeCurrency", new JsonObject { ["targetCurrency"] = currency, ["targetCurrencyAmount"] = 1, ["purchaseEntityId"] = "" });
        Assert.Equal((10, 20), ((int)first["gemsSpent"]!, (int)second["gemsSpent"]!));
        init = await Init();
        // Despite its name, a pack currency is kept in the inventory like an item.
        Assert.Equal((2.0, 0.0), (Held(init, currency), Wallet(init, currency)));
        // Stays at 1 after two purchases: it counts those made at the discount, and this is what
        // sends the second to the full price.
        Assert.Equal(1, (double)init["player"]!["counters"]![currency + "_purchased_discount"]!);
    }
}
