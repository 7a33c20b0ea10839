using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>A research started on a researcher (index 0 to 4, sent as text).</summary>
public sealed class StartResearchTransaction : ServiceCallTransaction
{
    public StartResearchTransaction(string researchName, int researcherIndex)
        : base("ResearchService", "startResearch")
    {
        Args["researchName"] = researchName ?? "";
        Args["researcherID"] = researcherIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Researchers past the fifth have no server slot; a start there is not sent.</summary>
    public static bool Sendable(int researcherIndex) => researcherIndex is >= 0 and <= 4;

    public override void onComplete() => GameLog.debug("research start round trip completed", "Player");
}
