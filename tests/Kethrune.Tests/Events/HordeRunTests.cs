/*
 * Checks a horde run by building it from a JSON record and comparing its state and outgoing calls
 * with figures worked out by hand. The constructor puts a player with an active event record into
 * the static game state and diverts written transactions into a list, so nothing has to answer
 * them. Each test builds its run through the run service, moves it on directly or through the
 * battle view made by ToBattleHorde, then reads the run, the view, the player and the diverted
 * calls. Server answers are played by hand: a test builds the transaction and passes it back to
 * the run. Dispose takes the player out of the static state again.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Events.Horde;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Tests.Battle;
using Kethrune.Tests.Content;
using Kethrune.Tests.Core;
using EventRecord = Kethrune.Player.Events;
using HordeRun = Kethrune.Events.Horde.Horde;

namespace Kethrune.Tests.Events;

/// <summary>
/// The horde run model over the shipped content: where a run stands (waves, overflow, the HUD's bar, the next
/// chest, backdrops), what its record may hold, closing nodes, rest areas and bonuses, the end of a run and the
/// event's threshold rewards.
/// </summary>
public sealed class HordeRunTests : IDisposable
{
    /// <summary>
    /// An event run and a skirmish need their own map and event ids, because the run derives its
    /// mission, its currency and its overflow rules from them.
    /// </summary>
    private const string Event = "e_events_horde_tide", EventMap = "e_map_event_horde_tide";
    private const string Skirmish = "e_mission_skirmish_ruins", SkirmishMap = "e_map_skirmish_ruins";
    private const string Marks = "e_resource_event_horde_marks", Gems = "e_resource_premiumgem";

    private const string E = """{"type": "encounter"}""";
    /// <summary>
    /// The order of the bonuses matters: the first is the one a rest area gives for free, and the
    /// others are for sale. nextBG names the backdrop for the waves after this node.
    /// </summary>
    private const string R = """{"type": "rest", "data": {"bonuses": ["e_hordebonus_attack", "e_hordebonus_defense", "e_hordebonus_magic"], "nextBG": "Crypt-Background1:Background1"}}""";
    private const string L = """{"type": "loot", "data": {"details": {"EntityTemplateId": "e_loot_chest_treasure"}, "loot": [{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 60}]}}""";
    /// <summary>
    /// Positions are zero-based, so 2 is the rest area, 4 the chest and 5 the last node. The four
    /// encounters are waves 1 to 4; the rest area and the chest add no wave of their own.
    /// </summary>
    private static readonly string[] Chain = { E, E, R, E, L, E };

    private readonly BattleFixture _f = new(5);
    /// <summary>
    /// Holds written transactions in order. A test that expects a second report has to clear the
    /// list first, because Sent accepts exactly one entry.
    /// </summary>
    private readonly List<BaseTransaction> _sent = new();
    private readonly Kethrune.Player.Player _player;
    /// <summary>
    /// The same instance sits in the player's CurrentEvents, so what a run writes to its event's
    /// record can be read here, and what a test puts in ExtraData is seen by the run.
    /// </summary>
    private readonly EventRecord _record;

    public HordeRunTests()
    {
        // Only Write is swapped; the other calls stay as they were. It has to happen before a test
        // acts, or a report would miss the list.
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = _sent.Add };
        _player = new GameObject(_f.S.Host, "Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = _player;
        _record = new EventRecord(Event, new Dictionary<string, object?> { ["status"] = "active" });
        _player.CurrentEvents[Event] = _record;
    }

    public void Dispose()
    {
        // The player is static state, so it is cleared before the fixture that hosts its game
        // object goes away.
        GameState.Player = null;
        _f.Dispose();
    }

    /// <summary>
    /// The extra text is pasted straight after the closing bracket of the nodes, so it must begin
    /// with a comma. The position is not checked against the node count, which lets tests place a
    /// run past its end.
    /// </summary>
    private static string Record(int position, IEnumerable<string> nodes, string map = EventMap, string eventId = Event, string extra = "") =>
        "{\"mapName\": \"" + map + "\", \"currentPosition\": " + position + ", \"eventId\": \"" + eventId + "\", \"nodes\": [" + string.Join(", ", nodes) + "]" + extra + "}";

    /// <summary>
    /// A refused record comes back as null and fails the type check here, so tests of bad records
    /// call LoadHorde themselves.
    /// </summary>
    private static HordeRun Load(string json) =>
        Assert.IsType<HordeRun>(GameServices.Get<IMapRuns>().LoadHorde(ContentTestState.Obj(json)));

    /// <summary>
    /// Without nodes the run uses the standard chain; it is an event run in either case.
    /// </summary>
    private static HordeRun Run(int position, params string[] nodes) => Load(Record(position, nodes.Length == 0 ? Chain : nodes));

    /// <summary>
    /// Fails when nothing was sent, when more than one call was sent, or when the one call is of
    /// another type, so it also proves that an action did not report twice.
    /// </summary>
    private T Sent<T>() where T : BaseTransaction => Assert.IsType<T>(Assert.Single(_sent));

    // ---- where the run stands ----

    [Theory]
    // position, wave, bar end / distance / current, boss wave, next chest
    [InlineData(0, 1, 2, 2, 0, false, "TreasureChest")]
    [InlineData(1, 2, 2, 2, 1, true, "TreasureChest")]   // the wave before a rest area is a boss wave
    [InlineData(3, 3, 3, 1, 2, false, "TreasureChest")]
    [InlineData(4, 3, 3, 1, 2, false, "TreasureChest")]
    [InlineData(5, 4, 0, 0, 3, true, null)]               // the last node
    public void TheWaveTheBarAndTheNextChestFollowThePosition(int position, int wave, int end, int distance, int current, bool boss, string? chest)
    {
        // The bar's current figure is the waves finished, one less than the wave number. Its first
        // stretch ends at the rest area after wave 2, with length 2; the next ends at the chest
        // after wave 3, with length 3 - 2 = 1. The next chest looks past the rest area, so
        // position 0 already names it, and position 4, on the chest itself, still does.
        var run = Run(position);
        Assert.Equal(wave, run.WaveNumber);
        // The keys are compared in order as well as by name.
        Assert.Equal(new[] { "end", "distance", "current" }, run.CurrentProgressBarData.Keys);
        Assert.Equal((end, distance, current), (run.CurrentProgressBarData["end"], run.CurrentProgressBarData["distance"], run.CurrentProgressBarData["current"]));
        Assert.Equal(boss, run.IsAtBossNode);
        Assert.Equal(chest, run.NextLootType);
    }

    [Fact]
    public void APositionPastTheLastNodeCountsOverflowWavesThatStrengthenTheEnemy()
    {
        // Ten nodes make 9 the last position. A record at 12 is held at node 9 and the remaining
        // 12 - 9 = 3 become overflow waves.
        var nodes = Enumerable.Repeat(E, 10).ToArray();
        var run = Run(12, nodes);
        Assert.Equal((9, 3, true), (run.EncounterPosition, run.AdditionalWavesComplete, run.OnFinalNode));
        // Each overflow wave adds 0.15, so three give 0.45. The comparison is to five decimals
        // because the sum is floating point.
        Assert.Equal(3 * 0.15f, run.EnemyBuffPercent, 5);
        Assert.Equal(3 * 0.15, run.ToBattleHorde().EnemyBuffPercent, 5);
        Assert.Null(run.NextLootType);
        // Standing on the last node is not yet overflow, so the enemy gets no buff there.
        Assert.Equal(0f, Run(9, nodes).EnemyBuffPercent);
        // Past the end of a skirmish its overflow chest is next, and no wave is announced as a boss.
        var skirmish = Load(Record(12, nodes, SkirmishMap, Skirmish));
        Assert.Equal(TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST, skirmish.NextLootType);
        Assert.False(skirmish.IsAtBossNode);
        // A chest on the last node is never the next one.
        Assert.Null(Run(0, E, E, L).NextLootType);
    }

    [Theory]
    // position past the six nodes, wave, bar end: the next multiple of the map's reward frequency of 5
    [InlineData(6, 7, 10)]
    [InlineData(9, 10, 10)]
    [InlineData(10, 11, 15)]
    public void ASkirmishPastItsLastNodeCountsTowardsItsNextOverflowChest(int position, int wave, int end)
    {
        // With encounters alone, the wave is the position plus one. The end is the first multiple
        // of 5 above the waves finished: 6 and 9 give 10, while 10 has just reached its chest and
        // moves on to 15. The distance stays at the full interval of 5.
        var run = Load(Record(position, Enumerable.Repeat(E, 6), SkirmishMap, Skirmish));
        Assert.True(run.IsSkirmish);
        Assert.Equal(wave, run.WaveNumber);
        Assert.Equal((end, 5, wave - 1), (run.CurrentProgressBarData["end"], run.CurrentProgressBarData["distance"], run.CurrentProgressBarData["current"]));
    }

    [Fact]
    public void TheBackdropIsTheMapsUntilARestAreaPassedNamesTheNext()
    {
        // At position 2 the run stands on the rest area: the map's backdrop is still active and
        // the new one is only announced. It takes over at position 3. The bonuses are offered only
        // while the run is on the rest node.
        Assert.Equal("Arena-Background1:Background1", Run(2).CurrentActiveBackground);
        Assert.Equal("Crypt-Background1:Background1", Run(2).NextBattleBG);
        Assert.Equal("Crypt-Background1:Background1", Run(3).CurrentActiveBackground);
        Assert.Equal(new[] { "e_hordebonus_attack", "e_hordebonus_defense", "e_hordebonus_magic" }, Run(2).AvailableBonuses);
        Assert.Empty(Run(1).AvailableBonuses);
    }

    // ---- reading a record ----

    [Fact]
    public void ARecordFillsTheRunAndTheOptionalKeysTakeTheirDefaults()
    {
        // The attack bonus is listed twice on purpose, to show that a repeated bonus is kept once.
        string extra = """, "currentBonuses": ["e_hordebonus_attack", "e_hordebonus_attack", "e_hordebonus_magic"], "collectedLoot": [{"details": {"EntityTemplateId": "e_loot_chest_treasure"}, "loot": []}], "encounterHistory": {"1,0": 2}, "TotalPrizes": [{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 500}]""";
        var run = Load(Record(1, Chain, extra: extra));
        Assert.Equal((EventMap, Event, "e_mission_event_horde_tide", Marks), (run.MapEntityName, run.EventEntityName, run.MissionEntityName, run.HordeCurrencyEntityName));
        // TotalEncounters is not the number of nodes: the chain's six nodes give 5.
        Assert.Equal((5, 6, false, true), (run.TotalEncounters, run.EncounterNodeList.Count, run.IsSkirmish, run.EventActive));
        // The record leaves out the mana, its increase and the turn, so the first two come from
        // the battle tuning and the turn starts at 0.
        Assert.Equal(((int)_f.Tuning.InitialRoundMana, (int)_f.Tuning.ManaPerTurn, 0), (run.PlayerMana, run.ManaInc, run.TurnNumber));
        Assert.Equal(new[] { "e_hordebonus_attack", "e_hordebonus_magic" }, run.CurrentBonuses);
        Assert.Equal(2, run.CurrentBonusObjects.Count);
        Assert.Equal(new[] { "Attack", "Magic" }, run.ToBattleHorde().CurrentBonusObjects.Select(b => b.TargetAttribute));
        Assert.Equal("TreasureChest", Assert.Single(run.CollectedLoot).ChestType);
        Assert.Equal(2, run.EncounterHistory["1,0"]);
        // TotalPrizes of the record are what the run lists as rewards to show, while the potential
        // loot on the next line comes from the chests in the node list.
        Assert.Equal(500, Assert.Single(run.TotalRewardsToShow).Quantity);
        Assert.Equal(60, Assert.Single(run.PotentialLoot).Quantity);

        // The start call's run becomes the player's current horde.
        var start = new HordeStartTransaction(GameContext.Of(GameServices.Registry), EventMap, Event) { ResultsRaw = new Dictionary<string, object?> { ["horde"] = ContentTestState.Obj(Record(0, Chain)) } };
        // Completing the call turns the raw horde reply into a run and hands it to the player. The
        // two checks below compare instances, so a second run built from the same data would fail.
        start.onComplete();
        Assert.Same(start.Horde, _player.CurrentHorde);
        Assert.Same(HordeRun.Of(GameContext.Of(GameServices.Registry)), _player.CurrentHorde);
        Assert.Equal((EventMap, Event), ((string)start.Args["mapName"]!, (string)start.Args["eventID"]!));

        var skirmish = Load(Record(0, Chain, SkirmishMap, Skirmish, """, "playerMana": 3, "manaInc": -2, "turnNumber": 32767"""));
        // A skirmish has no separate mission, so its event id serves as one, and it has no
        // currency. 32767 is the largest turn a sixteen-bit field holds, and a negative mana
        // increase is accepted.
        Assert.Equal((Skirmish, null, 3, -2, 32767), (skirmish.MissionEntityName, skirmish.HordeCurrencyEntityName, skirmish.PlayerMana, skirmish.ManaInc, skirmish.TurnNumber));
    }

    /// <summary>
    /// Each row spoils one thing and names the text the log must contain. 32768 and -32769 lie one
    /// step outside the sixteen-bit range; the quoted "2" and the fraction 1.5 are refused because
    /// they are not whole JSON numbers.
    /// </summary>
    [Theory]
    [InlineData("""{"currentPosition": 0, "eventId": "e", "nodes": [{"type": "encounter"}]}""", "mapName")]
    [InlineData("""{"mapName": "m", "eventId": "e", "nodes": [{"type": "encounter"}]}""", "currentPosition")]
    [InlineData("""{"mapName": "m", "currentPosition": 0, "nodes": [{"type": "encounter"}]}""", "eventId")]
    [InlineData("""{"mapName": "m", "currentPosition": 0, "eventId": "e"}""", "nodes")]
    [InlineData("""{"mapName": "m", "currentPosition": 0, "eventId": "e", "nodes": []}""", "no nodes")]
    [InlineData("""{"mapName": "m", "currentPosition": 32768, "eventId": "e", "nodes": [{"type": "encounter"}]}""", "currentPosition")]
    [InlineData("""{"mapName": "m", "currentPosition": 0, "eventId": "e", "playerMana": -32769, "nodes": [{"type": "encounter"}]}""", "playerMana")]
    [InlineData("""{"mapName": "m", "currentPosition": 0, "eventId": "e", "manaInc": "2", "nodes": [{"type": "encounter"}]}""", "manaInc")]
    [InlineData("""{"mapName": "m", "currentPosition": 0, "eventId": "e", "turnNumber": 1.5, "nodes": [{"type": "encounter"}]}""", "turnNumber")]
    public void ARecordMissingAKeyOrOutsideSixteenBitsIsNotLoaded(string json, string named)
    {
        using var log = new GameLogCapture();
        // The loader logs the reason and returns null instead of throwing, so callers have to
        // check for it.
        Assert.Null(GameServices.Get<IMapRuns>().LoadHorde(ContentTestState.Obj(json)));
        Assert.Contains("MapRun: The horde run cannot be read: ", log.Text);
        Assert.Contains(named, log.Text);
        // The start call that brought it reports the failure instead of starting nothing.
        var start = new HordeStartTransaction(GameContext.Of(GameServices.Registry), "m", "e") { ResultsRaw = new Dictionary<string, object?> { ["horde"] = ContentTestState.Obj(json) } };
        // Here the same bad record does throw, and it does so before the player gets a current
        // horde.
        Assert.Throws<InvalidDataException>(start.onComplete);
        Assert.Null(_player.CurrentHorde);
    }

    [Fact]
    public void TheChestsIconsOfTheSharedIconSetAreNotFetchedAsObjects()
    {
        // The coin and the gem are drawn from the shared icon set: their package holds no object of that name, so
        // fetching them ahead only logged failures.
        const string Gem = """{"type": "loot", "data": {"details": {"EntityTemplateId": "e_loot_chest_treasure"}, "loot": [{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_premiumgem", "Quantity": 5}]}}""";
        var run = Run(0, E, L, Gem, L, E);
        Assert.Equal(3, run.PotentialLoot.Count);
        using var log = new GameLogCapture();
        // The second call must leave things as the first did. The fetched flag is set even though
        // there was nothing to fetch, so it means that the step was done, not that objects were
        // loaded.
        run.PreFetchBundledLoot();
        run.PreFetchBundledLoot();
        Assert.Equal(0, log.Count("Loading Prefetch Loot:"));
        Assert.Empty(run.PrefetchedLoot);
        Assert.True(run.hasFetchedLoot);
    }

    // ---- closing nodes ----

    [Fact]
    public void ClosingANodeReportsItAndMovesOnThenCountsOverflowWavesOnTheLastNode()
    {
        var run = Run(4);
        var view = run.ToBattleHorde();
        // Position 4 is the chest, closed without a battle result. The report carries the node
        // index 4 and wave 3, and leaves out the hit points and kill counts.
        run.WaveComplete(null);
        var chest = Sent<HordeRoundCompleteTransaction>();
        Assert.Equal((4, 3, Event), ((int)chest.Args["roundNumber"]!, (int)chest.Args["waveNumber"]!, (string)chest.Args["eventID"]!));
        Assert.False(chest.Args.ContainsKey("hpUpdates"));
        Assert.False(chest.Args.ContainsKey("killcounts"));
        // The view was made before the move and still shows position 5, so the run keeps its view
        // up to date.
        Assert.Equal((5, 0, 5), (run.EncounterPosition, run.AdditionalWavesComplete, view.EncounterPosition));

        // The engine's wave report reaches the run through its view: both stay on the last node.
        _sent.Clear();
        view.WaveComplete(new BattleResult { PlayerMana = 6, ManaInc = 3, TurnNumber = 21, Teams = new List<BattleTeam>() });
        var wave = Sent<HordeRoundCompleteTransaction>();
        // The numbers describe the node as it was when closed: index 5, wave 4. The overflow wave
        // is counted afterwards.
        Assert.Equal((5, 4), ((int)wave.Args["roundNumber"]!, (int)wave.Args["waveNumber"]!));
        // A won wave's report says who struck the blows, in the map report's form.
        Assert.Equal("{}", (string)wave.Args["killcounts"]!);
        // There is no node after 5, so the position stays and the overflow count rises from 0 to
        // 1.
        Assert.Equal((5, 1, true), (run.EncounterPosition, run.AdditionalWavesComplete, run.OnFinalNode));
        Assert.Equal((5, 1, 6, 3, 21), (view.EncounterPosition, view.AdditionalWavesCompleted, run.PlayerMana, run.ManaInc, run.TurnNumber));
        // The best wave reached is the event's record.
        Assert.Equal(5, run.BestWaveStreak);
        Assert.Equal(5, _record.ExtraData!["bestRoundStreak"]);

        // The round reply says whether the event still runs; the battle's view hears it too.
        run.HordeCompleteTransactionFinished(new HordeRoundCompleteTransaction(5, 5, Event, null) { EventActive = true, EventOverTime = true });
        // The reply says both active and over time, and over time wins.
        Assert.False(run.EventActive);
        Assert.False(view.EventActive);
    }

    [Fact]
    public void AnOverflowChestInTheRoundReplyIsCollectedAndShownOnlyDuringTheBattle()
    {
        var hud = FakeHordeHud.Installed();
        var run = Run(5);
        _player.CurrentHorde = run;
        var reply = new HordeRoundCompleteTransaction(5, 4, Event, null)
        {
            ResultsRaw = ContentTestState.Obj("""{"eventActive": true, "eventOverTime": false, "overflowLoot": {"details": {"EntityTemplateId": "e_loot_chest_event"}, "loot": []}}"""),
        };
        // Completing the reply first reads the raw results into it; the run then works from the
        // parsed reply.
        reply.onComplete();
        ServiceLocator.SceneManager = new SceneManager { ActiveScene = "TownScene" };
        // The same reply is given twice. In the town it adds no chest; in the battle scene it adds
        // one, even though its loot list is empty.
        run.HordeCompleteTransactionFinished(reply);
        Assert.Empty(run.CollectedLoot);
        ServiceLocator.SceneManager.ActiveScene = HordeRun.BATTLE_SCENE;
        run.HordeCompleteTransactionFinished(reply);
        Assert.Equal("EventTreasureChest", Assert.Single(run.CollectedLoot).ChestType);
        Assert.Equal(new[] { "loot EventTreasureChest" }, hud.Calls);
        Assert.True(run.EventActive);
    }

    /// <summary>
    /// The answer to a wave's report comes after the next wave's loot was counted here: the totals take the server's
    /// figures for the reported wave and keep the later loot, which its own report's answer then settles.
    /// </summary>
    [Fact]
    public void AnAnswerThatComesAfterTheNextWavesLootKeepsThatLootInTheTotals()
    {
        var run = Run(0);
        _player.CurrentHorde = run;
        _record.ExtraData = new Dictionary<string, object?> { [HordeRun.TOTAL_CURRENCY_EARNED] = 100.0, [HordeRun.BEST_CURRENCY_RUN] = 20.0 };
        run.RunCurrencyEarned = 10;
        // Closing the wave marks where the counts stood when the report went out: a total of 100
        // and a run of 10. Later gains are measured from there.
        run.WaveComplete(new BattleResult { Teams = new List<BattleTeam>() });
        var first = Sent<HordeRoundCompleteTransaction>();
        // The next wave's 30 marks, counted on the device before the first answer.
        run.RunCurrencyEarned += 30;
        // The total is raised by the same 30 as the run, since the test sets both figures by hand.
        _record.ExtraData[HordeRun.TOTAL_CURRENCY_EARNED] = 130.0;
        // The order is total, best run, this run. Adding the 30 earned since the report gives 105
        // + 30 = 135 and 15 + 30 = 45, and the best run of 20 rises to 45.
        first.Totals = (105, 20, 15);
        run.HordeCompleteTransactionFinished(first);
        Assert.Equal((135.0, 45.0, 45.0), (run.TotalCurrencyEarned, run.RunCurrencyEarned, run.BestCurrencyStreak));
        // With nothing counted since its report, an answer's figures stand as the server gave them.
        _sent.Clear();
        run.WaveComplete(new BattleResult { Teams = new List<BattleTeam>() });
        var second = Sent<HordeRoundCompleteTransaction>();
        second.Totals = (140, 50, 50);
        run.HordeCompleteTransactionFinished(second);
        Assert.Equal((140.0, 50.0, 50.0), (run.TotalCurrencyEarned, run.RunCurrencyEarned, run.BestCurrencyStreak));
    }

    [Fact]
    public void ASkirmishKeepsNoRecordsAndGrantsNoThresholdRewards()
    {
        var own = new EventRecord(Skirmish, new Dictionary<string, object?>());
        _player.CurrentEvents[Skirmish] = own;
        var run = Load(Record(0, Chain, SkirmishMap, Skirmish));
        // The skirmish gets a record of its own with no extra data, so any record keeping would
        // show up in it. The move from 0 to 1000 is large, yet it must grant nothing.
        run.WaveComplete(null);
        run.GrantStreakRewards(0, 1000, HordeRun.CURRENCY_TOTAL);
        Assert.Equal(0, run.BestWaveStreak);
        Assert.Equal(0, run.TotalCurrencyEarned);
        Assert.Empty(run.TotalRewardsToShow);
        Assert.Null(own.ExtraData);
    }

    // ---- rest areas and bonuses ----

    [Fact]
    public void ARestAreaReplacesTheBonusesOfTheLastWithItsFirstForFree()
    {
        var run = Load(Record(2, Chain, extra: """, "currentBonuses": ["e_hordebonus_magicdefense", "e_hordebonus_magic"]"""));
        var view = run.ToBattleHorde();
        Assert.Equal(2, view.CurrentBonusObjects.Count);
        double gems = _player.GetResourceValue(Gems);
        // Both old bonuses go and the first one offered comes in. The view made earlier shows the
        // change, no gems are taken and no call is sent.
        run.HitRestArea();
        Assert.Equal(new[] { "e_hordebonus_attack" }, run.CurrentBonuses);
        Assert.Equal("Attack", Assert.Single(view.CurrentBonusObjects).TargetAttribute);
        Assert.Equal(gems, _player.GetResourceValue(Gems));
        Assert.Empty(_sent);

        // A rest node that offers nothing gives nothing.
        var bare = Run(1, E, """{"type": "rest", "data": {"bonuses": []}}""", E);
        bare.CurrentBonuses.Add("e_hordebonus_magic");
        // The old bonuses are dropped even when the node has no replacement to give.
        bare.HitRestArea();
        Assert.Empty(bare.CurrentBonuses);
    }

    [Theory]
    // gems held, bonus, bought
    [InlineData(15, "e_hordebonus_defense", true)]        // exactly the price leaves 0
    [InlineData(14, "e_hordebonus_defense", false)]
    [InlineData(100, "e_hordebonus_magicdefense", false)] // not offered at this node
    [InlineData(100, "e_hordebonus_attack", false)]       // the free one is in force already
    public void ABonusIsBoughtOnlyWhereOfferedAndPaidFor(double gems, string bonus, bool bought)
    {
        var run = Run(2);
        // Puts the free attack bonus in force, which is why the count starts at 1 and why buying
        // that same bonus is refused.
        run.HitRestArea();
        // Grants the difference, which may be negative, so that the player holds exactly the row's
        // number of gems.
        _player.GrantResource(Gems, gems - _player.GetResourceValue(Gems));
        using var log = new GameLogCapture();
        Assert.Equal(bought, run.AddBonus(bonus));
        Assert.Equal(bought ? gems - 15 : gems, _player.GetResourceValue(Gems));
        Assert.Equal(bought ? 2 : 1, run.CurrentBonuses.Count);
        if (bought) Assert.Equal(bonus, (string)Sent<HordeBuffPurchaseTransaction>().Args["buffEntityID"]!);
        else
        {
            Assert.Empty(_sent);
            // A refusal changes nothing and logs one entry naming the bonus.
            Assert.Equal(1, log.Count(bonus));
        }
    }

    [Fact]
    public void ABonusPricedOutsideSixteenBitsIsNotLoadedAndTheKeysThatDriveNothingStillLoad()
    {
        // A price of 40000 is above 32767, so the whole entity is refused and cannot be found by
        // name afterwards.
        Assert.False(_f.S.Templates.LoadRuntimeEntity(ContentTestState.Obj(
            """{"name": "e_hordebonus_test_dear", "tags": ["hordeBonusBuff"], "components": {"HordeBonusBuff": {"GemCost": 40000, "TargetAttribute": "Attack", "Value": 5}}}""")));
        _f.S.Add("""{"name": "e_hordebonus_test_wisp", "tags": ["hordeBonusBuff"], "components": {"HordeBonusBuff": {"GemCost": 5, "BuffIcon": "icons:x", "Target": "squad", "Type": "buff", "TargetSelection": "all", "ValueType": "WispCount", "Value": -2}}}""");
        var templates = ServiceLocator.EntityTemplates!;
        Assert.Null(templates.getEntityTemplateByName("e_hordebonus_test_dear", true));
        var wisp = templates.getEntityTemplateByName("e_hordebonus_test_wisp", true)!.GetComponent<HordeBonusBuffComponent>()!;
        // The negative value and the texts are kept as written.
        Assert.Equal((5, -2, "WispCount", "squad"), (wisp.GemCost, wisp.Value, wisp.ValueType, wisp.Target));
    }

    // ---- the end of a run ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LosingTheRunEndsItAndAnEventRunLosesItsCurrency(bool skirmish)
    {
        var run = skirmish ? Load(Record(3, Chain, SkirmishMap, Skirmish)) : Run(3);
        _player.CurrentHorde = run;
        // Both kinds of run start with 140 marks. The event run loses them all; the skirmish has
        // no currency to lose, so they stay.
        _player.GrantResource(Marks, 140);
        run.CurrentBonuses.Add("e_hordebonus_attack");
        // Set beforehand so that the test can see the defeat clear the pending battle request.
        GameState.CrossSceneState.HordeBattleRequested = run.MapEntityName;
        run.LostHorde();
        Assert.Equal(skirmish ? 140 : 0, _player.GetResourceValue(Marks));
        Assert.Equal(skirmish ? Skirmish : "e_mission_event_horde_tide", _player.MissionToOpen);
        Assert.Null(_player.CurrentHorde);
        Assert.Null(GameState.CrossSceneState.HordeBattleRequested);
        Assert.Empty(run.CurrentBonuses);
        var end = Sent<HordeEndTransaction>();
        // The key here is EventID, while the start and round calls use eventID; the spelling is
        // part of each call.
        Assert.Equal(run.EventEntityName, (string)end.Args["EventID"]!);
    }

    [Fact]
    public void ThresholdRewardsCrossedByTheTotalAreGrantedAndListed()
    {
        _f.S.Add(
            """{"name": "e_events_test_tide", "tags": ["worldEvents"], "components": {"Events": {"eventType": "horde", "currencyTotalRewards": "e_streakrewards_test_tide", "eventCurrency": "e_resource_event_horde_marks"}}}""",
            """{"name": "e_streakrewards_test_tide", "tags": ["streakRewards"], "components": {"StreakRewards": {"Rewards": {"10": {"Grant": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 1}}}, "20": {"Grant": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 20}}}, "25": {"Grant": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_premiumgem", "Quantity": 3}}}, "30": {"Grant": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 300}}}}}}}""");
        var run = Load(Record(0, Chain, eventId: "e_events_test_tide"));
        double coins = _player.GetResourceValue("e_resource_coin"), gems = _player.GetResourceValue(Gems);
        // The lower bound is left out and the upper one included. Going from 10 to 25 grants the
        // rewards at 20 and 25; the one at 10 was passed before and the one at 30 is not reached.
        run.GrantStreakRewards(10, 25, HordeRun.CURRENCY_TOTAL);
        Assert.Equal((coins + 20, gems + 3), (_player.GetResourceValue("e_resource_coin"), _player.GetResourceValue(Gems)));
        Assert.Equal(new[] { 20.0, 3.0 }, run.TotalRewardsToShow.Select(g => g.Quantity));

        // A "streak" move only keeps the best run.
        _player.CurrentEvents["e_events_test_tide"] = new EventRecord("e_events_test_tide", new Dictionary<string, object?>());
        // The best run goes to 40 and the later 30 does not lower it. Although 40 lies past every
        // threshold, no reward is added to the two already listed.
        run.GrantStreakRewards(0, 40, HordeRun.CURRENCY_STREAK);
        run.GrantStreakRewards(0, 30, HordeRun.CURRENCY_STREAK);
        Assert.Equal(40, run.BestCurrencyStreak);
        Assert.Equal(2, run.TotalRewardsToShow.Count);
    }

    [Fact]
    public void WhatTheTotalGainsTheRunGainsFromWhereTheServersRunStoodAndTheBestRunFollowsIt()
    {
        (_record.ExtraData ??= new Dictionary<string, object?>(StringComparer.Ordinal))["bestCurrencyRun"] = 40.0;
        var run = Load(Record(0, Chain, extra: ", \"runCurrencyEarned\": 15"));
        Assert.Equal(15, run.RunCurrencyEarned);
        // The run gains what the total gains: 120 - 100 = 20 on top of 15 gives 35, still below
        // the best of 40. The next move adds 10, and 45 becomes the new best.
        run.GrantStreakRewards(100, 120, HordeRun.CURRENCY_TOTAL);
        Assert.Equal((35.0, 40.0), (run.RunCurrencyEarned, run.BestCurrencyStreak));
        run.GrantStreakRewards(120, 130, HordeRun.CURRENCY_TOTAL);
        Assert.Equal((45.0, 45.0), (run.RunCurrencyEarned, run.BestCurrencyStreak));
        // A new run starts from nothing and leaves a better run's best alone.
        run = Load(Record(0, Chain));
        // This record has no runCurrencyEarned, so the run counts from 0 to 10. The best of 45
        // survives because it is kept in the event's record and not in the run.
        run.GrantStreakRewards(130, 140, HordeRun.CURRENCY_TOTAL);
        Assert.Equal((10.0, 45.0), (run.RunCurrencyEarned, run.BestCurrencyStreak));
    }
}
