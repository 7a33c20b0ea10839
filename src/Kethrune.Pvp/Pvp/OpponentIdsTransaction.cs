using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>Candidate opponents of one kind from "BattleService", as the keys of "targets" (and of "backups").</summary>
public abstract class OpponentIdsTransaction : ServiceCallTransaction
{
    public Dictionary<string, object?>? Targets;
    public Dictionary<string, object?>? Backups;

    protected OpponentIdsTransaction(string method) : base("BattleService", method) { }

    public override void onComplete()
    {
        Backups = ReplyObject("backups");
        Targets = ReplyObject("targets");
    }
}
