using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>Hero cards given to the guild (their entity ids as JSON text).</summary>
public sealed class GuildDonateHeroesTransaction : ServiceCallTransaction
{
    public int DonatedAether;

    public GuildDonateHeroesTransaction(object? donatedHeroIds)
        : base("GuildService", "donateHeroes")
    {
        Args["donatedHeroes"] = Json.Serialize(donatedHeroIds);
    }

    public override void onComplete() => DonatedAether = ResultsRaw.SafeGetInt("donatedAether", 0);
}
