namespace Kethrune.Shop;

/// <summary>The shop's tabs that other screens open it on.</summary>
public static class ShopTabs
{
    public const string TREASURES = "Treasures";
    public const string STOREFRONT = "StoreFront";
}
