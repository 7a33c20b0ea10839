using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Shop;

/// <summary>A hero card bought in the shop; the server charges its own price.</summary>
public sealed class BuyHeroTransaction : ServiceCallTransaction
{
    public BuyHeroTransaction(string heroEntityId, string heroTemplateId)
        : base("ShopService", "buyHero")
    {
        Args["heroEntId"] = heroEntityId ?? "";
        Args["heroEntTempId"] = heroTemplateId ?? "";
        FlushImmediately = true;
    }
}
