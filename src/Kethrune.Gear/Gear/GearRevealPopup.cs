using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>
/// A gear pack seen two ways: as a preview, example items drawn once per session (a tap shows one read-only); as a
/// reveal once the pack is paid: a chest shakes while the server opens it, bursts open in rays, and the items it gave
/// are credited (a generated one with its own record) and fly out one after another in their rarity's frame, the rarer
/// ones sparkling, each with its name; a tap shows one with its sale, and another pack is opened from here.
/// </summary>
public sealed class GearRevealPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public GearRevealPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "GearRevealPopup";
    public const float FAN_STEP = 170, FIRST_DELAY = 0.6f, ITEM_DELAY = 0.45f;

    public string GearPackId = "";
    public bool IsPreviewOnly;
    public List<string> ItemIds = new();
    public List<Dictionary<string, object?>?> ItemRecords = new();
    public List<GameObject> Icons = new();
    public GameTextMesh? Title, Header, Status;
    /// <summary>The preview's three lines on the pack, and its price.</summary>
    public GameTextMesh? PreviewHeader1, PreviewHeader2, PreviewHeader3, PreviewCostText;
    public GameObject? Fan, Chest, Rays, BuyMoreButton;
    public SpriteRenderer? ChestSprite;
    public GameTextMesh? BuyMoreText;
    /// <summary>Where the chest stands, in the popup's space; the items fly from it to the fan above.</summary>
    public static readonly Vector3 ChestAt = new(0, -150, -2.5f), FanAt = new(0, 50, -2), PreviewFanOffset = new(0, -75, 0);
    public const float PreviewSneakY = 88;
    public const float RAYS_DEGREES_PER_SECOND = 25;
    /// <summary>Packs opened on this screen so far.</summary>
    public int Openings;

    public override string PopupName => TEMPLATE_NAME;
    public override bool ShowHUD => false;

    /// <summary>The fan's place of item k: 0, -1, 1, -2, 2, ...</summary>
    public static int FanPosition(int k) => k % 2 == 0 ? k / 2 : -(k + 1) / 2;

    public static GearRevealPopup? Open(string packId, bool previewOnly)
    {
        PopupManager.Instance.ClosePopupByName(TEMPLATE_NAME);
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, null);
        if (go?.GetComponent<GearRevealPopup>() is not { } popup) { go?.Destroy(); return null; }
        popup.GearPackId = packId;
        popup.IsPreviewOnly = previewOnly;
        UIFactory.SetText(popup.Title, QZ.HasKey("entity_" + packId + "_MarketName", "MarketItems") ? QZ.Loc("entity_" + packId + "_MarketName", "MarketItems") : GearText.NameOf(packId));
        PopupManager.Instance.OpenPopup(popup);
        if (previewOnly) popup.ShowPreview();
        else popup.Reveal();
        return popup;
    }

    private GearPackComponent? Pack => m_game.EntityTemplates?.getEntityTemplateByName(GearPackId, true)?.GetComponent<GearPackComponent>();

    private MarketComponent? Market => m_game.EntityTemplates?.getEntityTemplateByName(GearPackId, true)?.GetComponent<MarketComponent>();

    /// <summary>The word the pack's texts are keyed by: its market frame.</summary>
    public string PackRarity => Market?.MarketFrame ?? "";

    // The pack's own line where the sheet has one for its kind, else the common one.
    private static string PackLine(string key, string rarity) =>
        QZ.HasKey(key + "_" + rarity, LangConstants.GENERAL_SHEET) ? QZ.Loc(key + "_" + rarity) : QZ.HasKey(key, LangConstants.GENERAL_SHEET) ? QZ.Loc(key) : "";

    /// <summary>The pack's first price, written as the shop writes it; empty without one.</summary>
    public string PriceText()
    {
        var market = Market;
        var cost = market?.PurchaseCosts.FirstOrDefault(c => c.CounterName != null);
        return market == null || cost == null ? "" : MarketTexts.Amount(cost.CounterName!, market.CurrentPrice(cost));
    }

    private void ShowPreview()
    {
        string rarity = PackRarity;
        UIFactory.SetText(PreviewHeader1, PackLine("gearpack_preview_header1", rarity));
        UIFactory.SetText(PreviewHeader2, PackLine("gearpack_preview_header2", rarity));
        UIFactory.SetText(PreviewHeader3, PackLine("gearpack_preview_header3", rarity));
        UIFactory.SetText(Header, PackLine("gearpack_preview_sneak", rarity));
        string price = PriceText();
        UIFactory.SetText(PreviewCostText, price.Length == 0 ? "" : QZ.LocWithParams("gearpack_preview_price", [new("price", price)]));
        // The examples sit lower than a reveal's fan, under the pack's lines.
        if (Fan != null) Fan.Transform.LocalPosition = FanAt + PreviewFanOffset;
        if (Header != null) Header.gameObject.Transform.LocalPosition = new Vector3(0, PreviewSneakY, -3);
        if (Pack is not { } pack) return;
        ItemIds = GearPackDraw.PreviewFor(m_game, GearPackId, pack);
        ItemRecords = ItemIds.Select(_ => (Dictionary<string, object?>?)null).ToList();
        for (int k = 0; k < ItemIds.Count; k++) PlaceIcon(k, FIRST_DELAY * 0);
    }

    private void Reveal()
    {
        foreach (var line in new[] { PreviewHeader1, PreviewHeader2, PreviewHeader3, PreviewCostText }) UIFactory.SetText(line, "");
        Openings++;
        UIFactory.SetText(Header, QZ.Loc("gearpack_opening"));
        foreach (var icon in Icons) icon.Destroy();
        Icons.Clear();
        ItemIds.Clear();
        ItemRecords.Clear();
        BuyMoreButton?.SetActive(false);
        Rays?.SetActive(false);
        Chest?.SetActive(true);
        ChestSprite?.SetSprite(WidgetArt.Icons, "gear_chest_closed");
        if (Chest != null) Tween.ShakePosition(Chest, new Vector3(10, 4, 0), 1.2f);
        var call = new OpenGearPackTransaction(m_game, GearPackId);
        call.SuccessCallback = _ => Opened(call);
        call.FailureCallback = _ => Failed();
        PlayerTransactions.Queue(call);
    }

    protected override void Update()
    {
        if (Rays is { ActiveSelf: true }) Rays.Transform.LocalRotation += RAYS_DEGREES_PER_SECOND * Time.deltaTime;
    }

    /// <summary>The server opened the pack: each item is credited by its record and flies out in turn.</summary>
    public void Opened(OpenGearPackTransaction call)
    {
        if (!IsAlive) return;
        if (call.records.Count == 0 || m_game.Player is not { } player) { Failed(); return; }
        GearPackDraw.Credit(m_game.EntityTemplates, player, call.records);
        foreach (var r in call.records)
        {
            ItemIds.Add(JsonValues.Text(r.GetValueOrDefault("resource")) ?? JsonValues.Text(r.GetValueOrDefault("template_name")) ?? "");
            ItemRecords.Add(r.GetValueOrDefault("data") as Dictionary<string, object?>);
        }
        UIFactory.SetText(Header, "");
        m_game.SoundManager?.PlayClip("UI_collect_treasure_chest_02");
        // The chest bursts open in its rays; the items fly out of it.
        ChestSprite?.SetSprite(WidgetArt.Icons, "gear_chest_open");
        if (Chest != null) Tween.PunchScale(Chest, new Vector3(0.25f, 0.25f, 0), 0.5f);
        if (Rays != null)
        {
            Rays.SetActive(true);
            Rays.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
            Tween.ScaleTo(Rays, Vector3.One, 0.5f);
        }
        for (int k = 0; k < ItemIds.Count; k++) PlaceIcon(k, FIRST_DELAY + ITEM_DELAY * k);
        this.SetTimeout(FIRST_DELAY + ITEM_DELAY * ItemIds.Count + 0.3f, ShowBuyMore);
    }

    /// <summary>Another pack, at its price now, once the items are out.</summary>
    private void ShowBuyMore()
    {
        if (!IsAlive || IsPreviewOnly || BuyMoreButton == null) return;
        var market = m_game.EntityTemplates?.getEntityTemplateByName(GearPackId, true)?.GetComponent<MarketComponent>();
        var cost = market?.PurchaseCosts.FirstOrDefault(c => c.CounterName != null);
        if (market == null || cost == null || !market.VisibleRequirementsMet) return;
        UIFactory.SetText(BuyMoreText, QZ.LocWithParams("gearpack_open_another", [new("price", MarketTexts.Amount(cost.CounterName!, market.CurrentPrice(cost)))]));
        BuyMoreButton.SetActive(true);
    }

    /// <summary>
    /// Another pack of the same kind: opened at once when its price is met (the server charges it), else the
    /// shortfall is offered first and the pack opened after it.
    /// </summary>
    public void OnBuyMoreClicked()
    {
        var market = Market;
        if (market == null) return;
        m_game.Get<IAnalytics>().Count("GearPacks." + PackRarity + ".BuyMore");
        if (market.CanPurchase)
        {
            ConfirmThenReveal(market);
            return;
        }
        if (market.RequirementsMet && market.UnmetCosts.FirstOrDefault() is { Key.Length: > 0 } missing
            && OutOfResourcePopupBehavior.Open(m_game, missing.Key, (int)Math.Ceiling(missing.Value), "") is { } oor)
        {
            oor.OnCloseTarget = gameObject;
            oor.OnClosePurchaseSuccessfulMessageName = nameof(OnShortfallBought);
            oor.OnClosePurchaseDidNothingMessageName = nameof(OnShortfallDismissed);
        }
    }

    public void OnShortfallBought(object? _ = null)
    {
        if (Market is { CanPurchase: true } market) ConfirmThenReveal(market);
    }

    /// <summary>A pack priced in gems is opened only once the player confirms the price, as the shop's tile asks.</summary>
    private void ConfirmThenReveal(MarketComponent market)
    {
        var gems = market.PurchaseCosts.FirstOrDefault(c => c.CounterName == ResourceComponent.RESOURCE_GEMS);
        if (gems == null || market.CurrentPrice(gems) <= 0)
        {
            Reveal();
            return;
        }
        string name = Title?.text ?? GearText.NameOf(GearPackId);
        if (ConfirmPurchasePopupBehavior.Show(name + "!", MarketTexts.Loc("confirm_purchase_body", "item", "1 " + name), false, (int)Math.Ceiling(market.CurrentPrice(gems)),
                ResourceComponent.RESOURCE_GEMS, gameObject, nameof(OnBuyMoreConfirmed), nameof(OnBuyMoreCancelled)) == null)
            GameLog.warn("No purchase confirmation to ask before opening another " + GearPackId + "; nothing is bought", "Gear");
    }

    public void OnBuyMoreConfirmed(object? _ = null)
    {
        if (IsAlive) Reveal();
    }

    public void OnBuyMoreCancelled(object? _ = null) { }

    public void OnShortfallDismissed(object? _ = null) { }

    private void Failed()
    {
        if (!IsAlive) return;
        UIFactory.SetText(Header, "");
        OKPopupBehavior.Open(QZ.Loc("error_purchase_failure_title"), QZ.Loc("error_message_card_pack_fail"));
    }

    private void PlaceIcon(int k, float delay)
    {
        if (Fan == null) return;
        // Out of the chest in a reveal; in the middle of the fan in a preview.
        var from = IsPreviewOnly ? new Vector3(0, -40, -2) : ChestAt - FanAt;
        int rarity = GearRules.GearOf(m_game.EntityTemplates, ItemIds[k])?.Rarity ?? 0;
        string word = GearText.RarityWord(rarity);
        var b = UIFactory.Button(Fan, k.ToString(System.Globalization.CultureInfo.InvariantCulture), from, 130, 130, "frame_" + word, gameObject, nameof(OnGearItemClicked));
        b.Data = k;
        UIFactory.LabelOf(b.gameObject)?.gameObject.Destroy();
        // The rarer items sparkle behind their frame.
        if (rarity >= 41)
        {
            var sparkle = WidgetArt.Sprite(b.gameObject, "RaritySparkle", "sparkle", new Vector3(0, 0, 0.5f), 190, 190);
            Tween.PunchScale(sparkle.gameObject, new Vector3(0.2f, 0.2f, 0), 1.2f, 4);
        }
        GearText.Icon(b.gameObject, "Icon", ItemIds[k], new Vector3(0, 0, -3), 90);
        var name = UIFactory.Text(b.gameObject, "Name", new Vector3(0, -86, -3), 20, "", 160, 30, 1, bold: true);
        name.color = GearText.ColorForRarity(rarity) is var c && c.R + c.G + c.B > 0.1f ? Lighter(c) : new Color(1, 1, 1, 1);
        UIFactory.SetText(name, GearText.NameOf(ItemIds[k]));
        Icons.Add(b.gameObject);
        var to = new Vector3(FAN_STEP * FanPosition(k), 0, -2);
        if (delay <= 0) { b.gameObject.Transform.LocalPosition = to; return; }
        b.gameObject.SetActive(false);
        this.SetTimeout(delay, () =>
        {
            if (!b.gameObject.IsAlive) return;
            b.gameObject.SetActive(true);
            Tween.MoveLocalTo(b.gameObject, to, 0.4f);
        });
    }

    /// <summary>An item's details: read-only in the preview, with its sale after a reveal.</summary>
    public void OnGearItemClicked(object? data)
    {
        if (data is not int k || k >= ItemIds.Count || GearRules.GearOf(m_game.EntityTemplates, ItemIds[k]) is not { } gear) return;
        _detailsIndex = k;
        GearDetailsPopupBehavior.Open(gear, gameObject, ItemRecords[k], readOnly: IsPreviewOnly);
    }

    private int _detailsIndex = -1;

    /// <summary>The item shown in the details was sold: it leaves the fan.</summary>
    public void OnSellGearConfirmed()
    {
        if (_detailsIndex >= 0 && _detailsIndex < Icons.Count) Icons[_detailsIndex].SetActive(false);
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    // A rarity's colour lifted toward white, to read on the dark frame.
    private static Color Lighter(Color c) => new(0.45f + c.R * 0.55f, 0.45f + c.G * 0.55f, 0.45f + c.B * 0.55f, 1);

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new GearRevealPopup(GameContext.ForLayout(parent)), TEMPLATE_NAME, parent, 900, 560, "");
        popup.Title = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.Header = UIFactory.Text(root, "Header", new Vector3(0, 180, -3), 24, "", 760, 36, 1);
        popup.PreviewHeader1 = UIFactory.Text(root, "PreviewHeader1", new Vector3(0, 190, -3), 26, "", 760, 36, 1, bold: true);
        popup.PreviewHeader2 = UIFactory.Text(root, "PreviewHeader2", new Vector3(0, 156, -3), 20, "", 760, 30, 1);
        popup.PreviewHeader3 = UIFactory.Text(root, "PreviewHeader3", new Vector3(0, 128, -3), 20, "", 760, 30, 1);
        popup.PreviewCostText = UIFactory.Text(root, "PreviewCostText", new Vector3(0, -215, -3), 24, "", 600, 36, 1, bold: true);
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        popup.Rays = WidgetArt.Sprite(root, "Rays", "gear_rays", ChestAt + new Vector3(0, 0, 0.3f), 240, 240, WidgetArt.Icons).gameObject;
        popup.Rays.SetActive(false);
        popup.ChestSprite = WidgetArt.Sprite(root, "Chest", "gear_chest_closed", ChestAt, 130, 130, WidgetArt.Icons);
        popup.Chest = popup.ChestSprite.gameObject;
        popup.Chest.SetActive(false);
        popup.Fan = root.AddChild("GearRewardAnchor");
        popup.Fan.Transform.LocalPosition = FanAt;
        var more = UIFactory.Button(root, "BuyMoreButton", new Vector3(290, -200, -3), 250, 60, "button_green", root, nameof(OnBuyMoreClicked), "", 20);
        popup.BuyMoreButton = more.gameObject;
        popup.BuyMoreText = UIFactory.LabelOf(more.gameObject);
        popup.BuyMoreButton.SetActive(false);
        return root;
    }
}
