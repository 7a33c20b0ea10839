namespace Kethrune.Pvp;

/// <summary>"BattleService"/"getPvpTargetsFromRank": the arena's candidate opponents and backups.</summary>
public sealed class GetPvpOpponentsIdsTransaction : OpponentIdsTransaction
{
    public GetPvpOpponentsIdsTransaction() : base("getPvpTargetsFromRank") { }
}
