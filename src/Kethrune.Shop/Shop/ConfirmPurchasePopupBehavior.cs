/*
 * Shows a price and acts on the player's answer: it either buys one market item or only checks
 * that the balance covers an amount, then reports to CallBackTarget by message. Show fills the
 * fields, runs Layout and opens the popup, while Open returns it already open but unfilled,
 * leaving the fields and the Layout call to its caller. A click on the purchase button ends in
 * PurchaseButtonClicked, which reads balance and costs afresh. When the item's costs aren't met
 * the popup stays open, and the out-of-resource popup's success message runs the same click path
 * again.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// Asks whether to buy one market item and buys it on OK, or only confirms a spend the opener then makes. The price
/// shown is the item's current price, the one paid; an item is given only once it is paid.
/// </summary>
public sealed class ConfirmPurchasePopupBehavior : PopupBehavior
{
    private readonly GameContext m_game;

    public ConfirmPurchasePopupBehavior(GameContext game) => m_game = game;

    public const string LAYOUT = "ConfirmPurchasePopup";
    private const string Section = "ConfirmPurchase";

    public GameTextMesh? Title;
    public string TitleText = "";
    public string BodyText = "";
    public GameTextMesh? Body;
    /// <summary>
    /// Empty means that Layout takes price and currency from ObjectToBuy's market component;
    /// otherwise this id and CurrencyAmountRequired are what it shows.
    /// </summary>
    public string CurrencyRequired = "";
    public int CurrencyAmountRequired;
    public GameTextMesh? AmountRequiredText;
    /// <summary>
    /// When false, a click only compares the balance with the price and sends a message; nothing is
    /// spent here.
    /// </summary>
    public bool DoPurchase = true;
    public int Quantity = 1;
    public SlicedSprite? ResourceIcon;
    public GameObject? CallBackTarget;
    public string SuccessMessage = "";
    public string FailMessage = "";
    public GameObject? ObjectToBuy;
    /// <summary>
    /// Written by Layout, and read by the check-only click when CurrencyRequired is empty, so
    /// Layout has to run before that click.
    /// </summary>
    public string Currency = "";

    public override string PopupName => "ConfirmPurchasePopup";

    public static ConfirmPurchasePopupBehavior? Open()
    {
        var popup = CreateLayout<ConfirmPurchasePopupBehavior>(LAYOUT);
        if (popup == null) return null;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>
    /// Layout runs in here before a caller can set ObjectToBuy, so a caller that sets it on the
    /// returned popup must call Layout again to show the item's own price and name.
    /// </summary>
    public static ConfirmPurchasePopupBehavior? Show(string title, string body, bool purchase, int currencyAmount, string currencyId,
        GameObject? target, string successMessage, string cancelMessage)
    {
        var popup = CreateLayout<ConfirmPurchasePopupBehavior>(LAYOUT);
        if (popup == null) return null;
        popup.TitleText = title ?? "";
        popup.BodyText = body ?? "";
        popup.DoPurchase = purchase;
        popup.CurrencyAmountRequired = currencyAmount;
        popup.CurrencyRequired = currencyId ?? "";
        popup.CallBackTarget = target;
        popup.SuccessMessage = successMessage ?? "";
        popup.FailMessage = cancelMessage ?? "";
        popup.Layout();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    private MarketComponent? Market => ObjectToBuy?.GetComponent<MarketComponent>();

    private string ItemId => ObjectToBuy?.GetEntityTemplateId() ?? "";

    /// <summary>The current price of the item's first cost: what the label shows and what is paid.</summary>
    public double ItemPrice
    {
        get
        {
            // Reads only the first cost, since the label has room for one amount and one icon. An
            // item without a market component or without costs is shown as 0.
            var market = Market;
            var first = market?.PurchaseCosts.FirstOrDefault();
            return market == null || first == null ? 0 : market.CurrentPrice(first);
        }
    }

    public void Layout()
    {
        if (string.IsNullOrEmpty(CurrencyRequired))
        {
            Currency = Market?.FirstCostResource ?? "";
            UIFactory.SetText(AmountRequiredText, MarketTexts.Whole(ItemPrice));
        }
        else
        {
            Currency = CurrencyRequired;
            UIFactory.SetText(AmountRequiredText, MarketTexts.Whole(CurrencyAmountRequired));
        }
        // A currency without a sprite leaves the icon as the layout made it.
        if (ResourceIcon != null && MarketTexts.IconSprite(Currency) is string icon) ResourceIcon.SetSprite(UIResources.Collection, icon);
        UIFactory.SetText(Title, !string.IsNullOrEmpty(TitleText) ? TitleText : MarketTexts.ResourceName(ItemId) + "!");
        UIFactory.SetText(Body, !string.IsNullOrEmpty(BodyText) ? BodyText
            : MarketTexts.Loc("confirm_purchase_body", "item", MarketTexts.Amount(ItemId, Quantity)));
    }

    public void PurchaseButtonClicked()
    {
        var player = m_game.Player;
        if (player == null) return;
        if (!DoPurchase)
        {
            // Meeting the price exactly is enough: with no item and 50 required, a balance of 50
            // sends SuccessMessage and 49 sends FailMessage.
            double required = ObjectToBuy != null ? ItemPrice : CurrencyAmountRequired;
            bool enough = player.GetResourceValue(string.IsNullOrEmpty(CurrencyRequired) ? Currency : CurrencyRequired) >= required;
            MessageTarget.Send(CallBackTarget, enough ? SuccessMessage : FailMessage);
            Close();
            return;
        }
        if (Market is not { } market || ObjectToBuy == null)
        {
            GameLog.error("Confirm purchase without an item to buy", Section);
            Close();
            return;
        }
        if (!market.CostsMet)
        {
            // Only the first unmet cost is offered. The missing amount is rounded up, so 2.3 short
            // asks for 3 and the top-up covers the cost. If a second cost is also short, the retry
            // from PurchaseSuccess lands here again with that one.
            var (resource, missing) = market.UnmetCosts.First();
            var oor = OutOfResourcePopupBehavior.Open(m_game, resource, (int)Math.Ceiling(missing), ItemId);
            if (oor != null)
            {
                // The out-of-resource popup answers by method name on this object, so this popup
                // must stay open and both handlers must exist under these names. CallBackTarget
                // hears nothing yet.
                oor.OnCloseTarget = gameObject;
                oor.OnClosePurchaseSuccessfulMessageName = nameof(PurchaseSuccess);
                oor.OnClosePurchaseDidNothingMessageName = nameof(PurchaseFailed);
            }
            return;
        }
        if (!MarketGrants.BuyOne(m_game, ItemId, "ImpulsePurchase"))
        {
            MessageTarget.Send(CallBackTarget, FailMessage);
            Close();
            return;
        }
        // Reached only after BuyOne returned true; the item's ResourceComponent travels with the
        // message so the receiver can tell what was bought.
        MessageTarget.Send(CallBackTarget, SuccessMessage, ObjectToBuy.GetComponent<ResourceComponent>());
        Close();
    }

    /// <summary>The shortfall was bought: buy the item now.</summary>
    public void PurchaseSuccess() => PurchaseButtonClicked();

    /// <summary>
    /// Does nothing on purpose of the flow: the confirm popup remains open, and the player can
    /// press buy again or leave.
    /// </summary>
    public void PurchaseFailed() { }

    /// <summary>
    /// Leaving counts as a failure for the opener: it gets the same FailMessage as a purchase that
    /// did not go through.
    /// </summary>
    public void ExitButtonPressed()
    {
        MessageTarget.Send(CallBackTarget, FailMessage);
        Close();
    }

    public override void HandleEscapeIntent() => ExitButtonPressed();

    /// <summary>
    /// Builds the object tree for LAYOUT. The buttons find their handlers by method name, hence the
    /// nameof arguments.
    /// </summary>
    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent(new ConfirmPurchasePopupBehavior(GameContext.Of(root.Host)));
        (popup.Title, popup.Body) = MarketLayouts.Texts(root, 600, 380);
        (_, popup.AmountRequiredText, popup.ResourceIcon) = MarketLayouts.PriceButton(root, "PurchaseButton", -120, nameof(PurchaseButtonClicked));
        PopupLayouts.CloseButton(root, new Vector3(264, 154, -3), nameof(ExitButtonPressed));
        return root;
    }
}
