/*
 * Runs the purchase cycle shared by the Google and Apple stores. A subclass's Init calls
 * StartLibrary, which reads the catalogue from the templates and starts the library; OnInitialized
 * then keeps the controller, prices the catalogue and calls the ready callback. BeginPurchase
 * records the one running purchase in fields and pays; ProcessPurchase sends each known delivery
 * to the game server, and the server's grant leads to CompletePurchase and, for the running
 * purchase, FinishCurrent. The Android class adds a start timeout and the iOS class a purchase log
 * entry. PlatformPendingOffer keeps the chosen offer on the device, so it outlives a restart.
 */
using System.Globalization;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop.Platform;

/// <summary>
/// A phone store sold through the store purchasing library (Google Play, the Apple App Store). A delivery is handed
/// to the game server, which has the store vouch for it and grants the product; only then is the purchase finished
/// with the store, so a delivery the server never granted is delivered again. The delivery of the purchase in
/// progress goes back to its caller; any other is an interrupted earlier purchase, granted here.
/// </summary>
public abstract class StoreLibraryIAPManager : IIAPManager, IStoreListener
{
    protected const string Section = "IAP";

    /// <summary>
    /// Non-null only while a start or reset waits for its answer; the Android timeout reads it to
    /// tell whether anyone is still waiting.
    /// </summary>
    protected Action? m_InitCallback;
    protected IAPCompleteCallback? m_CompleteCallback;
    /// <summary>
    /// This flag, the item, the extra data and the complete callback are set together in
    /// BeginPurchase and cleared together in FinishCurrent.
    /// </summary>
    protected bool m_PurchaseInProgress;
    protected InAppPurchaseComponent? m_CurrentItem;
    protected Dictionary<string, object?>? m_extraData;
    /// <summary>
    /// Null until the store has connected; Reset uses this to choose between a full Init and
    /// pricing the catalogue again.
    /// </summary>
    protected IStoreController? m_StoreController;
    protected IStoreExtensions? m_Extensions;
    public List<InAppPurchaseComponent>? Catalog;
    protected readonly IStoreLibrary Library;

    protected readonly GameContext Game;

    protected StoreLibraryIAPManager(GameContext game, IStoreLibrary library)
    {
        Game = game;
        Library = library;
    }

    /// <summary>The catalogue's platform name in the product templates.</summary>
    protected abstract string PlatformName { get; }
    /// <summary>The store's name for the server and the analytics.</summary>
    public abstract string StoreName { get; }
    protected abstract string LogPrefix { get; }

    public List<InAppPurchaseComponent>? GetAvailablePurchases() => Catalog;
    public bool Connected => m_StoreController != null;

    public abstract void Init(Action ready);

    protected void StartLibrary()
    {
        // Filled before Initialize, because OnInitialized narrows this list. Products without a
        // SKU stay out of the registration.
        Catalog = loadCatalog();
        Library.Initialize(Catalog.Select(p => p.SkuName ?? "").Where(s => s.Length > 0).ToList(), this);
    }

    protected void CallReady()
    {
        // Taken out before it runs, so a second call does nothing and a callback that starts a new
        // Reset does not lose its own callback.
        var ready = m_InitCallback;
        m_InitCallback = null;
        ready?.Invoke();
    }

    /// <summary>The catalogue from the product templates of this platform, not yet priced by the store.</summary>
    public List<InAppPurchaseComponent> loadCatalog()
    {
        var list = new List<InAppPurchaseComponent>();
        foreach (var template in Game.EntityTemplates?.Index?.GetEntitiesByTag("iap") ?? new List<GameObject>())
        {
            // Skips templates without the purchase component, those of another platform and those
            // not marked available.
            if (template.GetComponent<InAppPurchaseComponent>() is not { } product || product.Platform != PlatformName || !product.Available) continue;
            product.EntityTemplateId = template.Name;
            list.Add(product);
        }
        return SortIAP(list);
    }

    /// <summary>
    /// Orders by the default price, not the store's local one, so the order is the same in every
    /// currency: 9.99, 0.99, 4.99 becomes 0.99, 4.99, 9.99. Equal prices keep their incoming order.
    /// </summary>
    public static List<InAppPurchaseComponent> SortIAP(IEnumerable<InAppPurchaseComponent> list) => list.OrderBy(p => p.DefaultMSRP).ToList();

    public virtual void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        // The controller must be stored first, since ApplyStoreCatalog looks each product up
        // through it and without it would leave the catalogue empty.
        m_StoreController = controller;
        m_Extensions = extensions;
        ApplyStoreCatalog();
        CallReady();
    }

    public abstract void OnInitializeFailed(string reason, string? message);

    /// <summary>The catalogue narrowed to what the store sells, with the store's prices and titles.</summary>
    public void ApplyStoreCatalog()
    {
        // Narrowing replaces Catalog, so a product dropped here returns only through loadCatalog;
        // callers that want a full pass reload first.
        var list = new List<InAppPurchaseComponent>();
        foreach (var product in Catalog ?? new List<InAppPurchaseComponent>())
        {
            if (m_StoreController?.Find(product.SkuName ?? "") is not { AvailableToPurchase: true } store) continue;
            product.FormattedPrice = store.LocalizedPriceString;
            product.ItemName = TrimStoreTitle(store.LocalizedTitle);
            product.ItemDescription = store.LocalizedDescription;
            product.CurrencyCode = store.IsoCurrencyCode;
            product.Price = (double)store.LocalizedPrice;
            list.Add(product);
        }
        Catalog = SortIAP(list);
    }

    /// <summary>The store's title without the app's name in brackets at its end ("500 Gems (Kethrune)" → "500 Gems").</summary>
    public static string? TrimStoreTitle(string? title)
    {
        if (string.IsNullOrEmpty(title)) return title;
        // Searching from the end cuts only the last bracket: "Pack (Big) (Kethrune)" becomes "Pack
        // (Big)". A title that begins with the bracket is kept whole, as cutting it would leave
        // nothing.
        int at = title.LastIndexOf(" (", StringComparison.Ordinal);
        return at > 0 ? title[..at] : title;
    }

    /// <summary>
    /// The legacy SKU lets a delivery under an older id still find its product. An empty legacy SKU
    /// is never compared, so it cannot match an empty store id.
    /// </summary>
    public InAppPurchaseComponent? FindCatalogItem(string storeId) =>
        Catalog?.FirstOrDefault(p => p.SkuName == storeId || (!string.IsNullOrEmpty(p.LegacySkuName) && p.LegacySkuName == storeId));

    public virtual void Reset(Action ready)
    {
        m_InitCallback = ready;
        // Reloaded because the current list may already have been narrowed by an earlier pass.
        Catalog = loadCatalog();
        if (m_StoreController == null)
        {
            Init(ready);
            return;
        }
        ApplyStoreCatalog();
        CallReady();
    }

    public void BeginPurchase(InAppPurchaseComponent product, IAPCompleteCallback? callback, Dictionary<string, object?>? extraData)
    {
        if (m_PurchaseInProgress)
        {
            callback?.Invoke(new IAPResult(false, "Purchase already in progress", product));
            return;
        }
        // The store must offer the product now and it must be in the current catalogue; otherwise
        // the caller is refused before any purchase state changes.
        if (m_StoreController?.Find(product.SkuName ?? "") is not { AvailableToPurchase: true } store || Catalog?.Contains(product) != true)
        {
            callback?.Invoke(new IAPResult(false, "Product is unavailable", product));
            return;
        }
        // State is set before InitiatePurchase, because ProcessPurchase recognises the running
        // purchase by m_CurrentItem.
        m_PurchaseInProgress = true;
        m_CurrentItem = product;
        m_extraData = extraData;
        m_CompleteCallback = callback;
        Game.Get<IAnalytics>().Count("PurchaseDiamonds.Start", product.PremiumCurrencyAmount.ToString(CultureInfo.InvariantCulture), product.EntityTemplateId ?? "");
        // Remembered before paying, so a delivery after a crash knows the offer it was bought for.
        if (extraData?.GetValueOrDefault("overrideSku") is string offer && offer.Length > 0)
            PlatformPendingOffer.Remember(product.SkuName ?? "", offer);
        WaitingScreen.OpenScreen(QZ.Loc("guildmemberentry_loading"));
        m_StoreController.InitiatePurchase(store);
        OnPurchaseStarted(product);
    }

    protected virtual void OnPurchaseStarted(InAppPurchaseComponent product) { }

    public void ProcessPurchase(StoreProduct delivered)
    {
        if (FindCatalogItem(delivered.Id) is not { } product)
        {
            GameLog.warn(LogPrefix + "Purchase received for unknown product " + delivered.Id, Section);
            // Returns without confirming, so the purchase stays unfinished with the store.
            return;
        }
        // Compares catalogue SKUs rather than the delivered id, so a delivery under a legacy id
        // still counts as current. The result is fixed here because the server's reply comes
        // later.
        bool current = m_CurrentItem != null && m_CurrentItem.SkuName == product.SkuName;
        // The running purchase has its offer in memory; a recovered one relies on the device
        // record, which answers only for the same SKU.
        string? offer = current ? m_extraData?.GetValueOrDefault("overrideSku") as string : PlatformPendingOffer.TryRecover(product.SkuName ?? delivered.Id);
        string transaction = delivered.TransactionId ?? "";
        var redeem = new RedeemPlatformReceiptTransaction(StoreName, product.SkuName ?? delivered.Id, transaction, delivered.Receipt, offer);
        redeem.SuccessCallback = _ =>
        {
            Game.Player?.RecordIAPComplete(product.SkuName ?? "", transaction);
            var cards = LocalStoreIAPManager.Apply(Game, redeem.ResultsRaw);
            // Confirmed with the store only after the rewards are applied, and before the caller
            // hears of it. A recovered delivery has no caller, so it ends here.
            CompletePurchase(delivered, product, transaction, recovered: !current);
            if (current) FinishCurrent(new IAPResult(true, null, product) { Cards = cards });
        };
        redeem.FailureCallback = _ =>
        {
            // Left unfinished with the store: it delivers again, and a purchase the server will not grant is refunded there.
            GameLog.warn(LogPrefix + "The server did not grant " + product.SkuName + ": " + redeem.FailureMessage, Section);
            // A refused recovery must not end a different purchase that is running.
            if (current) FailCurrentPurchase(redeem.FailureMessage ?? "The purchase was not granted");
        };
        PlayerTransactions.Queue(redeem);
    }

    protected virtual void CompletePurchase(StoreProduct delivered, InAppPurchaseComponent product, string transaction, bool recovered)
    {
        m_StoreController?.ConfirmPendingPurchase(delivered);
        // The record is dropped only once the purchase is granted, since a repeated delivery
        // before that would need the offer again.
        PlatformPendingOffer.Forget(product.SkuName ?? delivered.Id);
        Game.Get<IAnalytics>().Count("PurchaseDiamonds.Complete", product.PremiumCurrencyAmount.ToString(CultureInfo.InvariantCulture), product.EntityTemplateId ?? "");
        Game.Get<IAnalytics>().BuyIn(product.PremiumCurrencyAmount, product.DefaultMSRP, "USD", StoreName);
        if (recovered) GameLog.warn("[PURCHASE] Recovered a previously pending purchase", Section);
    }

    private void FinishCurrent(IAPResult result)
    {
        // The fields are cleared before the screen closes, so the callback can start the next
        // purchase; the local copy keeps the caller reachable.
        var callback = m_CompleteCallback;
        m_CompleteCallback = null;
        m_PurchaseInProgress = false;
        m_CurrentItem = null;
        m_extraData = null;
        WaitingScreen.CloseScreen(() => callback?.Invoke(result));
    }

    /// <summary>
    /// Reason "Declined" with message "no funds" gives "Declined: no funds"; without a message the
    /// reason stands alone.
    /// </summary>
    public void OnPurchaseFailed(StoreProduct? product, string reason, string? message) =>
        FailCurrentPurchase(message is { Length: > 0 } ? reason + ": " + message : reason);

    public void FailCurrentPurchase(string error)
    {
        var product = m_CurrentItem;
        if (product != null)
            Game.Get<IAnalytics>().Count("PurchaseDiamonds.Fail", product.PremiumCurrencyAmount.ToString(CultureInfo.InvariantCulture), product.EntityTemplateId ?? "");
        GameLog.warn(LogPrefix + "Purchase failed: " + error, Section);
        if (product?.SkuName is { } sku) PlatformPendingOffer.Forget(sku);
        // With no purchase running there is no caller to answer and no waiting screen to close, so
        // the failure is only logged.
        if (!m_PurchaseInProgress) return;
        FinishCurrent(new IAPResult(false, error, product));
    }

    public void ReconcilePurchaseHistory(bool aggressive)
    {
        // The extensions arrive with OnInitialized, so before that this does nothing. The answer
        // below tells only whether the request worked; the purchases themselves come through
        // ProcessPurchase.
        if (m_Extensions == null) return;
        m_Extensions.RestoreTransactions((ok, error) =>
        {
            if (!ok) GameLog.warn(LogPrefix + RestoreFailedText + error, Section);
        });
    }

    protected virtual string RestoreFailedText => "Purchase reconciliation failed: ";

    public void ReceiveExternalResponse(string response) { }
}

/// <summary>Google Play: the game does not wait more than 15 s for the store; a late connection fills the shop afterwards.</summary>
public sealed class AndroidIAPManager : StoreLibraryIAPManager
{
    public const float StoreInitTimeoutSeconds = 15f;
    /// <summary>
    /// Numbers each start so that an old timer can be told apart: after a second start, the timer
    /// holding 1 finds 2 here and does nothing.
    /// </summary>
    public int m_InitAttempt;
    /// <summary>
    /// True from the timeout until the store answers, whether with success or failure.
    /// </summary>
    public bool m_StartedWithoutStore;
    private readonly Action<float, Action> _after;

    /// <param name="after">Runs a callback after a delay in game time; the game's coroutine engine by default.</param>
    public AndroidIAPManager(GameContext game, IStoreLibrary library, Action<float, Action>? after = null) : base(game, library) =>
        _after = after ?? ((seconds, then) =>
        {
            // Without a coroutine engine no timer is set, and the start waits for the library's
            // own answer.
            if (game.CoroutineEngine is { } engine) engine.SetTimeout(seconds, () => then());
        });

    protected override string PlatformName => "Android";
    public override string StoreName => "google";
    protected override string LogPrefix => "ANDROID_IAP: ";

    public override void Init(Action ready)
    {
        m_InitCallback = ready;
        // The earlier Initialize is still unanswered, so the library is not started again; the
        // caller goes on at once with an empty shop.
        if (m_StartedWithoutStore)
        {
            Catalog = new List<InAppPurchaseComponent>();
            CallReady();
            return;
        }
        GameLog.debug("ANDROID_IAP: Initializing Engine IAP 5", Section);
        StartLibrary();
        int attempt = ++m_InitAttempt;
        _after(StoreInitTimeoutSeconds, () => OnStoreInitTimeout(attempt));
    }

    public void OnStoreInitTimeout(int attempt)
    {
        // Does nothing when a newer start has begun, the store has connected, or the ready
        // callback has already been called, as after a failed initialization.
        if (attempt != m_InitAttempt || m_StoreController != null || m_InitCallback == null) return;
        GameLog.warn("ANDROID_IAP: Google Play billing did not initialize within " + StoreInitTimeoutSeconds.ToString(CultureInfo.InvariantCulture)
            + " s; starting without the store", Section);
        Catalog = new List<InAppPurchaseComponent>();
        m_StartedWithoutStore = true;
        CallReady();
    }

    public override void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        if (m_StartedWithoutStore)
        {
            m_StartedWithoutStore = false;
            // The timeout emptied the catalogue, so it is read again before the base method prices
            // it; otherwise the late store would have nothing to fill.
            Catalog = loadCatalog();
            GameLog.warn("ANDROID_IAP: Google Play billing initialized after startup went on without it", Section);
        }
        base.OnInitialized(controller, extensions);
    }

    public override void OnInitializeFailed(string reason, string? message)
    {
        // Cleared so that a later Init tries the library again instead of taking the shortcut for
        // a missing store.
        m_StartedWithoutStore = false;
        Catalog = new List<InAppPurchaseComponent>();
        GameLog.warnSample("ANDROID_IAP: Engine IAP initialization failed: " + reason + " " + message);
        CallReady();
    }

    protected override void OnPurchaseStarted(InAppPurchaseComponent product) =>
        GameLog.debug("ANDROID_IAP: Starting purchase on " + product.SkuName, Section);
}

/// <summary>The Apple App Store: the start waits for the store's answer; every purchase is also reported to the purchase log.</summary>
public sealed class IOSIAPManager : StoreLibraryIAPManager
{
    /// <summary>
    /// Starts as an empty list, so GetAvailablePurchases does not return null before Init.
    /// </summary>
    public IOSIAPManager(GameContext game, IStoreLibrary library) : base(game, library) => Catalog = new List<InAppPurchaseComponent>();

    protected override string PlatformName => "IPhonePlayer";
    public override string StoreName => "apple";
    protected override string LogPrefix => "IOS_IAP: ";
    protected override string RestoreFailedText => "Purchase restoration failed: ";

    public override void Init(Action ready)
    {
        m_InitCallback = ready;
        GameLog.debug("IOS_IAP: Initializing Engine IAP 5 / StoreKit 2", Section);
        // No timer is set here: the ready callback runs only from OnInitialized or
        // OnInitializeFailed.
        StartLibrary();
    }

    public override void OnInitializeFailed(string reason, string? message)
    {
        Catalog = new List<InAppPurchaseComponent>();
        GameLog.warnSample("IOS_IAP: Engine IAP initialization failed: " + reason + " " + message);
        CallReady();
    }

    protected override void CompletePurchase(StoreProduct delivered, InAppPurchaseComponent product, string transaction, bool recovered)
    {
        // The base finishes the purchase with the store first; the log entry follows, for
        // recovered purchases too.
        base.CompletePurchase(delivered, product, transaction, recovered);
        LogPurchaseToFirebase(product, transaction);
    }

    public void LogPurchaseToFirebase(InAppPurchaseComponent product, string transaction)
    {
        // Amount and currency are chosen as a pair: 5.49 with "EUR" is logged as such, while a
        // price of 0 or a missing code falls back to the default price in USD.
        bool local = product.Price > 0 && !string.IsNullOrEmpty(product.CurrencyCode);
        Game.Get<IAnalytics>().Count("Purchase.Logged", product.SkuName ?? "", transaction,
            (local ? product.Price : product.DefaultMSRP).ToString(CultureInfo.InvariantCulture), local ? product.CurrencyCode! : "USD");
    }
}

/// <summary>The offer a phone purchase was started for, kept until the store's delivery has been granted.</summary>
public static class PlatformPendingOffer
{
    /// <summary>
    /// One key holds one record, so remembering a second offer replaces the first.
    /// </summary>
    public const string KEY = "QZ_PENDING_PLATFORM_OFFER";

    public static void Remember(string sku, string offer)
    {
        DeviceStore.Current.SetString(KEY, Json.Serialize(new Dictionary<string, object?> { ["sku"] = sku, ["offer"] = offer }));
        // Saved at once, as the record has to survive a crash during payment.
        DeviceStore.Current.Save();
    }

    /// <summary>The offer remembered for this SKU, or null.</summary>
    public static string? TryRecover(string sku) =>
        Json.ParseObject(DeviceStore.Current.GetString(KEY, "")) is { } d && d.GetValueOrDefault("sku") as string == sku ? d.GetValueOrDefault("offer") as string : null;

    /// <summary>Forgets the record only when it names this SKU.</summary>
    public static void Forget(string sku)
    {
        // A record for "gems_500" survives Forget("gems_100"), because its own delivery may still
        // be to come.
        if (Json.ParseObject(DeviceStore.Current.GetString(KEY, "")) is not { } d || d.GetValueOrDefault("sku") as string != sku) return;
        DeviceStore.Current.DeleteKey(KEY);
        DeviceStore.Current.Save();
    }
}
