using Kethrune.Content;

namespace Kethrune.Heroes.Rituals;

/// <summary>What a card brings to evolution: a wildcard stands in for a copy of the other reagent (at level 100 when perfect).</summary>
public sealed class EvolveComponent : BaseComponent
{
    public bool IsWildcard;
    public bool IsPerfectWildcard;
    /// <summary>Each recipe that makes this card: its two parts' template ids joined by a comma.</summary>
    public List<string>? RecipesThatMakeMe;
    /// <summary>The cards this card is a part of; the first is its result beside a wildcard.</summary>
    public List<string?>? RecipesIParticipateIn;

    public static readonly ComponentKind Kind = ComponentKind.For("Evolve", static () => new EvolveComponent())
        .Flag("IsWildcard", c => c.IsWildcard, (c, v) => c.IsWildcard = v)
        .Flag("IsPerfectWildcard", c => c.IsPerfectWildcard, (c, v) => c.IsPerfectWildcard = v)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData != null)
        {
            // The flags may come as numbers (not 0 is true) or as the texts "true" and "false" in any case.
            componentData = new Dictionary<string, object?>(componentData);
            foreach (var flag in new[] { "IsWildcard", "IsPerfectWildcard" })
                if (componentData.TryGetValue(flag, out var v) && v is not bool) componentData[flag] = Flag(v);
        }
        base.InitializeComponent(entityName, componentData);
        if (componentData == null) return;
        if (componentData.TryGetValue("RecipesThatMakeMe", out var recipes)) RecipesThatMakeMe = Recipes(recipes);
        if (componentData.TryGetValue("RecipesIParticipateIn", out var parts))
            RecipesIParticipateIn = parts is System.Collections.IList list ? list.Cast<object?>().Select(e => e as string).ToList() : new List<string?>();
    }

    protected override void CopyFrom(BaseComponent source)
    {
        base.CopyFrom(source);
        var from = (EvolveComponent)source;
        RecipesThatMakeMe = from.RecipesThatMakeMe == null ? null : [.. from.RecipesThatMakeMe];
        RecipesIParticipateIn = from.RecipesIParticipateIn == null ? null : [.. from.RecipesIParticipateIn];
    }

    private static bool Flag(object? value) => value switch
    {
        int i => i != 0,
        long l => l != 0,
        double d => d != 0,
        string t => string.Equals(t.Trim(), "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    // An inner recipe's elements joined by commas, empty elements dropped.
    private static List<string>? Recipes(object? value)
    {
        if (value is string || value is not System.Collections.IEnumerable outer) return null;
        var result = new List<string>();
        foreach (var inner in outer.Cast<object?>())
        {
            if (inner is string || inner is not System.Collections.IEnumerable parts) continue;
            string text = "";
            foreach (var part in parts.Cast<object?>())
            {
                string p = part?.ToString() ?? "";
                text = text.Length == 0 ? p : text + "," + p;
            }
            result.Add(text);
        }
        return result;
    }
}
