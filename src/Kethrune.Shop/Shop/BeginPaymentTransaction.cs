using Kethrune.Player;
using Kethrune.Net;

namespace Kethrune.Shop;

/// <summary>
/// The local store's payment screen opens for one product (of an offer, when named): the server records the payment
/// for this account and answers the price it charges; nothing is paid until the player confirms.
/// </summary>
public sealed class BeginPaymentTransaction : ServiceCallTransaction
{
    public BeginPaymentTransaction(string productId, string? overrideSku) : base("StoreService", "beginPayment")
    {
        Args["productId"] = productId ?? "";
        if (!string.IsNullOrEmpty(overrideSku)) Args["overrideSku"] = overrideSku;
        FlushImmediately = true;
    }

    public string? PaymentId => ReplyText("paymentId");
    public double? Price => ResultsRaw?.GetValueOrDefault("price") is { } price ? JsonValues.ToDouble(price) : null;
}
