using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Shop;

/// <summary>One consumable bought in the shop; the server charges its own price.</summary>
public sealed class BuyConsumableTransaction : ServiceCallTransaction
{
    public BuyConsumableTransaction(string consumableTemplateId)
        : base("ShopService", "buyConsumable")
    {
        Args["consumableEntityTemplateId"] = consumableTemplateId ?? "";
        Args["quantityPurchased"] = 1;
        FlushImmediately = true;
    }
}
