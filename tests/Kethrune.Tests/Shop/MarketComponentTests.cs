/*
 * Checks market prices and purchases against a real player state built by MarketTestState. Each
 * test sets the purchase counter and the wallet first, because the price is worked out from the
 * "_purchased" counter, then reads the price, the affordability check and the result of paying.
 * Failed payments must leave wallet and counter as they were. The last test goes through
 * MarketGrants.BuyOne, which adds the granted contents and the transaction sent to the server.
 */
using Kethrune.Content;
using Kethrune.Player;
using Kethrune.Shop;

namespace Kethrune.Tests.Shop;

public sealed class MarketComponentTests : IDisposable
{
    private readonly MarketTestState _s = new();

    public void Dispose() => _s.Dispose();

    private double Gems => _s.Player.GetResourceValue(ResourceComponent.RESOURCE_GEMS);

    [Fact]
    public void ThePriceGrowsByPurchaseAndTheAffordabilityCheckCountsTheGrowthItPays()
    {
        // Base 100 plus 50 for each of the 2 earlier purchases makes 200.
        var item = _s.Market("e_item_growing");
        _s.Player.SetCounterValue("e_item_growing_purchased", 2);
        Assert.Equal(200, item.PremiumCurrencyRequired);
        Assert.Equal(200, item.GetMarketPurchaseValue());

        // 150 meets the base price but not the price paid: the shown check says no and the pay step takes nothing.
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 150);
        Assert.False(item.CostsMet);
        // Only the missing part is reported: 200 - 150 = 50.
        Assert.Equal(50, item.UnmetCosts[ResourceComponent.RESOURCE_GEMS]);
        Assert.False(item.DoCosts());
        Assert.Equal(150, Gems);
        Assert.Equal(2, _s.Player.GetCounterValue("e_item_growing_purchased"));

        // Now 250 gems are held. Paying 200 leaves 50 and raises the counter to 3, so the next
        // price is 100 + 3 x 50 = 250.
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 100);
        Assert.True(item.CanPurchase);
        Assert.True(item.DoCosts());
        Assert.Equal(50, Gems);
        Assert.Equal(3, _s.Player.GetCounterValue("e_item_growing_purchased"));
        Assert.Equal(250, item.PremiumCurrencyRequired);
    }

    [Fact]
    public void PremiumPriceTruncatesEachPartAndALaterGemPriceReplacesAnEarlierOne()
    {
        // The base 10.9 truncates to 10 and the growth 3 x 0.5 = 1.5 to 1, giving 11. Truncating
        // the sum 12.4 would give 12, so the order of the steps shows in the price.
        _s.Player.SetCounterValue("e_item_fraction_purchased", 3);
        var fraction = _s.Market("e_item_fraction");
        Assert.Equal(11, fraction.PremiumCurrencyRequired);
        Assert.Equal(12.4, fraction.GetMarketPurchaseValue(), 6);
        // The item lists gem prices of 5 and 7; the result is the later one, not their sum of 12.
        Assert.Equal(7, _s.Market("e_item_two_gem_prices").PremiumCurrencyRequired);

        var free = _s.Market("e_item_free");
        Assert.True(free.CostsMet);
        Assert.Equal(0, free.PremiumCurrencyRequired);
        Assert.Empty(free.UnmetCosts);
        Assert.True(free.DoCosts());
        // Paying for an item without costs succeeds but leaves its purchase counter at 0.
        Assert.Equal(0, _s.Player.GetCounterValue("e_item_free_purchased"));
    }

    [Fact]
    public void ATwoResourcePriceWithOneShortTakesNothingAndCountsNothing()
    {
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 40);
        double coins = _s.Player.GetResourceValue(ResourceComponent.RESOURCE_COINS);
        var item = _s.Market("e_item_coins_and_gems");
        // Guards the setup: the 40 gems cover the 10 asked, so coins must be the short resource
        // for this test to show that no gems are taken.
        Assert.True(coins < 500);
        Assert.False(item.DoCosts());
        Assert.Equal(40, Gems);
        Assert.Equal(coins, _s.Player.GetResourceValue(ResourceComponent.RESOURCE_COINS));
        Assert.Equal(0, _s.Player.GetCounterValue("e_item_coins_and_gems_purchased"));
    }

    [Fact]
    public void TheVisibilityDeadlineSkipsAnUnknownEventAndTheResearchGateIsTheCountersStem()
    {
        var timed = _s.Market("e_item_timed");
        // Now is 1,700,000,000 s: the timestamp ends the listing an hour later, the event nobody has is passed over.
        Assert.Equal(3600, timed.VisibilityTimerSeconds());
        Assert.Equal(-1, _s.Market("e_item_free").VisibilityTimerSeconds());
        // The "Visible" set names the research; the "Purchase" set is read only when there is none.
        Assert.Equal("e_research_cmd_leadership_1", timed.DeduceResearchRequiredIfAny());
        Assert.Null(_s.Market("e_item_free").DeduceResearchRequiredIfAny());
    }

    [Fact]
    public void APurchaseThePaymentFallsShortOfGrantsNothingAndTellsTheServerNothing()
    {
        const string item = "e_consumable_vip_test";
        // One earlier purchase adds one increment: 50 + 25 = 75.
        _s.Player.SetCounterValue(item + "_purchased", 1);
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 60); // base 50 is held; the price paid is 75
        _s.P.Sent.Clear();
        Assert.False(MarketGrants.BuyOne(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), item, "VIPBuy"));
        Assert.Equal(60, Gems);
        Assert.Equal(0, _s.Player.GetResourceValue(VipManager.VIP_RESOURCE));
        Assert.DoesNotContain(_s.P.Sent, t => t is BuyConsumableTransaction);

        // 60 + 15 meets the price of 75 exactly, so the wallet ends at 0 and the item's contents
        // grant 100 VIP points.
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 15);
        Assert.True(MarketGrants.BuyOne(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), item, "VIPBuy"));
        Assert.Equal(0, Gems);
        Assert.Equal(100, _s.Player.GetResourceValue(VipManager.VIP_RESOURCE));
        Assert.Contains(_s.P.Sent, t => t is BuyConsumableTransaction b && (string?)b.Args["consumableEntityTemplateId"] == item);
    }
}
