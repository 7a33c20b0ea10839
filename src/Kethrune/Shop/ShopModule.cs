using Kethrune.App;

namespace Kethrune.Shop;

/// <summary>The shop, the market and offers: nothing of its own to register yet.</summary>
public sealed class ShopModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
