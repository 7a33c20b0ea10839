/*
 * Loads horde maps from the content, turns each run into a battle horde and drives the engine
 * through its waves. The run keeps the position and the totals while the engine fights, so a test
 * has to hand over between them: RunToEnd finishes a wave, SetupNextHordeWave brings in the next
 * foe, and buffRound comes before the next RunToEnd. One test sweeps commanders and seeds over two
 * waves; the other follows one run past its non-battle nodes and checks what was reported and
 * earned.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Battle.Reports;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Heroes;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Tests.Content;
using Microsoft.Extensions.Logging.Abstractions;
using EventRecord = Kethrune.Player.Events;
using HordeRun = Kethrune.Events.Horde.Horde;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests.Battle;

/// <summary>
/// The shipped horde maps as the local server lays them out, fought by the turn engine over the run model: a squad
/// fresh from the tutorial wins the first waves, and a run's waves are closed and its loot counted by the run.
/// </summary>
public sealed class HordeMapBattleTests : IDisposable
{
    private const string Event = "e_events_horde_tide";
    private readonly BattleFixture _f = new(3);
    private readonly List<BaseTransaction> _sent = new();
    private readonly DevGameContent _content = DevGameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance);

    public HordeMapBattleTests()
    {
        // Transactions land in _sent, which the second test reads back as the list of closed
        // rounds.
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = _sent.Add };
        GameServices.Register(GameServices.Get<BattleReportChannel>() with { Queue = _sent.Add });
    }

    public void Dispose()
    {
        GameState.Player = null;
        _f.Dispose();
    }

    /// <summary>A new run of the map, as "startHorde" sends it.</summary>
    private HordeRun NewRun(string map, string eventId)
    {
        // The layout becomes nodes through the dev server's generator and is then loaded from JSON
        // by the map run service, so the run passes through the same parsing as a stored record.
        var layout = _content.ComponentOf(map, "Map")!["Layout"]!.AsObject();
        var nodes = MapGenerator.FromLayout(map, layout, _content, 0)["nodes"]!.ToJsonString();
        string record = "{\"mapName\": \"" + map + "\", \"currentPosition\": 0, \"eventId\": \"" + eventId + "\", \"nodes\": " + nodes + "}";
        return Assert.IsType<HordeRun>(GameServices.Get<IMapRuns>().LoadHorde(ContentTestState.Obj(record)));
    }

    /// <summary>
    /// Takes the foe at the run's present position, so it works only while that node holds an
    /// encounter.
    /// </summary>
    private static BattleTeam Foe(HordeRun run) => Foe(run.CurrentHordeNode!);

    private static BattleTeam Foe(MapNode node)
    {
        var squad = node.MapEncounter!.Squad;
        // Foes enter at full health whatever the loaded node says. The player's squad gets no such
        // refill, as its wounds carry over.
        foreach (var s in squad.Slots) s.RefillHp();
        return new BattleTeam { TeamId = BattleTeam.FOE_TEAM_ID, Type = BattleTeam.TYPE_NPC, Squad = squad };
    }

    private static BattleTeam Player(Squad squad) => new() { TeamId = BattleTeam.PLAYER_TEAM_ID, Type = BattleTeam.TYPE_PLAYER, Squad = squad };

    [Theory]
    [InlineData("e_map_skirmish_ruins", "e_mission_skirmish_ruins")]
    [InlineData("e_map_event_horde_tide", Event)]
    public void ASquadFreshFromTheTutorialWinsTheFirstTwoWaves(string map, string eventId)
    {
        string hero = _content.StarterHeroes[0];
        var losses = new List<string>();
        // Each commander fights 25 seeds, with a new run and squad every time because a battle
        // changes both position and health.
        foreach (var commander in _f.Tuning.InitialHeroes.Values.OfType<string>())
            for (int seed = 1; seed <= 25; seed++)
            {
                var run = NewRun(map, eventId);
                var squad = new Squad { Slots = { _f.Unit(commander, 0, Squad.ORIENTATION_BACK), _f.Unit(hero, 1) } };
                var engine = new BattleEngine { IsHordeBattle = true, AutoBattle = true, Horde = run.ToBattleHorde(), Seed = seed };
                engine.SimulateBattle(Player(squad), Foe(run));
                Assert.True(engine.RunToEnd());
                // The run still stands at position 0 after the win, so the second foe is fetched
                // by index; Foe(run) would return the first one again. SetupNextHordeWave is what
                // moves the position to 1.
                if (engine.PlayerWon)
                {
                    // Wounds carry into the second wave.
                    Assert.True(engine.SetupNextHordeWave(Foe(run.EncounterNodeList[1])));
                    Assert.Equal(1, run.EncounterPosition);
                    engine.buffRound();
                    Assert.True(engine.RunToEnd());
                }
                // PlayerWon speaks of the last wave fought. A defeat in the first wave leaves
                // position 0 and is listed as wave 1, one in the second as wave 2. Gathering the
                // losses lets a failure name them all.
                if (!engine.PlayerWon) losses.Add(commander + " seed " + seed + " wave " + (run.EncounterPosition + 1));
            }
        Assert.True(losses.Count == 0, "lost: " + string.Join(", ", losses));
    }

    [Fact]
    public void TheRunClosesEachNodeTheBattleWinsAndItsLootCrossesTheEventsThreshold()
    {
        var player = new GameObject(_f.S.Host, "Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = player;
        var record = new EventRecord(Event, new Dictionary<string, object?> { ["status"] = "active" });
        // Loot is added to the event total in this record, so it must be filed under the same id
        // that the run and the engine carry.
        player.CurrentEvents[Event] = record;
        var run = NewRun("e_map_event_horde_tide", Event);
        player.CurrentHorde = run;
        var squad = new Squad
        {
            Slots = { _f.Unit("e_3140_rimeholmdwarf_clr_l1_1", 0, Squad.ORIENTATION_BACK), _f.Unit("e_3126_olegmarshgoblin_war_l2_1", 1), _f.Unit("e_3147_emberreachtroll_wiz_l2_1", 2, Squad.ORIENTATION_BACK) },
        };
        // A multiplier fixed at 1 keeps the loot at the map's own figures, which the sums below
        // rely on.
        var engine = new BattleEngine(null, new BattleEnvironment { EventBonusMultiplier = () => 1 })
        {
            IsHordeBattle = true, AutoBattle = true, Horde = run.ToBattleHorde(), CurrentEvent = Event, Seed = 9,
        };
        engine.SimulateBattle(Player(squad), Foe(run));
        for (int wave = 1; wave <= 4; wave++)
        {
            if (wave > 1) engine.buffRound();
            Assert.True(engine.RunToEnd());
            Assert.True(engine.PlayerWon, "wave " + wave);
            engine.GrantHordeWaveLoot();
            // The fourth wave stays unclosed, so no round is sent for its position.
            if (wave == 4) break;
            // The position still points at the wave just won, so the next node is one further on.
            var after = run.EncounterNodeList[run.EncounterPosition + 1];
            if (after.IsEncounter)
            {
                Assert.True(engine.SetupNextHordeWave(Foe(after)));
                continue;
            }
            // A rest area or a chest comes first: the won wave is closed, then the node, as its screen does.
            engine.Horde!.WaveComplete(engine.BuildHordeWaveReport());
            // Closing the wave has already moved the run on, so the current node is now the rest
            // area or chest. It is closed with a null report, as no battle was fought there.
            if (run.CurrentHordeNode!.Type == MapNode.NODE_TYPE_REST) run.HitRestArea();
            run.WaveComplete(null);
            // Both nodes are closed by now, and comingFromRest keeps the setup from closing
            // another.
            Assert.True(engine.SetupNextHordeWave(Foe(run), comingFromRest: true));
        }
        var rounds = _sent.OfType<HordeRoundCompleteTransaction>().ToList();
        // Waves are fought at positions 0, 1, 3 and 5, with non-battle nodes at 2 and 4. Rounds 0
        // to 4 are therefore sent once each, and those for 2 and 4 carry no hpUpdates.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, rounds.Select(t => (int)t.Args["roundNumber"]!));
        Assert.Equal(new[] { true, true, false, true, false }, rounds.Select(t => t.Args.ContainsKey("hpUpdates")));
        Assert.Equal((5, 4), (run.EncounterPosition, run.WaveNumber));
        Assert.Equal("e_hordebonus_attack", Assert.Single(run.CurrentBonuses));
        // The total runs 25, 55, 90, 140, so only the last step passes 100.
        Assert.Equal(25 + 30 + 35 + 50, run.TotalCurrencyEarned);
        Assert.Equal(25 + 30 + 35 + 50, player.GetResourceValue("e_resource_event_horde_marks"));
        // The threshold at 100 is crossed by the fourth wave's loot, once.
        Assert.Equal(500, Assert.Single(run.TotalRewardsToShow).Quantity);
        Assert.Equal(4, run.BestWaveStreak);
    }
}
