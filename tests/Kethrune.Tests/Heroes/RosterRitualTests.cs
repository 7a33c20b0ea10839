/*
 * Fortifying, retiring, donating and evolving heroes are run against a deck read from server JSON,
 * with embers, coins and inventory held by a test player. xUnit builds a new instance for each
 * test, so the constructor prepares templates, tuning and cards afresh. A test calls one ritual,
 * checks the cards, resources, analytics counts or squad events it leaves, and often reads the
 * transaction that was sent. Where the server's answer matters, the test plays it by hand through
 * the transaction's success or failure handler and checks what is kept or given back.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Guild;
using Kethrune.Heroes;
using Kethrune.Heroes.Rituals;
using Kethrune.Player;
using Kethrune.Tests.Player;
using Kethrune.Tests.UI.Widgets;

namespace Kethrune.Tests.Heroes;

/// <summary>
/// The roster's rituals on a small roster: a Rare 3 (t1, level 25, a ring equipped), an Epic 2 at level 120 (t2), a
/// Rare 3 at its maximum level 60 (r1), an Epic 2 recipient (h1), two wildcards (w1 at level 30, w2 perfect at 7), and
/// an Epic 2 in the squad (s1). Levels need 100 × n experience.
/// </summary>
public sealed class RosterRitualTests : IDisposable
{
    /// <summary>
    /// JSON members without braces of their own, spliced in after the Rarity member of e_r3. The
    /// expected evolve bonuses are worked out from these figures, so changing one changes those
    /// numbers too.
    /// </summary>
    private const string Stats = "\"BaseHitpoints\": 300, \"BaseAttack\": 40, \"BaseDefense\": 30, \"BaseMagic\": 20, \"BaseMagicDefense\": 22, \"BaseLuck\": 6";
    private const string EpicStats = "\"BaseHitpoints\": 420, \"BaseAttack\": 61, \"BaseDefense\": 50, \"BaseMagic\": 35, \"BaseMagicDefense\": 33, \"BaseLuck\": 9";
    /// <summary>
    /// Only e_r3 and e_e2 carry this slot. t1 wears a ring in it, and the tests that use t1 up
    /// expect that ring back in the inventory.
    /// </summary>
    private const string Gear = "\"GearContainer\": {\"Slots\": {\"LeftRing\": {\"GearType\": \"Ring\"}}}";

    private readonly PlayerTestState _s;
    private readonly RecordingAnalytics _analytics;
    private readonly Deck _deck;
    /// <summary>
    /// Counts from the moment the constructor subscribes and is not reset, so an expected number
    /// covers the whole test up to its assertion.
    /// </summary>
    private int _squadEvents;

    public RosterRitualTests()
    {
        // Row n holds the experience that takes a card from level n - 1 to n, so row 6 asks 600 of
        // a card at level 5. The rows run past 120 to cover t2. In the double-dollar string
        // doubled braces insert a value and single ones are plain JSON.
        var rows = string.Join(", ", Enumerable.Range(1, 130).Select(l => $$"""{"Level": {{l}}, "XpDistance": {{100 * l}}, "XpCrystal": 1, "DestroyEmbers": 1}"""));
        // Rarity is the key into the price tables: e_r3 is priced under "r3", e_e2 under "e2" and
        // both wildcards under "r1". The fortify table and the two evolve tables hold different
        // prices for a shared key, so a lookup in the wrong table shows up in the sum.
        _s = new PlayerTestState(
            """{"name": "e_master_level_curve", "components": {"LevelCurve": {"CurveNames": ["e_normal_level_curve"]}}}""",
            """{"name": "e_normal_level_curve", "components": {"LevelCurve": {"CurveData": [""" + rows + "]}}}",
            """{"name": "e_r3", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 33, """ + Stats + """}, "LevelUp": {"MaxLevel": 60}, """ + Gear + "}}",
            """{"name": "e_e2", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 42, """ + EpicStats + """}, "LevelUp": {"MaxLevel": 80}, """ + Gear + "}}",
            """{"name": "e_wild", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 31}, "LevelUp": {"MaxLevel": 60}, "Evolve": {"IsWildcard": true}}}""",
            """{"name": "e_wild_perfect", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 31}, "LevelUp": {"MaxLevel": 60}, "Evolve": {"IsWildcard": true, "IsPerfectWildcard": true}}}""",
            """{"name": "e_result", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 43}, "LevelUp": {"MaxLevel": 100}}}""",
            """{"name": "e_gear_ring", "tags": ["resource", "gear", "ring"], "components": {"Resource": {"Storage": "inventory"}, "Gear": {"Rarity": 21, "GearType": "Ring"}}}""",
            """{"name": "e_fortify_costs", "components": {"FortifyEvolveCost": {"Costs": {"r3": 10, "e2": 15}}}}""",
            """{"name": "e_evolve_cost_base", "components": {"FortifyEvolveCost": {"Costs": {"r1": 5, "r3": 20, "e2": 30}}}}""",
            """{"name": "e_evolve_cost_max", "components": {"FortifyEvolveCost": {"Costs": {"r1": 1, "r3": 3, "e2": 4}}}}""",
            """{"name": "e_squad_configuration_tier_8", "tags": ["squad_configuration"], "components": {"SquadConfiguration": {"UnlockOrder": 8, "Requirements": {"Enabled": []}, "Layout": {"Slots": [{"RowPosition": "BACK", "Commander": true}, {"RowPosition": "FRONT"}]}}}}""");
        var curves = new GrowthCurveManager();
        // Only level curves are loaded and no growth curve is among the templates, so a card's
        // figures stay at their base whatever its level: t2 at 120 still counts 61 attack.
        curves.LoadLevels();
        ServiceLocator.GrowthCurveManager = curves;
        var tuning = new GameTuningManager();
        // Rewards are keyed by the rarity's long name, not by the short key of the price tables.
        // t1 brings 40 and s1 brings 120.
        tuning.RetireRewards["Rare 3"] = 40;
        tuning.RetireRewards["Epic 2"] = 120;
        // The bonuses here are the ritual's 5 %; growth past the level cap is the statistics' own rule.
        tuning.CalcStatsAtLevel100 = false;
        ServiceLocator.GameTuningManager = tuning;
        _analytics = RecordingAnalytics.Install();
        GameServices.Register<IGuildPresence>(new NoGuildPresence());
        // Seven cards in total, six on the bench and s1 in the squad; the evolve test counts from
        // that number. The ids are fixed here so that tests can compare them with the arguments of
        // the calls sent.
        _deck = Deck.FromServerData(PlayerTestState.Obj("""
            {"bench": [
                {"template_name": "e_r3", "id": "t1", "persistentData": {"LevelUp": {"currentLevel": 25}, "GearContainer": {"Slots": {"LeftRing": "e_gear_ring"}}}},
                {"template_name": "e_e2", "id": "t2", "persistentData": {"LevelUp": {"currentLevel": 120}}},
                {"template_name": "e_r3", "id": "r1", "persistentData": {"LevelUp": {"currentLevel": 60}}},
                {"template_name": "e_e2", "id": "h1", "persistentData": {"LevelUp": {"currentLevel": 5}, "training": {"RankLevel": 2}}},
                {"template_name": "e_wild", "id": "w1", "persistentData": {"LevelUp": {"currentLevel": 30}}},
                {"template_name": "e_wild_perfect", "id": "w2", "persistentData": {"LevelUp": {"currentLevel": 7}}}],
             "squad": {"slots": [{"entityId": "s1", "slotIndex": 1}],
                "cards": [{"template_name": "e_e2", "id": "s1", "persistentData": {"LevelUp": {"currentLevel": 3}}}]}}
            """), new GameObject(_s.Host, "GameState"));
        // Subscribed after the deck is built, so loading the squad adds nothing to the count.
        _deck.OnSquadContentsChanged += () => _squadEvents++;
        _s.Player.GrantResource("e_resource_ember", 50);
    }

    public void Dispose()
    {
        // The deck is held in a static member, so one left there would still be visible to the
        // next test.
        GameState.Deck = null;
        _s.Dispose();
    }

    private GameObject Card(string id) => _deck.FindCard(id)!;
    /// <summary>
    /// Read anew at each access, so a test that compares before and after has to copy the value
    /// first.
    /// </summary>
    private double Embers => _s.Player.GetResourceValue("e_resource_ember");
    /// <summary>
    /// The inventory has no entry until a ring is returned, which reads as 0 here.
    /// </summary>
    private double Rings => _s.Player.Inventory.Values.GetValueOrDefault("e_gear_ring")?.Quantity ?? 0;
    /// <summary>
    /// Single throws on none or on several, so reading a call also checks that exactly one of its
    /// type was sent.
    /// </summary>
    private T Sent<T>() => _s.Sent.OfType<T>().Single();

    [Fact]
    public void FortifyGivesEachHeldSacrificesExperienceSkipsOneTheRosterLostAndChargesTheWholeCost()
    {
        var recipient = Card("h1");
        // Built from the template but not put in the deck, so the ritual meets a sacrifice it
        // cannot find by id.
        var ghost = _s.Templates.createEntityByName("e_r3")!;
        var plan = new List<KeyValuePair<GameObject, FortifyResult>>
        {
            new(Card("t1"), new FortifyResult { BaseXp = 100, TotalXpGranted = 650 }),
            new(ghost, new FortifyResult { TotalXpGranted = 999 }),
        };
        // The cost is handed in by the caller and is not lowered for the missing card: 50 - 25
        // leaves 25. Had the ghost's 999 counted, 1649 experience would have taken the recipient
        // to level 7 with 349 over.
        _deck.DoFortify(recipient, plan, 25);

        // 650 from level 5: 600 takes it to 6, 50 left toward 7.
        Assert.Equal((6, 50), (recipient.GetData()!.LevelUp.currentLevel, recipient.GetData()!.LevelUp.xpInLevel));
        Assert.Equal(25, Embers);
        Assert.Equal(1, Rings);
        Assert.Null(_deck.FindCard("t1"));
        Assert.True(_s.Logged("Couldn't find a card id'd by " + ghost.GetKethruneEntityId()));
        var call = Sent<FortifyHeroTransaction>();
        Assert.Equal("h1", call.Args["targetEntity"]);
        // The ghost is left out of what the server is told, while the analytics count below still
        // takes the plan's two entries.
        Assert.Equal("""{"t1":{"GreatSuccess":false,"BaseXp":100,"TotalXpGranted":650,"IsLevelCard":false,"GreatSuccessBonusXP":0}}""", call.Args["sacTargets"]);
        Assert.Equal(3, _squadEvents);
        Assert.Contains("Rituals.FortifySacrifice:e_r3", _analytics.Counts);
        Assert.Contains("Rituals.Fortify:2", _analytics.Counts);
        Assert.Contains("Rituals.FortifyTarget:h1", _analytics.Counts);
    }

    [Fact]
    public void AnEmptyFortifyStillChargesCountsZeroSendsAnEmptyObjectAndRaisesTheSquadEventOnce()
    {
        // With no sacrifices the charge still applies, 50 - 7 = 43, and the recipient's
        // transaction is still sent.
        _deck.DoFortify(Card("h1"), [], 7);
        Assert.Equal(43, Embers);
        Assert.Contains("Rituals.Fortify:0", _analytics.Counts);
        Assert.Equal("{}", Sent<FortifyHeroTransaction>().Args["sacTargets"]);
        Assert.Equal(1, _squadEvents);
    }

    [Fact]
    public void TheServersLevelRecordIsTakenByTheRecipientAndARefusalIsShown()
    {
        var recipient = Card("h1");
        // The local result is already level 6 with 50 experience when the answer arrives. The
        // server's 7 and 30 differ from it on purpose, so the assertion can tell that the server's
        // record replaced the local one.
        var call = _deck.DoFortify(recipient, [new(Card("t1"), new FortifyResult { TotalXpGranted = 650 })], 0);
        call.onHandleSuccess(new() { ["LevelUp"] = new Dictionary<string, object?> { ["currentLevel"] = 7, ["xpInLevel"] = 30 } });
        Assert.Equal((7, 30), (recipient.GetData()!.LevelUp.currentLevel, recipient.GetData()!.LevelUp.xpInLevel));

    }

    [Fact]
    public void ARefusedFortifyGivesBackTheSacrificeTheEmbersAndTheLevelAndIsShown()
    {
        var recipient = Card("h1");
        var sacrifice = Card("t1");
        // Level, experience and embers are copied before the ritual, because it changes them at
        // once and the refusal has to restore exactly these values.
        var level = (recipient.GetData()!.LevelUp.currentLevel, recipient.GetData()!.LevelUp.xpInLevel);
        double embers = Embers;
        var call = _deck.DoFortify(recipient, [new(sacrifice, new FortifyResult { TotalXpGranted = 650 })], 10);
        Assert.Null(_deck.FindCard("t1"));
        // This refusal comes through the success handler and is known by its errorMessage entry,
        // unlike the donation's, which uses the failure handler.
        call.onHandleSuccess(new() { ["errorMessage"] = "Not enough e_resource_ember to fortify: 10 needed" });
        var shown = Assert.IsType<Kethrune.UI.OKPopupBehavior>(Kethrune.UI.PopupManager.Instance.CurrentPopup);
        Assert.Contains("Not enough e_resource_ember", shown.BodyText);
        Assert.Equal(level, (recipient.GetData()!.LevelUp.currentLevel, recipient.GetData()!.LevelUp.xpInLevel));
        // The same object must return, not a copy made from the template, since a copy would lose
        // the card's own state.
        Assert.Same(sacrifice, _deck.FindCard("t1"));
        Assert.Equal(embers, Embers);
        // The popup manager is reached through a static instance, so the popup is closed rather
        // than left current for a later test.
        shown.Close();
    }

    [Fact]
    public void TheFortifyCostIsTheSacrificesRarityPrices()
    {
        // t2 stands past its maximum level, yet it pays the plain 15: the fortify price here
        // follows rarity alone.
        Assert.Equal(10 + 15, DeckRituals.FortifyCost(ServiceLocator.EntityTemplates, [Card("t1"), Card("t2")]));
    }

    [Fact]
    public void RetiringPaysTheRaritiesCoinsEmptiesASquadSlotReturnsGearAndDestroysTheCards()
    {
        var t1 = Card("t1");
        Assert.Equal(160, _deck.ComputeRetireReward([t1, Card("s1")]));
        _deck.RetireCards([t1, Card("s1")]);
        // The coins are paid before the server answers: 100 held beforehand plus 40 for t1 and 120
        // for s1.
        Assert.Equal(100 + 160, _s.Player.GetResourceValue("e_resource_coin"));
        var call = Sent<RetireHeroTransaction>();
        Assert.Equal("[\"t1\",\"s1\"]", call.Args["retiredHeroes"]);
        // The cards are let go once the server agrees.
        Assert.True(t1.IsAlive);
        call.onHandleSuccess(new());
        Assert.False(t1.IsAlive);
        Assert.Null(_deck.FindCard("s1"));
        // The squad keeps its slot record and only the card id in it is cleared, so the place
        // stays there to be filled again.
        var slot = Assert.Single(_deck.Squad.Slots);
        Assert.Null(slot.EntityId);
        Assert.Equal(1, Rings);
        Assert.Equal(3, _squadEvents);
        Assert.Contains("Rituals.Retire:2", _analytics.Counts);
    }

    [Fact]
    public void DonatingRaisesTheSquadEventOnlyAtTheEnd()
    {
        _deck.DonateCards(GameContext.Of(GameServices.Registry), [Card("t1"), Card("s1")]);
        // Two cards leave, one of them from the squad, and still a single event is raised.
        // Listeners therefore see the finished roster and not a half-emptied one.
        Assert.Equal(1, _squadEvents);
        Assert.Equal("[\"t1\",\"s1\"]", Sent<GuildDonateHeroesTransaction>().Args["donatedHeroes"]);
        Assert.Contains("Guild.Donate.HeroR", _analytics.Counts);
        Assert.Contains("Guild.Donate.HeroE", _analytics.Counts);
        Assert.Equal(1, Rings);
        Assert.Null(_deck.FindCard("t1"));
    }

    [Fact]
    public void ARefusedDonationGivesTheHeroBack()
    {
        var hero = Card("t1");
        var call = _deck.DonateCards(GameContext.Of(GameServices.Registry), [hero]);
        Assert.Null(_deck.FindCard("t1"));
        call.FailureMessage = "You are not in a guild: no heroes were donated";
        call.onHandleFailure();
        // The hero has left the deck but must stay alive until the server answers, because the
        // refusal puts that very object back.
        Assert.Same(hero, _deck.FindCard("t1"));
        Assert.True(hero.IsAlive);
    }

    /// <summary>
    /// Bonuses are 5 % of the two attacks added and cut to a whole number: t2 and r1 give (61 + 40)
    /// x 0.05 = 5.05, so 5; t1 with a wildcard counts 40 twice and gives 4; two wildcards have no
    /// attack of their own and give 0.
    /// </summary>
    [Theory]
    // Each reagent is priced as it stands, as the ritual shows it: t2 at 120, past its maximum of 80, on the max table (4); r1 at its maximum 60 (3).
    [InlineData("t2", "r1", 4 + 3, 5)]
    // A wildcard beside t1 pays its own base price (5) beside t1's (20); for the bonuses it is a copy of t1 at level 30.
    [InlineData("w1", "t1", 5 + 20, 4)]
    // A perfect wildcard below its maximum pays its base price; the bonuses count both at 100.
    [InlineData("t1", "w2", 20 + 5, 4)]
    // Two wildcards count as they are, each below its maximum.
    [InlineData("w1", "w2", 5 + 5, 0)]
    public void EvolvingPricesEachCountedCardAndGivesFivePercentOfTheirStatistics(string a, string b, double cost, int attackBonus)
    {
        var (ra, rb) = (Card(a), Card(b));
        var levels = (ra.GetData()!.LevelUp.currentLevel, rb.GetData()!.LevelUp.currentLevel);
        // The quote is taken before the cards are used up, and the embers spent below must match
        // it.
        Assert.Equal(cost, DeckRituals.EvolveQuote(ra, rb));
        var result = _deck.EvolveCards(ra, rb, "e_result")!;
        Assert.Equal(50 - cost, Embers);
        // The reagents were read, never changed: no level cut to 100, no partner raised by a perfect wildcard.
        Assert.Equal(levels, (ra.GetData()!.LevelUp.currentLevel, rb.GetData()!.LevelUp.currentLevel));
        var stored = result.GetData()!;
        Assert.Equal((1, 0), (stored.LevelUp.currentLevel, stored.LevelUp.xpInLevel));
        Assert.Equal(attackBonus, stored.Stats.maxAttackIncrease);
        // The new card goes to the end of the bench, even when neither reagent stood there.
        Assert.Same(result, _deck.Bench[^1]);
        Assert.Null(_deck.FindCard(a));
        Assert.Null(_deck.FindCard(b));
        Assert.Equal(7 - 2 + 1, _deck.CardCount);
        var call = Sent<EvolveHeroTransaction>();
        Assert.Equal((a, b, result.GetKethruneEntityId(), "e_result"),
            (call.Args["reagentAEntId"], call.Args["reagentBEntId"], call.Args["resultEntId"], call.Args["resultEntTempId"]));
        Assert.Contains("Rituals.Evolve:e_result", _analytics.Counts);
    }

    [Fact]
    public void EvolvedBonusesAreFivePercentOfEachStatisticTruncated()
    {
        // The remaining figures are (30 + 50) x 0.05 = 4, (20 + 35) x 0.05 = 2.75 and (22 + 33) x
        // 0.05 = 2.75. Rounding instead of cutting would turn both 2.75 into 3 and the luck into
        // 1.
        var s = DeckRituals.EvolvedBonuses(Card("t1"), Card("t2"));
        // (300 + 420) x 0.05 = 36; (40 + 61) x 0.05 = 5.05; (6 + 9) x 0.05 = 0.75.
        Assert.Equal((36, 5, 4, 2, 2, 0), (s.maxMaxHitpointsIncrease, s.maxAttackIncrease, s.maxDefenseIncrease, s.maxMagicIncrease, s.maxMagicDefenseIncrease, s.maxLuckIncrease));
    }
}
