/*
 * Exercises the player's research, events, rewards, spending, shop news and guild chat. The
 * constructor sets up a research template, researchers and balances; tests then call Player
 * methods and look at resources, counters, the roster and the captured calls to see that client
 * state and outgoing transactions agree. Fakes for shop, events, social and chat reach the player
 * through registries and static hooks, so a test installs them before the call that needs them.
 * Some tests change shared static state and put it back at their end.
 */
using Kethrune.Content.Delivery;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Social;

namespace Kethrune.Tests.Player;

public sealed class ResearchEventsShopTests : IDisposable
{
    /// <summary>
    /// Created before _leadership, since field initialisers run in textual order; the static
    /// services are therefore set by the time its grants and requirements are built. The extra
    /// templates are research ids that the base set lacks.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_research_cmd_leadership_2", "tags": ["research"], "components": {}}""",
        """{"name": "e_research_cmd_trading_1", "tags": ["research"], "components": {}}""");
    private readonly FakeRoster _roster = new();
    private Kethrune.Player.Player P => _s.Player;

    private sealed class Research : IResearchTemplate
    {
        /// <summary>
        /// In minutes: 30 becomes 30 * 60,000 ms when a start computes time_end.
        /// </summary>
        public double Time { get; init; } = 30;
        public RequirementCollection? Cost { get; init; }
        public RequirementCollection? Consumes { get; init; }
        public List<Grant> Grants { get; init; } = new();
        public string? SubType => "leadership";
        public RequirementCollection? Requirements { get; init; }
    }

    /// <summary>
    /// The grants are a completion counter and the same card twice, so completing this research
    /// puts two cards on the bench. Requirements is what IsResearchUnlocked asks; the tests that
    /// start this research do so without setting the leadership_1 counter.
    /// </summary>
    private readonly Research _leadership = new()
    {
        Cost = new RequirementCollection(PlayerTestState.Obj("""{"Purchase": [{"Type": "ResourceRequirement", "CounterName": "e_resource_coin", "Value": 300}]}""")),
        Consumes = new RequirementCollection(PlayerTestState.Obj("""{"Consumes": [{"Type": "ResourceRequirement", "CounterName": "e_resource_ember", "Value": 10}]}""")),
        Grants = new List<Grant>
        {
            Grant.CreateFromData(PlayerTestState.Obj("""{"GrantType": "CounterGrant", "EntityTemplateId": "e_research_cmd_leadership_2_complete"}""")),
            Grant.CreateFromData(PlayerTestState.Obj("""{"GrantType": "CardGrant", "EntityTemplateId": "e_hero_test_warden"}""")),
            Grant.CreateFromData(PlayerTestState.Obj("""{"GrantType": "CardGrant", "EntityTemplateId": "e_hero_test_warden"}""")),
        },
        Requirements = new RequirementCollection(PlayerTestState.Obj("""{"Requirements": [{"Type": "CounterRequirement", "CounterName": "e_research_cmd_leadership_1_complete", "Value": 1}]}""")),
    };

    public ResearchEventsShopTests()
    {
        GameServices.Register<IDeck>(_roster);
        // The with expression swaps one reader and keeps the rest; ids other than leadership_2
        // have no research data.
        PlayerServices.TemplateReaders = PlayerServices.TemplateReaders with { ResearchOf = t => t.GetEntityTemplateId() == "e_research_cmd_leadership_2" ? _leadership : null };
        P.initializeResearchers(PlayerTestState.Obj("""{"1": {"status": "free"}, "2": {"status": "locked"}}"""));
        P._setResourceRaw("e_resource_coin", 1000);
        // Two starting balances fall short: 5 ember is below the 10 this research consumes, and 40
        // gems are below the 50 asked for the next researcher.
        P._setResourceRaw("e_resource_ember", 5);
        P._setResourceRaw("e_resource_premiumgem", 40);
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void ResearchThatCannotBePaidDoesNotStart()
    {
        // Ember is short while coins suffice, and neither is taken: a start that can't pay for
        // both leaves both balances alone.
        Assert.Null(P.AssignResearch("e_research_cmd_leadership_2", 1));
        Assert.True(P.CheckAvailableResearcher(1));
        Assert.Equal((1000.0, 5.0), (P.GetResourceValue("e_resource_coin"), P.GetResourceValue("e_resource_ember")));
        Assert.True(_s.Logged("Failed to charge on client for: e_research_cmd_leadership_2"));

        P._setResourceRaw("e_resource_ember", 10);
        var slot = P.AssignResearch("e_research_cmd_leadership_2", 1)!;
        Assert.Equal(_s.Now + 30 * 60_000, slot["time_end"]);
        Assert.Equal((700.0, 0.0), (P.GetResourceValue("e_resource_coin"), P.GetResourceValue("e_resource_ember")));
        var start = _s.Sent.OfType<StartResearchTransaction>().Single();
        Assert.Equal(("startResearch", "e_research_cmd_leadership_2", "1"), (start.Method, start.Args["researchName"], start.Args["researcherID"]));
        Assert.Null(P.AssignResearch("e_research_cmd_leadership_2", 1)); // busy
        Assert.Null(P.AssignResearch("e_research_unknown", 1));

        _s.Advance(24 * 60_000);
        Assert.False(P.HasResearchToClaim()); // six minutes left
        _s.Advance(2 * 60_000);
        Assert.True(P.HasResearchToClaim()); // four minutes left

        int finished = 0;
        P.OnResearchFinished += () => finished++;
        // Completion applies the grants on the client: the counter opens the arena and both cards
        // land on the bench. It also frees the researcher and reports to the server in extraData,
        // which has one place for a card.
        P.CompleteResearch(1);
        Assert.Equal(1, finished);
        Assert.True(P.CanUseArena);
        Assert.Equal(2, _roster.Bench.Count);
        var call = _s.Sent.OfType<CompleteResearchTransaction>().Single();
        Assert.Equal(("ResearchService", "completeResearch", "1"), (call.Service, call.Method, call.Args["researcherID"]));
        var extra = (Dictionary<string, object?>)call.Args["extraData"]!;
        Assert.Equal(_roster.Bench[1].GetKethruneEntityId(), extra["cardEntityId"]); // the second card overwrote the first
        Assert.Equal("e_hero_test_warden", ((Dictionary<string, object?>)extra["cardEntity"]!)["template_name"]);
        Assert.True(P.CheckAvailableResearcher(1));
    }

    [Fact]
    public void RushingIsFreeNearTheEndAndRefusedWhenUnaffordable()
    {
        P._setResourceRaw("e_resource_ember", 10);
        P.AssignResearch("e_research_cmd_leadership_2", 1);
        // Leaves 290 seconds, a span short enough for a rush to cost nothing, so the 40 gems stay.
        _s.Advance(30 * 60_000 - 290_000);
        Assert.True(P.RushResearch(1));
        Assert.Equal(40, P.GetResourceValue("e_resource_premiumgem"));
        Assert.Equal("rushResearch", _s.Sent.OfType<CompleteResearchTransaction>().Single().Method);

        // The first run used up the ember, so it is refilled before the second start; coins still
        // suffice after two charges, 1000 - 300 - 300.
        P._setResourceRaw("e_resource_ember", 10);
        P.AssignResearch("e_research_cmd_leadership_2", 1);
        P._setResourceRaw("e_resource_premiumgem", 3); // 30 minutes left cost 30 gems without a price service
        Assert.False(P.RushResearch(1));
        Assert.Equal(3, P.GetResourceValue("e_resource_premiumgem"));
        Assert.False(P.CheckAvailableResearcher(1));
    }

    [Fact]
    public void ResearchersAreBoughtOnlyWhenPaidFor()
    {
        // The price depends on how many researchers are unlocked: 50 with one, 500 with two, 1500
        // with four, and still 1500 with five. Buying the second from 600 gems leaves 550.
        Assert.Equal(50, P.GetNextResearcherCost());
        Assert.False(P.AddResearcher(2)); // 40 gems
        Assert.Equal(("locked", 40.0), (P.Researchers[2]!["status"], P.GetResourceValue("e_resource_premiumgem")));
        P._setResourceRaw("e_resource_premiumgem", 600);
        Assert.True(P.AddResearcher(2));
        Assert.Equal((2, 550.0, 500), (P.UnlockedResearcherCount, P.GetResourceValue("e_resource_premiumgem"), P.GetNextResearcherCost()));
        P.Researchers[3] = new Dictionary<string, object?> { ["status"] = "locked" };
        P._setResourceRaw("e_resource_premiumgem", 100);
        Assert.False(P.AddResearcher(3));
        Assert.Equal("locked", P.Researchers[3]!["status"]);
        // Statuses are set by hand from here on, which raises the unlocked count without paying.
        P.Researchers[3]!["status"] = "free";
        P.Researchers[4] = new Dictionary<string, object?> { ["status"] = "free" };
        Assert.Equal(1500, P.GetNextResearcherCost());
        P.Researchers[5] = new Dictionary<string, object?> { ["status"] = "free" };
        Assert.Equal(1500, P.GetNextResearcherCost());
    }

    [Fact]
    public void ResearchLevelsCountConsecutiveCompletions()
    {
        // Counting stops at the first gap: with 1, 2 and 4 done the level is 2.
        foreach (var k in new[] { 1, 2, 4 }) P.SetCounterValue("e_research_class_war_ability_" + k + "_complete", 1);
        Assert.Equal(2, P.GetAbilityResearchLevel("Warrior"));
        // The loops go past the limits: 11 completed abilities still give level 10, and 20
        // completed ranks give 19.
        for (int k = 1; k <= 11; k++) P.SetCounterValue("e_research_class_war_ability_" + k + "_complete", 1);
        Assert.Equal(10, P.GetAbilityResearchLevel("Warrior"));
        for (int k = 1; k <= 20; k++) P.SetCounterValue("e_research_class_war_rank_" + k + "_complete", 1);
        Assert.Equal(19, P.GetRankResearchLevel("Warrior"));
        for (int k = 1; k <= 12; k++) P.SetCounterValue("e_research_cmd_goldrate_" + k + "_complete", 1);
        Assert.Equal(150, P.GetGoldDiggerBonus());
        // A GoldRateBonus from guild buffs is added to the research bonus, 150 + 5; the Attack
        // buff is left out.
        P.Guild = new FakeGuild { Buffs = { new StatBuff("GoldRateBonus", "relic", 5), new StatBuff("Attack", "relic", 9) } };
        Assert.Equal(155, P.GetGoldDiggerBonus());
        P.SetCounterValue("e_research_cmd_trading_1_complete", 1);
        Assert.Equal(1, P.HighestTradingResearch);
        Assert.False(P.IsResearchUnlocked("e_research_cmd_leadership_2"));
        P.SetCounterValue("e_research_cmd_leadership_1_complete", 1);
        Assert.True(P.IsResearchUnlocked("e_research_cmd_leadership_2"));
    }

    [Fact]
    public void ActiveEventsPutNormalOnesFirstInReverseAndCleanUpResetsMissions()
    {
        foreach (var (id, mini, status) in new[] { ("A", false, "active"), ("B", true, "active"), ("C", false, "active"), ("D", false, "over"), ("E", false, "ended") })
            P.AddNewEvent(id, new Dictionary<string, object?> { ["status"] = status, ["miniEvent"] = mini });
        // Among the ordinary events the latest added comes first, D, C, A, and the mini event B
        // follows them. An event that is over is still listed, while one that has ended isn't.
        Assert.Equal(new[] { "D", "C", "A", "B" }, P.GetActiveEvents());
        P.AddNewEvent("A", null);
        Assert.True(_s.Logged("Could not add duplicate event: A"));

        // The event has type mission and names a linked mission, so cleaning it up resets that
        // mission's completion counter from 2 to 0 as well as removing the event from the player.
        FakeEvent.Attach(new Dictionary<string, FakeEvent> { ["e_event_frostfair"] = new() { EventType = "mission", LinkedMission = "e_mission_frost" } });
        P.AddNewEvent("e_event_frostfair", new Dictionary<string, object?> { ["status"] = "active" });
        P.SetCounterValue("e_mission_frost_complete", 2);
        P.CleanupEvent("e_event_frostfair", false);
        Assert.Equal(0, P.GetCounterValue("e_mission_frost_complete"));
        Assert.False(P.Events.ContainsKey("e_event_frostfair"));
        P.SetEventStatus("nope", "over");
        Assert.True(_s.Logged("Player.SetEventStatus() failed because event object:nope  does not exist in Player.Events"));
    }

    [Fact]
    public void TheEventBonusCountsOnlyMatchingBuffsAboveOne()
    {
        var card = FakeRoster.Card(_s, 5);
        var slot = new FakeSlot { EntityInstance = card, Gear = { new StatBuff("EventResourceMultiplier", "e_resource_frost_pack", 0.5), new StatBuff("EventResourceMultiplier", "other", 9) } };
        _roster.Slots.Add(slot);
        var ev = new FakeEvent { HasEventScript = true, EventCurrencyId = "e_resource_frost_pack" };
        // The matching 0.5 alone is below 1 and yields the neutral 1; the buff for other doesn't
        // count. A script buff without a resource id does count, so 0.5 + 0.75 gives 1.25 below.
        // The script is keyed by the card's template name.
        Assert.Equal(1f, P.GetEventBonusMultiplier(ev));
        ev.Script["e_hero_test_warden"] = new List<StatBuff> { new("EventResourceMultiplier", null, 0.75) };
        Assert.Equal(1.25f, P.GetEventBonusMultiplier(ev));
        Assert.Equal(1f, P.GetEventBonusMultiplier(null));
    }

    [Fact]
    public void ClaimableRewardsPayOnceAndAFalseClaimedMarkIsNotClaimed()
    {
        // Week 40 is marked as claimed, so the search passes over it to week 41, whose claimed
        // mark is present but false.
        P.ClaimableRewards = PlayerTestState.Obj("""
            {"weeklyLeaderboard_40": [{"rewardName": "e_resource_premiumgem", "rewardAmount": 5, "claimed": true}],
             "weeklyLeaderboard_41": [{"rewardName": "e_resource_premiumgem", "rewardAmount": 15, "claimed": false}]}
            """);
        Assert.Equal("weeklyLeaderboard_41", P.HasOutstandingClaimableReward());
        Assert.Equal(15.0, JsonValues.ToDouble(P.GetTournamentReward("41")!["rewardAmount"]));
        P.CollectClaimableReward("weeklyLeaderboard_41");
        Assert.Equal(55, P.GetResourceValue("e_resource_premiumgem"));
        Assert.Equal("collectClaimableReward", _s.Sent.OfType<CollectClaimableRewardTransaction>().Single().Method);
        // A paid reward can't be found again, so the second attempt is logged as non-existent;
        // week 40 is still there and is refused for its claimed mark. Neither attempt changes the
        // 40 + 15 gems.
        P.CollectClaimableReward("weeklyLeaderboard_41");
        Assert.True(_s.Logged("Trying to claim a non-existant claimable reward"));
        P.CollectClaimableReward("weeklyLeaderboard_40");
        Assert.True(_s.Logged("Trying to claim a claimed reward"));
        Assert.Equal(55, P.GetResourceValue("e_resource_premiumgem"));
        Assert.Null(P.HasOutstandingClaimableReward());
    }

    private sealed class Referrals(IReadOnlyList<int> thresholds) : NoSocial
    {
        public override IReadOnlyList<int> ReferralThresholds() => thresholds;
    }

    private sealed class Chat(List<string> channels) : NoChat
    {
        /// <summary>
        /// Keeps the channel and drops the text, since the brag test asserts where a message went.
        /// </summary>
        public override void SendSystemMessage(string channel, string text) => channels.Add(channel);
    }

    [Theory]
    [InlineData(4, false, true)]
    [InlineData(4, true, false)]
    public void ReferralRewardsNeedAnUncollectedReachedThreshold(int referrals, bool threeCollected, bool collectable)
    {
        // Four referrals reach thresholds 1 and 3 but not 5. Threshold 1 is already collected, so
        // the answer depends on whether 3 is.
        GameServices.Register<ISocial>(new Referrals(new[] { 1, 3, 5 }));
        P.SetCounterValue("friendReferrals", referrals);
        P.SetCounterValue("friendReferralsCollected_1", 1);
        if (threeCollected) P.SetCounterValue("friendReferralsCollected_3", 1);
        Assert.Equal(collectable, P.CanCollectReferralReward());
    }

    [Fact]
    public void SpendLevelsShopNewsGatesAndBrokenSkins()
    {
        FakeShop.Installed().Products = () => new[]
        {
            ("e_iap_gems_small", (string?)"kethrune.gems.small", (string?)"old.gems.small", 4.99),
            ("e_iap_gems_big", (string?)"kethrune.gems.big", (string?)null, 99.99),
            ("e_iap_gems_100", (string?)"kethrune.gems.100", (string?)null, 100.0),
        };
        Assert.Equal("773", P.getSpendLevelPostfix());
        // The second and third strings of a product both match a purchase, so old.gems.small is
        // priced at 4.99. An unknown sku counts as a purchase but adds nothing to the spend: 4.99
        // + 99.99 = 104.98 over three purchases.
        P.RecordIAPComplete("old.gems.small", "tx-1");
        P.RecordIAPComplete("kethrune.gems.big", "tx-2");
        P.RecordIAPComplete("unknown.sku", "tx-3");
        Assert.Equal(104.98, P.getTotalSpend(), 6);
        Assert.Equal(("166", 99.99, 3), (P.getSpendLevelPostfix(), P.getHighestSpend(), P.getNumPurchases()));
        Assert.Equal("tx-2", P.GetPurchaseOrderById("tx-2")!.transactionId);
        P.TransactionHistory.Clear();
        // The postfix doesn't follow the sum: 104.98 over several purchases gave 166, while a
        // single purchase of 100 gives 498.
        P.RecordIAPComplete("kethrune.gems.100", "tx-4");
        Assert.Equal("498", P.getSpendLevelPostfix());

        Assert.False(P.HasNewContentInShop());
        // News means a shop version ahead of the one stored in the player's flags: gear at 3
        // against 3 is none, storefront at 5 against 3 is. The storefront alone is enough to make
        // HasNewContentInShop true.
        FakeShop.Installed().Versions = () => new Dictionary<string, int> { ["ShopGearCategoryVersion"] = 3, ["ShopStoreFrontCategoryVersion"] = 5 };
        P.Flags["ShopGearCategoryVersion"] = 3;
        P.Flags["ShopStoreFrontCategoryVersion"] = 3;
        Assert.Equal((false, true, true), (P.HasNewGearInShop(), P.HasNewStoreFrontItemsInShop(), P.HasNewContentInShop()));

        // The first leadership level shows the arena; the second opens it, together with friends
        // and ritual research. Having completed a ritual is tracked apart from being allowed to
        // start one.
        P.SetCounterValue("e_research_cmd_leadership_1_complete", 1);
        Assert.Equal((true, false, false), (P.CanSeeArena, P.CanUseArena, P.CanOpenFriends));
        P.SetCounterValue("e_research_cmd_leadership_2_complete", 1);
        Assert.True(P.CanUseArena && P.CanStartRitualResearch && P.CanOpenFriends && P.CanShowResearchToaster);
        Assert.False(P.HasCompletedRitualResearch);
        Assert.Empty(P.GuildActiveRelics);
        Assert.Empty(P.GuildRelicBuffs);

        // A repeat of the same skin is dropped, so one transaction is queued for both calls.
        P.RecordBrokenSkin("orc_chieftain");
        P.RecordBrokenSkin("orc_chieftain");
        Assert.Single(_s.Sent.OfType<LogBrokenSkinTransaction>());

        // Two captures raise the captured and owned counts to 2, while the session list keeps a
        // single entry. That list belongs to the static session rather than the player, so it is
        // cleared to keep it out of later tests.
        P.RecordCardCaptured("e_hero_test_warden");
        P.RecordCardCaptured("e_hero_test_warden");
        Assert.Equal(2, P.GetNumTimesCardCaptured("e_hero_test_warden"));
        Assert.Equal(2, P.GetPlayerHistoryValue("e_hero_test_warden_owned"));
        Assert.Single(GameState.Session.CardsGainedThisSession, "e_hero_test_warden");
        GameState.Session.CardsGainedThisSession.Clear();
    }

    [Fact]
    public void RareCardsAreBraggedAboutInGuildChat()
    {
        var said = new List<string>();
        GameServices.Register<IChat>(new Chat(said));
        // The screen name is shared static state, so it is set for this test and put back to empty
        // at its end.
        GameState.Authentication.ScreenName = "Lanternkeeper";
        P.BragAboutCard("e_hero_test_warden");
        Assert.Empty(said); // not in a guild
        P.Guild = new FakeGuild();
        P.BragAboutCard("e_hero_test_warden"); // rarity 52
        Assert.Equal(new[] { "Alliance" }, said);
        GameState.Authentication.ScreenName = "";
    }
}
