using Kethrune.Core;
using Kethrune.Shop;

namespace Kethrune.Tests.Shop;

public sealed class PremiumPriceTests : IDisposable
{
    private readonly MarketTestState _s = new();

    public void Dispose() => _s.Dispose();

    private static PremiumCurrencyManager Prices => PremiumCurrencyManager.Current!;

    [Theory]
    [InlineData(100, 10)]   // an exact row
    [InlineData(50, 10)]    // below the first row: its price
    [InlineData(550, 45)]   // along the line between rows
    [InlineData(2000, 160)] // above the last row: its ratio
    [InlineData(0, 0)]
    public void TableRowsPriceExactBetweenAndBeyond(int amount, int gems) =>
        Assert.Equal(gems, Prices.GetGemCostForResource("e_resource_time_second", amount, false));

    [Fact]
    public void ARateOrAConditionalTablePricesAndAResourceWithoutARowIsRefusedNotFree()
    {
        Assert.Equal(4, Prices.GetGemCostForResource("e_resource_wisp", 10, false));  // ceil(3.5)
        Assert.Equal(0, Prices.GetGemCostForResource("e_resource_wisp", -5, false));
        // The first table's "Enabled" set fails, the second (empty) passes and prices the amount.
        Assert.Equal(10, Prices.GetGemCostForResource("e_resource_gated", 5, false)); // floor(3 + 4 / (9 / 17))
        Assert.False(Prices.TryGetGemCostForResource("e_resource_norate", 10, false, out _));
        Assert.False(Prices.TryGetGemCostForResource("e_resource_time_second", 10, true, out _));
        Assert.Equal(10, PremiumCurrencyManager.computeExchangeRate(500, Json.ParseObject("""{"100": 10, "1000": 10}""")!));
        Prices.addDiscountRate("e_resource_norate", 10, 7);
        Assert.Equal(7, Prices.GetGemCostForResource("e_resource_norate", 10, false));
    }
}
