using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>
/// A hero's four gear slot widgets (neck, left ring, right ring, charm) under an anchor of a hero screen, filled from
/// the hero's gear state: an item, an open slot, a lock with the rank that opens it, or a slot that never opens. A tap
/// on an open slot opens the equip screen; after it closes the widgets are filled again.
/// </summary>
public sealed class GearSlotsController : Behaviour
{
    public static readonly (string GearType, string SlotType)[] Layout = [("Neck", "Neck"), ("Ring", "LeftRing"), ("Ring", "RightRing"), ("Charm", "Charm")];
    public const float SLOT_SIZE = 96, SLOT_STEP = 112;

    public List<GearSlotItem> AllSlots = new();
    public GameObject? Hero;
    public bool ReadOnly;
    /// <summary>Raised after an equip the server took, so the host can redraw the hero's stats.</summary>
    public event Action? GearChanged;

    /// <summary>Puts the four widgets under <paramref name="anchor"/> for the hero and fills them; the one entry point a hero screen needs.</summary>
    public static GearSlotsController Attach(GameObject anchor, GameObject heroEntity, bool readOnly = false, Action? gearChanged = null)
    {
        var existing = anchor.GetComponent<GearSlotsController>();
        var controller = existing ?? anchor.AddComponent<GearSlotsController>();
        controller.Hero = heroEntity;
        controller.ReadOnly = readOnly;
        if (gearChanged != null) controller.GearChanged += gearChanged;
        if (existing == null)
            for (int i = 0; i < Layout.Length; i++)
                controller.AllSlots.Add(GearSlotItem.Build(anchor, controller, Layout[i].GearType, Layout[i].SlotType, new Vector3((i - 1.5f) * SLOT_STEP, 0, -2)));
        controller.SetupGearForCard();
        return controller;
    }

    public GearSlotItem? GetGearSlotItemByName(string slotName) => AllSlots.FirstOrDefault(s => s.SlotType.Trim() == slotName);

    /// <summary>Fills the widgets from the hero's gear state; a slot of the hero without a widget (the relic) is skipped.</summary>
    public void SetupGearForCard()
    {
        var container = Hero?.GetComponent<GearContainerComponent>();
        if (container != null)
            foreach (var state in container.State.Slots)
            {
                var widget = GetGearSlotItemByName(state.Slot.Name.Trim());
                if (widget == null)
                {
                    if (state.Slot.Name.Trim() != GearComponent.GEAR_SLOT_RELIC) GameLog.warn("No Gear Slot Match for: " + state.Slot.Name, GearRules.Section);
                    continue;
                }
                if (ReadOnly)
                {
                    if (state.EntityTemplateId is { Length: > 0 } id && state.EquippedGear != null) widget.SetupWithGear(id, state.PersistentData);
                    else widget.SetupWithoutGear();
                    widget.SetupLocked();
                }
                else if (state.Slot.Unlocked(Hero))
                {
                    if (state.EntityTemplateId is { Length: > 0 } id && state.EquippedGear != null) widget.SetupWithGear(id, state.PersistentData);
                    else widget.SetupWithoutGear();
                }
                else if (state.Slot.CanUnlock(Hero))
                {
                    widget.RequiredRank = state.Slot.RequiredRank;
                    widget.SetupLocked();
                }
                else widget.SetupEmpty();
            }
        foreach (var w in AllSlots)
            if (!w.isSetup) w.Hide();
    }

    /// <summary>A widget was tapped: a message for a locked or unusable slot, the equip screen for an open one.</summary>
    public void OnSlotClicked(GearSlotItem slot)
    {
        if (ReadOnly)
        {
            if (GearRules.GearOf(GameContext.Of(Host).EntityTemplates, slot.CurrentGearEntityID) is { } gear) GearDetailsPopupBehavior.Open(gear, null, slot.CurrentGearPersistentData, readOnly: true);
            return;
        }
        if (slot.IsLocked)
        {
            OKPopupBehavior.Open(QZ.Loc("gear_slot_locked_title"), QZ.LocWithParams("gear_slot_locked_body", [new("rank", slot.RequiredRank.ToString(System.Globalization.CultureInfo.CurrentCulture))]));
            return;
        }
        if (!slot.IsAvailable)
        {
            OKPopupBehavior.Open(QZ.Loc("gear_cannot_equip_title"), QZ.Loc("gear_slot_" + slot.SlotType));
            return;
        }
        if (Hero != null) EquipGearPopup.Open(this, slot.SlotType);
    }

    internal void OnEquipped() => GearChanged?.Invoke();
}
