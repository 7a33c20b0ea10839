/*
 * Asks for a yes or no to a gem price and tells the opener the answer by a named message to
 * OnCloseTarget. Open stores the amount, LayOut turns it into the gem price and decides whether
 * the popup is a confirmation or a wallet notice, and OnOkayClicked acts on that state. A player
 * short of gems is sent to the shop or the out-of-resource popup instead, and no gems are deducted
 * here.
 */
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>Asks the player to confirm a spend of gems; the opener takes the gems itself on the success message.</summary>
public sealed class PremiumSpendPopup : ShortfallPopup
{
    private readonly GameContext m_game;

    public PremiumSpendPopup(GameContext game) : base(game) => m_game = game;

    public const string LAYOUT = "PremiumSpendPopup";

    public GameObject? OnCloseTarget;
    public string OnClosePurchaseSuccessfulMessageName = "";
    public string OnClosePurchaseDidNothingMessageName = "";
    public GameObject? ResourceEntity;
    public GameTextMesh? CurrencyRequiredTextGO;
    public int AmountRequired;
    /// <summary>
    /// Worked out by LayOut from AmountRequired; this, not AmountRequired, is the price shown and
    /// compared with the balance.
    /// </summary>
    public int PremiumCurrencyRequired;
    public GameTextMesh? TitleTextGO, BodyTextGO;
    public GameObject? OkButtonGO, CloseButtonGo;
    /// <summary>
    /// While false, the OK button only closes the popup.
    /// </summary>
    public bool WalletHasSpace = true;
    public GameObject? PremiumCurrencySprite;

    public override string PopupName => "PremiumSpendPopup";

    /// <summary>The resource named is ignored: a premium spend is always in gems.</summary>
    public static PremiumSpendPopup? Open(string resource, int amount)
    {
        var popup = CreateLayout<PremiumSpendPopup>(LAYOUT);
        if (popup == null) return null;
        popup.AmountRequired = amount;
        // The amount is set before opening, because LayOut computes the price from it.
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override string StatsResource => ResourceComponent.RESOURCE_GEMS;

    protected override void LayOut()
    {
        ResourceEntity = m_game.EntityTemplates?.getEntityTemplateByName(ResourceComponent.RESOURCE_GEMS, true);
        var rc = ResourceEntity?.GetComponent<ResourceComponent>();
        string gemName = MarketTexts.ResourceName(ResourceComponent.RESOURCE_GEMS);
        UIFactory.SetText(TitleTextGO, string.IsNullOrEmpty(TitleText) ? MarketTexts.Loc("premiumspend_title", "name", gemName) : TitleText);
        UIFactory.SetText(BodyTextGO, string.IsNullOrEmpty(BodyText) ? MarketTexts.Loc("premiumspend_body", "amount", MarketTexts.Whole(AmountRequired)) : BodyText);
        float rate = rc == null ? 1f : (float)rc.getPremiumConversionRate();
        // A missing gem template, or a rate of zero or less, counts as one gem per unit, so a
        // broken rate cannot make the spend free.
        if (rate <= 0) rate = 1f;
        // Rounded up so a fraction still costs a whole gem: a rate of 0.5 and an amount of 25 give
        // 12.5, charged as 13.
        PremiumCurrencyRequired = (int)MathF.Ceiling(MathF.Abs(rate * AmountRequired));
        UIFactory.SetText(CurrencyRequiredTextGO, PremiumCurrencyRequired.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var player = m_game.Player;
        if (rc != null && !string.IsNullOrEmpty(rc.MaxQuantityResource) && player != null
            && player.GetResourceValue(ResourceComponent.RESOURCE_GEMS_CAP) < player.GetResourceValue(ResourceComponent.RESOURCE_GEMS) + AmountRequired)
        {
            // The notice replaces the title, body and price written above, so this branch must
            // come after them; the price label becomes the OK caption.
            WalletHasSpace = false;
            PremiumCurrencySprite?.SetActive(false);
            UIFactory.SetText(TitleTextGO, MarketTexts.Loc("premiumspend_wallet_title"));
            UIFactory.SetText(BodyTextGO, MarketTexts.Loc("premiumspend_wallet_body"));
            UIFactory.SetText(CurrencyRequiredTextGO, MarketTexts.Loc("close_app_prompt_ok"));
            return;
        }
        WalletHasSpace = true;
        PremiumCurrencySprite?.SetActive(true);
    }

    public void OnOkayClicked()
    {
        // The checks below rely on what LayOut fills in. Before it, WalletHasSpace is true and the
        // price is 0, which even an empty balance would meet.
        EnsureLaidOut();
        if (!WalletHasSpace)
        {
            Close();
            return;
        }
        StatsLogOk();
        var player = m_game.Player;
        // No player counts as too few gems. The popup closes before the next screen opens, and the
        // opener gets no message on this path.
        if (player == null || player.GetResourceValue(ResourceComponent.RESOURCE_GEMS) < PremiumCurrencyRequired)
        {
            Close();
            if (GameConstants.CAN_BUY_PREMIUMGEMS) m_game.Get<IShop>().OpenShop(ShopTabs.TREASURES);
            else OutOfResourcePopupBehavior.Open(m_game, ResourceComponent.RESOURCE_GEMS, PremiumCurrencyRequired, "");
            return;
        }
        m_game.SoundManager?.PlayClip("coin_drop");
        // Closes before sending, so the opener's handler runs after Close; OnCloseClicked does it
        // the other way round.
        Close();
        MessageTarget.Send(OnCloseTarget, OnClosePurchaseSuccessfulMessageName);
    }

    public void OnCloseClicked()
    {
        StatsLogCancel();
        MessageTarget.Send(OnCloseTarget, OnClosePurchaseDidNothingMessageName);
        Close();
    }

    /// <summary>
    /// Escape is a refusal like the close button, so the opener still gets its did-nothing message.
    /// </summary>
    public override void HandleEscapeIntent() => OnCloseClicked();

    public void OnPremiumCurrencyPurchaseSuccessful()
    {
        // Confirms by itself only once the balance covers the price; otherwise OnOkayClicked would
        // send the player off to buy again. With no player the comparison is false.
        if (m_game.Player?.GetResourceValue(ResourceComponent.RESOURCE_GEMS) >= PremiumCurrencyRequired) OnOkayClicked();
    }

    public void OnUserCancelledPremiumPurchase() => GameLog.info("User cancelled a premium purchase", "PremiumSpend");

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent(new PremiumSpendPopup(GameContext.Of(root.Host)));
        (popup.TitleTextGO, popup.BodyTextGO) = MarketLayouts.Texts(root, 600, 360);
        var (ok, price, icon) = MarketLayouts.PriceButton(root, "OkButton", -110, nameof(OnOkayClicked));
        popup.OkButtonGO = ok.gameObject;
        popup.CurrencyRequiredTextGO = price;
        popup.PremiumCurrencySprite = icon.gameObject;
        popup.CloseButtonGo = PopupLayouts.CloseButton(root, new Vector3(264, 144, -3), nameof(OnCloseClicked));
        return root;
    }
}
