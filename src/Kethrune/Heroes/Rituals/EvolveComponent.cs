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
        .Any("RecipesThatMakeMe", c => c.RecipesThatMakeMe, (c, v) => c.RecipesThatMakeMe = Recipes(v))
        .Any("RecipesIParticipateIn", c => c.RecipesIParticipateIn, (c, v) => c.RecipesIParticipateIn = v is not string && v is IEnumerable<object?> list
            ? list.Select(e => e as string).ToList() : new List<string?>())
        .Build();

    // An inner recipe's elements joined by commas, empty elements dropped.
    private static List<string>? Recipes(object? value)
    {
        if (value is string || value is not IEnumerable<object?> outer) return null;
        var result = new List<string>();
        foreach (var inner in outer)
        {
            if (inner is string || inner is not IEnumerable<object?> parts) continue;
            string text = "";
            foreach (var part in parts)
            {
                string p = part?.ToString() ?? "";
                text = text.Length == 0 ? p : text + "," + p;
            }
            result.Add(text);
        }
        return result;
    }
}
