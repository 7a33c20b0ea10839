/*
 * Shows one offer of a flash sale and carries its purchase from click to answer. Create builds the
 * tile's objects and then calls SetLto, which looks up the offer and its product and fills in
 * prices, amount and icon. A click locks the button and hands the purchase to OfferManager, with
 * OnStoreResult as the callback. Purchasing blocks a second click while an answer is awaited, and
 * Bought blocks the tile for good after a success.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// One offer's tile in the flash sale: what it gives, its usual and its current price, and its own buy button. The
/// fly-up and the stinger wait for the store's answer; a failure gives the button back, a purchase leaves it spent.
/// </summary>
public sealed class LtoFlashSaleItem : Behaviour
{
    private readonly GameContext m_game;

    public LtoFlashSaleItem(GameContext game) => m_game = game;

    public const float Width = 230, Height = 300;

    public GameTextMesh? Price, OldPrice, Diamonds, Status;
    public GameButton? BuyButton;
    public InAppPurchaseComponent? m_iap;
    public LimitedTimeOfferComponent? m_lto;
    public string OfferId = "";
    public readonly List<string> FlyUpText = new();
    public bool Purchasing, Bought;

    public static LtoFlashSaleItem Create(GameContext game, GameObject parent, string offerId, Vector3 at)
    {
        var go = parent.AddChild("LtoFlashSaleItem_" + offerId);
        go.Transform.LocalPosition = at;
        UIFactory.Panel(go, "Plate", Width, Height, Vector3.Zero, "frame_rare");
        var tile = go.AddComponent(new LtoFlashSaleItem(game));
        tile.Diamonds = UIFactory.Text(go, nameof(Diamonds), new Vector3(0, -10, -3), 30, "", Width - 20, 40, 1, bold: true);
        tile.OldPrice = UIFactory.Text(go, nameof(OldPrice), new Vector3(0, -50, -3), 18, "", Width - 20, 28, 1);
        tile.OldPrice.color = new Color(0.8f, 0.8f, 0.85f);
        tile.BuyButton = UIFactory.Button(go, "BuyButton", new Vector3(0, -100, -4), 180, 56, "button_green", go, nameof(OnBuyButtonClicked), "", 24);
        // The current price is written on the buy button itself, so its label serves as the price
        // text.
        tile.Price = UIFactory.LabelOf(tile.BuyButton.gameObject);
        tile.Status = UIFactory.Text(go, nameof(Status), new Vector3(0, -136, -3), 15, "", Width - 10, 24, 1);
        // SetLto writes into the texts and the button made above, so it has to come after them;
        // the layer is set last so that the icon it adds is covered too.
        tile.SetLto(offerId);
        go.SetLayerRecursively(parent.Layer);
        return tile;
    }

    public void SetLto(string offerId)
    {
        OfferId = offerId ?? "";
        m_lto = m_game.EntityTemplates?.getEntityTemplateByName(OfferId, true)?.GetComponent<LimitedTimeOfferComponent>();
        m_iap = OfferManager.Product(m_game, OfferId);
        UIFactory.SetText(Price, m_iap?.FormattedPrice ?? "");
        string usual = OfferManager.UsualPrice(m_lto, m_iap);
        // With no usual price to compare against, the whole line is hidden rather than shown with
        // an empty price.
        OldPrice?.gameObject.SetActive(usual.Length > 0);
        UIFactory.SetText(OldPrice, QZ.LocWithParams("lto_popup_offer_usually_label", [new("price", usual)]));
        // The tile has space for one amount and one icon, so only the product's first line is
        // shown and announced.
        if (m_iap?.Contents?.FirstOrDefault() is { } line)
        {
            string amount = line.Quantity.ToString("N0", LocalFormat.Current);
            FlyUpText.Add("+" + amount + " " + OfferManager.LineName(m_game, line));
            UIFactory.SetText(Diamonds, amount);
            WidgetArt.Ensure(gameObject.Host, WidgetArt.Icons);
            string icon = WidgetArt.ResourceIcon(line.EntityTemplateId ?? "");
            // An item without a sprite of its own in the icon sheet gets the "mystery" one.
            if (!gameObject.Host.Sprites.ContainsSprite(WidgetArt.Icons, icon)) icon = "mystery";
            WidgetArt.Sprite(gameObject, "Icon", icon, new Vector3(0, 70, -3), 110, 110, WidgetArt.Icons);
        }
        SetBuyEnabled(m_iap != null);
    }

    private void SetBuyEnabled(bool enabled)
    {
        if (BuyButton == null) return;
        // The collider is switched along with the sprites, so a button that looks disabled takes
        // no clicks either.
        if (BuyButton.GetComponent<BoxCollider2D>() is { } collider) collider.enabled = enabled;
        string sprite = enabled ? "button_green" : "button_disabled";
        BuyButton.buttonUpSprite = BuyButton.buttonDownSprite = BuyButton.buttonPressedSprite = sprite;
        BuyButton.sprite?.SetSprite(UIResources.Collection, sprite);
        BuyButton.UpdateSpriteIds();
    }

    public void OnBuyButtonClicked()
    {
        if (Purchasing || Bought || m_iap == null) return;
        Purchasing = true;
        SetBuyEnabled(false);
        UIFactory.SetText(Status, QZ.Loc("lto_purchase_pending"));
        // A false return is answered here with a failed result, so the pending state is undone in
        // the same way as after a refusal by the store.
        if (!OfferManager.PurchaseLto(m_game, OfferId, OnStoreResult)) OnStoreResult(new IAPResult(false, "The offer's product is not sold", m_iap));
    }

    public void OnStoreResult(IAPResult result)
    {
        Purchasing = false;
        // The sale may have been closed while the store was working; a destroyed tile has no texts
        // left to update.
        if (!IsAlive) return;
        if (!result.Successful)
        {
            SetBuyEnabled(true);
            UIFactory.SetText(Status, QZ.Loc("lto_purchase_failed_short"));
            return;
        }
        Bought = true;
        UIFactory.SetText(Status, QZ.Loc("lto_purchase_done"));
        ShowFlyupText();
    }

    public void ShowFlyupText()
    {
        for (int i = 0; i < FlyUpText.Count; i++) Kethrune.Shop.FlyUpText.Show(gameObject.Host, FlyUpText[i], i * 0.25f);
        // Stopping the clip first restarts the stinger when another tile's purchase is still
        // sounding.
        m_game.SoundManager?.StopClip("QZ Store Purchase Stinger");
        m_game.SoundManager?.PlayClip("QZ Store Purchase Stinger");
    }
}
