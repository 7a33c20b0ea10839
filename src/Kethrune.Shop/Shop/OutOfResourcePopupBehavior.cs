/*
 * Sells a missing amount of a resource for gems. Open refuses a resource marked as having no
 * conversion rate, Create stores the shortfall, and LayOut works out the price and chooses what
 * the popup shows. OnOkayClicked then acts on the flags and price LayOut left behind, so layout
 * has to come first. With enough gems, Exchange changes the wallet on the device at once and
 * queues the transaction; with too few, a second popup of this class opens for the gems
 * themselves. The opener hears the outcome through OnCloseTarget and the two message names.
 */
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The shortfall of a resource, priced in gems: OK exchanges gems for it on the spot and tells the server, or, short of
/// gems too, hands over to the gem popup or the shop. A resource without a gem price is refused, never given free.
/// </summary>
public sealed class OutOfResourcePopupBehavior : ShortfallPopup
{
    private readonly GameContext m_game;

    public OutOfResourcePopupBehavior(GameContext game) : base(game) => m_game = game;

    public const string LAYOUT = "OutOfCurrencyPopup";
    private const string Section = "OutOfResources";

    /// <summary>
    /// Receives the success message together with CallbackParameter, or the other message without
    /// it. A null target or an empty message name means nothing is sent on the OK and close paths.
    /// </summary>
    public GameObject? OnCloseTarget;
    public string OnClosePurchaseSuccessfulMessageName = "";
    public string OnClosePurchaseDidNothingMessageName = "";
    /// <summary>
    /// Sets whether the "did nothing" message goes out after Close or before it. When OK finds too
    /// few gems it also decides whether this popup sends that message at all.
    /// </summary>
    public bool SendMessageAfterClose;
    public string? CallbackParameter;
    public GameObject? ResourceEntity;
    private string m_resourceRequired = "";
    public GameTextMesh? CurrencyRequiredTextGO;
    public int AmountRequired;
    public GameObject? OKTextGO;
    /// <summary>
    /// Gem price set by LayOut. It stays 0 when the missing resource is gems, because no price is
    /// looked up for them.
    /// </summary>
    public int PremiumCurrencyRequired;
    /// <summary>False when no gem price exists for the shortfall: the exchange is refused.</summary>
    public bool HasPrice = true;
    public GameTextMesh? TitleTextGO, BodyTextGO;
    public GameObject? OkButtonGO, ShopButtonGO, CloseButtonGo;
    /// <summary>
    /// False when the amount would overflow the wallet and also when IAPDisabledRender is set; in
    /// both cases OK only closes the popup.
    /// </summary>
    public bool WalletHasSpace = true;
    /// <summary>
    /// Skips the capacity check in LayOut and is also handed to GrantResource, so that the check
    /// and the grant follow the same rule.
    /// </summary>
    public bool BypassWalletCap;
    public bool IAPDisabledRender;
    /// <summary>
    /// The item the resource is wanted for. It is used to find a discount and its grants; empty
    /// means the normal rate.
    /// </summary>
    public string purchaseEntityId = "";
    public bool UseDiscountedRate;
    public GameObject? PremiumCurrencySprite;
    /// <summary>The exchange the OK sent, for an opener that waits for the server's answer.</summary>
    public ExchangeCurrencyTransaction? LastExchange;

    public override string PopupName => "OutOfResourcesPopup";

    public string ResourceRequired
    {
        // Setting the name also refreshes ResourceEntity, so the name and the template stay in
        // step. Null is stored as an empty name.
        get => m_resourceRequired;
        set
        {
            m_resourceRequired = value ?? "";
            ResourceEntity = m_game.EntityTemplates?.getEntityTemplateByName(m_resourceRequired, true);
        }
    }

    private bool IsGems => m_resourceRequired == ResourceComponent.RESOURCE_GEMS;

    public static OutOfResourcePopupBehavior? Open(string resourceRequired, int amountRequired, string purchaseEntityId) =>
        Open(GameContext.Of(GameServices.Registry), resourceRequired, amountRequired, purchaseEntityId);

    public static OutOfResourcePopupBehavior? Open(GameContext game, string resourceRequired, int amountRequired, string purchaseEntityId)
    {
        var rc = game.EntityTemplates?.getEntityTemplateByName(resourceRequired, true)?.GetComponent<ResourceComponent>();
        // A rate of -1 marks a resource that can't be bought with gems. A resource without a
        // template or resource component passes this test and is left to the price lookup in
        // LayOut.
        if (rc != null && rc.PremiumConversionRate == -1)
        {
            GameLog.fatal("OutOfResourcePopup was opened with a resource that has no conversion rate: " + resourceRequired);
            return null;
        }
        var popup = Create(resourceRequired, amountRequired, purchaseEntityId);
        if (popup == null) return null;
        // Gems can't be priced in gems, so they get texts of their own. These are set before the
        // popup is pushed, and LayOut prefers them to its defaults.
        if (popup.IsGems)
        {
            if (!GameConstants.CAN_BUY_PREMIUMGEMS) popup.IAPDisabledRender = true;
            popup.TitleText = MarketTexts.Loc("e_out_of_premium_currency_title");
            popup.BodyText = MarketTexts.Loc("e_out_of_premium_currency_body", "num", MarketTexts.Whole(amountRequired));
        }
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>The popup as another feature opens it by name.</summary>
    public static bool OpenFor(GameContext game, object? request)
    {
        if (request is not ShortfallRequest r) return false;
        // An amount of 0 or -5 becomes 1, so the popup always asks for something.
        var popup = Open(game, r.Resource, Math.Max(1, r.Amount), "");
        if (popup == null) return false;
        // These can be set after the popup was pushed, because only the button and purchase
        // handlers read them, not LayOut.
        popup.OnCloseTarget = r.Target;
        popup.OnClosePurchaseSuccessfulMessageName = r.SuccessMessage;
        popup.OnClosePurchaseDidNothingMessageName = r.NothingMessage ?? "";
        return true;
    }

    /// <summary>The popup made from its layout with the shortfall set, not yet pushed (openers that build it directly).</summary>
    public static OutOfResourcePopupBehavior? Create(string resourceRequired, int amountRequired, string purchaseEntityId)
    {
        var popup = CreateLayout<OutOfResourcePopupBehavior>(LAYOUT);
        if (popup == null) return null;
        popup.ResourceRequired = resourceRequired;
        popup.AmountRequired = amountRequired;
        popup.purchaseEntityId = purchaseEntityId ?? "";
        return popup;
    }

    protected override string StatsResource => m_resourceRequired;

    /// <summary>
    /// Tests the cases in order of precedence: gem purchases disabled, no room in the wallet, no
    /// price, gems themselves, and last the ordinary exchange. The early cases return, so a later
    /// one can't bring back buttons or a price that they replaced.
    /// </summary>
    protected override void LayOut()
    {
        OKTextGO?.SetActive(false);
        ShopButtonGO?.SetActive(false);
        OkButtonGO?.SetActive(true);
        if (IAPDisabledRender)
        {
            // Makes OK a plain close button. Its caption is written into the price text here,
            // while the two other refusals show OKTextGO instead.
            WalletHasSpace = false;
            PremiumCurrencySprite?.SetActive(false);
            UIFactory.SetText(TitleTextGO, MarketTexts.Loc("oor_need_diamonds_title"));
            UIFactory.SetText(BodyTextGO, MarketTexts.Loc("oor_need_diamonds_body"));
            UIFactory.SetText(CurrencyRequiredTextGO, MarketTexts.Loc("close_app_prompt_ok"));
            return;
        }
        UIFactory.SetText(TitleTextGO, string.IsNullOrEmpty(TitleText) ? MarketTexts.Loc("out_of_resources_title") : TitleText);
        UIFactory.SetText(BodyTextGO, string.IsNullOrEmpty(BodyText)
            ? MarketTexts.Loc("out_of_rune_body_amountPlural", "item", MarketTexts.Amount(m_resourceRequired, AmountRequired))
            : BodyText);
        var market = string.IsNullOrEmpty(purchaseEntityId) ? null
            : m_game.EntityTemplates?.getEntityTemplateByName(purchaseEntityId, true)?.GetComponent<MarketComponent>();
        // The discount needs requirements that exist and are met; an item without any VISIBLE
        // discount requirements gets the normal rate, not a free pass to the discount.
        UseDiscountedRate = market != null && market.DiscountRequirements.HasRequirements(MarketComponent.VISIBLE)
            && market.DiscountRequirements.Check(MarketComponent.VISIBLE).Success;
        var prices = PremiumCurrencyManager.Current;
        int price = 0;
        // Gems count as priced without a lookup. For anything else, a missing price manager or a
        // failed lookup leaves HasPrice false, which blocks the exchange.
        HasPrice = IsGems || (prices != null && prices.TryGetGemCostForResource(m_resourceRequired, AmountRequired, UseDiscountedRate, out price));
        PremiumCurrencyRequired = price;
        UIFactory.SetText(CurrencyRequiredTextGO, MarketTexts.Whole(PremiumCurrencyRequired));
        var player = m_game.Player;
        var rc = ResourceEntity?.GetComponent<ResourceComponent>();
        // -1 stands for no limit: the resource has no component or names no maximum, or there is
        // no player to ask.
        double capacity = rc == null || string.IsNullOrEmpty(rc.MaxQuantityResource) || player == null ? -1 : player.GetResourceCapacity(m_resourceRequired);
        // The amount must fit whole. With a capacity of 1000 and 950 held, 100 more would make
        // 1050 and is refused; with 900 held it comes to exactly 1000 and is allowed.
        if (capacity >= 0 && player != null && capacity < player.GetResourceValue(m_resourceRequired) + AmountRequired && !BypassWalletCap)
        {
            WalletHasSpace = false;
            PremiumCurrencySprite?.SetActive(false);
            CurrencyRequiredTextGO?.gameObject.SetActive(false);
            OKTextGO?.SetActive(true);
            var (title, body) = CapacityTexts(m_resourceRequired);
            UIFactory.SetText(TitleTextGO, MarketTexts.Loc(title));
            UIFactory.SetText(BodyTextGO, MarketTexts.Loc(body));
            return;
        }
        // Set again on each pass that gets this far, so a refusal from an earlier layout doesn't
        // stick.
        WalletHasSpace = true;
        if (!HasPrice)
        {
            // No rate and no exchange row: nothing may be handed out for free, so the popup only informs.
            PremiumCurrencySprite?.SetActive(false);
            CurrencyRequiredTextGO?.gameObject.SetActive(false);
            OKTextGO?.SetActive(true);
            UIFactory.SetText(BodyTextGO, MarketTexts.Loc("oor_no_exchange_body"));
            return;
        }
        if (IsGems)
        {
            // The shop button takes the place of OK. Both call OnOkayClicked, which sends the gem
            // case to the shop.
            OkButtonGO?.SetActive(false);
            ShopButtonGO?.SetActive(true);
        }
        else PremiumCurrencySprite?.SetActive(true);
    }

    /// <summary>
    /// Coins, embers and XP crystals have texts about raising their own capacity; other resources
    /// share the general wallet texts.
    /// </summary>
    private static (string title, string body) CapacityTexts(string resource) => resource switch
    {
        ResourceComponent.RESOURCE_COINS => ("e_upgrade_coin_capacity_prompt_title", "e_upgrade_coin_capacity_prompt_body"),
        ResourceComponent.RESOURCE_EMBERS => ("e_upgrade_ember_capacity_prompt_title", "e_upgrade_ember_capacity_prompt_body"),
        ResourceComponent.RESOURCE_XPCRYSTAL => ("e_upgrade_essence_capacity_prompt_title", "e_upgrade_essence_capacity_prompt_body"),
        _ => ("premiumspend_wallet_title", "premiumspend_wallet_body"),
    };

    public void OnOkayClicked()
    {
        // The flags and the price tested below come from LayOut. Without this call they could
        // still hold their defaults, with HasPrice true and a price of 0.
        EnsureLaidOut();
        if (!WalletHasSpace || IAPDisabledRender || !HasPrice)
        {
            Close();
            return;
        }
        StatsLogOk();
        var player = m_game.Player;
        // A balance equal to the price is enough: 40 gems pay for a price of 40. Without a player,
        // control falls through to the shop or the gem popup.
        if (!IsGems && player != null && player.GetResourceValue(ResourceComponent.RESOURCE_GEMS) >= PremiumCurrencyRequired)
        {
            Exchange(player);
            Close();
            // The exchange is already on the device by now, so a receiver that reads the wallet
            // sees the new amounts. It does not wait for the server's answer.
            if (OnCloseTarget != null && !string.IsNullOrEmpty(OnClosePurchaseSuccessfulMessageName))
                MessageTarget.Send(OnCloseTarget, OnClosePurchaseSuccessfulMessageName, CallbackParameter);
            return;
        }
        if (SendMessageAfterClose) OnCloseClicked();
        else Close();
        if (IsGems) m_game.Get<IShop>().OpenShop(ShopTabs.TREASURES);
        else
        {
            // Asks for the full price, not the difference: at a price of 50 with 20 gems held, the
            // gem popup is opened for 50.
            var gems = Open(ResourceComponent.RESOURCE_GEMS, PremiumCurrencyRequired, "");
            if (gems != null)
            {
                // The new popup inherits the target and the "did nothing" message, so giving up
                // there still reaches the first opener.
                gems.OnCloseTarget = OnCloseTarget;
                gems.OnClosePurchaseDidNothingMessageName = OnClosePurchaseDidNothingMessageName;
            }
        }
    }

    private void Exchange(global::Kethrune.Player.Player player)
    {
        m_game.SoundManager?.PlayClip("coin_drop");
        GameLog.info("Adding " + AmountRequired + " " + m_resourceRequired, Section);
        var rc = ResourceEntity?.GetComponent<ResourceComponent>();
        // A first-purchase rate is for the first purchase only, whichever way it was bought; the server ends it too.
        bool firstRate = rc != null && !rc.TabledConversionRate && rc.hasRelevantInitialPricing();
        // Everything the exchange changes on the device is one change, which a refusal takes back whole.
        var effect = global::Kethrune.Player.DeviceEffect.Begin();
        // From here until End, each change must stay inside the recorded effect; one made after
        // End would survive a refusal.
        player.GrantResource(m_resourceRequired, AmountRequired, BypassWalletCap);
        player.incrementCounter(m_resourceRequired + MarketComponent.PURCHASED_SUFFIX, AmountRequired);
        if (firstRate) player.incrementCounter(m_resourceRequired + MarketComponent.DISCOUNT_SUFFIX);
        // Gems are taken as a negative grant: a price of 40 is granted as -40.
        player.GrantResource(ResourceComponent.RESOURCE_GEMS, -PremiumCurrencyRequired);
        if (UseDiscountedRate)
        {
            // The item's discount grants run inside the same effect, so a refused exchange takes
            // them back too. An item without grants is only logged, and the exchange goes on.
            var grants = m_game.EntityTemplates?.getEntityTemplateByName(purchaseEntityId, true)?.GetComponent<MarketComponent>()?.DiscountGrants;
            if (grants == null) GameLog.warn(purchaseEntityId + " is discounted but has no discount grants", Section);
            else foreach (var grant in grants) grant.DoGrant("OutOfResources");
        }
        m_game.Get<IAnalytics>().Purchase(m_resourceRequired, ResourceComponent.RESOURCE_GEMS, PremiumCurrencyRequired, AmountRequired);
        // Undone whole when refused; agreed, the device's amounts stand, as what it bought may be spent before the answer.
        LastExchange = new ExchangeCurrencyTransaction(m_resourceRequired, AmountRequired, purchaseEntityId) { DeviceEffect = new global::Kethrune.Player.UndoOnlyEffect(effect.End()) };
        // Queued once the effect is attached, so the transaction already carries its undo when it
        // is handed over.
        PlayerTransactions.Queue(LastExchange);
        // Both displays are refreshed from the wallet's resulting values, not from the amounts
        // exchanged.
        player.UpdateResourceUI(m_resourceRequired, player.GetResourceValue(m_resourceRequired));
        player.UpdateResourceUI(ResourceComponent.RESOURCE_GEMS, player.GetResourceValue(ResourceComponent.RESOURCE_GEMS));
    }

    public void OnCloseClicked()
    {
        StatsLogCancel();
        // Worked out before Close, so both send points follow one decision. Exactly one of them
        // can run, depending on SendMessageAfterClose.
        bool send = OnCloseTarget != null && !string.IsNullOrEmpty(OnClosePurchaseDidNothingMessageName);
        if (send && !SendMessageAfterClose) MessageTarget.Send(OnCloseTarget, OnClosePurchaseDidNothingMessageName);
        Close();
        if (send && SendMessageAfterClose) MessageTarget.Send(OnCloseTarget, OnClosePurchaseDidNothingMessageName);
    }

    public override void HandleEscapeIntent() => OnCloseClicked();

    public void OnPremiumCurrencyPurchaseSuccessful()
    {
        // The purchase may still leave too few gems; the popup then stays open and nothing is
        // sent.
        if (m_game.Player is not { } player || player.GetResourceValue(ResourceComponent.RESOURCE_GEMS) < PremiumCurrencyRequired) return;
        if (!IsGems || OnCloseTarget == null)
        {
            // With the gems now in the wallet, the normal OK path makes the exchange and tells the
            // opener. A gem popup without a target goes the same way and ends in the shop.
            OnOkayClicked();
            return;
        }
        Close();
        MessageTarget.Send(OnCloseTarget, OnClosePurchaseSuccessfulMessageName, CallbackParameter);
    }

    /// <summary>
    /// Only logs. The popup stays open, so the player can try again or close it.
    /// </summary>
    public void OnUserCancelledPremiumPurchase() => GameLog.info("User cancelled a premium purchase", Section);

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent(new OutOfResourcePopupBehavior(GameContext.Of(root.Host)));
        (popup.TitleTextGO, popup.BodyTextGO) = MarketLayouts.Texts(root, 620, 380);
        var (ok, price, icon) = MarketLayouts.PriceButton(root, "OkButton", -120, nameof(OnOkayClicked));
        popup.OkButtonGO = ok.gameObject;
        popup.CurrencyRequiredTextGO = price;
        popup.PremiumCurrencySprite = icon.gameObject;
        // Lies on the OK button where the price goes, and LayOut shows it in place of the price
        // when OK can only close.
        var okText = UIFactory.Text(ok.gameObject, "OKText", new Vector3(0, 0, -1), 24, "", 220, 60, 1, bold: true);
        UIFactory.SetText(okText, MarketTexts.Loc("close_app_prompt_ok"));
        popup.OKTextGO = okText.gameObject;
        // Built at the same spot as the OK button, so LayOut must keep just one of the two active.
        var shop = UIFactory.Button(root, "ShopButton", new Vector3(0, -120, -3), 240, 76, "button_gold", root, nameof(OnOkayClicked));
        UIFactory.SetText(UIFactory.LabelOf(shop.gameObject), MarketTexts.Loc("oor_go_to_shop"));
        popup.ShopButtonGO = shop.gameObject;
        popup.CloseButtonGo = PopupLayouts.CloseButton(root, new Vector3(274, 154, -3), nameof(OnCloseClicked));
        return root;
    }
}
