using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Heroes.Squads;

/// <summary>
/// How each squad place unlocks, on the capacity resource's template: per place number (as text, in ascending
/// order) a mission to complete, a research to finish or a gem price. The server reads the same table to charge.
/// </summary>
public sealed class ArmorySlotCostsComponent : BaseComponent
{
    public const string PURCHASE = "PurchaseRequirements", MISSION = "MissionRequirements", RESEARCH = "ResearchRequirements";

    public List<string> CostsKeys = new();
    public List<RequirementCollection?> CostsValues = new();
    private Dictionary<string, RequirementCollection?>? slotCosts;

    public static readonly ComponentKind Kind = ComponentKind.For("ArmorySlotCosts", static () => new ArmorySlotCostsComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        CostsKeys = new List<string>();
        CostsValues = new List<RequirementCollection?>();
        slotCosts = null;
        if (componentData == null) return;
        foreach (var (key, value) in componentData)
        {
            CostsKeys.Add(key);
            CostsValues.Add(value is Dictionary<string, object?> entry && (entry.ContainsKey(PURCHASE) || entry.ContainsKey(MISSION) || entry.ContainsKey(RESEARCH))
                ? new RequirementCollection(entry) : null);
        }
    }

    protected override void CopyFrom(BaseComponent source)
    {
        var s = (ArmorySlotCostsComponent)source;
        CostsKeys = s.CostsKeys;
        CostsValues = s.CostsValues;
    }

    public IReadOnlyDictionary<string, RequirementCollection?> SlotCosts
    {
        get
        {
            if (slotCosts != null) return slotCosts;
            slotCosts = new Dictionary<string, RequirementCollection?>(StringComparer.Ordinal);
            for (int i = 0; i < CostsKeys.Count; i++) slotCosts[CostsKeys[i]] = i < CostsValues.Count ? CostsValues[i] : null;
            return slotCosts;
        }
    }

    /// <summary>The gems a place sells for: the first purchase requirement's value; null when it is not sold for gems.</summary>
    public double? GemPrice(int place) =>
        SlotCosts.GetValueOrDefault(place.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GetRequirementSetByName(PURCHASE)
            is { Requirements.Length: > 0 } way ? way.Requirements[0].Value : null;

    /// <summary>The table on the capacity resource's template, or null (logged) when the content has none.</summary>
    public static ArmorySlotCostsComponent? OfCapacity(EntityTemplateManager? templates)
    {
        var c = templates?.getEntityTemplateByName(Squad.SQUAD_CAPACITY)?.GetComponent<ArmorySlotCostsComponent>();
        if (c == null) GameLog.warn("No squad place costs on " + Squad.SQUAD_CAPACITY, "Armory");
        return c;
    }

    public override void Describe() => GameLog.debug("ArmorySlotCosts: " + CostsKeys.Count + " places", "Armory");
}
