/*
 * Checks which scene the title opens for a returning or new player, and how a saved map run is
 * read back. Most cases build a player and a roster, then call TitleRouting.Decide with lookups
 * over the small tables here, so routing is tested without loading content. One test runs the
 * whole title scene instead, supplying the same facts through GameState, GameServices and
 * PlayerServices, and steps until the town opens. The last tests load runs from JSON through the
 * registered IMapRuns service. Shared static state is reset before and after each test.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Tests.Core;
using Kethrune.Tests.Net;
using Kethrune.Tests.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Dungeon;

namespace Kethrune.Tests.Startup;

public sealed class TitleRoutingTests : IDisposable
{
    /// <summary>
    /// A map run reduced to plain values. Whatever a test leaves unset stays null, and a null
    /// CountdownTimeLeft means the run has no timer.
    /// </summary>
    private sealed class Run : IMapRun
    {
        public string? MapName { get; init; }
        public string? MissionName { get; init; }
        public string? MapType { get; init; }
        public TimeSpan? CountdownTimeLeft { get; init; }
        public bool IsSkirmish { get; init; }
        public List<TreasureChestLoot> CollectedLoot { get; } = new();
        public Dictionary<string, object?> PrefetchedLoot { get; } = new();
    }

    /// <summary>
    /// One name serves as both template id and mission name, and the type separates event missions
    /// from the rest.
    /// </summary>
    private sealed class Mission(string name, string? type) : IMissionTemplate
    {
        public string TemplateId => name;
        public string MissionName => name;
        public string? MissionType => type;
        public string? LinkedEvent => null;
        public RequirementCollection? Requirements => null;
    }

    /// <summary>
    /// The start Times gives for every event. A player's time_started at or after it belongs to the
    /// current occurrence; an earlier one means the event has moved on.
    /// </summary>
    private const long RunStart = 1_700_000_000_000;

    // Missions and events of the cases below; "e_mission_gone" has no template.
    private static readonly Dictionary<string, IMissionTemplate> Missions = new()
    {
        ["e_mission_1"] = new Mission("e_mission_1", "main"),
        ["e_mission_ev"] = new Mission("e_mission_ev", "event"),
    };
    /// <summary>
    /// Two events of different types link to the event mission and one links elsewhere, so a case
    /// can tell a matching event from an unrelated one. "e_event_missing" is left out on purpose:
    /// its lookup gives null.
    /// </summary>
    private static readonly Dictionary<string, FakeEvent> EventTemplates = new()
    {
        ["e_event_rampage"] = new FakeEvent { EventType = "rampage", LinkedMission = "e_mission_ev" },
        ["e_event_bounty"] = new FakeEvent { EventType = "mission", LinkedMission = "e_mission_ev" },
        ["e_event_other"] = new FakeEvent { EventType = "rampage", LinkedMission = "e_mission_other" },
    };
    private static IReadOnlyDictionary<string, double>? Times(string _) => new Dictionary<string, double> { ["Start"] = RunStart, ["End"] = RunStart + 1e9 };

    /// <summary>
    /// Field initializers run before the constructor body, so this host already exists when the
    /// state is reset.
    /// </summary>
    private readonly EngineHost _host = new(new HeadlessBackend());

    public TitleRoutingTests() => StartupTestState.Reset();

    public void Dispose()
    {
        _host.Dispose();
        StartupTestState.Reset();
    }

    /// <summary>
    /// Tests that step a CoreHost pass its host, so that the player lives in the engine being
    /// stepped and not in the idle default one.
    /// </summary>
    private global::Kethrune.Player.Player NewPlayer(EngineHost? host = null) =>
        new GameObject(host ?? _host, "Player").AddComponent<global::Kethrune.Player.Player>();

    /// <summary>
    /// The primary commander is what makes a player count as past hero selection; a bare FakeRoster
    /// has none.
    /// </summary>
    private FakeRoster Commanded(EngineHost? host = null) => new() { PrimaryCommander = new GameObject(host ?? _host, "Commander") };

    /// <summary>
    /// The null-forgiving mark holds because callers pass a player; the case without one calls
    /// TitleRouting directly.
    /// </summary>
    private static TitleRoute Decide(global::Kethrune.Player.Player player, IDeck deck) =>
        TitleRouting.Decide(player, deck, m => Missions.GetValueOrDefault(m), e => EventTemplates.GetValueOrDefault(e), Times)!;

    /// <summary>
    /// The first row meets all four conditions: first map not complete, hero bought, leadership
    /// researched, new hero added. Each later row breaks exactly one of them, and that is enough to
    /// send the player to the town.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1, "WorldMapScene")]   // done everything before the first mission, not its first map
    [InlineData(1, 1, 1, 1, "TownScene")]
    [InlineData(0, 0, 1, 1, "TownScene")]
    [InlineData(0, 1, 0, 1, "TownScene")]
    [InlineData(0, 1, 1, 0, "TownScene")]
    public void APlayerWithACommanderAndNoRunGoesToTheWorldMapRightBeforeTheFirstMissionElseToTheTown(
        int firstMap, int boughtHero, int leadership, int addedHero, string scene)
    {
        var player = NewPlayer();
        player.Counters["e_map_m1_d1_complete"] = firstMap;
        player.Flags["FTUE_maks_buy_hero_complete"] = boughtHero;
        player.Counters["e_research_cmd_leadership_1_complete"] = leadership;
        player.Flags["FTUE_added_new_hero_complete"] = addedHero;

        var route = Decide(player, Commanded());
        Assert.Equal((scene, false, true, false), (route.Scene, route.MapScene, route.BehindDoors, route.ClearCurrentMap));
    }

    [Fact]
    public void NoPlayerStaysANewPlayerPicksACommanderWithoutTheDoorsAndAHordeRunComesBeforeAMapRun()
    {
        Assert.Null(TitleRouting.Decide(null, null));

        var player = NewPlayer();
        player.CurrentHorde = new Run { MapName = "e_map_horde_1" };
        // A horde run is already set, yet the missing commander decides first.
        var fresh = Decide(player, new FakeRoster());
        Assert.Equal(("SelectHeroScene", false), (fresh.Scene, fresh.BehindDoors));

        // From here on both runs are set, so the two horde results below also show that the map
        // run is passed over.
        player.CurrentMap = new Run { MapName = "e_map_ftue_1" };
        // An event's horde run is offered in the town, not fought unasked; a skirmish's goes on in its battle.
        var horde = Decide(player, Commanded());
        Assert.Equal(("TownScene", null, "e_map_horde_1", true), (horde.Scene, horde.HordeBattleRequested, horde.HordeWaveOffered, horde.BehindDoors));
        player.CurrentHorde = new Run { MapName = "e_skirmish_1", IsSkirmish = true };
        var skirmish = Decide(player, Commanded());
        Assert.Equal(("BattleScene", "e_skirmish_1", null, true), (skirmish.Scene, skirmish.HordeBattleRequested, skirmish.HordeWaveOffered, skirmish.BehindDoors));
    }

    /// <summary>
    /// Tutorial maps, in either letter case, go on even with no time left or an unknown mission. An
    /// event mission needs one linked event whose time_started is at or after RunStart: RunStart +
    /// 5 continues, RunStart - 1 goes to town and clears the map. If the player's only event has no
    /// template, the run is kept but the town opens. Classic runs and unknown missions also go to
    /// town uncleared. A freeroam run with 5 seconds left continues, while 0.5 counts as timed out,
    /// clearing it and queuing the transaction. An energyfree run continues even at zero.
    /// </summary>
    public static TheoryData<string, string?, string?, double?, string[], string, bool, bool> MapRunCases => new()
    {
        // map, mission, map type, seconds left, events (id:time_started, "-" for no record), scene ("map" for the map scene), map cleared, clear-map queued
        { "e_map_ftue_1", "e_mission_ev", null, null, new string[0], "map", false, false },
        { "e_map_FTUE_capture_tutorial", "e_mission_gone", "freeroam", 0, new string[0], "map", false, false },
        { "e_map_ev_1", "e_mission_ev", null, null, new[] { "e_event_rampage:" + RunStart }, "map", false, false },
        { "e_map_ev_1", "e_mission_ev", null, null, new[] { "e_event_other:1", "e_event_bounty:" + (RunStart + 5) }, "map", false, false },
        { "e_map_ev_1", "e_mission_ev", null, null, new[] { "e_event_rampage:" + (RunStart - 1), "e_event_bounty:1" }, "TownScene", true, false },
        { "e_map_ev_1", "e_mission_ev", null, null, new[] { "e_event_bounty:-" }, "TownScene", true, false },
        { "e_map_ev_1", "e_mission_ev", null, null, new string[0], "TownScene", true, false },
        { "e_map_ev_1", "e_mission_ev", null, null, new[] { "e_event_missing:-" }, "TownScene", false, false },
        { "e_map_ev_1", "e_mission_ev", null, null, new[] { "e_event_missing:1", "e_event_rampage:" + RunStart }, "map", false, false },
        { "e_map_m1_d2", "e_mission_1", "classic", null, new string[0], "TownScene", false, false },
        { "e_map_crypt_1", "e_mission_1", "freeroam", 5, new string[0], "map", false, false },
        { "e_map_crypt_1", "e_mission_1", "freeroam", 0.5, new string[0], "TownScene", true, true },
        { "e_map_energy_1", "e_mission_1", "energyfree", 0, new string[0], "map", false, false },
        { "e_map_lost_1", "e_mission_gone", "classic", null, new string[0], "TownScene", false, false },
        { "e_map_lost_1", null, "freeroam", 5, new string[0], "TownScene", false, false },
    };

    [Theory]
    [MemberData(nameof(MapRunCases))]
    public void AMapRunGoesToItsMapUnlessItsEventMovedOnItIsClassicItsTimeIsUpOrItsMissionIsUnknown(
        string map, string? mission, string? type, double? secondsLeft, string[] events, string scene, bool cleared, bool queued)
    {
        var player = NewPlayer();
        // A row without seconds must leave the countdown null, since zero would mean a timer that
        // has run out.
        player.CurrentMap = new Run
        {
            MapName = map, MissionName = mission, MapType = type,
            CountdownTimeLeft = secondsLeft is double s ? TimeSpan.FromSeconds(s) : null,
        };
        foreach (var e in events)
        {
            var (id, started) = (e.Split(':')[0], e.Split(':')[1]);
            // For "-" the event is entered with a null record: the player has the event but no
            // start time to compare.
            player.Events[id] = started == "-" ? null : new Dictionary<string, object?> { ["time_started"] = long.Parse(started) };
        }

        var route = Decide(player, Commanded());
        // A route to the map scene is flagged by MapScene, so "map" stands in for a scene name in
        // the rows.
        Assert.Equal((scene, cleared, queued, true), (route.MapScene ? "map" : route.Scene, route.ClearCurrentMap, route.QueueClearMap, route.BehindDoors));
        Assert.NotEmpty(route.Reason);
    }

    [Fact]
    public void TheTitleClearsATimedOutRunTellsTheServerAndOpensTheTownBehindTheDoors()
    {
        using var core = CoreHost.WithRootScene();
        core.Root.m_dependencyExecutor!.RemoveForUpdates();
        core.Steps(2);
        var transactions = new TransactionManager(ModelServices.Current, new FakeBatchTransport()) { FirstTransactionQueued = true };
        // Replacing the located manager lets the test look into its queue at the end.
        ServiceLocator.TransactionManager = transactions;
        var player = NewPlayer(core.Host);
        GameState.Player = player;
        GameServices.Register<IDeck>(Commanded(core.Host));
        // The scene looks missions up itself, so the template reader takes the place of the
        // delegate that Decide was given. The mission has to be known: a run with an unknown
        // mission goes to town without being cleared.
        PlayerServices.TemplateReaders = PlayerServices.TemplateReaders with { MissionOf = _ => new Mission("e_mission_1", "main") };
        ServiceLocator.EntityTemplates = new Kethrune.Content.EntityTemplateManager(core.Host);
        var mission = new GameObject(core.Host, "e_mission_1");
        ServiceLocator.EntityTemplates.AddEntityTemplate(mission, "e_mission_1");
        // 0.2 seconds is below the 0.5 that already counts as timed out for a freeroam run.
        player.CurrentMap = new Run { MapName = "e_map_crypt_1", MissionName = "e_mission_1", MapType = "freeroam", CountdownTimeLeft = TimeSpan.FromSeconds(0.2) };

        TitleScene.Instance!.MainDependencyExecutor_DependenciesComplete();
        // Nothing changes until the doors are shut.
        Assert.NotNull(player.CurrentMap);
        // The loop ends as soon as the town is active. Its limit of 300 rounds makes a route that
        // never arrives fail in the assertion below instead of hanging.
        for (int i = 0; i < 300 && GameBootstrap.ActiveSceneName != "TownScene"; i++)
        {
            core.Backend.Advance(0.05);
            core.Steps(1);
        }

        Assert.Equal("TownScene", GameBootstrap.ActiveSceneName);
        Assert.Null(player.CurrentMap);
        // The transaction may still be queued or already have moved into the current batch, so
        // both are searched. Single also rules out clearing the run twice.
        Assert.Single(transactions.Queued.Concat(transactions.CurrentBatch).OfType<ClearMapTransaction>());
    }

    /// <summary>
    /// Each row is valid JSON with one bad field: a map name that is absent, empty or a number, or
    /// a time, nodes or loot value of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("""{"generatedOn": 1}""")]
    [InlineData("""{"mapName": ""}""")]
    [InlineData("""{"mapName": 7}""")]
    [InlineData("""{"mapName": "e_map_m1_d1", "timeLeft": "soon"}""")]
    [InlineData("""{"mapName": "e_map_m1_d1", "nodes": {}}""")]
    [InlineData("""{"mapName": "e_map_m1_d1", "collectedLoot": "chest"}""")]
    public void AMalformedRunIsLoggedAndNotLoaded(string json)
    {
        using var log = new GameLogCapture();
        // A bad run has to come back as null with an error logged, and must not throw.
        Assert.Null(GameServices.Get<IMapRuns>().LoadMap(Json.ParseObject(json)!));
        Assert.Contains("[ERROR]", log.Text);
        Assert.Contains("The map run cannot be read", log.Text);
    }

    [Fact]
    public void ARunTakesItsMissionAndTypeFromTheMapTemplateAndATimedOneCountsDown()
    {
        // The clock delegate captures this variable and counts in milliseconds, so adding 2500
        // below lets 2.5 seconds pass.
        double now = 1000;
        MapRunRecord.MapRunClock = new MapRunClock(() => now);
        // The fourth value is the map's time limit in seconds: 90 starts a countdown, 0 leaves the
        // run untimed. An unknown map gives null, and its run still loads, only without mission
        // and type.
        FakeMapRuns.Installed().Facts = name => name switch
        {
            "e_map_crypt_1" => new MapTemplateFacts(name, "e_mission_1", "freeroam", 90),
            "e_map_m1_d1" => new MapTemplateFacts(name, "e_mission_1", "classic", 0),
            _ => null,
        };
        // The service is fetched on each call, so a load after the registry changes goes to
        // whichever implementation is then current.
        IMapRun Load(string json) => GameServices.Get<IMapRuns>().LoadMap(Json.ParseObject(json)!)!;

        var crypt = Load("""{"mapName": "e_map_crypt_1", "collectedLoot": [{"loot": []}]}""");
        var resumed = Load("""{"mapName": "e_map_crypt_1", "timeLeft": 12.5}""");
        var classic = Load("""{"mapName": "e_map_m1_d1"}""");
        var unknown = Load("""{"mapName": "e_map_nowhere"}""");
        now += 2500;

        // The countdown is worked out when read: 90 - 2.5 = 87.5. The resumed run starts from its
        // saved 12.5 instead of the template's 90, which leaves 10.
        Assert.Equal(("e_mission_1", "freeroam", TimeSpan.FromSeconds(87.5)), (crypt.MissionName, crypt.MapType, crypt.CountdownTimeLeft));
        Assert.Single(crypt.CollectedLoot);
        Assert.Equal(TimeSpan.FromSeconds(10), resumed.CountdownTimeLeft);
        Assert.Equal(("e_mission_1", "classic", (TimeSpan?)null), (classic.MissionName, classic.MapType, classic.CountdownTimeLeft));
        Assert.Equal(("e_map_nowhere", (string?)null, (string?)null), (unknown.MapName, unknown.MissionName, unknown.MapType));

        // A dungeon layer that goes away puts the plain record back.
        var layer = new FakeMapRuns { Load = _ => null };
        GameServices.Register<IMapRuns>(layer);
        GameServices.Registry.Unregister<IMapRuns>(layer);
        Assert.IsType<MapRunRecord>(Load("""{"mapName": "e_map_m1_d1"}"""));
    }
}
