using Kethrune.Shop;

namespace Kethrune.Tests.Shop;

/// <summary>A server-made sale's rows: their icon scale and heights for one to four rows; a bundle's four lines; an offer's products left out of the treasures.</summary>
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
    public void TheBundlesFourLinesKeepTheirArrangementWithoutCoveringEachOther()
    {
        // The art's arrangement: the second line lowest at the right, the third and fourth side by side on top.
        var slots = LtoPopup.BundleSlots;
        Assert.True(slots[1].Y < slots[0].Y && slots[2].Y == slots[3].Y && slots[3].X == slots[1].X);
        float plate = 190 * LtoPopup.BundlePlateScale;
        for (int a = 0; a < slots.Length; a++)
            for (int b = a + 1; b < slots.Length; b++)
                Assert.True(Math.Abs(slots[a].X - slots[b].X) >= plate - 0.01f || Math.Abs(slots[a].Y - slots[b].Y) >= plate - 0.01f, $"lines {a} and {b} overlap");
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
