using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Content;

/// <summary>
/// A hero's gear slots. Equipping changes the client's state at once and then tells the server; equipped items,
/// items plus guild relics, and their static buffs are read through here.
/// </summary>
public sealed class GearContainerComponent : BaseComponent
{
    public const string Section = "Gear";

    public List<GearSlot> GearSlots = new();

    // A card made on the device may have no stored record; it still gets a gear state, an empty one.
    private GearState? m_ownState;

    public static readonly ComponentKind Kind = ComponentKind.For("GearContainer", static () => new GearContainerComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        GearSlots = new List<GearSlot>();
        if (componentData?.GetValueOrDefault("Slots") is not Dictionary<string, object?> slots) return;
        foreach (var (name, value) in slots)
        {
            var data = value as Dictionary<string, object?> ?? new Dictionary<string, object?>();
            var slot = new GearSlot { Name = name, GearType = data.GetValueOrDefault("GearType") as string };
            slot.InitializeSlotConfiguration(data);
            GearSlots.Add(slot);
        }
    }

    protected internal override void CopyFrom(BaseComponent source) => GearSlots = ((GearContainerComponent)source).GearSlots;

    /// <summary>The hero's gear state, resolved against this container on first use.</summary>
    public GearState State
    {
        get
        {
            var state = EntityData()?.GearState ?? (m_ownState ??= new GearState());
            state.ensureInit(this);
            return state;
        }
    }

    public List<GearComponent> EquippedGear => State.EquippedGear;

    /// <summary>The equipped items followed by the guild's active relics (none outside a guild).</summary>
    public List<GearComponent> EquippedGearRelics
    {
        get
        {
            var list = new List<GearComponent>(EquippedGear);
            if (ModelServices.Of(Host).Player?.Guild is { } guild)
                foreach (var relic in guild.ActiveRelics)
                    if (relic is GearComponent g) list.Add(g);
            return list;
        }
    }

    public List<Buff> GearStaticBuffs => State.GearStaticBuffs;

    /// <summary>The flat "buff" amounts of the equipped items on one statistic.</summary>
    public double SumFlatBuffs(string stat)
    {
        double sum = 0;
        foreach (var b in GearStaticBuffs)
            if (BattleUnitFormulas.IsGearFlat(b.Type, b.ModType) && BattleStats.Reaches(b.TargetStat, stat)) sum += b.Amount;
        return sum;
    }

    /// <summary>Equips an item from the player's inventories into a slot and queues the server call; false when refused.</summary>
    public bool AttachGearToSlot(GearComponent? gear, Dictionary<string, object?>? itemRecord, string slotName) =>
        AttachGearToSlot(gear, itemRecord, slotName, null);

    /// <summary>
    /// Equips on the device and tells the server; <paramref name="answered"/> gets null when the server took it, or
    /// its refusal after the slot and the inventories were put back as they were. False (nothing changed, nothing
    /// sent) when the device already refuses.
    /// </summary>
    public bool AttachGearToSlot(GearComponent? gear, Dictionary<string, object?>? itemRecord, string slotName, Action<string?>? answered)
    {
        string? cardId = gameObject.GetKethruneEntityId();
        string? templateId = gear?.GetEntityTemplateId();
        var before = State.GetStateByName(slotName) is { } s ? GearState.Snapshot(s) : null;
        GearServiceTransaction call;
        if (gear is ProceduralGearComponent && itemRecord != null)
        {
            if (!State.AttachProceduralGearToSlot(gear, itemRecord, slotName)) return false;
            string itemId = GearState.ItemId(itemRecord, templateId);
            call = new ProceduralGearEquipTransaction(slotName, cardId ?? "", itemId, templateId ?? "");
        }
        else
        {
            if (!State.AttachGearToSlot(gear, slotName)) return false;
            call = new GearEquipTransaction(slotName, cardId ?? "", templateId ?? "");
        }
        CountEquip(gear!);
        var undo = before == null ? null : new GearState.AttachUndo(before, gear!, templateId, gear is ProceduralGearComponent ? itemRecord : null);
        void Refused(string why)
        {
            if (undo != null) State.Undo(undo);
            answered?.Invoke(why);
        }
        call.SuccessCallback = _ =>
        {
            if (call.Refused) Refused(call.RefusalMessage ?? "");
            else answered?.Invoke(null);
        };
        call.FailureCallback = _ =>
        {
            Refused(call.FailureMessage ?? "");
            // A refusal the call did not show itself, with nobody to hear it: the player is told.
            if (answered == null) Kethrune.Net.UnhandledFailure.Report(call);
        };
        PlayerTransactions.Queue(call);
        return true;
    }

    private void CountEquip(GearComponent gear) =>
        ModelServices.Of(Host).Get<IAnalytics>().Count("Gear.Equip." + gear.GearType + "." + gear.RarityAbbrev, gear.GetEntityTemplateId());
}
