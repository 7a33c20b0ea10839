using System.Globalization;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Heroes.Rituals;

/// <summary>
/// The ember costs of a ritual by rarity, on the templates "e_fortify_costs", "e_evolve_cost_base" and
/// "e_evolve_cost_max": each "Costs" entry (lower-case full rarity abbreviation → embers) becomes a set holding one
/// requirement that the player holds at least that many embers.
/// </summary>
public sealed class FortifyEvolveCostComponent : BaseComponent
{
    public const string FORTIFY_COST_ENTITY_NAME = "e_fortify_costs";
    public const string BASE_EVOLVE_COST_ENTITY_NAME = "e_evolve_cost_base";
    public const string MAX_EVOLVE_COST_ENTITY_NAME = "e_evolve_cost_max";
    public const string ResourceToSpend = "e_resource_ember";
    /// <summary>The price of a rarity the table leaves out: more than any wallet holds.</summary>
    public const double MissingRarityCost = 100000;

    public List<RequirementCollection>? Costs;

    public static readonly ComponentKind Kind = ComponentKind.For("FortifyEvolveCost", static () => new FortifyEvolveCostComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData == null)
        {
            GameLog.fatal("WTF " + entityName);
            throw new ComponentDataException("WTF " + entityName);
        }
        if (componentData.GetValueOrDefault("Costs") is not Dictionary<string, object?> costs) return;
        Costs = new List<RequirementCollection>();
        foreach (var (name, value) in costs)
        {
            var requirement = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["Type"] = Requirement.RESOURCE_REQUIREMENT,
                ["CounterName"] = ResourceToSpend,
                ["Value"] = Convert.ToString(value, CultureInfo.InvariantCulture),
                ["CheckType"] = Requirement.CHECK_TYPE_GTE,
            };
            Costs.Add(new RequirementCollection(new Dictionary<string, object?>(StringComparer.Ordinal) { [name] = new List<object?> { requirement } }));
        }
    }

    protected override void CopyFrom(BaseComponent source) => Costs = ((FortifyEvolveCostComponent)source).Costs;

    /// <summary>The embers for a rarity abbreviation ("C1", any case); a table without the rarity, or without costs, asks 100000.</summary>
    public double GetCostByRarity(string? rarityAbbrev)
    {
        string key = (rarityAbbrev ?? "").ToLowerInvariant();
        foreach (var collection in Costs ?? new List<RequirementCollection>())
            foreach (var set in collection.RequirementsByName)
                if (set.RequirementName == key) return set.Requirements.Sum(r => r.Value);
        return MissingRarityCost;
    }

    /// <summary>The cost component of one of the three cost templates; null (logged) when the content lacks it.</summary>
    public static FortifyEvolveCostComponent? Of(EntityTemplateManager? templates, string templateName)
    {
        var c = templates?.getEntityTemplateByName(templateName)?.GetComponent<FortifyEvolveCostComponent>();
        if (c == null) GameLog.error("No ritual cost template " + templateName, "Rituals");
        return c;
    }

    public override void Describe() => GameLog.debug("FortifyEvolveCost: " + (Costs?.Count ?? 0) + " rarities", "Rituals");
}
