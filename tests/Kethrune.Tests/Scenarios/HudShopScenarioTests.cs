/*
 * Drives the game against a local server to check what pressing the HUD's gems does in two
 * situations. Each test prepares the stored player through the server game first and only then
 * creates the scenario driver, whose host runs the client. The town test seeds gold and a
 * language, then sends both the gems and the plus through one shared open-check-close round. The
 * board test starts a walk and watches the gems' position frame by frame instead. Disposing the
 * server game ends each test.
 */
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The HUD's premium gems through the program's start-up: in the town the gems and the plus beside them open the
/// shop on its treasures page, in the player's language and with its separators; on a
/// board whose figure is walking the gems shake and nothing opens. With KETHRUNE_SHOTS set, in a window ("hud-NN-*.png").
/// </summary>
public sealed class HudShopScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-hud-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Writes the gold straight into the server's stored state, so it has to run after the restart
    /// that creates the player and before the client starts. The assertion on one changed row makes
    /// a missing player fail here rather than later as a wrong number on screen.
    /// </summary>
    private void SetStoredCoins(double value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_coin', " + value + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// Objects without the HUD script give null and inactive HUDs are passed over; First throws
    /// when no active one exists, so call this only once a scene is up.
    /// </summary>
    private static HUDBehaviorScript Hud(ScenarioDriver p) =>
        p.Host.AllObjects().Select(o => o.GetComponent<HUDBehaviorScript>()).First(h => h != null && h.gameObject.ActiveInHierarchy)!;

    /// <summary>
    /// Leaves no shop open behind it, so it can be called again at once from another button. The
    /// optional check runs while the shop is still open, before the picture and the closing tap.
    /// </summary>
    private static void ShopOpensFrom(ScenarioDriver p, GameObject tapped, string shot, Action<ShopPopup>? check = null)
    {
        p.Tap(tapped);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "the shop from " + tapped.Name);
        p.Wait(0.5f);
        var shop = (ShopPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(ShopTabs.TREASURES, shop.Tab);
        Assert.Contains(MarketTexts.Loc("shop_title"), p.Texts());
        Assert.Empty(p.RawKeys());
        check?.Invoke(shop);
        p.Shot(shot);
        p.Tap(shop.CloseButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is not ShopPopup, "the shop closed");
        p.Wait(0.3f);
    }

    [Fact]
    public void InGermanTheGemsAndThePlusOpenTheShopsStandInAndTheGoldReadsWithGermanSeparators()
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredCoins(12345);
        // The language is saved to the device store before the driver exists, so the start-up
        // itself runs in German.
        DeviceStore.Current.SetString("LANGUAGE", "DE");
        DeviceStore.Current.Save();
        using var p = new ScenarioDriver("hud-");
        var town = TownPastItsFirstVisit(p);
        Assert.Equal(LanguageCode.DE, Language.currentLanguage);
        var hud = Hud(p);
        // The seeded 12345 must read "12.345"; the wait allows for the HUD filling its text some
        // frames after the town opens.
        p.Until(() => hud.Gold!.TextMesh!.Text == "12.345", "the gold in German");
        Assert.Contains("12.345", p.Texts());
        Assert.DoesNotContain("12,345", p.Texts());
        Assert.Equal("Laden", MarketTexts.Loc("shop_title"));
        // The town's offer badge speaks German too.
        var badgeObject = town.TownElements!.LtoTownBadge!.gameObject;
        p.Until(() => badgeObject.ActiveSelf, "the offer badge");
        var badge = badgeObject.GetComponent<LtoTownBadge>()!;
        Assert.Equal("Startpaket!", badge.BadgeText!.text);
        ShopOpensFrom(p, hud.PremiumCurrency!.gameObject, "gems-open-the-shop", shop =>
        {
            // Prices, and the usual price struck through beside one, as German writes them.
            var offer = shop.Entries.Single(e => e.ItemId == "e_lto_starter");
            Assert.Equal(("9,99 $", "19,99 $"), (offer.PriceText!.text, offer.UsualPriceText!.text));
            // German puts the sign last, as in "9,99 $", so a text that begins with the dollar
            // sign is a price left in another format.
            Assert.DoesNotContain(p.Texts(), t => t.StartsWith('$'));
        });
        Assert.True(hud.PlusButton!.ActiveInHierarchy, "the town shows no plus beside the gems");
        ShopOpensFrom(p, hud.PlusButton, "plus-opens-the-shop");
    }

    [Fact]
    public void OnABoardWhoseFigureWalksTheGemsShakeAndNothingOpens()
    {
        _game.PickCommanderThenRestart();
        using var p = new ScenarioDriver("hud-board-");
        p.Until(() => GameState.Player != null && p.ActiveScene is "TownScene" or "WorldMapScene" && DoorsOpen, "the town", 60);
        // The requested map is set before the scene change, since the board scene is shown without
        // naming a map.
        GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
        ServiceLocator.SceneManager!.showMapScene();
        p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true, CurrentNode: not null } && DoorsOpen, "the board", 30);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is CutscenePopupBehavior, "the map's arrival comic", 10);
        LocalServerGame.SkipComic(p.Host);
        var board = Active<DungeonExplorerScene>()!;
        var hud = Hud(p);
        var gems = hud.PremiumCurrency!.gameObject;
        Assert.True(board.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
        p.Until(() => board.m_isTokenMoving, "the figure walking");
        Assert.False(board.HUDInteractionEnabled);
        // Taken before the press, as both the shake and the return to rest are measured against
        // it.
        var home = gems.Transform.LocalPosition;
        // The board holds taps back while its figure walks; the gems' own button is pressed as the input would.
        gems.GetComponent<GameButton>()!.InvokeConfiguredAction();
        bool shook = false;
        // Steps single frames and stops at the first displacement, because a longer wait could end
        // with the gems already back in place. Sixty frames without movement fail the test.
        for (int frame = 0; frame < 60 && !shook; frame++)
        {
            p.Host.Step();
            shook = gems.Transform.LocalPosition != home;
        }
        Assert.True(shook, "the gems did not shake; still walking: " + board.m_isTokenMoving);
        p.Shot("gems-shake");
        Assert.False(PopupManager.Instance.CurrentPopup is ShopPopup or OKPopupBehavior, "the shop opened while the figure walked");
        p.Wait(0.8f);
        // The shake must end exactly where it began, so repeated presses cannot make the gems
        // drift.
        Assert.Equal(home, gems.Transform.LocalPosition);
    }
}
