using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Shop;

/// <summary>The shop (packs, heroes, consumables, chests) and the store's payments and receipts.</summary>
internal static class ShopFeature
{
    public static void Register(FeatureContext c)
    {
        new ShopServiceHandlers(c.Players, c.Economy, c.Log<ShopServiceHandlers>(), c.IsDeveloper).Register(c.Handlers);
        new StoreServiceHandlers(c.Players, c.Economy, c.Log<StoreServiceHandlers>(), c.Options.PlatformReceiptVerifier, c.Options).Register(c.Handlers);
        c.SessionStarts.Add(new ShopSessionStart(c.Content));
    }
}
