namespace Kethrune.Player;

/// <summary>One store purchase. <see cref="processedOn"/> is projected server milliseconds.</summary>
public sealed class PurchaseOrder
{
    public string transactionId = "";
    public string skuName = "";
    public long processedOn;
    public bool verified;
}
