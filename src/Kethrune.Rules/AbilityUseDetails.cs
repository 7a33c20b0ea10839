namespace Kethrune.Rules;

/// <summary>The result of one ability use on one target: a positive amount takes HP, a negative one restores it.</summary>
public sealed class AbilityUseDetails
{
    public float DamageResistedPercentage;
    public bool WasCritical;
    public int BaseAmount;
    public int FinalAmount;
    public float VarianceRoll;
    public int AttackerActorId;
    public int VictimActorId;
    public string? StatEffected;
    public string? Affinity;
}
