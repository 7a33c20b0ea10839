using Kethrune.Net;
namespace Kethrune.Dungeon;

/// <summary>"MapService"/"reportTimeUp": seconds added to the run, or passed while its countdown was paused.</summary>
public sealed class ReportTimeUpTransaction : MapServiceTransaction
{
    public ReportTimeUpTransaction(double timeUp) : base("reportTimeUp") => Args["timeUp"] = timeUp;
}
