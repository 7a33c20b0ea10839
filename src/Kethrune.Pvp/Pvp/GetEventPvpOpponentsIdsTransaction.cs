namespace Kethrune.Pvp;

/// <summary>"BattleService"/"getEventPvpTargetsFromRank": the event's candidate opponents and backups.</summary>
public sealed class GetEventPvpOpponentsIdsTransaction : OpponentIdsTransaction
{
    public GetEventPvpOpponentsIdsTransaction() : base("getEventPvpTargetsFromRank") { }
}
