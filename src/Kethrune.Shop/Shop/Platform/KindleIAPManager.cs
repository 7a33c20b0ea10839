/*
 * Sells gem products through the Amazon plugin, whose answers arrive as events. Init subscribes to
 * them, fills Catalog from the templates and requests item data; that answer prices the catalogue
 * and asks for the user id, and the user id answer calls the ready callback. BeginPurchase keeps
 * the single running purchase in fields which the purchase events read later. A successful payment
 * is then queued for the game server, and only its reply applies the rewards and answers the
 * caller. NoStoreLibrary stands in for a store where only the Android manager's template reading
 * is wanted.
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
/// The Amazon Appstore through Amazon's plugin: the catalogue priced from the item data, then the user id ends the
/// start; a purchase's token and the user id are its transaction, granted by the game server once the store vouches.
/// </summary>
public sealed class KindleIAPManager : IIAPManager
{
    private const string Section = "IAP";
    public Action? m_InitCallback;
    public IAPCompleteCallback? m_CompleteCallback;
    public bool m_PurchaseInProgress;
    public InAppPurchaseComponent? m_CurrentItem;
    public Dictionary<string, object?>? m_extraData;
    public List<InAppPurchaseComponent>? Catalog;
    public bool m_TestMode;
    public string m_AmazonUserId = "";
    /// <summary>
    /// Set when item data is requested, not when it is answered; Reset clears it so that the query
    /// can run again.
    /// </summary>
    public bool m_Initted;
    /// <summary>
    /// Stays true through Reset, because a second subscription would run each handler twice per
    /// answer.
    /// </summary>
    private bool _subscribed;
    private readonly IAmazonStore _plugin;
    private readonly AndroidIAPManager _catalogue;

    private readonly GameContext m_game;

    public KindleIAPManager(GameContext game, IAmazonStore plugin)
    {
        m_game = game;
        _plugin = plugin;
        // The catalogue is the Android one; only its reading of the templates is borrowed.
        _catalogue = new AndroidIAPManager(game, new NoStoreLibrary());
    }

    public List<InAppPurchaseComponent>? GetAvailablePurchases() => Catalog;

    public void Init(Action ready)
    {
        m_InitCallback = ready;
        GameLog.warn("KINDLE_IAP: INIT START", Section);
        _plugin.Start();
        if (!_subscribed)
        {
            _subscribed = true;
            _plugin.ItemDataRequestFailed += queryInventoryFailedEvent;
            _plugin.ItemDataRequestFinished += queryInventorySucceededEvent;
            _plugin.PurchaseFailed += purchaseFailedEvent;
            _plugin.PurchaseSuccessful += purchaseSuccessfulEvent;
            _plugin.UserIdResponse += onGetUserIdResponseEvent;
        }
        loadCatalogFromAmazon(false);
    }

    public void loadCatalogFromAmazon(bool testMode)
    {
        if (m_Initted) return;
        Catalog = _catalogue.loadCatalog();
        m_Initted = true;
        m_TestMode = testMode;
        GameLog.warn("KINDLE_IAP: Billing supported verified, querying Amazon test mode: " + (testMode ? "True" : "False"), Section);
        // Sends the SKUs of the templates marked for Android, since the borrowed manager filters
        // by its own platform name.
        _plugin.RequestItemData(Catalog.Select(p => p.SkuName ?? "").ToList());
    }

    public void queryInventorySucceededEvent(IReadOnlyList<string> unavailable, IReadOnlyList<AmazonItem> items)
    {
        GameLog.warn("KINDLE_IAP: Query successful, found: " + string.Join(", ", items.Select(i => i.Sku)) + " and " + unavailable.Count + " unsupported skus", Section);
        foreach (var sku in unavailable) GameLog.warn("Unsupported: " + sku, Section);
        // Products the store did not return are left out: with a, b and c in the catalogue and
        // items for a and c, two products remain.
        var list = new List<InAppPurchaseComponent>();
        foreach (var item in items)
        {
            GameLog.warn("KINDLE_IAP: Checking sku " + item, Section);
            foreach (var product in Catalog ?? new List<InAppPurchaseComponent>())
            {
                if (product.SkuName != item.Sku) continue;
                product.FormattedPrice = item.Price;
                // An AmazonItem has only a SKU, a price text and a title, so the title serves as
                // name and description alike.
                product.ItemName = product.ItemDescription = item.Title;
                product.DeriveCurrencyCodeAndPrice();
                list.Add(product);
            }
        }
        Catalog = StoreLibraryIAPManager.SortIAP(list);
        // Asked for only after pricing, so the ready callback finds the finished catalogue.
        _plugin.RequestUserId();
    }

    public void queryInventoryFailedEvent(string error)
    {
        // A failed query still lets the start go on, with an empty shop.
        Catalog = new List<InAppPurchaseComponent>();
        GameLog.warn("KINDLE_IAP: Android IAP Query Failed:" + error, Section);
        m_InitCallback?.Invoke();
    }

    public void onGetUserIdResponseEvent(string userId)
    {
        GameLog.warn("KINDLE_IAP: Successfully loaded user id:" + userId, Section);
        m_AmazonUserId = userId;
        // The callback is taken out before it runs, so a repeated user id answer calls nothing and
        // a callback that starts a Reset keeps the new one.
        var ready = m_InitCallback;
        m_InitCallback = null;
        ready?.Invoke();
    }

    public void Reset(Action ready)
    {
        m_Initted = false;
        Init(ready);
    }

    public void BeginPurchase(InAppPurchaseComponent product, IAPCompleteCallback? callback, Dictionary<string, object?>? extraData)
    {
        // One purchase at a time: the fields below hold a single product and callback, so a second
        // request is refused before it can overwrite them.
        if (m_PurchaseInProgress)
        {
            GameLog.warn("Purchase already in progress for item " + product.EntityTemplateId, Section);
            callback?.Invoke(new IAPResult(false, "Purchase already in progress", product));
            return;
        }
        WaitingScreen.OpenScreen(QZ.Loc("guildmemberentry_loading"));
        // The purchase fields are filled before RequestPurchase, because the success and failure
        // events identify the product and caller through them.
        m_CurrentItem = product;
        m_extraData = extraData;
        m_PurchaseInProgress = true;
        m_game.Get<IAnalytics>().Count("PurchaseDiamonds.Start", product.PremiumCurrencyAmount.ToString(CultureInfo.InvariantCulture), product.EntityTemplateId ?? "");
        m_CompleteCallback = callback;
        _plugin.RequestPurchase(product.SkuName ?? "");
        GameLog.warn("KINDLE_IAP: Starting purchase on " + product.SkuName, Section);
    }

    public void purchaseSuccessfulEvent(AmazonPurchase purchase)
    {
        // Captured now because the server replies later. Without a current item the SKU comes from
        // the plugin's answer and the analytics amounts are 0.
        var product = m_CurrentItem;
        // Token "t1" and user "u7" give "t1:u7"; the token also goes alone as the receipt.
        string transaction = purchase.PurchaseToken + ":" + m_AmazonUserId;
        var redeem = new RedeemPlatformReceiptTransaction("amazon", product?.SkuName ?? purchase.Sku, transaction, purchase.PurchaseToken,
            m_extraData?.GetValueOrDefault("overrideSku") as string);
        redeem.SuccessCallback = _ =>
        {
            var cards = LocalStoreIAPManager.Apply(m_game, redeem.ResultsRaw);
            WaitingScreen.CloseScreen(() =>
            {
                m_game.Get<IAnalytics>().Count("PurchaseDiamonds.Complete", (product?.PremiumCurrencyAmount ?? 0).ToString(CultureInfo.InvariantCulture), product?.EntityTemplateId ?? "");
                m_game.Player?.RecordIAPComplete(product?.SkuName ?? purchase.Sku, transaction);
                m_game.Get<IAnalytics>().BuyIn(product?.PremiumCurrencyAmount ?? 0, product?.DefaultMSRP ?? 0, "USD", "Amazon");
                // Cleared before the callback runs, so the caller may start another purchase from
                // inside it.
                m_PurchaseInProgress = false;
                m_CompleteCallback?.Invoke(new IAPResult(true, null, null) { Cards = cards });
            });
        };
        redeem.FailureCallback = _ => purchaseFailedEvent(redeem.FailureMessage ?? "The purchase was not granted");
        PlayerTransactions.Queue(redeem);
    }

    public void purchaseFailedEvent(string error)
    {
        // Serves both a store failure and a server refusal. The in-progress flag holds until the
        // screen has closed, which keeps BeginPurchase from replacing m_CurrentItem before it is
        // reported here.
        WaitingScreen.CloseScreen(() =>
        {
            m_game.Get<IAnalytics>().Count("PurchaseDiamonds.Fail", (m_CurrentItem?.PremiumCurrencyAmount ?? 0).ToString(CultureInfo.InvariantCulture), m_CurrentItem?.EntityTemplateId ?? "");
            GameLog.warn("KINDLE_IAP: Purchase failed: " + error, Section);
            m_PurchaseInProgress = false;
            m_CompleteCallback?.Invoke(new IAPResult(false, error, m_CurrentItem));
        });
    }

    public void ReconcilePurchaseHistory(bool aggressive) { }
    public void ReceiveExternalResponse(string response) { }
}

/// <summary>A store library that never answers: what a build without a phone store has.</summary>
public sealed class NoStoreLibrary : IStoreLibrary
{
    /// <summary>
    /// The listener is never called, so an Android manager started on this library goes on only
    /// through its own timeout.
    /// </summary>
    public void Initialize(IReadOnlyList<string> consumableIds, IStoreListener listener) =>
        GameLog.warn("No phone store library in this build; the store never answers", "IAP");
}
