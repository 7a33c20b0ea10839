using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// One tile of the shop: its name, price and buy button, a "new" badge, for card packs the drop rates, for an offer its
/// usual price struck through, for the single-hero pack the hero on offer and its time left. A gem price is confirmed
/// first; a price the player cannot meet opens the way to the missing resource, and the purchase goes on after it.
/// </summary>
public sealed class ShopEntry : Behaviour
{
    private readonly GameContext m_game;

    public ShopEntry(GameContext game) => m_game = game;

    public const double NEW_SECONDS = 604_800;

    public ShopPopup? Shop;
    public string ItemId = "";
    public GameObject? Template;
    public InAppPurchaseComponent? Product;
    public string? OfferId;
    public DateTime? NewTime;
    /// <summary>When the shelf stops selling the item (ms since 1970 UTC), or null.</summary>
    public double? EndsAtMs;
    public GameTextMesh? NameText, PriceText, DetailText, UsualPriceText;
    public GameObject? NewBadge, StrikeLine, Portrait, FlagBanner;

    /// <summary>The banner a product's usual price earns it: the $19.99 one is the most popular, the $99.99 one the best value.</summary>
    public static string? MarketFlag(double usualPrice) => usualPrice == 19.99 ? "marketflag_most_popular" : usualPrice == 99.99 ? "marketflag_best_value" : null;
    /// <summary>The lines of what the tile sells (a pack's heroes, a bundle's contents), leading its detail text.</summary>
    public string ContentsLine = "";
    public GameButton? BuyButton, RatesButton, InfoButton, PreviewButton;
    /// <summary>The offer's hero made for its details screen; it goes with the tile.</summary>
    public GameObject? OfferedHero;
    public bool Busy;
    /// <summary>The single-hero offer the tile shows, while it shows one.</summary>
    public CardPackSingle? Single;

    /// <summary>The hero on offer's figure, while the tile shows one.</summary>
    public IHeroFigure? HeroFigure;
    /// <summary>The box the hero on offer stands in: left of its texts, above the buy button.</summary>
    public static readonly Vector3 FigureFeet = new(-112, -48, -2);
    public const float FigureWidth = 100, FigureHeight = 116;

    public bool IsCardPack => Template?.GetComponent<KethruneGameObjectComponent>()?.HasTag("cardpack") == true;
    public bool IsGearPack => Template?.GetComponent<KethruneGameObjectComponent>()?.HasTag("gearPack") == true;
    public bool IsSinglePack => ItemId == CardPackSingleManager.PACK;
    /// <summary>A gear pack's minimum commander level; 0 for anything else.</summary>
    public int MinimumLevel;
    /// <summary>"Locked", in place of the price, while the commander is below the gear pack's level.</summary>
    public GameTextMesh? LockedText;
    /// <summary>A gear pack whose level the commander has not reached: shown locked, and not bought.</summary>
    public bool LevelLocked => MinimumLevel > 0 && (m_game.Deck?.CommanderLevel ?? 0) < MinimumLevel;
    private MarketComponent? Market => Template?.GetComponent<MarketComponent>();

    public static ShopEntry Create(GameContext game, ShopPopup shop, GameObject parent, string itemId, Vector3 at, string? newTime = null, string? expiresOn = null)
    {
        var go = parent.AddChild("Entry_" + itemId);
        go.Transform.LocalPosition = at;
        var entry = go.AddComponent(new ShopEntry(game));
        entry.Shop = shop;
        entry.ItemId = itemId;
        entry.NewTime = GameTime.DateStringToDateTime(newTime);
        entry.EndsAtMs = ShopConfigurationComponent.EndMs(expiresOn);
        entry.Template = game.EntityTemplates?.getEntityTemplateByName(itemId, true);
        if (entry.Template?.GetComponent<LimitedTimeOfferComponent>() is { } lto)
        {
            entry.OfferId = itemId;
            entry.Product = Catalog(game, lto.LinkedIap);
        }
        else entry.Product = Catalog(game, itemId);
        if (entry.IsSinglePack) entry.Single = ShopService.SinglesOf(game).ActiveCard;
        UIFactory.Panel(go, "Backing", 340, 230, Vector3.Zero, "panel");
        entry.NameText = UIFactory.Text(go, "Name", new Vector3(0, 86, -1), 26, "", 320, 40, 1, bold: true);
        entry.DetailText = UIFactory.Text(go, "Detail", new Vector3(0, 25, -1), 19, "", 320, 60, 2);
        entry.PriceText = UIFactory.Text(go, "Price", new Vector3(0, -25, -1), 24, "", 320, 36, 1, bold: true);
        if (entry.Single != null)
        {
            // The hero on offer beside its name; the texts make room for the portrait.
            entry.Portrait = WidgetArt.Sprite(go, "Portrait", entry.Single.EntityTemplateID, new Vector3(-112, 30, -1), 84, 84, WidgetArt.Heroes).gameObject;
            // Its figure takes the portrait's place once it stands; without one the portrait stays.
            entry.HeroFigure = game.Get<IHeroFigures>().Create(entry.Single.EntityTemplateID, go, new HeroFigureBox(FigureFeet, FigureWidth, FigureHeight));
            if (entry.HeroFigure != null) entry.HeroFigure.Shown += entry.OnFigureShown;
            entry.DetailText.transform.LocalPosition = new Vector3(45, 25, -1);
            entry.DetailText.BoxSize = new Vector2(220, 60);
            entry.DetailText.Commit();
            // The title in the colours of the hero's rarity.
            if (entry.Template?.GetComponent<CardPackSingleComponent>() is { } colours)
            {
                var (top, bottom) = colours.TitleColors(CardPackSingleManager.RarityWord(game.EntityTemplates, entry.Single));
                entry.NameText.color = top;
                entry.NameText.color2 = bottom;
                entry.NameText.useGradient = true;
                entry.NameText.Commit();
            }
        }
        else
        {
            // What the tile sells, pictured left of its texts, which make room for it.
            entry.ContentsLine = ShopTileArt.Decorate(game, entry);
            entry.DetailText.transform.LocalPosition = ShopTileArt.TextAt;
            entry.DetailText.BoxSize = new Vector2(ShopTileArt.TextWidth, 76);
            entry.DetailText.maxLines = 4;
            entry.DetailText.FontSize = 17;
            entry.DetailText.Commit();
        }
        if (entry.OfferId != null)
        {
            entry.UsualPriceText = UIFactory.Text(go, "UsualPrice", new Vector3(-80, -25, -1), 20, "", 140, 30, 1);
            entry.UsualPriceText.color = new Color(0.8f, 0.8f, 0.85f);
            entry.StrikeLine = go.AddChild("Strike");
            entry.StrikeLine.Transform.LocalPosition = new Vector3(-80, -25, -2);
            var line = entry.StrikeLine.AddComponent<SolidRect>();
            line.Width = 84;
            line.Height = 3;
            line.Color = new Color(0.85f, 0.25f, 0.2f, 1f);
        }
        entry.NewBadge = UIFactory.Panel(go, "BadgeNew", 96, 34, new Vector3(-118, 104, -3), "button_gold").gameObject;
        UIFactory.SetText(UIFactory.Text(entry.NewBadge, "Label", new Vector3(0, 0, -1), 18, "", 90, 30, 1, bold: true), MarketTexts.Loc("shop_new"));
        entry.NewBadge.SetActive(IsNew(entry.NewTime, DateTime.UtcNow));
        if (entry.Product != null && MarketFlag(entry.Product.DefaultMSRP) is { } flag)
        {
            // Between the name and what the product holds, clear of its picture.
            entry.FlagBanner = UIFactory.Panel(go, "FlagBanner", 170, 28, new Vector3(60, 56, -3), "button_red").gameObject;
            UIFactory.SetText(UIFactory.Text(entry.FlagBanner, "Label", new Vector3(0, 0, -1), 16, "", 164, 26, 1, bold: true), MarketTexts.Loc(flag));
        }
        bool twoButtons = entry.IsCardPack && (!entry.IsSinglePack || entry.Single != null) || entry.OfferId != null || entry.IsGearPack;
        var pack = entry.IsCardPack && !entry.IsSinglePack ? entry.Template?.GetComponent<CardPackComponent>() : null;
        // A pack with a collection or a preview shows it from a third button.
        bool preview = pack != null && (pack.Collection is { Count: > 0 } || pack.HasPreview);
        float buttonWidth = preview ? 104 : 140, buttonGap = preview ? 110 : 75;
        entry.BuyButton = UIFactory.Button(go, "BuyButton", new Vector3(twoButtons ? -buttonGap : 0, -80, -2), buttonWidth, 52, "button_green", go, nameof(OnBuyClicked), labelSize: preview ? 20 : 24);
        UIFactory.SetText(UIFactory.LabelOf(entry.BuyButton.gameObject), MarketTexts.Loc("shop_buy"));
        if (entry.Single != null)
        {
            entry.InfoButton = UIFactory.Button(go, "InfoButton", new Vector3(75, -80, -2), 140, 52, "button_gold", go, nameof(OnInfoClicked), labelSize: 18);
            UIFactory.SetText(UIFactory.LabelOf(entry.InfoButton.gameObject), MarketTexts.Loc("shop_hero_info"));
        }
        else if (entry.OfferId != null)
        {
            // The offer's own screen, laid out as its kind of offer.
            entry.InfoButton = UIFactory.Button(go, "InfoButton", new Vector3(75, -80, -2), 140, 52, "button_gold", go, nameof(OnOfferDetailsClicked), labelSize: 18);
            UIFactory.SetText(UIFactory.LabelOf(entry.InfoButton.gameObject), MarketTexts.Loc("shop_hero_info"));
        }
        else if (entry.IsGearPack)
        {
            entry.MinimumLevel = (int)(game.EntityTemplates?.PackageTemplates.GetValueOrDefault(itemId)?.GetSubtree("components").GetSubtree("GearPack").SafeGetDouble("MinimumLevel", 0) ?? 0);
            entry.LockedText = UIFactory.Text(go, "LockedText", new Vector3(0, -25, -1), 24, "", 320, 36, 1, bold: true);
            entry.LockedText.color = new Color(1f, 0.45f, 0.35f, 1f);
            UIFactory.SetText(entry.LockedText, QZ.Loc("shop_item_locked", LangConstants.GENERAL_SHEET));
            entry.LockedText.gameObject.SetActive(false);
            // Example items of the pack, nothing bought.
            entry.InfoButton = UIFactory.Button(go, "InfoButton", new Vector3(75, -80, -2), 140, 52, "button_gold", go, nameof(OnGearPreviewClicked), labelSize: 18);
            UIFactory.SetText(UIFactory.LabelOf(entry.InfoButton.gameObject), MarketTexts.Loc("shop_gear_preview"));
        }
        else if (entry.IsCardPack && !entry.IsSinglePack && entry.Template?.GetComponent<CardPackComponent>() is not { DropRatePopup: false })
        {
            entry.RatesButton = UIFactory.Button(go, "RatesButton", new Vector3(preview ? 0 : 75, -80, -2), buttonWidth, 52, "button_gold", go, nameof(OnRatesClicked), labelSize: preview ? 16 : 18);
            UIFactory.SetText(UIFactory.LabelOf(entry.RatesButton.gameObject), MarketTexts.Loc("shop_drop_rates"));
        }
        if (preview)
        {
            entry.PreviewButton = UIFactory.Button(go, "PreviewButton", new Vector3(buttonGap, -80, -2), buttonWidth, 52, "button_blue", go, nameof(OnPreviewClicked), labelSize: 16);
            entry.RefreshPreviewLabel();
        }
        entry.Refresh();
        return entry;
    }

    /// <summary>"Claim" once the whole collection counts, else the collection; a pack without one offers its preview.</summary>
    public void RefreshPreviewLabel()
    {
        if (PreviewButton == null) return;
        var collection = Template?.GetComponent<CardPackComponent>()?.Collection?.OfType<string>().Where(h => h.Length > 0).ToList();
        string text = collection is not { Count: > 0 } ? MarketTexts.Loc("shop_pack_preview")
            : CollectionComplete(m_game.Player, ItemId, collection) ? QZ.Loc("card_collection_claim", "Cards") : MarketTexts.Loc("card_collection_string");
        UIFactory.SetText(UIFactory.LabelOf(PreviewButton.gameObject), text);
    }

    /// <summary>Every hero of the collection opened more times than the collection was claimed.</summary>
    public static bool CollectionComplete(Player.Player? player, string packId, IReadOnlyList<string> collection)
    {
        if (player == null || collection.Count == 0) return false;
        double claimed = player.GetCounterValue(packId.Replace("_multi", "", StringComparison.Ordinal) + "_collection");
        return collection.All(h => player.GetPlayerHistoryValue(h + "_owned") > claimed);
    }

    /// <summary>The pack's collection, or its preview, over the shop.</summary>
    public void OnPreviewClicked() => m_game.Get<INavigation>().Open(ScreenNames.CardCollectionPopup, ItemId);

    private void OnFigureShown() => Portrait?.SetActive(false);

    /// <summary>New for seven days from its date, and while its date is still ahead; never without a date.</summary>
    public static bool IsNew(DateTime? newTime, DateTime utcNow) => newTime is DateTime t && (utcNow - t).TotalSeconds < NEW_SECONDS;

    private static InAppPurchaseComponent? Catalog(GameContext game, string? id) =>
        id == null ? null : game.Get<IIAPManager>().GetAvailablePurchases()?.FirstOrDefault(p => p.EntityTemplateId == id);

    public static string NameOf(string id) =>
        QZ.HasKey("entity_" + id + "_MarketName", MarketTexts.SHEET) ? MarketTexts.Loc("entity_" + id + "_MarketName")
        : QZ.HasKey(id, MarketTexts.RESOURCES) ? MarketTexts.ResourceName(id) : id;

    /// <summary>
    /// The item's price as the server charges it: the single-hero offer's price in gems, else the market's costs,
    /// else the item's gem worth.
    /// </summary>
    public Dictionary<string, double> Price()
    {
        if (IsSinglePack)
            return Single == null ? new() : new Dictionary<string, double> { [ResourceComponent.RESOURCE_GEMS] = CardPackSingleManager.PriceOf(m_game.EntityTemplates, Single, m_game.GameTuningManager?.CardPackSinglePrices) };
        if (Market is { } market && market.PurchaseCosts.Count > 0)
            return market.PurchaseCosts.Where(c => c.CounterName != null).ToDictionary(c => c.CounterName!, c => market.CurrentPrice(c));
        double gems = Template?.GetComponent<ResourceComponent>()?.PremiumConversionRate ?? 0;
        return gems > 0 ? new Dictionary<string, double> { [ResourceComponent.RESOURCE_GEMS] = gems } : new();
    }

    private string HeroName(string template) =>
        m_game.EntityTemplates?.getEntityTemplateByName(template, true) is { } hero && m_game.Get<IHeroCardRules>().GetCardName(hero) is { } n ? n : template;

    // The hero's rarity word in the player's language ("Mythic" stays Mythic, though it takes the rare colours).
    private string RarityName(string template)
    {
        string? word = m_game.EntityTemplates?.getEntityTemplateByName(template, true)?.GetComponent<StatisticsComponent>()?.RarityNameInternal;
        if (string.IsNullOrEmpty(word)) return "";
        return QZ.HasKey("rarity_" + word, "Cards") ? QZ.Loc("rarity_" + word, "Cards") : word;
    }

    /// <summary>The resource whose holdings the tile shows (a pack's price currency, an item itself), or null.</summary>
    public string? HeldResource => Product != null || Single != null ? null
        : IsCardPack || IsGearPack ? Price().FirstOrDefault() is { Key.Length: > 0 } price ? price.Key : null
        : ItemId;

    /// <summary>What the tile last showed the holdings of, and how much: a wallet changed by any screen shows on every tile.</summary>
    private string? m_shownResource;
    private double m_shownHeld;

    private double Held(string resource) => m_game.Player?.GetResourceValue(resource) ?? 0;

    /// <summary>What the tile's countdown shows, as <see cref="CountdownText.ShownUnits"/> counts it; -1 with none.</summary>
    private long ShownCountdown()
    {
        if (Product != null)
        {
            double offerLeft = OfferId != null ? OfferManager.SecondsLeft(m_game, OfferId) : 0;
            return offerLeft > 0 ? CountdownText.ShownUnits(offerLeft, true, false) : -1;
        }
        if (Single != null)
            return CountdownText.ShownUnits(Math.Max(0, ShopService.SinglesOf(m_game).SecondsLeft(global::Kethrune.Player.Player.Now)), true, false);
        long remaining = Market?.VisibilityTimerSeconds() ?? -1;
        if (remaining < 0 && EndsAtMs is double ends) remaining = (long)Math.Max(0, (ends - global::Kethrune.Player.Player.Now) / 1000);
        return remaining >= 0 ? CountdownText.ShownUnits(remaining, true, false) : -1;
    }

    private long m_shownCountdown = long.MinValue;
    private object? m_shownSheets;

    public void Refresh()
    {
        m_shownCountdown = ShownCountdown();
        m_shownSheets = Language.currentEntrySheets;
        m_shownResource = HeldResource;
        m_shownHeld = m_shownResource is { } held ? Held(held) : 0;
        RefreshPreviewLabel();
        // A sale the server made up carries its own name.
        UIFactory.SetText(NameText, Template?.GetComponent<LimitedTimeOfferComponent>() is { Config: "runtime_sale", ltoName.Length: > 0 } sale ? sale.ShownName : NameOf(ItemId));
        if (Product != null)
        {
            UIFactory.SetText(PriceText, Product.FormattedPrice);
            double offerLeft = OfferId != null ? OfferManager.SecondsLeft(m_game, OfferId) : 0;
            string detail = OfferId == null ? MarketTexts.Amount(ResourceComponent.RESOURCE_GEMS, Product.PremiumCurrencyAmount)
                : Lines(ContentsLine, offerLeft > 0 ? MarketTexts.Loc("shop_offer_ends", "time", Util.FormatTime(offerLeft, true)) : QZ.Loc("limited_time"));
            UIFactory.SetText(DetailText, detail);
            if (OfferId != null)
            {
                string usual = OfferPrices.UsualPrice(Product.FormattedPrice, Template?.GetComponent<LimitedTimeOfferComponent>()?.DiscountPercentage ?? 0);
                UIFactory.SetText(UsualPriceText, usual);
                StrikeLine?.SetActive(usual.Length > 0);
                // The line runs across the number only.
                if (StrikeLine?.GetComponent<SolidRect>() is { } line) line.Width = usual.Length * 8 + 6;
                // The usual price to the left, the price paid to the right.
                PriceText!.transform.LocalPosition = new Vector3(usual.Length > 0 ? 60 : 0, -25, -1);
            }
            return;
        }
        UIFactory.SetText(PriceText, string.Join("  ", Price().Select(p => MarketTexts.Amount(p.Key, p.Value))));
        if (LockedText != null) RenderLevelLock();
        if (Single != null)
        {
            double left = ShopService.SinglesOf(m_game).SecondsLeft(global::Kethrune.Player.Player.Now);
            UIFactory.SetText(DetailText, HeroName(Single.EntityTemplateID) + "\n" + RarityName(Single.EntityTemplateID) + "  "
                + MarketTexts.Loc("shop_offer_ends", "time", Util.FormatTime(Math.Max(0, left), true)));
            return;
        }
        // A pack is no resource the player holds: what it holds is shown, and what the buyer holds of its price.
        string shown = IsCardPack || IsGearPack ? Lines(ContentsLine, ShopTileArt.Holdings(m_game, this))
            : MarketTexts.Loc("shop_held", "amount", MarketTexts.Whole(m_game.Player?.GetResourceValue(ItemId) ?? 0));
        // An item on sale for a while (its event, its shelf's end date) shows the time it has left.
        long remaining = Market?.VisibilityTimerSeconds() ?? -1;
        if (remaining < 0 && EndsAtMs is double ends) remaining = (long)Math.Max(0, (ends - global::Kethrune.Player.Player.Now) / 1000);
        m_timed = remaining >= 0;
        if (m_timed) shown = (shown.Length > 0 ? shown + "\n" : "") + MarketTexts.Loc("shop_offer_ends", "time", Util.FormatTime(remaining, true));
        UIFactory.SetText(DetailText, shown);
    }

    // Below the pack's level the price gives way to "Locked", and the pack's art and preview are greyed.
    private void RenderLevelLock()
    {
        bool locked = LevelLocked;
        LockedText!.gameObject.SetActive(locked);
        PriceText?.gameObject.SetActive(!locked);
        foreach (var sprite in (gameObject.Find("PackArt")?.GetComponentsInChildren<SpriteDrawable>() ?? []).Concat(InfoButton?.gameObject.GetComponentsInChildren<SpriteDrawable>() ?? []))
            if (locked) sprite.LightGrayOut();
            else if (sprite.IsGrayedOut()) sprite.ResetGray();
        if (InfoButton?.GetComponent<BoxCollider2D>() is { } info) info.enabled = !locked;
    }

    private static string Lines(params string[] lines) => string.Join("\n", lines.Where(l => l.Length > 0));

    private bool m_timed;

    private float m_tick;

    protected override void Update()
    {
        if (OfferId == null && Single == null && !m_timed)
        {
            if (m_shownResource is { } held && Held(held) != m_shownHeld) Refresh();
            return;
        }
        m_tick -= Time.deltaTime;
        if (m_tick > 0) return;
        m_tick = 0.5f;
        // Twice a second, but the tile is made again only when its countdown's text or the holdings it shows change.
        if (ShownCountdown() == m_shownCountdown && ReferenceEquals(Language.currentEntrySheets, m_shownSheets)
            && (m_shownResource is not { } shownHeld || Held(shownHeld) == m_shownHeld)) return;
        Refresh();
    }

    private void SetBusy(bool busy)
    {
        Busy = busy;
        if (BuyButton?.GetComponent<BoxCollider2D>() is { } collider) collider.enabled = !busy;
        BuyButton?.sprite?.SetSprite(UIResources.Collection, busy ? "button_disabled" : "button_green");
    }

    /// <summary>The first resource of the price the player lacks and how much of it, or null.</summary>
    public (string Resource, double Missing)? Shortfall()
    {
        var player = m_game.Player;
        foreach (var (resource, amount) in Price())
        {
            double held = player?.GetResourceValue(resource) ?? 0;
            if (held < amount) return (resource, amount - held);
        }
        return null;
    }

    public void OnBuyClicked()
    {
        if (Busy) return;
        if (LevelLocked)
        {
            OKPopupBehavior.Open(QZ.Loc("shop_gear_errorHeader_LevelRequirement", LangConstants.GENERAL_SHEET),
                QZ.LocWithParams("shop_gear_errorBody_LevelRequirement", LangConstants.GENERAL_SHEET, [new KeyValuePair<string, string?>("level", MarketTexts.Whole(MinimumLevel))]));
            return;
        }
        if (Product != null)
        {
            SetBusy(true);
            // An offer goes through the offers, so its window closes and every screen showing offers hears of it.
            if (OfferId != null)
            {
                if (!OfferManager.PurchaseLto(m_game, OfferId, OnStoreResult)) OnStoreResult(new IAPResult(false, "The offer's product is not sold", Product));
                return;
            }
            m_game.Get<IIAPManager>().BeginPurchase(Product, OnStoreResult, null);
            return;
        }
        // An item behind a research names it, with the research's picture, rather than a plain refusal.
        if (Market is { RequirementsMet: false } locked && locked.DeduceResearchRequiredIfAny() is { } research
            && m_game.Get<INavigation>().Open(ScreenNames.ResearchRequiredPopup, new ResearchRequiredRequest(research,
                QZ.LocWithParams("e_research_blocked_body", new Dictionary<string, string?> { ["research1"] = QZ.Loc(research, LangConstants.RESEARCH_SHEET) }))))
            return;
        // An offer that ended (the single hero's period, a shelf's end date) is no longer sold.
        if (SaleOver(global::Kethrune.Player.Player.Now))
        {
            Tween.ShakePosition(gameObject, 20, 0.5f);
            Shop?.SetStatus(MarketTexts.Loc("shop_offer_over"));
            return;
        }
        // The pack's heroes need room before anything is paid; the expansion is offered first.
        if (IsCardPack && !LibraryRoom.Check(m_game, IsSinglePack ? 1 : LibraryRoom.CardsOf(m_game, ItemId), gameObject, nameof(OnImpulseBuyClosed)))
            return;
        if (Shortfall() is { } shortfall)
        {
            ShowOutOfResource(shortfall.Resource, shortfall.Missing);
            return;
        }
        var price = Price();
        if (price.TryGetValue(ResourceComponent.RESOURCE_GEMS, out double gems) && gems > 0)
        {
            string name = Single != null ? HeroName(Single.EntityTemplateID) : NameOf(ItemId);
            ConfirmPurchasePopupBehavior.Show(name + "!", MarketTexts.Loc("confirm_purchase_body", "item", "1 " + name), false, (int)Math.Ceiling(gems),
                ResourceComponent.RESOURCE_GEMS, gameObject, nameof(OnPurchaseConfirmed), nameof(OnPurchaseCancelled));
            return;
        }
        BuyNow();
    }

    /// <summary>The missing resource offered for gems (or gems in the shop); once it is bought the purchase goes on by itself.</summary>
    private void ShowOutOfResource(string resource, double missing)
    {
        var popup = OutOfResourcePopupBehavior.Open(m_game, resource, (int)Math.Ceiling(missing), "");
        if (popup == null)
        {
            Shop?.SetStatus(MarketTexts.Loc("out_of_resources_title"));
            return;
        }
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnOORSuccess);
        popup.OnClosePurchaseDidNothingMessageName = nameof(OnOORFail);
        popup.CallbackParameter = ItemId;
    }

    /// <summary>Whether the tile's sale has ended: its market hides it, its shelf's end date passed, or its hero's day is over.</summary>
    public bool SaleOver(double nowMs) =>
        Market is { VisibleRequirementsMet: false } || (EndsAtMs is double end && nowMs > end) || (IsSinglePack && (Single == null || !Single.ActiveAt(nowMs)));

    public void OnPurchaseConfirmed() => BuyNow();

    /// <summary>The library's expansion closed: the pack is bought only if its heroes fit now.</summary>
    public void OnImpulseBuyClosed(object? _ = null)
    {
        if (LibraryRoom.HasRoomFor(m_game, IsSinglePack ? 1 : LibraryRoom.CardsOf(m_game, ItemId))) OnBuyClicked();
    }

    public void OnPurchaseCancelled() => GameLog.debug("purchase cancelled", "Shop");

    /// <summary>The missing resource was bought: the purchase is made now, once, when the price is met.</summary>
    public void OnOORSuccess(object? _ = null)
    {
        if (Shortfall() is { } still)
        {
            GameLog.info("Still short of " + still.Resource + " after the exchange; nothing bought", "Shop");
            Shop?.SetStatus(MarketTexts.Loc("out_of_resources_title"));
            return;
        }
        BuyNow();
    }

    public void OnOORFail() => GameLog.debug("failed OOR", "Shop");

    private void BuyNow()
    {
        var navigation = m_game.Get<INavigation>();
        if (IsCardPack)
        {
            // The reveal sends the open call; the server charges the pack with the heroes it rolls.
            navigation.Open(ScreenNames.HeroRevealPopup, new HeroRevealRequest(ItemId, Single != null ? "Single" + CardPackSingleManager.RarityWord(m_game.EntityTemplates, Single) : "Rare",
                SingleCardName: Single?.EntityTemplateID));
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
        var player = m_game.Player;
        SetBusy(true);
        var call = new BuyConsumableTransaction(ItemId);
        call.SuccessCallback = _ =>
        {
            SetBusy(false);
            if (call.ResultsRaw?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet && player != null)
                foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
            if (Template?.GetComponent<ResourceComponent>() is { Storage: not "wallet" } && player != null)
                player._setResourceRaw(ItemId, player.GetResourceValue(ItemId) + 1);
            Shop?.SetStatus(MarketTexts.Loc("shop_purchase_done"));
            ShopFlyUps.Show(ShopFlyUps.ForItem(Template, ItemId), gameObject);
            Refresh();
            Shop?.RefreshEntries();
        };
        call.FailureCallback = _ =>
        {
            SetBusy(false);
            Shop?.SetStatus(Refused(call.FailureMessage));
        };
        PlayerTransactions.Queue(call);
    }

    /// <summary>The failure with the server's reason, when it gave one, in the player's words.</summary>
    public static string Refused(string? reason) =>
        string.IsNullOrWhiteSpace(reason) ? MarketTexts.Loc("shop_purchase_failed") : MarketTexts.Loc("shop_purchase_failed") + " " + RefusalText.ForPlayer(reason);

    public void OnStoreResult(IAPResult result)
    {
        SetBusy(false);
        if (!result.Successful)
        {
            Shop?.SetStatus(result.Message == LocalStoreIAPManager.CANCELLED ? MarketTexts.Loc("shop_payment_cancelled")
                : result.PlayerMessage ?? MarketTexts.Loc("shop_purchase_failed"));
            return;
        }
        m_game.Get<IAnalytics>().Count("Store.IAPSuccess", Product?.EntityTemplateId ?? "");
        Shop?.SetStatus(MarketTexts.Loc("shop_purchase_done"));
        // What the server granted flies up only now, after it said so.
        ShopFlyUps.Show(ShopFlyUps.ForProduct(Product), gameObject);
        if (result.Cards.Count == 1) m_game.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, result.Cards[0]);
        if (OfferId != null && Shop is { IsAlive: true } shop)
        {
            // A bought offer leaves the page, and the products it stood in for come back.
            shop.ShowTab(shop.Tab, shop.Page);
            shop.SetStatus(MarketTexts.Loc("shop_purchase_done"));
            return;
        }
        Refresh();
        Shop?.RefreshEntries();
    }

    public void OnOfferDetailsClicked()
    {
        if (OfferId != null) LtoPopup.Open(OfferId);
    }

    public void OnRatesClicked() => DropRatePopup.Open(m_game, ItemId);

    public void OnGearPreviewClicked()
    {
        var navigation = m_game.Get<INavigation>();
        if (navigation.IsRouted(ScreenNames.GearRevealPopup)) navigation.Open(ScreenNames.GearRevealPopup, new GearPackPreviewRequest(ItemId));
    }

    /// <summary>The hero on offer in the hero details screen, read-only: nothing of it is the player's yet.</summary>
    public void OnInfoClicked()
    {
        if (Single == null) return;
        if (OfferedHero is not { IsAlive: true })
            OfferedHero = m_game.EntityTemplates?.createEntityByName(Single.EntityTemplateID, true);
        if (OfferedHero == null)
        {
            GameLog.warn("No hero " + Single.EntityTemplateID + " to show for the single-hero offer", "Shop");
            return;
        }
        m_game.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, new HeroDetailsRequest(OfferedHero));
    }

    protected override void OnDestroy()
    {
        if (OfferedHero is { IsAlive: true }) OfferedHero.Destroy();
        OfferedHero = null;
    }
}
