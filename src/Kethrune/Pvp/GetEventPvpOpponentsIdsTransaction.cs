/*
 * Requests event opponents without arguments and, on completion, unpacks the reply into two fields
 * that are null until then.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>The event's candidate opponents (and backups).</summary>
public sealed class GetEventPvpOpponentsIdsTransaction : ServiceCallTransaction
{
    public Dictionary<string, object?>? Targets;
    public Dictionary<string, object?>? Backups;

    public GetEventPvpOpponentsIdsTransaction()
        : base("BattleService", "getEventPvpTargetsFromRank")
    {
    }

    public override void onComplete()
    {
        Backups = ReplyObject("backups");
        Targets = ReplyObject("targets");
    }
}
