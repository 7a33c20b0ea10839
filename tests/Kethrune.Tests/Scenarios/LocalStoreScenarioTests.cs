using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The local store takes no money: its payment screen says so, and a server its operator did not allow to take its
/// payments refuses them, which the shop tells the player and undoes, nothing paid or granted. With KETHRUNE_SHOTS set,
/// pictures ("local-store-*.png").
/// </summary>
public sealed class LocalStoreScenarioTests : IDisposable
{
    private const string Gems = "e_resource_premiumgem";
    private LocalServerGame? _game;

    public void Dispose() => _game?.Dispose();

    private static ShopEntry Entry(ShopPopup shop, string id) => shop.Entries.Single(e => e.ItemId == id);

    [Theory]
    [InlineData("EN", false)]
    [InlineData("DE", false)]
    [InlineData("EN", true)]
    [InlineData("DE", true)]
    public void TheLocalStoreSaysItTakesNoMoneyAndAServerThatTakesNoneOfItsPaymentsIsToldOnTheDevice(string language, bool allowed)
    {
        _game = new LocalServerGame("kethrune-local-store-", () => CoreTestState.Reset(), localPayments: allowed);
        _game.WalkTutorialMapThenRestart();
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("local-store-" + (allowed ? "open-" : "closed-") + language.ToLowerInvariant() + "-");
        var shop = OpenShopFromTown(p);
        Assert.Equal(language, Language.currentLanguage.ToString());
        ShowShopTab(p, shop, ShopTabs.TREASURES);
        double gems = GameState.Player!.GetResourceValue(Gems);
        var bundle = Entry(shop, "e_iap_gems_small");
        p.Tap(bundle.BuyButton!.gameObject);
        if (allowed)
        {
            PayOnTheStoreScreen(p, pay: false, shot: "payment");
            p.Until(() => shop.StatusText!.text == MarketTexts.Loc("shop_payment_cancelled"), "the cancelled payment");
            return;
        }
        // Refused before any payment screen opens: the reason is told and the tile may be tapped again.
        p.Until(() => shop.StatusText!.text == MarketTexts.Loc("store_refused_local_payments_off"), "the refusal told (" + shop.StatusText!.text + ")");
        var store = Assert.IsType<LocalStoreIAPManager>(GameServices.Get<IIAPManager>());
        Assert.Null(store.Screen);
        Assert.False(bundle.Busy);
        Assert.True(bundle.BuyButton!.GetComponent<Kethrune.Engine.BoxCollider2D>()!.enabled);
        Assert.Equal(gems, GameState.Player!.GetResourceValue(Gems));
        Assert.Equal(gems, (double?)_game.StoredPlayer()["wallet"]?[Gems] ?? 0);
        p.Wait(0.3f);
        Assert.Contains(shop.StatusText!.text, string.Join(" ", p.Texts()));
        Assert.Empty(p.RawKeys());
        p.Shot("refused");
    }
}
