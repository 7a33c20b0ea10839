using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>Cards retired (their entity ids as JSON text); the server pays the coins from its own tuning.</summary>
public sealed class RetireHeroTransaction : ServiceCallTransaction
{
    public RetireHeroTransaction(object? retiredEntityIds)
        : base("SquadService", "retireHero")
    {
        Args["retiredHeroes"] = Json.Serialize(retiredEntityIds);
    }

    public override void onComplete() => Progression.ServerRefusal.ShowIfRefused(ResultsRaw, "Retire not saved", Service + "." + Method);
}
