/*
 * Checks the popup that offers to cover a missing resource with gems. Each test sets the wallet
 * first, opens the popup through OpenShortfall, clicks it, then compares the wallet, the
 * transactions sent and the messages the opener heard. A successful exchange changes the wallet at
 * once and tells the server afterwards, so a refusal has to be rolled back on the device. When
 * gems are short as well, a second popup takes over and later answers the first opener.
 */
using Kethrune.Town;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Tests.Shop;

public sealed class PurchasePopupTests : IDisposable
{
    private readonly MarketTestState _s = new();

    public void Dispose() => _s.Dispose();

    private double Held(string id) => _s.Player.GetResourceValue(id);

    /// <summary>Records the messages a popup sends its opener.</summary>
    private sealed class Opener : Behaviour
    {
        public readonly List<string> Heard = new();
        public void OnOORSuccess() => Heard.Add("success");
        public void OnOORFail() => Heard.Add("fail");
    }

    /// <summary>
    /// The popup calls its opener by method name, so nameof ties the two names to Opener and a
    /// rename cannot silently break them. Both are set after Open and before any click, which is
    /// when they are used.
    /// </summary>
    private (OutOfResourcePopupBehavior popup, Opener opener) OpenShortfall(string resource, int amount)
    {
        var opener = new GameObject(_s.P.Host, "Opener").AddComponent<Opener>();
        var popup = OutOfResourcePopupBehavior.Open(resource, amount, "")!;
        popup.OnCloseTarget = opener.gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(Opener.OnOORSuccess);
        popup.OnClosePurchaseDidNothingMessageName = nameof(Opener.OnOORFail);
        return (popup, opener);
    }

    [Fact]
    public void GemsThatJustCoverTheShortfallExchangeItAndTheServerIsToldWhatWasBought()
    {
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 4);
        var (popup, opener) = OpenShortfall("e_resource_wisp", 10); // ceil(10 x 0.35) = 4 gems
        popup.OnOkayClicked();
        Assert.Equal(0, Held(ResourceComponent.RESOURCE_GEMS));
        Assert.Equal(10, Held("e_resource_wisp"));
        // The counter rises by the amount bought, 10, not by one per exchange.
        Assert.Equal(10, _s.Player.GetCounterValue("e_resource_wisp_purchased"));
        Assert.Equal(["success"], opener.Heard);
        var sent = Assert.Single(_s.P.Sent.OfType<ExchangeCurrencyTransaction>());
        Assert.Equal(("e_resource_wisp", 10), ((string)sent.Args["targetCurrency"]!, (int)sent.Args["targetCurrencyAmount"]!));
        Assert.Null(PopupManager.Instance.CurrentPopup);

        // The server refused: the device gives the gems back and takes the exchange away.
        sent.onHandleFailure();
        Assert.Equal(4, Held(ResourceComponent.RESOURCE_GEMS));
        Assert.Equal(0, Held("e_resource_wisp"));
    }

    [Fact]
    public void AFirstPurchaseRateEndsWithTheFirstExchangeAndTheItemIsKeptInTheInventory()
    {
        Kethrune.Core.GameServices.Register<IPlayerFacts>(new PlayerContentFacts(Kethrune.Shell.ModelServices.Current));
        // The first 5 units cost 1 gem each and leave 10 gems. The next 5 cost the normal 2 each
        // and take the remaining 10.
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 15);
        var (first, _) = OpenShortfall("e_resource_firstrate", 5);
        first.OnOkayClicked();
        Assert.Equal((10.0, 5.0), (Held(ResourceComponent.RESOURCE_GEMS), _s.Player.Inventory.Values["e_resource_firstrate"].Quantity));
        // This counter marks the first-purchase rate as used. It stays at 1 after the second
        // exchange, which is no longer discounted.
        Assert.Equal(1, _s.Player.GetCounterValue("e_resource_firstrate" + MarketComponent.DISCOUNT_SUFFIX));
        var (second, _) = OpenShortfall("e_resource_firstrate", 5);
        second.OnOkayClicked();
        Assert.Equal((0.0, 10.0), (Held(ResourceComponent.RESOURCE_GEMS), _s.Player.Inventory.Values["e_resource_firstrate"].Quantity));
        Assert.Equal(1, _s.Player.GetCounterValue("e_resource_firstrate" + MarketComponent.DISCOUNT_SUFFIX));
    }

    [Fact]
    public void ShortOfGemsTooTheGemPopupAsksTheWholePriceAndItsCloseAnswersTheFirstOpener()
    {
        // One gem is held and the price is 4. The gem popup below asks for all 4, not just the
        // missing 3.
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 1);
        var (popup, opener) = OpenShortfall("e_resource_wisp", 10);
        popup.OnOkayClicked();
        Assert.Equal(1, Held(ResourceComponent.RESOURCE_GEMS));
        Assert.Equal(0, Held("e_resource_wisp"));
        var gems = Assert.IsType<OutOfResourcePopupBehavior>(PopupManager.Instance.CurrentPopup);
        Assert.Equal((ResourceComponent.RESOURCE_GEMS, 4), (gems.ResourceRequired, gems.AmountRequired));
        // The opener is not answered while the gem popup is open; it hears one "fail" when that
        // popup is closed.
        Assert.Empty(opener.Heard);
        gems.OnCloseClicked();
        Assert.Equal(["fail"], opener.Heard);
        Assert.Empty(_s.P.Sent.OfType<ExchangeCurrencyTransaction>());
    }

    [Fact]
    public void AShortfallWithoutAGemPriceOnlyInformsAndGivesNothing()
    {
        // Plenty of gems are held, so the missing price alone must be what stops the exchange.
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 50);
        var (popup, opener) = OpenShortfall("e_resource_norate", 10);
        popup.OnOkayClicked();
        Assert.Equal(50, Held(ResourceComponent.RESOURCE_GEMS));
        Assert.Equal(0, Held("e_resource_norate"));
        Assert.Empty(_s.P.Sent.OfType<ExchangeCurrencyTransaction>());
        Assert.Empty(opener.Heard);
    }

    [Fact]
    public void ACapacityTheShortfallWouldPassOnlyClosesUnlessTheOpenerBypassesIt()
    {
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 100);
        // 800 + 500 = 1,300 would pass the capacity, so clicking okay must leave the coins at 800.
        _s.Player._setResourceRaw(ResourceComponent.RESOURCE_COINS, 800); // capacity 1,000
        var (popup, _) = OpenShortfall(ResourceComponent.RESOURCE_COINS, 500);
        popup.OnOkayClicked();
        Assert.False(popup.WalletHasSpace);
        Assert.Equal(800, Held(ResourceComponent.RESOURCE_COINS));
    }
}
