namespace Kethrune.Content;

/// <summary>What one slot of one hero holds: the item's template and, for generated gear, its own record.</summary>
public sealed class GearSlotState
{
    public GearSlot Slot = new();
    public string? EntityTemplateId;
    public GearComponent? EquippedGear;
    public Dictionary<string, object?>? PersistentData;
}
