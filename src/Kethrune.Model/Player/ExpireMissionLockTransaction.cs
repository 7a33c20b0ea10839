using Kethrune.Net;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>"MapService"/"expireMission": asks whether the guild-assault mission lock has run out; only a true answer clears it.</summary>
public sealed class ExpireMissionLockTransaction : MapServiceTransaction
{
    public ExpireMissionLockTransaction() : base("expireMission") { }

    public override void onComplete()
    {
        if (!JsonValues.ToBool(ResultsRaw?.GetValueOrDefault("expireMission"))) return;
        var player = Model.Player;
        if (player == null) return;
        player.MissionLockedTo = "";
        player.MissionLockedTime = null;
    }
}
