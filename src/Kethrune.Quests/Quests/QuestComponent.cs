using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Quests;

/// <summary>
/// A passive quest: the hero places it needs and those it also takes, what it costs, how long it runs, its region
/// and the critical-success chance each filled extra place adds.
/// </summary>
public sealed class QuestComponent : BaseComponent
{
    public const string WILDCARD_REQUIREMENT = "any";
    public const string Section = "Quests";

    public RequirementCollection? RequiredResources, RequiredSlots, ExtraSlots, VisibilityRequirements;
    public double DurationMinutes;
    public string? Collection;
    public double CritBoost;

    public static readonly ComponentKind Kind = ComponentKind.For("Quest", static () => new QuestComponent()).Build();

    public int NumRequiredSlots => RequiredSlots?.GetRequirementSetByName("reqCardSlots")?.Requirements.Length ?? 0;
    public int NumExtraSlots => ExtraSlots?.GetRequirementSetByName("extraCardSlots")?.Requirements.Length ?? 0;

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData == null)
        {
            GameLog.fatal("No Events Component Data in:  " + entityName);
            return;
        }
        RequiredResources = Set(componentData, "reqResources");
        RequiredSlots = Set(componentData, "reqCardSlots");
        ExtraSlots = Set(componentData, "extraCardSlots");
        VisibilityRequirements = Set(componentData, "visibilityRequirements");
        DurationMinutes = JsonValues.ToDouble(componentData.GetValueOrDefault("durationMinutes"));
        Collection = JsonValues.Text(componentData.GetValueOrDefault("collection"));
        CritBoost = JsonValues.ToDouble(componentData.GetValueOrDefault("CritBoost"));
    }

    /// <summary>A list under its key, as one set of the same name; a value that is not a list leaves the collection empty.</summary>
    public static RequirementCollection? Set(Dictionary<string, object?> data, string key)
    {
        if (!data.TryGetValue(key, out var value)) return null;
        var collection = new RequirementCollection();
        if (value is List<object?> list)
            collection.Initialize(new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = list.ToList() });
        return collection;
    }

    protected override void CopyFrom(BaseComponent source)
    {
        var s = (QuestComponent)source;
        RequiredResources = s.RequiredResources;
        RequiredSlots = s.RequiredSlots;
        ExtraSlots = s.ExtraSlots;
        VisibilityRequirements = s.VisibilityRequirements;
        DurationMinutes = s.DurationMinutes;
        Collection = s.Collection;
        CritBoost = s.CritBoost;
    }
}

/// <summary>A quest region: when it opens, the resource that counts its renown and the curve of its renown levels.</summary>
public sealed class QuestCollectionComponent : BaseComponent
{
    public RequirementCollection? UnlockRequirements;
    public string? RenownCurrency, RenownLevelCurve;

    public static readonly ComponentKind Kind = ComponentKind.For("QuestCollection", static () => new QuestCollectionComponent()).Build();

    /// <summary>Open when its unlock set passes; a region without one is open.</summary>
    public bool HasUnlocked => UnlockRequirements?.GetRequirementSetByName("unlockRequirements") is not { Requirements.Length: > 0 }
                               || UnlockRequirements.Check("unlockRequirements").Success;

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData == null)
        {
            GameLog.fatal("No Events Component Data in:  " + entityName);
            return;
        }
        UnlockRequirements = QuestComponent.Set(componentData, "unlockRequirements");
        RenownCurrency = JsonValues.Text(componentData.GetValueOrDefault("renownCurrency"));
        RenownLevelCurve = JsonValues.Text(componentData.GetValueOrDefault("renownLevelCurve"));
    }

    protected override void CopyFrom(BaseComponent source)
    {
        var s = (QuestCollectionComponent)source;
        UnlockRequirements = s.UnlockRequirements;
        RenownCurrency = s.RenownCurrency;
        RenownLevelCurve = s.RenownLevelCurve;
    }
}

/// <summary>One offered quest: its template and the server's data for this offer, made fresh on each request.</summary>
public sealed class ProceduralQuestObject
{
    public string QuestName = "";
    public QuestComponent? QuestComponent;
    public Dictionary<string, object?>? ProceduralQuestData;

    private List<Dictionary<string, object?>> Objects(string key) =>
        ProceduralQuestData?.GetValueOrDefault(key) is List<object?> list ? list.Select(o => o as Dictionary<string, object?> ?? new()).ToList() : new();

    public List<Dictionary<string, object?>> RequiredCardProceduralData => Objects("reqCardSlots");
    public List<Dictionary<string, object?>> ExtraCardProceduralData => Objects("extraCardSlots");
    public List<Dictionary<string, object?>> RequiredResourcesProceduralData => Objects("reqResources");
    public List<Dictionary<string, object?>> BaseReward => Objects("baseReward");
    public List<Dictionary<string, object?>> CritReward => Objects("critReward");
    public string LocPrefix => JsonValues.Text(ProceduralQuestData?.GetValueOrDefault("locPrefix")) ?? QuestName;
    public double DurationMinutes => QuestComponent?.DurationMinutes ?? 0;
    public string Title => QZ.Loc(LocPrefix + "_title", QuestManager.SHEET);
}
