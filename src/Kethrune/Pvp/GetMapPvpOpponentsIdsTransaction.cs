/*
 * Requests the map's opponents and keeps the reply's "targets" object as it came, for the caller
 * to read after onComplete has run.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>The map opponents, as the keys of "targets".</summary>
public sealed class GetMapPvpOpponentsIdsTransaction : ServiceCallTransaction
{
    public Dictionary<string, object?>? Targets;

    public GetMapPvpOpponentsIdsTransaction()
        : base("BattleService", "getMapPvpTargetsFromLeaderBoard")
    {
    }

    public override void onComplete() => Targets = ReplyObject("targets");
}
