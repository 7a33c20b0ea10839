using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Shop;

/// <summary>The developer gem store's test purchase of premium gems; the server decides what it grants.</summary>
public sealed class AdminGrantPremiumCurrencyTransaction : AdminServiceTransaction
{
    public AdminGrantPremiumCurrencyTransaction(int packageId, int amount, float amountPaid)
        : base("GrantPremiumCurrency")
    {
        Args["packageId"] = packageId;
        Args["amount"] = amount;
        Args["amountPaid"] = amountPaid;
    }
}
