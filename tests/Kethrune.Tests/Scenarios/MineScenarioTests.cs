/*
 * Drives the harvest popup and the world map's mine flag through a running client. The two mine
 * tests first walk the tutorial map, then edit the player's state JSON in the server's database
 * through Stored and Store, and only then create the ScenarioDriver, so the game starts from the
 * edited state. One gives the player a held mine and moves its ticker to vary the fill; the other
 * leaves the mine to the bandits and starts its fight. The last test needs no edited state and
 * opens the same popup class from the town.
 */
using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.WorldMap;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The ridge mine, won back from its bandits, fills with coins on the world map: a pile once it is half full, the cart
/// beside it once full. With KETHRUNE_SHOTS set, in a window ("mine-NN-*.png").
/// </summary>
[LongScenario]
public sealed class MineScenarioTests : IDisposable
{
    private const string Mine = "e_mission_mine_ridge", Ticker = "e_resource_coin_mission_mine_ridge";
    private readonly LocalServerGame _game = new("kethrune-mine-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Reads the state of the one player the test's server knows. The query has no WHERE clause,
    /// and an empty table would make the parse throw, so call it only after the tutorial walk has
    /// created the player.
    /// </summary>
    private JsonObject Stored()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state_json FROM player_state;";
        return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
    }

    /// <summary>
    /// Writes the whole state back, replacing what was there, so pass the object from Stored with
    /// its changes and not a fragment. The UPDATE has no WHERE clause either; the count of 1 proves
    /// that exactly one player was there to change.
    /// </summary>
    private void Store(JsonObject value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = $v;";
        command.Parameters.AddWithValue("$v", value.ToJsonString());
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// Looks at the flag's direct children only, and skips those no longer alive, so a piece
    /// destroyed by a redraw does not count.
    /// </summary>
    private static bool Has(GameObject flag, string piece) => flag.Children.Any(c => c.IsAlive && c.Name == piece);

    [Fact]
    public void AHeldMineShowsItsCoinsPilingUpAndItsCartOnceFull()
    {
        _game.WalkTutorialMapThenRestart();
        // The mine's map was won 40 minutes ago: two coins a minute of 120 have filled two thirds of it.
        var state = Stored();
        // A missing counters object is created and attached to the state in one step, so the
        // writes below land in what Store saves. The tickers below are handled alike.
        if (state["counters"] is not JsonObject counters) state["counters"] = counters = new JsonObject();
        counters["e_map_m1_d1_complete"] = 1;
        counters[Mine + "_complete"] = 1;
        if (state["tickers"] is not JsonObject tickers) state["tickers"] = tickers = new JsonObject();
        // The ticker holds a moment in Unix milliseconds from which the fill is counted. Forty
        // minutes back is 2,400,000 ms, which at two coins a minute makes 80 of 120.
        tickers[Ticker] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 40 * 60_000.0;
        Store(state);

        using var p = new ScenarioDriver("mine-");
        p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
        // The game may come up in the town or on the world map; asking for the map here brings
        // both cases to the same place.
        Assert.True(GameServices.Get<INavigation>().ShowScene(WorldMapScene.NAME));
        var scenes = ServiceLocator.SceneManager!;
        WorldMapScene? map = null;
        // The condition also assigns map: it stays null until the world map is the active scene,
        // and the wait ends only once its missions are placed, so the flag can be looked up
        // afterwards.
        p.Until(() => (map = scenes.ActiveScene == WorldMapScene.NAME ? scenes.getScene(WorldMapScene.NAME) as WorldMapScene : null) is { MissionsPlaced: true }, "the world map", 30);
        // A missing loading screen counts as open, since null differs from false.
        p.Until(() => ServiceLocator.LoadingScreen?.IsOpen != false, "the doors", 20);
        var mission = WorldMapScene.MissionOf(GameContext.Of(GameServices.Registry), Mine)!;
        Assert.True(mission.IsHeld);
        var flag = map!.Gameboard!.Find(Mine)!;
        // 80 of 120 is about 0.67. The clock runs on while the game starts: 0.7 means 84 coins,
        // reached at 42 minutes, which leaves about two minutes for everything since the ticker
        // was written.
        Assert.InRange(Kethrune.Town.HarvestComponent.MineFill(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Mine), 0.6f, 0.7f);
        Assert.True(Has(flag, "GoldPile"), "no coins piled at the mine");
        Assert.False(Has(flag, "GoldCart"));
        map.CenterCameraBetween(flag, flag);
        p.Wait(1.5f);
        p.Shot("two-thirds-full");

        // An hour on the store is full: the cart stands beside the pile.
        GameState.Player!.Tickers[Ticker] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 61 * 60_000.0;
        // The ticker was changed in the client's memory only, so the flag is redrawn by hand
        // before its pieces are checked.
        map.drawMineDecorations(flag);
        // 61 minutes would give 122 coins, but the fill stops at 120 and so reads exactly 1.
        Assert.Equal(1f, Kethrune.Town.HarvestComponent.MineFill(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Mine));
        Assert.True(Has(flag, "GoldPile") && Has(flag, "GoldCart"));
        p.Wait(0.3f);
        p.Shot("full");

        // Its store opens on a tap, the mine's figure saying one of its lines in the player's language.
        p.Tap(flag);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Town.HarvestPopup, "the mine's store", 10);
        var store = (Kethrune.Town.HarvestPopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.True(store.HarvestContainer!.ActiveInHierarchy && store.CoinNPC!.ActiveSelf);
        var lines = Enumerable.Range(1, Kethrune.Town.HarvestPopup.FlavorLines).Select(i => QZ.Loc("GoldMineNPC_flavor_text_" + i));
        // Which line the figure says is not fixed, so any of the numbered ones, counted from 1,
        // will do.
        Assert.Contains(store.FlavorText!.text, lines);
        p.Wait(0.5f);
        Assert.Contains(p.Texts(), t => t == store.FlavorText.text);
        p.Shot("store");
    }

    [Fact]
    public void AMineTheBanditsHoldOffersTheFightForItWhichOpensItsMap()
    {
        _game.WalkTutorialMapThenRestart();
        var state = Stored();
        if (state["counters"] is not JsonObject counters) state["counters"] = counters = new JsonObject();
        // Only the first road map is marked as won. The mine's own "_complete" counter, which the
        // other test sets, is left alone, and so the bandits still hold it.
        counters["e_map_m1_d1_complete"] = 1;
        Store(state);

        using var p = new ScenarioDriver("mine-attack-");
        p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
        Assert.True(GameServices.Get<INavigation>().ShowScene(WorldMapScene.NAME));
        var scenes = ServiceLocator.SceneManager!;
        WorldMapScene? map = null;
        p.Until(() => (map = scenes.ActiveScene == WorldMapScene.NAME ? scenes.getScene(WorldMapScene.NAME) as WorldMapScene : null) is { MissionsPlaced: true }, "the world map", 30);
        p.Until(() => ServiceLocator.LoadingScreen?.IsOpen != false, "the doors", 20);
        var flag = map!.Gameboard!.Find(Mine)!;
        Assert.True(Has(flag, "BanditHead"), "no bandit at the mine");
        map.CenterCameraBetween(flag, flag);
        p.Wait(1.5f);
        p.Tap(flag);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Town.HarvestPopup, "the mine's popup", 10);
        var popup = (Kethrune.Town.HarvestPopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.Equal("e_map_mine_ridge", popup.dungeonName);
        Assert.True(popup.AttackContainer!.ActiveInHierarchy);
        Assert.False(popup.HarvestContainer!.ActiveInHierarchy);
        // The title must be on the screen and hold no underscore, which a text key shown
        // untranslated would give away.
        Assert.Contains(p.Texts(), t => t == popup.AttackTitleText!.text && !t.Contains('_'));
        Assert.Contains("2-4", popup.RecommendedLevelText!.text);
        Assert.Equal("GoldMineNPC_capturedBG", popup.BackgroundHeader!.SpriteName);
        p.Wait(0.5f);
        p.Shot("bandits-hold-the-mine");
        p.Tap(popup.ActionButton!.gameObject);
        // The tutorial map opens in the dungeon scene too, so the scene alone would not prove the
        // right map; the run's map name is checked with it.
        p.Until(() => scenes.ActiveScene == Kethrune.Dungeon.DungeonExplorerScene.NAME && GameState.Player!.CurrentMap?.MapName == "e_map_mine_ridge", "the mine's map", 30);
    }

    /// <summary>The town's statue tapped: the ember store in its own art, next to the mine's coin store.</summary>
    [Fact]
    public void TheTownsStatueOpensTheEmberStoreInItsOwnArt()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("ember-store-");
        var town = RoadSteps.TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.HarvestButton!);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Town.HarvestPopup, "the ember store");
        p.Wait(0.5f);
        var store = (Kethrune.Town.HarvestPopup)ServiceLocator.Popups!.CurrentPopup!;
        // The mine and the statue share HarvestPopup, so its type alone does not tell the stores
        // apart; the figure and the sprite names do.
        Assert.True(store.EmberNPC!.ActiveSelf);
        Assert.Equal("EmberBaronNPC_headerBG", store.BackgroundHeader!.SpriteName);
        Assert.Equal("EmberTube", store.FillBar!.SpriteName);
        Assert.Empty(p.RawKeys());
        p.Shot("statue");
    }
}
