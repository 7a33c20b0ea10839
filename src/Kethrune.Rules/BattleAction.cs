namespace Kethrune.Rules;

/// <summary>One use of an ability by one unit with every result precomputed before its animation.</summary>
public sealed class BattleAction
{
    public const string BATTLE_ACTION_DAMAGE_RESULT = "damage";

    public int TimeIndex;
    public int ActorId;
    public string? AbilityId;
    public List<BattleActionResult> Results = new();
    public List<int> TargetActorIds = new();
    public int ActorNextMove;
    public BattleActionResult? ReflexResult;

    /// <summary>
    /// Folds a repeat result into the action's first result when it is the same instant effect on the same
    /// victim; appends it otherwise.
    /// </summary>
    public void TryMergeResult(BattleActionResult result)
    {
        if (Results.Count > 0)
        {
            var first = Results[0];
            var a = first.DamageDetails;
            var b = result.DamageDetails;
            if (a != null && b != null && a.VictimActorId == b.VictimActorId && a.StatEffected == b.StatEffected
                && first.Ability != null && result.Ability != null && first.Ability.Type == result.Ability.Type
                && first.Ability.Duration == 0 && result.Ability.Duration == 0)
            {
                a.FinalAmount += b.FinalAmount;
                return;
            }
        }
        Results.Add(result);
    }
}
