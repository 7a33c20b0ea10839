using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Shop;

/// <summary>
/// The desktop's store: "StoreService". A payment is begun when the device shows the local store's payment screen for
/// one product of this server's content ("beginPayment") and made when the player confirms it there
/// ("confirmPayment"); only a made payment issues a receipt, bound to the account and the product. The product's
/// contents are granted only when that receipt is redeemed ("redeemReceipt"), once, an offer's window checked again.
/// A receipt redeemed again, made up, or issued to another account is refused with nothing granted, so a device that
/// crashed between paying and being granted redeems its receipt later and is granted exactly once.
/// Limited-time offers run per account from the first session that saw them, on this server's clock.
/// </summary>
internal sealed class StoreServiceHandlers(PlayerStore players, ServerEconomy economy, ILogger log, Func<PlatformReceipt, bool>? verifier = null, DevServerOptions? options = null)
{
    /// <summary>The refusal's "reason" when this server takes no local store payments, and when an account paid too often.</summary>
    public const string PaymentsOffReason = "localPaymentsOff";
    public const string PaymentsPacedReason = "localPaymentsPaced";
    public const string PaymentsOffMessage = "This server takes no local store payments";

    public static readonly IReadOnlyDictionary<string, string> StorePlatforms = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["google"] = "Android", ["amazon"] = "Android", ["apple"] = "IPhonePlayer",
    };

    public const string ReceiptsKey = "storeReceipts";
    public const string OffersKey = "limitedTimeOffers";
    public const string HistoryKey = "transactionHistory";
    public const string PaymentsKey = "storePayments";
    /// <summary>How long the payment screen's payment waits for the player's confirmation.</summary>
    public static readonly TimeSpan PaymentLifetime = TimeSpan.FromMinutes(15);
    public const int MaxOpenPayments = 5;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register("StoreService", "beginPayment", BeginPayment);
        registry.Register("StoreService", "confirmPayment", ConfirmPayment);
        registry.Register("StoreService", "redeemReceipt", RedeemReceipt);
        registry.Register("StoreService", "redeemPlatformReceipt", RedeemPlatformReceipt);
        registry.Register("StoreService", "listUnredeemedReceipts", ListUnredeemed);
    }

    /// <summary>
    /// A phone store's purchase: granted only when that store vouches for the receipt, once per store transaction,
    /// for the product of this server's content whose SKU the store names.
    /// </summary>
    private JsonObject RedeemPlatformReceipt(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string store = BatchArgs.Text(args, "store") ?? "";
        string sku = BatchArgs.Text(args, "sku") ?? "";
        string transaction = BatchArgs.Text(args, "transactionId") ?? "";
        if (!StorePlatforms.TryGetValue(store, out var platform) || sku.Length == 0 || transaction.Length == 0)
            return Refusal.Of("A store, a SKU and a transaction are needed");
        var claim = new PlatformReceipt(store, sku, transaction, BatchArgs.Text(args, "receipt") ?? "", account.PlatformUserId);
        if (verifier is null || !verifier(claim))
        {
            log.LogWarning("Store: a {Store} receipt of account {Account} was not vouched for.", store, account.Id);
            return Refusal.Of("The " + store + " receipt could not be verified");
        }
        string key = store + ":" + transaction;
        var player = players.LoadPlayer(account, context);
        if (Receipts(player)[key] is JsonObject)
            return Refusal.Of("Receipt already redeemed");
        string? product = economy.Content.Templates.Select(t => t.Key).FirstOrDefault(name =>
            economy.Content.ComponentOf(name, "InAppPurchase") is JsonObject iap && BatchArgs.Text(iap, "Platform") == platform
            && (BatchArgs.Text(iap, "SkuName") == sku || (BatchArgs.Text(iap, "LegacySkuName") is { Length: > 0 } legacy && legacy == sku)));
        if (product is null)
            return Refusal.Of("No product is sold as " + sku);
        string? offer = BatchArgs.Text(args, "overrideSku");
        // The store was paid for the SKU: out of its offer's window it is the plain product.
        if (!string.IsNullOrEmpty(offer) && SaleProblem(player, product, offer, context.NowMs) is not null) offer = null;
        Receipts(player)[key] = new JsonObject
        {
            ["productId"] = product, ["skuName"] = sku, ["overrideSku"] = offer, ["issuedOn"] = context.NowMs, ["redeemed"] = false,
        };
        players.SavePlayer(account, context, player);
        return RedeemReceipt(account, new JsonObject { ["receipt"] = key }, context);
    }

    /// <summary>
    /// The player opened the local store's payment screen for one product (of an offer, when named): the payment is
    /// recorded here, bound to this account, the product and the offer, and waits for the player's confirmation.
    /// </summary>
    private JsonObject BeginPayment(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? product = BatchArgs.Text(args, "productId");
        string? offer = BatchArgs.Text(args, "overrideSku");
        if (string.IsNullOrEmpty(offer)) offer = null;
        var player = players.LoadPlayer(account, context);
        if (PaymentRefusal(account, player, context.NowMs) is JsonObject refused)
            return refused;
        if ((SaleProblem(player, product, offer, context.NowMs) ?? OfferAlreadyPaid(player, offer)) is string problem)
            return Refusal.Of(problem);
        var payments = Payments(player, context.NowMs);
        if (payments.Count(p => p.Value is JsonObject o && o["receipt"] is null) >= MaxOpenPayments)
            return Refusal.Of("Too many payments are waiting for their confirmation");
        var iap = (JsonObject)economy.Content.ComponentOf(product, "InAppPurchase")!;
        string payment = "pay_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        double price = BatchArgs.Number(iap, "DefaultMSRP") ?? 0;
        long expires = context.NowMs + (long)PaymentLifetime.TotalMilliseconds;
        payments[payment] = new JsonObject
        {
            ["productId"] = product, ["overrideSku"] = offer, ["price"] = price, ["startedOn"] = context.NowMs, ["expiresOn"] = expires,
        };
        players.SavePlayer(account, context, player);
        log.LogInformation("Store: payment {Payment} of account {Account} for {Product} waits for its confirmation.", payment, account.Id, product);
        return new JsonObject
        {
            ["paymentId"] = payment, ["productId"] = product, ["overrideSku"] = offer, ["price"] = price, ["currency"] = "USD", ["expiresOn"] = expires,
        };
    }

    /// <summary>
    /// The player confirmed the payment on the payment screen: its receipt is issued, once, for the product the payment
    /// was begun for. A payment not begun, of another account, expired or already confirmed issues nothing.
    /// </summary>
    private JsonObject ConfirmPayment(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? payment = BatchArgs.Text(args, "paymentId");
        var player = players.LoadPlayer(account, context);
        var payments = Payments(player, context.NowMs);
        if (payment is null || payments[payment] is not JsonObject record)
            return Refusal.Of("Unknown payment");
        if (record["receipt"] is not null)
            return Refusal.Of("This payment was already made");
        if (PaymentRefusal(account, player, context.NowMs) is JsonObject refused)
            return refused;
        string product = BatchArgs.Text(record, "productId") ?? "";
        string? offer = BatchArgs.Text(record, "overrideSku");
        if ((SaleProblem(player, product, offer, context.NowMs) ?? OfferAlreadyPaid(player, offer)) is string problem)
        {
            payments.Remove(payment);
            players.SavePlayer(account, context, player);
            return Refusal.Of(problem);
        }
        string receipt = "rcpt_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        record["receipt"] = receipt;
        record["paidOn"] = context.NowMs;
        Receipts(player)[receipt] = new JsonObject
        {
            ["productId"] = product,
            ["skuName"] = BatchArgs.Text(economy.Content.ComponentOf(product, "InAppPurchase")!, "SkuName"),
            ["overrideSku"] = offer,
            ["paymentId"] = payment,
            ["price"] = record["price"]?.DeepClone(),
            ["issuedOn"] = context.NowMs,
            ["redeemed"] = false,
        };
        players.SavePlayer(account, context, player);
        log.LogInformation("Store: payment {Payment} confirmed; receipt {Receipt} issued to account {Account} for {Product}.", payment, receipt, account.Id, product);
        return new JsonObject { ["receipt"] = receipt, ["productId"] = product, ["paymentId"] = payment };
    }

    /// <summary>
    /// Null when this server takes a local store payment of this account now. The local store takes no money, so where
    /// the operator did not allow it a payment is free gems on a server other people share; where allowed, an account
    /// pays at most so many times an hour, counted from the receipts it was issued.
    /// </summary>
    private JsonObject? PaymentRefusal(DevAccount account, JsonObject player, long nowMs)
    {
        if (options is not { LocalPayments: true })
        {
            log.LogWarning("Store: a local store payment of account {Account} was refused: this server takes none.", account.Id);
            return Reasoned(PaymentsOffMessage, PaymentsOffReason);
        }
        long hourAgo = nowMs - (long)TimeSpan.FromHours(1).TotalMilliseconds;
        var recent = Receipts(player).Select(r => r.Value).OfType<JsonObject>()
            .Where(o => o.ContainsKey("paymentId") && PlayerStore.Number(o, "issuedOn") > hourAgo)
            .Select(o => PlayerStore.Number(o, "issuedOn")).OrderBy(t => t).ToList();
        if (recent.Count < Math.Max(0, options.LocalPaymentsPerHour))
            return null;
        long freeAt = (long)recent[recent.Count - Math.Max(1, options.LocalPaymentsPerHour)] + (long)TimeSpan.FromHours(1).TotalMilliseconds;
        int minutes = (int)Math.Max(1, Math.Ceiling((freeAt - nowMs) / 60_000.0));
        log.LogWarning("Store: account {Account} paid {Count} times in the last hour; its next payment waits {Minutes} min.", account.Id, recent.Count, minutes);
        var paced = Reasoned("Too many payments this hour; try again in " + minutes + " min", PaymentsPacedReason);
        paced["waitMinutes"] = minutes;
        return paced;
    }

    private static JsonObject Reasoned(string message, string reason)
    {
        var refusal = Refusal.Of(message);
        refusal["reason"] = reason;
        return refusal;
    }

    /// <summary>
    /// Null when this account may buy the product now (through the offer, when named); else why not. A product an
    /// offer sells is sold only through that offer while it runs for this account and was not bought.
    /// </summary>
    private string? SaleProblem(JsonObject player, string? product, string? offer, long nowMs)
    {
        if (economy.Content.ComponentOf(product, "InAppPurchase") is not JsonObject iap || iap["Available"]?.GetValue<bool>() == false)
            return "Not a product for sale: " + product;
        if (offer is null)
            return OffersSelling(product!).Any() ? product + " is sold only through its offer" : null;
        if (!OfferProducts(offer).Contains(product!))
            return offer + " is not sold as " + product;
        if (OfferRecord(player, offer) is not JsonObject running || PlayerStore.Number(running, "endsOn") < nowMs || running.ContainsKey("purchasedOn"))
            return "The offer " + offer + " has ended";
        return null;
    }

    // An offer is sold once: a receipt of it waiting to be redeemed is that one sale.
    private static string? OfferAlreadyPaid(JsonObject player, string? offer) =>
        offer is not null && Receipts(player).Any(r => r.Value is JsonObject o && o["redeemed"]?.GetValue<bool>() != true && BatchArgs.Text(o, "overrideSku") == offer)
            ? "The offer " + offer + " is already paid for" : null;

    private IEnumerable<string> OffersSelling(string product) => OfferLinks().Where(o => o.Value.Contains(product)).Select(o => o.Key);

    private HashSet<string> OfferProducts(string offer) => OfferLinks().GetValueOrDefault(offer) ?? [];

    private sealed record OfferLinkTable(DevGameContent Content, Dictionary<string, HashSet<string>> Links);

    // Worked out once per content; batches of several accounts read it at once, so it is swapped whole.
    private OfferLinkTable? _offerLinks;

    /// <summary>
    /// Each offer's products on every platform: those it links, and every other product sold under one of their SKUs
    /// (the same purchase in another platform's store), so none of them is sold beside the offer.
    /// </summary>
    private Dictionary<string, HashSet<string>> OfferLinks()
    {
        var content = economy.Content;
        if (_offerLinks is { } known && ReferenceEquals(known.Content, content)) return known.Links;
        var bySku = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var name in content.Templates.Select(t => t.Key))
        {
            if (content.ComponentOf(name, "InAppPurchase") is not JsonObject iap) continue;
            foreach (var sku in new[] { BatchArgs.Text(iap, "SkuName"), BatchArgs.Text(iap, "LegacySkuName") })
                if (sku is { Length: > 0 })
                    (bySku.TryGetValue(sku, out var list) ? list : bySku[sku] = []).Add(name);
        }
        var links = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var name in content.Templates.Select(t => t.Key))
        {
            if (content.ComponentOf(name, "LimitedTimeOffer") is not JsonObject lto || lto["LinkedIAP"] is not JsonObject linked) continue;
            var products = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (_, value) in linked)
            {
                if (value is not JsonValue v || !v.TryGetValue(out string? product) || product.Length == 0) continue;
                products.Add(product);
                if (content.ComponentOf(product, "InAppPurchase") is JsonObject iap)
                    foreach (var sku in new[] { BatchArgs.Text(iap, "SkuName"), BatchArgs.Text(iap, "LegacySkuName") })
                        if (sku is { Length: > 0 } && bySku.TryGetValue(sku, out var same)) products.UnionWith(same);
            }
            links[name] = products;
        }
        _offerLinks = new OfferLinkTable(content, links);
        return links;
    }

    /// <summary>This account's payments, without those that expired unconfirmed or whose receipt was issued long ago.</summary>
    private static JsonObject Payments(JsonObject player, long nowMs)
    {
        if (player[PaymentsKey] is not JsonObject payments)
            player[PaymentsKey] = payments = new JsonObject();
        foreach (var key in payments.Where(p => p.Value is not JsonObject o || PlayerStore.Number(o, "expiresOn") < nowMs).Select(p => p.Key).ToList())
            payments.Remove(key);
        return payments;
    }

    /// <summary>The desktop receipts issued to this account and not redeemed, oldest first: payments still owed their product.</summary>
    private JsonObject ListUnredeemed(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var owed = Receipts(player).Where(r => r.Key.StartsWith("rcpt_", StringComparison.Ordinal) && r.Value is JsonObject o && o["redeemed"]?.GetValue<bool>() != true)
            .OrderBy(r => PlayerStore.Number((JsonObject)r.Value!, "issuedOn")).Select(r => (JsonNode)r.Key).ToArray();
        return new JsonObject { ["receipts"] = new JsonArray(owed) };
    }

    private JsonObject RedeemReceipt(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? receipt = BatchArgs.Text(args, "receipt");
        var player = players.LoadPlayer(account, context);
        if (receipt is null || Receipts(player)[receipt] is not JsonObject record)
            return Refusal.Of("Unknown receipt");
        if (record["redeemed"]?.GetValue<bool>() == true)
            return Refusal.Of("Receipt already redeemed");
        string product = BatchArgs.Text(record, "productId") ?? "";
        if (economy.Content.ComponentOf(product, "InAppPurchase") is not JsonObject iap)
            return Refusal.Of("The product of this receipt is no longer sold");
        // An offer is sold once and in its window, whatever receipts were issued while it ran.
        if (BatchArgs.Text(record, "overrideSku") is string sold && SaleProblem(player, product, sold, context.NowMs) is string ended)
        {
            log.LogWarning("Store: receipt {Receipt} of account {Account} refused: {Why}.", receipt, account.Id, ended);
            return Refusal.Of(ended);
        }
        var deck = players.LoadDeck(account, context);
        var contents = iap["Contents"];
        var cards = economy.ApplyGrants(player, deck, contents);
        record["redeemed"] = true;
        record["redeemedOn"] = context.NowMs;
        // An offer is sold once: bought, its window closes here and every device of the account follows.
        if (BatchArgs.Text(record, "overrideSku") is string offer && OfferRecord(player, offer) is JsonObject running)
        {
            running["endsOn"] = Math.Min(PlayerStore.Number(running, "endsOn"), context.NowMs);
            running["purchasedOn"] = context.NowMs;
        }
        if (player[HistoryKey] is not JsonArray history)
            player[HistoryKey] = history = new JsonArray();
        history.Add(new JsonObject
        {
            ["transactionId"] = receipt, ["skuName"] = BatchArgs.Text(record, "skuName"), ["processedOn"] = context.NowMs, ["verified"] = true,
        });
        Prune(player, context.NowMs);
        players.SavePlayer(account, context, player);
        if (cards.Count > 0)
            players.SaveDeck(account, context, deck);
        log.LogInformation("Store: receipt {Receipt} of account {Account} redeemed for {Product}.", receipt, account.Id, product);
        var granted = (contents as JsonArray ?? new JsonArray()).OfType<JsonObject>()
            .Select(g => BatchArgs.Text(g["Params"] as JsonObject ?? g, "EntityTemplateId")).OfType<string>();
        return new JsonObject
        {
            ["productId"] = product,
            ["overrideSku"] = record["overrideSku"]?.DeepClone(),
            ["cards"] = new JsonArray(cards.Select(c => (JsonNode)c.DeepClone()).ToArray()),
            ["wallet"] = economy.WalletOf(player, granted),
            [OffersKey] = (player[OffersKey] as JsonArray)?.DeepClone() ?? new JsonArray(),
        };
    }

    /// <summary>The redeemed local receipts and the purchase history an account keeps, newest first.</summary>
    public const int KeptRedeemedReceipts = 100, KeptHistory = 200;

    /// <summary>
    /// Drops the oldest redeemed local receipts past <see cref="KeptRedeemedReceipts"/> and the oldest history past
    /// <see cref="KeptHistory"/>, so what an account keeps does not grow with every purchase. A local receipt's id is
    /// random, so one dropped can never be redeemed again; a platform store's receipt is kept, since its key is what
    /// refuses the same purchase twice, and so is everything of the last hour, which the payments' pace counts.
    /// </summary>
    private static void Prune(JsonObject player, long nowMs)
    {
        long hourAgo = nowMs - (long)TimeSpan.FromHours(1).TotalMilliseconds;
        var receipts = Receipts(player);
        var dropped = receipts
            .Where(r => r.Key.StartsWith("rcpt_", StringComparison.Ordinal) && r.Value is JsonObject o && o["redeemed"]?.GetValue<bool>() == true)
            // Read as numbers however held: the receipt redeemed in this call holds its time as a long.
            .OrderByDescending(r => BatchArgs.Number((JsonObject)r.Value!, "redeemedOn") ?? 0)
            .Skip(KeptRedeemedReceipts)
            .Where(r => (BatchArgs.Number((JsonObject)r.Value!, "issuedOn") ?? 0) <= hourAgo)
            .Select(r => r.Key).ToList();
        foreach (var key in dropped) receipts.Remove(key);
        if (player[HistoryKey] is JsonArray history)
            while (history.Count > KeptHistory) history.RemoveAt(0);
    }

    private static JsonObject Receipts(JsonObject player)
    {
        if (player[ReceiptsKey] is not JsonObject receipts)
            player[ReceiptsKey] = receipts = new JsonObject();
        return receipts;
    }

    private static JsonObject? OfferRecord(JsonObject player, string offer) =>
        (player[OffersKey] as JsonArray ?? new JsonArray()).OfType<JsonObject>().FirstOrDefault(o => BatchArgs.Text(o, "id") == offer);

    /// <summary>
    /// Starts every offer of the content this account has not seen yet, for its "SurfaceDuration" seconds from now;
    /// an offer that ran keeps its window. True when something was added.
    /// </summary>
    public static bool RefreshOffers(JsonObject player, DevGameContent content, long nowMs)
    {
        if (player[OffersKey] is not JsonArray offers)
            player[OffersKey] = offers = new JsonArray();
        bool changed = false;
        foreach (var (name, _) in content.Templates)
        {
            if (content.ComponentOf(name, "LimitedTimeOffer") is not JsonObject lto) continue;
            if (offers.OfType<JsonObject>().Any(o => BatchArgs.Text(o, "id") == name)) continue;
            double duration = BatchArgs.Number(lto, "SurfaceDuration") ?? 0;
            if (duration <= 0) continue;
            offers.Add(new JsonObject { ["id"] = name, ["startsOn"] = nowMs, ["endsOn"] = nowMs + (long)(duration * 1000) });
            changed = true;
        }
        return changed;
    }
}
