using Kethrune.Net;

namespace Kethrune.Shop;

/// <summary>A receipt redeemed: the server checks it and grants the product's contents from its own content, once.</summary>
public sealed class RedeemReceiptTransaction : ServiceCallTransaction
{
    public readonly string Receipt;

    public RedeemReceiptTransaction(string receipt) : base("StoreService", "redeemReceipt")
    {
        Receipt = receipt ?? "";
        Args["receipt"] = Receipt;
        FlushImmediately = true;
    }

    public Dictionary<string, object?>? Wallet => ReplyObject("wallet");
    public List<object?>? CardRecords => ResultsRaw?.GetValueOrDefault("cards") as List<object?>;
}

/// <summary>The receipts the server issued to this account and never redeemed.</summary>
public sealed class ListUnredeemedReceiptsTransaction : ServiceCallTransaction
{
    public ListUnredeemedReceiptsTransaction() : base("StoreService", "listUnredeemedReceipts") { }

    public IEnumerable<string> Receipts => (ResultsRaw?.GetValueOrDefault("receipts") as List<object?> ?? new List<object?>()).OfType<string>();
}
