namespace Kethrune.Contracts;

/// <summary>What the player's rules need of VIP.</summary>
public interface IVipManager
{
    bool IsVipActive { get; }
    /// <summary>When the active VIP period ends (projected server ms); 0 when none is known.</summary>
    double GetVipActiveTimestamp() => 0;
    /// <summary>Seconds taken off a regeneration period; 0 without an active VIP.</summary>
    double CheckRegenBonus(string resourceId, int seconds);
    /// <summary>Seconds before the end at which research may be collected free.</summary>
    double GetResearchEarlyTime();
    /// <summary>The player's VIP level (from 0) and the highest there is (-1 when none is known).</summary>
    int CurrentVipLevel => 0;
    int HighestVipLevel => -1;
    /// <summary>A figure of the player's current VIP level ("arenaEnergyTimer", "xpBonus", ...); 0 when unknown.</summary>
    double CurrentVipValue(string field) => 0;
    /// <summary>VIP runs at the highest level: energy costs nothing.</summary>
    bool IsVipAtHighestLevel => IsVipActive && HighestVipLevel >= 0 && CurrentVipLevel >= HighestVipLevel;
    /// <summary>The premium gems that buy so many units of a resource.</summary>
    int GetGemCostForResource(string resourceId, int amount);
}
