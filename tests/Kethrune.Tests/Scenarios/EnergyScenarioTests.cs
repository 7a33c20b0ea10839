/*
 * Runs the game twice against one local server and checks that the device and the server's stored
 * player agree on energy, packs and gems. The first start picks a hero, opens a map and leaves it
 * by Home, which gives the second start a run to resume. Between the two, the stored energy is set
 * to 0 by SQL, so the second start has to buy a pack before it can move. Stored state is read only
 * after Flush, because queued transactions may not have reached the database before that.
 */
using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Dungeon;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the running game against the local server: a player out of energy on a map buys an energy pack, uses it,
/// and walks on; the server charged the pack once, refilled the same energy and took the same moves.
/// </summary>
public sealed class EnergyScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-energy-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private void Restart() => _game.NextRun();

    /// <summary>
    /// Looked up afresh on each call; the assertion fails if no scene is registered under the name
    /// or it is of another type.
    /// </summary>
    private static DungeonExplorerScene Scene() =>
        Assert.IsType<DungeonExplorerScene>(ServiceLocator.SceneManager!.getScene(DungeonExplorerScene.NAME));

    /// <summary>
    /// An empty queue alone does not count as settled: the read-only channel must be released too,
    /// within the limit of 30 passed to StepUntil.
    /// </summary>
    private static void Flush(Kethrune.Engine.EngineHost host) =>
        LocalServerGame.StepUntil(host, () => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, 30);

    /// <summary>
    /// The query has no WHERE and takes the first row, so it relies on the database holding a
    /// single player; with no row the type assertion fails.
    /// </summary>
    private JsonObject StoredPlayer()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state_json FROM player_state;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    /// <summary>
    /// The last matching inventory entry decides. A missing inventory, entry or quantity counts as
    /// 0, so a used-up pack reads the same whether its entry is kept at 0 or removed.
    /// </summary>
    private static double Held(JsonObject player, string item) =>
        player["inventory"]?.AsArray().OfType<JsonObject>().LastOrDefault(e => (string?)e["resource"] == item)?["quantity"]?.GetValue<double>() ?? 0;

    private void SetStoredEnergy(double value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + DungeonExplorerScene.ENERGY + "', " + value + ");";
        // The update names no player, so one changed row proves that exactly one is stored; 0
        // would mean the first start never saved.
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public void APackBoughtAndUsedOnAMapRefillsTheSameEnergyOnTheDeviceAndTheServer()
    {
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);
            ServiceLocator.TransactionManager!.addTransaction(GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!);
            GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
            ServiceLocator.SceneManager!.showMapScene();
            LocalServerGame.StepUntil(host, () => Scene().CurrentNode != null, 10);
            Scene().OnHomeButtonClicked();
            // Must finish before the host is disposed, or the hero and the run might not be stored
            // for the next start.
            Flush(host);
        }
        // The energy is spent elsewhere: the next start finds none, on the server and so on the device.
        SetStoredEnergy(0);
        Restart();
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == DungeonExplorerScene.NAME && Scene().CurrentNode != null, 30);
            var scene = Scene();
            var player = GameState.Player!;
            // Confirms the edit reached the device; with energy left, the move below would not be
            // refused.
            Assert.Equal(0, player.GetResourceValue(DungeonExplorerScene.ENERGY));
            double gems = player.GetResourceValue("e_resource_premiumgem");
            string at = scene.CurrentNode!.Key;

            // No energy: the move is refused and the pack offered for sale; bought, it is used at once.
            Assert.False(scene.OnMoveButtonClicked());
            Assert.Equal(at, scene.CurrentNode!.Key);
            var popups = PopupManager.Instance;
            var buy = popups.GetShownPopup<ConfirmPurchasePopupBehavior>()!;
            Assert.Equal(DungeonExplorerScene.ENERGY_PACK, buy.ObjectToBuy!.GetEntityTemplateId());
            buy.PurchaseButtonClicked();
            // One step without waiting for the queue to drain: the next checks read the device's
            // figures, and the server's are compared after Flush.
            host.Step();
            Assert.Equal(15, player.GetResourceValue(DungeonExplorerScene.ENERGY));
            Assert.Equal(0, player.GetResourceValue(DungeonExplorerScene.ENERGY_PACK));
            // Measured from the balance noted before the purchase, so a second charge would show
            // as 16 gems gone.
            Assert.Equal(gems - 8, player.GetResourceValue("e_resource_premiumgem"));
            Assert.Null(popups.GetShownPopup<ConfirmPurchasePopupBehavior>());
            Flush(host);
            var stored = StoredPlayer();
            Assert.Equal(15, stored["wallet"]![DungeonExplorerScene.ENERGY]!.GetValue<double>());
            Assert.Equal(gems - 8, stored["wallet"]!["e_resource_premiumgem"]!.GetValue<double>());
            Assert.Equal(0, Held(stored, DungeonExplorerScene.ENERGY_PACK));

            // The energy walks the player on, and the server takes each step from the same bar.
            Assert.True(scene.OnMoveButtonClicked(), "the move was refused: " + scene.LastMessage);
            LocalServerGame.StepUntil(host, () => !scene.m_isTokenMoving, 10);
            Assert.NotEqual(at, scene.CurrentNode!.Key);
            // The cost of the walk is not fixed here: the device's remainder must be under 15, and
            // the server must store exactly that number.
            double left = player.GetResourceValue(DungeonExplorerScene.ENERGY);
            Assert.True(left < 15);
            Flush(host);
            Assert.Equal(left, StoredPlayer()["wallet"]![DungeonExplorerScene.ENERGY]!.GetValue<double>());
            Assert.DoesNotContain(_game.Server.RecentWarnings(), w => w.Contains("energy", StringComparison.OrdinalIgnoreCase));
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
    }
}
