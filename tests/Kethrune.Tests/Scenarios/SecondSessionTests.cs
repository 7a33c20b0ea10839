using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using Xunit.Abstractions;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A returning player's road past the tutorial, by taps on what the screen shows, against the local server: the
/// first session as a new player plays it, then the world map from the town, the next missions' maps walked and won
/// with the flags moving on, the settings opened from the side menu of the world map and the board, a battle lost
/// (the squad worn down to a hit point each) that lands on the world map, a run left half-walked when the program
/// stops and resumed from the town after the restart, and a last restart back into the town. With KETHRUNE_SHOTS set,
/// in a window with a picture of each step ("EN-second-NN-step.png").
/// </summary>
[LongScenario(Longest = true)]
public sealed class SecondSessionTests(ITestOutputHelper output) : IDisposable
{
    private const string Prefix = "EN-second-";
    private readonly LocalServerGame _game = new("kethrune-second-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private readonly List<string> _shots = new();

    [Fact]
    public void AReturningPlayerPlaysTheNextMissionsLosesABattleResumesARunAndComesBack()
    {
        new FirstSessionPath(_game, output, "EN").FirstSession();

        Restart();
        Play(p =>
        {
            var map = WorldMapFromTown(p);
            p.Shot("worldmap");
            NoRawKeys(p, "the world map");
            OpenSettingsFromTheMenu(p, "worldmap");

            // The first mission's two maps, one after the other: each won run moves the flags on.
            map = WinMap(p, map, "e_mission_1", "e_map_m1_d1", settings: true);
            Assert.Equal(1d, GameState.Player!.GetCounterValue("e_map_m1_d1_complete"));
            Assert.Contains(map.LastPlan!.Placements, m => m.MissionId == "e_mission_1");
            map = WinMap(p, map, "e_mission_1", "e_map_m1_d2");
            Assert.Equal(1d, GameState.Player!.GetCounterValue("e_mission_1_complete"));
            // The next mission opens once the first is done.
            Assert.NotEqual(MissionPlan.ON_LOCKED, map.LastPlan!.Placements.First(m => m.MissionId == "e_mission_grassland").Message);
            map = WinMap(p, map, "e_mission_grassland", "e_map_grassland_level_1");
            Assert.Equal(1d, GameState.Player!.GetCounterValue("e_mission_grassland_complete"));

            LoseABattle(p, map, "e_mission_1", "e_map_m1_d1");

            // A run left half-walked: one step, then the program stops.
            map = Active<WorldMapScene>()!;
            var board = Enter(p, map, "e_mission_1", "e_map_m1_d1");
            AssertTheBoardIsOnScreen(p, board, true);
            string from = board.CurrentNode!.Key;
            p.Tap(board.Arrows.Values.First(a => a.gameObject.ActiveInHierarchy).gameObject);
            // The token walks on to the next choice; a battle met there is fought, and the board comes back.
            p.Until(() => p.ActiveScene == BattleScene.NAME || board is { m_isTokenMoving: false, EnteringCombat: false } && board.CurrentNode?.Key != from,
                "the step before the program stops");
            if (p.ActiveScene == BattleScene.NAME)
            {
                var battle = LocalServerGame.PlayBattle(p.Host, LocalServerGame.BattleOpened(p.Host, 60), 120);
                Assert.True(battle.Engine!.PlayerWon, "the refilled squad lost the first battle");
                p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true, m_isTokenMoving: false, EnteringCombat: false } && DoorsOpen, "the board after the battle", 60);
                board = Active<DungeonExplorerScene>()!;
            }
            _leftAt = board.CurrentNode!.Key;
            p.Shot("left-half-walked");
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        });

        Restart();
        Play(p =>
        {
            // The town's world map building glows for the run in progress; the world map resumes it on its board.
            p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 90);
            var town = Active<TownScene>()!;
            Assert.Equal("e_map_m1_d1", GameState.Player!.CurrentMap?.MapName);
            Assert.True(town.TownElements!.BattleButtonGlow is { ActiveInHierarchy: true }, "the world map building does not glow with a run in progress");
            p.Wait(1f);
            p.Shot("town-glow");
            NoRawKeys(p, "the town");
            var map = WorldMapFromTown(p);
            Assert.True(map.ContinueButton is { ActiveInHierarchy: true }, "no way back to the run on the world map");
            p.Shot("worldmap-resume");
            p.Tap(map.ContinueButton!);
            p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true, CurrentNode: not null }, "the resumed board", 60);
            var board = Active<DungeonExplorerScene>()!;
            AssertTheBoardIsOnScreen(p, board, true);
            Assert.Equal(_leftAt, board.CurrentNode!.Key);
            p.Shot("resumed");
            board = Walk(p, board);
            Assert.True(board.Won, "the resumed run was not won");
            Assert.True(ThroughTheEnd(p), "the resumed run's end showed no popup");
            p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map after the resumed run", 60);
            Assert.Null(GameState.Player!.CurrentMap);
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        });

        Restart();
        Play(p =>
        {
            p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town after the last restart", 90);
            Assert.False(Active<TownScene>()!.TownElements!.BattleButtonGlow!.ActiveInHierarchy);
            Assert.Equal(1d, GameState.Player!.GetCounterValue("e_mission_grassland_complete"));
            p.Wait(1f);
            p.Shot("town-again");
            Assert.Equal(0L, Scalar("SELECT count(*) FROM map_runs;"));
        });

        foreach (var shot in _shots) output.WriteLine("picture: " + shot);
    }

    private string? _leftAt;

    /// <summary>One run of the program; its pictures continue the numbering of the ones before.</summary>
    private void Play(Action<ScenarioDriver> session)
    {
        using var log = PathLog.Start();
        using var p = new ScenarioDriver(Prefix, _shots.Count) { CheckLayers = true };
        try
        {
            session(p);
            TownSteps.Flush(p);
            DeviceAndServer.AssertAgree(_game, "a session of the second day");
            Assert.Equal(0, GameBootstrap.PanicCount);
            PathLog.AssertClean(log, output);
        }
        finally { _shots.AddRange(p.Shots); }
    }

    private void Restart() => _game.NextRun();

    /// <summary>The map entered from its flag, walked and won; its end's rewards tapped through to the world map.</summary>
    private static WorldMapScene WinMap(ScenarioDriver p, WorldMapScene map, string mission, string mapName, bool settings = false)
    {
        var board = Enter(p, map, mission, mapName);
        AssertTheBoardIsOnScreen(p, board, true);
        p.Shot(mapName + "-board");
        NoRawKeys(p, "the board of " + mapName);
        if (settings) OpenSettingsFromTheMenu(p, "board");
        board = Walk(p, board, battle =>
        {
            if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(p.Host, battle, 120);
            Assert.True(battle.Engine!.PlayerWon, "a battle of " + mapName + " was lost: " + string.Join(",", battle.Engine.FoeTeam!.Slots.Select(s => s.TemplateId + " L" + s.Level)) + " against " + string.Join(",", battle.Engine.PlayerTeam!.Slots.Select(s => s.TemplateId + " L" + s.Level + " hp" + s.CurrentHp + "/" + s.MaxHp)));
            p.Until(() => battle.Outcome.Victory is { RewardsShown.Count: > 0 } or { Finished: true }, "the victory's rewards", 30);
            p.Shot(mapName + "-victory");
        });
        Assert.True(board.Won, mapName + " was not won");
        Assert.True(ThroughTheEnd(p, _ => p.Shot(mapName + "-end")), mapName + "'s end showed no popup");
        p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map after " + mapName, 60);
        Assert.Null(GameState.Player!.CurrentMap);
        p.Wait(1.5f);
        p.Shot(mapName + "-worldmap");
        NoRawKeys(p, "the world map after " + mapName);
        return Active<WorldMapScene>()!;
    }

    /// <summary>A squad worn down to a hit point each walks into the map's battle and loses it: the world map, the run given up, the squad standing.</summary>
    private void LoseABattle(ScenarioDriver p, WorldMapScene map, string mission, string mapName)
    {
        var board = Enter(p, map, mission, mapName);
        AssertTheBoardIsOnScreen(p, board, true);
        var squad = GameState.Deck!.Squad;
        foreach (var s in squad.Slots) s.CurrentHp = 1;
        bool lost = false;
        Walk(p, board, battle =>
        {
            if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(p.Host, battle, 120);
            lost = !battle.Engine!.PlayerWon;
            if (!lost) return;
            p.Shot("defeat");
            LocalServerGame.RetreatFromDeathPopup(p.Host);
        });
        Assert.True(lost, "the worn-down squad won every battle of " + mapName);
        p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map after the defeat", 60);
        p.Wait(1f);
        p.Shot("worldmap-after-defeat");
        NoRawKeys(p, "the world map after the defeat");
        Assert.Null(GameState.Player!.CurrentMap);
        Assert.All(squad.Slots, s => Assert.Equal(s.MaxHp, s.CurrentHp));
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        Assert.Equal(0L, Scalar("SELECT count(*) FROM map_runs;"));
    }

    private static void NoRawKeys(ScenarioDriver p, string step) =>
        Assert.True(p.RawKeys().Count == 0, $"{step} shows untranslated keys: {string.Join(", ", p.RawKeys())}");

    private long? Scalar(string sql)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() is long n ? n : null;
    }
}
