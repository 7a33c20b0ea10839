using Kethrune.Net;

namespace Kethrune.Shop;

/// <summary>The player confirmed the payment on the payment screen: the server makes it and issues its receipt, once.</summary>
public sealed class ConfirmPaymentTransaction : ServiceCallTransaction
{
    public ConfirmPaymentTransaction(string paymentId) : base("StoreService", "confirmPayment")
    {
        Args["paymentId"] = paymentId ?? "";
        FlushImmediately = true;
    }

    public string? Receipt => ReplyText("receipt");
}
