
namespace Kethrune.Rules;

/// <summary>A lock forbidding the abilities that run to the victim ("melee") or act from home ("ranged").</summary>
public sealed class AbilityLock
{
    public const string LOCK_TYPE_MELEE = "melee";
    public const string LOCK_TYPE_RANGED = "ranged";

    public int NumRoundsRemaining;
    public bool Expires;
    public string? TargetAttribute;
    public string? Name;
    public string HitColor = "FFFFFF";
    public object? ParticleEffect;
}
