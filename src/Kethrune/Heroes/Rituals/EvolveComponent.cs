using Kethrune.Content;

namespace Kethrune.Heroes.Rituals;

/// <summary>What a card brings to evolution: a wildcard stands in for a copy of the other reagent (at level 100 when perfect).</summary>
public sealed class EvolveComponent : BaseComponent
{
    public bool IsWildcard;
    public bool IsPerfectWildcard;

    public static readonly ComponentKind Kind = ComponentKind.For("Evolve", static () => new EvolveComponent())
        .Flag("IsWildcard", c => c.IsWildcard, (c, v) => c.IsWildcard = v)
        .Flag("IsPerfectWildcard", c => c.IsPerfectWildcard, (c, v) => c.IsPerfectWildcard = v)
        .Build();
}
