/*
 * Builds one shop tile and runs its purchases. Create settles how the tile sells: if the catalogue
 * yields a Product, directly or through a limited-time offer, the platform store handles payment,
 * otherwise the price comes from the item's template. Refresh and OnBuyClicked branch on that same
 * field. Store purchases report to OnStoreResult, packs are handed to a reveal popup, and
 * everything else becomes a queued transaction whose callbacks update the player. Both the store
 * path and the transaction path mark the tile busy before they start and release it when their
 * result arrives.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>One tile of the shop: its name, price and buy button, and for card packs the drop rates.</summary>
public sealed class ShopEntry : Behaviour
{
    public ShopPopup? Shop;
    public string ItemId = "";
    public GameObject? Template;
    public InAppPurchaseComponent? Product;
    public string? OfferId;
    public GameTextMesh? NameText, PriceText, DetailText;
    public GameButton? BuyButton, RatesButton;
    /// <summary>
    /// True while a store purchase or a consumable transaction is outstanding, during which
    /// OnBuyClicked returns at once. Opening a pack does not set it.
    /// </summary>
    public bool Busy;

    /// <summary>
    /// With no template the chain gives null, and null == true is false, so an unknown item counts
    /// as neither kind of pack.
    /// </summary>
    public bool IsCardPack => Template?.GetComponent<KethruneGameObjectComponent>()?.HasTag("cardpack") == true;
    public bool IsGearPack => Template?.GetComponent<KethruneGameObjectComponent>()?.HasTag("gearPack") == true;
    private MarketComponent? Market => Template?.GetComponent<MarketComponent>();

    public static ShopEntry Create(ShopPopup shop, GameObject parent, string itemId, Vector3 at)
    {
        var go = parent.AddChild("Entry_" + itemId);
        go.Transform.LocalPosition = at;
        var entry = go.AddComponent<ShopEntry>();
        entry.Shop = shop;
        entry.ItemId = itemId;
        entry.Template = ServiceLocator.EntityTemplates?.getEntityTemplateByName(itemId, true);
        if (entry.Template?.GetComponent<LimitedTimeOfferComponent>() is { } lto)
        {
            // An offer uses two ids: its own for the countdown and the "overrideSku" argument, and
            // the linked purchase's id to find the product. If the catalogue lacks that product,
            // Product stays null and the tile is priced from its template like any other item.
            entry.OfferId = itemId;
            entry.Product = Catalog(lto.LinkedIap);
        }
        else entry.Product = Catalog(itemId);
        UIFactory.Panel(go, "Backing", 340, 230, Vector3.Zero, "panel");
        entry.NameText = UIFactory.Text(go, "Name", new Vector3(0, 80, -1), 26, "", 320, 40, 1, bold: true);
        entry.DetailText = UIFactory.Text(go, "Detail", new Vector3(0, 25, -1), 19, "", 320, 60, 2);
        entry.PriceText = UIFactory.Text(go, "Price", new Vector3(0, -25, -1), 24, "", 320, 36, 1, bold: true);
        // A card pack moves this button 75 to the left to make room for the rates button at +75.
        // Click handlers are passed by method name with the tile's object as target.
        entry.BuyButton = UIFactory.Button(go, "BuyButton", new Vector3(entry.IsCardPack ? -75 : 0, -80, -2), 140, 52, "button_green", go, nameof(OnBuyClicked));
        UIFactory.SetText(UIFactory.LabelOf(entry.BuyButton.gameObject), MarketTexts.Loc("shop_buy"));
        if (entry.IsCardPack)
        {
            entry.RatesButton = UIFactory.Button(go, "RatesButton", new Vector3(75, -80, -2), 140, 52, "button_gold", go, nameof(OnRatesClicked), labelSize: 18);
            UIFactory.SetText(UIFactory.LabelOf(entry.RatesButton.gameObject), MarketTexts.Loc("shop_drop_rates"));
        }
        entry.Refresh();
        return entry;
    }

    private static InAppPurchaseComponent? Catalog(string? id) =>
        id == null ? null : GameServices.Get<IIAPManager>().GetAvailablePurchases()?.FirstOrDefault(p => p.EntityTemplateId == id);

    /// <summary>
    /// Tries the market name first, then the resource name, and finally shows the raw id, so a
    /// missing text never leaves the tile unnamed.
    /// </summary>
    public static string NameOf(string id) =>
        QZ.HasKey("entity_" + id + "_MarketName", MarketTexts.SHEET) ? MarketTexts.Loc("entity_" + id + "_MarketName")
        : QZ.HasKey(id, MarketTexts.RESOURCES) ? MarketTexts.ResourceName(id) : id;

    /// <summary>The item's price as the server's market charges it: the market's costs, else the item's gem worth.</summary>
    public Dictionary<string, double> Price()
    {
        // Costs without a counter name are dropped. The counter names within one item must differ,
        // because ToDictionary throws on a repeated key.
        if (Market is { } market && market.PurchaseCosts.Count > 0)
            return market.PurchaseCosts.Where(c => c.CounterName != null).ToDictionary(c => c.CounterName!, c => market.CurrentPrice(c));
        // Reached only when the market lists no costs. An item without a positive gem rate gets an
        // empty dictionary, which Refresh shows as a blank price.
        double gems = Template?.GetComponent<ResourceComponent>()?.PremiumConversionRate ?? 0;
        return gems > 0 ? new Dictionary<string, double> { [ResourceComponent.RESOURCE_GEMS] = gems } : new();
    }

    public void Refresh()
    {
        UIFactory.SetText(NameText, NameOf(ItemId));
        if (Product != null)
        {
            UIFactory.SetText(PriceText, Product.FormattedPrice);
            string detail = OfferId != null
                ? MarketTexts.Loc("shop_offer_ends", "time", Util.FormatTime(OfferManager.SecondsLeft(OfferId), true))
                : MarketTexts.Amount(ResourceComponent.RESOURCE_GEMS, Product.PremiumCurrencyAmount);
            UIFactory.SetText(DetailText, detail);
            return;
        }
        UIFactory.SetText(PriceText, string.Join("  ", Price().Select(p => MarketTexts.Amount(p.Key, p.Value))));
        double held = GameState.Player?.GetResourceValue(ItemId) ?? 0;
        UIFactory.SetText(DetailText, IsCardPack || IsGearPack ? "" : MarketTexts.Loc("shop_held", "amount", MarketTexts.Whole(held)));
    }

    protected override void Update()
    {
        // Only a store-backed offer shows a countdown, so only it is redrawn every frame; other
        // tiles change when Refresh is called after a purchase.
        if (OfferId != null && Product != null) Refresh();
    }

    private void SetBusy(bool busy)
    {
        Busy = busy;
        // Disabling the collider keeps clicks off the button, while the Busy check in OnBuyClicked
        // also covers calls that don't come through it.
        if (BuyButton?.GetComponent<BoxCollider2D>() is { } collider) collider.enabled = !busy;
        BuyButton?.sprite?.SetSprite(UIResources.Collection, busy ? "button_disabled" : "button_green");
    }

    public void OnBuyClicked()
    {
        if (Busy) return;
        var navigation = GameServices.Get<INavigation>();
        // A store product is settled first, so neither the market's requirements nor the player's
        // resources are consulted for it.
        if (Product != null)
        {
            SetBusy(true);
            var extra = OfferId != null ? new Dictionary<string, object?> { ["overrideSku"] = OfferId } : null;
            GameServices.Get<IIAPManager>().BeginPurchase(Product, OnStoreResult, extra);
            return;
        }
        // An item behind a research names it, with the research's picture, rather than a plain refusal.
        if (Market is { RequirementsMet: false } locked && locked.DeduceResearchRequiredIfAny() is { } research
            && navigation.Open(ScreenNames.ResearchRequiredPopup, new ResearchRequiredRequest(research,
                QZ.LocWithParams("e_research_blocked_body", new Dictionary<string, string?> { ["research1"] = QZ.Loc(research, LangConstants.RESEARCH_SHEET) }))))
            return;
        // Also reached when the research popup could not be opened. Packs the market refuses stop
        // here, while consumables fall through to BuyConsumable, which compares the player's
        // amounts itself.
        if (Market is { } market && !market.CanPurchase && (IsCardPack || IsGearPack))
        {
            Shop?.SetStatus(MarketTexts.Loc("out_of_resources_title"));
            return;
        }
        if (IsCardPack)
        {
            // The reveal sends the open call; the server charges the pack with the heroes it rolls.
            navigation.Open(ScreenNames.HeroRevealPopup, new HeroRevealRequest(ItemId, "Rare"));
            return;
        }
        if (IsGearPack)
        {
            if (navigation.IsRouted(ScreenNames.GearRevealPopup)) navigation.Open(ScreenNames.GearRevealPopup, ItemId);
            return;
        }
        BuyConsumable();
    }

    private void BuyConsumable()
    {
        var player = GameState.Player;
        // Each cost is checked before the tile turns busy, so an early return leaves the button
        // usable. A missing player counts as holding 0; a price of 50 with 49 held is refused.
        foreach (var (resource, amount) in Price())
            if ((player?.GetResourceValue(resource) ?? 0) < amount)
            {
                Shop?.SetStatus(MarketTexts.Loc("out_of_resources_title"));
                return;
            }
        SetBusy(true);
        var call = new BuyConsumableTransaction(ItemId);
        call.SuccessCallback = _ =>
        {
            SetBusy(false);
            // The reply's wallet holds resulting amounts, not differences, so they overwrite the
            // local values instead of being subtracted from them.
            if (call.ResultsRaw?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet && player != null)
                foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
            // An item stored anywhere but in "wallet", including one with no storage named, has
            // its local count raised by one, so 3 held becomes 4 before Refresh shows it.
            if (Template?.GetComponent<ResourceComponent>() is { Storage: not "wallet" } rc && player != null)
                player._setResourceRaw(ItemId, player.GetResourceValue(ItemId) + 1);
            Shop?.SetStatus(MarketTexts.Loc("shop_purchase_done"));
            Refresh();
        };
        call.FailureCallback = _ =>
        {
            SetBusy(false);
            Shop?.SetStatus(MarketTexts.Loc("shop_purchase_failed"));
        };
        PlayerTransactions.Queue(call);
    }

    public void OnStoreResult(IAPResult result)
    {
        // Released before the result is examined, so a failed purchase can be tried again.
        SetBusy(false);
        if (!result.Successful)
        {
            Shop?.SetStatus(MarketTexts.Loc("shop_purchase_failed"));
            return;
        }
        GameServices.Get<IAnalytics>().Count("Store.IAPSuccess", Product?.EntityTemplateId ?? "");
        Shop?.SetStatus(MarketTexts.Loc("shop_purchase_done"));
        // Only a result with exactly one card opens the reveal; with none or several the player
        // sees just the status text.
        if (result.Cards.Count == 1) GameServices.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, result.Cards[0]);
        Refresh();
    }

    public void OnRatesClicked() => DropRatePopup.Open(ItemId);
}
