/*
 * Runs the game twice against one local server to check that a started map outlives a restart. The
 * first host picks a hero and starts the tutorial map through transactions; the second must open
 * straight on the dungeon scene. Restart stands between them and wipes the static client state, so
 * the second host cannot simply find the run left in memory. Both hosts share _game, whose server
 * keeps running until Dispose.
 */
using Kethrune.Content.Delivery;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Dungeon;

namespace Kethrune.Tests.Scenarios;

/// <summary>A map run started on the server brings the player back to its map after a restart.</summary>
public sealed class MapRunScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-maprun-", ResetState);

    public void Dispose() => _game.Dispose();

    private static void ResetState()
    {
        CoreTestState.Reset();
    }

    /// <summary>
    /// Resets first, then sets the probe and the server's addresses, so the reset cannot undo them.
    /// Call it after the first host is disposed and before the next StartGame.
    /// </summary>
    private void Restart()
    {
        ResetState();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
    }

    [Fact]
    public void ANewPlayerWhoStartedTheTutorialMapComesBackToItsMap()
    {
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);
            var pick = GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!;
            var start = new StartMapTransaction(GameContext.Of(GameServices.Registry), "e_map_ftue_1");
            bool started = false;
            start.SuccessCallback = _ => started = true;
            // The hero goes into the queue ahead of the map; the check after the restart expects
            // this same hero as commander.
            ServiceLocator.TransactionManager!.addTransaction(pick);
            ServiceLocator.TransactionManager.addTransaction(start);
            LocalServerGame.StepUntil(host, () => started, 10);

            var run = Assert.IsType<MapRunRecord>(GameState.Player!.CurrentMap);
            // The player's current map is the very object the transaction holds, not an equal
            // copy.
            Assert.Same(start.Map, run);
            Assert.Equal(("e_map_ftue_1", "e_mission_ftue", "classic"), (run.MapName, run.MissionName, run.MapType));
        }

        Restart();
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "DungeonExplorerScene", 30);
            var run = Assert.IsType<MapRunRecord>(GameState.Player!.CurrentMap);
            Assert.Equal("e_map_ftue_1", run.MapName);
            // The run must come back with its nodes, not merely its name.
            Assert.NotEmpty(Assert.IsType<List<object?>>(run.Data["nodes"]));
            Assert.Equal("e_0001_kethrune_war_h1_1", GameState.Deck!.PrimaryCommander!.GetEntityTemplateId());
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
    }
}
