namespace Kethrune.Battle.Outcome;

/// <summary>How a battle ended, for the way out of it.</summary>
public enum BattleEnding
{
    Won,
    Fled,
    Lost,
}
