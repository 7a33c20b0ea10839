using Kethrune.Net;
namespace Kethrune.Dungeon;

/// <summary>"MapService"/"reportPlayerDeath": the squad lost a map battle.</summary>
public sealed class ReportDeathTransaction : MapServiceTransaction
{
    public ReportDeathTransaction() : base("reportPlayerDeath") { }
}
