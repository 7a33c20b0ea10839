/*
 * Tracks what each of a hero's slots wears and moves items between the slots and the player's
 * inventories. LoadPersistentData collects the stored values, ensureInit resolves them once
 * against the container's slots, and SavePersistentData writes the result back. An equip checks
 * the requirements, returns the old item, fills the slot and takes the new item out of the
 * inventory; Undo reverses that from a snapshot taken beforehand. Slot changes must be followed by
 * invalidateCachedValues, because the gear and buff lists are cached. Load has to come before
 * ensureInit for its values to reach the slots.
 */
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Content;

/// <summary>
/// What a hero wears, as the server stores it under "GearContainer"."Slots" (slot name to a template id, or to a
/// generated item's object). Resolved into slot states on first use; from then on the slot states are the truth.
/// </summary>
public sealed class GearState : BaseComponentPersistentData
{
    private const string Section = "Gear";

    public bool hasInit;
    public GearContainerComponent? Container;
    /// <summary>
    /// Kept after the slots are resolved, since it still carries stored entries for slot names the
    /// container does not have.
    /// </summary>
    public Dictionary<string, object?> RawEquipData = new(StringComparer.Ordinal);
    public List<GearSlotState> Slots = new();
    /// <summary>
    /// Null in this field or the next means the list has to be rebuilt on the next read.
    /// </summary>
    public List<GearComponent>? m_EquippedGear;
    public List<Buff>? m_GearStaticBuffs;

    /// <summary>
    /// Merges into what is already there: a repeated slot name overwrites, and other names stay.
    /// </summary>
    public override void LoadPersistentData(Dictionary<string, object?> data)
    {
        if (data.TryGetValue("Slots", out var slots) && slots is Dictionary<string, object?> map)
            foreach (var (key, value) in map) RawEquipData[key] = value;
    }

    /// <summary>
    /// Starts from the stored values and lays the resolved slots over them. With stored "Neck" =
    /// "a" and "Old" = "b", and a container that has only "Neck", now empty, the result is "Neck" =
    /// "" and "Old" = "b". Before ensureInit the stored values go back unchanged.
    /// </summary>
    public override Dictionary<string, object?> SavePersistentData()
    {
        var slots = new Dictionary<string, object?>(RawEquipData, StringComparer.Ordinal);
        if (hasInit)
            foreach (var s in Slots)
                slots[s.Slot.Name] = s.EquippedGear == null ? "" : s.PersistentData != null ? s.PersistentData : s.EntityTemplateId;
        return new Dictionary<string, object?> { ["Slots"] = slots };
    }

    // The services of the host the container lives in; none before the state is bound to its container.
    private ModelServices? Model => Container is { } container ? ModelServices.Of(container.Host) : null;
    private EntityTemplateManager? Templates => Model?.EntityTemplates;

    /// <summary>
    /// Works once; later calls return at once, even with another container. Container must be set
    /// before the loop, because Resolve finds the templates through it.
    /// </summary>
    public void ensureInit(GearContainerComponent container)
    {
        if (hasInit) return;
        Slots = new List<GearSlotState>();
        hasInit = true;
        Container = container;
        foreach (var slot in container.GearSlots)
        {
            var state = new GearSlotState { Slot = slot };
            Slots.Add(state);
            // Caught per slot, so that one unreadable entry leaves only its own slot in doubt and
            // the rest still resolve.
            try { Resolve(state, RawEquipData.GetValueOrDefault(slot.Name)); }
            catch (Exception ex) { GameLog.error("Gear of slot " + slot.Name + " could not be read: " + ex.Message, Section); }
        }
    }

    /// <summary>
    /// Handles the stored shapes: nothing, a template id, or a generated item's object. The slot's
    /// fields are set only after the template lookup succeeds, so a failed lookup leaves the slot
    /// empty. An empty string is the form SavePersistentData writes for an empty slot and passes
    /// without a warning.
    /// </summary>
    private void Resolve(GearSlotState state, object? raw)
    {
        switch (raw)
        {
            case null:
                return;
            case string id:
                if (id.Length > 0 && Find<GearComponent>(id, state.Slot.Name, "gear", "Gear") is { } gear)
                {
                    state.EntityTemplateId = id;
                    state.EquippedGear = gear;
                }
                return;
            case Dictionary<string, object?> obj:
                if (obj.GetValueOrDefault("resource") is string { Length: > 0 } resource &&
                    Find<ProceduralGearComponent>(resource, state.Slot.Name, "procgear", "ProcGear") is { } proc)
                {
                    state.EntityTemplateId = resource;
                    state.EquippedGear = proc;
                    // The whole object is kept, not just its "data" part, because saving writes it
                    // back and ItemId may need its outer "id" or "resource".
                    state.PersistentData = obj;
                }
                return;
            default:
                GameLog.warn("Gear of slot " + state.Slot.Name + " is neither a template id nor an item record; the slot stays empty", Section);
                return;
        }
    }

    /// <summary>
    /// Logs separately whether the template is missing or lacks the wanted component. The lower and
    /// upper texts serve only those messages.
    /// </summary>
    private T? Find<T>(string id, string slotName, string lower, string upper) where T : GearComponent
    {
        var template = Templates?.getEntityTemplateByName(id, true);
        if (template == null)
        {
            GameLog.warn("Couldn't find " + lower + " identified by " + id + " for slot " + slotName, Section);
            return null;
        }
        var gear = template.GetComponent<T>();
        if (gear == null) GameLog.warn(upper + " identified by " + id + " for slot " + slotName + " wasn't a gear at all!", Section);
        return gear;
    }

    /// <summary>
    /// The name must match exactly, including case. Before ensureInit there are no slots, so the
    /// result is null.
    /// </summary>
    public GearSlotState? GetStateByName(string slotName) => Slots.FirstOrDefault(s => s.Slot.Name == slotName);

    public void invalidateCachedValues()
    {
        m_EquippedGear = null;
        m_GearStaticBuffs = null;
    }

    /// <summary>An item record's own object: its "data" member when it has one.</summary>
    public static Dictionary<string, object?> ItemRecord(Dictionary<string, object?> record) =>
        record.GetValueOrDefault("data") as Dictionary<string, object?> ?? record;

    /// <summary>
    /// The id an item goes back to the inventory under: its record's "id", else the slot object's "id", else its
    /// "resource", else its template id. A stored item without any of these still gets a key.
    /// </summary>
    public static string ItemId(Dictionary<string, object?> slotObject, string? templateId)
    {
        var record = ItemRecord(slotObject);
        // The first non-empty candidate wins. An outer "id" of "7" with a "data" object whose "id"
        // is "9" gives "9"; without the inner id it gives "7"; with neither, "resource" is used.
        // Equip, return and undo all take their key from here, so a change in the order must suit
        // all three.
        return JsonValues.Text(record.GetValueOrDefault("id")) is { Length: > 0 } id ? id
            : JsonValues.Text(slotObject.GetValueOrDefault("id")) is { Length: > 0 } outer ? outer
            : slotObject.GetValueOrDefault("resource") as string is { Length: > 0 } res ? res
            : templateId ?? "";
    }

    /// <summary>
    /// Checks without changing anything, so a refusal needs no clean-up. Gear without an "Equip"
    /// requirement set passes the first test, and null gear fails it with the same log message.
    /// </summary>
    private bool CanAttach(GearComponent? gear, GearSlotState state)
    {
        string? id = gear?.GetEntityTemplateId();
        var card = Container?.gameObject;
        if (gear == null || (gear.Requirements.HasRequirements("Equip") && !gear.Requirements.Check("Equip", null, GearSlot.CheckData(card)).Success))
        {
            GameLog.warn("Couldn't attach gear by name " + id + " requirements failed", Section);
            return false;
        }
        if (!state.Slot.Unlocked(card))
        {
            GameLog.warn("Couldn't attach gear by name " + id + " slot wasn't unlocked", Section);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The lookup for equips: unlike GetStateByName it logs an unknown slot name, and the callers
    /// then return false.
    /// </summary>
    private GearSlotState? Find(string slotName)
    {
        var state = GetStateByName(slotName);
        if (state == null) GameLog.warn("Couldn't find slot state by name " + slotName, Section);
        return state;
    }

    // The item leaving a slot goes back to the player's inventories.
    private void ReturnOld(GearSlotState state)
    {
        var player = Model?.Player;
        // Without a player, or with an empty slot, there is nothing to give back.
        if (player == null || state.EquippedGear == null || state.EntityTemplateId == null) return;
        if (state.PersistentData != null)
        {
            var record = ItemRecord(state.PersistentData);
            // A generated item returns as its own record under its own id, while a template item
            // is only a count that goes up by one.
            player.AppendProceduralResource(state.EntityTemplateId, ItemId(state.PersistentData, state.EntityTemplateId), record);
        }
        else player.GrantResource(state.EntityTemplateId, 1);
    }

    public bool AttachGearToSlot(GearComponent? gear, string slotName) => Find(slotName) is { } s && AttachGearToSlot(gear, s);

    /// <summary>
    /// Equips a plain template item. When the slot already holds the same template, the count goes
    /// up by one and down by one and ends where it began.
    /// </summary>
    public bool AttachGearToSlot(GearComponent? gear, GearSlotState state)
    {
        if (!CanAttach(gear, state)) return false;
        // Must run before the fields below are overwritten, since it reads the old item from them.
        ReturnOld(state);
        string? id = gear!.GetEntityTemplateId();
        state.EquippedGear = gear;
        state.EntityTemplateId = id;
        // Null marks the slot as holding a template item; a leftover record would make saving and
        // returning treat it as a generated one.
        state.PersistentData = null;
        if (id != null) Model?.Player?.GrantResource(id, -1);
        invalidateCachedValues();
        return true;
    }

    public bool AttachProceduralGearToSlot(GearComponent? gear, Dictionary<string, object?> itemRecord, string slotName) =>
        Find(slotName) is { } s && AttachProceduralGearToSlot(gear, itemRecord, s);

    /// <summary>
    /// The same steps as for a template item, except that the record is kept in the slot and the
    /// item leaves the inventory by its id instead of by count.
    /// </summary>
    public bool AttachProceduralGearToSlot(GearComponent? gear, Dictionary<string, object?> itemRecord, GearSlotState state)
    {
        if (!CanAttach(gear, state)) return false;
        ReturnOld(state);
        string? id = gear!.GetEntityTemplateId();
        state.EquippedGear = gear;
        state.EntityTemplateId = id;
        state.PersistentData = itemRecord;
        if (id != null) Model?.Player?.RemoveProceduralResource(id, ItemId(itemRecord, id));
        invalidateCachedValues();
        return true;
    }

    /// <summary>What a slot held before an equip, and what the equip put there, so that a refusal can be undone.</summary>
    public sealed record SlotSnapshot(GearSlotState State, GearComponent? Gear, string? TemplateId, Dictionary<string, object?>? Data);
    /// <summary>
    /// NewRecord is null for a template item; Undo uses that to choose between adding a record and
    /// raising a count.
    /// </summary>
    public sealed record AttachUndo(SlotSnapshot Before, GearComponent NewGear, string? NewTemplateId, Dictionary<string, object?>? NewRecord);

    /// <summary>
    /// Has to be taken before the equip. It keeps the old values beside a reference to the live
    /// slot state, which is where Undo writes them back.
    /// </summary>
    public static SlotSnapshot Snapshot(GearSlotState state) => new(state, state.EquippedGear, state.EntityTemplateId, state.PersistentData);

    /// <summary>
    /// Puts a slot back as it was before an equip the server refused: the new item goes back to the inventories and
    /// the old one leaves them again.
    /// </summary>
    public void Undo(AttachUndo undo)
    {
        var player = Model?.Player;
        var state = undo.Before.State;
        // Compares references. If A is equipped and then B before A's refusal arrives, the slot
        // holds B, and restoring would overwrite the newer choice, so neither slot nor inventories
        // are touched.
        if (state.EquippedGear != undo.NewGear)
        {
            GameLog.warn("The slot " + state.Slot.Name + " changed again before the refusal came; it is left as it is", Section);
            return;
        }
        if (player != null && undo.NewTemplateId != null)
        {
            if (undo.NewRecord != null) player.AppendProceduralResource(undo.NewTemplateId, ItemId(undo.NewRecord, undo.NewTemplateId), ItemRecord(undo.NewRecord));
            else player.GrantResource(undo.NewTemplateId, 1);
        }
        // Takes the old item out of the inventory again, reversing ReturnOld; a slot that was
        // empty before has nothing to take.
        if (player != null && undo.Before.Gear != null && undo.Before.TemplateId != null)
        {
            if (undo.Before.Data != null) player.RemoveProceduralResource(undo.Before.TemplateId, ItemId(undo.Before.Data, undo.Before.TemplateId));
            else player.GrantResource(undo.Before.TemplateId, -1);
        }
        // Restored even when there is no player and the inventory steps were skipped.
        state.EquippedGear = undo.Before.Gear;
        state.EntityTemplateId = undo.Before.TemplateId;
        state.PersistentData = undo.Before.Data;
        invalidateCachedValues();
    }

    /// <summary>
    /// In slot order, without the empty slots. Callers get the cached list itself, so they should
    /// copy it before adding to it, as EquippedGearRelics does.
    /// </summary>
    public List<GearComponent> EquippedGear =>
        m_EquippedGear ??= Slots.Where(s => s.EquippedGear != null).Select(s => s.EquippedGear!).ToList();

    public List<Buff> GearStaticBuffs
    {
        get
        {
            if (m_GearStaticBuffs != null) return m_GearStaticBuffs;
            var list = new List<Buff>();
            foreach (var s in Slots)
            {
                if (s.EquippedGear == null) continue;
                // A generated item with a record takes its buffs from the record alone: the
                // template's StaticBuffs are not added, and a record without a buff list
                // contributes none. Other gear uses its template's list.
                if (s.EquippedGear is ProceduralGearComponent && s.PersistentData != null)
                {
                    var record = ItemRecord(s.PersistentData);
                    if (record.GetValueOrDefault("ProceduralGear") is Dictionary<string, object?> pg && pg.GetValueOrDefault("StaticBuffs") is List<object?> buffs)
                        foreach (var e in buffs)
                        {
                            if (e is not Dictionary<string, object?> b) continue;
                            // The amount is clamped before the cast because a double outside the
                            // int range has no dependable int value; 3000000000 becomes
                            // 2147483647.
                            list.Add(new Buff
                            {
                                Type = Buff.BUFF_TYPE_STAT,
                                TargetStat = JsonValues.Text(b.GetValueOrDefault("TargetStat")),
                                // Halves round to even, as every other reading of these amounts does.
                                Amount = (int)Math.Clamp(JsonValues.RoundEven(JsonValues.ToDouble(b.GetValueOrDefault("Amount"))), int.MinValue, int.MaxValue),
                                ModType = JsonValues.Text(b.GetValueOrDefault("ModType")),
                                Name = JsonValues.Text(b.GetValueOrDefault("Name")),
                                CanStack = JsonValues.ToBool(b.GetValueOrDefault("CanStack")),
                            });
                        }
                }
                else list.AddRange(s.EquippedGear.StaticBuffs);
            }
            // Cached only once the list is complete, so an exception on the way leaves no partial
            // list behind.
            return m_GearStaticBuffs = list;
        }
    }
}
