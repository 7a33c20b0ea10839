namespace Kethrune.Pvp;

/// <summary>"BattleService"/"getEventPvpTargetInfo": one event opponent's public record.</summary>
public sealed class GetEventPvpOpponentsDataTransaction : OpponentDataTransaction
{
    public GetEventPvpOpponentsDataTransaction(string userId) : base("getEventPvpTargetInfo", userId) { }
}
