namespace Kethrune.Rules;

/// <summary>A unit's place in its squad: formation slot, row and the commander flag.</summary>
public sealed class SlotConfiguration
{
    public int SlotIndex;
    public string? RowPosition;
    public bool Commander;
}
