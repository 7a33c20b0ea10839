/*
 * Presents one limited-time offer and takes its purchase from the click to the store's answer.
 * Open creates the popup, sets the offer's id and calls init, which looks up the offer and
 * product, fills the rows through ProductLines and then lets Layout rearrange everything by the
 * offer's Config. Update refreshes the time left. OnPurchaseClicked passes the purchase to
 * OfferManager, and ltoPurchaseComplete either restores the button or plays the fly-ups and
 * closes. BuildLayout makes the objects that all of these write to.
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

/// <summary>
/// One limited-time offer: its title and banner, the discount, the usual and the current price, what it holds, the
/// time left and the buy button. The purchase goes through the store; only the store's answer shows success, and
/// a failed or cancelled purchase gives the button back.
/// </summary>
public sealed class LtoPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public LtoPopup(GameContext game) => m_game = game;

    public const string NAME = "LtoPopup";
    public const int ROWS = 4;
    private const string Section = "LTO";

    public GameTextMesh? ExpiryText, TitleText, BannerText, OldPrice, PurchaseValueText, DiscountPercentageText, UsuallyText, ExtraText, StatusText;
    public string ExpiryColor = "<black>";
    public string OfferId = "";
    public LimitedTimeOfferComponent? lto;
    public InAppPurchaseComponent? iap;
    /// <summary>
    /// Seconds until the countdown is next redrawn; UpdateCountdown sets it back to 0.5.
    /// </summary>
    public double m_updateCooldown;
    public GameButton? BuyButton;
    public GameObject? SaleSticker;
    /// <summary>
    /// Runs parallel to BundleAmountTexts: the text at an index belongs to the row at the same
    /// index, so BuildLayout adds to both together.
    /// </summary>
    public readonly List<GameObject> BundleAmounts = new();
    public readonly List<GameTextMesh> BundleAmountTexts = new();
    /// <summary>
    /// Sum of the gems over the product's lines, gathered by ProductLines and read by the
    /// "newbuyer" banner.
    /// </summary>
    public int premiumCurrency;
    public readonly List<string> FlyUpText = new();
    /// <summary>
    /// Product lines without a row or a fly-up of their own, set aside by ProductLines.
    /// </summary>
    public readonly List<Grant> ExtraGrants = new();
    public bool Purchasing;
    /// <summary>
    /// Filled only by the "flashsale" layout; while it is empty, a missing product makes init
    /// report the offer as unavailable.
    /// </summary>
    public readonly List<LtoFlashSaleItem> FlashSaleItems = new();
    /// <summary>A server-made sale's rows of what it gives.</summary>
    public readonly List<GameObject> SaleRows = new();
    public GameObject? BundleContents;

    public override string PopupName => NAME;

    public static LtoPopup? Open(string offerId)
    {
        var go = ObjectTemplates.Instantiate(NAME, null);
        // An object that came without the popup component is destroyed, so nothing half-made stays
        // behind, and the caller gets null.
        if (go?.GetComponent<LtoPopup>() is not { } popup) { go?.Destroy(); return null; }
        PopupManager.Instance.OpenPopup(popup);
        // The id must be set before init, which looks up both the offer and its product by it.
        popup.OfferId = offerId ?? "";
        popup.init();
        GameLog.info("#LtoBackend : LimitedTimeOfferPopup::Open : ltoId = " + popup.OfferId, Section);
        return popup;
    }

    /// <summary>
    /// The order matters: ProductLines has to run before Layout, which reads the gem sum and
    /// whether the first row is showing, and Layout before the status check, which looks at the
    /// tiles Layout made.
    /// </summary>
    public void init()
    {
        lto = m_game.EntityTemplates?.getEntityTemplateByName(OfferId, true)?.GetComponent<LimitedTimeOfferComponent>();
        iap = OfferManager.Product(m_game, OfferId);
        UIFactory.SetText(DiscountPercentageText, DiscountText(lto?.DiscountPercentage ?? 0));
        string usual = OfferManager.UsualPrice(lto, iap);
        OldPrice?.gameObject.SetActive(usual.Length > 0);
        UIFactory.SetText(OldPrice, QZ.LocWithParams("lto_popup_offer_usually_label", [new("price", usual)]));
        UIFactory.SetText(PurchaseValueText, iap?.FormattedPrice ?? "");
        ProductLines();
        Layout(lto?.Config ?? "");
        SetBuyEnabled(iap != null);
        // A flash sale sells through its tiles, so a missing product of the popup's own is no
        // reason to call it unavailable.
        if (iap == null && FlashSaleItems.Count == 0) UIFactory.SetText(StatusText, QZ.Loc("lto_purchase_unavailable"));
        UpdateCountdown();
    }

    /// <summary>
    /// Up to two decimals are kept and trailing zeros dropped, so 50 gives "50" and 33.5 gives
    /// "33.5", with a point in every language.
    /// </summary>
    public static string DiscountText(double percent) =>
        QZ.LocWithParams("lto_popup_discount_off", [new("amount", percent.ToString("0.##", CultureInfo.InvariantCulture))]);

    /// <summary>Each line of the product in a row of amounts; lines with nothing to show (counters, tickers) are kept apart.</summary>
    private void ProductLines()
    {
        // Counts the rows filled so far, not the lines read, so lines set aside leave no gap
        // between rows.
        int k = 0;
        foreach (var line in iap?.Contents ?? new List<Grant>())
        {
            if (string.IsNullOrEmpty(line.EntityTemplateId) || line.GrantType?.Contains("Counter") == true || line.GrantType?.Contains("Ticker") == true)
            {
                ExtraGrants.Add(line);
                continue;
            }
            string id = line.EntityTemplateId!;
            // Gems are added as whole numbers, with any fraction of a line cut off.
            if (id == ResourceComponent.RESOURCE_GEMS) premiumCurrency += (int)Math.Truncate(line.Quantity);
            FlyUpText.Add("+" + line.Quantity.ToString("N0", LocalFormat.Current) + " " + OfferManager.LineName(m_game, line));
            // Past the last row a line is no longer drawn, but its gems and its fly-up text are
            // already counted above.
            if (k >= BundleAmounts.Count) continue;
            var row = BundleAmounts[k];
            row.SetActive(true);
            UIFactory.SetText(BundleAmountTexts[k], AmountText(line));
            Icon(row, line);
            k++;
        }
        // Rows left unfilled are hidden. The shown ones are then spaced 220 apart around zero:
        // three stand at -220, 0 and 220, two at -110 and 110.
        for (int i = k; i < BundleAmounts.Count; i++) BundleAmounts[i].SetActive(false);
        // The rows shown stand centred.
        for (int i = 0; i < k; i++) BundleAmounts[i].Transform.LocalPosition = new Vector3((i - (k - 1) / 2f) * 220, 0, -1);
    }

    /// <summary>"3000" for gems, "3x" for anything else.</summary>
    public static string AmountText(Grant line) =>
        line.Quantity.ToString("N0", LocalFormat.Current) + (line.EntityTemplateId == ResourceComponent.RESOURCE_GEMS ? "" : "x");

    private void Icon(GameObject row, Grant line)
    {
        var holder = row.Find("Icon") ?? row.AddChild("Icon");
        // A card grant whose hero has no template falls through to the plain icon below.
        if (line.GrantType == "CardGrant" && m_game.EntityTemplates?.getEntityTemplateByName(line.EntityTemplateId!, true) is { } hero)
        {
            var chiclet = HeroChiclet.Create(holder, "CardPreviewChiclet");
            chiclet.Layout(hero);
            chiclet.transform.LocalPosition = new Vector3(0, 14, -2);
            chiclet.transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
            // The portrait is only a picture here; without its collider it catches no clicks.
            if (chiclet.GetComponent<BoxCollider2D>() is { } collider) collider.enabled = false;
            return;
        }
        WidgetArt.Ensure(row.Host, WidgetArt.Icons);
        string icon = WidgetArt.ResourceIcon(line.EntityTemplateId ?? "");
        if (!row.Host.Sprites.ContainsSprite(WidgetArt.Icons, icon)) icon = "mystery";
        WidgetArt.Sprite(holder, "Sprite", icon, new Vector3(0, 16, -2), 84, 84, WidgetArt.Icons);
    }

    /// <summary>
    /// Adjusts the filled popup to the offer's kind. Each case overrides positions set by
    /// BuildLayout or ProductLines, and an unknown or empty config keeps them and only sets the
    /// title.
    /// </summary>
    private void Layout(string config)
    {
        switch (config)
        {
            case "newbuyer":
                // One product line, shown large; its amount stands in the banner instead of a row.
                if (BundleAmounts.Count > 0 && BundleAmounts[0].ActiveSelf)
                {
                    foreach (var row in BundleAmounts.Skip(1)) row.SetActive(false);
                    // Replaces the centred place ProductLines gave the row, moving it to the right
                    // of the sticker.
                    BundleAmounts[0].Transform.LocalPosition = new Vector3(60, 0, -1);
                    BundleAmounts[0].Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
                    BundleAmountTexts[0].gameObject.SetActive(false);
                }
                Place(SaleSticker, NewBuyerSticker);
                UIFactory.SetText(TitleText, QZ.LocWithParams("lto_popup_title", [new("amount", (lto?.DiscountPercentage ?? 0).ToString("0.##", CultureInfo.InvariantCulture))]));
                UIFactory.SetText(BannerText, QZ.LocWithParams("lto_popup_banner_for_only",
                    [new("amount", premiumCurrency.ToString("N0", LocalFormat.Current)), new("price", iap?.FormattedPrice ?? "")]));
                break;
            case "starter":
                UIFactory.SetText(TitleText, QZ.Loc("starter_pack_bang"));
                UIFactory.SetText(BannerText, QZ.Loc("starter_pack_desc"));
                UIFactory.SetText(ExtraText, QZ.Loc("starter_pack_owlbear"));
                break;
            case "bundle":
            case "eventbundle":
                // Up to four lines in the bundle's own arrangement, the sticker at its left.
                for (int i = 0; i < BundleAmounts.Count; i++)
                {
                    // Indexes the slots by row, so BundleSlots needs at least as many entries as
                    // BuildLayout makes rows, now four of each. Hidden rows are moved too, which
                    // does no harm.
                    BundleAmounts[i].Transform.LocalPosition = BundleSlots[i];
                    BundleAmounts[i].Transform.LocalScale = new Vector3(BundlePlateScale, BundlePlateScale, 1);
                }
                if (BundleContents is { } block) block.Transform.LocalPosition = BundleOrigin;
                Place(SaleSticker, BundleSticker);
                UIFactory.SetText(TitleText, QZ.Loc("lto_bundle_sale"));
                UIFactory.SetText(BannerText, QZ.Loc("lto_bundle_week"));
                break;
            case "flashsale":
                UIFactory.SetText(TitleText, QZ.Loc("lto_flash_sale_title"));
                UIFactory.SetText(BannerText, QZ.Loc("lto_flash_sale_banner"));
                ExpiryColor = "<white>";
                // Each offer of the sale is bought on its own tile.
                BundleAmounts.FirstOrDefault()?.Parent?.SetActive(false);
                // The popup's own price and button would sell the popup's single product, so they
                // give way to the tiles.
                OldPrice?.gameObject.SetActive(false);
                BuyButton?.gameObject.SetActive(false);
                // Tiles stand 250 apart around the centre: two offers at -125 and 125, three at
                // -250, 0 and 250. Each is 230 wide, which leaves a gap of 20.
                var offers = OfferManager.SurfacedByConfig(m_game, "flashsale");
                for (int j = 0; j < offers.Count; j++)
                    FlashSaleItems.Add(LtoFlashSaleItem.Create(m_game, gameObject, offers[j], new Vector3((j - (offers.Count - 1) / 2f) * 250, 20, -10)));
                if (ExpiryText != null) ExpiryText.transform.LocalPosition = new Vector3(0, -200, -2);
                m_game.SoundManager?.PlayClip("UI_select_ability_01");
                break;
            case "runtime_sale":
                // The server's own texts for a sale it made up at run time.
                UIFactory.SetText(TitleText, lto?.ShownName ?? "");
                UIFactory.SetText(BannerText, lto?.ShownDescription ?? "");
                RuntimeSaleRows();
                Place(SaleSticker, RuntimeSaleSticker);
                // The usual price alone beside the buy button.
                UIFactory.SetText(OldPrice, OfferManager.UsualPrice(lto, iap));
                Place(OldPrice?.gameObject, -250, -200);
                // BuildLayout makes UsuallyText and OldPrice the same text. Clearing it then would
                // wipe the price just written, so null is passed in that case.
                UIFactory.SetText(UsuallyText == OldPrice ? null : UsuallyText, "");
                Place(ExpiryText?.gameObject, 0, -140);
                break;
            default:
                // The title is the market name found under the offer's id; no banner text is set.
                UIFactory.SetText(TitleText, MarketTexts.Loc("entity_" + OfferId + "_MarketName"));
                break;
        }
    }

    /// <summary>
    /// The offers' layouts, given in the offer art's units (the bundle's four lines, the stickers) and drawn here at
    /// <see cref="LayoutScale"/> times them from the content block's place, so they keep their arrangement on this
    /// larger popup.
    /// </summary>
    public const float LayoutScale = 1.5f, BundlePlateScale = 0.6f;
    /// <summary>
    /// Scales x and y but not z, which is a drawing depth: (126, -88) becomes (189, -132, -1).
    /// </summary>
    public static Vector3 FromArt(float x, float y, float z = -1) => new(x * LayoutScale, y * LayoutScale, z);
    /// <summary>
    /// Scaled, the slots span x from 0 to 189 and y from -132 to 18, so their middle is (94.5,
    /// -57). BundleOrigin at (-94.5, 97) brings that middle to (0, 40), where the block stood
    /// before.
    /// </summary>
    public static readonly Vector3[] BundleSlots = { FromArt(0, -64), FromArt(126, -88), FromArt(36, 12), FromArt(126, 12) };
    /// <summary>Where the bundle's block stands, so its four lines are centred between the banner and the prices.</summary>
    public static readonly Vector3 BundleOrigin = new(-63 * LayoutScale, 40 + 38 * LayoutScale, -3);
    public static readonly Vector3 NewBuyerSticker = FromArt(-128, -16) + new Vector3(0, 40, 0);
    /// <summary>
    /// Adds BundleOrigin because the sticker hangs on the popup's root, not in the block; the
    /// result is (-424.5, 13). Static fields are initialised in the order written, so BundleOrigin
    /// must stay declared above this line.
    /// </summary>
    public static readonly Vector3 BundleSticker = FromArt(-220, -56) + BundleOrigin;
    public static readonly Vector3 RuntimeSaleSticker = FromArt(-248, 42) + new Vector3(-20, 40, 0);

    private static void Place(GameObject? go, Vector3 at) => Place(go, at.X, at.Y);

    /// <summary>
    /// Only x and y change. The object's own z is kept, so it stays in front of or behind the same
    /// neighbours as before.
    /// </summary>
    private static void Place(GameObject? go, float x, float y)
    {
        if (go != null) go.Transform.LocalPosition = new Vector3(x, y, go.Transform.LocalPosition.Z);
    }

    /// <summary>The icon scale of a sale's rows: 0.5 for one or two, smaller as they grow.</summary>
    public static float RowIconScale(int count) => count < 3 ? 0.5f : 0.55f - 0.05f * count;

    /// <summary>A sale row's height: 5 for a single row, else spread evenly from the top (integer steps).</summary>
    public static int RowY(int row, int count) => count < 2 ? 5 : 10 * count + 20 - 150 * row / count;

    /// <summary>
    /// A sale made on the server shows its resources and heroes as rows: amount, "x", name, and the item's icon or the
    /// hero's portrait, at most four.
    /// </summary>
    private void RuntimeSaleRows()
    {
        // ProductLines has already filled these rows; they are hidden so that the sale's own rows
        // do not overlap them.
        foreach (var row in BundleAmounts) row.SetActive(false);
        // The two grant types form one pattern, so the check for an id applies to both of them.
        // Counters, tickers and other kinds get no row.
        var lines = (iap?.Contents ?? new List<Grant>()).Where(l => l.GrantType is "ResourceGrant" or "CardGrant" && !string.IsNullOrEmpty(l.EntityTemplateId)).ToList();
        int c = lines.Count;
        float scale = RowIconScale(c);
        var holder = gameObject.Find("SaleRows") ?? gameObject.AddChild("SaleRows");
        holder.Transform.LocalPosition = new Vector3(40, 10, -3);
        // Scale and spacing follow the count of all matching lines, while at most four are drawn.
        // With four lines the scale is 0.35 and RowY gives 60, 23, -15 and -52, since the division
        // drops fractions; times 1.8 that is 108, 41.4, -27 and -93.6.
        for (int r = 0; r < Math.Min(ROWS, c); r++)
        {
            var row = holder.AddChild("SaleRow" + r);
            // The rows' spread, doubled to this screen's size.
            row.Transform.LocalPosition = new Vector3(0, RowY(r, c) * 1.8f, 0);
            WidgetArt.Sliced(row, "Plate", "chiclet_plate", Vector3.Zero, 560, 64);
            var label = UIFactory.Text(row, "Label", new Vector3(40, 0, -2), 24, "", 440, 40, 1, bold: true);
            // A hero goes by its card name when the template is known and that name is not empty;
            // otherwise the line's general name is used.
            string name = lines[r].GrantType == "CardGrant" && m_game.EntityTemplates?.getEntityTemplateByName(lines[r].EntityTemplateId!, true) is { } hero
                && m_game.Get<IHeroCardRules>().GetCardName(hero) is { Length: > 0 } card ? card : OfferManager.LineName(m_game, lines[r]);
            UIFactory.SetText(label, lines[r].Quantity.ToString(CultureInfo.InvariantCulture) + "x " + name);
            var icon = row.AddChild("Icon");
            icon.Transform.LocalPosition = new Vector3(-230, 0, -2);
            // A hero's portrait is taller than an icon: it keeps inside the row.
            float size = scale * (lines[r].GrantType == "CardGrant" ? 1.3f : 2.2f);
            // With one or two rows a portrait is scaled to 0.65 and an icon to 1.1; with four rows
            // to 0.455 and 0.77.
            icon.Transform.LocalScale = new Vector3(size, size, 1);
            Icon(icon, lines[r]);
            SaleRows.Add(row);
        }
        // Set after the loop, so that the rows and icons just added get the popup's layer as well.
        holder.SetLayerRecursively(gameObject.Layer);
    }

    protected override void Update()
    {
        // The text is rebuilt about twice a second instead of on each frame.
        m_updateCooldown -= Time.deltaTime;
        if (m_updateCooldown > 0) return;
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        // Zero or less, whether the offer has run out or has no time to show, leaves the text
        // empty. A run-time sale has its own wording and passes a different last flag to the time
        // format.
        double seconds = OfferManager.SecondsLeft(m_game, OfferId);
        string text = seconds <= 0 ? ""
            : lto?.Config == "runtime_sale" ? QZ.LocWithParams("lto_runs_out", [new("time", Util.FormatTime(seconds, true, false))])
            : QZ.LocWithParams("lto_popup_offer_expires_label", [new("time", Util.FormatTime(seconds, true, true))]);
        UIFactory.SetText(ExpiryText, text);
        m_updateCooldown = 0.5;
    }

    /// <summary>
    /// Switches the collider and the sprites together, so the button's look always matches whether
    /// it can be clicked. Used by init, on a click and after a failed purchase.
    /// </summary>
    public void SetBuyEnabled(bool enabled)
    {
        if (BuyButton == null) return;
        if (BuyButton.GetComponent<BoxCollider2D>() is { } collider) collider.enabled = enabled;
        string sprite = enabled ? "button_green" : "button_disabled";
        BuyButton.buttonUpSprite = BuyButton.buttonDownSprite = BuyButton.buttonPressedSprite = sprite;
        BuyButton.sprite?.SetSprite(UIResources.Collection, sprite);
        BuyButton.UpdateSpriteIds();
    }

    public void OnPurchaseClicked()
    {
        // A second click while the store is working must not start another purchase, and without a
        // product there is nothing to buy.
        if (Purchasing || iap == null) return;
        Purchasing = true;
        SetBuyEnabled(false);
        UIFactory.SetText(StatusText, QZ.Loc("lto_purchase_pending"));
        // When OfferManager returns false, the failure is reported here, so Purchasing is cleared
        // and the button comes back just as after the store's own refusal.
        if (!OfferManager.PurchaseLto(m_game, OfferId, ltoPurchaseComplete)) ltoPurchaseComplete(new IAPResult(false, "The offer's product is not sold", iap));
    }

    /// <summary>The store's answer: success shows the fly-ups and closes; anything else gives the button back.</summary>
    public void ltoPurchaseComplete(IAPResult result)
    {
        Purchasing = false;
        // The popup can be closed while the payment is pending. The flag is cleared either way,
        // but a destroyed popup is not touched further.
        if (!IsAlive) return;
        if (!result.Successful || result.AttemptedPurchase == null)
        {
            GameLog.warn("The offer " + OfferId + " was not bought: " + result.Message, Section);
            SetBuyEnabled(true);
            // The player's own wording of a refusal is preferred; the general failure text stands
            // in when there is none.
            UIFactory.SetText(StatusText, result.PlayerMessage ?? QZ.Loc("lto_purchase_failed"));
            return;
        }
        m_game.Get<IAnalytics>().Count("LtoPopup.IAPSuccess", result.AttemptedPurchase.EntityTemplateId ?? "");
        ShowFlyupText();
        // A single hero gets a reveal after the fly-ups have had time to show: three texts wait 2
        // seconds, one text or none does not wait. The button stays disabled meanwhile, as success
        // never enables it again. With no hero or several, the popup closes at once.
        if (result.Cards.Count == 1) this.SetTimeout(Math.Max(0, FlyUpText.Count - 1), () => OpenReveal(result.Cards[0]));
        else Close();
    }

    private void OpenReveal(GameObject card)
    {
        // The offer closes first, so the reveal does not open on top of it.
        Close();
        m_game.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, card);
    }

    public void ShowFlyupText()
    {
        // Each text starts a quarter of a second after the one before: 0, 0.25, 0.5 and so on.
        for (int i = 0; i < FlyUpText.Count; i++) Kethrune.Shop.FlyUpText.Show(gameObject.Host, FlyUpText[i], i * 0.25f);
        m_game.SoundManager?.StopClip("QZ Store Purchase Stinger");
        m_game.SoundManager?.PlayClip("QZ Store Purchase Stinger");
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => OnCloseClicked();

    /// <summary>
    /// Builds the popup's objects with empty texts and stores them in the fields; the offer's words
    /// and amounts come later from init. Names given by nameof must match, since the title is found
    /// by name and the button calls its method by name.
    /// </summary>
    public static GameObject BuildLayout(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new LtoPopup(GameContext.ForLayout(parent)), NAME, parent, 1000, 620, "", nameof(TitleText));
        popup.TitleText = root.Find(nameof(TitleText))?.GetComponent<GameTextMesh>();
        if (popup.TitleText != null) popup.TitleText.color = new Color(1f, 0.85f, 0.35f);
        popup.BannerText = UIFactory.Text(root, nameof(BannerText), new Vector3(0, 205, -2), 22, "", 860, 34, 1);
        popup.ExtraText = UIFactory.Text(root, nameof(ExtraText), new Vector3(0, 170, -2), 18, "", 860, 30, 1);
        popup.ExtraText.color = new Color(0.85f, 0.85f, 0.9f);
        popup.SaleSticker = UIFactory.Panel(root, nameof(SaleSticker), 150, 64, new Vector3(-380, 230, -4), "button_red").gameObject;
        popup.DiscountPercentageText = UIFactory.Text(popup.SaleSticker, nameof(DiscountPercentageText), new Vector3(0, 0, -1), 24, "", 140, 56, 1, bold: true);
        var rows = root.AddChild("BundleContents");
        popup.BundleContents = rows;
        rows.Transform.LocalPosition = new Vector3(0, 40, -3);
        for (int i = 0; i < ROWS; i++)
        {
            var row = rows.AddChild("BundleAmount" + i);
            // Starting places for four rows at x = -330, -110, 110 and 330; ProductLines centres
            // the ones it fills.
            row.Transform.LocalPosition = new Vector3(-330 + i * 220, 0, -1);
            WidgetArt.Sliced(row, "Plate", "chiclet_plate", Vector3.Zero, 190, 190);
            popup.BundleAmountTexts.Add(UIFactory.Text(row, "Amount", new Vector3(0, -66, -6), 26, "", 180, 36, 1, bold: true));
            popup.BundleAmounts.Add(row);
        }
        popup.UsuallyText = UIFactory.Text(root, nameof(UsuallyText), new Vector3(-200, -120, -2), 22, "", 360, 34, 1);
        // One text serves both fields, so whatever moves, hides or rewrites one does so to the
        // other.
        popup.OldPrice = popup.UsuallyText;
        popup.ExpiryText = UIFactory.Text(root, nameof(ExpiryText), new Vector3(200, -120, -2), 22, "", 400, 34, 1, bold: true);
        popup.ExpiryText.color = new Color(1f, 0.75f, 0.45f);
        popup.BuyButton = UIFactory.Button(root, "BuyButton", new Vector3(0, -200, -3), 300, 72, "button_green", root, nameof(OnPurchaseClicked), "", 30);
        // The price is the buy button's label, so hiding the button hides the price with it.
        popup.PurchaseValueText = UIFactory.LabelOf(popup.BuyButton.gameObject);
        popup.StatusText = UIFactory.Text(root, nameof(StatusText), new Vector3(0, -265, -2), 20, "", 860, 30, 1);
        return root;
    }
}
