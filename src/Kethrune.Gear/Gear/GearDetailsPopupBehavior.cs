/*
 * Shows one gear item and lets the player sell it. Open stores the gear and its record, calls Fill
 * to write the texts, the price and the buttons, and then opens the popup. The sell button leads
 * to OnSellButtonClicked, which asks through OKPopupBehavior, and that popup's confirmation comes
 * back by message as OnSellGearConfirmed, where the sale happens. Price, set by Fill, ties these
 * steps together: while it is null nothing can be sold. StatBuffs is static and also serves
 * EquipGearPopup.
 */
using System.Numerics;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>
/// One gear item: its name, kind, stat bonuses, the level it needs and its sell price; unless read-only, a sale after
/// a confirmation (the price paid at once, the item gone, the server told). An item that pays nothing has no sell button.
/// </summary>
public sealed class GearDetailsPopupBehavior : PopupBehavior
{
    private readonly GameContext m_game;

    public GearDetailsPopupBehavior(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "GearDetailsPopup";
    /// <summary>
    /// Build makes this many stat texts and Fill walks those, so a seventh bonus would not be
    /// shown.
    /// </summary>
    public const int STAT_ROWS = 6;

    public GameObject? MessageTarget;
    public GearComponent? m_gearComponent;
    public Dictionary<string, object?>? m_gearPersistentData;
    public bool ReadOnly;
    public GearPrice? Price;
    public GameTextMesh? ItemNameText, RarityText, FxText, SellPriceText, LevelText;
    public List<GameTextMesh> StatTexts = new();
    public GameObject? SellButton, OkButton, IconAnchor, CoinIcon;

    public override string PopupName => "GearDetailsPopupBehavior";

    public static GearDetailsPopupBehavior? Open(GearComponent gear, GameObject? messageTarget, Dictionary<string, object?>? record, bool readOnly)
    {
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, null);
        // A template without the popup component gives null, and the instantiated object is
        // destroyed.
        if (go?.GetComponent<GearDetailsPopupBehavior>() is not { } popup) { go?.Destroy(); return null; }
        popup.MessageTarget = messageTarget;
        popup.m_gearComponent = gear;
        popup.m_gearPersistentData = GearRules.ItemRecord(record);
        popup.ReadOnly = readOnly;
        popup.Fill();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>The item's stat bonuses in buff order: a generated item's from its record, a template's from the template.</summary>
    public static List<Buff> StatBuffs(GearComponent gear, Dictionary<string, object?>? record)
    {
        // For ordinary gear this is the gear's own list, not a copy, so callers must treat the
        // result as read-only.
        if (gear is not ProceduralGearComponent) return gear.StaticBuffs;
        var list = new List<Buff>();
        // A record that is missing or has another shape gives an empty list, and entries that are
        // not dictionaries are skipped. Amounts are clamped to the int range before the cast, so
        // 3000000000 becomes 2147483647.
        if (GearRules.ItemRecord(record)?.GetValueOrDefault("ProceduralGear") is Dictionary<string, object?> pg && pg.GetValueOrDefault("StaticBuffs") is List<object?> buffs)
            foreach (var e in buffs)
                if (e is Dictionary<string, object?> b)
                    list.Add(new Buff
                    {
                        Type = Buff.BUFF_TYPE_STAT,
                        TargetStat = JsonValues.Text(b.GetValueOrDefault("TargetStat")),
                        Amount = (int)Math.Clamp(JsonValues.RoundEven(JsonValues.ToDouble(b.GetValueOrDefault("Amount"))), int.MinValue, int.MaxValue),
                        ModType = JsonValues.Text(b.GetValueOrDefault("ModType")),
                        Name = JsonValues.Text(b.GetValueOrDefault("Name")),
                        CanStack = JsonValues.ToBool(b.GetValueOrDefault("CanStack")),
                    });
        return list;
    }

    private void Fill()
    {
        if (m_gearComponent is not { } gear) return;
        string id = gear.GetEntityTemplateId() ?? "";
        UIFactory.SetText(ItemNameText, GearText.NameOf(id));
        UIFactory.SetText(RarityText, GearText.DescribeGear(gear));
        // Other rarities keep the colour the text was laid out with.
        if (RarityText != null && gear.Rarity is 21 or 31 or 41 or 51) { RarityText.color = GearText.ColorForRarity(gear.Rarity); RarityText.Commit(); }
        UIFactory.SetText(FxText, QZ.HasKey(id + "_fxDesc", LangConstants.GEAR_SHEET) ? QZ.Loc(id + "_fxDesc", LangConstants.GEAR_SHEET) : "");
        var buffs = StatBuffs(gear, m_gearPersistentData);
        for (int i = 0; i < StatTexts.Count; i++)
        {
            // Rows beyond the last bonus are blanked: with two bonuses, rows 2 to 5 get an empty
            // line.
            var b = i < buffs.Count ? buffs[i] : null;
            // "CardXpBonus" is held as a fraction and shown as a whole percentage, so 0.25 becomes
            // "25"; other stats go through the common stat line.
            string line = b == null ? "" : b.TargetStat == "CardXpBonus"
                ? QZ.LocWithParams("statboost_xp", [new("0", Math.Truncate(b.Amount * 100).ToString(System.Globalization.CultureInfo.CurrentCulture))])
                : GearText.StatLine(b.TargetStat ?? "", b.Amount);
            UIFactory.SetText(StatTexts[i], line);
        }
        // Null means the item has no price, which blanks the price text, hides the coin and rules
        // out a sale.
        Price = GearRules.UnitPrice(gear, m_gearPersistentData);
        UIFactory.SetText(SellPriceText, Price is { } p ? GearRules.Format(p.Amount) : "");
        CoinIcon?.SetActive(Price != null);
        // Takes the first card-level requirement of the "Equip" set; without one the level line
        // stays empty.
        var level = gear.Requirements.GetRequirementSetByName("Equip")?.Requirements.FirstOrDefault(r => r.Type == "CardLevelRequirement");
        UIFactory.SetText(LevelText, level == null ? "" : QZ.Loc("geardetailspopup_commanderlevelrequired") + " " + JsonValues.Num(level.Value));
        if (IconAnchor != null) GearText.Icon(IconAnchor, "Icon", id, Vector3.Zero, 110);
        bool canSell = !ReadOnly && Price != null;
        SellButton?.SetActive(canSell);
        // With the sell button hidden, OK moves from its place on the left to the middle.
        if (!canSell && OkButton != null) OkButton.Transform.LocalPosition = OkButton.Transform.LocalPosition with { X = 0 };
    }

    public void OnSellButtonClicked()
    {
        if (m_gearComponent == null || Price is not { } p) return;
        string body = QZ.Loc("geardetailspopup_sellconfirm_body").Replace("{0}", GearText.NameOf(m_gearComponent.GetEntityTemplateId()))
            .Replace("{1}", GearRules.Format(p.Amount)).Replace("{2}", GearText.CurrencyName(p.Currency));
        // Nothing is sold yet. The confirmation popup is given this object and the method name, so
        // renaming OnSellGearConfirmed has to keep that link.
        OKPopupBehavior.Open(QZ.Loc("geardetailspopup_sellconfirm_title"), body, gameObject, nameof(OnSellGearConfirmed), true, QZ.Loc("e_academy_okay"), true);
    }

    /// <summary>The sale: the price paid, the item taken from the player, the server told, the opener told.</summary>
    public void OnSellGearConfirmed()
    {
        if (m_gearComponent is not { } gear || Price is not { } p || m_game.Player is not { } player) return;
        string id = gear.GetEntityTemplateId() ?? "";
        // The analytics name depends on the opener's object name; any opener other than
        // "GearRevealPopup", or none, counts under "GearPacks".
        string prefix = MessageTarget?.Name == "GearRevealPopup" ? "GearRevealPopup" : "GearPacks";
        m_game.Get<IAnalytics>().Count(prefix + "." + QZ.Loc("SHORT_RARITY_" + gear.Rarity) + ".Sell");
        // Begun before the inventory changes and handed over with the transaction once they are
        // made, so it has to stay ahead of the removals and the payment below.
        var effect = DeviceEffect.Begin();
        var gearIds = new List<string>();
        var procIds = new List<string>();
        if (gear is ProceduralGearComponent)
        {
            string? itemId = JsonValues.Text(m_gearPersistentData?.GetValueOrDefault("id"));
            // A generated item is removed by its own id, not by its template. Without that id the
            // method returns before anything is taken or paid.
            if (string.IsNullOrEmpty(itemId)) { GameLog.error("A generated item without its record cannot be sold", GearRules.Section); return; }
            player.RemoveProceduralResource(id, itemId);
            procIds.Add(itemId);
        }
        else
        {
            // The item may have left the inventory between opening the popup and confirming.
            // Nothing is paid then, and the popup closes.
            if (player.GetResourceValue(id) < 1) { GameLog.warn("Selling " + id + " that the player no longer holds", GearRules.Section); Close(); return; }
            player.GrantResource(id, -1);
            gearIds.Add(id);
        }
        // Paid after the item is taken; both early returns above come first, so a sale that fails
        // there gives no currency.
        player.GrantResource(p.Currency, p.Amount);
        // One of the two lists holds the sold item's id and the other is empty, depending on
        // whether the item was generated.
        PlayerTransactions.Queue(new GearSellTransaction(gearIds, procIds, true), effect);
        m_game.SoundManager?.PlayClip("UI_collect_coin-NORM_02");
        // The opener is told by a message with this method's own name, after the inventory has
        // changed, so it can redraw from the new state.
        if (MessageTarget is { IsAlive: true } target) Messages.Send(target, nameof(OnSellGearConfirmed));
        Close();
    }

    public void OnOkayClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new GearDetailsPopupBehavior(GameContext.ForLayout(parent)), TEMPLATE_NAME, parent, 640, 520, "geardetailspopup_popuptitle");
        popup.IconAnchor = root.AddChild("GearIconAnchor");
        popup.IconAnchor.Transform.LocalPosition = new Vector3(-200, 110, -3);
        popup.ItemNameText = UIFactory.Text(root, "ItemNameText", new Vector3(70, 140, -3), 30, "", 380, 40, 1, bold: true);
        popup.RarityText = UIFactory.Text(root, "RarityDescription", new Vector3(70, 100, -3), 22, "", 380, 30, 1);
        popup.FxText = UIFactory.Text(root, "FxDescription", new Vector3(70, 60, -3), 18, "", 380, 40, 2);
        for (int i = 0; i < STAT_ROWS; i++)
            popup.StatTexts.Add(UIFactory.Text(root, "StatRow" + i, new Vector3(-180 + 180 * (i % 3), 0 - 40 * (i / 3), -3), 22, "", 170, 30, 1, bold: true));
        popup.LevelText = UIFactory.Text(root, "CommanderLevelRequiredText", new Vector3(0, -95, -3), 20, "", 520, 30, 1);
        popup.SellPriceText = UIFactory.Text(root, "SellPriceText", new Vector3(30, -145, -3), 28, "", 200, 36, 1, bold: true);
        // Called before the coin takes its sprite from the shared collection below.
        UIResources.EnsureCommonSprites(root.Host);
        var coin = root.AddChild("SellResourceIconAnchor");
        coin.Transform.LocalPosition = new Vector3(-70, -145, -3);
        var cs = coin.AddComponent<SpriteRenderer>();
        cs.SetSprite(UIResources.Collection, "icon_coin");
        cs.Size = new Vector2(40, 40);
        popup.CoinIcon = coin;
        // Placed at -130 to pair with the sell button at 130; Fill centres it when there is no
        // sale.
        popup.OkButton = UIFactory.Button(root, "OkButton", new Vector3(-130, -210, -3), 220, 64, "button_green", root, nameof(OnOkayClicked), "button_label_ok").gameObject;
        popup.SellButton = UIFactory.Button(root, "SellButton", new Vector3(130, -210, -3), 220, 64, "button_gold", root, nameof(OnSellButtonClicked), "geardetailspopup_sellbuttonlabel").gameObject;
        return root;
    }
}
