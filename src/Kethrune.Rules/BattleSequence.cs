namespace Kethrune.Rules;

/// <summary>One move handed to the presentation: the action with its precomputed results and the callbacks to report.</summary>
public sealed class BattleSequence
{
    public const string ON_ATTACK_ANIMATION_BEGIN = "onAttackAnimationBegin";
    public const string ON_ATTACK_SEQUENCE_LANDED = "onAttackSequenceLanded";
    public const string ON_ATTACK_SEQUENCE_MOVEMENT_DONE = "onAttackSequenceMovementDone";
    public const string ON_SPECIAL_ABILITY_SEQUENCE_ATTACK_BEGIN = "onSpecialAbilitySequenceAttackBegin";
    public const string ON_SPECIAL_ABILITY_SEQUENCE_MOVEMENT_DONE = "onSpecialAbilitySequenceMovementDone";
    public const string BUFF_CALLBACK = "buffCallback";

    public bool IsSpecial;
    public BattleAction battleAction = new();
    public Slot? attacker;
    public Slot? victim;
    public List<Slot>? victims;
    public AbilityComponent? Ability;
    public string? onAttackBegin;
    public string? onAttackLanded;
    public string? onMovementDone;
    public bool speedUp;
    public bool earlyCallback;

    /// <summary>Engine time when the sequence started, for the stall watchdog.</summary>
    public double StartedAt;
    public bool ResultsApplied;
    public bool Finished;

    public bool IsDone => Finished;
}
