/*
 * Sends game calls through a batch client to a server running the built content, then checks the
 * reply and, in many tests, the state that a fresh init reply reports. The constructor starts the
 * server on a clock the tests set by hand and creates one account; xUnit builds a new instance for
 * each test case, so wallet, quests and counters start anew. Init opens a session and resets the
 * call number, and Call sends one call under the next number and picks out its reply.
 * AssertRefused recognises a refusal in that reply. Tests move time by assigning _clock.Now, and
 * some write the stored wallet directly to reach an amount they need.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>The squad, research, quest, shop and developer calls against the built content and the stored account.</summary>
public sealed class FeatureCallTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The same object is handed to the server's options, so assigning Now moves the server's time
    /// as well. It starts at Start, from which the tests work out the end times they expect.
    /// </summary>
    private readonly FixedClock _clock = new(Start);
    private readonly TestServer _server;
    private readonly NewDevAccount _account;
    private readonly BatchTestClient _client;
    /// <summary>
    /// Number of the last call sent in the current session. Init sets it to 0 and Call raises it
    /// before use, so the first call after an init is number 1.
    /// </summary>
    private int _seq;

    public FeatureCallTests()
    {
        _server = new TestServer(o =>
        {
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.Clock = _clock;
        });
        _account = _server.Host.Accounts.Create("Ana");
        _client = BatchTestClient.For(_server, _account);
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Session id, batch id and call number are reset together, since a new session counts from the
    /// beginning; the init call's own reply is found under number 0. Tests also use it midway to
    /// read the account back from the server, so that a change shown only in a call's reply would
    /// be noticed.
    /// </summary>
    private async Task<JsonObject> Init()
    {
        _seq = 0;
        _client.SessionId = Guid.NewGuid().ToString("N");
        _client.BatchId = 0;
        return (await _client.PostAsync(TestCall.Init())).Data(0);
    }

    /// <summary>
    /// Sends a batch holding a single call and returns the reply with the same number. Left out
    /// arguments go as an empty object, not as null. Run Init first, because the call relies on the
    /// session and the numbering it sets up.
    /// </summary>
    private async Task<JsonObject> Call(string service, string method, JsonObject? args = null)
    {
        int seq = ++_seq;
        return (await _client.PostAsync(new TestCall(service, method, seq, args ?? new JsonObject()))).Data(seq);
    }

    /// <summary>
    /// A resource the wallet does not list counts as 0, while a reply without a player or a wallet
    /// fails the test with an exception.
    /// </summary>
    private static double Wallet(JsonObject init, string resource) => (double?)init["player"]!["wallet"]![resource] ?? 0;

    /// <summary>
    /// A refusal is a reply that carries seqMismatch, which is why other tests take the key's
    /// absence as success. The words are matched with case as part of errorMessage; they tell one
    /// reason for refusal from another, so keep them specific. When the key is missing, the whole
    /// reply is printed.
    /// </summary>
    private static void AssertRefused(JsonObject data, string words)
    {
        Assert.True(data.ContainsKey("seqMismatch"), data.ToJsonString());
        Assert.Contains(words, (string)data["errorMessage"]!);
    }

    [Fact]
    public async Task ASavedLineUpComesBackInTheNextInitReplyAndABadOneChangesNothing()
    {
        var init = await Init();
        var bench = init["deck"]!["bench"]!.AsArray().Select(c => (string)c!["id"]!).ToList();
        // The line-up maps hero id to slot index and travels as JSON text inside a string, not as
        // a nested object. Here the first two benched heroes take slots 1 and 2.
        var saved = await Call("SquadService", "saveConfiguration", new JsonObject
        {
            ["entityTemplateId"] = "e_squad_configuration_tier_3",
            ["squadConfiguration"] = new JsonObject { [bench[0]] = 1, [bench[1]] = 2 }.ToJsonString(),
        });
        Assert.Empty(saved);

        var deck = (await Init())["deck"]!;
        // Cards and slots are parallel lists: the hero at position 0 stands in the slot at
        // position 0. A placed hero must also leave the bench, or it would be listed twice.
        Assert.Equal([bench[0], bench[1]], deck["squad"]!["cards"]!.AsArray().Select(c => (string)c!["id"]!));
        Assert.Equal([1, 2], deck["squad"]!["slots"]!.AsArray().Select(s => (int)s!["slotIndex"]!));
        Assert.Equal("e_squad_configuration_tier_3", (string)deck["squad"]!["squadConfigurationEntityId"]!);
        Assert.DoesNotContain(deck["bench"]!.AsArray(), c => (string)c!["id"]! == bench[0]);

        // Each row breaks one rule: a hero the player does not own, two heroes both at slot 1, a
        // slot number of 99, and a formation that is too large. The words expected differ per row,
        // so a refusal for the wrong reason fails.
        foreach (var (formation, lineup, words) in new[]
        {
            ("e_squad_configuration_tier_3", new JsonObject { ["not_mine"] = 0 }, "does not own"),
            ("e_squad_configuration_tier_3", new JsonObject { [bench[2]] = 1, [bench[0]] = 1 }, "share place"),
            ("e_squad_configuration_tier_3", new JsonObject { [bench[2]] = 99 }, "no place"),
            // A formation of five places while the squad has room for three.
            ("e_squad_configuration_tier_8", new JsonObject { [bench[2]] = 1 }, "not unlocked"),
        })
        {
            AssertRefused(await Call("SquadService", "saveConfiguration", new JsonObject
            {
                ["entityTemplateId"] = formation, ["squadConfiguration"] = lineup.ToJsonString(),
            }), words);
        }
        // Comparing the whole deck as text covers squad, slots and bench at once, so a line-up
        // stored in part by one of the refused calls would show.
        Assert.Equal(deck.ToJsonString(), (await Init())["deck"]!.ToJsonString());
    }

    [Fact]
    public async Task APackTheWalletCannotPayIsRefusedWithNothingChargedAndOneItCanIsOpenedIntoStoredCards()
    {
        var init = await Init();
        double gems = Wallet(init, "e_resource_premiumgem");
        // Guards the test's own premise: if the starting wallet could pay, the refusal below would
        // no longer be about gems.
        Assert.True(gems < 250, "the starting wallet must not pay for the premium pack");
        int cards = init["deck"]!["bench"]!.AsArray().Count;

        AssertRefused(await Call("CardPackService", "openCardPack", new JsonObject { ["cardPackName"] = "e_card_pack_premium_multi" }), "Not enough e_resource_premiumgem");
        // The wallet and the card count are read back through a new init, so a charge or a card
        // stored before the refusal would show here.
        var after = await Init();
        Assert.Equal(init["player"]!["wallet"]!.ToJsonString(), after["player"]!["wallet"]!.ToJsonString());
        Assert.Equal(cards, after["deck"]!["bench"]!.AsArray().Count);

        // Both amounts are noted before the purchase, because the basic pack takes 300 coins and
        // gives one crystal on top of its card.
        double coins = Wallet(after, "e_resource_coin"), crystals = Wallet(after, "e_resource_xp_crystal");
        var opened = await Call("CardPackService", "openCardPack", new JsonObject { ["cardPackName"] = "e_card_pack_basic" });
        Assert.False(opened.ContainsKey("seqMismatch"), opened.ToJsonString());
        var card = Assert.Single(opened["cards"]!.AsArray())!;
        Assert.Equal(coins - 300, (double)opened["wallet"]!["e_resource_coin"]!);
        // The pack's bonus from its content: given here, listed in the reply, its new amount with it.
        var bonus = Assert.Single(opened["grants"]!.AsArray())!;
        Assert.Equal("e_resource_xp_crystal", (string)bonus["Params"]!["EntityTemplateId"]!);
        Assert.Equal(crystals + 1, (double)opened["wallet"]!["e_resource_xp_crystal"]!);
        // The amounts already checked in the reply are checked again in a new session, so the
        // reply and the stored account must agree. The drawn card is looked up by its own id,
        // since the template name alone could match a hero the player already had.
        var stored = await Init();
        Assert.Equal(coins - 300, Wallet(stored, "e_resource_coin"));
        Assert.Equal(crystals + 1, Wallet(stored, "e_resource_xp_crystal"));
        Assert.Contains(stored["deck"]!["bench"]!.AsArray(), c => (string)c!["id"]! == (string)card["id"]!);

        // The single card must be the one on offer, and goes only by its own method.
        AssertRefused(await Call("CardPackService", "openCardPack", new JsonObject { ["cardPackName"] = "e_card_pack_single" }), "purchaseSingle");
        AssertRefused(await Call("CardPackService", "purchaseSingle", new JsonObject { ["cardName"] = "e_9014_rimeholmhuman_war_c1_1", ["cardPackName"] = "e_card_pack_single" }), "on offer now");
    }

    [Fact]
    public async Task APackWhoseHeroesDoNotFitTheLibraryIsRefusedBeforeAnyCharge()
    {
        // Counts the heroes on the bench and those in the squad, because a placed hero is not on
        // the bench. A deck without a squad adds 0.
        static int Cards(JsonObject init) => init["deck"]!["bench"]!.AsArray().Count + (init["deck"]!["squad"]?["cards"]?.AsArray().Count ?? 0);
        int cards = Cards(await Init());
        // 5,000 gems are enough for the packs below, so the first refusal can only come from the
        // room left in the library.
        MapRunTests.SetWallet(_server, "e_resource_premiumgem", 5000);
        // Room for two more: the five-card pack does not fit, a one-card pack does.
        MapRunTests.SetWallet(_server, "e_resource_library_capacity", cards + 2);
        var before = await Init();
        Assert.Equal(cards, Cards(before));

        AssertRefused(await Call("CardPackService", "openCardPack", new JsonObject { ["cardPackName"] = "e_card_pack_premium_multi" }), "library is full");
        var after = await Init();
        Assert.Equal(before["player"]!["wallet"]!.ToJsonString(), after["player"]!["wallet"]!.ToJsonString());
        Assert.Equal(cards, Cards(after));

        // One more card fits within the two free places. It costs 150 gems, and the 4,850 left
        // also show that the refused pack took nothing.
        var opened = await Call("CardPackService", "openCardPack", new JsonObject { ["cardPackName"] = "e_card_pack_tier_3" });
        // A pack without a collection draws from the loot table its contents name.
        var drawn = (string)Assert.Single(opened["cards"]!.AsArray())!["template_name"]!;
        // The allowed names are read from the server's own content, from the first roll of the
        // loot table, so the test follows the content when the table's heroes change.
        Assert.Contains(drawn, _server.Host.Content.ComponentOf("e_loot_cards_rare_pack", "Loot")!["Rolls"]![0]!["Contents"]!.AsArray().Select(h => (string?)h));
        Assert.Equal(5000 - 150, (double)opened["wallet"]!["e_resource_premiumgem"]!);
    }

    [Fact]
    public async Task ATestPackIsSoldToADeveloperOnly()
    {
        await Init();
        MapRunTests.SetWallet(_server, "e_resource_premiumgem", 5000);
        // A JsonNode can have only one parent, and adding it to a second throws. Arguments used
        // for more than one call are therefore cloned each time.
        var pack = new JsonObject { ["cardPackName"] = "e_test_card_pack_tier_5" };
        AssertRefused(await Call("CardPackService", "openCardPack", pack.DeepClone().AsObject()), "test pack");
        Assert.Equal(5000, Wallet(await Init(), "e_resource_premiumgem"));

        // The list takes platform user ids and is set here on a running server; the test then
        // opens a new session before it tries again. Being a developer opens the pack but does not
        // make it free: 900 of the 5,000 gems are charged.
        _server.Host.Accounts.SetDevelopers([_account.PlatformUserId]);
        await Init();
        var opened = await Call("CardPackService", "openCardPack", pack.DeepClone().AsObject());
        Assert.Single(opened["cards"]!.AsArray());
        Assert.Equal(5000 - 900, (double)opened["wallet"]!["e_resource_premiumgem"]!);
    }

    [Fact]
    public async Task ResearchRunsOnTheServersClockAndARushIsPricedByTheTimeTable()
    {
        await Init();
        var start = new JsonObject { ["researchName"] = "e_research_cmd_leadership_1", ["researcherID"] = "0" };
        var started = await Call("ResearchService", "startResearch", start);
        Assert.False(started.ContainsKey("seqMismatch"), started.ToJsonString());
        // Researcher 0 is at work, and researcher 1 has not been added to this account. Both cases
        // are refused with the same words.
        AssertRefused(await Call("ResearchService", "startResearch", new JsonObject { ["researchName"] = "e_research_cmd_leadership_2", ["researcherID"] = "0" }), "not free");
        AssertRefused(await Call("ResearchService", "startResearch", new JsonObject { ["researchName"] = "e_research_cmd_leadership_2", ["researcherID"] = "1" }), "not free");
        var finish = new JsonObject { ["researchName"] = "e_research_cmd_leadership_1", ["researcherID"] = "0", ["extraData"] = new JsonObject() };
        AssertRefused(await Call("ResearchService", "completeResearch", finish.DeepClone().AsObject()), "not finished");

        // The research takes 30 minutes, so at minute 26 four are left. That is inside the plain
        // free window of 5 minutes, and the claim succeeds without a rush.
        _clock.Now = Start.AddMinutes(26);
        Assert.False((await Call("ResearchService", "completeResearch", finish.DeepClone().AsObject())).ContainsKey("seqMismatch"));
        var player = (await Init())["player"]!;
        // This counter is what the second level requires, so the start below depends on it having
        // been stored.
        Assert.Equal(1, (double)player["counters"]!["e_research_cmd_leadership_1_complete"]!);
        Assert.Equal(2, (double)player["wallet"]!["e_resource_xp_crystal"]!);

        double gems = (double)player["wallet"]!["e_resource_premiumgem"]!;
        await Call("ResearchService", "startResearch", new JsonObject { ["researchName"] = "e_research_cmd_leadership_2", ["researcherID"] = "0" });
        // The second level began at minute 26 and takes 60 minutes. 30.5 minutes later 29.5 are
        // left, which is the 1,770 seconds priced below.
        _clock.Now = Start.AddMinutes(26 + 30).AddSeconds(30);
        var rushed = await Call("ResearchService", "rushResearch", new JsonObject { ["researchName"] = "e_research_cmd_leadership_2", ["researcherID"] = "0", ["extraData"] = new JsonObject() });
        // 1,770 seconds left, between the table's 600 (6 gems) and 3,600 (25 gems): floor(6 + 1170 / (3000 / 19)) = 13.
        Assert.Equal(gems - 13, (double)rushed["wallet"]!["e_resource_premiumgem"]!);
    }

    [Fact]
    public async Task TheServerSetsTheResearchEndAndChecksItsRequirementsRepeatsAndResearchers()
    {
        await Init();
        JsonObject Begin(string name, string researcher) => new() { ["researchName"] = name, ["researcherID"] = researcher };
        // The second level needs the first; the device's say does not count.
        AssertRefused(await Call("ResearchService", "startResearch", Begin("e_research_cmd_leadership_2", "0")), "e_research_cmd_leadership_1_complete");
        var started = await Call("ResearchService", "startResearch", Begin("e_research_alchemy_emberdraught", "0"));
        // The end is the server's time plus the research's ten minutes, in Unix milliseconds:
        // 600,000 after Start. The request names no time at all.
        Assert.Equal(Start.ToUnixTimeMilliseconds() + 10 * 60_000, (double)started["researcher"]!["time_end"]!);

        // A repeatable research may run on two researchers at once; one that says nothing, on one.
        Assert.False((await Call("ResearchService", "addResearcher", new JsonObject { ["researcherID"] = 1 })).ContainsKey("seqMismatch"));
        Assert.False((await Call("ResearchService", "startResearch", Begin("e_research_alchemy_emberdraught", "1"))).ContainsKey("seqMismatch"));
        // Both brews are due at minute 10, but only researcher 1 claims now and moves on to the
        // leadership research. Researcher 0 claims later, and is then free when the next refusal
        // is checked.
        _clock.Now = Start.AddMinutes(10);
        var finishSecond = new JsonObject { ["researchName"] = "e_research_alchemy_emberdraught", ["researcherID"] = "1", ["extraData"] = new JsonObject() };
        Assert.False((await Call("ResearchService", "completeResearch", finishSecond)).ContainsKey("seqMismatch"));
        Assert.False((await Call("ResearchService", "startResearch", Begin("e_research_cmd_leadership_1", "1"))).ContainsKey("seqMismatch"));

        // Done once, a research that does not repeat is refused; one that repeats starts again.
        var finish = new JsonObject { ["researchName"] = "e_research_alchemy_emberdraught", ["researcherID"] = "0", ["extraData"] = new JsonObject() };
        Assert.False((await Call("ResearchService", "completeResearch", finish)).ContainsKey("seqMismatch"));
        // Researcher 0 is free here, so the refusal comes from the research: it already runs on
        // researcher 1 and allows one at a time.
        AssertRefused(await Call("ResearchService", "startResearch", Begin("e_research_cmd_leadership_1", "0")), "1 researcher(s)");
        Assert.False((await Call("ResearchService", "startResearch", Begin("e_research_alchemy_emberdraught", "0"))).ContainsKey("seqMismatch"));
        // The leadership research began at minute 10 and takes 30, so it is due at minute 40. Once
        // it is claimed researcher 1 is free, which leaves the earlier completion as the reason
        // for the last refusal.
        _clock.Now = Start.AddMinutes(40);
        await Call("ResearchService", "completeResearch", new JsonObject { ["researchName"] = "e_research_cmd_leadership_1", ["researcherID"] = "1", ["extraData"] = new JsonObject() });
        AssertRefused(await Call("ResearchService", "startResearch", Begin("e_research_cmd_leadership_1", "1")), "already researched");
    }

    /// <summary>
    /// The same claim is sent twice at the same moment, once without VIP and once with it, so the
    /// window is the only thing that differs.
    /// </summary>
    [Fact]
    public async Task ActiveVipLengthensTheFreeResearchWindowToItsLevelsAsTheClientCountsIt()
    {
        await Init();
        var finish = new JsonObject { ["researchName"] = "e_research_cmd_leadership_1", ["researcherID"] = "0", ["extraData"] = new JsonObject() };
        await Call("ResearchService", "startResearch", new JsonObject { ["researchName"] = "e_research_cmd_leadership_1", ["researcherID"] = "0" });
        _clock.Now = Start.AddMinutes(21); // 9 minutes left: past the plain 5-minute window
        AssertRefused(await Call("ResearchService", "completeResearch", finish.DeepClone().AsObject()), "not finished");

        // 100 points make VIP level 1, whose window is 10 minutes while a period runs.
        await Call("ShopService", "buyConsumable", new JsonObject { ["consumableEntityTemplateId"] = "e_consumable_vip_100", ["quantityPurchased"] = 1 });
        // The points set the level, but the longer window counts only while a period runs, so both
        // calls are needed. The 60 starting gems just cover them, 50 for the points and 10 for the
        // period. The 9 minutes left then fall inside the 10 minute window.
        await Call("UserService", "activateVip", new JsonObject { ["activationIndex"] = 0 });
        Assert.False((await Call("ResearchService", "completeResearch", finish.DeepClone().AsObject())).ContainsKey("seqMismatch"));
    }

    [Fact]
    public async Task AQuestTakesBenchedHeroesAndPaysItsRewardsExperienceAndRenownOnlyWhenItsTimeIsUp()
    {
        var init = await Init();
        Assert.NotNull(init["player"]!["potentialQuests"]!["e_questregion_runewood"]!["e_quest_scout_runewood"]);
        var bench = init["deck"]!["bench"]!.AsArray().Select(c => (string)c!["id"]!).ToList();
        // Builds the arguments of startQuest. Both hero lists travel as JSON text inside strings,
        // like the squad's line-up.
        JsonObject Go(string quest, string[] required, string[] extra) => new()
        {
            ["questName"] = quest, ["requiredCards"] = new JsonArray(required.Select(c => (JsonNode?)c).ToArray()).ToJsonString(),
            ["extraCards"] = new JsonArray(extra.Select(c => (JsonNode?)c).ToArray()).ToJsonString(),
        };
        // Three ways to fill the two required places wrongly: too few heroes, an id that is not on
        // the bench, and the same hero twice. The repeated hero is refused as already away,
        // because the first place has taken it.
        AssertRefused(await Call("QuestService", "startQuest", Go("e_quest_scout_runewood", [bench[0]], [])), "takes 2 required");
        AssertRefused(await Call("QuestService", "startQuest", Go("e_quest_scout_runewood", [bench[0], "someone_else"], [])), "not on the player's bench");
        AssertRefused(await Call("QuestService", "startQuest", Go("e_quest_scout_runewood", [bench[0], bench[0]], [])), "already away");
        // The word "empty" is accepted among the extra heroes, whereas an unknown id among the
        // required ones was refused above.
        var started = await Call("QuestService", "startQuest", Go("e_quest_scout_runewood", [bench[0], bench[1]], ["empty"]));
        var run = started["activeQuests"]!["e_quest_scout_runewood"]!;
        // The coins are compared with the first init, so exactly one cost of 100 also shows that
        // the three refused starts charged nothing.
        Assert.Equal(Wallet(init, "e_resource_coin") - 100, (double)started["wallet"]!["e_resource_coin"]!);
        // One entry of 120 experience for each of the two required heroes; the empty extra place
        // adds none.
        Assert.Equal("[120,120]", run["requiredXpGrants"]!.ToJsonString());
        // This is a different quest, so the refusal is about the hero, who can be on one quest at
        // a time.
        AssertRefused(await Call("QuestService", "startQuest", Go("e_quest_patrol_runewood", [bench[0]], [])), "already away");
        // A hero away on a quest cannot stand in the squad.
        AssertRefused(await Call("SquadService", "saveConfiguration", new JsonObject
        {
            ["entityTemplateId"] = "e_squad_configuration_tier_3", ["squadConfiguration"] = new JsonObject { [bench[0]] = 1 }.ToJsonString(),
        }), "away on a quest");
        // Nor be given up in a ritual.
        AssertRefused(await Call("SquadService", "retireHero", new JsonObject { ["retiredHeroes"] = new JsonArray(bench[1]).ToJsonString() }), "away on a quest");
        // The hero to be strengthened is at home and only the one given up is away, so the check
        // must look at the sacrifices and not just at the target.
        AssertRefused(await Call("SquadService", "fortifyHero", new JsonObject
        {
            ["targetEntity"] = bench[2], ["sacTargets"] = new JsonObject { [bench[0]] = "success" }.ToJsonString(),
        }), "away on a quest");
        // The ticker holds the quest's end in Unix milliseconds, 60 minutes after Start. The
        // refused calls before it have not moved it.
        Assert.Equal(Start.AddMinutes(60).ToUnixTimeMilliseconds(), (double)(await Init())["player"]!["tickers"]!["e_quest_scout_runewood"]!);

        var finish = new JsonObject { ["questName"] = "e_quest_scout_runewood", ["extraData"] = new JsonObject() };
        // The end is exact: minute 59 is refused and minute 60 is accepted. Unlike research, a
        // quest has no free window shortly before its end.
        _clock.Now = Start.AddMinutes(59);
        AssertRefused(await Call("QuestService", "finishActiveQuest", finish.DeepClone().AsObject()), "not finished");
        _clock.Now = Start.AddMinutes(60);
        Assert.True((await Call("QuestService", "finishActiveQuest", finish.DeepClone().AsObject())).ContainsKey("potentialQuests"));
        var after = await Init();
        // The cost of 100 and the reward of 300 leave the wallet 200 coins above the first init.
        Assert.Equal(Wallet(init, "e_resource_coin") - 100 + 300, Wallet(after, "e_resource_coin"));
        Assert.Equal(60, Wallet(after, "e_resource_renown_runewood"));
        Assert.Null(after["player"]!["tickers"]!["e_quest_scout_runewood"]);
        Assert.Empty(after["player"]!["activeQuests"]!.AsObject());
        var hero = after["deck"]!["bench"]!.AsArray().First(c => (string)c!["id"]! == bench[0])!;
        // Experience may show as a higher level or as a remainder towards the next one. Right
        // after a level is gained the remainder can be 0, so either sign is accepted.
        Assert.True((int)hero["persistentData"]!["LevelUp"]!["currentLevel"]! > 1 || (double)(hero["persistentData"]!["LevelUp"]!["currentXP"] ?? 0) > 0);

        // Another hour of renown passes the first level at 100: its 500 coins are paid once.
        Assert.False((await Call("QuestService", "startQuest", Go("e_quest_scout_runewood", [bench[0], bench[1]], []))).ContainsKey("seqMismatch"));
        // The second run began at minute 60 and is due at minute 120, so one minute past is late
        // enough.
        _clock.Now = Start.AddMinutes(121);
        await Call("QuestService", "finishActiveQuest", finish.DeepClone().AsObject());
        var last = await Init();
        Assert.Equal(120, Wallet(last, "e_resource_renown_runewood"));
        // The second run nets 200 coins and the renown level adds 500, which makes 700 more than
        // after the first run.
        Assert.Equal(Wallet(after, "e_resource_coin") - 100 + 300 + 500, Wallet(last, "e_resource_coin"));
    }

    [Fact]
    public async Task AQuestFinishedBeforeItsEndIsRefusedUnlessBoughtOutAtTheTimeTablesPriceOfTheSecondsLeft()
    {
        var init = await Init();
        var bench = init["deck"]!["bench"]!.AsArray().Select(c => (string)c!["id"]!).ToList();
        await Call("QuestService", "startQuest", new JsonObject
        {
            ["questName"] = "e_quest_scout_runewood", ["requiredCards"] = new JsonArray(bench[0], bench[1]).ToJsonString(), ["extraCards"] = "[]",
        });
        double gems = Wallet(await Init(), "e_resource_premiumgem");
        // The two kinds of claim differ only in the rushed flag, so any difference in outcome
        // comes from it.
        JsonObject Finish(bool rushed) => new() { ["questName"] = "e_quest_scout_runewood", ["extraData"] = new JsonObject(), ["rushed"] = rushed };
        _clock.Now = Start.AddMinutes(30);
        // A plain claim before the end is refused and charges nothing.
        AssertRefused(await Call("QuestService", "finishActiveQuest", Finish(false)), "not finished");
        Assert.Equal(gems, Wallet(await Init(), "e_resource_premiumgem"));

        // 1,800 seconds left, between the table's 600 (6 gems) and 3,600 (25): floor(6 + 1200 / (3000 / 19)) = 13.
        var done = await Call("QuestService", "finishActiveQuest", Finish(true));
        Assert.Equal(gems - 13, (double)done["wallet"]!["e_resource_premiumgem"]!);
        var after = await Init();
        // Buying out the time still pays the full 60 renown, the same as waiting for the end.
        Assert.Equal(60, Wallet(after, "e_resource_renown_runewood"));
        Assert.Empty(after["player"]!["activeQuests"]!.AsObject());

        // A purse short of the price is refused with the quest still under way.
        await Call("QuestService", "startQuest", new JsonObject
        {
            ["questName"] = "e_quest_scout_runewood", ["requiredCards"] = new JsonArray(bench[0], bench[1]).ToJsonString(), ["extraCards"] = "[]",
        });
        // Writes the amount straight into the stored player state with SQLite's json_set. There is
        // no WHERE clause, so every stored player is changed; this test's server has one account.
        using (var connection = _server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_premiumgem', 5);";
            command.ExecuteNonQuery();
        }
        // The second run began at minute 30 and is due at minute 90. Again 1,800 seconds are left,
        // so the price is 13 gems against the 5 in the purse.
        _clock.Now = Start.AddMinutes(60);
        AssertRefused(await Call("QuestService", "finishActiveQuest", Finish(true)), "Not enough gems");
        var short_ = await Init();
        Assert.Equal(5, Wallet(short_, "e_resource_premiumgem"));
        // The quest must outlive the refusal, or the player would lose both the run and its reward
        // for want of gems.
        Assert.NotNull(short_["player"]!["activeQuests"]!["e_quest_scout_runewood"]);
    }

    /// <summary>
    /// The totals are 0, 100, 300 and 700. An amount equal to a total reaches that level, so 99
    /// stays at 0 while 100 gives 1; 299 is still 1, and anything past 700 stays at the last level,
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(299, 1)]
    [InlineData(700, 3)]
    [InlineData(5000, 3)]
    public void ARenownAmountReachesTheLastLevelWhoseTotalItMeets(double renown, int level)
    {
        var rows = JsonNode.Parse("""[{"titleLevel": 0, "totalrenown": 0}, {"titleLevel": 1, "totalrenown": 100}, {"titleLevel": 2, "totalrenown": 300}, {"titleLevel": 3, "totalrenown": 700}]""")!.AsArray();
        // A negative amount meets not even the first row's total of 0, and the result is then -1
        // instead of a level. The level given in that data row is not used.
        Assert.Equal(renown < 0 ? -1 : level, QuestServiceHandlers.LevelFor(rows, renown));
    }

    [Fact]
    public async Task TheLibraryGrowsByTenForItsGems()
    {
        var init = await Init();
        // Capacity is kept as a wallet resource, so the purchase is seen there: 40 gems fewer and
        // 10 places more.
        double gems = Wallet(init, "e_resource_premiumgem"), places = Wallet(init, "e_resource_library_capacity");
        var bought = await Call("ShopService", "buyConsumable", new JsonObject { ["consumableEntityTemplateId"] = "e_consumable_library_capacity_10", ["quantityPurchased"] = 1 });
        Assert.Equal(gems - 40, (double)bought["wallet"]!["e_resource_premiumgem"]!);
        Assert.Equal(places + 10, (double)bought["wallet"]!["e_resource_library_capacity"]!);
    }

    /// <summary>
    /// The requirement asks for a capacity below 300, and the comparison is strict: 290 may still
    /// buy, 300 itself may not.
    /// </summary>
    [Theory]
    [InlineData(290, true)]
    [InlineData(300, false)]
    public void AMarketItemsRequirementsAreReadAgainstTheStoredWallet(double capacity, bool sold)
    {
        var player = new JsonObject { ["wallet"] = new JsonObject { ["e_resource_library_capacity"] = capacity }, ["counters"] = new JsonObject() };
        var needs = JsonNode.Parse("[{\"Type\": \"ResourceRequirement\", \"CounterName\": \"e_resource_library_capacity\", \"CheckType\": \"<\", \"Value\": 300}]");
        Assert.Equal(sold, ServerRequirements.AllPass(player, needs));
        // An item without requirements is open to everyone, so null passes.
        Assert.True(ServerRequirements.AllPass(player, null));
    }

    [Fact]
    public async Task ShopPricesComeFromTheContentAndUnknownItemsAreRefused()
    {
        var init = await Init();
        double gems = Wallet(init, "e_resource_premiumgem");
        var bought = await Call("ShopService", "buyConsumable", new JsonObject { ["consumableEntityTemplateId"] = "e_resource_minorhealpotion", ["quantityPurchased"] = 1 });
        Assert.Equal(gems - 2, (double)bought["wallet"]!["e_resource_premiumgem"]!);
        AssertRefused(await Call("ShopService", "buyConsumable", new JsonObject { ["consumableEntityTemplateId"] = "e_nothing", ["quantityPurchased"] = 1 }), "Not a shop item");
        // 500 potions at 2 gems each would also be far too dear, but the words expected name the
        // argument: the quantity is judged before the price.
        AssertRefused(await Call("ShopService", "buyConsumable", new JsonObject { ["consumableEntityTemplateId"] = "e_resource_minorhealpotion", ["quantityPurchased"] = 500 }), "quantityPurchased");

        // The purchase above left exactly one potion. The first use takes it and answers with an
        // empty object, and the second finds none.
        Assert.Empty(await Call("ConsumableService", "consumeItem", new JsonObject { ["consumableName"] = "e_resource_minorhealpotion", ["context"] = null }));
        AssertRefused(await Call("ConsumableService", "consumeItem", new JsonObject { ["consumableName"] = "e_resource_minorhealpotion", ["context"] = null }), "holds no");
    }

    [Fact]
    public async Task AMarketPriceGrowsWithThePurchaseCountTheServerKeepsAndAShortWalletIsRefusedUnchanged()
    {
        const string points = "e_consumable_vip_100";
        var init = await Init();
        double gems = Wallet(init, "e_resource_premiumgem");
        // The exact starting amount is pinned because the refusal below rests on it: 60 less 50
        // leaves 10, too little for the second price of 55.
        Assert.Equal(60, gems);
        var first = await Call("ShopService", "buyConsumable", new JsonObject { ["consumableEntityTemplateId"] = points, ["quantityPurchased"] = 1 });
        Assert.Equal(gems - 50, (double)first["wallet"]!["e_resource_premiumgem"]!);
        Assert.Equal(100, (double)first["wallet"]!["e_resource_vip"]!);
        // The second costs 55 (base 50, 5 more per earlier purchase): 10 gems cannot pay it, and nothing changes.
        AssertRefused(await Call("ShopService", "buyConsumable", new JsonObject { ["consumableEntityTemplateId"] = points, ["quantityPurchased"] = 1 }), "Not enough");
        var after = await Init();
        Assert.Equal(gems - 50, Wallet(after, "e_resource_premiumgem"));
        Assert.Equal(100, Wallet(after, "e_resource_vip"));
        // The counter is named after the item with _purchased added, and the next price grows with
        // it. It stands at 1, so the refused purchase was not counted.
        Assert.Equal(1, (double)after["player"]!["counters"]![points + "_purchased"]!);
    }

    [Fact]
    public async Task AnExchangeIsPricedByTheServerAndOneWithoutAPriceOrThatTheWalletCannotPayIsRefusedUnchanged()
    {
        var init = await Init();
        double gems = Wallet(init, "e_resource_premiumgem");
        var exchanged = await Call("UserService", "exchangeCurrency", new JsonObject
        {
            ["targetCurrency"] = "e_resource_energy", ["targetCurrencyAmount"] = 6, ["purchaseEntityId"] = "",
        });
        Assert.Equal(9, (double)exchanged["gemsSpent"]!); // 6 energy at 1.5 gems each, as the client shows it
        // None of these may change the account. The last row would cost 15,000 gems at 1.5 each,
        // so it fails on the wallet and not for want of a price.
        foreach (var (target, amount, words) in new[]
        {
            ("e_resource_ga1_key_1", 1, "cannot be bought"),   // no rate and no exchange rows: never free
            ("e_resource_premiumgem", 5, "cannot be bought"),
            ("e_resource_energy", 10_000, "Not enough gems"),
        })
        {
            AssertRefused(await Call("UserService", "exchangeCurrency", new JsonObject
            {
                ["targetCurrency"] = target, ["targetCurrencyAmount"] = amount, ["purchaseEntityId"] = "",
            }), words);
        }
        var after = await Init();
        Assert.Equal(gems - 9, Wallet(after, "e_resource_premiumgem"));
        // The counter adds up the amount of energy bought, 6, and not the number of exchanges or
        // the gems spent.
        Assert.Equal(6, (double)after["player"]!["counters"]!["e_resource_energy_purchased"]!);
    }

    [Fact]
    public async Task AVipPeriodCostsItsPackagesGemsAndASecondIsAddedToTheTimeLeft()
    {
        var init = await Init();
        double gems = Wallet(init, "e_resource_premiumgem");
        long now = Start.ToUnixTimeMilliseconds();
        var first = await Call("UserService", "activateVip", new JsonObject { ["activationIndex"] = 0 });
        Assert.Equal(now + 3_600_000, (double)first["vipActive"]!);
        var second = await Call("UserService", "activateVip", new JsonObject { ["activationIndex"] = 0 });
        // The clock has not moved between the two calls, so the second hour is added to the end of
        // the first and not to the present: two hours, or 7,200,000 milliseconds, from now.
        Assert.Equal(now + 7_200_000, (double)second["vipActive"]!);
        AssertRefused(await Call("UserService", "activateVip", new JsonObject { ["activationIndex"] = 99 }), "No such VIP package");
        // Package 3 exists but costs more than the wallet holds, while 99 names no package. The
        // two are told apart by their words.
        AssertRefused(await Call("UserService", "activateVip", new JsonObject { ["activationIndex"] = 3 }), "Not enough gems");
        var after = await Init();
        // Two periods cost 20 gems together; the two refusals after them cost nothing.
        Assert.Equal(gems - 20, Wallet(after, "e_resource_premiumgem"));
        Assert.Equal(now + 7_200_000, (double)after["player"]!["tickers"]!["VipActive"]!);
    }

    [Fact]
    public async Task DeveloperCallsNeedTheOperatorsFlagAndCatalogueCallsWithoutRulesAreRefused()
    {
        var init = await Init();
        // The template is taken from the player's own bench, so it is a hero the content knows,
        // and the missing developer flag is left as the reason for the refusal.
        string hero = (string)init["deck"]!["bench"]![0]!["template_name"]!;
        var card = new JsonObject { ["testCardEntityId"] = "dev1", ["testCardEntityTemplateId"] = hero };
        AssertRefused(await Call("AdminService", "createTestCard", card.DeepClone().AsObject()), "developer");
        AssertRefused(await Call("AdminService", "GrantPremiumCurrency", new JsonObject { ["packageId"] = 1, ["amount"] = 500, ["amountPaid"] = 4.99 }), "developer");
        Assert.Equal(init["player"]!["wallet"]!.ToJsonString(), (await Init())["player"]!["wallet"]!.ToJsonString());

        // Unknown arguments of a known call, and a known call of a service not built yet, are plain refusals.
        AssertRefused(await Call("SquadService", "purchaseSquadSlot", new JsonObject { ["price"] = 0 }), "takes no argument \"price\"");
        AssertRefused(await Call("GuildService", "updateGuildInventory", new JsonObject { ["resourceId"] = "e_resource_coin", ["delta"] = 5 }), "developer call");
    }

    [Fact]
    public async Task RaidReportsOutsideAGuildsRunningRaidAreRefused()
    {
        await Init();
        // Damage is taken as an object so that whole, negative and fractional numbers can all be
        // sent through the same helper.
        JsonObject Report(string raid, object damage, bool retry = false) =>
            new() { ["raidId"] = raid, ["damageInflicted"] = JsonValue.Create(damage), ["retry"] = retry };
        AssertRefused(await Call("GuildService", "reportRaidBattle", Report("e_raid_crypt_lord", 120)), "not in a guild");
        AssertRefused(await Call("GuildService", "joinRaidBattleTransaction", new JsonObject { ["raidId"] = "e_raid_crypt_lord" }), "not in a guild");
        // The player is still in no guild, yet these replies name the raid or the damage, so those
        // are checked before membership. A map's name is refused like an unknown one, because it
        // is not a raid.
        AssertRefused(await Call("GuildService", "reportRaidBattle", Report("e_raid_unknown", 5)), "No such raid");
        AssertRefused(await Call("GuildService", "reportRaidBattle", Report("e_map_ftue_1", 5)), "No such raid");
        AssertRefused(await Call("GuildService", "reportRaidBattle", Report("e_raid_crypt_lord", -3)), "whole number");
        AssertRefused(await Call("GuildService", "reportRaidBattle", Report("e_raid_crypt_lord", 2.5)), "whole number");
    }

    [Fact]
    public async Task TheOperatorsListGivesAnAccountTheDeveloperCallsAtStart()
    {
        // Both servers use the data folder in turn: the first only creates the account and is
        // closed before the second opens it. The folder is declared first and so disposed last,
        // after the second server has let go of its files.
        using var folder = new TempFolder();
        NewDevAccount account;
        using (var first = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = folder.Sub("data") }))
            account = first.Accounts.Create("Dev");
        using var restarted = new TestServer(o =>
        {
            o.DataDir = folder.Sub("data");
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            // The developer id is given in the options before the server starts, unlike
            // SetDevelopers, which changes a running one. The account must already exist, as its
            // id is needed here.
            o.DeveloperUserIds.Add(account.PlatformUserId);
        });
        var client = BatchTestClient.For(restarted, account);
        // Init and Call are bound to the fixture's own server, so the init and the numbered call
        // are sent by hand: 0 for init, then 1.
        var init = (await client.PostAsync(TestCall.Init())).Data(0);
        var granted = (await client.PostAsync(new TestCall("AdminService", "GrantPremiumCurrency", 1,
            new JsonObject { ["packageId"] = 1, ["amount"] = 500, ["amountPaid"] = 4.99 }))).Data(1);
        Assert.Equal(Wallet(init, "e_resource_premiumgem") + 500, (double)granted["wallet"]!["e_resource_premiumgem"]!);
    }

    [Fact]
    public async Task AHarvestPaysWhatTheServersClockHasAccruedNeverMore()
    {
        var init = await Init();
        double embers = Wallet(init, "e_resource_ember");
        // A function and not a shared object, so that each harvest sends a fresh JsonObject that
        // has no parent yet.
        var args = () => new JsonObject { ["resource"] = "e_resource_ember", ["harvestEntity"] = "" };
        // The first harvest starts the store and pays nothing.
        Assert.Equal(0, (double)(await Call("HarvestService", "harvestBuilding", args()))["harvested"]!);
        // Thirty seconds on: not a whole minute, nothing.
        _clock.Now = _clock.Now.AddSeconds(30);
        Assert.Equal(0, (double)(await Call("HarvestService", "harvestBuilding", args()))["harvested"]!);
        // Twenty minutes and a half at the content's 2 a minute: 40, the half minute not paid.
        _clock.Now = _clock.Now.AddMinutes(20.5);
        // 21 minutes have passed since the first harvest, which would be 42. The payment of 40
        // shows that the count starts again at the harvest that paid nothing.
        Assert.Equal(40, (double)(await Call("HarvestService", "harvestBuilding", args()))["harvested"]!);
        // A day later the store holds its capacity, 240, and no more.
        _clock.Now = _clock.Now.AddDays(1);
        // A day at 2 a minute would be 2,880, so the capacity of 240 is what limits the payment.
        Assert.Equal(240, (double)(await Call("HarvestService", "harvestBuilding", args()))["harvested"]!);
        // The four harvests paid 0, 0, 40 and 240, and the stored wallet must have grown by
        // exactly their sum.
        Assert.Equal(embers + 280, Wallet(await Init(), "e_resource_ember"));
        AssertRefused(await Call("HarvestService", "harvestBuilding", new JsonObject { ["resource"] = "e_nothing", ["harvestEntity"] = "" }), "Not a resource");
    }
}
