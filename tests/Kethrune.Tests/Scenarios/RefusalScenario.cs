using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Gear;
using Kethrune.Guild;
using Kethrune.Heroes;
using Kethrune.Heroes.Details;
using Kethrune.Heroes.Rituals;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Every call that spends or grants, refused by the server while the running game makes it through its own
/// services: the device shows the change at once, the refusal undoes it and is shown with the server's words, and
/// the device's wallet, roster, squad and inventory are then what the server stores. Each case is refused in both
/// forms a server refuses in: a call it will not carry out, and a game rule answered with its reason. A refused squad
/// save is also followed by a restart, which finds every hero where the server keeps it. The cases are shared out
/// among a few test classes by what the call touches, so that they run side by side.
/// </summary>
public abstract class RefusalScenario : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-refusal-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private const string Coin = "e_resource_coin", Gems = "e_resource_premiumgem", Embers = "e_resource_ember";

    /// <summary>A case: what it is called, the call the server refuses, and the program's own way of making it, true when the device changed.</summary>
    /// <param name="GameRule">The form of the refusal when the call's handler has only one; else both are run.</param>
    /// <param name="Told">Where a caller tells the player itself: whether it has; else the common error popup is looked for.</param>
    /// <param name="ShowsAhead">Whether the device shows the change before the server answers; false for a call it waits on.</param>
    public sealed record Case(string Name, string Service, string Method, Func<ScenarioDriver, bool> Make, bool Restart = false,
        bool? GameRule = null, Func<bool>? Told = null, bool ShowsAhead = true)
    {
        public override string ToString() => Name;
    }

    private static Deck Deck => GameState.Deck!;

    private static OKPopupBehavior? Shown() => PopupManager.Instance.GetShownPopup<OKPopupBehavior>();
    private static Kethrune.Player.Player Me => GameState.Player!;

    private static GameObject BenchHero() => Deck.Bench.First(c => !c.isCommander());

    private static GameObject Commander() => Deck.Commander!;

    // The bench hero on the formation's first free place, the rest of the line-up as it stands.
    private static Dictionary<string, int> WithABenchHero()
    {
        var lineup = Deck.Squad.Slots.Where(s => s.EntityId != null).ToDictionary(s => s.EntityId!, s => s.SlotIndex);
        var formation = Deck.Squad.SquadConfiguration!;
        lineup[BenchHero().GetKethruneEntityId()!] = Enumerable.Range(0, 8).First(i => !lineup.ContainsValue(i) && formation.GetSlotConfigurationByIndex(i) != null);
        return lineup;
    }

    private static bool Changed(Func<string> look, Action act)
    {
        string before = look();
        act();
        return look() != before;
    }

    // What the device holds: an amount it holds none of reads the same whether listed at 0 or not at all.
    private static string Wallet() => string.Join(",", Me.Wallet.Values.Where(p => p.Value != 0).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    private static string Roster() => string.Join(",", Deck.GetAllCardsInDeck().Select(c => c.GetKethruneEntityId() + ":" + c.GetData()?.LevelUp.currentLevel + "/" + c.GetData()?.LevelUp.xpInLevel).Order(StringComparer.Ordinal));

    private static string Lineup() => string.Join(",", Deck.Squad.Slots.Select(s => s.EntityId + "@" + s.SlotIndex).Order(StringComparer.Ordinal));

    private static string Inventory() => string.Join(",", Me.Inventory.Values.Values.Select(i => i.Resource + "=" + i.Quantity).Order(StringComparer.Ordinal));

    private static string Everything() => Wallet() + "|" + Roster() + "|" + Lineup() + "|" + Inventory();

    public static IEnumerable<Case> Cases =>
    [
        new("an energy pack bought", "ShopService", "buyConsumable", _ => Changed(Everything, () => Assert.True(MarketGrants.BuyOne(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_consumable_energypack", "ImpulsePurchase")))),
        new("VIP points bought", "ShopService", "buyConsumable", _ => Changed(Everything, () => Assert.True(MarketGrants.BuyOne(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_consumable_vip_100", "VIPBuy")))),
        new("a held energy pack used", "ConsumableService", "consumeItem", _ => Changed(Everything, () =>
        {
            var pack = ServiceLocator.EntityTemplates!.getEntityTemplateByName("e_consumable_energypack")!.GetComponent<ResourceComponent>()!;
            Assert.True(MarketGrants.UseHeld(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), pack, "EnergyPack"));
        })),
        new("a training step", "SquadService", "trainHero", _ => Changed(() => Everything() + "|" + HeroTraining.For(Deck.Commander!).GetTrainingRank(TrainingComponent.RANK_STRING),
            () => Assert.True(HeroTraining.Train(Deck.Commander!, TrainingComponent.RANK_STRING).Raised, "the commander's rank was not trained"))),
        new("an XP crystal level", "SquadService", "useXPCrystals", _ => Changed(Everything, () =>
        {
            var details = HeroDetailsPopup.Open(GameContext.Of(Commander().Host), Commander())!;
            Assert.Equal(HeroDetailsPopup.Purchase.Bought, details.PurchaseLevels(false));
        })),
        new("a hero retired", "SquadService", "retireHero", _ => Changed(Everything, () => Deck.RetireCards([BenchHero()]))),
        new("a squad saved", "SquadService", "saveConfiguration", _ => Changed(Everything,
            () => Deck.persistSquadConfiguration(Deck.Squad.SquadConfiguration, WithABenchHero())), Restart: true),
        new("an armory ring swap", "SquadService", "saveConfiguration", _ => Changed(Everything, () => Deck.ChangeSquadLineup(WithABenchHero())), Restart: true),
        new("a ring equipped", "GearService", "attachGear", _ => Changed(() => Everything() + "|" + Json.Serialize(Commander().GetData()!.Save()), () =>
        {
            var gear = GearRules.GearOf(Kethrune.Shell.ServiceLocator.EntityTemplates, "e_gear_ring_copper_band")!;
            Assert.True(Commander().GetComponent<GearContainerComponent>()!.AttachGearToSlot(gear, null, "LeftRing"));
        })),
        new("an amulet sold", "GearService", "sellGear", _ => Changed(Everything, () =>
            GearDetailsPopupBehavior.Open(GearRules.GearOf(Kethrune.Shell.ServiceLocator.EntityTemplates, "e_gear_neck_cord_amulet")!, null, null, false)!.OnSellGearConfirmed())),
        new("a hero fortified", "SquadService", "fortifyHero", _ => Changed(Everything, () =>
        {
            var sacrifice = BenchHero();
            Deck.DoFortify(Commander(), [new(sacrifice, FortifyCurveManager.Current.GetFortifyResult(sacrifice, false))], DeckRituals.FortifyCost(ServiceLocator.EntityTemplates, [sacrifice]));
        })),
        new("a hero given to the guild", "GuildService", "donateHeroes", _ => Changed(Everything, () => Deck.DonateCards(GameContext.Of(GameServices.Registry), [BenchHero()]))),
        new("a reward claimed", "UserService", "collectClaimableReward", _ => Changed(Everything, () => Me.CollectClaimableReward(Claim))),
        new("an arena energy spent", "BattleService", "spendPvPEnergy", _ => Changed(Everything, () =>
        {
            _arenaRefusal = null;
            ((Kethrune.Pvp.PvpManager)GameServices.Get<Kethrune.Pvp.IPvp>()).Fight(new Kethrune.Pvp.PvpPlayerData { UserId = "nobody" }, why => _arenaRefusal = why);
        }), GameRule: false, Told: () => _arenaRefusal?.Contains("is refused for this test") == true, ShowsAhead: false),
        new("a mine harvested", "HarvestService", "harvestBuilding", _ => Changed(Everything, () =>
        {
            var host = ServiceLocator.SceneManager!.getActiveScene()!.gameObject.AddChild("MineHarvest");
            Assert.Null(Kethrune.Town.HarvestComponent.ForMine(host, Mine)!.HarvestResource());
        })),
        new("a research started", "ResearchService", "startResearch", _ => Changed(() => Everything() + "|" + Json.Serialize(Me.Researchers[0]),
            () => Assert.NotNull(Me.AssignResearch("e_research_cmd_leadership_1", 0)))),
        new("a researcher bought", "ResearchService", "addResearcher", _ => Changed(() => Everything() + "|" + Json.Serialize(Me.Researchers[1]),
            () => Assert.True(Me.AddResearcher(1)))),
        new("a research rushed", "ResearchService", "rushResearch", _ => Changed(() => Everything() + "|" + Json.Serialize(Me.Researchers[2]),
            () => Assert.True(Me.RushResearch(2)))),
        new("VIP activated", "UserService", "activateVip", _ => Changed(() => Everything() + "|" + Me.Tickers.GetValueOrDefault("VipActive"),
            () => ActivateVipPopup.Open(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null)!.OnActivate1Clicked())),
        new("a currency exchanged", "UserService", "exchangeCurrency", _ => Changed(Everything,
            () => OutOfResourcePopupBehavior.Open("e_resource_wisp", 10, "")!.OnOkayClicked())),
        new("a quest started", "QuestService", "startQuest", _ => Changed(Everything, () =>
        {
            var quests = GameServices.State<Kethrune.Quests.QuestManager>();
            var heroes = Deck.Bench.Where(c => !c.isCommander()).Take(2).ToList<GameObject?>();
            Assert.True(quests.StartQuest(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), quests.GetPotentialQuestProcData("e_quest_scout_runewood")!, heroes, [null, null], [false, false], [false, false]));
        })),
    ];

    private const string Claim = "weekly_leaderboard_test", Mine = "e_mission_mine_ridge";
    private static string? _arenaRefusal;

    public const string TownCalls = "town", BuildingCalls = "buildings", HeroCalls = "heroes", SquadAndGearCalls = "squad and gear";

    /// <summary>Which of the test classes a case runs in.</summary>
    private static string GroupOf(Case c) => (c.Service, c.Method) switch
    {
        ("SquadService", "saveConfiguration") or ("GearService", _) => SquadAndGearCalls,
        ("SquadService", _) or ("GuildService", _) => HeroCalls,
        ("HarvestService", _) or ("ResearchService", _) or ("QuestService", _) => BuildingCalls,
        _ => TownCalls,
    };

    /// <summary>The group's cases, each in every form of refusal its call's handler has.</summary>
    public static TheoryData<string, bool> Table(string group)
    {
        var data = new TheoryData<string, bool>();
        foreach (var c in Cases)
            if (GroupOf(c) == group)
                foreach (bool gameRule in c.GameRule is bool only ? [only] : new[] { false, true })
                    data.Add(c.Name, gameRule);
        return data;
    }

    private void Stock()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE player_state SET state_json = json_set(state_json,
                '$.wallet.e_resource_coin', 20000, '$.wallet.e_resource_premiumgem', 5000, '$.wallet.e_resource_ember', 20000,
                '$.wallet.e_resource_xp_crystal', 5000, '$.wallet.e_resource_coin_capacity', 100000,
                '$.inventory', json_insert(json_extract(state_json, '$.inventory'), '$[#]', json('{"resource": "e_consumable_energypack", "quantity": 2}')),
                '$.counters.e_research_cmd_leadership_1_complete', 1,
                '$.researchers.2', json_object('status', 'active', 'research_name', 'e_research_cmd_leadership_1', 'time_end', $researchEnds),
                '$.counters.e_map_m1_d1_complete', 1, '$.counters.e_mission_mine_ridge_complete', 1,
                '$.tickers.e_resource_coin_mission_mine_ridge', $minedSince,
                '$.claimableRewards', json('{"weekly_leaderboard_test": [{"rewardName": "e_resource_premiumgem", "rewardAmount": 25}]}'));
            """;
        // The mine's map was won 40 minutes ago: its store holds coins to take.
        command.Parameters.AddWithValue("$minedSince", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 40 * 60_000.0);
        // A research under way on the third researcher, an hour from its end: rushing it costs gems.
        command.Parameters.AddWithValue("$researchEnds", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 60 * 60_000.0);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    protected void Run(string name, bool asGameRule)
    {
        var c = Cases.Single(x => x.Name == name);
        _game.WalkTutorialMapThenRestart();
        Stock();
        string roster;
        using (var p = new ScenarioDriver("refusal-"))
        {
            TownPastItsFirstVisit(p);
            Flush(p);
            DeviceAndServer.AssertAgree(_game, "the start of " + name);
            string before = Everything();
            roster = Roster();

            _game.Server.Faults.RefuseCall(c.Service, c.Method, asGameRule);
            // A refusal its caller takes up is told without the unhandled failure's line; the refusal told is
            // asserted below either way.
            p.Errors.Expect(c.Service + "." + c.Method, "the server refuses the call on purpose", required: false);
            Assert.True(c.Make(p) == c.ShowsAhead, name + (c.ShowsAhead ? " changed nothing on the device" : " changed the device before the server answered"));
            Flush(p);
            // The refusal is told in the server's words.
            if (c.Told is { } told) p.Until(told, "the refusal told");
            else
            {
                p.Until(() => Shown() is { } ok && ok.BodyText.Contains("is refused for this test"), "the refusal shown");
                p.Wait(0.5f);
                Assert.Contains(Shown()!.TitleText, p.Texts());
            }
            p.Shot(name.Replace(' ', '-') + (asGameRule ? "-rule" : "-refused"));
            Assert.Empty(p.RawKeys());
            DeviceAndServer.AssertAgree(_game, "the refused " + name);
            Assert.Equal(before, Everything());
            _game.Server.Faults.ServeCall(c.Service, c.Method);
        }
        if (!c.Restart) return;
        _game.NextRun();
        using (var p = new ScenarioDriver("refusal-again-"))
        {
            TownPastItsFirstVisit(p);
            Assert.Equal(roster, Roster());
            DeviceAndServer.AssertAgree(_game, "a restart after the refused " + name);
        }
    }
}
