/*
 * Sells one item on the spot. Open fills the texts and price from the item template's market
 * component, and a click on buy either purchases through MarketGrants.BuyOne or passes the
 * shortfall to the out-of-resource popup. Buying, running short and leaving all end in Close, and
 * the close event is what sends CallbackString to CallbackObject. The opener therefore learns that
 * the popup is done, not whether anything was bought, and has to check the player's holdings if it
 * needs to know.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>Offers one market item at its current price where the player runs short; a shortfall goes to the out-of-resource popup.</summary>
public sealed class ImpulseBuyPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public ImpulseBuyPopup(GameContext game) => m_game = game;

    public const string LAYOUT = "ImpulseBuyPopup";
    private const string Section = "ImpulseBuy";

    public string consumableName = "";
    /// <summary>
    /// The item's template as looked up by SetupUI, not an item the player owns; the market
    /// component that sets price and currency is read from it.
    /// </summary>
    public GameObject? consumableObject;
    public string headerText = "";
    public string bodyText = "";
    public GameObject? BuyButton, PriceTextObject, TitleTextObject, BodyTextObject;
    public GameObject? CallbackObject;
    public string CallbackString = "";
    public SlicedSprite? PriceIcon;

    public override string PopupName => "ImpulseBuyPopup";

    public static ImpulseBuyPopup? Open(string itemId, GameObject? callbackObject, string callbackMessage) =>
        Open(itemId, callbackObject, callbackMessage, "", "");

    /// <summary>
    /// The order matters: SetupUI reads the header and body that SetupCustomStrings stores, so
    /// swapping them would show the default texts. Empty strings select those defaults.
    /// </summary>
    public static ImpulseBuyPopup? Open(string itemId, GameObject? callbackObject, string callbackMessage, string header, string body)
    {
        GameLog.debug("Open ImpulseBuyPopup with " + itemId, Section);
        var popup = CreateLayout<ImpulseBuyPopup>(LAYOUT);
        if (popup == null) return null;
        popup.SetupCustomStrings(header, body);
        popup.SetupUI(itemId);
        popup.SetupCallback(callbackObject, callbackMessage);
        // Subscribed before the popup opens, so whichever way it closes the opener gets its
        // message.
        popup.OnPopupClosed += popup.FireCallback;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    private MarketComponent? Market => consumableObject?.GetComponent<MarketComponent>();

    public void SetupCustomStrings(string header, string body)
    {
        headerText = header ?? "";
        bodyText = body ?? "";
    }

    public void SetupCallback(GameObject? target, string message)
    {
        CallbackObject = target;
        CallbackString = message ?? "";
    }

    public void SetupUI(string itemId)
    {
        consumableName = itemId ?? "";
        consumableObject = m_game.EntityTemplates?.getEntityTemplateByName(consumableName, true);
        // Without a market component the texts, price and icon stay as the layout built them; the
        // popup still opens, and OnBuyClicked handles the case by logging and closing.
        if (Market is not { } market) return;
        double price = market.GetMarketPurchaseValue();
        UIFactory.SetText(BodyTextObject?.GetComponent<GameTextMesh>(), !string.IsNullOrEmpty(bodyText) ? bodyText
            : MarketTexts.Loc("impulse_buy_more", "item", MarketTexts.ResourceName(consumableName)));
        UIFactory.SetText(TitleTextObject?.GetComponent<GameTextMesh>(), !string.IsNullOrEmpty(headerText) ? headerText : MarketTexts.Loc("impulse_buy_title"));
        UIFactory.SetText(PriceTextObject?.GetComponent<GameTextMesh>(), MarketTexts.Whole(price));
        if (PriceIcon != null && MarketTexts.IconSprite(market.FirstCostResource) is string icon) PriceIcon.SetSprite(UIResources.Collection, icon);
    }

    public void OnBuyClicked()
    {
        if (Market is not { } market)
        {
            // Nothing can be sold without its template: the player is told, and nothing is charged.
            GameLog.error("Impulse buy of " + consumableName + ", which has no market template", Section);
            Close();
            return;
        }
        // CostsMet is checked at the click, not when the popup opened, so a balance that changed
        // in between is taken into account.
        if (market.CostsMet)
        {
            GameLog.debug("You got it", Section);
            MarketGrants.BuyOne(m_game, consumableName, "ImpulseBuy");
        }
        else
        {
            string currency = market.FirstCostResource ?? "";
            // A missing player counts as holding 0, which makes the shortfall the whole price.
            // With a price of 100 and 40 held, 60 is asked for.
            double held = m_game.Player?.GetResourceValue(currency) ?? 0;
            int shortfall = (int)Math.Truncate(market.GetMarketPurchaseValue() - held);
            // The item's name goes along with the currency and the shortfall. If no popup could be
            // created, the click just closes this one.
            var oor = OutOfResourcePopupBehavior.Create(currency, shortfall, consumableName);
            if (oor != null)
            {
                PopupManager.Instance.OpenPopup(oor);
                oor.OnCloseTarget = gameObject;
                oor.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulOORPurchase);
                oor.OnClosePurchaseDidNothingMessageName = nameof(OnDismissOORPopup);
            }
        }
        // Shared by the purchase and the shortfall branch, so the opener's callback fires for
        // both.
        Close();
    }

    /// <summary>
    /// Closing without buying still sends the callback, through OnPopupClosed.
    /// </summary>
    public void onExitClicked() => Close();

    public void OnSuccessfulOORPurchase() => GameLog.debug("Successful", Section);

    public void OnDismissOORPopup() => GameLog.debug("Dismissed", Section);

    /// <summary>
    /// Target and message are read at closing time, so a SetupCallback call made while the popup is
    /// open still takes effect.
    /// </summary>
    private void FireCallback() => MessageTarget.Send(CallbackObject, CallbackString);

    /// <summary>
    /// Keeps the game objects of the labels rather than their text meshes; SetupUI gets the meshes
    /// back with GetComponent. The button handlers are bound by method name.
    /// </summary>
    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent(new ImpulseBuyPopup(GameContext.Of(root.Host)));
        var (title, body) = MarketLayouts.Texts(root, 600, 360);
        popup.TitleTextObject = title.gameObject;
        popup.BodyTextObject = body.gameObject;
        var (buy, price, icon) = MarketLayouts.PriceButton(root, "BuyButton", -110, nameof(OnBuyClicked));
        popup.BuyButton = buy.gameObject;
        popup.PriceTextObject = price.gameObject;
        popup.PriceIcon = icon;
        PopupLayouts.CloseButton(root, new Vector3(264, 144, -3), nameof(onExitClicked));
        return root;
    }
}
