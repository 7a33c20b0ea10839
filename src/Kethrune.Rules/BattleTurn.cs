namespace Kethrune.Rules;

/// <summary>A record of one turn; kept for the battle model, filled by nothing yet.</summary>
public sealed class BattleTurn
{
    public int TeamId { get; set; }
    public List<BattleAction>? Actions { get; set; }
    public int TurnNumber { get; set; }
}
