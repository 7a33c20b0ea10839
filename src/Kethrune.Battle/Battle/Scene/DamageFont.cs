namespace Kethrune.Battle.Scene;

/// <summary>The look of a damage number: a blow, a spell or a heal.</summary>
public enum DamageFont
{
    PHYSICAL_DAMAGE_TEXT = 0,
    MAGICAL_DAMAGE_TEXT = 1,
    HEALING_DAMAGE_TEXT = 2,
}
