using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>The arena's candidate opponents (and backups), as the keys of two objects.</summary>
public sealed class GetPvpOpponentsIdsTransaction : ServiceCallTransaction
{
    public Dictionary<string, object?>? Targets;
    public Dictionary<string, object?>? Backups;

    public GetPvpOpponentsIdsTransaction()
        : base("BattleService", "getPvpTargetsFromRank")
    {
    }

    public override void onComplete()
    {
        Backups = ReplyObject("backups");
        Targets = ReplyObject("targets");
    }
}
