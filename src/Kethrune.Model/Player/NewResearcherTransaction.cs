using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>A researcher bought and already added to the player.</summary>
public sealed class NewResearcherTransaction : ServiceCallTransaction
{
    public NewResearcherTransaction(int researcherId)
        : base("ResearchService", "addResearcher")
    {
        Args["researcherID"] = researcherId;
    }

    public override void onComplete() => GameLog.debug("New Researcher round trip completed", "Player");
}
