using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>
/// Chooses the gear of one slot of a hero: what the slot holds now, every owned item that fits it, and the chosen
/// one's bonuses. Equipping changes the device at once and waits for the server's answer: a refusal puts the slot
/// and the inventory back, says so, and the hero shows as before.
/// </summary>
public sealed class EquipGearPopup : PopupBehavior
{
    public const string TEMPLATE_NAME = "EquipGearPopup";
    public const int ROW_SIZE = 6;
    public static readonly Dictionary<string, string> SlotTags = new(StringComparer.Ordinal)
    {
        ["Charm"] = "charm", ["LeftRing"] = "ring", ["RightRing"] = "ring", ["Neck"] = "neck",
    };

    public GearSlotsController? Slots;
    public string SlotName = "";
    public string statFilter = "";
    public List<InventoryItem> Candidates = new();
    public InventoryItem? Selected;
    public bool Waiting;
    /// <summary>The server's refusal of the last equip, shown to the player; null when it took it.</summary>
    public string? LastRefusal;
    public GameTextMesh? Title, CurrentName, CurrentStats, ProposedName, ProposedStats, StatusText;
    public GameObject? Row, EquipButton, CurrentIcon, ProposedIcon;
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
        popup.Refresh();
        return popup;
    }

    private GearContainerComponent? Container => Slots?.Hero?.GetComponent<GearContainerComponent>();

    /// <summary>The owned items that fit the slot: stacks in inventory order, then generated items; under a filter, by that stat, largest first.</summary>
    public static List<InventoryItem> CandidatesFor(string slotName, string statFilter)
    {
        var list = new List<InventoryItem>();
        if (!SlotTags.TryGetValue(slotName, out var tag) || GameState.Player is not { } player) return list;
        var templates = ServiceLocator.EntityTemplates;
        bool Fits(string id) => templates?.getEntityTemplateByName(id, true)?.GetComponent<KethruneGameObjectComponent>()?.HasTag(tag) ?? false;
        foreach (var item in player.Inventory.Values.Values)
            if (item.Quantity > 0 && Fits(item.Resource)) list.Add(item);
        foreach (var (resource, items) in player.ProceduralInventory.Values)
            if (Fits(resource)) list.AddRange(items.Values);
        if (statFilter.Length > 0)
        {
            list.RemoveAll(i => GearRules.GearOf(i.Resource)?.StaticBuffs.Any(b => b.TargetStat == statFilter) != true);
            list.Sort((a, b) => GearRules.CompareByStat(a, b, statFilter));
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
        if (Row != null)
        {
            foreach (var c in Row.Children.ToList()) c.Destroy();
            for (int i = 0; i < Math.Min(ROW_SIZE, Candidates.Count); i++)
            {
                var item = Candidates[i];
                var b = UIFactory.Button(Row, "Candidate" + i, new Vector3((i - (ROW_SIZE - 1) / 2f) * 120, 0, -2), 108, 108, "button_up", gameObject, nameof(SelectGear));
                b.Data = i;
                UIFactory.LabelOf(b.gameObject)?.gameObject.Destroy();
                GearText.Icon(b.gameObject, "Icon", item.Resource, new Vector3(0, 6, -3), 70);
                if (item is not ProceduralInventoryItem && item.Quantity > 1)
                    UIFactory.SetText(UIFactory.Text(b.gameObject, "NumberText", new Vector3(30, -38, -4), 18, "", 60, 24, 1, bold: true), "x" + JsonValues.Num(item.Quantity));
            }
        }
        if (Selected != null && !Candidates.Contains(Selected)) Selected = null;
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
        var gear = GearRules.GearOf(Selected?.Resource);
        UIFactory.SetText(ProposedName, gear == null ? QZ.LocWithParams("gear_select_prompt", [new("slotName", QZ.Loc("gear_slot_" + SlotName))]) : GearText.NameOf(Selected!.Resource));
        UIFactory.SetText(ProposedStats, gear == null ? "" : Stats(gear, Selected!.PersistentData));
        EquipButton?.SetActive(gear != null && !Waiting);
        SetIcon(ProposedIcon, gear == null ? null : Selected!.Resource);
        var live = Row?.Children.Where(c => !c.IsDestroyed).ToList() ?? [];
        for (int i = 0; i < live.Count; i++)
            if (live[i].GetComponent<SlicedSprite>() is { } plate)
                plate.Color = Selected != null && i < Candidates.Count && Candidates[i] == Selected ? new Color(1, 0.85f, 0.4f, 1) : Color.White;
    }

    private static void SetIcon(GameObject? holder, string? templateId)
    {
        if (holder == null) return;
        foreach (var c in holder.Children.ToList()) c.Destroy();
        if (templateId != null) GearText.Icon(holder, "Icon", templateId, Vector3.Zero, 80);
    }

    private static string Stats(GearComponent gear, Dictionary<string, object?>? record) =>
        string.Join("\n", GearDetailsPopupBehavior.StatBuffs(gear, record).Where(b => b.Amount != 0).Take(4).Select(b => GearText.StatLine(b.TargetStat ?? "", b.Amount)));

    public void SelectGear(object? data)
    {
        if (data is not int i || i >= Candidates.Count || Waiting) return;
        Selected = Candidates[i];
        ServiceLocator.SoundManager?.PlayClip("equipping_select_01");
        ShowProposed();
    }

    /// <summary>Equips the chosen item; the screen waits for the server's answer before it shows the item as worn.</summary>
    public void TryEquipGear()
    {
        if (Waiting || Selected is not { } item || GearRules.GearOf(item.Resource) is not { } gear || Container is not { } container) return;
        var set = gear.Requirements.HasRequirements("Equip") ? gear.Requirements : null;
        int level = set?.GetRequiredLevel("Equip", GearSlot.CheckData(Slots?.Hero)) ?? 0;
        if (set != null && !set.Check("Equip", null, GearSlot.CheckData(Slots?.Hero)).Success && level >= 1)
        {
            OKPopupBehavior.Open(QZ.Loc("gear_cannot_equip_title"), QZ.LocWithParams("gear_requires_level", [new("level", level.ToString(System.Globalization.CultureInfo.CurrentCulture))]));
            return;
        }
        ServiceLocator.SoundManager?.PlayClip("equipping_equip_01");
        Waiting = true;
        LastRefusal = null;
        bool sent = container.AttachGearToSlot(gear, item.PersistentData, SlotName, OnAnswer);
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

    private void OnAnswer(string? refusal)
    {
        Waiting = false;
        LastRefusal = refusal == null ? null : QZ.Loc("gear_refused_body");
        if (!IsAlive) { Slots?.SetupGearForCard(); return; }
        Selected = null;
        Slots?.SetupGearForCard();
        if (refusal == null) Slots?.OnEquipped();
        Refresh();
    }

    public void onStatClicked(string stat)
    {
        statFilter = statFilter == stat ? "" : stat;
        Refresh();
    }

    public void onBackClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        Slots?.SetupGearForCard();
        base.CleanUp();
    }

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build<EquipGearPopup>(TEMPLATE_NAME, parent, 900, 600, "");
        popup.Title = root.Find("Title")?.GetComponent<GameTextMesh>();
        UIFactory.Panel(root, "CurrentPanel", 380, 200, new Vector3(-215, 120, -2), "button_up").Color = Dim;
        UIFactory.Panel(root, "ProposedPanel", 380, 200, new Vector3(215, 120, -2), "button_up").Color = Dim;
        popup.CurrentIcon = root.AddChild("CurrentGearIconContainer");
        popup.CurrentIcon.Transform.LocalPosition = new Vector3(-340, 110, -4);
        popup.ProposedIcon = root.AddChild("ProposedGearIconContainer");
        popup.ProposedIcon.Transform.LocalPosition = new Vector3(90, 110, -4);
        popup.CurrentName = UIFactory.Text(root, "CurrentGearName", new Vector3(-215, 190, -3), 24, "", 360, 34, 1, bold: true);
        popup.CurrentStats = UIFactory.Text(root, "CurrentGearStats", new Vector3(-160, 100, -3), 22, "", 240, 130, 4);
        popup.ProposedName = UIFactory.Text(root, "ProposedGearName", new Vector3(215, 190, -3), 24, "", 360, 34, 1, bold: true);
        popup.ProposedStats = UIFactory.Text(root, "ProposedGearStats", new Vector3(270, 100, -3), 22, "", 240, 130, 4);
        popup.Row = root.AddChild("ScrollPanel");
        popup.Row.Transform.LocalPosition = new Vector3(0, -70, -3);
        popup.StatusText = UIFactory.Text(root, "StatusText", new Vector3(0, -160, -3), 22, "", 760, 40, 2);
        popup.EquipButton = UIFactory.Button(root, "EquipButton", new Vector3(160, -235, -3), 240, 64, "button_green", root, nameof(TryEquipGear), "gear_equip_button").gameObject;
        UIFactory.Button(root, "BackButton", new Vector3(-160, -235, -3), 240, 64, "button_blue", root, nameof(onBackClicked), "gear_back_button");
        return root;
    }
}
