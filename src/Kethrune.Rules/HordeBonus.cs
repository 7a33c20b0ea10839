namespace Kethrune.Rules;

/// <summary>A bought horde bonus as the battle reads it: the attribute it raises, its kind and its whole value.</summary>
public sealed class HordeBonus
{
    public const string VALUE_TYPE_DEBUFF = "debuff";
    public const string VALUE_TYPE_WISP_COUNT = "WispCount";
    public const string ATTRIBUTE_INITIATIVE = "initiative";

    public string? TargetAttribute;
    public string? ValueType;
    public int Value;
}
