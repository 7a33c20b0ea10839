namespace Kethrune.Pvp;

/// <summary>"BattleService"/"getMapPvpTargetInfo": one map opponent's public record.</summary>
public sealed class GetMapPvpOpponentsDataTransaction : OpponentDataTransaction
{
    public GetMapPvpOpponentsDataTransaction(string userId) : base("getMapPvpTargetInfo", userId) { }
}
