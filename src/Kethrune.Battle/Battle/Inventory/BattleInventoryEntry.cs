/*
 * Keeps one capture item's stock, queued count and price in step with what its tile draws, and
 * turns a tap into a refusal, a request to queue or a purchase. Setup names the item and, through
 * Reset, reads the player's stock for it. OnItemClicked hands an accepted item to the battle HUD
 * and leaves the count alone; numberPending rises when BattleInventoryPanel.UpdatePending calls
 * IncrementPending. A purchase comes back by message to PurchaseSuccess or PurchaseFailed, and
 * while the server has not answered, the entry waits on the exchange's callbacks.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Battle.Hud;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Battle.Inventory;

/// <summary>
/// One capture item of the battle's panel: its icon, how many the player holds less those queued, how many are
/// queued, and its gem price when none is held. A tap queues one, refuses with a fly-up ("Max Used", "Can't
/// Capture") or, with none left, offers to buy one, which the server prices; a bought item is queued at once.
/// </summary>
public sealed class BattleInventoryEntry : Behaviour
{
    private readonly GameContext m_game;

    public BattleInventoryEntry(GameContext game) => m_game = game;

    public const string MAX_USED = "Max Used", CANT_CAPTURE = "Can't Capture";
    public const string SELECT_SOUND = "UI_select_ability_01";
    public const float SHAKE = 10f, SHAKE_SECONDS = 0.5f;
    private const string Section = "Battle";

    public string itemName = "";
    public GameObject? buffItemGo;
    /// <summary>
    /// Stock as last read from the player. Queued items are not taken off it, so what is left is
    /// currentQuant minus numberPending.
    /// </summary>
    public double currentQuant;
    public int numberPending;
    public BattleInventoryPanel? ControlPanel;
    public GameObject? ClickEffect, CostRoot, IconRoot;
    public GameTextMesh? CostText, QuantityText, PendingText;
    public OutOfResourcePopupBehavior? PurchasePopup;
    /// <summary>The last fly-up shown for a refused tap.</summary>
    public string? LastRefusal;

    private BattleScene? Scene => ControlPanel?.controller;

    public static BattleInventoryEntry Create(GameContext game, GameObject parent, BattleInventoryPanel panel, Vector3 at)
    {
        var go = parent.AddChild("ItemEntry");
        go.Transform.LocalPosition = at;
        var entry = go.AddComponent(new BattleInventoryEntry(game));
        entry.ControlPanel = panel;
        // The button reaches OnItemClicked by name on this object, so the method has no direct
        // caller here.
        var button = UIFactory.Button(go, "ItemButton", Vector3.Zero, 92, 100, "panel", go, nameof(OnItemClicked));
        button.targetScale = 1.05f;
        entry.IconRoot = go.AddChild("IconRoot");
        entry.IconRoot.Transform.LocalPosition = new Vector3(0, 10, -2);
        entry.QuantityText = UIFactory.Text(go, "QuantityText", new Vector3(0, -36, -3), 20, "", 90, 26, 1, bold: true);
        entry.PendingText = UIFactory.Text(go, "PendingText", new Vector3(32, 38, -4), 20, "", 40, 26, 1, bold: true);
        entry.PendingText.color = new Color(1f, 0.92156863f, 0.015686275f, 1f);
        entry.CostRoot = go.AddChild("CostRoot");
        entry.CostRoot.Transform.LocalPosition = new Vector3(0, -36, -3);
        var gem = UIFactory.Panel(entry.CostRoot, "GemIcon", 22, 22, new Vector3(-22, 0, 0), "icon_gem");
        _ = gem;
        entry.CostText = UIFactory.Text(entry.CostRoot, "CostText", new Vector3(12, 0, 0), 20, "", 60, 26, 1, bold: true);
        entry.ClickEffect = go.AddChild("ClickEffect");
        entry.ClickEffect.Transform.LocalPosition = new Vector3(0, 10, -6);
        entry.ClickEffect.SetActive(false);
        return entry;
    }

    /// <summary>
    /// The name is set before Reset, which looks up the template, the stock and the price by it.
    /// Old icons are removed before the new one is drawn, so an entry can be set up again for
    /// another item.
    /// </summary>
    public void Setup(string item)
    {
        itemName = item;
        Reset();
        if (IconRoot == null) return;
        // Walks a copy, since destroying a child may change the list being read.
        foreach (var child in IconRoot.Children.ToArray()) child.Destroy();
        var icon = DungeonHudArt.ResourceIcon(IconRoot, "Icon", IconName(item), new Vector3(0, 0, -5), 56);
        icon.gameObject.SetLayerRecursively(IconRoot.Layer);
    }

    // The icon the item's template names ("icons:capture_snare" is the sprite "capture_snare").
    private string IconName(string item)
    {
        string? icon = m_game.EntityTemplates?.getEntityTemplateByName(item, true)?.GetComponent<IconComponent>()?.Default;
        // Without a template or an icon, the item's own name serves as the sprite name.
        if (string.IsNullOrEmpty(icon)) return item;
        int colon = icon.IndexOf(':');
        return colon >= 0 ? icon[(colon + 1)..] : icon;
    }

    public void Reset()
    {
        numberPending = 0;
        PendingText?.gameObject.SetActive(false);
        buffItemGo = m_game.EntityTemplates?.getEntityTemplateByName(itemName, true);
        currentQuant = m_game.Player?.GetResourceValue(itemName) ?? 0;
        ShowQuantityOrPrice();
    }

    /// <summary>
    /// Quantity and price sit at the same spot, so one is switched off when the other is on. The
    /// choice looks at the stock held and ignores the queue: with 2 held and 2 queued the tile
    /// reads 0, not a price. A shown price of 0 can also mean that no price was found.
    /// </summary>
    private void ShowQuantityOrPrice()
    {
        bool held = currentQuant > 0;
        CostRoot?.SetActive(!held);
        QuantityText?.gameObject.SetActive(held);
        if (held) WriteQuantity();
        else UIFactory.SetText(CostText, Price().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The gems one item costs, as the purchase prices it.</summary>
    public int Price() => PremiumCurrencyManager.Current is { } prices && prices.TryGetGemCostForResource(itemName, 1, false, out int price) ? price : 0;

    /// <summary>
    /// With 3 held and 1 queued this writes 2.
    /// </summary>
    private void WriteQuantity() => UIFactory.SetText(QuantityText, (currentQuant - numberPending).ToString("0", CultureInfo.InvariantCulture));

    /// <summary>
    /// Changes the count and its texts only; queueing the item itself is the HUD's part.
    /// </summary>
    public void IncrementPending()
    {
        numberPending++;
        UIFactory.SetText(PendingText, numberPending.ToString(CultureInfo.InvariantCulture));
        PendingText?.gameObject.SetActive(true);
        WriteQuantity();
    }

    public void Hide()
    {
        ClickEffect?.SetActive(false);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The checks run in order: room in the queue, a target that can be captured, then stock. Gems
    /// are therefore not offered for an item that could not be queued at that moment.
    /// </summary>
    public void OnItemClicked()
    {
        var hud = Scene?.Hud;
        if (hud == null) return;
        if (!hud.CanAddBuffItem())
        {
            Refuse(MAX_USED);
            return;
        }
        if (!hud.HasCapturableTarget())
        {
            Refuse(CANT_CAPTURE);
            return;
        }
        // While a bought item waits for the server, a tap does nothing, so no second purchase
        // opens meanwhile.
        if (PurchasePending) return;
        // With 2 held and 2 queued nothing is left, so the tap offers a purchase although the
        // player still owns both.
        if (currentQuant - numberPending <= 0)
        {
            OfferToBuy();
            return;
        }
        LastRefusal = null;
        Scene!.PlaySound(SELECT_SOUND);
        if (ClickEffect != null)
        {
            ClickEffect.SetActive(true);
            FxSplash.Create(ClickEffect, FxSplash.HEAL_SPARKLE, Vector3.Zero);
        }
        hud.OnBuffItemClicked(itemName);
    }

    private void Refuse(string text)
    {
        LastRefusal = text;
        var at = IconRoot?.Transform.Position ?? transform.Position;
        FlyupStatusText.Show(text, (string?)null, at, 0);
        Tween.ShakePosition(gameObject, new Vector3(SHAKE, 0, 0), SHAKE_SECONDS);
    }

    /// <summary>None left: the gem purchase of one, priced and charged by the server; a refusal gives it back and says so.</summary>
    public void OfferToBuy()
    {
        // Kept in a field because PurchaseSuccess reads the popup's last exchange from it.
        var popup = PurchasePopup = OutOfResourcePopupBehavior.Create(itemName, 1, "");
        if (popup == null)
        {
            GameLog.error("The purchase of " + itemName + " could not open", Section);
            return;
        }
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(PurchaseSuccess);
        popup.OnClosePurchaseDidNothingMessageName = nameof(PurchaseFailed);
        PopupManager.Instance.OpenPopup(popup);
    }

    /// <summary>A purchase is with the server: the item is queued once it is taken.</summary>
    public bool PurchasePending;

    /// <summary>
    /// With an exchange still unanswered, queueing is put off to its callbacks; with no exchange to
    /// wait for, the item is queued at once.
    /// </summary>
    public void PurchaseSuccess()
    {
        var exchange = PurchasePopup?.LastExchange;
        PurchasePopup = null;
        if (exchange != null && exchange.ResultsRaw == null && !exchange.FailureCallbackInvoked)
        {
            // Queued only once the server has sold it; a refusal (the device's exchange undone) says so.
            PurchasePending = true;
            // The flag is cleared even if the entry is gone by then; the IsAlive test keeps a late
            // answer from working on a destroyed entry.
            exchange.SuccessCallback = _ => { PurchasePending = false; if (IsAlive) Bought(); };
            exchange.FailureCallback = _ => { PurchasePending = false; if (IsAlive) Refused(); };
            return;
        }
        Bought();
    }

    /// <summary>
    /// Reads the stock again, so the tile shows what the player holds after the refusal.
    /// </summary>
    private void Refused()
    {
        Reset();
        OKPopupBehavior.Open(BattleTexts.Get("battle_inventory_title"), BattleTexts.Get("battle_inventory_refused"));
    }

    /// <summary>
    /// Rereads the stock without Reset, which would set numberPending to 0 and lose the items
    /// already queued. With 2 held, 2 queued and 1 bought, the tile reads 1 until the new item is
    /// queued too.
    /// </summary>
    private void Bought()
    {
        currentQuant = m_game.Player?.GetResourceValue(itemName) ?? 0;
        CostRoot?.SetActive(false);
        QuantityText?.gameObject.SetActive(true);
        WriteQuantity();
        Scene?.Hud?.OnBuffItemClicked(itemName);
    }

    public void PurchaseFailed() => PurchasePopup = null;
}
