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
    /// <summary>The premium gems that buy so many units of a resource.</summary>
    int GetGemCostForResource(string resourceId, int amount);
}
