using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>A card fortified; "sacTargets" maps each sacrificed card to its fortify result, as JSON text.</summary>
public sealed class FortifyHeroTransaction : ServiceCallTransaction
{
    public FortifyHeroTransaction(string targetEntityId, object? sacrificed)
        : base("SquadService", "fortifyHero")
    {
        Args["targetEntity"] = targetEntityId ?? "";
        Args["sacTargets"] = Json.Serialize(sacrificed);
    }
}
