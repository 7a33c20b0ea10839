using Kethrune.Contracts;

namespace Kethrune.Player;

/// <summary>No VIP: no bonus, the plain free research window, and a gem a started minute.</summary>
public class NoVip : IVipManager
{
    /// <summary>The free research window without VIP, in seconds.</summary>
    public const double PlainResearchEarlyTime = 300;

    public virtual bool IsVipActive => false;
    public virtual double GetVipActiveTimestamp() => 0;
    public virtual double CheckRegenBonus(string resourceId, int seconds) => 0;
    public virtual double GetResearchEarlyTime() => PlainResearchEarlyTime;
    public virtual int GetGemCostForResource(string resourceId, int amount) => (int)Math.Ceiling(Math.Max(amount, 0) / 60.0);
}
