using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Heroes;

/// <summary>
/// A formation: the places of a squad ("Layout"/"Slots", each a row and an optional commander flag; a place's index
/// is its position in the list) and the "Enabled" requirements that unlock it.
/// </summary>
public sealed class SquadConfigurationComponent : BaseComponent
{
    public const string ENABLED_SET = "Enabled";

    public int UnlockOrder;
    /// <summary>Shared by reference by every unit placed through them.</summary>
    public SlotConfiguration[] Slots = Array.Empty<SlotConfiguration>();
    public RequirementCollection Requirements = new();

    public static readonly ComponentKind Kind = ComponentKind.For("SquadConfiguration", static () => new SquadConfigurationComponent())
        .Int("UnlockOrder", c => c.UnlockOrder, (c, v) => c.UnlockOrder = v)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        Requirements = new RequirementCollection();
        if (componentData?.GetSubtree("Requirements") is { } requirements) Requirements.Initialize(requirements);
        Slots = Array.Empty<SlotConfiguration>();
        if (componentData == null || !componentData.TryGetValue("Layout", out var layoutValue) || layoutValue == null) return;
        if (layoutValue is not Dictionary<string, object?> layout)
            throw new ComponentDataException("SquadConfiguration of " + entityName + ": \"Layout\" is not an object");
        if (!layout.TryGetValue("Slots", out var slotsValue) || slotsValue is not List<object?> places)
            throw new ComponentDataException("SquadConfiguration of " + entityName + ": \"Layout\" has no list \"Slots\"");
        var slots = new SlotConfiguration[places.Count];
        for (int i = 0; i < places.Count; i++)
        {
            if (places[i] is not Dictionary<string, object?> place || place.GetValueOrDefault("RowPosition") is not string row)
                throw new ComponentDataException("SquadConfiguration of " + entityName + ": place " + i + " has no text \"RowPosition\"");
            slots[i] = new SlotConfiguration { SlotIndex = i, RowPosition = row, Commander = JsonValues.ToBool(place.GetValueOrDefault("Commander")) };
        }
        Slots = slots;
    }

    protected internal override void CopyFrom(BaseComponent source)
    {
        var s = (SquadConfigurationComponent)source;
        Slots = s.Slots;
        Requirements = s.Requirements;
    }

    /// <summary>The place of an index; the last one when several share it, null when none does.</summary>
    public SlotConfiguration? GetSlotConfigurationByIndex(int slotIndex)
    {
        SlotConfiguration? found = null;
        foreach (var s in Slots)
            if (s.SlotIndex == slotIndex) found = s;
        return found;
    }

    public bool Unlocked => Requirements.Check(ENABLED_SET).Success;

    /// <summary>For each failing "Enabled" requirement, its counter and how far the player is from it.</summary>
    public Dictionary<string, double> UnmetCosts
    {
        get
        {
            var costs = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var r in Requirements.Check(ENABLED_SET).FailedRequirements)
                costs[r.CounterName ?? ""] = r.Delta();
            return costs;
        }
    }

    public override void Describe() => GameLog.debug("SquadConfiguration " + GetEntityTemplateId() + ": " + Slots.Length + " places");
}
