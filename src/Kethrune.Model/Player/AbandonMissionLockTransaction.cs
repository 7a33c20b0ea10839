using Kethrune.Core;
using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"MapService"/"abandonMission": the price paid to give up the guild-assault mission lock, already cleared locally.</summary>
public sealed class AbandonMissionLockTransaction : MapServiceTransaction
{
    public AbandonMissionLockTransaction(double abandonMissionCost) : base("abandonMission") => Args["abandonMissionCost"] = abandonMissionCost;

    public override void onComplete() => TransactionCounts.Count(Model.Get<IAnalytics>(), "Event.guildassault.AbandonedMissonLock", "", "", "");
}
