namespace Kethrune.Rules;

/// <summary>Experience earned in a battle; kept for the battle model, filled by nothing yet.</summary>
public sealed class BattleReward
{
    public int Xp { get; set; }
}
