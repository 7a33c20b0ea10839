namespace Kethrune.Rules;

/// <summary>One scripted encounter event: a cause ("health" or "waves") and an effect ("ability", "narrative", "buff").</summary>
public sealed class EncounterEvent
{
    public string? CauseType;
    public double CauseValue;
    public string? CauseTarget;
    public string? EffectType;
    public string? EffectValue;
    public string? EffectTarget;
}
