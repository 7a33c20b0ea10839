namespace Kethrune.Pvp;

/// <summary>"BattleService"/"getMapPvpTargetsFromLeaderBoard": the map opponents; the reply has no backups.</summary>
public sealed class GetMapPvpOpponentsIdsTransaction : OpponentIdsTransaction
{
    public GetMapPvpOpponentsIdsTransaction() : base("getMapPvpTargetsFromLeaderBoard") { }
}
