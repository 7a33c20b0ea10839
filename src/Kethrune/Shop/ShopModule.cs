using Kethrune.App;

namespace Kethrune.Shop;

/// <summary>The shop, the market and offers: the market component, the purchase popups and VIP.</summary>
public sealed class ShopModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(MarketComponent.Kind);
    }
}
