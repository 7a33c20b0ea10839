namespace Kethrune.Shop.Platform;

/// <summary>
/// The phone stores' purchasing library as the backends use it: products registered as consumables, a controller
/// that looks products up, buys and finishes them, and per-store extensions. The library calls the listener back.
/// </summary>
public interface IStoreLibrary
{
    void Initialize(IReadOnlyList<string> consumableIds, IStoreListener listener);
}

public interface IStoreController
{
    StoreProduct? Find(string id);
    void InitiatePurchase(StoreProduct product);
    /// <summary>Finishes a delivered purchase; a consumable is consumed.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

public interface IStoreExtensions
{
    /// <summary>Asks the store to deliver again what it holds; the answer is (success, error).</summary>
    void RestoreTransactions(Action<bool, string?> answer);
}

public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    void OnInitializeFailed(string reason, string? message);
    /// <summary>A delivered purchase; the backend always answers pending and finishes it itself.</summary>
    void ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct? product, string reason, string? message);
}

/// <summary>A store's product: its id, whether it is for sale, its store texts and, once bought, its transaction.</summary>
public sealed class StoreProduct
{
    public string Id = "";
    public bool AvailableToPurchase = true;
    public string LocalizedPriceString = "", LocalizedTitle = "", LocalizedDescription = "", IsoCurrencyCode = "";
    public decimal LocalizedPrice;
    public string? TransactionId;
    /// <summary>The store's receipt of the delivery, which the game server has the store vouch for.</summary>
    public string? Receipt;
}

/// <summary>The Amazon store's plugin: item data, the user id and purchases, answered through its events.</summary>
public interface IAmazonStore
{
    void Start();
    void RequestItemData(IReadOnlyList<string> skus);
    void RequestUserId();
    void RequestPurchase(string sku);
    event Action<string>? ItemDataRequestFailed;
    event Action<IReadOnlyList<string>, IReadOnlyList<AmazonItem>>? ItemDataRequestFinished;
    event Action<string>? PurchaseFailed;
    event Action<AmazonPurchase>? PurchaseSuccessful;
    event Action<string>? UserIdResponse;
}

public sealed record AmazonItem(string Sku, string Price, string Title);

public sealed record AmazonPurchase(string Sku, string PurchaseToken);
