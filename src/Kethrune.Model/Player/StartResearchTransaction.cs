using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>A research started on a researcher (index 0 to 4, sent as text).</summary>
public sealed class StartResearchTransaction : ServiceCallTransaction
{
    private readonly int m_researcher;
    private readonly string m_research;

    public StartResearchTransaction(string researchName, int researcherIndex)
        : base("ResearchService", "startResearch")
    {
        m_researcher = researcherIndex;
        m_research = researchName ?? "";
        Args["researchName"] = researchName ?? "";
        Args["researcherID"] = researcherIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Researchers past the fifth have no server slot; a start there is not sent.</summary>
    public static bool Sendable(int researcherIndex) => researcherIndex is >= 0 and <= 4;

    /// <summary>The server decides when the research ends: its end replaces the device's own reckoning.</summary>
    public override void onComplete()
    {
        GameLog.debug("research start round trip completed", "Player");
        if (ReplyObject("researcher") is not { } slot || Model.Player is not { } player) return;
        if (!player.Researchers.TryGetValue(m_researcher, out var mine) || mine == null
            || JsonValues.Text(mine.GetValueOrDefault("research_name")) != m_research || JsonValues.Text(slot.GetValueOrDefault("status")) != "active") return;
        double end = JsonValues.ToDouble(slot.GetValueOrDefault("time_end"));
        if (end <= 0) return;
        mine["time_end"] = end;
        CoreServices.TimerManager?.TimerForResearcher(m_researcher)?.StartTimer(end);
    }
}
