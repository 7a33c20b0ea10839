using Kethrune.Shop;

namespace Kethrune.Tests.Shop;

/// <summary>A server-made sale's rows: their icon scale and heights for one to four rows; an offer's products left out of the treasures.</summary>
public sealed class OfferLayoutTests
{
    [Theory]
    [InlineData(1, 0.5f, new[] { 5 })]
    [InlineData(2, 0.5f, new[] { 40, -35 })]
    [InlineData(3, 0.4f, new[] { 50, 0, -50 })]
    [InlineData(4, 0.35f, new[] { 60, 23, -15, -52 })]
    public void ASalesRowsShrinkAndSpreadWithTheirCount(int count, float scale, int[] heights)
    {
        Assert.Equal(scale, LtoPopup.RowIconScale(count), 3);
        Assert.Equal(heights, Enumerable.Range(0, count).Select(r => LtoPopup.RowY(r, count)));
    }

    [Fact]
    public void AnOffersDisabledProductsAreReadOnceEachAndBlanksAreDropped()
    {
        var lto = new LimitedTimeOfferComponent();
        lto.InitializeComponent("e_lto_x", new Dictionary<string, object?>
        {
            ["DisabledShopItems"] = new List<object?> { "e_iap_a", "", "e_iap_a", 5, "e_iap_b" },
            ["SurfacingLocations"] = new List<object?> { new Dictionary<string, object?> { ["Location"] = "shop_treasures" } },
        });
        Assert.Equal(new[] { "e_iap_a", "e_iap_b" }, lto.DisabledShopItems);
        Assert.Equal(new[] { "shop_treasures" }, lto.Locations);
        Assert.Empty(new LimitedTimeOfferComponent().DisabledShopItems);
    }
}
