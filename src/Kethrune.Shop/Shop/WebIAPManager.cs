namespace Kethrune.Shop;

/// <summary>A store that never answers: no catalogue and no ready call. Screens that wait on it time out.</summary>
public sealed class WebIAPManager : IIAPManager
{
    public void Init(Action ready) { }
    public void Reset(Action ready) { }
    public List<InAppPurchaseComponent>? GetAvailablePurchases() => null;
    public void ReconcilePurchaseHistory(bool aggressive) { }
    public void BeginPurchase(InAppPurchaseComponent product, IAPCompleteCallback? callback, Dictionary<string, object?>? extraData) =>
        callback?.Invoke(new IAPResult(false, "Product is unavailable", product));
    public void ReceiveExternalResponse(string response) { }
}
