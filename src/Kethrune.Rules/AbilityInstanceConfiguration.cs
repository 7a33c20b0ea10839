namespace Kethrune.Rules;

/// <summary>One ability of a hero: its template, priority, slot and whether it is unlocked.</summary>
public sealed class AbilityInstanceConfiguration
{
    public string? AbilityName;
    public double AbilityPriority;
    public double AbilitySlot;
    public bool Unlocked;
    public int researchRequired;

    public AbilityInstanceConfiguration Clone() => (AbilityInstanceConfiguration)MemberwiseClone();
}
