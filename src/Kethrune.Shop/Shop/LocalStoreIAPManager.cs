using System.Globalization;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Contracts;

namespace Kethrune.Shop;

/// <summary>
/// The desktop's store: the player pays on the local store's payment screen, the server records that payment and issues
/// its receipt, and the product is granted only when the server redeems that receipt; nothing is granted on the
/// device's word. The receipt is kept on the device between the two
/// calls, so a purchase interrupted after payment is redeemed at the next start, and the server grants it once.
/// </summary>
public sealed class LocalStoreIAPManager(GameContext game) : IIAPManager
{
    public const string PLATFORM = "IPhonePlayer";
    public const string PENDING_KEY = "QZ_PENDING_OFFER_PURCHASE";
    private const string Section = "IAP";

    /// <summary>The message of a purchase the player cancelled on the payment screen.</summary>
    public const string CANCELLED = "cancelled";

    private List<InAppPurchaseComponent>? m_Catalog;
    /// <summary>The payment screen showing now, if any.</summary>
    public LocalStorePaymentScreen? Screen;
    private bool m_PurchaseInProgress;

    public List<InAppPurchaseComponent>? GetAvailablePurchases() => m_Catalog;

    public void Init(Action ready)
    {
        GameLog.info("IAP Init", Section);
        m_Catalog = BuildCatalog(game);
        RecoverPending();
        ready();
    }

    public void Reset(Action ready) => Init(ready);

    public static List<InAppPurchaseComponent> BuildCatalog(GameContext game)
    {
        var list = new List<InAppPurchaseComponent>();
        foreach (var template in game.EntityTemplates?.Index?.GetEntitiesByTag("iap") ?? new List<GameObject>())
        {
            if (template.GetComponent<InAppPurchaseComponent>() is not { } product) continue;
            if (product.Platform != PLATFORM || !product.Available) continue;
            product.EntityTemplateId = template.Name;
            product.Price = product.DefaultMSRP;
            product.CurrencySymbol = "$";
            product.ItemName = MarketTexts.Loc("entity_" + template.Name + "_MarketName");
            // The stand-in store prices in dollars, written as the player's language writes a price.
            product.FormattedPrice = LocalStorePaymentScreen.FormatPrice(product.Price);
            product.CurrencyCode = "USD";
            list.Add(product);
        }
        return list.OrderBy(p => p.Price).ToList();
    }

    public void ReconcilePurchaseHistory(bool aggressive) { }
    public void ReceiveExternalResponse(string response) { }

    public void BeginPurchase(InAppPurchaseComponent product, IAPCompleteCallback? callback, Dictionary<string, object?>? extraData)
    {
        if (m_PurchaseInProgress)
        {
            callback?.Invoke(new IAPResult(false, "Purchase already in progress", product));
            return;
        }
        if (m_Catalog == null || !m_Catalog.Contains(product) || string.IsNullOrEmpty(product.EntityTemplateId))
        {
            callback?.Invoke(new IAPResult(false, "Product is unavailable", product));
            return;
        }
        m_PurchaseInProgress = true;
        string? offer = extraData?.GetValueOrDefault("overrideSku") as string;
        game.Get<IAnalytics>().Count("PurchaseDiamonds.Start", product.PremiumCurrencyAmount.ToString(CultureInfo.InvariantCulture), product.EntityTemplateId);
        var begin = new BeginPaymentTransaction(product.EntityTemplateId!, offer);
        begin.SuccessCallback = _ =>
        {
            if (begin.PaymentId is not { Length: > 0 } payment || EngineHost.Current is not { } host)
            {
                Finish(product, callback, new IAPResult(false, "The store began no payment", product));
                return;
            }
            // The player pays on the store's own screen, at the price the server charges.
            Screen = LocalStorePaymentScreen.Show(host, product.ItemName ?? product.EntityTemplateId!, begin.Price ?? product.Price, paid =>
            {
                Screen = null;
                if (paid) Confirm(payment, product, offer, callback);
                else Finish(product, callback, new IAPResult(false, CANCELLED, product));
            });
        };
        begin.FailureCallback = _ => Finish(product, callback, Refused(begin.FailureMessage, product));
        PlayerTransactions.Queue(begin);
    }

    private void Confirm(string payment, InAppPurchaseComponent product, string? offer, IAPCompleteCallback? callback)
    {
        var pay = new ConfirmPaymentTransaction(payment);
        pay.SuccessCallback = _ =>
        {
            if (pay.Receipt is not { Length: > 0 } receipt) { Finish(product, callback, new IAPResult(false, "The store issued no receipt", product)); return; }
            // Paid: from here the receipt is what the purchase is owed by, whatever happens to this process.
            PendingOfferPurchase.Remember(receipt, product.EntityTemplateId!, offer);
            Redeem(receipt, product, result => Finish(product, callback, result));
        };
        pay.FailureCallback = _ => Finish(product, callback, Refused(pay.FailureMessage, product));
        PlayerTransactions.Queue(pay);
    }

    // The server's own words for the refusals a player can do something about: where a server takes no payments of
    // this store, and an account that paid too often this hour.
    private const string PaymentsOff = "This server takes no local store payments";
    private const string PaymentsPaced = "Too many payments this hour; try again in ";

    /// <summary>A refused payment, with the refusal in the player's words when it is one of the store's own.</summary>
    public static IAPResult Refused(string? failure, InAppPurchaseComponent? product)
    {
        string message = failure ?? "Payment refused";
        string? words = null;
        if (message.StartsWith(PaymentsOff, StringComparison.Ordinal))
            words = MarketTexts.Loc("store_refused_local_payments_off");
        else if (message.StartsWith(PaymentsPaced, StringComparison.Ordinal))
        {
            string minutes = new string(message.AsSpan(PaymentsPaced.Length).ToArray().TakeWhile(char.IsAsciiDigit).ToArray());
            if (int.TryParse(minutes, NumberStyles.None, CultureInfo.InvariantCulture, out int wait))
                words = MarketTexts.Loc("store_refused_local_payments_paced", "minutes", wait.ToString("N0", CultureInfo.CurrentCulture));
        }
        return new IAPResult(false, message, product) { PlayerMessage = words };
    }

    private void Finish(InAppPurchaseComponent product, IAPCompleteCallback? callback, IAPResult result)
    {
        m_PurchaseInProgress = false;
        if (result.Successful)
        {
            game.Get<IAnalytics>().Count("PurchaseDiamonds.Complete", product.PremiumCurrencyAmount.ToString(CultureInfo.InvariantCulture), product.EntityTemplateId ?? "");
            game.Player?.RecordIAPComplete(product.SkuName ?? "", result.Message ?? "");
        }
        else
        {
            game.Get<IAnalytics>().Count("PurchaseDiamonds.Fail", product.PremiumCurrencyAmount.ToString(CultureInfo.InvariantCulture), product.EntityTemplateId ?? "");
            GameLog.warn("Purchase failed: " + result.Message, Section);
        }
        callback?.Invoke(result with { Message = result.Successful ? null : result.Message });
    }

    /// <summary>
    /// Redeems a receipt and applies what the server granted. A refusal means the server will never grant it (used,
    /// unknown): the record goes. A call with no answer keeps the record for the next start.
    /// </summary>
    public void Redeem(string receipt, InAppPurchaseComponent? product, Action<IAPResult>? done)
    {
        var redeem = new RedeemReceiptTransaction(receipt);
        redeem.SuccessCallback = _ =>
        {
            PendingOfferPurchase.Forget(receipt);
            var cards = Apply(game, redeem.ResultsRaw);
            done?.Invoke(new IAPResult(true, receipt, product) { Cards = cards });
        };
        redeem.FailureCallback = _ =>
        {
            if (redeem.ResultsRaw?.ContainsKey("errorMessage") == true || redeem.FailureMessage?.Contains("receipt", StringComparison.OrdinalIgnoreCase) == true)
                PendingOfferPurchase.Forget(receipt);
            done?.Invoke(new IAPResult(false, redeem.FailureMessage ?? "The receipt was not redeemed", product));
        };
        PlayerTransactions.Queue(redeem);
    }

    // The device follows the server's wallet and takes the heroes it made.
    internal static List<GameObject> Apply(GameContext game, Dictionary<string, object?>? reply)
    {
        var player = game.Player;
        var records = reply?.GetValueOrDefault("cards") as List<object?>;
        if (player != null && reply?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet)
            foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
        var cards = new List<GameObject>();
        foreach (var record in records ?? new List<object?>())
            if (record is Dictionary<string, object?> r && game.EntityTemplates?.loadEntityFromPersistentRepresentation(r) is { } card)
            {
                if (game.Deck is { } deck)
                {
                    if (deck.BenchGO != null) card.SetParent(deck.BenchGO);
                    deck.AddToBench(card);
                }
                cards.Add(card);
            }
        if (cards.Count > 0) game.Deck?.SignalSquadDirty();
        // An offer bought is closed by the server; the device's offers follow its list.
        if (reply?.GetValueOrDefault(OfferManager.SECTION_KEY) is List<object?> offers) OfferManager.Take(game, offers);
        return cards;
    }

    /// <summary>
    /// Redeems the receipt kept on the device, then any other the server issued to this account that was never
    /// redeemed: a payment whose receipt the device never received is granted too, once.
    /// </summary>
    private void RecoverPending()
    {
        var pending = PendingOfferPurchase.Load();
        if (pending != null)
        {
            GameLog.info("[PURCHASE] Redeeming the receipt of an interrupted purchase of " + pending.ProductId, Section);
            Redeem(pending.Receipt, null, Logged);
        }
        var list = new ListUnredeemedReceiptsTransaction();
        list.SuccessCallback = _ =>
        {
            foreach (var receipt in list.Receipts)
            {
                if (receipt == pending?.Receipt) continue;
                GameLog.info("[PURCHASE] Redeeming a paid receipt this device never received: " + receipt, Section);
                Redeem(receipt, null, Logged);
            }
        };
        PlayerTransactions.Queue(list);

        static void Logged(IAPResult result) =>
            GameLog.info("[PURCHASE] Interrupted purchase " + (result.Successful ? "granted" : "not granted: " + result.Message), Section);
    }
}

/// <summary>The receipt of a paid purchase not yet granted, kept in the device's preferences.</summary>
public sealed record PendingOfferPurchase(string Receipt, string ProductId, string? OverrideSku)
{
    public static void Remember(string receipt, string productId, string? overrideSku)
    {
        var record = new Dictionary<string, object?> { ["receipt"] = receipt, ["productId"] = productId, ["overrideSku"] = overrideSku };
        DeviceStore.Current.SetString(LocalStoreIAPManager.PENDING_KEY, Json.Serialize(record));
        DeviceStore.Current.Save();
    }

    public static PendingOfferPurchase? Load()
    {
        string text = DeviceStore.Current.GetString(LocalStoreIAPManager.PENDING_KEY, "");
        if (text.Length == 0) return null;
        if (Json.ParseObject(text) is { } d && d.GetValueOrDefault("receipt") is string { Length: > 0 } receipt)
            return new PendingOfferPurchase(receipt, d.GetValueOrDefault("productId") as string ?? "", d.GetValueOrDefault("overrideSku") as string);
        GameLog.warn("[PURCHASE] An unreadable pending purchase was dropped: " + text, "IAP");
        Forget(null);
        return null;
    }

    /// <summary>Forgets the record when it is this receipt's (any record for null).</summary>
    public static void Forget(string? receipt)
    {
        if (receipt != null && Load() is { } pending && pending.Receipt != receipt) return;
        DeviceStore.Current.DeleteKey(LocalStoreIAPManager.PENDING_KEY);
        DeviceStore.Current.Save();
    }
}
