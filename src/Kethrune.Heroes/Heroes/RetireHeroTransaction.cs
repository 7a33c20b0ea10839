using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>
/// Cards retired (their entity ids as JSON text); the server pays the coins from its own tuning. The cards are
/// destroyed once it agrees; a refusal has them back on the bench.
/// </summary>
public sealed class RetireHeroTransaction : ServiceCallTransaction
{
    private readonly IReadOnlyList<GameObject> _cards;

    public RetireHeroTransaction(object? retiredEntityIds, IReadOnlyList<GameObject>? cards = null)
        : base("SquadService", "retireHero")
    {
        Args["retiredHeroes"] = Json.Serialize(retiredEntityIds);
        _cards = cards ?? [];
    }

    public override void onComplete()
    {
        foreach (var card in _cards)
            if (card.IsAlive) card.Destroy();
    }
}
