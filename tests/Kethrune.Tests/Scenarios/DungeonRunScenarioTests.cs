using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Dungeon;
using Kethrune.Player;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>A new player walks the tutorial map against the local server, and a restart lands the token where it was.</summary>
[LongScenario]
public sealed class DungeonRunScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-dungeon-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private void Restart()
    {
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
    }

    private static DungeonExplorerScene Scene() =>
        Assert.IsType<DungeonExplorerScene>(ServiceLocator.SceneManager!.getScene(DungeonExplorerScene.NAME));

    private string ServerText(string sql)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    [Fact]
    public void ACommanderInGearFightsAsTheServerReplaysIt()
    {
        // The server stores a ring and an amulet on the commander: flat buffs and an ability cast as the battle opens.
        _game.PickCommanderThenRestart();
        ServerText("UPDATE deck_state SET deck_json = json_set(deck_json, '$.squad.cards[0].persistentData.GearContainer', " +
                   "json('{\"Slots\":{\"LeftRing\":\"e_gear_ring_stormcoil_ring\",\"Neck\":\"e_gear_neck_wyrmscale_choker\"}}'));");
        using var host = LocalServerGame.StartGame();
        LocalServerGame.StepUntil(host, () => GameState.Player != null && GameBootstrap.ActiveSceneName is not (null or "" or "SelectHeroScene" or "LoadingScene"), 60);
        GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
        ServiceLocator.SceneManager!.showMapScene();
        var scenes = ServiceLocator.SceneManager!;
        LocalServerGame.StepUntil(host, () => scenes.ActiveScene == DungeonExplorerScene.NAME && Scene().CurrentNode != null, 30);
        for (int moves = 0; moves < 10 && scenes.ActiveScene != "BattleScene"; moves++)
        {
            var board = Scene();
            LocalServerGame.StepUntil(host, () => board.Rendered && !board.m_isTokenMoving && !board.EnteringCombat || scenes.ActiveScene == "BattleScene", 15);
            if (scenes.ActiveScene == "BattleScene") break;
            Assert.True(board.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
            LocalServerGame.StepUntil(host, () => !board.m_isTokenMoving || scenes.ActiveScene == "BattleScene", 15);
        }
        var battle = LocalServerGame.BattleOpened(host);
        LocalServerGame.StepUntil(host, () => battle.Engine?.PlayerTeam != null, 30);
        var commander = battle.Engine!.PlayerTeam!.Slots.Single(s => s.IsCommander);
        // The device wears what the server stores.
        Assert.Equal(new[] { "e_gear_neck_wyrmscale_choker", "e_gear_ring_stormcoil_ring" },
            battle.Engine.Boosts.EquippedGear(commander).Select(g => g.TemplateId).Order(StringComparer.Ordinal));
        Assert.Equal(7, commander.Unit!.ApplyGearRelevantBuffs("Attack"));
        LocalServerGame.PlayBattle(host, battle);
        Assert.True(battle.Engine.PlayerWon);
        LocalServerGame.StepUntil(host, () => scenes.ActiveScene == DungeonExplorerScene.NAME, 60);
        LocalServerGame.StepUntil(host, () => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, 40);
        // The server fought the same battle in the same gear and took the win.
        Assert.Contains("\"won\":true", ServerText("SELECT json_extract(map_json, '$.nodes') FROM map_runs;"));
        Assert.DoesNotContain(_game.Server.RecentWarnings(), w => w.Contains("reportPveResults", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTutorialMapIsWalkedToItsEndAndAResumedRunStandsWhereItWas()
    {
        string? stoppedAt;
        double coinsAfter;
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);
            ServiceLocator.TransactionManager!.addTransaction(GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!);
            GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
            ServiceLocator.SceneManager!.showMapScene();
            LocalServerGame.StepUntil(host, () => Scene().CurrentNode != null, 10);
            var scene = Scene();
            Assert.Equal("0,0", scene.CurrentNode!.Key);
            // The commander's figure comes to stand on the token, and the first foe on its node.
            LocalServerGame.StepUntil(host, () => scene.Hero?.AnimationContainer?.Transform.parent == scene.token!.Transform, 15);
            LocalServerGame.StepUntil(host, () => scene.ChunkAt(3, 2)?.skeleton != null, 15);
            // The foes are the crypt's own monsters; the boss wears its aura and the story's teller stands by its stone.
            Assert.Equal("e_monster_crypt_skeleton", scene.ChunkAt(3, 2)!.Resident!.GetEntityTemplateId());
            LocalServerGame.StepUntil(host, () => scene.ChunkAt(6, 4)?.RigPfx != null && scene.ChunkAt(2, 1)?.skeleton != null, 15);
            Assert.Equal("e_monster_crypt_warden", scene.ChunkAt(6, 4)!.Resident!.GetEntityTemplateId());
            Assert.Equal("e_npc_crypt_hermit", scene.ChunkAt(2, 1)!.Resident!.GetEntityTemplateId());
            // The first move walks the straight path and stops at the story stone where the path turns.
            Assert.True(scene.OnMoveButtonClicked());
            LocalServerGame.StepUntil(host, () => !scene.m_isTokenMoving, 10);
            stoppedAt = scene.CurrentNode!.Key;
            Assert.Equal("2,1", stoppedAt);
            Assert.Contains("crypt gate", scene.LastMessage); // the story of the node
            // Home keeps the run: it is still the player's, and the next start resumes it.
            scene.OnHomeButtonClicked();
            Assert.NotNull(GameState.Player!.CurrentMap);
            LocalServerGame.StepUntil(host, () => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, 10);
        }

        Restart();
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == DungeonExplorerScene.NAME && Scene().CurrentNode != null, 30);
            var scene = Scene();
            Assert.Equal(stoppedAt, scene.CurrentNode!.Key);
            // Without energy the token stays and the player is offered the purchase of an energy pack; one held is
            // offered for use instead, and using it refills the energy.
            var player = GameState.Player!;
            double energy = player.GetResourceValue(DungeonExplorerScene.ENERGY);
            player._setResourceRaw(DungeonExplorerScene.ENERGY, 0);
            player._setResourceRaw(DungeonExplorerScene.ENERGY_PACK, 0);
            Assert.False(scene.OnMoveButtonClicked());
            Assert.Equal(stoppedAt, scene.CurrentNode!.Key);
            Assert.Contains("energy", scene.LastMessage);
            var popups = Kethrune.UI.PopupManager.Instance;
            Assert.Equal(DungeonExplorerScene.ENERGY_PACK, popups.GetShownPopup<Kethrune.Shop.ConfirmPurchasePopupBehavior>()!.ObjectToBuy!.GetEntityTemplateId());
            popups.CloseAllPopups();
            player._setResourceRaw(DungeonExplorerScene.ENERGY_PACK, 1);
            // The pack is the device's alone: the server, which holds none, refuses its use.
            LoggedErrors.Of(host)!.Expect("The player holds no e_consumable_energypack", "the device is given a pack the server never granted");
            Assert.False(scene.OnMoveButtonClicked());
            var use = popups.GetShownPopup<Kethrune.Shop.OutOfEnergyPopup>()!;
            use.OnOkayClicked();
            Assert.Equal(0, player.GetResourceValue(DungeonExplorerScene.ENERGY_PACK));
            Assert.True(player.GetResourceValue(DungeonExplorerScene.ENERGY) > 0);
            player._setResourceRaw(DungeonExplorerScene.ENERGY, energy);
            // An encounter handed to the battle scene brings the board back when it is over.
            // A showing of the board is a new scene object: the board is looked up again after each battle.
            var scenes = ServiceLocator.SceneManager!;
            bool AtRest()
            {
                if (scenes.ActiveScene != DungeonExplorerScene.NAME || scenes.getScene(DungeonExplorerScene.NAME) is not DungeonExplorerScene shown) return false;
                scene = shown;
                return shown.Rendered && !shown.m_isTokenMoving && !shown.EnteringCombat;
            }
            double coinsBefore = player.GetResourceValue("e_resource_coin");
            int moves = 0, battles = 0;
            while (!scene.Won && moves++ < 20)
            {
                LocalServerGame.StepUntil(host, () => AtRest() || scenes.ActiveScene == "BattleScene", 10);
                if (scenes.ActiveScene == "BattleScene")
                {
                    battles++;
                    LocalServerGame.PlayBattle(host);
                    LocalServerGame.StepUntil(host, AtRest, 60);
                }
                if (scene.Won) break;
                Assert.True(scene.OnMoveButtonClicked(), "the move was refused: " + scene.LastMessage);
                LocalServerGame.StepUntil(host, () => !scene.m_isTokenMoving, 10);
            }
            Assert.Equal(2, battles);
            Assert.True(scene.Won);
            Assert.Equal("7,3", scene.CurrentNode!.Key);
            // The end sequence's rewards popup is pressed through; the run's end hands the player to the world map.
            LocalServerGame.StepUntil(host, () => global::Kethrune.Dungeon.End.DungeonEndPopup.Of(Kethrune.Shell.GameContext.Of(host)).Stage != "", 30);
            var popup = global::Kethrune.Dungeon.End.DungeonEndPopup.Of(Kethrune.Shell.GameContext.Of(host));
            for (int presses = 0; presses < 20 && popup.IsAlive && popup.Stage != "done"; presses++)
            {
                LocalServerGame.StepUntil(host, () => popup.NextEnabled || !popup.IsAlive, 30);
                if (popup.IsAlive) popup.OnNextClicked();
            }
            LocalServerGame.StepUntil(host, () => scenes.ActiveScene == "WorldMapScene", 40);
            Assert.Null(GameState.Player!.CurrentMap);
            // The chest was shown and given once, by the rewards popup, beside the map's completion coins; the device agrees with the server.
            Assert.Equal("e_resource_coin", Assert.Single(popup.Revealed).EntityTemplateId);
            // Beside what the battles paid; the server's count after the restart below is the check that nothing was paid twice.
            Assert.True(GameState.Player.GetResourceValue("e_resource_coin") >= coinsBefore + 120 + 100);
            // A loaded machine may take a while for the town's first batches.
            LocalServerGame.StepUntil(host, () => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, 40);
            Assert.Equal(0, GameBootstrap.PanicCount);
            coinsAfter = GameState.Player.GetResourceValue("e_resource_coin");
        }

        Restart();
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", 60);
            Assert.Equal(coinsAfter, GameState.Player!.GetResourceValue("e_resource_coin"));
            Assert.Equal(1, GameState.Player.GetCounterValue("e_map_ftue_1_complete"));
        }
    }

    [Fact]
    public void ARunLeftDuringABattleResumesOnItsNodeIntoThatBattle()
    {
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);
            ServiceLocator.TransactionManager!.addTransaction(GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!);
            GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
            ServiceLocator.SceneManager!.showMapScene();
            LocalServerGame.StepUntil(host, () => Scene().CurrentNode != null, 10);
            // Walked on until the first battle opens; the game then stops with the battle unfought.
            for (int moves = 0; moves < 10 && ServiceLocator.SceneManager.ActiveScene != "BattleScene"; moves++)
            {
                var scene = Scene();
                LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager.ActiveScene == "BattleScene" || scene.Rendered && !scene.m_isTokenMoving && !scene.EnteringCombat, 10);
                if (ServiceLocator.SceneManager.ActiveScene == "BattleScene") break;
                Assert.True(scene.OnMoveButtonClicked(), "the move was refused: " + scene.LastMessage);
                LocalServerGame.StepUntil(host, () => !scene.m_isTokenMoving || ServiceLocator.SceneManager.ActiveScene == "BattleScene", 10);
            }
            LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager.ActiveScene == "BattleScene", 10);
            LocalServerGame.StepUntil(host, () => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, 10);
        }

        Restart();
        // With KETHRUNE_SHOTS set, in a window with a picture of the board and of the battle it opens again.
        using (var p = new ScenarioDriver("resumed-battle-"))
        {
            var host = p.Host;
            // The run comes back on the battle's node, which the server has not seen won: the board shows with the
            // battle offered, and "later" leaves the board to the player until the foe is tapped.
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == DungeonExplorerScene.NAME && Scene().CurrentNode != null, 30);
            Assert.Equal("3,2", Scene().CurrentNode!.Key);
            Assert.False(Scene().CurrentNode!.Visited);
            var map = Scene().CurrentMap!;
            LocalServerGame.StepUntil(host, () => Scene().Rendered && Scene().WaitingFightOffer is { IsAlive: true }, 20);
            p.Wait(0.5f);
            Assert.Equal(DungeonExplorerScene.NAME, ServiceLocator.SceneManager!.ActiveScene);
            Assert.Contains(Kethrune.Core.QZ.Loc("dungeon_fight_waiting_title", "Dungeon"), p.Texts());
            Assert.Empty(p.RawKeys());
            p.Shot("board");
            p.Tap(Scene().WaitingFightOffer!.gameObject.Find("NoButton")!);
            p.Wait(1f);
            Assert.Equal(DungeonExplorerScene.NAME, ServiceLocator.SceneManager!.ActiveScene);
            Scene().onTerrainInteractableClicked(Scene().CurrentNode!);
            LocalServerGame.StepUntil(host, () => Scene().WaitingFightOffer is { IsAlive: true }, 10);
            p.Wait(0.3f);
            p.Tap(Scene().WaitingFightOffer!.gameObject.Find("YesButton")!);
            LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager!.ActiveScene == "BattleScene", 20);
            LocalServerGame.Wait(host, 2f);
            p.Shot("battle");
            Assert.Equal(2, map.GetEncounterCount(map.getNodeAt(3, 2)!));
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
    }
}
