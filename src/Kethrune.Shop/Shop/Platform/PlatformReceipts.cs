using Kethrune.Net;

namespace Kethrune.Shop.Platform;

/// <summary>
/// A phone store's delivery handed to the game server, which has the store vouch for it and grants the product once
/// per store transaction; the device grants nothing on the store's word alone.
/// </summary>
public sealed class RedeemPlatformReceiptTransaction : ServiceCallTransaction
{
    public RedeemPlatformReceiptTransaction(string store, string sku, string transactionId, string? receipt, string? overrideSku)
        : base("StoreService", "redeemPlatformReceipt")
    {
        Args["store"] = store;
        Args["sku"] = sku;
        Args["transactionId"] = transactionId;
        Args["receipt"] = receipt ?? "";
        if (!string.IsNullOrEmpty(overrideSku)) Args["overrideSku"] = overrideSku;
        FlushImmediately = true;
    }

    public Dictionary<string, object?>? Wallet => ReplyObject("wallet");
    public List<object?>? CardRecords => ResultsRaw?.GetValueOrDefault("cards") as List<object?>;
}
