/*
 * Shows the player's stacks and generated items in tabbed pages of ten slots and routes each tap
 * by the item's kind. Build makes the widgets once; after that SetTab goes back to the first page
 * and SetupViewForTab reads the items again and redraws. Paging and taps share slotIndex, the list
 * position of the page's first slot. Each redraw also ends sell mode, so marks do not outlive the
 * page they were made on. A sale changes the player's holdings on the device first and then queues
 * the transaction.
 */
using System.Numerics;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>
/// The player's items: six tabs over ten slots a page. A tap uses a consumable (after a capacity check and a
/// confirmation), offers a potion to the heroes of the dungeon it opened over, opens gear's details or marks gear for
/// a sale of several, and shows anything else's details. Every page reads the player's inventories again.
/// </summary>
public sealed class InventoryPopupBehavior : PopupBehavior
{
    private readonly GameContext m_game;

    public InventoryPopupBehavior(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = ScreenNames.InventoryPopup;
    public const int NUM_SLOTS = 10;
    private const float SlotSize = 120, SlotStep = 136;

    /// <summary>
    /// Name is also the name of the tab's button object, and the view finds its definition through
    /// it, so the two must match. An item belongs to a tab when it has at least one of the tags.
    /// The first entry is the fallback tab, and a null Empty shows no text on an empty page.
    /// </summary>
    public static readonly (string Name, string Label, string[] Tags, string? Empty)[] TabDefs =
    [
        ("HealthTab", "inventory_tab_heal", ["heal"], "store_item_buy_prompt"),
        ("ReviveTab", "inventory_tab_revive", ["revive"], "store_item_buy_prompt"),
        ("EnergyTab", "inventory_tab_energy", ["energy", "xpconsumable", "coinconsumable"], "store_item_buy_prompt"),
        ("AllTab", "inventory_tab_all", ["currencypack", "artifact", "consumable"], null),
        ("GearTab", "inventory_tab_gear", ["gear"], "gear_nothingininventory"),
        ("MysteryBoxTab", "inventory_tab_mystery", ["mysteryChest"], "store_mysterychest_prompt"),
    ];

    /// <summary>The screen it opened over (the dungeon's HUD), or none.</summary>
    public IInventoryHost? Dpui;
    public bool InDungeonProgression => Dpui != null;

    public List<GameObject> Tabs = new();
    public List<GameObject> InventorySlots = new();
    public List<GameObject> SlotHighlights = new();
    public GameObject? SelectedTab;
    /// <summary>
    /// Moves in steps of NUM_SLOTS: on the second page it is 10, so the slot with number 3 there
    /// shows item 13 of the list.
    /// </summary>
    public int slotIndex;
    public List<InventoryItem> CurrentInventoryItems = new();
    public bool SellMultipleMode;
    /// <summary>
    /// Kept in step with SlotHighlights: marking a slot lights its highlight and adds the item,
    /// unmarking undoes both, and LeaveSellMode clears both.
    /// </summary>
    public List<InventoryItem> GearToSell = new();
    public GameTextMesh? DescText, ErrorText, SellGearPrice, SellText;
    public GameObject? SellGearButton, CancelButton, CoinIcon, LeftTabButton, RightTabButton;

    public override string PopupName => TEMPLATE_NAME;

    /// <summary>Opens the inventory on a tab (by name; the heal tab outside a dungeon, all inside); null (logged) when it cannot be built.</summary>
    public static InventoryPopupBehavior? Open(IInventoryHost? host, string? tab = null)
    {
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, null);
        if (go?.GetComponent<InventoryPopupBehavior>() is not { } popup)
        {
            GameLog.error("The inventory could not be built", GearRules.Section);
            // The object may exist without the popup component, so it is destroyed rather than
            // left behind.
            go?.Destroy();
            return null;
        }
        popup.Dpui = host;
        // A name that matches no tab gives null here, and LoadFromTab then takes the first tab.
        popup.LoadFromTab(popup.TabNamed(tab ?? (host != null ? "AllTab" : "HealthTab")));
        PopupManager.Instance.OpenPopup(popup);
        // The host hears of the opening only once the popup is open; OnDestroy sends the matching
        // closing call.
        host?.OnInventoryOpened(go);
        return popup;
    }

    public GameObject? TabNamed(string name) => Tabs.FirstOrDefault(t => t.Name == name);

    public void LoadFromTab(GameObject? tab) => SetTab(tab ?? Tabs.FirstOrDefault());

    /// <summary>The selected tab again from its first page (the heal tab when none).</summary>
    public void RefreshView() => SetTab(SelectedTab ?? Tabs.FirstOrDefault());

    /// <summary>
    /// The button passes itself, as Build sets PastSelfAsArg, and its object is the tab.
    /// </summary>
    public void TabClicked(GameButton button) => SetTab(button.gameObject);

    public void SetTab(GameObject? tab)
    {
        if (tab == null) return;
        foreach (var t in Tabs)
        {
            bool on = t == tab;
            string face = on ? "button_gold" : "button_blue";
            // All three faces get the same sprite, so a press does not bring back the colour of
            // the other state.
            if (t.GetComponent<GameButton>() is { } tb) { tb.buttonUpSprite = tb.buttonDownSprite = tb.buttonPressedSprite = face; tb.UpdateSpriteIds(); }
            if (t.GetComponent<SlicedSprite>() is { } s) s.SetSprite(UIResources.Collection, face);
            var p = t.Transform.LocalPosition;
            // The selected tab sits 4 units lower and at a different depth than the rest; both
            // values are set outright, so repeated calls do not drift.
            t.Transform.LocalPosition = new Vector3(p.X, on ? TabY - 4 : TabY, on ? -30 : -10);
        }
        // The new tab's list may be shorter than the old page position, so the page is reset
        // before the redraw.
        slotIndex = 0;
        SetupViewForTab(tab);
    }

    private const float TabY = 215;

    /// <summary>
    /// Draws the page at the current slotIndex without resetting it, which is what lets the arrows
    /// use it. It needs the NUM_SLOTS slots that Build makes.
    /// </summary>
    public void SetupViewForTab(GameObject tab)
    {
        SelectedTab = tab;
        // Removes the last page's icons and quantities but spares the plate and the highlight,
        // which SlotHighlights still refers to. The children are copied first because destroying
        // them can change the list being walked.
        for (int i = 0; i < InventorySlots.Count; i++)
            foreach (var c in InventorySlots[i].Children.ToList())
                if (!c.Name.Contains("Highlight", StringComparison.Ordinal) && c.Name != "Plate") c.Destroy();
        CurrentInventoryItems = SortedItems(tab.Name);
        // With 23 items and slotIndex 20 this gives 3; a slotIndex past the end gives 0 instead of
        // a negative count.
        int shown = Math.Max(0, Math.Min(NUM_SLOTS, CurrentInventoryItems.Count - slotIndex));
        bool gearTab = tab.Name == "GearTab";
        for (int i = 0; i < NUM_SLOTS; i++)
        {
            var slot = InventorySlots[i];
            var button = slot.GetComponent<GameButton>();
            // Slots past the last item stay visible but take no taps.
            if (button != null) button.enabled = i < shown;
            if (i >= shown) continue;
            var item = CurrentInventoryItems[slotIndex + i];
            GearText.Icon(slot, "Icon", item.Resource, new Vector3(0, 8, -10), gearTab ? 72 : 84);
            var qty = UIFactory.Text(slot, "Quantity", new Vector3(38, -42, -15), 20, "", 80, 26, 1, bold: true);
            UIFactory.SetText(qty, "x" + JsonValues.Num(item.Quantity));
        }
        UIFactory.SetText(DescText, "");
        var def = TabDefs.FirstOrDefault(d => d.Name == tab.Name);
        UIFactory.SetText(ErrorText, shown == 0 && def.Empty != null ? QZ.Loc(def.Empty) : "");
        LeftTabButton?.SetActive(slotIndex > 0);
        // With 23 items the right arrow shows at slotIndex 10 (20 < 23) and is hidden at 20 (30 is
        // not).
        RightTabButton?.SetActive(slotIndex + NUM_SLOTS < CurrentInventoryItems.Count);
        // Marks point at slots and items of the page just replaced, so they are dropped here. The
        // sell button's own visibility is set after this, since LeaveSellMode does not touch it.
        LeaveSellMode();
        SellGearButton?.SetActive(gearTab && shown > 0);
    }

    /// <summary>A tab's items: owned stacks with a template carrying one of its tags, then generated items; gear sorted.</summary>
    public List<InventoryItem> SortedItems(string tabName)
    {
        var def = TabDefs.FirstOrDefault(d => d.Name == tabName);
        var list = new List<InventoryItem>();
        // An unknown tab name yields a default tuple with null Tags, and so an empty list, as does
        // a missing player.
        if (def.Tags == null || m_game.Player is not { } player) return list;
        var templates = m_game.EntityTemplates;
        // An id without a template, or whose template lacks the root component that carries tags,
        // fits no tab.
        bool Fits(string id) => templates?.getEntityTemplateByName(id, true)?.GetComponent<KethruneGameObjectComponent>() is { } root && def.Tags.Any(root.HasTag);
        foreach (var item in OwnedItems(player))
            if (item.Quantity > 0 && Fits(item.Resource)) list.Add(item);
        // Generated items are grouped by template, so one tag test decides for the whole group.
        foreach (var (resource, items) in player.ProceduralInventory.Values)
            if (Fits(resource))
                foreach (var item in items.Values) list.Add(item);
        if (tabName == "GearTab") GearRules.SortForInventory(templates, list);
        return list;
    }

    // The inventory's stacks, plus the wallet items the inventory also lists when held (packs, artifacts, chests, the revive token).
    private List<InventoryItem> OwnedItems(global::Kethrune.Player.Player player)
    {
        // A copy, so the wallet entries added below do not end up in the player's own inventory.
        var byId = new Dictionary<string, InventoryItem>(player.Inventory.Values, StringComparer.Ordinal);
        var index = m_game.EntityTemplates?.Index;
        var extra = new List<string>();
        foreach (var tag in new[] { "currencypack", "artifact", "mysteryChest" })
            foreach (var t in index?.GetEntitiesByTag(tag) ?? [])
                if (t.GetEntityTemplateId() is { } id) extra.Add(id);
        extra.Add("e_resource_revivetoken");
        foreach (var id in extra)
        {
            // Ids without a resource template are left out, the revive token included.
            if (m_game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<ResourceComponent>() == null) continue;
            double held = player.GetResourceValue(id);
            // Writing by id replaces a stack already listed under it, so an item held both ways
            // appears once, with the count the player reports.
            if (held > 0) byId[id] = new InventoryItem { Resource = id, Quantity = held };
        }
        return byId.Values.ToList();
    }

    public void OnLeftTab()
    {
        // slotIndex is a multiple of NUM_SLOTS, so once it is above zero one step back cannot go
        // below it.
        if (slotIndex <= 0 || SelectedTab == null) return;
        slotIndex -= NUM_SLOTS;
        SetupViewForTab(SelectedTab);
    }

    public void OnRightTab()
    {
        // The same test that shows the arrow, so a tap that arrives on the last page does nothing.
        if (slotIndex + NUM_SLOTS >= CurrentInventoryItems.Count || SelectedTab == null) return;
        slotIndex += NUM_SLOTS;
        SetupViewForTab(SelectedTab);
    }

    /// <summary>A slot was tapped (its number as the button's data): what happens depends on the item's kind.</summary>
    public void UseConsumableButtonPressed(object? data)
    {
        // The number is the one Build stored in the button's Data; anything that is not an int
        // becomes -1 and is refused by the next check.
        int i = data is int n ? n : -1;
        if (i < 0 || slotIndex + i >= CurrentInventoryItems.Count) return;
        var item = CurrentInventoryItems[slotIndex + i];
        var template = m_game.EntityTemplates?.getEntityTemplateByName(item.Resource, true);
        var rc = template?.GetComponent<ResourceComponent>();
        var gear = template?.GetComponent<GearComponent>();
        // Gear is decided first, so the checks on chests and openable contents below never see it.
        // In sell mode a tap marks the item instead of opening its details.
        if (gear != null)
        {
            if (SellMultipleMode) ClickGearSlot(i, item);
            else GearDetailsPopupBehavior.Open(gear, gameObject, item.PersistentData, readOnly: false);
            return;
        }
        // A chest has nothing to open on the device: its popup opens it on the server, and this view is redrawn after.
        if (item.Resource.Contains("e_resource_mystery", StringComparison.Ordinal))
        {
            ItemDetailsPopupBehavior.Open(rc, item.Resource, gameObject, nameof(RefreshView));
            return;
        }
        // With no contents to open there is nothing to consume, so only the details are shown,
        // without a callback.
        if (rc?.OnOpen == null)
        {
            ItemDetailsPopupBehavior.Open(rc, item.Resource, null, "");
            return;
        }
        // One CardStat grant among the contents is enough to treat the whole item as one meant for
        // a hero.
        bool healsHero = rc.OnOpen.Contents.Any(g => GrantKind(g) == "CardStat");
        if (template.IsConsumable())
        {
            if (healsHero)
            {
                // The host takes over the choice of hero, so the inventory hands it the item and
                // closes. Without a host the tap only shows the details.
                if (Dpui != null)
                {
                    Dpui.OfferItem(item.Resource);
                    Close();
                    return;
                }
                ItemDetailsPopupBehavior.Open(rc, item.Resource, null, "");
                return;
            }
            UIFactory.SetText(ErrorText, "");
            UIFactory.SetText(DescText, GearText.NameOf(item.Resource));
            PromptToConsume(rc, item.Resource);
            return;
        }
        ItemDetailsPopupBehavior.Open(rc, item.Resource, null, "");
    }

    /// <summary>A consumable that would overflow a capped resource is refused before the confirmation.</summary>
    public void PromptToConsume(ResourceComponent rc, string resource)
    {
        var player = m_game.Player;
        string? full = null;
        foreach (var g in rc.OnOpen?.Contents ?? [])
        {
            string? type = GrantKind(g);
            if (RollTableData.GrantField(g, "EntityTemplateId") is not string target || player == null) continue;
            double max = player.GetMaxValue(target);
            // A negative maximum is taken as no cap.
            if (max < 0) continue;
            double now = player.GetResourceValue(target);
            double quantity = JsonValues.ToDouble(RollTableData.GrantField(g, "Quantity"));
            // With a maximum of 100 and 80 held, a Resource grant of 25 is refused (105 > 100)
            // while 20 just fits. A refill is refused only when the resource is already at its
            // maximum, whatever its quantity.
            if ((type == "Resource" && now + quantity > max) || (type == "RefillResource" && now >= max)) full = GearText.CurrencyName(target);
        }
        if (full != null)
        {
            OKPopupBehavior.Open(QZ.Loc("capacity_full_title"), QZ.LocWithParams("capacity_full_body", [new("resource_name", full)]));
            return;
        }
        ConfirmConsumableUsePopup.Open(rc, resource, gameObject, nameof(OnResourceConsumeConfirmed));
    }

    /// <summary>A grant's kind with the "Grant" ending taken off, as content writes it either way ("CardStat", "CardStatGrant").</summary>
    public static string? GrantKind(Dictionary<string, object?> grant) =>
        RollTableData.GrantField(grant, "GrantType") is string t && t.EndsWith("Grant", StringComparison.Ordinal) ? t[..^5] : RollTableData.GrantField(grant, "GrantType") as string;

    public void OnResourceConsumeConfirmed(ResourceComponent rc)
    {
        // Consuming comes before the refresh so that the redraw reads the reduced count; the
        // refresh also returns to the first page.
        rc.Consume();
        RefreshView();
    }

    /// <summary>Gear sold from its details: the gear tab again.</summary>
    public void OnSellGearConfirmed() => SetTab(TabNamed("GearTab"));

    // ---- selling several ----

    public void OnSellGearClicked()
    {
        SellMultipleMode = true;
        UIFactory.SetText(SellText, QZ.Loc("inventory_sell_selected"));
        SetSellButton(nameof(OnSellSelectedGearClicked), enabled: false);
        SellGearPrice?.gameObject.SetActive(true);
        UIFactory.SetText(SellGearPrice, "0");
        CoinIcon?.SetActive(true);
        CancelButton?.SetActive(true);
        LeftTabButton?.SetActive(false);
        RightTabButton?.SetActive(false);
    }

    /// <summary>
    /// slot is the position on the page, not in the list. The highlight's active state is the
    /// record of whether the item is marked, so a second tap unmarks it.
    /// </summary>
    public void ClickGearSlot(int slot, InventoryItem item)
    {
        var highlight = SlotHighlights[slot];
        if (highlight.ActiveSelf)
        {
            highlight.SetActive(false);
            GearToSell.Remove(item);
        }
        else
        {
            highlight.SetActive(true);
            GearToSell.Add(item);
        }
        SetSellButton(nameof(OnSellSelectedGearClicked), enabled: GearToSell.Count > 0);
        // The total is worked out again from the whole list on each tap rather than adjusted, so
        // it cannot drift from the marks.
        UIFactory.SetText(SellGearPrice, GearRules.FormatTotal(TotalGearPrice(m_game, GearToSell), GearText.CurrencyName));
    }

    /// <summary>What the marked items pay: a marked stack is sold whole, each unit at its one price.</summary>
    public static List<GearPrice> TotalGearPrice(GameContext game, IEnumerable<InventoryItem> marked)
    {
        var prices = new List<GearPrice>();
        foreach (var item in marked)
        {
            var gear = GearRules.GearOf(game.EntityTemplates, item.Resource);
            // An item without a unit price adds nothing to the total.
            if (GearRules.UnitPrice(gear, item.PersistentData) is not { } unit) continue;
            // A generated item is always one piece. A stack counts what the player holds now, not
            // the quantity on its list entry: 3 held at 50 each adds 150.
            double count = item is ProceduralInventoryItem ? 1 : game.Player?.GetResourceValue(item.Resource) ?? 0;
            prices.Add(unit.Times(count));
        }
        return GearSellPrice.Total(prices);
    }

    /// <summary>
    /// Counts units, not marks: a stack of 3 and one generated item make 4.
    /// </summary>
    public static double MarkedCount(global::Kethrune.Player.Player? player, IEnumerable<InventoryItem> marked) =>
        marked.Sum(i => i is ProceduralInventoryItem ? 1 : player?.GetResourceValue(i.Resource) ?? 0);

    public void OnSellSelectedGearClicked()
    {
        if (GearToSell.Count == 0) return;
        var totals = TotalGearPrice(m_game, GearToSell);
        double count = MarkedCount(m_game.Player, GearToSell);
        string price = GearRules.FormatTotal(totals, GearText.CurrencyName);
        // A currency is named only when the sale pays in exactly one; otherwise its placeholder is
        // replaced with nothing.
        string currency = totals.Count == 1 ? GearText.CurrencyName(totals[0].Currency) : "";
        // For a single unit {0} becomes the item's name, for more it becomes the count; {1} and
        // {2} are filled the same way in both texts.
        string body = (count == 1 ? QZ.Loc("geardetailspopup_sellconfirm_body").Replace("{0}", GearText.NameOf(GearToSell[0].Resource))
            : QZ.Loc("inventory_sell_multiple_gear").Replace("{0}", GearRules.Format(count))).Replace("{1}", price).Replace("{2}", currency);
        OKPopupBehavior.Open(QZ.Loc("geardetailspopup_sellconfirm_title"), body, gameObject, nameof(OnSellSelectedGearConfirmed), true, QZ.Loc("e_academy_okay"), true);
    }

    /// <summary>
    /// Runs once the player confirms: pays for each marked item, takes it away and collects its id
    /// for the transaction. The effect begins before the first change and is queued with the sale.
    /// </summary>
    public void OnSellSelectedGearConfirmed()
    {
        if (m_game.Player is not { } player || GearToSell.Count == 0) return;
        var effect = DeviceEffect.Begin();
        var gearIds = new List<string>();
        var procIds = new List<string>();
        foreach (var item in GearToSell)
        {
            var gear = GearRules.GearOf(m_game.EntityTemplates, item.Resource);
            var unit = GearRules.UnitPrice(gear, item.PersistentData);
            // A generated item is identified by its own EntityID, because several can share one
            // template.
            if (item is ProceduralInventoryItem proc)
            {
                procIds.Add(proc.EntityID);
                if (unit is { } p) player.GrantResource(p.Currency, p.Amount);
                player.RemoveProceduralResource(item.Resource, proc.EntityID);
                continue;
            }
            // Read once before anything changes, so the payment, the removal and the list of ids
            // agree on the same count.
            int q = (int)player.GetResourceValue(item.Resource);
            if (unit is { } price) player.GrantResource(price.Currency, price.Amount * q);
            // A negative grant takes the whole stack away.
            player.GrantResource(item.Resource, -q);
            // The transaction lists a template id once per unit, so a stack of 3 puts the same id
            // in three times.
            for (int n = 0; n < q; n++) gearIds.Add(item.Resource);
        }
        var sale = new GearSellTransaction(gearIds, procIds, false);
        // Refused: the items are back in the bag, and the open bag shows them.
        sale.FailureCallback = t =>
        {
            Kethrune.Net.UnhandledFailure.Report(t);
            // The refusal can arrive after the popup was closed, when there is no view left to
            // redraw.
            if (IsAlive) SetTab(TabNamed("GearTab"));
        };
        PlayerTransactions.Queue(sale, effect);
        m_game.SoundManager?.PlayClip("UI_collect_coin-NORM_02");
        // Redraws from the changed holdings and, by leaving sell mode, empties GearToSell.
        SetTab(TabNamed("GearTab"));
    }

    /// <summary>
    /// LeaveSellMode leaves the arrows alone, so they are set again here from the page position,
    /// which selling did not move.
    /// </summary>
    public void OnCancelGearSaleClicked()
    {
        LeaveSellMode();
        LeftTabButton?.SetActive(slotIndex > 0);
        RightTabButton?.SetActive(slotIndex + NUM_SLOTS < CurrentInventoryItems.Count);
    }

    /// <summary>
    /// Restores the state outside selling, and is safe to repeat because each step sets a fixed
    /// value. It also runs on every redraw, not just after a sale.
    /// </summary>
    private void LeaveSellMode()
    {
        SellMultipleMode = false;
        GearToSell.Clear();
        foreach (var h in SlotHighlights) h.SetActive(false);
        UIFactory.SetText(SellText, QZ.Loc("inventory_sell_gear"));
        SetSellButton(nameof(OnSellGearClicked), enabled: true);
        SellGearPrice?.gameObject.SetActive(false);
        CoinIcon?.SetActive(false);
        CancelButton?.SetActive(false);
    }

    /// <summary>
    /// Sets the message, the enabled state and the face together, so the button looks disabled
    /// exactly when it is.
    /// </summary>
    private void SetSellButton(string message, bool enabled)
    {
        if (SellGearButton?.GetComponent<GameButton>() is not { } b) return;
        b.messageName = message;
        b.enabled = enabled;
        if (b.sprite is SlicedSprite s) s.SetSprite(UIResources.Collection, enabled ? "button_gold" : "button_disabled");
    }

    public void OnCloseClicked() => ExitButtonPressed();
    public void ExitButtonPressed() => Close();
    public override void HandleEscapeIntent() => ExitButtonPressed();

    protected override void OnDestroy()
    {
        // The field is cleared before the host is told, so code that runs during the call already
        // sees no host.
        var host = Dpui;
        Dpui = null;
        host?.OnInventoryClosed();
        base.OnDestroy();
    }

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new InventoryPopupBehavior(GameContext.ForLayout(parent)), TEMPLATE_NAME, parent, 920, 620, "inventory_title");
        var title = root.Find("Title")!;
        title.Transform.LocalPosition = new Vector3(0, 268, -2);
        WidgetArt.Ensure(root.Host);
        for (int t = 0; t < TabDefs.Length; t++)
        {
            // Six tabs at steps of 150 run from x = -375 to 375, centred on the popup.
            var b = UIFactory.Button(root, TabDefs[t].Name, new Vector3(-375 + t * 150, TabY, -10), 140, 52, "button_blue", root, nameof(TabClicked), TabDefs[t].Label, 20);
            b.PastSelfAsArg = true;
            popup.Tabs.Add(b.gameObject);
        }
        for (int i = 0; i < NUM_SLOTS; i++)
        {
            // Slots 0 to 4 form the upper row and 5 to 9 the lower. Columns are 136 * 1.25 = 170
            // apart, so x runs from -340 to 340.
            int col = i % (NUM_SLOTS / 2);
            var b = UIFactory.Button(root, "Slot" + (i + 1), new Vector3((col - 2) * SlotStep * 1.25f, i < NUM_SLOTS / 2 ? 90 : -60, -4), SlotSize, SlotSize, "button_up", root, nameof(UseConsumableButtonPressed));
            // Handed to UseConsumableButtonPressed as its argument, this is how a tap knows its
            // slot.
            b.Data = i;
            b.pressedWaitTime = 0;
            b.gameObject.Name = "Slot" + (i + 1);
            UIFactory.LabelOf(b.gameObject)?.gameObject.Destroy();
            if (b.sprite is SlicedSprite plate) plate.Color = new Color(0.42f, 0.45f, 0.55f, 1);
            // The name must contain "Highlight", or SetupViewForTab would destroy it with the
            // icons. It is 12 units larger than the slot, which leaves a gold rim of 6 on each
            // side.
            var highlight = UIFactory.Panel(b.gameObject, "Highlight" + (i + 1), SlotSize + 12, SlotSize + 12, new Vector3(0, 0, 1), "button_gold").gameObject;
            highlight.SetActive(false);
            popup.InventorySlots.Add(b.gameObject);
            popup.SlotHighlights.Add(highlight);
        }
        popup.DescText = UIFactory.Text(root, "DescText", new Vector3(0, -160, -4), 22, "", 760, 34, 1);
        popup.ErrorText = UIFactory.Text(root, "ErrorText", new Vector3(0, 15, -6), 26, "", 700, 120, 3);
        popup.LeftTabButton = WidgetArt.Sprite(root, "LeftTabButton", "arrow_left", new Vector3(-425, 15, -5), 48, 64).gameObject;
        // The arrows are plain sprites, so they need a collider and a button added to take taps.
        AddTap(popup.LeftTabButton, root, nameof(OnLeftTab), 48, 64);
        popup.RightTabButton = WidgetArt.Sprite(root, "RightTabButton", "arrow_right", new Vector3(425, 15, -5), 48, 64).gameObject;
        AddTap(popup.RightTabButton, root, nameof(OnRightTab), 48, 64);
        var sell = UIFactory.Button(root, "SellGearButton", new Vector3(290, -240, -4), 240, 64, "button_gold", root, nameof(OnSellGearClicked));
        popup.SellGearButton = sell.gameObject;
        popup.SellText = UIFactory.LabelOf(sell.gameObject);
        popup.SellText!.gameObject.Name = "SellText";
        popup.SellGearPrice = UIFactory.Text(root, "SellGearPrice", new Vector3(60, -240, -4), 28, "", 220, 40, 1, bold: true);
        UIResources.EnsureCommonSprites(root.Host);
        var coin = root.AddChild("CoinIcon");
        coin.Transform.LocalPosition = new Vector3(-70, -240, -4);
        var cs = coin.AddComponent<SpriteRenderer>();
        cs.SetSprite(UIResources.Collection, "icon_coin");
        cs.Size = new Vector2(40, 40);
        popup.CoinIcon = coin;
        var cancel = UIFactory.Button(root, "CancelButton", new Vector3(-290, -240, -4), 220, 64, "button_red", root, nameof(OnCancelGearSaleClicked), "inventory_cancel_sell_gear");
        UIFactory.LabelOf(cancel.gameObject)!.gameObject.Name = "CancelText";
        popup.CancelButton = cancel.gameObject;
        return root;
    }

    /// <summary>
    /// Makes an object tappable: the collider gives the touch area and the button sends message to
    /// target, where a method of that name must exist.
    /// </summary>
    internal static void AddTap(GameObject go, GameObject target, string message, float w, float h)
    {
        go.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
        var b = go.AddComponent<GameButton>();
        b.targetObject = target;
        b.messageName = message;
    }
}
