using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's shorter daily-bonus wait, already stored by the daily bonus manager.</summary>
public sealed class AdminSpeedUpDailyBonusTransaction : AdminServiceTransaction
{
    public AdminSpeedUpDailyBonusTransaction(double newDailyBonusTimeMs)
        : base("speedUpDailyBonus")
    {
        Args["newDailyBonusTime"] = newDailyBonusTimeMs;
    }
}
