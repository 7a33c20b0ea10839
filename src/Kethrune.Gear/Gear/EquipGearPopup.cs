/*
 * Lets the player pick gear for one hero slot and sends the choice through the hero's
 * GearContainerComponent. Refresh is the centre: it rereads the slot, rebuilds Candidates,
 * repaints the filters and the row, and ends in ShowProposed for the chosen item. SelectGear and
 * onStatClicked change Selected and statFilter, which the drawing code reads back. TryEquipGear
 * raises Waiting and passes OnAnswer as the callback; OnAnswer lowers it, updates the hero's card
 * and refreshes. While Waiting is up, selecting and equipping are ignored and the status text is
 * left alone.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>
/// Chooses the gear of one slot of a hero: the hero's stats with its gear, what the slot holds now, every owned item
/// that fits it in a scrolling row with its name (greyed with its level when the hero may not wear it yet), filtered
/// by the stat it raises, and the chosen one's bonuses. Equipping changes the device at once and waits for the
/// server's answer: a refusal puts the slot and the inventory back, says so, and the hero shows as before.
/// </summary>
public sealed class EquipGearPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public EquipGearPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "EquipGearPopup";
    /// <summary>Candidates seen at once; more scroll.</summary>
    public const int ROW_SIZE = 5;
    public const float CELL = 130;
    /// <summary>The stats gear raises, in the order of their filter buttons.</summary>
    public static readonly string[] FilterStats = { "Hp", "Attack", "Defense", "Magic" };
    /// <summary>
    /// Maps a slot to the tag an item must carry. Both ring slots share "ring", so a ring is
    /// offered for either; a slot name missing here gets no candidates.
    /// </summary>
    public static readonly Dictionary<string, string> SlotTags = new(StringComparer.Ordinal)
    {
        ["Charm"] = "charm", ["LeftRing"] = "ring", ["RightRing"] = "ring", ["Neck"] = "neck",
    };

    public GearSlotsController? Slots;
    public string SlotName = "";
    /// <summary>
    /// The stat to filter by, as named in FilterStats; empty means no filter.
    /// </summary>
    public string statFilter = "";
    /// <summary>
    /// Replaced as a whole by Refresh. A row button's Data is an index into this list, so rows have
    /// to be rebound after it changes.
    /// </summary>
    public List<InventoryItem> Candidates = new();
    public InventoryItem? Selected;
    public bool Waiting;
    /// <summary>The server's refusal of the last equip, shown to the player; null when it took it.</summary>
    public string? LastRefusal;
    public GameTextMesh? Title, CurrentName, CurrentStats, ProposedName, ProposedStats, StatusText, HeroStats;
    public GameObject? Row, EquipButton, CurrentIcon, ProposedIcon;
    public ScrollPanel? List;
    public readonly Dictionary<string, GameButton> FilterButtons = new(StringComparer.Ordinal);
    private static readonly Color Indent = new(0.45f, 0.45f, 0.48f, 1);
    private static readonly Color Dim = new(0.42f, 0.45f, 0.55f, 1);

    public override string PopupName => TEMPLATE_NAME;

    public static EquipGearPopup? Open(GearSlotsController slots, string slotName)
    {
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, null);
        if (go?.GetComponent<EquipGearPopup>() is not { } popup) { go?.Destroy(); return null; }
        popup.Slots = slots;
        popup.SlotName = slotName;
        UIFactory.SetText(popup.Title, QZ.LocWithParams("gear_equip_title", [new("slotName", QZ.Loc("gear_slot_" + slotName))]));
        PopupManager.Instance.OpenPopup(popup);
        // Slots and SlotName have to be set before this, since Refresh reads the hero's slot and
        // the candidates through them.
        popup.Refresh();
        return popup;
    }

    /// <summary>
    /// Looked up anew on every use, so it follows the hero Slots holds at that moment; null when
    /// there is no hero or no container.
    /// </summary>
    private GearContainerComponent? Container => Slots?.Hero?.GetComponent<GearContainerComponent>();

    /// <summary>The owned items that fit the slot: stacks in inventory order, then generated items; under a filter, by that stat, largest first.</summary>
    public List<InventoryItem> CandidatesFor(string slotName, string statFilter)
    {
        var list = new List<InventoryItem>();
        if (!SlotTags.TryGetValue(slotName, out var tag) || m_game.Player is not { } player) return list;
        var templates = m_game.EntityTemplates;
        // A resource without a template, or whose template lacks KethruneGameObjectComponent,
        // counts as not fitting.
        bool Fits(string id) => templates?.getEntityTemplateByName(id, true)?.GetComponent<KethruneGameObjectComponent>()?.HasTag(tag) ?? false;
        foreach (var item in player.Inventory.Values.Values)
            if (item.Quantity > 0 && Fits(item.Resource)) list.Add(item);
        foreach (var (resource, items) in player.ProceduralInventory.Values)
            if (Fits(resource)) list.AddRange(items.Values);
        if (statFilter.Length > 0)
        {
            // The comparison with true also removes items for which GearOf finds no gear, because
            // the whole chain is then null.
            list.RemoveAll(i => GearRules.GearOf(m_game.EntityTemplates, i.Resource)?.StaticBuffs.Any(b => b.TargetStat == statFilter) != true);
            // List.Sort is not stable, so items that CompareByStat ranks equal may lose their
            // inventory order.
            list.Sort((a, b) => GearRules.CompareByStat(m_game.EntityTemplates, a, b, statFilter));
        }
        return list;
    }

    public void Refresh()
    {
        var state = Container?.State.GetStateByName(SlotName);
        UIFactory.SetText(CurrentName, state?.EquippedGear != null ? GearText.NameOf(state.EntityTemplateId) : QZ.Loc("gear_equip_prompt"));
        UIFactory.SetText(CurrentStats, state?.EquippedGear != null ? Stats(state.EquippedGear, state.PersistentData) : "");
        SetIcon(CurrentIcon, state?.EquippedGear != null ? state.EntityTemplateId : null);
        Candidates = CandidatesFor(SlotName, statFilter);
        ShowHeroStats();
        foreach (var (stat, button) in FilterButtons)
        {
            string sprite = stat == statFilter ? "button_gold" : "button_blue";
            // All three states get the same sprite, so the active filter keeps its gold look while
            // pressed; the SetSprite call below changes what is drawn now.
            button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = sprite;
            button.UpdateSpriteIds();
            button.sprite?.SetSprite(UIResources.Collection, sprite);
        }
        if (List != null)
        {
            // The source is created once. Its count delegate and BindCandidate read the Candidates
            // field each time, so a replaced list needs no new source, just a refresh.
            if (List.Source == null) List.Source = new ScrollItems(() => Candidates.Count, CreateCandidate, BindCandidate);
            else List.Refresh();
        }
        // A chosen item that left the list, for example through a filter, must not stay equippable
        // while out of sight.
        if (Selected != null && !Candidates.Contains(Selected)) Selected = null;
        // The "nothing fits" text needs both an empty list and an empty slot. Otherwise the line
        // shows the last refusal, or nothing. During a wait neither branch runs, so the waiting
        // text stays.
        if (Candidates.Count == 0 && state?.EquippedGear == null && !Waiting)
        {
            string body = QZ.LocWithParams("gear_missing_body", [new("slotName", QZ.Loc("gear_slot_" + SlotName))]);
            UIFactory.SetText(StatusText, body);
        }
        else if (!Waiting) UIFactory.SetText(StatusText, LastRefusal ?? "");
        ShowProposed();
    }

    private void ShowProposed()
    {
        // A null gear covers both no selection and an item without gear: the prompt is shown, the
        // stats and icon are cleared and the equip button is hidden.
        var gear = GearRules.GearOf(m_game.EntityTemplates, Selected?.Resource);
        UIFactory.SetText(ProposedName, gear == null ? QZ.LocWithParams("gear_select_prompt", [new("slotName", QZ.Loc("gear_slot_" + SlotName))]) : GearText.NameOf(Selected!.Resource));
        UIFactory.SetText(ProposedStats, gear == null ? "" : Stats(gear, Selected!.PersistentData));
        EquipButton?.SetActive(gear != null && !Waiting);
        SetIcon(ProposedIcon, gear == null ? null : Selected!.Resource);
        // BindCandidate colours the plate by Selected, so the rows are bound again to move the
        // highlight.
        List?.Refresh();
    }

    /// <summary>The level the hero lacks for an item, or 0 when it may wear it.</summary>
    public int LevelLacking(string? resource)
    {
        if (GearRules.GearOf(m_game.EntityTemplates, resource) is not { } gear || !gear.Requirements.HasRequirements("Equip")) return 0;
        var data = GearSlot.CheckData(Slots?.Hero);
        // Returns the level the item asks for, not the difference. A failed check that names no
        // level still gives 1, so callers can test for more than 0: a required level of 12 gives
        // 12, and 0 gives 1.
        return gear.Requirements.Check("Equip", null, data).Success ? 0 : Math.Max(1, gear.Requirements.GetRequiredLevel("Equip", data));
    }

    private GameObject CreateCandidate(GameObject parent)
    {
        var b = UIFactory.Button(parent, "Candidate", Vector3.Zero, 108, 108, "button_up", gameObject, nameof(SelectGear));
        // The button's own label is removed because the candidate carries three texts of its own,
        // which BindCandidate finds by name.
        UIFactory.LabelOf(b.gameObject)?.gameObject.Destroy();
        UIFactory.Text(b.gameObject, "NameText", new Vector3(0, -68, -4), 15, "", CELL - 6, 22, 1, bold: true);
        UIFactory.Text(b.gameObject, "NumberText", new Vector3(30, -38, -4), 18, "", 60, 24, 1, bold: true);
        UIFactory.Text(b.gameObject, "LevelText", new Vector3(0, 0, -5), 20, "", 100, 30, 1, bold: true);
        return b.gameObject;
    }

    /// <summary>One candidate on a row of the list: its icon and name; greyed, with the level it needs, when the hero may not wear it yet.</summary>
    private void BindCandidate(GameObject row, int i)
    {
        var item = Candidates[i];
        var b = row.GetComponent<GameButton>()!;
        // SelectGear receives this index as its data when the button is clicked.
        b.Data = i;
        row.Name = "Candidate" + i;
        // A row can be bound more than once, so the icon of its earlier item has to go before the
        // new one is added.
        row.Find("Icon")?.Destroy();
        var icon = GearText.Icon(row, "Icon", item.Resource, new Vector3(0, 6, -3), 70);
        int lacking = LevelLacking(item.Resource);
        icon.Color = lacking > 0 ? Indent : Color.White;
        UIFactory.SetText(row.Find("NameText")?.GetComponent<GameTextMesh>(), GearText.NameOf(item.Resource));
        // A stack of 3 shows "x3"; a single item and a generated item show no number.
        UIFactory.SetText(row.Find("NumberText")?.GetComponent<GameTextMesh>(), item is not ProceduralInventoryItem && item.Quantity > 1 ? "x" + JsonValues.Num(item.Quantity) : "");
        UIFactory.SetText(row.Find("LevelText")?.GetComponent<GameTextMesh>(), lacking > 0 ? QZ.LocWithParams("gear_level_short", [new("level", lacking.ToString(System.Globalization.CultureInfo.CurrentCulture))]) : "");
        // The selection colour wins over the grey, so a chosen item the hero may not wear still
        // stands out by its plate.
        if (b.sprite is { } plate)
            plate.Color = Selected != null && item == Selected ? new Color(1, 0.85f, 0.4f, 1) : lacking > 0 ? Indent : Color.White;
    }

    /// <summary>The hero's name, level and stats with the gear it wears now.</summary>
    private void ShowHeroStats()
    {
        var hero = Slots?.Hero;
        var stats = hero?.GetComponent<StatisticsComponent>();
        if (hero == null || stats == null) { UIFactory.SetText(HeroStats, ""); return; }
        string name = m_game.Get<IHeroCardRules>().GetCardName(hero) ?? "";
        string line = string.Join("   ", new (string Stat, int Value)[]
        {
            ("Hp", stats.CurrentMaxHitpoints), ("Attack", stats.CurrentAttack), ("Defense", stats.CurrentDefense), ("Magic", stats.CurrentMagic),
        }.Select(s => StatLabel(s.Stat) + " " + s.Value.ToString("N0", System.Globalization.CultureInfo.CurrentCulture)));
        UIFactory.SetText(HeroStats, QZ.LocWithParams("gear_hero_line", [new("name", name), new("level", stats.CurrentLevel.ToString(System.Globalization.CultureInfo.CurrentCulture))]) + "     " + line);
    }

    /// <summary>
    /// Falls back to the raw stat name when the general sheet has no text for it.
    /// </summary>
    private static string StatLabel(string stat) => QZ.HasKey("gear_stat_" + stat, LangConstants.GENERAL_SHEET) ? QZ.Loc("gear_stat_" + stat) : stat;

    public void OnFilterClicked(object? data)
    {
        if (data is string stat) onStatClicked(stat);
    }

    /// <summary>
    /// Empties the holder and then adds the icon, so a null template id just clears it. The
    /// children are copied to a list first because destroying them may change the collection being
    /// walked.
    /// </summary>
    private static void SetIcon(GameObject? holder, string? templateId)
    {
        if (holder == null) return;
        foreach (var c in holder.Children.ToList()) c.Destroy();
        if (templateId != null) GearText.Icon(holder, "Icon", templateId, Vector3.Zero, 80);
    }

    /// <summary>
    /// Zero bonuses are dropped before the cut to four lines, so they use up no line: amounts 5, 0,
    /// 3, 2, 1 show as 5, 3, 2, 1.
    /// </summary>
    private static string Stats(GearComponent gear, Dictionary<string, object?>? record) =>
        string.Join("\n", GearDetailsPopupBehavior.StatBuffs(gear, record).Where(b => b.Amount != 0).Take(4).Select(b => GearText.StatLine(b.TargetStat ?? "", b.Amount)));

    public void SelectGear(object? data)
    {
        // The upper bound guards against an index from a row bound to a longer, earlier list.
        // During a wait the click is ignored, so the choice cannot change under the pending
        // request.
        if (data is not int i || i >= Candidates.Count || Waiting) return;
        Selected = Candidates[i];
        m_game.SoundManager?.PlayClip("equipping_select_01");
        ShowProposed();
    }

    /// <summary>Equips the chosen item; the screen waits for the server's answer before it shows the item as worn.</summary>
    public void TryEquipGear()
    {
        if (Waiting || Selected is not { } item || GearRules.GearOf(m_game.EntityTemplates, item.Resource) is not { } gear || Container is not { } container) return;
        var set = gear.Requirements.HasRequirements("Equip") ? gear.Requirements : null;
        int level = set?.GetRequiredLevel("Equip", GearSlot.CheckData(Slots?.Hero)) ?? 0;
        // Stops here when the check fails and a level can be named to the player. A failed check
        // with level 0 goes on to AttachGearToSlot.
        if (set != null && !set.Check("Equip", null, GearSlot.CheckData(Slots?.Hero)).Success && level >= 1)
        {
            OKPopupBehavior.Open(QZ.Loc("gear_cannot_equip_title"), QZ.LocWithParams("gear_requires_level", [new("level", level.ToString(System.Globalization.CultureInfo.CurrentCulture))]));
            return;
        }
        m_game.SoundManager?.PlayClip("equipping_equip_01");
        // Raised before the request, so a Refresh that happens during the call keeps the equip
        // button hidden.
        Waiting = true;
        LastRefusal = null;
        bool sent = container.AttachGearToSlot(gear, item.PersistentData, SlotName, OnAnswer);
        // False is treated as a request that will get no answer, so the wait is ended here and not
        // in OnAnswer.
        if (!sent)
        {
            Waiting = false;
            LastRefusal = QZ.Loc("gear_cannot_equip_title");
            Refresh();
            return;
        }
        UIFactory.SetText(StatusText, QZ.Loc("gear_waiting"));
        EquipButton?.SetActive(false);
    }

    /// <summary>
    /// A null refusal means the server accepted. The refusal's own text is not shown; the player
    /// sees a general localized message.
    /// </summary>
    private void OnAnswer(string? refusal)
    {
        Waiting = false;
        LastRefusal = refusal == null ? null : QZ.Loc("gear_refused_body");
        // The popup may have been closed before the answer came. The hero's card is still brought
        // up to date, but the popup's widgets are left untouched.
        if (!IsAlive) { Slots?.SetupGearForCard(); return; }
        // Cleared before Refresh, so the proposed side returns to its prompt after either answer.
        Selected = null;
        Slots?.SetupGearForCard();
        if (refusal == null) Slots?.OnEquipped();
        Refresh();
        // Runs after Refresh, which has by then put the worn item's icon and texts in place for
        // the animation.
        if (refusal == null) SetNewGear();
    }

    /// <summary>
    /// Seconds from the start of the animation: the name fades in from 0.3 to 0.4 and the bonuses
    /// from 0.5 to 0.6, while the icon's pop takes the first 0.25.
    /// </summary>
    public const float TitleDelay = 0.3f, StatsDelay = 0.5f, FadeSeconds = 0.1f;

    /// <summary>
    /// The worn item arrives: its icon pops in with a flash, then its name and its bonuses fade in one after the other.
    /// The tweens are the popup's own, so closing it ends them.
    /// </summary>
    public void SetNewGear()
    {
        if (CurrentIcon == null) return;
        // A tween left from an earlier equip would compete with the new one for the icon's scale.
        Tween.StopAll(CurrentIcon, true);
        CurrentIcon.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
        Tween.ScaleTo(CurrentIcon, Vector3.One, 0.25f).Ease = Ease.OutBack;
        // The flash is a sibling of the icon, found by name, so that two quick equips do not stack
        // two flashes.
        if (CurrentIcon.Parent?.Find("EquipFlash") is { } old) old.Destroy();
        var flash = UIFactory.Panel(CurrentIcon.Parent!, "EquipFlash", 150, 150, CurrentIcon.Transform.LocalPosition + new Vector3(0, 0, 0.5f), "button_gold");
        Tween.AlphaTo(flash, 0, 0.45f).OnComplete(() => { if (flash.gameObject.IsAlive) flash.gameObject.Destroy(); });
        FadeIn(CurrentName, TitleDelay);
        FadeIn(CurrentStats, StatsDelay);
    }

    private void FadeIn(GameTextMesh? text, float delay)
    {
        if (text == null) return;
        var c = text.color;
        // Made transparent at once, so the text is hidden during the delay too. The colour is kept
        // and alpha ends at 1, whatever it was before.
        text.color = new Color(c.R, c.G, c.B, 0);
        // The tween belongs to the popup's object, not the text's, so the text is checked for
        // being alive at every step.
        Tween.Value(gameObject, 0, 1, FadeSeconds, a => { if (text.IsAlive) text.color = new Color(c.R, c.G, c.B, a); }).Delay = delay;
    }

    public void onStatClicked(string stat)
    {
        // Choosing the active stat again clears the filter; another stat replaces it.
        statFilter = statFilter == stat ? "" : stat;
        Selected = null;
        Refresh();
    }

    public void onBackClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        // Whichever way the popup closes, the hero's card is set up again from its slots before
        // the base clean-up.
        Slots?.SetupGearForCard();
        base.CleanUp();
    }

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new EquipGearPopup(GameContext.ForLayout(parent)), TEMPLATE_NAME, parent, 900, 680, "");
        popup.Title = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.HeroStats = UIFactory.Text(root, "HeroStats", new Vector3(0, 248, -3), 20, "", 840, 30, 1, bold: true);
        UIFactory.Panel(root, "CurrentPanel", 380, 190, new Vector3(-215, 130, -2), "button_up").Color = Dim;
        UIFactory.Panel(root, "ProposedPanel", 380, 190, new Vector3(215, 130, -2), "button_up").Color = Dim;
        popup.CurrentIcon = root.AddChild("CurrentGearIconContainer");
        popup.CurrentIcon.Transform.LocalPosition = new Vector3(-340, 120, -4);
        popup.ProposedIcon = root.AddChild("ProposedGearIconContainer");
        popup.ProposedIcon.Transform.LocalPosition = new Vector3(90, 120, -4);
        popup.CurrentName = UIFactory.Text(root, "CurrentGearName", new Vector3(-215, 198, -3), 24, "", 360, 34, 1, bold: true);
        popup.CurrentStats = UIFactory.Text(root, "CurrentGearStats", new Vector3(-160, 110, -3), 22, "", 240, 120, 4);
        popup.ProposedName = UIFactory.Text(root, "ProposedGearName", new Vector3(215, 198, -3), 24, "", 360, 34, 1, bold: true);
        popup.ProposedStats = UIFactory.Text(root, "ProposedGearStats", new Vector3(270, 110, -3), 22, "", 240, 120, 4);
        // The stats gear raises, each a filter of the list: tapped again, the filter goes.
        for (int k = 0; k < FilterStats.Length; k++)
        {
            string stat = FilterStats[k];
            // Centres the buttons around x = 0 in steps of 200: with four stats, k from 0 to 3
            // gives -300, -100, 100 and 300. Data carries the stat name to OnFilterClicked.
            var f = UIFactory.Button(root, "Filter_" + stat, new Vector3((k - (FilterStats.Length - 1) / 2f) * 200, 2, -3), 186, 46, "button_blue", root, nameof(OnFilterClicked), "gear_stat_" + stat, 20);
            f.Data = stat;
            popup.FilterButtons[stat] = f;
        }
        // Every candidate in one row, six in view, the rest a drag or a wheel away.
        popup.Row = root.AddChild("ScrollPanel");
        popup.Row.Transform.LocalPosition = new Vector3(0, -100, -3);
        var rect = popup.Row.AddComponent<UIRect>();
        // The view is 130 * 5 = 650 wide, which makes five cells visible at once.
        rect.Width = CELL * ROW_SIZE;
        rect.Height = 150;
        var list = popup.Row.AddComponent<ScrollPanel>();
        list.Axis = ScrollAxis.Horizontal;
        list.CellSize = new Vector2(CELL, 150);
        // The value is discarded; the property is read for what its getter does.
        _ = list.Clip;
        popup.List = list;
        popup.StatusText = UIFactory.Text(root, "StatusText", new Vector3(0, -200, -3), 22, "", 760, 40, 2);
        popup.EquipButton = UIFactory.Button(root, "EquipButton", new Vector3(160, -272, -3), 240, 64, "button_green", root, nameof(TryEquipGear), "gear_equip_button").gameObject;
        UIFactory.Button(root, "BackButton", new Vector3(-160, -272, -3), 240, 64, "button_blue", root, nameof(onBackClicked), "gear_back_button");
        return root;
    }
}
