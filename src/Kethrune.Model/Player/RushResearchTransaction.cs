/*
 * Sends the call that finishes a research early; its completion handler only logs, so nothing from
 * the reply is applied here.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>A research finished early for gems.</summary>
public sealed class RushResearchTransaction : ServiceCallTransaction
{
    public RushResearchTransaction(string researchName, int researcherIndex, Dictionary<string, object?>? extraData)
        : base("ResearchService", "rushResearch")
    {
        Args["researchName"] = researchName ?? "";
        Args["researcherID"] = researcherIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Null becomes an empty map, so the argument goes out as an object either way.
        Args["extraData"] = extraData ?? new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    public override void onComplete() => GameLog.debug("rush research complete round trip completed", "Player");
}
