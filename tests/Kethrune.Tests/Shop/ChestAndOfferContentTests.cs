/*
 * Checks how a mystery chest turns its template's JSON into a list of loot tables, and how offers
 * write amounts and usual prices as text. The chest cases pass a parsed object to
 * InitializeComponent, then read back LootTable and Quantity, which must agree. The price cases
 * put the same question to OfferManager and OfferPrices, so a change to one that misses the other
 * fails here.
 */
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shop;

namespace Kethrune.Tests.Shop;

/// <summary>What a chest template lists, and how an offer writes its amounts and its usual price.</summary>
public sealed class ChestAndOfferContentTests
{
    /// <summary>
    /// A missing Quantity counts as 1 and a numeric string is read as a number. Zero, negative,
    /// unreadable or huge (40000) quantities add nothing, nor do entries that are no object or name
    /// no table. Contents of the wrong type give an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData("[{\"LootTable\": \"a\", \"Quantity\": 3}, {\"LootTable\": \"b\"}]", "a a a b")]
    [InlineData("[{\"LootTable\": \"a\", \"Quantity\": \"2\"}]", "a a")]
    [InlineData("[{\"LootTable\": \"a\", \"Quantity\": 0}, {\"LootTable\": \"b\", \"Quantity\": -2}]", "")]
    [InlineData("[{\"Quantity\": 2}, 7, {\"LootTable\": \"c\", \"Quantity\": \"many\"}, {\"LootTable\": \"d\", \"Quantity\": 40000}]", "")]
    [InlineData("\"not a list\"", "")]
    public void AChestListsEachLootTableOncePerRoll(string contents, string tables)
    {
        var chest = new MysteryChestComponent();
        chest.InitializeComponent("e_resource_mystery", Json.ParseObject("{\"Contents\": " + contents + "}"));
        Assert.Equal(tables, string.Join(" ", chest.LootTable!));
        Assert.Equal(chest.LootTable!.Count, chest.Quantity);
    }

    [Fact]
    public void AChestWithoutContentsHasNoLootTable()
    {
        var chest = new MysteryChestComponent();
        chest.InitializeComponent("e_resource_mystery", Json.ParseObject("{\"Items\": []}"));
        Assert.Null(chest.LootTable);
        Assert.Equal(0, chest.Quantity);
    }

    [Theory]
    [InlineData("e_resource_premiumgem", 3000, "3,000")]
    [InlineData("e_resource_minorhealpotion", 3, "3x")]
    public void AnOffersGemLineShowsItsAmountAloneAndOtherLinesACount(string template, double quantity, string text)
    {
        // The thousands separator depends on the current culture, so it is pinned for "3,000" and
        // put back even when the assertion throws.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(text, LtoPopup.AmountText(new Grant { GrantType = "ResourceGrant", EntityTemplateId = template, Quantity = quantity })); }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    // The offer's popup and the shop's tile show one usual price: a whole amount less one cent.
    [Theory]
    [InlineData(50, "$9.99", "$19.99")]
    [InlineData(50, "$4.99", "$9.99")]
    [InlineData(25, "$7.50", "$9.99")]
    [InlineData(0, "$9.99", "")]
    [InlineData(100, "$9.99", "")]
    [InlineData(50, "", "")]
    public void TheUsualPriceIsThePriceBeforeTheDiscount(double discount, string price, string usual)
    {
        // With 50 percent off, 9.99 / 0.5 = 19.98, which becomes 20 less a cent. A discount of 0
        // or 100, or an empty price, gives empty text.
        var lto = new LimitedTimeOfferComponent { DiscountPercentage = discount };
        var iap = new InAppPurchaseComponent { FormattedPrice = price, CurrencySymbol = "$" };
        Assert.Equal(usual, OfferManager.UsualPrice(lto, iap));
        Assert.Equal(usual, OfferPrices.UsualPrice(price, discount));
    }
}
