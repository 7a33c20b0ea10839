using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Town;

/// <summary>
/// One research of the academy, read-only content: what it needs before it starts, what it costs and uses up, how
/// long it runs, how many researchers may share it, whether it can be done again and what collecting it grants.
/// </summary>
public sealed class ResearchComponent : BaseComponent, IResearchTemplate
{
    public const int MAX_DESCRIPTION_COUNT = 3;
    public const string Section = "Research";

    public RequirementCollection? Requirements { get; private set; }
    public RequirementCollection? VisibilityRequirements { get; private set; }
    public RequirementCollection? Consumes { get; private set; }
    public string? Icon;
    public RequirementCollection? Cost { get; private set; }
    /// <summary>Running time in minutes; fractions allowed.</summary>
    public double Time { get; private set; }
    public string? Type;
    public string? SubType { get; private set; }
    public int Rank;
    public bool Repeatable;
    public int MaxResearchers = 1;
    public List<Grant> Grants { get; private set; } = new();
    public List<string> Descriptions = new();
    public List<string> ResearchIUnlock = new();

    private string m_name = "";

    public static readonly ComponentKind Kind = ComponentKind.For("Research", static () => new ResearchComponent()).Build();

    /// <summary>The research template's component, or null when there is no such research.</summary>
    public static ResearchComponent? Find(EntityTemplateManager? templates, string? researchId) =>
        string.IsNullOrEmpty(researchId) ? null : templates?.getEntityTemplateByName(researchId, true)?.GetComponent<ResearchComponent>();

    /// <summary>The research's display name, from the "Research" sheet under its id.</summary>
    public string FriendlyName => Core.QZ.Loc(m_name, Core.LangConstants.RESEARCH_SHEET);

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData == null)
        {
            GameLog.fatal("WTF " + entityName);
            return;
        }
        m_name = entityName;
        Requirements = Collection(componentData, "requirements", "Requirements");
        VisibilityRequirements = Collection(componentData, "visibilityRequirements", "VisibilityRequirements");
        Consumes = Collection(componentData, "consumes", "Consumes");
        Icon = JsonValues.Text(componentData.GetValueOrDefault("icon"));
        Cost = Price(entityName, componentData.GetValueOrDefault("cost"));
        Time = JsonValues.ToDouble(componentData.GetValueOrDefault("time"));
        Type = JsonValues.Text(componentData.GetValueOrDefault("type"))?.Trim();
        SubType = JsonValues.Text(componentData.GetValueOrDefault("subtype"))?.Trim();
        Rank = JsonValues.ToInt(componentData.GetValueOrDefault("rank"));
        Repeatable = componentData.GetValueOrDefault("repeatable") is string r && r == "Yes";
        MaxResearchers = componentData.TryGetValue("maxResearchers", out var max) && max != null ? JsonValues.ToInt(max) : 1;
        Grants = new List<Grant>();
        if (componentData.GetValueOrDefault("grants") is List<object?> grants)
            foreach (var g in grants)
                if (g is Dictionary<string, object?> obj) Grants.Add(Grant.CreateFromData(obj));
        ResearchIUnlock = Texts(componentData.GetValueOrDefault("researchIUnlock"), onlyStrings: true);
        Descriptions = Texts(componentData.GetValueOrDefault("descriptions"), onlyStrings: false);
    }

    /// <summary>A set under one name; a value that is not a list leaves the collection without sets, absent leaves none.</summary>
    private static RequirementCollection? Collection(Dictionary<string, object?> data, string key, string setName)
    {
        if (!data.TryGetValue(key, out var value)) return null;
        var collection = new RequirementCollection();
        if (value is List<object?> list)
            collection.Initialize(new Dictionary<string, object?>(StringComparer.Ordinal) { [setName] = list.ToList() });
        return collection;
    }

    /// <summary>The price: a list of four texts, type, resource, amount and check, as one "Purchase" requirement.</summary>
    private static RequirementCollection? Price(string entityName, object? value)
    {
        if (value == null) return null;
        var collection = new RequirementCollection();
        if (value is List<object?> { Count: 4 } parts)
        {
            var requirement = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["Type"] = JsonValues.Text(parts[0]),
                ["CounterName"] = JsonValues.Text(parts[1]),
                ["Value"] = JsonValues.Text(parts[2]),
                ["CheckType"] = JsonValues.Text(parts[3]),
            };
            collection.Initialize(new Dictionary<string, object?>(StringComparer.Ordinal) { ["Purchase"] = new List<object?> { requirement } });
        }
        else GameLog.error("Research " + entityName + " has a cost that is not [type, resource, amount, check]", Section);
        return collection;
    }

    private static List<string> Texts(object? value, bool onlyStrings)
    {
        var texts = new List<string>();
        if (value is not List<object?> list) return texts;
        if (onlyStrings && list.Any(v => v is not string)) return texts;
        foreach (var v in list)
            if (JsonValues.Text(v) is { } t) texts.Add(t);
        return texts;
    }

    /// <summary>
    /// The hero the research grants, for its reveal: only the first card grant counts, found or not. The reveal
    /// screen comes with the hero collection; until then the hero is named in the log.
    /// </summary>
    public Engine.GameObject? ShowHeroRevealIfAvailable()
    {
        foreach (var grant in Grants)
        {
            if (grant.GrantType != RewardManager.CARD_GRANT) continue;
            var hero = string.IsNullOrEmpty(grant.EntityTemplateId) ? null : Shell.GameContext.Of(Host).EntityTemplates?.getEntityTemplateByName(grant.EntityTemplateId, true);
            if (hero != null) GameLog.info("Research " + m_name + " reveals " + grant.EntityTemplateId, Section);
            return hero;
        }
        return null;
    }

    protected override void CopyFrom(BaseComponent source)
    {
        var s = (ResearchComponent)source;
        m_name = s.m_name;
        Requirements = s.Requirements;
        VisibilityRequirements = s.VisibilityRequirements;
        Consumes = s.Consumes;
        Icon = s.Icon;
        Cost = s.Cost;
        Time = s.Time;
        Type = s.Type;
        SubType = s.SubType;
        Rank = s.Rank;
        Repeatable = s.Repeatable;
        MaxResearchers = s.MaxResearchers;
        Grants = s.Grants.ToList();
        Descriptions = s.Descriptions.ToList();
        ResearchIUnlock = s.ResearchIUnlock.ToList();
    }
}
