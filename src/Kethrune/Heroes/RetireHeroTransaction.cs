using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>Cards retired (their entity ids as JSON text).</summary>
public sealed class RetireHeroTransaction : ServiceCallTransaction
{
    public RetireHeroTransaction(object? retiredEntityIds)
        : base("SquadService", "retireHero")
    {
        Args["retiredHeroes"] = Json.Serialize(retiredEntityIds);
    }
}
