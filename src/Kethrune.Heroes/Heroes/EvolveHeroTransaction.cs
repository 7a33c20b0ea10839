using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>Two reagent cards evolved into the card the roster has already made; the server prices and builds it
/// again; a refusal takes the new card back and returns the reagents and the embers.</summary>
public sealed class EvolveHeroTransaction : ServiceCallTransaction
{
    public EvolveHeroTransaction(string reagentAEntityId, string reagentBEntityId, string resultEntityId, string resultTemplateId)
        : base("SquadService", "evolveHeroes")
    {
        Args["reagentAEntId"] = reagentAEntityId ?? "";
        Args["reagentBEntId"] = reagentBEntityId ?? "";
        Args["resultEntId"] = resultEntityId ?? "";
        Args["resultEntTempId"] = resultTemplateId ?? "";
    }
}
